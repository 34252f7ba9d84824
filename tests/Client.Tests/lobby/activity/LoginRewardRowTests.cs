/*
 * Tests a reward row by calling its public handlers directly and checking its widgets and the
 * requests the rig recorded. A test first builds a HomeScreenTests.Rig, then calls Row, which
 * opens the screen, fills it and runs a frame; the rig must come first because Row uses its host.
 * Server answers are played in through rig.Fire, so the state after a claim depends on which
 * response the test fires.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using Client.Tests.lobby.home;
using Engine;
using Home;
using Logic;

namespace Client.Tests.lobby.activity;

/// <summary>The login reward row on a headless host with the shipped content and a scripted connection: its reward items, its claim and its icons.</summary>
public class LoginRewardRowTests
{
    /// <summary>
    /// Switches the claim button on before InitData so that a claim test starts from a known state,
    /// and runs one frame so the created reward items are in place before the caller looks at them.
    /// </summary>
    private static ActivityLoginReceiveItem Row(HomeScreenTests.Rig rig, string itemId = "1011", string rewards = "currency#gold#200")
    {
        var row = UIScreens.Open<ActivityLoginReceiveItem>(ActivityLoginReceiveItem.RES_PATH, CommStaticVariable.PopUp_ThirdHierarchy);
        Assert.NotNull(row);
        row.buttonOkReward.SetActive(true);
        row.InitData(new ActivityItemInfo { ActivityItemId = itemId, rewardDatas = rewards });
        rig.Host.Frames(1, 0f);
        return row;
    }

    [Theory]
    [InlineData("currency#gold#200,item#9003#5,skillItem#100111#1", 3)]
    [InlineData("currency#gold#200", 1)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void EachRewardEntryGetsOneRewardItemAndANewItemReplacesTheLast(string rewards, int items)
    {
        using var rig = new HomeScreenTests.Rig();
        // The row starts with two rewards, so the second InitData must clear them: a row that only
        // appended would hold five items, not three, in the first case.
        var row = Row(rig, rewards: "currency#diamond#1,currency#gold#2");
        row.InitData(new ActivityItemInfo { ActivityItemId = "1011", rewardDatas = rewards });
        rig.Host.Frames(1, 0f);
        Assert.Equal(items, row.panelRewardItem.Transform.ChildCount);
        Assert.Equal(items, row.ObjRewardItemList.Count);
        Assert.Equal(items == 0 ? null : row.panelRewardItem.Transform.GetChild(items - 1).GameObject, items == 0 ? null : row.ObjRewardItem);
    }

    [Fact]
    public void AClaimSendsTheItemsIdAndOnlySuccessShowsTheClaimedButton()
    {
        using var rig = new HomeScreenTests.Rig();
        var row = Row(rig);
        row.onButtonRewardClick();
        row.onButtonRewardClick();                                                 // once until the answer
        Assert.Single(rig.SentIds(), id => id == (int)ProtobufMessageCommand.ReceiveActivityRequest);
        Assert.Equal("1011", rig.LastSent<ReceiveActivityRequest>((int)ProtobufMessageCommand.ReceiveActivityRequest).itemId);
        // A refusal leaves the buttons as they were and also ends the wait for an answer, which is
        // why the next click can lead to a successful claim.
        rig.Fire((int)ProtobufMessageCommand.ReceiveActivityResponse, new ReceiveActivityResponse { state = ErrorCode.DATA_NOT_MACTH });
        Assert.Equal((true, false), (row.buttonOkReward.ActiveSelf, row.buttonHaveReceived.ActiveSelf));

        row.onButtonRewardClick();
        rig.Fire((int)ProtobufMessageCommand.ReceiveActivityResponse, new ReceiveActivityResponse());
        Assert.Equal((false, false, true), (row.buttonOkReward.ActiveSelf, row.buttonNoReward.ActiveSelf, row.buttonHaveReceived.ActiveSelf));
    }

    /// <summary>
    /// The last id is made of digits but exceeds the int maximum of 2147483647, so it must be
    /// turned down just like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("x1")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void ARowWhoseIdIsNoIntegerSendsNothing(string itemId)
    {
        using var rig = new HomeScreenTests.Rig();
        var row = Row(rig, itemId);
        row.onButtonRewardClick();
        Assert.DoesNotContain((int)ProtobufMessageCommand.ReceiveActivityRequest, rig.SentIds());
    }

    [Theory]
    [InlineData(new[] { "currency", "gold", "5" }, "gold")]
    [InlineData(new[] { "currency", "diamond", "5" }, "gem")]
    [InlineData(new[] { "currency", "heroExp", "5" }, "RewardHeroExp")]
    [InlineData(new[] { "currency", "seekKey", "5" }, null)]
    [InlineData(new[] { "skillItem", "100111", "1" }, "Art/War/Icon/Skill_10011")]
    [InlineData(new[] { "skillItem", "7", "1" }, null)]
    [InlineData(new[] { "item", "9001", "1" }, null)]
    [InlineData(new[] { "hero", "1003", "1" }, null)]
    [InlineData(new[] { "currency" }, null)]
    public void ARewardsIconIsACurrencysFromTheRowsSetOrASkillItemsFromItsRow(string[] entry, string picture)
    {
        using var rig = new HomeScreenTests.Rig();
        var row = Row(rig);
        var sprite = row.GetRewardSpriteIcon(entry);
        if (picture == null)
        {
            Assert.Null(sprite);
            return;
        }
        // An expected name with a slash is a complete sprite path; a bare one is looked up under
        // the row's own icon folder, so "gem" becomes RewarkIconManager + "/gem".
        string path = picture.Contains('/') ? picture : row.RewarkIconManager + "/" + picture;
        Assert.Same(RewardUi.Sprite(path), sprite);
    }
}
