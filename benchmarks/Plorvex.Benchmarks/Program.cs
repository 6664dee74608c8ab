/*
 * Sends a leading frame-bytes argument to the allocation report, anything else to
 * BenchmarkDotNet's switcher.
 */
using Plorvex.Benchmarks;

public static class P
{
    public static int Main(string[] a)
    {
        if (a.Length > 0 && a[0] == FrameBytes.Command) return FrameBytes.Run(a[1..]);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(P).Assembly).Run(a);
        return 0;
    }
}
