using System.Numerics;
using Engine;
using Game.Tests.Board;

namespace Game.Tests.Scenes;

/// <summary>
/// Walks every scene and panel as a player meets them, at the phone sizes the game ships for, and checks what a
/// player's thumb and eyes need: every control big enough and wholly its own (nothing else over any part of it,
/// no other control overlapping it), none over a tray of the board or under the ad banner, no toast over any
/// of them wherever it shows, the board clear of the bars above and below it, and every label inside its box
/// at its font size.
/// </summary>
public class LayoutTests : IDisposable
{
    /// <summary>
    /// The larger size is exactly twice the smaller, so Scale is 1 and 2, and the 44 px minimum
    /// becomes 88 px at 1080 x 1920.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 } };

    /// <summary>At 540 x 960: the smallest comfortable touch target and the smallest caption a player reads.</summary>
    const float MinControlPx = 44, MinCaptionPx = 16;
    /// <summary>At 540 x 960: the board's clear space to the HUD above it and to the power-up bar below it.</summary>
    const float MinBoardMarginPx = 16;

    /// <summary>
    /// Stays null until Open runs, which is why Dispose tolerates null if a test fails before that.
    /// </summary>
    BoardFixture f = null!;
    readonly List<string> faults = [];

    public void Dispose() => f?.Dispose();

    void Open(int width, int height) => f = new BoardFixture(width, height);

    /// <summary>
    /// Taken from the width alone; limits given for a 540-wide screen are multiplied by it.
    /// </summary>
    float Scale => f.Host.Runtime.ScreenWidth / 540f;
    UiSystem Ui => f.Host.Runtime.Ui;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_game_scene_and_its_panels_at_every_board_size(int width, int height)
    {
        Open(width, height);
        foreach (var level in new[] { 1, 50, 100, 200, 300, 350 })
        {
            f.CopyRealLevel(level);
            f.Host.Preferences.DeleteAll();
            f.Load(level);
            f.Wait(1); // the ad banner comes up
            Check($"level {level}, start card", board: true);
            TheStartCardHidesThePowerUpBar($"level {level}, start card");
            f.Start();
            Check($"level {level}, playing", board: true);

            f.Host.Click(f.Button("MenuButton"));
            Check($"level {level}, settings");
            f.Host.Click(f.Button("ResetButton"));
            Check($"level {level}, reset question");
            NothingOfTheCardBeneathShows($"level {level}, reset question", "SettingsPanel", "ResetConfirmPanel");
            f.Host.Click(f.Button("KeepButton"));
            f.Host.Click(f.Button("ResumeButton"));

            f.Host.Click(f.Button("WheelButton"));
            Check($"level {level}, wheel");
            f.Host.Click(f.Button("SpinButton"));
            f.Wait(6);
            Check($"level {level}, wheel prize");
            f.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "CloseButton" && b.Transform.Parent!.Parent!.SceneObject.Name == "WinCoinsPanel"));
            Check($"level {level}, wheel after a spin");
            f.Host.Click(f.Button("ExitButton"));

