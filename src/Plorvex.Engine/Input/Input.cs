using System.Numerics;

namespace Plorvex.Engine;

/// <summary>Keys the game reacts to; the backend maps its own key codes onto these.</summary>
public enum Key { None, Escape, R, N, H, P, Space, Enter, Left, Right, Up, Down, F1, F2, F11, F12, M, S, C, O, Backspace,
    Tab, Shift, PageUp, PageDown, Home, End, D1, D2, D3, D4, D5, D6, D7, D8, D9, Delete, Control, V, Count }

/// <summary>
/// One scene's input state for the current frame. The mouse is the one finger: only the primary button presses it.
/// A press and a release that both happen between two frames still count as a press (and release) this
/// frame, so a quick tap is never lost.
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }

    readonly bool[] m_held = new bool[(int)Key.Count];
    readonly bool[] m_down = new bool[(int)Key.Count];

    // What the backend reported since the last frame began.
    bool m_pendingDown, m_pendingUp, m_rawHeld;
    Vector2 m_pendingPosition;
    readonly bool[] m_pendingKeyDown = new bool[(int)Key.Count];
    readonly bool[] m_rawKeyHeld = new bool[(int)Key.Count];

    /// <summary>The primary pointer moved to a window position.</summary>
    public void FeedPointerPosition(Vector2 position) => m_pendingPosition = position;

    /// <summary>The primary pointer went down (true) or up (false).</summary>
    public void FeedPointerButton(bool down)
    {
        if (down && !m_rawHeld) m_pendingDown = true;
        if (!down && m_rawHeld) m_pendingUp = true;
        m_rawHeld = down;
    }

    readonly char[] m_pendingChars = new char[64], m_chars = new char[64];
    int m_pendingCharCount, m_charCount;

    /// <summary>A character typed (text entry); more than fit in one frame are dropped.</summary>
    public void FeedChar(char c)
    {
        if (m_pendingCharCount < m_pendingChars.Length) m_pendingChars[m_pendingCharCount++] = c;
    }

    /// <summary>Characters typed since the last frame.</summary>
    public ReadOnlySpan<char> TypedText => m_chars.AsSpan(0, m_charCount);

    public void FeedKey(Key key, bool down)
    {
        if (down && !m_rawKeyHeld[(int)key]) m_pendingKeyDown[(int)key] = true;
        m_rawKeyHeld[(int)key] = down;
    }

    /// <summary>Turns what was fed since the last frame into this frame's state.</summary>
    internal void BeginFrame()
    {
        PointerPosition = m_pendingPosition;
        PointerDown = m_pendingDown;
        PointerUp = m_pendingUp;
        // A press released within the same frame is held for this frame only.
        PointerHeld = m_rawHeld || (m_pendingDown && m_pendingUp);
        m_pendingDown = m_pendingUp = false;
        Wheel = m_pendingWheel;
        m_pendingWheel = 0f;
        Array.Copy(m_pendingChars, m_chars, m_pendingCharCount);
        m_charCount = m_pendingCharCount;
        m_pendingCharCount = 0;
        for (int i = 0; i < m_held.Length; i++)
        {
            m_down[i] = m_pendingKeyDown[i];
            m_held[i] = m_rawKeyHeld[i] || m_pendingKeyDown[i];
            m_pendingKeyDown[i] = false;
        }
    }

    public bool GetKeyDown(Key key) => m_down[(int)key];
    public bool GetKey(Key key) => m_held[(int)key];

    float m_pendingWheel;
    /// <summary>Wheel notches turned since the last frame (positive away from the player).</summary>
    public float Wheel { get; private set; }
    public void FeedWheel(float notches) => m_pendingWheel += notches;


}

/// <summary>The current scene's input (see <see cref="InputState"/>); the backend feeds it, the game reads it.</summary>
public static class Input
{
    static InputState state => SceneWorld.Current.Input;

    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public static Vector2 PointerPosition => state.PointerPosition;
    public static bool PointerDown => state.PointerDown;
    public static bool PointerHeld => state.PointerHeld;
    public static bool PointerUp => state.PointerUp;

    public static void FeedPointerPosition(Vector2 position) => state.FeedPointerPosition(position);
    public static void FeedPointerButton(bool down) => state.FeedPointerButton(down);
    public static void FeedKey(Key key, bool down) => state.FeedKey(key, down);
    public static void FeedChar(char c) => state.FeedChar(c);

    public static bool GetKeyDown(Key key) => state.GetKeyDown(key);
    public static ReadOnlySpan<char> TypedText => state.TypedText;
    public static bool GetKey(Key key) => state.GetKey(key);
    public static float Wheel => state.Wheel;
    public static void FeedWheel(float notches) => state.FeedWheel(notches);

    /// <summary>Pointer position in world units through the main camera.</summary>
    public static Vector2 PointerWorldPosition => Camera.Main?.ScreenToWorld(PointerPosition) ?? PointerPosition;
}
