using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// A ground triangle cut around a hole in the screen: its pieces cover every pixel centre of the
/// triangle outside the hole and none well inside it, and every corner keeps the picture coordinate
/// the triangle has at that point, so the pieces show what the triangle showed.
/// </summary>
public class HoleCutTests
{
    private static readonly PixelRect Hole = new(40, 40, 60, 60);

    // The field (x, z) straight onto the screen, and a camera whose depth grows with z.
    private static readonly Matrix4x4 Flat = new(1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0.5f, 1);
    private static readonly Matrix4x4 Tilted = new(1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0.01f, 0, 0, 0.5f, 1);
    private static readonly Matrix4x4 Behind = new(1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0.01f, 0, 0, 0.5f, 0);

    // The outcome: -1 drawn whole, 0 left out, 1 cut into pieces.
    public static TheoryData<string, string, float[], int> Cases => new()
    {
        { "misses the hole", "flat", new float[] { 0, 0, 30, 0, 0, 30 }, -1 },
        { "wholly inside the hole", "flat", new float[] { 42, 42, 58, 42, 42, 58 }, 0 },
        { "over the hole's top edge", "flat", new float[] { 45, 20, 55, 20, 50, 50 }, 1 },
        { "over a corner", "flat", new float[] { 30, 30, 50, 30, 30, 50 }, 1 },
        { "round the whole hole", "flat", new float[] { -100, -100, 300, -100, 50, 300 }, 1 },
        { "through the hole, side to side", "flat", new float[] { 0, 45, 100, 50, 0, 55 }, 1 },
        { "round the whole hole, tilted", "tilted", new float[] { -100, -50, 300, -50, -100, 300 }, 1 },
        { "a corner behind the camera", "behind", new float[] { -100, -50, 300, 150, -100, 300 }, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APiecesCoverTheTriangleOutsideTheHoleAndKeepItsPicture(string name, string camera, float[] xz, int outcome)
    {
        var m = camera == "flat" ? Flat : camera == "tilted" ? Tilted : Behind;
        var a = new Vector3(xz[0], 0f, xz[1]);
        var b = new Vector3(xz[2], 0f, xz[3]);
        var c = new Vector3(xz[4], 0f, xz[5]);
        // Picture coordinates as the ground gives them: a fixed linear function of the field.
        static Vector2 Uv(Vector3 p) => new(p.X * 0.25f + 0.1f, -p.Z * 0.25f);
        var corners = new HoleCut.Corner[HoleCut.MaxCorners];
        int n = HoleCut.Cut(m, Hole, a, b, c, Uv(a), Uv(b), Uv(c), corners);
        if (outcome <= 0)
        {
            Assert.True(n == outcome, name + ": " + n + " pieces");
            return;
        }
        Assert.True(n >= 1 && n * 3 <= HoleCut.MaxCorners, name + ": " + n + " triangles");
        for (int k = 0; k < n * 3; k++)
        {
            var p = corners[k];
            Assert.True(Vector2.Distance(Uv(p.P), p.Uv) < 1e-3f, name + ": corner " + k + " shows " + p.Uv + ", the triangle " + Uv(p.P));
            Assert.True(Inside(Screen(m, a), Screen(m, b), Screen(m, c), Screen(m, p.P), -1e-2f), name + ": corner " + k + " lies off the triangle");
        }
        var sa = Screen(m, a);
        var sb = Screen(m, b);
        var sc = Screen(m, c);
        int gaps = 0, intoHole = 0, twice = 0;
        for (float y = -0.5f; y < 120f; y += 1f)
        {
            for (float x = -0.5f; x < 120f; x += 1f)
            {
                var s = new Vector2(x, y);
                // Pixel centres right on an edge go either way; those clearly on one side must not.
                if (!Inside(sa, sb, sc, s, 1e-2f))
                    continue;
                int covered = 0;
                bool near = false;
                for (int t = 0; t < n; t++)
                {
                    var (p0, p1, p2) = (Screen(m, corners[t * 3].P), Screen(m, corners[t * 3 + 1].P), Screen(m, corners[t * 3 + 2].P));
                    if (Inside(p0, p1, p2, s, 1e-2f))
                        covered++;
                    near |= Inside(p0, p1, p2, s, -1e-2f);
                }
                bool wellInHole = x > Hole.X0 + 1.01f && x < Hole.X1 - 1.01f && y > Hole.Y0 + 1.01f && y < Hole.Y1 - 1.01f;
                bool outside = x < Hole.X0 || x > Hole.X1 || y < Hole.Y0 || y > Hole.Y1;
                if (outside && !near)
                    gaps++;
                if (wellInHole && covered > 0)
                    intoHole++;
                if (covered > 1)
                    twice++;
            }
        }
        Assert.True(gaps == 0, name + ": " + gaps + " pixels outside the hole left out");
        Assert.True(intoHole == 0, name + ": " + intoHole + " pixels inside the hole drawn");
        Assert.True(twice == 0, name + ": " + twice + " pixels drawn twice");
    }

    private static Vector2 Screen(Matrix4x4 m, Vector3 p)
    {
        var h = Vector4.Transform(new Vector4(p, 1f), m);
        return new Vector2(h.X / h.W, h.Y / h.W);
    }

    // Whether p lies inside the triangle by at least margin (a negative margin accepts points just outside).
    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 p, float margin)
    {
        float area = Cross(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
            return false;
        float s = MathF.Sign(area);
        return Edge(a, b, p) * s > margin && Edge(b, c, p) * s > margin && Edge(c, a, p) * s > margin;

        float Edge(Vector2 u, Vector2 v, Vector2 q) => Cross(u, v, q) / Vector2.Distance(u, v);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
