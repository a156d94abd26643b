/*
 * Reads, writes and detaches a child transform under a moved, scaled and turned parent.
 */
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void World_position_composes_through_parents()
    {
        using var run = new EngineRun();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(1, 2, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        parent.Transform.LocalRotation = 90;
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        // Scale 2 makes (1, 0) into (2, 0), the turn of 90 degrees makes that (0, 2), and the
        // parent's offset (1, 2) gives (1, 4).
        var p = child.Transform.Position;
        Assert.Equal(1, p.X, 4);
        Assert.Equal(4, p.Y, 4);
        child.Transform.Position = new(5, 5, 0);
        Assert.Equal(5, child.Transform.Position.X, 4);
        Assert.Equal(5, child.Transform.Position.Y, 4);
        child.Transform.SetParent(null);
        Assert.Equal(5, child.Transform.LocalPosition.X, 4);
    }
}
