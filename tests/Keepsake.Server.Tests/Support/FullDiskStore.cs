using System.Reflection;
using Keepsake.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Keepsake.Server.Tests.Support;

/// <summary>
/// A real store whose writes fail as SQLite's do on a full disk (SQLITE_FULL, a rolled-back transaction)
/// while <see cref="Full"/> is set; reads go on working, as they do on a full disk.
/// </summary>
public class FullDiskStore : DispatchProxy
{
    private static readonly HashSet<string> Writes =
        [nameof(IRewardStore.GrantAsync), nameof(IRewardStore.EnrollIfNewAsync), nameof(IRewardStore.EnrollAsync),
         nameof(IRewardStore.AddCodeAsync), nameof(IRewardStore.AddCodesAsync), nameof(IRewardStore.PutRewardAsync), nameof(IRewardStore.CreateEventAsync)];

    private IRewardStore _inner = null!;

    public volatile bool Full;

    public static (IRewardStore Store, FullDiskStore Disk) Over(IRewardStore inner)
    {
        var store = Create<IRewardStore, FullDiskStore>();
        var disk = (FullDiskStore)(object)store;
        disk._inner = inner;
        return (store, disk);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (Full && Writes.Contains(targetMethod.Name))
        {
            // SQLITE_FULL, as Microsoft.Data.Sqlite raises it.
            SqliteException full = new("SQLite Error 13: 'database or disk is full'.", 13);
            return targetMethod.ReturnType.IsGenericType
                ? typeof(Task).GetMethod(nameof(Task.FromException), 1, [typeof(Exception)])!
                    .MakeGenericMethod(targetMethod.ReturnType.GetGenericArguments()[0]).Invoke(null, [full])
                : Task.FromException(full);
        }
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
