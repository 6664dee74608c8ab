/// <summary>
/// Hands the command line to BenchmarkDotNet, which selects the benchmarks to run.
/// </summary>
public static class P { public static void Main(string[] a) => BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(P).Assembly).Run(a); }
