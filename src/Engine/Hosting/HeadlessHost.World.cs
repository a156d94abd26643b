using System.Numerics;

namespace Engine;

// Pointer helpers at world points, converted through the main camera.
public sealed partial class HeadlessHost
{
    /// <summary>Where a world point lands on the screen through the main camera.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var camera = Runtime.World.MainCamera
            ?? throw new InvalidOperationException("The scene has no active camera to convert world points with.");
        return camera.WorldToScreenPoint(world);
    }

    public void PressAt(Vector3 world) => PointerPress(WorldToScreen(world));
    public void MoveTo(Vector3 world) => PointerMove(WorldToScreen(world));
    public void ReleaseAt(Vector3 world) => PointerRelease(WorldToScreen(world));

    /// <summary>Press in one frame, release in the next, at a world point.</summary>
    public void TapAt(Vector3 world) => Tap(WorldToScreen(world));

    /// <summary>
    /// Presses at <paramref name="from"/> and steps a frame, moves in <paramref name="frames"/> even steps to
    /// <paramref name="to"/> stepping a frame after each, then releases at <paramref name="to"/> and steps once more.
    /// </summary>
    public void Drag(Vector3 from, Vector3 to, int frames = 10)
    {
        PressAt(from);
        Step();
        var n = Math.Max(1, frames);
        for (var i = 1; i <= n; i++)
        {
            MoveTo(Vector3.Lerp(from, to, i / (float)n));
            Step();
        }
        ReleaseAt(to);
        Step();
    }
}
