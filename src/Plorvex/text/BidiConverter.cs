using Plorvex.Engine;

namespace Plorvex.Text;

/// <summary>
/// Logical-to-visual reordering of one line of right-to-left text, through the system's ICU. The
/// engine is found once, lazily and thread-safely; without it text stays in logical order and one
/// warning is logged.
/// </summary>
public sealed class BidiConverter
{
    /// <summary>The converter the text library uses (ICU from the system).</summary>
    public static readonly BidiConverter Shared = new(createIcuReorder);

    readonly Lazy<Func<string, string>?> m_reorder;
    int m_failureLogged;

    /// <param name="createReorder">Builds the reordering function; may throw when the engine is missing.</param>
    public BidiConverter(Func<Func<string, string>> createReorder)
    {
        m_reorder = new Lazy<Func<string, string>?>(() =>
        {
            try { return createReorder(); }
            catch (Exception e)
            {
                Log.Warning($"bidirectional text is unavailable ({e.GetType().Name}: {e.Message}); right-to-left text is shown in logical order");
                m_failureLogged = 1;
                return null;
            }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>False when the engine could not be loaded.</summary>
    public bool IsAvailable => m_reorder.Value != null;

    /// <summary>The line in visual order, or unchanged when the engine is missing or fails.</summary>
    public string Reorder(string line)
    {
        if (line.Length == 0) return line;
        Func<string, string>? reorder = m_reorder.Value;
        if (reorder == null) return line;
        try { return reorder(line); }
        catch (Exception e)
        {
            if (Interlocked.Exchange(ref m_failureLogged, 1) == 0)
                Log.Warning($"bidirectional reordering failed ({e.GetType().Name}: {e.Message}); text is shown in logical order");
            return line;
        }
    }

    const char LeftToRightIsolate = '\u2066';
    const char PopDirectionalIsolate = '\u2069';

    /// <summary>
    /// Wraps every "{...}" format item in a left-to-right isolate. Callers fill the items after the
    /// lookup, so an item such as "{0:mm:ss}" must come out of the reordering intact and in place.
    /// </summary>
    public static string IsolatePlaceholders(string text)
    {
        if (text.IndexOf('{') < 0) return text;
        var output = new System.Text.StringBuilder(text.Length + 8);
        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '{' ? text.IndexOf('}', i + 1) : -1;
            if (close < 0) { output.Append(text[i]); i++; continue; }
            output.Append(LeftToRightIsolate).Append(text, i, close - i + 1).Append(PopDirectionalIsolate);
            i = close + 1;
        }
        return output.ToString();
    }

    static Func<string, string> createIcuReorder()
    {
        Icu.Wrapper.Init();
        string reorder(string text)
        {
            using var bidi = new Icu.BiDi();
            // Paragraph direction from the first strong letter; a line with none reads left to right.
            bidi.SetPara(IsolatePlaceholders(text), Icu.BiDi.DEFAULT_LTR, null);
            return bidi.GetReordered(Icu.BiDi.CallReorderingOptions.DO_MIRRORING | Icu.BiDi.CallReorderingOptions.REMOVE_BIDI_CONTROLS);
        }
        // Fail here, once, rather than on every lookup when the library is absent.
        if (reorder("\u05D0b") != "b\u05D0") throw new InvalidOperationException("ICU reordering gave an unexpected result");
        return reorder;
    }
}
