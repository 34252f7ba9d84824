/*
 * Checks which skin a hero ends up wearing and owning, by way of a timed grant (CreateHero) and of
 * the login list (CreateHeroMap), against the tables of RewardTestKit. It also checks the table
 * lookups for present and absent ids.
 */
using com.tavrin.message;
using Client.Tests.lobby.services.balance;

namespace Client.Tests.lobby.services;

public class HeroManagerTests
{
    [Theory]
    [InlineData("1006", "100602")] // the role row's skin
    [InlineData("1005", "1005")]   // a row without a skin (-1): the hero's own id
    [InlineData("777", "777")]     // no row at all: the hero's own id
    public void ATimedHeroWearsItsDefaultSkinOwnedForGood(string heroId, string skin)
    {
        using var kit = new RewardTestKit();
        var heroes = kit.Player.heroManager;
        heroes.CreateHero(heroId, 50);
        Assert.Equal(skin, heroes.HeroMap[heroId].Skin);
        Assert.Equal(50, heroes.HeroMap[heroId].time);
        Assert.Equal(-1, heroes.HeroSkinMap[skin].time);
        // The table's -1 means no skin and must not end up as a skin id.
        Assert.False(heroes.HeroSkinMap.ContainsKey("-1"));

        // Owned already: only the time changes.
        heroes.HeroMap[heroId].Skin = "other";
        heroes.CreateHero(heroId, 80);
        Assert.Equal("other", heroes.HeroMap[heroId].Skin);
        Assert.Equal(80, heroes.HeroMap[heroId].time);
    }

    [Fact]
    public void TheLoginOwnsEachHerosDefaultSkinAndTheTableLookupsMatchTheBalanceOnes()
    {
        using var kit = new RewardTestKit();
        var heroes = kit.Player.heroManager;
        heroes.CreateHeroMap(new List<HeroInfoMsgData>
        {
            new() { index = "1006", skin = "100603" },
            new() { index = "1005", skin = "1005" },
        });
        // Ownership follows the role table, not the worn skin sent: 1006 wears 100603 but gains
        // 100602. Hero 1005 has no table skin and gains none here, whereas CreateHero falls back
        // to the hero's id.
        Assert.Equal(new[] { "100602" }, heroes.HeroSkinMap.Keys);
        Assert.Equal(1006, heroes.GetHeroTableData(1006).id);
        Assert.Null(heroes.GetHeroTableData(4242));
        Assert.Equal(200, heroes.GetPlayerTableModel(2).exp);
        Assert.Null(heroes.GetPlayerTableModel(99));
    }
}
