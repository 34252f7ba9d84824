namespace Engine;

/// <summary>A filled rectangle in window pixels: a plain backdrop or placeholder.</summary>
public sealed class SolidRect : Component, IDrawable, IWindowCover
{
    public float X;
    public float Y;
    public float Width = 100;
    public float Height = 100;

    /// <summary>When set, the rectangle covers the whole window whatever its size.</summary>
    public bool FillWindow;

    public Color32 Color = Color32.White;

    // Set when the frame's clear laid this rectangle's colour down already.
    private bool clearedFor;

    public bool CoversWindow(IRenderer renderer, out Color32 colour)
    {
        colour = Color;
        clearedFor = FillWindow && Color.A == 255;
        return clearedFor;
    }

    public void Draw(IRenderer renderer)
    {
        if (clearedFor)
        {
            clearedFor = false;
            return;
        }
        if (FillWindow)
            renderer.FillRect(0, 0, renderer.Width, renderer.Height, Color);
        else
            renderer.FillRect(X, Y, Width, Height, Color);
    }
}

/// <summary>One line of text in the backend's built-in font at a window position.</summary>
public sealed class PlainText : Component, IDrawable
{
    public string Text = string.Empty;
    public float X;
    public float Y;
    public float Size = 20;
    public Color32 Color = Color32.White;

    public void Draw(IRenderer renderer)
    {
        if (!string.IsNullOrEmpty(Text))
            renderer.DrawText(Text, X, Y, Size, Color);
    }
}
