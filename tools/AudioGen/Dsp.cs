namespace Plorvex.Tools.AudioGen;

/// <summary>SplitMix64: small, fast and the same on every platform, so a seed always gives the same clips.</summary>
public sealed class Rng
{
    ulong m_state;

    public Rng(ulong seed) { m_state = seed; }

    public ulong NextULong()
    {
        ulong z = m_state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public double Noise() => 2.0 * Next() - 1.0;

    /// <summary>Log-uniform in [lo, hi): even spread over octaves, for frequencies.</summary>
    public double LogRange(double lo, double hi) => lo * Math.Pow(hi / lo, Next());

    /// <summary>Exponentially distributed with the given mean.</summary>
    public double Exponential(double mean) => -mean * Math.Log(1.0 - Next());
}

/// <summary>
/// Topology-preserving state-variable filter: stays stable while its cutoff moves every sample,
/// which the sweeping noise of the explosion needs.
/// </summary>
public sealed class Svf
{
    readonly double m_sampleRate;
    double m_ic1, m_ic2, m_a1, m_a2, m_a3, m_k;
    public double Low, Band, High;

    public Svf(double sampleRate, double cutoff, double q)
    {
        m_sampleRate = sampleRate;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 5.0, m_sampleRate * 0.49);
        double g = Math.Tan(Math.PI * cutoff / m_sampleRate);
        m_k = 1.0 / q;
        m_a1 = 1.0 / (1.0 + g * (g + m_k));
        m_a2 = g * m_a1;
        m_a3 = g * m_a2;
    }

    public void Process(double x)
    {
        double v3 = x - m_ic2;
        double v1 = m_a1 * m_ic1 + m_a2 * v3;
        double v2 = m_ic2 + m_a2 * m_ic1 + m_a3 * v3;
        m_ic1 = 2 * v1 - m_ic1;
        m_ic2 = 2 * v2 - m_ic2;
        Low = v2;
        Band = v1;
        High = x - m_k * v1 - v2;
    }
}

/// <summary>Mono Schroeder-Moorer reverb (eight damped combs, four all-passes) in the manner of Freeverb.</summary>
public sealed class Reverb
{
    static readonly int[] s_combTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] s_allPassTuning = { 556, 441, 341, 225 };

    readonly double[][] m_comb;
    readonly double[] m_combStore;
    readonly int[] m_combIndex;
    readonly double[][] m_allPass;
    readonly int[] m_allPassIndex;
    readonly double m_feedback, m_damp;

    /// <param name="roomSize">0..1, longer tail when larger.</param>
    /// <param name="damp">0..1, darker tail when larger.</param>
    /// <param name="scale">stretches the delay lines, for a smaller or larger space.</param>
    public Reverb(int sampleRate, double roomSize, double damp, double scale = 1.0)
    {
        double rateScale = sampleRate / 44100.0 * scale;
        m_comb = s_combTuning.Select(n => new double[Math.Max(1, (int)(n * rateScale))]).ToArray();
        m_combStore = new double[m_comb.Length];
        m_combIndex = new int[m_comb.Length];
        m_allPass = s_allPassTuning.Select(n => new double[Math.Max(1, (int)(n * rateScale))]).ToArray();
        m_allPassIndex = new int[m_allPass.Length];
        m_feedback = 0.7 + 0.28 * roomSize;
        m_damp = damp * 0.4;
    }

    public double Process(double x)
    {
        double input = x * 0.015;
        double sum = 0;
        for (int i = 0; i < m_comb.Length; i++)
        {
            double[] line = m_comb[i];
            int j = m_combIndex[i];
            double y = line[j];
            m_combStore[i] = y * (1 - m_damp) + m_combStore[i] * m_damp;
            line[j] = input + m_combStore[i] * m_feedback;
            m_combIndex[i] = (j + 1) % line.Length;
            sum += y;
        }
        for (int i = 0; i < m_allPass.Length; i++)
        {
            double[] line = m_allPass[i];
            int j = m_allPassIndex[i];
            double buffered = line[j];
            line[j] = sum + buffered * 0.5;
            sum = buffered - sum;
            m_allPassIndex[i] = (j + 1) % line.Length;
        }
        return sum;
    }

    /// <summary>Wet signal of a one-shot clip (the tail beyond the clip is cut).</summary>
    public double[] Wet(double[] x)
    {
        var wet = new double[x.Length];
        for (int i = 0; i < x.Length; i++) wet[i] = Process(x[i]);
        return wet;
    }

    /// <summary>
    /// Wet signal of a loop: the loop is fed twice and the second pass kept, so the tail of the loop's
    /// end is already ringing at its start and the repeat has no seam.
    /// </summary>
    public double[] WetLooped(double[] loop)
    {
        for (int i = 0; i < loop.Length; i++) Process(loop[i]);
        return Wet(loop);
    }
}

public static class Dsp
{
    public const double TwoPi = 2 * Math.PI;

    public static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (double v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(double[] x)
    {
        double s = 0;
        foreach (double v in x) s += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    /// <summary>Scales the clip so its highest sample sits at the given level in dB below full scale.</summary>
    public static void Normalize(double[] x, double peakDb)
    {
        double peak = Peak(x);
        if (peak <= 0) return;
        double gain = Math.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    /// <summary>Half-cosine fades at both ends, so a one-shot starts and stops without a pop.</summary>
    public static void Fade(double[] x, int sampleRate, double fadeIn, double fadeOut)
    {
        int nIn = Math.Min(x.Length, (int)(fadeIn * sampleRate));
        int nOut = Math.Min(x.Length, (int)(fadeOut * sampleRate));
        for (int i = 0; i < nIn; i++) x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nIn);
        for (int i = 0; i < nOut; i++) x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / nOut);
        if (x.Length > 0) { x[0] = 0; x[^1] = 0; }
    }

    /// <summary>Adds an exponentially decaying sinusoid (one vibrating mode) starting at a given sample.</summary>
    public static void AddMode(double[] x, int sampleRate, int start, double freq, double amp, double tau,
        double phase = 0, double attack = 0.0005)
    {
        if (freq >= sampleRate * 0.47 || amp == 0) return;
        int n = Math.Min(x.Length - start, (int)(tau * 7 * sampleRate) + 1);
        double w = TwoPi * freq / sampleRate;
        double decay = Math.Exp(-1.0 / (tau * sampleRate));
        int nAttack = Math.Max(1, (int)(attack * sampleRate));
        double env = amp;
        for (int i = 0; i < n; i++)
        {
            double a = i < nAttack ? Math.Sin(0.5 * Math.PI * i / nAttack) : 1.0;
            x[start + i] += env * a * Math.Sin(w * i + phase);
            env *= decay;
        }
    }

    public static void Mix(double[] into, double[] from, double gain)
    {
        int n = Math.Min(into.Length, from.Length);
        for (int i = 0; i < n; i++) into[i] += from[i] * gain;
    }
}
