using System.Numerics;
using Client.Tests.battle.entities.buffs;
using Client.Tests.battle.simulation.core;
using Engine;
using Engine.Battle;
using Engine.UI;
using War;
using War.Actor.Impl;
using War.AttackorScript;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// A bullet's view whose bullet ended (hit, time-out, landing, destroy) serves a later bullet, from
/// the next logic frame on: bound to the new bullet as a new view, with nothing of the last shot
/// (model place and mirror, landing circle's place, size, picture and tint, subscription) left.
/// </summary>
public sealed class BulletViewReuseTests : IDisposable
{
    private readonly ClientTestHost client = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly WarFixture fixture = EntityFixture.Tables(tick: 0.1f);
    private readonly ActorFactory views;

    public BulletViewReuseTests()
    {
        client.Frames();
        views = new ActorFactory(client.Host.World).WithContainer();
        fixture.WithShippedPictures(tipsRadius: 1.5f);
    }

    public void Dispose() => client.Dispose();

    private static ClipAnimation Clips(GameObject model) => model.Transform.GetChild(0).GameObject.GetComponent<ClipAnimation>();

    [Theory]
    [InlineData("homing bullet hits", SkillBulletItemTable_FLY_LINE, 0, 3f)]
    [InlineData("homing bullet times out", SkillBulletItemTable_FLY_LINE, 0, 40f)]
    [InlineData("thrown bullet lands", SkillBulletItemTable_POSITION, 1, 3f)]
    [InlineData("bouncing bullet is destroyed", SkillBulletItemTable_POLYLINE, 2, 1f)]
    // The battle's map is a scene loaded after the views are made, as in a drawn battle.
    [InlineData("homing bullet hits", SkillBulletItemTable_FLY_LINE, 0, 3f, true)]
    public void AViewWhoseBulletEndedServesTheNextBulletFromTheNextFrameAsANewOne(string end, int row, int modelType, float distance, bool mapSceneLoaded = false)
    {
        if (mapSceneLoaded)
        {
            client.Host.World.LoadSceneAsync(World.EmptySceneName);
            client.Frames(1);
        }
        var config = fixture.bullets.configs[row];
        config.modelType = modelType;
        var mode = fixture.Start(seats: 2, actor: views);
        var core = mode.core;
        WarRole own = mode.Seat(0), enemy = mode.Seat(1);
        views.SetClientPlayerChanged(own.index);
        own.SetPosition(Vector3.Zero);
        enemy.SetPosition(new Vector3(distance, 0f, 0f));

        // The enemy's shot flies left at the own role.
        var first = core.skillManager.CreateSkillBulletAttackor(row, own.index, enemy.index);
        core.skillManager.AddSkillNode(first);
        var view = Assert.IsAssignableFrom<BulletActorBase>(first.bulletActor);
        var tips = view.tips;
        Assert.NotNull(tips);
        tips.Tint = new Color32(255, 0, 0, 255);
        tips.Alpha = 0.5f;

        // A shot made inside the frame in which the first one ends gets a view of its own.
        SkillBulletAttackor inside = null;
        void ShootInside()
        {
            if (inside != null)
                return;
            inside = core.skillManager.CreateSkillBulletAttackor(row, enemy.index, own.index);
            core.skillManager.AddSkillNode(inside);
        }
        SkillBulletAttackor.HitTargetRole onHit = (b, r) => ShootInside();
        SkillBulletAttackor.Cancel onCancel = b => ShootInside();
        if (end != "bouncing bullet is destroyed")
        {
            first.hitTargetRoleHandler += onHit;
            first.cancelHandler += onCancel;
        }
        bool flipped = false;
        for (int i = 0; i < 60 && view.endedFrame < 0; i++)
        {
            core.RunLogic();
            client.Frames(1, 0.1f);
            if (view.model != null)
                flipped |= Clips(view.model).FlipX;
            if (end == "bouncing bullet is destroyed" && i == 3)
            {
                ((PolylineLineBullet)first).DestroySelf();
                ShootInside();
            }
        }
        Assert.True(view.endedFrame >= 0, "the first bullet never ended");
        if (modelType != 1)
            Assert.True(flipped, "the first bullet's picture never faced left");
        Assert.NotNull(inside);
        Assert.NotSame(view, inside.bulletActor);
        // The first circle is handed out at once (only its bullet's view held it): it shows the inside shot's own.
        var insideTips = ((BulletActorBase)inside.bulletActor).tips;
        Assert.Same(tips, insideTips);
        Assert.Equal((Color32.White, 1f, new Vector2(3f, 3f)), (insideTips.Tint, insideTips.Alpha, insideTips.Size));
        Assert.Same(UIResources.Of(client.Host.World).Sprites.Load("Tips/Self"), insideTips.Sprite);
        first.hitTargetRoleHandler -= onHit;
        first.cancelHandler -= onCancel;
        Assert.False(first.hasListeners);   // the view let go of the first bullet's events

        core.RunLogic();
        client.Frames(1, 0.1f);
        // The own role's shot, flying right, with a wider circle now.
        config.tipsRadius = 2.5f;
        enemy.SetPosition(new Vector3(distance, 0f, 0f));
        var next = core.skillManager.CreateSkillBulletAttackor(row, enemy.index, own.index);
        core.skillManager.AddSkillNode(next);

        Assert.Same(view, next.bulletActor);
        Assert.Equal(-1, view.endedFrame);
        Assert.Equal(next.index, view.bulletIndex);
        Assert.NotNull(view.model);
        Assert.True(view.model.ActiveInHierarchy);
        Assert.Equal(next.position, view.model.Transform.Position);
        Assert.False(Clips(view.model).FlipX);
        Assert.NotNull(view.tips);
        Assert.True(view.tips.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector2(5f, 5f), view.tips.Size);
        Assert.Same(UIResources.Of(client.Host.World).Sprites.Load("Tips/Self"), view.tips.Sprite);
        Assert.Equal((Color32.White, 1f), (view.tips.Tint, view.tips.Alpha));
        Vector3 expectedTips = next is TargetPositionBullet thrown ? thrown.targetPosition : Vector3.Zero;
        Assert.Equal(expectedTips, view.tips.Transform.Position);

        // And it shows the new shot to its end, flying right, once.
        bool leftAgain = false;
        for (int i = 0; i < 60 && view.endedFrame < 0; i++)
        {
            core.RunLogic();
            client.Frames(1, 0.1f);
            if (view.model != null)
                leftAgain |= Clips(view.model).FlipX;
            if (end == "bouncing bullet is destroyed" && i == 3)
                ((PolylineLineBullet)next).DestroySelf();
        }
        Assert.True(view.endedFrame >= 0, "the next bullet never ended");
        Assert.False(leftAgain);
        Assert.False(next.hasListeners);
    }

