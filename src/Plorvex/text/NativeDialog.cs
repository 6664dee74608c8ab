using Plorvex.Engine;

namespace Plorvex.Text;

/// <summary>The four ways the rate prompt can end.</summary>
public enum RateUsOutcome { Declined, Later, Rated, Dismissed }

/// <summary>
/// A rate prompt waiting for the player: its texts and the action of each outcome. The dialog that
/// shows it calls <see cref="Answer"/> once; later answers are ignored.
/// </summary>
public sealed class RateUsPrompt
{
    public readonly string Title, Message, RateText, DeclineText, LaterText, Url;
    readonly Action? m_decline, m_later, m_rate, m_dismiss;
    bool m_answered;

    public RateUsPrompt(string url, Action? decline, Action? later, Action? rate, Action? dismiss)
    {
        Url = url;
        Title = TextLibrary.Get(StringId.S_REVIEW_QUESTION);
        Message = TextLibrary.Get(StringId.S_REVIEW_THANKYOU);
        RateText = TextLibrary.Get(StringId.S_REVIEW_YES);
        DeclineText = TextLibrary.Get(StringId.S_NO);
        LaterText = TextLibrary.Get(StringId.S_REVIEW_LATER);
        m_decline = decline;
        m_later = later;
        m_rate = rate;
        m_dismiss = dismiss;
    }

    public void Answer(RateUsOutcome outcome)
    {
        if (m_answered) return;
        m_answered = true;
        switch (outcome)
        {
            case RateUsOutcome.Declined: m_decline?.Invoke(); break;
            case RateUsOutcome.Later: m_later?.Invoke(); break;
            case RateUsOutcome.Rated: Links.Open(Url); m_rate?.Invoke(); break;
            default: m_dismiss?.Invoke(); break;
        }
    }
}

/// <summary>The game's own stand-ins for the platform's native popups; the dialogs of the user interface show them.</summary>
public static class NativeDialog
{
    /// <summary>Shows a rate prompt; set by the user interface. Without it the prompt is only logged.</summary>
    public static Action<RateUsPrompt>? ShowRateUs { get => holder.ShowRateUs; set => holder.ShowRateUs = value; }

    sealed class Holder
    {
        public Action<RateUsPrompt>? ShowRateUs;
    }

    static Holder holder => SceneWorld.Current.Local<Holder>();

    public static void RateUs(string url, Action? decline, Action? later, Action? rate, Action? dismiss)
    {
        var prompt = new RateUsPrompt(url, decline, later, rate, dismiss);
        if (ShowRateUs is { } show) show(prompt);
        else Log.Info("Rate prompt not shown: no dialog to show it");
    }
}
