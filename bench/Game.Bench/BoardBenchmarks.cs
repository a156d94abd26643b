using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The largest shipped board (level 350: 21 trays with extra trays and queues): building it, and one frame
/// of it while a food is being dragged across the board.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    const int Level = 350;
    HeadlessHost host = null!;
    LevelSpawner spawner = null!;
    bool right;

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

    [GlobalSetup(Target = nameof(FrameWhileDragging))]
    public void SetupDrag()
    {
        host = NewGame();
        Scene.FindFirstObjectOfType<GameManager>()!.StartGame();
        host.Step();
        var food = Scene.FindObjectsOfType<Food>().First(f => f.canDrag && f.IsActiveAndEnabled);
        host.PressAt(food.Transform.Position);
        host.Step();
        if (!food.isDragging) throw new InvalidOperationException("the food was not picked up");
    }

    /// <summary>One frame with a food following the pointer and looking for the point under it.</summary>
    [Benchmark]
    public void FrameWhileDragging()
    {
        right = !right;
        host.MoveTo(new Vector3(right ? 2f : -2f, 0.5f, 0));
        host.Step();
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
