using Engine;

namespace Game.Tests.Board;

/// <summary>The board's chain of delays, frame by frame at a fixed step of 10 ms.</summary>
public class TimelineTests : IDisposable
{
    const float Step = 0.01f;
    readonly BoardFixture f = new();
    public void Dispose() => f.Dispose();

    void Steps(int n) => f.Host.Steps(n, Step);

    [Fact]
    public void A_clear_refills_from_the_extra_tray_then_advances_the_queue_then_removes_it_then_checks_for_a_win()
    {
        // Tray 1: 2 2 _, with type 4 waiting under slot 0 (then type 4 again queued) and 4 under slot 1.
        // Tray 2 holds the third 2.
        f.WriteLevel(1, Levels.Make(60, "2>4,4 2>4 0", "2 0 0"));
        var gm = f.Load();
        f.Start();
        var a = f.Tray(1);
        var b = f.Tray(2);
        var extra = a.extraTray!.GetComponent<ExtraTray>()!;
        var slidingFirst = extra.foodPoints[0].HeldFood!;

        // Drop the third 2 by hand: press, move and release over a few frames.
        f.Host.PressAt(b.foodPoints[0].Transform.Position);
        f.Host.Step(Step);
        f.Host.MoveTo(a.foodPoints[2].Transform.Position);
        Steps(8);
        f.Host.ReleaseAt(a.foodPoints[2].Transform.Position);
        f.Host.Step(Step);
        Assert.Same(a.foodPoints[2].HeldFood?.Transform.Parent, a.foodPoints[2].Transform);

        // 0.15 s later the tray finds its set.
        Steps(14);
        Assert.Equal(3, a.GetComponentsInChildren<Food>().Length);
        Steps(1);
        Assert.Equal(["TrayCompleted"], f.Played.Where(c => c == "TrayCompleted"));
        Assert.Equal(2, f.Played.Count(c => c == "Move"));
        Assert.Contains(60L, f.Host.Device.Vibrations);
        Assert.True(Tween.IsTweening(slidingFirst.Transform));
        Assert.Same(slidingFirst, extra.foodPoints[0].HeldFood);

        // The 0.25 s slide ends: the food snaps onto its main point and the next queued type appears.
        Steps(24);
        Assert.Null(a.foodPoints[0].HeldFood);
        Steps(2);
        Assert.Same(slidingFirst, a.foodPoints[0].HeldFood);
        Assert.True(slidingFirst.canDrag);
        var next = extra.foodPoints[0].HeldFood!;
        Assert.Equal(4, next.type);
        Assert.False(next.canDrag);
        Assert.Empty(extra.foodPoints[0].GetComponent<ExtraLayerQueue>()!.pendingTypes);

        // 0.3 s after the refill the extra tray stays: it still shows a food.
        Steps(6);
        Assert.True(a.extraTray.IsAlive());

        // The slid-in pair (4, 4) is not a set; the win check at 0.5 s finds foods and does nothing.
        Steps(30);
        Assert.False(gm.isWin);
    }

    [Fact]
    public void An_emptied_extra_tray_is_removed_and_the_last_clear_wins_the_level()
    {
        f.WriteLevel(1, Levels.Make(60, "2 2 0", "2>3 3>3 0"));
        var gm = f.Load();
        f.Start();
        var a = f.Tray(1);
        var b = f.Tray(2);
        f.Drag(b.foodPoints[0], a.foodPoints[2]);
        // Tray 2 still holds a 3; its extra tray shows 3 and 3 below the emptied slot 0 and the 3 of slot 1.
        f.Wait(0.2f);
        Assert.Empty(a.GetComponentsInChildren<Food>());
        // Move the 3 of tray 2 to tray 1 so tray 2 empties and refills.
        f.Drag(b.foodPoints[1], a.foodPoints[0]);
        f.Wait(0.2f);
        Assert.True(b.extraTray.IsAlive());
        f.Wait(0.3f);
        Assert.Equal(2, b.GetComponentsInChildren<Food>().Length);
        f.Wait(0.2f);
        Assert.False(b.extraTray.IsAlive());
        Assert.Null(b.extraTray);
        // Bring the two 3s of tray 2 onto tray 1: three 3s clear, the board is empty, the level is won.
        f.Drag(b.foodPoints[0], a.foodPoints[1]);
        f.Drag(b.foodPoints[1], a.foodPoints[2]);
        f.Wait(0.2f);
        Assert.Empty(f.Trays.SelectMany(t => t.GetComponentsInChildren<Food>()));
        f.Wait(0.5f);
        Assert.True(gm.isWin);
        f.Wait(1.0f);
        Assert.True(gm.winPanel!.ActiveSelf);
    }

    [Fact]
    public void Several_snaps_in_one_frame_clear_a_set_once_and_send_no_food_twice()
    {
        // A refill lands three 5s on an emptied tray in one frame: three snaps, nine checks due together.
        f.WriteLevel(1, Levels.Make(60, "2>5 2>5 0>5", "2 0 0"));
        f.Load();
        f.Start();
        var a = f.Tray(1);
        var b = f.Tray(2);
        f.Drag(b.foodPoints[0], a.foodPoints[2]);
        f.Wait(0.2f);
        Assert.Equal(1, f.Played.Count(c => c == "TrayCompleted"));
        Assert.Equal(3, f.Played.Count(c => c == "Move"));
        f.Wait(0.5f);
        Assert.Equal(2, f.Played.Count(c => c == "TrayCompleted"));
        Assert.Equal(2, f.Host.Device.Vibrations.Count(v => v == 60));
        Assert.Empty(a.GetComponentsInChildren<Food>());
        Assert.Equal(3, f.Played.Count(c => c == "Move"));
    }

    [Fact]
    public void A_point_a_food_is_sliding_to_is_taken_for_drops()
    {
        f.WriteLevel(1, Levels.Make(60, "2 2 0", "2>6 7 0", "7 0 0"));
        f.Load();
        f.Start();
        var a = f.Tray(1);
        var b = f.Tray(2);
        var c = f.Tray(3);
        // Empty tray 2 by moving its 7 away... it still holds the 2, so move both.
        f.Drag(b.foodPoints[1], c.foodPoints[1]);
        f.Drag(b.foodPoints[0], a.foodPoints[2]);
        // 0.15 s later tray 2 is empty and its 6 starts sliding to point 0.
        f.Host.Steps(10, 0.016f);
        var sliding = b.extraTray!.GetComponent<ExtraTray>()!.foodPoints[0].HeldFood!;
        Assert.True(Tween.IsTweening(sliding.Transform));
        Assert.False(b.foodPoints[0].IsFree);
        // A drop aimed at that point goes to the tray's first free point instead.
        var seven = c.foodPoints[0].HeldFood!;
        f.Drag(c.foodPoints[0], b.foodPoints[0]);
        f.Wait(0.4f);
        Assert.Same(sliding, b.foodPoints[0].HeldFood);
        Assert.Same(seven, b.foodPoints[1].HeldFood);
    }

    [Fact]
    public void The_win_check_loses_the_race_to_a_countdown_ending_first()
    {
        f.WriteLevel(1, Levels.Make(1.0f, "2 2 0", "2 0 0"));
        var gm = f.Load();
        f.Start();
        f.Host.Steps(40, 0.01f);
        f.Drag(f.Tray(2).foodPoints[0], f.Tray(1).foodPoints[2]);
        f.Wait(2f);
        Assert.True(gm.isRetry);
        Assert.False(gm.isWin);
        Assert.True(gm.retryPanel!.ActiveSelf);
        Assert.False(gm.winPanel!.ActiveSelf);
    }
}
