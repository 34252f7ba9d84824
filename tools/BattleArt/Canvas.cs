/*
 * Rasterises filled shapes into a float pixel buffer and saves it as a PNG. A caller sets the
 * transform, flash and fade, then draws; Ellipse, Ring, Capsule and Polygon each hand Shape an
 * inside test and a bounding box. Shape works out how much of a pixel is covered and passes that
 * to Blend, which filters the colour and lays it over Px, so later shapes cover earlier ones. Blit
 * and SavePng work on Px directly, without the transform or the filter.
 */
using System.IO.Compression;
using System.Numerics;

namespace BattleArt;

/// <summary>A straight-alpha RGBA colour, channels 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Reads three two-digit hex pairs after an optional '#', so "#FF3030" gives R 1 and G and B
    /// 48/255, about 0.19. Fewer than six digits throws; digits after the sixth are ignored, so
    /// alpha comes only from the parameter.
    /// </summary>
    public static Rgba Hex(string hex, float a = 1f)
    {
        hex = hex.TrimStart('#');
        return new Rgba(Convert.ToInt32(hex[..2], 16) / 255f, Convert.ToInt32(hex[2..4], 16) / 255f, Convert.ToInt32(hex[4..6], 16) / 255f, a);
    }

    /// <summary>
    /// Linear blend of all four channels, alpha included: t 0 gives this colour, t 1 gives o. t is
    /// not clamped.
    /// </summary>
    public Rgba Mix(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

    /// <summary>
    /// Multiplies the colour and keeps alpha; the clamp matters for k above 1, where a channel
    /// could pass 1.
    /// </summary>
    public Rgba Shade(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);

    /// <summary>
    /// Replaces alpha rather than multiplying it.
    /// </summary>
    public Rgba WithA(float a) => this with { A = a };

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
}

