using StbImageSharp;

namespace Engine.Desktop.Web;

/// <summary>Reads the browser's page pictures (PNG) into RGBA bytes, row by row from the top. Thread-safe; the view calls it off the main loop.</summary>
public static class PagePicture
{
    /// <summary>Width, height and 4 bytes per pixel; a picture that cannot be read throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Not a readable picture: {ex.Message}", ex);
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException("Not a readable picture: no pixels.");
        return (image.Width, image.Height, image.Data);
    }
}
