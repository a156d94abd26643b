/*
 * Checks text on its way to the screen in three stages. RichText.Parse turns markup into styled
 * runs, TextLayout.Layout breaks them into lines and places them in a box, and a Label draws them
 * at the canvas scale. The first two are tested directly with plain values, the label through a UI
 * fixture whose canvas is drawn at half size.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// The colour that runs take outside a valid colour tag, seen as 000000FF in the expected
    /// strings.
    /// </summary>
    static readonly Color Base = Color.Black;

    /// <summary>Runs as "text/colour/size/b", ';'-separated; colour as hex RRGGBBAA.</summary>
    [Theory]
    [InlineData("plain", "plain/000000FF/40/")]
    [InlineData("Hello <color=#FF0000>red</color> world", "Hello /000000FF/40/;red/FF0000FF/40/; world/000000FF/40/")]
    [InlineData("<color=#00FFDFFF>Failed</color>", "Failed/00FFDFFF/40/")]
    [InlineData("<b>bold</b> not", "bold/000000FF/40/b; not/000000FF/40/")]
    [InlineData("<size=20>small</size><size=150%>big</size>", "small/000000FF/20/;big/000000FF/60/")]
    [InlineData("<color=yellow><b>a</b>b</color>c", "a/FFFF00FF/40/b;b/FFFF00FF/40/;c/000000FF/40/")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a/FF0000FF/40/;b/0000FFFF/40/;c/FF0000FF/40/")]
    [InlineData("a < b > c", "a < b > c/000000FF/40/")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x/000000FF/40/")]
    [InlineData("<u>x</u>", "<u>x</u>/000000FF/40/")]
    [InlineData("</b>x", "x/000000FF/40/")]
    [InlineData("", "")]
    public void Rich_text_splits_into_styled_runs(string text, string expected)
    {
        // Sizes are worked out against the base of 40, so 150% gives 60 while a bare 20 is taken
        // as it is. A tag that isn't understood stays in the text, but a closing tag of a known
        // kind is dropped even when nothing is open, as in "</b>x". Empty text gives no runs at
        // all.
        var runs = RichText.Parse(text, Base, 40);
        var got = string.Join(";", runs.Select(r => $"{r.Text}/{r.Color.R:X2}{r.Color.G:X2}{r.Color.B:X2}{r.Color.A:X2}/{r.Size:0.##}/{(r.Bold ? "b" : "")}"));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("<color=#00FFDFFF>Failed</color>", "Failed")]
    [InlineData("+ <b>50</b>", "+ 50")]
    [InlineData("1 < 2", "1 < 2")]
    public void The_plain_text_has_no_markup(string text, string plain)
    {
        using var run = new EngineRun();
        var label = SceneObject.CreateUI("l").AddComponent<Label>();
        label.Text = text;
        Assert.Equal(plain, label.PlainText);
    }

    [Theory]
    // Estimated metrics: 0.55 em a character, so 11 units a character at size 20; the box is 110 x 100.
    [InlineData("aaaa bbbb cccc", TextAnchor.UpperLeft, "aaaa bbbb @0,0;cccc@0,23")]
    [InlineData("aaaa bbbb cccc", TextAnchor.UpperCenter, "aaaa bbbb @5.5,0;cccc@33,23")]
    [InlineData("aaaa bbbb cccc", TextAnchor.LowerRight, "aaaa bbbb @11,54;cccc@66,77")]
    [InlineData("aa <b>bb</b> cc", TextAnchor.UpperLeft, "aa @0,0;bb@33,0; cc@55,0")]
    [InlineData("one\ntwo", TextAnchor.MiddleLeft, "one@0,27;two@0,50")]
    [InlineData("abcdefghijklmn z", TextAnchor.UpperLeft, "abcdefghijklmn @0,0;z@0,23")]
    public void Lines_wrap_at_words_and_are_aligned_in_the_box(string text, TextAnchor anchor, string expected)
    {
        var runs = RichText.Parse(text, Base, 20);
        // Ten characters fill the 110 units, and a line is 20 * 1.15 = 23 high. A trailing space
        // stays in its run but doesn't count for alignment: "aaaa bbbb" is 99 wide, so centring
        // starts it at 5.5. Two lines take 46 of the 100 units, which puts the first at 54 for
        // lower and 27 for middle anchors. A word wider than the box is left whole.
        var (placed, _, _) = TextLayout.Layout(runs, 110, 100, true, anchor, 1.15f, new EstimatedTextMeasurer());
        Assert.Equal(expected, string.Join(";", placed.Select(p => $"{p.Text}@{p.X:0.##},{p.Y:0.##}")));
    }

    [Fact]
    public void A_label_draws_its_runs_at_screen_scale()
    {
        var ui = new UiFixture();
        var rt = UiFixture.Panel(ui.Root, "Coins", new(400, 100));
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = "$<color=#FFFF00>150</color>";
        label.FontSize = 40;
        label.Alignment = TextAnchor.UpperLeft;

        var texts = ui.Host.Draw()[DrawLayer.Ui].OfType<DrawText>().ToList();
        Assert.Equal(["$", "150"], texts.Select(t => t.Text));
        // Canvas (340, 1010) is the label's top-left: screen (170, 455); half a pixel a unit.
        Assert.Equal(new Vector2(170, 455), texts[0].TopLeft);
        Assert.Equal(20, texts[0].FontSize);
        Assert.Equal(new Color(255, 255, 0), texts[1].Color);
        // The dollar sign is 0.55 * 40 = 22 canvas units wide, so the second run starts 11 pixels
        // after the first.
        Assert.Equal(170 + 22 * 0.5f, texts[1].TopLeft.X, 3);
    }

    /// <summary>A label is placed where the full layout would place it, and laid out again when its text or box changes.</summary>
    [Theory]
    [InlineData("05:43", TextAnchor.MiddleCenter)]
    [InlineData("05:43", TextAnchor.UpperLeft)]
    [InlineData("1234", TextAnchor.LowerRight)]
    [InlineData("Level 350", TextAnchor.MiddleLeft)]
    [InlineData("$<color=#FFFF00>150</color>", TextAnchor.UpperCenter)]
    [InlineData("two\nlines", TextAnchor.LowerCenter)]
    [InlineData("Reward in 5 s", TextAnchor.MiddleCenter)]
    [InlineData("  spaces  around ", TextAnchor.MiddleRight)]
    [InlineData("tab\tinside", TextAnchor.MiddleCenter)]
    [InlineData("\u00A0", TextAnchor.MiddleCenter)]
    public void A_label_is_drawn_where_its_layout_puts_it_and_follows_its_text_and_box(string text, TextAnchor anchor)
    {
        var ui = new UiFixture();
        var rt = UiFixture.Panel(ui.Root, "Count", new(400, 100));
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 40;
        label.Alignment = anchor;

        // Draws a fresh frame on each call, so every comparison sees what the label shows after
        // the latest change.
        List<(string, Vector2)> Drawn() => ui.Host.Draw()[DrawLayer.Ui].OfType<DrawText>().Select(t => (t.Text, t.TopLeft)).ToList();
        // Runs are placed from the box's top-left on the screen, half a pixel a canvas unit.
        List<(string, Vector2)> Expected()
        {
            var topLeft = ui.Host.Runtime.Ui.ScreenRectOf(rt).Min;
            return label.LayoutRuns().Select(r => (r.Text, topLeft + new Vector2(r.X, r.Y) * 0.5f)).ToList();
        }

        label.Text = text;
        Assert.Equal(Expected(), Drawn());
        label.Text = text + "9";
        // Drawn before Expected() asks for the layout, so the drawing itself has to notice the new
        // text. The result is kept for the last check.
        var longer = Drawn();
        Assert.Equal(Expected(), longer);
        // The box gets narrower and taller with the text unchanged, so line breaks and vertical
        // placement must follow the size alone.
        rt.SizeDelta = new Vector2(90, 300);
        Assert.Equal(Expected(), Drawn());
        rt.SizeDelta = new Vector2(400, 100);
        // Back at the first size, the runs must return to the earlier positions, which a layout
        // kept from the narrow box would miss.
        Assert.Equal(longer, Drawn());
    }
}
