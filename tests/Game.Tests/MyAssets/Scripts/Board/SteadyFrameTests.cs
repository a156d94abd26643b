using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Ads;

namespace Game.Tests.Board;

/// <summary>
/// A steady frame of the largest shipped board makes no garbage on any thread: the update, the routines, the UI
/// dispatch and the frame's draw list, with the board idle, with a food being dragged to and fro, with the ad
/// networks' loads still out, and with a rewarded ad on screen counting down; the countdown running. It counts the
/// bytes of every thread, so it runs in a quiet process: after the tests that run side by side, alone.
/// </summary>
[Collection(QuietProcess.Name)]
public class SteadyFrameTests
{
    const int Level = 350, Frames = 600;

    public enum Moment { Idle, Dragging, AdLoading, AdShowing }

    [Theory]
    [InlineData(Moment.Idle)]
    [InlineData(Moment.Dragging)]
    [InlineData(Moment.AdLoading)]
    [InlineData(Moment.AdShowing)]
    public void A_steady_frame_of_the_largest_board_allocates_nothing(Moment moment)
    {
        using var f = new BoardFixture();
        var ads = f.Host.VelmoraAds;
        // Loads that are never answered within the test, or a rewarded ad in stock that takes longer to earn than it runs.
        if (moment == Moment.AdLoading) ads.LoadDelay = 3600;
        if (moment == Moment.AdShowing)
        {
            ads.Unfilled.Remove("Rewarded_Android");
            ads.RewardSeconds = 300;
        }
        f.CopyRealLevel(Level);
        f.Load(Level);
        f.Game.StartGame();
        f.Host.Step();
        var dragging = moment == Moment.Dragging;
        if (dragging)
        {
            var food = Scene.FindObjectsOfType<Food>().First(x => x.canDrag && x.IsActiveAndEnabled);
            f.Host.PressAt(food.Transform.Position);
            f.Host.Step();
            Assert.True(food.isDragging);
        }
        if (moment == Moment.AdShowing)
        {
            // The first ask finds no ad ready and loads one; the second shows it.
            f.Host.Click(f.Button("CoinsAdButton"));
            f.Wait(1);
            f.Host.Click(f.Button("CoinsAdButton"));
            f.Host.Steps(2);
            Assert.Equal(StandInAdKind.Rewarded, f.Host.ShowingAd?.Kind);
        }
        var right = false;
        void Frame()
        {
            right = !right;
            if (dragging) f.Host.MoveTo(new Vector3(right ? 2f : -2f, 0.5f, 0));
            f.Host.Step();
            f.Host.Draw();
        }
        // The first frames fill the kept lists and caches, and the test runner's threads finish reporting the tests
        // before this one: the count starts once a run of frames has gone by without a byte.
        for (var warm = 0; warm < 40 && Allocated(() => { for (var i = 0; i < 60; i++) Frame(); }).All != 0; warm++) { }

        // The runner's own timers allocate a little all the time (about 1.7 kB a second here), and now and then it
        // reports a test on threads of its own: the frames may add to what as long a stretch without frames makes
        // less than a byte a frame on all threads together, in one of a few tries.
        (long Mine, long All) frames, idle;
        var tries = 0;
        do
        {
            var clock = Stopwatch.StartNew();
            frames = Allocated(() => { for (var i = 0; i < Frames; i++) Frame(); });
            var took = clock.Elapsed;
            idle = Allocated(() => { for (clock.Restart(); clock.Elapsed < took;) { } });
        } while (++tries < 5 && (frames.Mine != 0 || frames.All - idle.All >= Frames));

        Assert.Equal(0, frames.Mine);
        Assert.True(frames.All - idle.All < Frames, $"{frames.All} bytes on all threads over the frames, {idle.All} over as long without frames");
        Assert.True(f.Game.gameStarted);
        Assert.NotEmpty(f.Host.Draw()[DrawLayer.World]);
        if (moment == Moment.AdLoading) Assert.Contains(ads.Calls, c => c.StartsWith("Load ", StringComparison.Ordinal) || c.Contains(".Load ", StringComparison.Ordinal));
        if (moment == Moment.AdShowing)
        {
            Assert.NotNull(f.Host.ShowingAd);
            Assert.InRange(f.Host.ShowingAd.SecondsLeft, 1, 299);
        }
    }

    /// <summary>The bytes every thread of the process allocated while <paramref name="frame"/> ran <paramref name="frames"/> times.</summary>
    static long AllocatedOverFrames(int frames, Action frame)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < frames; i++) frame();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    /// <summary>The bytes <paramref name="run"/> allocated on this thread, and on every thread of the process while it ran.</summary>
    static (long Mine, long All) Allocated(Action run)
    {
        var all = GC.GetTotalAllocatedBytes(precise: true);
        var mine = GC.GetAllocatedBytesForCurrentThread();
        run();
        return (GC.GetAllocatedBytesForCurrentThread() - mine, GC.GetTotalAllocatedBytes(precise: true) - all);
    }
}

/// <summary>Tests that measure the whole process run after the others, one at a time, with nothing beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietProcess
{
    public const string Name = "Quiet process";
}
