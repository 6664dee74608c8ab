using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Tests.Save;

/// <summary>These tests change process-wide state (data directory, record instance), so they run alone.</summary>
[CollectionDefinition(Name)]
public class SaveCollection
{
    public const string Name = "Save files";
}

/// <summary>
/// A fresh temporary data directory with the progress record and its links cleared, and the log lines
/// captured. Disposing removes the directory and restores the defaults.
/// </summary>
public sealed class SaveSandbox : IDisposable
{
    public readonly string Dir;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public SaveSandbox()
    {
        Dir = Path.Combine(Path.GetTempPath(), "plorvex-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.FileEnabled = false;
        DataPaths.PersistentDataPath = Dir;
        resetStatics();
        Log.Message += capture;
    }

    public string SavePath => Path.Combine(Dir, SaveData.FileName);
    public string TempPath => Path.Combine(Dir, SaveData.TempFileName);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    public string[] AsideFiles(string? dir = null) =>
        Directory.GetFiles(dir ?? Dir, SaveData.UnreadablePrefix + "*").OrderBy(f => f, StringComparer.Ordinal).ToArray();

    /// <summary>A new directory under the sandbox (for the second storage directory).</summary>
    public string SubDir(string name)
    {
        string dir = Path.Combine(Dir, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    void capture(LogLevel level, string text)
    {
        lock (Lines) Lines.Add((level, text));
    }

    static void resetStatics()
    {
        DataStore.Instance = null;
        DataStore.ShowDialog = null;
        DataStore.GetLevelKeys = null;
        DataStore.OnResetAchievements = null;
        DataStore.OnResetCatalogue = null;
        StoragePath.InternalStorageProvider = null;
    }

    public void Dispose()
    {
        Log.Message -= capture;
        resetStatics();
        DataPaths.PersistentDataPath = null!;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
