using Keepsake.App.Platform;
using Raylib_cs;

namespace Keepsake.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. The device is opened once, on the first sound; where there is
/// none (no sound card, a server, a container) one warning goes to the log and every sound is silent.
/// Clips are content files (WAV or OGG), each read and decoded once; a clip that is missing or cannot be
/// decoded is reported once and stays silent. Call from the frame-loop thread.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly IContentFiles _content;
    private readonly ILog _log;
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private DeviceState _state = DeviceState.NotOpened;

    public RaylibAudio(IContentFiles content, ILog log)
    {
        _content = content;
        _log = log;
    }

    private enum DeviceState { NotOpened, Ready, Missing, Closed }

    /// <summary>Whether sounds can be heard: false until the first sound, and when there is no device.</summary>
    public bool IsAvailable => _state == DeviceState.Ready;

    public void Play(string clip, float volume)
    {
        if (!EnsureDevice() || string.IsNullOrEmpty(clip))
        {
            return;
        }

        if (Load(clip) is not { } sound)
        {
            return;
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (_state != DeviceState.Ready)
        {
            return;
        }

        foreach (var sound in _clips.Values)
        {
            if (sound is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _state = DeviceState.Closed;
    }

    private bool EnsureDevice()
    {
        if (_state == DeviceState.NotOpened)
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                _state = DeviceState.Ready;
            }
            else
            {
                _state = DeviceState.Missing;
                _log.Warning("No audio device could be opened; sounds are silent");
            }
        }
        return _state == DeviceState.Ready;
    }

    private Sound? Load(string clip)
    {
        if (_clips.TryGetValue(clip, out var known))
        {
            return known;
        }

        Sound? sound = null;
        try
        {
            var extension = Path.GetExtension(clip).ToLowerInvariant();
            if (extension is not (".wav" or ".ogg"))
            {
                _log.Warning($"Sound '{clip}' is neither WAV nor OGG; it stays silent");
            }
            else if (!_content.Exists(clip))
            {
                _log.Warning($"Sound '{clip}' is not among the content files; it stays silent");
            }
            else
            {
                var wave = Raylib.LoadWaveFromMemory(extension, _content.ReadBytes(clip));
                if (Raylib.IsWaveValid(wave))
                {
                    var loaded = Raylib.LoadSoundFromWave(wave);
                    Raylib.UnloadWave(wave);
                    if (Raylib.IsSoundValid(loaded))
                    {
                        sound = loaded;
                    }
                }
                if (sound is null)
                {
                    _log.Warning($"Sound '{clip}' could not be decoded; it stays silent");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Warning($"Sound '{clip}' could not be read ({ex.Message}); it stays silent");
        }
        _clips[clip] = sound;
        return sound;
    }
}
