/*
 * Exercises the skill item manager and the backpack manager against a LobbyTestKit, which supplies
 * the table rows, the player and scripted server replies. The constructor loads the skill rows,
 * then a test either writes owned items straight into the manager's maps or sends a request and
 * answers it through the kit, and checks the lists, events and red dots that follow. xUnit builds
 * a new instance for each test case, so the table is loaded afresh and the kit is disposed after
 * each one. The dots, the backpack and the analytics service are reached through static instances,
 * so a test that checks a dot first sets it to a known value.
 */
using com.tavrin.message;
using com.tavrin.message.pack;
using Logic;
using Table;

namespace Client.Tests.lobby.services;

/// <summary>The skill items, skill plans and the backpack with its red dot.</summary>
public class ItemAndPackManagerTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public ItemAndPackManagerTests()
    {
        // Two skill groups of two levels each; 2002's top level has no upgrade (a negative need).
        kit.Tables.AddTable<SkillTable>(LobbyTestKit.Table(new[] { "id", "groupId", "level", "nextId", "levelUpExp", "raity", "scriptType" },
            new[] { "200101", "2001", "1", "200102", "10", "1", "-1" },
            new[] { "200102", "2001", "2", "0", "20", "1", "-1" },
            new[] { "200201", "2002", "1", "200202", "10", "3", "-1" },
            new[] { "200202", "2002", "2", "0", "-1", "3", "-1" }));
    }

    public void Dispose() => kit.Dispose();

    private ItemManager Items => kit.Player.itemManager;

    /// <summary>
    /// Writes the map entry directly, with no server reply and no event; a second call for the same
    /// group replaces the first. The ordered SkillItemInfoList is a separate matter, so tests call
    /// a sort before reading it.
    /// </summary>
    private void Own(string group, int level, int exp) => Items.ItemSkillMap[group] = new SkillItemInfo { GroupItemID = group, Level = level, Exp = exp };

    [Theory]
    [InlineData("2001:1:3,2002:1:10", true)]   // one item has its level's experience
    [InlineData("2002:1:10,2001:1:3", true)]   // whatever the order
    [InlineData("2001:1:3,2002:1:9", false)]   // none has
    [InlineData("2002:2:0", true)]             // the top level's negative need counts as collected
    [InlineData("2001:1:10,9999:1:99", true)]  // an item without a skill row is passed over
    public void TheSkillItemDotIsSetExactlyWhenSomeItemCanBeUpgraded(string owned, bool dot)
    {
        // Starting from the opposite of the expected value makes the assertion fail if the call
        // leaves the dot untouched.
        RedDotModel.Single.SkillItem_RedDot = !dot;
        foreach (string entry in owned.Split(','))
        {
            // An entry is group:level:experience. "2001:1:3" is level 1 with 3 of the 10 that row
            // 200101 asks for, so it alone leaves the dot off, while "2002:1:10" reaches the 10 of
            // row 200201 and sets it.
            var f = entry.Split(':');
            Own(f[0], int.Parse(f[1]), int.Parse(f[2]));
        }
        Items.setItemPromptDate();
        Assert.Equal(dot, RedDotModel.Single.SkillItem_RedDot);
    }

    /// <summary>
    /// Both starting values are needed: with only one, a method that wrote that same value to the
    /// dot for an empty map would pass too.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutSkillItemsTheDotKeepsItsValue(bool before)
    {
        RedDotModel.Single.SkillItem_RedDot = before;
        Items.setItemPromptDate();
        Assert.Equal(before, RedDotModel.Single.SkillItem_RedDot);
    }

    [Fact]
    public void SkillRowsAndSortsFollowGroupLevelAndRarity()
    {
        // The string overload searches by group and level and the int overload by row id. A level
        // above the top one, an unknown group and an unknown id give null instead of throwing, so
        // callers have to check.
        Assert.Equal(200102, Items.GetSkillModel("2001", 2).id);
        Assert.Null(Items.GetSkillModel("2001", 3));
        Assert.Null(Items.GetSkillModel("x", 1));
        Assert.Equal(200201, Items.GetSkillModel(200201).id);
        Assert.Null(Items.GetSkillModel(1));

        Own("2001", 2, 0);
        Own("2002", 1, 0);
        Own("2003", 2, 0);
        Items.SortSkillItemList();
        // The higher level comes first, so 2001 and 2003 at level 2 precede 2002 at level 1. 2003
        // has no row in the skill table and still keeps its place in the list.
        Assert.Equal(new[] { "2001", "2003", "2002" }, Items.SkillItemInfoList.Select(i => i.GroupItemID));
        Items.SortSkillItemRaityList();
        // Rarity now outranks level: 2002 has 3 in its rows against 1 for 2001. Just the first
        // place is asserted, which leaves the order of the other two open.
        Assert.Equal("2002", Items.SkillItemInfoList[0].GroupItemID);
    }

    [Theory]
    [InlineData("nope", "2001", "2005")]   // unknown plan
    [InlineData("p1", "2009", "2005")]     // old group not in the plan
    [InlineData("p1", "2001", "")]         // empty new group
    [InlineData("p1", "2001", null)]
    public void APlanChangeThatCannotApplyReturnsMinusOneAndRaisesNothing(string plan, string oldGroup, string newGroup)
    {
        // The plan p1 exists with both groups in it, so each case fails for its own single reason
        // and the final check can show that the plan's groups and their order were left alone.
        Items.PlanItemSkillMap["p1"] = new ItemSkillPlanInfo { ID = "p1", Skills = new List<string> { "2002", "2001" } };
        int raised = 0;
        Items.Plan_AddItemSkill_Event += (a, b, c) => raised++;
        Assert.Equal(-1, Items.Plan_AddItemSkillIn(plan, oldGroup, newGroup));
        Assert.Equal(0, raised);
        Assert.Equal(new[] { "2002", "2001" }, Items.PlanItemSkillMap["p1"].Skills);
    }

    [Fact]
    public void PlanSlotsTakeTheNewGroupAndTheOwnedLevel()
    {
        var plan = new ItemSkillPlanInfo { ID = "p1", Skills = new List<string> { "2002", "2001" } };
        // SkillInfoList runs parallel to Skills, one entry per slot. The slot update further down
        // writes to index 0 of both, so the entries are added here first.
        plan.SkillInfoList.Add(new SkillItemInfo());
        plan.SkillInfoList.Add(new SkillItemInfo());
        Items.PlanItemSkillMap["p1"] = plan;
        // Level 4 is set on the owned item alone, so finding it in the slot later proves that the
        // update copied it from the owned items.
        Own("2005", 4, 0);
        var raised = new List<string>();
        Items.Plan_AddItemSkill_Event += (p, o, n) => raised.Add(p + o + n);
        Items.Plan_UpdateItemSkill_Event += (p, g, i) => raised.Add(p + g + i);

        // Returns 1, which is also the index of the replaced 2001 in the plan; -1 is the answer
        // when nothing could be applied.
        Assert.Equal(1, Items.Plan_AddItemSkillIn("p1", "2001", "2005"));
        Items.Plan_UpdateITemSkill("p1", "2005", 0);
        Items.Plan_UpdateITemSkill("p1", "2005", 7); // no such slot: nothing
        Assert.Equal(new[] { "2005", "2005" }, plan.Skills);
        Assert.Equal(("2005", 4), (plan.SkillInfoList[0].GroupItemID, plan.SkillInfoList[0].Level));
        // Each text joins the event's arguments: p1, 2001, 2005 for the replacement and p1, 2005,
        // 0 for the slot update. The call for slot 7 adds no third entry.
        Assert.Equal(new[] { "p120012005", "p120050" }, raised);
    }

    [Fact]
    public void UpdateAndRemoveOfAnUnknownGroupChangeAndRaiseNothing()
    {
        Own("2001", 1, 0);
        var raised = new List<string>();
        Items.UpdateItemSkill_Event += raised.Add;
        Items.RemoveItemSkill_Event += raised.Add;
        Items.UpdateItemSkill("2009", new SkillItemInfo { GroupItemID = "2009" });
        Items.RemoveItemSkill("2009");
        Items.RemoveItemSkill("");
        Items.RemoveItemSkill(null);
        // Checked before the calls for the known group, because both halves of the test collect
        // into the same list. The update of 2009 must not have added it to the map either.
        Assert.Empty(raised);
        Assert.Equal(new[] { "2001" }, Items.ItemSkillMap.Keys);

        Items.UpdateItemSkill("2001", new SkillItemInfo { GroupItemID = "2001", Level = 2 });
        Items.RemoveItemSkill("2001");
        Assert.Equal(new[] { "2001", "2001" }, raised);
        Assert.Empty(Items.ItemSkillMap);
    }

    [Fact]
    public void TheBackpackListsNewestFirstAndCountsAbsentItemsAsZero()
    {
        var pack = PackManager.SinglePack;
        int lists = 0;
        pack.PackList_Event += () => lists++;
        // The request comes before the reply because sending it is what registers the handler for
        // the answer.
        pack.Request_PackInList();
        kit.Reply((int)ProtobufMessageCommand.PackInfoResponse, new PackInfoResponse
        {
            itemInfos =
            {
                new ItemMsgInfo { itemId = "5001", count = 1, time = 5 },
                new ItemMsgInfo { itemId = "5002", count = 2, time = 9 },
                new ItemMsgInfo { itemId = "", count = 4, time = 8 },      // no id: skipped
                new ItemMsgInfo { itemId = "5003", count = 3, time = 7 },
            },
        });
        Assert.Equal(1, lists);
        // Order is by falling time: 9, 7, 5. The entry without an id has time 8 and would stand
        // second if it were not skipped.
        Assert.Equal(new[] { "5002", "5003", "5001" }, pack.packInfoList.Select(p => p.itemId));
        Assert.Equal(3, pack.GetPackCountById("5003"));
        Assert.Equal(0, pack.GetPackCountById("4242"));
    }

    [Fact]
    public void OnlyASuccessfulUseReSortsAndEitherWayTheStateIsPassedOn()
    {
        var pack = PackManager.SinglePack;
        // Only the map is filled here. packInfoList stays empty until something sorts, which is
        // how the test can tell whether a reply led to a sort.
        pack.packItemMap["a"] = new PackInfo { itemId = "a", time = 1 };
        pack.packItemMap["b"] = new PackInfo { itemId = "b", time = 2 };
        var states = new List<int>();
        pack.UseItem_Event += states.Add;

        pack.UseItemRequest("a", 1);
        kit.Reply((int)ProtobufMessageCommand.UseItemResponse, new UseItemResponse { state = ErrorCode.DATA_NOT_EXIST });
        Assert.Empty(pack.packInfoList);

        // The use is requested again because the first reply ended its own request; a second reply
        // without it would find no handler.
        pack.UseItemRequest("a", 1);
        kit.Reply((int)ProtobufMessageCommand.UseItemResponse, new UseItemResponse());
        Assert.Equal(new[] { "b", "a" }, pack.packInfoList.Select(p => p.itemId));
        // The refusal reaches the event as 1 and the success as 0, in the order of the replies, so
        // subscribers must look at the state themselves.
        Assert.Equal(new[] { 1, 0 }, states);
    }

    /// <summary>
    /// Keeps only the item uses, as text such as "5001x2"; the other calls do nothing, except that
    /// CreateAccount returns a real account object.
    /// </summary>
    private sealed class ItemUseRecorder : IAnalyticsService
    {
        public readonly List<string> Uses = new();

        public void Start(string appId, string channelId) { }

        public void End() { }

        public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null) { }

        public AnalyticsAccount CreateAccount(string accountId) => new AnalyticsAccount(accountId);

        public void ChargeRequest(string orderId, string productId, double money, string currencyType, double virtualCurrency, string paymentType) { }

        public void ChargeSuccess(string orderId) { }

        public void ItemPurchase(string item, int count, double price) { }

        public void MissionCompleted(string mission) { }

        public void ItemUse(string item, int count) => Uses.Add(item + "x" + count);
    }

    [Fact]
    public void UsingItemsIsRecordedWithTheAnalyticsServiceAndSellingIsNot()
    {
        var recorder = new ItemUseRecorder();
        AnalyticsMain.instance.service = recorder;
        // No reply is delivered in this test, so the use is recorded when it is requested and not
        // when the server confirms it.
        PackManager.SinglePack.UseItemRequest("5001", 2);
        PackManager.SinglePack.SellItemRequest("5001", 1);
        Assert.Equal(new[] { "5001x2" }, recorder.Uses);
    }

    [Theory]
    [InlineData(null, true)]  // never stored: a fresh installation shows the dot
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("x", true)]
    public void TheBackpackDotFollowsTheStoredMarker(string marker, bool dot)
    {
        // For null nothing is written, so the key is really absent. Of the tested markers only "0"
        // turns the dot off; an unexpected text such as "x" counts as on.
        if (marker != null)
            kit.Host.Host.Settings.SetString(PackManager.PACK_RED_DOT_KEY, marker);
        RedDotModel.Single.PackRedDot = !dot;
        PackManager.SinglePack.GetPackDot();
        Assert.Equal(dot, RedDotModel.Single.PackRedDot);
    }
}
