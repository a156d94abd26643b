using System.Numerics;

namespace Engine;

/// <summary>
/// Makes a root UI object the surface its widgets are drawn on. The canvas is laid out at
/// <see cref="ReferenceResolution"/> and scaled by one factor so the whole reference area fits the screen;
/// on a screen of another shape the canvas grows along the spare axis, so widgets anchored to the edges
/// stay at the edges and nothing is cut off.
///
/// Canvases draw over the world, <see cref="DrawLayer.Ui"/> ones below <see cref="DrawLayer.Overlay"/> ones
/// (toast, waiting overlay, ad screens, web view), and within a layer by <see cref="SortOrder"/>, then by
/// creation order. A canvas on an object below another UI object is only a rectangle of its parent's canvas.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public int SortOrder { get; set; }
    public DrawLayer Layer { get; set; } = DrawLayer.Ui;

    EngineRuntime Runtime => SceneObject.Runtime;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(ReferenceResolution, Runtime.ScreenWidth, Runtime.ScreenHeight);

    /// <summary>The canvas in canvas units: the reference resolution, grown along one axis to the screen's shape.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return new Vector2(Runtime.ScreenWidth / s, Runtime.ScreenHeight / s);
        }
    }

    public UiRect RootRect => new(Vector2.Zero, Size);

    internal static float ScaleFor(Vector2 reference, int screenWidth, int screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
    }

    /// <summary>Screen pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2(screen.X / s, (Runtime.ScreenHeight - screen.Y) / s);
    }

    /// <summary>Canvas units (y up) to screen pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, Runtime.ScreenHeight - canvasPoint.Y * s);
    }

    /// <summary>From canvas units (y up) to screen pixels (y down): the transform of the canvas's root.</summary>
    internal Matrix3x2 RootMatrix
    {
        get
        {
            var s = ScaleFactor;
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, Runtime.ScreenHeight);
        }
    }

    internal bool IsRoot => Transform is RectTransform && Transform.Parent is not RectTransform;

    protected internal override void OnEnable()
    {
        if (Transform is not RectTransform)
            Log.Warning($"Canvas on '{Name}' is not on a UI object (make it with SceneObject.CreateUI); it draws nothing.");
        Runtime.Ui.Register(this);
    }
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}

/// <summary>
/// Fades and switches off a whole subtree: <see cref="Alpha"/> multiplies every colour below it,
/// <see cref="Interactable"/> false makes every widget below it ignore the pointer (shown as disabled),
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through the subtree to what lies below.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the children of its object to its rectangle (its screen bounding box), for drawing and for the pointer.</summary>
public sealed class RectMask : Component { }

/// <summary>
/// A panel that swallows the pointer for everything drawn before it (the waiting overlay, the web view):
/// with <see cref="FullScreen"/> (the default) over the whole screen, else over its own rectangle.
/// Widgets drawn after it (its own children, later canvases) still get the pointer. It draws nothing;
/// put an <see cref="Image"/> on the same object to dim what lies below.
/// </summary>
public sealed class InputBlocker : Component
{
    public bool FullScreen { get; set; } = true;
}
