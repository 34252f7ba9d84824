using System.Numerics;
using Common;
using Engine;
using War.Actor.Impl;

namespace Client.Tests.battle.entities.views;

/// <summary>The little engine components the views put on their objects: timed hiding and release, and the glide.</summary>
public sealed class SmallViewComponentTests : IDisposable
{
    private readonly EngineHost host;

    public SmallViewComponentTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AnObjectHiddenAfterTwoSecondsAndResetAtOneAndAHalfStaysUntilTwoSecondsAfterTheReset()
    {
        var obj = new GameObject("glow", host.World);
        var hide = obj.AddComponent<AutoHideObject>();
        hide.keepTime = 2f;
        for (int i = 0; i < 3; i++)
            host.RunFrame(0.5f);
        hide.Reset();
        for (int i = 0; i < 3; i++)
            host.RunFrame(0.5f);
        Assert.True(obj.ActiveSelf);
        host.RunFrame(0.5f);
        Assert.False(obj.ActiveSelf);
        hide.Reset();
        Assert.True(obj.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 5)]
    [InlineData(1.5f, 15)]
    public void AReleasedEffectGoesInTheFrameItsKeepTimeIsReached(float keepTime, int frames)
    {
        var release = AutoReleaseObject.Create("Effect/DartHit", keepTime, new Vector3(1, 0, 2), host.World);
        var obj = release.GameObject;
        Assert.Equal(new Vector3(1, 0, 2), obj.Transform.Position);
        for (int i = 1; i < frames; i++)
        {
            host.RunFrame(0.1f);
            Assert.False(obj.IsDestroyed, "gone after frame " + i);
        }
        host.RunFrame(0.1f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void AnEffectThatIsNoModelOrNoneMakesNothing()
    {
        Assert.Null(AutoReleaseObject.Create("-1", 1f, Vector3.Zero, host.World));
        Assert.Null(AutoReleaseObject.Create("Effect/NoSuchEffect", 1f, Vector3.Zero, host.World));
        Assert.Null(ViewModels.Instantiate("", host.World));
    }

    [Fact]
    public void AnEffectBoundToARoleWithoutAModelLoadsNothingAndNeverReportsAttached()
    {
        var node = new EffectNode();
        bool attached = false;
        node.loadOkHandler += _ => attached = true;
        node.SetScale(new Vector3(2, 1, 2));
        node.StartBind("Effect/Haste", War.Actor.NullRoleActor.Instance, "body");
        Assert.Null(node.instance);
        Assert.False(attached);
        node.Destroy();
    }

    [Fact]
    public void AnEffectsWaitingScaleIsAppliedWhenItAttachesAndALaterOneAtOnce()
    {
        var model = ViewModels.Instantiate("War/Ant", host.World);
        var role = model.AddComponent<SkeletonRole>();
        role.ForcePlay("B_idle", true, 1f);
        var actor = new HostedRole(model.Transform);
        var node = new EffectNode();
        node.SetScale(new Vector3(2, 1, 2));
        node.StartBind("Effect/Haste", actor, "body");
        Assert.Equal(new Vector3(2, 1, 2), node.instance.Transform.LocalScale);
        node.SetScale(new Vector3(3, 1, 3));
        Assert.Equal(new Vector3(3, 1, 3), node.instance.Transform.LocalScale);
        // A back animation plays: the effect hangs under the back point, and moves at the next front one.
        Assert.Equal("B_body", node.instance.Transform.Parent.GameObject.Name);
        role.Play("F_walk", true, 1f);
        Assert.Equal("F_body", node.instance.Transform.Parent.GameObject.Name);
        var fx = node.instance;
        node.Destroy();
        host.RunFrame(0.016f);
        Assert.True(fx.IsDestroyed);
        role.Play("B_walk", true, 1f);
    }

    /// <summary>A role view that only has a model.</summary>
    private sealed class HostedRole : War.Actor.IRoleActor
    {
        private readonly Transform __root;

        public HostedRole(Transform root) => __root = root;

        public Transform GetRoleTransform() => __root;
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
}
