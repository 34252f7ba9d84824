/*
 * Stands in for a drawing device so that tests can inspect what was drawn. Draw calls append to
 * lists in call order, and Clear empties these lists, so after a frame that begins with Clear they
 * hold that frame's shapes alone. Text, glyphs, filled rectangles, clipping and grey leave no
 * trace here.
 */
using System.Numerics;

namespace Engine.Tests.Battle;

/// <summary>A renderer that keeps every quad and triangle it is given, with its texture and colour.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public sealed record Shape(Texture Texture, Vector2[] Points, Vector2 UvMin, Vector2 UvMax, Color32 Color)
    {
        /// <summary>
        /// The mean of the corners, so a quad from (0, 0) to (4, 2) gives (2, 1).
        /// </summary>
        public Vector2 Centre => Points.Aggregate(Vector2.Zero, (a, p) => a + p) / Points.Length;
    }

    public List<Shape> Quads { get; } = new();

    public List<Shape> Triangles { get; } = new();

    public List<RenderTexture> Targets { get; } = new();

    public int Width { get; set; } = 800;

    public int Height { get; set; } = 600;

    public IGlyphSource Glyphs { get; } = new HeadlessGlyphs();

    /// <summary>
    /// The sizes, Projects and the last Projection outlive a clear.
    /// </summary>
    public void Clear(Color32 color)
    {
        Quads.Clear();
        Triangles.Clear();
        ProjectedTriangles.Clear();
        Targets.Clear();
    }

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
    }

    public void DrawText(string text, float x, float y, float size, Color32 color)
    {
    }

    public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
        Quads.Add(new Shape(texture, new[] { p0, p1, p2, p3 }, uvMin, uvMax, color));

    /// <summary>
    /// A triangle has three texture coordinates but Shape has room for two: UvMin and UvMax hold
    /// those of a and b, not a least and greatest corner, and uvC is dropped.
    /// </summary>
    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) =>
        Triangles.Add(new Shape(texture, new[] { a, b, c }, uvA, uvB, color));

    /// <summary>Whether it takes world-space triangles that it projects itself (as a window's device does).</summary>
    public bool Projects { get; set; }

    public List<(Vector3 A, Vector3 B, Vector3 C)> ProjectedTriangles { get; } = new();

    public Matrix4x4 Projection { get; private set; }

    /// <summary>
    /// The matrix is kept even when the answer is false. The answer tells the caller whether to
    /// send world-space triangles, so a test picks the drawing path by setting Projects first.
    /// </summary>
    public bool BeginProjected(Matrix4x4 worldToScreen)
    {
        Projection = worldToScreen;
        return Projects;
    }

    public void DrawProjectedTriangle(Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color) =>
        ProjectedTriangles.Add((a, b, c));

    public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
    }

    public void SetGrey(bool grey)
    {
    }

    public void PushClip(float x, float y, float width, float height)
    {
    }

    public void PopClip()
    {
    }

    /// <summary>
    /// Shapes drawn into a target go to the same lists as those drawn to the screen.
    /// </summary>
    public void BeginRenderTexture(RenderTexture target, Color32 clear) => Targets.Add(target);

    public void EndRenderTexture()
    {
    }
}
