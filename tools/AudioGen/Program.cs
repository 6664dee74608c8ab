namespace Plorvex.Tools.AudioGen;

/// <summary>
/// Synthesises every sound clip of the game into WAV files. The same seed always gives the same
/// files, so the clips can be regenerated after a change here and reviewed as a diff of sizes and stats.
/// Usage: AudioGen [output folder]   (default: src/Plorvex/assets/audio of the enclosing repository)
/// </summary>
public static class Program
{
    const ulong Seed = 0x504C4F52564558UL;

    public static int Main(string[] args)
    {
        string? outDir = args.Length > 0 ? args[0] : DefaultOutput();
        if (outDir == null)
        {
            Console.Error.WriteLine("AudioGen: cannot find Plorvex.slnx above the current folder; pass the output folder as an argument.");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(outDir);
            var clips = new (string Name, int Rate, Func<Rng, double[]> Make)[]
            {
                ("music-1", MusicSynth.SampleRate, MusicSynth.Render),
                ("camera-shutter", EffectSynth.SampleRate, EffectSynth.CameraShutter),
                ("click-1", EffectSynth.SampleRate, EffectSynth.Click),
                ("click-2", EffectSynth.SampleRate, EffectSynth.Click2),
                ("shatter-1", EffectSynth.SampleRate, r => EffectSynth.Shatter(r, EffectSynth.Glass)),
                ("shatter-2", EffectSynth.SampleRate, r => EffectSynth.Shatter(r, EffectSynth.LightGlass)),
                ("collision", EffectSynth.SampleRate, EffectSynth.Collision),
                ("explosion", EffectSynth.SampleRate, EffectSynth.Explosion),
                ("gong", EffectSynth.SampleRate, EffectSynth.Gong),
                ("blip", EffectSynth.SampleRate, EffectSynth.Blip),
            };
            long total = 0;
            for (int i = 0; i < clips.Length; i++)
            {
                var (name, rate, make) = clips[i];
                // Each clip has its own stream, so changing one clip leaves the others byte-identical.
                var rng = new Rng(Seed + (ulong)i * 0x1000193UL);
                double[] x = make(rng);
                short[] pcm = Wav.Quantize(x, rng);
                string path = Path.Combine(outDir, name + ".wav");
                Wav.Write(path, pcm, rate);
                long bytes = new FileInfo(path).Length;
                total += bytes;
                Console.WriteLine($"{name,-15} {x.Length / (double)rate,6:F2} s  {rate,5} Hz  peak {Dsp.Db(Dsp.Peak(x)),6:F1} dBFS  " +
                    $"rms {Dsp.Db(Dsp.Rms(x)),6:F1} dBFS  {bytes / 1024.0,7:F0} KiB" + (i == 0 ? $"  seam step {SeamRatio(pcm):F2}x median" : ""));
            }
            Console.WriteLine($"total {total / 1048576.0:F2} MiB in {outDir}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"AudioGen: cannot write to \"{outDir}\": {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The jump from the last sample back to the first, against the typical jump between neighbours:
    /// near 1 when the loop joins smoothly, far above it for a click.
    /// </summary>
    static double SeamRatio(short[] pcm)
    {
        var steps = new double[pcm.Length - 1];
        for (int i = 1; i < pcm.Length; i++) steps[i - 1] = Math.Abs(pcm[i] - pcm[i - 1]);
        Array.Sort(steps);
        double median = Math.Max(1, steps[steps.Length / 2]);
        return Math.Abs(pcm[0] - pcm[^1]) / median;
    }

    static string? DefaultOutput()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Plorvex.slnx")))
                return Path.Combine(dir.FullName, "src", "Plorvex", "assets", "audio");
        return null;
    }
}
