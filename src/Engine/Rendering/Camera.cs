using System.Numerics;

namespace Engine;

/// <summary>
/// The orthographic view of the world. <see cref="OrthographicSize"/> is half the view height in world units;
/// the camera object's position is the centre of the view. Screen pixels have their origin top-left with
/// y down, the world has y up. Every screen-to-world conversion in the game goes through here.
/// </summary>
public sealed class Camera : Component
{
    float orthographicSize = 5f;

    /// <summary>Half the view height in world units; the width follows from the screen's aspect.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0 ? value : orthographicSize;
    }

    /// <summary>Fills the screen before anything of the world is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>The first active camera, in creation order; null when the scene has none.</summary>
    public static Camera? Main => EngineRuntime.Current.World.MainCamera;

    int ScreenWidth => SceneObject.Runtime.ScreenWidth;
    int ScreenHeight => SceneObject.Runtime.ScreenHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2 * orthographicSize);

    internal CameraView View => new(new Vector2(Transform.Position.X, Transform.Position.Y), PixelsPerUnit, ScreenWidth, ScreenHeight);

    /// <summary>A screen position in pixels to the world point under it; z is 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPx)
    {
        var w = View.ToWorld(screenPx);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>A world point to screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world) => View.ToScreen(new Vector2(world.X, world.Y));

    /// <summary>The part of the world the screen shows.</summary>
    public Bounds2D ViewBounds
    {
        get
        {
            var v = View;
            return Bounds2D.FromCenter(v.Center, new Vector2(v.ScreenWidth, v.ScreenHeight) / v.PixelsPerUnit);
        }
    }
}

/// <summary>A camera's mapping frozen for one frame's drawing.</summary>
readonly record struct CameraView(Vector2 Center, float PixelsPerUnit, int ScreenWidth, int ScreenHeight)
{
    public Vector2 ToScreen(Vector2 world) =>
        new(ScreenWidth / 2f + (world.X - Center.X) * PixelsPerUnit, ScreenHeight / 2f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 screen) =>
        new(Center.X + (screen.X - ScreenWidth / 2f) / PixelsPerUnit, Center.Y - (screen.Y - ScreenHeight / 2f) / PixelsPerUnit);

    /// <summary>Whether a circle of <paramref name="radiusPx"/> around a screen point touches the screen.</summary>
    public bool OnScreen(Vector2 screen, float radiusPx) =>
        screen.X + radiusPx >= 0 && screen.X - radiusPx <= ScreenWidth && screen.Y + radiusPx >= 0 && screen.Y - radiusPx <= ScreenHeight;
}
