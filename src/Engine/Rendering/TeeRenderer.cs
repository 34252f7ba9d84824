/*
 * Forwards each drawing and state call with the same arguments to two renderers, the first before
 * the second, so clips, grey mode and render-texture targets change in step on both. Size and
 * glyph queries are answered by the first alone. Projected drawing also depends on state kept
 * here: BeginProjected records which renderers accepted, and DrawProjectedTriangle and
 * EndProjected act on that record. Callers therefore begin, draw only after a true result, and
 * then end.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Hands every call to a first renderer (the one that shows, whose sizes and glyphs it reports) and
/// to a second one watching the same frame (a counting renderer). Main thread only.
/// </summary>
internal sealed class TeeRenderer : IRenderer
{
    private readonly IRenderer first;
    private readonly IRenderer second;
    /// <summary>
    /// Who accepted the current projected batch; secondProjects is true only while firstProjects
    /// is.
    /// </summary>
    private bool firstProjects, secondProjects;

    public TeeRenderer(IRenderer first, IRenderer second)
    {
        this.first = first;
        this.second = second;
    }

    public int Width => first.Width;

    public int Height => first.Height;

    public IGlyphSource Glyphs => first.Glyphs;

    public void Clear(Color32 color)
    {
        first.Clear(color);
        second.Clear(color);
    }

    public void FillRect(float x, float y, float width, float height, Color32 color)
    {
        first.FillRect(x, y, width, height, color);
        second.FillRect(x, y, width, height, color);
    }

    public void DrawText(string text, float x, float y, float size, Color32 color)
    {
        first.DrawText(text, x, y, size, color);
        second.DrawText(text, x, y, size, color);
    }

    public void DrawQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        first.DrawQuad(texture, p0, p1, p2, p3, uvMin, uvMax, color);
        second.DrawQuad(texture, p0, p1, p2, p3, uvMin, uvMax, color);
    }

    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        first.DrawTriangle(texture, a, b, c, uvA, uvB, uvC, color);
        second.DrawTriangle(texture, a, b, c, uvA, uvB, uvC, color);
    }

    /// <summary>Projects when the first does; the second is asked as well and sees the same triangles either way.</summary>
    public bool BeginProjected(Matrix4x4 worldToScreen)
    {
        firstProjects = first.BeginProjected(worldToScreen);
        // The short circuit leaves the second unasked when the first declines, so it never has a
        // batch open that the caller was told not to use. If the first accepts and the second
        // declines, the caller still gets true, and the triangles and the end call reach the first
        // only.
        secondProjects = firstProjects && second.BeginProjected(worldToScreen);
        return firstProjects;
    }

    public void DrawProjectedTriangle(Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color32 color)
    {
        first.DrawProjectedTriangle(texture, a, b, c, uvA, uvB, uvC, color);
        // No check is needed for the first, since callers draw here only after BeginProjected
        // returned true, which is the first's own answer.
        if (secondProjects)
            second.DrawProjectedTriangle(texture, a, b, c, uvA, uvB, uvC, color);
    }

    /// <summary>
    /// One interested renderer is enough to make this true, and CoveredLater then passes the
    /// rectangles to both, including one that answered false.
    /// </summary>
    public bool UsesCoveredLater => first.UsesCoveredLater || second.UsesCoveredLater;

    public void CoveredLater(ReadOnlySpan<PixelRect> rects)
    {
        first.CoveredLater(rects);
        second.CoveredLater(rects);
    }

    public void EndProjected()
    {
        if (firstProjects)
            first.EndProjected();
        if (secondProjects)
            second.EndProjected();
        // Cleared so that a repeated end, or one without a begin, reaches neither renderer.
        firstProjects = secondProjects = false;
    }

    public void DrawGlyph(int codepoint, Vector2 origin, Vector2 right, Vector2 down, float size, Color32 color)
    {
        first.DrawGlyph(codepoint, origin, right, down, size, color);
        second.DrawGlyph(codepoint, origin, right, down, size, color);
    }

    public void SetGrey(bool grey)
    {
        first.SetGrey(grey);
        second.SetGrey(grey);
    }

    public void PushClip(float x, float y, float width, float height)
    {
        first.PushClip(x, y, width, height);
        second.PushClip(x, y, width, height);
    }

    public void PopClip()
    {
        first.PopClip();
        second.PopClip();
    }

    public void BeginRenderTexture(RenderTexture target, Color32 clear)
    {
        first.BeginRenderTexture(target, clear);
        second.BeginRenderTexture(target, clear);
    }

    public void EndRenderTexture()
    {
        first.EndRenderTexture();
        second.EndRenderTexture();
    }
}
