namespace EndToEnd.Tests.Window;

/// <summary>The real game in a real window: started with a screenshot request, it must draw a frame worth looking at and quit cleanly.</summary>
public sealed class WindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly uint Magenta = RgbaImage.Rgb(255, 0, 255);
    static readonly uint SpriteGreen = RgbaImage.Rgb(20, 200, 90);
    static readonly uint PicturePurple = RgbaImage.Rgb(90, 40, 160);
    /// <summary>The window check scene, which shows each kind of drawing and takes clicks and typing.</summary>
    static readonly string[] CheckScene = ["--scene", "99"];

    readonly string temp = Directory.CreateTempSubdirectory("vq-window-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>A content folder of the check scene's own: the first level, which makes it content, and nothing else yet.</summary>
    string CheckContent()
    {
        var content = Path.Combine(temp, "content");
        var levels = Directory.CreateDirectory(Path.Combine(content, "leveljson")).FullName;
        File.Copy(Path.Combine(Launch.Repository.Root, "content", "leveljson", "Level1.json"), Path.Combine(levels, "Level1.json"));
        return content;
    }

    GameExit Screenshot(string shot, string? contentRoot, params string[] more)
    {
        var run = GameProcess.Run(display, ["--screenshot", shot, "--frames", "30", .. more], contentRoot);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.True(File.Exists(shot), $"no screenshot written\n{run.Output}\n{run.Errors}");
        return run;
    }

    [WindowTheory]
    [InlineData(new string[0], 540, 960)]
    [InlineData(new[] { "--width", "800", "--height", "900" }, 506, 899)]
    [InlineData(new[] { "--width", "1080", "--height", "960" }, 540, 960)]
    public void The_screenshot_holds_the_game_view_alone_and_it_is_not_blank(string[] size, int viewWidth, int viewHeight)
    {
        var shot = Path.Combine(temp, "shot.png");
        var run = Screenshot(shot, contentRoot: null, size);

        var image = Png.Read(shot);
        Assert.Equal((viewWidth, viewHeight), (image.Width, image.Height));
        Assert.Contains($"Screenshot of {viewWidth}x{viewHeight} saved to {shot}", run.Output);

        var counts = image.Pixels().GroupBy(p => p).Select(g => g.Count()).OrderDescending().ToArray();
        Assert.True(counts.Length >= 8, $"only {counts.Length} distinct colours");
        Assert.True(counts[0] < image.Width * image.Height * 0.9, "one colour covers nine tenths of the view");

        var luma = image.Pixels().Select(p => 0.299 * (p >> 24) + 0.587 * ((p >> 16) & 0xFF) + 0.114 * ((p >> 8) & 0xFF)).ToArray();
        var mean = luma.Average();
        var deviation = Math.Sqrt(luma.Average(l => (l - mean) * (l - mean)));
        Assert.True(deviation > 10, $"brightness hardly varies (standard deviation {deviation:F1})");
    }

    [WindowTheory]
    [InlineData(50)]
    [InlineData(200)]
    public void A_level_with_locked_and_extra_trays_is_drawn_in_full(int level)
    {
        var shot = Path.Combine(temp, $"level{level}.png");
        var run = Screenshot(shot, contentRoot: null, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain($"Level {level}:", run.Output + run.Errors);
        var image = Png.Read(shot);
        // Foods, trays, the padlock, the labels: a drawn board has far more colours than an empty one.
        var colours = image.Pixels().Distinct().Count();
        Assert.True(colours > 2000, $"only {colours} distinct colours");
        // The lock overlay is a blue-grey plate; some of it must be on screen.
        var plate = image.Pixels().Count(p =>
        {
            int r = (int)(p >> 24), g = (int)((p >> 16) & 0xFF), b = (int)((p >> 8) & 0xFF);
            return r is >= 70 and <= 135 && g >= r + 4 && b >= g + 6 && b <= 160;
        });
        Assert.True(plate > 500, $"no lock overlay seen ({plate} plate pixels)");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sprites_come_from_the_content_folder_missing_ones_show_a_placeholder_and_pixel_pictures_show(bool spritePresent)
    {
        var content = CheckContent();
        var sprites = Directory.CreateDirectory(Path.Combine(content, "sprites")).FullName;
        if (spritePresent)
        {
            var rgba = new byte[32 * 32 * 4];
            for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)20, (byte)200, (byte)90, (byte)255);
            Png.Write(Path.Combine(sprites, "Melon.png"), new RgbaImage(32, 32, rgba));
        }
        var shot = Path.Combine(temp, "shot.png");
        var run = Screenshot(shot, content, CheckScene);

        var pixels = Png.Read(shot).Pixels().ToArray();
        Assert.True(pixels.Count(p => p == PicturePurple) > 1000, "the pixel picture is missing");
        var green = pixels.Count(p => p == SpriteGreen);
        var magenta = pixels.Count(p => p == Magenta);
        if (spritePresent)
        {
            Assert.True(green > 1000, $"the sprite's colour covers only {green} pixels");
            Assert.Equal(0, magenta);
            Assert.DoesNotContain("placeholder", run.Errors);
        }
        else
        {
            Assert.True(magenta > 1000, $"the placeholder's magenta covers only {magenta} pixels");
            Assert.Contains("not found at", run.Errors);
        }
    }

    [InputTheory]
    [InlineData(1080, 960, 270)]
    public void Clicks_and_typing_reach_the_game_through_the_letterbox(int windowWidth, int windowHeight, int bar)
    {
        var content = CheckContent();
        var shot = Path.Combine(temp, "shot.png");
        // Long enough for the clicks and keys below to land well before the screenshot, even on a busy machine.
        var game = GameProcess.Start(display, ["--screenshot", shot, "--frames", "360", "--width", $"{windowWidth}", "--height", $"{windowHeight}", .. CheckScene], content);

        game.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60));
        var window = Xdotool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^Vorandelquiste$").Split('\n')[0];
        Xdotool.Run(display, "windowfocus", "--sync", window);
        // The check scene's button is centred at (270, 605) in the view; the view starts after the left bar.
        Xdotool.Run(display, "mousemove", "--window", window, $"{bar + 270}", "605");
        for (var i = 1; i <= 3; i++)
        {
            // Held until the game has seen the press, as a finger or a mouse holds it, even when the machine is busy.
            Xdotool.Run(display, "mousedown", "1");
            game.WaitForOutput($"Press {i} on the button", TimeSpan.FromSeconds(30));
            Xdotool.Run(display, "mouseup", "1");
            game.WaitForOutput($"Tapped {i}x", TimeSpan.FromSeconds(30));
        }
        // xdotool taps keys faster than a frame: the host must still let each go down and up, in order.
        Xdotool.Run(display, "type", "--delay", "40", "abcd");
        Xdotool.Run(display, "keydown", "BackSpace", "keyup", "BackSpace", "key", "Return");

        var run = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Typed: abc" + Environment.NewLine, run.Output);
        var image = Png.Read(shot);

        // Three taps turn the button the fourth colour of its cycle.
        var threeTaps = RgbaImage.Rgb(245, 176, 65);
        Assert.True(image.Pixels().Count(p => p == threeTaps) > 1000, "the button does not show three taps");

        // Typed text is drawn in black inside the white field; its grey hint is gone.
        var black = RgbaImage.Rgb(0, 0, 0);
        var inField = 0;
        for (var y = 705; y < 760; y++)
            for (var x = 65; x < 475; x++)
                if (image.Pixel(x, y) == black) inField++;
        Assert.True(inField > 20, "no typed text in the field");
    }
}
