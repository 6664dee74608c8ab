/*
 * Kills child processes in the middle of saving and compares the file left behind with the lines
 * the child printed. Run starts the worker threads, hands out kills through one shared counter and
 * adds up the outcomes; cycle does a single start, kill and check. A worker has its own directory,
 * and the counter found there by one cycle is the value the next child must report as loaded.
 * Cycles in a worker therefore form a chain, which ends at the first failure because the state of
 * the file is no longer known.
 */
using Plorvex.Cli;
using System.Diagnostics;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

/// <summary>
/// Kills child processes that save in a loop ("save-crash-loop") at random moments and checks, after every
/// kill, that the save file is byte for byte the last save the child reported complete or the one it was
/// writing. The next child starts from that file, so each kill also tests loading after a crash.
/// </summary>
internal static class CrashHarness
{
    /// <summary>
    /// A failed cycle adds one to Losses and one line to Failures but nothing to the three outcome
    /// counts. Those counts can overlap: a kill during the first save may raise both TempLeftBehind
    /// and NoSaveYet.
    /// </summary>
    public sealed record Figures(
        int Kills, int Losses, long SavesCompleted, int KilledAfterRenameBeforeReport, int TempLeftBehind,
        int NoSaveYet, TimeSpan Elapsed, List<string> Failures)
    {
        /// <summary>
        /// The time per kill is wall time divided by the kills of all workers together, so it falls
        /// as workers are added.
        /// </summary>
        public override string ToString() =>
            $"{Kills} kills in {Elapsed.TotalSeconds:F1} s ({Elapsed.TotalMilliseconds / Math.Max(1, Kills):F0} ms a kill): " +
            $"{Losses} losses, {SavesCompleted} saves completed, {TempLeftBehind} kills left a temporary file (mid-write), " +
            $"{KilledAfterRenameBeforeReport} found the in-flight save already in place, {NoSaveYet} before any save existed";
    }

    public static Figures Run(int kills, int workers, int seed)
    {
        string root = Path.Combine(Path.GetTempPath(), "plorvex-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var failures = new List<string>();
        int started = 0, losses = 0, inFlight = 0, tempLeft = 0, noSave = 0;
        long saves = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
            {
                string dir = Path.Combine(root, "w" + w);
                Directory.CreateDirectory(dir);
                // Random is not safe to share between threads, so each worker seeds its own.
                var random = new Random(seed + w);
                int verified = 0;   // the counter of the save file as last checked
                // The increment takes a ticket before the cycle runs. Workers also draw the
                // tickets that end their loops, so 10 kills with 4 workers can leave started at
                // 14; the result is capped for that reason.
                while (Interlocked.Increment(ref started) <= kills)
                {
                    Cycle c;
                    // An exception that escaped a thread would end the whole test process, so it
                    // is recorded as a loss instead.
                    try { c = cycle(dir, random, verified); }
                    catch (Exception e) { lock (failures) failures.Add($"worker {w}: {e.Message}"); Interlocked.Increment(ref losses); return; }
                    Interlocked.Add(ref saves, c.Completed);
                    if (c.Failure != null) { lock (failures) failures.Add($"worker {w}: {c.Failure}"); Interlocked.Increment(ref losses); return; }
                    // The file is one ahead of the last report: the child printed "done 7", say,
                    // but the file already holds save 8.
                    if (c.Found == c.LastDone + 1) Interlocked.Increment(ref inFlight);
                    if (c.TempLeft) Interlocked.Increment(ref tempLeft);
                    if (c.Found == 0) Interlocked.Increment(ref noSave);
                    verified = c.Found;
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return new Figures(Math.Min(started, kills), losses, saves, inFlight, tempLeft, noSave, clock.Elapsed, failures);
    }

    /// <summary>
    /// Found is the counter proved to be in the file, 0 when there is no file yet, and normally -1
    /// on failure.
    /// </summary>
    sealed record Cycle(int LastDone, int Found, int Completed, bool TempLeft, string? Failure);

    static Cycle cycle(string dir, Random random, int verified)
    {
        var lines = new List<string>();
        using var startSeen = new ManualResetEventSlim();
        var info = new ProcessStartInfo(dotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(SaveData).Assembly.Location);
        info.ArgumentList.Add(SaveCrashLoop.Command);
        info.ArgumentList.Add(dir);
        using var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            // Any line other than "done" ends the wait, so an error message from the child is
            // reported at once rather than after the timeout.
            if (!e.Data.StartsWith("done", StringComparison.Ordinal)) startSeen.Set();
        };
        // The error stream is read and dropped, since a full pipe would block the child.
        child.ErrorDataReceived += (_, _) => { };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!startSeen.Wait(TimeSpan.FromSeconds(30)))
        {
            child.Kill();
            return new Cycle(verified, -1, 0, false, "the child did not start");
        }

        // Kill at a random moment within the first ~40 saves, spinning for sub-millisecond spread.
        long until = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * 0.02 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
        try { child.Kill(); } catch (InvalidOperationException) { /* it ended on its own */ }
        // Without a timeout this also waits for the redirected output to end, so no "done" line is
        // missing from the copy below.
        child.WaitForExit();

        string[] output;
        lock (lines) output = lines.ToArray();
        string first = output[0];
        if (!first.StartsWith("start ", StringComparison.Ordinal)) return new Cycle(verified, -1, 0, false, "child said: " + first);
        int start = int.Parse(first[6..]);
        if (start != verified) return new Cycle(verified, start, 0, false, $"the child loaded counter {start}, the file held {verified}");
        int[] done = output.Skip(1).Where(l => l.StartsWith("done ", StringComparison.Ordinal)).Select(l => int.Parse(l[5..])).ToArray();
        string? bad = output.Skip(1).FirstOrDefault(l => !l.StartsWith("done ", StringComparison.Ordinal));
        if (bad != null) return new Cycle(verified, -1, done.Length, false, "child said: " + bad);
        // With no save reported, the file should still hold what the child loaded.
        int lastDone = done.Length > 0 ? done[^1] : start;

        string savePath = Path.Combine(dir, SaveData.FileName);
        bool tempLeft = File.Exists(Path.Combine(dir, SaveData.TempFileName));
        if (Directory.GetFiles(dir, SaveData.UnreadablePrefix + "*").Length > 0)
            return new Cycle(lastDone, -1, done.Length, tempLeft, "a save file was found unreadable");
        if (!File.Exists(savePath))
        {
            // A missing file is acceptable only while no save has ever been reported complete.
            return lastDone == 0
                ? new Cycle(0, 0, 0, tempLeft, null)
                : new Cycle(lastDone, -1, done.Length, tempLeft, $"the save file is gone after save {lastDone}");
        }

        byte[] file = File.ReadAllBytes(savePath);
        foreach (int candidate in new[] { lastDone, lastDone + 1 })
        {
            if (candidate > 0 && file.AsSpan().SequenceEqual(SaveData.ToBytes(SaveCrashLoop.MakeRecord(candidate))))
                return new Cycle(lastDone, candidate, done.Length, tempLeft, null);
        }
        // The outcome is already a failure here; parsing only supplies the message.
        DataStore? found = SaveData.Parse(file, new ReadReport(), out string? why);
        return new Cycle(lastDone, -1, done.Length, tempLeft,
            $"after save {lastDone} the file holds {(found == null ? "no record (" + why + ")" : "counter " + found.ShapeCount)}, {file.Length} bytes");
    }

    internal static string dotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
