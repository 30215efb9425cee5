using System.Collections.Concurrent;
using System.Reflection;
using Keepsake.Server.Storage;

namespace Keepsake.Server.Tests.Support;

/// <summary>A store that counts the calls of each of its methods and passes them on to a real one.</summary>
public class CountingStore : DispatchProxy
{
    private readonly ConcurrentDictionary<string, int> _calls = new();
    private IRewardStore _inner = null!;

    public static (IRewardStore Store, CountingStore Counts) Over(IRewardStore inner)
    {
        var store = Create<IRewardStore, CountingStore>();
        var counts = (CountingStore)(object)store;
        counts._inner = inner;
        return (store, counts);
    }

    public int Calls(string method) => _calls.GetValueOrDefault(method);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        _calls.AddOrUpdate(targetMethod.Name, 1, (_, count) => count + 1);
        try
        {
            return targetMethod.Invoke(_inner, args);
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException is not null)
        {
            throw wrapped.InnerException;
        }
    }
}
