/*
 * Synthesises a set of sound effects and a music loop as float arrays and writes them out as WAV
 * files. Generate drives the work: a recipe method allocates a buffer and mixes tones and noise
 * into it, Normalise rescales that same array to a chosen peak, and Wav.Save turns it into 16-bit
 * samples. Recipes may add up to more than 1, because Normalise brings the level into range, so it
 * has to run before saving. The noise sources have fixed seeds, so each run gives the same noise.
 */
namespace Tumbleberry.ContentTool;

/// <summary>Synthesised sounds: short bright blips for play, a jingle each for winning and losing, and a looping tune.</summary>
public static class Sounds
{
    /// <summary>
    /// The effect recipes divide by this to turn a sample index into seconds, so their clips must
    /// be saved with the same rate or pitch and length would shift.
    /// </summary>
    public const int Rate = 44100;
    /// <summary>
    /// Goes both to the tune's generator and to the file header; if the two differed, the tune
    /// would play at the wrong speed.
    /// </summary>
    public const int MusicRate = 22050;

    // A major pentatonic run from G4: every merge level sounds one step higher and any two sound well together.
    private static readonly int[] MergeNotes = [67, 69, 71, 74, 76, 79, 81, 83, 86, 88, 91];

    public static void Generate(string content)
    {
        var dir = Path.Combine(content, "sounds");
        Wav.Save(Path.Combine(dir, "drop.wav"), Rate, Normalise(Drop(), 0.7f));
        // The index in MergeNotes becomes the file number, here level_00 to level_10, so adding a
        // note adds a file.
        for (var level = 0; level < MergeNotes.Length; level++)
        {
            Wav.Save(Path.Combine(dir, "merge", $"level_{level:00}.wav"), Rate, Normalise(Merge(Hz(MergeNotes[level]), level), 0.8f));
        }

        Wav.Save(Path.Combine(dir, "combo.wav"), Rate, Normalise(Arpeggio([84, 88, 91, 96], 0.06f, 0.5f), 0.8f));
        Wav.Save(Path.Combine(dir, "win.wav"), Rate, Normalise(Win(), 0.85f));
        Wav.Save(Path.Combine(dir, "lose.wav"), Rate, Normalise(Lose(), 0.8f));
        Wav.Save(Path.Combine(dir, "button.wav"), Rate, Normalise(Button(), 0.6f));
        Wav.Save(Path.Combine(dir, "clear.wav"), Rate, Normalise(Clear(), 0.8f));
        Wav.Save(Path.Combine(dir, "collect.wav"), Rate, Normalise(Arpeggio([79, 86], 0.08f, 0.45f), 0.75f));
        Wav.Save(Path.Combine(dir, "star.wav"), Rate, Normalise(Arpeggio([96], 0f, 0.7f), 0.7f));
        Wav.Save(Path.Combine(dir, "coin.wav"), Rate, Normalise(Arpeggio([88, 95], 0.07f, 0.4f), 0.65f));
        Wav.Save(Path.Combine(dir, "powerups", "hammer.wav"), Rate, Normalise(Hammer(), 0.85f));
        Wav.Save(Path.Combine(dir, "powerups", "shake.wav"), Rate, Normalise(Shake(), 0.75f));
        Wav.Save(Path.Combine(dir, "powerups", "fertilizer.wav"), Rate, Normalise(Fertilizer(), 0.75f));
        // Passing loop skips the end fade, which would otherwise be heard as a dip at each repeat.
        Wav.Save(Path.Combine(dir, "music", "main_loop.wav"), MusicRate, Normalise(Music.Loop(MusicRate), 0.6f, loop: true));
    }

    /// <summary>
    /// Twelve steps double the frequency and note 69 is 440 Hz, so 81 gives 880 Hz and 57 gives 220
    /// Hz.
    /// </summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// The array starts out as zeros, which the recipes that mix with += rely on. The length is cut
    /// to whole samples: 0.5 s at the default rate is 22050.
    /// </summary>
    private static float[] Buffer(float seconds, int rate = Rate) => new float[(int)(seconds * rate)];

    private static float[] Drop()
    {
        var b = Buffer(0.22f);
        var phase = 0f;
        var noise = new Noise(1);
        var lp = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // The pitch falls from 720 Hz towards 300 Hz, with most of the drop over in the first
            // tenth of a second.
            var f = 300f + (420f * MathF.Exp(-t * 28f));
            // Phase is summed sample by sample, so the wave carries on from where it stands while
            // its frequency moves.
            phase += 2 * MathF.PI * f / Rate;
            // A one-pole low-pass: moving only 8% of the way to each new noise sample leaves a
            // dull thud. That also makes it quieter, hence the 1.4 gain below.
            lp += (noise.Next() - lp) * 0.08f;
            b[i] = (MathF.Sin(phase) * Env(t, 0.004f, 0.11f)) + (lp * 1.4f * Env(t, 0.002f, 0.05f));
        }

