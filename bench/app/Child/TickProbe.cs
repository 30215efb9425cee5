using Keepsake.App.Platform;

namespace Keepsake.Bench.App.Child;

/// <summary>A behaviour that only reports its frame tick, placed first or last in tree order to bracket the others' ticks.</summary>
public sealed class TickProbe : Behaviour
{
    public Action? onTick;

    protected override void OnFrame() => onTick?.Invoke();
}
