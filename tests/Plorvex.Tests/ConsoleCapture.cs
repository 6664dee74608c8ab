using System.Text;

namespace Plorvex.Tests;

/// <summary>
/// What the code under test prints, kept per test: the console's writers are replaced once by ones that
/// send each async flow's text to its own capture (or on to the real console), so tests that read what a
/// command printed run in parallel with tests that log.
/// </summary>
static class ConsoleCapture
{
    static readonly AsyncLocal<TextWriter?> s_out = new(), s_err = new();
    static readonly object s_lock = new();
    static bool s_installed;

    /// <summary>Sends this flow's standard output and error to the given writers until disposed (null: drop it).</summary>
    public static IDisposable Begin(TextWriter? stdout, TextWriter? stderr)
    {
        lock (s_lock)
        {
            if (!s_installed)
            {
                Console.SetOut(new Routed(Console.Out, s_out));
                Console.SetError(new Routed(Console.Error, s_err));
                s_installed = true;
            }
        }
        var restore = new Restore(s_out.Value, s_err.Value);
        s_out.Value = stdout ?? TextWriter.Null;
        s_err.Value = stderr ?? TextWriter.Null;
        return restore;
    }

    sealed class Restore(TextWriter? stdout, TextWriter? stderr) : IDisposable
    {
        public void Dispose() { s_out.Value = stdout; s_err.Value = stderr; }
    }

    sealed class Routed(TextWriter real, AsyncLocal<TextWriter?> target) : TextWriter
    {
        TextWriter writer => target.Value ?? real;
        public override Encoding Encoding => real.Encoding;
        public override void Write(char value) => writer.Write(value);
        public override void Write(string? value) => writer.Write(value);
        public override void WriteLine(string? value) => writer.WriteLine(value);
        public override void WriteLine() => writer.WriteLine();
        public override void Flush() => writer.Flush();
    }
}
