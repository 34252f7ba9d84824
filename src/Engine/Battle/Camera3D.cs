using System.Numerics;

namespace Engine.Battle;

/// <summary>
/// A camera looking into the 3D battle scene: a position, an orientation (right, up and forward
/// axes) and a perspective or orthographic lens over a viewport of pixels. World axes: x to the
/// right, y up, z away from a camera that looks down the battle field from its near side. Screen
/// points are pixels from the top left of the viewport. Main thread only.
/// </summary>
public sealed class Camera3D
{
    private Vector3 right = Vector3.UnitX;
    private Vector3 up = Vector3.UnitY;
    private Vector3 forward = Vector3.UnitZ;
    private float fieldOfView = 40f;
    private float focal;
    private bool lensDirty = true;

    public Vector3 Position { get; set; }

    public Vector3 Right => right;

    public Vector3 Up => up;

    public Vector3 Forward => forward;

    /// <summary>The world rotation of the camera (maps local x, y, z to right, up, forward).</summary>
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees (perspective only); clamped to 1..170.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            fieldOfView = Math.Clamp(value, 1f, 170f);
            lensDirty = true;
        }
    }

    public bool Orthographic
    {
        get => orthographic;
        set
        {
            orthographic = value;
            lensDirty = true;
        }
    }

    private bool orthographic;
    private float orthographicSize = 10f;

    /// <summary>Half the height of the view in world units (orthographic only).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            orthographicSize = Math.Max(0.01f, value);
            lensDirty = true;
        }
    }

    /// <summary>Points nearer than this (along the view axis) are not drawn.</summary>
    public float NearClip { get; set; } = 0.3f;

    public int ViewportWidth { get; private set; } = 1136;

    public int ViewportHeight { get; private set; } = 640;

    public void SetViewport(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ViewportWidth && height == ViewportHeight)
            return;
        ViewportWidth = width;
        ViewportHeight = height;
        lensDirty = true;
    }

    /// <summary>Places the camera at <paramref name="position"/> and turns it to look at <paramref name="target"/>, keeping world up as its up.</summary>
    public void LookAt(Vector3 position, Vector3 target)
    {
        Position = position;
        var f = target - position;
        if (f.LengthSquared() < 1e-12f)
            return;
        f = Vector3.Normalize(f);
        // Looking straight down, "up" on screen is the far side of the field (+z).
        var hint = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(hint, f));
        var u = Vector3.Cross(f, r);
        forward = f;
        right = r;
        up = u;
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Where a camera that keeps a fixed tilt and distance stands relative to the point it follows:
    /// (0, cos a × distance, −sin a × distance) with a = 90° − <paramref name="tiltDegrees"/>, so 90
    /// looks straight down from <paramref name="distance"/> above and 0 looks level from behind.
    /// </summary>
    public static Vector3 FollowOffset(float tiltDegrees, float distance)
    {
        float a = (90f - tiltDegrees) * 0.017453292f;
        return new Vector3(0f, MathF.Cos(a) * distance, -MathF.Sin(a) * distance);
    }

    /// <summary>A point in camera space: x to the right, y up, z the distance along the view axis.</summary>
    public Vector3 ToView(Vector3 world)
    {
        var d = world - Position;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
    }

    /// <summary>Distance of a world point along the view axis (larger is farther).</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, forward);

    /// <summary>Pixels per world unit of a flat thing facing the camera at <paramref name="depth"/>.</summary>
    public float PixelsPerUnit(float depth)
    {
        UpdateLens();
        return orthographic ? focal : focal / Math.Max(depth, 1e-4f);
    }

    /// <summary>The screen point of a camera-space point (which must lie beyond the near clip for a perspective lens).</summary>
    public Vector2 ViewToScreen(Vector3 view)
    {
        UpdateLens();
        float s = orthographic ? focal : focal / Math.Max(view.Z, 1e-4f);
        return new Vector2(ViewportWidth * 0.5f + view.X * s, ViewportHeight * 0.5f - view.Y * s);
    }

    /// <summary>
    /// The projection as one matrix: a world point (as a row vector) to homogeneous screen pixels
    /// (x·w, y·w, depth·w, w), with depth 0 at the near clip and 1 at <paramref name="far"/>; dividing
    /// by w gives <see cref="ViewToScreen"/>.
    /// </summary>
    public Matrix4x4 WorldToScreenMatrix(float far = 1000f)
    {
        UpdateLens();
        var toView = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -Vector3.Dot(Position, right), -Vector3.Dot(Position, up), -Vector3.Dot(Position, forward), 1f);
        float n = NearClip, w = ViewportWidth * 0.5f, h = ViewportHeight * 0.5f;
        float span = Math.Max(far - n, 1e-3f);
        var toScreen = orthographic
            ? new Matrix4x4(
                focal, 0f, 0f, 0f,
                0f, -focal, 0f, 0f,
                0f, 0f, 1f / span, 0f,
                w, h, -n / span, 1f)
            : new Matrix4x4(
                focal, 0f, 0f, 0f,
                0f, -focal, 0f, 0f,
                w, h, far / span, 1f,
                0f, 0f, -far * n / span, 0f);
        return toView * toScreen;
    }

    /// <summary>The screen point of a world point; false (and no point) when it lies behind the near clip.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var v = ToView(world);
        if (v.Z < NearClip)
        {
            screen = default;
            return false;
        }
        screen = ViewToScreen(v);
        return true;
    }

    /// <summary>The screen point of a world point as (x, y, distance along the view axis); points behind the camera keep their negative distance.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = ToView(world);
        var s = ViewToScreen(v);
        return new Vector3(s.X, s.Y, v.Z);
    }

    /// <summary>The world point at screen point (x, y) and distance z along the view axis: the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        UpdateLens();
        float s = orthographic ? focal : focal / Math.Max(screen.Z, 1e-4f);
        float x = (screen.X - ViewportWidth * 0.5f) / s;
        float y = (ViewportHeight * 0.5f - screen.Y) / s;
        return Position + right * x + up * y + forward * screen.Z;
    }

    private void UpdateLens()
    {
        if (!lensDirty)
            return;
        lensDirty = false;
        focal = orthographic
            ? ViewportHeight * 0.5f / orthographicSize
            : ViewportHeight * 0.5f / MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
    }
}
