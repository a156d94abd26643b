using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.Desktop;

static class Textures
{
    /// <summary>
    /// Uploads an image with its mipmaps and bilinear filtering, then frees the image. The mipmaps are made on
    /// the CPU (by the caller when it already made them): asking the GL driver for them costs a shader compile
    /// on software renderers (Xvfb), which is most of a start-up's delay there.
    /// </summary>
    public static Texture2D Mipmapped(RlImage image)
    {
        if (image.Mipmaps <= 1) Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    // The first level of the image: no alpha channel, or every alpha byte 255.
    public static unsafe bool IsOpaque(RlImage image)
    {
        if (image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5) return true;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return false;
        var pixels = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
        foreach (var p in pixels)
            if (p >> 24 != 0xFF) return false;
        return true;
    }
}
