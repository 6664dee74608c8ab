namespace Plorvex.Tools.AudioGen;

/// <summary>The short sound effects, each built from decaying modes, filtered noise and envelopes.</summary>
public static class EffectSynth
{
    public const int SampleRate = 44100;

    static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * SampleRate)];
    static int At(double seconds) => (int)(seconds * SampleRate);

    /// <summary>A burst of filtered noise with an exponential decay, added at a given time.</summary>
    static void AddNoiseBurst(double[] x, Rng rng, double start, double amp, double tau,
        double cutoff, double q, char band, double length = 0)
    {
        var svf = new Svf(SampleRate, cutoff, q);
        int s0 = At(start);
        int n = Math.Min(x.Length - s0, At(length > 0 ? length : tau * 7));
        double decay = Math.Exp(-1.0 / (tau * SampleRate));
        double env = amp;
        for (int i = 0; i < n; i++)
        {
            svf.Process(rng.Noise());
            double y = band switch { 'l' => svf.Low, 'h' => svf.High, _ => svf.Band };
            x[s0 + i] += env * y;
            env *= decay;
        }
    }

    /// <summary>One mechanical click of the shutter: a sharp noise edge, a metallic ring and a small body thump.</summary>
    static void AddShutterClick(double[] x, Rng rng, double t, double amp, double ring1, double ring2, double thump)
    {
        AddNoiseBurst(x, rng, t, amp * 1.0, 0.0025, 4200, 0.9, 'b');
        AddNoiseBurst(x, rng, t, amp * 0.5, 0.0060, 9000, 0.7, 'h');
        Dsp.AddMode(x, SampleRate, At(t), ring1, amp * 0.35, 0.007, rng.Range(0, 6.28));
        Dsp.AddMode(x, SampleRate, At(t), ring2, amp * 0.22, 0.004, rng.Range(0, 6.28));
        Dsp.AddMode(x, SampleRate, At(t), thump, amp * 0.45, 0.012, 0, 0.001);
    }

    public static double[] CameraShutter(Rng rng)
    {
        var x = Buffer(0.30);
        // Mirror opening: a soft mechanical whirr runs between the two clicks.
        var whirr = new Svf(SampleRate, 2600, 1.5);
        for (int i = At(0.012); i < At(0.11); i++)
        {
            double u = (i - At(0.012)) / (double)(At(0.11) - At(0.012));
            whirr.Process(rng.Noise());
            x[i] += 0.06 * Math.Sin(Math.PI * u) * whirr.Band;
        }
        AddShutterClick(x, rng, 0.004, 0.8, 1850, 4700, 620);
        AddShutterClick(x, rng, 0.112, 1.0, 2300, 5300, 430);
        Dsp.Mix(x, new Reverb(SampleRate, 0.2, 0.5, 0.35).Wet(x), 0.25);
        Dsp.Fade(x, SampleRate, 0.0003, 0.06);
        Dsp.Normalize(x, -3);
        return x;
    }

    /// <summary>A bright, short UI tick.</summary>
    public static double[] Click(Rng rng)
    {
        var x = Buffer(0.05);
        Dsp.AddMode(x, SampleRate, 0, 2600, 1.0, 0.0030, 0.3, 0.0002);
        Dsp.AddMode(x, SampleRate, 0, 5100, 0.45, 0.0015, 1.1, 0.0002);
        AddNoiseBurst(x, rng, 0, 0.35, 0.0007, 6000, 0.7, 'h');
        Dsp.Fade(x, SampleRate, 0.0002, 0.02);
        Dsp.Normalize(x, -3);
        return x;
    }

    /// <summary>A lower, woodier tick for level tiles.</summary>
    public static double[] Click2(Rng rng)
    {
        var x = Buffer(0.07);
        Dsp.AddMode(x, SampleRate, 0, 1400, 1.0, 0.006, 0.2, 0.0003);
        Dsp.AddMode(x, SampleRate, 0, 3350, 0.45, 0.003, 0.9, 0.0003);
        Dsp.AddMode(x, SampleRate, 0, 420, 0.5, 0.008, 0, 0.0008);
        AddNoiseBurst(x, rng, 0, 0.3, 0.001, 3500, 0.8, 'b');
        Dsp.Fade(x, SampleRate, 0.0003, 0.025);
        Dsp.Normalize(x, -3);
        return x;
    }

    public sealed class ShatterShape
    {
        public double Length, Pieces, LowFreq, HighFreq, SpreadMean, ImpactAmp, ImpactCutoff;
    }

    /// <summary>
    /// Breaking glass: a bright noisy crack followed by a cloud of small shards, each ringing at a few
    /// inharmonic partials and dying quickly; later shards are sparser and quieter.
    /// </summary>
    public static double[] Shatter(Rng rng, ShatterShape shape)
    {
        var x = Buffer(shape.Length);
        AddNoiseBurst(x, rng, 0, shape.ImpactAmp, 0.045, shape.ImpactCutoff, 0.7, 'h');
        AddNoiseBurst(x, rng, 0, shape.ImpactAmp * 0.8, 0.012, 2200, 1.2, 'b');
        // Fine debris: tiny highpassed grains scattered over the first part of the clip.
        for (int k = 0; k < shape.Pieces * 0.8; k++)
        {
            double t = Math.Min(rng.Exponential(shape.SpreadMean * 1.3), shape.Length * 0.7);
            AddNoiseBurst(x, rng, t, rng.Range(0.05, 0.25) * Math.Exp(-t / 0.5), rng.Range(0.0008, 0.003), 7000, 0.8, 'h');
        }
        for (int k = 0; k < shape.Pieces; k++)
        {
            // A handful of shards ring out together with the crack, the rest scatter after it.
            double t = k < shape.Pieces / 6 ? rng.Range(0, 0.03) : Math.Min(rng.Exponential(shape.SpreadMean), shape.Length * 0.75);
            double f = rng.LogRange(shape.LowFreq, shape.HighFreq);
            double amp = rng.Range(0.15, 0.5) * Math.Exp(-t / 0.45);
            double tau = rng.Range(0.03, 0.16) * Math.Sqrt(3000 / f);
            int s = At(t);
            Dsp.AddMode(x, SampleRate, s, f, amp, tau, rng.Range(0, 6.28), 0.0003);
            Dsp.AddMode(x, SampleRate, s, f * rng.Range(2.6, 2.9), amp * 0.35, tau * 0.6, rng.Range(0, 6.28), 0.0003);
            Dsp.AddMode(x, SampleRate, s, f * rng.Range(1.45, 1.7), amp * 0.25, tau * 0.8, rng.Range(0, 6.28), 0.0003);
        }
        Dsp.Mix(x, new Reverb(SampleRate, 0.45, 0.3, 0.6).Wet(x), 0.35);
        Dsp.Fade(x, SampleRate, 0.0003, shape.Length * 0.25);
        Dsp.Normalize(x, -1);
        return x;
    }

    public static readonly ShatterShape Glass = new()
    {
        Length = 1.5, Pieces = 70, LowFreq = 2200, HighFreq = 8000, SpreadMean = 0.22, ImpactAmp = 0.9, ImpactCutoff = 1500,
    };

    /// <summary>Lighter material that floats: thinner, higher shards, fewer of them, a softer crack.</summary>
    public static readonly ShatterShape LightGlass = new()
    {
        Length = 1.2, Pieces = 48, LowFreq = 3200, HighFreq = 10500, SpreadMean = 0.16, ImpactAmp = 0.55, ImpactCutoff = 2500,
    };

    /// <summary>A soft, low thud.</summary>
    public static double[] Collision(Rng rng)
    {
        var x = Buffer(0.35);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)SampleRate;
            double f = 58 + 55 * Math.Exp(-t / 0.03);
            phase += Dsp.TwoPi * f / SampleRate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.07);
            x[i] += env * Math.Sin(phase);
        }
        Dsp.AddMode(x, SampleRate, 0, 175, 0.3, 0.04, 0, 0.002);
        AddNoiseBurst(x, rng, 0, 0.9, 0.025, 380, 0.7, 'l');
        Dsp.Fade(x, SampleRate, 0.0005, 0.1);
        Dsp.Normalize(x, -3);
        return x;
    }

    /// <summary>A low boom: falling sub tone, noise whose brightness closes down, crackle, and a long rumble.</summary>
    public static double[] Explosion(Rng rng)
    {
        var x = Buffer(2.8);
        var blast = new Svf(SampleRate, 4000, 0.8);
        var rumble = new Svf(SampleRate, 140, 0.7);
        double phase = 0, brown = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)SampleRate;
            double attack = Math.Min(1, t / 0.004);

            double f = 32 + 48 * Math.Exp(-t / 0.12);
            phase += Dsp.TwoPi * f / SampleRate;
            double sub = attack * Math.Exp(-t / 0.45) * Math.Sin(phase);

            blast.Set(180 + 3800 * Math.Exp(-t / 0.12), 0.8);
            blast.Process(rng.Noise());
            double noise = attack * (Math.Exp(-t / 0.3) + 0.2 * Math.Exp(-t / 1.1)) * blast.Low;

            brown = brown * 0.995 + rng.Noise() * 0.1;
            rumble.Process(brown);
            double tail = attack * Math.Exp(-t / 0.9) * rumble.Low;

            x[i] = 0.9 * sub + 0.9 * noise + 0.8 * tail;
        }
        for (int k = 0; k < 70; k++)
        {
            double t = Math.Min(rng.Exponential(0.25), 1.2);
            AddNoiseBurst(x, rng, t, rng.Range(0.08, 0.3) * Math.Exp(-t / 0.5), rng.Range(0.002, 0.006), rng.Range(1200, 3500), 1.0, 'b');
        }
        // The rumble reaches below what any speaker plays; that part would only take up headroom.
        var subsonic = new Svf(SampleRate, 28, 0.7);
        for (int i = 0; i < x.Length; i++) { subsonic.Process(x[i]); x[i] = subsonic.High; }
        // Gentle saturation gives the first moment its weight without hard clipping.
        for (int i = 0; i < x.Length; i++) x[i] = Math.Tanh(1.6 * x[i]);
        Dsp.Fade(x, SampleRate, 0.0005, 0.6);
        Dsp.Normalize(x, -1);
        return x;
    }

    /// <summary>
    /// A struck gong: inharmonic partials, each a slightly detuned pair so it shimmers, the upper ones
    /// blooming a moment after the strike and dying sooner than the low ones.
    /// </summary>
    public static double[] Gong(Rng rng)
    {
        var x = Buffer(4.2);
        const double f0 = 148;
        double[] ratios = { 1.00, 1.51, 2.03, 2.47, 2.92, 3.45, 3.98, 4.56, 5.13, 5.72, 6.35, 7.02, 8.21 };
        double[] amps = { 1.00, 0.70, 0.55, 0.50, 0.36, 0.30, 0.22, 0.18, 0.13, 0.10, 0.07, 0.05, 0.035 };
        for (int p = 0; p < ratios.Length; p++)
        {
            double f = f0 * ratios[p];
            double tau = 1.35 / (1 + 0.28 * p);
            double bloom = p == 0 ? 0.002 : 0.02 + 0.012 * p;
            double beat = rng.Range(0.4, 1.3);
            Dsp.AddMode(x, SampleRate, 0, f, amps[p], tau, rng.Range(0, 6.28), bloom);
            Dsp.AddMode(x, SampleRate, 0, f + beat, amps[p] * 0.5, tau * 0.9, rng.Range(0, 6.28), bloom);
        }
        // High metallic shimmer that swells just after the strike and fades well before the body.
        for (int k = 0; k < 12; k++)
            Dsp.AddMode(x, SampleRate, 0, rng.LogRange(1300, 4200), rng.Range(0.02, 0.06), rng.Range(0.3, 0.8),
                rng.Range(0, 6.28), rng.Range(0.05, 0.15));
        AddNoiseBurst(x, rng, 0, 0.5, 0.012, 1400, 0.8, 'l');
        Dsp.Mix(x, new Reverb(SampleRate, 0.6, 0.4).Wet(x), 0.3);
        Dsp.Fade(x, SampleRate, 0.0005, 1.0);
        Dsp.Normalize(x, -3);
        return x;
    }

    /// <summary>A short clear tone, so a change of playback pitch is easy to hear.</summary>
    public static double[] Blip(Rng _)
    {
        var x = Buffer(0.16);
        const double f = 880;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.055);
            double w = Dsp.TwoPi * f * t;
            x[i] = env * (Math.Sin(w) + 0.25 * Math.Sin(2 * w) + 0.08 * Math.Sin(3 * w));
        }
        Dsp.Fade(x, SampleRate, 0.0005, 0.04);
        Dsp.Normalize(x, -4);
        return x;
    }
}
