using System.Numerics;

namespace Plorvex.Engine;

/// <summary>Pointer pictures a backend with a mouse can show.</summary>
public enum CursorShape { Arrow, Crosshair, NotAllowed }

/// <summary>
/// Which pointer picture the current scene wants at a window point. The game sets the rule; a backend
/// with a mouse asks it once a frame, so runs without one never pay for it.
/// </summary>
public static class Cursor
{
    sealed class Slot { public Func<Vector2, CursorShape>? Rule; }

    public static Func<Vector2, CursorShape>? Rule { get => SceneWorld.Current.Local<Slot>().Rule; set => SceneWorld.Current.Local<Slot>().Rule = value; }

    /// <summary>The picture at a window point; an arrow where the scene has no rule.</summary>
    public static CursorShape At(Vector2 point) => Rule?.Invoke(point) ?? CursorShape.Arrow;
}
