using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RenderTextureTests
{
    [Fact]
    public void ACameraRendersItsSubtreeIntoAPooledTextureThatARawImageShows()
    {
        using var ui = new UIKit();
        var shown = ui.Widget<RawImage>("portrait", size: new Vector2(128, 128));
        var rig = new GameObject("ModelCamera", ui.World);
        var cam = rig.AddComponentDeferred<TextureCamera>(c =>
        {
            c.Width = 128;
            c.Height = 64;
            c.Output = shown;
        });
        var model = ui.Node("model", rig.Transform, size: new Vector2(40, 40));
        model.GameObject.AddComponent<Image>();
        var pool = UIResources.Of(ui.World).RenderTextures;

        var counter = new CountingRenderer();
        ui.Frame();
        var tex = cam.TargetTexture;
        Assert.NotNull(tex);
        Assert.Same(tex, shown.Texture);
        Assert.Equal((128, 64), (tex.Width, tex.Height));
        WorldDrawer.Draw(ui.World, counter);
        Assert.True(tex.RenderCount >= 2);
        // The model drew into the texture (one quad) and the raw image on screen (one more); the model's
        // node was placed against the texture: its centre is the texture's centre.
        Assert.Equal(2, counter.Quads);
        model.GetScreenBounds(out float x, out float y, out _, out _);
        Assert.Equal((44f, 12f), (x, y));

        rig.SetActive(false);
        Assert.Null(shown.Texture);
        Assert.True(tex.Released);
        Assert.Equal(1, pool.FreeCount);
        rig.SetActive(true);
        Assert.Same(tex, cam.TargetTexture); // the same texture comes back from the pool
        Assert.Equal(1, pool.CreatedCount);
        GameObject.DestroyImmediate(rig);
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void RawImagesSkipReleasedTextures()
    {
        using var ui = new UIKit();
        var pool = new RenderTexturePool();
        var shown = ui.Widget<RawImage>("raw");
        shown.Texture = pool.Get(32, 32);
        pool.Release((RenderTexture)shown.Texture);
        var counter = new CountingRenderer();
        ui.Canvas.Draw(counter);
        Assert.Equal(0, counter.Quads);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Get(0, 10));
    }
}

internal static class DeferredAdd
{
    /// <summary>Adds a component set up before it is enabled (as a template would).</summary>
    public static T AddComponentDeferred<T>(this GameObject obj, Action<T> setup) where T : Component, new()
    {
        bool was = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        setup(c);
        obj.SetActive(was);
        return c;
    }
}
