using System.Numerics;

namespace Engine.Battle;

/// <summary>
/// Draws the battle field seen by its camera, in the place of its object in the scene tree (so
/// screens later in the tree draw over it): a backdrop, the ground, the things lying on the ground,
/// then the sprite models, pictures and particles standing on the field, farthest first. Things on
/// the render layer "Hidden" are left out. With no window (the headless backend) nothing reaches a
/// screen, but everything still plays. It also turns world points into screen points for the
/// screens that follow things on the field. Main thread only.
/// </summary>
public sealed class BattleScene : Component, IDrawable
{
    private struct Entry
    {
        public float Depth;
        public ISceneItem Item;
    }

    private Entry[] order = new Entry[64];

    public Camera3D Camera { get; } = new Camera3D();

    public GroundMesh Ground { get; set; }

    /// <summary>
    /// Fills the view before the ground (the world beyond the map's edge); clear (the default) leaves
    /// what is there, which saves a pass over the whole screen when the map fills it.
    /// </summary>
    public Color32 Backdrop { get; set; } = Color32.Clear;

    /// <summary>The scene of this world that draws the field: the first one enabled, or null.</summary>
    public static BattleScene Of(World world)
    {
        if (world == null)
            return null;
        var scenes = SceneItems.Of(world).Scenes;
        return scenes.Count > 0 ? scenes[0] : null;
    }

    public override void OnEnable()
    {
        var scenes = SceneItems.Of(World).Scenes;
        if (!scenes.Contains(this))
            scenes.Add(this);
        UpdateViewport();
    }

    public override void OnDisable() => SceneItems.Of(World).Scenes.Remove(this);

    public override void OnDestroy() => OnDisable();

    public override void LateUpdate() => UpdateViewport();

    private void UpdateViewport()
    {
        var r = EngineHost.Current?.Backend.Renderer;
        if (r != null)
            Camera.SetViewport(r.Width, r.Height);
    }

    /// <summary>The screen point (pixels from the top left of the window) of a world point; false behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen) => Camera.WorldToScreen(world, out screen);

    /// <summary>The frame (the world clock's count) in which the field was last drawn in the main pass; -1 before it ever was (a window-wide cover over it hides it).</summary>
    public long LastDrawnFrame { get; private set; } = -1;

    public void Draw(IRenderer renderer)
    {
        LastDrawnFrame = World.Clock.FrameCount;
        Camera.SetViewport(renderer.Width, renderer.Height);
        DrawView(renderer, Camera, true);
    }

    /// <summary>Draws the field as <paramref name="camera"/> sees it into whatever the renderer draws on now.</summary>
    public void DrawView(IRenderer renderer, Camera3D camera, bool withItems) => DrawView(renderer, camera, withItems, true);

    /// <summary>As above; without <paramref name="withGroundItems"/> only the ground itself is drawn (no shadows, rings or decals on it).</summary>
    public void DrawView(IRenderer renderer, Camera3D camera, bool withItems, bool withGroundItems)
    {
        if (Backdrop.A != 0)
            renderer.FillRect(0, 0, camera.ViewportWidth, camera.ViewportHeight, Backdrop);
        Ground?.Draw(renderer, camera);
        if (!withGroundItems)
            return;
        var items = SceneItems.Of(World);
        var ground = items.GroundItems;
        for (int i = 0; i < ground.Count; i++)
        {
            if (ground[i].GameObject.ActiveInHierarchy)
                ground[i].DrawItem(renderer, camera);
        }
        if (!withItems)
            return;
        int n = Collect(items.Items, camera);
        for (int i = 0; i < n; i++)
            order[i].Item.DrawItem(renderer, camera);
        Array.Clear(order, 0, n);
    }

    /// <summary>The active items ordered farthest first; equal distances keep the order they were enabled in.</summary>
    private int Collect(List<ISceneItem> list, Camera3D camera)
    {
        if (order.Length < list.Count)
            order = new Entry[Math.Max(list.Count, order.Length * 2)];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!item.GameObject.ActiveInHierarchy)
                continue;
            var e = new Entry { Depth = camera.Depth(item.SortPoint) + item.SortOffset, Item = item };
            // Insertion: the order changes little from frame to frame, so this stays near linear.
            int j = n++;
            while (j > 0 && order[j - 1].Depth < e.Depth)
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = e;
        }
        return n;
    }

    /// <summary>The items in the order they would be drawn now (for checks).</summary>
    internal List<GameObject> DrawOrder()
    {
        var items = SceneItems.Of(World).Items;
        int n = Collect(items, Camera);
        var result = new List<GameObject>(n);
        for (int i = 0; i < n; i++)
            result.Add(order[i].Item.GameObject);
        Array.Clear(order, 0, n);
        return result;
    }
}

