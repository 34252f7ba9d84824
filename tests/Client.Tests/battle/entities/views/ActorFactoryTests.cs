/*
 * Drives the view factory through its Create calls and OnActorDestroy and compares its actors list
 * after each step. RegisteringFactory replaces two creation hooks of NullActorFactory so that role
 * and trap creation yield a RegisteredView, which writes down each player index it is told. The
 * theories on the headless factory only ask whether a view comes back. The last test starts a game
 * and follows a role's states while a buff is added and removed.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;
using War.Actor;
using War.Actor.Impl;
using ActionType = Table.ActionDisableTable.ActionType;

namespace Client.Tests.battle.entities.views;

/// <summary>The view factory's registry of views, which views the headless factory hands out, and the one view effect that reaches the logic.</summary>
public class ActorFactoryTests
{
    /// <summary>A view that registers with its factory.</summary>
    private sealed class RegisteredView : ActorBase, IRoleActor, ITrapActor
    {
        /// <summary>
        /// Keeps each call in order, repeats included, so an assert on the whole list fails on a
        /// second notification as well as on a wrong index.
        /// </summary>
        public readonly List<int> clientPlayers = new List<int>();

        public override void SetClientPlayer(int playerIndex) => clientPlayers.Add(playerIndex);

        public void AddRoleLoadOKEvent(OnRoleResourceLoadOK handler) { }
        public void RemoveRoleLoadOKEvent(OnRoleResourceLoadOK handler) { }
        public Engine.GameObject GetFireUIGameSource() => null;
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
        public Engine.Transform GetRoleTransform() => null;
        public Engine.GameObject GetSkeletonGameSource() => null;
        public void SetPosition(Vector3 position) { }
        public Vector3 GetPosition() => default;
        public void Show(bool isShow) { }
        public void SetBossActive(bool active) { }
        public void SetFlagActive(bool active, bool isSelf, bool isTook) { }
        public void SetScore(int score) { }
        public void SetScoreActive(bool active) { }
        public void SetHP(int sourceHP, int hp) { }
        public void SetSkeletonRoleTransparent() { }
        public void ResotreRoleDefaultMaterial() { }
        public void OnStart(int trapIndex) { }
        public void OnTriggerred() { }
        public void OnBreak() { }
        public void OnRemove() { }
    }

    private sealed class RegisteringFactory : NullActorFactory
    {
        /// <summary>
        /// Both overrides ignore their arguments, which lets the tests pass null for the logic, the
        /// role and the manager.
        /// </summary>
        protected override IRoleActor NewRoleActor(WarLogic warLogic, WarRole role) => new RegisteredView();

        protected override ITrapActor NewTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => new RegisteredView();
    }

    [Fact]
    public void RegisteredViewsStayInTheListOnceFromCreationToDestroyAndHearTheLocalPlayerInOrder()
    {
        var factory = new RegisteringFactory();
        Assert.Equal(0, factory.GetClientPlayerRoleIndex());
        var a = (RegisteredView)factory.CreateRoleActor(null, null);
        var b = (RegisteredView)factory.CreateTrapActor(null, null);
        // These three creations must leave the list as it was: the assert below expects a and b
        // alone, in the order they were made.
        factory.CreateSkillAcor(0, 0);
        factory.CreateBuffActor(null, null, 0);
        factory.CreateFlowerActor(default, 1f, "r", "b", "s", Array.Empty<float>(), 0f);
        Assert.Equal(new IActor[] { a, b }, factory.actors);   // views without IActor never register

        // Moves the index from its starting 0 to 7; each view's list must then be exactly { 7 },
        // one call per view.
        factory.SetClientPlayerChanged(7);
        Assert.Equal(7, factory.GetClientPlayerRoleIndex());
        Assert.Equal(new[] { 7 }, a.clientPlayers);
        Assert.Equal(new[] { 7 }, b.clientPlayers);

        // RegisteredView declares no Destroy, so this runs the inherited one, and the list
        // shrinking from { a, b } to { b } shows that it reaches the factory.
        a.Destroy();
        Assert.Equal(new IActor[] { b }, factory.actors);
        a.Destroy();   // a second destroy leaves the list alone
        Assert.Equal(new IActor[] { b }, factory.actors);
    }

    [Fact]
    public void ADestroyWithAForeignTokenOrAnotherViewsTokenLeavesTheListUnchanged()
    {
        // Two factories are needed because other supplies a token that is real but belongs to a
        // different list.
        var factory = new RegisteringFactory();
        var other = new RegisteringFactory();
        var a = (RegisteredView)factory.CreateRoleActor(null, null);
        var b = (RegisteredView)factory.CreateRoleActor(null, null);
        var foreign = (RegisteredView)other.CreateRoleActor(null, null);
        object tokenOfB = FindToken(factory, b);

        factory.OnActorDestroy(foreign, FindToken(other, foreign));   // a token of another list
        factory.OnActorDestroy(a, tokenOfB);                          // a's view with b's token
        factory.OnActorDestroy(a, "not a token");
        Assert.Equal(new IActor[] { a, b }, factory.actors);
    }

    private static object FindToken(ActorFactoryBase factory, IActor actor)
    {
        // The token is the view's node in the factory's list.
        var list = (LinkedList<IActor>)factory.actors;
        // Find searches from the head and returns null when the view isn't listed, so call this
        // while the view is still registered.
        return list.Find(actor);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(-2, false)]
    public void TheHeadlessFactoryGivesABuffViewExactlyForTheKnownModelKinds(int modeType, bool view)
    {
        // The expected value is compared with whether a view came back, so false means null: kinds
        // 0, 2 and 8 give a view, 9 and -2 don't.
        Assert.Equal(view, new NullActorFactory().CreateBuffActor(null, null, modeType) != null);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void TheHeadlessFactoryGivesABulletViewExactlyForTheKnownModelKinds(int modelType, bool view)
    {
        Assert.Equal(view, new NullActorFactory().CreateBulletActor(null, 0, modelType) != null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABuffThatSwapsTheAnimationSetPlaysTheRolesDefaultOnAddAndRemoveWithOrWithoutViews(bool withViews)
    {
        WarFixture f = EntityFixture.Tables();
        Table.BuffTable.Config b = f.buffs.configs[EntityFixture.TEST_BUFF];
        b.modelType = BuffLogic.REPLACE_ACTION_TREE_MODEL;
        // When withViews is false the actor argument is null; the same state changes are expected
        // in both runs, so they can't depend on a recording view.
        TestGameMode mode = f.Start(seats: 1, actor: withViews ? new RecordingActorFactory() : null);
        WarPlayer p = mode.Seat(0);
        // Puts the role in MOVE first, so that finding STAND after the add is a change the buff
        // caused.
        p.Move(0f);
        Assert.True(p.roleStateManager.HasState(ActionType.MOVE));

        int h = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, p.index, true);
        Assert.True(p.roleStateManager.HasState(ActionType.STAND));   // the default action: the role stands
        // Moving again sets up the second half: without it STAND would still be there from the
        // add, and the removal would prove nothing.
        p.Move(0f);
        mode.core.bufferManager.RemoveBuffer(h);
        Assert.True(p.roleStateManager.HasState(ActionType.STAND));
        // STAND alone isn't enough: the MOVE state set just before the removal must be gone too.
        Assert.False(p.roleStateManager.HasState(ActionType.MOVE));
    }
}
