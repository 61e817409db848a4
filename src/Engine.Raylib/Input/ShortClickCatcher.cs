namespace Engine.Raylib;

/// <summary>
/// Finds the clicks the window library missed. It polls the button once a frame, so a press let go
/// before the next poll (a touchpad tap, a tool's click) never shows as held; a second source that
/// sees every press and release (<see cref="XInputButtons"/>) tells what happened in between. A click
/// whose press and release both came while the window library never saw the button held was missed.
/// </summary>
public sealed class ShortClickCatcher
{
    private bool _down, _pressInside, _seenHeld;

    /// <summary>
    /// Takes one frame: whether the window library sees the button held now, and the raw presses
    /// (true) and releases (false) in order since the last frame. Presses outside the window are
    /// not the window's. True when a click came and went unseen: report it as a press and a release.
    /// </summary>
    public bool Missed(bool heldNow, ReadOnlySpan<bool> changes, bool pressesInside)
    {
        if (_down && heldNow) _seenHeld = true;
        bool missed = false;
        foreach (bool pressed in changes)
        {
            if (pressed)
            {
                if (_down) continue;
                _down = true;
                _pressInside = pressesInside;
                _seenHeld = false;
            }
            else if (_down)
            {
                _down = false;
                // Held now while the batch closes the click: the window library has the press and sees the release next frame.
                if (_pressInside && !_seenHeld && !heldNow) missed = true;
            }
        }
        // A press still down that the window library holds now is one it has.
        if (_down && heldNow) _seenHeld = true;
        return missed;
    }
}
