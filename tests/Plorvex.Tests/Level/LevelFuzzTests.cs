/*
 * Feeds randomly damaged level files to the game and counts how each one ends. Run takes the
 * shipped levels as a base, lets mutate spoil one, writes it to a file and starts it in a headless
 * scene, then plays some frames if it was accepted. Damage is done either to the stored text or,
 * through mutateJson, to the JSON inside, which is packed again so that it gets past decoding. One
 * scene and host serve all cases of a run, so what one level leaves behind meets the next. A short
 * run belongs to the normal tests and a long one to the soak tests.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Plorvex.Cli;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Save;
using Plorvex.Tests.Save;
using Xunit.Abstractions;

namespace Plorvex.Tests.Level;

/// <summary>
/// Damaged and hostile level files played through the real path (read from disk by the level
/// catalogue, restored into the game scene, simulated for a second): none throws, hangs or eats memory.
/// </summary>
[Collection(SaveCollection.Name)]
public sealed class LevelFuzzTests : IDisposable
{
    readonly SaveSandbox m_box = new();
    readonly ITestOutputHelper m_output;

    public LevelFuzzTests(ITestOutputHelper output) => m_output = output;

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// Loaded and Refused do not overlap, but a level that throws while playing counts under both
    /// Loaded and Crashes, and a slow case counts under Hangs as well. The counts can therefore add
    /// up to more than Cases.
    /// </summary>
    public sealed record Figures(int Cases, int Loaded, int Refused, int Crashes, int Hangs, double WorstMs, long WorstBytes, List<string> Failures)
    {
        public override string ToString() =>
            $"{Cases} level files: {Loaded} loaded and played, {Refused} refused, {Crashes} crashes, {Hangs} over the time budget; worst {WorstMs:0} ms, worst {WorstBytes / (1024 * 1024)} MB allocated";
    }

    // Generous: a hang detector on a shared machine, not a speed goal (the benchmarks hold those).
    const double s_budgetMs = 10_000;
    /// <summary>
    /// Compared with the total a case allocates on its thread, including memory already collected,
    /// not with what is live at one moment.
    /// </summary>
    const long s_budgetBytes = 512L * 1024 * 1024;
    const int s_framesPlayed = 60;

    /// <summary>
    /// The look-around parts keep the punctuation out of the match, so only the number is replaced.
    /// In {"x":0.1,"y":-2} it finds 0.1 and -2.
    /// </summary>
    static readonly Regex s_number = new(@"(?<=[:\[,])-?\d+(\.\d+)?(E[+-]?\d+)?(?=[,\]\}])", RegexOptions.Compiled);
    /// <summary>
    /// Holds both ends of the int range, 1e39 beyond the float range, 3.4e38 just inside it and the
    /// denormal 1e-45. A fraction or exponent may also land in a whole-number field.
    /// </summary>
    static readonly string[] s_hostileNumbers = { "1e30", "-1e30", "1e6", "-1e6", "0", "-1", "2147483647", "-2147483648", "1e39", "3.4e38", "1e-45", "999", "0.0001" };

    public static Figures Run(int cases, int seed, string dir)
    {
        // The same seed, case count and shipped levels repeat the same damage, so a failure can be
        // found again from its case number.
        var random = new Random(seed);
        string[] seeds = LevelListFile.Load().Ids.Select(id => Resources.LoadText(KestrumLevel.ResourcePath(id))!).ToArray();
        Scene scene = GameScene.Build();
        var host = new HeadlessHost(scene, 60f);
        string path = Path.Combine(dir, "fuzzed-level");
        int loaded = 0, refused = 0, crashes = 0, hangs = 0;
        double worstMs = 0;
        long worstBytes = 0;
        var failures = new List<string>();
        try
        {
            for (int i = 0; i < cases; i++)
            {
                string text = mutate(random, seeds[random.Next(seeds.Length)], out string kind);
                // Latin-1 writes each character from 0 to 255 as one byte, so the damage reaches
                // the disk as raw bytes and not as valid UTF-8 sequences.
                File.WriteAllText(path, text, Encoding.Latin1);
                // Taken after the file is written, so that only loading and playing are measured.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                try
                {
                    if (GameScene.StartLevelPath(path, out _))
                    {
                        // Counted before the frames run; an exception while playing adds a crash
                        // to the same case.
                        loaded++;
                        for (int f = 0; f < s_framesPlayed; f++) host.RunFrame();
                    }
                    else refused++;
                }
                catch (Exception e)
                {
                    // The run goes on after a crash. Only the first ten failures are described,
                    // but the counters include them all.
                    crashes++;
                    if (failures.Count < 10) failures.Add($"case {i} ({kind}): {e.GetType().Name}: {e.Message}");
                }
                double ms = clock.Elapsed.TotalMilliseconds;
                long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
                worstMs = Math.Max(worstMs, ms);
                worstBytes = Math.Max(worstBytes, used);
                // Checked once the case has ended, and for crashed and refused cases too.
                if (ms > s_budgetMs || used > s_budgetBytes)
                {
                    hangs++;
                    if (failures.Count < 10) failures.Add($"case {i} ({kind}): {ms:0} ms, {used / (1024 * 1024)} MB");
                }
            }
        }
        finally { scene.Clear(); }
        return new Figures(cases, loaded, refused, crashes, hangs, worstMs, worstBytes, failures);
    }

    /// <summary>
    /// Three of seven draws damage the stored text itself; the other four change the JSON and pack
    /// it again.
    /// </summary>
    static string mutate(Random random, string stored, out string kind)
    {
        switch (random.Next(7))
        {
            case 0:
                kind = "truncated";
                // The length kept runs from 0 to one less than the whole, so at least one
                // character is missing.
                return stored[..random.Next(stored.Length)];
            case 1:
            {
                kind = "characters changed";
                char[] chars = stored.ToCharArray();
                // Changes one to four places with characters from 32 to 255, so some lie outside
                // Base64 and some are valid but wrong.
                for (int k = 1 + random.Next(4); k > 0; k--) chars[random.Next(chars.Length)] = (char)random.Next(32, 256);
                return new string(chars);
            }
            case 2:
                kind = "random bytes";
                return new string(Enumerable.Range(0, random.Next(1, 4000)).Select(_ => (char)random.Next(0, 256)).ToArray());
            default:
            {
                string json = KestrumLevel.ToJson(KestrumLevel.LoadStoredText(stored)!);
                json = mutateJson(random, json, out kind);
                // If the changed JSON cannot be packed, for example because repeated objects make
                // it too long, the undamaged text is played instead.
                return Compress.TryCompressText(json, out byte[] packed, out _) ? Convert.ToBase64String(packed) : stored;
            }
        }
    }

    static string mutateJson(Random random, string json, out string kind)
    {
        switch (random.Next(4))
        {
            case 0:
            {
                kind = "hostile numbers";
                MatchCollection numbers = s_number.Matches(json);
                // Picks one to three numbers, drops double picks and works from the back.
                // Replacing 0 by 2147483647 moves all later text by nine places, so going forwards
                // would spoil the next index.
                var picks = Enumerable.Range(0, 1 + random.Next(3)).Select(_ => numbers[random.Next(numbers.Count)]).DistinctBy(m => m.Index).OrderByDescending(m => m.Index);
                foreach (Match m in picks) json = json[..m.Index] + s_hostileNumbers[random.Next(s_hostileNumbers.Length)] + json[(m.Index + m.Length)..];
                return json;
            }
            case 1:
            {
                kind = "objects repeated";
                // The searched text is 11 characters long, so start is the first character inside
                // the list. When it is not found, -1 + 11 gives 10, which the test below catches.
                int start = json.IndexOf("\"Objects\":[", StringComparison.Ordinal) + 11;
                // Relies on ToJson writing Pen straight after Objects.
                int end = json.IndexOf("],\"Pen\"", StringComparison.Ordinal);
                if (start < 11 || end < start) return json;
                string objects = json[start..end];
                // Two or three copies on top of each other; many more overlapping hinged rings bury the physics
                // in contacts (a known limit, see the soak figures), which no file bound catches yet.
                int times = 2 + random.Next(2);
                // Child indexes are copied unchanged, so the copies name objects of the first set,
                // which then have several owners.
                return json[..start] + string.Join(",", Enumerable.Repeat(objects, times)) + json[end..];
            }
            case 2:
            {
                kind = "scribbled outline";
                int at = json.IndexOf("\"Points\":[", StringComparison.Ordinal);
                if (at < 0) return json;
                // Points hold no brackets of their own, so the next closing bracket ends the list.
                int close = json.IndexOf(']', at);
                int count = 3 + random.Next(600);
                // 3 to 602 points on whole coordinates from -20 to 19, so crossings and points
                // that coincide are common.
                string pts = string.Join(",", Enumerable.Range(0, count).Select(_ => $"{{\"x\":{random.Next(-20, 20)},\"y\":{random.Next(-20, 20)}}}"));
                return json[..(at + 10)] + pts + json[close..];
            }
            default:
            {
                kind = "children rewired";
                // About one list in three gets a single child from -2 to 39, which may be
                // negative, past the end, the object itself or part of a loop. The others are
                // emptied.
                return Regex.Replace(json, "\"Children\":\\[[^\\]]*\\]", _ => random.Next(3) == 0 ? $"\"Children\":[{random.Next(-2, 40)}]" : "\"Children\":[]");
            }
        }
    }

    [Fact]
    public void DamagedLevelFilesNeitherCrashNorHang()
    {
        Figures figures = Run(400, seed: 15, m_box.Dir);
        m_output.WriteLine(figures.ToString());
        Assert.Empty(figures.Failures);
        Assert.True(figures.Loaded > 40 && figures.Refused > 40, figures.ToString());   // both paths are reached
    }

    [SoakFact]
    [Trait("Category", "Soak")]
    public void TenThousandLevelFiles()
    {
        Figures figures = Run(10_000, seed: 10_000, m_box.Dir);
        m_output.WriteLine(figures.ToString());
        // Appends, so the figures of several soak runs collect in one file.
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "plorvex-fuzz-figures.txt"), figures + Environment.NewLine);
        Assert.Empty(figures.Failures);
    }
}
