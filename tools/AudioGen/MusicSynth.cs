namespace Plorvex.Tools.AudioGen;

/// <summary>
/// The background music: a calm loop of soft pads, a low bass, a quiet plucked arpeggio and a plucked
/// melody over eight chords. Everything that rings past the loop's end is folded back onto its start
/// and the reverb is run over the loop twice, so playing it on repeat has no seam.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = 22050;
    const double Bpm = 90;
    const int BeatsPerBar = 4;
    const int Bars = 16;
    const double Beat = 60.0 / Bpm;
    const double Tail = 8.0;

    public static double LoopSeconds => Bars * BeatsPerBar * Beat;

    // Each chord lasts two bars: root for the bass, then the pad voicing (MIDI notes).
    static readonly (int Root, int[] Pad)[] s_chords =
    {
        (48, new[] { 55, 59, 64, 67 }),   // Cmaj7
        (45, new[] { 55, 60, 64, 69 }),   // Am7
        (41, new[] { 53, 57, 60, 64 }),   // Fmaj7
        (43, new[] { 55, 59, 62, 64 }),   // G6
        (40, new[] { 55, 59, 62, 64 }),   // Em7
        (45, new[] { 57, 60, 64, 67 }),   // Am7
        (38, new[] { 57, 60, 62, 65 }),   // Dm7
        (43, new[] { 55, 59, 62, 65 }),   // G7
    };

    // Melody as (MIDI note, length in beats), bar by bar; a 0 note is a rest.
    static readonly (int Note, double Beats)[][] s_melody =
    {
        new[] { (76, 1.0), (79, 1.0), (83, 2.0) },
        new[] { (81, 1.5), (79, 0.5), (76, 2.0) },
        new[] { (84, 1.0), (83, 1.0), (81, 2.0) },
        new[] { (79, 1.0), (76, 1.0), (72, 2.0) },
        new[] { (81, 1.0), (84, 1.0), (88, 2.0) },
        new[] { (86, 1.0), (84, 1.0), (81, 2.0) },
        new[] { (83, 1.0), (86, 1.0), (88, 1.0), (86, 1.0) },
        new[] { (83, 3.0), (0, 1.0) },
        new[] { (79, 1.0), (83, 1.0), (86, 2.0) },
        new[] { (84, 1.0), (83, 1.0), (79, 2.0) },
        new[] { (76, 1.0), (81, 1.0), (84, 2.0) },
        new[] { (83, 1.0), (81, 1.0), (76, 2.0) },
        new[] { (77, 1.0), (81, 1.0), (84, 1.5), (86, 0.5) },
        new[] { (84, 1.0), (81, 1.0), (77, 2.0) },
        new[] { (74, 1.0), (79, 1.0), (83, 2.0) },
        new[] { (81, 1.0), (79, 1.0), (74, 2.0) },
    };

    static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    static int At(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double[] Render(Rng rng)
    {
        int loop = At(LoopSeconds);
        var dry = new double[loop + At(Tail)];
        var send = new double[dry.Length];     // what goes to the reverb
        double chordLength = 2 * BeatsPerBar * Beat;

        for (int c = 0; c < s_chords.Length; c++)
        {
            double start = c * chordLength;
            foreach (int note in s_chords[c].Pad)
                AddPad(dry, send, rng, start, chordLength, Freq(note), 0.085);
            for (int bar = 0; bar < 2; bar++)
            {
                double barStart = start + bar * BeatsPerBar * Beat;
                AddBass(dry, rng, barStart, Freq(s_chords[c].Root), 0.30);
                AddBass(dry, rng, barStart + 2.5 * Beat, Freq(s_chords[c].Root + (bar == 0 ? 7 : 12)), 0.12);
                AddArpeggio(dry, send, rng, barStart, s_chords[c].Pad);
            }
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            double t = bar * BeatsPerBar * Beat;
            foreach (var (note, beats) in s_melody[bar])
            {
                if (note > 0)
                {
                    double when = t + rng.Range(-0.006, 0.006);
                    AddPluck(dry, send, rng, when, Freq(note), 0.20 * rng.Range(0.9, 1.05), 1.4, 12, 0.55);
                }
                t += beats * Beat;
            }
        }

        double[] loopDry = Fold(dry, loop);
        double[] loopSend = Fold(send, loop);
        double[] wet = new Reverb(SampleRate, 0.82, 0.45).WetLooped(loopSend);
        var mix = new double[loop];
        for (int i = 0; i < loop; i++) mix[i] = loopDry[i] + 0.9 * wet[i];
        Dsp.Normalize(mix, -3);
        return mix;
    }

    /// <summary>Adds everything past the loop's end back onto its start.</summary>
    static double[] Fold(double[] x, int loop)
    {
        var y = new double[loop];
        for (int i = 0; i < x.Length; i++) y[i % loop] += x[i];
        return y;
    }

    /// <summary>
    /// Adds a rendered note at a time; onsets before zero wrap to the loop's end so that humanised
    /// timing never loses a note.
    /// </summary>
    static void AddAt(double[] x, double start, double[] note, double gain)
    {
        int s0 = At(start);
        if (s0 < 0) s0 += At(LoopSeconds);
        int n = Math.Min(note.Length, x.Length - s0);
        for (int i = 0; i < n; i++) x[s0 + i] += gain * note[i];
    }

    /// <summary>A soft pad note: three slightly detuned voices of few partials, slow swell and release.</summary>
    static void AddPad(double[] dry, double[] send, Rng rng, double start, double hold, double f, double amp)
    {
        const double attack = 1.6, release = 2.8;
        double[] detune = { -0.0035, 0.0, 0.0042 };
        double[] partialAmp = { 1.0, 0.42, 0.22, 0.11, 0.06, 0.035 };
        var phases = new double[detune.Length * partialAmp.Length];
        for (int i = 0; i < phases.Length; i++) phases[i] = rng.Range(0, Dsp.TwoPi);
        double wobble = rng.Range(0.11, 0.19), wobblePhase = rng.Range(0, Dsp.TwoPi);

        double length = hold + release;
        int s0 = At(start);
        int n = Math.Min(At(length), dry.Length - s0);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double env = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack)
                : t < hold ? 1.0
                : 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min(1, (t - hold) / release));
            if (env <= 0) continue;
            // Brightness follows the swell a little, like a filter opening.
            double bright = 0.55 + 0.45 * env;
            double sum = 0;
            for (int v = 0; v < detune.Length; v++)
            {
                double fv = f * (1 + detune[v]);
                for (int p = 0; p < partialAmp.Length; p++)
                {
                    double fp = fv * (p + 1);
                    if (fp > SampleRate * 0.45) break;
                    double a = partialAmp[p] * (p == 0 ? 1 : Math.Pow(bright, p));
                    sum += a * Math.Sin(Dsp.TwoPi * fp * t + phases[v * partialAmp.Length + p]);
                }
            }
            double tremolo = 1 + 0.08 * Math.Sin(Dsp.TwoPi * wobble * t + wobblePhase);
            double y = amp / detune.Length * env * tremolo * sum;
            dry[s0 + i] += y;
            send[s0 + i] += 0.6 * y;
        }
    }

    /// <summary>A round bass note: sine with a little second and third harmonic.</summary>
    static void AddBass(double[] dry, Rng rng, double start, double f, double amp)
    {
        double phase = rng.Range(0, Dsp.TwoPi);
        var note = new double[At(3.5)];
        for (int i = 0; i < note.Length; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Min(1, t / 0.03) * Math.Exp(-t / 1.3) * (t > 3.0 ? Math.Max(0, 1 - (t - 3.0) / 0.5) : 1);
            double w = Dsp.TwoPi * f * t + phase;
            note[i] = amp * env * (Math.Sin(w) + 0.25 * Math.Sin(2 * w) + 0.06 * Math.Sin(3 * w));
        }
        AddAt(dry, start, note, 1.0);
    }

    /// <summary>
    /// A plucked string: partials decaying faster the higher they are, slightly stretched like a real
    /// string, with a short rounded attack so the pluck is gentle.
    /// </summary>
    static void AddPluck(double[] dry, double[] send, Rng rng, double start, double f, double amp,
        double tau1, int partials, double sendLevel)
    {
        var fp = new List<double>();
        var ap = new List<double>();
        var dp = new List<double>();
        var php = new List<double>();
        double tau = tau1 * Math.Pow(440 / f, 0.35);
        for (int p = 1; p <= partials; p++)
        {
            double freq = p * f * Math.Sqrt(1 + 0.0003 * p * p);
            if (freq > SampleRate * 0.45) break;
            fp.Add(freq);
            // Plucked a fifth of the way along the string: that shapes which partials are strong.
            ap.Add(Math.Abs(Math.Sin(Math.PI * p * 0.2)) / Math.Pow(p, 1.3));
            dp.Add(tau / (1 + 0.7 * (p - 1)));
            php.Add(rng.Range(0, Dsp.TwoPi));
        }
        double norm = 1.0 / ap.Sum();
        double length = tau * 6;
        double[] buffer = new double[At(length)];
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / (double)SampleRate;
            double attack = t < 0.004 ? Math.Sin(0.5 * Math.PI * t / 0.004) : 1.0;
            double sum = 0;
            for (int k = 0; k < fp.Count; k++)
                sum += ap[k] * Math.Exp(-t / dp[k]) * Math.Sin(Dsp.TwoPi * fp[k] * t + php[k]);
            double end = t > length - 0.3 ? Math.Max(0, (length - t) / 0.3) : 1;
            buffer[i] = amp * norm * attack * end * sum;
        }
        AddAt(dry, start, buffer, 1.0);
        AddAt(send, start, buffer, sendLevel);
    }

    /// <summary>A quiet, darker pluck on the chord tones in eighths, slightly loose in time and strength.</summary>
    static void AddArpeggio(double[] dry, double[] send, Rng rng, double barStart, int[] pad)
    {
        int[] order = { 0, 2, 1, 3, 2, 1, 3, 2 };
        for (int k = 0; k < order.Length; k++)
        {
            // Leave some eighths out so the figure breathes.
            if (k == 7 || (k == 5 && rng.Next() < 0.5)) continue;
            double when = barStart + k * 0.5 * Beat + rng.Range(-0.008, 0.008);
            double accent = k % 2 == 0 ? 1.0 : 0.75;
            AddPluck(dry, send, rng, when, Freq(pad[order[k]]), 0.075 * accent * rng.Range(0.85, 1.1), 0.9, 6, 0.7);
        }
    }
}
