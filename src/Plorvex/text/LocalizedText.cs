namespace Plorvex.Text;

/// <summary>
/// Marks a text widget whose text never changes except with the language: the user-interface
/// managers call <see cref="Refresh"/> on every one after a language change.
/// </summary>
public sealed class LocalizedText
{
    public StringId StringId = StringId.S_EMPTY;

    /// <summary>Sets the widget's text (bound when the widget is created).</summary>
    public Action<string>? Text;

    public LocalizedText() { }

    public LocalizedText(StringId id, Action<string>? text)
    {
        StringId = id;
        Text = text;
    }

    /// <summary>Puts the current language's text into the widget.</summary>
    public void Refresh() => Text?.Invoke(TextLibrary.Get(StringId));

    /// <summary>Refreshes every marked widget; missing entries are skipped.</summary>
    public static void RefreshAll(IEnumerable<LocalizedText?> texts)
    {
        foreach (LocalizedText? text in texts) text?.Refresh();
    }
}
