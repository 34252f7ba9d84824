using Raylib_cs;

namespace Engine;

/// <summary>
/// Whether bytes from outside are a picture the renderer can show: a PNG within a size limit whose
/// whole body decodes. The header alone is not enough, since a damaged or hostile file can carry a
/// good header. Runs without a window; any thread.
/// </summary>
public static class PictureCheck
{
    /// <summary>True when the bytes are a PNG of at most <paramref name="maxSide"/> pixels a side that decodes.</summary>
    public static bool IsDecodablePng(byte[] bytes, int maxSide, out int width, out int height)
    {
        width = height = 0;
        if (bytes == null || !ImageTexture.TryReadPngSize(bytes, out int w, out int h) || w > maxSide || h > maxSide)
            return false;
        Image image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            if (!Raylib.IsImageValid(image) || image.Width != w || image.Height != h)
                return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        width = w;
        height = h;
        return true;
    }
}
