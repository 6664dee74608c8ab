using System.Numerics;

namespace Plorvex.Engine;

public enum TextAnchor { Center, TopLeft, Top, TopRight, Left, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Text drawn over the scene at a point given in fractions of the screen (0,0 top left, 1,1 bottom right),
/// with a size in fractions of the screen height.
/// </summary>
public sealed class TextRenderer : Component
{
    public string Text = "";
    public Vector2 ScreenPosition = new(0.5f, 0.5f);
    public float Size = 0.04f;
    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.Center;
    public bool Visible = true;
    public int SortingOrder;
}