/// <summary>
/// A second camera over the battle field that draws into a texture before the screen is drawn (the
/// mini map's picture): straight down and orthographic by default, the ground and the things on it,
/// and the standing things only when <see cref="DrawItems"/> is on. Put it on an object of its own;
/// that object's subtree is not drawn on the screen. Main thread only.
/// </summary>
public sealed class TopViewCamera : Component, IOffscreenPass
{
    public Camera3D Camera { get; } = new Camera3D { Orthographic = true };

    /// <summary>The picture drawn into; null draws nothing.</summary>
    public RenderTexture Target { get; set; }

    public Color32 Clear { get; set; } = new Color32(0, 0, 0, 0);

    public bool DrawItems { get; set; }

    /// <summary>False draws the ground alone: no shadows or decals on it (a mini map that must not show hidden roles' shadows).</summary>
    public bool DrawGroundItems { get; set; } = true;

    /// <summary>Looks straight down on the middle of the field from <paramref name="height"/>, seeing <paramref name="halfHeight"/> world units above and below the middle.</summary>
    public void LookDown(Vector3 centre, float halfHeight, float height = 50f)
    {
        Camera.Orthographic = true;
        Camera.OrthographicSize = halfHeight;
        Camera.LookAt(centre + new Vector3(0f, height, 0f), centre);
    }

    /// <summary>The pixel of the texture (from its top left) where the camera sees a world point; false behind it.</summary>
    public bool WorldToTexture(Vector3 world, out Vector2 pixel)
    {
        if (Target != null)
            Camera.SetViewport(Target.Width, Target.Height);
        return Camera.WorldToScreen(world, out pixel);
    }

    // What the picture was last drawn from. The ground alone does not move, so such a picture is drawn
    // again only when one of these changed (or someone else drew into the texture).
    private struct View
    {
        public IRenderer Renderer;
        public BattleScene Scene;
        public GroundMesh Ground;
        public Color32 Backdrop, Clear;
        public RenderTexture Target;
        public int RenderCount;
        public Vector3 Position;
        public Quaternion Rotation;
        public bool Orthographic;
        public float Size, FieldOfView, NearClip;
    }

    private View drawnView;
    private bool drawn;

    /// <summary>Draws the picture again in the next frame even if nothing it shows seems to have changed.</summary>
    public void Invalidate() => drawn = false;

    public void RenderOffscreen(IRenderer renderer)
    {
        var scene = BattleScene.Of(World);
        if (Target == null || Target.Released || scene == null)
            return;
        Camera.SetViewport(Target.Width, Target.Height);
        var view = new View
        {
            Renderer = renderer,
            Scene = scene,
            Ground = scene.Ground,
            Backdrop = scene.Backdrop,
            Clear = Clear,
            Target = Target,
            RenderCount = Target.RenderCount,
            Position = Camera.Position,
            Rotation = Camera.Rotation,
            Orthographic = Camera.Orthographic,
            Size = Camera.OrthographicSize,
            FieldOfView = Camera.FieldOfView,
            NearClip = Camera.NearClip,
        };
        // Things on the field move every frame; the ground alone is kept until its view changes.
        bool groundAlone = !DrawItems && !DrawGroundItems;
        if (groundAlone && drawn && Same(view, drawnView))
            return;
        renderer.BeginRenderTexture(Target, Clear);
        scene.DrawView(renderer, Camera, DrawItems, DrawGroundItems);
        renderer.EndRenderTexture();
        view.RenderCount = Target.RenderCount;
        drawnView = view;
        drawn = groundAlone;
    }

    private static bool Same(in View a, in View b) =>
        ReferenceEquals(a.Renderer, b.Renderer) && ReferenceEquals(a.Scene, b.Scene) && ReferenceEquals(a.Ground, b.Ground)
        && ReferenceEquals(a.Target, b.Target) && a.RenderCount == b.RenderCount
        && a.Backdrop.Equals(b.Backdrop) && a.Clear.Equals(b.Clear)
        && a.Position == b.Position && a.Rotation == b.Rotation && a.Orthographic == b.Orthographic
        && a.Size == b.Size && a.FieldOfView == b.FieldOfView && a.NearClip == b.NearClip;
}
