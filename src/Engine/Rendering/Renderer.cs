namespace Engine;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
}

/// <summary>What a backend can draw; positions are window pixels from the top left. Main thread only.</summary>
public interface IRenderer
{
    int Width { get; }

    int Height { get; }

    void Clear(Color32 color);

    void FillRect(float x, float y, float width, float height, Color32 color);

    void DrawText(string text, float x, float y, float size, Color32 color);
}

/// <summary>A component that draws itself; drawn in tree order, so later siblings draw above earlier ones.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer);
}

/// <summary>Walks the world's active objects in tree order and draws every drawable component.</summary>
public static class WorldDrawer
{
    public static void Draw(World world, IRenderer renderer)
    {
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            DrawObject(roots[i], renderer);
    }

    private static void DrawObject(GameObject obj, IRenderer renderer)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawable d && comps[i].Enabled)
                d.Draw(renderer);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            DrawObject(t.GetChild(i).GameObject, renderer);
    }
}

/// <summary>A renderer that draws nothing and counts calls (headless runs and tests).</summary>
public sealed class NullRenderer : IRenderer
{
    public int Width { get; set; } = 1136;

    public int Height { get; set; } = 640;

    public int DrawCalls { get; private set; }

    public void Clear(Color32 color) => DrawCalls = 0;

    public void FillRect(float x, float y, float width, float height, Color32 color) => DrawCalls++;

    public void DrawText(string text, float x, float y, float size, Color32 color) => DrawCalls++;
}
