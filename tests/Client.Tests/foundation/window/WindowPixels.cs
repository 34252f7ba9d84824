using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.foundation.window;

/// <summary>
/// Comparisons of captured window frames (RGBA, top-left origin) shared by the window tests: a region
/// of the frame with something on it against the same frame without it.
/// </summary>
public static class WindowPixels
{
    /// <summary>The colour of one pixel of a captured frame.</summary>
    public static (byte R, byte G, byte B) At(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Pixels of a window rectangle that differ between two frames by more than 40 in some channel; the rectangle is clipped to the frame.</summary>
    public static int Changed(byte[] a, byte[] b, int width, int height, int x0, int y0, int w, int h) =>
        ChangedBetween(a, b, width, height, x0, y0, x0 + w, y0 + h);

    /// <summary>Pixels of a window rectangle that differ between two frames by more than 40 in some channel; the rectangle is clipped to the frame.</summary>
    public static int Changed(byte[] a, byte[] b, int width, int height, Rect r) =>
        ChangedBetween(a, b, width, height, (int)r.X, (int)r.Y, (int)(r.X + r.Width), (int)(r.Y + r.Height));

    private static int ChangedBetween(byte[] a, byte[] b, int width, int height, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                int i = (y * width + x) * 4;
                if (Math.Abs(a[i] - b[i]) > 40 || Math.Abs(a[i + 1] - b[i + 1]) > 40 || Math.Abs(a[i + 2] - b[i + 2]) > 40)
                    n++;
            }
        }
        return n;
    }

    /// <summary>The share of pixels in a region (fractions of the screen, y from the top) that differ from the blank frame by more than 30 over the three channels.</summary>
    public static float ShareChanged(byte[] shot, byte[] blank, int width, float x0, float y0, float x1, float y1)
    {
        int height = shot.Length / 4 / width;
        int changed = 0, total = 0;
        for (int y = (int)(y0 * height); y < (int)(y1 * height); y++)
        {
            for (int x = (int)(x0 * width); x < (int)(x1 * width); x++)
            {
                int i = (y * width + x) * 4;
                total++;
                if (Math.Abs(shot[i] - blank[i]) + Math.Abs(shot[i + 1] - blank[i + 1]) + Math.Abs(shot[i + 2] - blank[i + 2]) > 30)
                    changed++;
            }
        }
        return total == 0 ? 0f : changed / (float)total;
    }

    /// <summary>A laid-out screen element's bounds in the pixels of a captured frame of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static Rect Bounds(GameObject obj, int w, int h)
    {
        var (sw, sh) = ScreenSize.Current();
        RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float bw, out float bh);
        return new Rect(x * w / sw, y * h / sh, bw * w / sw, bh * h / sh);
    }

    /// <summary>Where the main camera sees a world point, in the pixels of a captured frame of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static Vector2 Pixel(Vector3 world, int w, int h)
    {
        var (sw, sh) = ScreenSize.Current();
        Vector3 s = SceneCameras.main.WorldToScreenPoint(world);
        return new Vector2(s.X * w / sw, s.Y * h / sh);
    }
}
