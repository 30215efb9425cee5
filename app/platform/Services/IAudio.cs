namespace Keepsake.App.Platform;

/// <summary>Plays sound clips of the app's content; silent where there is no audio device.</summary>
public interface IAudio
{
    void Play(string clip, float volume);
}
