using System.Numerics;
using Engine.UI;

namespace Engine.Battle;

/// <summary>
/// A sprite model shown on a UI node (a hero on a result card or a preview): plays its clips through a
/// <see cref="ClipPlayer"/> on the frame clock and shows the current frame in the node's
/// <see cref="RawImage"/>. The node takes the frame's size at <see cref="PixelScale"/> design units a
/// pixel, with its pivot on the model's standing point, so the node's position is where the model's
/// feet are. Main thread only.
/// </summary>
public sealed class ClipImage : Component
{
    private readonly ClipPlayer player = new ClipPlayer();
    private RawImage image;

    /// <summary>Design units per pixel of the sheet.</summary>
    public float PixelScale { get; set; } = 2f;

    public ClipPlayer State => player;

    /// <summary>The model; setting it stops the track and sizes the node.</summary>
    public ClipSet Data
    {
        get => player.Data;
        set
        {
            player.Data = value;
            Place();
        }
    }

    public override void Awake()
    {
        image = GetComponent<RawImage>() ?? GameObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
    }

    /// <summary>Loads the model, plays its first clip (or <paramref name="clip"/> when it has one of that name) looping, and sizes the node.</summary>
    public bool Show(ClipSet data, string clip = null)
    {
        Data = data;
        if (data == null)
            return false;
        if (clip == null || player.SetAnimation(clip, true) == null)
        {
            if (data.Clips.Count > 0)
                player.SetAnimation(data.Clips[0].Name, true);
        }
        Sample();
        return true;
    }

    public override void Update()
    {
        player.Update(World.Clock.DeltaTime);
        Sample();
    }

    private void Place()
    {
        var data = player.Data;
        var rect = RectTransform.Of(GameObject);
        if (data == null)
            return;
        rect.SizeDelta = new Vector2(data.FrameWidth * PixelScale, data.FrameHeight * PixelScale);
        // The pivot is measured from the frame's top left, the rectangle's from its bottom left.
        rect.Pivot = new Vector2(data.Pivot.X / data.FrameWidth, 1f - data.Pivot.Y / data.FrameHeight);
    }

    private void Sample()
    {
        var data = player.Data;
        if (image == null)
            return;
        var clip = player.Current ?? (data != null && data.Clips.Count > 0 ? data.Clips[0] : null);
        if (data == null || clip == null)
        {
            image.Texture = null;
            image.Enabled = false;
            return;
        }
        image.Texture = data.Sheet?.Texture;
        image.Enabled = image.Texture != null;
        data.FrameUv(clip, player.Current == null ? 0 : player.Frame, out var uvMin, out var uvMax);
        image.UvMin = uvMin;
        image.UvMax = uvMax;
    }
}
