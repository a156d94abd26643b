using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the world through the main camera: its background colour is the frame's (<see cref="DrawList.Background"/>), then every active
/// renderer by sorting order (lowest first) and creation order within an order. It is the first producer of
/// the frame (order 0), so the UI canvas and overlays land on top.
/// </summary>
public sealed class WorldRenderer
{
    public const int ProducerOrder = 0;

    readonly EngineRuntime runtime;
    Renderer[] drawOrder = [];
    long[] keys = [];

    internal WorldRenderer(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Renderer.AddProducer(ProducerOrder, Produce);
    }

    /// <summary>The first active and enabled camera in creation order.</summary>
    // Looked up rather than registered, so a camera made later in the same build batch as the objects that
    // ask for it during their wake is found all the same.
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in runtime.SceneGraph.ComponentArray)
                if (c is Camera cam && cam.IsActiveAndEnabled) return cam;
            return null;
        }
    }

    void Produce(DrawList list)
    {
        var camera = MainCamera;
        if (camera == null) return;
        var view = camera.View;
        list.Background = camera.BackgroundColor;

        var n = 0;
        // The scene's components come in creation order, which breaks ties within a sorting order.
        foreach (var c in runtime.SceneGraph.ComponentArray)
        {
            if (c is not Renderer r || !r.IsActiveAndEnabled) continue;
            if (n == drawOrder.Length)
            {
                Array.Resize(ref drawOrder, Math.Max(64, n * 2));
                Array.Resize(ref keys, drawOrder.Length);
            }
            // Sorting order first, then creation order: unique keys make the sort stable.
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
