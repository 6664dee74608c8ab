namespace Plorvex.Engine.UI;

/// <summary>
/// Keeps a canvas inside the part of the window the platform calls safe (clear of notches and rounded
/// corners; on the desktop the whole window). It only ever shrinks: the area keeps its centre and is cut
/// to the safe width and height.
/// </summary>
public sealed class SafeArea
{
    /// <summary>Treats a safe area narrower than <see cref="MaxAspectRatio"/> (width over height) as only that tall.</summary>
    public bool EnforceMaxAspectRatio;
    public float MaxAspectRatio = 0.5f;

    public UIRect Fit(UIRect area, UIRect safe)
    {
        float w = safe.W, h = safe.H;
        if (EnforceMaxAspectRatio && MaxAspectRatio > 0f && h > 0f && w / h < MaxAspectRatio) h = w / MaxAspectRatio;
        float fw = MathF.Min(area.W, w), fh = MathF.Min(area.H, h);
        return new UIRect(area.X + (area.W - fw) * 0.5f, area.Y + (area.H - fh) * 0.5f, fw, fh);
    }
}

/// <summary>
/// Fades an image from one colour to another over a stretch of real time counted from the scene's start;
/// the image is shown when the fade begins and keeps the end colour, and the fade then switches itself off.
/// </summary>
public sealed class ImageFade : Component
{
    public float StartTime, Duration = 0.5f;
    public Color StartColor = Color.Black, EndColor = Color.Clear;
    public Image? Image;

    protected internal override void Update()
    {
        if (Image == null) return;
        float f = (Time.RealTimeSinceStartup - StartTime) / MathF.Max(Duration, 1e-4f);
        if (f < 0f) return;
        Image.Active = true;
        Image.Color = Color.Lerp(StartColor, EndColor, MathF.Min(f, 1f));
        if (f >= 1f) Enabled = false;
    }
}
