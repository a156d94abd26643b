namespace Engine;

/// <summary>
/// Something of the world that draws itself: sprites, world text, particles. The world pass draws all
/// active ones by <see cref="SortingOrder"/>, lowest first, and by creation order within one order.
/// </summary>
public abstract class Renderer : Component
{
    private protected Renderer() { }

    public int SortingOrder { get; set; }

    /// <summary>Adds this renderer's commands, in screen pixels, for the given view.</summary>
    internal abstract void Draw(DrawList list, in CameraView view);
}
