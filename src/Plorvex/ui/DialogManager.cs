using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// The one modal dialog service: a message with up to three buttons, a notice, a message without buttons
/// (loading, timed) and a text entry. Opening one closes the previous one unanswered. Answers are the
/// pressed button's index (0 first, −1 cancelled), delivered from this service's own update one frame
/// after the press, never from inside the click. Enter presses the first button, Esc cancels.
/// </summary>
public sealed class DialogManager : Component
{
    public static DialogManager? Instance { get => SceneWorld.Current.Get<DialogManager>(); set => SceneWorld.Current.Set(value); }

    public UICanvas ParentCanvas = null!;
    public DialogLayout Layout = null!;
    public bool IsShown { get; private set; }

    Action<int>? m_optionSelected;
    float m_dialogStartTime, m_dialogDisplayTime;
    bool m_isTimedDisplay;
    readonly DeferredActions m_deferredActions = new();
    Action? m_copy, m_openFolder;
    static readonly Func<string> s_clipboard = () => EngineLoop.Platform.GetClipboard();

    /// <summary>Told of every dialog opened, with its body text.</summary>
    public event Action<string>? Opened;
    /// <summary>The frame in which Esc cancelled a dialog (so the same press does nothing else).</summary>
    public int CancelledByKeyFrame { get; private set; } = -1;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) { Destroy(GameObject); return; }
        Instance = this;
        ParentCanvas = AddComponent<UICanvas>();
        ParentCanvas.SetSortOrder(100);
        Layout = new DialogLayout();
        ParentCanvas.Root.Add(Layout.Root);
        DialogLayout l = Layout;
        foreach (Button b in new[] { l.OptionButton1, l.OptionButton2, l.OptionButton3, l.YesNoButton1, l.YesNoButton2, l.OkButton1, l.NoticeButton, l.SubmitButton, l.SubmitCancelButton })
        {
            Button button = b;
            button.OnClick = () => ButtonClicked(button);
        }
        l.NoticeCopyButton.OnClick = () => m_copy?.Invoke();
        l.NoticeFolderButton.OnClick = () => m_openFolder?.Invoke();
        foreach (Button b in new[] { l.OptionButton1, l.YesNoButton1, l.OkButton1, l.NoticeButton, l.SubmitButton }) b.KeyCap = "Enter";
        foreach (Button b in new[] { l.YesNoButton2, l.SubmitCancelButton }) b.KeyCap = "Esc";
        CloseDialog();
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    // ---- show ---------------------------------------------------------------------------------

    public static void ShowDialog(string body, string? option1, string? option2, string? option3, Action<int>? action)
    {
        Log.Info("ShowDialog(3): " + body);
        show(body, d =>
        {
            DialogLayout l = d.Layout;
            l.OptionBodyText.Text = body;
            setButton(l.OptionButton1, option1);
            setButton(l.OptionButton2, option2);
            setButton(l.OptionButton3, option3);
            return l.OptionDialogPanel;
        }, action);
    }

    public static void ShowDialog(string body, string? text1, string? text2, Action<int>? action)
    {
        Log.Info("ShowDialog(2): " + body);
        show(body, d =>
        {
            DialogLayout l = d.Layout;
            l.YesNoBodyText.Text = body;
            setButton(l.YesNoButton1, text1);
            setButton(l.YesNoButton2, text2);
            return l.YesNoDialogPanel;
        }, action);
    }

    public static void ShowDialog(string body, string? text, Action<int>? action)
    {
        Log.Info("ShowDialog(1): " + body);
        show(body, d =>
        {
            d.Layout.OkBodyText.Text = body;
            setButton(d.Layout.OkButton1, text);
            return d.Layout.OkDialogPanel;
        }, action);
    }

    /// <summary>A notice; <paramref name="copy"/> and <paramref name="openFolder"/> add the share sheet's icon buttons.</summary>
    public static void ShowNotice(string body, string title, string text, Action<int>? action, Action? copy = null, Action? openFolder = null)
    {
        Log.Info("ShowNotice: " + body);
        show(body, d =>
        {
            DialogLayout l = d.Layout;
            l.NoticeBodyText.Text = body;
            l.NoticeTitleText.Text = title;
            setButton(l.NoticeButton, text);
            d.m_copy = copy;
            d.m_openFolder = openFolder;
            l.NoticeCopyButton.Active = copy != null;
            l.NoticeFolderButton.Active = openFolder != null;
            return l.NoticeDialogPanel;
        }, action);
    }

    /// <summary>A message without buttons that closes itself after <paramref name="duration"/> seconds of real time.</summary>
    public static void ShowDialog(string body, float duration)
    {
        ShowDialog(body);
        if (Instance is not DialogManager d) return;
        d.m_dialogStartTime = Time.RealTimeSinceStartup;
        d.m_dialogDisplayTime = duration;
        d.m_isTimedDisplay = true;
    }

    /// <summary>A message without buttons; no callback.</summary>
    public static void ShowDialog(string body)
    {
        Log.Info("ShowDialog: " + body);
        show(body, d => { d.Layout.LoadingText.Text = body; return d.Layout.LoadingDialogPanel; }, null);
    }

    public static void ShowLoadingDialog() => ShowDialog(TextLibrary.Get(StringId.S_LOADING));

    /// <summary>
    /// A text entry, holding <paramref name="text"/> to edit (empty by default); the entered text is
    /// <see cref="InputValue"/> when the answer comes.
    /// </summary>
    public static void ShowInputDialog(string title, string placeholderText, string oktext, int maxLength, Action<int>? action, string text = "")
    {
        show(title, d =>
        {
            DialogLayout l = d.Layout;
            l.InputText.MaxLength = maxLength;
            l.InputText.Text = text;
            l.InputText.Placeholder = placeholderText;
            l.InputTitleText.Text = title;
            setButton(l.SubmitButton, oktext);
            setButton(l.SubmitCancelButton, TextLibrary.Get(StringId.S_CANCEL));
            return l.InputDialogPanel;
        }, action);
    }

    /// <summary>What was typed into the text-entry dialog.</summary>
    public string InputValue => Layout.InputText.Text;

    static void show(string body, Func<DialogManager, Widget> fill, Action<int>? action)
    {
        if (Instance is not DialogManager d) return;
        CloseDialog();
        Widget panel = fill(d);
        panel.Active = true;
        d.m_optionSelected = action;
        d.IsShown = true;
        d.ParentCanvas.BlocksBelow = true;
        d.Opened?.Invoke(body);
    }

    static void setButton(Button b, string? text)
    {
        b.Active = !string.IsNullOrEmpty(text);
        if (b.Label != null) b.Label.Text = text ?? "";
    }

    // ---- close and answer ----------------------------------------------------------------------

    public static void CloseDialog()
    {
        if (Instance is not DialogManager d) return;
        foreach (Widget p in d.Layout.Panels) p.Active = false;
        d.IsShown = false;
        // The canvases below stay held until this service's next update (the first of every frame):
        // the Enter that answered a dialog must not also press the button that opened it.
    }

    public void Cancel()
    {
        if (IsShown) ButtonClicked(null);
    }

    public void ButtonClicked(Button? button)
    {
        DialogLayout l = Layout;
        int index = button == null ? -1
            : button == l.OptionButton1 || button == l.YesNoButton1 || button == l.OkButton1 || button == l.NoticeButton || button == l.SubmitButton ? 0
            : button == l.OptionButton2 || button == l.YesNoButton2 || button == l.SubmitCancelButton ? 1
            : button == l.OptionButton3 ? 2 : -1;
        CloseDialog();
        m_deferredActions.Add(() => m_optionSelected?.Invoke(index));
    }

    /// <summary>The dialogs' texts, for applying a language's font.</summary>
    public IEnumerable<Label> GetAllText()
    {
        DialogLayout l = Layout;
        return new[]
        {
            l.OptionBodyText, l.OptionButton1.Label!, l.OptionButton2.Label!, l.OptionButton3.Label!, l.YesNoBodyText, l.YesNoButton1.Label!,
            l.YesNoButton2.Label!, l.OkBodyText, l.OkButton1.Label!, l.InputTitleText, l.SubmitButton.Label!,
            l.NoticeTitleText, l.NoticeBodyText, l.NoticeButton.Label!, l.LoadingText,
        };
    }

    protected override void Update()
    {
        ParentCanvas.BlocksBelow = IsShown;
        if (m_isTimedDisplay && Time.RealTimeSinceStartup - m_dialogStartTime > m_dialogDisplayTime)
        {
            CloseDialog();
            m_isTimedDisplay = false;
        }
        if (IsShown) keys();
        m_deferredActions.RunDue();
    }

    void keys()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            CancelledByKeyFrame = Time.FrameCount;
            Cancel();
            return;
        }
        if (Layout.InputDialogPanel.Active) Layout.InputText.HandleInput(s_clipboard);
        // A button the keys moved to answers Enter itself (its canvas clicks it).
        if (!Input.GetKeyDown(Key.Enter) || ParentCanvas.FocusVisible && ParentCanvas.Focused is { ActiveInHierarchy: true }) return;
        foreach (Button b in new[] { Layout.OptionButton1, Layout.YesNoButton1, Layout.OkButton1, Layout.NoticeButton, Layout.SubmitButton })
            if (b.ActiveInHierarchy) { b.Click(); return; }
    }
}
