/*
 * Checks the battle's role view against a small started battle. The constructor boots a client
 * host, gives its world to one ActorFactory and overwrites the role rows; Start then passes that
 * factory to the fixture, so a seated role's roleActor is a RoleActor that ViewOf can fetch. Tests
 * call the view directly or change the role behind it, then read back the scene objects that
 * result. Time passes through client.Frames, host.RunFrame, the core's RunLogic or the glide's
 * Step, so anything that drains, glides or expires needs one of these calls before it is checked.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Common;
using War.Actor;
using Engine;
using Table;
using War;
using War.Actor.Impl;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// The role view on a small battle in a headless world: the front or back animation by facing,
/// the action layers, the HP bar's values and relation colours, the glide between logic positions,
/// hiding, see-through drawing and what happens before a model exists.
/// </summary>
public sealed class RoleActorTests : IDisposable
{
    /// <summary>
    /// These numbers are positions in the roleLayerActions array that the constructor builds, so
    /// reordering that array changes what they select. Position 0 is the base layer with the idle,
    /// walk, attack and death names.
    /// </summary>
    private const int LAYER_A = 1;   // sort index 5
    private const int LAYER_B = 2;   // sort index 3
    private const int LAYER_ZERO = 3; // sort index 0

    /// <summary>
    /// Field initialisers run before the constructor body, which needs this client's Host for the
    /// world and the factory. xUnit makes a new instance of the class for each test case, so a case
    /// starts with its own client, fixture and factory.
    /// </summary>
    private readonly ClientTestHost client = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly EngineHost host;
    private readonly WarFixture fixture = new WarFixture();
    private readonly ActorFactory views;

    public RoleActorTests()
    {
        host = client.Host;
        client.Frames();
        views = new ActorFactory(host.World);
        // The rows are overwritten alike, so expected names and numbers do not depend on the hero
        // a test gets. With hp 100 and no growth, an HP of 80 is a bar fill of 0.8.
        foreach (var row in fixture.roles.configs)
        {
            row.warRes = "War/Ant";
            row.hp = 100;
            row.hpGrowth = 0;
            // The outer position is the layer and the inner one the action key: 0 stands, 1 walks,
            // 2 attacks, 5 dies. The name before the bar is the front animation, the one after it
            // the back. The two nulls keep death at position 5.
            row.roleLayerActions = new[]
            {
                Layer(0, "F_idle|B_idle", "F_walk|B_walk", "F_attack", null, null, "F_die|B_die"),
                Layer(5, "F_skill|B_skill"),
                Layer(3, "F_hit|B_hit"),
                Layer(0, "F_victory"),
            };
        }
        // The transfiguration test names this key in its buff row. F_failure is absent from the
        // rows above, so seeing it play proves that this set has replaced them.
        fixture.roles.roleLayerActionMap["Changed"] = new[] { Layer(0, "F_failure|B_failure", "F_failure|B_failure") };
    }

    public void Dispose() => client.Dispose();

    /// <summary>
    /// A null entry stays null instead of becoming an action without names. Otherwise the split
    /// decides how many names there are: "F_attack" gives one, "F_idle|B_idle" gives two.
    /// </summary>
    private static RoleTable.RoleLayerAction Layer(int sortIndex, params string[] actions) => new RoleTable.RoleLayerAction
    {
        sortIndex = sortIndex,
        roleActions = actions.Select(a => a == null ? null : new RoleTable.RoleAction { animations = a.Split('|') }).ToArray(),
    };

    /// <summary>
    /// Passing views here is what gives the battle's roles their RoleActor; ViewOf and the tests
    /// that name a local player through the same factory depend on it.
    /// </summary>
    private TestGameMode Start(int seats = 2) => fixture.Start(seats: seats, actor: views);

    /// <summary>
    /// IsType asks for the exact class and fails on null, so a role without its view stops the test
    /// here and not at some later member access.
    /// </summary>
    private static RoleActor ViewOf(WarRole role) => Assert.IsType<RoleActor>(role.roleActor);

    /// <summary>
    /// The back name is used from 45 up to 135 degrees, and mirroring from 90 up to 270. So 100
    /// gives a mirrored back, 135 a mirrored front, and 300 a plain front, as does -90, which is
    /// the same heading as 270.
    /// </summary>
    [Theory]
    [InlineData(-90f, "F_idle", false)]
    [InlineData(20f, "F_idle", false)]
    [InlineData(45f, "B_idle", false)]
    [InlineData(100f, "B_idle", true)]
    [InlineData(135f, "F_idle", true)]
    [InlineData(300f, "F_idle", false)]
    public void AnActionOfTwoNamesPlaysTheBackOneWhileTheRoleFacesUp(float rotate, string played, bool mirrored)
    {
        var view = ViewOf(Start().Seat(0));
        view.Rotate(rotate);
        view.PlayAction((int)RoleTable.ACTION_KEY.STAND, true, 1f);
        Assert.Equal(played, view.skeletonRole.skeletonAnimation.State.CurrentName);
        Assert.Equal(mirrored, view.skeletonRole.skeletonAnimation.FlipX);
    }

    /// <summary>
    /// The four headings cover the four facings: -90 bottom right, 60 top right, 100 top left, 200
    /// bottom left. The attack entry has a single name, so 60 and 100, which would pick a back
    /// animation, have to fall back on it.
    /// </summary>
    [Theory]
    [InlineData(-90f)]
    [InlineData(60f)]
    [InlineData(100f)]
    [InlineData(200f)]
    public void AnActionOfOneNamePlaysItInEveryFacing(float rotate)
    {
        var view = ViewOf(Start().Seat(0));
        view.Rotate(rotate);
        view.PlayAction((int)RoleTable.ACTION_KEY.ATTACK, false, 1f);
        Assert.Equal("F_attack", view.skeletonRole.skeletonAnimation.State.CurrentName);
    }

    /// <summary>
    /// A layer counts as often as it was added. In the first row layer 1 goes in twice and stays
    /// current when layer 2 arrives, since sort index 5 beats 3; one removal leaves it current, the
    /// second uncovers layer 2, and the last returns to 0. Layer 3 has sort index 0 and never
    /// becomes current, layer 9 lies outside the four configured ones, and removing an absent layer
    /// changes nothing.
    /// </summary>
    [Theory]
    // Steps: +n adds layer n, -n removes it; the expected current layer after each step.
    [InlineData("+1 +1 +2 -1 -1 -2", "1 1 1 1 2 0")]
    [InlineData("+2 +1 -1", "2 1 2")]
    [InlineData("+3 -3 +2 -3", "0 0 2 2")]
    [InlineData("-1 +9 -9 +2", "0 0 0 2")]
    public void TheStackedLayerWithTheHighestSortIndexIsUsed(string steps, string expected)
    {
        var view = ViewOf(Start().Seat(0));
        var want = expected.Split(' ').Select(int.Parse).ToArray();
        var ops = steps.Split(' ');
        for (int i = 0; i < ops.Length; i++)
        {
            // Position 0 holds the sign and the rest is the layer number: "-9" gives 9, and the
            // sign is read separately below.
            int layer = int.Parse(ops[i].AsSpan(1));
            // Layer 0 went in at the relive; it has sort index 0 and is never stacked.
            if (ops[i][0] == '+')
                view.AddActionLayerIndex(layer);
            else
                view.RemoveActionLayerIndex(layer);
            Assert.True(want[i] == view.GetActionLayerIndex(), "after " + ops[i] + ": " + view.GetActionLayerIndex());
        }
    }

    /// <summary>
    /// Layer 1 holds one action, so key 0 is the only one it can play. Keys 1 and -1 must leave the
    /// current animation alone; a fallback to layer 0 would show up as F_walk for key 1.
    /// </summary>
    [Fact]
    public void ALayerPlaysItsOwnActionsAndAnActionOutsideTheLayerIsIgnored()
    {
        var view = ViewOf(Start().Seat(0));
        view.AddActionLayerIndex(LAYER_A);
        view.PlayAction(0, true, 1f);
        Assert.Equal("F_skill", view.skeletonRole.skeletonAnimation.State.CurrentName);
        view.PlayAction(1, true, 1f);
        view.PlayAction(-1, true, 1f);
        Assert.Equal("F_skill", view.skeletonRole.skeletonAnimation.State.CurrentName);
    }

    [Fact]
    public void ATransfigurationBuffSwapsTheAnimationSetWhileItLastsAndTheRoleTakesItsDefaultAction()
    {
        // The buff row is prepared before the battle starts. Its modelRes has to equal the key
        // that the constructor put into roleLayerActionMap, or there is no set to swap in.
        var row = fixture.buffs.configs[WarFixture.TALENT_0];
        row.modelType = 2;
        row.modelRes = "Changed";
        var mode = Start();
        var role = mode.Seat(0);
        var view = ViewOf(role);
        // Raising layer 1 first gives the swap something to clear: the "Changed" set has a single
        // layer, so the view has to be back on layer 0 once the buff is on.
        view.AddActionLayerIndex(LAYER_A);
        int buff = mode.core.bufferManager.AddBuffer(WarFixture.TALENT_0, role.index, role.index, true);
        Assert.NotEqual(-1, buff);
        Assert.IsType<TransfigurationActor>(mode.core.bufferManager.GetBuffer(buff).buffActor);
        Assert.Equal(0, view.GetActionLayerIndex());
        Assert.Equal("F_failure", view.skeletonRole.skeletonAnimation.State.CurrentName);
        mode.core.bufferManager.RemoveBuffer(buff);
        // A logic step runs between the removal and the check. The result is F_idle and not
        // F_skill, so the layer 1 raised before the buff does not come back with the old animation
        // set.
        mode.core.RunLogic();
        Assert.Equal("F_idle", view.skeletonRole.skeletonAnimation.State.CurrentName);
    }

    [Theory]
    [InlineData(100, 80, "80", 0.8f, 1.0f)]
    [InlineData(80, 90, "90", 0.9f, 0.9f)]
    [InlineData(30, 0, "0", 0f, 1.0f)]
    [InlineData(100, 100, "100", 1f, 1f)]
    public void TheBarShowsTheNumberAndFillAndTheTrailingBarDrainsOnlyAfterALoss(int sourceHP, int hp, string text, float fill, float trail)
    {
        var role = Start().Seat(0);
        var view = ViewOf(role);
        Assert.Equal(100, role.maxHP);
        // No frame runs between the two writes, so the trailing bar has had no time to drain. For
        // 30 then 0 it still stands at 1.0, left from the full 100, while 80 then 90 is a gain and
        // puts it level with the front bar at 0.9.
        role.hp = sourceHP;
        role.hp = hp;
        var bar = view.hpBar;
        Assert.Equal(text, bar.uiHP.text);
        Assert.Equal(fill, bar.uiFront.FillAmount, 4);
        Assert.Equal(trail, bar.uiSecond.FillAmount, 4);
        // The trailing bar drains to the front one, never past it.
        client.Frames(60, 0.05f);
        // Sixty frames of 0.05 s make 3 s, enough for the longest drain in the table, from 1.0
        // down to 0.
        Assert.Equal(fill, bar.uiSecond.FillAmount, 4);
    }

    /// <summary>
    /// A client seat of -1 means that the test names no local player, and the bar then has colour
    /// 2, the same that seats 0 and 1 get from each other. The local player's own bar has colour 0,
    /// and seat 2 seen from seat 0 has colour 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 2, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 0, 2)]
    public void TheBarIsColouredByTheRoleRelationToTheLocalPlayer(int clientSeat, int seat, int campType)
    {
        var mode = Start(seats: 3);
        if (clientSeat >= 0)
            views.SetClientPlayerChanged(mode.Seat(clientSeat).index);
        // A second bar, coloured through SetCamp, supplies the expected value, so no colour has to
        // be written into the test.
        var reference = UIScreens.Open<RoleHPUI>(RoleHPUI.RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);
        reference.SetCamp(campType);
        Assert.Equal(reference.uiFront.Color, ViewOf(mode.Seat(seat)).hpBar.uiFront.Color);
    }

    [Fact]
    public void ABossGetsNoBarAndItsBarOperationsDoNothing()
    {
        var mode = Start();
        int boss = mode.core.PushWarRole(WarFixture.BOSS, 1, 2);
        var view = ViewOf(mode.core.GetWarRole(boss));
        Assert.NotNull(view.GetRoleTransform());
        Assert.Null(view.hpBar);
        // With no bar to write to, these calls just have to return without throwing; that is the
        // whole check, as no assertion follows them.
        view.SetHP(10, 5);
        view.SetScore(3);
        view.SetBossActive(true);
    }

    [Fact]
    public void AGlideReachesItsTargetOneTickLaterAndASnapEndsIt()
    {
        var view = ViewOf(Start().Seat(0));
        var glide = view.moveController;
        // The total time makes 0.033 s half a glide: the first step gives 3 * 0.5 = 1.5, and the
        // second lands exactly on 3.
        Assert.Equal(0.066f, glide.totalTime, 5);
        view.SetPosition(Vector3.Zero);
        view.MoveTo(new Vector3(3f, 0f, 0f));
        glide.Step(0.033f);
        Assert.Equal(1.5f, view.GetPosition().X, 3);
        glide.Step(0.033f);
        Assert.Equal(new Vector3(3f, 0f, 0f), view.GetPosition());
        Assert.False(glide.isGliding);
        // A step after the end must not carry the position past the target.
        glide.Step(0.5f);
        Assert.Equal(new Vector3(3f, 0f, 0f), view.GetPosition());

        view.MoveTo(new Vector3(6f, 0f, 0f));
        glide.Step(0.01f);
        view.SetPosition(new Vector3(-2f, 0f, 1f));
        // This step is longer than the whole glide of 0.066 s, so a glide still running would now
        // stand at 6. Staying at -2 shows that SetPosition cancelled it.
        glide.Step(0.1f);
        Assert.Equal(new Vector3(-2f, 0f, 1f), view.GetPosition());
    }

    [Theory]
    // A skin row naming a battle model the content does not have: without the fallback the hero was
    // drawn as its shadow alone.
    [InlineData("War/Ant_9", "War/Ant")]
    [InlineData("War/Ant_1", "War/Ant_1")]
    [InlineData("War/Beetle", "War/Beetle")]
    [InlineData("-1", "War/Ant")]
    public void APlayersSkinShowsItsBattleModelOrTheHerosOwnWhenTheContentLacksIt(string skinRes, string shown)
    {
        var mode = Start();
        var role = mode.Seat(0);
        // The user info below has an entry for both seats, and the skinConfigIndex of 0 in the
        // first one selects the single row added here. A name without a model, or "-1", has to end
        // in the hero's own warRes from the constructor.
        var skins = new SkinShop();
        skins.configs.Add(new SkinShop.Config { id = 100101, warRes = skinRes });
        mode.modeData.skinTable = skins;
        mode.modeData.totalUserInfo = new[] { new WarGameMode.UserInfo { skinConfigIndex = 0 }, new WarGameMode.UserInfo() };
        var view = ViewOf(role);
        // The battle was started before the skin table was in place, so Reset has to choose the
        // model again before the view can show the skin.
        view.Reset(role.configIndex);
        client.Frames();

        Assert.Equal(shown, view.roleRes.Name);
        // A model with clips stands over the shadow.
        var anim = view.skeletonRole.skeletonAnimation;
        Assert.NotNull(anim);
        Assert.NotEmpty(anim.Data.Clips);
        Assert.NotNull(anim.State.Current);
        Assert.Same(view.GetRoleTransform(), view.shadow.followTransform);
    }

    [Fact]
    public void BeforeTheFirstModelTheViewDoesNothing()
    {
        var mode = Start();
        // Built directly and without a Reset, so this view has no model. The calls below must
        // return quietly, and the position read at the end is still zero: neither SetPosition nor
        // MoveTo is kept for a later model.
        var view = new RoleActor(mode.core, mode.Seat(0), host.World);
        view.SetPosition(Vector3.One);
        view.MoveTo(Vector3.One);
        view.Rotate(100f);
        view.PlayAction(0, true, 1f);
        view.PlayActionQueue(new List<int> { 0, 1 }, true);
        view.SetHP(10, 5);
        view.Show(false);
        view.SetSkeletonRoleTransparent();
        Assert.Null(view.GetRoleTransform());
        Assert.Null(view.GetSkeletonGameSource());
        Assert.Equal(default, view.GetPosition());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(-1, 0, false)]
    public void OnlyTheLocalHerosDartTalentsShowTheAimPointer(int clientSeat, int seat, bool shown)
    {
        var mode = Start(seats: 2);
        if (clientSeat >= 0)
            views.SetClientPlayerChanged(mode.Seat(clientSeat).index);
        var view = ViewOf(mode.Seat(seat));
        // The same talent call is made in the three cases. With client seat 1 or with none, the
        // view of seat 0 is not the local hero's and its pointer stays null.
        view.OnAddDartAttackRange(new FFloat(1));
        if (!shown)
        {
            Assert.Null(view.zhizhen);
            return;
        }
        var pointer = view.zhizhen;
        Assert.Same(view.GetRoleTransform(), pointer.Transform.Parent);
        Assert.Equal(1, pointer.look);
        Assert.Equal(0.25f, pointer.Transform.LocalScale.X, 4);
        float width = pointer.attackTip.LocalScale.Z;

        // A second talent keeps the pointer object and moves it to look 2. The overall scale grows
        // from 0.25 to 0.3375, while the tip's own Z scale must keep the value read into width
        // before the call.
        view.OnAddDartAttackDistance(new FFloat(2));
        Assert.Same(pointer, view.zhizhen);
        Assert.Equal(2, pointer.look);
        Assert.Equal(0.3375f, pointer.Transform.LocalScale.X, 4);
        Assert.Equal(width, pointer.attackTip.LocalScale.Z, 4);

        // The pointer is hidden through its active flag, unlike the model, which is moved to
        // another layer.
        view.Show(false);
        Assert.False(pointer.GameObject.ActiveSelf);
        view.Show(true);
        Assert.True(pointer.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheLocalHerosPointerShowsItsTipWhileTheAttackIsHeldAndGoesAwayWhileTheHeroIsDead()
    {
        var mode = Start(seats: 2);
        WarPlayer hero = mode.Seat(0);
        // Makes seat 0 the local player, which is the condition for having a pointer; seat 1 is
        // checked below to have none.
        views.SetClientPlayerChanged(hero.index);
        var view = ViewOf(hero);
        var pointer = view.zhizhen;
        Assert.NotNull(pointer);                               // the plain look from the start
        Assert.Equal(0, pointer.look);
        Assert.Same(pointer.GetComponent<TextureArray>().textures[0], pointer.arrowRenderer.Sprite.Texture);
        Assert.NotNull(pointer.attackRenderer.Sprite);          // the tip's own picture
        Assert.Null(ViewOf(mode.Seat(1)).zhizhen);              // a teammate or enemy gets none
        client.Frames();
        Assert.False(pointer.attackTip.GameObject.ActiveSelf);

        // These calls go to the role and not to the view, so they also prove that the pointer
        // listens to its hero. The arrow stays visible while the tip is switched on.
        hero.ShowCommonAttackTip();
        Assert.True(pointer.attackTip.GameObject.ActiveSelf);
        Assert.True(pointer.arrow.GameObject.ActiveSelf);
        hero.HideCommonAttackTip();
        Assert.False(pointer.attackTip.GameObject.ActiveSelf);

        view.OnDead();
        Assert.False(pointer.GameObject.ActiveSelf);
        view.OnRelive();
        Assert.True(pointer.GameObject.ActiveSelf);

        view.Reset(hero.configIndex);                          // a new model drops the old pointer, which stops listening
        client.Frames();
        Assert.True(pointer.IsDestroyed);
        Assert.NotSame(pointer, view.zhizhen);
        // Raising the tip on the role once more shows that the new pointer has taken over the
        // listening.
        hero.ShowCommonAttackTip();
        Assert.True(view.zhizhen.attackTip.GameObject.ActiveSelf);
    }

    /// <summary>A hero's glow lives in its model, off until a level-up; it then shows for the constant
    /// table's keep time (a level-up during the glow starts it over) and the bar shows the new level.</summary>
    [Fact]
    public void AHerosLevelUpGlowShowsForItsKeepTimeAndStartsOverOnAnotherLevelUp()
    {
        var mode = Start(seats: 2);
        WarPlayer hero = mode.Seat(0);
        var view = ViewOf(hero);
        var glow = view.levelUpEffect.gameObject;
        Assert.Equal(RoleActor.LEVEL_UP_SOURCE, glow.Name);
        // Climbs from the glow through its parents until it meets the model's transform. Ending on
        // null would mean that the glow hangs somewhere outside the model.
        var up = glow.Transform;
        while (up != null && up != view.GetRoleTransform())
            up = up.Parent;
        Assert.NotNull(up);                                    // inside the model
        Assert.False(glow.ActiveSelf);

        const float keep = 1.2f;
        mode.mainLogic.constantConfig.levelUpEffectKeepTime = keep;
        hero.playerLevel = 2;
        view.PlayLevelUp();
        Assert.True(glow.ActiveSelf);
        Assert.Equal("2", view.hpBar.uiLevel.text);
        // With a keep time of 1.2 s the glow is still on after 1.1 s. The restart lets it last
        // another 1.1 s, although 2.2 s have then passed since the first call, and 0.2 s more
        // brings the second run to 1.3 s and ends it.
        client.Frames(1, keep - 0.1f);
        Assert.True(glow.ActiveSelf);
        var clip = glow.GetComponentInChildren<Engine.Battle.ClipAnimation>(true);
        Assert.NotNull(clip);
        Assert.True(clip.State.Time > 0f);
        view.PlayLevelUp();                                    // again during the glow
        Assert.Equal(0f, clip.State.Time);                     // its picture starts over too
        client.Frames(1, keep - 0.1f);
        Assert.True(glow.ActiveSelf);
        client.Frames(1, 0.2f);
        Assert.False(glow.ActiveSelf);
        client.Frames(2, 0.1f);
        Assert.False(glow.ActiveSelf);

        view.Show(false);                                      // the glow goes to the hidden layer with the model
        // The glow is already switched off here, so its layer, and not its active flag, tells
        // whether it was hidden together with the model.
        Assert.Equal(LayerMask.NameToLayer("Hidden"), glow.Layer);
    }

    [Fact]
    public void AMonsterOrTheBossHasNoLevelUpGlow()
    {
        var mode = Start(seats: 2);
        WarRole boss = mode.core.GetWarRole(mode.core.PushWarRole(WarFixture.BOSS, 1, 1));
        var view = ViewOf(boss);
        Assert.Null(view.levelUpEffect);
        // There is no effect to start, so the call must return without throwing, and the deep
        // search then confirms that it did not create one.
        view.PlayLevelUp();
        Assert.Null(view.GetRoleTransform().FindDeep(RoleActor.LEVEL_UP_SOURCE));
    }

    [Fact]
    public void HidingPutsTheModelOnTheHiddenLayerWithItsShadowAndBarAndShowingBringsThemBack()
    {
        var view = ViewOf(Start().Seat(0));
        int hidden = LayerMask.NameToLayer("Hidden");
        // Two ways of hiding meet here: the model moves to the hidden layer, whereas the shadow
        // and the bar are deactivated.
        view.Show(false);
        Assert.Equal(hidden, view.GetSkeletonGameSource().Layer);
        Assert.False(view.shadow.GameObject.ActiveSelf);
        Assert.False(view.hpBar.GameObject.ActiveSelf);
        view.Show(true);
        Assert.NotEqual(hidden, view.GetSkeletonGameSource().Layer);
        Assert.True(view.shadow.GameObject.ActiveSelf);
        Assert.True(view.hpBar.GameObject.ActiveSelf);

        // See-through drawing works on the animation's Alpha and is separate from hiding;
        // restoring has to bring it back to exactly 1.
        view.SetSkeletonRoleTransparent();
        Assert.True(view.skeletonRole.skeletonAnimation.Alpha < 1f);
        view.ResotreRoleDefaultMaterial();
        Assert.Equal(1f, view.skeletonRole.skeletonAnimation.Alpha);
    }

    [Fact]
    public void DeathPlaysTheDeathActionOnceAndHidesShadowAndBarUntilRelive()
    {
        var role = Start().Seat(0);
        var view = ViewOf(role);
        // The view is told of the death directly, with the role's HP left alone. The expected
        // F_die is the front name at key 5 of the base layer.
        view.OnDead();
        var track = view.skeletonRole.skeletonAnimation.State;
        Assert.Equal("F_die", track.CurrentName);
        Assert.False(track.Loop);
        Assert.False(view.shadow.GameObject.ActiveSelf);
        view.OnRelive();
        Assert.True(view.hpBar.GameObject.ActiveSelf);
    }

    [Fact]
    public void DestroyRemovesTheModelShadowAndBarAndLeavesTheFactory()
    {
        var role = Start().Seat(0);
        var view = ViewOf(role);
        // The objects are fetched before Destroy so that the checks look at the very ones the view
        // held while it was alive.
        var model = view.roleRes;
        var shadow = view.shadow.GameObject;
        var bar = view.hpBar.GameObject;
        role.Destroy();
        // One frame runs before the checks, so removal need not be finished inside the Destroy
        // call itself.
        host.RunFrame(0.016f);
        Assert.True(model.IsDestroyed);
        Assert.True(shadow.IsDestroyed);
        Assert.True(bar.IsDestroyed);
        Assert.DoesNotContain(view, views.actors);
    }
}
