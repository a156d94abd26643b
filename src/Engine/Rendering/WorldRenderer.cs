using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the world through the main camera: its background colour over the whole screen, then every active
/// renderer by sorting order (lowest first) and creation order within an order. It is the first producer of
/// the frame (order 0), so the UI canvas and overlays land on top.
/// </summary>
public sealed class WorldRenderer
{
    public const int ProducerOrder = 0;

    readonly EngineRuntime runtime;
    readonly ComponentRegistry<Camera> cameras = new();
    readonly ComponentRegistry<Renderer> renderers = new();
    Renderer[] drawOrder = [];
    long[] keys = [];

    internal WorldRenderer(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Renderer.AddProducer(ProducerOrder, Produce);
    }

    internal void AddCamera(Camera c) => cameras.Add(c);
    internal void AddRenderer(Renderer r) => renderers.Add(r);

    /// <summary>The first active and enabled camera in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras.Live())
                if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    void Produce(DrawList list)
    {
        var camera = MainCamera;
        if (camera == null) return;
        var view = camera.View;
        list.Add(new DrawRect(Vector2.Zero, new Vector2(runtime.ScreenWidth, runtime.ScreenHeight), camera.BackgroundColor) { Layer = DrawLayer.World });

        var n = 0;
        foreach (var r in renderers.Live())
        {
            if (!r.IsActiveAndEnabled) continue;
            if (n == drawOrder.Length)
            {
                Array.Resize(ref drawOrder, Math.Max(64, n * 2));
                Array.Resize(ref keys, drawOrder.Length);
            }
            // Sorting order first, then the registry's creation order: unique keys make the sort stable.
            keys[n] = ((long)r.SortingOrder << 32) | (uint)n;
            drawOrder[n++] = r;
        }
        Array.Sort(keys, drawOrder, 0, n);
        for (var i = 0; i < n; i++)
        {
            var r = drawOrder[i];
            drawOrder[i] = null!;
            try { r.Draw(list, view); }
            catch (Exception ex) { Log.Exception(ex, $"Drawing {r}"); }
        }
    }
}
