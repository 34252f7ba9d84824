using System.Numerics;
using Engine.UI;

namespace Engine.Battle;

/// <summary>One piece of the battle ground: a simple polygon (no holes, either winding) with its look.</summary>
public sealed class GroundPolygon
{
    public GroundPolygon(IReadOnlyList<Vector3> points, Color32 color, Sprite texture = null, float tileSize = 4f)
    {
        Points = points;
        Color = color;
        Texture = texture;
        TileSize = tileSize > 0f ? tileSize : 4f;
    }

    /// <summary>Corners in order; x and z place them on the field, y is their height.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    public Color32 Color { get; }

    /// <summary>A picture repeated over the polygon, or null for a plain colour.</summary>
    public Sprite Texture { get; }

    /// <summary>World units one repeat of the picture covers.</summary>
    public float TileSize { get; }
}

/// <summary>
/// The ground of a battle map as triangles, made once from its polygons: each polygon is cut into
/// triangles and those into pieces no longer than <see cref="MaxEdge"/> along any side, so a
/// repeated picture stays steady under a tilted camera when the pieces are projected here (with the
/// pieces that cross the camera's near clip cut at it). A renderer whose device projects by itself
/// gets the polygons' whole triangles instead, far fewer, with the picture mapped
/// perspective-correctly. Main thread only.
/// </summary>
public sealed class GroundMesh
{
    public const float MaxEdge = 3f;

    private readonly List<Vector3> positions = new List<Vector3>();
    private readonly List<Vector2> uvs = new List<Vector2>();
    private readonly List<int> polygonOf = new List<int>();
    private readonly List<GroundPolygon> polygons = new List<GroundPolygon>();
    // The polygons' triangles before the cutting, for renderers that project on the device.
    private readonly List<Vector3> wholePositions = new List<Vector3>();
    private readonly List<Vector2> wholeUvs = new List<Vector2>();
    private readonly List<int> wholePolygonOf = new List<int>();

    public GroundMesh(IEnumerable<GroundPolygon> source)
    {
        foreach (var p in source)
            Add(p);
    }

    public int TriangleCount => polygonOf.Count;

    public IReadOnlyList<GroundPolygon> Polygons => polygons;

    /// <summary>Total area of the triangles on the field (x and z), for checks.</summary>
    public float Area
    {
        get
        {
            float sum = 0f;
            for (int t = 0; t < TriangleCount; t++)
                sum += MathF.Abs(Cross2(positions[t * 3], positions[t * 3 + 1], positions[t * 3 + 2])) * 0.5f;
            return sum;
        }
    }

