using System.Numerics;
using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Level;
using Plorvex.Save;
using Plorvex.Text;
using Plorvex.UI;

namespace Plorvex.Flow;

/// <summary>Builds the game scene: the progress record first, then the camera and the managers.</summary>
public static class GameScene
{
    /// <summary>Layers the game uses by name; created up front so their numbers are stable.</summary>
    public static readonly string[] GameLayers = { "Default", "Ignore Raycast", KestrumLevel.NoDrawLayer, "Fragments", "Shapes" };

    /// <summary>A language for this run only (the command line's --language); null keeps the saved or device one.</summary>
    public static string? LanguageOverride { get => s_languageOverride.Value; set => s_languageOverride.Value = value; }

    static readonly AsyncLocal<string?> s_languageOverride = new();

    public static Scene Build()
    {
        var scene = new Scene();
        foreach (string layer in GameLayers) Layers.NameToLayer(layer);
        // Forbidden areas only answer the drawing's queries. Touching nothing, they give no contacts to
        // keep or test each step.
        int noDraw = Layers.NameToLayer(KestrumLevel.NoDrawLayer);
        for (int layer = 0; layer < 32; layer++) Layers.SetCollision(noDraw, layer, false);
        GoalComponents.RegisterAll();
        if (DataStore.Instance == null) DataStore.Create();
        startText();

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        Camera.Main = camera;
        camera.SetScreen(720, 1280);

        var managers = new GameObject("Managers");
        // The state machine runs first in each frame, so a state it enters is seen by the others that frame.
        var state = managers.AddComponent<GameStateManager>();
        var levels = managers.AddComponent<LevelManager>();
        levels.MaterialList = MaterialLibrary.Load();
        levels.BackgroundList = BackgroundLibrary.Load();
        levels.LevelList = LevelListFile.Load();
        managers.AddComponent<CountdownController>();
        var draw = managers.AddComponent<TouchDrawPhysics>();
        var hints = managers.AddComponent<HintManager>();
        hints.LevelParent = levels.LevelParent;
        hints.ShapeParent = draw.ShapesParent;
        hints.FragmentParent = levels.FragmentParent;
        hints.HintProgress = HintProgressBar.Create();
        managers.AddComponent<TouchDrawRecorder>().DrawPhysics = draw;
        managers.AddComponent<EffectsManager>();
        managers.AddComponent<AnimationManager>();
        managers.AddComponent<AudioLibrary>();
        managers.AddComponent<AudioManager>();
        managers.AddComponent<CloudApi>();
        managers.AddComponent<AchievementManager>();
        managers.AddComponent<RemoteConfig>();
        new GameObject("Kestrum Observer").AddComponent<KestrumObserver>();
        new GameObject("Dialogs").AddComponent<DialogManager>();
        new GameObject("Toast").AddComponent<Toast>();
        var ui = managers.AddComponent<GameUIManager>();
        managers.AddComponent<MenuUIManager>();
        state.UserInterface = ui;
        // A press on a widget (or anywhere while a dialog is open) belongs to the interface, never to the pen.
        TouchDrawPhysics.IsPointerOverUI = ownedByInterface;
        Cursor.Rule = cursorAt;
        UICanvas.ClickSound = () => AudioManager.Instance?.PlayEffect(AudioLibrary.Instance?.EffectClick);
        DataStore.ShowDialog = (body, button, action) => DialogManager.ShowDialog(body, button, _ => action?.Invoke());
        return scene;
    }

    static bool ownedByInterface(Vector2 point) => UICanvas.IsPointerOverUI(point) || ScreenSwipe.Claims(point);

    /// <summary>The pointer shows where the pen may go; over the interface (and with no pen) it is an arrow.</summary>
    static CursorShape cursorAt(Vector2 point) => TouchDrawPhysics.Instance?.CursorAt(point) ?? CursorShape.Arrow;

    static void startText()
    {
        var text = TextLibrary.Instance ?? new TextLibrary();
        text.Initialize();
        string? saved = DataStore.Instance?.GameSettings.Language;
        if (LanguageOverride != null) text.LoadLanguage(LanguageOverride);
        else if (!string.IsNullOrEmpty(saved)) text.LoadLanguage(saved);
        ApplyFont();
    }

    /// <summary>Hands the current language's font and characters to the renderer.</summary>
    public static void ApplyFont()
    {
        FontChoice font = TextLibrary.CurrentFont;
        FontSettings.Set(font.Path, font.Codepoints, TextLibrary.IsRightToLeft);
    }

    /// <summary>Loads a level by file number and starts its attempt; false (and the reason) when it cannot be read.</summary>
    public static bool StartLevelFile(int fileNumber, out string? error)
    {
        LevelManager lm = LevelManager.Instance!;
        int index = LevelManager.GetLevelIndexFromFile(fileNumber);
        bool ok = index >= 0 ? lm.LoadLevel(index) : lm.LoadUnlistedFile(fileNumber);
        error = ok ? null : lm.LastLoadError ?? $"level {fileNumber} could not be loaded";
        if (ok) GameStateManager.Instance!.SetState(GameState.Setup);
        return ok;
    }

    public static bool StartLevelPath(string path, out string? error)
    {
        LevelManager lm = LevelManager.Instance!;
        bool ok = lm.LoadLevelFromPath(path);
        error = ok ? null : lm.LastLoadError;
        if (ok) GameStateManager.Instance!.SetState(GameState.Setup);
        return ok;
    }
}
