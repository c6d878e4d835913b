using System.Buffers.Binary;
using System.Text;

namespace Tumbleberry.Platform.Audio;

/// <summary>
/// A sound: a WAV or OGG file (read by the device when played) or samples made in code (handed to the device as an
/// in-memory WAV). Its length is known headless: from the file's header, or from the sample count.
/// </summary>
public sealed class SoundClip
{
    private SoundClip(string name, string? path, float[]? samples, int channels, int sampleRate, long frames)
    {
        Name = name;
        FilePath = path;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
    }

    public string Name { get; }

    /// <summary>The file behind the clip, or none for a generated one.</summary>
    public string? FilePath { get; }

    /// <summary>Interleaved samples in -1..1 of a generated clip.</summary>
    public float[]? Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public long Frames { get; }

    public float Length => SampleRate <= 0 ? 0 : (float)((double)Frames / SampleRate);

    public static SoundClip FromSamples(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "One or two channels.");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }

        return new SoundClip(name, null, samples, channels, sampleRate, samples.Length / channels);
    }

    /// <summary>A sine tone, faded in and out over a few milliseconds so it does not click.</summary>
    public static SoundClip Tone(string name, float frequency, float seconds, float amplitude = 0.5f, int sampleRate = 44100)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        var ramp = Math.Max(1, sampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            var edge = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)ramp);
            samples[i] = amplitude * edge * MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        }

        return FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>Reads a WAV or OGG file's header for its format and length.</summary>
    /// <exception cref="InvalidDataException">The file is neither a readable WAV nor an OGG Vorbis file.</exception>
    public static SoundClip FromFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (TryReadWav(bytes, out var channels, out var rate, out var frames) || TryReadOgg(bytes, out channels, out rate, out frames))
        {
            return new SoundClip(name, path, null, channels, rate, frames);
        }

        throw new InvalidDataException($"{path} is not a WAV or OGG Vorbis file.");
    }

    /// <summary>The clip's samples as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var samples = Samples ?? throw new InvalidOperationException($"Clip '{Name}' has no samples in memory.");
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var s = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], v);
        }

        return wav;
    }

    public override string ToString() => Name;

    internal static bool TryReadWav(ReadOnlySpan<byte> b, out int channels, out int rate, out long frames)
    {
        channels = rate = 0;
        frames = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            return false;
        }

        var blockAlign = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed file may leave the size unset; what is there is what plays.
                var available = Math.Min(size, (uint)(b.Length - body));
                frames = blockAlign > 0 ? available / blockAlign : 0;
                return channels > 0 && rate > 0 && blockAlign > 0;
            }

            if (size > int.MaxValue - body - 1)
            {
                return false;
            }

            pos = body + (int)size + (int)(size & 1);
        }

        return false;
    }

    /// <summary>Vorbis: the rate from the identification header, the length from the last page's granule position.</summary>
    internal static bool TryReadOgg(ReadOnlySpan<byte> b, out int channels, out int rate, out long frames)
    {
        channels = rate = 0;
        frames = 0;
        if (b.Length < 58 || !b[..4].SequenceEqual("OggS"u8))
        {
            return false;
        }

        var segments = b[26];
        var packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return false;
        }

        channels = b[packet + 11];
        rate = BinaryPrimitives.ReadInt32LittleEndian(b[(packet + 12)..]);
        for (var i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(b[(i + 6)..]);
                if (granule >= 0)
                {
                    frames = granule;
                    break;
                }
            }
        }

        return channels > 0 && rate > 0;
    }
}
