/*
 * Steps real view components through an engine host that has a headless backend, then checks the
 * transforms, active flags and sprites they leave behind. Both test classes build a fresh host for
 * each test, since xUnit creates a new instance per case, and dispose it afterwards. The usual
 * path is to create an object in the host's world, set the component's fields, call RunFrame with
 * a chosen time step and assert. Work that a component does per frame shows only after RunFrame,
 * while setters such as SetScale or Play are checked with no frame between, so where the frames
 * stand is part of what is tested.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using War.Actor.Impl;

namespace Client.Tests.battle.entities.views;

/// <summary>The little engine components the views put on their objects: timed hiding and release, and the glide.</summary>
public sealed class SmallViewComponentTests : IDisposable
{
    private readonly EngineHost host;

    public SmallViewComponentTests()
    {
        // The switch is static, so it holds for the whole test process and is not put back. It is
        // set before the host is built, so that start-up already runs under it.
        PlatformLog.WriteToConsole = false;
        // Effects and pictures are read from the content folder beside the test assembly, so tests
        // that load a model by name depend on those files being in the output directory.
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AnObjectHiddenAfterTwoSecondsAndResetAtOneAndAHalfStaysUntilTwoSecondsAfterTheReset()
    {
        var obj = new GameObject("glow", host.World);
        var hide = obj.AddComponent<AutoHideObject>();
        hide.keepTime = 2f;
        // Three frames of 0.5 make 1.5 seconds, short of the keep time of 2. After the reset three
        // more pass, 3.0 in total, and the object must still show because only 1.5 count. The
        // fourth frame brings the count to 2.0 and hides it.
        for (int i = 0; i < 3; i++)
            host.RunFrame(0.5f);
        hide.Reset();
        for (int i = 0; i < 3; i++)
            host.RunFrame(0.5f);
        Assert.True(obj.ActiveSelf);
        host.RunFrame(0.5f);
        Assert.False(obj.ActiveSelf);
        // The object is inactive here and no frame follows, so Reset itself has to switch it on
        // again as well as restart the count.
        hide.Reset();
        Assert.True(obj.ActiveSelf);
    }

    /// <summary>
    /// With steps of 0.1 the frame count is the keep time divided by 0.1, but at least one: 0.5
    /// goes in frame 5 and 1.5 in frame 15, while 0 still lasts until the first frame has run.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 5)]
    [InlineData(1.5f, 15)]
    public void AReleasedEffectGoesInTheFrameItsKeepTimeIsReached(float keepTime, int frames)
    {
        var release = AutoReleaseObject.Create("Effect/DartHit", keepTime, new Vector3(1, 0, 2), host.World);
        var obj = release.GameObject;
        Assert.Equal(new Vector3(1, 0, 2), obj.Transform.Position);
        // Runs one frame fewer than expected, so the object is proved present right up to the last
        // one. For a keep time of 0 the loop body does not run at all.
        for (int i = 1; i < frames; i++)
        {
            host.RunFrame(0.1f);
            Assert.True(obj.ActiveInHierarchy, "gone after frame " + i);
        }
        host.RunFrame(0.1f);
        // Gone from the field: kept switched off for the next effect of its picture.
        Assert.False(obj.ActiveInHierarchy);
    }

    [Fact]
    public void AnEffectThatIsNoModelOrNoneMakesNothing()
    {
        // Both calls return null instead of throwing, so a caller has to check the result before
        // using it.
        Assert.Null(AutoReleaseObject.Create("-1", 1f, Vector3.Zero, host.World));
        Assert.Null(AutoReleaseObject.Create("Effect/NoSuchEffect", 1f, Vector3.Zero, host.World));
        Assert.Null(ViewModels.Instantiate("", host.World));
    }

    [Fact]
    public void AnEffectBoundToARoleWithoutAModelLoadsNothingAndNeverReportsAttached()
    {
        var node = new EffectNode();
        bool attached = false;
        // The flag turns true only if the node reports a finished attachment, which must not
        // happen for a role that has no model to hang the effect on.
        node.loadOkHandler += _ => attached = true;
        node.SetScale(new Vector3(2, 1, 2));
        node.StartBind("Effect/Haste", War.Actor.NullRoleActor.Instance, "body");
        Assert.Null(node.instance);
        Assert.False(attached);
        // Destroy has to cope with a node whose instance was never made; the test fails if it
        // throws.
        node.Destroy();
    }

    [Fact]
    public void AnEffectsWaitingScaleIsAppliedWhenItAttachesAndALaterOneAtOnce()
    {
        var model = ViewModels.Instantiate("War/Ant", host.World);
        var role = model.AddComponent<SkeletonRole>();
        // The animation must be playing before the bind, because the prefix of its name picks the
        // attach point: B_idle gives B_body, F_walk gives F_body.
        role.ForcePlay("B_idle", true, 1f);
        var actor = new HostedRole(model.Transform);
        var node = new EffectNode();
        // No instance exists yet, so the node has to keep this scale and apply it during
        // StartBind. The second SetScale finds an instance and changes it directly.
        node.SetScale(new Vector3(2, 1, 2));
        node.StartBind("Effect/Haste", actor, "body");
        Assert.Equal(new Vector3(2, 1, 2), node.instance.Transform.LocalScale);
        node.SetScale(new Vector3(3, 1, 3));
        Assert.Equal(new Vector3(3, 1, 3), node.instance.Transform.LocalScale);
        // A back animation plays: the effect hangs under the back point, and moves at the next front one.
        Assert.Equal("B_body", node.instance.Transform.Parent.GameObject.Name);
        // The effect changes parent inside Play itself: no frame runs before the check.
        role.Play("F_walk", true, 1f);
        Assert.Equal("F_body", node.instance.Transform.Parent.GameObject.Name);
        // Held separately so that the object itself can be examined after the node has been
        // destroyed.
        var fx = node.instance;
        node.Destroy();
        host.RunFrame(0.016f);
        Assert.True(fx.IsDestroyed);
        // Changes from front to back once more after the node is gone. The call must not fail on
        // the destroyed effect, as it could if the role still passed animation changes to the
        // node.
        role.Play("B_walk", true, 1f);
    }

    /// <summary>A role view that only has a model.</summary>
    private sealed class HostedRole : War.Actor.IRoleActor
    {
        private readonly Transform __root;

        public HostedRole(Transform root) => __root = root;

        /// <summary>
        /// Together with GetPosition this is the only member here that gives real data; the rest do
        /// nothing or return null or 0.
        /// </summary>
        public Transform GetRoleTransform() => __root;
        /// <summary>
        /// The handler is dropped and never called, so an effect bound to this role attaches only
        /// if it uses the transform that is already there instead of waiting for a load event.
        /// </summary>
        public void AddRoleLoadOKEvent(War.Actor.OnRoleResourceLoadOK handler) { }
        public void RemoveRoleLoadOKEvent(War.Actor.OnRoleResourceLoadOK handler) { }
        public GameObject GetFireUIGameSource() => null;
        public void Reset(int configIndex) { }
        public void OnDead() { }
        public void OnRelive() { }
        public void ChangeCamp(int camp) { }
        public void ReplaceActionTree(string actionName) { }
        public void RestoreActionTree() { }
        public void PlayAction(int actionIndex, bool isLoop, float speed) { }
        public void PlayTimeAction(int actionIndex, bool isLoop, float keepTime) { }
        public void PlayActionQueue(List<int> actionKeys, bool isLastLoop) { }
        public void PlayAnimatorName(string animName) { }
        public void PlayAnimatorName(string animaName, float fixedTime) { }
        public void AddActionLayerIndex(int layerIndex) { }
        public void RemoveActionLayerIndex(int layerIndex) { }
        public int GetActionLayerIndex() => 0;
        public void PlayLevelUp() { }
        public void PlayCritEffect() { }
        public void OnAddDartAttackDistance(FFloat distance) { }
        public void OnAddDartAttackRange(FFloat range) { }
        public void MoveTo(Vector3 targetPosition) { }
        public void Rotate(float rotate) { }
        public GameObject GetSkeletonGameSource() => null;
        public void SetPosition(Vector3 position) { }
        public Vector3 GetPosition() => __root.Position;
        public void Show(bool isShow) { }
        public void SetBossActive(bool active) { }
        public void SetFlagActive(bool active, bool isSelf, bool isTook) { }
        public void SetScore(int score) { }
        public void SetScoreActive(bool active) { }
        public void SetHP(int sourceHP, int hp) { }
        public void SetSkeletonRoleTransparent() { }
        public void ResotreRoleDefaultMaterial() { }
        public void Destroy() { }
    }

    /// <summary>
    /// The stretch is the distance between the ends divided by the strip's width. Ends 2 apart with
    /// width 2 give 1; an offset of (1, -1) is 1.414214 long and with width 0.5 gives 2.828427.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0f, 3f)]
    [InlineData(1f, 0f, 3f, 3f)]
    [InlineData(2f, -2f, 0f, 1f)]
    [InlineData(0.5f, 1f, -1f, 2.828427f)]
    public void AStretchedStripSitsMidwayAlongItsEndsAndRepeatsItsTexture(float width, float dx, float dz, float stretch)
    {
        var start = new GameObject("from", host.World);
        start.Transform.Position = new Vector3(1, 0, 1);
        var end = new GameObject("to", host.World);
        end.Transform.Position = new Vector3(1 + dx, 0, 1 + dz);
        var strip = new GameObject("web", host.World).AddComponent<AutoScaleUVPlane>();
        strip.initWidth = width;
        // Only stores the attachment as far as this test relies on it; position, scale and
        // rotation are read after the next frame.
        strip.SetAutoAttach(start.Transform, end.Transform);
        host.RunFrame(0.016f);

        var t = strip.Transform;
        AssertNear(new Vector3(1 + dx / 2, 0, 1 + dz / 2), t.Position);
        Assert.Equal(stretch, t.LocalScale.X, 4);
        Assert.Equal(1f, t.LocalScale.Y);
        Assert.Equal(stretch, strip.textureScale.X, 4);
        Assert.Equal(1f, strip.textureScale.Y);
        // The strip's length axis lies along the line between its ends.
        AssertNear(Vector3.Normalize(new Vector3(dx, 0, dz)), Vector3.Transform(Vector3.UnitX, t.LocalRotation));

        // Moves the end to twice the width from the start along z, so each row must now give a
        // stretch of 2 and a strip turned to +z. This shows the strip is fitted again on later
        // frames, not just once.
        end.Transform.Position = new Vector3(1, 0, 1 + 2 * width);
        host.RunFrame(0.016f);
        Assert.Equal(2f, t.LocalScale.X, 4);
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, t.LocalRotation));
    }

    [Fact]
    public void AStripWithAnEndGoneStaysWhereItWas()
    {
        var start = new GameObject("from", host.World);
        var end = new GameObject("to", host.World);
        end.Transform.Position = new Vector3(4, 0, 0);
        var strip = new GameObject("web", host.World).AddComponent<AutoScaleUVPlane>();
        // The width is left at its default. Ends 4 apart give a scale of 4, so that default acts
        // as 1.
        strip.SetAutoAttach(start.Transform, end.Transform);
        host.RunFrame(0.016f);
        // With one end destroyed, the next frame must neither throw nor move the strip: the
        // midpoint (2, 0, 0) and the scale of 4 from the frame before remain.
        GameObject.Destroy(end);
        host.RunFrame(0.016f);
        AssertNear(new Vector3(2, 0, 0), strip.Transform.Position);
        Assert.Equal(4f, strip.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Distance adds up over frames until a turn is due: steps of -0.5 and -0.4 reach 0.9 and
    /// change nothing, while -0.6 twice reaches 1.2 and turns the model left.
    /// </summary>
    [Theory]
    // (step x, step z) pairs walked one per frame with a minimum distance of 1; the facing after each.
    [InlineData(new[] { -0.5f, 0f, -0.4f, 0f }, new[] { AutoRotateRole.BOTTOM_RIGHT, AutoRotateRole.BOTTOM_RIGHT })]
    [InlineData(new[] { -0.6f, 0f, -0.6f, 0f }, new[] { AutoRotateRole.BOTTOM_RIGHT, AutoRotateRole.BOTTOM_LEFT })]
    [InlineData(new[] { -2f, 0f, -0.3f, 2f, 1f, 1f }, new[] { AutoRotateRole.BOTTOM_LEFT, AutoRotateRole.TOP_LEFT, AutoRotateRole.TOP_RIGHT })]
    [InlineData(new[] { 0f, -3f, 3f, 0f }, new[] { AutoRotateRole.BOTTOM_RIGHT, AutoRotateRole.BOTTOM_RIGHT })]
    public void ASelfMovingModelTurnsOnlyAfterGoingItsMinimumDistance(float[] steps, int[] facings)
    {
        var model = ViewModels.Instantiate("Effect/DartHit", host.World);
        var rotate = model.AddComponent<AutoRotateRole>();
        rotate.minDistance = 1f;
        var anim = model.GetComponentInChildren<Engine.Battle.ClipAnimation>();
        host.RunFrame(0.016f);
        var p = model.Transform.Position;
        for (int i = 0; i < facings.Length; i++)
        {
            // The steps array is flat: facing i reads x at 2i and z at 2i + 1, so it needs twice
            // as many entries as facings.
            p += new Vector3(steps[2 * i], 0, steps[2 * i + 1]);
            model.Transform.Position = p;
            host.RunFrame(0.016f);
            Assert.Equal(facings[i], rotate.currentRotateIndex);
            // The picture is mirrored for both left facings and plain for both right ones.
            Assert.Equal(facings[i] == AutoRotateRole.TOP_LEFT || facings[i] == AutoRotateRole.BOTTOM_LEFT, anim.FlipX);
        }
    }

    [Fact]
    public void AModelPlacedFacingLeftIsMirroredFromItsFirstFrame()
    {
        var model = ViewModels.Instantiate("Effect/DartHit", host.World);
        var rotate = model.AddComponent<AutoRotateRole>();
        // The model never moves here, so the mirroring has to come from the index it was given,
        // not from a turn made while walking.
        rotate.currentRotateIndex = AutoRotateRole.TOP_LEFT;
        host.RunFrame(0.016f);
        Assert.True(model.GetComponentInChildren<Engine.Battle.ClipAnimation>().FlipX);
    }

    /// <summary>
    /// Disc and needle scales are the radius and the inner radius divided by 5: 2.5 gives 0.5 and 4
    /// gives 0.8. A UI degree turns the other way, so 30 becomes a yaw of -30 and -90 becomes 90.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 30f, false, 1f, 2f, 30f)]
    [InlineData(2.5f, 0f, 30f, true, 0.5f, 0f, -30f)]
    [InlineData(0f, 4f, -90f, true, 0f, 0.8f, 90f)]
    public void TheAimingPlaneScalesItsDiscAndNeedleAndTurnsTheNeedle(float radius, float inner, float degree, bool isUIDegree, float discScale, float needleZ, float needleYaw)
    {
        var role = new GameObject("role", host.World);
        role.Transform.Position = new Vector3(3, 0, 4);
        var plane = SkillPlane.LoadRes(role.Transform, host.World);
        Assert.Same(role.Transform, plane.Transform.Parent);
        AssertNear(new Vector3(3, 0, 4), plane.Transform.Position);
        plane.SetRadius(radius);
        plane.SetInnerRaidus(inner);
        plane.SetDegree(degree, isUIDegree);
        AssertNear(new Vector3(discScale, 1f, discScale), plane.plane.LocalScale);
        Assert.Equal(needleZ, plane.zhizhen.LocalScale.Z, 4);
        AssertNear(Quaternion.CreateFromAxisAngle(Vector3.UnitY, needleYaw * MathF.PI / 180f), plane.zhizhen.LocalRotation);
        plane.Show(false);
        Assert.False(plane.GameObject.ActiveSelf);
        plane.Destroy();
        host.RunFrame(0.016f);
        Assert.True(plane.GameObject.IsDestroyed);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// limit of 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, was {actual}");
}

/// <summary>The local hero's aim pointer: the tip's size from the common attack, the talents' growth and the arrow at the tip's end.</summary>
public sealed class RoleZhizhenTests : IDisposable
{
    private readonly EngineHost host;

    public RoleZhizhenTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Y is the skill value unchanged and X is worked out from the buff value, where 3 gives 1.1.
    /// Each falls back to 1 by itself when its own input is null, whatever the other one holds.
    /// </summary>
    [Theory]
    [InlineData(6f, 3f, 1.1f, 6f)]
    [InlineData(null, 3f, 1.1f, 1f)]
    [InlineData(4f, null, 1f, 4f)]
    [InlineData(null, null, 1f, 1f)]
    public void TheTipIsAsLongAsTheAttackAndAsWideAsItsBuffOrOneWhenUnknown(float? skillValue, float? buffValue, float x, float z)
    {
        var scale = RoleZhizhen.TipScale(skillValue, buffValue);
        Assert.Equal(x, scale.X, 4);
        Assert.Equal(z, scale.Y, 4);
    }

    [Fact]
    public void TheArrowSitsAtTheTipsEndAndFollowsTheTalentsGrowth()
    {
        var pointer = RoleZhizhen.Create(host.World);
        // The vector's X goes to the tip's local x and its Y to the tip's local z. The arrow's x
        // scale is that z divided by 0.7, so 2.1 gives 3. Its distance is x divided by 0.09, but
        // 0.87 would give only 9.67 and the arrow is expected at 10.
        pointer.SetTipScale(new Vector2(0.87f, 2.1f));
        Assert.Equal(new Vector3(0.87f, 1f, 2.1f), pointer.attackTip.LocalScale);
        AssertNear(new Vector3(3f, 1f, 2.1f), pointer.arrow.LocalScale);
        AssertNear(new Vector3(0f, 0.23f, 10f), pointer.arrow.LocalPosition);

        // Distance grows x by an eighth of the amount, 0.87 + 0.8 / 8 = 0.97, which now puts the
        // arrow at about 10.78. Range, further down, is added to z in full: 2.1 + 0.7 = 2.8.
        pointer.AddDistance(0.8f);
        AssertNear(new Vector3(0.97f, 1f, 2.1f), pointer.attackTip.LocalScale);
        AssertNear(new Vector3(0f, 0.23f, 0.97f / 0.09f), pointer.arrow.LocalPosition);

        pointer.AddRange(0.7f);
        AssertNear(new Vector3(0.97f, 1f, 2.8f), pointer.attackTip.LocalScale);
        AssertNear(new Vector3(4f, 1f, 2.8f), pointer.arrow.LocalScale);
    }

    [Fact]
    public void TheTipIsHiddenUntilTheAttackButtonIsHeld()
    {
        var pointer = RoleZhizhen.Create(host.World);
        host.RunFrame(0.016f);
        Assert.False(pointer.attackTip.GameObject.ActiveSelf);
        Assert.False(pointer.arrow.GameObject.ActiveSelf);
        pointer.ShowCommonAttackTip(true);
        Assert.True(pointer.attackTip.GameObject.ActiveSelf);
        Assert.True(pointer.arrow.GameObject.ActiveSelf);
        pointer.ShowCommonAttackTip(false);
        Assert.False(pointer.arrow.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]      // no such look: the arrow keeps the one it had
    [InlineData(-1, 2)]
    public void TheArrowTakesTheLookOfItsIndexFromThePointersTextureList(int index, int shown)
    {
        var pointer = RoleZhizhen.Create(host.World);
        host.RunFrame(0.016f);
        // Starts from look 2 so that a refused index can be told apart from a change: after 3 or
        // -1 the arrow must still show texture 2.
        pointer.SetLook(2);
        pointer.SetLook(index);
        Assert.Same(pointer.GetComponent<TextureArray>().textures[shown], pointer.arrowRenderer.Sprite.Texture);
    }

    [Fact]
    public void TheRangeTipTakesItsTextureAndABandWithoutOneIsLeftAlone()
    {
        var pointer = RoleZhizhen.Create(host.World);
        Assert.NotNull(pointer.tipTexture);
        var other = UIResources.Of(host.World).Sprites.Load("Others/Shadow");
        pointer.SetTexture(other);
        Assert.Same(other, pointer.attackRenderer.Sprite);

        // A tip with no band: nothing to give the texture to.
        var bare = ViewModels.NewObject(RoleZhizhen.RES_NAME, host.World);
        // The child is found by its name, and it is attached before the component is added, so it
        // is already in place when the component looks for its parts.
        new GameObject("AttackTip", host.World).Transform.SetParent(bare.Transform, false);
        var lone = bare.AddComponent<RoleZhizhen>();
        Assert.Null(lone.attackRenderer);
        lone.SetTexture(other);
        lone.SetLook(1);
    }

    [Fact]
    public void TheBandRunsForwardFromTheHeroToTheArrow()
    {
        var pointer = RoleZhizhen.Create(host.World);
        // At this scale the arrow stands at z = 10, so the band has to span from z = 0 to z = 10.
        // The pointer is at the world origin, which is why the arrow's local z can be compared
        // with world points.
        pointer.SetTipScale(new Vector2(0.87f, 2.1f));
        var band = pointer.attackRenderer.Transform;
        // The band's far end (its local +x half-length) lands where the arrow sits, straight ahead.
        var farEnd = Vector3.Transform(new Vector3(pointer.attackRenderer.Size.X * 0.5f, 0f, 0f), band.LocalToWorld);
        AssertNear(new Vector3(0f, 0f, pointer.arrow.LocalPosition.Z), farEnd);
        var nearEnd = Vector3.Transform(new Vector3(-pointer.attackRenderer.Size.X * 0.5f, 0f, 0f), band.LocalToWorld);
        AssertNear(Vector3.Zero, nearEnd);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
