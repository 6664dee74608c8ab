/*
 * Damages serialised save records at random and checks how SaveData.Load and SaveData.Save cope.
 * Both tests turn a few records into bytes, pass a randomly chosen one through mutate and hand the
 * result to loadOnce, which writes it as the save, loads it, sorts the outcome into record,
 * partial or none, and checks a save and reload. The cases of one test share a sandbox directory,
 * so loadOnce must empty it first. The random generators have fixed seeds, so a case number in a
 * failure message leads back to the same damage on the next run.
 */
using Plorvex.Cli;
using System.Text;
using System.Text.RegularExpressions;
using Plorvex.Save;
using Xunit.Abstractions;

namespace Plorvex.Tests.Save;

/// <summary>
/// Damaged save files of many kinds never crash loading: each gives a record, or nothing with a warning,
/// and whatever could not be read in full is kept aside byte for byte.
/// </summary>
[Collection(SaveCollection.Name)]
public sealed class SaveFuzzTests : IDisposable
{
    readonly SaveSandbox m_box = new();
    readonly ITestOutputHelper m_output;

    public SaveFuzzTests(ITestOutputHelper output) => m_output = output;

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// Matches a scalar only when punctuation touches it on both sides, so it counts on JSON
    /// without spaces. In {"a":12,"b":"x"} it finds 12 and "x" but not the names, because a colon
    /// follows them.
    /// </summary>
    static readonly Regex s_value = new(@"(?<=[:\[,])(true|false|-?\d+(\.\d+)?(E[+-]?\d+)?|""[^""]*"")(?=[,\]\}])", RegexOptions.Compiled);
    static readonly Regex s_number = new(@"(?<=[:\[,])-?\d+(\.\d+)?(?=[,\]\}])", RegexOptions.Compiled);
    static readonly Regex s_string = new(@"(?<=[:\[,])""[^""]*""(?=[,\]\}])", RegexOptions.Compiled);
    static readonly byte[] s_bom = { 0xEF, 0xBB, 0xBF };

    static readonly string[] s_wrongTypes = { "\"text\"", "[]", "{}", "null", "true", "1.5", "-7", "[1,2]", "{\"keys\":1}" };
    /// <summary>
    /// Some values pass a limit by one step, others by far: 2147483648 is one above int.MaxValue,
    /// 3.4028236E+38 is just over float.MaxValue, 1e999 is beyond double, and 1e-999 is so small
    /// that a double rounds it to zero.
    /// </summary>
    static readonly string[] s_hugeNumbers = { "1e999", "-1e999", "99999999999999999999", "2147483648", "-2147483649", "1" + new string('0', 400), "3.4028236E+38", "1e-999" };

    [Fact]
    public void TwoThousandDamagedFilesNeverCrashLoad()
    {
        var random = new Random(20_240_611);
        byte[][] seeds =
        {
            SaveData.ToBytes(DataStoreTests.FullRecord()),
            SaveData.ToBytes(SaveCrashLoop.MakeRecord(150)),
            SaveData.ToBytes(new DataStore()),
        };
        // The keys must equal the strings loadOnce returns, since incrementing a missing key
        // throws.
        var outcomes = new Dictionary<string, int> { ["record"] = 0, ["partial"] = 0, ["none"] = 0 };

        for (int i = 0; i < 2000; i++)
        {
            byte[] seed = seeds[random.Next(seeds.Length)];
            byte[] file = mutate(random, seed, out string kind);
            if (random.Next(4) == 0)
            {
                file = mutate(random, file, out string second);
                kind += " + " + second;
            }

            string outcome = loadOnce(file, $"case {i} ({kind})");
            outcomes[outcome]++;
        }

        m_output.WriteLine(string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}")));
        // The mix must reach every path, or the mutations have stopped doing their work.
        Assert.All(outcomes, o => Assert.True(o.Value > 50, $"{o.Key}: {o.Value}"));
    }

