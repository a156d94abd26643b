using System.Diagnostics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine in a real window: portrait 9:16, letterboxed in whatever size the window is given.
/// Each frame it feeds the window's mouse, keys and typed text to the engine, steps one frame, draws the frame's
/// draw list and plays the sounds that were posted. Focus loss and return are the app pausing and resuming.
/// Make the host, register scenes on <see cref="Runtime"/>, then <see cref="Run"/>.
/// </summary>
public sealed class DesktopHost
{
    readonly WindowInput input = new();
    GameFont? font;
    SpriteTextures? sprites;
    DrawListExecutor? executor;
    WindowAudio? audio;
    ViewRect view;
    int framesRun;
    int exitCode;
    bool quit;
    string? quitAsked;
    X11Lifeline? lifeline;

    public DesktopOptions Options { get; }
    public EngineRuntime Runtime { get; }
    /// <summary>The window's title; the app names itself.</summary>
    public string Title { get; init; } = "Game";
    /// <summary>The folder of levels, sprites, sounds and fonts; by default the first "content" folder at or above the program.</summary>
    public string ContentRoot { get => Runtime.ContentRoot; init => Runtime.ContentRoot = value; }
    /// <summary>The sound server the session names (its address), if any; it is used when it answers.</summary>
    public string? SoundServer { get; init; }

    public DesktopHost(DesktopOptions options)
    {
        Options = options;
        view = Letterbox.Fit(options.Width, options.Height);
        Runtime = new EngineRuntime { ScreenWidth = view.Width, ScreenHeight = view.Height };
        Log.AddSink(new ConsoleLogSink());
        foreach (var problem in options.Problems) Log.Warning(problem);
    }

    /// <summary>
    /// Asks the game to quit, from any thread (a signal handler, say): the frame in progress ends, and the game then
    /// quits the way the close button makes it. <paramref name="why"/> goes into the log. True for the first ask.
    /// </summary>
    public bool RequestQuit(string why) => Interlocked.CompareExchange(ref quitAsked, why, null) == null;

