/*
 * Checks the material list that MaterialLibrary builds from JSON and the looks it gives to level
 * objects. Single bad values and the shipped text both go through parse, which hands back the list
 * together with the warnings logged meanwhile. The last two tests take the list from Load instead:
 * one compares fill patterns between kinds, the other instantiates the background templates and
 * compares the rule of each visible timed zone with the material it is drawn in.
 */
using Plorvex.Engine;
using Plorvex.Level;

namespace Plorvex.Tests.Level;

public class MaterialLibraryTests
{
    /// <summary>
    /// The listener is attached only around Parse and removed in finally, so a Parse that throws
    /// leaves no handler behind on the static event.
    /// </summary>
    static (KestrumMaterialList List, List<string> Warnings) parse(string json)
    {
        var warnings = new List<string>();
        Action<LogLevel, string> listener = (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        Log.Message += listener;
        try { return (MaterialLibrary.Parse(json, "materials.json"), warnings); }
        finally { Log.Message -= listener; }
    }

    /// <summary>
    /// Each row holds the inside of a JSON object and the quoted key its warning must name. 1e39 is
    /// valid JSON but exceeds the largest float, about 3.4e38.
    /// </summary>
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
        // Assert.Single fails on no warning as well as on two, and returns the one it found.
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

    [Fact]
    public void EveryKindOfObjectHasAPatternOfItsOwnAndTargetsAreMarked()
    {
        KestrumMaterialList list = MaterialLibrary.Load();
        // Level materials a player must tell apart; the pen, decoration and hidden zones are not kinds.
        string[] kinds = { "wall", "ice", "movable", "movable-bouncy", "reactive", "movable-reactive", "shatterable", "explosive",
            "forbidden", "floating", "zone", "zone-empty", "nodraw", "goal-pad", "pit", "slow-zone" };
        var byPattern = new Dictionary<FillPattern, string>();
        foreach (string kind in kinds)
        {
            KestrumMaterial? m = list.Get(list.IndexOfName(kind));
            Assert.True(m?.Material != null, $"no material {kind}");
            // TryAdd refuses a pattern that is already taken, so the message can look up the kind
            // that took it first.
            Assert.True(byPattern.TryAdd(m!.Material!.Pattern, kind), $"{kind} shares {m.Material.Pattern} with {byPattern.GetValueOrDefault(m.Material.Pattern)}");
            Assert.Equal(m.IsReactive && !m.IsShatterable && !m.IsFloating, m.Material.Mark);
        }
        // A crumbling ledge is a kind by its gadget, whatever its material.
        FillPattern crumbling = list.CrumblingMaterial?.Material?.Pattern ?? FillPattern.Solid;
        // A missing crumbling material falls back to Solid, which fails the first condition.
        Assert.True(crumbling != FillPattern.Solid && byPattern.TryAdd(crumbling, "crumbling"), $"the crumbling ledge shares {crumbling} with {byPattern.GetValueOrDefault(crumbling)}");
    }

    [Fact]
    public void AZoneThatMustBeEmptiedLooksLikeOneAndNoOtherDoes()
    {
        TestScene.New();
        GoalComponents.RegisterAll();
        KestrumMaterialList materials = MaterialLibrary.Load();
        int checkedZones = 0;
        foreach (SceneTemplate t in BackgroundLibrary.Load().BackgroundPrefabs)
        {
            GameObject root = t.Instantiate(null, materials);
            var zones = new List<TimedZoneTrigger>();
            root.Scene.FindAll(zones);
            foreach (TimedZoneTrigger z in zones)
            {
                string look = z.GetComponent<MeshRenderer>()?.Material?.Name ?? "";
                if (look == "hidden") continue;
                // A goal of 0 means emptying only without GreaterThanOrEqual; with it set, the
                // zone counts as a filling one.
                bool empty = z.GoalCount == 0 && !z.GreaterThanOrEqual;
                Assert.True(empty == (look == "zone-empty"), $"{t.Name}: {z.GameObject.Name} wants {(empty ? "emptying" : "filling")} but is drawn as {look}");
                checkedZones++;
            }
            root.Scene.Clear();
        }
        // Without a minimum count the test would also pass when the loop met no visible zone.
        Assert.True(checkedZones >= 3);
    }
}
