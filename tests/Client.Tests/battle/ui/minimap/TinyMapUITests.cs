using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;

namespace Client.Tests.battle.ui.minimap;

public class TinyMapUITests
{
    [Theory]
    // observer at the origin with eye 8 and body 0.5 → target, targetable, dead, carries a flag → shown
    [InlineData(8.5f, 0f, 0f, true, false, false, true)]        // exactly eye + the observer's body radius
    [InlineData(8.5001f, 0f, 0f, true, false, false, false)]    // a hair farther
    [InlineData(6f, 0f, 6f, true, false, false, true)]          // 8.485 away, within
    [InlineData(6f, 3f, 6f, true, false, false, false)]         // height counts: 9 away
    [InlineData(1f, 0f, 0f, false, false, false, false)]        // sneaking and not revealed: hidden even close by
    [InlineData(1f, 0f, 0f, true, true, false, false)]          // dead
    [InlineData(50f, 0f, 0f, true, false, true, true)]          // a flag carrier is seen anywhere
    [InlineData(50f, 0f, 0f, true, true, true, false)]          // unless dead
    public void AnEnemyIsSeenWithinTheObserversSightOrWhileCarryingAFlag(float x, float y, float z, bool targetable, bool dead, bool carries, bool seen) =>
        Assert.Equal(seen, TinyMapUI.Sees(Vector3.Zero, 8f, 0.5f, new Vector3(x, y, z), targetable, dead, carries));

    [Fact]
    public void TeammatesAreAlwaysShownAndAnEnemyOnlyInTheLogicFramesATeammateSeesIt()
    {
        using var host = new ClientTestHost();
        host.Frames();
        var fixture = new WarFixture();
        fixture.roles.configs[WarFixture.HERO].eyeRadius = new FFloat(8);
        fixture.roles.configs[WarFixture.HERO].roleRadius = new FFloat(0.5f);
        TestGameMode mode = fixture.Start(seats: 4);                // camps alternate: seats 0 and 2 are camp 0
        var map = TinyMapUI.Create();
        host.Frames();
        map.Init(mode.core, 0);
        WarPlayer self = mode.Seat(0), friend = mode.Seat(2), enemy = mode.Seat(1), far = mode.Seat(3);
        self.SetPosition(new Vector3(0, 0, 0));
        friend.SetPosition(new Vector3(30, 0, 0));
        enemy.SetPosition(new Vector3(38, 0, 0));                   // 8 from the friend
        far.SetPosition(new Vector3(-20, 0, 0));

        Assert.Equal(MapNode.NodeType.CLIENT_PLAYER, map.PlayerNode(self.index).type);
        Assert.Equal(MapNode.NodeType.FRIEND_PLAYER, map.PlayerNode(friend.index).type);
        Assert.Equal(MapNode.NodeType.ENEMY_PLAYER, map.PlayerNode(enemy.index).type);
        Assert.False(map.PlayerNode(enemy.index).isShown);          // hidden until seen

        map.OnEnterFrame(default);
        Assert.True(map.PlayerNode(self.index).isShown);
        Assert.True(map.PlayerNode(friend.index).isShown);
        Assert.True(map.PlayerNode(enemy.index).isShown);           // the friend sees it
        Assert.False(map.PlayerNode(far.index).isShown);

        enemy.SetPosition(new Vector3(39, 0, 0));                   // 9 from the friend
        map.OnEnterFrame(default);
        Assert.False(map.PlayerNode(enemy.index).isShown);

        // Nodes stand where the top camera sees the roles: the friend to the right of the local player.
        Assert.True(map.PlayerNode(friend.index).uiImageTransform.AnchoredPosition.X > map.PlayerNode(self.index).uiImageTransform.AnchoredPosition.X);

        map.Destroy();
        host.Frames();
        Assert.True(map.GameObject.IsDestroyed);
    }
    [Fact]
    public void TheBossAndTheFlowersComeAndGoOnTheMapWithTheModesEvents()
    {
        using var host = new ClientTestHost();
        host.Frames();
        var mode = Client.Tests.battle.ui.panels.ScoredModes.Boss();
        var map = TinyMapUI.Create();
        host.Frames();
        map.Init(mode.mainLogic, 0);
        Assert.False(map.FlowerNode(0).isShown);
        Client.Tests.battle.ui.panels.ScoredModes.Run(mode, 1);                // the first wave opens
        Assert.True(map.FlowerNode(0).isShown && map.FlowerNode(1).isShown);
        Assert.True(map.FlowerNode(0).leida.ActiveSelf);

        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 0, Client.Tests.battle.ui.panels.ScoredModes.FlowerA);
        Client.Tests.battle.ui.panels.ScoredModes.Run(mode, 12);
        Assert.False(map.FlowerNode(0).leida.ActiveSelf);                      // taken
        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 1, Client.Tests.battle.ui.panels.ScoredModes.FlowerB);
        Client.Tests.battle.ui.panels.ScoredModes.Run(mode, 12);               // the second summons the boss for camp 0
        Assert.False(map.FlowerNode(0).isShown);
        Assert.True(map.BossNode.isShown);
        Assert.Equal(MapNode.NodeType.FRIEND_BOSS, map.BossNode.type);
        Client.Tests.battle.ui.panels.ScoredModes.Run(mode, 30);               // its time is up
        Assert.False(map.BossNode.isShown);

        map.Destroy();
        host.Frames();
        Client.Tests.battle.ui.panels.ScoredModes.Run(mode, 20);               // the next wave reaches no destroyed node
    }

    [Fact]
    public void AFlagLeavesTheMapWhileCarriedItsCarrierShowsWhereverItIsAndTheFlagIsHomeOnDelivery()
    {
        using var host = new ClientTestHost();
        host.Frames();
        var mode = Client.Tests.battle.ui.panels.ScoredModes.TakeFlag();
        var map = TinyMapUI.Create();
        host.Frames();
        map.Init(mode.mainLogic, 0);
        WarPlayer carrier = mode.mainLogic.GetWarPlayerByIndex(3);             // camp 1 comes for camp 0's flag
        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 3, Client.Tests.battle.ui.panels.ScoredModes.Home0);
        Client.Tests.battle.ui.panels.ScoredModes.Run(mode, 12);
        Assert.False(map.FlagNode(0).isShown);
        Assert.NotNull(map.PlayerNode(carrier.index).leida);
        Assert.True(map.PlayerNode(carrier.index).isShown);                     // seen by nobody, shown as the carrier

        Client.Tests.battle.ui.panels.ScoredModes.Put(mode, 3, Client.Tests.battle.ui.panels.ScoredModes.Home1);
        Client.Tests.battle.ui.panels.ScoredModes.Run(mode, 8);                // delivered at its own home
        Assert.True(map.FlagNode(0).isShown);
        Assert.Null(map.PlayerNode(carrier.index).leida);
        map.Destroy();
    }
}
