/*
 * Plays the tutorial (GuideWarMode) and the trial (TryGameMode) at half a second a frame and
 * checks flowers, boss, items and relives after a counted number of frames. Guide and Trial build
 * the fixture with its item rows, create the mode and start it. Flowers and items are not there
 * after the start: a test asks for them with OnRefreshFlower or StartRefreshItem. It then moves
 * players with Put, steps with Frames and reads the mode's state or what its handlers collected.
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
/// The two local battles' rules: the tutorial's flowers only player 0 takes, its boss that comes
/// after the second flower and goes after its keep time, its item that reports one trigger and
/// its report of players killed by no player; the trial's seats, relive seats and items that are
/// back in the frame they are taken.
/// </summary>
public class LocalModeTests
{
    /// <summary>
    /// Row ids for this fixture. ROLE_ITEM takes the second row when a test does not ask for the
    /// trial's own item id.
    /// </summary>
    private const int ITEM = 7001, ROLE_ITEM = 7002;

    private static SkillTerrainItemTable.Config Item(int id, int scriptType, string arguments) => new SkillTerrainItemTable.Config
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
    /// Adds one healing row and one skill item row. With trialItem the skill row carries
    /// TRY_ITEM_ID, the id the trial looks for; without it the trial finds no row for its items.
    /// The rows and the manager, made with the same tick, are in place before OnReadComplete runs.
    /// </summary>
    private static WarFixture Fixture(int modeType, bool trialItem = false)
    {
        var f = new WarFixture { tick = 0.5f };
        f.modes.configs[0].type = modeType;
        f.modes.configs[0].timeLimit = 600;
        f.terrainItems.configs.Add(Item(ITEM, 7, "0.5|0"));
        f.terrainItems.configs.Add(Item(trialItem ? TryGameMode.TRY_ITEM_ID : ROLE_ITEM, 11, "0"));
        f.terrainItems.manager = new GameTableManager("des", f.tick);
        f.terrainItems.OnReadComplete();
        return f;
    }

    /// <summary>
    /// The flower radius of 1 is much smaller than the 5 units between flowers, so a player
    /// standing on one flower never touches its neighbour.
    /// </summary>
    private static WarGameMode.ModeData Data(string camps, object config)
    {
        var users = new WarGameMode.UserInfo[camps.Length];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, sid = i, camp = camps[i] - '0', configIndex = WarFixture.HERO, titleLevel = 1, skillGroup0 = 50, skillGroup1 = 51 };
        return new WarGameMode.ModeData
        {
            configIndex = 0, totalUserInfo = users, config = config,
            flowerConfig = new FlowerConfig { spriteRadius = 1f },
        };
    }

    internal static readonly Vector3[] Flowers = { new Vector3(5, 0, 5), new Vector3(10, 0, 5), new Vector3(15, 0, 5) };

    /// <summary>
    /// With the default values a flower is taken in two frames of 50 percent, the boss needs 1 s or
    /// two frames to come and stays 2 s or four frames. Player 0 starts at X = 0 and player 1 at X
    /// = 30, both away from the flowers and the item.
    /// </summary>
    internal static GuideWarMode Guide(int rate = 50, float relive = 1f, int keep = 2)
    {
        WarFixture f = Fixture(WarModeTable.Config.TYPE_GUIDE);
        var config = new GuideConfig
        {
            initPositions = new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 0) },
            enemyPositions = new Vector3(25, 0, 9),
            addItemPosition = new Vector3(0, 0, 20),
            addItemId = ITEM,
            flowerPositions = Flowers,
            flowerOccupyPercentPerFrame = rate,
            bossPosition = new Vector3(12, 0, 12),
            bossId = 2001,
            bossKeepTime = keep,
            bossReliveTime = relive,
        };
        var mode = new GuideWarMode(f.Tables(), Data("01", config));
        mode.mainLogic.StartGame(1000, f.tick);
        return mode;
    }

    /// <summary>
    /// Sets the position directly, without walking, so the player is at the new place when the next
    /// frame runs.
    /// </summary>
    internal static void Put(WarGameMode mode, int seat, Vector3 at) => mode.mainLogic.GetWarPlayerByIndex(seat).SetPosition(at);

    internal static void Frames(WarGameMode mode, int n)
    {
        for (int i = 0; i < n; i++)
            mode.mainLogic.RunLogic();
    }

    [Fact]
    public void TheBossWaitsHiddenAndDeadInCampZeroUntilTheSecondTakenFlowerAndTheThirdFlowerIsHiddenUntaken()
    {
        // The boss role exists from the start of the battle, but dead, so its handle can be read
        // before it has ever appeared.
        GuideWarMode mode = Guide();
        WarRole boss = mode.mainLogic.GetWarRole(mode.bossLogic.bossRoleIndex);
        Assert.True(boss.isDead);
        Assert.Equal(0, boss.camp);
        Assert.Equal(GuideWarMode.BossLogic.State.DEAD, mode.bossLogic.currentState);
        var completes = new List<(int flower, int camp)>();
        var starts = new List<int>();
        mode.campCompleteHandler += (i, c) => completes.Add((i, c));
        mode.bossStartHandler += c => starts.Add(c);
        mode.OnRefreshFlower();
        // Begins with the middle flower to show that the count of taken flowers matters and not
        // their order. Two frames of 50 percent complete it, and the boss must not be called yet.
        Put(mode, 0, Flowers[1]);
        Frames(mode, 2);
        Assert.Equal(new[] { (1, 0) }, completes);
        Assert.Empty(starts);
        Put(mode, 0, Flowers[0]);
        Frames(mode, 2);
        Assert.Equal(new[] { (1, 0), (0, 0) }, completes);
        Assert.Equal(new[] { 0 }, starts);
        Assert.Equal(GuideWarMode.BossLogic.State.RELIVING, mode.bossLogic.currentState);
        // Taking the second flower hides all three at once, also the third, which nobody touched
        // and which stays at 0 percent.
        Assert.All(mode.flowers, fl => Assert.False(fl.isAlive));
        Assert.Equal(0, mode.flowers[2].ownerCampPercent);
        // A hidden flower no longer runs.
        Put(mode, 0, Flowers[2]);
        // Two frames would be enough to take a visible flower, so 0 percent afterwards shows that
        // hidden flowers ignore the player.
        Frames(mode, 2);
        Assert.Equal(0, mode.flowers[2].ownerCampPercent);
    }

    [Fact]
    public void AFlowerLeftAtSixtyPercentFallsBackByTheRateEachFrameToZeroAndOnlyPlayerZeroTakesIt()
    {
        // Player 1 gains nothing in two frames. It stays on the flower for the rest of the test
        // and neither holds up player 0, who reaches 3 times 20 = 60 percent, nor stops the fall
        // once player 0 has left.
        GuideWarMode mode = Guide(rate: 20);
        mode.OnRefreshFlower();
        Put(mode, 1, Flowers[0]);
        Frames(mode, 2);
        Assert.Equal(0, mode.flowers[0].ownerCampPercent);
        Put(mode, 0, Flowers[0]);
        Frames(mode, 3);
        Assert.Equal(60, mode.flowers[0].ownerCampPercent);
        Put(mode, 0, new Vector3(0, 0, 30));
        var seen = new List<int>();
        // Four frames for a fall that needs three: the last one shows that the share stays at 0
        // and does not go negative.
        for (int i = 0; i < 4; i++)
        {
            mode.mainLogic.RunLogic();
            seen.Add(mode.flowers[0].ownerCampPercent);
        }
        Assert.Equal(new[] { 40, 20, 0, 0 }, seen);
    }

    [Fact]
    public void ASecondSetOfFlowersIsPlacedNextToTheFirst()
    {
        // A second call adds to the list and does not replace it. The numbering goes on with 3, 4
        // and 5, so each flower's ownerIndex stays equal to its position in the list.
        GuideWarMode mode = Guide();
        mode.OnRefreshFlower();
        mode.OnRefreshFlower();
        Assert.Equal(6, mode.flowers.Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mode.flowers.Select(f => f.ownerIndex));
    }

    // Relive 1 s and keep 2 s at 0.5 s a frame: the summon frame counts down already.
    [Theory]
    [InlineData(0, GuideWarMode.BossLogic.State.RELIVING, true)]
    [InlineData(1, GuideWarMode.BossLogic.State.NORMAL, false)]
    [InlineData(4, GuideWarMode.BossLogic.State.NORMAL, false)]
    [InlineData(5, GuideWarMode.BossLogic.State.DEAD, true)]
    public void TheBossComesAfterItsReliveTimeAtItsPlaceFightsForItsKeepTimeAndGoes(int framesAfterStart, GuideWarMode.BossLogic.State state, bool dead)
    {
        // The second flower falls in frame 4, and that frame already takes 0.5 s off the boss's
        // wait of 1 s. One frame later the wait is over and the boss fights. Its 2 s then last
        // through four more frames: 0.5 s is left after frame 4 of the count, and in frame 5 it is
        // gone.
        GuideWarMode mode = Guide();
        mode.OnRefreshFlower();
        Put(mode, 0, Flowers[0]);
        Frames(mode, 2);
        Put(mode, 0, Flowers[1]);
        Frames(mode, 2);
        Frames(mode, framesAfterStart);
        WarRole boss = mode.mainLogic.GetWarRole(mode.bossLogic.bossRoleIndex);
        Assert.Equal(state, mode.bossLogic.currentState);
        Assert.Equal(dead, boss.isDead);
        if (!dead)
            Assert.Equal(new Vector3(12, 0, 12), boss.GetPosition());
    }

    [Theory]
    [InlineData("boss", true)]
    [InlineData("nobody", true)]
    [InlineData("player", false)]
    public void APlayerKilledByARoleThatIsNotAPlayerIsReportedWithTheKillersHandle(string killer, bool reported)
    {
        GuideWarMode mode = Guide();
        WarPlayer dead = mode.mainLogic.GetWarPlayerByIndex(1);
        // The boss has not been called in this test and is itself dead; its handle alone makes it
        // the killer. A death without a killer has -1, and that value is reported as it stands.
        int killerIndex = killer switch
        {
            "boss" => mode.bossLogic.bossRoleIndex,
            "player" => mode.mainLogic.GetWarPlayerByIndex(0).index,
            _ => -1,
        };
        var reports = new List<(int killer, int dead)>();
        mode.bossKillRoleHandler += (k, d) => reports.Add((k, d));
        mode.mainLogic.roleBeginFrameHandler += _ =>
        {
            // Hits only a living player, so the second frame does not kill the dead one again and
            // at most one report is expected.
            if (!dead.isDead)
                dead.CheckLoseHP(dead.hp, killerIndex, WarRole.SkillType.COMM_ATTACK);
        };
        Frames(mode, 2);
        Assert.True(dead.isDead);
        Assert.Equal(reported ? new[] { (killerIndex, dead.index) } : Array.Empty<(int, int)>(), reports);
    }

    [Fact]
    public void TheItemReportsItsFirstTriggerOnceAndASecondPlacementForgetsTheFirstCallback()
    {
        // Both placements use the same spot. The player stands there for four frames, yet the
        // second callback runs once and the first not at all: the new placement takes over the
        // report and later frames do not repeat it.
        GuideWarMode mode = Guide();
        int first = 0, second = 0;
        mode.StartRefreshItem(() => first++);
        mode.StartRefreshItem(() => second++);
        Put(mode, 0, new Vector3(0, 0, 20));
        Frames(mode, 4);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// Builds a trial with four start places and two item places. The item places lie 4 units apart
    /// with an item radius of 1, so a player touches one of them at a time. A relive time of 1 s is
    /// two frames.
    /// </summary>
    private static TryGameMode Trial(string camps, float relive = 1f)
    {
        WarFixture f = Fixture(WarModeTable.Config.TYPE_FREEDOM, trialItem: true);
        var config = new TryConfig
        {
            initPositions = new[] { new Vector3(1, 0, 1), new Vector3(2, 0, 1), new Vector3(7, 0, 1), new Vector3(8, 0, 1) },
            addItemPositions = new[] { new Vector3(4, 0, 10), new Vector3(4, 0, 14) },
            reliveTime = relive,
        };
        var mode = new TryGameMode(f.Tables(), Data(camps, config)) { skillGroupId1 = 50, skillGroupId2 = 51 };
        mode.mainLogic.StartGame(1000, f.tick);
        return mode;
    }

    [Fact]
    public void TheSecondPlayerInCampOneStartsAtTheThirdSeatAndRelivesAtTheSecond()
    {
        // Player 1 is the first of camp 1, so it starts at the first place of the second half,
        // index 2 or X = 7. The relive goes by the player index alone, which is place 1 or X = 2.
        TryGameMode mode = Trial("01");
        WarPlayer p1 = mode.mainLogic.GetWarPlayerByIndex(1);
        Assert.Equal(new Vector3(7, 0, 1), p1.GetPosition());
        // Limits the kill to the first frame. That frame takes 0.5 s off the wait of 1 s, and the
        // second brings the player back.
        bool killed = false;
        mode.mainLogic.roleBeginFrameHandler += _ =>
        {
            if (!killed)
                p1.CheckLoseHP(p1.hp, mode.mainLogic.GetWarPlayerByIndex(0).index, WarRole.SkillType.COMM_ATTACK);
            killed = true;
        };
        Frames(mode, 1);
        Assert.True(p1.isDead);
        mode.mainLogic.RunLogic();
        Assert.False(p1.isDead);
        Assert.Equal(new Vector3(2, 0, 1), p1.GetPosition());
    }

    [Fact]
    public void EveryItemPlaceHoldsATrialItemWithTheAccountsGroupsAndATakenOneIsBackInTheSameFrame()
    {
        TryGameMode mode = Trial("00");
        mode.StartRefreshItem();
        Assert.Equal(2, mode.itemNodes.Count);
        SkillTerrainItemAttackor taken = mode.itemNodes[0].attackor;
        Assert.IsType<AddRoleItemAttackor>(taken);
        Put(mode, 0, new Vector3(4, 0, 10));
        mode.mainLogic.RunLogic();
        // The old item's handle no longer finds anything, while the same node already holds a new
        // attackor with a valid handle at the same place, all after a single frame.
        Assert.Null(mode.mainLogic.skillManager.GetAttackor(taken.index));
        SkillTerrainItemAttackor back = mode.itemNodes[0].attackor;
        Assert.NotSame(taken, back);
        Assert.Same(back, mode.mainLogic.skillManager.GetAttackor(back.index));
        Assert.Equal(new Vector3(4, 0, 10), back.position);
        Assert.NotEmpty(mode.mainLogic.GetWarPlayerByIndex(0).currentSkillItems);
    }

    [Fact]
    public void AnItemTakenAgainInTheFrameItCameBackReturnsAtTheNextFramesStartSoTheFrameEnds()
    {
        TryGameMode mode = Trial("00");
        // Groups the tables lack: the pick-up gives nothing and leaves the player room.
        foreach (WarGameMode.UserInfo u in mode.modeData.totalUserInfo)
            u.skillGroup0 = u.skillGroup1 = 99;
        // The new groups are written into modeData after the battle started but before items are
        // placed, and the pick-up is expected to read them from there.
        mode.StartRefreshItem();
        Put(mode, 0, new Vector3(4, 0, 10));
        mode.mainLogic.RunLogic();
        // The player is still standing there with room, so each replacement would be taken at
        // once. After the second take the place stays empty until the next frame; otherwise the
        // frame would go on placing and taking without end.
        Assert.Null(mode.itemNodes[0].attackor);
        mode.mainLogic.RunLogic();
        // In the second frame the place has been served again. Since the player may take the new
        // item at once too, either a lying item or a pending one is accepted.
        Assert.True(mode.itemNodes[0].attackor != null || mode.itemNodes[0].pending != null);
    }

    [Fact]
    public void TheTeardownRemovesTheTrialItemsWithoutPlacingNewOnes()
    {
        TryGameMode mode = Trial("00");
        mode.StartRefreshItem();
        SkillTerrainItemAttackor a = mode.itemNodes[0].attackor;
        // Tearing the battle down removes the items as well, and a removal normally places a new
        // item. The node still holding the old object shows that this did not happen here.
        mode.Destroy();
        Assert.Same(a, mode.itemNodes[0].attackor);
    }

    [Fact]
    public void ATrialWithItemPlacesButWithoutItsItemRowRunsWithoutItems()
    {
        // The fixture is built without trialItem, so TRY_ITEM_ID has no row although the map names
        // an item place. StartRefreshItem must then leave the node list empty, and the next frame
        // must run without throwing.
        WarFixture f = Fixture(WarModeTable.Config.TYPE_FREEDOM);
        var config = new TryConfig { initPositions = new[] { Vector3.Zero, Vector3.One }, addItemPositions = new[] { Vector3.One } };
        var mode = new TryGameMode(f.Tables(), Data("00", config));
        mode.mainLogic.StartGame(1000, f.tick);
        mode.StartRefreshItem();
        Assert.Empty(mode.itemNodes);
        mode.mainLogic.RunLogic();
    }
}
