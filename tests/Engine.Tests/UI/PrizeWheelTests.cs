/*
 * Checks how a prize wheel picks, reaches and reports a segment and where its labels are drawn,
 * and how fast a spinner turns. The tests build a fresh UiFixture, mostly get a wheel from the
 * Wheel helper, call Spin and then advance the host, because a spin ends in a frame and not inside
 * the call. SharedRandom and Time are reached through their types and not through the fixture, so
 * tests that depend on the draw seed it first, and the one that stops game time sets the scale
 * back to 1.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class PrizeWheelTests
{
    /// <summary>
    /// Segment i gets the label "S" plus i and the amount 10 x (i + 1), so weights 1, 3 give S0
    /// worth 10 and S1 worth 20.
    /// </summary>
    static PrizeWheel Wheel(UiFixture ui, params float[] weights)
    {
        var w = UiFixture.Panel(ui.Root, "Wheel", new(800, 800)).SceneObject.AddComponent<PrizeWheel>();
        for (var i = 0; i < weights.Length; i++)
            w.Segments.Add(new PrizeSegment { Label = $"S{i}", Amount = 10 * (i + 1), Weight = weights[i] });
        return w;
    }

    [Fact]
    public void Spins_land_on_segments_in_proportion_to_their_weights()
    {
        var ui = new UiFixture();
        var wheel = Wheel(ui, 1, 3, 0, 6);
        // With no duration a spin is over after one step, so the loop can start the next at once;
        // a spin still running would make Spin return -1.
        wheel.SpinDuration = 0;
        SharedRandom.InitState(20240611);
        var counts = new int[4];
        wheel.OnSpinEnd = s => counts[s.Index]++;
        const int spins = 3000;
        for (var i = 0; i < spins; i++)
        {
            Assert.True(wheel.Spin() >= 0);
            ui.Host.Step();
        }
        Assert.Equal(spins, counts.Sum());
        // The weights add up to 10, so the expected shares are 0.1, 0.3, 0 and 0.6.
        Assert.Equal(0, counts[2]);
        // 3 % is more than three standard deviations for any of these shares.
        Assert.InRange(counts[0] / (double)spins, 0.07, 0.13);
        Assert.InRange(counts[1] / (double)spins, 0.27, 0.33);
        Assert.InRange(counts[3] / (double)spins, 0.57, 0.63);
    }

    [Fact]
    public void A_spin_turns_for_its_duration_then_reports_once_the_segment_under_the_pointer()
    {
        var ui = new UiFixture();
        var wheel = Wheel(ui, 1, 1, 1, 1, 1, 1, 1, 1);
        wheel.SpinDuration = 2;
        SharedRandom.InitState(7);
        var ended = new List<PrizeSegment>();
        // The property keeps only the handler assigned last; if the next line added to this one,
        // the spin's end would throw.
        wheel.OnSpinEnd = _ => throw new InvalidOperationException("replaced");
        wheel.OnSpinEnd = ended.Add;

        var index = wheel.Spin();
        Assert.InRange(index, 0, 7);
        Assert.True(wheel.IsSpinning);
        Assert.Equal(-1, wheel.Spin()); // ignored while spinning
        ui.Host.RunFor(1);
        Assert.Empty(ended);
        Assert.NotEqual(0, wheel.Transform.LocalRotation);
        // Together 2.05 seconds, just past the duration of 2.
        ui.Host.RunFor(1.05f);
        var seg = Assert.Single(ended);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(index, seg.Index);
        // The index was returned before the wheel moved, so the turn has to stop on that very
        // segment.
        Assert.Equal(index, wheel.SegmentUnderPointer);
        Assert.Same(seg, wheel.Result);
        ui.Host.RunFor(1);
        Assert.Single(ended);

        // The next spin starts from where this one stopped and again shows what it reports.
        var next = wheel.Spin();
        ui.Host.RunFor(2.1f);
        Assert.Equal(2, ended.Count);
        Assert.Equal(next, wheel.SegmentUnderPointer);
    }

    [Fact]
    public void A_spin_runs_on_real_time_unless_told_to_use_game_time()
    {
        var ui = new UiFixture();
        var wheel = Wheel(ui, 1, 1);
        var ended = 0;
        wheel.OnSpinEnd = _ => ended++;
        wheel.SpinDuration = 1;
        Time.TimeScale = 0;
        wheel.Spin();
        ui.Host.RunFor(1.1f);
        Assert.Equal(1, ended);

        // Game time stands still at scale 0, so two seconds of frames do not bring this one-second
        // spin any nearer its end.
        wheel.UseRealTime = false;
        wheel.Spin();
        ui.Host.RunFor(2);
        Assert.Equal(1, ended);
        Time.TimeScale = 1;
        ui.Host.RunFor(1.1f);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void A_wheel_without_a_winnable_segment_does_not_spin()
    {
        var ui = new UiFixture();
        var wheel = Wheel(ui, 0, -1);
        Assert.Equal(-1, wheel.Spin());
        Assert.False(wheel.IsSpinning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(135f)]
    [InlineData(-222.5f)]
    public void With_a_picture_each_label_stays_centred_on_its_segment_however_the_wheel_is_turned(float rotation)
    {
        var ui = new UiFixture();
        var wheel = Wheel(ui, 1, 1, 1, 1, 1, 1, 1, 1);
        // A wider text than "S6" shows that centring takes the label's own width into account.
        wheel.Segments[6].Label = "5000";
        wheel.Sprite = "Wheel";
        wheel.LabelSize = 60;
        wheel.LabelRadius = 0.6f;
        wheel.Transform.LocalRotation = rotation;
        ui.Host.Step(0);

        var frame = ui.Host.Draw()[DrawLayer.Ui].ToList();
        var picture = Assert.Single(frame.OfType<DrawSprite>(), s => s.Texture == "Wheel");
        // 800 units at half a pixel each are 400 pixels across, so the radius is 200 and a unit is
        // 0.5 pixels.
        var radiusPx = picture.Size.X / 2;
        var pxPerUnit = radiusPx / 400; // the wheel is 800 units across
        var measurer = ui.Host.Runtime.TextMeasurer;
        for (var i = 0; i < wheel.Segments.Count; i++)
        {
            var segment = wheel.Segments[i];
            var text = Assert.Single(frame.OfType<DrawText>(), t => t.Text == segment.Label);
            var size = measurer.Measure(segment.Label, wheel.LabelSize) * pxPerUnit;
            var centre = text.TopLeft + size / 2;
            // Segment i is i x 45 degrees clockwise from the top; the wheel turns counter-clockwise by its rotation.
            var a = (i * 45f - rotation) * MathF.PI / 180f;
            // Screen y grows downwards, hence the minus. For i = 2 and no rotation the angle is 90
            // degrees, which puts the label 200 x 0.6 = 120 pixels to the right of the centre.
            var expected = picture.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radiusPx * wheel.LabelRadius;
            Assert.True(Vector2.Distance(expected, centre) < 0.5f,
                $"label {segment.Label} centred at {centre}, its segment's place is {expected}");
        }
    }

    [Fact]
    public void A_spinner_turns_by_its_speed_times_the_frame_time()
    {
        var ui = new UiFixture();
        var spinner = UiFixture.Panel(ui.Root, "Busy", new(100, 100)).SceneObject.AddComponent<Spinner>();
        ui.Host.Step(0);
        ui.Host.Steps(5, 0.1f);
        // Five steps of 0.1 seconds make half a second, so -100 degrees means a default speed of
        // -200 degrees a second.
        Assert.Equal(-100, spinner.Transform.LocalRotation, 3);
    }
}
