/*
 * Tests the engine helpers for object lookup, layers, hit testing, camera conversion, UV and speed
 * animation, serialised lists and render nodes. The constructor builds a headless EngineHost and
 * Dispose ends it; objects made without naming a world run in that host. Tests of timed behaviour
 * step it with RunFrame and chosen lengths, so the results can be worked out by adding up the
 * frames.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;

namespace Client.Tests.foundation.ui;

public class EngineHelperTests : IDisposable
{
    private readonly EngineHost host;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before every one and no
    /// host is shared. WriteToConsole is static, so switching it off reaches beyond this instance.
    /// </summary>
    public EngineHelperTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions());
    }

    public void Dispose() => host.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var c = new GameObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    [Fact]
    public void FindObjectByNameSearchesDepthFirstWithTheRootFirstAndInactiveObjectsIncluded()
    {
        var root = new GameObject("Target");
        Assert.Same(root, EngineTools.FindObjectByName(root, "Target"));
        var a = Child(root, "A");
        var deep = Child(a, "Deep");
        var later = Child(root, "Deep");
        a.SetActive(false);
        // Two objects are named Deep. Going depth first meets the one below A before the root's
        // own child, where a search by levels would return the other; A is inactive, so its
        // subtree must be searched all the same.
        Assert.Same(deep, EngineTools.FindObjectByName(root, "Deep"));
        Assert.Null(EngineTools.FindObjectByName(root, "None"));
        Assert.Null(EngineTools.FindObjectByName(null, "A"));
        Assert.NotSame(later, EngineTools.FindObjectByName(root, "Deep"));
    }

    [Fact]
    public void LayersSpreadOverTheTreeAndReparentingCanTakeTheParentsLayer()
    {
        var root = new GameObject("Model");
        var leaf = Child(Child(root, "Body"), "Hand");
        EngineTools.SetObjectLayer(root, "Hidden");
        Assert.Equal(EngineLayers.Hidden, leaf.Layer);
        using (var log = PlatformLog.Capture())
        {
            // An unknown layer name logs an error and changes nothing, so the root is still on
            // Hidden afterwards.
            EngineTools.SetObjectLayer(root, "NoSuchLayer");
            Assert.True(log.Contains(LogLevel.Error, "NoSuchLayer"));
        }
        Assert.Equal(EngineLayers.Hidden, root.Layer);
        // The cast settles which overload a null stands for; the call must return without
        // throwing.
        EngineTools.SetObjectLayer((GameObject)null, 3);

        var ui = new GameObject("Slot") { Layer = EngineLayers.UI };
        ui.Transform.LocalPosition = new Vector3(100, 0, 0);
        EngineTools.SetParent(root, ui, false, false);
        Assert.Equal(EngineLayers.Hidden, leaf.Layer);
        Assert.Same(ui.Transform, root.Transform.Parent);
        // The third argument keeps the world position: the root sat at local 0 in a slot at x =
        // 100, so leaving it gives local 100 and going back gives 0. The fourth hands the parent's
        // layer to the whole subtree, which is why the leaf changes from Hidden to UI on the last
        // call and not on the first.
        EngineTools.SetParent(root, null, true, false);
        Assert.Equal(100f, root.Transform.LocalPosition.X, 3);
        EngineTools.SetParent(root, ui, true, true);
        Assert.Equal(EngineLayers.UI, leaf.Layer);
        Assert.Equal(0f, root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void UIHitTestingIsSwitchedForEveryGraphicAndRaycastSettingAppliesItsFlag()
    {
        var root = new GameObject("Panel");
        var img = root.AddComponent<Image>();
        var hidden = Child(root, "Hidden");
        var text = hidden.AddComponent<Text>();
        // The child is switched off before the calls, so they have to reach graphics on inactive
        // objects too.
        hidden.SetActive(false);
        EngineTools.SetUIRayCastEnable(root, false);
        Assert.False(img.RaycastTarget);
        Assert.False(text.RaycastTarget);
        EngineTools.SetUIRayCastEnable(root, true);
        Assert.True(text.RaycastTarget);

        var setting = root.AddComponent<RaycastSetting>();
        setting.raycastTarget = false;
        // A frame is run so that the component can hand its flag to the image, which the call
        // above had left on.
        host.RunFrame(0.02f);
        Assert.False(img.RaycastTarget);
    }

    /// <summary>
    /// A camera whose screen and world differ by one factor, so conversions can be checked by hand:
    /// (1, 2, 3) times 10 is (10, 20, 30) on screen, and divided by the UI camera's 2 it is (5, 10,
    /// 15).
    /// </summary>
    private sealed class ScaleCamera : ISceneCamera
    {
        public float scale;

        public Vector3 WorldToScreenPoint(Vector3 world) => world * scale;

        public Vector3 ScreenToWorldPoint(Vector3 screen) => screen / scale;
    }

    [Fact]
    public void WorldPointsReachUISpaceThroughTheScreenUsingTheMainCameraByDefault()
    {
        var world = new ScaleCamera { scale = 10 };
        var ui = new ScaleCamera { scale = 2 };
        Assert.Equal(new Vector3(5, 10, 15), EngineTools.GetUIPositionFromWorldPosition(new Vector3(1, 2, 3), ui, world));
        SceneCameras.main = new ScaleCamera { scale = 4 };
        try
        {
            Assert.Equal(new Vector3(2, 4, 6), EngineTools.GetUIPositionFromWorldPosition(new Vector3(1, 2, 3), ui, null));
        }
        finally
        {
            // SceneCameras.main is static; clearing it in the finally keeps a failed assertion
            // from leaving this camera to other tests.
            SceneCameras.main = null;
        }
    }

    /// <summary>
    /// A value beyond 1 in either direction moves one whole unit towards zero, and exactly 1 or -1
    /// stays. The step is taken once per call, so 2.5 becomes 1.5 and not 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 0.05f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(-1.25f, -0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2.5f, 1.5f)]
    public void UVOffsetsWrapOnceWhenTheyPassOne(float value, float expected)
    {
        Assert.Equal(expected, UVAnimation.WrapOffset(value), 5);
    }

    [Fact]
    public void UVAnimationScrollsInRealTimeAndFadesAfterItsKeepTimes()
    {
        var obj = new GameObject("Effect");
        obj.AddComponent<RawImage>();
        var surface = obj.AddComponent<RawImageUVRenderer>();
        // The object stays inactive while the fields are set, so that the animation starts from
        // these values: the offset begins at 0.95.
        obj.SetActive(false);
        var anim = obj.AddComponent<UVAnimation>();
        anim.uvDefaultOffset = new Vector2(0.95f, 0);
        anim.uvOffsetSpeed = new Vector2(0.1f, 0);
        anim.matDefaultColor = new Vector4(1, 1, 1, 0.5f);
        anim.playKeepTime = 0.25f;
        anim.hideKeepTime = 0.5f;
        obj.SetActive(true);
        // With game time stopped, two frames of 0.2 s still scroll by 0.1 * 0.4 = 0.04, to 0.99.
        // The step stays 0 although 0.4 s is more than playKeepTime, so the keep times count game
        // time while the scroll does not.
        host.World.Clock.TimeScale = 0f;
        host.RunFrame(0.2f);
        host.RunFrame(0.2f);
        Assert.Equal(0.99f, anim.m_offset.X, 4);
        Assert.Equal(0, anim.step);
        host.World.Clock.TimeScale = 1f;
        host.RunFrame(0.2f);
        // The third frame brings the offset to 0.95 + 0.06 = 1.01, which wraps to 0.01.
        Assert.Equal(0.01f, anim.m_offset.X, 3);
        Assert.Equal(anim.m_offset, surface.mainTextureOffset);
        host.RunFrame(0.2f);
        // Two frames of running game time make 0.4 s, past the 0.25 s of playKeepTime. The alpha
        // is still 0.5, as the fade waits for hideKeepTime as well.
        Assert.Equal(1, anim.step);
        Assert.Equal(0.5f, anim.matDefaultColor.W, 4);
        host.RunFrame(0.3f);
        host.RunFrame(0.3f);
        // The fade then removes (1 - 0.5) / 0.5 = 1 per frame: the tint is transparent at once.
        Assert.True(anim.matDefaultColor.W <= -0.49f);
        // The stored alpha runs below zero, 0.5 - 1 = -0.5, while the surface receives it held at
        // 0.
        Assert.Equal(0f, surface.tintColor.W);
    }

    /// <summary>
    /// Sits on a child of the effect, so the speed changer has to find it through the
    /// ISpeedAnimator interface further down the tree.
    /// </summary>
    private sealed class FakeAnimator : Component, ISpeedAnimator
    {
        public float speed { get; set; } = 1f;
    }

    [Fact]
    public void PlaySpeedFollowsTheTimeNodesAndStaysAfterTheLast()
    {
        var root = new GameObject("Effect");
        var animator = Child(root, "Model").AddComponent<FakeAnimator>();
        root.SetActive(false);
        var change = root.AddComponent<AutoChangePlaySpeedObject>();
        // The first node holds while the frames add up to 0.25, 0.75 and 1.0 s; the frame to 1.25
        // s passes its playTime and brings in 0.5. By 3.75 s the last node has run out too, so the
        // 9 set from outside is left alone.
        change.timeNodes = new[] { new TimeNode { playTime = 1f, playSpeed = 2f }, new TimeNode { playTime = 3f, playSpeed = 0.5f } };
        root.SetActive(true);
        host.RunFrame(0.25f);
        Assert.Equal(2f, animator.speed);
        host.RunFrame(0.5f);
        host.RunFrame(0.25f);
        Assert.Equal(2f, animator.speed);
        host.RunFrame(0.25f);
        Assert.Equal(0.5f, animator.speed);
        animator.speed = 9f;
        host.RunFrame(2.5f);
        Assert.Equal(9f, animator.speed);
    }

    [Fact]
    public void ListsAreStoredUnderTargetAndMapsPairTheirListsUpToTheShorter()
    {
        var list = new Serialization<string>(new List<string> { "acc1", "acc2" });
        string json = JsonSerializer.Serialize(list);
        Assert.Equal("{\"target\":[\"acc1\",\"acc2\"]}", json);
        Assert.Equal(new[] { "acc1", "acc2" }, JsonSerializer.Deserialize<Serialization<string>>(json).ToList());

        var map = new Serialization<string, int>(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        // The hooks are called by hand: this one copies the dictionary into the two lists, and
        // OnAfterDeserialize builds it again from them. With three keys and two values the key
        // without a partner, z, is dropped.
        map.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b" }, map.keys);
        Assert.Equal(new[] { 1, 2 }, map.values);
        var back = JsonSerializer.Deserialize<Serialization<string, int>>("{\"keys\":[\"x\",\"y\",\"z\"],\"values\":[7,8]}");
        back.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["x"] = 7, ["y"] = 8 }, back.ToDictionary());
    }

    [Fact]
    public void RenderNodesJoinTheCameraWhileEnabledAndGiveTheirTextureBack()
    {
        var pool = UIResources.Of(host.World).RenderTextures;
        var imageObj = new GameObject("HeroImage");
        // Size and source are set while the object is inactive, because the node takes its texture
        // and joins the camera when it is enabled.
        imageObj.SetActive(false);
        var raw = imageObj.AddComponent<RawImage>();
        var node = imageObj.AddComponent<RTRenderNode>();
        node.rtWidth = 128;
        node.rtHeight = 64;
        node.renderSource = new GameObject("HeroModel");
        imageObj.SetActive(true);
        var camera = RTCamera.instance;
        Assert.NotNull(camera);
        Assert.Single(camera.nodes);
        Assert.Equal((128, 64), (node.usedRenderTexture.Width, node.usedRenderTexture.Height));
        Assert.Same(node.usedRenderTexture, raw.Texture);
        Assert.Equal(EngineLayers.Hidden, node.renderSource.Layer);
        // The source ends up two levels below the image, with one object in between, and on the
        // Hidden layer, where it must still be after a frame has rendered it.
        Assert.Same(imageObj.Transform, node.renderSource.Transform.Parent.Parent);
        host.RunFrame(0.02f);
        Assert.Equal(1, node.renderedFrames);
        Assert.Equal(EngineLayers.Hidden, node.renderSource.Layer);

        // The free count is read just before the switch-off, so the check does not depend on what
        // the pool already held. Disabling hands back one texture and leaves the model alive.
        int free = pool.FreeCount;
        imageObj.SetActive(false);
        Assert.Empty(camera.nodes);
        Assert.Equal(free + 1, pool.FreeCount);
        Assert.False(node.renderSource.IsDestroyed);
    }
}
