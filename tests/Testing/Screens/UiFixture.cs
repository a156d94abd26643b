/*
 * Builds a small UI scene for tests: the constructor makes one canvas, and the builders hang
 * panels and buttons under any parent transform, each button reporting its clicks to a shared
 * list.
 */
using System.Numerics;
using Engine;

namespace Testing;

/// <summary>A 540 x 960 screen with a 1080 x 1920 canvas (half a pixel per canvas unit) and widget builders.</summary>
public sealed class UiFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// canvas is made.
    /// </summary>
    public readonly HeadlessHost Host = new(540, 960);
    public readonly Canvas Canvas;
    public readonly RectTransform Root;
    public readonly List<string> Clicks = [];

    public UiFixture(DrawLayer layer = DrawLayer.Ui)
    {
        Canvas = MakeCanvas("Canvas", layer);
        Root = (RectTransform)Canvas.Transform;
    }

    public static Canvas MakeCanvas(string name, DrawLayer layer = DrawLayer.Ui, int sortOrder = 0)
    {
        var o = SceneObject.CreateUI(name);
        var c = o.AddComponent<Canvas>();
        c.Layer = layer;
        c.SortOrder = sortOrder;
        return c;
    }

    public static RectTransform Panel(Transform parent, string name, Vector2 size, Vector2 pos = default)
    {
        var rt = SceneObject.CreateUI(name, parent).RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public Button Button(Transform parent, string name, Vector2 size, Vector2 pos = default)
    {
        var rt = Panel(parent, name, size, pos);
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        // Records the name only, so two buttons with the same name cannot be told apart in Clicks.
        b.OnClick.AddListener(() => Clicks.Add(name));
        return b;
    }

    /// <summary>Screen point of a canvas point of the fixture's canvas.</summary>
    public Vector2 Screen(float x, float y) => Canvas.CanvasToScreen(new Vector2(x, y));

    /// <summary>
    /// Half of the host's 540 x 960, in screen pixels; the numbers are literals, so change them
    /// together with the host's size.
    /// </summary>
    public Vector2 Centre => new(270, 480);
}
