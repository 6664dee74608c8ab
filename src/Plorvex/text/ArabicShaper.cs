using System.Text;

namespace Plorvex.Text;

/// <summary>
/// Arabic letter joining: replaces Arabic and Persian letters (logical order) by their contextual
/// presentation forms (U+FB50-U+FEFF) and lam + alef pairs by their ligatures. The font renderer
/// draws one glyph per code point and does no shaping of its own, so this must run before the
/// bidirectional reordering.
/// </summary>
public static class ArabicShaper
{
    // Forms of one letter: isolated, final, initial, medial (0 where the letter has no such form;
    // a letter without an initial form joins only to the letter before it).
    readonly record struct Forms(char Isolated, char Final, char Initial, char Medial)
    {
        public bool JoinsForward => Initial != 0;
    }

    static readonly Dictionary<char, Forms> s_forms = build();

    static Dictionary<char, Forms> build()
    {
        var forms = new Dictionary<char, Forms>();
        void right(char letter, int isolated) => forms[letter] = new Forms((char)isolated, (char)(isolated + 1), '\0', '\0');
        void dual(char letter, int isolated) => forms[letter] = new Forms((char)isolated, (char)(isolated + 1), (char)(isolated + 2), (char)(isolated + 3));

        right('\u0622', 0xFE81); right('\u0623', 0xFE83); right('\u0624', 0xFE85); right('\u0625', 0xFE87);
        dual('\u0626', 0xFE89); right('\u0627', 0xFE8D); dual('\u0628', 0xFE8F); right('\u0629', 0xFE93);
        dual('\u062A', 0xFE95); dual('\u062B', 0xFE99); dual('\u062C', 0xFE9D); dual('\u062D', 0xFEA1);
        dual('\u062E', 0xFEA5); right('\u062F', 0xFEA9); right('\u0630', 0xFEAB); right('\u0631', 0xFEAD);
        right('\u0632', 0xFEAF); dual('\u0633', 0xFEB1); dual('\u0634', 0xFEB5); dual('\u0635', 0xFEB9);
        dual('\u0636', 0xFEBD); dual('\u0637', 0xFEC1); dual('\u0638', 0xFEC5); dual('\u0639', 0xFEC9);
        dual('\u063A', 0xFECD); dual('\u0641', 0xFED1); dual('\u0642', 0xFED5); dual('\u0643', 0xFED9);
        dual('\u0644', 0xFEDD); dual('\u0645', 0xFEE1); dual('\u0646', 0xFEE5); dual('\u0647', 0xFEE9);
        right('\u0648', 0xFEED); right('\u0649', 0xFEEF); dual('\u064A', 0xFEF1);
        // Persian and other extended letters.
        right('\u0671', 0xFB50); dual('\u067E', 0xFB56); dual('\u0686', 0xFB7A); right('\u0698', 0xFB8A);
        dual('\u06A4', 0xFB6A); dual('\u06A9', 0xFB8E); dual('\u06AF', 0xFB92); dual('\u06BE', 0xFBAA);
        right('\u06C0', 0xFBA4); dual('\u06C1', 0xFBA6); dual('\u06CC', 0xFBFC); right('\u06D2', 0xFBAE);
        return forms;
    }

    const char Lam = '\u0644';
    const char Tatweel = '\u0640';
    const char ZeroWidthNonJoiner = '\u200C';
    const char ZeroWidthJoiner = '\u200D';

    /// <summary>Lam followed by this alef: the ligature's isolated form (final form = +1).</summary>
    static int lamAlef(char alef) => alef switch
    {
        '\u0622' => 0xFEF5,
        '\u0623' => 0xFEF7,
        '\u0625' => 0xFEF9,
        '\u0627' => 0xFEFB,
        _ => 0,
    };

    /// <summary>Combining marks are skipped when looking for a letter's neighbours.</summary>
    static bool isTransparent(char c) =>
        (c >= '\u064B' && c <= '\u065F') || c == '\u0670' || (c >= '\u06D6' && c <= '\u06ED');

    static bool joinsForward(char c) =>
        c == Tatweel || c == ZeroWidthJoiner || (s_forms.TryGetValue(c, out Forms f) && f.JoinsForward);

    static bool joinsBackward(char c) => c == Tatweel || c == ZeroWidthJoiner || s_forms.ContainsKey(c);

    /// <summary>True when the text holds a letter this shaper changes.</summary>
    public static bool NeedsShaping(string text)
    {
        foreach (char c in text)
            if (s_forms.ContainsKey(c)) return true;
        return false;
    }

    /// <summary>The text with joined letter forms; text without Arabic letters comes back unchanged.</summary>
    public static string Shape(string text)
    {
        if (!NeedsShaping(text)) return text;
        var output = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!s_forms.TryGetValue(c, out Forms forms))
            {
                // Joiners only steer the letters around them; the renderer has no glyph for them.
                if (c != ZeroWidthNonJoiner && c != ZeroWidthJoiner) output.Append(c);
                continue;
            }
            int previous = neighbour(text, i, -1);
            bool joinedBefore = previous >= 0 && joinsForward(text[previous]);
            int next = neighbour(text, i, +1);

            if (c == Lam && next >= 0 && lamAlef(text[next]) != 0)
            {
                int ligature = lamAlef(text[next]);
                output.Append((char)(joinedBefore ? ligature + 1 : ligature));
                // Marks between the lam and the alef stay, after the ligature.
                for (int k = i + 1; k < next; k++) output.Append(text[k]);
                i = next;
                continue;
            }

            bool joinedAfter = forms.JoinsForward && next >= 0 && joinsBackward(text[next]);
            char shaped = (joinedBefore, joinedAfter) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            };
            output.Append(shaped);
        }
        return output.ToString();
    }

    /// <summary>Index of the nearest non-mark character before (-1) or after (+1) index i, or -1.</summary>
    static int neighbour(string text, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < text.Length; k += step)
            if (!isTransparent(text[k])) return k;
        return -1;
    }
}
