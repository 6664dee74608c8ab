using System.Numerics;

namespace Plorvex.Engine;

/// <summary>Keys the game reacts to; the backend maps its own key codes onto these.</summary>
public enum Key { None, Escape, R, N, H, P, Space, Enter, Left, Right, Up, Down, F1, F2, F12, Count }

/// <summary>
/// Input state for the current frame. The mouse is the one finger: only the primary button presses it.
/// A press and a release that both happen between two frames still count as a press (and release) this
/// frame, so a quick tap is never lost.
/// </summary>
public static class Input
{
    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerUp { get; private set; }

    static readonly bool[] s_held = new bool[(int)Key.Count];
    static readonly bool[] s_down = new bool[(int)Key.Count];

    // What the backend reported since the last frame began.
    static bool s_pendingDown, s_pendingUp, s_rawHeld;
    static Vector2 s_pendingPosition;
    static readonly bool[] s_pendingKeyDown = new bool[(int)Key.Count];
    static readonly bool[] s_rawKeyHeld = new bool[(int)Key.Count];

    /// <summary>The primary pointer moved to a window position.</summary>
    public static void FeedPointerPosition(Vector2 position) => s_pendingPosition = position;

    /// <summary>The primary pointer went down (true) or up (false).</summary>
    public static void FeedPointerButton(bool down)
    {
        if (down && !s_rawHeld) s_pendingDown = true;
        if (!down && s_rawHeld) s_pendingUp = true;
        s_rawHeld = down;
    }

    public static void FeedKey(Key key, bool down)
    {
        if (down && !s_rawKeyHeld[(int)key]) s_pendingKeyDown[(int)key] = true;
        s_rawKeyHeld[(int)key] = down;
    }

    /// <summary>Turns what was fed since the last frame into this frame's state.</summary>
    public static void BeginFrame()
    {
        PointerPosition = s_pendingPosition;
        PointerDown = s_pendingDown;
        PointerUp = s_pendingUp;
        // A press released within the same frame is held for this frame only.
        PointerHeld = s_rawHeld || (s_pendingDown && s_pendingUp);
        s_pendingDown = s_pendingUp = false;
        for (int i = 0; i < s_held.Length; i++)
        {
            s_down[i] = s_pendingKeyDown[i];
            s_held[i] = s_rawKeyHeld[i] || s_pendingKeyDown[i];
            s_pendingKeyDown[i] = false;
        }
    }

    public static bool GetKeyDown(Key key) => s_down[(int)key];
    public static bool GetKey(Key key) => s_held[(int)key];

    /// <summary>Pointer position in world units through the main camera.</summary>
    public static Vector2 PointerWorldPosition => Camera.Main?.ScreenToWorld(PointerPosition) ?? PointerPosition;

    public static void Reset()
    {
        PointerPosition = s_pendingPosition = Vector2.Zero;
        PointerDown = PointerHeld = PointerUp = s_pendingDown = s_pendingUp = s_rawHeld = false;
        Array.Clear(s_held); Array.Clear(s_down); Array.Clear(s_pendingKeyDown); Array.Clear(s_rawKeyHeld);
    }
}
