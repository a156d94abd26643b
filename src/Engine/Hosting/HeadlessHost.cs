using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the engine with no window: each <see cref="Step"/> is one frame with the given delta.
/// Pointer, keys and typed text are scripted; clocks and services can be replaced. All game tests run here.
/// </summary>
public sealed partial class HeadlessHost
{
    public EngineRuntime Runtime { get; }
    public const float DefaultStep = 1f / 60f;

    readonly WireGate wire;

    public HeadlessHost(int width = 540, int height = 960)
    {
        Runtime = new EngineRuntime { ScreenWidth = width, ScreenHeight = height };
        wire = new WireGate(Runtime);
    }

    /// <summary>What the frame would show, built the way a window would build it.</summary>
    public DrawList Draw()
    {
        Runtime.MakeCurrent();
        return Runtime.Renderer.Build();
    }

    /// <summary>The app goes to the background (true) or comes back (false), as when the window loses focus.</summary>
    public void SetPaused(bool paused) => Runtime.SetPaused(paused);

    /// <summary>One frame of this host's run, which is the current run from here on.</summary>
    public void Step(float dt = DefaultStep)
    {
        Runtime.MakeCurrent();
        wire.BeforeFrame(dt);
        Runtime.RunFrame(dt);
    }

    public void Steps(int frames, float dt = DefaultStep)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float dt = DefaultStep)
    {
        var end = Runtime.Clock.RealTime + seconds - 1e-6;
        while (Runtime.Clock.RealTime < end) Step(dt);
    }

    public void LoadScene(int buildIndex) => Runtime.SceneLoader.LoadImmediately(buildIndex);

    // Pointer in screen pixels (origin top-left). The event lands in the next Step.
    public void PointerMove(Vector2 screen) => Runtime.Input.QueuePointerMove(screen);
    public void PointerPress(Vector2 screen) => Runtime.Input.QueuePointerPress(screen);
    public void PointerRelease(Vector2 screen) => Runtime.Input.QueuePointerRelease(screen);

    /// <summary>Press in one frame, release in the next: a tap.</summary>
    public void Tap(Vector2 screen)
    {
        PointerPress(screen);
        Step();
        PointerRelease(screen);
        Step();
    }

    public void KeyDown(Key k) => Runtime.Input.QueueKeyDown(k);
    public void KeyUp(Key k) => Runtime.Input.QueueKeyUp(k);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
        Step();
    }

    public void TypeText(string text) => Runtime.Input.QueueText(text);
}
