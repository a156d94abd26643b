using System.Numerics;
using Engine;

namespace Game.Scenes.Shared;

/// <summary>Small builders for the game's UI: panels, labels and buttons in the game's look.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(70, 44, 30);
    public static readonly Color Cream = new(255, 248, 235);
    public static readonly Color Dim = new(0, 0, 0, 150);
    public static readonly Color Accent = new(255, 170, 60);
    public static readonly Color Green = new(92, 190, 92);
    public static readonly Color Red = new(226, 88, 78);
    public static readonly Color Blue = new(80, 150, 230);

    /// <summary>A panel's actions (next level, try again, skip, use ...): one size and one caption size for all.</summary>
    public static readonly Vector2 ActionSize = new(440, 130);
    public const float ActionFont = 54;

    public static SceneObject Canvas(string name, DrawLayer layer = DrawLayer.Ui, int sortOrder = 0)
    {
        var o = SceneObject.CreateUI(name);
        var c = o.AddComponent<Canvas>();
        c.Layer = layer;
        c.SortOrder = sortOrder;
        o.RectTransform!.Stretch();
        return o;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent (0..1, y up), offset by <paramref name="pos"/>.</summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos = default)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Place(anchor, size, pos);
        return o;
    }

    public static SceneObject FullScreen(string name, Transform parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Stretch();
        return o;
    }

    public static Image Fill(SceneObject o, Color color, float radius = 0, string? sprite = null)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Sprite = sprite;
        return img;
    }

    public static Label Text(string name, Transform parent, string text, float size, Vector2 anchor, Vector2 box, Vector2 pos = default, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Rect(name, parent, anchor, box, pos);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Ink;
        l.Alignment = align;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A rounded button with a caption; returns the button (its label is child "Text").</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 size, Vector2 pos, Color color, float fontSize = 44, Action? onClick = null)
    {
        var o = Rect(name, parent, anchor, size, pos);
        Fill(o, color, MathF.Min(size.X, size.Y) * 0.3f);
        var b = o.AddComponent<Button>();
        var l = Text("Text", o.Transform, caption, fontSize, new(0.5f), size, default, Color.White);
        l.RectTransform_Stretch();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A number of coins as every price and pack reads it: plain decimal digits ("1200", "50000"), the form the
    /// skin shop writes into its price labels and reads back when a skin is bought.
    /// </summary>
    public static string Coins(int amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A rectangle placed by its top-left corner, measured from the top-left of its parent (y down), as a layout reads.</summary>
    public static SceneObject TopLeft(string name, Transform parent, float x, float y, float width, float height) =>
        Rect(name, parent, new(0, 1), new(width, height), new(x, -y));

    /// <summary>
    /// A coin amount centred in its parent: an optional caption, the coin icon, then the amount, so a price reads
    /// as coins ("+1 (coin) 100") and never as one number. Each piece is sized to its text.
    /// </summary>
    public static void CoinAmount(Transform parent, string? caption, string number, float fontSize, Color color)
    {
        var measurer = EngineRuntime.Current.TextMeasurer;
        var icon = fontSize * 1.1f;
        var gap = fontSize * 0.15f;
        float Width(string t) => measurer.Measure(t, fontSize).X + fontSize * 0.1f;
        var width = (caption == null ? 0 : Width(caption) + gap) + icon + gap + Width(number);
        var x = -width / 2;
        if (caption != null)
        {
            Text("Caption", parent, caption, fontSize, new(0.5f), new(Width(caption), fontSize * 1.4f), new(x + Width(caption) / 2, 0), color);
            x += Width(caption) + gap;
        }
        var coin = Rect("Coin", parent, new(0.5f), new(icon, icon), new(x + icon / 2, 0));
        Fill(coin, Color.White, 0, "Coin").RaycastTarget = false;
        x += icon + gap;
        Text("Amount", parent, number, fontSize, new(0.5f), new(Width(number), fontSize * 1.4f), new(x + Width(number) / 2, 0), color);
    }

    /// <summary>
    /// The way from the skin shop or the coin store back to the game: one button, the same in both, at the
    /// bottom above the ad banner.
    /// </summary>
    public static Button BackToGame(string name, Transform canvas, Action onClick) =>
        Button(name, canvas, "Play", new(0.5f, 0), new(420, 130), new(0, 120), Green, 60, onClick);

    static void RectTransform_Stretch(this Label l) => l.SceneObject.RectTransform!.Stretch();

    /// <summary>
    /// A panel that starts hidden at scale 0 (it is grown to 1 when shown), over a dimmed, input-blocking screen.
    /// The dim lies beside the panel rather than in it, so while the panel grows the dim already covers the whole
    /// view (fading in) and blocks every tap from the first frame: only the card grows.
    /// </summary>
    public static (SceneObject Root, SceneObject Box) ModalPanel(string name, Transform canvas, Vector2 size, bool startScaled0 = true, Color? dim = null)
    {
        var backdrop = FullScreen(name + "Dim", canvas);
        Fill(backdrop, dim ?? Dim);
        backdrop.AddComponent<InputBlocker>();
        backdrop.AddComponent<DimFade>();
        var root = FullScreen(name, canvas);
        root.AddComponent<PanelBackdrop>().Dim = backdrop;
        var box = Rect("Box", root.Transform, new(0.5f), size);
        Fill(box, Cream, 48);
        if (startScaled0) root.Transform.LocalScale = Vector3.Zero;
        root.SetActive(false);
        backdrop.SetActive(false);
        return (root, box);
    }
}
