namespace Plorvex.Engine;

public enum BlendMode { Normal, Additive }

/// <summary>
/// Fill patterns the backend draws over a material's colour, so kinds of object differ by shape as well as
/// by colour (a colour-blind player must be able to tell them apart). Marks on a grid (dots, rings, plus
/// and minus signs, bans, chevrons) sit on the object's origin.
/// </summary>
public enum FillPattern { Solid, Stripes, Dots, Checker, Crosshatch, Waves, Bricks, Rings, Zigzag, Glint, Plus, Minus, Ban, Chevrons, Grid, Lines, Cracks }

/// <summary>How a mesh or line is drawn: colour, an optional texture or pattern, and blending.</summary>
public sealed class RenderMaterial
{
    public string Name = "";
    public Color Color = Color.White;
    /// <summary>A texture resource path (e.g. "images/wood"), drawn tinted by <see cref="Color"/>.</summary>
    public string? Texture;
    public FillPattern Pattern;
    /// <summary>Colour of the pattern's marks.</summary>
    public Color PatternColor = new(1, 1, 1, 0.25f);
    public BlendMode Blend;
    /// <summary>
    /// Never lost in a small picture: a mesh that would be seen smaller than a few pixels gets a ring
    /// around it in its own colour (targets in a level-select tile).
    /// </summary>
    public bool Mark;

    public RenderMaterial() { }
    public RenderMaterial(string name, Color color) { Name = name; Color = color; }

    public RenderMaterial Clone() => (RenderMaterial)MemberwiseClone();
}
