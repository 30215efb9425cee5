/*
 * Copies a subtree in two passes. CopyNodes first builds the new objects and cloned components,
 * entering each source and its copy in one identity map. Repoint then walks the fields of the
 * cloned components by reflection and swaps values through MapValue, which looks them up in that
 * map. Only after this does the copy join its parent, which may set off lifecycle calls.
 */
using System.Collections;
using System.Reflection;

namespace Keepsake.App.Platform;

/// <summary>
/// Deep copy of a subtree: objects, components and behaviours with their field values. Fields that
/// point at objects or components inside the source subtree are re-pointed into the copy; lists and
/// arrays are copied so that the copy never shares a mutable collection with its template.
/// </summary>
internal static class TemplateCopier
{
    public static SceneObject CopyUnder(SceneObject template, SceneObject parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyNodes(template, map);
        // Needs the finished map: a field may point at a sibling or child that is copied after its
        // own component.
        foreach (var (source, target) in map.ToList())
        {
            if (source is Component)
            {
                Repoint(target, map);
            }
        }
        // Last, because under a live parent this runs OnTreeLoaded and perhaps OnActivated, which
        // must already see references into the copy.
        parent.AddChild(copy);
        return copy;
    }

    private static SceneObject CopyNodes(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
            Size = source.Size,
            Pivot = source.Pivot,
        };
        copy.SetActiveSelfDuringCopy(source.ActiveSelf);
        map[source] = copy;
        foreach (var component in source.Components)
        {
            // The clone is field by field, so its references still lead into the template until
            // Repoint runs.
            var c = component.CloneForCopy();
            copy.AddComponentDuringCopy(c);
            map[component] = c;
        }
        foreach (var child in source.Children)
        {
            var childCopy = CopyNodes(child, map);
            childCopy.SetParentDuringCopy(copy);
        }
        return copy;
    }

    private static void Repoint(object target, Dictionary<object, object> map)
    {
        // Goes up through the base types because reflection on a derived type does not return the
        // private fields its bases declare.
        for (var type = target.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // AddComponentDuringCopy has already set the owner to the copied object.
                if (field.Name == "<Owner>k__BackingField" || field.Name == "_owner")
                {
                    continue;
                }

                var value = field.GetValue(target);
                if (value is null)
                {
                    continue;
                }

                var mapped = MapValue(value, map);
                // Value types come back as the same box and outside references as the same object,
                // so neither is written again.
                if (!ReferenceEquals(mapped, value))
                {
                    field.SetValue(target, mapped);
                }
            }
        }
    }

    /// <summary>
    /// With a template Panel holding Title, a field set to Title yields the copied Title, while one
    /// set to an object elsewhere yields that same object. Collections are handled item by item,
    /// recursively, so a list of arrays is copied at both levels.
    /// </summary>
    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        switch (value)
        {
            case string:
                return value;
            case ActionList actions:
                return actions.CopyRepointed(o => map.TryGetValue(o, out var m) ? m : o);
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null)
                        {
                            copy.SetValue(MapValue(item, map), i);
                        }
                    }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Created from the runtime type so that the new list has the same element type and
                // fits the field.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    {
                        copy.Add(item is null ? null : MapValue(item, map));
                    }

                    return copy;
            }
            default:
                return value;
        }
    }
}
