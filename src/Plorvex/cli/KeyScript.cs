using Plorvex.Engine;
using Plorvex.Text;
using Plorvex.UI;

namespace Plorvex.Cli;

/// <summary>Keys pressed at given frames ("P@40"), fed through the real input: down on the frame, up on the next.</summary>
public sealed class KeyScript
{
    readonly List<(int Frame, Key Key)> m_presses = new();

    public int LastFrame => m_presses.Count == 0 ? 0 : m_presses.Max(p => p.Frame);

    public static KeyScript Parse(IEnumerable<string> specs)
    {
        var script = new KeyScript();
        foreach (string spec in specs)
        {
            int at = spec.LastIndexOf('@');
            if (at <= 0 || !int.TryParse(spec.AsSpan(at + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new UsageException($"--key must be NAME@FRAME (frame 1 or later), not \"{spec}\"");
            script.m_presses.Add((frame, ParseKey(spec[..at])));
        }
        return script;
    }

    public static Key ParseKey(string name)
    {
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) return Key.Enter;
        if (Enum.TryParse(name, true, out Key key) && key is not (Key.None or Key.Count)) return key;
        throw new UsageException($"--key: unknown key \"{name}\" (keys: {string.Join(", ", Enum.GetNames<Key>().Where(n => n is not ("None" or "Count")))})");
    }

    /// <summary>Feeds the keys of this frame (and releases those of the last).</summary>
    public void FeedFrame(int frame)
    {
        foreach (var (f, key) in m_presses)
        {
            if (f == frame - 1) Input.FeedKey(key, false);
            if (f == frame) Input.FeedKey(key, true);
        }
    }

    /// <summary>Prints "panel: NAME" whenever the panel shown changes, "dialog: TEXT-ID" when a dialog opens and "toast: NAME" when a note appears.</summary>
    public static void PrintInterface(TextWriter output, Func<int> frame)
    {
        if (ScreenManager.Instance is ScreenManager screens) screens.PanelShown += p => output.WriteLine($"frame {frame()}: panel: {p.Name}");
        if (DialogManager.Instance is DialogManager dialogs) dialogs.Opened += body => output.WriteLine($"frame {frame()}: dialog: {TextId(body)}");
        if (Toast.Instance is Toast toast) toast.Shown += name => output.WriteLine($"frame {frame()}: toast: {name}");
    }

    /// <summary>The text's id in the current language, or the text itself when it is not one of the table's.</summary>
    public static string TextId(string text)
    {
        foreach (StringId id in Enum.GetValues<StringId>())
            if (id != StringId.S_EMPTY && TextLibrary.Get(id) == text) return id.ToString();
        return text.Replace('\n', ' ');
    }
}
