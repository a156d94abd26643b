using Engine;
using Engine.Ads;

namespace Game.Scenes.Level;

/// <summary>
/// Holds the countdown still while a full-screen ad asked for by one of the game scene's "Watch ad" buttons is on
/// screen, and lets it run again once the ad is gone (closed, watched, failed to show, or none was ready), unless
/// it was already standing still when the ad was asked for, as <see cref="ModalPause"/> does for panels.
/// </summary>
public sealed class AdPause : Component
{
    /// <summary>Frames the ad network has to put the ad on screen; with none by then, the show was refused.</summary>
    public const int AnswerFrames = 3;

    public GameManager? game;
    bool waiting;
    bool held;
    bool seen;
    int framesLeft;

    /// <summary>Called just before the ad is asked for.</summary>
    public void Hold()
    {
        if (game.OrNull() is not { } gm) return;
        // A second tap before the first one's answer keeps what the first one found.
        if (!waiting) held = !gm.IsTimerPaused();
        gm.PauseTimer(0);
        waiting = true;
        seen = false;
        framesLeft = AnswerFrames;
    }

    // After the frame's main-loop callbacks, which is where the ad networks open and close their ads.
    protected override void LateUpdate()
    {
        if (!waiting || game.OrNull() is not { } gm) return;
        if (StandInAds.Screen != null)
        {
            seen = true;
            // A freeze that runs out behind the ad would start the countdown: the ad keeps it still instead.
            if (!gm.IsTimerPaused())
            {
                gm.PauseTimer(0);
                held = true;
            }
            return;
        }
        if (!seen && --framesLeft > 0) return;
        waiting = false;
        if (held) gm.ResumeTimer();
        held = false;
    }
}
