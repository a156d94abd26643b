using System.Numerics;
using Engine;
using Engine.Web;

namespace Game.Scenes.CoinStore;

/// <summary>
/// The web checkout's scene object, on its own overlay canvas above the waiting overlay and the ads:
/// "MobilePlatform" (the page rectangles "WebRect" and "DevpWebRect", the template web view "Lumweave", and the
/// "Toolbar" with the address field "InputField", "Go", "Back", "Close" and the page log
/// "DescScrollView/Viewport/Content") and the developers' "Editor" panel (inputs "order_id", "end_url",
/// "url_params", "js" with its "Copy" button, and "Commit", "Close").
/// The screen hides itself when it starts; build it once, in the persistent set-up.
/// </summary>
public static class WebCheckoutPanel
{
    /// <summary>Above the waiting overlay (10) and the ads (20 to 30): the page covers everything.</summary>
    public const int SortOrder = 40;
    const float ToolbarHeight = 130;
    const float LogHeight = 150;

    public static WebViewCanvas Build()
    {
        // The screen's set-up reads the whole tree, so nothing wakes before it is built.
        using var batch = EngineRuntime.Current.SceneGraph.Batch();
        var root = UiKit.Canvas("WebViewCanvas", DrawLayer.Overlay, SortOrder);
        var screen = root.AddComponent<WebViewCanvas>();
        BuildMobilePlatform(root.Transform);
        BuildEditor(root.Transform);
        return screen;
    }

    static void BuildMobilePlatform(Transform parent)
    {
        var mobile = UiKit.FullScreen("MobilePlatform", parent);
        UiKit.Fill(mobile, Color.White);
        // Nothing under the checkout takes a tap while it is open.
        mobile.AddComponent<InputBlocker>();

        PageArea("WebRect", mobile.Transform, ToolbarHeight).AddComponent<Image>().Color = new Color(245, 245, 245);
        PageArea("DevpWebRect", mobile.Transform, ToolbarHeight + LogHeight);

        // The template is never shown: each checkout gets a copy of it.
        var template = PageArea("Lumweave", mobile.Transform, ToolbarHeight);
        template.SetActive(false);
        var view = template.AddComponent<WebViewComponent>();
        view.ShowSpinnerWhileLoading = true;
        view.BackgroundColor = Color.White;

        var toolbar = SceneObject.CreateUI("Toolbar", mobile.Transform);
        var bar = toolbar.RectTransform!;
        bar.AnchorMin = new(0, 1);
        bar.AnchorMax = new(1, 1);
        bar.Pivot = new(0.5f, 1);
        bar.SizeDelta = new(0, ToolbarHeight);
        bar.AnchoredPosition = Vector2.Zero;
        UiKit.Fill(toolbar, new Color(40, 40, 48));

        UiKit.Button("Back", toolbar.Transform, "<", new(0, 0.5f), new(110, 96), new(16, 0), UiKit.Blue, 52);
        var address = UiKit.Rect("InputField", toolbar.Transform, new(0, 0.5f), new(600, 96), new(140, 0));
        UiKit.Fill(address, Color.White, 16);
        var input = address.AddComponent<TextInput>();
        input.FontSize = 34;
        input.Placeholder = "https://";
        input.ContentType = ContentType.Standard;
        UiKit.Button("Go", toolbar.Transform, "Go", new(0, 0.5f), new(120, 96), new(756, 0), UiKit.Green, 44);
        UiKit.Button("Close", toolbar.Transform, "Close", new(1, 0.5f), new(150, 96), new(-16, 0), UiKit.Red, 40);

        // The page log sits under the bar, over the top of the page, and only shows with the developer toolbar.
        var log = UiKit.Rect("DescScrollView", toolbar.Transform, new(0.5f, 0), new(1080, LogHeight), Vector2.Zero);
        log.RectTransform!.Pivot = new(0.5f, 1);
        UiKit.Fill(log, new Color(0, 0, 0, 200));
        var scroll = log.AddComponent<ScrollView>();
        var viewport = UiKit.FullScreen("Viewport", log.Transform);
        viewport.AddComponent<RectMask>();
        var content = SceneObject.CreateUI("Content", viewport.Transform);
        var c = content.RectTransform!;
        c.AnchorMin = new(0, 1);
        c.AnchorMax = new(1, 1);
        c.Pivot = new(0.5f, 1);
        c.SizeDelta = new(-24, 300);
        c.AnchoredPosition = new(0, -8);
        var label = content.AddComponent<Label>();
        label.FontSize = 28;
        label.Color = new Color(220, 255, 220);
        label.Alignment = TextAnchor.UpperLeft;
        label.RichText = false;
        label.RaycastTarget = false;
        scroll.Content = c;
    }

    /// <summary>A rectangle filling the screen below the top <paramref name="top"/> canvas units.</summary>
    static SceneObject PageArea(string name, Transform parent, float top)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = o.RectTransform!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new(0.5f);
        r.SizeDelta = new(0, -top);
        r.AnchoredPosition = new(0, -top / 2);
        return o;
    }

    static void BuildEditor(Transform parent)
    {
        var editor = UiKit.FullScreen("Editor", parent);
        UiKit.Fill(editor, UiKit.Cream);
        editor.AddComponent<InputBlocker>();
        UiKit.Text("Title", editor.Transform, "Web checkout (editor)", 48, new(0.5f, 1), new(1000, 90), new(0, -40));

        var y = -170f;
        foreach (var name in new[] { "order_id", "end_url", "url_params" })
        {
            UiKit.Text(name + "_label", editor.Transform, name, 34, new(0.5f, 1), new(1000, 50), new(0, y), UiKit.Ink, TextAnchor.MiddleLeft);
            Field(name, editor.Transform, new(1000, 90), new(0, y - 70));
            y -= 190;
        }
        UiKit.Text("js_label", editor.Transform, "js", 34, new(0.5f, 1), new(1000, 50), new(0, y), UiKit.Ink, TextAnchor.MiddleLeft);
        var js = Field("js", editor.Transform, new(1000, 700), new(0, y - 70));
        js.GetComponent<TextInput>()!.ReadOnly = true;
        UiKit.Button("Copy", js.Transform, "Copy", new(1, 1), new(150, 80), new(-10, -10), UiKit.Blue, 36);

        UiKit.Button("Commit", editor.Transform, "Commit", new(0.5f, 0), new(420, 130), new(-230, 80), UiKit.Green);
        UiKit.Button("Close", editor.Transform, "Close", new(0.5f, 0), new(420, 130), new(230, 80), UiKit.Red);
        editor.SetActive(false);
    }

    static SceneObject Field(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var o = UiKit.Rect(name, parent, new(0.5f, 1), size, pos);
        o.AddComponent<FieldFace>();
        var input = o.AddComponent<TextInput>();
        input.FontSize = 34;
        input.TextColor = UiKit.Ink;
        return o;
    }
}
