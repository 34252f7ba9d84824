/*
 * Checks when items appear on a scored map and what happens to a player who touches one. Config
 * turns the mode's own refreshes off or far into the future, and each test switches on the one it
 * needs before Start builds and starts the battle. The refresh tests remove items by hand through
 * the skill manager and note the battle time of each new one. The pick-up tests put an item down
 * with Place, move players onto it with Put and look at handles, HP and held skills after a frame.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Table;
using Utils;
using War;
using War.AttackorScript;
using War.GameMode;

namespace Client.Tests.battle.simulation.game_modes;

/// <summary>
/// The items of a scored map: heal places refilled on their period, big heal places after an
/// arming, skill places with a queue of camp group pairs; and what each pick-up does to the role
/// that touches it.
/// </summary>
public class MapItemTests
{
    /// <summary>
    /// Ids of this fixture's item rows. HEAL and HEAL_ANY differ only in the second script
    /// argument: a player at full HP leaves the first lying and takes the second.
    /// </summary>
    private const int HEAL = 7001, SKILL_ITEM = 7002, FIXED = 7003, MARKER = 7004, HEAL_ANY = 7005;

    /// <summary>
    /// Start places along Z = 0. The tests lay their items at Z = 20 or 30, so nobody picks one up
    /// without being moved there.
    /// </summary>
    private static readonly Vector3[] Six =
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
        new Vector3(11, 0, 0), new Vector3(12, 0, 0), new Vector3(13, 0, 0),
    };

    private static SkillTerrainItemTable.Config Item(int id, int scriptType, string arguments = "0") => new SkillTerrainItemTable.Config
    {
        id = id,
        type = SkillTerrainItemTable.Config.TYPE_ITEM,
        attackType = 2,
        radius = new FFloat(1f),
        keepTime = new FFloat(-1),
        targetCount = 5,
        modelRes = "-1",
        removeEffectUrl = "-1",
        triggerModelRes = "-1",
        triggerBindBone = "-1",
        tickElapse = new FFloat(0.1f),
        scriptType = scriptType,
        scriptArguments = arguments,
    };

    /// <summary>
    /// Half a second a frame gives two frames a second, which is why the loops below run 2 *
    /// seconds times. The rows are added before OnReadComplete, and Place later finds them through
    /// the table's indexMap.
    /// </summary>
    private static WarFixture Fixture()
    {
        var f = new WarFixture { tick = 0.5f };
        f.terrainItems.configs.Add(Item(HEAL, 7, "0.5|1"));
        f.terrainItems.configs.Add(Item(SKILL_ITEM, 11));
        f.terrainItems.configs.Add(Item(FIXED, 16, "300"));
        f.terrainItems.configs.Add(Item(MARKER, 17));
        f.terrainItems.configs.Add(Item(HEAL_ANY, 7, "0.5|0"));
        f.terrainItems.manager = new GameTableManager("des", f.tick);
        f.terrainItems.OnReadComplete();
        return f;
    }

    /// <summary>
    /// The large times and the score limit lie far beyond the longest run here, 75 s, so flowers
    /// and the score limit do not disturb the items. Item times and places are left out, and each
    /// test sets its own.
    /// </summary>
    private static BossConfig Config() => new BossConfig
    {
        startPosition = Six,
        playerReliveTime = 5f,
        maxScore = 100000,
        bossId = 2001,
        startFlowerRefreshTime = 100000,
        scoreMultiPassSecond = 100000,
        addHPItemId = HEAL,
        bigAddHPItemId = HEAL,
        addRoleItemId = SKILL_ITEM,
    };

    /// <summary>
    /// The two arrays in groups become the skill groups of camp 0 and camp 1 for the refresh queue;
    /// without them teamCamps is not set. A test that needs a fixture can hand in its own,
    /// otherwise a new one is built. The seed is 11, which a mirrored generator has to use as well.
    /// </summary>
    private static BossGameMode Start(BossConfig config, string camps = "0011", int[][] groups = null, WarFixture f = null)
    {
        f ??= Fixture();
        var users = new WarGameMode.UserInfo[camps.Length];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { camp = camps[i] - '0', configIndex = WarFixture.HERO, skillGroup0 = 50, skillGroup1 = 51 };
        var data = new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config };
        if (groups != null)
            data.teamCamps = new[] { new WarGameMode.TeamInfo { teamSkillGroupIdArray = groups[0] }, new WarGameMode.TeamInfo { teamSkillGroupIdArray = groups[1] } };
        var mode = new BossGameMode(f.Tables(), data);
        mode.mainLogic.StartGame(11, f.tick);
        return mode;
    }

    /// <summary>
    /// Walks the skill manager's list of handles and skips those that no longer lead to an
    /// attackor, so the result holds only what can still be found by its handle.
    /// </summary>
    private static List<SkillAttackor> Items(WarLogic logic)
    {
        var list = new List<SkillAttackor>();
        for (LinkedListNode<int> n = logic.skillManager.currentSkillNode.First; n != null; n = n.Next)
        {
            SkillAttackor a = logic.skillManager.GetAttackor(n.Value);
            if (a != null)
                list.Add(a);
        }
        return list;
    }

    /// <summary>
    /// Single throws when nothing or more than one thing lies exactly at the place, so each use
    /// also checks that the place holds one item.
    /// </summary>
    private static SkillAttackor ItemAt(WarLogic logic, Vector3 at) => Items(logic).Single(a => a.position == at);

    /// <summary>
    /// Battle time in thousandths of a second: after 24 frames of 0.5 s it reads 12000.
    /// </summary>
    private static int Ms(BossGameMode mode) => mode.currentTime.numerator;

    [Fact]
    public void SmallHealItemsComeAtTheStartTimeAndRefillOnlyEmptyPlacesEveryPeriod()
    {
        // Refills are due at 10, 40 and 70 s. The pack at X = 5 is taken at 12 s and comes back
        // only at 40 s; the one at X = 9 still lies there and is not doubled. At 70 s both places
        // are full and nothing is added, which is why the run goes on to 75 s.
        BossConfig c = Config();
        c.addHPItemStartRefreshTime = 10;
        c.addHPItemRefreshCD = 30;
        c.addHPItemPositions = new[] { new Vector3(5, 0, 30), new Vector3(9, 0, 30) };
        BossGameMode mode = Start(c);
        var created = new List<(int ms, float x)>();
        var lying = new List<GameItemLogic.Node>();
        SkillAttackor taken = null;
        for (int frame = 0; frame < 2 * 75; frame++)
        {
            mode.mainLogic.RunLogic();
            // This check follows RunLogic, so the pack is removed between two frames. No player is
            // involved, and the place has to notice the removal by itself.
            if (Ms(mode) == 12000)
            {
                taken = ItemAt(mode.mainLogic, c.addHPItemPositions[0]);
                mode.mainLogic.skillManager.RemoveSkillNode(taken.index);
            }
            // A node that was missing from the list after the previous frame counts as newly
            // created.
            foreach (GameItemLogic.Node n in mode.itemLogic.hpItemNodeList)
            {
                if (!lying.Contains(n))
                    created.Add((Ms(mode), n.nodePos.X));
            }
            // A copy is needed here: the list itself changes while the battle runs, and comparing
            // it with itself would never show a new node.
            lying = mode.itemLogic.hpItemNodeList.ToList();
        }
        Assert.Equal(new[] { (10000, 5f), (10000, 9f), (40000, 5f) }, created);
        Assert.Equal(2, Items(mode.mainLogic).Count);
        // The taken pack came back as the refill, and its place hears it go again.
        Assert.Same(taken, ItemAt(mode.mainLogic, c.addHPItemPositions[0]));
        mode.mainLogic.skillManager.RemoveSkillNode(taken.index);
        Assert.Equal(new[] { 9f }, mode.itemLogic.hpItemNodeList.Select(n => n.nodePos.X));
    }

    // Armings (seconds), the big item's wait, and when the big items appear.
    [Theory]
    [InlineData(new[] { 20000, 30000 }, 15f, new[] { 45000 })]
    [InlineData(new[] { 20000 }, 15f, new[] { 35000 })]
    [InlineData(new[] { 5000, 40000 }, 15f, new[] { 20000 })]   // the place is still taken at the second arming's time
    public void BigHealItemsComeTheirWaitAfterTheLastArming(int[] armings, float wait, int[] expected)
    {
        // The small items are put off to 100000 s so that only big ones can appear. Armings at 20
        // and 30 s with a wait of 15 s give one item at 45 s, not at 35 s, because the second
        // arming starts the wait again. Armings at 5 and 40 s give an item at 20 s; the second
        // wait ends at 55 s, when that item still lies there, so no other appears before the run
        // ends at 60 s.
        BossConfig c = Config();
        c.addHPItemStartRefreshTime = 100000;
        c.bigAddHPItemRefreshTime = wait;
        c.bigAddHPItemPositions = new[] { new Vector3(7, 0, 30) };
        BossGameMode mode = Start(c);
        var created = new List<int>();
        int lying = 0;
        for (int frame = 0; frame < 2 * 60; frame++)
        {
            mode.mainLogic.RunLogic();
            if (armings.Contains(Ms(mode)))
                mode.itemLogic.OnStartRefreshBigHP();
            // The number of big items only grows when one was placed, and none is removed in this
            // test, so each growth is one appearance.
            if (mode.itemLogic.bigHpItemNodeList.Count > lying)
                created.Add(Ms(mode));
            lying = mode.itemLogic.bigHpItemNodeList.Count;
        }
        Assert.Equal(expected, created);
    }

    [Fact]
    public void ATakenSkillItemComesBackAfterItsRefreshTimeWithTheNextPairAndAUsedUpQueueIsShuffledAgain()
    {
        // The first item comes at 2 s, and each later one 3 s after the last was taken, which
        // gives 2, 5, 8 and so on to 20 s. Seven items are needed because the queue has six pairs,
        // and only the seventh shows what follows once it is used up.
        BossConfig c = Config();
        c.addRoleItemStartRefreshTime = 2;
        c.addRoleItemRefreshTime = 3;
        c.addRoleItemPositions = new[] { new Vector3(5, 0, 30) };
        // Three members per camp: a queue of six pairs.
        BossGameMode mode = Start(c, "000111", new[] { new[] { 50, 51, 52, 53, 54, 55 }, new[] { 60, 61, 62, 63, 64, 65 } });
        RoleItemRefreshLogic skills = mode.skillItemRefreshLogic;
        var pairs = new List<(int ms, int g0, int g1)>();
        int lastHandle = -1;
        // Ends with the seventh item, or after 40 s if fewer come, so a missing item fails in the
        // comparison and does not loop forever.
        for (int frame = 0; frame < 2 * 40 && pairs.Count < 7; frame++)
        {
            mode.mainLogic.RunLogic();
            var item = (AddRoleItemAttackor)Items(mode.mainLogic).SingleOrDefault(a => a is AddRoleItemAttackor);
            if (item != null && item.index != lastHandle)
            {
                // Remembers the handle so that an item is counted once, then takes it in the frame
                // it appeared. The next wait of 3 s therefore starts at the time just noted.
                lastHandle = item.index;
                pairs.Add((Ms(mode), item.campItemGroupId[0], item.campItemGroupId[1]));
                mode.mainLogic.skillManager.RemoveSkillNode(item.index);
            }
        }
        Assert.Equal(new[] { 2000, 5000, 8000, 11000, 14000, 17000, 20000 }, pairs.Select(p => p.ms));
        // Each pair keeps a camp-0 group with the camp-1 group of the same member.
        Assert.All(pairs, p => Assert.Equal(p.g0 + 10, p.g1));
        // The order within a round is random, so the first six groups are sorted before comparing:
        // each must have come exactly once.
        Assert.Equal(new[] { 50, 51, 52, 53, 54, 55 }, pairs.Take(6).Select(p => p.g0).OrderBy(g => g));
        // After six pairs the position goes back to the start of the newly shuffled queue. The
        // seventh item used its slot 0, so the next one to use is 1.
        Assert.Equal(1, skills.currentIndex);
        Assert.Equal(pairs[6].g0, skills.skillGroupList[0].camp0GroupId);
    }

    [Fact]
    public void NoSkillItemComesWithAStartTimeOfZero()
    {
        // Everything else an item needs is set, a place, a period of 1 s and the groups, so it is
        // the start time of 0 that keeps items away for the whole 10 s.
        BossConfig c = Config();
        c.addRoleItemStartRefreshTime = 0;
        c.addRoleItemRefreshTime = 1;
        c.addRoleItemPositions = new[] { new Vector3(5, 0, 30) };
        BossGameMode mode = Start(c, "0011", new[] { new[] { 50, 51 }, new[] { 60, 61 } });
        for (int i = 0; i < 20; i++)
            mode.mainLogic.RunLogic();
        Assert.Empty(Items(mode.mainLogic));
    }

    /// <summary>
    /// Puts an item on the map past the mode's refresh logic, so no place belongs to it and nothing
    /// refills it. The id is turned into a row index first, and the position is set before the item
    /// joins the running skills.
    /// </summary>
    private static SkillTerrainItemAttackor Place(BossGameMode mode, int id, Vector3 at)
    {
        WarLogic logic = mode.mainLogic;
        SkillTerrainItemAttackor item = logic.skillManager.CreateSkillTerrainAttackor(logic.tables.terrainItemTable.indexMap[id], -1, -1);
        item.position = at;
        logic.skillManager.AddSkillNode(item);
        return item;
    }

    private static void Put(BossGameMode mode, int seat, Vector3 at) => mode.mainLogic.GetWarPlayerByIndex(seat).SetPosition(at);

    [Fact]
    public void OfTwoPlayersInASkillItemTheNearestWithRoomGetsOneOfItsOwnGroupsWithOneDraw()
    {
        // Both players are within the radius of 1: player 0 at a distance of 0.6 and player 2 at
        // 0.2. Player 2 is nearer and gets the skill although it has the higher index and is in
        // the other camp.
        BossGameMode mode = Start(Config());
        var at = new Vector3(6, 0, 20);
        Put(mode, 0, at + new Vector3(0.6f, 0, 0));
        Put(mode, 2, at + new Vector3(0.2f, 0, 0));
        var item = (AddRoleItemAttackor)Place(mode, SKILL_ITEM, at);
        item.SetGroupId(50, 51);
        // Nothing drew before: the pick-up's choice is the generator's first draw.
        var mirror = new MTRandom(11);
        // Only the number of draws matters here, so the value is dropped. The skill itself may be
        // either of the two allowed ones, as the check above the counter accepts both.
        mirror.NextFloat(1f, 100f);
        mode.mainLogic.RunLogic();
        Assert.Null(mode.mainLogic.skillManager.GetAttackor(item.index));
        Assert.Empty(mode.mainLogic.GetWarPlayerByIndex(0).currentSkillItems);
        WarPlayer.SkillItemNode got = Assert.Single(mode.mainLogic.GetWarPlayerByIndex(2).currentSkillItems);
        Assert.Equal(0, got.type);
        Assert.Contains(got.itemConfigIndex, new[] { WarFixture.ITEM_SKILL, WarFixture.ITEM_SKILL_2 });
        Assert.Equal(mirror.left, mode.mainLogic.logicRandom.left);
        // A player still holding a picked-up item cannot take another; nobody qualifying draws nothing.
        var second = (AddRoleItemAttackor)Place(mode, SKILL_ITEM, at);
        second.SetGroupId(50, 51);
        // Leaves player 2 as the only one inside, and it still holds the first skill. For three
        // frames the item must stay and the generator must not move, since an idle item that drew
        // numbers would change all later draws.
        Put(mode, 0, Six[0]);
        int left = mode.mainLogic.logicRandom.left;
        for (int i = 0; i < 3; i++)
            mode.mainLogic.RunLogic();
        Assert.NotNull(mode.mainLogic.skillManager.GetAttackor(second.index));
        Assert.Equal(left, mode.mainLogic.logicRandom.left);
    }

    [Fact]
    public void APlayerRecordWithoutItemSkillsGetsNothingFromASkillItemAndTheBattleGoesOn()
    {
        var f = Fixture();
        // The groups are cleared after the battle has started. The item is still used up, the
        // player gets nothing, an error is logged, and faultFrame stays negative, which means the
        // frame ran without a fault.
        BossGameMode mode = Start(Config(), f: f);
        foreach (WarGameMode.UserInfo u in mode.modeData.totalUserInfo)
            (u.skillGroup0, u.skillGroup1) = (0, 0);
        var at = new Vector3(6, 0, 20);
        Put(mode, 0, at);
        SkillTerrainItemAttackor item = Place(mode, SKILL_ITEM, at);
        using Engine.LogCapture log = Engine.PlatformLog.Capture();
        mode.mainLogic.RunLogic();
        Assert.True(mode.mainLogic.faultFrame < 0);
        Assert.Null(mode.mainLogic.skillManager.GetAttackor(item.index));
        Assert.Empty(mode.mainLogic.GetWarPlayerByIndex(0).currentSkillItems);
        Assert.True(log.Contains(Engine.LogLevel.Error, "0 level 1 is error"));
    }

    [Fact]
    public void AFixedSkillItemGoesToEveryPlayerInsideWithAnEmptyQueueAndIsRemovedOnce()
    {
        // Players 0 and 3 are in different camps and both get the same skill, the one the row's
        // argument names. The removal is counted separately because two takers must not report it
        // twice.
        BossGameMode mode = Start(Config());
        var at = new Vector3(6, 0, 20);
        Put(mode, 0, at);
        Put(mode, 3, at);
        SkillTerrainItemAttackor item = Place(mode, FIXED, at);
        int removed = 0;
        ((TerrainItemAttackor)item).itemRemoveHandler += () => removed++;
        mode.mainLogic.RunLogic();
        Assert.Equal(1, removed);
        foreach (int seat in new[] { 0, 3 })
            Assert.Equal(WarFixture.ITEM_SKILL, Assert.Single(mode.mainLogic.GetWarPlayerByIndex(seat).currentSkillItems).itemConfigIndex);
    }

    // Health packs: the full-HP flag, the hp of the one role inside (of its max), and whether the pack is taken.
    [Theory]
    [InlineData(HEAL, 1.0f, false)]
    [InlineData(HEAL, 0.4f, true)]
    [InlineData(HEAL_ANY, 1.0f, true)]
    [InlineData(MARKER, 1.0f, true)]
    public void APickUpIsTakenByWhomItAllows(int id, float hpShare, bool taken)
    {
        // A player with a maximum of 1000 HP and a share of 0.4 starts at 400 and gets half the
        // maximum, 500, so it ends at 900. The Math.Min in the check keeps the expected value
        // within the maximum for higher shares.
        BossGameMode mode = Start(Config());
        var at = new Vector3(6, 0, 20);
        WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(1);
        Put(mode, 1, at);
        int hp = (int)(p.maxHP * hpShare);
        p.hp = hp;
        SkillTerrainItemAttackor item = Place(mode, id, at);
        mode.mainLogic.RunLogic();
        // A handle that finds nothing means the item was taken. At full HP this is the only thing
        // to check, since there is no gain in HP to see.
        Assert.Equal(taken, mode.mainLogic.skillManager.GetAttackor(item.index) == null);
        if (id != MARKER && taken && hpShare < 1f)
            Assert.Equal(Math.Min(p.maxHP, hp + p.maxHP / 2), p.hp);
    }
}
