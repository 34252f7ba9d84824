using com.tavrin.message;
using com.tavrin.message.player;
using Heroes;
using Logic;

namespace Client.Tests.lobby.heroes;

/// <summary>The hero level-up, pick and talent save over a scripted connection, as the hero screens use them.</summary>
public class HeroRequestsTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public HeroRequestsTests()
    {
        HeroPick.Single = new HeroPick();
        kit.Player.heroId = "1001";
        kit.Player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", talentList = new List<string> { "0", "0", "0" } };
        kit.Player.heroManager.HeroMap["1006"] = new HeroInfo { Index = "1006", Skin = "100601", talentList = null };
    }

    public void Dispose()
    {
        HeroPick.Single = null;
        kit.Dispose();
    }

    private const int PICK_REPLY = (int)ProtobufMessageCommand.SelectHeroResponse;
    private const int TALENT_REPLY = (int)ProtobufMessageCommand.ModifyHeroTalentResponse;
    private const int LEVEL_REPLY = (int)ProtobufMessageCommand.HeroUpLevelResponse;

    [Theory]
    [InlineData(ErrorCode.GOLD_NOT_ENOUGH)]
    [InlineData(ErrorCode.BUG_EXP_NOT_ENOUGH)]
    [InlineData(ErrorCode.HERO_MAX_LEVEL)]
    public void ARefusedLevelUpReachesTheCallerAsItsState(ErrorCode refusal)
    {
        var states = new List<int>();
        kit.Player.heroManager.HeroUpLevel_Event += states.Add;
        kit.Player.heroManager.Request_HeroUpLevel("1001");
        kit.Host.Frames(2, 1f); // the indicator shows once a request has waited a moment
        Assert.True(kit.Host.Root.Loading.ActiveSelf);
        kit.Deliver(LEVEL_REPLY, new HeroUpLevelResponse { state = refusal });
        Assert.Equal(new[] { (int)refusal }, states);
        Assert.False(kit.Host.Root.Loading.ActiveSelf);
    }

    [Fact]
    public void ASavedTalentChoiceIsCarriedByTheHeroAndARefusedOneLeavesItsListAlone()
    {
        var heroes = kit.Player.heroManager;
        var states = new List<int>();
        heroes.ModifyHeroTalent_Event += states.Add;
        var edited = new List<string> { "1", "0" };

        heroes.Request_ModifyHeroTalent("1001", edited);
        edited[0] = "9"; // the panel goes on editing its own list; what was sent is what is kept
        kit.Deliver(TALENT_REPLY, new ModifyHeroTalentResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal(new[] { "0", "0", "0" }, heroes.HeroMap["1001"].talentList);

        heroes.Request_ModifyHeroTalent("1001", new[] { "1", "1", "0" });
        kit.Deliver(TALENT_REPLY, new ModifyHeroTalentResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(new[] { (int)ErrorCode.DATA_NOT_MACTH, 0 }, states);
        Assert.Equal(new[] { "1", "1", "0" }, heroes.HeroMap["1001"].talentList);

        // A hero the player does not own keeps no list.
        heroes.Request_ModifyHeroTalent("4242", new[] { "1" });
        kit.Deliver(TALENT_REPLY, new ModifyHeroTalentResponse { state = ErrorCode.SUCCESS });
        Assert.False(heroes.HeroMap.ContainsKey("4242"));
    }

    [Fact]
    public void APickAnsweredAfterTheScreenClosedStillMakesTheHeroThePlayersInItsSkin()
    {
        var picked = new List<string>();
        HeroPick.Single.Picked += picked.Add;
        var answers = new List<int>();
        // No screen exists here at all: the pick and its reply need none.
        HeroPick.Single.Request("1006", "100602", answers.Add);
        var sent = kit.Sent<SelectHeroRequest>(0);
        Assert.Equal(("1006", "100602"), (sent.heroId, sent.skinId));

        kit.Deliver(PICK_REPLY, new SelectHeroResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(new[] { 0 }, answers);
        Assert.Equal(new[] { "1006" }, picked);
        Assert.Equal("1006", kit.Player.heroId);
        Assert.Equal("100602", kit.Player.heroManager.HeroMap["1006"].Skin);
    }

    [Fact]
    public void TwoPicksOnTheirWayEachTakeTheirOwnReplyAndARefusalChangesNothing()
    {
        var answers = new List<string>();
        HeroPick.Single.Request("1006", "100602", s => answers.Add("1006:" + s));
        HeroPick.Single.Request("1001", "100103", s => answers.Add("1001:" + s));

        kit.Deliver(PICK_REPLY, new SelectHeroResponse { state = ErrorCode.SKIN_NOT_EXIST });
        Assert.Equal(new[] { "1006:164" }, answers);
        Assert.Equal(("1001", "100601"), (kit.Player.heroId, kit.Player.heroManager.HeroMap["1006"].Skin));

        kit.Deliver(PICK_REPLY, new SelectHeroResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(new[] { "1006:164", "1001:0" }, answers);
        Assert.Equal(("1001", "100103"), (kit.Player.heroId, kit.Player.heroManager.HeroMap["1001"].Skin));
    }

    [Theory]
    [InlineData("0,1,0", 1, 0, 3, "0,0,0")]   // a level inside the list
    [InlineData("", 2, 1, 3, "0,0,1")]        // an empty list gets the first talent of every level first
    [InlineData("1", 2, 1, 3, "1,0,1")]       // a list shorter than the mode's levels is padded
    [InlineData("1", 0, 1, 3, "1,0,0")]       // padded to the mode's levels even when the choice is inside
    [InlineData("1,1,1,1", 1, 0, 3, "1,0,1,1")] // a longer list keeps its entries
    [InlineData("0", 4, 1, 3, "0,0,0,0,1")]   // a level past the mode's levels still lands in range
    public void ATalentChoiceLandsOnItsLevelWithMissingLevelsAtTheFirstTalent(string before, int level, int index, int levels, string after)
    {
        var list = before.Length == 0 ? new List<string>() : before.Split(',').ToList();
        HeroRules.ChooseTalent(list, level, index, levels);
        Assert.Equal(after, string.Join(",", list));
    }

    [Theory]
    [InlineData("2,1", 0, 2)]
    [InlineData("2,1", 1, 1)]
    [InlineData("2,1", 2, 0)]   // no entry
    [InlineData("x,1", 0, 0)]   // not a number: logged, the first talent
    [InlineData("-1,1", 0, 0)]  // not a position
    public void TheChosenTalentOfALevelIsItsEntryOrTheFirst(string list, int level, int chosen) =>
        Assert.Equal(chosen, HeroRules.ChosenTalent(list.Split(','), level));
}
