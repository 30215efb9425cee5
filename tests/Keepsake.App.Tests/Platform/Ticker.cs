namespace Keepsake.App.Tests.Platform;

/// <summary>Writes each frame tick into a shared journal, then runs an optional action from inside the tick.</summary>
public sealed class Ticker : Keepsake.App.Platform.Behaviour
{
    public Journal? journal;
    public string label = "";
    public Action? duringTick;

    protected internal override void OnFrame()
    {
        journal?.Add(label);
        var action = duringTick;
        duringTick = null;
        action?.Invoke();
    }
}
