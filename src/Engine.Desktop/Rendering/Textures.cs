using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.Desktop;

static class Textures
{
    /// <summary>
    /// Uploads an image with its mipmaps and bilinear filtering, then frees the image. The mipmaps are made on
    /// the CPU: asking the GL driver for them costs a shader compile on software renderers (Xvfb), which is
    /// most of a start-up's delay there.
    /// </summary>
    public static Texture2D Mipmapped(RlImage image)
    {
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
