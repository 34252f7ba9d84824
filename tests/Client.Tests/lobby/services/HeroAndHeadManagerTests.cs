/*
 * Sets up small role, skin and hero level tables in the constructor, then drives the player's
 * HeroManager and headManager directly and reads back their maps and out values. xUnit makes a new
 * instance for each test case, so the kit and its tables are built anew and disposed of
 * afterwards. Skin times are server milliseconds, with -1 for a skin held for good. The head
 * change also reads the sent request back from the kit before a built reply is handed in.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using GameUtils;
using Logic;
using Table;

namespace Client.Tests.lobby.services;

/// <summary>Owned heroes and skins with their expiry, the skin lists of one hero, the hero dot and the head change.</summary>
public class HeroAndHeadManagerTests : IDisposable
{
    /// <summary>
    /// A fixed time passed to the skin list calls, so expiry there does not depend on the machine's
    /// clock.
    /// </summary>
    private static readonly DateTime Now = new DateTime(2026, 5, 1, 12, 0, 0);

    private readonly LobbyTestKit kit = new();

    public HeroAndHeadManagerTests()
    {
        kit.Tables.AddTable<RoleTable>(LobbyTestKit.Table(new[] { "id", "nameIndex", "uiRes" },
            new[] { "1001", "800", "100101" }, new[] { "1002", "800", "100201" }));
        // Hero 1001's skins A, B, C, D in table order; 100201 belongs to hero 1002.
        kit.Tables.AddTable<SkinShop>(LobbyTestKit.Table(new[] { "id", "heroId", "name" },
            new[] { "100201", "1002", "1" },
            new[] { "100101", "1001", "1" }, new[] { "100102", "1001", "1" },
            new[] { "100103", "1001", "1" }, new[] { "100104", "1001", "1" }));
        kit.Tables.AddTable<HeroExp>(LobbyTestKit.Table(new[] { "herolv", "exp1" }, new[] { "1", "10" }, new[] { "2", "-1" }));
    }

    public void Dispose() => kit.Dispose();

    private HeroManager Heroes => kit.Player.heroManager;

    /// <summary>Server milliseconds of a server date-time.</summary>
    private static long Ms(DateTime serverTime) => (long)(serverTime - GameTools.GetServerTime(0)).TotalMilliseconds;

    /// <summary>
    /// Leaves hero 1001 with three held skins: 100101 for good through CreateHeroMap, 100102
    /// expired a minute ago and 100103 good for two more days. 100104 stays unowned.
    /// </summary>
    private void OwnHero1001WithSkins()
    {
        Heroes.CreateHeroMap(new List<HeroInfoMsgData> { new() { index = "1001", skin = "100101", level = 1 } });
        Heroes.CreateHeroSkin("100102", Ms(Now.AddMinutes(-1)));
        Heroes.CreateHeroSkin("100103", Ms(Now.AddDays(2)));
    }

    [Fact]
    public void TheSkinListHoldsTheOwnedUnexpiredSkinsThenTheOnesNotOwned()
    {
        OwnHero1001WithSkins();
        Heroes.GetSkinListByHeroId(1001, out var skins, out int own, Now);
        // The expired 100102 is in neither part of the list. The own count of 2 marks where the
        // unowned skins begin, here at 100104.
        Assert.Equal(new[] { 100101, 100103, 100104 }, skins);
        Assert.Equal(2, own);

        // Hero 1002 has a skin row but is not owned, so its list is empty and does not offer
        // 100201 as an unowned skin.
        Heroes.GetSkinListByHeroId(1002, out skins, out own, Now);
        Assert.Empty(skins);
        Assert.Equal(0, own);
    }

    [Fact]
    public void ASkinWithLessThanASecondLeftCountsAsExpired()
    {
        OwnHero1001WithSkins();
        // With 900 ms left the skin is held but already expired, so it also leaves the unowned
        // part where it stood before.
        Heroes.CreateHeroSkin("100104", Ms(Now.AddMilliseconds(900)));
        Heroes.GetSkinListByHeroId(1001, out var skins, out int own, Now);
        Assert.Equal(new[] { 100101, 100103 }, skins);
        Assert.Equal(2, own);
    }

    [Fact]
    public void TheRankedSkinRowsAreTablePositionsOfTheHerosOwnedSkinsInGainOrder()
    {
        OwnHero1001WithSkins();
        Heroes.CreateHeroSkin("100201", -1); // another hero's skin
        Heroes.CreateHeroSkin("999999", -1); // no row
        Heroes.HeroMap["1001"].Skin = "100103";
        var rows = new List<int>();
        Heroes.GetSkinConfigIndicesListByHeroId(1001, rows, out int current);
        // Positions count from 0 over the whole skin table: 100201 is row 0, so 1001's skins start
        // at row 1. The expired 100102 (row 2) is still listed, as this call looks at no expiry.
        Assert.Equal(new[] { 1, 2, 3 }, rows);
        // An index into rows, not a table position: 100103 is rows[2], which holds table row 3.
        Assert.Equal(2, current);

        // A worn skin the player does not hold leaves the current index at -1.
        Heroes.HeroMap["1001"].Skin = "100104";
        rows.Clear();
        Heroes.GetSkinConfigIndicesListByHeroId(1001, rows, out current);
        Assert.Equal(-1, current);

        // Emptied again so that the check below sees only what this call adds; hero 1002 is not
        // owned and adds nothing.
        rows.Clear();
        Heroes.GetSkinConfigIndicesListByHeroId(1002, rows, out current);
        Assert.Empty(rows);
        Assert.Equal(-1, current);
    }

    [Fact]
    public void ATimedGrantReplacesAPermanentExpiryAndAnOwnedHeroKeepsItsProgress()
    {
        OwnHero1001WithSkins();
        Assert.Equal(-1, Heroes.HeroSkinMap["100101"].time);
        Heroes.CreateHeroSkin("100101", 777);
        Assert.Equal(777, Heroes.HeroSkinMap["100101"].time);

        var hero = Heroes.HeroMap["1001"];
        hero.level = 4;
        hero.exp = 9;
        hero.Skin = "100103";
        // The worn skin is taken out of the map so that granting the hero again has to put it
        // back.
        Heroes.HeroSkinMap.Remove("100103");
        Heroes.CreateHero("1001", 5000);
        // Only the hero's time moves to 5000; skin, level and experience stay. The restored skin
        // gets -1, not the hero's time.
        Assert.Equal(("100103", 4, 9, 5000L), (hero.Skin, hero.level, hero.exp, hero.time));
        Assert.Equal(-1, Heroes.HeroSkinMap["100103"].time);
    }

    [Theory]
    [InlineData(1, 10, true)]
    [InlineData(1, 9, false)]
    [InlineData(2, 0, true)]   // the top hero level's negative need is reached by any experience
    [InlineData(3, 50, false)] // a level without a row
    public void TheHeroDotShowsWhenTheHeroExperienceReachesTheLevelsNeed(int heroLv, int heroExp, bool dot)
    {
        kit.Player.heroLv = heroLv;
        kit.Player.heroExp = heroExp;
        // Starts at the opposite of the expected value, so the test passes only if setPromptDate
        // writes the dot, also when the answer is false.
        RedDotModel.Single.IsHeroUpDot = !dot;
        Heroes.setPromptDate();
        Assert.Equal(dot, RedDotModel.Single.IsHeroUpDot);
    }

    [Fact]
    public void TableLookupsGiveNullForAbsentIds()
    {
        Assert.Equal(1001, Heroes.GetHeroTableData(1001).id);
        Assert.Null(Heroes.GetHeroTableData(7));
        Assert.Null(Heroes.GetHeroSkinTableData(100101)); // the role table looked up with a skin id
        Assert.Equal(1002, Heroes.GetHeroSkinModel(100201).heroId);
        Assert.Null(Heroes.GetHeroSkinModel(5));
    }

    [Theory]
    [InlineData(ErrorCode.SUCCESS, "9", 1)]
    [InlineData(ErrorCode.DATA_NOT_EXIST, "old", 0)]
    public void AHeadChangeStoresTheAskedPictureOnlyWhenTheServerAgrees(ErrorCode state, string head, int raised)
    {
        kit.Player.HeadImg = "old";
        int events = 0;
        kit.Player.headManager.updateHeadIcon_EventHandler += () => events++;
        kit.Player.headManager.Request_OnModifyHead("9");
        Assert.Equal("9", kit.Sent<ModifyHeadRequest>(0).newHead);

        // The same reply is built for both states apart from the state itself; the picture asked
        // for is passed in again as the third argument below.
        var stream = LobbyTestKit.Payload((int)ProtobufMessageCommand.ModifyHeadResponse, new ModifyHeadResponse { state = state }, out int length);
        // The return value is the reply's state as a number, on refusal too, while the picture and
        // the event change only on success.
        Assert.Equal((int)state, kit.Player.headManager.Response_OnModifyHead(stream, length, "9"));
        Assert.Equal((head, raised), (kit.Player.HeadImg, events));
    }
}
