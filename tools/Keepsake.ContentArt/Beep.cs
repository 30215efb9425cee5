/*
 * Builds the whole sound in memory as a list of samples, then writes a WAV header and the samples
 * behind it. The samples must come first because the header states their length in bytes.
 */
using System.Text;

namespace Keepsake.ContentArt;

/// <summary>The scanner's "code found" sound: two short rising tones as 16-bit mono PCM WAV.</summary>
internal static class Beep
{
    private const int Rate = 22050;

    public static void Write(string folder)
    {
        var samples = new List<short>();
        Tone(samples, 880, 0.09);
        Silence(samples, 0.03);
        Tone(samples, 1320, 0.12);
        var path = Path.Combine(folder, "sounds", "beep.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var w = new BinaryWriter(file, Encoding.ASCII);
        var dataBytes = samples.Count * 2;
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8, plus
        // the data. The u8 literals are written as raw bytes, without the length prefix a string
        // would get.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        // Bytes per second and bytes per sample frame follow from one channel of 2 bytes.
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write(s);
        }

        Console.WriteLine($"{path} {samples.Count} samples");
    }

    private static void Tone(List<short> samples, double frequency, double seconds)
    {
        // The fraction is cut off: 0.09 s gives 1984 samples, not 1984.5.
        var count = (int)(Rate * seconds);
        for (var i = 0; i < count; i++)
        {
            // A short fade at both ends keeps the tone from clicking.
            var envelope = Math.Min(1.0, Math.Min(i, count - i) / (Rate * 0.008));
            samples.Add((short)(Math.Sin(2 * Math.PI * frequency * i / Rate) * envelope * 0.45 * short.MaxValue));
        }
    }

    private static void Silence(List<short> samples, double seconds) => samples.AddRange(new short[(int)(Rate * seconds)]);
}
