/*
 * Checks the skill pack's rules without a server: Lobby sets up a player with three owned items,
 * Open brings up the pack, and tests call its click methods and compare the cells, the details and
 * the requests sent. Replies are fired by hand, and the player's record is changed directly where
 * the server would have changed it. Two static places matter beside the screen,
 * CommView.SkillItemSkillMap with the cells by group and RedDotModel.Single. Counting texts and
 * effects move on with Host.Frames, while frames of 0 seconds only let opening and closing take
 * effect.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Client.Tests.lobby.home;
using Engine;
using Home;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.skills;

/// <summary>
/// The skill pack in the lobby on a headless host with the shipped content: its list, filter and
/// counter, the details with the two-press upgrade and the refresh after it, change mode with pick
/// and its refusals, Escape's order, the red dot on close, and the success popup's count.
/// </summary>
public class SkillPackScreenTests
{
    // Shipped items: 30001 (helper, 50 cards to level 2), 30002 (trap), 30003 (harm), all of rarity 2 at level 1.
    private static HomeScreenTests.Rig Lobby(int gold = 1000, int shared = 20) => new(p =>
    {
        p.gold = gold;
        p.propPower = shared;
        Own(p, "30001", 1, 30);
        Own(p, "30002", 1, 50);
        Own(p, "30003", 2, 10);
    });

    /// <summary>
    /// Writes straight into the player's map and replaces an entry of the same group. Nothing is
    /// announced, so an open screen shows the change only when it is refreshed.
    /// </summary>
    private static void Own(GamePlayer p, string group, int level, int exp) =>
        p.itemManager.ItemSkillMap[group] = new SkillItemInfo { GroupItemID = group, Level = level, Exp = exp };

    /// <summary>
    /// The frame of 0 seconds lets the new screen start up without moving its animations on.
    /// </summary>
    private static SkillPackUIMode Open(HomeScreenTests.Rig rig, bool change = false)
    {
        var pack = SkillPackUIMode.OpenFromLobby(change);
        Assert.NotNull(pack);
        rig.Host.Frames(1, 0f);
        return pack;
    }

    /// <summary>
    /// Removes rich-text tags, so that a check on "10/100" does not depend on the colour of the
    /// numbers. Null gives an empty string.
    /// </summary>
    private static string Plain(string rich) => System.Text.RegularExpressions.Regex.Replace(rich ?? string.Empty, "<[^>]+>", string.Empty);

    [Fact]
    public void TheListShowsOwnedItemsFirstFilesEveryCellAndSelectsTheFirstOwned()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        Assert.Same(pack.GameObject, rig.Panel.panelSkillPack);
        Assert.False(rig.Panel.GameObject.ActiveSelf); // the home screen gives up the display
        var groups = pack.cells.Select(c => c.group_SkillID).ToList();
        // Among the owned items the level 2 one comes first, then the two of level 1; items not
        // owned follow.
        Assert.Equal(new[] { "30003", "30001", "30002" }, groups.Take(3));
        // The static map is filled in the order of the cells, with one key for each.
        Assert.Equal(groups, CommView.SkillItemSkillMap.Keys);
        Assert.Equal("scroll_Skillitem", pack.scroll_Skillitem.GameObject.Name);
        Assert.True(pack.scroll_Skillitem.ChildCount >= 3);
        Assert.NotNull(pack.scroll_Skillitem.GetChild(0).Find("Body/ImgItemIcon"));
        // The counter reads owned over listed: three owned items out of the cells shown.
        Assert.Equal("3/" + groups.Count, pack.txt_Num1.text);
        rig.Shown(SkillRules.TEXT_COLLECTION, pack.txt_Num.text.TrimEnd(':'));
        // The first owned cell is selected and its details shown: level 2 of 30003 needs 100 cards.
        Assert.Same(pack.cells[0], pack.skillPropsItem);
        Assert.True(pack.cells[0].imgItemFrame.GameObject.ActiveSelf);
        Assert.Equal("LV2", pack.cells[0].textSkillItemLv.text);
        Assert.Equal("10/100", Plain(pack.cells[0].skillItemExp.text));
        Assert.True(pack.obj_DebrisLack.ActiveSelf);
        Assert.Equal("10/100", pack.txt_SkillItemExp.text);
        // The description's box is its text's height and 276 for the lines, fitted again once laid out.
        rig.Host.Frames(1, 0.02f);
        float textHeight = Engine.UI.RectTransform.Of(pack.textDec.GameObject).sizeDelta.Y;
        Assert.Equal(pack.textDec.preferredHeight, textHeight);
        Assert.Equal(textHeight + 276f, Engine.UI.RectTransform.Of(pack.textDec.Transform.Parent.GameObject).sizeDelta.Y);
        // An item not owned: level 1, dimmed.
        var other = pack.cells.First(c => c.group_SkillID == "30004");
        Assert.Equal("LV1", other.textSkillItemLv.text);
        Assert.True(other.obj_NoHave.ActiveSelf);
        Assert.False(other.isOwned);
    }

    [Fact]
    public void AnOwnedItemMissingFromTheSkillTableIsLeftOutAndLogged()
    {
        using var rig = new HomeScreenTests.Rig(p =>
        {
            Own(p, "30001", 1, 30);
            // Level 3 would put this item at the head of the list, so finding 30001 in the first
            // cell shows that it was dropped and not just sorted elsewhere.
            Own(p, "99999", 3, 5);
        });
        var pack = Open(rig);
        Assert.DoesNotContain(pack.cells, c => c.group_SkillID == "99999");
        Assert.Equal("30001", pack.cells[0].group_SkillID);
        Assert.Contains(rig.Log, l => l.Contains("owned skill item 99999 has no skill-item row", StringComparison.Ordinal));
    }

    [Fact]
    public void AFilterListsOneTypeTheCounterKeepsItsCountsAndTheFilterInForceChangesNothing()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        // The counter is about the collection and not about the filter, so it is kept here and
        // must read the same with one cell listed.
        string counter = pack.txt_Num1.text;
        pack.onAllClassifyClick();
        Assert.True(pack.objRarityItem.ActiveSelf);
        pack.onButtonOrderAllClick(); // the filter in force: the drop-down stays open
        Assert.True(pack.objRarityItem.ActiveSelf);
        pack.onButtonOrderClick();    // filter 2
        Assert.False(pack.objRarityItem.ActiveSelf);
        Assert.Equal(new[] { "30002" }, pack.cells.Select(c => c.group_SkillID));
        Assert.Equal(counter, pack.txt_Num1.text);
        // The item selected before is not in the filtered list, so the selection has to move to
        // the first cell that is.
        Assert.Same(pack.cells[0], pack.skillPropsItem);
        pack.onAllClassifyClick();
        Assert.True(pack.objRarityItem.ActiveSelf);
    }

    [Fact]
    public void TheTopUpHintSaysWhetherTheSharedExperienceCoversTheGap()
    {
        // The gap of 30001 is 50 − 30 = 20, and 20 shared experience is just enough.
        using var rig = Lobby(shared: 20);
        var pack = Open(rig);
        var cell = pack.cells.First(c => c.group_SkillID == "30001");
        cell.onSkillClick();
        Assert.True(pack.obj_DebrisLack.ActiveSelf);
        Assert.Equal("30/50", pack.txt_SkillItemExp.text);
        rig.Shown(330067, pack.txt_Describe.text);
        // If the colour does not parse, the check compares with the default colour, not with a
        // half-read value.
        Assert.Equal(Color32.TryParseHtml(SkillRules.YELLOW, out var yellow) ? yellow : default, pack.txt_Describe.color);
        // The press fills the bar from the shared experience, 30 + 20 = 50, and the details switch
        // from the lacking to the sufficient state with no reply from a server.
        pack.OnClickBlue();
        Assert.True(pack.obj_DebrisEnough.ActiveSelf);
        Assert.Equal("50/50", pack.txt_SkillItemExp1.text);
        Assert.Equal(CommMethod.GetStrLanguage(330068) + "Lv2", pack.txt_Describe.text);

        // With 19 the player is one short. ShowInfo starts from the 30 stored cards again, so the
        // top-up before was only a state of the view. The press now opens a message box and leaves
        // the lacking state as it is.
        rig.Player.propPower = 19;
        pack.ShowInfo();
        rig.Shown(330070, pack.txt_Describe.text);
        pack.OnClickBlue();
        Assert.True(pack.obj_DebrisLack.ActiveSelf);
        rig.Host.Frames(1, 0f);
        Assert.Contains(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).Children, t => t.GameObject.GetComponent<MsgBox>() != null);
    }

    [Fact]
    public void TheFirstPressPreviewsTheGainsCountingUpAndTheSecondSendsTheUpgradeThenTheCellShowsTheNewLevel()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        var cell = pack.cells.First(c => c.group_SkillID == "30002");
        cell.onSkillClick();
        Assert.True(pack.obj_DebrisEnough.ActiveSelf);
        // The hint ends in the level to be reached, which is cut off to compare the bare text
        // 330068.
        rig.Shown(330068, pack.txt_Describe.text.Replace("Lv2", string.Empty));
        var details = pack.skillItemUpInfomation;
        // Level 1 of 30002: four fixed lines and the cooldown changing by -2.
        Assert.Equal(5, details.lines.Count);
        // Seven backgrounds exist and only as many as there are lines are switched on, here five.
        Assert.Equal(new[] { true, true, true, true, true, false, false }, pack.obj_TxtBgs.Select(b => b.ActiveSelf));

        pack.OnClickGreen();
        // The first press is only a preview. The first four bytes of a sent packet hold its
        // command number, which is how upgrade requests are picked out.
        Assert.Empty(rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.SkillUpLevelRequest));
        rig.Shown(330069, pack.txt_Describe.text);
        Assert.True(pack.obj_Greens[4].ActiveSelf);
        // The values are collected as they appear, starting with the one shown right after the
        // press. A repeated value is skipped, so the list holds the steps and not the frames.
        var seen = new List<string> { Plain(details.lines[4].textSkillDesc.text) };
        for (int i = 0; i < 8; i++)
        {
            rig.Host.Frames(1, 0.081f);
            string now = Plain(details.lines[4].textSkillDesc.text);
            if (now != seen[^1])
                seen.Add(now);
        }
        string name = CommMethod.GetStrLanguage(101006);
        // The change of -2 is counted in five steps of -0.4 behind the unchanged base of 15. Eight
        // frames of 0.081 seconds are enough to reach the end, where it stays.
        Assert.Equal(new[] { "-0.4", "-0.8", "-1.2", "-1.6", "-2" }.Select(c => name + ":15" + c), seen);

        pack.OnClickGreen();
        Assert.Equal(30002, rig.LastSent<SkillUpLevelRequest>((int)ProtobufMessageCommand.SkillUpLevelRequest).groupId);
        pack.OnClickGreen(); // a third press sends nothing more
        Assert.Single(rig.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.SkillUpLevelRequest));

        // The order follows a real upgrade: the success reply, then the new player record, then
        // the update event. The cell can show LV2 only after that event, as the record is changed
        // without notice.
        rig.Fire((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse { state = ErrorCode.SUCCESS });
        Own(rig.Player, "30002", 2, 0);
        LogicSystem.Single.RaiseUpdateGamePlayer();
        Assert.Equal("LV2", cell.textSkillItemLv.text);
        Assert.Equal("0/100", Plain(cell.skillItemExp.text));
        // The cell is updated and not rebuilt, so the selection still points to the same object.
        // The press count is back at 0, so the next upgrade begins with a preview again.
        Assert.Same(cell, details.skillPropsItem);
        Assert.Equal(2, details.skillLv);
        Assert.Equal(0, details.clickNum);
        Assert.True(pack.obj_DebrisLack.ActiveSelf);
        Assert.Equal("0/100", pack.txt_SkillItemExp.text);
        Assert.True(pack.obj_Greens[4].ActiveSelf); // the lit mark stays through the refresh
        // The upgrade's effect and green flash go on through the refresh, and the effect goes after its time.
        Assert.Equal(1, pack.obj_UpAni.ChildCount);
        Assert.Equal(SkillAnimations.GREEN_SHOT, SkillAnimations.Playing(pack.obj_Greens[4].GetComponent<Animator>()));
        // Two seconds are enough for the effect to end and its object to be removed.
        rig.Host.Frames(20, 0.1f);
        Assert.Equal(0, pack.obj_UpAni.ChildCount);
    }

    [Fact]
    public void ARefusedUpgradeShowsItsTextAndLeavesTheCellAsItWas()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        var cell = pack.cells.First(c => c.group_SkillID == "30002");
        cell.onSkillClick();
        pack.OnClickGreen();
        pack.OnClickGreen();
        // A refusal must change no figures: the item keeps level 1 and its 50 cards, and the
        // player sees the text of the error code.
        rig.Fire((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse { state = ErrorCode.PROP_EXP_NOT_ENOUGH });
        rig.Noticed((int)ErrorCode.PROP_EXP_NOT_ENOUGH);
        Assert.Equal("LV1", cell.textSkillItemLv.text);
        Assert.Equal("50/50", Plain(cell.skillItemExp.text));
    }

    [Fact]
    public void WithoutTheGoldBothCostsAreRedAndAPressIsRefusedButCounts()
    {
        // 299 is one below the cost of 300.
        using var rig = Lobby(gold: 299);
        var pack = Open(rig);
        pack.cells.First(c => c.group_SkillID == "30002").onSkillClick();
        rig.Shown(140040, pack.txt_Describe.text);
        Assert.Equal(RewardUi.Color(SkillRules.RED), pack.txt_Consume1.color);
        pack.OnClickGreen();
        // The refused press still raises the press count, but the preview of the gains is not
        // shown. A change to the click handling has to keep the two apart.
        Assert.Equal(1, pack.skillItemUpInfomation.clickNum);
        Assert.False(pack.skillItemUpInfomation.isShowAdd);

        rig.Player.gold = 300; // equal to the cost is enough
        pack.ShowInfo();
        rig.Shown(330068, pack.txt_Describe.text.Replace("Lv2", string.Empty));
        Assert.Equal(RewardUi.Color(SkillRules.WHITE), pack.txt_Consume1.color);
    }

    [Fact]
    public void ChangeModeFromTheSeatCardShowsThePairAndAPickSendsItAndClosesTheScreen()
    {
        using var rig = Lobby();
        var pack = Open(rig, change: true);
        Assert.True(pack.isSkillChange);
        Assert.True(pack.obj_SkillChange.ActiveSelf);
        Assert.False(pack.panelSkillItemUpInformation.ActiveSelf);
        Assert.Equal(("30001", "30002"), (pack.skillPropsItemLift.group_SkillID, pack.skillPropsItemRight.group_SkillID));
        // The equipped marks are compared after sorting, as the order of the cells is no matter
        // here.
        Assert.Equal(new[] { "30001", "30002" }, pack.cells.Where(c => c.obj_Equipped.ActiveSelf).Select(c => c.group_SkillID).OrderBy(g => g));
        Assert.True(pack.skillPropsItemLift.imgItemFrame.GameObject.ActiveSelf);
        // 1 stands for the left slot, which is the one chosen when change mode opens, so the
        // presses below replace 30001.
        Assert.Equal(1, pack.lift_right);

        // The right skill chosen for the left slot: 927, nothing changes.
        pack.cells.First(c => c.group_SkillID == "30002").onSkillClick();
        rig.Noticed(SkillRules.TEXT_ALREADY_CHOSEN);
        Assert.Equal("30001", pack.skillGroupId1);

        // One not owned: no pick, try stays.
        pack.cells.First(c => c.group_SkillID == "30004").onSkillClick();
        Assert.Equal("30004", pack.skillGroupId1);
        Assert.False(pack.obj_Pick.ActiveSelf);
        Assert.True(pack.obj_NoHave1.ActiveSelf);
        Assert.True(pack.obj_Try.ActiveSelf);

        pack.cells.First(c => c.group_SkillID == "30003").onSkillClick();
        Assert.True(pack.obj_Pick.ActiveSelf);
        // The equipped mark has to leave 30004 when 30003 takes its slot, or three cells would
        // carry it.
        Assert.False(pack.cells.First(c => c.group_SkillID == "30004").obj_Equipped.ActiveSelf);
        pack.OnClickPick();
        pack.OnClickPick(); // one pick on its way
        var sent = rig.LastSent<SelectSkillRequest>((int)ProtobufMessageCommand.SelectSkillRequest);
        Assert.Equal(("30003", "30002"), (sent.skillGroupId, sent.skillGroupId2));
        Assert.Single(rig.SentIds().Where(id => id == (int)ProtobufMessageCommand.SelectSkillRequest));

        bool closed = false;
        // The callback is set after the request has gone out and must still be called, because it
        // is read when the screen closes.
        pack.CloseCb = () => closed = true;
        rig.Fire((int)ProtobufMessageCommand.SelectSkillResponse, new SelectSkillResponse { state = ErrorCode.SUCCESS });
        rig.Host.Frames(1, 0f);
        // The player and the seat card take the new pair on success; before the reply the pair was
        // only the screen's choice.
        Assert.Equal(("30003", "30002"), (rig.Player.skillGroupId1, rig.Player.skillGroupId2));
        Assert.Equal(("30003", "30002"), (rig.Panel.roleCardCenter.skillGroupId1, rig.Panel.roleCardCenter.skillGroupId2));
        Assert.True(closed);
        Assert.True(pack.IsDestroyed || pack.GameObject.IsDestroyed);
        Assert.Null(rig.Panel.panelSkillPack);
        // The static map outlives the screen, so closing must empty it, or a later pack would find
        // cells that are destroyed.
        Assert.Equal(0, CommView.SkillItemSkillMap.Count);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARefusedPickShowsItsTextAndKeepsTheScreenAndTheChoice()
    {
        using var rig = Lobby();
        var pack = Open(rig, change: true);
        // The right slot is selected first, so 30003 replaces 30002 and the pair becomes 30001 and
        // 30003.
        pack.OnClickRightSkill();
        pack.cells.First(c => c.group_SkillID == "30003").onSkillClick();
        pack.OnClickPick();
        rig.Fire((int)ProtobufMessageCommand.SelectSkillResponse, new SelectSkillResponse { state = ErrorCode.SKILL_SELECTED });
        rig.Noticed((int)ErrorCode.SKILL_SELECTED);
        Assert.False(pack.IsDestroyed);
        // After the refusal the screen keeps the choice, so the player can try again, while the
        // player's own pair is untouched.
        Assert.Equal(("30001", "30003"), (pack.skillGroupId1, pack.skillGroupId2));
        Assert.Equal(("30001", "30002"), (rig.Player.skillGroupId1, rig.Player.skillGroupId2));
    }

    [Fact]
    public void APickAnsweredAfterTheScreenClosedUpdatesOnlyThePlayerAndTheSeatCard()
    {
        using var rig = Lobby();
        var pack = Open(rig, change: true);
        pack.cells.First(c => c.group_SkillID == "30003").onSkillClick();
        pack.OnClickPick();
        pack.OnBackButton(); // leaves change mode
        pack.OnBackButton(); // closes
        rig.Host.Frames(1, 0f);
        Assert.True(pack.IsDestroyed || pack.GameObject.IsDestroyed);
        // The reply arrives when the pack is gone, so the handling of a pick cannot rely on the
        // screen: it updates the player and the seat card, and must not open or touch a pack.
        rig.Fire((int)ProtobufMessageCommand.SelectSkillResponse, new SelectSkillResponse { state = ErrorCode.SUCCESS });
        Assert.Equal(("30003", "30002"), (rig.Player.skillGroupId1, rig.Player.skillGroupId2));
        Assert.Equal("30003", rig.Panel.roleCardCenter.skillGroupId1);
        Assert.Null(rig.Panel.panelSkillPack);
    }

    [Fact]
    public void EscapeClosesTheDropDownThenChangeModeThenTheScreen()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        // Change mode is entered first and the drop-down opened on top, so three layers lie above
        // the lobby and three Escapes each take off one.
        pack.OnClickInfoChange();
        pack.onAllClassifyClick();
        Assert.True(rig.Home.OnBackKey());
        Assert.False(pack.objRarityItem.ActiveSelf);
        Assert.True(pack.isSkillChange);
        Assert.True(rig.Home.OnBackKey());
        Assert.False(pack.isSkillChange);
        Assert.True(pack.panelSkillItemUpInformation.ActiveSelf);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(pack.GameObject.IsDestroyed);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void ClosingSetsTheSkillRedDotForAnItemWithEnoughCards()
    {
        using var rig = Lobby();
        // The model is static and may carry a set dot from another test, so it is cleared before
        // the pack is closed.
        RedDotModel.Single.SkillItem_RedDot = false;
        var pack = Open(rig);
        pack.onBackClick();
        Assert.True(RedDotModel.Single.SkillItem_RedDot); // 30002 has its 50 cards
        Assert.True(RedDotModel.Single.IsRefRedDot);
    }

    [Fact]
    public void OpeningTwiceKeepsOnePackAndOneCellPerGroup()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        // A pack that is already open is returned as it is. Going into change mode and back must
        // not file cells twice either, which the counts and distinct keys check.
        Assert.Same(pack, SkillPackUIMode.OpenFromLobby(false));
        pack.OnClickInfoChange();
        pack.OnClickSkillChange();
        Assert.Equal(pack.cells.Count, CommView.SkillItemSkillMap.Count);
        Assert.Equal(pack.cells.Count, CommView.SkillItemSkillMap.Keys.Distinct().Count());
    }

    [Fact]
    public void ThePackOpenedAgainInTheFrameItsBackButtonClosedItIsANewOne()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        pack.onBackClick();
        // No frame runs between closing and opening, so the closed pack may not have left the
        // scene yet. It must not be handed back, and its going must not clear panelSkillPack of
        // the new one.
        var again = SkillPackUIMode.OpenFromLobby(changeMode: true);
        Assert.NotNull(again);
        Assert.NotSame(pack, again);
        rig.Host.Frames(1, 0f);
        Assert.True(again.isSkillChange);
        Assert.Same(again.GameObject, rig.Panel.panelSkillPack);
    }

    [Fact]
    public void TheWheelAndADragScrollTheList()
    {
        using var rig = Lobby();
        var pack = Open(rig);
        var content = Engine.UI.RectTransform.Of(pack.scroll_Skillitem.GameObject);
        Engine.UI.RectTransform.Of(pack.scroll.GameObject).GetScreenBounds(out float x, out float y, out float w, out float h);
        var input = rig.Host.Host.World.Input;
        // The wheel goes to what lies under the pointer, so the pointer is put in the middle of
        // the list and a frame is run before any scrolling.
        var middle = new System.Numerics.Vector2(x + w / 2f, y + h / 2f);
        input.PointerPosition = middle;
        rig.Host.Frames(1, 0f);
        Assert.Equal(0f, content.anchoredPosition.Y);

        input.Wheel = -1f; // towards the player: the list moves up to show later rows
        rig.Host.Frames(1, 0.02f);
        float wheeled = content.anchoredPosition.Y;
        Assert.True(wheeled > 0f, "the wheel did not scroll: " + wheeled);

        input.SetPointer(true);
        rig.Host.Frames(1, 0.02f);
        // The drag goes in six steps of 20, 120 in total with one frame each, as a real drag
        // passes through several frames. The list must go further than the wheel brought it.
        for (int i = 1; i <= 6; i++)
        {
            input.PointerPosition = middle + new System.Numerics.Vector2(0f, -20f * i);
            rig.Host.Frames(1, 0.02f);
        }
        input.SetPointer(false);
        rig.Host.Frames(1, 0.02f);
        Assert.True(content.anchoredPosition.Y > wheeled, "the drag did not scroll: " + content.anchoredPosition.Y);
        Assert.Same(pack.cells[0], pack.skillItemUpInfomation.skillPropsItem); // a drag over a cell is no click
    }

    [Fact]
    public void TheGoToTargetOpensThePackAndCallsItsCloseCallbackOnce()
    {
        using var rig = Lobby();
        int calls = 0;
        // The callback is handed over at opening and called when the pack closes. Checking that
        // CloseCb is null afterwards shows that it cannot be called a second time.
        GameObject opened = HomeCommMethod.LoadUI(rig.Home, (int)GoToUI.SkillPackUI, true, (Action)(() => calls++));
        Assert.NotNull(opened);
        rig.Host.Frames(1, 0f);
        var pack = opened.GetComponent<SkillPackUIMode>();
        pack.onBackClick();
        Assert.Equal(1, calls);
        Assert.Null(pack.CloseCb);
    }

    [Fact]
    public void TheGemCostConfirmationRaisesItsThreeEventsInOrderAndItsExitCloses()
    {
        using var rig = Lobby();
        var cost = UIScreens.Open<TreeSkillItemUpGold>(TreeSkillItemUpGold.RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);
        cost.costGem = 30;
        var order = new List<string>();
        // Three separate events write into one list, so the list shows the order in which the
        // button raises them.
        cost.constGem_event += () => order.Add("cost");
        cost.costGemBuyManyItem_Event += () => order.Add("many");
        cost.costGemBuyOneItem_Event += () => order.Add("one");
        rig.Host.Frames(1, 0f);
        rig.Shown(100, cost.textGoldDec.text);
        cost.OnButtonCostOkClick();
        Assert.Equal(new[] { "cost", "many", "one" }, order);
        cost.OnButtonExitClick();
        rig.Host.Frames(1, 0f);
        Assert.True(cost.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheSuccessPopupCountsEachChangingValueUpFromZero()
    {
        using var rig = Lobby();
        // Replaces the 30 cards of the standard lobby with 0, as an item has after an upgrade.
        Own(rig.Player, "30001", 1, 0);
        var pack = Open(rig);
        var cell = pack.cells.First(c => c.group_SkillID == "30001");
        cell.onSkillClick();
        // The popup is opened directly from a cell and the details, without an upgrade request, so
        // the item is still at level 1 and the changes shown are those from level 1.
        var popup = SkillItemUpSuccessInfomation.Open(cell, pack.skillItemUpInfomation);
        Assert.Equal("PanelSkillItemUpSuccessInfomation(Clone)", popup.GameObject.Name);
        rig.Host.Frames(1, 0f);
        // Level 1 of 30001: speed 30% (+5%) and cooldown 15 (-2) change; three fixed lines are left out.
        Assert.Equal(2, popup.lines.Count);
        Assert.Equal("1", popup.textSkillItemLv.text);
        string speed = CommMethod.GetStrLanguage(101007);
        // The frame before lasted 0 seconds, so the count still stands at 0%. The gain of +5% is
        // written in full from the start; only the base value counts up.
        Assert.Equal(SkillRules.SuccessLine(speed, "0%", "+5%"), popup.lines[0].textSkillDesc.text);
        // Three seconds bring the count to its end at 30% and 15, and it must stop there and not
        // run past.
        rig.Host.Frames(30, 0.1f);
        Assert.Equal(SkillRules.SuccessLine(speed, "30%", "+5%"), popup.lines[0].textSkillDesc.text);
        Assert.Equal(SkillRules.SuccessLine(CommMethod.GetStrLanguage(101006), "15", "-2"), popup.lines[1].textSkillDesc.text);
        popup.onBackClick();
        rig.Host.Frames(1, 0f);
        Assert.True(popup.GameObject.IsDestroyed);
    }
}
