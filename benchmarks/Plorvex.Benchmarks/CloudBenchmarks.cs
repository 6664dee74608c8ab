using BenchmarkDotNet.Attributes;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Benchmarks;

/// <summary>
/// Cloud sync of 297 levels' records (three collections): the start-up merge of the cloud copy into the
/// record, and one save into the sync folder, which reads, merges and atomically replaces the cloud file.
/// </summary>
[MemoryDiagnoser]
public class CloudBenchmarks
{
    CloudValues m_cloud = new();
    CloudValues m_local = new();
    string m_folder = "";

    static DataStore record(int seed)
    {
        var d = new DataStore { ShapeCount = 1000 + seed };
        for (int i = 1; i <= 297; i++)
        {
            string key = i.ToString();
            d.LevelsSolved[key] = 1 + (i + seed) % 3;
            d.LevelsMinShapeCount[key] = 1 + (i * 7 + seed) % 9;
            d.LevelsMinTime[key] = (i * 37 + seed) % 10000 / 100f;
        }
        return d;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        m_cloud = CloudApi.ToCloudValues(record(1));
        m_local = CloudApi.ToCloudValues(record(2));
        m_folder = Path.Combine(Path.GetTempPath(), "plorvex-bench-cloud-" + Guid.NewGuid().ToString("N"));
        CloudFile.Write(m_folder, m_cloud, CloudApi.Variables);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    [Benchmark]
    public DataStore StartUpMerge297()
    {
        DataStore d = record(2);
        CloudApi.MergeCloud(d, m_cloud.Texts[CloudApi.LevelsSolvedKey], m_cloud.Texts[CloudApi.LevelsMinShapeCountKey],
            m_cloud.Texts[CloudApi.LevelsMinTimeKey], m_cloud.Integers[CloudApi.ShapeCountKey]);
        return d;
    }

    [Benchmark]
    public bool SaveWithMerge297() => CloudFile.Write(m_folder, m_local, CloudApi.Variables);
}
