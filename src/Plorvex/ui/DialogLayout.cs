/*
 * Builds the widget tree of six dialog panels under one stretched root and keeps the parts as
 * fields, with no behaviour of its own. The constructor does the work: card makes a hidden panel,
 * and body and button place its children from the top centre at fixed offsets. DialogManager adds
 * Root to its canvas, wires the clicks, fills in the texts and activates one panel after hiding
 * the rest through Panels. Offsets and heights are constants that do not follow the text, so a
 * changed one has to be checked against its neighbours.
 */
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Engine.UI;

namespace Plorvex.UI;

/// <summary>
/// The dialog panels, each a card in the middle of the column: a body text above its buttons (the first
/// button is the default, drawn in the accent colour and answering Enter).
/// </summary>
public sealed class DialogLayout
{
    public readonly Widget Root = new("Dialogs");
    public readonly Image OptionDialogPanel, YesNoDialogPanel, OkDialogPanel, NoticeDialogPanel, LoadingDialogPanel, InputDialogPanel;
    public readonly Label OptionBodyText, YesNoBodyText, OkBodyText, NoticeTitleText, NoticeBodyText, LoadingText, InputTitleText;
    /// <summary>
    /// The text stays in place when the panel closes, because DialogManager.InputValue is read when
    /// the answer arrives a frame later.
    /// </summary>
    public readonly TextField InputText;
    /// <summary>
    /// A button added here also needs its click hooked up in DialogManager.Awake and an index in
    /// ButtonClicked, which answers −1 (cancelled) for one it does not know.
    /// </summary>
    public readonly Button OptionButton1, OptionButton2, OptionButton3, YesNoButton1, YesNoButton2, OkButton1, NoticeButton, SubmitButton, SubmitCancelButton;
    /// <summary>Extra icon buttons of the notice (the share sheet's copy and open-folder); hidden unless asked for.</summary>
    public readonly Button NoticeCopyButton, NoticeFolderButton;
    public readonly Image InputField;

    const float Width = 900f, Inner = 780f;
    /// <summary>
    /// Half-width buttons are 780 / 2 − 20 = 370 wide. Centred at ±(780 / 4 + 10) = ±205 they cover
    /// 20 to 390 on either side, which leaves a gap of 40 and outer edges flush with the body text.
    /// </summary>
    static readonly Vector2 s_wide = new(Inner, 130f), s_half = new(Inner / 2f - 20f, 130f);

    public DialogLayout()
    {
        Root.Stretch();
        OptionDialogPanel = card("OptionDialogPanel", 980f);
        OptionBodyText = body(OptionDialogPanel, 60f, 440f);
        OptionButton1 = button(OptionDialogPanel, "OptionButton1", true, s_wide, new Vector2(0f, 540f));
        OptionButton2 = button(OptionDialogPanel, "OptionButton2", false, s_wide, new Vector2(0f, 680f));
        OptionButton3 = button(OptionDialogPanel, "OptionButton3", false, s_wide, new Vector2(0f, 820f));

        YesNoDialogPanel = card("YesNoDialogPanel", 700f);
        YesNoBodyText = body(YesNoDialogPanel, 60f, 420f);
        YesNoButton1 = button(YesNoDialogPanel, "YesNoButton1", true, s_half, new Vector2(-Inner / 4f - 10f, 520f));
        YesNoButton2 = button(YesNoDialogPanel, "YesNoButton2", false, s_half, new Vector2(Inner / 4f + 10f, 520f));

        OkDialogPanel = card("OkDialogPanel", 700f);
        OkBodyText = body(OkDialogPanel, 60f, 420f);
        OkButton1 = button(OkDialogPanel, "OkButton1", true, s_half, new Vector2(0f, 520f));

        NoticeDialogPanel = card("NoticeDialogPanel", 1100f);
        NoticeTitleText = NoticeDialogPanel.Add(UIStyle.Text("NoticeTitleText", 70f, UIStyle.Accent));
        NoticeTitleText.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(Inner, 100f), new Vector2(0.5f, 0f));
        NoticeBodyText = body(NoticeDialogPanel, 170f, 600f);
        NoticeCopyButton = NoticeDialogPanel.Add(UIStyle.IconButton("NoticeCopyButton", UIIcon.Copy, Key.C, "C", UIStyle.ThemeMedium, 140f));
        NoticeCopyButton.At(new Vector2(0.5f, 0f), new Vector2(-300f, 800f), NoticeCopyButton.Size, new Vector2(0.5f, 0f));
        NoticeFolderButton = NoticeDialogPanel.Add(UIStyle.IconButton("NoticeFolderButton", UIIcon.Folder, Key.O, "O", UIStyle.ThemeMedium, 140f));
        NoticeFolderButton.At(new Vector2(0.5f, 0f), new Vector2(-130f, 800f), NoticeFolderButton.Size, new Vector2(0.5f, 0f));
        // The icons must mirror together with NoticeButton, which gets the flag in button:
        // mirrored alone, its span of 10 to 370 would become −370 to −10 and cover them.
        NoticeCopyButton.MirrorInRightToLeft = NoticeFolderButton.MirrorInRightToLeft = true;
        NoticeButton = button(NoticeDialogPanel, "NoticeButton", true, new Vector2(360f, 130f), new Vector2(190f, 805f));

