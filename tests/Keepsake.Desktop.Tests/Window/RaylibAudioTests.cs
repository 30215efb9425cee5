/*
 * Plays a good, a missing and a broken sound through RaylibAudio and counts the warnings it logs.
 * The files come from memory: Beep builds a valid WAV byte by byte, and the broken clip is three
 * bytes long. What is expected depends on whether the machine has an audio device, so the test
 * branches on IsAvailable.
 */
using System.Text;
using Keepsake.App.Platform;
using Keepsake.Desktop.Audio;
using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Window;

public sealed class RaylibAudioTests
{
    private sealed class MemoryContent(Dictionary<string, byte[]> files) : IContentFiles
    {
        public IReadOnlyList<string> List() => files.Keys.ToList();
        public bool Exists(string relativePath) => files.ContainsKey(relativePath);
        /// <summary>
        /// Throws KeyNotFoundException for a path that is not held, so Exists has to be asked first
        /// when a file may be missing.
        /// </summary>
        public byte[] ReadBytes(string relativePath) => files[relativePath];
        public string ReadText(string relativePath) => Encoding.UTF8.GetString(files[relativePath]);
    }

    /// <summary>A tenth of a second of a 440 Hz tone as 16-bit mono PCM WAV.</summary>
    private static byte[] Beep()
    {
        const int rate = 22050;
        var samples = rate / 10;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 36 bytes of headers and 2 bytes a sample, so 2205
        // samples give 4446.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is PCM, and the next value is the channel count. The casts matter, because
        // BinaryWriter takes the field width from the type and an int would shift the rest of the
        // header.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: 22050 samples of 2 bytes make 44100.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // A peak of 8000 stays well inside the 16-bit limit of 32767, so the cast cannot
            // overflow.
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        }

        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Sounds_never_crash_and_each_problem_is_reported_once()
    {
        var log = new LogCapture();
        using var audio = new RaylibAudio(new MemoryContent(new() { ["sounds/beep.wav"] = Beep(), ["sounds/bad.ogg"] = [1, 2, 3] }), log);

        // Three rounds, because a warning repeated on each call would not show in one.
        for (var i = 0; i < 3; i++)
        {
            audio.Play("sounds/beep.wav", 0.5f);
            audio.Play("sounds/missing.wav", 1f);
            audio.Play("sounds/bad.ogg", 1f);
        }

        if (audio.IsAvailable)
        {
            // With a device: the good clip plays, the missing and the broken one are named once each.
            Assert.Equal(2, log.Warnings.Count());
            Assert.Contains(log.Warnings, w => w.Contains("sounds/missing.wav"));
            Assert.Contains(log.Warnings, w => w.Contains("sounds/bad.ogg"));
        }
        else
        {
            // Without a device: one warning for the whole run, and silence.
            var warning = Assert.Single(log.Warnings);
            Assert.Contains("audio device", warning);
        }
    }
}
