using System.Numerics;

namespace Plorvex.Engine.UI;

/// <summary>
/// A tree of widgets laid out on the play column (the main camera's viewport) at a reference size of
/// 1080 by 1920 scaled to fit; taller or wider columns give the canvas more reference units, never a
/// stretched picture. Canvases with a higher <see cref="SortOrder"/> are drawn above and get the pointer
/// first; one that <see cref="BlocksBelow"/> dims the window and takes every press and key (a modal).
/// </summary>
public sealed class UICanvas : Component
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    public readonly Widget Root = new("Canvas");
    public int SortOrder;
    /// <summary>While set, canvases below get neither pointer nor keys and the window is dimmed.</summary>
    public bool BlocksBelow;
    public Color DimColor = new(0f, 0f, 0f, 0.55f);
    /// <summary>Keeps the widgets inside the platform's safe area; none lets them use the whole column.</summary>
    public SafeArea? SafeArea = new();

    Button? m_pressed, m_hovered;

    /// <summary>The widget the keyboard works on: while its ring shows, Enter and Space click it; Tab and the arrows move it.</summary>
    public Button? Focused { get; private set; }
    /// <summary>Whether the focus ring is drawn (after a key moved the focus; a press hides it).</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>An arrow key that found no widget further that way (a paged view turns the page).</summary>
    public event Action<Key>? FocusBlocked;
    public static readonly Color FocusColor = new(1f, 0.93f, 0.35f);

    sealed class Registry
    {
        public readonly List<UICanvas> Canvases = new();
        public Action? ClickSound;
        public bool ShowKeyCaps = true;
    }

    static Registry registry => SceneWorld.Current.Local<Registry>();

    /// <summary>The current scene's canvases, lowest first.</summary>
    public static IReadOnlyList<UICanvas> All => registry.Canvases;

    /// <summary>Played by every button click (set by the game's audio).</summary>
    public static Action? ClickSound { get => registry.ClickSound; set => registry.ClickSound = value; }

    /// <summary>Whether buttons show their key caps (a player setting).</summary>
    public static bool ShowKeyCaps { get => registry.ShowKeyCaps; set => registry.ShowKeyCaps = value; }

    internal static void PlayClick() => registry.ClickSound?.Invoke();

    /// <summary>The window, in pixels, and the column the canvas fills (within the safe area).</summary>
    public UIRect Window { get; private set; }
    public UIRect Column { get; private set; }
    public float Scale { get; private set; } = 1f;

    protected internal override void Awake()
    {
        Root.Stretch();
        List<UICanvas> list = registry.Canvases;
        int i = 0;
        while (i < list.Count && list[i].SortOrder <= SortOrder) i++;
        list.Insert(i, this);
    }

    protected internal override void OnDestroy() => registry.Canvases.Remove(this);

    /// <summary>Changes the drawing order (keeps the registry sorted).</summary>
    public void SetSortOrder(int order)
    {
        SortOrder = order;
        List<UICanvas> list = registry.Canvases;
        list.Remove(this);
        int i = 0;
        while (i < list.Count && list[i].SortOrder <= order) i++;
        list.Insert(i, this);
    }

    /// <summary>Lays every widget out for the main camera's window and column.</summary>
    public void Layout()
    {
        Camera? cam = Camera.Main;
        Window = cam == null ? new UIRect(0, 0, 720, 1280) : new UIRect(0, 0, cam.ScreenWidth, cam.ScreenHeight);
        Column = cam == null ? Window : new UIRect(cam.ViewportX, cam.ViewportY, cam.ViewportWidth, cam.ViewportHeight);
        // Laid out every time, not once: a desktop window changes size.
        if (SafeArea != null) Column = SafeArea.Fit(Column, EngineLoop.Platform.SafeArea(Window.W, Window.H));
        Scale = MathF.Min(Column.W / ReferenceWidth, Column.H / ReferenceHeight);
        Root.Layout(Column, Scale);
    }

    /// <summary>Whether this canvas takes a press at a window point.</summary>
    public bool Catches(Vector2 point) => IsActiveAndEnabled && (BlocksBelow || Root.HitTest(point) != null);

    /// <summary>The topmost canvas that takes a press at a window point, or none.</summary>
    public static UICanvas? TopAt(Vector2 point)
    {
        List<UICanvas> list = registry.Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Catches(point)) return list[i];
        return null;
    }

    /// <summary>Whether a press at this window point belongs to the user interface.</summary>
    public static bool IsPointerOverUI(Vector2 point) => TopAt(point) != null;

    /// <summary>Whether a canvas above this one is modal.</summary>
    public bool IsBlocked
    {
        get
        {
            List<UICanvas> list = registry.Canvases;
            for (int i = list.Count - 1; i >= 0 && list[i] != this; i--)
                if (list[i].BlocksBelow && list[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    protected internal override void Update()
    {
        Layout();
        Vector2 p = Input.PointerPosition;
        Widget? hit = TopAt(p) == this ? Root.HitTest(p) : null;
        Button? over = hit as Button;
        if (Input.PointerDown)
        {
            m_pressed = over is { Interactable: true } ? over : null;
            // The pointer hides the ring; the focus itself stays where the keys left it.
            FocusVisible = false;
        }
        setLook(m_hovered, ButtonLook.Normal);
        m_hovered = over;
        setLook(over, m_pressed != null && over == m_pressed ? ButtonLook.Pressed : m_pressed == null ? ButtonLook.Hover : ButtonLook.Normal);
        if (m_pressed is Slider slider && (Input.PointerHeld || Input.PointerUp)) slider.DragTo(p.X);
        if (Input.PointerUp || !Input.PointerHeld && m_pressed != null)
        {
            Button? pressed = m_pressed;
            m_pressed = null;
            if (pressed != null && pressed == over) pressed.Click();
        }
        if (IsBlocked) return;
        if (!moveFocus()) pressKeys(Root);
    }

    /// <summary>Gives a widget the focus; <paramref name="visible"/> shows the ring at once.</summary>
    public void Focus(Button? widget, bool visible = true)
    {
        Focused = widget;
        FocusVisible = visible && widget != null;
    }

    static bool canFocus(Button? b) => b != null && b.Interactable && b.Focusable && b.ActiveInHierarchy;

    [ThreadStatic] static List<Button>? t_focusables;

    /// <summary>The keys that move or use the focus; true when this frame's key was theirs.</summary>
    bool moveFocus()
    {
        if (Focused != null && !canFocus(Focused)) Focused = null;
        if (Focused != null && FocusVisible && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            FocusVisible = true;
            Focused.Click();
            return true;
        }
        if (Focused is Slider slider && FocusVisible && slider.Nudge()) return true;
        bool tab = Input.GetKeyDown(Key.Tab);
        Key arrow = Input.GetKeyDown(Key.Left) ? Key.Left : Input.GetKeyDown(Key.Right) ? Key.Right
            : Input.GetKeyDown(Key.Up) ? Key.Up : Input.GetKeyDown(Key.Down) ? Key.Down : Key.None;
        if (!tab && arrow == Key.None) return false;
        List<Button> all = t_focusables ??= new List<Button>();
        all.Clear();
        collect(Root, all);
        if (all.Count == 0) return false;
        Button? next;
        if (tab)
        {
            int i = Focused == null ? -1 : all.IndexOf(Focused);
            int step = Input.GetKey(Key.Shift) ? -1 : 1;
            next = all[i < 0 ? (step > 0 ? 0 : all.Count - 1) : (i + step + all.Count) % all.Count];
        }
        else if (Focused == null || !FocusVisible) next = Focused ?? all[0];
        else
        {
            next = nearest(all, Focused, arrow);
            if (next == null) { FocusVisible = true; FocusBlocked?.Invoke(arrow); return true; }
        }
        Focus(next);
        return true;
    }

    static void collect(Widget w, List<Button> into)
    {
        if (!w.Active) return;
        if (w is Button b && canFocus(b)) into.Add(b);
        for (int i = 0; i < w.Children.Count; i++) collect(w.Children[i], into);
    }

    /// <summary>The closest widget whose centre lies that way (within a cone), preferring ones in line.</summary>
    static Button? nearest(List<Button> all, Button from, Key arrow)
    {
        Vector2 c = from.Rect.Center;
        Vector2 dir = arrow switch { Key.Left => -Vector2.UnitX, Key.Right => Vector2.UnitX, Key.Up => -Vector2.UnitY, _ => Vector2.UnitY };
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in all)
        {
            if (b == from) continue;
            Vector2 d = b.Rect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            if (across > along * 2.5f) continue;
            float score = along + across * 3f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    static void setLook(Button? b, ButtonLook look)
    {
        if (b != null) b.Look = look;
    }

    /// <summary>A key that went down clicks the first active button it belongs to.</summary>
    static bool pressKeys(Widget w)
    {
        if (!w.Active) return false;
        if (w is Button { Interactable: true } b && (b.Key != Key.None && Input.GetKeyDown(b.Key) || b.AltKey != Key.None && Input.GetKeyDown(b.AltKey))) { b.Click(); return true; }
        for (int i = 0; i < w.Children.Count; i++)
            if (pressKeys(w.Children[i])) return true;
        return false;
    }

    /// <summary>The canvas as drawing commands, laid out for the current window.</summary>
    public void Build(UIDrawList list)
    {
        Layout();
        if (BlocksBelow) list.Rect(Window, DimColor);
        Root.EmitTree(list, 1f);
        if (FocusVisible && Focused != null && canFocus(Focused))
        {
            UIRect r = Focused.Rect;
            float pad = 10f * Scale;
            var ring = new UIRect(r.X - pad, r.Y - pad, r.W + 2 * pad, r.H + 2 * pad);
            float radius = Focused.Radius < 0 ? MathF.Min(ring.W, ring.H) * 0.5f : Focused.Radius * Scale + pad;
            list.Rect(ring, Color.Clear, radius, MathF.Max(3f, 9f * Scale), FocusColor);
        }
    }
}
