/*
 * Drives the pointer side of the UI through a simulated host and checks which widget receives it.
 * A test builds its own UiFixture, adds widgets under ui.Root, and then either uses the one-call
 * helpers Tap and Click or sends press, move and release with a Host.Step after each, so that the
 * frame has taken in the event before state is read. Results are read from ui.Clicks, which lists
 * the names of clicked buttons, from the runtime's Ui object and the static EventSystem, or from
 * the draw list. ScrollList builds the ten-item list for the scrolling test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>A button "Bottom" at the centre, then one cover over it, then a tap at the centre.</summary>
    [Theory]
    [InlineData("nothing", "Bottom", true)]
    [InlineData("later sibling button", "Top", true)]
    [InlineData("earlier sibling button", "Bottom", true)]
    [InlineData("inactive button", "Bottom", true)]
    [InlineData("button at scale 0", "Bottom", true)]
    [InlineData("panel image", "", true)]
    [InlineData("image not a raycast target", "Bottom", true)]
    [InlineData("label", "Bottom", true)]
    [InlineData("input blocker", "", true)]
    [InlineData("input blocker with a button above it", "OnBlocker", true)]
    [InlineData("group that does not block raycasts", "Bottom", true)]
    [InlineData("overlay canvas button", "Overlay", true)]
    [InlineData("ui canvas of higher sort order", "Sorted", true)]
    [InlineData("masked button outside its mask", "Bottom", true)]
    public void A_tap_goes_to_the_topmost_widget_under_the_pointer(string cover, string clicked, bool overUi)
    {
        var ui = new UiFixture();
        // The same size is used for "Bottom" and for most covers, so both lie under the tap at the
        // centre and stacking alone decides between them. "Bottom" is there in every row, which is
        // why the pointer counts as over the UI even when the cover lets the tap through.
        var size = new Vector2(300, 300);
        // Must run before "Bottom" is created: among siblings the later one is on top, so creating
        // this one first puts it underneath. That is why this case stands outside the switch,
        // where it would become a later sibling and win the tap.
        if (cover == "earlier sibling button") ui.Button(ui.Root, "Earlier", size);
        ui.Button(ui.Root, "Bottom", size);
        switch (cover)
        {
            case "later sibling button": ui.Button(ui.Root, "Top", size); break;
            case "inactive button": ui.Button(ui.Root, "Hidden", size).SceneObject.SetActive(false); break;
            case "button at scale 0": ui.Button(ui.Root, "Shrunk", size).Transform.LocalScale = Vector3.Zero; break;
            case "panel image": UiFixture.Panel(ui.Root, "Panel", size).SceneObject.AddComponent<Image>(); break;
            case "image not a raycast target":
                UiFixture.Panel(ui.Root, "Deco", size).SceneObject.AddComponent<Image>().RaycastTarget = false; break;
            case "label": UiFixture.Panel(ui.Root, "Caption", size).SceneObject.AddComponent<Label>().Text = "Hi"; break;
            case "input blocker":
                // Full-screen even though its rectangle is tiny and elsewhere.
                UiFixture.Panel(ui.Root, "Blocker", new(10, 10), new(500, 900)).SceneObject.AddComponent<InputBlocker>(); break;
            case "input blocker with a button above it":
                var blocker = UiFixture.Panel(ui.Root, "Blocker", new(10, 10));
                blocker.SceneObject.AddComponent<InputBlocker>();
                ui.Button(blocker, "OnBlocker", size);
                break;
            case "group that does not block raycasts":
                var g = UiFixture.Panel(ui.Root, "Group", size);
                // The flag sits on the group but has to reach its children: "Ghost" is an ordinary
                // button lying over the centre, and the tap must still fall through it to
                // "Bottom".
                g.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                ui.Button(g, "Ghost", size);
                break;
            case "overlay canvas button":
                // The sort orders are chosen to contradict the layers. The overlay has -5 and the
                // UI canvas 50, so comparing sort order alone would give the click to "High"; the
                // layer has to be compared first.
                ui.Button(UiFixture.MakeCanvas("Over", DrawLayer.Overlay, sortOrder: -5).Transform, "Overlay", size);
                // A UI canvas sorted higher is still below every overlay.
                ui.Button(UiFixture.MakeCanvas("High", DrawLayer.Ui, sortOrder: 50).Transform, "High", size);
                break;
            case "ui canvas of higher sort order":
                ui.Button(UiFixture.MakeCanvas("S", DrawLayer.Ui, sortOrder: 1).Transform, "Sorted", size);
                break;
            case "masked button outside its mask":
                // The mask covers 350 to 450 units right of the centre. Its button is shifted back
                // by -400, so 400 - 400 = 0 puts it exactly under the tap, yet wholly outside the
                // mask. Hit testing must therefore respect the clip and not just the button's own
                // rectangle.
                var mask = UiFixture.Panel(ui.Root, "Mask", new(100, 100), new(400, 0));
                mask.SceneObject.AddComponent<RectMask>();
                ui.Button(mask, "Clipped", size, new(-400, 0));
                break;
        }

        ui.Host.Tap(ui.Centre);

        // An empty expected name means that no button at all was clicked: the image or blocker
        // swallowed the tap, and "Bottom" must not get it either. Comparing the whole list also
        // catches a tap that reaches two buttons.
        Assert.Equal(clicked == "" ? [] : [clicked], ui.Clicks);
        Assert.Equal(overUi, ui.Host.Runtime.Ui.PointerOverUi);
    }

    /// <summary>
    /// The canvas itself does not count as a widget. The button takes up 100 by 100 units at the
    /// centre, so (10, 10) near the screen corner hits nothing. The second half moves onto the
    /// button and asks the static EventSystem, which has to agree with the runtime's own Ui object.
    /// </summary>
    [Fact]
    public void The_pointer_over_empty_canvas_is_not_over_the_UI()
    {
        var ui = new UiFixture();
        ui.Button(ui.Root, "B", new(100, 100));
        ui.Host.PointerMove(new Vector2(10, 10));
        ui.Host.Step();
        Assert.False(ui.Host.Runtime.Ui.PointerOverUi);
        Assert.Null(ui.Host.Runtime.Ui.WidgetAt(new Vector2(10, 10)));
        ui.Host.PointerMove(ui.Centre);
        ui.Host.Step();
        Assert.True(EventSystem.IsPointerOverUi);
    }

    /// <summary>
    /// A click is settled at release, by comparing the widget under the pointer with the one that
    /// took the press. The rows cover leaving for another button, leaving for empty space, and
    /// arriving from either; in those four neither button may be clicked.
    /// </summary>
    [Theory]
    [InlineData("A", "A", "A")]
    [InlineData("A", "B", "")]
    [InlineData("B", "A", "")]
    [InlineData("A", "off", "")]
    [InlineData("off", "A", "")]
    public void A_click_needs_press_and_release_over_the_same_button(string pressOn, string releaseOn, string clicked)
    {
        var ui = new UiFixture();
        var a = ui.Button(ui.Root, "A", new(200, 200), new(-300, 0));
        var b = ui.Button(ui.Root, "B", new(200, 200), new(300, 0));
        // The buttons are 200 wide and centred 300 units left and right of the middle, which
        // leaves a gap of 400 between them. Any other word, here "off", gives a point near the top
        // of the screen that touches neither.
        Vector2 At(string w) => w switch
        {
            "A" => ui.Host.ScreenCenterOf(a.SceneObject.RectTransform!),
            "B" => ui.Host.ScreenCenterOf(b.SceneObject.RectTransform!),
            _ => new Vector2(270, 50),
        };
        ui.Host.PointerPress(At(pressOn));
        ui.Host.Step();
        Assert.Empty(ui.Clicks);
        // The move gets a frame of its own before the release, so the pointer has really left the
        // pressed button by the time it comes up.
        ui.Host.PointerMove(At(releaseOn));
        ui.Host.Step();
        ui.Host.PointerRelease(At(releaseOn));
        ui.Host.Step();
        Assert.Equal(clicked == "" ? [] : [clicked], ui.Clicks);
    }

    [Fact]
    public void A_button_shows_pressed_while_held_over_it()
    {
        var ui = new UiFixture();
        var b = ui.Button(ui.Root, "B", new(200, 200));
        ui.Host.PointerPress(ui.Centre);
        ui.Host.Step();
        Assert.True(b.IsPressed);
        // The pressed state must show in what is drawn as well as in the property. Assert.Single
        // also fails if the lone button produces more than one rectangle, so the colour compared
        // is certainly the button's.
        var list = ui.Host.Draw();
        Assert.Equal(b.PressedColor, Assert.Single(list[DrawLayer.Ui].OfType<DrawRect>()).Fill);
        ui.Host.PointerRelease(ui.Centre);
        ui.Host.Step();
        Assert.False(b.IsPressed);
        Assert.Equal(Color.White, Assert.Single(ui.Host.Draw()[DrawLayer.Ui].OfType<DrawRect>()).Fill);
    }

    [Fact]
    public void Listeners_run_in_order_with_their_bound_arguments_and_can_all_be_removed()
    {
        var ui = new UiFixture();
        var b = ui.Button(ui.Root, "B", new(200, 200));
        // Starts from an empty list, whatever the fixture has attached, so that the order checked
        // below and the final ListenerCount concern just the listeners added here.
        b.OnClick.RemoveAllListeners();
        var got = new List<string>();
        void Level(int n) => got.Add($"int {n}");
        void Reward(string s) => got.Add($"string {s}");
        b.OnClick.AddListener(() => got.Add("plain"));
        b.OnClick.AddListener(Level, 3);
        b.OnClick.AddListener(Reward, "PickFood");
        b.OnClick.AddListener(v => got.Add($"bool {v}"), true);
        // Placed before the last listener on purpose: the exception has to end up in the log as an
        // error, while "Coins" behind it still runs and the click itself does not throw.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(Reward, "Coins");
        var log = LogCapture.Attach();

        ui.Host.Click(b);
        Assert.Equal(["plain", "int 3", "string PickFood", "bool True", "string Coins"], got);
        Assert.Contains(log, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));

        // One removal takes out both registrations of Reward, "PickFood" and "Coins", because the
        // match is on the method and not on the bound argument. The cast turns the method group
        // into a delegate, which equals the ones added earlier since method and target are the
        // same.
        b.OnClick.RemoveListener((Action<string>)Reward);
        got.Clear();
        // Invoke goes round the pointer and runs the list directly. The throwing listener is still
        // registered, so this also shows that a direct call survives it.
        b.OnClick.Invoke();
        Assert.Equal(["plain", "int 3", "bool True"], got);

        b.OnClick.RemoveAllListeners();
        got.Clear();
        ui.Host.Click(b);
        Assert.Empty(got);
        Assert.Equal(0, b.OnClick.ListenerCount);
    }

    /// <summary>
    /// Clicks stays empty from start to end, so the list is not cleared between the stages: a stray
    /// click on "Below" or on "B" at any stage fails the next check.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_ignores_the_tap_but_still_covers_what_is_below()
    {
        var ui = new UiFixture();
        ui.Button(ui.Root, "Below", new(300, 300));
        var b = ui.Button(ui.Root, "B", new(200, 200));
        b.Interactable = false;
        ui.Host.Click(b);
        Assert.Empty(ui.Clicks);
        Assert.True(ui.Host.Runtime.Ui.PointerOverUi);
        Assert.Null(ui.Host.Runtime.Ui.CurrentSelected);
        // "B" is the later sibling and is drawn after "Below", so the last rectangle is its own.
        Assert.Equal(b.DisabledColor, ui.Host.Draw()[DrawLayer.Ui].OfType<DrawRect>().Last().Fill);

        // Made interactable between press and release: no click either, the press went nowhere.
        ui.Host.PointerPress(ui.Centre);
        ui.Host.Step();
        b.Interactable = true;
        ui.Host.PointerRelease(ui.Centre);
        ui.Host.Step();
        Assert.Empty(ui.Clicks);

        // Switched off during the press: the release is not a click.
        ui.Host.PointerPress(ui.Centre);
        ui.Host.Step();
        b.Interactable = false;
        ui.Host.PointerRelease(ui.Centre);
        ui.Host.Step();
        Assert.Empty(ui.Clicks);

        // A canvas group switches off everything below it.
        b.Interactable = true;
        // The button's own flag is true at this point; it refuses the click solely because a group
        // above it is off. Both have to be on for a click to count.
        ui.Root.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Host.Click(b);
        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void The_pressed_button_is_the_current_selection_inside_its_handler()
    {
        var ui = new UiFixture();
        var skin = UiFixture.Panel(ui.Root, "2", new(400, 400));
        var buy = ui.Button(skin, "Buy", new(200, 100));
        // Stays null if the handler does not run or finds no selection, so the comparison with "2"
        // proves both. The handler looks up the parent's name to tell which panel the pressed
        // button belongs to.
        string? seen = null;
        buy.OnClick.AddListener(() => seen = EventSystem.CurrentSelected?.Transform.Parent?.SceneObject.Name);
        ui.Host.Click(buy);
        Assert.Equal("2", seen);
        // This point lies outside the 400 by 400 panel, and a tap on empty space clears the
        // selection.
        ui.Host.Tap(new Vector2(5, 5));
        Assert.Null(EventSystem.CurrentSelected);
    }

    [Fact]
    public void Clicking_a_covered_or_hidden_button_from_a_test_fails_loudly()
    {
        var ui = new UiFixture();
        var b = ui.Button(ui.Root, "Target", new(200, 200));
        UiFixture.Panel(ui.Root, "Popup", new(400, 400)).SceneObject.AddComponent<Image>();
        // Click checks that the button would really receive the pointer and throws otherwise, so a
        // test cannot pass by clicking something a user could not reach. The message gives the
        // path of the widget in the way.
        var ex = Assert.Throws<InvalidOperationException>(() => ui.Host.Click(b));
        Assert.Contains("Canvas/Popup", ex.Message);

        b.SceneObject.SetActive(false);
        // The popup still covers the spot, but the message has to name the inactive button as the
        // reason.
        ex = Assert.Throws<InvalidOperationException>(() => ui.Host.Click(b));
        Assert.Contains("not active", ex.Message);
        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void A_destroyed_button_gets_no_click_from_a_press_made_before()
    {
        var ui = new UiFixture();
        var b = ui.Button(ui.Root, "B", new(200, 200));
        ui.Host.PointerPress(ui.Centre);
        ui.Host.Step();
        // Destroyed between press and release, while the pointer stays where it was. The release
        // must neither reach the old button nor fail on the reference kept from the press.
        Scene.Destroy(b.SceneObject);
        ui.Host.PointerRelease(ui.Centre);
        ui.Host.Step();
        Assert.Empty(ui.Clicks);
    }

    static (UiFixture ui, ScrollView view, RectTransform content, Button first) ScrollList()
    {
        var ui = new UiFixture();
        var viewRt = UiFixture.Panel(ui.Root, "List", new(600, 400));
        var view = viewRt.SceneObject.AddComponent<ScrollView>();
        var content = SceneObject.CreateUI("Content", viewRt).RectTransform!;
        // Anchored along the top edge of the view with the pivot at its own top, the content
        // starts flush with the view and extends downwards. Its width follows the view, and its
        // height is the 1000 from SizeDelta, enough for ten items of 100.
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 1000);
        view.Content = content;
        Button first = null!;
        for (var i = 0; i < 10; i++)
        {
            var b = ui.Button(content, $"Item{i}", new(600, 100));
            var rt = b.SceneObject.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new(0.5f, 1);
            rt.Pivot = new(0.5f, 1);
            // Items hang from the content's top edge, Item0 at 0, Item1 at -100 and so on. The
            // view is 400 high, so Item0 to Item3 are visible before any scrolling and the rest
            // are clipped.
            rt.AnchoredPosition = new(0, -100 * i);
            if (i == 0) first = b;
        }
        return (ui, view, content, first);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_drag_and_wheel_within_its_content_and_clips_it()
    {
        var (ui, view, _, first) = ScrollList();
        // Content height less view height: 1000 - 400 = 600.
        Assert.Equal(600, view.MaxScroll);

        // A drag that starts on a button scrolls the list and is not a click.
        var start = ui.Host.ScreenCenterOf(first.SceneObject.RectTransform!);
        ui.Host.PointerPress(start);
        ui.Host.Step();
        ui.Host.PointerMove(start - new Vector2(0, 50)); // 50 px up = 100 canvas units
        ui.Host.Step();
        ui.Host.PointerRelease(start - new Vector2(0, 50));
        ui.Host.Step();
        Assert.Empty(ui.Clicks);
        Assert.Equal(100, view.ScrollOffset, 3);

        // The item that scrolled out of the view is clipped: a tap there misses it.
        Assert.Null(ui.Host.Runtime.Ui.SelectableAt(start + new Vector2(0, -60)));
        // The item now at the top is the second one.
        ui.Host.Tap(start);
        Assert.Equal(["Item1"], ui.Clicks);

        // The wheel acts on what is under the pointer, so the pointer is placed over the list
        // first.
        ui.Host.Runtime.Input.QueuePointerMove(start);
        ui.Host.Runtime.Input.QueueScroll(-10); // far past the end
        ui.Host.Step();
        Assert.Equal(600, view.ScrollOffset, 3);
        // The normalized position runs against the offset: it is 0 at the very end of the content,
        // where the offset is at its maximum.
        Assert.Equal(0, view.VerticalNormalizedPosition, 3);
        ui.Host.Runtime.Input.QueueScroll(1);
        ui.Host.Step();
        Assert.Equal(600 - view.WheelStep, view.ScrollOffset, 3);
        view.ScrollOffset = -50;
        Assert.Equal(0, view.ScrollOffset, 3);
    }

    [Fact]
    public void An_interactable_slider_follows_the_pointer_and_a_display_one_does_not()
    {
        var ui = new UiFixture();
        var rt = UiFixture.Panel(ui.Root, "Slider", new(1000, 50));
        var s = rt.SceneObject.AddComponent<Slider>();
        s.MaxValue = 10;
        s.Value = 4;
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);

        // The slider spans 1000 units around 540, from 40 to 1040, so x = 790 is (790 - 40) / 1000
        // = 0.75 of the way. Nothing has made it interactable yet, and the value stays at 4.
        ui.Host.Tap(ui.Screen(540 + 250, 960)); // three quarters along
        Assert.Equal(4, s.Value);

        s.Interactable = true;
        ui.Host.Tap(ui.Screen(540 + 250, 960));
        Assert.Equal(7.5f, s.Value, 3);
        s.Value = 99;
        Assert.Equal(10, s.Value);
        s.Value = 10;
        // The tap reports 7.5, and 99 is cut to MaxValue and reported as 10. Assigning 10 again
        // changes nothing and is not reported. The initial 4 is missing because the listener was
        // added after it.
        Assert.Equal([7.5f, 10f], changes);
    }
}
