namespace Hopspire.Host;

/// <summary>
/// When the window pauses the game by itself: when it loses the focus or is minimised, each on the change only,
/// so a player who resumes while the window is still in the background is not paused again at once. A window
/// that has never had the focus pauses for nothing: a virtual screen without a window manager may never report
/// any. Autoplay runs (tests, demos) are never paused by the window.
/// </summary>
public sealed class PauseRule
{
    private readonly bool autoplay;
    private bool hadFocus;
    private bool wasFocused;
    private bool wasMinimised;

    public PauseRule(bool autoplay) => this.autoplay = autoplay;

    /// <summary>Feeds one frame's window state; true when the game should pause now.</summary>
    public bool Observe(bool focused, bool minimised)
    {
        // A minimised window losing the focus as well is the same event, not a second one.
        bool lostFocus = wasFocused && !focused && !minimised;
        bool gotMinimised = minimised && !wasMinimised;
        if (focused) hadFocus = true;
        wasFocused = focused;
        wasMinimised = minimised;
        return !autoplay && hadFocus && (lostFocus || gotMinimised);
    }
}
