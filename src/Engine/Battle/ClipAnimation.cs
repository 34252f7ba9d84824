using System.Numerics;

namespace Engine.Battle;

/// <summary>
/// A sprite model standing on the battle field in place of an animated skeleton: plays its clips
/// through a <see cref="ClipPlayer"/> once per rendered frame and is drawn by the battle scene as a
/// quad that faces the camera, at its object's position and scale, mirrored, tinted and faded as
/// asked. Its object turns to the camera's rotation, and the model's attachment points are kept as
/// child objects of that name (mirrored with the model), so effects parented under them ride in the
/// plane of the picture. On the render layer "Hidden" it is not drawn but still plays. Main thread only.
/// </summary>
public sealed class ClipAnimation : Component, ISceneItem
{
    private static readonly int HiddenLayer = LayerMask.NameToLayer("Hidden");

    private readonly ClipPlayer player = new ClipPlayer();
    private readonly List<Transform> pointObjects = new List<Transform>();
    private bool pointsMirrored;
    private bool registered;

    /// <summary>Mirrors the picture (and the attachment points) left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Multiplied into the picture's colours.</summary>
    public Color32 Tint { get; set; } = Color32.White;

    /// <summary>Opacity, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Keeps the object turned to the camera's rotation (the picture itself always faces the camera).</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Added to the distance from the camera when ordering; negative draws it in front of things at the same place.</summary>
    public float SortOffset { get; set; }

    public ClipPlayer State => player;

    /// <summary>The model; setting it stops the track and makes the attachment-point children it names.</summary>
    public ClipSet Data
    {
        get => player.Data;
        set
        {
            if (ReferenceEquals(player.Data, value))
                return;
            player.Data = value;
            BuildPoints();
        }
    }

    /// <summary>The track's time scale.</summary>
    public float TimeScale
    {
        get => player.TimeScale;
        set => player.TimeScale = value;
    }

    public Vector3 SortPoint => Transform.Position;

    /// <summary>The attachment point child of that name ("F_head"), or null.</summary>
    public Transform FindPoint(string name)
    {
        foreach (var p in pointObjects)
        {
            if (p.GameObject.Name == name && !p.GameObject.IsDestroyed)
                return p;
        }
        return null;
    }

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

    public override void Update() => player.Update(World.Clock.DeltaTime);

    public override void LateUpdate()
    {
        if (FaceCamera)
        {
            var scene = BattleScene.Of(World);
            if (scene != null)
            {
                var parent = Transform.Parent;
                var camRot = scene.Camera.Rotation;
                Transform.LocalRotation = parent == null
                    ? camRot
                    : Quaternion.Concatenate(camRot, Quaternion.Inverse(SceneDraw.WorldRotation(parent)));
            }
        }
        if (pointsMirrored != FlipX)
            PlacePoints();
    }

    private void BuildPoints()
    {
        var data = player.Data;
        if (data == null)
            return;
        foreach (var (name, _) in data.Points)
        {
            if (FindPoint(name) != null)
                continue;
            var existing = Transform.Find(name);
            if (existing == null)
            {
                var obj = new GameObject(name, World);
                obj.Layer = GameObject.Layer;
                obj.Transform.SetParent(Transform, false);
                existing = obj.Transform;
            }
            pointObjects.Add(existing);
        }
        PlacePoints();
    }

    private void PlacePoints()
    {
        pointsMirrored = FlipX;
        var data = player.Data;
        if (data == null)
            return;
        foreach (var p in pointObjects)
        {
            if (p.GameObject.IsDestroyed || !data.TryGetPoint(p.GameObject.Name, out var u))
                continue;
            p.LocalPosition = new Vector3(FlipX ? -u.X : u.X, u.Y, 0f);
        }
    }

    /// <summary>
    /// Whether the picture lands, at least in part, in the view of <paramref name="camera"/>: false
    /// without a model, on the "Hidden" layer, while the object is inactive, fully faded, or wholly
    /// off the view.
    /// </summary>
    public bool IsVisibleTo(Camera3D camera)
    {
        var data = player.Data;
        if (camera == null || data == null || data.Clips.Count == 0 || !GameObject.ActiveInHierarchy || !Enabled
            || GameObject.Layer == HiddenLayer || SceneDraw.Tinted(Tint, Alpha).A == 0)
            return false;
        return SceneDraw.BillboardRect(camera, Transform.Position, WorldSize(data), PivotOf(data), FlipX, out _, out _, out _, out _);
    }

    private Vector2 WorldSize(ClipSet data)
    {
        var scale = SceneDraw.WorldScale(Transform);
        return new Vector2(data.FrameWidth / data.PixelsPerUnit * scale.X, data.FrameHeight / data.PixelsPerUnit * scale.Y);
    }

    private static Vector2 PivotOf(ClipSet data) => new Vector2(data.Pivot.X / data.FrameWidth, data.Pivot.Y / data.FrameHeight);

    void ISceneItem.DrawItem(IRenderer renderer, Camera3D camera)
    {
        var data = player.Data;
        var clip = player.Current ?? (data != null && data.Clips.Count > 0 ? data.Clips[0] : null);
        if (clip == null || GameObject.Layer == HiddenLayer)
            return;
        var size = WorldSize(data);
        var pivot = PivotOf(data);
        data.FrameUv(clip, player.Current == null ? 0 : player.Frame, out var uvMin, out var uvMax);
        SceneDraw.Billboard(renderer, camera, data.Sheet?.Texture, Transform.Position, size, pivot, uvMin, uvMax, FlipX, SceneDraw.Tinted(Tint, Alpha));
    }
}
