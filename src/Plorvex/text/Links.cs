using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Text;

/// <summary>Hands an address to whatever opens it (the system's browser or mail program).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Opens an address with the desktop's own opener, the address as the one argument of the program and
/// never through a shell: xdg-open on Linux, open on macOS, and on Windows the URL protocol handler of
/// url.dll (the "start" of cmd.exe would go through a shell).
/// </summary>
public sealed class SystemOpener : IUrlOpener
{
    public static (string Program, string[] Arguments) CommandFor(string url, OSPlatform os)
    {
        if (os == OSPlatform.Windows) return ("rundll32.exe", new[] { "url.dll,FileProtocolHandler", url });
        if (os == OSPlatform.OSX) return ("open", new[] { url });
        return ("xdg-open", new[] { url });
    }

    static OSPlatform current =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX : OSPlatform.Linux;

    public void Open(string url)
    {
        var (program, arguments) = CommandFor(url, current);
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (string a in arguments) info.ArgumentList.Add(a);
        try { using Process? p = Process.Start(info); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open {url} with {program}: {e.Message}");
        }
    }
}

/// <summary>
/// The only way an outside address leaves the game: the built-in http(s) links of <see cref="Marketing"/>
/// and mail to the support address. Anything else is refused, so no text from a file can reach the opener.
/// </summary>
public static class Links
{
    /// <summary>The opener of the current scene; the system's unless a test or tool sets another.</summary>
    public static IUrlOpener Opener { get => holder.Opener; set => holder.Opener = value; }

    sealed class Holder
    {
        public IUrlOpener Opener = new SystemOpener();
    }

    static Holder holder => SceneWorld.Current.Local<Holder>();

    /// <summary>True when the address is one the game may open.</summary>
    public static bool IsAllowed(string url)
    {
        if (Array.IndexOf(Marketing.WebLinks, url) >= 0) return url.StartsWith("https://", StringComparison.Ordinal) || url.StartsWith("http://", StringComparison.Ordinal);
        string mail = "mailto:" + DataStore.SupportContact;
        return url == mail || url.StartsWith(mail + "?", StringComparison.Ordinal);
    }

    /// <summary>Opens a built-in address (fire and forget); false, with a warning, for any other.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url)) { Log.Warning("Refused to open an address that is not one of the game's: " + url); return false; }
        Opener.Open(url);
        return true;
    }
}

/// <summary>Composes a mail to the player's mail program through a "mailto:" address.</summary>
public static class EmailSender
{
    /// <summary>The game's version text, as the menu shows it.</summary>
    public static string VersionText =>
        typeof(EmailSender).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(EmailSender).Assembly.GetName().Version?.ToString() ?? "";

    public static void Send(string? toAddress, string? subject, string? body) => Links.Open(MailtoAddress(toAddress, subject, body));

    /// <summary>The escaped "mailto:" address: recipient, subject, then a body that starts with the device and version lines.</summary>
    public static string MailtoAddress(string? toAddress, string? subject, string? body)
    {
        var text = new StringBuilder("mailto:").Append(toAddress);
        if (!string.IsNullOrEmpty(subject)) text.Append("?subject=").Append(subject);
        text.Append("&body=\n\n\n---\n")
            .Append("Device: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(Environment.MachineName).Append('\n')
            .Append("Game Version: ").Append(VersionText).Append('\n');
        if (!string.IsNullOrEmpty(body)) text.Append(body);
        return EscapeUri(text.ToString());
    }

    const string s_kept = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~:/?#[]@!$&'()*+,;=";

    /// <summary>Percent-escapes every character that a URI may not hold as it is; the delimiters stay.</summary>
    public static string EscapeUri(string text)
    {
        var escaped = new StringBuilder(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.IsAscii && s_kept.Contains((char)r.Value)) { escaped.Append((char)r.Value); continue; }
            int n = r.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++) escaped.Append('%').Append(utf8[i].ToString("X2"));
        }
        return escaped.ToString();
    }
}