    /// <summary>Bounds of the ground on the field: min x, min z, max x, max z.</summary>
    public Vector4 Bounds
    {
        get
        {
            if (positions.Count == 0)
                return Vector4.Zero;
            var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var p in positions)
                b = new Vector4(MathF.Min(b.X, p.X), MathF.Min(b.Y, p.Z), MathF.Max(b.Z, p.X), MathF.Max(b.W, p.Z));
            return b;
        }
    }

    /// <summary>The walkable polygons of a navigation mesh, all in one look.</summary>
    public static GroundMesh FromNavMesh(Navigation.NavMesh mesh, Color32 color, Sprite texture = null, float tileSize = 4f)
    {
        var polygons = new List<GroundPolygon>(mesh.PolygonCount);
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            var pts = new Vector3[mesh.PolygonVertexCount(p)];
            for (int k = 0; k < pts.Length; k++)
            {
                int v = mesh.PolygonVertex(p, k);
                pts[k] = new Vector3(mesh.VertexX(v), 0f, mesh.VertexZ(v));
            }
            polygons.Add(new GroundPolygon(pts, color, texture, tileSize));
        }
        return new GroundMesh(polygons);
    }

    private void Add(GroundPolygon polygon)
    {
        var pts = polygon.Points;
        if (pts == null || pts.Count < 3)
            return;
        int index = polygons.Count;
        polygons.Add(polygon);
        float inv = 1f / polygon.TileSize;
        foreach (var (a, b, c) in Triangulate(pts))
        {
            Split(index, polygon, a, b, c, 0);
            foreach (var p in new[] { a, b, c })
            {
                wholePositions.Add(p);
                wholeUvs.Add(new Vector2(p.X * inv, -p.Z * inv));
            }
            wholePolygonOf.Add(index);
        }
    }

    private void Split(int index, GroundPolygon polygon, Vector3 a, Vector3 b, Vector3 c, int depth)
    {
        float ab = Flat(a, b), bc = Flat(b, c), ca = Flat(c, a);
        float longest = MathF.Max(ab, MathF.Max(bc, ca));
        if (longest > MaxEdge && depth < 12)
        {
            if (longest == ab)
            {
                var m = (a + b) * 0.5f;
                Split(index, polygon, a, m, c, depth + 1);
                Split(index, polygon, m, b, c, depth + 1);
            }
            else if (longest == bc)
            {
                var m = (b + c) * 0.5f;
                Split(index, polygon, a, b, m, depth + 1);
                Split(index, polygon, a, m, c, depth + 1);
            }
            else
            {
                var m = (c + a) * 0.5f;
                Split(index, polygon, a, b, m, depth + 1);
                Split(index, polygon, m, b, c, depth + 1);
            }
            return;
        }
        float inv = 1f / polygon.TileSize;
        foreach (var p in new[] { a, b, c })
        {
            positions.Add(p);
            uvs.Add(new Vector2(p.X * inv, -p.Z * inv));
        }
        polygonOf.Add(index);
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    /// <summary>Ear clipping on the field plane; repeated or collinear corners are tolerated, a self-crossing outline gives what it can.</summary>
    public static List<(Vector3, Vector3, Vector3)> Triangulate(IReadOnlyList<Vector3> points)
    {
        var result = new List<(Vector3, Vector3, Vector3)>();
        var idx = new List<int>();
        for (int i = 0; i < points.Count; i++)
        {
            if (idx.Count > 0 && Flat(points[idx[^1]], points[i]) < 1e-6f)
                continue;
            idx.Add(i);
        }
        if (idx.Count > 1 && Flat(points[idx[0]], points[idx[^1]]) < 1e-6f)
            idx.RemoveAt(idx.Count - 1);
        if (idx.Count < 3)
            return result;
        float area = 0f;
        for (int i = 0; i < idx.Count; i++)
        {
            var p = points[idx[i]];
            var q = points[idx[(i + 1) % idx.Count]];
            area += p.X * q.Z - q.X * p.Z;
        }
        float sign = area >= 0f ? 1f : -1f;
        int guard = idx.Count * idx.Count + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ip = idx[(i + idx.Count - 1) % idx.Count], ic = idx[i], iN = idx[(i + 1) % idx.Count];
                var a = points[ip];
                var b = points[ic];
                var c = points[iN];
                float cross = Cross2(a, b, c) * sign;
                if (cross < 0f)
                    continue;
                if (cross < 1e-9f)
                {
                    // A straight corner adds no area: drop it.
                    idx.RemoveAt(i);
                    clipped = true;
                    break;
                }
                bool inside = false;
                for (int j = 0; j < idx.Count && !inside; j++)
                {
                    int k = idx[j];
                    if (k == ip || k == ic || k == iN)
                        continue;
                    inside = InTriangle(points[k], a, b, c, sign);
                }
                if (inside)
                    continue;
                result.Add((a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
                break;
        }
        if (idx.Count == 3 && MathF.Abs(Cross2(points[idx[0]], points[idx[1]], points[idx[2]])) > 1e-9f)
            result.Add((points[idx[0]], points[idx[1]], points[idx[2]]));
        return result;
    }

    private static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, float sign) =>
        Cross2(a, b, p) * sign >= 0f && Cross2(b, c, p) * sign >= 0f && Cross2(c, a, p) * sign >= 0f;

    /// <summary>The polygons' triangles before the cutting (what a device that projects by itself draws).</summary>
    public int WholeTriangleCount => wholePolygonOf.Count;

    /// <summary>
    /// Draws the ground seen by <paramref name="camera"/>: the polygons' whole triangles when the
    /// renderer projects them itself (pictures then map perspective-correctly however large the
    /// triangles), otherwise the cut pieces projected here, leaving out those wholly off the screen.
    /// </summary>
    public void Draw(IRenderer renderer, Camera3D camera)
    {
        if (wholePolygonOf.Count > 0 && renderer.BeginProjected(camera.WorldToScreenMatrix()))
        {
            for (int t = 0; t < wholePolygonOf.Count; t++)
            {
                var polygon = polygons[wholePolygonOf[t]];
                renderer.DrawProjectedTriangle(polygon.Texture?.Texture, wholePositions[t * 3], wholePositions[t * 3 + 1], wholePositions[t * 3 + 2],
                    wholeUvs[t * 3], wholeUvs[t * 3 + 1], wholeUvs[t * 3 + 2], polygon.Color);
            }
            renderer.EndProjected();
            return;
        }
        Span<Vector3> view = stackalloc Vector3[3];
        Span<Vector2> uv = stackalloc Vector2[3];
        Span<Vector3> clippedView = stackalloc Vector3[4];
        Span<Vector2> clippedUv = stackalloc Vector2[4];
        Span<Vector2> screen = stackalloc Vector2[4];
        float near = camera.NearClip;
        float width = camera.ViewportWidth, height = camera.ViewportHeight;
        for (int t = 0; t < polygonOf.Count; t++)
        {
            var polygon = polygons[polygonOf[t]];
            int inFront = 0;
            for (int k = 0; k < 3; k++)
            {
                view[k] = camera.ToView(positions[t * 3 + k]);
                uv[k] = uvs[t * 3 + k];
                if (view[k].Z >= near)
                    inFront++;
            }
            if (inFront == 0)
                continue;
            var tex = polygon.Texture?.Texture;
            if (inFront == 3)
            {
                screen[0] = camera.ViewToScreen(view[0]);
                screen[1] = camera.ViewToScreen(view[1]);
                screen[2] = camera.ViewToScreen(view[2]);
                // Most of a map lies off the screen; a piece wholly past one edge is left out.
                if (!OffScreen(screen[..3], width, height))
                    renderer.DrawTriangle(tex, screen[0], screen[1], screen[2], uv[0], uv[1], uv[2], polygon.Color);
                continue;
            }
            // Cut at the near clip (Sutherland-Hodgman against one plane): 3 or 4 corners remain.
            int n = 0;
            for (int k = 0; k < 3; k++)
            {
                var p = view[k];
                var q = view[(k + 1) % 3];
                bool pIn = p.Z >= near, qIn = q.Z >= near;
                if (pIn)
                {
                    clippedView[n] = p;
                    clippedUv[n++] = uv[k];
                }
                if (pIn != qIn)
                {
                    float s = (near - p.Z) / (q.Z - p.Z);
                    clippedView[n] = p + (q - p) * s;
                    clippedUv[n++] = uv[k] + (uv[(k + 1) % 3] - uv[k]) * s;
                }
            }
            for (int k = 0; k < n; k++)
                screen[k] = camera.ViewToScreen(clippedView[k]);
            if (OffScreen(screen[..n], width, height))
                continue;
            for (int k = 1; k + 1 < n; k++)
                renderer.DrawTriangle(tex, screen[0], screen[k], screen[k + 1], clippedUv[0], clippedUv[k], clippedUv[k + 1], polygon.Color);
        }
    }

    /// <summary>Whether every corner lies past the same edge of a width × height screen.</summary>
    private static bool OffScreen(ReadOnlySpan<Vector2> corners, float width, float height)
    {
        bool left = true, right = true, above = true, below = true;
        foreach (var p in corners)
        {
            left &= p.X < 0f;
            right &= p.X > width;
            above &= p.Y < 0f;
            below &= p.Y > height;
        }
        return left || right || above || below;
    }
}
