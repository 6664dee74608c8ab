using Plorvex.Draw;
using Plorvex.Effects;
using Plorvex.Engine;
using Plorvex.Level;
using Plorvex.Save;
using Plorvex.UI;

namespace Plorvex.Flow;

/// <summary>Builds the game scene: the progress record first, then the camera and the managers.</summary>
public static class GameScene
{
    /// <summary>Layers the game uses by name; created up front so their numbers are stable.</summary>
    public static readonly string[] GameLayers = { "Default", "Ignore Raycast", KestrumLevel.NoDrawLayer, "Fragments", "Shapes" };

    public static Scene Build()
    {
        var scene = new Scene();
        foreach (string layer in GameLayers) Layers.NameToLayer(layer);
        if (DataStore.Instance == null) DataStore.Create();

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
        managers.AddComponent<TouchDrawPhysics>();
        managers.AddComponent<EffectsManager>();
        managers.AddComponent<AnimationManager>();
        managers.AddComponent<AudioLibrary>();
        managers.AddComponent<AudioManager>();
        var ui = managers.AddComponent<LogUI>();
        state.UserInterface = ui;
        return scene;
    }

    /// <summary>Loads a level by file number and starts its attempt; false (and the reason) when it cannot be read.</summary>
    public static bool StartLevelFile(int fileNumber, out string? error)
    {
        LevelManager lm = LevelManager.Instance!;
        int index = LevelManager.GetLevelIndexFromFile(fileNumber);
        bool ok = index >= 0 ? lm.LoadLevel(index) : LevelManager.LoadLevelByFile(fileNumber);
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
