using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// Holds the countdown still while a modal panel (wheel, settings) is open, whatever paused or resumes it
/// meanwhile; on close, what another pause still asks for (the rest of a freeze) applies. A power-up panel left by
/// its close button lets the countdown run again, unless it was already standing still when the panel opened.
/// </summary>
public sealed class ModalPause
{
    bool holding;
    bool resumeOnClose;

    public void Open(GameManager gm)
    {
        // What a power-up panel remembered went with it: the use button closes it without coming here.
        resumeOnClose = false;
        if (holding) return;
        holding = true;
        gm.HoldCountdown();
    }

    /// <summary>For panels whose opener pauses the countdown itself: only remember whether it was running.</summary>
    public void Remember(GameManager gm) => resumeOnClose = !gm.IsTimerPaused();

    public void Close(GameManager gm)
    {
        if (holding) gm.ReleaseCountdown();
        holding = false;
        if (resumeOnClose) gm.ResumeTimer();
        resumeOnClose = false;
    }
}
