using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// Holds the countdown still while a modal panel (wheel, settings, a power-up panel left by its close button)
/// is open, and lets it run again on close, unless it was already standing still when the panel opened.
/// </summary>
public sealed class ModalPause
{
    bool held;

    public void Open(GameManager gm)
    {
        held = !gm.IsTimerPaused();
        gm.PauseTimer(0);
    }

    /// <summary>For panels whose opener pauses the countdown itself: only remember whether it was running.</summary>
    public void Remember(GameManager gm) => held = !gm.IsTimerPaused();

    public void Close(GameManager gm)
    {
        if (held) gm.ResumeTimer();
        held = false;
    }
}