        LoadingDialogPanel = card("LoadingDialogPanel", 320f);
        LoadingText = body(LoadingDialogPanel, 50f, 220f);

        InputDialogPanel = card("InputDialogPanel", 720f);
        InputTitleText = body(InputDialogPanel, 50f, 200f);
        InputField = InputDialogPanel.Add(new Image("InputField") { Color = UIStyle.BackgroundLight, Radius = 24f, BorderWidth = 4f, BorderColor = UIStyle.Accent });
        InputField.At(new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(Inner, 140f), new Vector2(0.5f, 0f));
        InputText = InputField.Add(new TextField("InputText") { FontSize = 52f });
        InputText.Stretch(30f);
        SubmitButton = button(InputDialogPanel, "SubmitButton", true, s_half, new Vector2(-Inner / 4f - 10f, 520f));
        SubmitCancelButton = button(InputDialogPanel, "SubmitCancelButton", false, s_half, new Vector2(Inner / 4f + 10f, 520f));
        // The arrows move the caret here, not the focus: Enter submits and Esc cancels.
        SubmitButton.Focusable = SubmitCancelButton.Focusable = false;
    }

    /// <summary>
    /// CloseDialog hides what is listed here, so a panel left out would stay visible when the next
    /// dialog opens.
    /// </summary>
    public IEnumerable<Image> Panels => new[] { OptionDialogPanel, YesNoDialogPanel, OkDialogPanel, NoticeDialogPanel, LoadingDialogPanel, InputDialogPanel };

    Image card(string name, float height)
    {
        Image c = Root.Add(UIStyle.Card(name, new Vector2(Width, height), UIStyle.BackgroundDark));
        c.Active = false;
        return c;
    }

    static Label body(Widget card, float y, float h)
    {
        var l = card.Add(UIStyle.Text(card.Name + " Body", 58f, Color.White));
        l.MinSize = 30f;
        l.At(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(Inner, h), new Vector2(0.5f, 0f));
        return l;
    }

    /// <summary>
    /// isDefault only picks the colours; Enter works through the list of first buttons in
    /// DialogManager.keys. The label starts empty, and setButton later fills it, or hides the
    /// button when there is no text and leaves its place blank.
    /// </summary>
    static Button button(Widget card, string name, bool isDefault, Vector2 size, Vector2 at)
    {
        Button b = UIStyle.TextButton(name, "", isDefault ? UIStyle.Accent : UIStyle.ThemeMedium, isDefault ? UIStyle.Ink : Color.White, size);
        b.At(new Vector2(0.5f, 0f), at, size, new Vector2(0.5f, 0f));
        b.MirrorInRightToLeft = true;
        return card.Add(b);
    }
}
