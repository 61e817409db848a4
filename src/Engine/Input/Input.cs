/*
 * Turns pointer, scroll, key and character reports from the host into state that holds still for a
 * frame. The Report methods only store raw values and remember presses; Sample compares them with
 * the previous frame's state, publishes the down, held and up results and empties what has piled
 * up. A key or pointer press that starts and ends between two samples still shows as down in one
 * frame and up in the next. All state is static and shared without a lock, so reports and Sample
 * must not overlap.
 */
namespace Engine;

public enum Key
{
    None, Escape, Space, Return, Backspace, Tab, BackQuote, Delete,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    Home, End,
}

/// <summary>
/// The primary pointer (a touch, or the left mouse button) and keys, sampled once a frame from
/// what the host reports. Positions are pixels from the bottom-left corner of the window.
/// Escape stands for the phone's back button.
/// </summary>
public static class Input
{
    // What the host reports (raw), and what the frame sees (sampled).
    private static bool _rawHeld;
    private static bool _rawPressedSinceSample, _rawReleasedSinceSample, _pendingUp;
    private static Vector2 _rawPosition;
    private static float _rawScroll;
    private static readonly HashSet<Key> RawKeys = new();
    private static readonly HashSet<Key> RawKeysPressed = new();
    private static readonly HashSet<Key> Keys = new();
    private static readonly HashSet<Key> KeysDown = new();
    private static readonly HashSet<Key> KeysUp = new();
    private static readonly List<char> RawChars = new();

    public static bool PointerDown { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerUp { get; private set; }
    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 PointerDelta { get; private set; }
    public static float ScrollDelta { get; private set; }

    /// <summary>The text typed this frame.</summary>
    public static string InputString { get; private set; } = string.Empty;

    /// <summary>Pointer position in viewport units: 0..1 across the window, from the bottom-left.</summary>
    public static Vector2 PointerViewport => new(PointerPosition.X / Math.Max(1, Screen.Width), PointerPosition.Y / Math.Max(1, Screen.Height));

    /// <summary>
    /// Still 1 on the release frame, when PointerHeld is already false, so callers can read where
    /// the touch ended.
    /// </summary>
    public static int TouchCount => PointerHeld || PointerDown || PointerUp ? 1 : 0;

    public static bool GetKey(Key k) => Keys.Contains(k);
    public static bool GetKeyDown(Key k) => KeysDown.Contains(k);
    public static bool GetKeyUp(Key k) => KeysUp.Contains(k);


    // ---- host side ----

    public static void ReportPointer(Vector2 position, bool held)
    {
        // Only the change from up to down counts as a press; repeated held reports just move the
        // position.
        if (held && !_rawHeld) _rawPressedSinceSample = true;
        if (!held && _rawHeld) _rawReleasedSinceSample = true;
        _rawHeld = held;
        _rawPosition = position;
    }

    /// <summary>
    /// Adds up, so several reports within one frame, say 1 and 2, give a ScrollDelta of 3.
    /// </summary>
    public static void ReportScroll(float delta) => _rawScroll += delta;

    public static void ReportKey(Key key, bool held)
    {
        if (held)
        {
            // Add returns false for a key already held, so key repeat from the host does not
            // register as a new press.
            if (RawKeys.Add(key)) RawKeysPressed.Add(key);
        }
        else RawKeys.Remove(key);
    }

    public static void ReportChar(char c) => RawChars.Add(c);

    internal static void Sample()
    {
        // Taken before the position is overwritten, as the delta needs last frame's value.
        var previous = PointerPosition;
        bool wasHeld = PointerHeld;
        PointerPosition = _rawPosition;
        if (!wasHeld)
        {
            PointerDown = _rawPressedSinceSample;
            PointerHeld = PointerDown;
            PointerUp = false;
            // Pressed and released between two frames: down now, up on the next frame.
            _pendingUp = PointerDown && !_rawHeld;
            // A new touch may land far from the last one; zero keeps that jump from looking like a
            // drag.
            PointerDelta = Vector2.Zero;
        }
        else
        {
            PointerDown = false;
            PointerUp = _pendingUp || !_rawHeld;
            PointerHeld = !PointerUp;
            _pendingUp = false;
            PointerDelta = PointerPosition - previous;
        }
        _rawPressedSinceSample = false;
        _rawReleasedSinceSample = false;

        KeysDown.Clear();
        KeysUp.Clear();
        // Keys still holds last frame's set here, so both loops must run before it is rebuilt. A
        // key released and pressed again between samples is in RawKeysPressed, and so counts as
        // neither up nor down.
        foreach (var k in Keys) if (!RawKeys.Contains(k) && !RawKeysPressed.Contains(k)) KeysUp.Add(k);
        foreach (var k in RawKeysPressed) if (!Keys.Contains(k)) KeysDown.Add(k);
        Keys.Clear();
        foreach (var k in RawKeys) Keys.Add(k);
        // Keeps a key tapped between samples in Keys for one frame; the next Sample finds it gone
        // from both raw sets and reports it up.
        foreach (var k in RawKeysPressed) Keys.Add(k);
        RawKeysPressed.Clear();

        ScrollDelta = _rawScroll;
        _rawScroll = 0;
        InputString = RawChars.Count == 0 ? string.Empty : new string(RawChars.ToArray());
        RawChars.Clear();
    }

    internal static void Reset()
    {
        _rawHeld = _rawPressedSinceSample = _rawReleasedSinceSample = _pendingUp = false;
        _rawPosition = Vector2.Zero;
        _rawScroll = 0;
        RawKeys.Clear(); RawKeysPressed.Clear(); Keys.Clear(); KeysDown.Clear(); KeysUp.Clear(); RawChars.Clear();
        PointerDown = PointerHeld = PointerUp = false;
        PointerPosition = PointerDelta = Vector2.Zero;
        InputString = string.Empty;
    }
}
