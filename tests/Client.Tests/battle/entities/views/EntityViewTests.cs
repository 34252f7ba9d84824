/*
 * Runs a small battle from fixture tables with a real ActorFactory, and checks the views it makes
 * for bullets, traps, items, buffs, flowers, flags, skills and role effects. A test usually edits
 * a config row, calls Start, acts through the battle core or on the view itself, and then looks at
 * the scene. Two clocks are stepped by hand: core.RunLogic takes the battle one tick on, and
 * client.Frames takes the engine on by a number of frames of a given length. Reuse of views and
 * models is checked by object identity and by parked counts. Some tests also compare the thread's
 * allocated bytes before and after a stretch of code, so any helper that allocates has to stay
 * outside that stretch.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Engine;
using Engine.Battle;
using War;
using War.Actor.Impl;
using War.AttackorScript;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// The views of bullets, traps, buffs, flowers and flags on a small battle in a headless client:
/// what each shows, when it goes, and the gauge and parabola rules.
/// </summary>
public sealed class EntityViewTests : IDisposable
{
    private readonly ClientTestHost client = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    /// <summary>
    /// The tick of 0.1 s is what the frame steps below are matched to: one frame of 0.1 s, or two
    /// of 0.05 s, cover one logic step.
    /// </summary>
    private readonly WarFixture fixture = EntityFixture.Tables(tick: 0.1f);
    private readonly ActorFactory views;

    public EntityViewTests()
    {
        client.Frames();
        views = new ActorFactory(client.Host.World);
        fixture.WithShippedPictures(tipsRadius: -1f);
    }

    public void Dispose() => client.Dispose();

    /// <summary>
    /// Called from within the tests and not from the constructor, which leaves a test room to edit
    /// the fixture's rows before the battle starts.
    /// </summary>
    private TestGameMode Start() => fixture.Start(seats: 2, actor: views);

    // On the field: a finished one-shot model is switched off and kept for the next of its picture.
    private int Objects(string name) => client.Host.World.Roots.Count(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy);

    [Theory]
    [InlineData(1f, 4.9f, 0.5f, 1.225f)]
    [InlineData(2f, 9.8f, 1f, 4.9f)]
    [InlineData(1f, 4.9f, 1f, 0f)]
    [InlineData(0.5f, 2.45f, 0.25f, 0.30625f)]
    public void AThrownBulletRisesOnAParabolaThatLandsAtTheEndOfItsFlight(float flight, float initSpeed, float t, float height)
    {
        // The expected heights follow initSpeed * t - 4.9 * t². With initSpeed = 4.9 * flight that
        // is zero again at t = flight and 1.225 * flight² half way: a flight of 2 gives 9.8 - 4.9
        // = 4.9 at t = 1.
        Assert.Equal(initSpeed, 4.9f * flight, 4);
        Assert.Equal(height, ParabolaBulletActor.Height(t, initSpeed), 4);
    }

    [Fact]
    public void AHomingBulletGlidesToItsLogicPlacesAndAtItsTimeOutLeavesItsEndEffect()
    {
        var mode = Start();
        var core = mode.core;
        // Far away: it flies its whole second without reaching the target.
        mode.Seat(1).SetPosition(new Vector3(40f, 0f, 0f));
        var bullet = core.skillManager.CreateSkillBulletAttackor(EntityFixture.LINE_BULLET, mode.Seat(1).index, mode.Seat(0).index);
        core.skillManager.AddSkillNode(bullet);
        var view = Assert.IsType<ModelBulletActor>(bullet.bulletActor);
        Assert.Equal(bullet.position, view.model.Transform.Position);
        var anim = view.model.GetComponentInChildren<ClipAnimation>();
        // The bound of 40 ticks, 4 s of battle time, ends the loop even if the bullet does not
        // time out; the null check after it then fails the test.
        for (int i = 0; i < 40 && view.model != null; i++)
        {
            core.RunLogic();
            client.Frames(1, 0.05f);
            // The model may be released by the logic step or by the first half frame, and the
            // checks below would then read through null.
            if (view.model == null)
                break;
            // Half a tick of engine time: half way along the last logic step.
            client.Frames(1, 0.05f);
            // Two frames of 0.05 s have now covered the whole tick, so the gliding model has to be
            // where the logic put the bullet in this step.
            Assert.True(Vector3.Distance(bullet.position, view.model.Transform.Position) < 1e-3f, "frame " + i);
            Assert.False(anim.FlipX);
        }
        Assert.Null(view.model);
        Assert.Equal(0, Objects("Bullet/Dart"));
        // The two effects tell the endings apart: PebbleHit is left at a time-out and DartHit at a
        // hit. Checking both proves that the bullet did not end as a hit.
        Assert.Equal(1, Objects("Effect/PebbleHit"));
        Assert.Equal(0, Objects("Effect/DartHit"));
    }

    [Fact]
    public void AHomingBulletAtItsHitLeavesOnlyTheHitEffectWhichReleasesItself()
    {
        fixture.bullets.configs[EntityFixture.LINE_BULLET].speed = default;
        var mode = Start();
        var core = mode.core;
        // A bullet that cannot move hits a target it sits on.
        mode.Seat(1).SetPosition(mode.Seat(0).GetPosition());
        var bullet = core.skillManager.CreateSkillBulletAttackor(EntityFixture.LINE_BULLET, mode.Seat(1).index, mode.Seat(0).index);
        core.skillManager.AddSkillNode(bullet);
        var view = Assert.IsType<ModelBulletActor>(bullet.bulletActor);
        core.RunLogic();
        // No engine frame has run since the logic step, so the bullet's model must go and the hit
        // effect must appear within RunLogic itself.
        Assert.Null(view.model);
        Assert.Equal(1, Objects("Effect/DartHit"));
        Assert.Equal(0, Objects("Effect/PebbleHit"));
        // One second outlasts the hit effect. The test makes no call to remove it, so it must
        // leave the field by its own timing.
        client.Frames(10, 0.1f);
        Assert.Equal(0, Objects("Effect/DartHit"));
        Assert.Equal(0, Objects("Bullet/Dart"));
    }

    // Bullets fired together (an event: their hit effects are made then); their hits and the hit
    // effects' ends, in frames with no event, make nothing. One bullet ran its course first.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 1)]
    [InlineData(2, 4)]
    public void HomingBulletsHitsTakeHitEffectsMadeWhenTheyWereFired(int together, int volleys)
    {
        fixture.bullets.configs[EntityFixture.LINE_BULLET].speed = default;
        var mode = Start();
        var core = mode.core;
        // Bullets that cannot move hit a target they sit on.
        mode.Seat(1).SetPosition(mode.Seat(0).GetPosition());
        // Seat 1 fires at seat 0, which stands on the same spot, so the whole group hits in the
        // next logic step.
        void Fire(int count)
        {
            for (int i = 0; i < count; i++)
                core.skillManager.AddSkillNode(core.skillManager.CreateSkillBulletAttackor(EntityFixture.LINE_BULLET, mode.Seat(1).index, mode.Seat(0).index));
        }
        // This first shot stays out of the measurement, so that costs paid once, such as static
        // initialisation or the first growth of a list, are not counted against the volleys.
        Fire(1);
        core.RunLogic();
        client.Frames(6, 0.1f);
        long made = 0;
        for (int v = 0; v < volleys; v++)
        {
            // Firing comes before the first reading because models and hit effects may be made
            // here. The measured part begins with the logic step in which the bullets hit.
            Fire(together);
            long before = GC.GetAllocatedBytesForCurrentThread();
            core.RunLogic();
            long hits = GC.GetAllocatedBytesForCurrentThread() - before;
            // Objects counts with LINQ and so allocates. The first stretch is closed before it and
            // the second is opened after it, and the two are added up below.
            int shown = Objects("Effect/DartHit");
            before = GC.GetAllocatedBytesForCurrentThread();
            client.Frames(6, 0.1f);
            made += hits + GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(together, shown);
            Assert.Equal(0, Objects("Effect/DartHit"));
            // A logic frame with no bullet: the ended bullets and their views serve the next ones.
            core.RunLogic();
        }
        Assert.Equal(0, made);
        // Effects are kept and reused, so their number follows the size of a volley and not the
        // number of hits: with 3 bullets in 2 volleys, 7 hits including the first shot leave 3
        // parked effects.
        Assert.Equal(together, ViewModels.ParkedCount("Effect/DartHit", client.Host.World));
    }

    [Fact]
    public void AThrownBulletShowsItsLandingCircleAndItsEndEffectWhenItLands()
    {
        // The row is changed before Start: this model type gives the bullet a ParabolaBulletActor,
        // and the radius gives it a landing circle.
        var b = fixture.bullets.configs[1];
        b.modelType = 1;
        b.tipsRadius = 1.5f;
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        var core = mode.core;
        var bullet = core.skillManager.CreateSkillBulletAttackor(1, mode.Seat(1).index, mode.Seat(0).index);
        core.skillManager.AddSkillNode(bullet);
        var view = Assert.IsType<ParabolaBulletActor>(bullet.bulletActor);
        Assert.NotNull(view.tips);
        Assert.Equal(((TargetPositionBullet)bullet).targetPosition, view.tips.Transform.Position);
        // The circle's size is its diameter, twice the row's radius of 1.5.
        Assert.Equal(new Vector2(3f, 3f), view.tips.Size);
        // Read before the first logic step, as the flight time that the peak is measured against
        // after the loop.
        float flight = bullet.lastTime.toRoundFloat();
        float peak = 0f;
        for (int i = 0; i < 30 && view.model != null; i++)
        {
            core.RunLogic();
            client.Frames(1, 0.1f);
            peak = Math.Max(peak, view.currentHeight);
        }
        Assert.Null(view.model);
        // Both outcomes count as gone: the view may have dropped its reference, or still hold one
        // to a destroyed object.
        Assert.True(view.tips == null || view.tips.IsDestroyed);
        // A flight of T seconds peaks at 1.225 T² (sampled once a tick, so a little below).
        Assert.InRange(peak, 1.225f * flight * flight * 0.9f, 1.225f * flight * flight + 1e-3f);
        Assert.Equal(1, Objects("Effect/PebbleHit"));
    }

    /// <summary>
    /// The gauge rests at 0.5. The local camp's percent raises the fill by percent / 200 and the
    /// other camp's lowers it, while the needle turns 1.8 degrees per percent, negative for the
    /// local camp. So 50 for the local camp gives 0.5 + 0.25 = 0.75 and -90.
    /// </summary>
    [Theory]
    [InlineData(true, 50, 0.75f, -90f)]
    [InlineData(false, 50, 0.25f, 90f)]
    [InlineData(true, 100, 1f, -180f)]
    [InlineData(false, 100, 0f, 180f)]
    [InlineData(true, 0, 0.5f, 0f)]
    public void TheGaugeFillsTowardTheCampThatTakesIt(bool ownCamp, int percent, float fill, float needle)
    {
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        // The camps in this battle are 0 and 1, so 1 - own is the other camp.
        int own = mode.Seat(0).camp;
        var flower = Assert.IsType<FlowerActor>(views.CreateFlowerActor(new Vector3(2, 0, 2), 2f, "Flower/RedFlower", "Flower/BlueFlower", "Flower/FlowerSprite",
            new[] { 0f, 120f, 240f }, 90f));
        var flag = Assert.IsType<FlagActor>(views.CreateFlagActor(new Vector3(6, 0, 2), own, 2f, "Flag/RedFlag", "Flag/BlueFlag"));
        flower.OnShow(true);
        flag.OnShow(true);
        flower.OnOwnerPercentAdd(ownCamp ? own : 1 - own, percent);
        // The flower is told through Add and the flag through Sub, with the same number and the
        // same expected fill. The percent is therefore the camp's new total and not an amount to
        // add or take away.
        flag.OnOwnerPercentSub(ownCamp ? own : 1 - own, percent);
        Assert.Equal(fill, flower.gauge.fill, 4);
        Assert.Equal(needle, flower.gauge.needleRotate, 3);
        Assert.Equal(fill, flag.gauge.fill, 4);
    }

    [Theory]
    [InlineData("flower")]
    [InlineData("flag")]
    public void AFlowerOrFlagShowsItsShadowsAtItsFirstShowingWithoutMakingThem(string kind)
    {
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        int own = mode.Seat(0).camp;
        // Wraps either kind behind one interface so that a single test body covers both. The
        // flower gets two sprites, at 0 and 180 degrees, and the flag has none.
        IFlowerOrFlag Make(Vector3 at) => kind == "flower"
            ? new FlowerView(Assert.IsType<FlowerActor>(views.CreateFlowerActor(at, 2f, "Flower/RedFlower", "Flower/BlueFlower", "Flower/FlowerSprite", new[] { 0f, 180f }, 90f)))
            : new FlagView(Assert.IsType<FlagActor>(views.CreateFlagActor(at, own, 2f, "Flag/RedFlag", "Flag/BlueFlag")));
        // One shown and hidden first, so the paths ran once.
        var first = Make(new Vector3(-6, 0, 2));
        first.Show(true);
        client.Frames();
        first.Show(false);
        var view = Make(new Vector3(4, 0, 2));
        // The shadows are collected while still switched off. Comparing this array with a second
        // one after the showing proves that the same planes were turned on and no new ones were
        // put in their place.
        var shadows = view.Shadows();
        Assert.All(shadows, s => Assert.False(s.GameObject.ActiveSelf));
        long before = GC.GetAllocatedBytesForCurrentThread();
        view.Show(true);
        // The measured stretch holds nothing but Show. Running a frame and calling Shadows, which
        // builds arrays, would add bytes that are not the view's own.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        client.Frames();
        Assert.Equal(shadows, view.Shadows());
        Assert.All(shadows, s => Assert.True(s.GameObject.ActiveSelf));
        // Under the flower or flag; a sprite's under its sprite, a little behind.
        Assert.Equal(new Vector3(4, 0, 2), shadows[0].Transform.Position);
        // Index 0 is the shadow of the flower or flag itself, so sprite i - 1 belongs to shadow i.
        // A flag has one shadow, the loop does not run, and SpritePosition is not called on it.
        for (int i = 1; i < shadows.Length; i++)
            Assert.Equal(view.SpritePosition(i - 1) + new Vector3(0, 0, 0.01f), shadows[i].Transform.Position);
        Assert.Equal(0, made);
        view.Show(false);
        Assert.False(shadows[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Lets the shadow test treat a flower and a flag alike. Shadows must put the actor's own plane
    /// first and the sprites' planes after it in sprite order, because the test pairs them by
    /// index.
    /// </summary>
    private interface IFlowerOrFlag
    {
        void Show(bool show);

        Common.ShadowPlane[] Shadows();

        Vector3 SpritePosition(int i);
    }

    private sealed class FlowerView(FlowerActor flower) : IFlowerOrFlag
    {
        public void Show(bool show) => flower.OnShow(show);

        /// <summary>
        /// Builds a new array from the live planes at each call, so two results can be compared
        /// element by element, but the call itself allocates.
        /// </summary>
        public Common.ShadowPlane[] Shadows() => new[] { flower.shadow }.Concat(flower.sprites.Select(s => s.__shadowPlane)).ToArray();

        public Vector3 SpritePosition(int i) => flower.sprites[i].transform.Position;
    }

    private sealed class FlagView(FlagActor flag) : IFlowerOrFlag
    {
        public void Show(bool show) => flag.OnShow(show);

        public Common.ShadowPlane[] Shadows() => new[] { flag.shadow };

        /// <summary>
        /// Throws instead of returning a default, so that a test which wrongly expects sprites on a
        /// flag fails at the call.
        /// </summary>
        public Vector3 SpritePosition(int i) => throw new InvalidOperationException("a flag has no sprites");
    }

    [Fact]
    public void AFlowerAppearsInTheOwnColourItsSpritesCircleWhileOccupiedAndItFlowersInTheOwnersColour()
    {
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        int own = mode.Seat(0).camp;
        var flower = Assert.IsType<FlowerActor>(views.CreateFlowerActor(new Vector3(0, 0, 0), 2f, "Flower/RedFlower", "Flower/BlueFlower", "Flower/FlowerSprite",
            new[] { 0f, 180f }, 90f));
        // The blue flower already exists after creation but stays off until OnShow.
        Assert.False(flower.blueFlower.GameObject.ActiveSelf);
        flower.OnShow(true);
        // Nobody has taken the flower yet. It opens in blue, the colour of the local player's
        // side, playing its initial clip.
        Assert.Same(flower.blueFlower, flower.currentFlower);
        Assert.Equal(FlowerActor.FLOWER_INIT_ANIM, flower.currentFlower.skeletonAnimation.State.CurrentName);
        Assert.True(flower.range.ActiveSelf);
        // The flower stands at the origin, so angle 0 on its circle of radius 2 puts the first
        // sprite at x = 2.
        var start = flower.sprites[0].transform.Position;
        Assert.Equal(2f, start.X, 4);

        // The enemy occupies: the sprites turn the increasing way; the own camp turns them back.
        flower.OnOwnerPercentAdd(1 - own, 30);
        // At 90 degrees a second, one frame of one second is a quarter turn: the first sprite goes
        // from x = 2, z = 0 to x = 0, z = -2.
        client.Frames(1, 1f);
        var moved = flower.sprites[0].transform.Position;
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(-2f, moved.Z, 3);
        // The sprite may be playing the front or the back form of the clip. Turning B_ into F_
        // lets one check accept both.
        Assert.StartsWith("F_0_atstand_002", flower.sprites[0].skeletonRole.skeletonAnimation.State.CurrentName.Replace("B_", "F_"));
        // When the occupier's percent falls to 10 the sprite must stand still: another whole
        // second leaves it exactly where it was.
        flower.OnOwnerPercentSub(1 - own, 10);
        client.Frames(1, 1f);
        Assert.Equal(moved, flower.sprites[0].transform.Position);

        // Once the other camp owns the flower, red replaces blue, and the gauge and range ring,
        // which belong to the contest, are switched off.
        flower.OnOwnerCampChanged(1 - own);
        Assert.Same(flower.redFlower, flower.currentFlower);
        Assert.False(flower.blueFlower.GameObject.ActiveSelf);
        Assert.Equal(FlowerActor.FLOWER_OCCUPY_COMPLETE_ANIM, flower.currentFlower.skeletonAnimation.State.CurrentName);
        Assert.False(flower.gauge.GameObject.ActiveSelf);
        Assert.False(flower.range.ActiveSelf);
        // Hiding an owned flower starts a die clip that matches its completed state, so the
        // current flower and its track can still be read after the call.
        flower.OnShow(false);
        Assert.Equal(FlowerActor.FLOWER_OCCUPY_COMPLETE_DIE_ANIM, flower.currentFlower.skeletonAnimation.State.CurrentName);
    }

    [Fact]
    public void AFlagPanicsWhileTheOtherCampTakesItAndCheersWhenItsCampScores()
    {
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        int own = mode.Seat(0).camp;
        var flag = Assert.IsType<FlagActor>(views.CreateFlagActor(new Vector3(0, 0, 0), own, 2f, "Flag/RedFlag", "Flag/BlueFlag"));
        // The flag was made for the local player's camp, so it takes the blue picture. The red one
        // would mark the other camp.
        Assert.Equal("Flag/BlueFlag", flag.flag.GameObject.Name);
        Assert.False(flag.gauge.scoreVisible);
        flag.OnShow(true);
        // The same track is read to the end of the test, so the flag has to change clips on it and
        // not swap the animation state for a new one.
        var track = flag.flag.skeletonAnimation.State;
        // The flag's own camp gaining percent is no threat, so the idle clip goes on. The same
        // number from the other camp brings the panic clip.
        flag.OnOwnerPercentAdd(own, 20);
        Assert.Equal(FlagActor.FLAG_INIT_ANIM, track.CurrentName);
        flag.OnOwnerPercentAdd(1 - own, 20);
        Assert.Equal(FlagActor.FLAG_JING_KONG_ANIM, track.CurrentName);
        // A score by the other camp leaves the panic clip running; a score by the flag's own camp
        // replaces it with the cheer.
        flag.OnFlagWin(0, 1 - own);
        Assert.Equal(FlagActor.FLAG_JING_KONG_ANIM, track.CurrentName);
        flag.OnFlagWin(0, own);
        Assert.Equal(FlagActor.FLAG_HUAN_HU_ANIM, track.CurrentName);
        // Three seconds outlast the cheer. What follows it is the looping idle clip, not the panic
        // clip that was playing before the score.
        client.Frames(30, 0.1f);
        Assert.Equal(FlagActor.FLAG_INIT_ANIM, track.CurrentName);
        Assert.True(track.Loop);
    }

    /// <summary>The flag holds its cheer glow and petrify effect: each is off until played, shows from its
    /// start, and switches itself off when its animation has run out.</summary>
    [Theory]
    [InlineData(true, 6)]       // the petrify effect runs 0.6 s
    [InlineData(false, 8)]      // the cheer glow 0.8 s
    public void AFlagsHeldEffectShowsOncePerPlayAndSwitchesItselfOff(bool petrify, int tenths)
    {
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        int own = mode.Seat(0).camp;
        var flag = Assert.IsType<FlagActor>(views.CreateFlagActor(new Vector3(3, 0, 1), own, 2f, "Flag/RedFlag", "Flag/BlueFlag"));
        flag.OnShow(true);
        var held = petrify ? flag.petrifiedEffect : flag.levelUpEffect;
        var obj = held.gameObject;
        // The effect object is made together with the flag and hangs under its root, switched off,
        // so playing it means turning it on.
        Assert.Same(flag.root.Transform, obj.Transform.Parent);
        // The flag stands at (3, 0, 1). The petrify effect sits 2.5 above that point and the cheer
        // glow on it.
        Assert.Equal(petrify ? new Vector3(3f, 2.5f, 1f) : new Vector3(3f, 0f, 1f), obj.Transform.Position);
        Assert.False(obj.ActiveSelf);
        if (petrify)
            flag.PlayPetrifiedEffect();
        else
            flag.OnFlagWin(0, own);
        Assert.True(obj.ActiveSelf);
        var clip = obj.GetComponentsInChildren<ClipAnimation>(true).Single().State;
        Assert.Equal(0f, clip.Time);
        client.Frames(4, 0.1f);
        Assert.True(obj.ActiveSelf);
        if (petrify)
            flag.PlayPetrifiedEffect();                // again during the play: from the start
        else
            flag.OnFlagWin(0, own);
        // Time now counts from the second play. The petrify effect is 0.5 s into its 0.6 s,
        // although 0.9 s have passed since the first play, so without a restart it would be off
        // already. Two more frames take it to 0.7 s, past its end; the cheer glow goes from 0.7 s
        // to 0.9 s in the same way.
        client.Frames(tenths - 1, 0.1f);
        Assert.True(obj.ActiveSelf);
        client.Frames(2, 0.1f);
        Assert.False(obj.ActiveSelf);
        // A flag whose other camp scored plays nothing.
        if (!petrify)
        {
            flag.OnFlagWin(0, 1 - own);
            Assert.False(obj.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEnemyTrapStaysUnseenUntilItSpringsAndGoesWhenItsSpringAnimationEnds(bool own)
    {
        var row = fixture.terrainItems.configs[EntityFixture.TRAP];
        row.modelRes = "Terrain/SnapTrap";
        // The trap's first script value is made to name a buff that is present in the tables.
        row.scriptValues[0].nValue = fixture.buffs.configs[0].id;
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        var core = mode.core;
        int camp = own ? mode.Seat(0).camp : mode.Seat(1).camp;
        // The camp alone decides whether this trap counts as the local player's own, since seat 0
        // is set as the client's player above.
        var trap = core.skillManager.CreateSkillTerrainAttackor(EntityFixture.TRAP, camp, -1);
        trap.position = new Vector3(8, 0, 8);
        core.skillManager.AddSkillNode(trap);
        var view = Assert.IsType<TrapActor>(views.actors.OfType<TrapActor>().Last());
        // The model and shadow exist for both camps. For an enemy trap they are switched off,
        // which is why the view can be asserted here without a null check.
        Assert.Equal(own, view.model.GameObject.ActiveSelf);
        Assert.Equal(own, view.shadow.GameObject.ActiveSelf);
        if (own)
            Assert.Equal(TrapActor.ON_START_ANIMATION_NAME, view.model.skeletonAnimation.State.CurrentName);
        // The view is told directly, so no victim has to walk into the trap. From here on both
        // cases must behave alike: the trap is seen and plays its spring clip.
        view.OnTriggerred();
        Assert.True(view.model.GameObject.ActiveSelf);
        Assert.True(view.shadow.GameObject.ActiveSelf);
        Assert.Equal(TrapActor.ON_TRIGGER_ANIMATION_NAME, view.model.skeletonAnimation.State.CurrentName);
        // Four seconds outlast the spring clip. The view then lets go of its model, and no active
        // trap picture is left on the field.
        client.Frames(40, 0.1f);
        Assert.Null(view.model);
        Assert.Equal(0, Objects("Terrain/SnapTrap"));
    }

    /// <summary>
    /// Places an item for seat 0's camp. The position is set before the item is added because
    /// callers check the picture's place right after this returns, without running a frame.
    /// </summary>
    private static SkillAttackor PlaceEffectItem(TestGameMode mode, Vector3 at)
    {
        var item = mode.core.skillManager.CreateSkillTerrainAttackor(EntityFixture.EFFECT, mode.Seat(0).camp, -1);
        item.position = at;
        mode.core.skillManager.AddSkillNode(item);
        return item;
    }

    [Fact]
    public void AnEffectItemsPictureGoesWithItAndServesTheNextItemOfThatPictureAtItsOwnPlace()
    {
        fixture.terrainItems.configs[EntityFixture.EFFECT].modelRes = "Effect/Haste";
        var mode = Start();
        var core = mode.core;
        SkillAttackor Place(Vector3 at) => PlaceEffectItem(mode, at);
        // Single makes this a check as well as a lookup: it fails if no picture, or more than one,
        // is active.
        GameObject Shown() => client.Host.World.Roots.Single(o => o.Name == "Effect/Haste" && !o.IsDestroyed && o.ActiveInHierarchy);
        var first = Place(new Vector3(8, 0, 8));
        var picture = Shown();
        Assert.Equal(new Vector3(8, 0, 8), picture.Transform.Position);
        // Lets the clip run for 0.3 s, so that finding its time at 0 after the reuse proves a
        // restart.
        client.Frames(3, 0.1f);
        core.skillManager.RemoveSkillNode(first.index);
        Assert.Equal(0, Objects("Effect/Haste"));

        Place(new Vector3(2, 0, 3));
        // The second item must take over the very object the first one left, moved to the new
        // place and played from the start.
        Assert.Same(picture, Shown());
        Assert.Equal(new Vector3(2, 0, 3), picture.Transform.Position);
        Assert.Equal(0f, picture.Transform.GetChild(0).GameObject.GetComponent<ClipAnimation>().State.Time);
        Assert.Equal(1, Objects("Effect/Haste"));
    }

    // The view of an item that went serves a later item from the next logic frame on, as a new view;
    // the removal effect of the later item shows at its own place.
    [Fact]
    public void AnItemsViewServesALaterItemFromTheNextFrameAsANewView()
    {
        var row = fixture.terrainItems.configs[EntityFixture.EFFECT];
        row.modelRes = "Effect/Haste";
        row.removeEffectUrl = "Effect/Heal";
        // The removal effect stays for 0.5 s, so the 10 frames of 0.1 s below are enough to clear
        // the first one before the second is looked for.
        row.removeEffectKeepTime = new Utils.FFloat(0.5f);
        var mode = Start();
        var core = mode.core;
        SkillAttackor Place(Vector3 at) => PlaceEffectItem(mode, at);
        var first = Place(new Vector3(8, 0, 8));
        core.RunLogic();
        core.skillManager.RemoveSkillNode(first.index);
        // The removed item's view is counted as spare at once, but it can be taken only from the
        // next logic step on.
        Assert.Equal(1, views.spareItemViews);
        var inside = Place(new Vector3(5, 0, 5));      // the same frame as the removal: a view of its own
        // Still one spare: the item placed in the same logic frame did not take the view that had
        // just been given back.
        Assert.Equal(1, views.spareItemViews);
        core.RunLogic();
        client.Frames(10, 0.1f);                       // the first removal's effect is gone
        var next = Place(new Vector3(2, 0, 3));
        // A logic step has passed since the removal, so this item takes the spare view and the
        // count falls to zero.
        Assert.Equal(0, views.spareItemViews);
        core.skillManager.RemoveSkillNode(next.index);
        var shown = client.Host.World.Roots.Where(o => o.Name == "Effect/Heal" && !o.IsDestroyed && o.ActiveInHierarchy).ToList();
        // A reused view that kept its old place would show the removal effect at (8, 0, 8), where
        // the first item stood.
        Assert.Equal(new Vector3(2, 0, 3), Assert.Single(shown).Transform.Position);
        Assert.Equal(1, views.spareItemViews);
        core.skillManager.RemoveSkillNode(inside.index);

        // Handed out again, field for field a new one.
        var pool = new List<EffectActor>();
        // Take on an empty pool gives null and makes nothing, so a caller has to be ready to build
        // a view itself.
        var taken = (EffectActor)EffectActor.Take<EffectActor>(pool, core.skillManager, core);
        Assert.Null(taken);
        var used = new EffectActor(core.skillManager, core, client.Host.World);
        used.ReturnTo(pool);
        // A live item is needed because OnStart is given an item's index. Starting and removing
        // the view on it fills its fields with used values.
        var item = Place(new Vector3(1, 0, 1));
        used.OnStart(item.index);
        used.OnRemove();
        // The logic step between the removal and the next Take is needed, as views are handed out
        // again from the following logic frame on.
        core.RunLogic();
        var again = EffectActor.Take<EffectActor>(pool, core.skillManager, core);
        var fresh = new EffectActor(core.skillManager, core, client.Host.World);
        // The new view is given the same pool as the used one. The comparison covers the fields,
        // and a differing pool would count as a difference.
        fresh.ReturnTo(pool);
        Assert.Same(used, again);
        Assert.Equal(Client.Tests.battle.entities.buffs.BuffReuseTests.Fields(fresh), Client.Tests.battle.entities.buffs.BuffReuseTests.Fields(again));
    }

    /// <summary>
    /// Climbs from the object's parent to the top of its tree. An object is therefore not under
    /// itself, and one without a parent gives false.
    /// </summary>
    private static bool Under(GameObject obj, Transform root)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            if (t == root)
                return true;
        }
        return false;
    }

    [Fact]
    public void AnEffectOnARoleThatEndedServesTheNextOneOnAnotherRoleAsANewOne()
    {
        var mode = Start();
        var a = (RoleActor)mode.Seat(0).roleActor;
        var b = (RoleActor)mode.Seat(1).roleActor;
        var first = AutoReleaseEffectNode.Create(0.5f, "Effect/Heal", "root", a);
        var fx = first.effectNode.instance;
        var effect = first.effectNode;
        // Leaves a changed scale behind on purpose: the next use must show the effect at scale one
        // again.
        effect.SetScale(new System.Numerics.Vector3(2f, 2f, 2f));
        Assert.True(Under(fx, a.GetRoleTransform()));
        // Five frames of 0.1 s use up the keep time of 0.5 s. The effect must then be off and also
        // detached from the role, or it would go on moving with role a and be destroyed with it.
        client.Frames(5, 0.1f);
        Assert.False(fx.ActiveInHierarchy);
        Assert.False(Under(fx, a.GetRoleTransform()));

        var second = AutoReleaseEffectNode.Create(0.3f, "Effect/Heal", "root", b);
        // Three things are checked for reuse: the timed node, the effect node within it and the
        // model instance. A new one at any level would fail here or in the next two lines.
        Assert.Same(first, second);
        Assert.Same(effect, second.effectNode);   // the effect itself is bound afresh, not made anew
        Assert.Same(fx, second.effectNode.instance);
        Assert.True(fx.ActiveInHierarchy);
        Assert.True(Under(fx, b.GetRoleTransform()));
        Assert.Equal(System.Numerics.Vector3.One, fx.Transform.LocalScale);
        // It follows its new role's animation starts between the front and back points, not the old role's.
        var skeletonA = a.GetRoleTransform().GameObject.GetComponent<SkeletonRole>();
        var skeletonB = b.GetRoleTransform().GameObject.GetComponent<SkeletonRole>();
        // The point name "root" stands for F_root or B_root, chosen by the prefix of the clip that
        // starts. The parent changes within ForcePlay, with no frame run in between.
        skeletonB.ForcePlay("F_idle", true, 1f);
        Assert.Equal("F_root", fx.Transform.Parent.GameObject.Name);
        // Role a's back clip must not move the effect. If the node still listened to its former
        // role, the parent would change to B_root here.
        skeletonA.ForcePlay("B_walk", true, 1f);
        Assert.Equal("F_root", fx.Transform.Parent.GameObject.Name);
        skeletonB.ForcePlay("B_walk", true, 1f);
        Assert.Equal("B_root", fx.Transform.Parent.GameObject.Name);
        skeletonB.ForcePlay("F_idle", true, 1f);
        // After moving back to the front point, the effect must be on the layer of the point it
        // hangs from.
        Assert.Equal(fx.Transform.Parent.GameObject.Layer, fx.Layer);
        Assert.Equal((System.Numerics.Vector3.Zero, 0f), (fx.Transform.LocalPosition, fx.Transform.GetChild(0).GameObject.GetComponent<ClipAnimation>().State.Time));
        // After 0.2 s of its 0.3 s the effect is still on, and one more frame ends it. With the
        // first use's 0.5 s it would still be active at the last check.
        client.Frames(2, 0.1f);
        Assert.True(fx.ActiveInHierarchy);   // its own keep time, not the first one's
        client.Frames(1, 0.1f);
        Assert.False(fx.ActiveInHierarchy);
    }

    // Seats critting at once in each round; a round starts when the last one's effects ended.
    // One crit ran its course first, so the code paths ran once.
    [Theory]
    [InlineData(new[] { 1, 0 }, 1)]
    [InlineData(new[] { 0, 0 }, 1)]
    [InlineData(new[] { 0, 1 }, 4)]
    [InlineData(new[] { 1 }, 3)]
    public void ARolesCritsMakeNothingAndEachEffectGoesAtItsTime(int[] seats, int rounds)
    {
        var c = fixture.constants.constantConfig;
        c.critEffectUrl = "Effect/Heal";
        c.critBindBoneName = "root";
        c.critEffectKeepTime = 0.3f;
        var mode = Start();
        var world = client.Host.World;
        // One host and model made with each role's view.
        Assert.Equal(2, ViewModels.ParkedCount("Effect/Heal", world));
        // One crit runs to its end before measuring. Its 0.3 s fit into the four frames that
        // follow.
        mode.Seat(1).roleActor.PlayCritEffect();
        client.Frames(4, 0.1f);
        // The role array, and the list with room for all seats, are built before the measurement.
        // Adding within a list's capacity allocates nothing.
        var roles = seats.Select(s => (RoleActor)mode.Seat(s).roleActor).ToArray();
        var shown = new List<GameObject>(seats.Length);
        // Searches the role's tree depth first for a crit effect that is not yet in shown. Two
        // crits on the same seat, as in the case 0, 0, thus give two different objects. It goes by
        // child index and without LINQ because it runs inside the measured stretch.
        GameObject NewOn(Transform t)
        {
            if (t.GameObject.Name == "Effect/Heal" && !shown.Contains(t.GameObject))
                return t.GameObject;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (NewOn(t.GetChild(i)) is GameObject found)
                    return found;
            }
            return null;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < rounds; round++)
        {
            shown.Clear();
            foreach (var role in roles)
            {
                role.PlayCritEffect();
                shown.Add(NewOn(role.GetRoleTransform()));
            }
            // 0.2 s of the 0.3 s keep time have gone, so the effects must still be there; the two
            // frames after the loop below take them past their end before the next round.
            client.Frames(2, 0.1f);
            // Still there, each on its own role.
            for (int i = 0; i < roles.Length; i++)
            {
                // Checked by hand so that the message text is put together only on a failure. A
                // passing round adds no bytes to the measurement.
                if (shown[i] == null || !shown[i].ActiveInHierarchy || !Under(shown[i], roles[i].GetRoleTransform()))
                    Assert.Fail("round " + round + ", crit " + i);
            }
            client.Frames(2, 0.1f);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(seats.Length, shown.Distinct().Count());
        Assert.All(shown, fx => Assert.False(fx.ActiveInHierarchy));
        Assert.Equal(0, made);
        // All effects are back in the park, and there are no more than the two made at the start,
        // even when both crits fell on seat 0.
        Assert.Equal(2, ViewModels.ParkedCount("Effect/Heal", world));
    }

    [Fact]
    public void AnEffectThatWentWithItsRoleIsNotHandedOutAgain()
    {
        var mode = Start();
        var a = (RoleActor)mode.Seat(0).roleActor;
        var b = (RoleActor)mode.Seat(1).roleActor;
        var first = AutoReleaseEffectNode.Create(0.5f, "Effect/Heal", "root", a);
        var fx = first.effectNode.instance;
        // The effect hangs under the role's model, so destroying the model takes the effect with
        // it while its node is still counting down.
        GameObject.Destroy(a.GetRoleTransform().GameObject);
        // 0.6 s let the node's 0.5 s run out on an instance that is already destroyed. This is the
        // moment when it could wrongly be kept for reuse.
        client.Frames(6, 0.1f);
        Assert.True(fx.IsDestroyed);

        var second = AutoReleaseEffectNode.Create(0.5f, "Effect/Heal", "root", b);
        Assert.NotSame(fx, second.effectNode.instance);
        Assert.True(second.effectNode.instance.ActiveInHierarchy);
    }

    [Fact]
    public void ABuffEffectRidesOnTheFrontOrBackPointByTheAnimationAndGoesWithTheBuff()
    {
        var row = fixture.buffs.configs[EntityFixture.TEST_BUFF];
        // The model type selects the kind of view: 0 gives a SimpleBuffActor, which the type check
        // below relies on.
        row.modelType = 0;
        row.modelRes = "Effect/Haste";
        row.bindBone = "head";
        row.removeModelRes = "Effect/Heal";
        row.removeBindBone = "root";
        row.removeModelKeepTime = new FFloat(0.5f);
        var mode = Start();
        var role = mode.Seat(0);
        var roleView = (RoleActor)role.roleActor;
        roleView.Rotate(60f);
        roleView.PlayAction(0, true, 1f);
        int handle = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, role.index, true);
        var view = Assert.IsType<SimpleBuffActor>(mode.core.bufferManager.GetBuffer(handle).buffActor);
        var fx = view.effect.instance;
        var model = roleView.GetRoleTransform();
        // No action tree here: the model idles on its first clip, a front one.
        Assert.Equal(model.FindDeep("F_head"), fx.Transform.Parent);
        // The buff's point is named "head", and the model has F_head and B_head. Starting a back
        // clip moves the effect to B_head within the call.
        roleView.skeletonRole.ForcePlay("B_idle", true, 1f);
        Assert.Equal(model.FindDeep("B_head"), fx.Transform.Parent);
        roleView.skeletonRole.ForcePlay("F_walk", true, 1f);
        Assert.Equal(model.FindDeep("F_head"), fx.Transform.Parent);
        fx.Transform.LocalScale = new System.Numerics.Vector3(2f, 2f, 2f);   // as a scaled buff's view leaves it
        mode.core.bufferManager.RemoveBuffer(handle);
        client.Frames(1, 0.016f);
        Assert.False(fx.ActiveInHierarchy);
        Assert.False(Under(fx, model));
        // The buff's own effect has left the model, and the removal effect has taken its turn
        // there. It has a keep time of 0.5 s, so it is gone after the second that follows.
        Assert.NotNull(model.FindDeep("Effect/Heal"));
        client.Frames(10, 0.1f);
        Assert.Null(model.FindDeep("Effect/Heal"));

        // The picture serves the next buff of its picture, on another role, as a new one.
        var other = (RoleActor)mode.Seat(1).roleActor;
        // The other role faces back before its buff arrives, so the reused picture must pick the
        // point from the clip already playing and not wait for the next clip to start.
        other.skeletonRole.ForcePlay("B_idle", true, 1f);
        int next = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(1).index, true);
        var nextView = Assert.IsType<SimpleBuffActor>(mode.core.bufferManager.GetBuffer(next).buffActor);
        Assert.Same(fx, nextView.effect.instance);
        Assert.True(fx.ActiveInHierarchy);
        Assert.Equal(other.GetRoleTransform().FindDeep("B_head"), fx.Transform.Parent);
        // The scale of 2 set before the removal must not carry over to the next buff.
        Assert.Equal((System.Numerics.Vector3.One, System.Numerics.Vector3.Zero), (fx.Transform.LocalScale, fx.Transform.LocalPosition));
        // It follows its new role only.
        roleView.skeletonRole.ForcePlay("F_walk", true, 1f);
        Assert.Equal(other.GetRoleTransform().FindDeep("B_head"), fx.Transform.Parent);
    }

    [Theory]
    [InlineData(true, "Others/Cowweb|body", true)]
    [InlineData(false, "Others/Cowweb|body", false)]     // no source role: no second end
    [InlineData(true, "Others/Cowweb|tail", false)]      // no such point on the models
    [InlineData(true, "Others/Cowweb", false)]           // no point named
    [InlineData(true, "Others/NoSuchWeb|body", false)]   // no such picture
    public void AWebBuffSpinsAStripFromItsSourceRoleToTheBuffedRoleThatFollowsBothAndGoesWithTheBuff(bool fromRole, string text, bool strip)
    {
        var row = fixture.buffs.configs[EntityFixture.TEST_BUFF];
        row.modelType = (int)ActorFactory.BuffActorType.COWWEB_ACTOR;
        row.modelRes = "Effect/Haste";
        row.bindBone = "root";
        // The text is a picture and a point, split by a bar. The cases leave out the point, name a
        // point or picture that does not exist, or drop the source role; in each the buff must
        // work without a strip.
        row.stringValue = text;
        var mode = Start();
        var source = (RoleActor)mode.Seat(1).roleActor;
        var target = (RoleActor)mode.Seat(0).roleActor;
        // The roles are placed 3 apart along x, and a frame is run before the buff is added, so
        // that the strip starts from settled places.
        source.SetPosition(new Vector3(4f, 0f, 1f));
        target.SetPosition(new Vector3(1f, 0f, 1f));
        client.Frames(1, 0.016f);
        int handle = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, fromRole ? mode.Seat(1).index : -1, mode.Seat(0).index, true);
        var view = Assert.IsType<CowwebBuffActor>(mode.core.bufferManager.GetBuffer(handle).buffActor);
        // The bound effect is there in all cases, so a missing strip does not cost the buff its
        // ordinary picture.
        Assert.NotNull(view.effect.instance);
        if (!strip)
        {
            Assert.Null(view.strip);
            return;
        }
        var web = view.strip;
        var decal = web.GetComponent<Engine.Battle.GroundDecal>();
        Assert.Equal(1f, web.initWidth);
        var a = source.GetRoleTransform().FindDeep("F_body");
        var b = target.GetRoleTransform().FindDeep("F_body");
        // Runs a frame so that the strip can follow, then compares it with the two body points: it
        // sits half way between them, its x scale is their distance, and the texture repeats by
        // that length, so it is not stretched as the roles part.
        void Spans()
        {
            client.Frames(1, 0.016f);
            var d = b.Position - a.Position;
            Assert.Equal((a.Position + b.Position) * 0.5f, web.Transform.Position);
            Assert.Equal(d.Length(), web.Transform.LocalScale.X, 4);
            Assert.Equal(new Vector2(d.Length(), 1f), decal.UvScale);
            // The strip's own x axis runs from the source's end to the buffed role's end.
            var along = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, web.Transform.LocalRotation));
            // Comparing x and z of the unit vectors fixes the direction as well as the line: a
            // strip running from the buffed role to the source would have both signs turned round.
            Assert.Equal(Vector3.Normalize(d).X, along.X, 3);
            Assert.Equal(Vector3.Normalize(d).Z, along.Z, 3);
        }
        Spans();
        // The offset between the roles' places goes from (-3, 0, 0) to (-3, 0, 4), so its length
        // grows from 3 to 5 and the strip has to turn and stretch as well as move.
        target.SetPosition(new Vector3(1f, 0f, 5f));                 // the buffed role walks off; the web follows
        Spans();
        source.Rotate(135f);                                         // the source turns and mirrors: its end moves along
        Spans();
        mode.core.bufferManager.RemoveBuffer(handle);
        client.Frames(1, 0.016f);
        Assert.True(web.GameObject.IsDestroyed);
        Assert.Null(view.strip);
    }

    [Theory]
    [InlineData(0, "Effect/Crit", -1, "Effect/Crit")]
    [InlineData(1, "Effect/Crit|Effect/Heal|Effect/Stun", -1, "Effect/Crit")]
    [InlineData(1, "Effect/Crit|Effect/Heal|Effect/Stun", 2, "Effect/Stun")]
    [InlineData(2, "Effect/Crit", -1, null)]
    public void ASkillHitShowsItsHitEffectOnEveryTargetAndASkillOfSeveralTheVariantItsScriptPicked(int hitEffectType, string res, int pick, string shown)
    {
        var row = fixture.skills.configs[WarFixture.COMMON_SKILL];
        row.hitEffectType = hitEffectType;
        row.hitEffectModelRes = res;
        row.hitEffectBindBone = "head";
        row.hitEffectKeepTime = new FFloat(0.5f);
        row.skillEffectUrl = "Effect/Haste";
        row.effectBindBone = "root";
        row.effectKeepTime = 0.5f;
        // Four seats give one caster and three targets, enough to tell a hit effect on all of them
        // from one on the first alone.
        var mode = fixture.Start(seats: 4, actor: views);
        var skill = Assert.IsType<SkillActor>(views.CreateSkillAcor(WarFixture.COMMON_SKILL, mode.Seat(0).index));
        // A pick of -1 leaves the choice untouched, and the first variant is expected. The pick of
        // 2 selects the third name in the list, Effect/Stun.
        if (pick >= 0)
            Assert.IsAssignableFrom<War.Actor.ISkillMulityHitActor>(skill.GetSkillHitActor()).SetUsedIndex(pick);
        skill.OnFire();
        var caster = ((RoleActor)mode.Seat(0).roleActor).GetRoleTransform();
        Assert.NotNull(caster.FindDeep("Effect/Haste"));
        var targets = new List<LogicActionManager.RoleNode>();
        for (int s = 1; s < 4; s++)
            targets.Add(new LogicActionManager.RoleNode { index = mode.Seat(s).index });
        skill.OnSkillHit(targets);
        for (int s = 1; s < 4; s++)
        {
            var model = ((RoleActor)mode.Seat(s).roleActor).GetRoleTransform();
            // Looks for all names of the row on every target, so a variant shown by mistake fails
            // as surely as a missing one. When shown is null, none may be found.
            foreach (var name in res.Split('|'))
                Assert.Equal(name == shown, model.FindDeep(name) != null);
        }
        // One second is longer than the 0.5 s of both the cast effect and the hit effect.
        client.Frames(10, 0.1f);
        Assert.Null(caster.FindDeep("Effect/Haste"));
        // In the case that shows nothing, the row's one picture is looked for instead of null.
        Assert.Null(((RoleActor)mode.Seat(1).roleActor).GetRoleTransform().FindDeep(shown ?? "Effect/Crit"));
    }

    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(1, false, true, true)]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    public void ASkillThatAsksForTheCastBarShowsItOverAShownCasterFillingItOverTheDelayUntilItsResultOrBreak(int type, bool hidden, bool broken, bool shown)
    {
        var row = fixture.skills.configs[WarFixture.COMMON_SKILL];
        row.delayComputePrevType = type;
        row.delayTime = new FFloat(1.5f);
        row.icon = "Effect/Spark";
        row.skillEffectUrl = "-1";
        var mode = Start();
        var roleView = (RoleActor)mode.Seat(0).roleActor;
        var bar = roleView.fireSkillUI;
        Assert.NotNull(bar);
        Assert.Same(bar.GameObject, roleView.GetFireUIGameSource());
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Same(roleView.GetRoleTransform(), bar.attachTransform);
        // A hidden caster must not get a bar over an empty place, even though its skill row asks
        // for one.
        if (hidden)
            roleView.Show(false);
        var skill = Assert.IsType<SkillActor>(views.CreateSkillAcor(WarFixture.COMMON_SKILL, mode.Seat(0).index));
        skill.OnFire();
        Assert.Equal(shown, bar.GameObject.ActiveSelf);
        if (!shown)
            return;
        Assert.Equal("Effect/Spark", bar.uiIcon.Sprite?.Name);
        client.Frames(1, 0.3f);
        // 0.3 s of the 1.5 s delay make a fill of 0.2.
        Assert.Equal(0.2f, bar.uiFill.FillAmount, 3);
        // The logic says 0.5 s of the delay are left: 1 s has passed, and the bar fills on from there.
        skill.OnDelayTimeUpdate(0.5f);
        Assert.Equal(1f, bar.currentLastTime, 4);
        client.Frames(1, 0.15f);
        // The correction set the elapsed time to 1.5 - 0.5 = 1 s. With the 0.15 s frame that is
        // 1.15 / 1.5 = 0.7667, whereas counting on without the correction would give 0.3.
        Assert.Equal(0.7667f, bar.uiFill.FillAmount, 3);
        // Both ways out, a break and a result, must switch the bar off at once, before another
        // frame runs.
        if (broken)
            skill.OnSkillBreak();
        else
            skill.OnSkillResult();
        Assert.False(bar.GameObject.ActiveSelf);
        // The bar stays with the role view and goes with it.
        roleView.Destroy();
        // The role view gives up its bar right away. The bar object itself is checked as destroyed
        // after the next frames.
        Assert.Null(roleView.GetFireUIGameSource());
        client.Frames();
        Assert.True(bar.GameObject.IsDestroyed);
    }

    [Fact]
    public void AThunderstormCloudFollowsItsStatesGlidesWhereItsScriptMovesItAndGoesAfterItsEnd()
    {
        var row = fixture.buffs.configs[EntityFixture.TEST_BUFF];
        // Model type 1 gives a buff the ThunderStormActor view.
        row.modelType = 1;
        row.modelRes = "Effect/Stun";
        var mode = Start();
        int handle = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(0).index, true);
        var view = Assert.IsType<ThunderStormActor>(mode.core.bufferManager.GetBuffer(handle).buffActor);
        var cloud = view.model;
        Assert.Equal(mode.Seat(0).GetPosition(), cloud.Transform.Position);
        // The placeholder cloud carries the five clips of a real one.
        var clips = new Engine.Battle.ClipSet("cloud", null, 8, 8, 8f, System.Numerics.Vector2.Zero);
        foreach (var name in new[] { ThunderStormActor.READY_ANIM, ThunderStormActor.IDLE_ANIM, ThunderStormActor.ATTACK_ANIM, ThunderStormActor.ATTACK_CD_ANIM, ThunderStormActor.END_ANIM })
            clips.AddClip(new Engine.Battle.ClipData(name, 0, 1, 0.3f));
        cloud.skeletonAnimation.Data = clips;
        var track = cloud.skeletonAnimation.State;
        view.SetState(0);
        Assert.Equal((ThunderStormActor.READY_ANIM, true), (track.CurrentName, track.Loop));
        view.SetState(1);
        Assert.Equal((ThunderStormActor.IDLE_ANIM, true), (track.CurrentName, track.Loop));
        view.SetState(2);
        Assert.Equal((ThunderStormActor.ATTACK_ANIM, false), (track.CurrentName, track.Loop));
        // The frame of 0.4 s runs past the end of the attack clip, which does not loop. The view
        // then goes on to the looping cooldown clip without another state being set.
        client.Frames(1, 0.4f);
        Assert.Equal((ThunderStormActor.ATTACK_CD_ANIM, true), (track.CurrentName, track.Loop));
        // A state number without a clip of its own leaves the current clip as it is.
        view.SetState(7);
        Assert.Equal(ThunderStormActor.ATTACK_CD_ANIM, track.CurrentName);

        view.SetPosition(new Vector3(1, 0, 1));
        // SetPosition jumps, while MovePosition glides over one tick of 0.1 s: from x = 1 to x = 3
        // the cloud is at 2 after 0.05 s and arrives after another 0.05 s.
        view.MovePosition(new Vector3(3, 0, 1));
        client.Frames(1, 0.05f);
        Assert.Equal(2f, cloud.Transform.Position.X, 3);
        client.Frames(1, 0.05f);
        Assert.Equal(new Vector3(3, 0, 1), cloud.Transform.Position);

        // The buff is gone from the logic at once, but its cloud stays to play the end clip and is
        // destroyed when that has run out.
        mode.core.bufferManager.RemoveBuffer(handle);
        Assert.Equal(ThunderStormActor.END_ANIM, track.CurrentName);
        Assert.False(cloud.GameObject.IsDestroyed);
        client.Frames(2, 0.2f);
        Assert.True(cloud.GameObject.IsDestroyed);
    }

    /// <summary>One glowworm per stack at the model's numbered points until they run out; the skill takes
    /// them in point order, and once none is left it gets the buffed role's own place.</summary>
    [Fact]
    public void GlowwormsComeOnePerStackAtTheNumberedPointsAndAreHandedOutInOrder()
    {
        var row = fixture.buffs.configs[EntityFixture.TEST_BUFF];
        row.modelType = 6;
        row.modelRes = "Effect/SkillSpark";
        var mode = Start();
        WarPlayer role = mode.Seat(0);
        int handle = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, role.index, true);
        var view = Assert.IsType<GlowwormBuffActor>(mode.core.bufferManager.GetBuffer(handle).buffActor);
        var model = role.roleActor.GetRoleTransform();
        Assert.Single(view.nodes);
        Assert.Same(model.FindDeep("glowworm0"), view.nodes[0].Transform.Parent);
        // One glowworm came with the buff, so five more stacks would make six on a model that has
        // four points.
        for (int stack = 0; stack < 5; stack++)
            view.OnOverride();
        Assert.Equal(4, view.currentCount);                     // the model has four points: no more come
        for (int k = 0; k < 4; k++)
            Assert.Same(model.FindDeep("glowworm" + k), view.nodes[k].Transform.Parent);
        Assert.NotEqual(view.nodes[0].Transform.Position, view.nodes[1].Transform.Position);

        for (int k = 0; k < 4; k++)
        {
            // The place is read before HideOnce, which must give out the place of the glowworm
            // that it switches off.
            var at = view.nodes[k].Transform.Position;
            ((War.Actor.IMultiActor)view).HideOnce(out var given);
            Assert.Equal(at, given);
            Assert.False(view.nodes[k].ActiveSelf);
            // The test for the last glowworm comes first, so that no node after index 3 is read.
            // For the others, the next one must still be showing: a call hides one at a time.
            Assert.True(k == 3 || view.nodes[k + 1].ActiveSelf);
        }
        ((War.Actor.IMultiActor)view).HideOnce(out var none);
        Assert.Equal(model.Position, none);                     // none left: where the projectile starts

        // Copied before the removal, so that the objects can still be checked whatever the view
        // does with its own list.
        var nodes = view.nodes.ToList();
        mode.core.bufferManager.RemoveBuffer(handle);
        client.Frames();
        Assert.All(nodes, n => Assert.True(n.IsDestroyed));
    }

    [Fact]
    public void AGlowwormBuffWithoutAModelOrOnAModelWithoutPointsShowsNone()
    {
        var row = fixture.buffs.configs[EntityFixture.TEST_BUFF];
        row.modelType = 6;
        row.modelRes = "-1";
        var mode = Start();
        int handle = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, mode.Seat(0).index, true);
        var view = Assert.IsType<GlowwormBuffActor>(mode.core.bufferManager.GetBuffer(handle).buffActor);
        // Another stack on a buff without a model must neither fail nor add a glowworm.
        view.OnOverride();
        Assert.Empty(view.nodes);
        ((War.Actor.IMultiActor)view).HideOnce(out var at);
        // With no glowworm to take, the caller still gets a usable place, that of the buffed role.
        Assert.Equal(mode.Seat(0).roleActor.GetRoleTransform().Position, at);
    }

    /// <summary>The local player's own teleport shows a bar filling over the buff's time after every logic
    /// frame (a quarter after a quarter of the time); anyone else's shows only the effect.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATeleportShowsTheLocalPlayerABarFillingOverTheBuffsTime(bool local)
    {
        var row = fixture.buffs.configs[EntityFixture.TEST_BUFF];
        row.modelType = 8;
        row.modelRes = "Effect/Haste";
        row.bindBone = "body";
        // For this kind of buff, the string value names the bar's prefab.
        row.stringValue = "UI/War/TranslateProgress";
        row.keepTime = new FFloat(4f);
        var mode = Start();
        views.SetClientPlayerChanged(mode.Seat(0).index);
        WarPlayer role = mode.Seat(local ? 0 : 1);
        int handle = mode.core.bufferManager.AddBuffer(EntityFixture.TEST_BUFF, -1, role.index, true);
        var buff = mode.core.bufferManager.GetBuffer(handle);
        var view = Assert.IsType<TranslateBuffActor>(buff.buffActor);
        Assert.NotNull(view.effect.instance);                   // the bound effect either way
        if (!local)
        {
            Assert.Null(view.filler);
            // One logic step is run here because the view is told after it even when it has no
            // bar, and that must not fail.
            mode.core.RunLogic();
            return;
        }
        var bar = view.filler;
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(0f, bar.uiFill.FillAmount);
        // Rounded and not cut off, since 1 / tick need not be a whole number in floating point.
        // With a tick of 0.1 s this gives 10 steps, one second of the buff's four.
        int frames = (int)MathF.Round(1f / fixture.tick);
        for (int f = 0; f < frames; f++)
            mode.core.RunLogic();
        client.Frames(5, 0.1f);                                 // the filler's tween runs out
        // The share of time gone by is taken from the buff's own remaining time and not from the
        // step count: with 3 of 4 s left it is (4 - 3) / 4 = 0.25.
        float expected = ((row.keepTime - buff.currentKeepTime) / row.keepTime).toRoundFloat();
        Assert.Equal(expected, bar.uiFill.FillAmount, 3);
        Assert.Equal(0.25f, bar.uiFill.FillAmount, 1);

        mode.core.bufferManager.RemoveBuffer(handle);
        Assert.False(bar.GameObject.ActiveSelf);
        // The fill at the removal is noted so that the end can show that neither a further logic
        // step nor a leftover tween moves the hidden bar.
        float left = bar.uiFill.FillAmount;
        mode.core.RunLogic();                                   // no longer told
        client.Frames(5, 0.1f);
        Assert.Equal(left, bar.uiFill.FillAmount);
    }
}
