using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.player;
using Table;

namespace Client.Tests.lobby.services;

public class GamePlayerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WeeklyCapsGrowWithTheLevelAboveOne(int level)
    {
        LoginRoad.OnFreshThread(() =>
        {
            var result = TableLoader.LoadAll(new ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
            Assert.True(result.success, result.Describe());
            var row = GameTableManager.Get<PlayerExpTable>().GetModelPlayerLv(level);
            var option = GameTableManager.Get<OptionTable>().configs[0];
            var player = new GamePlayer { level = level };
            player.ComputeWeekExpAndGold();
            Assert.Equal((level - 1) * row.goldPerweekAddValue + option.limitedGold, player.WeekMaxGold);
            Assert.Equal((level - 1) * row.expPerweekAddValue + option.limitedExp, player.WeekMaxExp);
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
        Assert.Equal((1, 2, 2, 2, -1), (player.heroLv, player.FirstChargeState, player.SevenDayState, player.WeekDayState, player.warRoleSid));
        player.ApplyInitGameData(msg);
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
        var again = new GamePlayer();
        again.ApplyInitGameData(msg);
        Assert.Equal(new[] { "1001" }, again.heroManager.HeroMap.Keys);
        Assert.Equal(5, again.heroManager.HeroMap["1001"].level);
        Assert.Equal((3, 2L), (again.guideStep, again.skinIdADDic["g1"].adCDTime));
    }
}
