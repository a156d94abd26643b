using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Turns a frame's <see cref="DrawList"/> into Raylib calls, world first, then UI, then overlays, every
/// coordinate moved into the game view. Everything is clipped to the view so nothing spills into the black bars;
/// nested clips intersect.
/// </summary>
sealed class DrawListExecutor(SpriteTextures sprites, GameFont font) : IDisposable
{
    static readonly DrawLayer[] Layers = [DrawLayer.World, DrawLayer.Ui, DrawLayer.Overlay];

    readonly Stack<Rectangle> clips = new();
    readonly List<PixelSlot> pixelSlots = [];
    bool warnedUnbalancedClip;

    /// <summary>One texture per raw-pixel picture on screen, refreshed only when its picture changes.</summary>
    sealed class PixelSlot
    {
        public Texture2D Texture;
        public byte[]? Source;
        public long Version;
    }

    readonly List<string> unloaded = [];

    public void Execute(DrawList list, ViewRect view)
    {
        PreloadSprites(list, view);
        var offset = new Vector2(view.X, view.Y);
        clips.Clear();
        clips.Push(new Rectangle(view.X, view.Y, view.Width, view.Height));
        ApplyClip();
        // The view starts from the frame's background colour: one clear, inside the view's clip, instead of a
        // rectangle filled over the whole screen. When the first thing drawn is an opaque picture over the whole
        // view, nothing of the clear would show: it is skipped and that picture is drawn without blending.
        var covered = CoversView(list.Commands(DrawLayer.World), view);
        if (!covered) Raylib.ClearBackground(ToRl(list.Background ?? Color.Black));
        var pixelIndex = 0;
        foreach (var layer in Layers)
        {
            var commands = list.Commands(layer);
            for (var i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                if (covered && layer == DrawLayer.World && i == 0)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Sprite(in c, offset);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                    continue;
                }
                switch (c.Kind)
                {
                    case DrawKind.Sprite: Sprite(in c, offset); break;
                    case DrawKind.Rect: Rect(in c, offset); break;
                    case DrawKind.RectOutline:
                        Raylib.DrawRectangleLinesEx(new Rectangle(c.Position + offset, c.Size), c.Value, ToRl(c.Color));
                        break;
                    case DrawKind.Circle: Raylib.DrawCircleV(c.Position + offset, c.Value, ToRl(c.Color)); break;
                    case DrawKind.Text:
                        if (!string.IsNullOrEmpty(c.Name))
                            Raylib.DrawTextEx(font.Font, c.Name, c.Position + offset, c.Value, font.Spacing(c.Value), ToRl(c.Color));
                        break;
                    case DrawKind.PushClip: EnterClip(new Rectangle(c.Position + offset, c.Size)); break;
                    case DrawKind.PopClip: LeaveClip(); break;
                    case DrawKind.Pixels: Pixels(in c, offset, pixelIndex++); break;
                }
            }
        }
        Raylib.EndScissorMode();
        ReleaseUnusedPixelSlots(pixelIndex);
    }

    /// <summary>Whether the first world command is an unturned, untinted, opaque picture over the whole view.</summary>
    bool CoversView(ReadOnlySpan<DrawCommand> world, ViewRect view)
    {
        if (world.Length == 0) return false;
        ref readonly var c = ref world[0];
        if (c.Kind != DrawKind.Sprite || c.Value % 360 != 0 || c.Color.A != 255 || !sprites.IsOpaque(c.Name!)) return false;
        var min = c.Position - c.Size / 2;
        var max = c.Position + c.Size / 2;
        return min.X <= 0 && min.Y <= 0 && max.X >= view.Width && max.Y >= view.Height;
    }

    /// <summary>The sprites this frame meets for the first time (or at a bigger view) are read together, before drawing.</summary>
    void PreloadSprites(DrawList list, ViewRect view)
    {
        sprites.FitTo(view.Height);
        Unloaded(list, sprites, unloaded);
        if (unloaded.Count > 0) sprites.Preload(unloaded);
    }

    /// <summary>The sprites of <paramref name="list"/> that <paramref name="sprites"/> still has to read, into <paramref name="names"/>.</summary>
    public static void Unloaded(DrawList list, SpriteTextures sprites, List<string> names)
    {
        names.Clear();
        foreach (var layer in Layers)
            foreach (ref readonly var c in list.Commands(layer))
                if (c.Kind == DrawKind.Sprite && sprites.Needs(c.Name!) && !names.Contains(c.Name!)) names.Add(c.Name!);
    }

    void Sprite(in DrawCommand s, Vector2 offset)
    {
        var sprite = sprites.Get(s.Name!);
        var from = sprite.Source;
        // A negative source size is how Raylib mirrors a texture.
        var source = new Rectangle(from.X, from.Y, s.FlipX ? -from.Width : from.Width, s.FlipY ? -from.Height : from.Height);
        var centre = s.Position + offset;
        var dest = new Rectangle(centre.X, centre.Y, s.Size.X, s.Size.Y);
        Raylib.DrawTexturePro(sprite.Texture, source, dest, s.Size / 2, s.Value, ToRl(s.Color));
    }

    static void Rect(in DrawCommand r, Vector2 offset)
    {
        var rect = new Rectangle(r.Position + offset, r.Size);
        var shorter = MathF.Min(r.Size.X, r.Size.Y);
        if (r.Value > 0 && shorter > 0)
        {
            // Raylib's roundness is the corner radius as a share of half the shorter side.
            var roundness = MathF.Min(1, 2 * r.Value / shorter);
            Raylib.DrawRectangleRounded(rect, roundness, 0, ToRl(r.Color));
        }
        else Raylib.DrawRectangleRec(rect, ToRl(r.Color));
    }

    void EnterClip(Rectangle r)
    {
        var top = clips.Peek();
        var x0 = MathF.Max(top.X, r.X);
        var y0 = MathF.Max(top.Y, r.Y);
        var x1 = MathF.Min(top.X + top.Width, r.X + r.Width);
        var y1 = MathF.Min(top.Y + top.Height, r.Y + r.Height);
        clips.Push(new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
        ApplyClip();
    }

    void LeaveClip()
    {
        if (clips.Count <= 1)
        {
            if (!warnedUnbalancedClip) Log.Warning("A frame popped a clip it never pushed; the extra pop is ignored.");
            warnedUnbalancedClip = true;
            return;
        }
        clips.Pop();
        ApplyClip();
    }

    void ApplyClip()
    {
        var c = clips.Peek();
        var x = (int)MathF.Floor(c.X);
        var y = (int)MathF.Floor(c.Y);
        var w = (int)MathF.Ceiling(c.X + c.Width) - x;
        var h = (int)MathF.Ceiling(c.Y + c.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    void Pixels(in DrawCommand c, Vector2 offset, int index)
    {
        var p = (DrawPixels)c.Shape;
        if (p.Width <= 0 || p.Height <= 0 || p.Rgba == null || p.Rgba.Length < p.Width * p.Height * 4)
        {
            Log.Warning($"A {p.Width}x{p.Height} picture came with {p.Rgba?.Length ?? 0} bytes of pixels; it is not drawn.");
            return;
        }
        if (index == pixelSlots.Count) pixelSlots.Add(new PixelSlot());
        var slot = pixelSlots[index];
        if (slot.Texture.Id == 0 || slot.Texture.Width != p.Width || slot.Texture.Height != p.Height)
        {
            if (slot.Texture.Id != 0) Raylib.UnloadTexture(slot.Texture);
            var image = Raylib.GenImageColor(p.Width, p.Height, new RlColor(0, 0, 0, 0));
            slot.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(slot.Texture, TextureFilter.Bilinear);
            slot.Source = null;
        }
        if (!ReferenceEquals(slot.Source, p.Rgba) || slot.Version != p.Version)
        {
            Raylib.UpdateTexture(slot.Texture, new ReadOnlySpan<byte>(p.Rgba, 0, p.Width * p.Height * 4));
            slot.Source = p.Rgba;
            slot.Version = p.Version;
        }
        Raylib.DrawTexturePro(slot.Texture, new Rectangle(0, 0, p.Width, p.Height),
            new Rectangle(p.TopLeft + offset, p.Size), Vector2.Zero, 0, RlColor.White);
    }

    void ReleaseUnusedPixelSlots(int used)
    {
        // Pictures that left the screen give their textures back.
        for (var i = pixelSlots.Count - 1; i >= used; i--)
        {
            if (pixelSlots[i].Texture.Id != 0) Raylib.UnloadTexture(pixelSlots[i].Texture);
            pixelSlots.RemoveAt(i);
        }
    }

    static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        ReleaseUnusedPixelSlots(0);
    }
}
