using System.Numerics;
using System.Text.Json;
using Plorvex.Draw;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Save;

namespace Plorvex.Tests.Flow;

/// <summary>
/// The real game scene over levels written for a test: the sources are compiled into a temporary
/// assets folder (beside copies of the material and background lists), the progress record lives in a
/// temporary data folder, and every state entered is recorded with its frame. Disposing puts the
/// resource folder back and removes the files.
/// </summary>
public sealed class GameFixture : IDisposable
{
    static readonly string s_realRoot = Resources.Root;

    public readonly string Dir;
    public readonly Scene Scene;
    public readonly HeadlessHost Host;
    public readonly List<(int Frame, GameState State)> States = new();
    readonly Dictionary<int, List<string>> m_names = new();

    public GameStateManager Gsm => GameStateManager.Instance!;
    public LevelManager Levels => LevelManager.Instance!;
    public DataStore Data => DataStore.Instance!;

    /// <param name="sources">Level sources in play order (see <see cref="Source"/>).</param>
    /// <param name="before">Runs once the progress record exists and before the scene is built.</param>
    public GameFixture(string[] sources, Action<DataStore>? before = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "plorvex-game-" + Guid.NewGuid().ToString("N"));
        string assets = Path.Combine(Dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "levels"));
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        foreach (string f in new[] { MaterialLibrary.ResourcePath, "backgrounds.json" })
            File.Copy(Path.Combine(s_realRoot, f), Path.Combine(assets, f));

        Log.FileEnabled = false;
        EngineLoop.ResetStatics();
        DataPaths.PersistentDataPath = Path.Combine(Dir, "data");
        DataStore.Instance = null;
        Resources.Root = assets;

        KestrumMaterialList materials = MaterialLibrary.Load();
        KestrumBackgroundList backgrounds = BackgroundLibrary.Load();
        var list = new KestrumLevelList();
        foreach (string source in sources)
        {
            var errors = new List<string>();
            LevelSource.Compiled c = LevelSource.Compile(source, "test.json", materials, backgrounds, errors)
                ?? throw new ArgumentException(string.Join("; ", errors));
            Assert.True(KestrumLevel.TryToStoredText(c.Level, out string stored, out string? error), error);
            File.WriteAllText(Path.Combine(assets, "levels", c.Level.Id.ToString()), stored);
            list.Ids.Add(c.Level.Id);
            using var doc = JsonDocument.Parse(source);
            m_names[c.Level.Id] = doc.RootElement.GetProperty("objects").EnumerateArray()
                .Select(o => o.TryGetProperty("name", out JsonElement n) ? n.GetString()! : "").ToList();
        }
        File.WriteAllText(Path.Combine(assets, LevelListFile.ResourcePath), LevelListFile.ToJson(list));

        DataStore.Create();
        before?.Invoke(DataStore.Instance!);
        Scene = GameScene.Build();
        Host = new HeadlessHost(Scene, 60f);
        Gsm.StateEntered += s => States.Add((Time.FrameCount, s));
    }

    /// <summary>A level source: objects are JSON objects of the level source form.</summary>
    public static string Source(int id, int gold, int silver, params string[] objects) =>
        $$"""{ "id": {{id}}, "idea": "test level", "gold": {{gold}}, "silver": {{silver}}, "objects": [ {{string.Join(", ", objects)}} ], "hint": [ { "points": [[0, 20]] } ] }""";

    public static string Box(string name, string material, float x, float y, float w, float h, string extra = "") =>
        $$"""{ "name": "{{name}}", "material": "{{material}}", "position": [{{n(x)}}, {{n(y)}}], "box": [{{n(w)}}, {{n(h)}}]{{extra}} }""";

    public static string Circle(string name, string material, float x, float y, float r) =>
        $$"""{ "name": "{{name}}", "material": "{{material}}", "position": [{{n(x)}}, {{n(y)}}], "circle": {{n(r)}} }""";

    static string n(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Loads the level at that index as the menu would and sets the attempt up.</summary>
    public void Start(int index)
    {
        Assert.True(Levels.LoadLevel(index), Levels.LastLoadError);
        // As the level select does: the HUD takes the attempt over from the menu.
        Plorvex.UI.GameUIManager.Instance?.SetActiveUI();
        Gsm.SetState(GameState.Setup);
    }

    /// <summary>Runs frames until the attempt waits for the player, then presses to start play.</summary>
    public void StartPlaying()
    {
        Assert.True(Host.RunUntil(() => Gsm.State == GameState.WaitForPlayerStart, 10));
        int before = Count(GameState.Playing);
        Host.PointerPress(Vector2.Zero);
        Host.PointerRelease();
        Host.RunFrame();
        Assert.Equal(before + 1, Count(GameState.Playing));
        // The tap also drew a ball; it goes before it ever moves, so the level plays out untouched.
        TouchDrawPhysics.Instance?.ClearShapes();
        TouchDrawPhysics.Instance?.ResetCounts();
    }

    /// <summary>The scene object restored from the named entry of the current level.</summary>
    public GameObject Obj(string name)
    {
        KestrumLevel level = Levels.Level!;
        int i = m_names[level.Id].IndexOf(name);
        Assert.True(i >= 0, $"no object {name}");
        return level.Objects[i].ObjRef!;
    }

    public Kestrum K(string name) => Obj(name).GetComponent<Kestrum>()!;

    public int Count(GameState state) => States.Count(s => s.State == state);

    public void Dispose()
    {
        Scene.Clear();
        Resources.Root = s_realRoot;
        DataStore.Instance = null;
        Kestrum.s_allObjects.Clear();
        Kestrum.s_vorpaneTriggered = false;
        EngineLoop.ResetStatics();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
