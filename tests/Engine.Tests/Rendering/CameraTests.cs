/*
 * Checks the conversion between screen pixels and world units, the choice of the main camera, and
 * the host's pointer helpers that rely on both. MakeCamera adds a camera to the current runtime,
 * while two small components record what game code would see: PointerProbe the pointer's world
 * position during updates, CameraAsker the main camera at the time it wakes.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

sealed class PointerProbe : Component
{
    public readonly List<Vector3> Seen = [];
    protected internal override void Update()
    {
        // The button-up test adds the frame of the release, in which the button no longer counts
        // as held.
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0))
            Seen.Add(Camera.Main!.ScreenToWorldPoint(Input.MousePosition));
    }
}

sealed class CameraAsker : Component
{
    public Camera? Seen;
    protected internal override void Awake() => Seen = Camera.Main;
}

public class CameraTests
{
    readonly HeadlessHost host = new(540, 960);

    static Camera MakeCamera(float size = 5, Vector3 at = default)
    {
        var o = new SceneObject("Main Camera");
        o.Transform.Position = at;
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    /// <summary>
    /// The scale is 960 / (2 * 5) = 96 pixels per unit, and screen y grows downwards while world y
    /// grows upwards. Pixel (366, 384) is 96 right of and 96 above the centre, so it lies one unit
    /// from (1, 2) both ways, at (2, 3). The camera's z of -10 doesn't carry over: world points
    /// come back with z = 0.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 1f, 2f)]      // the screen centre is the camera's position
    [InlineData(366f, 384f, 2f, 3f)]      // 96 pixels per unit at size 5 on a 960-pixel-high screen
    [InlineData(0f, 960f, -1.8125f, -3f)]
    public void Screen_and_world_points_convert_both_ways(float sx, float sy, float wx, float wy)
    {
        var cam = MakeCamera(5, new Vector3(1, 2, -10));
        Assert.Equal(96f, cam.PixelsPerUnit);
        var world = cam.ScreenToWorldPoint(new Vector2(sx, sy));
        Assert.Equal(new Vector3(wx, wy, 0), world);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_in_creation_order()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera();
        var second = MakeCamera();
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        Scene.Destroy(second.SceneObject);
        first.SceneObject.SetActive(true);
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void A_camera_made_later_in_the_same_build_is_found_by_an_earlier_objects_wake()
    {
        CameraAsker asker;
        Camera cam;
        // Waking is held back until the batch is disposed, so the asker finds a camera that was
        // created after it.
        using (host.Runtime.SceneGraph.Batch())
        {
            asker = new SceneObject("food").AddComponent<CameraAsker>();
            cam = MakeCamera();
        }
        Assert.Same(cam, asker.Seen);
    }

    [Fact]
    public void Changing_the_size_changes_the_scale_of_the_view()
    {
        var cam = MakeCamera(8.5f);
        Assert.Equal(960f / 17f, cam.PixelsPerUnit, 3);
        // Size is half the view's height: 8.5 gives 17 units over 960 pixels, about 56.47 pixels
        // per unit, and 540 pixels then show about 9.56 units.
        Assert.Equal(new Vector2(540f / (960f / 17f), 17f), cam.ViewBounds.Size);
        cam.OrthographicSize = 0; // refused: the view would be infinitely zoomed
        Assert.Equal(8.5f, cam.OrthographicSize);
    }

    [Fact]
    public void Drag_presses_moves_over_the_frames_and_releases_at_world_points()
    {
        MakeCamera(5, new Vector3(0, 1, 0));
        var probe = new SceneObject("probe").AddComponent<PointerProbe>();
        host.Step();
        host.Drag(new Vector3(-1, 0, 0), new Vector3(1, 2, 0), frames: 4);
        // Six entries fit a press, four moves and a release. The moves advance by a quarter of the
        // way, half a unit, so index 2 is the midpoint (0, 1).
        Assert.Equal(6, probe.Seen.Count);
        Assert.Equal(new Vector3(-1, 0, 0), probe.Seen[0]);
        Assert.Equal(new Vector3(0, 1, 0), probe.Seen[2]);
        Assert.Equal(new Vector3(1, 2, 0), probe.Seen[^1]);
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void World_pointer_helpers_need_a_camera()
    {
        Assert.Throws<InvalidOperationException>(() => host.PressAt(Vector3.Zero));
    }
}
