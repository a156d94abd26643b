using System.Numerics;
using Engine;

namespace Game.Scenes.Level;

/// <summary>
/// Frames the board between the HUD and the power-up bar, with clear space to both: once the level is built,
/// the camera moves so the board stands in the middle of that band, and widens its view (never narrows it)
/// when the board with that space would not fit at the size the level chose.
/// </summary>
public sealed class BoardFraming : Component
{
    /// <summary>Clear space above and below the board, in canvas units of the 1080 x 1920 view.</summary>
    public const float Margin = 40;
    const float ViewHeight = 1920;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var r in Scene.FindObjectsOfType<SpriteRenderer>())
        {
            if (r.Sprite == null || (r.GetComponent<Tray>() == null && r.GetComponent<ExtraTray>() == null)) continue;
            var b = r.Bounds;
            top = MathF.Max(top, b.Max.Y);
            bottom = MathF.Min(bottom, b.Min.Y);
        }
        if (top < bottom) return; // no board: nothing to frame

        var above = (GameHud.Height + Margin) / ViewHeight;
        var below = (PowerUpBar.BannerClearance + PowerUpBar.Height + Margin) / ViewHeight;
        var band = 1 - above - below;
        var size = MathF.Max(cam.OrthographicSize, (top - bottom) / (2 * band));
        cam.OrthographicSize = size;
        // Where the band's middle lies from the view's middle, in world units.
        var bandMiddle = (below + band / 2 - 0.5f) * 2 * size;
        var p = cam.Transform.Position;
        cam.Transform.Position = new Vector3(p.X, (top + bottom) / 2 - bandMiddle, p.Z);
    }
}
