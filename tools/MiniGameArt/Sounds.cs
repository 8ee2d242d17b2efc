/*
 * Computes five mono sounds as float samples at one shared rate. Each builder fills its array from
 * t = i / Rate, shaping waves or seeded noise with Envelope, a decay or a sine swell. All runs the
 * builders once, when the class is initialised, and then hands out the same arrays.
 */
namespace MiniGameArt;

/// <summary>The mini-game's sounds, synthesised: the battle music loop and the four effects.</summary>
public static class Sounds
{
    public const int Rate = 22050;

    /// <summary>
    /// The builders run inside this initialiser, so a static readonly field declared further down
    /// would still hold its default when they read it; Rate is a const and escapes that order.
    /// </summary>
    public static IReadOnlyList<(string Name, float[] Samples)> All { get; } =
    [
        ("battle01", Battle()),
        ("win", Win()),
        ("defeat", Defeat()),
        ("skill_feijian", Whoosh()),
        ("role_hit", Hit()),
    ];

    /// <summary>
    /// Equal temperament: 12 doubles 440 Hz to 880 Hz, -24 gives 110 Hz.
    /// </summary>
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>
    /// Phase counts cycles, not radians; duty 0.25 gives 1 for the first quarter of a cycle and -1
    /// for the rest.
    /// </summary>
    private static float Square(float phase, float duty = 0.5f) => (phase - MathF.Floor(phase)) < duty ? 1f : -1f;

    /// <summary>
    /// Starts at -1, peaks at 1 half a cycle later and falls back, so a note needs Envelope's
    /// attack to begin without a click.
    /// </summary>
    private static float Triangle(float phase)
    {
        float f = phase - MathF.Floor(phase);
        return f < 0.5f ? 4f * f - 1f : 3f - 4f * f;
    }

    /// <summary>
    /// Multiplying the two ramps gives 0 at both ends of a note and outside it; a 0.5 s note with
    /// release 0.12 starts fading at 0.38 s.
    /// </summary>
    private static float Envelope(float t, float length, float attack = 0.01f, float release = 0.08f)
        => Math.Clamp(t / attack, 0f, 1f) * Math.Clamp((length - t) / release, 0f, 1f);

    // A steady march in A minor: a triangle bass on the beat, a soft square melody and a noise hat, 8 bars at 120 bpm
    // that loop seamlessly.
    private static float[] Battle()
    {
        const float beat = 0.5f;
        int[] bass = [-24, -24, -17, -17, -21, -21, -19, -19];
        // Sixteen steps of two beats fill the same 16 s as the eight bass bars; changing one
        // array's length alone breaks the loop.
        int[] melody = [0, 3, 7, 3, 5, 3, 2, -2, 0, 3, 7, 10, 8, 7, 5, 3];
        float length = bass.Length * 4 * beat;
        var samples = new float[(int)(length * Rate)];
        var noise = new Random(11);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            int bar = (int)(t / (4 * beat)) % bass.Length;
            float inBeat = t % beat;
            float b = Triangle(t * Note(bass[bar])) * 0.32f * Envelope(inBeat, beat, 0.005f, 0.12f);
            int step = (int)(t / (2 * beat)) % melody.Length;
            float inStep = t % (2 * beat);
            float m = Square(t * Note(melody[step]), 0.25f) * 0.09f * Envelope(inStep, 2 * beat, 0.01f, 0.3f);
            // The half-beat shift puts the noise bursts off the beat, at 0.25 s, 0.75 s and so on.
            float hat = (float)(noise.NextDouble() * 2 - 1) * 0.05f * MathF.Exp(-((t + beat / 2) % beat) * 40f);
            samples[i] = b + m + hat;
        }
        return samples;
    }

    private static float[] Win()
    {
        int[] notes = [0, 4, 7, 12, 16, 19, 24];
        const float step = 0.11f;
        float length = notes.Length * step + 0.6f;
        var samples = new float[(int)(length * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float start = k * step, dt = t - start;
                if (dt < 0) continue;
                float hold = k == notes.Length - 1 ? 0.6f : step * 2;
                if (dt > hold) continue;
                v += Square(dt * Note(notes[k]), 0.5f) * 0.16f * Envelope(dt, hold, 0.004f, hold * 0.6f);
            }
            samples[i] = v;
        }
        return samples;
    }

    private static float[] Defeat()
    {
        int[] notes = [0, -2, -5, -9];
        const float step = 0.28f;
        float length = notes.Length * step + 0.5f;
        var samples = new float[(int)(length * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            // The cap holds the last note until 1.62 s; without it the index would pass the
            // array's end from 1.12 s on.
            int k = Math.Min((int)(t / step), notes.Length - 1);
            float dt = t - k * step;
            float hold = k == notes.Length - 1 ? step + 0.5f : step;
            float bend = k == notes.Length - 1 ? -dt * 2f : 0f;
            samples[i] = (Triangle(dt * Note(notes[k] - 12) * MathF.Pow(2f, bend / 12f)) * 0.35f + Square(dt * Note(notes[k]), 0.5f) * 0.06f)
                * Envelope(dt, hold, 0.01f, 0.15f);
        }
        return samples;
    }

    // A sword thrown: filtered noise that rises and falls in pitch.
    private static float[] Whoosh()
    {
        const float length = 0.32f;
        var samples = new float[(int)(length * Rate)];
        var noise = new Random(5);
        float low = 0f, band = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            float cutoff = 0.05f + 0.5f * MathF.Sin(MathF.PI * t / length);
            float input = (float)(noise.NextDouble() * 2 - 1);
            // low and band carry over between samples, and the order matters: high uses the new
            // low but the old band.
            low += cutoff * band;
            float high = input - low - 0.6f * band;
            band += cutoff * high;
            samples[i] = band * 0.5f * MathF.Sin(MathF.PI * t / length);
        }
        return samples;
    }

    // A monster struck: a falling thump under a short crack.
    private static float[] Hit()
    {
        const float length = 0.26f;
        var samples = new float[(int)(length * Rate)];
        var noise = new Random(9);
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            // Phase is summed because the pitch slides, from 180 Hz to 50 Hz at 0.26 s;
            // multiplying t by the current pitch would make it fall twice as fast.
            phase += (180f - 500f * t) / Rate;
            float thump = MathF.Sin(2 * MathF.PI * phase) * MathF.Exp(-t * 18f) * 0.7f;
            float crack = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 60f) * 0.45f;
            samples[i] = thump + crack;
        }
        return samples;
    }
}
