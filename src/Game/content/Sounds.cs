namespace TableFootball.Content;

/// <summary>
/// The game's sounds, synthesised at start-up (mono, 22050 Hz). Every clip is normalised below 0.9 peak
/// and faded in and out so it never clicks; noise comes from fixed seeds, so clips are identical every run.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;
    const float Peak = 0.85f;
    const float Tau = MathF.Tau;

    public static AudioClip StartWhistle()
    {
        var rnd = new System.Random(101);
        var s = new float[Len(0.55f)];
        Whistle(s, 0, Len(0.5f), rnd, 2850f);
        return Finish("start-whistle", s);
    }

    public static AudioClip FinishWhistle()
    {
        var rnd = new System.Random(102);
        var s = new float[Len(1.75f)];
        Whistle(s, 0, Len(0.24f), rnd, 2800f);
        Whistle(s, Len(0.36f), Len(0.24f), rnd, 2800f);
        Whistle(s, Len(0.72f), Len(0.95f), rnd, 2760f);
        return Finish("finish-whistle", s);
    }

    /// <summary>A pea whistle: a bright tone warbled fast by the pea, with breath noise.</summary>
    static void Whistle(float[] s, int start, int n, System.Random rnd, float freq)
    {
        var breath = Biquad.BandPass(freq, 3f);
        float phase = 0f, warblePhase = (float)rnd.NextDouble() * Tau;
        float warble = 26f + (float)rnd.NextDouble() * 6f;
        float attack = 0.018f * Rate, release = 0.05f * Rate;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = (float)i / Rate;
            warblePhase += Tau * warble / Rate;
            float w = MathF.Sin(warblePhase);
            // the pitch settles from slightly low during the first few milliseconds
            float f = freq * (1f - 0.06f * MathF.Exp(-t / 0.02f)) + 140f * w;
            phase += Tau * f / Rate;
            if (phase > Tau) phase -= Tau;
            float am = 0.72f + 0.28f * MathF.Sin(warblePhase + 0.8f);
            float tone = MathF.Sin(phase) + 0.16f * MathF.Sin(2f * phase) + 0.05f * MathF.Sin(3f * phase);
            float noise = breath.Process(Noise(rnd)) * 2.2f;
            float env = MathF.Min(1f, i / attack) * MathF.Min(1f, (n - i) / release);
            s[start + i] += (tone * am * 0.8f + noise * 0.35f) * env;
        }
    }

    /// <summary>The short thump of a unit hitting the ball.</summary>
    public static AudioClip Kick()
    {
        var rnd = new System.Random(103);
        var s = new float[Len(0.12f)];
        var click = Biquad.LowPass(2500f, 0.7f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 65f + 130f * MathF.Exp(-t / 0.018f);
            phase += Tau * f / Rate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.035f);
            float tock = MathF.Sin(Tau * 420f * t) * MathF.Exp(-t / 0.008f) * 0.4f;
            float hit = click.Process(Noise(rnd)) * MathF.Exp(-t / 0.004f) * 0.9f;
            s[i] = body + tock + hit;
        }
        return Finish("kick", s, fadeIn: 0.001f);
    }

    /// <summary>A metallic clang: inharmonic partials, each ringing for its own time, slightly beating.</summary>
    public static AudioClip PostHit()
    {
        var rnd = new System.Random(104);
        var s = new float[Len(0.42f)];
        (float f, float a, float decay)[] partials =
        {
            (523f, 1f, 0.2f), (1187f, 0.55f, 0.15f), (1831f, 0.42f, 0.1f),
            (2693f, 0.28f, 0.07f), (3571f, 0.18f, 0.05f), (4480f, 0.1f, 0.035f),
        };
        var hit = Biquad.HighPass(2000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float v = 0f;
            foreach (var p in partials)
                v += p.a * MathF.Exp(-t / p.decay) * (MathF.Sin(Tau * p.f * t) + 0.5f * MathF.Sin(Tau * (p.f + 3.5f) * t + 1f));
            v += hit.Process(Noise(rnd)) * MathF.Exp(-t / 0.005f) * 1.2f;
            s[i] = v;
        }
        return Finish("post-hit", s, fadeIn: 0.001f);
    }

    /// <summary>Crowd chanting: a murmur of filtered noise with rhythmic swells of voices and claps. Variants 0…2 differ in rhythm and tune.</summary>
    public static AudioClip CrowdChant(int variant)
    {
        variant = ((variant % 3) + 3) % 3;
        var rnd = new System.Random(200 + variant);
        float seconds = variant switch { 0 => 3.2f, 1 => 2.8f, _ => 3.6f };
        var s = new float[Len(seconds)];
        Murmur(s, rnd, 0.25f);

        // A chant is a list of (start beat, length in beats, semitone above the root); claps land on given beats.
        (float at, float len, int note)[] tune;
        float[] claps;
        float beat, root;
        switch (variant)
        {
            case 0: // "o-le, o-le-o-le"
                beat = 0.36f; root = 196f;
                tune = new[] { (0f, 1f, 0), (1f, 1.5f, 3), (3f, 0.5f, 0), (3.5f, 0.5f, 3), (4f, 0.5f, 5), (4.5f, 2f, 3) };
                claps = Array.Empty<float>();
                break;
            case 1: // claps: clap clap, clap-clap-clap, then a shout
                beat = 0.3f; root = 220f;
                tune = new[] { (5.5f, 2.5f, 0) };
                claps = new[] { 0f, 1f, 2f, 2.5f, 3f, 4f, 5f };
                break;
            default: // a slow swelling song
                beat = 0.6f; root = 175f;
                tune = new[] { (0f, 1.5f, 0), (1.5f, 0.5f, 2), (2f, 1f, 4), (3f, 2f, 2) };
                claps = new[] { 0f, 1f, 2f, 3f, 4f };
                break;
        }
        foreach (var (at, len, note) in tune)
            Voices(s, rnd, at * beat, len * beat, root * MathF.Pow(2f, note / 12f), 10, 1.1f);
        foreach (float c in claps)
            Claps(s, rnd, c * beat + 0.05f, 30, 0.5f);
        return Finish("crowd-chant-" + variant, s, fadeIn: 0.15f, fadeOut: 0.3f);
    }

    /// <summary>The crowd's roar after a goal: it swells up, holds with surges and dies away.</summary>
    public static AudioClip GoalCheer()
    {
        var rnd = new System.Random(301);
        var s = new float[Len(2.5f)];
        var low = Biquad.BandPass(450f, 0.6f);
        var mid = Biquad.BandPass(1200f, 0.9f);
        var high = Biquad.BandPass(2600f, 1.2f);
        var air = Biquad.LowPass(4500f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float env = Paint.SmoothStep(0f, 0.45f, t) * (1f - 0.8f * Paint.SmoothStep(1.6f, 2.5f, t));
            float surge = 1f + 0.2f * MathF.Sin(Tau * 1.7f * t) + 0.12f * MathF.Sin(Tau * 3.1f * t + 1f);
            float n = Noise(rnd);
            float v = low.Process(n) * 1.3f + mid.Process(n) * 1.1f + high.Process(n) * 0.5f * Paint.SmoothStep(0.1f, 0.6f, t);
            s[i] = air.Process(v) * env * surge;
        }
        // shouting voices rising in pitch
        for (int k = 0; k < 3; k++)
            Voices(s, rnd, 0.05f + k * 0.12f, 1.9f - k * 0.2f, 260f + k * 70f, 9, 0.6f, rise: 0.35f);
        return Finish("goal-cheer", s, fadeIn: 0.02f, fadeOut: 0.25f);
    }

    /// <summary>An air horn: two reedy tones a minor third apart, with a quick pitch rise at the start.</summary>
    public static AudioClip GoalHorn()
    {
        var s = new float[Len(1f)];
        var lp = Biquad.LowPass(3200f, 0.8f);
        float p1 = 0f, p2 = 0f, p3 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float bend = 1f - 0.12f * MathF.Exp(-t / 0.04f);
            float vib = 1f + 0.004f * MathF.Sin(Tau * 5.5f * t);
            p1 = Wrap(p1 + 233f * bend * vib / Rate);
            p2 = Wrap(p2 + 277f * bend * vib / Rate);
            p3 = Wrap(p3 + 466f * bend * vib / Rate);
            float v = Saw(p1) + 0.8f * Saw(p2) + 0.3f * Saw(p3);
            v = MathF.Tanh(v * 1.6f);
            float env = MathF.Min(1f, t / 0.03f) * (1f - Paint.SmoothStep(0.88f, 1f, t));
            s[i] = lp.Process(v) * env;
        }
        return Finish("goal-horn", s);
    }

    /// <summary>A short interface click.</summary>
    public static AudioClip Tap()
    {
        var rnd = new System.Random(401);
        var s = new float[Len(0.05f)];
        var hp = Biquad.HighPass(3000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float v = MathF.Sin(Tau * 1750f * t) * MathF.Exp(-t / 0.007f) + 0.3f * MathF.Sin(Tau * 3400f * t) * MathF.Exp(-t / 0.004f);
            v += hp.Process(Noise(rnd)) * MathF.Exp(-t / 0.0015f) * 0.6f;
            s[i] = v;
        }
        return Finish("tap", s, fadeIn: 0.0008f, fadeOut: 0.006f);
    }

    /// <summary>A bright two-note chime with a sparkle, for coins being counted in.</summary>
    public static AudioClip CoinsCheckout()
    {
        var rnd = new System.Random(501);
        var s = new float[Len(0.55f)];
        Bell(s, 0f, 1318.5f, 0.22f, 0.8f);
        Bell(s, 0.09f, 1975.5f, 0.3f, 1f);
        for (int k = 0; k < 14; k++)
        {
            float at = 0.06f + (float)rnd.NextDouble() * 0.38f;
            float f = 4000f + (float)rnd.NextDouble() * 3500f;
            Bell(s, at, f, 0.02f, 0.14f + 0.1f * (float)rnd.NextDouble());
        }
        return Finish("coins-checkout", s, fadeIn: 0.001f);
    }

    // ---------------------------------------------------------------- building blocks

    static void Bell(float[] s, float at, float f, float decay, float amp)
    {
        int start = (int)(at * Rate);
        for (int i = start; i < s.Length; i++)
        {
            float t = (float)(i - start) / Rate;
            float e = MathF.Exp(-t / decay);
            if (e < 1e-4f) break;
            float v = MathF.Sin(Tau * f * t) + 0.35f * MathF.Sin(Tau * f * 2.01f * t) * MathF.Exp(-t / (decay * 0.5f))
                    + 0.12f * MathF.Sin(Tau * f * 3.93f * t) * MathF.Exp(-t / (decay * 0.3f));
            s[i] += v * e * amp * MathF.Min(1f, t / 0.0015f);
        }
    }

    /// <summary>A bed of crowd murmur: noise in the voice band, gently wavering.</summary>
    static void Murmur(float[] s, System.Random rnd, float level)
    {
        var a = Biquad.BandPass(500f, 0.7f);
        var b = Biquad.BandPass(1100f, 1f);
        var lp = Biquad.LowPass(2400f, 0.7f);
        float w1 = (float)rnd.NextDouble() * Tau, w2 = (float)rnd.NextDouble() * Tau;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = Noise(rnd);
            float sway = 1f + 0.15f * MathF.Sin(Tau * 0.7f * t + w1) + 0.1f * MathF.Sin(Tau * 2.3f * t + w2);
            s[i] += lp.Process(a.Process(n) * 1.4f + b.Process(n) * 0.8f) * level * sway;
        }
    }

    /// <summary>
    /// Many people singing one note: detuned saw waves with their own vibrato through two vowel formants ("oh").
    /// <paramref name="rise"/> slides the pitch up by that fraction over the note.
    /// </summary>
    static void Voices(float[] s, System.Random rnd, float at, float len, float freq, int count, float level, float rise = 0f)
    {
        int start = (int)(at * Rate), n = (int)(len * Rate);
        var f1 = Biquad.BandPass(560f, 2.2f);
        var f2 = Biquad.BandPass(1000f, 3f);
        var detune = new float[count];
        var phase = new float[count];
        var octave = new float[count];
        // each singer's vibrato is a slowly turning unit vector (cheaper than a sine per sample)
        var vc = new float[count];
        var vs = new float[count];
        var rc = new float[count];
        var rs = new float[count];
        for (int v = 0; v < count; v++)
        {
            detune[v] = 1f + ((float)rnd.NextDouble() - 0.5f) * 0.035f;
            phase[v] = (float)rnd.NextDouble();
            octave[v] = rnd.Next(4) == 0 ? 0.5f : 1f;   // some sing an octave lower
            float rate = 4.5f + (float)rnd.NextDouble() * 2f, start0 = (float)rnd.NextDouble() * Tau;
            vc[v] = MathF.Cos(start0); vs[v] = MathF.Sin(start0);
            rc[v] = MathF.Cos(Tau * rate / Rate); rs[v] = MathF.Sin(Tau * rate / Rate);
        }
        float attack = MathF.Min(0.08f, len * 0.3f) * Rate, release = MathF.Min(0.15f, len * 0.4f) * Rate;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float baseStep = freq * (1f + rise * Paint.SmoothStep(0f, len, t)) / Rate;
            float sum = 0f;
            for (int v = 0; v < count; v++)
            {
                float c = vc[v] * rc[v] - vs[v] * rs[v];
                vs[v] = vs[v] * rc[v] + vc[v] * rs[v];
                vc[v] = c;
                phase[v] = Wrap(phase[v] + baseStep * detune[v] * octave[v] * (1f + 0.01f * vs[v]));
                sum += Saw(phase[v]);
            }
            sum /= MathF.Sqrt(count);
            float env = MathF.Min(1f, i / attack) * MathF.Min(1f, (n - i) / release);
            s[start + i] += (f1.Process(sum) * 1.2f + f2.Process(sum) * 0.6f) * env * level;
        }
    }

    /// <summary>A crowd clapping together: many short noise bursts scattered a little around one moment.</summary>
    static void Claps(float[] s, System.Random rnd, float at, int people, float level)
    {
        for (int p = 0; p < people; p++)
        {
            int start = (int)((at + ((float)rnd.NextDouble() - 0.5f) * 0.035f) * Rate);
            var bp = Biquad.BandPass(1100f + (float)rnd.NextDouble() * 900f, 1.4f);
            float amp = level * (0.5f + (float)rnd.NextDouble() * 0.5f) / MathF.Sqrt(people) * 3f;
            int n = (int)(0.03f * Rate);
            for (int i = 0; i < n; i++)
            {
                int k = start + i;
                if (k < 0 || k >= s.Length) continue;
                float t = (float)i / Rate;
                s[k] += bp.Process(Noise(rnd)) * MathF.Exp(-t / 0.006f) * amp;
            }
        }
    }

    static int Len(float seconds) => (int)(seconds * Rate);
    static float Noise(System.Random rnd) => (float)rnd.NextDouble() * 2f - 1f;
    static float Wrap(float p) => p - MathF.Floor(p);
    /// <summary>Saw wave from a phase in 0…1 with the jump softened a little to tame aliasing.</summary>
    static float Saw(float p)
    {
        float p2 = p * p, p4 = p2 * p2;
        return 2f * p - 1f - 0.6f * p4 * p4 * p4;
    }

    /// <summary>Removes any offset, fades the ends and scales the clip to the common peak.</summary>
    static AudioClip Finish(string name, float[] s, float fadeIn = 0.004f, float fadeOut = 0.02f)
    {
        double mean = 0;
        foreach (float v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        float peak = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] -= (float)mean;
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        float gain = peak > 0f ? Peak / peak : 0f;
        int nIn = Math.Max(1, (int)(fadeIn * Rate)), nOut = Math.Max(1, (int)(fadeOut * Rate));
        for (int i = 0; i < s.Length; i++)
        {
            float g = gain;
            if (i < nIn) g *= (float)i / nIn;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < nOut) g *= (float)fromEnd / nOut;
            s[i] *= g;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>An RBJ biquad filter (direct form I).</summary>
    sealed class Biquad
    {
        readonly float b0, b1, b2, a1, a2;
        float x1, x2, y1, y2;

        Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            this.b0 = (float)(b0 / a0); this.b1 = (float)(b1 / a0); this.b2 = (float)(b2 / a0);
            this.a1 = (float)(a1 / a0); this.a2 = (float)(a2 / a0);
        }

        public static Biquad LowPass(double f, double q)
        {
            double w = Math.Tau * f / Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public static Biquad HighPass(double f, double q)
        {
            double w = Math.Tau * f / Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        /// <summary>Band-pass with 0 dB peak gain.</summary>
        public static Biquad BandPass(double f, double q)
        {
            double w = Math.Tau * f / Rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
        }

        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
