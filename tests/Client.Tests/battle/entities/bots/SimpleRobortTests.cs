using System.Numerics;
using Client.Tests.battle.simulation.core;
using War;
using War.Robort;

namespace Client.Tests.battle.entities.bots;

/// <summary>
/// The simple bot: its parameter string, which bots the manager adds, the HP-share rule between
/// its states, its talent choices, and the hunt from search to fight to the next target on the
/// in-memory tables.
/// </summary>
public class SimpleRobortTests
{
    private const string PARAMETERS = "4|4|0.5|0.5|1,2,1|0,0,0";

    [Fact]
    public void TheParameterStringGivesTimesDelayShareAndOneTalentListPerOperationType()
    {
        Assert.True(SimpleRobort.TryParse(PARAMETERS, out SimpleRobort.Parameters p, out _));
        Assert.Equal(4, p.refreshFindEnemyTime);
        Assert.Equal(4, p.refreshFindFriendTime);
        Assert.Equal(500, p.fireSkillDelayTime.numerator);
        Assert.Equal(500, p.hpPercent.numerator);
        Assert.Equal(new[] { new[] { 1, 2, 1 }, new[] { 0, 0, 0 } }, p.talentIndices);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("4|4|0.5")]             // fewer than four fields
    [InlineData("x|4|0.5|0.5")]
    [InlineData("4|4|0,5|0.5")]         // a comma is no decimal point
    [InlineData("4|4|0.5|0.5|1,a")]
    public void AStringThatCannotBeReadAddsNoBot(string parameters)
    {
        Assert.False(SimpleRobort.TryParse(parameters, out _, out string error));
        Assert.False(string.IsNullOrEmpty(error));
        TestGameMode mode = new WarFixture().Start();
        var bots = new RobortManager(mode.core);
        Assert.Null(bots.AddRobort(1, 0, parameters));
        Assert.Empty(bots.roborts);
    }

    [Theory]
    [InlineData(0, 0)]      // no bot kind
    [InlineData(4, 0)]      // no kind 4
    [InlineData(9, 0)]
    [InlineData(1, -1)]     // no such seat
    [InlineData(1, 2)]
    public void AnUnknownKindOrSeatAddsNoBot(int type, int seat)
    {
        TestGameMode mode = new WarFixture().Start();
        var bots = new RobortManager(mode.core);
        Assert.Null(bots.AddRobort(type, seat, PARAMETERS));
        Assert.Empty(bots.roborts);
        bots.Run(new FFloat(0.066f));
    }

    // hp of 1000, whether the bot hunts (true) or looks for a friend (false) at a share of 0.5
    [Theory]
    [InlineData(1000, true)]
    [InlineData(501, true)]
    [InlineData(500, true)]     // exactly the share: still hunting
    [InlineData(499, false)]
    [InlineData(1, false)]
    public void TheHpShareSendsTheBotEitherHuntingOrToAFriendNeverBoth(int hp, bool hunts)
    {
        var f = new WarFixture();
        TestGameMode mode = f.Start(seats: 2, level: 1);
        WarPlayer me = mode.Seat(0);
        Assert.Equal(1000, me.maxHP);
        var bots = new RobortManager(mode.core);
        var bot = (SimpleRobort)bots.AddRobort(1, 0, PARAMETERS);
        me.hp = hp;
        var findEnemy = (SimpleRobort.FindEnemey)bot.stateMechine.currentNode;
        var findFriend = (SimpleRobort.FindFriend)findEnemy.stateNodes[1];
        Assert.Equal(hunts, findEnemy.CheckEnter());
        Assert.Equal(!hunts, findFriend.CheckEnter());
    }

    // operation type, talents the player holds after three points (buff rows of the mode's talent rows)
    [Theory]
    [InlineData(1, new[] { WarFixture.TALENT_1, WarFixture.TALENT_3 })]   // [1, 2, 1]: 2 is no choice of the second row, so the third point takes 1 of it
    [InlineData(2, new[] { WarFixture.TALENT_0, WarFixture.TALENT_2 })]   // [0, 0, 0]: the third point has no row
    [InlineData(3, new int[0])]                                         // no list for the type: points stay unspent
    public void EachTalentPointIsSpentAtOnceOnTheNextChoiceOfTheRolesList(int operationType, int[] talents)
    {
        var f = new WarFixture();
        f.roles.configs[WarFixture.HERO].OperationType = operationType;
        TestGameMode mode = f.Start(seats: 2, level: 1);
        var bots = new RobortManager(mode.core);
        bots.AddRobort(1, 0, PARAMETERS);
        WarPlayer me = mode.Seat(0);
        for (int i = 0; i < 3; i++)
            me.AddTalentPoint();
        Assert.Equal(talents, me.GetTanlentBuffIndices().Select(h => mode.core.bufferManager.GetBuffer(h).configIndex));
    }