    /// <summary>Opens the window, loads <paramref name="firstScene"/> and runs until the window closes
    /// (or the asked-for frames have run). Returns the process exit code. <paramref name="beforeScene"/>, when
    /// given, sets the game up on the runtime (it needs no window); it runs on another thread while the window
    /// opens, and before the first scene loads.</summary>
    public int Run(int firstScene = 0, Action? beforeScene = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opening the window is most of a start-up on a software renderer, and the first scene needs no window,
        // only the font's measures: it is built beside the opening.
        sprites = new SpriteTextures(Runtime.ContentRoot);
        var rasterising = Task.Run(() => GameFont.Rasterise(Runtime.ContentRoot));
        var building = Task.Run(() =>
        {
            beforeScene?.Invoke();
            return BuildFirstScene(firstScene, rasterising.GetAwaiter().GetResult());
        });
        if (!OpenWindow())
        {
            try { building.Wait(); }
            finally
            {
                // A font made from the glyphs empties the rasterised one, so disposing both frees each thing once.
                if (building.IsCompletedSuccessfully) building.Result.Font?.Dispose();
                if (rasterising.IsCompletedSuccessfully) rasterising.Result.Dispose();
                sprites.Dispose();
            }
            return 1;
        }
        try
        {
            var built = building.GetAwaiter().GetResult();
            if (built.Font is { } made) made.Upload();
            font = built.Font ?? GameFont.Load(built.Rasterised!);
            Runtime.TextMeasurer = font;
            font.ShareWithShapes();
            executor = new DrawListExecutor(sprites, font);
            audio = WindowAudio.Open(Runtime.ContentRoot, SoundServer);
            Runtime.Device.Clipboard = new RaylibClipboard();
            Runtime.Render = Render;

            lifeline = X11Lifeline.Watch(() => RequestQuit("the window or its display went away"));
            UpdateView();
            // Without a font of the content's, text is measured by the built-in one, which needs the window.
            if (built.Font == null) LoadFirstScene(firstScene);

            Loop();
        }
        finally
        {
            // Every way of ending comes here: the scene's destroy hooks pay what they owe and the preferences are written.
            Runtime.Shutdown();
            // Closing the window ends every web view with it (a browser would otherwise outlive the game).
            Runtime.WebViewFactory.DisposeAll();
            Runtime.Render = null;
            executor?.Dispose();
            sprites?.Dispose();
            font?.Dispose();
            audio?.Dispose();
            // A display that is gone has no window left to close.
            if (lifeline?.Lost != true) Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// With a font of the content's, builds the first scene with its measures and reads the pictures its first
    /// frame draws (they are uploaded in that frame); without one, hands the rasterised result back.
    /// </summary>
    (GameFont? Font, GameFont.Rasterised? Rasterised) BuildFirstScene(int firstScene, GameFont.Rasterised rasterised)
    {
        if (GameFont.Measuring(rasterised) is not { } measuring) return (null, rasterised);
        Runtime.TextMeasurer = measuring;
        LoadFirstScene(firstScene);
        var names = new List<string>();
        sprites!.FitTo(view.Height);
        DrawListExecutor.Unloaded(Runtime.Renderer.Build(), sprites, names);
        sprites.ReadAhead(names);
        return (measuring, null);
    }

    void LoadFirstScene(int firstScene)
    {
        if (Runtime.SceneLoader.Has(firstScene)) Runtime.SceneLoader.LoadImmediately(firstScene);
        else Log.Error($"No scene with build index {firstScene} is registered; the window stays empty.");
    }

    bool OpenWindow()
    {
        Raylib.SetConfigFlags(Options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Options.Width, Options.Height, Title);
        if (!Raylib.IsWindowReady() && Options.Msaa)
        {
            // Some displays offer no multisampled surface; a window without smoothing beats no window.
            Log.Warning("The display refused a multisampled window; opening one without anti-aliasing.");
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Options.Width, Options.Height, Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window. Is there a display (DISPLAY set, or run under xvfb-run)?");
            return false;
        }
        // Escape belongs to the game (closing dialogs, text fields), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Letterbox.AspectWidth * 10, Letterbox.AspectHeight * 10);
        return true;
    }

    RunFigures.Cpu afterFirstFrame;
    // The picture on screen: a frame that would draw the same is not drawn again, the window keeps it.
    readonly DrawList shown = new();
    ViewRect shownView;
    bool redraw = true;
    bool drawing;
    int framesDrawn;

    void Loop()
    {
        bool? focused = null;
        using var self = Process.GetCurrentProcess();
        var started = self.StartTime;
        using var exposures = Exposures.ForThisProcess();
        // Frames are paced here rather than by the window library, which would show a frame at the end of every
        // one: a frame that draws nothing new only waits and reads the input.
        var clock = Stopwatch.StartNew();
        var frameStart = TimeSpan.Zero;
        while (!quit && !Raylib.WindowShouldClose())
        {
            if (Volatile.Read(ref quitAsked) is { } why)
            {
                Log.Info($"Quitting: {why}.");
                break;
            }
            var now = clock.Elapsed;
            var delta = (float)(now - frameStart).TotalSeconds;
            frameStart = now;

            // A window that starts without focus (no window manager, say) is not an app going to the background;
            // only a change of focus pauses or resumes.
            var nowFocused = (bool)Raylib.IsWindowFocused();
            if (focused is bool was && was != nowFocused)
            {
                Runtime.SetPaused(!nowFocused);
                redraw = true;
            }
            focused = nowFocused;
            // Uncovered, mapped again or resized, the window shows nothing worth keeping.
            if (exposures.Take() | Raylib.IsWindowResized()) redraw = true;

            UpdateView();
            input.Feed(Runtime.Input, view);

            framesRun++;
            drawing = false;
            try { Runtime.RunFrame(framesRun == 1 ? 0 : delta); }
            catch (Exception ex) { Log.Exception(ex, "Running a frame"); }
            if (drawing)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                framesDrawn++;
            }

            if (framesRun == 1)
            {
                Log.Info($"First frame drawn after {(DateTime.Now - started).TotalMilliseconds:F0} ms");
                if (Options.Frames != null) afterFirstFrame = RunFigures.Now();
            }
            if (Options.Frames is int n && framesRun >= n)
            {
                quit = true;
                if (n > 1) Log.Info(RunFigures.Line(n, framesDrawn - 1, afterFirstFrame, RunFigures.Now()));
            }

            // The game may change its frame rate at any time (it sets 60 when its scene starts).
            var fps = Runtime.TargetFrameRate > 0 ? Runtime.TargetFrameRate : 60;
            var left = 1.0 / fps - (clock.Elapsed - frameStart).TotalSeconds;
            if (left > 0 && !quit) Raylib.WaitTime(left);
            Raylib.PollInputEvents();
        }
        if (!quit && quitAsked == null) Log.Info("Quitting: the window was closed.");
    }

    void UpdateView()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        // A minimised window can report no size; keep the last view so layouts never divide by zero.
        if (w <= 0 || h <= 0) return;
        view = Letterbox.Fit(w, h);
        Runtime.ScreenWidth = view.Width;
        Runtime.ScreenHeight = view.Height;
    }

    /// <summary>The engine's render step: draw the frame, play its sounds, and take the screenshot when due.</summary>
    void Render()
    {
        var list = Runtime.Renderer.Build();
        if (redraw || view != shownView || !shown.SameAs(list))
        {
            drawing = true;
            Raylib.BeginDrawing();
            // Only the bars need black; the view itself is cleared to the frame's background when it is drawn.
            if (view.Width < Raylib.GetScreenWidth() || view.Height < Raylib.GetScreenHeight()) Raylib.ClearBackground(RlColor.Black);
            // A frame that fails half-way is drawn again in full.
            redraw = true;
            executor!.Execute(list, view);
            shown.CopyFrom(list);
            shownView = view;
            redraw = false;
        }
        var requests = Runtime.Audio.Drain();
        audio?.Play(requests);
        if (Options.ScreenshotPath is string path && framesRun == Options.Frames) Screenshot(list, path);
    }

    /// <summary>Draws the frame once more into an off-screen picture the size of the game view and saves it,
    /// so the shot holds the view alone, without the window's bars.</summary>
    void Screenshot(DrawList list, string path)
    {
        var target = Raylib.LoadRenderTexture(view.Width, view.Height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RlColor.Black);
            executor!.Execute(list, view with { X = 0, Y = 0 });
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render targets are stored bottom row first
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            var saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (saved) Log.Info($"Screenshot of {view.Width}x{view.Height} saved to {path}");
            else
            {
                Log.Error($"Could not write the screenshot to {path}");
                exitCode = 1;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Writing the screenshot to {path}");
            exitCode = 1;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
