using System.Numerics;
using Engine.UI;

namespace Engine.Battle;

/// <summary>
/// One still picture standing on the battle field, facing the camera (a marker, an icon over a
/// point). <see cref="Size"/> is in world units at scale 1; the pivot is a fraction of the picture
/// from its top left and stands on the object's position. Main thread only.
/// </summary>
public sealed class SpriteBillboard : Component, ISceneItem
{
    private static readonly int HiddenLayer = LayerMask.NameToLayer("Hidden");
    private bool registered;

    public Sprite Sprite { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Pivot { get; set; } = new Vector2(0.5f, 1f);

    public bool FlipX { get; set; }

    public Color32 Tint { get; set; } = Color32.White;

    public float Alpha { get; set; } = 1f;

    public float SortOffset { get; set; }

    public Vector3 SortPoint => Transform.Position;

    public override void OnEnable()
    {
        if (registered)
            return;
        registered = true;
        SceneItems.Of(World).Items.Add(this);
    }

    public override void OnDisable()
    {
        if (!registered)
            return;
        registered = false;
        SceneItems.Of(World).Items.Remove(this);
    }

    public override void OnDestroy() => OnDisable();

    void ISceneItem.DrawItem(IRenderer renderer, Camera3D camera)
    {
        if (GameObject.Layer == HiddenLayer)
            return;
        var scale = SceneDraw.WorldScale(Transform);
        var uvMin = Sprite?.UvMin ?? Vector2.Zero;
        var uvMax = Sprite?.UvMax ?? Vector2.One;
        SceneDraw.Billboard(renderer, camera, Sprite?.Texture, Transform.Position, new Vector2(Size.X * scale.X, Size.Y * scale.Y), Pivot,
            uvMin, uvMax, FlipX, SceneDraw.Tinted(Tint, Alpha));
    }
}

/// <summary>
/// A picture lying flat on the ground under its object (a shadow, a range ring, a landing circle):
/// <see cref="Size"/> across in the object's local x and z at scale 1, turned and scaled with the
/// object, drawn after the ground and before everything standing on it, in the order enabled.
/// </summary>
public sealed class GroundDecal : Component, IGroundItem
{
    private static readonly int HiddenLayer = LayerMask.NameToLayer("Hidden");
    private bool registered;

    public Sprite Sprite { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public Color32 Tint { get; set; } = Color32.White;

    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// How many times the picture repeats along the decal's local x and z (1: once). Repeats need a
    /// picture of its own (not a frame of a sheet), whose texture then wraps.
    /// </summary>
    public Vector2 UvScale { get; set; } = Vector2.One;

    public override void OnEnable()
    {
        if (registered)
            return;
        registered = true;
        SceneItems.Of(World).GroundItems.Add(this);
    }

    public override void OnDisable()
    {
        if (!registered)
            return;
        registered = false;
        SceneItems.Of(World).GroundItems.Remove(this);
    }

    public override void OnDestroy() => OnDisable();

    void IGroundItem.DrawItem(IRenderer renderer, Camera3D camera)
    {
        if (GameObject.Layer == HiddenLayer)
            return;
        var uvMin = Sprite?.UvMin ?? Vector2.Zero;
        var uvMax = Sprite?.UvMax ?? Vector2.One;
        if (UvScale != Vector2.One)
            uvMax = uvMin + (uvMax - uvMin) * UvScale;
        SceneDraw.GroundQuad(renderer, camera, Sprite?.Texture, Transform.LocalToWorld, Size, uvMin, uvMax, SceneDraw.Tinted(Tint, Alpha));
    }
}
