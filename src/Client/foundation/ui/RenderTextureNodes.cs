using Engine;
using Engine.UI;

namespace Common;

/// <summary>Takes and returns the temporary render textures of the world's pool.</summary>
public class RTManager
{
    private readonly World __world;

    public RTManager(World world) => __world = world;

    /// <summary>A pooled texture; the depth buffer size is the renderer's business (the 2D renderer needs none).</summary>
    public RenderTexture AllocateRenderTexture(int width, int height, int depth) => UIResources.Of(__world).RenderTextures.Get(width, height);

    public void ReleaseRenderTexture(RenderTexture rt)
    {
        if (rt != null)
            UIResources.Of(__world).RenderTextures.Release(rt);
    }
}

/// <summary>What a render node shows: a model or an effect.</summary>
public enum RTType
{
    MODEL = 0,
    EFFECT = 1,
}

/// <summary>
/// The off-screen camera of the UI's model and effect images: keeps the registered nodes in order and
/// their sources on the hidden layer, except while a node's source is being rendered. Lives for the process.
/// </summary>
public class RTCamera : Component
{
    [ThreadStatic]
    private static RTCamera __instance;

    public int HIDDEN_LAYER;
    public int RENDER_LAYER;
    private RTManager __rtManager;
    private LinkedList<RTRenderNode> __currentNodes;

    public static RTCamera instance => __instance != null && !__instance.IsDestroyed ? __instance : null;

    public RTManager rtManager => __rtManager;

    public IReadOnlyCollection<RTRenderNode> nodes => __currentNodes;

    public override void Awake()
    {
        __instance = this;
        __rtManager = new RTManager(World);
        __currentNodes = new LinkedList<RTRenderNode>();
        HIDDEN_LAYER = EngineLayers.NameToLayer("Hidden");
        RENDER_LAYER = EngineLayers.NameToLayer("UIRole");
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The camera of the current world, made when there is none.</summary>
    public static RTCamera GetOrCreate()
    {
        var c = instance;
        if (c != null && c.World == World.Current)
            return c;
        return new GameObject("RTCamera").AddComponent<RTCamera>();
    }

    internal LinkedListNode<RTRenderNode> Register(RTRenderNode node)
    {
        if (node.renderSource != null)
            EngineTools.SetObjectLayer(node.renderSource, HIDDEN_LAYER);
        return __currentNodes.AddLast(node);
    }

    internal void Unregister(LinkedListNode<RTRenderNode> entry)
    {
        if (entry?.List == __currentNodes)
            __currentNodes.Remove(entry);
    }

    /// <summary>Marks each source as rendered for its pass; the node's texture camera draws it into its texture.</summary>
    public override void LateUpdate()
    {
        foreach (var node in __currentNodes)
        {
            if (node.renderSource == null || node.renderSource.IsDestroyed)
                continue;
            EngineTools.SetObjectLayer(node.renderSource, RENDER_LAYER);
            node.MarkRendered();
            EngineTools.SetObjectLayer(node.renderSource, HIDDEN_LAYER);
        }
    }
}

/// <summary>
/// A UI raw image that shows a model or an effect rendered off screen. The source goes under a
/// holder with a texture camera, which keeps it off the screen and draws it into the image's texture.
/// </summary>
public class RTRenderNode : Component
{
    public int rtWidth = 256;
    public int rtHeight = 256;
    public RTType rtType;
    public GameObject renderSource;
    public WindowTemplate rtTemplate;
    private RTCamera __rtCamera;
    private LinkedListNode<RTRenderNode> __nodeObject;
    private RawImage __rawImage;
    private GameObject __holder;
    private TextureCamera __textureCamera;

    public RenderTexture usedRenderTexture => __textureCamera?.TargetTexture;

    public int renderedFrames { get; private set; }

    internal void MarkRendered() => renderedFrames++;

    public override void OnEnable()
    {
        __rtCamera = RTCamera.GetOrCreate();
        __rawImage = GetComponent<RawImage>();
        if (__holder == null || __holder.IsDestroyed)
        {
            __holder = new GameObject("RTSource", World);
            __holder.SetActive(false);
            __holder.Transform.SetParent(Transform, false);
            __textureCamera = __holder.AddComponent<TextureCamera>();
        }
        __textureCamera.Width = rtWidth;
        __textureCamera.Height = rtHeight;
        __textureCamera.Output = __rawImage;
        if (renderSource == null && rtTemplate != null)
            renderSource = rtTemplate.Instantiate(__holder.Transform);
        if (renderSource != null && renderSource.Transform.Parent != __holder.Transform)
            renderSource.Transform.SetParent(__holder.Transform, false);
        __holder.SetActive(true);
        __nodeObject = __rtCamera.Register(this);
    }

    public override void OnDisable()
    {
        __rtCamera?.Unregister(__nodeObject);
        __nodeObject = null;
        // The holder goes inactive with this object, which gives the texture back to the pool.
    }
}
