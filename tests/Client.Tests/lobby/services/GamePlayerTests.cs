/*
 * Checks two ways a GamePlayer gets its numbers: weekly caps computed from the level and option
 * tables, and fields and maps copied from the login message. The caps test builds its own tables
 * inside LoginRoad.OnFreshThread. The copy test needs no tables and applies one message twice, to
 * a new player each time, with awkward entries added in between.
 */
using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.player;
using Table;

namespace Client.Tests.lobby.services;

public class GamePlayerTests
{
    // Level rows with their own weekly steps (gold 50, 60, 70; experience 5, 6, 7), base caps 1000 and 200:
    // the cap is (level - 1) steps of the current level's row on top of the base.
    [Theory]
    [InlineData(1, 1000, 200)]
    [InlineData(2, 1060, 206)]
    [InlineData(3, 1140, 214)]
    public void WeeklyCapsGrowWithTheLevelAboveOne(int level, int gold, int exp)
    {
        LoginRoad.OnFreshThread(() =>
        {
            // The player is never handed these tables, so they have to be in place before
            // ComputeWeekExpAndGold runs.
            var tables = new GameTableManager("des", 0.066f);
            tables.AddTable<PlayerExpTable>(balance.RewardTestKit.Table(new[] { "lv", "exp", "goldPerweekAddValue", "expPerweekAddValue" },
                new[] { "1", "100", "50", "5" }, new[] { "2", "200", "60", "6" }, new[] { "3", "300", "70", "7" }));
            tables.AddTable<OptionTable>(balance.RewardTestKit.Table(new[] { "id", "limitedGold", "limitedExp" }, new[] { "0", "1000", "200" }));
            var player = new GamePlayer { level = level };
            player.ComputeWeekExpAndGold();
            // At level 3 the gold cap is 1000 + 2 * 70 = 1140 and the experience cap 200 + 2 * 7 =
            // 214. Adding up the rows of levels 2 and 3 would give 1130 gold, so this case tells
            // the two formulas apart.
            Assert.Equal((gold, exp), (player.WeekMaxGold, player.WeekMaxExp));
        });
    }

    [Fact]
    public void PlayerDataFillsTheFieldsAndMapsAndARepeatedOrNamelessHeroLosesNothingElse()
    {
        var msg = new InitGameDataResponse
        {
            playerId = "p1", name = "n", level = 4, gold = 7, diamond = 8, bugExp = 9, propExp = 10, guideId = 3,
            heroInfos = { new HeroInfoMsgData { index = "1001", skin = "100101", level = 2 } },
            skillInfos = { new SkillMsgData { groupId = "2001", level = 3 } },
            skinInfos = { new SkinInfoMsgData { index = "100102", time = 55 } },
            skinADDatas = { new SkinADMsgData { goodsId = "g1" } },
        };
        var player = new GamePlayer();
        // The values a player holds before any server data arrives.
        Assert.Equal((1, 2, 2, 2, -1), (player.heroLv, player.FirstChargeState, player.SevenDayState, player.WeekDayState, player.warRoleSid));
        player.ApplyInitGameData(msg);
        // The level goes to both level and Pre_PlayerLv, bugExp lands in heroPower, propExp in
        // propPower and guideId in guideStep.
        Assert.Equal(("p1", "n", 4, 4, 7, 8, 9, 10, 3), (player.playerId, player.roleName, player.level, player.Pre_PlayerLv, player.gold, player.diamond, player.heroPower, player.propPower, player.guideStep));
        Assert.Equal(2, player.heroManager.HeroMap["1001"].level);
        Assert.Equal(3, player.itemManager.ItemSkillMap["2001"].Level);
        Assert.Equal(55, player.heroManager.HeroSkinMap["100102"].time);
        Assert.True(player.skinIdADDic.ContainsKey("g1"));

        // A hero listed twice keeps its later entry, one without an id is skipped, and everything
        // after the hero list is still copied.
        msg.heroInfos.Add(new HeroInfoMsgData { index = "1001", level = 5 });
        msg.heroInfos.Add(new HeroInfoMsgData { index = "" });
        msg.skinADDatas.Add(new SkinADMsgData { goodsId = "g1", adCDTime = 2 });
        // A new player, so whatever it holds comes from this one message, where hero 1001 now
        // appears at level 2 and then 5.
        var again = new GamePlayer();
        again.ApplyInitGameData(msg);
        Assert.Equal(new[] { "1001" }, again.heroManager.HeroMap.Keys);
        Assert.Equal(5, again.heroManager.HeroMap["1001"].level);
        // The repeated "g1" also keeps its later entry, with cooldown 2.
        Assert.Equal((3, 2L), (again.guideStep, again.skinIdADDic["g1"].adCDTime));
    }
}
