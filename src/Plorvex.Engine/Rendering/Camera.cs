using System.Numerics;

namespace Plorvex.Engine;

/// <summary>
/// Orthographic camera looking at the x/y plane. <see cref="OrthographicSize"/> is half the visible
/// height in world units. The viewport is the part of the window the picture fills; outside it are bars.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The current scene's main camera.</summary>
    public static Camera? Main { get => SceneWorld.Current.MainCamera; set => SceneWorld.Current.MainCamera = value; }

    public float OrthographicSize = 39f;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.12f);
    /// <summary>Screen offset from shaking, in world units, added to the position while drawing.</summary>
    public Vector2 ShakeOffset;

    /// <summary>Pixels of the window and the rectangle inside it that the picture fills.</summary>
    public float ScreenWidth = 720, ScreenHeight = 1280;
    public float ViewportX, ViewportY, ViewportWidth = 720, ViewportHeight = 1280;

    /// <summary>Narrowest supported picture: 9 wide by 16 high. Wider windows get bars at the sides.</summary>
    public const float MaxAspect = 9f / 16f;

    protected internal override void Awake() { GameObject.Scene.World.MainCamera ??= this; }
    protected internal override void OnDestroy() { if (GameObject.Scene.World.MainCamera == this) GameObject.Scene.World.MainCamera = null; }

    /// <summary>
    /// Frames the window: portrait windows up to 9:16 fill it, taller ones see more height; a wider window
    /// shows the 9:16 picture with bars, never stretched.
    /// </summary>
    public void SetScreen(float width, float height)
    {
        ScreenWidth = MathF.Max(1, width);
        ScreenHeight = MathF.Max(1, height);
        float aspect = ScreenWidth / ScreenHeight;
        if (aspect > MaxAspect)
        {
            ViewportHeight = ScreenHeight;
            ViewportWidth = ScreenHeight * MaxAspect;
        }
        else
        {
            ViewportWidth = ScreenWidth;
            ViewportHeight = ScreenHeight;
        }
        ViewportX = (ScreenWidth - ViewportWidth) * 0.5f;
        ViewportY = (ScreenHeight - ViewportHeight) * 0.5f;
        OrthographicSize = SizeForAspect(ViewportWidth / ViewportHeight);
    }

    /// <summary>Half the visible height for a portrait aspect (width / height): 39 at 9:16, growing to 45.6 for tall screens.</summary>
    public static float SizeForAspect(float aspect)
    {
        float t = aspect >= 0.45f ? (0.56f - MathF.Min(aspect, 0.56f)) / 0.15f : 0.7333334f;
        return t >= 0 ? 39f + 9f * MathF.Min(t, 1f) : 39f;
    }

    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / ViewportHeight;

    public Vector2 WorldToScreen(Vector2 world)
    {
        Vector2 c = Transform.Position2D + ShakeOffset;
        float ppu = 1f / UnitsPerPixel;
        return new Vector2(ViewportX + ViewportWidth * 0.5f + (world.X - c.X) * ppu,
                           ViewportY + ViewportHeight * 0.5f - (world.Y - c.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Vector2 c = Transform.Position2D;
        float upp = UnitsPerPixel;
        return new Vector2(c.X + (screen.X - ViewportX - ViewportWidth * 0.5f) * upp,
                           c.Y - (screen.Y - ViewportY - ViewportHeight * 0.5f) * upp);
    }

    /// <summary>Visible world width and height.</summary>
    public Vector2 ViewSize => new(OrthographicSize * 2f * ViewportWidth / ViewportHeight, OrthographicSize * 2f);
}
