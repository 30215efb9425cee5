namespace Keepsake.App.Platform;

/// <summary>Plays its clip through the platform's audio output.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Content name of the clip, e.g. "sounds/beep.wav".</summary>
    public string clip = "";

    public float volume = 1f;

    public void Play() => Runtime.Services.Audio.Play(clip, volume);
}
