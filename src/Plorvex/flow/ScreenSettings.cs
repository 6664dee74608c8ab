using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Flow;

/// <summary>
/// The screen as the player left it: full screen when the settings say so, and the screen kept awake
/// while the game runs (a platform without that switch ignores it).
/// </summary>
public sealed class ScreenSettings : Component
{
    public bool FullScreen;
    public bool NeverSleep = true;

    protected override void Awake()
    {
        FullScreen = DataStore.Instance?.GameSettings.Fullscreen ?? FullScreen;
        IPlatform platform = EngineLoop.Platform;
        if (platform.IsFullscreen != FullScreen) platform.SetFullscreen(FullScreen);
        if (NeverSleep) platform.KeepScreenAwake(true);
    }

    protected override void OnDestroy()
    {
        if (NeverSleep) EngineLoop.Platform.KeepScreenAwake(false);
    }
}
