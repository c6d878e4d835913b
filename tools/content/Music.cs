/*
 * Builds the tune as one mono buffer of samples at the rate the caller asks for. Loop walks the
 * bars and adds each bass note, chord, melody note and drum hit straight into that buffer. The
 * helpers take a start time in seconds, add to what is already there and wrap their index at the
 * buffer's length, so simultaneous sounds mix and late ones carry over to the start. Nothing
 * limits the sum here, so a change to one gain changes the overall peak.
 */
namespace Tumbleberry.ContentTool;

/// <summary>
/// The background tune: 16 bars at 112 beats a minute over I–vi–IV–V in C, with bass, off-beat chords, a
/// pentatonic melody and light percussion. Notes that ring past the end wrap to the start, so it loops seamlessly.
/// </summary>
public static class Music
{
    private const float Bpm = 112f;

    // Eighth notes per bar; -1 rests.
    private static readonly int[][] PhraseA =
    [
        [72, -1, 76, 79, 77, 76, 74, -1],
        [72, -1, 69, 72, 76, -1, 74, 72],
        [69, 72, 77, -1, 76, 74, 72, -1],
        [71, 74, 79, -1, 77, 76, 74, 71],
    ];

    private static readonly int[][] PhraseB =
    [
        [79, -1, 76, -1, 72, 74, 76, -1],
        [81, -1, 79, 76, 72, -1, 76, -1],
        [77, 76, 74, 72, 69, -1, 72, -1],
        [74, -1, 71, 74, 79, -1, -1, -1],
    ];

    /// <summary>
    /// The first three bars repeat PhraseB; only the last differs, running down to 67 to close the
    /// tune.
    /// </summary>
    private static readonly int[][] PhraseEnd =
    [
        [79, -1, 76, -1, 72, 74, 76, -1],
        [81, -1, 79, 76, 72, -1, 76, -1],
        [77, 76, 74, 72, 69, -1, 72, -1],
        [74, 76, 74, 71, 67, -1, -1, -1],
    ];

    /// <summary>
    /// One chord a bar, lowest note first, since the bass takes chord[0]. Each four-bar phrase
    /// passes through all four.
    /// </summary>
    private static readonly int[][] Chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];

    public static float[] Loop(int rate)
    {
        var beat = 60f / Bpm;
        const int bars = 16;
        // 16 bars of 4 beats at 60 / 112 s a beat come to about 34.3 s.
        var b = new float[(int)(bars * 4 * beat * rate)];
        // Four phrases of four bars must add up to the bar count, as melody is indexed by bar.
        var melody = PhraseA.Concat(PhraseB).Concat(PhraseA).Concat(PhraseEnd).ToArray();
        // Snap and Hat draw from this one generator in turn, so adding or moving a hit changes the
        // noise in those after it.
        var noise = new Noise(42);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = Chords[bar % 4];
            var barStart = bar * 4 * beat;
            // Bass: root on 1 and 3, the octave on the "and" of 4.
            Pluck(b, rate, barStart, Sounds.Hz(chord[0] - 12), beat * 0.9f, 0.5f);
            Pluck(b, rate, barStart + (2 * beat), Sounds.Hz(chord[0] - 12), beat * 0.9f, 0.45f);
            Pluck(b, rate, barStart + (3.5f * beat), Sounds.Hz(chord[0]), beat * 0.4f, 0.3f);
            // Chords on the off-beats, like a strummed ukulele.
            for (var k = 0; k < 4; k++)
            {
                foreach (var note in chord)
                {
                    // The remainder staggers the notes by up to 16 ms: 60 starts on time, 64 and
                    // 67 start 8 ms later.
                    Pluck(b, rate, barStart + ((k + 0.5f) * beat) + (note % 3 * 0.008f), Sounds.Hz(note + 12), beat * 0.35f, 0.12f);
                }
            }

            for (var e = 0; e < 8; e++)
            {
                var note = melody[bar][e];
                if (note >= 0)
                {
                    // A note followed by a rest rings for 0.9 of a beat, about 0.48 s, and others
                    // for about 0.23 s. The bar's last slot has no next one to look at, so it
                    // takes the short length.
                    var length = e + 1 < 8 && melody[bar][e + 1] < 0 ? beat * 0.9f : beat * 0.42f;
                    Sounds.Lead(b, (int)((barStart + (e * beat / 2)) * rate), Sounds.Hz(note), length, 0.16f, rate: rate, wrap: true);
                }
            }

            for (var k = 0; k < 4; k++)
            {
                var at = barStart + (k * beat);
                if (k % 2 == 0)
                {
                    Kick(b, rate, at);
                }
                else
                {
                    Snap(b, rate, at, noise);
                }

                Hat(b, rate, at + (beat / 2), noise);
            }
        }

        return b;
    }

    private static void Pluck(float[] b, int rate, float at, float f, float length, float gain)
    {
        var start = (int)(at * rate);
        // The extra 0.1 s gives the envelope room to fade beyond the nominal length.
        var n = (int)((length + 0.1f) * rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var v = (Tri(f * t) * 0.8f) + (0.2f * MathF.Sin(2 * MathF.PI * 2 * f * t));
            var env = Sounds.Env(t, 0.004f, length * 0.45f);
            b[(start + i) % b.Length] += v * env * gain;
        }
    }

    private static float Tri(float cycles)
    {
        // Keeps the fraction of a cycle: 0 gives 1, 0.25 gives 0 and 0.5 gives -1.
        var x = cycles - MathF.Floor(cycles);
        return (4f * MathF.Abs(x - 0.5f)) - 1f;
    }

    private static void Kick(float[] b, int rate, float at)
    {
        var start = (int)(at * rate);
        var phase = 0f;
        for (var i = 0; i < (int)(0.25f * rate); i++)
        {
            var t = i / (float)rate;
            // The pitch drops from 160 Hz towards 50 Hz, so the phase is summed sample by sample;
            // frequency times time would bend the pitch wrongly.
            phase += 2 * MathF.PI * (50f + (110f * MathF.Exp(-t * 35f))) / rate;
            b[(start + i) % b.Length] += 0.45f * MathF.Sin(phase) * Sounds.Env(t, 0.002f, 0.07f);
        }
    }

    private static void Snap(float[] b, int rate, float at, Noise noise)
    {
        var start = (int)(at * rate);
        var lp = 0f;
        for (var i = 0; i < (int)(0.15f * rate); i++)
        {
            var t = i / (float)rate;
            // Moves halfway to each new noise value, which softens the high frequencies.
            lp += (noise.Next() - lp) * 0.5f;
            b[(start + i) % b.Length] += 0.16f * lp * Sounds.Env(t, 0.001f, 0.035f);
        }
    }

    private static void Hat(float[] b, int rate, float at, Noise noise)
    {
        var start = (int)(at * rate);
        var prev = 0f;
        for (var i = 0; i < (int)(0.05f * rate); i++)
        {
            var t = i / (float)rate;
            var n = noise.Next();
            // Taking the difference from the previous value removes the low frequencies and leaves
            // a thin hiss.
            b[(start + i) % b.Length] += 0.07f * (n - prev) * Sounds.Env(t, 0.0005f, 0.012f);
            prev = n;
        }
    }
}
