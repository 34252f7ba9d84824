using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Renders its object's subtree (a model, an effect, UI nodes) into a render texture taken from the
/// world's pool while enabled and given back when disabled or destroyed; a <see cref="RawImage"/> shows
/// it. The subtree is not drawn on screen itself. Main thread only.
/// </summary>
public sealed class TextureCamera : Component, IOffscreenPass
{
    private int stamp;

    public int Width = 256;
    public int Height = 256;
    public Color32 Background = Color32.Clear;

    /// <summary>Given the texture while the camera runs (optional).</summary>
    public RawImage Output;

    public RenderTexture TargetTexture { get; private set; }

    public override void OnEnable()
    {
        TargetTexture = UIResources.Of(World).RenderTextures.Get(Width, Height);
        if (Output != null)
            Output.Texture = TargetTexture;
    }

    public override void OnDisable() => ReleaseTexture();

    public override void OnDestroy() => ReleaseTexture();

    private void ReleaseTexture()
    {
        if (TargetTexture == null)
            return;
        if (Output != null && Output.Texture == TargetTexture)
            Output.Texture = null;
        UIResources.Of(World).RenderTextures.Release(TargetTexture);
        TargetTexture = null;
    }

    public void RenderOffscreen(IRenderer renderer)
    {
        var target = TargetTexture;
        if (target == null || target.Released || !GameObject.ActiveInHierarchy)
            return;
        renderer.BeginRenderTexture(target, Background);
        var rect = new Rect(-target.Width * 0.5f, -target.Height * 0.5f, target.Width, target.Height);
        var toTexture = new Matrix3x2(1, 0, 0, -1, target.Width * 0.5f, target.Height * 0.5f);
        UILayout.LayoutTree(GameObject, rect, toTexture, renderer.Glyphs, ++stamp);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            UIPainter.DrawNode(child, renderer, 1f, true);
            WorldDrawer.DrawObject(child, renderer);
        }
        renderer.EndRenderTexture();
    }
}