    /// <summary>
    /// A failing case is caught and counted here instead of ending the test, so one run reports how
    /// many failed and the worst cost.
    /// </summary>
    [SoakFact]
    [Trait("Category", "Soak")]
    public void TenThousandDamagedSaves()
    {
        var random = new Random(10_000);
        byte[][] seeds = { SaveData.ToBytes(DataStoreTests.FullRecord()), SaveData.ToBytes(SaveCrashLoop.MakeRecord(150)), SaveData.ToBytes(new DataStore()) };
        double worstMs = 0;
        long worstBytes = 0;
        int crashes = 0, slow = 0;
        for (int i = 0; i < 10_000; i++)
        {
            byte[] file = mutate(random, seeds[random.Next(seeds.Length)], out string kind);
            // The figures cover the whole of loadOnce, with its checks and second load, not just
            // the first Load. The byte counter sees only allocations made on this thread.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try { loadOnce(file, $"case {i} ({kind})"); }
            catch (Exception e) { crashes++; m_output.WriteLine($"case {i} ({kind}): {e.Message}"); }
            double ms = clock.Elapsed.TotalMilliseconds;
            if (ms > 2000) slow++;
            worstMs = Math.Max(worstMs, ms);
            worstBytes = Math.Max(worstBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        string figures = $"10000 save files: {crashes} crashes or wrong outcomes, {slow} over 2 s; worst {worstMs:0} ms, worst {worstBytes / (1024 * 1024)} MB allocated";
        m_output.WriteLine(figures);
        // Written before the assertion, so a failing run leaves its figures too.
        File.AppendAllText(Path.Combine(Path.GetTempPath(), "plorvex-fuzz-figures.txt"), figures + Environment.NewLine);
        Assert.Equal(0, crashes + slow);
    }

    string loadOnce(byte[] file, string label)
    {
        // The previous case ended with a save. A file left from it could serve as a fallback for
        // this one or add to the count of files kept aside.
        foreach (string f in Directory.GetFiles(m_box.Dir)) File.Delete(f);
        lock (m_box.Lines) m_box.Lines.Clear();
        File.WriteAllBytes(m_box.SavePath, file);

        DataStore? loaded;
        try { loaded = SaveData.Load(); }
        catch (Exception e) { throw new Xunit.Sdk.XunitException($"{label}: Load threw {e}"); }

        string[] aside = m_box.AsideFiles();
        string[] warnings = m_box.Warnings.ToArray();
        string outcome;
        if (loaded == null)
        {
            // With no record, the save must be gone from its place and its exact bytes must
            // survive in a single aside file that a warning names by full path.
            outcome = "none";
            Assert.False(File.Exists(m_box.SavePath), label);
            Assert.True(aside.Length == 1, $"{label}: {aside.Length} files kept aside");
            Assert.Equal(file, File.ReadAllBytes(aside[0]));
            Assert.True(warnings.Any(w => w.Contains(aside[0])), $"{label}: no warning names {aside[0]}");
        }
        else if (warnings.Length > 0)
        {
            // A record that comes with a warning leaves the save where it was, so the aside file
            // is a second copy of the same bytes.
            outcome = "partial";
            Assert.True(aside.Length == 1, $"{label}: {aside.Length} files kept aside");
            Assert.Equal(file, File.ReadAllBytes(aside[0]));
            Assert.Equal(file, File.ReadAllBytes(m_box.SavePath));
        }
        else
        {
            outcome = "record";
            Assert.True(aside.Length == 0, $"{label}: a readable file was kept aside");
        }

        // Whatever was loaded can be saved and comes back the same.
        DataStore record = loaded ?? new DataStore();
        Assert.True(SaveData.Save(record), label);
        DataStore again = SaveData.Load()!;
        // Comparing serialised bytes covers whatever ToBytes writes without needing equality on
        // DataStore.
        Assert.Equal(SaveData.ToBytes(record), SaveData.ToBytes(again));
        return outcome;
    }

    static byte[] mutate(Random random, byte[] seed, out string kind)
    {
        switch (random.Next(8))
        {
            case 0:
                kind = "truncated";
                // The new length is at most one less than the old, and a draw of zero gives an
                // empty file.
                return seed[..random.Next(seed.Length)];
            case 1:
            {
                kind = "bit flips";
                // The seeds are reused by later cases, so the flips go into a copy.
                byte[] copy = (byte[])seed.Clone();
                int flips = 1 + random.Next(5);
                for (int f = 0; f < flips; f++) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                return copy;
            }
            case 2:
                kind = "wrong type";
                return replaceOne(random, seed, s_value, s_wrongTypes[random.Next(s_wrongTypes.Length)]);
            case 3:
                kind = "huge number";
                return replaceOne(random, seed, s_number, s_hugeNumbers[random.Next(s_hugeNumbers.Length)]);
            case 4:
            {
                kind = "deep nesting";
                // Half the draws nest 10 to 59 levels, the rest 60 to 5059.
                int depth = random.Next(2) == 0 ? 10 + random.Next(50) : 60 + random.Next(5000);
                string deep = new string('[', depth) + "1" + new string(']', depth);
                // A depth of 2 gives [[1]] or, half the time, {"a":{"a":1}}.
                if (random.Next(2) == 0) deep = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                return replaceOne(random, seed, s_value, deep);
            }
            case 5:
            {
                kind = "invalid UTF-8";
                string text = Encoding.UTF8.GetString(seed, 3, seed.Length - 3);
                MatchCollection strings = s_string.Matches(text);
                // One past the match index is just inside the opening quote, so the junk lands
                // within a string value.
                int at = strings.Count > 0 ? strings[random.Next(strings.Count)].Index + 1 : random.Next(text.Length);
                byte[] prefix = s_bom.Concat(Encoding.UTF8.GetBytes(text[..at])).ToArray();
                // One to three bytes from 0x80 to 0xFF, none of which is valid UTF-8 standing
                // alone.
                byte[] junk = Enumerable.Range(0, 1 + random.Next(3)).Select(_ => (byte)(0x80 + random.Next(0x80))).ToArray();
                return prefix.Concat(junk).Concat(Encoding.UTF8.GetBytes(text[at..])).ToArray();
            }
            case 6:
                kind = "byte-order mark missing";
                return seed[3..];
            default:
                kind = "byte-order mark repeated";
                return Enumerable.Repeat(s_bom, 1 + random.Next(4)).SelectMany(b => b).Concat(seed).ToArray();
        }
    }

    /// <summary>
    /// Swaps one randomly chosen match for the replacement: {"a":12} with null becomes {"a":null}.
    /// Without a match the seed array itself is returned, unchanged. Decoding keeps a leading
    /// byte-order mark as a character, so encoding writes it back.
    /// </summary>
    static byte[] replaceOne(Random random, byte[] seed, Regex pattern, string replacement)
    {
        string text = Encoding.UTF8.GetString(seed);
        MatchCollection matches = pattern.Matches(text);
        if (matches.Count == 0) return seed;
        Match m = matches[random.Next(matches.Count)];
        return Encoding.UTF8.GetBytes(text[..m.Index] + replacement + text[(m.Index + m.Length)..]);
    }
}
