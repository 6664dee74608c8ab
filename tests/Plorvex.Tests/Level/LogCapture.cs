using Plorvex.Engine;

namespace Plorvex.Tests.Level;

/// <summary>Collects the log lines that mention a given text while it is alive (tests run in parallel).</summary>
sealed class LogCapture : IDisposable
{
    readonly string m_filter;
    readonly List<(LogLevel Level, string Text)> m_lines = new();

    public LogCapture(string filter)
    {
        Log.FileEnabled = false;
        m_filter = filter;
        Log.Message += onMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (m_lines) return m_lines.ToList(); } }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    void onMessage(LogLevel level, string text)
    {
        if (!text.Contains(m_filter, StringComparison.Ordinal)) return;
        lock (m_lines) m_lines.Add((level, text));
    }

    public void Dispose() => Log.Message -= onMessage;
}
