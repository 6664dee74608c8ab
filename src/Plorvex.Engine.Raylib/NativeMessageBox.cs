using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Plorvex.Engine.Desktop;

/// <summary>
/// The system's own message box, for when the game's window can no longer draw. The text goes to the
/// dialog as a plain argument, never through a shell or markup.
/// </summary>
public static partial class NativeMessageBox
{
    /// <summary>Shows the text and waits until it is dismissed; false when the system offers no box.</summary>
    public static bool Show(string title, string text)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return messageBox(IntPtr.Zero, text, title, 0x10 /* MB_ICONERROR */) != 0;
            if (OperatingSystem.IsMacOS())
                return run("osascript", "-e", "on run argv", "-e", "display alert (item 1 of argv) message (item 2 of argv) as critical", "-e", "end run", title, text);
            return run("zenity", "--error", "--no-markup", "--title", title, "--text", text)
                || run("kdialog", "--title", title, "--error", text)
                || run("xmessage", "-center", text);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int messageBox(IntPtr owner, string text, string caption, uint type);

    // A dialog tool that is not installed counts as no box; one that ran was shown.
    static bool run(string tool, params string[] args)
    {
        string? path = onPath(tool);
        if (path == null) return false;
        var start = new ProcessStartInfo(path) { UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process? p = Process.Start(start);
        if (p == null) return false;
        p.WaitForExit();
        return true;
    }

    static string? onPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
