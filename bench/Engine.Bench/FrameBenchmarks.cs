using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>What a food does every frame when nobody touches it: the cheap checks first.</summary>
sealed class Idler : Component
{
    public int Frames;

    protected internal override void Update()
    {
        if (Transform.IsTweening()) return;
        if (Input.GetMouseButtonDown(0)) Frames--;
        Frames++;
    }
}

/// <summary>
/// One headless frame of a busy board: 500 sprite objects, each with an updating component and a box
/// collider, and 100 of them sliding back and forth on tweens that restart as they end.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    const int Objects = 500;
    const int Tweened = 100;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        new SceneObject("camera").AddComponent<Camera>();
        var sprite = Sprite.Create("Food01", 128, 128);
        var objects = new List<Transform>();
        using (host.Runtime.SceneGraph.Batch())
        {
            for (var i = 0; i < Objects; i++)
            {
                var o = new SceneObject($"Food_{i}");
                o.Transform.Position = new Vector3(i % 25 * 0.2f - 2.5f, i / 25 * 0.4f - 4f, 0);
                o.Transform.LocalScale = new Vector3(0.5f);
                o.AddComponent<SpriteRenderer>().Sprite = sprite;
                o.AddComponent<Idler>();
                o.AddComponent<BoxCollider2D>().FitToSprite();
                objects.Add(o.Transform);
            }
        }
        for (var i = 0; i < Tweened; i++) Slide(objects[i * (Objects / Tweened)], 0.25f + i % 7 * 0.05f);
        host.Steps(10);
    }

    static void Slide(Transform t, float duration)
    {
        var home = t.Position;
        t.MoveTo(home + new Vector3(0, 0.5f, 0), duration).SetEase(Ease.OutQuad).OnComplete(() =>
            t.MoveTo(home, duration).SetEase(Ease.InOutQuad).OnComplete(() =>
            {
                t.Position = home;
                Slide(t, duration);
            }));
    }

    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>The frame plus what a window would draw of it.</summary>
    [Benchmark]
    public DrawList FrameAndDraw()
    {
        host.Step();
        return host.Draw();
    }
}
