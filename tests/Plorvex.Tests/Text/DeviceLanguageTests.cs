/*
 * Pins down how the device's language is found from locale names and environment variables. The
 * theory feeds single names to DeviceLanguage.FromLocale, while the fact checks which source wins
 * in FromEnvironment. That method receives a variable lookup and a culture callback as delegates,
 * so the tests never touch the real environment of the machine.
 */
using Plorvex.Text;

namespace Plorvex.Tests.Text;

public class DeviceLanguageTests
{
    /// <summary>
    /// Either separator works, and case and the suffixes after a dot or @ do not matter, as EL_gr
    /// and sr_RS@latin show. For Chinese the script or region decides: CN, SG and Hans give
    /// Simplified, TW, HK and Hant give Traditional, and a bare zh stays Chinese. Old and new codes
    /// share a result, such as iw with he. Malformed names yield Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("pt_PT", SystemLanguage.Portuguese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("hr_HR.UTF-8", SystemLanguage.SerboCroatian)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("sr-Latn", SystemLanguage.SerboCroatian)]
    [InlineData("sh", SystemLanguage.SerboCroatian)]
    [InlineData("bs_BA", SystemLanguage.SerboCroatian)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("nn_NO", SystemLanguage.Norwegian)]
    [InlineData("no", SystemLanguage.Norwegian)]
    [InlineData("he_IL.UTF-8", SystemLanguage.Hebrew)]
    [InlineData("iw_IL", SystemLanguage.Hebrew)]
    [InlineData("ar_EG", SystemLanguage.Arabic)]
    [InlineData("fa_IR.UTF-8", SystemLanguage.Unknown)]
    [InlineData("id_ID", SystemLanguage.Indonesian)]
    [InlineData("in", SystemLanguage.Indonesian)]
    [InlineData("ca_ES@valencia", SystemLanguage.Catalan)]
    [InlineData("af_ZA", SystemLanguage.Afrikaans)]
    [InlineData("uk_UA", SystemLanguage.Ukrainian)]
    [InlineData("EL_gr", SystemLanguage.Greek)]
    [InlineData("sw_KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    [InlineData("../fr", SystemLanguage.Unknown)]
    [InlineData("français", SystemLanguage.Unknown)]
    public void Locale_names_map_to_device_languages(string? locale, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromLocale(locale));

    /// <summary>
    /// A name that is not listed finds the default tuple, whose Value is null, so it looks like an
    /// unset variable.
    /// </summary>
    static Func<string, string?> env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Environment_is_read_in_order_with_the_culture_last()
    {
        // LANGUAGE beats LANG, and the first entry of its colon-separated list wins, so neither en
        // nor French is reached.
        Assert.Equal(SystemLanguage.German,
            DeviceLanguage.FromEnvironment(env(("LANGUAGE", "de_DE:en"), ("LANG", "fr_FR.UTF-8")), () => "ja-JP"));
        // LANGUAGE entries are tried in order; one we cannot map is skipped.
        Assert.Equal(SystemLanguage.Danish,
            DeviceLanguage.FromEnvironment(env(("LANGUAGE", "xx:da"), ("LANG", "fr_FR.UTF-8")), () => "ja-JP"));
        // LC_ALL outranks LC_MESSAGES, which in turn outranks LANG in the next case.
        Assert.Equal(SystemLanguage.Swedish,
            DeviceLanguage.FromEnvironment(env(("LC_ALL", "sv_SE.UTF-8"), ("LC_MESSAGES", "fi_FI"), ("LANG", "fr_FR")), () => "ja-JP"));
        Assert.Equal(SystemLanguage.Finnish,
            DeviceLanguage.FromEnvironment(env(("LC_MESSAGES", "fi_FI"), ("LANG", "fr_FR")), () => "ja-JP"));
        // The C locale counts as an answer, English, so the Japanese culture is not used.
        Assert.Equal(SystemLanguage.English,
            DeviceLanguage.FromEnvironment(env(("LANG", "C.UTF-8")), () => "ja-JP"));
        // A LANG value that maps to no language ends the search with Unknown; the culture does not
        // step in, unlike the skipped entry in LANGUAGE.
        Assert.Equal(SystemLanguage.Unknown,
            DeviceLanguage.FromEnvironment(env(("LANG", "fa_IR.UTF-8")), () => "ja-JP"));
        // With no variable set, the culture name decides.
        Assert.Equal(SystemLanguage.Japanese, DeviceLanguage.FromEnvironment(env(), () => "ja-JP"));
        Assert.Equal(SystemLanguage.English, DeviceLanguage.FromEnvironment(env(), () => ""));
        // An exception from the culture callback must not escape; the result is English.
        Assert.Equal(SystemLanguage.English, DeviceLanguage.FromEnvironment(env(), () => throw new InvalidOperationException()));
    }
}