/// <summary>
/// A picture drawn with soft-edged shapes (16 samples a pixel). Shapes are given in local units
/// mapped to pixels by the current transform: by default x to the right and y up from
/// <see cref="Origin"/>. A colour filter (flash toward a colour, fade) applies to everything drawn.
/// </summary>
internal sealed class Canvas
{
    public readonly int W, H;
    /// <summary>
    /// Four floats a pixel (R, G, B, A, straight alpha), row by row from the top. A new canvas is
    /// all zeros, which is fully transparent.
    /// </summary>
    public readonly float[] Px;
    /// <summary>
    /// Holds transforms only: Flash, FlashColor and Fade are not part of Push and Pop and must be
    /// put back by hand.
    /// </summary>
    private readonly Stack<Matrix3x2> saved = new();

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        Px = new float[w * h * 4];
        Reset();
    }

    /// <summary>Local to pixel.</summary>
    public Matrix3x2 T;

    public Vector2 Origin { get; private set; }

    public Rgba FlashColor = Rgba.White;
    /// <summary>
    /// Share of FlashColor mixed into each colour drawn, 0 for none and 1 for full; Fade multiplies
    /// alpha. Both act at the moment of drawing and leave earlier pixels as they are.
    /// </summary>
    public float Flash;
    public float Fade = 1f;

    /// <summary>
    /// Without an origin, local (0, 0) lands at the middle of the bottom edge. Pixels, the saved
    /// stack and the colour filter are untouched.
    /// </summary>
    public void Reset(Vector2? origin = null)
    {
        Origin = origin ?? new Vector2(W / 2f, H);
        // y up: flip, then move the origin.
        T = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(Origin);
    }

    public void Push() => saved.Push(T);

    /// <summary>
    /// Needs a matching Push; popping an empty stack throws.
    /// </summary>
    public void Pop() => T = saved.Pop();

    /// <summary>Applies a local transform before the current one (translate, then rotate or scale about the new origin).</summary>
    public void Translate(float x, float y) => T = Matrix3x2.CreateTranslation(x, y) * T;

    /// <summary>
    /// With y up, positive degrees turn counter-clockwise, so something facing right tips its nose
    /// upward.
    /// </summary>
    public void Rotate(float degrees, float cx = 0, float cy = 0) => T = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(cx, cy)) * T;

    public void Scale(float sx, float sy, float cx = 0, float cy = 0) => T = Matrix3x2.CreateScale(sx, sy, new Vector2(cx, cy)) * T;

    private void Blend(int x, int y, Rgba c, float cover)
    {
        if (x < 0 || y < 0 || x >= W || y >= H || cover <= 0)
            return;
        if (Flash > 0)
            c = new Rgba(c.R + (FlashColor.R - c.R) * Flash, c.G + (FlashColor.G - c.G) * Flash, c.B + (FlashColor.B - c.B) * Flash, c.A);
        // Coverage acts as extra alpha, which is what softens the edges.
        float a = c.A * Fade * Math.Min(cover, 1f);
        int i = (y * W + x) * 4;
        float da = Px[i + 3];
        // Straight-alpha "over": a of 0.5 on an existing 0.5 gives 0.5 + 0.5 * 0.5 = 0.75. The
        // colours are weighted by their alphas and divided by this sum, so a zero sum has to leave
        // first.
        float oa = a + da * (1 - a);
        if (oa <= 0)
            return;
        Px[i] = (c.R * a + Px[i] * da * (1 - a)) / oa;
        Px[i + 1] = (c.G * a + Px[i + 1] * da * (1 - a)) / oa;
        Px[i + 2] = (c.B * a + Px[i + 2] * da * (1 - a)) / oa;
        Px[i + 3] = oa;
    }

    /// <summary>Fills the local region <paramref name="inside"/>, which lies within the local box given.</summary>
    public void Shape(Func<float, float, bool> inside, float x0, float y0, float x1, float y1, Rgba c)
    {
        Matrix3x2.Invert(T, out var inv);
        // All four corners are transformed because a rotation can make any of them the extreme
        // one. The pixel box gets a margin of one and is clipped to the canvas; a shape wholly
        // outside leaves an empty range and draws nothing.
        var corners = new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) }.Select(p => Vector2.Transform(p, T)).ToArray();
        int px0 = Math.Max(0, (int)MathF.Floor(corners.Min(p => p.X)) - 1), px1 = Math.Min(W - 1, (int)MathF.Ceiling(corners.Max(p => p.X)) + 1);
        int py0 = Math.Max(0, (int)MathF.Floor(corners.Min(p => p.Y)) - 1), py1 = Math.Min(H - 1, (int)MathF.Ceiling(corners.Max(p => p.Y)) + 1);
        for (int y = py0; y <= py1; y++)
        {
            for (int x = px0; x <= px1; x++)
            {
                int n = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel on each axis and are
                        // taken back to local space, so the inside test never deals with the
                        // transform. Eight hits of sixteen give a coverage of 0.5.
                        var l = Vector2.Transform(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f), inv);
                        if (inside(l.X, l.Y))
                            n++;
                    }
                }
                if (n > 0)
                    Blend(x, y, c, n / 16f);
            }
        }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Rgba c) =>
        Shape((x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1f, cx - rx, cy - ry, cx + rx, cy + ry, c);

    public void Circle(float cx, float cy, float r, Rgba c) => Ellipse(cx, cy, r, r, c);

    public void Ring(float cx, float cy, float r0, float r1, Rgba c) =>
        Shape((x, y) => { float d = Sq(x - cx) + Sq(y - cy); return d >= r0 * r0 && d <= r1 * r1; }, cx - r1, cy - r1, cx + r1, cy + r1, c);

    /// <summary>A thick line with round ends.</summary>
    public void Capsule(float x0, float y0, float x1, float y1, float r, Rgba c)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1 - x0, y1 - y0);
        // The floor avoids dividing by zero when both ends coincide; the capsule then becomes a
        // circle of radius r.
        float len2 = Math.Max(ab.LengthSquared(), 1e-6f);
        Shape((x, y) =>
        {
            var p = new Vector2(x, y) - a;
            // Projects the point onto the segment, clamped to its ends; measuring the distance
            // from there is what rounds the caps.
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
            return (p - ab * t).LengthSquared() <= r * r;
        }, Math.Min(x0, x1) - r, Math.Min(y0, y1) - r, Math.Max(x0, x1) + r, Math.Max(y0, y1) + r, c);
    }

    /// <summary>
    /// Takes x, y pairs and closes the outline by itself. Where the outline crosses itself the
    /// even-odd rule applies, so doubly enclosed areas stay empty.
    /// </summary>
    public void Polygon(Rgba c, params float[] xy)
    {
        int n = xy.Length / 2;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = Math.Min(minX, xy[i * 2]);
            maxX = Math.Max(maxX, xy[i * 2]);
            minY = Math.Min(minY, xy[i * 2 + 1]);
            maxY = Math.Max(maxY, xy[i * 2 + 1]);
        }
        Shape((x, y) =>
        {
            bool odd = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = xy[i * 2], yi = xy[i * 2 + 1], xj = xy[j * 2], yj = xy[j * 2 + 1];
                // Counts edges crossed by a ray going right. The first test passes only when the
                // edge's ends lie on different sides of y, so yj - yi cannot be zero in the
                // division.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                    odd = !odd;
            }
            return odd;
        }, minX, minY, maxX, maxY, c);
    }

    /// <summary>A soft round glow: alpha falls from the centre to the edge.</summary>
    public void Glow(float cx, float cy, float r, Rgba c)
    {
        // Six stacked circles build the falloff: for an opaque colour the rim gets one layer,
        // 0.22, and the centre six, 1 - 0.78^6, about 0.78.
        for (int k = 6; k >= 1; k--)
            Circle(cx, cy, r * k / 6f, c.WithA(c.A * 0.22f));
    }

    /// <summary>Copies another picture into this one at a pixel offset.</summary>
    public void Blit(Canvas src, int ox, int oy)
    {
        for (int y = 0; y < src.H; y++)
        {
            for (int x = 0; x < src.W; x++)
            {
                int s = (y * src.W + x) * 4, d = ((oy + y) * W + ox + x) * 4;
                if (ox + x >= W || oy + y >= H)
                    continue;
                // Overwrites all four channels, transparent ones too, instead of blending. Offsets
                // need to be zero or more, as only the right and bottom overhang is skipped.
                Array.Copy(src.Px, s, Px, d, 4);
            }
        }
    }

    private static float Sq(float v) => v * v;

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        // PNG wants a filter byte ahead of each row, hence the extra 1; the 0 written there means
        // unfiltered.
        var raw = new byte[H * (W * 4 + 1)];
        for (int y = 0; y < H; y++)
        {
            int row = y * (W * 4 + 1);
            raw[row] = 0;
            for (int x = 0; x < W * 4; x++)
            {
                float v = Px[y * W * 4 + x];
                // Channel within the pixel, so x - i is the pixel's first float and + 3 its alpha.
                int i = x & 3;
                // Fully clear pixels keep no colour, which compresses better.
                if (Px[y * W * 4 + (x - i) + 3] <= 0.5f / 255f)
                    v = 0;
                raw[row + 1 + x] = (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
            }
        }
        using var idat = new MemoryStream();
        // The compressor must be closed before idat is read, or the end of its data would be
        // missing; the true keeps idat open after that.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, true))
            z.Write(raw);
        using var f = File.Create(path);
        f.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BE(header, 0, W);
        BE(header, 4, H);
        // Eight bits a channel, then colour type 6, RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlace.
        header[8] = 8;
        header[9] = 6;
        Chunk(f, "IHDR", header);
        Chunk(f, "IDAT", idat.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 96 becomes 0, 0, 0, 96.
    /// </summary>
    private static void BE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the four-letter kind and the
    /// data, which is why those two share one array.
    /// </summary>
    private static void Chunk(Stream s, string kind, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(kind).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// Standard bitwise CRC-32 with the reflected polynomial; the register starts with all bits set
    /// and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
