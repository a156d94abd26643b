using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The largest shipped board (level 350: 21 trays with extra trays and queues): building it, and one frame
/// of it, idle or while a food is being dragged across the board, with and without building the frame's draw
/// list. The allocation column is the figure to watch for frames: a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    const int Level = 350;
    /// <summary>Frames of one measured iteration: 273 s of the level's 680 s countdown, so every frame is one of a running game.</summary>
    const int FramesPerIteration = 16384;
    HeadlessHost host = null!;
    LevelSpawner spawner = null!;
    bool right;
    bool dragging;

    [GlobalSetup(Target = nameof(BuildLevel))]
    public void SetupBuild()
    {
        host = NewGame();
        spawner = Scene.FindFirstObjectOfType<LevelSpawner>()!;
    }

    /// <summary>The spawner's whole build of the level: read the file, lay out the grid, make every tray, food and queue.</summary>
    [Benchmark]
    public int BuildLevel()
    {
        using (host.Runtime.SceneGraph.Batch()) spawner.LoadLevel(Level);
        var made = Scene.FindObjectsOfType<Tray>().Length;
        // Clear what was made so every run builds onto the same scene.
        foreach (var t in Scene.FindObjectsOfType<Tray>()) { Scene.Destroy(t.extraTray.OrNull()?.SceneObject); Scene.Destroy(t.SceneObject); }
        host.Step();
        return made;
    }

    [GlobalSetup(Targets = [nameof(FrameWhileDragging), nameof(FrameWhileDraggingWithDrawList)])]
    public void SetupDrag()
    {
        host = NewGame();
        dragging = true;
    }

    [GlobalSetup(Targets = [nameof(IdleFrame), nameof(IdleFrameWithDrawList)])]
    public void SetupIdle() => host = NewGame();

    /// <summary>
    /// The level starts again before every iteration (outside what is measured, allocations included), so no
    /// iteration runs into the end of the countdown and measures frames after the loss.
    /// </summary>
    [IterationSetup(Targets = [nameof(FrameWhileDragging), nameof(FrameWhileDraggingWithDrawList), nameof(IdleFrame), nameof(IdleFrameWithDrawList)])]
    public void StartRound() => StartRound(dragging);

    /// <summary>One frame with a food following the pointer and looking for the point under it.</summary>
    [Benchmark, InvocationCount(FramesPerIteration)]
    public void FrameWhileDragging() => DragFrame();

    [Benchmark, InvocationCount(FramesPerIteration)]
    public DrawList FrameWhileDraggingWithDrawList()
    {
        DragFrame();
        return host.Draw();
    }

    /// <summary>One frame of the started level with nothing touched: the countdown runs, the banner shows.</summary>
    [Benchmark, InvocationCount(FramesPerIteration)]
    public void IdleFrame() => host.Step();

    [Benchmark, InvocationCount(FramesPerIteration)]
    public DrawList IdleFrameWithDrawList()
    {
        host.Step();
        return host.Draw();
    }

    void DragFrame()
    {
        right = !right;
        host.MoveTo(new Vector3(right ? 2f : -2f, 0.5f, 0));
        host.Step();
    }

    /// <summary>Loads the level afresh, starts its countdown and, for a drag, picks up a food.</summary>
    void StartRound(bool drag)
    {
        if (host.Runtime.Input.PointerHeld)
        {
            host.PointerRelease(host.Runtime.Input.PointerPosition);
            host.Step();
        }
        host.LoadScene(GameScene.BuildIndex);
        host.Step();
        Scene.FindFirstObjectOfType<GameManager>()!.StartGame();
        host.Step();
        if (drag)
        {
            var food = Scene.FindObjectsOfType<Food>().First(f => f.canDrag && f.IsActiveAndEnabled);
            host.PressAt(food.Transform.Position);
            host.Step();
            if (!food.isDragging) throw new InvalidOperationException("the food was not picked up");
        }
        // A second of frames, so that the kept lists and caches are filled before the measured ones.
        for (var i = 0; i < 60; i++)
        {
            if (drag) DragFrame();
            else host.Step();
            host.Draw();
        }
    }

    static HeadlessHost NewGame()
    {
        var host = new HeadlessHost();
        GameInstall.Install(host.Runtime, new GameInstallOptions
        {
            Settings = GameSettingsLoader.Load(new SettingsLookup(null, null, null, AppContext.BaseDirectory)),
        });
        host.Preferences.SetInt("Level", Level);
        host.LoadScene(GameScene.BuildIndex);
        host.Step();
        return host;
    }
}
