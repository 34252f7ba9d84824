/*
 * Checks how ClipImage drives the RectTransform and RawImage on its own object: Show sizes the
 * node and picks a clip, and the frames run by the test host then move the image's UV window
 * across the sheet.
 */
using System.Numerics;
using Engine.Battle;
using Engine.UI;

namespace Engine.Tests.Battle;

public class ClipImageTests
{
    /// <summary>A 4-frame sheet of 32 × 40 pixel frames in two rows, standing on (16, 36) of a frame.</summary>
    private static ClipSet Model()
    {
        var sheet = new Sprite("sheet", new ImageTexture("sheet.png", 128, 80), 0, 0, 128, 80);
        var set = new ClipSet("hero", sheet, 32, 40, 32f, new Vector2(16, 36));
        set.AddClip(new ClipData("F_walk", 0, 4, 0.4f));
        set.AddClip(new ClipData("F_idle", 1, 4, 0.8f));
        return set;
    }

    [Fact]
    public void The_node_takes_the_frames_size_with_its_pivot_on_the_feet_and_plays_the_asked_clip_on_the_frame_clock()
    {
        using var t = new TestHost();
        var obj = new GameObject("Model");
        var clip = obj.AddComponent<ClipImage>();
        clip.PixelScale = 2f;
        Assert.True(clip.Show(Model(), "F_idle"));
        var rect = RectTransform.Of(obj);
        // The frame's 32 × 40 pixels times the pixel scale of 2.
        Assert.Equal(new Vector2(64, 80), rect.SizeDelta);
        Assert.Equal(0.5f, rect.Pivot.X);
        Assert.Equal(0.1f, rect.Pivot.Y, 5);   // 4 of the frame's 40 rows lie under the feet
        var image = obj.GetComponent<RawImage>();
        Assert.True(image.Enabled);
        Assert.Equal(new Vector2(0f, 0.5f), image.UvMin);    // row 1, frame 0
        t.Frames(3, 0.1f);                                     // into the second of four 0.2 s frames
        // Three steps make 0.3 s, which falls in frame 1 (0.2 to 0.4 s). One of four columns gives
        // u 0.25, and the second of two rows starts at v 0.5.
        Assert.Equal(new Vector2(0.25f, 0.5f), image.UvMin);
        Assert.Equal(new Vector2(0.5f, 1f), image.UvMax);
    }

    [Fact]
    public void A_clip_the_model_lacks_plays_its_first_and_no_model_shows_nothing()
    {
        using var t = new TestHost();
        var clip = new GameObject("Model").AddComponent<ClipImage>();
        // Show still succeeds for an unknown name and falls back to F_walk, the clip added first.
        Assert.True(clip.Show(Model(), "F_victory"));
        Assert.Equal("F_walk", clip.State.CurrentName);
        // With no model Show returns false, and after the next frame the image is disabled.
        Assert.False(clip.Show(null));
        t.Frames(1);
        Assert.False(clip.GameObject.GetComponent<RawImage>().Enabled);
    }
}
