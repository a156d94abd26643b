using System.Numerics;
using Engine;

namespace Game.Tests.Board;

/// <summary>
/// A steady frame of the largest shipped board makes no garbage: the update, the routines, the UI dispatch and the
/// frame's draw list, with the board idle and with a food being dragged to and fro, and the countdown running.
/// </summary>
public class SteadyFrameTests
{
    const int Level = 350, Frames = 600;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_of_the_largest_board_allocates_nothing(bool dragging)
    {
        using var f = new BoardFixture();
        f.CopyRealLevel(Level);
        f.Load(Level);
        f.Game.StartGame();
        f.Host.Step();
        if (dragging)
        {
            var food = Scene.FindObjectsOfType<Food>().First(x => x.canDrag && x.IsActiveAndEnabled);
            f.Host.PressAt(food.Transform.Position);
            f.Host.Step();
            Assert.True(food.isDragging);
        }
        var right = false;
        void Frame()
        {
            right = !right;
            if (dragging) f.Host.MoveTo(new Vector3(right ? 2f : -2f, 0.5f, 0));
            f.Host.Step();
            f.Host.Draw();
        }
        // The first frames fill the kept lists and caches.
        for (var i = 0; i < 60; i++) Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(f.Game.gameStarted);
        Assert.NotEmpty(f.Host.Draw()[DrawLayer.World]);
    }
}
