using System.Numerics;

namespace Engine;

/// <summary>Shows a <see cref="Sprite"/> centred on its object, scaled and turned with it, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The world rectangle the sprite covers (enclosing the turned quad); empty at the position when there is no sprite.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var p = Transform.Position;
            var c = new Vector2(p.X, p.Y);
            if (Sprite == null) return new Bounds2D(c, c);
            var s = Transform.LossyScale;
            var half = Sprite.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) / 2;
            var r = Transform.Rotation;
            if (r % 360f != 0)
            {
                var (sin, cos) = MathF.SinCos(r * MathF.PI / 180f);
                half = new Vector2(
                    MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin),
                    MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos));
            }
            return new Bounds2D(c - half, c + half);
        }
    }

    internal override void Draw(DrawList list, in CameraView view)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A == 0) return;
        var p = Transform.Position;
        var s = Transform.LossyScale;
        var size = sprite.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) * view.PixelsPerUnit;
        if (size.X <= 0 || size.Y <= 0) return;
        var centre = view.ToScreen(new Vector2(p.X, p.Y));
        if (!view.OnScreen(centre, size.Length() / 2)) return;
        // The world turns counter-clockwise with y up; on a y-down screen that is a clockwise angle of the opposite sign.
        list.Add(DrawCommand.Sprite(DrawLayer.World, sprite.Name, centre, size, -Transform.Rotation, Color, FlipX ^ (s.X < 0), FlipY ^ (s.Y < 0)));
    }
}
