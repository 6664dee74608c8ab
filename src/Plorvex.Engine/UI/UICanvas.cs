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

    Button? m_pressed, m_hovered;

    sealed class Registry
    {
        public readonly List<UICanvas> Canvases = new();
        public Action? ClickSound;
    }

    static Registry registry => SceneWorld.Current.Local<Registry>();

    /// <summary>The current scene's canvases, lowest first.</summary>
    public static IReadOnlyList<UICanvas> All => registry.Canvases;

    /// <summary>Played by every button click (set by the game's audio).</summary>
    public static Action? ClickSound { get => registry.ClickSound; set => registry.ClickSound = value; }

    internal static void PlayClick() => registry.ClickSound?.Invoke();

    /// <summary>The window, in pixels, and the column the canvas fills.</summary>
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
        if (Input.PointerDown) m_pressed = over is { Interactable: true } ? over : null;
        setLook(m_hovered, ButtonLook.Normal);
        m_hovered = over;
        setLook(over, m_pressed != null && over == m_pressed ? ButtonLook.Pressed : m_pressed == null ? ButtonLook.Hover : ButtonLook.Normal);
        if (Input.PointerUp || !Input.PointerHeld && m_pressed != null)
        {
            Button? pressed = m_pressed;
            m_pressed = null;
            if (pressed != null && pressed == over) pressed.Click();
        }
        if (!IsBlocked) pressKeys(Root);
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
    }
}
