/*
 * Checks tweens from creation to their end: easing, delays, completions, killing, links to an
 * owner, and the scaled and unscaled clocks. Each test makes a tween, steps the headless host by
 * chosen amounts so that progress can be worked out by hand, then compares the target's values and
 * the callbacks that ran. A tween gets its first step in the frame after its creation, and the
 * expected frame numbers and values rest on that.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this host exists before the test body
    /// creates scene objects, and frame numbers such as first@2 count from it.
    /// </summary>
    readonly HeadlessHost host = new();

    static Transform Thing(string name = "thing") => new SceneObject(name).Transform;

    [Fact]
    public void A_move_advances_by_each_frame_step_and_lands_exactly_on_its_end()
    {
        var t = Thing();
        var done = 0;
        var tween = t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);

        host.Step(0.1f);
        Assert.Equal(1f, t.Position.X, 4);
        host.Steps(4, 0.1f);
        Assert.Equal(5f, t.Position.X, 4);
        Assert.True(tween.IsActive);
        host.Steps(5, 0.1f);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(1, done);
        Assert.False(tween.IsActive);
        host.Steps(5, 0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var t = Thing();
        var tween = t.MoveTo(new Vector3(1, 0, 0), 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        host.Steps(5, 0.1f);
        // Half way, out-quad gives 1 - (1 - 0.5)² = 0.75, where a linear move would be at 0.5.
        Assert.Equal(0.75f, t.Position.X, 4);
    }

    /// <summary>
    /// The back eases leave the 0 to 1 range on purpose: InBack is below 0 at half time and OutBack
    /// mirrors it above 1, so callers can't assume a clamped result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.Flash, 0.5f)]
    public void Eases_at_half_time(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 4);

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Walks the enum itself, so a newly added ease is covered without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }

    [Fact]
    public void OutElastic_overshoots_then_settles()
    {
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutElastic, 0.9f), 2);
    }

    [Fact]
    public void The_delay_counts_first_and_the_start_value_is_read_when_it_ends()
    {
        var t = Thing();
        t.ScaleTo(0.8f, 0.3f).SetEase(Ease.Linear);
        // A second tween waits its delay out and then starts from wherever the first left the scale.
        t.ScaleTo(0f, 0.2f).SetDelay(0.5f).SetEase(Ease.Linear);

        host.Steps(5, 0.1f); // 0.5 s: the first ended at 0.3 s, the second is about to begin
        Assert.Equal(0.8f, t.LocalScale.X, 4);
        host.Step(0.1f);
        // Half of the 0.2 s run has passed, so the scale is half way from 0.8 to 0. This holds
        // only if 0.8 was read when the delay ended, not when the tween was made.
        Assert.Equal(0.4f, t.LocalScale.X, 4);
        host.Step(0.1f);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    [Fact]
    public void A_tween_moves_first_in_the_frame_after_the_one_it_was_made_in()
    {
        var t = Thing();
        var log = new List<string>();
        t.MoveTo(Vector3.UnitX, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            log.Add($"first@{Time.FrameCount}");
            // Started during a completion: untouched this frame, then it runs its full time.
            t.MoveTo(Vector3.Zero, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add($"second@{Time.FrameCount}"));
        });
        host.Steps(2, 0.1f);
        Assert.Equal(["first@2"], log);
        // The second move was made during frame 2 but hasn't touched the position yet. It gets its
        // two steps in frames 3 and 4.
        Assert.Equal(Vector3.UnitX, t.Position);
        host.Step(0.1f);
        Assert.Equal(0.5f, t.Position.X, 4);
        host.Step(0.1f);
        Assert.Equal(["first@2", "second@4"], log);
    }

    [Fact]
    public void A_slide_of_a_quarter_second_ends_a_quarter_second_after_the_frame_that_started_it()
    {
        var t = Thing();
        double? endedAt = null;
        host.Steps(9); // made during a frame's updates, as a tray's refill would be
        t.MoveTo(Vector3.One, 0.25f).OnComplete(() => endedAt = Time.GameTime);
        // No step has run since the ninth frame, so this is still that frame's game time. The end
        // has to come 0.25 s later, to three decimals.
        var started = Time.GameTime;
        host.RunFor(0.5f);
        Assert.Equal(started + 0.25, endedAt!.Value, 3);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_completion_jumps_to_the_end()
    {
        var a = Thing("a");
        var b = Thing("b");
        var doneA = 0;
        var doneB = 0;
        var ta = a.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => doneA++);
        var tb = b.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => doneB++);
        host.Steps(3, 0.1f);

        // Both moves stand at 3 after three steps of 0.1 s. A plain kill leaves a there without a
        // callback, while completing puts b on 10 and runs its callback.
        ta.Kill();
        tb.Kill(complete: true);
        host.Steps(10, 0.1f);

        Assert.Equal(3f, a.Position.X, 4);
        Assert.Equal(0, doneA);
        Assert.Equal(new Vector3(10, 0, 0), b.Position);
        Assert.Equal(1, doneB);
        Assert.False(ta.IsActive);
        // Killing a tween that has already ended must not run its completion a second time.
        tb.Kill(complete: true);
        Assert.Equal(1, doneB);
    }

    [Fact]
    public void Killing_by_target_stops_every_tween_on_it_and_only_those()
    {
        var a = Thing("a");
        var b = Thing("b");
        var completions = new List<string>();
        a.MoveTo(Vector3.One, 1f).OnComplete(() => completions.Add("move"));
        a.ScaleTo(2f, 1f).SetDelay(0.5f).OnComplete(() => completions.Add("scale"));
        var other = b.MoveTo(Vector3.One, 1f);
        host.Step(0.1f);

        // The result is the number of tweens killed. The scale tween is only 0.1 s into its 0.5 s
        // delay, yet it counts, jumps to its end value and completes after the move, in creation
        // order.
        Assert.Equal(2, Tween.Kill(a, complete: true));
        Assert.Equal(["move", "scale"], completions);
        Assert.Equal(Vector3.One, a.Position);
        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.False(Tween.IsTweening(a));
        Assert.True(other.IsActive);
        Assert.Equal(0, Tween.Kill(a));
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_is_dropped_without_its_completion()
    {
        var t = Thing();
        var done = false;
        var tween = t.MoveTo(Vector3.One, 0.5f).OnComplete(() => done = true);
        host.Step(0.1f);
        Scene.Destroy(t.SceneObject);
        // Asked before another frame runs, so destroying the target has to show at once.
        Assert.False(Tween.IsTweening(t));
        host.Steps(10, 0.1f);
        Assert.False(done);
        Assert.False(tween.IsActive);
        // The runtime's own count shows that the tween was removed from its list, not merely
        // marked inactive.
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_linked_tween_dies_with_its_component()
    {
        var owner = new SceneObject("owner").AddComponent<Noop>();
        var values = new List<float>();
        var done = false;
        // This tween drives a callback instead of a scene object, so the link is what ties its
        // life to the component. The two steps before the destroy give two values, and no more may
        // follow.
        Tween.Value(0, 1, 1f, values.Add).SetLink(owner).OnComplete(() => done = true);
        host.Steps(2, 0.1f);
        Scene.Destroy(owner);
        host.Steps(20, 0.1f);
        Assert.Equal(2, values.Count);
        Assert.False(done);
    }

    [Fact]
    public void IsTweening_covers_the_delay_and_the_run_but_not_the_tweens_own_completion()
    {
        var t = Thing();
        bool? duringCompletion = null;
        t.MoveTo(Vector3.One, 0.2f).SetDelay(0.2f).OnComplete(() => duringCompletion = Tween.IsTweening(t));
        Assert.True(Tween.IsTweening(t));
        host.Steps(2, 0.1f);
        Assert.True(t.IsTweening());
        host.Steps(2, 0.1f);
        // Assert.False also fails on a null bool?, so this proves that the completion ran as well
        // as what it saw.
        Assert.False(duringCompletion);
        Assert.False(Tween.IsTweening(t));
        Assert.False(Tween.IsTweening(Thing("never")));
    }

    [Fact]
    public void An_unscaled_delayed_call_runs_while_the_game_time_stands_still()
    {
        var calls = new List<string>();
        Tween.DelayedCall(0.52f, () => calls.Add("real")).SetUnscaled();
        Tween.DelayedCall(0.52f, () => calls.Add("game"));
        // Set before the first step, so the scaled call has gathered no time when the clock starts
        // again. The delay of 0.52 s lies between the checks at 0.5 s and 0.55 s of unscaled time.
        Time.TimeScale = 0;
        host.RunFor(0.5f);
        Assert.Empty(calls);
        host.RunFor(0.05f);
        Assert.Equal(["real"], calls);
        Time.TimeScale = 1;
        host.RunFor(0.6f);
        Assert.Equal(["real", "game"], calls);
    }

    [Fact]
    public void Value_hands_each_frame_its_value_and_ends_on_the_end_value()
    {
        var seen = new List<float>();
        Tween.Value(10, 20, 0.4f, seen.Add).SetEase(Ease.Linear);
        // A run of 0.4 s takes four of these five steps, each adding 2.5. The start value 10 is
        // never handed out, and the fifth step adds nothing because the tween has ended.
        host.Steps(5, 0.1f);
        Assert.Equal([12.5f, 15f, 17.5f, 20f], seen.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// The shortest turn from 350 to 10 is +20, so its middle is 360, not wrapped to 0. From 10 to
    /// 350 it is -20, with its middle at 0. Full mode keeps the whole 720, so its middle is 360.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 0.5f, 360f)]
    [InlineData(10f, 350f, RotateMode.Shortest, 0.5f, 0f)]
    [InlineData(0f, 720f, RotateMode.Full, 0.5f, 360f)]
    [InlineData(90f, 0f, RotateMode.Shortest, 0.5f, 45f)]
    public void RotateTo_turns_the_short_way_unless_asked_for_full_turns(float from, float to, RotateMode mode, float half, float expectedMid)
    {
        var t = Thing();
        t.Rotation = from;
        t.RotateTo(to, 1f, mode).SetEase(Ease.Linear);
        host.Steps((int)(half * 10), 0.1f);
        Assert.Equal(expectedMid, t.Rotation, 3);
        host.Steps(10, 0.1f);
        // The end is exactly the angle asked for: a turn from 350 that passes 360 finishes on 10,
        // not 370.
        Assert.Equal(to, t.Rotation);
    }

    [Fact]
    public void ScaleYTo_leaves_the_other_axes_alone()
    {
        var t = Thing();
        t.LocalScale = new Vector3(1, 0, 1);
        t.ScaleYTo(1f, 0.3f).SetEase(Ease.OutBack);
        host.Steps(2, 0.1f);
        Assert.Equal(1f, t.LocalScale.X);
        // Two thirds of the way through, OutBack is already above 1, so only a lower bound is
        // checked here. The exact end value is checked after the last step.
        Assert.True(t.LocalScale.Y > 0.9f);
        host.Step(0.1f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_setter_that_throws_is_logged_and_the_tween_ends()
    {
        var log = LogCapture.Attach();
        var calls = 0;
        var done = false;
        // The setter throws on its first call. Five steps with a count of 1 show that the tween
        // isn't tried again, and its completion is skipped.
        Tween.Value(0, 1, 1f, _ => { calls++; throw new InvalidOperationException("boom"); }).OnComplete(() => done = true);
        host.Steps(5, 0.1f);
        Assert.Equal(1, calls);
        Assert.False(done);
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }
}

/// <summary>
/// An empty component that gives SetLink an owner which can be destroyed apart from its scene
/// object.
/// </summary>
sealed class Noop : Component;

