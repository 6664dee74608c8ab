using System.Globalization;

namespace Plorvex.Text;

/// <summary>
/// The desktop's answer to "which language is this device in": the POSIX locale variables, then the
/// .NET UI culture, mapped onto <see cref="SystemLanguage"/>.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>Variables read in order; LANGUAGE is a colon-separated list of preferences.</summary>
    public static readonly string[] LocaleVariables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    static readonly Dictionary<string, SystemLanguage> s_byCode = new(StringComparer.Ordinal)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["mo"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        // Croatian, Serbian and Bosnian devices all get the Serbo-Croatian texts.
        ["sh"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// Maps one locale name ("fr_FR.UTF-8", "pt-BR", "zh_Hant_TW", "sr@latin", "C") to a device
    /// language. Anything unrecognised, Persian included (the enumeration has no entry for it), is
    /// <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (locale == null) return SystemLanguage.Unknown;
        string name = locale.Trim();
        int cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name.Substring(0, cut);
        if (name == "C" || name == "POSIX") return SystemLanguage.English;

        string[] parts = name.Split('_', '-');
        string code = parts[0].ToLowerInvariant();
        if (code.Length < 2 || code.Length > 3 || !code.All(c => c >= 'a' && c <= 'z')) return SystemLanguage.Unknown;

        if (code == "zh") return chinese(parts);
        return s_byCode.TryGetValue(code, out SystemLanguage found) ? found : SystemLanguage.Unknown;
    }

    static SystemLanguage chinese(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANT": case "TW": case "HK": case "MO": return SystemLanguage.ChineseTraditional;
                case "HANS": case "CN": case "SG": return SystemLanguage.ChineseSimplified;
            }
        }
        return SystemLanguage.Chinese;
    }

    /// <summary>
    /// The device language from the environment: the first locale variable that names a language we
    /// know (every entry of LANGUAGE is tried in order), else the UI culture's name. "C" counts as
    /// English. <paramref name="env"/> and <paramref name="uiCultureName"/> are injectable for tests.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> env, Func<string>? uiCultureName = null)
    {
        foreach (string variable in LocaleVariables)
        {
            string? value = env(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            foreach (string entry in value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                SystemLanguage language = FromLocale(entry);
                if (language != SystemLanguage.Unknown) return language;
            }
            // A locale variable that is set but names no language we know still decides, like gettext.
            if (variable != "LANGUAGE") return SystemLanguage.Unknown;
        }
        string culture;
        try { culture = (uiCultureName ?? (() => CultureInfo.CurrentUICulture.Name))(); }
        catch (Exception) { culture = ""; }
        // The invariant culture has an empty name: treat it like the "C" locale.
        return string.IsNullOrEmpty(culture) ? SystemLanguage.English : FromLocale(culture);
    }

    /// <summary>The device language of this process.</summary>
    public static SystemLanguage Current() => FromEnvironment(Environment.GetEnvironmentVariable);
}
