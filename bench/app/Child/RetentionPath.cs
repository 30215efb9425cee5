using System.Reflection;

namespace Keepsake.Bench.App.Child;

/// <summary>
/// Finds a chain of fields from a root object to a target object by a breadth-first walk over fields
/// (public and private), array elements and enumerable contents: the answer to "who still holds this?".
/// Bounded in objects visited; strings, primitives, delegates' methods and reflection objects are not walked.
/// </summary>
internal static class RetentionPath
{
    public static string? Find(object root, object target, int maxObjects = 2_000_000)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { root };
        var queue = new Queue<(object Node, Step? Path)>();
        queue.Enqueue((root, null));
        while (queue.Count > 0 && seen.Count < maxObjects)
        {
            var (node, path) = queue.Dequeue();
            foreach (var (name, child) in Children(node))
            {
                if (child is null || !seen.Add(child))
                {
                    continue;
                }

                var step = new Step(path, name, child.GetType());
                if (ReferenceEquals(child, target))
                {
                    return step.ToString();
                }

                if (Walkable(child.GetType()))
                {
                    queue.Enqueue((child, step));
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The large arrays and strings (64 KB and more) reachable from a root, summed by the field that holds
    /// them ("Picture._pixels"): where the live managed memory of the app lies. Bounded like <see cref="Find"/>.
    /// </summary>
    public static List<(string Holder, int Count, double Mb)> LargeHoldings(object root, int maxObjects = 2_000_000)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance) { root };
        var queue = new Queue<object>();
        queue.Enqueue(root);
        var sums = new Dictionary<string, (int Count, long Bytes)>(StringComparer.Ordinal);
        while (queue.Count > 0 && seen.Count < maxObjects)
        {
            var node = queue.Dequeue();
            foreach (var (name, child) in Children(node))
            {
                if (child is null || !seen.Add(child))
                {
                    continue;
                }

                var bytes = child switch
                {
                    byte[] b => b.LongLength,
                    string t => t.Length * 2L,
                    Array a when a.GetType().GetElementType()!.IsPrimitive => a.LongLength * System.Runtime.InteropServices.Marshal.SizeOf(a.GetType().GetElementType()!),
                    _ => 0,
                };
                if (bytes >= 64 * 1024)
                {
                    var holder = node is Array ? "(array element) " + child.GetType().Name : name;
                    var (count, total) = sums.GetValueOrDefault(holder);
                    sums[holder] = (count + 1, total + bytes);
                }
                if (Walkable(child.GetType()))
                {
                    queue.Enqueue(child);
                }
            }
        }
        return sums.OrderByDescending(s => s.Value.Bytes).Select(s => (s.Key, s.Value.Count, s.Value.Bytes / (1024.0 * 1024))).ToList();
    }

    private static bool Walkable(Type type) =>
        !type.IsPrimitive && type != typeof(string) && !typeof(MemberInfo).IsAssignableFrom(type) && !typeof(Assembly).IsAssignableFrom(type)
        && !type.IsPointer && type != typeof(byte[]);

    private static IEnumerable<(string Name, object? Child)> Children(object node)
    {
        if (node is Array array)
        {
            if (array.Rank != 1 || array.GetType().GetElementType()!.IsPrimitive)
            {
                yield break;
            }

            for (var i = 0; i < array.Length; i++)
            {
                yield return ($"[{i}]", array.GetValue(i));
            }

            yield break;
        }
        for (var type = node.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsPrimitive || field.FieldType.IsPointer || field.FieldType.IsByRefLike)
                {
                    continue;
                }

                object? value;
                try
                {
                    value = field.GetValue(node);
                }
                catch (Exception ex) when (ex is NotSupportedException or FieldAccessException or TargetInvocationException)
                {
                    continue;
                }
                yield return ($"{type.Name}.{field.Name}", value);
            }
        }
        // Collections keep their items in private arrays the walk reaches anyway; delegates hold their target.
        if (node is Delegate d && d.Target is { } target)
        {
            yield return ("(delegate target)", target);
        }
    }

    private sealed record Step(Step? Parent, string Name, Type Type)
    {
        public override string ToString() => (Parent is null ? "" : Parent + "\n  -> ") + $"{Name} ({Type.Name})";
    }
}
