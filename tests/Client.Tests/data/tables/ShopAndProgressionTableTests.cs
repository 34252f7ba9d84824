/*
 * Loads small in-memory tables and checks what game code gets back when it asks them for shop,
 * VIP, skin, rank, option and level data. A test passes column names and rows to Load, which
 * returns a parsed table, and then calls that table's lookups. Failures show up at two stages: bad
 * cells or duplicate keys throw TableDataException during Load, while a missing key surfaces at
 * the lookup, as KeyNotFoundException or as null depending on the method. The tests pin which of
 * the two a lookup does, because callers have to handle them differently.
 */
using Engine;
using Table;
using static Client.Tests.data.tables.GameTableFixtures;

namespace Client.Tests.data.tables;

public class ShopAndProgressionTableTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this static switch is set before any
    /// table is loaded.
    /// </summary>
    public ShopAndProgressionTableTests()
    {
        PlatformLog.WriteToConsole = false;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    [InlineData(7, 5)]    // one below the row count, not the row count
    [InlineData(100, 5)]
    public void VipLookupAboveTheRowCount(int asked, int answered)
    {
        // Ids run from 1 to 6, so 6 is still found as itself. From 7 upwards the answer is row 5,
        // which is 6 - 1.
        var table = Load<VIPTable>(new[] { "id", "value" }, Enumerable.Range(1, 6).Select(i => Row(i, i * 100)).ToArray());
        Assert.Equal(answered, table.GetModelById(asked).id);
    }

    [Fact]
    public void VipLookupOfAnAbsentIdFails()
    {
        // Clamping applies above the rows but not below them, so id 0 is a plain missing key.
        var table = Load<VIPTable>(new[] { "id" }, Row(1), Row(2), Row(3));
        Assert.Throws<KeyNotFoundException>(() => table.GetModelById(0));
    }

    /// <summary>
    /// The sale is in ten-thousandths: 200 * 8000 / 10000 = 160. Zero means no discount rather than
    /// free, and 499.5 drops to 499. In the two billion case the product passes the 32-bit range
    /// although the price fits, so the multiplication needs a wider type. A consume cell without a
    /// third part costs 0.
    /// </summary>
    [Theory]
    [InlineData("x#diamond#200", 8000, 160)]
    [InlineData("x#diamond#200", 0, 200)]
    [InlineData("x#gold#999", 5000, 499)]
    [InlineData("x#gold#2000000000", 9000, 1800000000)]
    [InlineData("x#gold", 5000, 0)]
    public void ActivityPriceAfterTheDiscount(string consume, int sale, int price)
    {
        // The item cell is split twice, at commas into goods and then at '#' into parts, which is
        // why items[1] is itself an array.
        var table = Load<ShopActivityTable>(new[] { "id", "item", "consume", "sale" }, Row(1, "hero#1004#1,skin#100401#1", consume, sale));
        ShopActivityTable.Config goods = table.GetModelById(1);
        Assert.Equal(price, goods.GetSalePrice());
        Assert.Equal(2, goods.items.Count);
        Assert.Equal(new[] { "skin", "100401", "1" }, goods.items[1]);
    }

    [Fact]
    public void ResourcePacksOutsideTheStoreAreNotProducts()
    {
        var table = Load<ShopResourceTable>(new[] { "id", "productId", "item", "consume" },
            Row(1, "-1", "currency#gold#1000", "currency#diamond#10"),
            Row(2, "p.60", "currency#diamond#60", "currency#money#99"));
        // A productId of "-1" keeps the row out of productDic, yet the row can still be found by
        // its id.
        Assert.Equal(new[] { "p.60" }, table.productDic.Keys);
        Assert.Same(table.GetModelById(2), table.GetConfigByProductId("p.60"));
        Assert.Throws<KeyNotFoundException>(() => table.GetConfigByProductId("-1"));
        // Here the item cell is split at '#' alone, so items is one flat array, unlike the nested
        // list of the activity table.
        Assert.Equal(new[] { "currency", "gold", "1000" }, table.GetModelById(1).items);
        Assert.Equal("diamond", table.GetModelById(1).consumes[1]);
        Assert.Throws<TableDataException>(() => Load<ShopResourceTable>(new[] { "id", "productId" }, Row(1, "p"), Row(2, "p")));
    }

    [Fact]
    public void SkinsAreGroupedByHero()
    {
        // Hero 1's rows are deliberately not adjacent: the group must gather 11 and 12 across row
        // 21 and keep load order.
        var table = Load<SkinShop>(new[] { "id", "heroId" }, Row(11, 1), Row(21, 2), Row(12, 1));
        Assert.Equal(new[] { 11, 12 }, table.getSkinList(1).Select(s => s.id));
        // A hero without skins yields null, not an empty list, so callers must check before
        // iterating.
        Assert.Null(table.getSkinList(3));
        Assert.Throws<KeyNotFoundException>(() => table.GetModelById(13));
    }

    [Fact]
    public void MallGoodsByRelation()
    {
        var table = Load<MallTable>(new[] { "id", "relationid" }, Row(1, 100), Row(2, 200));
        Assert.Equal(2, table.GetModelByRelationId(200).id);
        Assert.Throws<KeyNotFoundException>(() => table.GetModelByRelationId(300));
        Assert.Throws<TableDataException>(() => Load<MallTable>(new[] { "id", "relationid" }, Row(1, 100), Row(2, 100)));
        // A table with no data rows loads normally and leaves an empty map.
        Assert.Empty(Load<MallTable>(new[] { "id", "relationid" }).relationMap);
    }

    [Fact]
    public void TextKeyedTablesAnswerNone()
    {
        var recharge = Load<RechargeTable>(new[] { "id", "value" }, Row("p.60", 99));
        Assert.Equal(99, recharge.GetModelById("p.60").value);
        Assert.Null(recharge.GetModelById("p.61"));
        // A null id is answered with null as well, although a Dictionary lookup with a null key
        // would throw.
        Assert.Null(recharge.GetModelById(null));
    }

    /// <summary>
    /// Channels are divided by 255, so 128 becomes 0.50196. They are read as fractions, which lets
    /// 127.5 give exactly 0.5, and a fifth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("255|128|0|255", 1.0f, 0.50196f, 0f, 1f)]
    [InlineData("0|0|0|0|9", 0f, 0f, 0f, 0f)]
    [InlineData("51|102|204|127.5", 0.2f, 0.4f, 0.8f, 0.5f)]
    public void OutlineColourChannelsAreScaledTo0To1(string cell, float r, float g, float b, float a)
    {
        var table = Load<ItemProperty>(new[] { "id", "outlineColor" }, Row(1, cell));
        System.Numerics.Vector4 colour = table.GetModelById(1).outlineColorValue;
        Assert.Equal(r, colour.X, 5);
        Assert.Equal(g, colour.Y, 5);
        Assert.Equal(b, colour.Z, 5);
        Assert.Equal(a, colour.W, 5);
    }

    /// <summary>
    /// Too few parts, a part that is no number and an empty cell are all rejected while loading, so
    /// no row with a half-read colour reaches a lookup.
    /// </summary>
    [Theory]
    [InlineData("255|128|0")]
    [InlineData("255|x|0|255")]
    [InlineData("")]
    public void BadOutlineColourEndsTheLoad(string cell)
    {
        Assert.Throws<TableDataException>(() => Load<ItemProperty>(new[] { "id", "outlineColor" }, Row(1, cell)));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("abc", null)]
    [InlineData("8", null)]
    [InlineData("", null)]
    public void RankByTextId(string id, int? expected)
    {
        var table = Load<RankTable>(new[] { "id", "displaySmallRank" }, Row(6, 6), Row(7, 6));
        // Text that is no number and a number without a row both give null, which ?. carries into
        // the nullable expected value. GetModelById throws for the same missing row.
        Assert.Equal(expected, table.GetRankConfigById(id)?.id);
        Assert.Equal(7, table.GetModelById(7).id);
        Assert.Equal(6, table.GetDisplaySmallRank(7));
        Assert.Null(table.GetRankConfigById(8));
        Assert.Throws<KeyNotFoundException>(() => table.GetModelById(8));
    }

    /// <summary>
    /// The Row calls for this table must list their cells in this order.
    /// </summary>
    private static readonly string[] OptionColumns = { "id", "mainUiFruits", "rareKeyRelive", "winRareKeyTop" };

    /// <summary>
    /// An entry counts only with the key name in its second part and a number in its third;
    /// otherwise the cost falls back to 1. In the second case the first rareKey entry, 4, wins over
    /// the later 9.
    /// </summary>
    [Theory]
    [InlineData("currency#gold#5,currency#epicKey#3", 3, 1)]
    [InlineData("currency#rareKey#4,currency#epicKey#3,currency#rareKey#9", 3, 4)]
    [InlineData("epicKey#3,currency#epicKey", 1, 1)]
    [InlineData("", 1, 1)]
    public void HomeBoxKeyCosts(string fruits, int epic, int rare)
    {
        var table = Load<OptionTable>(OptionColumns, Row("conf", fruits, "", 0));
        Assert.Equal(epic, table.GetEpicKeyConsumCount());
        Assert.Equal(rare, table.GetRareKeyConsumCount());
    }

    /// <summary>
    /// The count is the number before '#'. Without a '#', or with text that is no number, the
    /// result is 0, not the 1 used for key costs.
    /// </summary>
    [Theory]
    [InlineData("2#x", 2)]
    [InlineData("2", 0)]
    [InlineData("", 0)]
    [InlineData("a#x", 0)]
    public void ReviveCostInRareMedals(string cell, int count)
    {
        Assert.Equal(count, Load<OptionTable>(OptionColumns, Row("conf", "", cell, 0)).GetRareMedalReliveCount());
    }

    [Fact]
    public void MedalAndKeyLookupsReadTheFirstRowWhateverItsId()
    {
        // The "other" row comes first to separate two ways of reading: the medal and key methods
        // take 7, 3 and 11 from it, while GetOptionData looks up "conf" and finds 5.
        var table = Load<OptionTable>(OptionColumns, Row("other", "currency#epicKey#7", "3#m", 11), Row("conf", "currency#epicKey#2", "1#m", 5));
        Assert.Equal(7, table.GetEpicKeyConsumCount());
        Assert.Equal(3, table.GetRareMedalReliveCount());
        Assert.Equal(11, table.GetRareMedalMaxCount());
        Assert.Equal(5, table.GetOptionData().winRareKeyTop);
        Assert.Throws<KeyNotFoundException>(() => Load<OptionTable>(OptionColumns, Row("other", "", "", 0)).GetOptionData());
    }

    [Fact]
    public void HeadsByTheirSecondKey()
    {
        var table = Load<HeadDataTable>(new[] { "id", "headMapping" }, Row(1, 1001), Row(2, 1002));
        Assert.Equal(2, table.GetModelByHeadMap(1002).id);
        // 1 is a valid id but not a headMapping value, so this fails if the lookup ever falls back
        // to the id.
        Assert.Throws<KeyNotFoundException>(() => table.GetModelByHeadMap(1));
        Assert.Throws<TableDataException>(() => Load<HeadDataTable>(new[] { "id", "headMapping" }, Row(1, 5), Row(2, 5)));
    }

    [Fact]
    public void LevelTablesAreKeyedByLevel()
    {
        var heroExp = Load<HeroExp>(new[] { "herolv", "exp3" }, Row(1, 10), Row(2, 20));
        Assert.Equal(20, heroExp.GetModelHeroLv(2).exp3);
        Assert.Throws<KeyNotFoundException>(() => heroExp.GetModelHeroLv(3));
        var players = Load<PlayerExpTable>(new[] { "lv", "exp" }, Row(1, 100));
        Assert.Equal(100, players.GetModelPlayerLv(1).exp);
        // The level acts as the key, so a repeated level stops the load.
        Assert.Throws<TableDataException>(() => Load<PlayerExpTable>(new[] { "lv" }, Row(1), Row(1)));
        var tasks = Load<ChallengeTask>(new[] { "id", "rewardDatas" }, Row(5, "currency#gold#1,item#9001#2"));
        // Rewards are split at commas only; each entry keeps its '#' parts together.
        Assert.Equal(new[] { "currency#gold#1", "item#9001#2" }, tasks.GetStringById(5).rewardDatasList);
    }
}
