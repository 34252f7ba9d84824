/*
 * Animates the texture offset and tint of a surface through IUVRenderer, so the animation does not
 * depend on the kind of surface; RawImageUVRenderer implements it for a raw image. UVAnimation
 * finds the renderer on its own object in Awake, applies the starting values in Start and then, in
 * Update, runs a timer for the tint and scrolls the offset. The timer goes through a play period
 * and a wait before the alpha starts to change.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>The drawn surface whose texture placement and tint an effect animates.</summary>
public interface IUVRenderer
{
    /// <summary>False when the surface has nothing to animate (no texture).</summary>
    bool hasMaterial { get; }

    Vector2 mainTextureOffset { get; set; }

    Vector2 mainTextureScale { get; set; }

    /// <summary>The tint ("_TintColor"); components 0 to 1.</summary>
    Vector4 tintColor { get; set; }
}

/// <summary>A raw image as an animated surface: offset and tiling become its UV rectangle, the tint its colour.</summary>
public class RawImageUVRenderer : Component, IUVRenderer
{
    private RawImage __image;
    private Vector2 __offset;
    private Vector2 __scale = Vector2.One;

    /// <summary>
    /// Looked up on first use and then kept; while no image is found, each access searches again.
    /// </summary>
    private RawImage Image => __image ??= GetComponent<RawImage>();

    public bool hasMaterial => Image != null;

    public Vector2 mainTextureOffset
    {
        get => __offset;
        set
        {
            __offset = value;
            Apply();
        }
    }

    public Vector2 mainTextureScale
    {
        get => __scale;
        set
        {
            __scale = value;
            Apply();
        }
    }

    public Vector4 tintColor
    {
        get
        {
            var c = Image?.Color ?? Color32.White;
            return new Vector4(c.R, c.G, c.B, c.A) / 255f;
        }
        set
        {
            if (Image == null)
                return;
            // Clamping comes first because the cast to byte needs values from 0 to 255. Precision
            // is lost on the way: 0.5 becomes 127.5, is stored as 128 and reads back as about
            // 0.502.
            var v = Vector4.Clamp(value, Vector4.Zero, Vector4.One) * 255f;
            Image.Color = new Color32((byte)MathF.Round(v.X), (byte)MathF.Round(v.Y), (byte)MathF.Round(v.Z), (byte)MathF.Round(v.W));
        }
    }

    private void Apply()
    {
        if (Image == null)
            return;
        Image.UvMin = __offset;
        // Scale is the size of the rectangle, not its far corner: offset (0.25, 0) with scale (1,
        // 1) gives UvMin (0.25, 0) and UvMax (1.25, 1).
        Image.UvMax = __offset + __scale;
    }
}

/// <summary>
/// Scrolls a surface's texture and, after <see cref="playKeepTime"/> and a wait of
/// <see cref="hideKeepTime"/>, fades its tint out a step per frame.
/// </summary>
public class UVAnimation : Component
{
    /// <summary>
    /// When true, scrolling uses scaled time and so stops at a time scale of zero; when false it
    /// keeps running. The tint timer uses scaled time either way.
    /// </summary>
    public bool pauseTimer;
    public Vector2 uvDefaultTiling = Vector2.One;
    public Vector2 uvDefaultOffset = Vector2.Zero;
    public Vector2 uvOffsetSpeed = Vector2.Zero;
    public Vector4 matDefaultColor = Vector4.One;
    public IUVRenderer _renderer;
    public Vector2 m_offset;
    public Vector2 m_tiling;
    public float playKeepTime;
    public float hideKeepTime;
    /// <summary>
    /// 0 while playing, 1 once the play period has run out.
    /// </summary>
    private int __step;
    private float __currentTime;
    private float __alphaSpeed;

    public int step => __step;

    public override void Awake()
    {
        var own = GetComponent<IUVRenderer>();
        if (own == null)
        {
            Enabled = false;
            return;
        }
        _renderer = own;
        if (_renderer.hasMaterial)
            _renderer.tintColor = matDefaultColor;
    }

    public override void Start()
    {
        if (_renderer == null)
            return;
        m_offset = uvDefaultOffset;
        m_tiling = uvDefaultTiling;
        if (_renderer.hasMaterial)
        {
            _renderer.mainTextureOffset = m_offset;
            _renderer.mainTextureScale = m_tiling;
        }
        __step = 0;
        // A playKeepTime of 0 ends the play period on the first Update.
        __currentTime = playKeepTime;
    }

    public override void Update()
    {
        if (_renderer == null)
            return;
        var clock = World.Clock;
        __currentTime -= clock.DeltaTime;
        if (__currentTime <= 0f)
        {
            if (__step == 0)
            {
                __currentTime = hideKeepTime;
                __step = 1;
                __alphaSpeed = (1f - matDefaultColor.W) / hideKeepTime;
            }
            else
            {
                // The public colour field itself holds the running alpha, so its starting value is
                // not kept.
                matDefaultColor.W -= __alphaSpeed;
                if (_renderer.hasMaterial)
                    _renderer.tintColor = matDefaultColor;
            }
        }
        if (uvOffsetSpeed.X == 0f && uvOffsetSpeed.Y == 0f)
            return;
        float dt = pauseTimer ? clock.DeltaTime : clock.UnscaledDeltaTime;
        // A repeating texture looks the same a whole unit further on, so wrapping is not visible
        // and keeps the offset small: 0.9 plus a step of 0.2 becomes 0.1.
        m_offset = new Vector2(WrapOffset(m_offset.X + uvOffsetSpeed.X * dt), WrapOffset(m_offset.Y + uvOffsetSpeed.Y * dt));
        if (_renderer.hasMaterial)
            _renderer.mainTextureOffset = m_offset;
    }

    /// <summary>Above 1 lowered by 1, below -1 raised by 1, once; exactly 1 or -1 stays.</summary>
    public static float WrapOffset(float v)
    {
        if (v > 1f)
            return v - 1f;
        if (v < -1f)
            return v + 1f;
        return v;
    }
}
