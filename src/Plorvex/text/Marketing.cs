using Plorvex.Engine;

namespace Plorvex.Text;

/// <summary>Advert pacing. The desktop game shows no adverts, so it is never time for one.</summary>
public static class Marketing
{
    /// <summary>The game's name where it is shown to others (the share sheet's subject).</summary>
    public const string GameName = "Plorvex";

    public static bool IsItTimeToShowAnAd(int _) => false;
}

/// <summary>Analytics events; the desktop game sends none and logs them instead.</summary>
public static class AnalyticsManager
{
    public static void LogEvent(string category, string action, string label) => Log.Info($"analytics: {category}/{action}/{label}");
}
