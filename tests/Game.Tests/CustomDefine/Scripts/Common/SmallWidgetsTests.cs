/*
 * Covers small helpers one by one: a spinning image, a password switch, a list template holder,
 * number parsing, a colour palette and a source of non-repeating indexes. The interface tests make
 * a HeadlessHost first, build their widgets under a canvas, then drive them with stepped frames or
 * clicks. The palette and index tests need only a running GameRun, and the parsing test needs no
 * runtime, just a foreign culture.
 */
using Engine;

namespace Game.Tests.Common;

public class SmallWidgetsTests
{
    [Fact]
    public void The_spinner_turns_by_its_speed_in_game_time()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas("Canvas");
        var spinner = UiKit.Rect("Spinner", canvas.Transform, new(0.5f), new(100, 100)).AddComponent<ImageSpiner>();
        Assert.Equal(-200, spinner.speed);

        host.Steps(5, 0.1f);
        // Five steps of 0.1 s at -200 degrees per second give -100.
        Assert.Equal(-100, spinner.Transform.LocalRotation, 3);
        Assert.Same(spinner.Transform, spinner.rtf);

        host.Steps(13, 0.1f); // 1.8 s in all: one full turn
        // The remainder accepts a full turn whether the angle is kept as -360 or as 0.
        Assert.Equal(0, spinner.Transform.LocalRotation % 360, 3);

        // With the scale at zero, frames still run but add no game time, so the angle must not
        // move at all.
        host.Runtime.Clock.TimeScale = 0;
        var before = spinner.Transform.LocalRotation;
        host.Steps(3, 0.1f);
        Assert.Equal(before, spinner.Transform.LocalRotation);
    }

    [Fact]
    public void The_password_switch_shows_and_masks_the_text()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas("Canvas");
        var row = FormRow.Build("Password", canvas.Transform, new(0.5f), new(700, 110), default);
        var input = row.GetComponent<TextInput>()!;
        input.ContentType = ContentType.Password;
        var show = UiKit.Button("OnShowPSW", row.Transform, "Show", new(1, 0.5f), new(140, 90), new(160, 0), UiKit.Blue);
        var hide = UiKit.Button("OnHidePSW", row.Transform, "Hide", new(1, 0.5f), new(140, 90), new(160, 0), UiKit.Blue);
        hide.SceneObject.SetActive(false);
        input.Text = "secret";

        // The switch gets only the row's Transform, so the input and both buttons have to be in
        // place under it before it is built.
        var shower = new PasswordShower(row.Transform);
        Assert.Equal(ContentType.Password, input.ContentType); // no state of its own until the first click
        Assert.Same(input, shower.inputField);

        host.Click(show);
        Assert.Equal(ContentType.Standard, input.ContentType);
        Assert.Equal("secret", input.DisplayText);
        Assert.False(show.SceneObject.ActiveSelf);
        Assert.True(hide.SceneObject.ActiveSelf);

        host.Click(hide);
        Assert.Equal(ContentType.Password, input.ContentType);
        Assert.Equal("******", input.DisplayText);
        Assert.True(show.SceneObject.ActiveSelf);
        Assert.False(hide.SceneObject.ActiveSelf);

        // The input sits on the row itself, so building from the input ends at the same Transform
        // as building from the row.
        Assert.Same(row.Transform, new PasswordShower(input).parent);
    }

    [Fact]
    public void The_list_holder_takes_the_template_and_its_size()
    {
        var host = new HeadlessHost();
        var canvas = UiKit.Canvas("Canvas");
        var content = UiKit.Rect("Content", canvas.Transform, new(0.5f, 1), new(800, 1200));
        var template = UiKit.Rect("CellTemp", content.Transform, new(0.5f, 1), new(760, 140));

        var mould = new CellMould(content.RectTransform!, 12);
        // The holder is handed only the content, finds the template among its children and reads
        // the cell size from it; the spacing is the number passed in.
        Assert.Same(template, mould.cellTemp);
        Assert.Equal((760f, 140f, 12f), (mould.cellWidth, mould.cellHeight, mould.cellSpace));
        Assert.Empty(mould.cells);

        // Attached only now, since making the host would have detached an earlier sink.
        var log = LogCapture.Attach();
        var empty = new CellMould(UiKit.Rect("Empty", canvas.Transform, new(0.5f), new(10, 10)).RectTransform!, 0);
        // A missing template gives null and a warning that names it, not an exception.
        Assert.Null(empty.cellTemp);
        Assert.Contains(log.At(LogLevel.Warning), t => t.Contains("CellTemp"));
    }

    [Fact]
    public void Numbers_are_read_with_a_decimal_point_and_anything_else_is_refused()
    {
        // German writes a decimal comma and groups digits with a point, so parsing "12.5" by the
        // current culture would give 125.
        using var _ = new CultureScope("de-DE");
        Assert.Equal(12.5, CultureConverter.ToDouble("12.5"));
        Assert.Equal(12.5f, CultureConverter.ToSingle((object)"12.5"));
        Assert.Equal(3.0, CultureConverter.ToDouble((object)3));
        Assert.Throws<FormatException>(() => CultureConverter.ToDouble("12.5 USD"));
        Assert.Throws<FormatException>(() => CultureConverter.ToSingle("zwölf"));
    }

    [Fact]
    public void The_palette_draws_each_of_its_nine_colours()
    {
        using var run = GameRun.Start();
        SharedRandom.InitState(5);
        Assert.Equal(9, Colors.colors.Count);
        Assert.Equal(Color.Yellow, Colors.colors[8]);
        // 500 draws over nine colours leave practically no chance of missing one, and comparing
        // the sets also rules out a colour from outside the palette.
        var drawn = Enumerable.Range(0, 500).Select(_ => Colors.GetRandColor()).ToHashSet();
        Assert.Equal(Colors.colors.ToHashSet(), drawn);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void Indexes_are_drawn_once_each_until_the_next_reset(int count)
    {
        using var run = GameRun.Start();
        var log = run.Log;
        var source = new RandomIdxs();
        // Drawing one of seven leaves six indexes behind; the next Reset has to drop them, or the
        // count below would be too high.
        source.Reset(7);
        source.GetValue();
        source.Reset(count);
        Assert.Equal(count, source.ranIdxs.Count);

        var drawn = Enumerable.Range(0, count).Select(_ => source.GetValue()).ToList();
        // Sorted, the draws must equal 0 to count - 1, which rules out both repeats and gaps. For
        // a count of 0 nothing is drawn and the list is empty at once.
        Assert.Equal(Enumerable.Range(0, count), drawn.Order());
        Assert.Empty(source.ranIdxs);

        // An empty source answers -1, which can't be mistaken for an index, and writes a warning.
        Assert.Equal(-1, source.GetValue());
        Assert.Contains(log.At(LogLevel.Warning), t => t.StartsWith("RandomIdxs", StringComparison.Ordinal));
    }
}