        return b;
    }

    /// <summary>A bubbly bloop: the note slides up into place, with a bell overtone that rings a little longer.</summary>
    private static float[] Merge(float f, int level)
    {
        var b = Buffer(0.5f);
        float p1 = 0, p2 = 0, p3 = 0;
        // Higher levels get more of the low octave, so high notes keep some body: its gain grows
        // from 0.3 at level 0 to 0.42 at level 10.
        var weight = 1f + (level * 0.04f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // Starts at 0.65 of the target pitch and is within half a percent of it after 0.1 s.
            // The low octave p3 doesn't glide.
            var glide = 1f - (0.35f * MathF.Exp(-t * 45f));
            p1 += 2 * MathF.PI * f * glide / Rate;
            p2 += 2 * MathF.PI * f * 2f * glide / Rate;
            p3 += 2 * MathF.PI * f * 0.5f / Rate;
            b[i] = (MathF.Sin(p1) * Env(t, 0.005f, 0.16f))
                + (0.35f * MathF.Sin(p2) * Env(t, 0.002f, 0.25f))
                + (0.3f * weight * MathF.Sin(p3) * Env(t, 0.004f, 0.09f));
        }

        return b;
    }

    private static float[] Arpeggio(int[] notes, float step, float ring)
    {
        // Leaves room for the last bell to finish. Four notes with step 0.06 and ring 0.5 give
        // 0.79 s, while the last bell runs from 0.18 to 0.73 s.
        var b = Buffer((step * notes.Length) + ring + 0.05f);
        for (var n = 0; n < notes.Length; n++)
        {
            Bell(b, Rate, (int)(n * step * Rate), Hz(notes[n]), ring, 0.8f);
        }

        return b;
    }

    /// <summary>A bell-like tone added into <paramref name="b"/>: a sine with a quieter, faster-fading upper partial.</summary>
    public static void Bell(float[] b, int rate, int start, float f, float ring, float gain, bool wrap = false)
    {
        var n = (int)((ring + 0.05f) * rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            // The upper partial sits at 2.76 times the note, not at a whole multiple, which gives
            // the metallic colour.
            var v = (MathF.Sin(2 * MathF.PI * f * t) * Env(t, 0.003f, ring * 0.45f))
                + (0.3f * MathF.Sin(2 * MathF.PI * f * 2.76f * t) * Env(t, 0.001f, ring * 0.15f));
            var at = start + i;
            // Without wrap, a note running over the end is cut off. With wrap, the modulo below
            // folds its tail onto the start, so a loop carries it across the join.
            if (at >= b.Length && !wrap)
            {
                break;
            }

            b[at % b.Length] += v * gain;
        }
    }

    private static float[] Win()
    {
        var b = Buffer(2.0f);
        int[] run = [72, 76, 79, 84];
        for (var i = 0; i < run.Length; i++)
        {
            Lead(b, (int)(i * 0.12f * Rate), Hz(run[i]), 0.16f, 0.7f);
        }

        // The run's notes again, now all at 0.5 s as a held chord. They end at 1.85 s, inside the
        // 2 s buffer.
        foreach (var note in new[] { 72, 76, 79, 84 })
        {
            Lead(b, (int)(0.5f * Rate), Hz(note), 1.2f, 0.45f);
        }

        Bell(b, Rate, (int)(0.5f * Rate), Hz(96), 1.0f, 0.4f);
        return b;
    }

    private static float[] Lose()
    {
        var b = Buffer(1.8f);
        int[] fall = [67, 66, 65];
        for (var i = 0; i < fall.Length; i++)
        {
            Lead(b, (int)(i * 0.28f * Rate), Hz(fall[i]), 0.26f, 0.6f, wah: true);
        }

        // The last note sags as it fades.
        var start = (int)(0.84f * Rate);
        var phase = 0f;
        for (var i = 0; start + i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // Drops 6% per second from note 64, with a 1.2% vibrato on top.
            var f = Hz(64) * (1f - (0.06f * t)) * (1f + (0.012f * MathF.Sin(2 * MathF.PI * 5.5f * t)));
            phase += 2 * MathF.PI * f / Rate;
            // The last factor reaches zero after 0.95 s, just before the 0.96 s left in the buffer
            // run out, so the note ends in silence.
            b[start + i] += 0.6f * Soft(phase) * Env(t, 0.02f, 0.45f) * (1f - MathF.Min(1f, t / 0.95f));
        }

        return b;
    }

    /// <summary>A soft square-ish lead (a few odd harmonics), optionally with a wah on its brightness.</summary>
    public static void Lead(float[] b, int start, float f, float length, float gain, bool wah = false, int rate = Rate, bool wrap = false)
    {
        // The extra 0.15 s holds the release, which has fallen to about 1% by then.
        var n = (int)((length + 0.15f) * rate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            phase += 2 * MathF.PI * f * (1f + (0.006f * MathF.Sin(2 * MathF.PI * 6f * t))) / rate;
            // The wah scales just the third and fifth harmonics: half strength at the start, full
            // midway through the note, half again at its end.
            var bright = wah ? 0.5f + (0.5f * MathF.Sin(MathF.PI * MathF.Min(1f, t / length))) : 1f;
            var v = MathF.Sin(phase) + (bright * ((MathF.Sin(3 * phase) / 5f) + (MathF.Sin(5 * phase) / 12f)));
            // A decay of 10 s is nearly flat for notes this short, so the level holds until length
            // and then releases quickly.
            var env = t < length ? Env(t, 0.01f, 10f) : MathF.Exp(-(t - length) * 30f);
            if (start + i >= b.Length && !wrap)
            {
                break;
            }

            b[(start + i) % b.Length] += v * gain * env;
        }
    }

    private static float Soft(float phase) => MathF.Sin(phase) + (MathF.Sin(3 * phase) / 6f);

    private static float[] Button()
    {
        var b = Buffer(0.08f);
        var noise = new Noise(2);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            b[i] = (MathF.Sin(2 * MathF.PI * 1350f * t) * Env(t, 0.001f, 0.018f)) + (0.3f * noise.Next() * Env(t, 0.0005f, 0.003f));
        }

        return b;
    }

    private static float[] Clear()
    {
        var b = Buffer(0.45f);
        var noise = new Noise(3);
        var lp = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // A larger step than in Drop lets more of the high noise through, for a crisper burst.
            lp += (noise.Next() - lp) * 0.35f;
            b[i] = (lp * Env(t, 0.001f, 0.06f)) + (0.6f * MathF.Sin(2 * MathF.PI * (180f + (200f * MathF.Exp(-t * 30f))) * t) * Env(t, 0.002f, 0.08f));
        }

        Bell(b, Rate, (int)(0.05f * Rate), Hz(91), 0.3f, 0.35f);
        return b;
    }

    private static float[] Hammer()
    {
        var b = Buffer(0.4f);
        var noise = new Noise(4);
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            phase += 2 * MathF.PI * (90f + (260f * MathF.Exp(-t * 40f))) / Rate;
            b[i] = (MathF.Sin(phase) * Env(t, 0.001f, 0.12f)) + (0.5f * noise.Next() * Env(t, 0.0005f, 0.02f));
        }

        Bell(b, Rate, 0, Hz(100), 0.2f, 0.15f);
        return b;
    }

    private static float[] Shake()
    {
        var b = Buffer(0.8f);
        var noise = new Noise(5);
        var lp = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            lp += (noise.Next() - lp) * 0.12f;
            // Swings the noise level between 0 and 1 fourteen times a second, which makes the
            // rattle.
            var rattle = 0.5f + (0.5f * MathF.Sin(2 * MathF.PI * 14f * t));
            b[i] = lp * 2.2f * rattle * Env(t, 0.05f, 0.35f) + (0.4f * MathF.Sin(2 * MathF.PI * 70f * t) * Env(t, 0.03f, 0.3f));
        }

        return b;
    }

    private static float[] Fertilizer()
    {
        var b = Buffer(0.8f);
        var phase = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Rate;
            // Rises steadily from 400 Hz to 1120 Hz over the 0.8 s.
            phase += 2 * MathF.PI * (400f + (900f * t)) / Rate;
            b[i] = 0.5f * MathF.Sin(phase) * Env(t, 0.05f, 0.25f);
        }

        foreach (var (n, at) in new[] { (84, 0.15f), (88, 0.25f), (91, 0.35f), (96, 0.45f) })
        {
            Bell(b, Rate, (int)(at * Rate), Hz(n), 0.3f, 0.4f);
        }

        return b;
    }

    /// <summary>A fast attack, then an exponential fade with the given time constant.</summary>
    public static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>
    /// Changes the array it is given and returns that same array. The fade comes before the peak is
    /// measured, so the result still reaches peak.
    /// </summary>
    public static float[] Normalise(float[] b, float peak, bool loop = false)
    {
        if (!loop)
        {
            // A few milliseconds of fade at the end keep one-shot clips click-free; a loop's ends already join.
            var fade = Math.Min(b.Length, Rate / 100);
            for (var i = 0; i < fade; i++)
            {
                b[b.Length - 1 - i] *= i / (float)fade;
            }
        }

        // The tiny floor keeps a silent buffer from dividing by zero.
        var max = 1e-6f;
        foreach (var v in b)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        for (var i = 0; i < b.Length; i++)
        {
            b[i] *= peak / max;
        }

        return b;
    }
}

/// <summary>A small deterministic white noise in -1..1.</summary>
public sealed class Noise(uint seed)
{
    /// <summary>
    /// The multiplication wraps and spreads small seeds apart. The added 1 matters for seed 0,
    /// since the shifts in Next can never leave a zero state.
    /// </summary>
    private uint _state = seed * 2654435761u + 1;

    /// <summary>
    /// A 32-bit xorshift step; the new state is then mapped from the full uint range to -1..1.
    /// </summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / (float)uint.MaxValue * 2f) - 1f;
    }
}

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
public static class Wav
{
    /// <summary>
    /// Replaces an existing file. The path needs a directory part, which is created if absent.
    /// </summary>
    public static void Save(string path, int rate, float[] samples)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The size of all that follows this field: 36 more header bytes plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: one channel at two bytes a sample. This, the block size and the bit
        // depth below must change together.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Clamping makes samples beyond full scale saturate; a bare cast would wrap 1.2 round
            // to a negative value.
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
    }
}
