using Microsoft.Extensions.Internal;

namespace Keepsake.Server.Rewards;

/// <summary>Lets a memory cache read its time from the server's clock, which tests move by hand.</summary>
internal sealed class CacheClock(TimeProvider clock) : ISystemClock
{
    public DateTimeOffset UtcNow => clock.GetUtcNow();
}