            foreach (var (opener, panel) in new[] { ("SwapFoodsButton", "SwapFoodPositionsPanel"), ("PauseTimerButton", "PauseTimerPanel") })
            {
                f.Host.Click(f.Button(opener));
                Check($"level {level}, {panel}");
                f.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "CloseButton" && b.Transform.Parent!.Parent!.SceneObject.Name == panel));
            }
        }

        // With the stock spent, the buy buttons stand beside the ad buttons.
        foreach (var key in new[] { "PickFoodCount", "SwapFoodPositionsCount", "PauseTimerCount" }) f.Host.Preferences.SetInt(key, 0);
        f.Load(200);
        TheStartCardHidesThePowerUpBar("level 200, start card, power-ups to buy");
        f.Start();
        Assert.True(f.Button("PauseTimerBuyButton").IsActiveAndEnabled);
        Check("level 200, power-ups to buy", board: true);

        f.CopyRealLevel(2);
        f.Load(1);
        f.Start();
        f.Game.Win();
        f.Wait(3);
        Check("win panel");
        f.Load(1);
        f.Start();
        f.Game.Retry();
        f.Wait(2);
        Check("lose panel");
        f.Load(350);
        f.Start();
        f.Game.Win();
        f.Wait(3);
        Check("coming-soon panel");
        Report();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_skin_shop_the_coin_store_and_the_checkout_panels(int width, int height)
    {
        Open(width, height);
        f.Host.LoadScene(SkinShopScene.BuildIndex);
        f.Wait(1);
        Check("skin shop, first visit");
        f.Host.Preferences.SetString("2", "Purchased");
        f.Host.Preferences.SetInt("Selected", 2);
        f.Host.LoadScene(SkinShopScene.BuildIndex);
        f.Wait(1);
        Check("skin shop, one bought and chosen");

        f.Host.LoadScene(CoinStoreScene.BuildIndex);
        f.Wait(1);
        Check("coin store");
        foreach (var pack in Scene.FindObjectsOfType<Button>().Where(b => b.Name.StartsWith("Pack", StringComparison.Ordinal)).ToArray())
        {
            f.Host.Click(pack);
            Check($"deposit panel for {pack.Name}");
            f.Host.Click(Scene.FindObjectsOfType<Button>().Single(b => b.Name == "OnClose"));
        }
        f.Host.Click(f.Button("Pack1"));
        f.Host.Click(f.Button("credit_card"));
        Check("card form");
        TheFocusedFieldShowsIt();
        f.Host.Click(f.Button("_OnClose_"));

        // The web checkout's frame as a checkout opens it, with and without the developer toolbar; its page is the peer's.
        var checkout = Scene.FindFirstObjectOfType<WebViewCanvas>(includeInactive: true)!;
        checkout.SceneObject.SetActive(true);
        checkout.Transform.Find("MobilePlatform")!.SceneObject.SetActive(true);
        f.Host.Step();
        Check("web checkout");
        checkout.SetDevp();
        f.Host.Step();
        Check("web checkout with its toolbar");
        Report();
    }

    /// <summary>Every shipped level, at both sizes, stands clear of the HUD above it and of the start card below it.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_shipped_level_stands_clear_of_the_bars(int width, int height)
    {
        Open(width, height);
        var hudBottom = 0f;
        for (var level = 1; level <= 350; level++)
        {
            f.CopyRealLevel(level);
            f.Load(level);
            var cam = Camera.Main!;
            float top = float.MaxValue, bottom = float.MinValue;
            foreach (var r in Scene.FindObjectsOfType<SpriteRenderer>().Where(r => r.GetComponent<Tray>() != null || r.GetComponent<ExtraTray>() != null))
            {
                top = MathF.Min(top, cam.WorldToScreenPoint(new Vector3(0, r.Bounds.Max.Y, 0)).Y);
                bottom = MathF.Max(bottom, cam.WorldToScreenPoint(new Vector3(0, r.Bounds.Min.Y, 0)).Y);
            }
            hudBottom = Ui.ScreenRectOf((RectTransform)Scene.Find("TopBar")!.Transform).YMax;
            var barTop = Ui.ScreenRectOf((RectTransform)Scene.Find("StartPanel")!.Transform).YMin;
            var margin = MinBoardMarginPx * Scale - 0.5f;
            if (top < hudBottom + margin || bottom > barTop - margin)
                faults.Add($"{width}x{height}, level {level}: the board runs from {top:0} to {bottom:0} px, the bars end at {hudBottom:0} and start at {barTop:0}");
        }
        Assert.True(hudBottom > 0);
        Report();
    }

    public static TheoryData<int, int, string> PopIns => new()
    {
        { 540, 960, "win" }, { 540, 960, "lose" }, { 540, 960, "coming soon" },
        { 1080, 1920, "win" }, { 1080, 1920, "lose" }, { 1080, 1920, "coming soon" },
    };

    /// <summary>
    /// Every frame of a panel's pop-in, from the first: the dim lies over the whole view and only grows darker,
    /// up to the full dim; what grows is the card alone, never a grey box in the middle of the board.
    /// </summary>
    [Theory]
    [MemberData(nameof(PopIns))]
    public void A_panel_pops_in_over_a_dim_that_covers_the_whole_view_from_its_first_frame(int width, int height, string panel)
    {
        Open(width, height);
        var level = panel == "coming soon" ? 350 : 1;
        f.CopyRealLevel(level);
        f.Load(level);
        f.Start();
        if (panel == "lose") f.Game.Retry();
        else f.Game.Win();
        var root = panel switch { "win" => f.Game.winPanel!, "lose" => f.Game.retryPanel!, _ => f.Game.commingSoonPanel! };
        for (var i = 0; i < 200 && !root.ActiveSelf; i++) f.Host.Step();
        Assert.True(root.ActiveSelf);

        var screen = new UiRect(0, 0, f.Host.Runtime.ScreenWidth, f.Host.Runtime.ScreenHeight);
        var lastAlpha = 0;
        for (var frame = 1; frame <= 45; frame++)
        {
            var where = $"{width}x{height}, {panel} panel, frame {frame} of its pop-in: ";
            var dims = f.Host.Draw()[DrawLayer.Ui].OfType<DrawRect>()
                .Where(r => r.Fill.R < 16 && r.Fill.G < 16 && r.Fill.B < 16 && r.Fill.A is > 0 and < 255).ToList();
            if (dims.Count == 0) faults.Add(where + "no dim is drawn");
            foreach (var d in dims)
            {
                if (d.TopLeft.X > 0.5f || d.TopLeft.Y > 0.5f || d.TopLeft.X + d.Size.X < screen.Width - 0.5f || d.TopLeft.Y + d.Size.Y < screen.Height - 0.5f)
                    faults.Add(where + $"a dim covers only ({d.TopLeft.X:0}, {d.TopLeft.Y:0}) {d.Size.X:0}x{d.Size.Y:0} of the {screen.Width:0}x{screen.Height:0} view");
                if (d.Fill.A < lastAlpha) faults.Add(where + $"the dim grows lighter ({lastAlpha} to {d.Fill.A})");
            }
            if (dims.Count > 0) lastAlpha = dims.Max(d => d.Fill.A);
            f.Host.Step();
        }
        Assert.Equal(UiKit.Dim.A, lastAlpha);
        Report();
    }

    /// <summary>A panel opened over another card replaces it or covers it whole: no edge or button of the card beneath shows around it.</summary>
    void NothingOfTheCardBeneathShows(string state, string beneath, string over)
    {
        var where = $"{f.Host.Runtime.ScreenWidth}x{f.Host.Runtime.ScreenHeight}, {state}: ";
        var top = Scene.Find(over)!.Transform.Find("Box")!;
        Assert.True(top.SceneObject.ActiveInHierarchy);
        var card = Ui.ScreenRectOf((RectTransform)top);
        var screen = new UiRect(0, 0, f.Host.Runtime.ScreenWidth, f.Host.Runtime.ScreenHeight);
        foreach (var g in Scene.Find(beneath)!.GetComponentsInChildren<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Color.A == 0 || g.Transform.IsChildOf(top.Parent!) || g.Transform is not RectTransform rt) continue;
            var rect = Ui.ScreenRectOf(rt);
            if (rect.Width <= 0 || Inside(rect, screen)) continue; // nothing drawn, or a dim over the whole view
            if (!Inside(card, rect))
                faults.Add(where + $"'{UiSystem.PathOf(g.SceneObject)}' {rect} shows around '{UiSystem.PathOf(top.SceneObject)}' {card}");
        }
    }

    /// <summary>The card form's fields are rounded and soft-rimmed; the one with the focus shows it with a thick rim in the accent colour.</summary>
    void TheFocusedFieldShowsIt()
    {
        var fields = Scene.FindObjectsOfType<TextInput>().Where(t => t.Name.StartsWith("InputField_", StringComparison.Ordinal)).ToList();
        var number = fields.Single(t => t.Name == "InputField_Number");
        f.Host.Click(number);
        Assert.True(number.IsFocused);
        var rects = f.Host.Draw()[DrawLayer.Ui].OfType<DrawRect>().ToList();
        foreach (var field in fields)
        {
            var at = Ui.ScreenRectOf((RectTransform)field.Transform);
            var rim = rects.LastOrDefault(r => MathF.Abs(r.TopLeft.X - at.X) < 1 && MathF.Abs(r.TopLeft.Y - at.Y) < 1 && MathF.Abs(r.Size.X - at.Width) < 1);
            var name = $"{f.Host.Runtime.ScreenWidth}x{f.Host.Runtime.ScreenHeight}, card form: field '{field.Name}'";
            if (rim == null || rim.CornerRadius < 10 * Scale) faults.Add(name + " is not drawn as a rounded box");
            else if ((rim.Fill == UiKit.Accent) != (field == number)) faults.Add(name + $" has the rim {rim.Fill} while {(field == number ? "focused" : "not focused")}");
        }
        Report();
    }

    /// <summary>The start card lies over the power-up bar: nothing of the bar, not a corner of a button, shows past the card's rounded edge.</summary>
    void TheStartCardHidesThePowerUpBar(string state)
    {
        var where = $"{f.Host.Runtime.ScreenWidth}x{f.Host.Runtime.ScreenHeight}, {state}: ";
        var card = Scene.Find("StartPanel")!;
        var cardRect = Ui.ScreenRectOf((RectTransform)card.Transform);
        var r = card.GetComponent<Image>()!.CornerRadius * Scale / 2;
        foreach (var g in Scene.Find("GamePanel")!.GetComponentsInChildren<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Transform is not RectTransform rt) continue;
            var rect = Ui.ScreenRectOf(rt);
            // A picture is as round as it is drawn; a text is drawn on the button it labels, and rounds as that does.
            var painted = g as Image ?? g.SceneObject.Transform.Parent?.SceneObject.GetComponent<Image>();
            var radius = painted is null ? 0 : painted.CornerRadius * Scale / 2;
            if (rect.Width > 0 && !InsideRounded(cardRect, r, rect, radius))
                faults.Add(where + $"'{UiSystem.PathOf(g.SceneObject)}' {rect} shows past the start card {cardRect}");
        }
    }

    /// <summary>
    /// Whether the rectangle <paramref name="inner"/> with corners rounded by <paramref name="ri"/> lies inside
    /// <paramref name="outer"/> rounded by <paramref name="ro"/>, to half a pixel: inside the rectangle, and every
    /// point of each inner corner arc that lies in the outer's corner square lies within the outer corner's circle.
    /// </summary>
    static bool InsideRounded(UiRect outer, float ro, UiRect inner, float ri)
    {
        if (!Inside(outer, inner)) return false;
        ro = MathF.Min(ro, MathF.Min(outer.Width, outer.Height) / 2);
        ri = MathF.Min(ri, MathF.Min(inner.Width, inner.Height) / 2);
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var ci = new Vector2(sx < 0 ? inner.XMin + ri : inner.XMax - ri, sy < 0 ? inner.YMin + ri : inner.YMax - ri);
            var co = new Vector2(sx < 0 ? outer.XMin + ro : outer.XMax - ro, sy < 0 ? outer.YMin + ro : outer.YMax - ro);
            for (var i = 0; i <= 90; i++)
            {
                var a = i * MathF.PI / 180;
                // The point's offset from the outer arc's centre, towards this corner.
                var d = new Vector2(sx * (ci.X - co.X) + ri * MathF.Cos(a), sy * (ci.Y - co.Y) + ri * MathF.Sin(a));
                if (d.X > 0 && d.Y > 0 && d.Length() > ro + 0.5f) return false;
            }
        }
        return true;
    }

    /// <summary>Where the toast reaches over its whole show-and-hide, shown now.</summary>
    UiRect ToastReach()
    {
        var toast = Toast.Instance!;
        var panel = (RectTransform)toast.text!.Transform.Parent!;
        toast.ShowToast("Not Enough Coins");
        UiRect? reach = null;
        for (var i = 0; i < 130; i++)
        {
            f.Host.Step();
            var r = Ui.ScreenRectOf(panel);
            if (r.Width <= 0) continue;
            reach = reach is { } u ? UiRect.FromMinMax(Vector2.Min(u.Min, r.Min), Vector2.Max(u.Max, r.Max)) : r;
        }
        Assert.NotNull(reach);
        return reach.Value;
    }

    void Report() => Assert.True(faults.Count == 0, string.Join("\n", faults));

    void Check(string state, bool board = false)
    {
        var where = $"{f.Host.Runtime.ScreenWidth}x{f.Host.Runtime.ScreenHeight}, {state}: ";
        var banners = Scene.FindObjectsOfType<Button>().Where(b => b.Name == "AdBanner").Select(b => Ui.ScreenRectOf((RectTransform)b.Transform)).ToList();
        Assert.NotEmpty(banners);
        var controls = Scene.FindObjectsOfType<Selectable>()
            .Where(s => s.IsInteractable && s.SceneObject.Name != "AdBanner" && s.Transform is RectTransform)
            .Select(s => (Control: s, Rect: Ui.ScreenRectOf((RectTransform)s.Transform)))
            .Where(c => c.Rect.Width > 0 && c.Rect.Height > 0 && Ui.SelectableAt(c.Rect.Center) == c.Control)
            .ToList();
        Assert.NotEmpty(controls);

        var toast = ToastReach();
        foreach (var (control, rect) in controls.Where(c => Overlaps(c.Rect, toast)))
            faults.Add(where + $"the toast {toast} covers '{UiSystem.PathOf(control.SceneObject)}' {rect}");

        foreach (var (control, rect) in controls)
        {
            var name = UiSystem.PathOf(control.SceneObject);
            if (rect.Width < MinControlPx * Scale - 0.5f || rect.Height < MinControlPx * Scale - 0.5f)
                faults.Add(where + $"'{name}' is {rect.Width:0}x{rect.Height:0} px");
            // Wholly its own: a tap anywhere on it reaches it.
            for (var i = 0; i < 5; i++)
                for (var j = 0; j < 5; j++)
                {
                    var p = new Vector2(rect.X + 1 + (rect.Width - 2) * i / 4, rect.Y + 1 + (rect.Height - 2) * j / 4);
                    if (Ui.SelectableAt(p) != control)
                    {
                        faults.Add(where + $"'{name}' is covered at ({p.X:0}, {p.Y:0}) by '{UiSystem.PathOf(Ui.WidgetAt(p))}'");
                        i = j = 5;
                    }
                }
            foreach (var b in banners.Where(b => b.Width > 0 && Overlaps(b, rect)))
                faults.Add(where + $"'{name}' lies under the ad banner");
            foreach (var label in control.SceneObject.GetComponentsInChildren<Label>())
                if (label.Text.Length > 0 && label.FontSize * PixelsPerUnit(label) < MinCaptionPx * Scale - 0.01f)
                    faults.Add(where + $"caption '{label.PlainText}' of '{name}' is {label.FontSize * PixelsPerUnit(label) / Scale:0.#} px at 540 x 960");
        }
        for (var a = 0; a < controls.Count; a++)
            for (var b = a + 1; b < controls.Count; b++)
                if (Overlaps(controls[a].Rect, controls[b].Rect))
                    faults.Add(where + $"'{UiSystem.PathOf(controls[a].Control.SceneObject)}' overlaps '{UiSystem.PathOf(controls[b].Control.SceneObject)}'");

        if (board)
        {
            var cam = Camera.Main!;
            float boardTop = float.MaxValue, boardBottom = float.MinValue;
            foreach (var tray in Scene.FindObjectsOfType<SpriteRenderer>().Where(r => r.GetComponent<Tray>() != null || r.GetComponent<ExtraTray>() != null))
            {
                var bounds = tray.Bounds;
                var p = cam.WorldToScreenPoint(new Vector3(bounds.Min.X, bounds.Max.Y, 0));
                var q = cam.WorldToScreenPoint(new Vector3(bounds.Max.X, bounds.Min.Y, 0));
                var screen = UiRect.FromMinMax(Vector2.Min(p, q), Vector2.Max(p, q));
                boardTop = MathF.Min(boardTop, screen.YMin);
                boardBottom = MathF.Max(boardBottom, screen.YMax);
                foreach (var (control, rect) in controls.Where(c => Overlaps(c.Rect, screen)))
                    faults.Add(where + $"'{UiSystem.PathOf(control.SceneObject)}' lies over tray '{tray.Name}'");
                // Nor any card or panel: the whole board shows, and a tap on a tray reaches it.
                foreach (var (x, y) in new[] { (0.05f, 0.05f), (0.5f, 0.5f), (0.95f, 0.95f), (0.05f, 0.95f), (0.95f, 0.05f) })
                    if (Ui.WidgetAt(new Vector2(screen.X + screen.Width * x, screen.Y + screen.Height * y)) is { } over)
                        faults.Add(where + $"'{UiSystem.PathOf(over)}' covers tray '{tray.Name}'");
            }
            // Clear space between the board and the bars: the HUD above, the start card or the power-up bar below.
            var hud = Ui.ScreenRectOf((RectTransform)Scene.Find("TopBar")!.Transform);
            var below = Scene.Find("StartPanel") ?? Scene.Find("GamePanel")!;
            var bar = Ui.ScreenRectOf((RectTransform)below.Transform);
            var margin = MinBoardMarginPx * Scale - 0.5f;
            if (boardTop < hud.YMax + margin)
                faults.Add(where + $"the board starts {boardTop - hud.YMax:0} px under the HUD");
            if (boardBottom > bar.YMin - margin)
                faults.Add(where + $"the board ends {bar.YMin - boardBottom:0} px above '{below.Name}'");
        }

        foreach (var label in Scene.FindObjectsOfType<Label>())
        {
            if (label.PlainText.Length == 0 || label.Transform is not RectTransform rt || Ui.ScreenRectOf(rt).Width <= 0) continue;
            var box = rt.Rect;
            var (_, w, h) = TextLayout.Layout(label.Runs(), box.Width, box.Height, label.WordWrap, label.Alignment, label.LineSpacing, f.Host.Runtime.TextMeasurer, label.FontSize);
            if (w > box.Width + 0.5f || h > box.Height + 0.5f)
                faults.Add(where + $"label '{label.PlainText}' ({UiSystem.PathOf(label.SceneObject)}) needs {w:0}x{h:0} in a {box.Width:0}x{box.Height:0} box");
        }
    }

    /// <summary>Screen pixels per canvas unit where the label is drawn (its panel's scale included).</summary>
    float PixelsPerUnit(Label label)
    {
        var rt = (RectTransform)label.Transform;
        // A box 40 units high drawn 80 px high gives 2. A box without height gives 0, which avoids
        // dividing by zero and makes a caption in it count as too small.
        return rt.Rect.Height <= 0 ? 0 : Ui.ScreenRectOf(rt).Height / rt.Rect.Height;
    }

    static bool Inside(UiRect outer, UiRect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to overlap. Neighbours that only
    /// touch, one ending at 100 and the next starting there, do not, because 100 is not below 99.5.
    /// </summary>
    static bool Overlaps(UiRect a, UiRect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
