/*
 * Runs one thread per writer, and each thread repeats a cycle: start a child process, wait for its
 * first output line, kill it within about 30 ms, then compare what it printed with the cloud file.
 * The threads draw on one shared budget of kills. The level count a cycle finds is passed to that
 * writer's next cycle as the least its child must find at start. A writer's thread ends at its
 * first failure while the others go on, and Run gathers the totals after all have ended.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Plorvex.Cli;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

/// <summary>
/// Kills child processes that write the cloud copy in a loop ("cloud-crash-loop") at random moments,
/// several writers sharing each sync folder, and checks after every kill that the cloud file reads back
/// whole with every level the killed writer reported written. The next child of that writer starts
/// from the folder, so each kill also tests reading after a crash.
/// </summary>
internal static class CloudCrashHarness
{
    /// <summary>
    /// Losses equals the number of entries in Failures, and a writer adds at most one, since its
    /// thread stops there. Kills counts the cycles begun, up to the number asked for.
    /// </summary>
    public sealed record Figures(int Kills, int Losses, long WritesCompleted, int TempLeftBehind, TimeSpan Elapsed, List<string> Failures)
    {
        public override string ToString() =>
            $"{Kills} kills in {Elapsed.TotalSeconds:F1} s: {Losses} losses, {WritesCompleted} writes completed, " +
            $"{TempLeftBehind} kills left a temporary file (mid-write)";
    }

    public static Figures Run(int kills, int folders, int writersPerFolder, int seed)
    {
        string root = Path.Combine(Path.GetTempPath(), "plorvex-cloudcrash-" + Guid.NewGuid().ToString("N"));
        var failures = new List<string>();
        int started = 0, losses = 0, tempLeft = 0;
        long writes = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            var threads = new List<Thread>();
            for (int f = 0; f < folders; f++)
            {
                string dir = Path.Combine(root, "sync" + f);
                Directory.CreateDirectory(dir);
                for (int w = 1; w <= writersPerFolder; w++)
                {
                    // The thread's lambda would otherwise capture the loop variable w itself,
                    // which goes on changing before the threads start.
                    int writer = w;
                    // Gives each writer its own sequence of delays: seed 17, folder 1, writer 2
                    // uses 119. Seeds stay distinct up to 100 writers per folder.
                    var random = new Random(seed + f * 100 + w);
                    threads.Add(new Thread(() =>
                    {
                        int verified = 0;
                        // Each pass takes one ticket from the shared counter. A thread that ends
                        // this way has counted once too often, so 200 kills with four writers can
                        // leave started at 204; hence the Math.Min below.
                        while (Interlocked.Increment(ref started) <= kills)
                        {
                            Cycle c = cycle(dir, writer, random, verified);
                            Interlocked.Add(ref writes, c.Completed);
                            if (c.TempLeft) Interlocked.Increment(ref tempLeft);
                            if (c.Failure != null)
                            {
                                lock (failures) failures.Add($"{Path.GetFileName(dir)} writer {writer}: {c.Failure}");
                                Interlocked.Increment(ref losses);
                                return;
                            }
                            verified = c.Found;
                        }
                    }));
                }
            }
            threads.ForEach(t => t.Start());
            // The folders are deleted only after every thread has ended, so no child loses its
            // folder while running.
            threads.ForEach(t => t.Join());
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return new Figures(Math.Min(started, kills), losses, writes, tempLeft, clock.Elapsed, failures);
    }

    /// <summary>
    /// Found is the least the next child of this writer must report at start. A null Failure means
    /// that the cycle passed.
    /// </summary>
    sealed record Cycle(int Found, int Completed, bool TempLeft, string? Failure);

    static Cycle cycle(string dir, int writer, Random random, int verified)
    {
        var lines = new List<string>();
        using var startSeen = new ManualResetEventSlim();
        var info = new ProcessStartInfo(CrashHarness.dotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(CloudFile).Assembly.Location);
        info.ArgumentList.Add(CloudCrashLoop.Command);
        info.ArgumentList.Add(dir);
        info.ArgumentList.Add("--writer");
        info.ArgumentList.Add(writer.ToString());
        using var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            startSeen.Set();
        };
        // Nothing is done with the error output, but it must be read, or a child that fills the
        // pipe would block.
        child.ErrorDataReceived += (_, _) => { };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!startSeen.Wait(TimeSpan.FromSeconds(30))) { child.Kill(); return new Cycle(verified, 0, false, "the child did not start"); }

        // A random delay of 0 to 30 ms after the first line. It spins because a sleep is too
        // coarse for such short times.
        long until = Stopwatch.GetTimestamp() + (long)(random.NextDouble() * 0.03 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
        try { child.Kill(); } catch (InvalidOperationException) { }
        // Without a timeout this also waits until the redirected output has been read to its end,
        // so lines is complete below.
        child.WaitForExit();

        string[] output;
        lock (lines) output = lines.ToArray();
        if (!output[0].StartsWith("start ", StringComparison.Ordinal)) return new Cycle(verified, 0, false, "child said: " + output[0]);
        int start = int.Parse(output[0][6..]);
        // A child that starts with fewer levels than the last cycle verified has lost data between
        // the two.
        if (start < verified) return new Cycle(verified, 0, false, $"the child found {start} levels, {verified} were verified");
        int[] done = output.Skip(1).Where(l => l.StartsWith("done ", StringComparison.Ordinal)).Select(l => int.Parse(l[5..])).ToArray();
        string? bad = output.Skip(1).FirstOrDefault(l => !l.StartsWith("done ", StringComparison.Ordinal));
        if (bad != null) return new Cycle(verified, done.Length, false, "child said: " + bad);
        // A child killed before its first "done" line must still leave the levels it started with.
        int lastDone = done.Length > 0 ? done[^1] : start;
        bool tempLeft = File.Exists(Path.Combine(dir, CloudFile.TempFileName));

        if (Directory.GetFiles(dir, CloudFile.UnreadablePrefix + "*").Length > 0) return new Cycle(lastDone, done.Length, tempLeft, "a cloud file was found unreadable");
        // The other writer of the folder may be renaming at this very moment: the read must still see a whole file.
        int found;
        try { found = solvedRun(File.ReadAllBytes(Path.Combine(dir, CloudFile.FileName)), writer); }
        catch (Exception e) { return new Cycle(lastDone, done.Length, tempLeft, "the cloud file cannot be read: " + e.Message); }
        // Only too few levels is a loss. After "done 12" the file may already hold 13, because the
        // kill can fall between the write and its line; 11 would be a failure.
        if (found < lastDone) return new Cycle(found, done.Length, tempLeft, $"after write {lastDone} the cloud file has only {found} of this writer's levels");
        return new Cycle(found, done.Length, tempLeft, null);
    }

    /// <summary>
    /// Unpacks base64, then UTF-8, then the JSON dictionary, and returns how many levels the writer
    /// has without a gap. Levels 1 to 5 and 7 give a run of 5 but a highest of 7, so it throws, and
    /// cycle turns that into a failure.
    /// </summary>
    static int solvedRun(byte[] file, int writer)
    {
        using JsonDocument doc = JsonDocument.Parse(file);
        string json = Encoding.UTF8.GetString(Convert.FromBase64String(doc.RootElement.GetProperty(CloudApi.LevelsSolvedKey).GetString()!));
        var solved = new SerializableDictionaryStringInt();
        if (!solved.LoadJson(json)) throw new InvalidDataException("LevelsSolved is not a dictionary");
        int run = CloudCrashLoop.SolvedRun(solved, writer, out int highest);
        if (highest != run) throw new InvalidDataException($"levels 1 to {run} then a gap up to {highest}");
        return run;
    }
}
