using Keepsake.App.Platform;

namespace Keepsake.Desktop.Composition;

/// <summary>Without a window there is no keyboard: no key ever goes down.</summary>
internal sealed class NoKeyboard : IKeyboard
{
    public bool WentDown(Key key) => false;
}

/// <summary>Without a window there is no audio device; sounds are named in the log instead.</summary>
internal sealed class LoggedAudio(ILog log) : IAudio
{
    public void Play(string clip, float volume) => log.Info($"(headless) sound {clip} at volume {volume:0.##}");
}
