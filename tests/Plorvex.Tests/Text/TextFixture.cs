using Plorvex.Engine;
using Plorvex.Text;

namespace Plorvex.Tests.Text;

/// <summary>The text library is process-wide state: its tests run one class at a time.</summary>
[CollectionDefinition("TextLibrary")]
public sealed class TextLibraryCollection { }

public abstract class TextLibraryTestBase : IDisposable
{
    protected readonly List<string> Warnings = new();
    readonly Action<LogLevel, string> m_listener;

    protected TextLibraryTestBase()
    {
        Log.FileEnabled = false;
        TextLibrary.Reset();
        m_listener = (level, message) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(message); };
        Log.Message += m_listener;
    }

    /// <summary>A started library whose device reports the given language.</summary>
    protected static TextLibrary Start(SystemLanguage device = SystemLanguage.English)
    {
        var library = new TextLibrary { ReadDeviceLanguage = () => device };
        Assert.True(library.Initialize());
        return library;
    }

    public void Dispose()
    {
        Log.Message -= m_listener;
        TextLibrary.Reset();
    }
}
