using System.Reflection;

namespace Keepsake.App.Platform;

/// <summary>
/// One action of a control: an operation of a component with its fixed argument (as bound by the
/// screen tree), or a callback added by code.
/// </summary>
public sealed class BoundAction
{
    private readonly Action? _callback;

    private BoundAction(Component? target, MethodInfo? method, object? argument, Action? callback, string description)
    {
        Target = target;
        Method = method;
        Argument = argument;
        _callback = callback;
        Description = description;
    }

    public Component? Target { get; }
    public MethodInfo? Method { get; }
    public object? Argument { get; }
    public string Description { get; }

    /// <summary>
    /// Binds a public operation of the target that returns nothing and takes no argument or one integer,
    /// float, flag or text argument. Throws with a clear message when no such operation exists.
    /// </summary>
    public static BoundAction Bind(Component target, string operation, object? argument = null)
    {
        var method = FindOperation(target.GetType(), operation, argument, out var converted)
            ?? throw new ArgumentException(
                $"{target.GetType().Name} has no public operation {operation}({ArgumentText(argument)}) that returns nothing");
        return new BoundAction(target, method, converted, null, $"{target.GetType().Name}.{operation}({ArgumentText(argument)})");
    }

    public static BoundAction Of(Action callback, string description) => new(null, null, null, callback, description);

    public void Invoke()
    {
        if (_callback is not null)
        {
            _callback();
            return;
        }
        // Reflection wraps an exception thrown by the operation in TargetInvocationException;
        // ActionList.Run unwraps it, so callers there see the original one.
        Method!.Invoke(Target, Method.GetParameters().Length == 0 ? null : [Argument]);
    }

    /// <summary>
    /// A callback has no target to map, so the same instance is shared and whatever it captured
    /// stays as it was. For a bound method, the mapped component must be of a type that has Method,
    /// which is reused without a new lookup.
    /// </summary>
    internal BoundAction Repointed(Func<object, object> map) =>
        Target is null ? this : new BoundAction((Component)map(Target), Method, Argument, _callback, Description);

    internal static MethodInfo? FindOperation(Type type, string name, object? argument, out object? converted)
    {
        converted = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.ReturnType != typeof(void) || m.IsSpecialName)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (ps.Length == 0 && argument is null)
            {
                return m;
            }

            if (ps.Length == 1 && argument is not null && TryConvert(argument, ps[0].ParameterType, out converted))
            {
                return m;
            }
        }
        return null;
    }

    private static bool TryConvert(object value, Type type, out object? converted)
    {
        converted = null;
        try
        {
            if (type == typeof(string))
            {
                converted = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (type == typeof(int) || type == typeof(float) || type == typeof(bool))
            {
                converted = Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private static string ArgumentText(object? argument) => argument switch
    {
        null => "",
        string s => "\"" + s + "\"",
        _ => Convert.ToString(argument, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    public override string ToString() => Description;
}
