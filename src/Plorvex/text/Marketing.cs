using Plorvex.Engine;
using Plorvex.Save;

namespace Plorvex.Text;

/// <summary>
/// Advert pacing, the review prompt, and the menu's outside links and feedback mail, each logged as an
/// analytics event. Every address is built in; <see cref="Links"/> opens nothing else.
/// </summary>
public static class Marketing
{
    public const string s_moregamesURL = "https://plorvex.example/games";
    public const string s_reviewURL = "https://plorvex.example/rate";
    public const string s_qdlURL = "https://plorvex.example/games/qdl";
    public const string WebsiteURL = "https://plorvex.example/";
    public const string FacebookPageURL = "https://www.facebook.com/plorvex.example";
    public const string TwitterPageURL = "https://twitter.com/plorvex_example";
    /// <summary>The game's name where it is shown to others (the feedback subject, the share sheet's subject).</summary>
    public const string GameName = "Plorvex";
    /// <summary>The analytics action of the other game's page.</summary>
    public const string QdlAction = "ViewQDL";

    /// <summary>Every web address the game may open.</summary>
    public static readonly string[] WebLinks = { s_moregamesURL, s_reviewURL, s_qdlURL, WebsiteURL, FacebookPageURL, TwitterPageURL };

    // The pacing counter lives for the whole run and is never saved.
    sealed class AdPacing : IKeptAcrossScenes
    {
        public int AdPlayedCount;
    }

    static AdPacing pacing => SceneWorld.Current.Local<AdPacing>();

    static RemoteData? remote => RemoteConfig.Instance?.Data;

    /// <summary>Counts a solved attempt; true on every AdsInterval-th one once the level index reaches AdsMinLevel.</summary>
    public static bool IsItTimeToShowAnAd(int levelIndex)
    {
        AdPacing p = pacing;
        p.AdPlayedCount++;
        RemoteData? r = remote;
        if (r == null || levelIndex < r.AdsMinLevel || p.AdPlayedCount < r.AdsInterval) return false;
        p.AdPlayedCount = 0;
        return true;
    }

    /// <summary>
    /// The automatic review prompt, checked as level selection is shown: only after enough new levels,
    /// from a solved attempt without an advert, and at most as many times as the threshold.
    /// </summary>
    public static void CheckReviewPrompt()
    {
        DataStore? d = DataStore.Instance;
        RemoteData? r = remote;
        if (d == null || r == null) return;
        MarketingSettings m = d.MarketingSettings;
        if (m.HasReviewed) return;
        int min = r.ReviewMinLevel;
        if (m.LevelsCompleted < min || m.LastLevelHadAd) return;
        if (m.ViewedReviewReminder >= min || !m.LastLevelSolved) return;
        d.MarketingSettings.ViewedReviewReminder++;
        showRateUsWithAnswers();
    }

    /// <summary>The menu's "rate us" button: the same dialog at once, without the checks or a counted reminder.</summary>
    public static void RateUsClicked() => showRateUsWithAnswers();

    static void showRateUsWithAnswers()
    {
        static void reviewed() { if (DataStore.Instance is { } d) { d.MarketingSettings.HasReviewed = true; DataStore.Save(); } }
        static void later() { if (DataStore.Instance is { } d) { d.MarketingSettings.LevelsCompleted = 0; DataStore.Save(); } }
        ShowRateUs(reviewed, later, reviewed, later);
    }

    public static void ShowRateUs(Action? decline, Action? remind, Action? rate, Action? dismiss)
    {
        AnalyticsManager.LogEvent("Feedback", "RateUs", "Clicked");
        NativeDialog.RateUs(s_reviewURL, decline, remind, rate, dismiss);
    }

    public static void ShowMoreGames() => openLink("MoreGames", s_moregamesURL);
    public static void ShowQDL() => openLink(QdlAction, s_qdlURL);
    public static void ShowWebsite() => openLink("ViewWebsite", WebsiteURL);
    public static void ShowFacebookPage() => openLink("ViewFacebook", FacebookPageURL);
    public static void ShowTwitterPage() => openLink("ViewTwitter", TwitterPageURL);

    public static void ShowFeedback()
    {
        AnalyticsManager.LogEvent("Feedback", "Feedback", "Clicked");
        EmailSender.Send(DataStore.SupportContact, GameName + " Feedback / Bug", "* Please send screenshots of bugs if possible. Thank you very much. *");
    }

    static void openLink(string action, string url)
    {
        AnalyticsManager.LogEvent("Feedback", action, "Clicked");
        Links.Open(url);
    }
}

/// <summary>
/// The advert wrapper. The game shows no adverts: every request is answered at once, as not shown.
/// </summary>
public static class Adverts
{
    public static void ShowInterstitial(Action? closed) => closed?.Invoke();

    /// <summary>Answers false: nothing was watched, so nothing is rewarded.</summary>
    public static void ShowRewarded(Action<bool>? finished) => finished?.Invoke(false);
}
