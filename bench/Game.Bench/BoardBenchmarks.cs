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
    /// <summary>Frames played before the level starts again: 60 s of the level's 680 s countdown.</summary>
    const int FramesPerRound = 3600;
    HeadlessHost host = null!;
    LevelSpawner spawner = null!;
    bool right;
    int frames;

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
        StartRound(drag: true);
    }

    [GlobalSetup(Targets = [nameof(IdleFrame), nameof(IdleFrameWithDrawList)])]
    public void SetupIdle()
    {
        host = NewGame();
        StartRound(drag: false);
    }

    /// <summary>One frame with a food following the pointer and looking for the point under it.</summary>
    [Benchmark]
    public void FrameWhileDragging() => DragFrame();

    [Benchmark]
    public DrawList FrameWhileDraggingWithDrawList()
    {
        DragFrame();
        return host.Draw();
    }

    /// <summary>One frame of the started level with nothing touched: the countdown runs, the banner shows.</summary>
    [Benchmark]
    public void IdleFrame() => Idle();

    [Benchmark]
    public DrawList IdleFrameWithDrawList()
    {
        Idle();
        return host.Draw();
    }

    void DragFrame()
    {
        // The level starts again long before its countdown ends, so every frame measured is one of a running game.
        if (++frames == FramesPerRound) StartRound(drag: true);
        right = !right;
        host.MoveTo(new Vector3(right ? 2f : -2f, 0.5f, 0));
        host.Step();
    }

    void Idle()
    {
        if (++frames == FramesPerRound) StartRound(drag: false);
        host.Step();
    }

    /// <summary>Loads the level afresh, starts its countdown and, for a drag, picks up a food.</summary>
    void StartRound(bool drag)
    {
        frames = 0;
        if (drag && host.Runtime.Input.PointerHeld)
        {
            host.PointerRelease(host.Runtime.Input.PointerPosition);
            host.Step();
        }
        host.LoadScene(GameScene.BuildIndex);
        host.Step();
        Scene.FindFirstObjectOfType<GameManager>()!.StartGame();
        host.Step();
        if (!drag) return;
        var food = Scene.FindObjectsOfType<Food>().First(f => f.canDrag && f.IsActiveAndEnabled);
        host.PressAt(food.Transform.Position);
        host.Step();
        if (!food.isDragging) throw new InvalidOperationException("the food was not picked up");
    }

    static HeadlessHost NewGame()
    {
        var host = new HeadlessHost();
        GameScene.Register(host.Runtime.SceneLoader);
        host.Preferences.SetInt("Level", Level);
        host.LoadScene(GameScene.BuildIndex);
        host.Step();
        return host;
    }
}
