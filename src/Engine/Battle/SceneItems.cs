using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Battle;

/// <summary>Something the battle scene draws among the depth-sorted things standing on the field.</summary>
internal interface ISceneItem
{
    GameObject GameObject { get; }

    /// <summary>The world point whose distance from the camera orders the item (far ones are drawn first).</summary>
    Vector3 SortPoint { get; }

    /// <summary>Added to the item's distance when ordering; negative values draw it later (in front).</summary>
    float SortOffset { get; }

    void DrawItem(IRenderer renderer, Camera3D camera);
}

/// <summary>Something the battle scene draws flat on the ground, after the ground and before the items standing on it.</summary>
internal interface IGroundItem
{
    GameObject GameObject { get; }

    void DrawItem(IRenderer renderer, Camera3D camera);
}

/// <summary>The battle scene's drawable things of one world, in the order they were enabled. Main thread only.</summary>
internal sealed class SceneItems
{
    private static readonly ConditionalWeakTable<World, SceneItems> PerWorld = new ConditionalWeakTable<World, SceneItems>();

    // Room up front for a battle's worth (six roles with their shadows, bars, effects, bullets and the
    // map's items), so a thing shown for the first time mid-battle does not grow the lists.
    public readonly List<ISceneItem> Items = new List<ISceneItem>(512);
    public readonly List<IGroundItem> GroundItems = new List<IGroundItem>(256);
    public readonly List<BattleScene> Scenes = new List<BattleScene>();

    public static SceneItems Of(World world) => PerWorld.GetValue(world, _ => new SceneItems());
}

/// <summary>The drawing shared by the scene's things: camera-facing quads and flat quads on the ground.</summary>
internal static class SceneDraw
{
    /// <summary>
    /// A quad facing the camera: <paramref name="anchor"/> is the world point under the pivot,
    /// <paramref name="size"/> the world width and height, <paramref name="pivot"/> the pivot as a
    /// fraction of the quad from its top left. Nothing is drawn behind the near clip.
    /// </summary>
    public static void Billboard(IRenderer renderer, Camera3D camera, Texture texture, Vector3 anchor, Vector2 size, Vector2 pivot,
        Vector2 uvMin, Vector2 uvMax, bool flipX, Color32 color)
    {
        if (color.A == 0 || !BillboardRect(camera, anchor, size, pivot, flipX, out float x0, out float y0, out float w, out float h))
            return;
        if (flipX)
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        renderer.DrawQuad(texture, new Vector2(x0, y0), new Vector2(x0 + w, y0), new Vector2(x0 + w, y0 + h), new Vector2(x0, y0 + h), uvMin, uvMax, color);
    }

    /// <summary>
    /// Where a camera-facing quad lands on screen (pixels, top-left origin); false when it is behind
    /// the near clip or wholly outside the camera's view.
    /// </summary>
    public static bool BillboardRect(Camera3D camera, Vector3 anchor, Vector2 size, Vector2 pivot, bool flipX,
        out float x0, out float y0, out float w, out float h)
    {
        x0 = y0 = w = h = 0f;
        if (size.X <= 0f || size.Y <= 0f)
            return false;
        var v = camera.ToView(anchor);
        if (v.Z < camera.NearClip)
            return false;
        var c = camera.ViewToScreen(v);
        float ppu = camera.PixelsPerUnit(v.Z);
        w = size.X * ppu;
        h = size.Y * ppu;
        float px = flipX ? 1f - pivot.X : pivot.X;
        x0 = c.X - w * px;
        y0 = c.Y - h * pivot.Y;
        return !(x0 > camera.ViewportWidth || y0 > camera.ViewportHeight || x0 + w < 0f || y0 + h < 0f);
    }

    /// <summary>A quad lying in the ground plane of <paramref name="localToWorld"/>, <paramref name="size"/> across in its local x and z, centred on its origin.</summary>
    public static void GroundQuad(IRenderer renderer, Camera3D camera, Texture texture, Matrix4x4 localToWorld, Vector2 size,
        Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (color.A == 0)
            return;
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        // Far left, far right, near right, near left as seen from a camera on the near side.
        var a = camera.ToView(Vector3.Transform(new Vector3(-hx, 0f, hz), localToWorld));
        var b = camera.ToView(Vector3.Transform(new Vector3(hx, 0f, hz), localToWorld));
        var cc = camera.ToView(Vector3.Transform(new Vector3(hx, 0f, -hz), localToWorld));
        var d = camera.ToView(Vector3.Transform(new Vector3(-hx, 0f, -hz), localToWorld));
        float near = camera.NearClip;
        if (a.Z < near || b.Z < near || cc.Z < near || d.Z < near)
            return;
        renderer.DrawQuad(texture, camera.ViewToScreen(a), camera.ViewToScreen(b), camera.ViewToScreen(cc), camera.ViewToScreen(d), uvMin, uvMax, color);
    }

    /// <summary>The size a transform gives to things drawn at its scale (the product of the scales up its chain).</summary>
    public static Vector3 WorldScale(Transform t)
    {
        var s = Vector3.One;
        for (; t != null; t = t.Parent)
            s *= t.LocalScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }

    public static Quaternion WorldRotation(Transform t)
    {
        var q = Quaternion.Identity;
        for (; t != null; t = t.Parent)
            q = Quaternion.Concatenate(q, t.LocalRotation);
        return q;
    }

    public static Color32 Tinted(Color32 tint, float alpha) => alpha >= 1f ? tint : tint.WithAlpha(Math.Clamp(alpha, 0f, 1f));
}
