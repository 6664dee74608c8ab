/*
 * Splits the loading of a stored level into Base64 decoding, LZF decompression and JSON parsing,
 * and times each beside the whole. Setup builds a level in memory, stores it with ToStoredText and
 * undoes the stages one by one, so each benchmark starts from the output of the stage before it.
 * The level is generated from a fixed seed, so its content does not vary between runs on the same
 * runtime.
 */
using BenchmarkDotNet.Attributes;
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Benchmarks;

/// <summary>Reading a small level file: Base64, then LZF, then JSON, each alone and all together.</summary>
[MemoryDiagnoser]
public class LevelFileBenchmarks
{
    string m_stored = "";
    byte[] m_packed = Array.Empty<byte>();
    string m_json = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        m_stored = KestrumLevel.ToStoredText(smallLevel())!;
        m_packed = Convert.FromBase64String(m_stored);
        Compress.TryDecompressText(m_packed, out m_json, out _);
        Console.WriteLine($"// small level: {m_json.Length} bytes of JSON, {m_packed.Length} compressed, {m_stored.Length} stored");
    }

    /// <summary>Twelve walls and blocks of 4 to 16 points, one hinged gear with two children, a 60-point hint.</summary>
    static KestrumLevel smallLevel()
    {
        var rng = new Random(57);
        var level = new KestrumLevel { Id = 57, Key = "bench", Pen = 1, Gold = 1, Silver = 2, Hint = new KestrumHint() };
        for (int i = 0; i < 12; i++)
        {
            var o = new KestrumObject
            {
                Position = new(rng.NextSingle() * 40 - 20, rng.NextSingle() * 70 - 35),
                Scale = new(1, 1),
                Rotation = rng.NextSingle() * 360,
                Material = rng.Next(6),
            };
            // Point counts cycle through 4, 8, 12 and 16, so object 6 gets 4 + 4 × 2 = 12, spread
            // around an ellipse.
            int n = 4 + 4 * (i % 4);
            for (int p = 0; p < n; p++)
            {
                float a = p * MathF.Tau / n;
                o.Points.Add(new(MathF.Cos(a) * 3.2f, MathF.Sin(a) * 1.7f));
            }
            level.Objects.Add(o);
        }
        level.Objects[0].HasJoint = true;
        level.Objects[0].GearSpeed = 45;
        level.Objects[0].Children.AddRange(new[] { 1, 2 });
        for (int p = 0; p < 60; p++)
        {
            // The first point is the start and the last the end, with 58 ordinary points between.
            // Point 59 lies at x = 24.25 and has time 59 / 30, about 1.97.
            var type = p == 0 ? HintPointType.Start : p == 59 ? HintPointType.End : HintPointType.Point;
            level.Hint.Points.Add(new HintPoint { Position = new(p * 0.75f - 20, MathF.Sin(p * 0.2f) * 5), Time = p / 30f, PointType = type });
        }
        return level;
    }

    [Benchmark]
    public byte[] Base64Decode() => Convert.FromBase64String(m_stored);

    [Benchmark]
    public string? LzfDecompress()
    {
        Compress.TryDecompressText(m_packed, out string text, out _);
        return text;
    }

    [Benchmark]
    public KestrumLevel? JsonParse() => KestrumLevel.FromJson(m_json);

    [Benchmark(Baseline = true)]
    public KestrumLevel? LoadStoredText() => KestrumLevel.LoadStoredText(m_stored, "bench");
}
