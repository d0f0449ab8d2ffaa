/*
 * Generates the sound effects and music loops as arrays of mono float samples, computed in code.
 * Register hands the resource system one factory per entry of All, so samples are produced when a
 * factory runs, not at registration. Each generator sizes an array with Buffer, fills it from sine
 * tones and seeded Noise shaped by LowPass and decay curves, then scales it to a chosen peak.
 * One-shot effects finish in Normalize, which also fades the ends; Ride and Music do their own
 * scaling to keep their loop ends unfaded. No state is shared between clips, so they can be
 * generated in any order.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Content;

/// <summary>
/// The skate sounds and the three music loops, synthesised at start-up and registered under "Sound/clip…"
/// and "Sound/bgm…": soft noise shaped by filters and envelopes for the board, small tuned tones for the
/// effects, and gentle chord loops for the music.
/// </summary>
public static class SkateSounds
{
    public const string Prefix = "Sound/";
    /// <summary>
    /// Samples per second for durations, filter coefficients and the finished clips alike. Integer
    /// divisions of it give short spans: Rate / 10 is 2205 samples, or 0.1 s.
    /// </summary>
    public const int Rate = 22050;

    public static void Register()
    {
        foreach (var (name, make) in All())
        {
            var n = name;
            var m = make;
            Resources.RegisterFactory(Prefix + n, () => new AudioClip(n, m(), 1, Rate));
        }
    }

    /// <summary>Every clip by its name.</summary>
    public static IEnumerable<(string name, Func<float[]> make)> All() => new (string, Func<float[]>)[]
    {
        ("clipRide", Ride),
        ("clipPushInit", () => Scuff(0.28f, 900f, 0.5f, 11)),
        ("clipPush", () => Scuff(0.2f, 1300f, 0.35f, 12)),
        ("clipOllie", Pop),
        ("clipRanding", () => Thump(0.32f, 85f, 0.8f, 0.35f, 21)),
        ("clipRand", () => Thump(0.2f, 110f, 0.5f, 0.2f, 22)),
        ("clipRandingForward", RandForward),
        ("clipBrake", () => Scrape(0.65f, 1800f, 0.45f, 31, 5f)),
        ("clipRail", () => Grind(1.6f, new[] { 523f, 1187f, 2093f }, 41)),
        ("clipRailTo", Clank),
        ("clipEdge", () => Scrape(1.3f, 900f, 0.4f, 42, 1.2f)),
        ("clipSlide", () => Scrape(1.3f, 2400f, 0.3f, 43, 1.0f)),
        ("clipNoSlide", () => Scrape(0.4f, 700f, 0.45f, 44, 6f)),
        ("clipFallover", Fall),
        ("clipRun", Steps),
        ("clipSeChi", () => Chime(new[] { 1318.5f }, 0.18f)),
        ("clipSeShu", Whoosh),
        ("clipSeCoin", () => Chime(new[] { 987.8f, 1318.5f }, 0.36f)),
        ("bgmWait", () => Music(90f, new[] { 0, 9, 5, 7 }, false, 61)),
        ("bgmBattle", () => Music(128f, new[] { 9, 5, 0, 7 }, true, 62)),
        ("bgmGacha", () => Music(112f, new[] { 0, 5, 7, 0, 9, 5, 7, 7 }, false, 63)),
    };

    // --- building blocks -----------------------------------------------------------------------
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Xorshift generator seeded per clip, so a given seed yields the same samples on each run.
    /// </summary>
    private sealed class Noise
    {
        private uint _s;
        /// <summary>
        /// Xorshift stays at zero once its state is zero; the added 1 lets seed 0 start from 1.
        /// </summary>
        public Noise(int seed) => _s = (uint)seed * 2654435761u + 1u;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // The low 24 bits divided by 2^23 span 0 to just under 2, so the result lies from -1
            // up to, but not including, 1.
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A one-pole low-pass filter.</summary>
    private struct LowPass
    {
        /// <summary>
        /// The struct carries the last output as state, so keep it in a mutable local; stepping a
        /// copy would leave the original behind.
        /// </summary>
        private float _y, _a;
        public LowPass(float cutoff) { _y = 0f; _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate); }
        public float Step(float x) => _y += _a * (x - _y);
    }

    /// <summary>
    /// Rises linearly to 1 over attack, then falls linearly to 0 at length. With attack 0.06 and
    /// length 0.2, t = 0.13 gives 1 - 0.07 / 0.14 = 0.5. A length beyond the clip's end leaves the
    /// sound cut off before it reaches silence. The 1e-4 floor prevents division by zero when
    /// length equals attack.
    /// </summary>
    private static float Env(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / MathF.Max(1e-4f, length - attack));

    /// <summary>
    /// Works in place and returns the same array. The peak is set before the fades, so a loudest
    /// sample near either end finishes below it.
    /// </summary>
    private static float[] Normalize(float[] b, float peak)
    {
        // The tiny starting value keeps an all-silent buffer from dividing by zero.
        float m = 1e-6f;
        foreach (var x in b) m = MathF.Max(m, MathF.Abs(x));
        for (int i = 0; i < b.Length; i++) b[i] = b[i] / m * peak;
        // short fades keep the ends free of clicks
        int fade = Math.Min(b.Length / 4, Rate / 200);
        // At most 110 samples (about 5 ms) per end, and never more than a quarter of the clip, so
        // the two fades can't overlap. The first and last samples become 0.
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; b[i] *= k; b[^(i + 1)] *= k; }
        return b;
    }

    // --- the board ----------------------------------------------------------------------------------
    /// <summary>The rolling loop: low rumble with soft clicks of the wheels over the joints.</summary>
    private static float[] Ride()
    {
        var b = Buffer(2f);
        var n = new Noise(1);
        var lp = new LowPass(260f);
        var lp2 = new LowPass(120f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Restarts at 1 each half second and dies within a few hundredths, giving one click
            // per joint.
            float joint = MathF.Exp(-MathF.Max(0f, (t % 0.5f)) * 60f) * 0.6f;
            float x = lp2.Step(lp.Step(n.Next())) * (1f + 0.15f * MathF.Sin(2f * MathF.PI * 7f * t)) + joint * n.Next() * 0.2f;
            b[i] = x;
        }
        // cross-fade the end into the start so the loop is seamless
        int xf = Rate / 10;
        // At i = 0 the result is purely the tail's first sample, which directly follows the last
        // sample kept below, so the wrap continues the waveform. This must run before the resize,
        // which discards that tail. The 2 s buffer ends up 1.9 s long.
        for (int i = 0; i < xf; i++) { float k = i / (float)xf; b[i] = b[i] * k + b[b.Length - xf + i] * (1f - k); }
        Array.Resize(ref b, b.Length - xf);
        float m = b.Max(MathF.Abs);
        for (int i = 0; i < b.Length; i++) b[i] = b[i] / m * 0.6f;
        return b;
    }

    /// <summary>
    /// Filtered noise that swells over the first 30% of its length and fades over the rest; a
    /// higher cutoff sounds brighter.
    /// </summary>
    private static float[] Scuff(float len, float cutoff, float peak, int seed)
    {
        var b = Buffer(len);
        var n = new Noise(seed);
        var lp = new LowPass(cutoff);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = lp.Step(n.Next()) * Env(t, len * 0.3f, len);
        }
        return Normalize(b, peak);
    }

    /// <summary>
    /// A decaying sine under a shorter noise burst. The noise argument sets only the balance
    /// between the two, since peak fixes the final level. Also used as a layer by RandForward, Fall
    /// and Steps.
    /// </summary>
    private static float[] Thump(float len, float freq, float peak, float noise, int seed)
    {
        var b = Buffer(len);
        var n = new Noise(seed);
        var lp = new LowPass(1500f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The frequency factor starts 60% high and settles quickly: freq 85 begins at 136 and
            // approaches 85.
            float f = freq * (1f + 0.6f * MathF.Exp(-t * 40f));
            b[i] = MathF.Sin(2f * MathF.PI * f * t) * MathF.Exp(-t * 14f) + lp.Step(n.Next()) * noise * MathF.Exp(-t * 30f);
        }
        return Normalize(b, peak);
    }

    /// <summary>The pop of the tail on the ground: a bright knock and a short wooden ring.</summary>
    private static float[] Pop()
    {
        var b = Buffer(0.28f);
        var n = new Noise(5);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = n.Next() * MathF.Exp(-t * 220f) * 0.8f
                   + MathF.Sin(2f * MathF.PI * 420f * t) * MathF.Exp(-t * 35f) * 0.5f
                   + MathF.Sin(2f * MathF.PI * 180f * t) * MathF.Exp(-t * 18f) * 0.4f;
        }
        return Normalize(b, 0.7f);
    }

    private static float[] RandForward()
    {
        var thump = Thump(0.3f, 95f, 0.7f, 0.3f, 23);
        var roll = Scuff(0.5f, 400f, 0.25f, 24);
        var b = Buffer(0.6f);
        for (int i = 0; i < thump.Length; i++) b[i] += thump[i];
        // The roll starts 0.1 s in and ends exactly at the buffer's end: 2205 + 11025 = 13230
        // samples. There is no bounds check, so a longer roll or later start needs a longer
        // buffer.
        for (int i = 0; i < roll.Length; i++) b[i + Rate / 10] += roll[i];
        return Normalize(b, 0.7f);
    }

    private static float[] Scrape(float len, float cutoff, float peak, int seed, float decay)
    {
        var b = Buffer(len);
        var n = new Noise(seed);
        var lp = new LowPass(cutoff);
        var hp = new LowPass(cutoff / 6f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float x = lp.Step(n.Next());
            // Subtracting a lower low-pass from the first leaves a band: cutoff 1800 keeps roughly
            // 300 to 1800 Hz.
            x -= hp.Step(x);
            float grit = 1f + 0.3f * MathF.Sin(2f * MathF.PI * 23f * t + MathF.Sin(2f * MathF.PI * 3f * t));
            // The envelope runs to four times the clip's length, so it mainly supplies the 20 ms
            // attack while decay shapes the fall.
            b[i] = x * grit * MathF.Exp(-t * decay) * Env(t, 0.02f, len * 4f);
        }
        return Normalize(b, peak);
    }

    /// <summary>Metal on metal: soft inharmonic partials over a filtered hiss.</summary>
    private static float[] Grind(float len, float[] partials, int seed)
    {
        var b = Buffer(len);
        var n = new Noise(seed);
        var lp = new LowPass(3000f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float x = lp.Step(n.Next()) * 0.5f;
            // Partials weaken with their index, 0.18, 0.09, 0.06, and share a slight 5 Hz wavering
            // of phase.
            for (int k = 0; k < partials.Length; k++)
                x += MathF.Sin(2f * MathF.PI * partials[k] * t * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 5f * t))) * 0.18f / (k + 1);
            b[i] = x * Env(t, 0.03f, len * 1.5f);
        }
        return Normalize(b, 0.4f);
    }

    private static float[] Clank()
    {
        var b = Buffer(0.3f);
        var n = new Noise(51);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = n.Next() * MathF.Exp(-t * 150f) * 0.5f
                   + (MathF.Sin(2f * MathF.PI * 880f * t) + 0.6f * MathF.Sin(2f * MathF.PI * 1370f * t)) * MathF.Exp(-t * 22f) * 0.4f;
        }
        return Normalize(b, 0.55f);
    }

    private static float[] Fall()
    {
        var b = Buffer(0.7f);
        // Start time, pitch and strength of three successive impacts. The seed comes from the
        // pitch (240, 360, 285), so their noise differs.
        foreach (var (at, f, v) in new[] { (0f, 80f, 1f), (0.18f, 120f, 0.6f), (0.36f, 95f, 0.45f) })
        {
            var th = Thump(0.3f, f, v, 0.5f, (int)(f * 3));
            int o = (int)(at * Rate);
            for (int i = 0; i < th.Length && o + i < b.Length; i++) b[o + i] += th[i] * v;
        }
        return Normalize(b, 0.75f);
    }

    private static float[] Steps()
    {
        var b = Buffer(0.5f);
        foreach (var at in new[] { 0f, 0.25f })
        {
            var th = Thump(0.12f, 140f, 0.5f, 0.6f, (int)(at * 100) + 71);
            int o = (int)(at * Rate);
            // The second step ends at 0.37 s, inside the 0.5 s buffer; this loop relies on that,
            // having no bounds check.
            for (int i = 0; i < th.Length; i++) b[o + i] += th[i];
        }
        return Normalize(b, 0.5f);
    }

    private static float[] Chime(float[] notes, float len)
    {
        var b = Buffer(len);
        float step = len / notes.Length;
        for (int k = 0; k < notes.Length; k++)
        {
            // Notes start evenly spaced but ring to the end of the clip, so they overlap. Two
            // notes in 0.36 s start at 0 and 0.18 s.
            int o = (int)(k * step * Rate);
            for (int i = o; i < b.Length; i++)
            {
                float t = (i - o) / (float)Rate;
                b[i] += (MathF.Sin(2f * MathF.PI * notes[k] * t) + 0.25f * MathF.Sin(4f * MathF.PI * notes[k] * t)) * MathF.Exp(-t * 9f);
            }
        }
        return Normalize(b, 0.5f);
    }

    private static float[] Whoosh()
    {
        var b = Buffer(0.35f);
        var n = new Noise(81);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Sweeps the cutoff from 300 Hz up to 3300 at the midpoint and back; the 0.35 must
            // match the buffer's length.
            float cut = 300f + 3000f * MathF.Sin(MathF.PI * t / 0.35f);
            float a = 1f - MathF.Exp(-2f * MathF.PI * cut / Rate);
            // The previous output sample serves as the filter's state, because the coefficient
            // changes with each sample. The volume curve therefore waits for its own loop; applied
            // here, it would feed back into the filter.
            b[i] = (i > 0 ? b[i - 1] : 0f) + a * (n.Next() - (i > 0 ? b[i - 1] : 0f));
        }
        for (int i = 0; i < b.Length; i++) b[i] *= MathF.Sin(MathF.PI * i / b.Length);
        return Normalize(b, 0.4f);
    }

    // --- music ------------------------------------------------------------------------------------
    /// <summary>
    /// A loop of two bars per chord: a soft pad on the chord, a plucked arpeggio over it and a bass note;
    /// <paramref name="beat"/> adds a light kick and hat. Chords are semitone offsets of major (0, 5, 7) or
    /// minor (9) triads over C.
    /// </summary>
    private static float[] Music(float bpm, int[] chords, bool beat, int seed)
    {
        float beatLen = 60f / bpm;
        // Each chord lasts four beats: 2.67 s at 90 bpm, so four chords make a loop of about 10.7
        // s.
        float chordLen = beatLen * 4f;
        var b = Buffer(chordLen * chords.Length);
        // Noise feeds the hat alone, so the seed matters only when beat is true.
        var n = new Noise(seed);
        for (int c = 0; c < chords.Length; c++)
        {
            int root = chords[c];
            bool minor = root == 9 || root == 2 || root == 4;
            int[] triad = { root, root + (minor ? 3 : 4), root + 7 };
            int o = (int)(c * chordLen * Rate);
            int len = (int)(chordLen * Rate);
            for (int i = 0; i < len && o + i < b.Length; i++)
            {
                float t = i / (float)Rate;
                float pad = 0f;
                // Phase is measured from the start of the whole loop, so a note shared by
                // neighbouring chords, such as 9 and 12 between chords 9 and 5, carries on without
                // a jump.
                foreach (var semi in triad) pad += Tri(Note(semi + 60) * (o + i) / (float)Rate) * 0.08f;
                // Keeps the pad between 30% and 100%, so it never drops out at a chord change.
                pad *= Env(t, 0.4f, chordLen * 1.05f) * 0.7f + 0.3f;
                float bass = MathF.Sin(2f * MathF.PI * Note(root + 36) * t) * 0.18f * MathF.Exp(-(t % beatLen * 2f) * 1.5f);
                int step = (int)(t / (beatLen / 2f));
                float st = t - step * (beatLen / 2f);
                // Half-beat steps climb the triad, repeat it an octave up, then begin again: 0, 4,
                // 7 plays 0, 4, 7, 12, 16, 19, 0, 4.
                int semiA = triad[step % 3] + (step % 6 >= 3 ? 12 : 0);
                float pluck = MathF.Sin(2f * MathF.PI * Note(semiA + 72) * st) * MathF.Exp(-st * 7f) * 0.12f;
                float drum = 0f;
                if (beat)
                {
                    float bt = t % beatLen;
                    drum = MathF.Sin(2f * MathF.PI * (55f + 90f * MathF.Exp(-bt * 30f)) * bt) * MathF.Exp(-bt * 12f) * 0.35f;
                    // Shifted by half a beat, so the hat sounds between kicks.
                    float ht = (t + beatLen / 2f) % beatLen;
                    drum += n.Next() * MathF.Exp(-ht * 90f) * 0.05f;
                }
                b[o + i] += pad + bass + pluck + drum;
            }
        }
        float m = b.Max(MathF.Abs);
        for (int i = 0; i < b.Length; i++) b[i] = b[i] / m * 0.5f;
        return b;
    }

    /// <summary>
    /// Equal-tempered pitch with note 69 at 440 Hz; twelve steps double the frequency. Chord 9 in
    /// the pad starts on 9 + 60 = 69.
    /// </summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Takes phase in cycles, not radians, and only its fraction counts: 0 gives 1, 0.25 gives 0
    /// and 0.5 gives -1.
    /// </summary>
    private static float Tri(float phaseCycles)
    {
        float p = phaseCycles - MathF.Floor(phaseCycles);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }
}
