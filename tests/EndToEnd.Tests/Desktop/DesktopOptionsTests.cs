/*
 * Checks how DesktopOptions.Parse turns command-line words into window settings. Parse does not
 * throw on bad input: it collects messages in Problems and leaves the affected setting at its
 * default, so the tests look at both the values and that list.
 */
using Engine.Desktop;

namespace EndToEnd.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void No_options_give_the_portrait_default_window_that_runs_until_closed()
    {
        var o = DesktopOptions.Parse([]);
        // Null Frames means no frame limit, and null Level means that none was asked for.
        Assert.Equal((540, 960, null, null, null, 0, false), (o.Width, o.Height, o.ScreenshotPath, o.Frames, o.Level, o.Scene, o.Msaa));
        Assert.Empty(o.Problems);
    }

    /// <summary>
    /// A screenshot without a frame count gets 30 frames, while an explicit 12 is kept. "--msaa"
    /// takes no value, so the "--frames" after it is still read as an option.
    /// </summary>
    [Theory]
    [InlineData("--screenshot shot.png --frames 12", "shot.png", 12, null, 540, 960)]
    [InlineData("--screenshot=shot.png", "shot.png", 30, null, 540, 960)]
    [InlineData("--level 7 --width 720 --height=1280", null, null, 7, 720, 1280)]
    [InlineData("--frames 5 --scene 2", null, 5, null, 540, 960, 2)]
    [InlineData("--msaa --frames 5", null, 5, null, 540, 960, 0, true)]
    public void Options_are_read_in_either_spelling(string line, string? shot, int? frames, int? level, int width, int height, int scene = 0, bool msaa = false)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.Equal((shot, frames, level, width, height, scene, msaa), (o.ScreenshotPath, o.Frames, o.Level, o.Width, o.Height, o.Scene, o.Msaa));
        Assert.Empty(o.Problems);
    }

    /// <summary>
    /// A word that begins with "--" is not taken as a value, so "--screenshot --frames 3" reports
    /// the missing path. Width 10 is below the minimum of 90 and is dropped, not raised to it.
    /// </summary>
    [Theory]
    [InlineData("--level seven", "'--level' needs a whole number")]
    [InlineData("--level 0", "'--level' needs a whole number from 1")]
    [InlineData("--width 10", "'--width' needs a whole number from 90 to 8192, not '10'")]
    [InlineData("--frames", "'--frames' needs a value")]
    [InlineData("--screenshot --frames 3", "'--screenshot' needs a value")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    public void A_bad_option_is_reported_and_the_rest_still_count(string line, string problem)
    {
        // The valid height comes after the bad option, so 800 is reached only if parsing carries
        // on. It also means that the lone "--frames" is followed by another option instead of the
        // end of the line.
        var o = DesktopOptions.Parse([.. line.Split(' '), "--height", "800"]);
        Assert.Contains(o.Problems, p => p.Contains(problem));
        Assert.Equal(800, o.Height);
        Assert.Equal(540, o.Width);
        Assert.Null(o.Level);
    }
}
