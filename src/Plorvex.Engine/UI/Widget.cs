using System.Numerics;

namespace Plorvex.Engine.UI;

/// <summary>A rectangle in window pixels (origin top left, y down).</summary>
public readonly record struct UIRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public bool Overlaps(UIRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    public bool Inside(UIRect o, float slack = 0.5f) => X >= o.X - slack && Y >= o.Y - slack && Right <= o.Right + slack && Bottom <= o.Bottom + slack;
}

/// <summary>
/// A user-interface element laid out inside its parent: anchors are fractions of the parent's rectangle
/// (0,0 top left), <see cref="Position"/> moves the pivot away from the anchors and <see cref="Size"/> adds
/// to the anchors' span, both in reference units of the canvas (1080 wide).
/// </summary>
public class Widget
{
    public string Name;
    public Vector2 AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f);
    public Vector2 Position, Size;
    public bool Active = true;
    /// <summary>Multiplies the alpha of this widget and its children.</summary>
    public float Alpha = 1f;
    /// <summary>Presses on this widget are caught here (and never reach the world behind).</summary>
    public bool RaycastTarget;
    /// <summary>In right-to-left languages this widget takes the mirrored place in its parent (rows read from the right).</summary>
    public bool MirrorInRightToLeft;
    public Widget? Parent { get; private set; }
    public readonly List<Widget> Children = new();

    /// <summary>Where the last layout put this widget, in window pixels.</summary>
    public UIRect Rect { get; private set; }
    /// <summary>Window pixels per reference unit at the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    public Widget(string name) => Name = name;

    public T Add<T>(T child) where T : Widget
    {
        child.Parent?.Children.Remove(child);
        child.Parent = this;
        Children.Add(child);
        return child;
    }

    public bool ActiveInHierarchy => Active && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Places this widget at a fixed size around an anchor point of its parent.</summary>
    public Widget At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches this widget over its parent, inset by a margin (reference units) on every side.</summary>
    public Widget Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2f * margin);
        return this;
    }

    internal void Layout(UIRect parent, float scale)
    {
        Scale = scale;
        bool mirror = MirrorInRightToLeft && FontSettings.RightToLeft;
        float minX = mirror ? 1f - AnchorMax.X : AnchorMin.X, maxX = mirror ? 1f - AnchorMin.X : AnchorMax.X;
        float pivotX = mirror ? 1f - Pivot.X : Pivot.X, posX = mirror ? -Position.X : Position.X;
        float ax0 = parent.X + minX * parent.W, ay0 = parent.Y + AnchorMin.Y * parent.H;
        float ax1 = parent.X + maxX * parent.W, ay1 = parent.Y + AnchorMax.Y * parent.H;
        float w = ax1 - ax0 + Size.X * scale, h = ay1 - ay0 + Size.Y * scale;
        float px = ax0 + (ax1 - ax0) * pivotX + posX * scale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * scale;
        Rect = new UIRect(px - pivotX * w, py - Pivot.Y * h, w, h);
        for (int i = 0; i < Children.Count; i++) Children[i].Layout(Rect, scale);
    }

    /// <summary>The topmost active raycast target under a window point (children above parents, later above earlier).</summary>
    public Widget? HitTest(Vector2 point)
    {
        if (!Active) return null;
        for (int i = Children.Count - 1; i >= 0; i--)
            if (Children[i].HitTest(point) is Widget w) return w;
        return RaycastTarget && Rect.Contains(point) ? this : null;
    }

    internal void EmitTree(UIDrawList list, float alpha)
    {
        if (!Active) return;
        float a = alpha * Alpha;
        if (a <= 0.001f) return;
        Emit(list, a);
        for (int i = 0; i < Children.Count; i++) Children[i].EmitTree(list, a);
    }

    /// <summary>Adds this widget's own drawing (not its children's).</summary>
    protected virtual void Emit(UIDrawList list, float alpha) { }

    /// <summary>Calls <paramref name="visit"/> for this widget and every descendant, active or not.</summary>
    public void Walk(Action<Widget> visit)
    {
        visit(this);
        for (int i = 0; i < Children.Count; i++) Children[i].Walk(visit);
    }

    public override string ToString() => Name;
}
