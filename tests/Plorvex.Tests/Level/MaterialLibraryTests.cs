using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

public class MaterialLibraryTests
{
    static (KestrumMaterialList List, List<string> Warnings) parse(string json)
    {
        var warnings = new List<string>();
        Action<LogLevel, string> listener = (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        Log.Message += listener;
        try { return (MaterialLibrary.Parse(json, "materials.json"), warnings); }
        finally { Log.Message -= listener; }
    }

    public static TheoryData<string, string> BadValues => new()
    {
        { "\"physics\": { \"ice\": { \"friction\": 1e39 } }", "\"friction\"" },
        { "\"physics\": { \"ice\": { \"friction\": \"high\" } }", "\"friction\"" },
        { "\"physics\": { \"ice\": { \"bounciness\": -2 } }", "\"bounciness\"" },
        { "\"render\": { \"red\": { \"color\": \"#GG0000\" } }", "\"color\"" },
        { "\"render\": { \"red\": { \"color\": 12 } }", "\"color\"" },
        { "\"materials\": [ { \"name\": \"wall\", \"borderColor\": \"black\" } ]", "\"borderColor\"" },
        { "\"materials\": [ { \"name\": \"wall\", \"textureSize\": 0 } ]", "\"textureSize\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void AnUnusableValueGetsOneWarningAndTheDefault(string body, string key)
    {
        var (list, warnings) = parse("{" + body + "}");
        Assert.Contains(key, Assert.Single(warnings));
        Assert.Contains("materials.json", warnings[0]);
        foreach (KestrumMaterial m in list.Materials) Assert.Equal(1f, m.TextureSize);
    }

    [Fact]
    public void TheShippedMaterialsLoadWithoutAWarning()
    {
        var (list, warnings) = parse(Resources.LoadText(MaterialLibrary.ResourcePath)!);
        Assert.NotEmpty(list.Materials);
        Assert.Empty(warnings);
    }
}