    private const int SkillBulletItemTable_FLY_LINE = 0;
    private const int SkillBulletItemTable_POSITION = 1;
    private const int SkillBulletItemTable_POLYLINE = 3;

    // A view handed out again equals a new one made for the same bullet, field by field.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AViewHandedOutAgainIsFieldForFieldANewOne(int modelType)
    {
        int row = modelType == 2 ? SkillBulletItemTable_POLYLINE : modelType;
        fixture.bullets.configs[row].modelType = modelType;
        var mode = fixture.Start(seats: 2, actor: views);
        var core = mode.core;
        mode.Seat(1).SetPosition(new Vector3(3f, 0f, 0f));
        var first = core.skillManager.CreateSkillBulletAttackor(row, mode.Seat(0).index, mode.Seat(1).index);
        core.skillManager.AddSkillNode(first);
        var view = (BulletActorBase)first.bulletActor;
        for (int i = 0; i < 60 && view.endedFrame < 0; i++)
        {
            core.RunLogic();
            if (modelType == 2 && i == 2)
                ((PolylineLineBullet)first).DestroySelf();
        }
        Assert.True(view.endedFrame >= 0);
        core.RunLogic();

        var pool = new BulletViewPool();
        pool.Return(view);
        var again = pool.Take((ActorFactoryBase.BulletActorType)modelType, core, 7, 1);
        BulletActorBase fresh = modelType switch
        {
            0 => new ModelBulletActor(core, 7, 1, client.Host.World),
            1 => new ParabolaBulletActor(core, 7, 1, client.Host.World),
            _ => new ManualDestroyBulletActor(core, 7, 1, client.Host.World),
        };
        fresh.ReturnTo(pool);
        again.ReturnTo(pool);
        Assert.Same(view, again);
        Assert.Equal(BuffReuseTests.Fields(fresh), BuffReuseTests.Fields(again));
    }
}
