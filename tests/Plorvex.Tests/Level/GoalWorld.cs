using System.Numerics;
using System.Text.Json;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Level;
using Plorvex.Save;

namespace Plorvex.Tests.Level;

/// <summary>
/// The real game scene with one fixture level: a level source and a background template, both as JSON,
/// loaded the way the game loads a level. The fixture stops stepping once the level is solved, so no
/// results are graded and nothing is saved.
/// </summary>
sealed class GoalWorld
{
    public readonly HeadlessHost Host;
    public readonly GameStateManager State;
    public readonly LevelManager Levels;
    public readonly List<GameState> Entered = new();

    GoalWorld(HeadlessHost host)
    {
        Host = host;
        State = GameStateManager.Instance!;
        Levels = LevelManager.Instance!;
        State.StateEntered += s => Entered.Add(s);
    }

    public bool Solved => Entered.Contains(GameState.Solved);

    /// <summary>Builds the scene and starts an attempt of the level (state Setup, then WaitForPlayerStart).</summary>
    public static GoalWorld Load(string template, string levelObjects, float fps = 60f)
    {
        clearPrevious();
        Log.FileEnabled = false;
        EngineLoop.ResetStatics();
        DataStore.Instance = new DataStore();
        Scene scene = GameScene.Build();
        var world = new GoalWorld(new HeadlessHost(scene, fps));

        JsonElement root = JsonDocument.Parse(template, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;
        var background = new SceneTemplate { Name = TemplateJson.Str(root, "name") ?? "fixture", Root = root, Source = "fixture" };
        world.Levels.BackgroundList.BackgroundPrefabs.Clear();
        world.Levels.BackgroundList.BackgroundPrefabs.Add(background);

        string source = $$"""
            { "id": 900, "idea": "fixture", "gold": 1, "background": "{{background.Name}}",
              "objects": [ {{levelObjects}} ], "hint": [ { "points": [[0, 0]] } ] }
            """;
        var errors = new List<string>();
        LevelSource.Compiled? compiled = LevelSource.Compile(source, "fixture.json", world.Levels.MaterialList, world.Levels.BackgroundList, errors);
        Assert.True(compiled != null, string.Join("\n", errors));
        Assert.True(KestrumLevel.TryToStoredText(compiled!.Level, out string stored, out _));
        string path = Path.Combine(Path.GetTempPath(), $"plorvex-goal-{Guid.NewGuid():N}");
        File.WriteAllText(path, stored);
        try { Assert.True(GameScene.StartLevelPath(path, out string? error), error); }
        finally { File.Delete(path); }
        return world;
    }

    /// <summary>Builds the scene and starts an attempt of a level source that uses the shipped backgrounds.</summary>
    public static GoalWorld LoadSource(string sourceFile)
    {
        clearPrevious();
        Log.FileEnabled = false;
        EngineLoop.ResetStatics();
        DataStore.Instance = new DataStore();
        var world = new GoalWorld(new HeadlessHost(GameScene.Build()));
        var errors = new List<string>();
        LevelSource.Compiled? compiled = LevelSource.Compile(File.ReadAllText(sourceFile), Path.GetFileName(sourceFile), world.Levels.MaterialList, world.Levels.BackgroundList, errors);
        Assert.True(compiled != null, string.Join("\n", errors));
        Assert.True(KestrumLevel.TryToStoredText(compiled!.Level, out string stored, out _));
        string path = Path.Combine(Path.GetTempPath(), $"plorvex-goal-{Guid.NewGuid():N}");
        File.WriteAllText(path, stored);
        try { Assert.True(GameScene.StartLevelPath(path, out string? error), error); }
        finally { File.Delete(path); }
        return world;
    }

    /// <summary>The last game scene may not be the active one (another test made a scene since): clear it by its managers.</summary>
    static void clearPrevious()
    {
        Scene?[] scenes = { Scene.Active, GameStateManager.Instance?.GameObject.Scene, LevelManager.Instance?.GameObject.Scene, CountdownController.Instance?.GameObject.Scene };
        foreach (Scene? s in scenes.Distinct()) s?.Clear();
    }

    /// <summary>The level's object N (its place in the level source).</summary>
    public GameObject LevelObject(int index) => Levels.Level!.Objects[index].ObjRef!;

    public GameObject Template(string name)
    {
        GameObject? found = null;
        Levels.LevelParent.Transform.Walk(t => { if (found == null && t.GameObject.Name == name) found = t.GameObject; });
        return found ?? throw new InvalidOperationException($"no template object {name}");
    }

    public T Get<T>(string templateObject) where T : Component => Template(templateObject).GetComponent<T>()!;

    /// <summary>A press anywhere starts the attempt (state Playing).</summary>
    public void StartPlaying()
    {
        Host.RunFrame();
        Host.PointerPress(new Vector2(0, 30));
        Host.PointerRelease();
        Host.RunFrame();
        Assert.Equal(GameState.Playing, State.State);
        // The tap also drew a ball; it goes before it ever moves, so the level plays out untouched.
        Plorvex.Draw.TouchDrawPhysics.Instance?.ClearShapes();
        Plorvex.Draw.TouchDrawPhysics.Instance?.ResetCounts();
    }

    /// <summary>Runs frames until the condition holds or the level is solved; false when neither happened.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) =>
        Host.RunUntil(() => condition() || Solved, (int)(seconds / Host.FrameDelta)) && condition();

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Host.FrameDelta);
        for (int i = 0; i < frames && !Solved; i++) Host.RunFrame();
    }

    /// <summary>Moves a body to a point and stops it (the physics sees it there on its next step).</summary>
    public static void Teleport(GameObject body, Vector2 to)
    {
        body.Transform.Position = new Vector3(to, body.Transform.Position.Z);
        body.Transform.Rotation = 0f;
        if (body.GetComponent<Rigidbody>() is Rigidbody rb) { rb.Velocity = Vector2.Zero; rb.AngularVelocity = 0f; }
    }

    public static string CountdownText => CountdownController.Instance?.Text is { Visible: true } t ? t.Text : "";
}