    [Fact]
    public void TheBotFightsTheWeakestVisibleEnemyUntilItDiesThenHuntsTheNext()
    {
        var f = new WarFixture();
        f.roles.configs[WarFixture.HERO].aiRadius = new FFloat(20);    // every enemy of the fixture is in reach
        TestGameMode mode = f.Start(seats: 4, level: 1);
        WarPlayer weak = mode.Seat(3);
        weak.hp = 400;
        var bots = new RobortManager(mode.core);
        var bot = (SimpleRobort)bots.AddRobort(1, 0, PARAMETERS);
        var findEnemy = (SimpleRobort.FindEnemey)bot.stateMechine.currentNode;
        Assert.Equal(weak.index, findEnemy.currentEnemyIndex);

        FFloat tick = new FFloat(0.066f);
        bots.Run(tick);
        Assert.IsType<SimpleRobort.Fight>(bot.stateMechine.currentNode);
        Assert.Equal(weak.index, bot.stateMechine.currentEnemyIndex);

        weak.OnDead();
        bots.Run(tick);
        Assert.Same(findEnemy, bot.stateMechine.currentNode);
        Assert.Equal(-1, bot.stateMechine.currentEnemyIndex);
        Assert.Equal(mode.Seat(1).index, findEnemy.currentEnemyIndex);   // the other enemy left
    }

    [Fact]
    public void AFightWhoseEnemyRoleWasRemovedEndsLikeADeadOne()
    {
        var f = new WarFixture();
        f.roles.configs[WarFixture.HERO].aiRadius = new FFloat(20);
        TestGameMode mode = f.Start(seats: 2, level: 1);
        var bots = new RobortManager(mode.core);
        var bot = (SimpleRobort)bots.AddRobort(1, 0, PARAMETERS);
        bots.Run(new FFloat(0.066f));
        Assert.IsType<SimpleRobort.Fight>(bot.stateMechine.currentNode);
        mode.core.RemoveWarRole(mode.Seat(1).index);
        bots.Run(new FFloat(0.066f));
        Assert.IsType<SimpleRobort.FindEnemey>(bot.stateMechine.currentNode);
    }

    [Fact]
    public void ADeadBotIsFrozenInItsStateUntilItLivesAgain()
    {
        var f = new WarFixture();
        f.roles.configs[WarFixture.HERO].aiRadius = new FFloat(20);
        TestGameMode mode = f.Start(seats: 2, level: 1);
        var bots = new RobortManager(mode.core);
        var bot = (SimpleRobort)bots.AddRobort(1, 0, PARAMETERS);
        mode.Seat(0).OnDead();
        bots.Run(new FFloat(0.066f));
        Assert.IsType<SimpleRobort.FindEnemey>(bot.stateMechine.currentNode);
    }

    [Fact]
    public void WithTwoSeatsALowBotWalksToItsRelivePlaceAndWithMoreToTheFirstLivingFriend()
    {
        var f = new WarFixture();
        TestGameMode two = f.Start(seats: 2, level: 1);
        var bots = new RobortManager(two.core);
        var bot = (SimpleRobort)bots.AddRobort(1, 0, PARAMETERS);
        two.Seat(0).hp = 100;
        bots.Run(new FFloat(0.066f));
        var friend = Assert.IsType<SimpleRobort.FindFriend>(bot.stateMechine.currentNode);
        Assert.Equal(-1, friend.currentFriendIndex);
        Assert.Equal(Vector3.Zero, friend.targetPosition);

        TestGameMode four = new WarFixture().Start(seats: 4, level: 1);
        var bots4 = new RobortManager(four.core);
        var bot4 = (SimpleRobort)bots4.AddRobort(1, 0, PARAMETERS);
        four.Seat(0).hp = 100;
        bots4.Run(new FFloat(0.066f));
        var friend4 = Assert.IsType<SimpleRobort.FindFriend>(bot4.stateMechine.currentNode);
        Assert.Equal(four.Seat(2).index, friend4.currentFriendIndex);   // camps alternate: seat 2 is the bot's
    }
}
