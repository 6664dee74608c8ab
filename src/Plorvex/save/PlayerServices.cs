using Plorvex.Engine;

namespace Plorvex.Save;

/// <summary>Achievements of the game service; there is none on the desktop yet, so this only logs.</summary>
public static class AchievementManager
{
    public static void CalculateAchievements() => Log.Info("achievements: evaluated (no game service)");
}

/// <summary>Cloud saving; there is no cloud service on the desktop yet, so this only logs.</summary>
public static class CloudApi
{
    public static void CloudSave(bool force) => Log.Info($"cloud: save requested (force {force}; no cloud service)");
}
