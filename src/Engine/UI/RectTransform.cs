using System.Numerics;

namespace Engine;

/// <summary>
/// A transform with a rectangle anchored to its parent's rectangle, for UI objects.
///
/// Canvas units, y up: (0, 0) is the bottom-left corner of the canvas, <see cref="AnchorMin"/> (0, 0) is the
/// parent's bottom-left corner and (1, 1) its top-right; a positive <see cref="AnchoredPosition"/>.Y moves up.
/// The rectangle is found from the parent's: the anchors pick two points of it, the size is the distance
/// between them plus <see cref="SizeDelta"/>, and the <see cref="Pivot"/> point of the rectangle sits at the
/// anchor point (anchors interpolated by the pivot) plus <see cref="AnchoredPosition"/>.
///
/// <see cref="Transform.LocalScale"/> and <see cref="Transform.LocalRotation"/> turn and scale the rectangle
/// and its children about the pivot, for drawing and hit-testing alike; <see cref="Rect"/> itself is the
/// layout rectangle and ignores them. A panel at scale 0 is neither drawn nor hit.
///
/// World positions of UI objects are screen pixels with y up (origin at the screen's bottom-left):
/// <see cref="Transform.LocalPosition"/> is kept as the pivot's offset from the parent's pivot, so code that
/// moves a UI object through <see cref="Transform.Position"/> or <see cref="Transform.LocalPosition"/>
/// (a tween, say) moves its anchored position with it.
/// </summary>
public class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f);
    Vector2 anchorMax = new(0.5f);
    Vector2 pivot = new(0.5f);
    Vector2 anchored;
    Vector2 sizeDelta = new(100, 100);
    // The local position this transform last wrote; any other value was written from outside.
    Vector3 syncedLocal;

    protected internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => anchorMin; set => Change(() => anchorMin = value); }
    public Vector2 AnchorMax { get => anchorMax; set => Change(() => anchorMax = value); }
    public Vector2 Pivot { get => pivot; set => Change(() => pivot = value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Change(() => sizeDelta = value); }

    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { _ = Rect; return anchored; }
        set => Change(() => anchored = value);
    }

    /// <summary>The layout rectangle in canvas units (y up), resolved against the parent's rectangle.</summary>
    public UiRect Rect => Resolve();

    public Vector2 Size => Rect.Size;

    /// <summary>The pivot point of <see cref="Rect"/> in canvas units.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            var r = Rect;
            return r.Min + pivot * r.Size;
        }
    }

    /// <summary>The canvas this rectangle is drawn on: the one on the root of its UI hierarchy.</summary>
    public Canvas? Canvas
    {
        get
        {
            RectTransform t = this;
            while (t.Parent is RectTransform p) t = p;
            return t.SceneObject.GetComponent<Canvas>();
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no size difference, no offset.</summary>
    public void Stretch(float inset = 0)
    {
        Change(() =>
        {
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            sizeDelta = new Vector2(-2 * inset);
            anchored = Vector2.Zero;
        });
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that the rectangle gets this size with the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect().Size;
        SizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), placed at an offset from it.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition)
    {
        Change(() =>
        {
            anchorMin = anchorMax = anchor;
            pivot = anchor;
            sizeDelta = size;
            anchored = anchoredPosition;
        });
    }

    // ---- layout ----

    void Change(Action apply)
    {
        _ = Rect; // take in any move made through the plain transform before the layout changes
        apply();
        SyncTree();
    }

    UiRect ParentRect()
    {
        if (IsCanvasRoot(out var canvas)) return canvas!.RootRect;
        return Parent is RectTransform p ? p.Rect : default;
    }

    bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = Parent is RectTransform ? null : SceneObject.GetComponent<Canvas>();
        return canvas != null;
    }

    UiRect Resolve()
    {
        if (IsCanvasRoot(out var canvas)) return LayoutAsRoot(canvas!);
        if (Parent is RectTransform p)
        {
            var pr = p.Resolve();
            return LayoutIn(pr, pr.Min + p.pivot * pr.Size);
        }
        return ComputeRect(default);
    }

    internal UiRect ComputeRect(UiRect parent)
    {
        var a0 = parent.Min + anchorMin * parent.Size;
        var a1 = parent.Min + anchorMax * parent.Size;
        var size = a1 - a0 + sizeDelta;
        var pivotAt = a0 + (a1 - a0) * pivot + anchored;
        return new UiRect(pivotAt - pivot * size, size);
    }

    /// <summary>
    /// Lays this (non-root) rectangle out in its parent's and keeps the plain transform in step:
    /// a local position written from outside becomes the anchored position, then the local position is
    /// rewritten from the layout.
    /// </summary>
    internal UiRect LayoutIn(UiRect parentRect, Vector2 parentPivot)
    {
        var local = LocalPosition;
        if (local != syncedLocal)
        {
            var anchorRef = parentRect.Min + (anchorMin + (anchorMax - anchorMin) * pivot) * parentRect.Size;
            anchored = new Vector2(local.X, local.Y) + parentPivot - anchorRef;
        }
        var r = ComputeRect(parentRect);
        var pivotAt = r.Min + pivot * r.Size - parentPivot;
        var expected = new Vector3(pivotAt, local.Z);
        if (expected != local) LocalPosition = expected;
        syncedLocal = expected;
        return r;
    }

    /// <summary>The root of a canvas covers the canvas; its transform maps canvas units to screen pixels.</summary>
    internal UiRect LayoutAsRoot(Canvas canvas)
    {
        var r = canvas.RootRect;
        var s = canvas.ScaleFactor;
        var pivotAt = (r.Min + pivot * r.Size) * s;
        var expected = new Vector3(pivotAt, LocalPosition.Z);
        if (LocalPosition != expected) LocalPosition = expected;
        var scale = new Vector3(s, s, 1);
        if (LocalScale != scale) LocalScale = scale;
        if (LocalRotation != 0) LocalRotation = 0;
        syncedLocal = expected;
        return r;
    }

    void SyncTree()
    {
        if (!SceneObject.IsAlive()) return;
        var r = Rect;
        var p = r.Min + pivot * r.Size;
        foreach (var child in Children)
            if (child is RectTransform rt) rt.SyncTree(r, p);
    }

    void SyncTree(UiRect parentRect, Vector2 parentPivot)
    {
        var r = LayoutIn(parentRect, parentPivot);
        var p = r.Min + pivot * r.Size;
        foreach (var child in Children)
            if (child is RectTransform rt) rt.SyncTree(r, p);
    }
}
