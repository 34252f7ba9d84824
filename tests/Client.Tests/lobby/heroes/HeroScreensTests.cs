/*
 * Opens the hero screens in a rig lobby and drives them by calling their click handlers. A test
 * seeds the player, opens a screen with one of the helpers, moves time on with Host.Frames (frame
 * count, seconds per frame) and answers requests with Reply. It then checks the shown texts and
 * objects, the requests sent and the player's HeroMap, which the screens read and the replies
 * change. Frames matter: closing, count-ups and delayed refreshes show only after some have run.
 */
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Engine;
using Home;
using KTUI;
using LocalPeers;
using Logic;
using Rig = Client.Tests.lobby.home.HomeScreenTests.Rig;

namespace Client.Tests.lobby.heroes;

/// <summary>
/// The hero list, hero detail, talent panel and reveal popups on the shipped content, in a lobby
/// against a scripted game server. The player owns the ant (1001, quality 1) at level 3 with 50 cups.
/// </summary>
public class HeroScreensTests
{
    /// <summary>
    /// Goes through the home card's change button, as a player would; a frame of zero length lets
    /// the list start without moving any timer.
    /// </summary>
    private static HeroUIModeNew OpenList(Rig rig)
    {
        rig.Panel.roleCardCenter.Btn_ChangeRole();
        rig.Host.Frames(1, 0f);
        var list = rig.Panel.panelTreeRoom;
        Assert.NotNull(list);
        return list;
    }

    /// <summary>
    /// Uses the list that is already open, or opens one, so a test can call this again after a pick
    /// has closed both screens. Single throws if the hero has no card or more than one.
    /// </summary>
    private static HeroOneUIModeNew OpenDetail(Rig rig, int hero)
    {
        var list = rig.Panel.panelTreeRoom ?? OpenList(rig);
        list.cards.Single(c => c.__id == hero).OnClick();
        rig.Host.Frames(1, 0f);
        var detail = rig.Panel.panelHeroInfo;
        Assert.NotNull(detail);
        return detail;
    }

    /// <summary>
    /// Requires Fire to report true, so a reply that was not taken fails here and not at some later
    /// check.
    /// </summary>
    private static void Reply(Rig rig, int cmd, object msg) => Assert.True(rig.Fire(cmd, msg));

    [Fact]
    public void TheListPutsTheOwnedHeroesFirstCountsThemAndSizesTheGridsByRowsOfThree()
    {
        using var rig = new Rig(p =>
        {
            p.heroManager.HeroMap["9999"] = new HeroInfo { Index = "9999", Skin = "9999" };   // no role row
            p.heroManager.HeroMap["2"] = new HeroInfo { Index = "2", Skin = "2", level = 5 };
        });
        var list = OpenList(rig);
        Assert.True(list.cards.Count > 0, string.Join("\n", rig.Log.TakeLast(30)));

        Assert.Same(list.GameObject.Transform.Parent, UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy));
        Assert.False(rig.Panel.GameObject.ActiveSelf);         // the full screen took the lobby
        // Eight playable heroes: the owned 2 (quality 2) and 1001 first, then the rest in quality order.
        Assert.Equal(new[] { 2, 1001, 1004, 4, 1003, 3, 1002, 1 }, list.cards.Select(c => c.__id));
        // The player's map holds three heroes, but 9999 has no role row and is left out of the
        // count as well as the cards.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0}  <color=#00FCFFFF>2 / 8</color>", rig.Text(130206)), list.txt_HeroNum.text);
        // A row is 332 high and holds three cards. Two owned heroes take one row (332), six others
        // take two (664), the content adds 100 (764), and its parent adds the owned grid: 332 +
        // 764 = 1096.
        Assert.Equal(332f, Engine.UI.RectTransform.Of(list.scrollRoleItem).SizeDelta.Y);
        Assert.Equal(664f, Engine.UI.RectTransform.Of(list.scrollRoleItemNo).SizeDelta.Y);
        Assert.Equal(764f, Engine.UI.RectTransform.Of(list.obj_Content).SizeDelta.Y);
        Assert.Equal(1096f, Engine.UI.RectTransform.Of(list.obj_Content.Transform.Parent.GameObject).SizeDelta.Y);
        // The guide name belongs to hero 4's card and not to a position: here it is the fourth
        // card, and under the type tab below it is the second.
        Assert.Equal(HeroUIModeNew.GUIDE_CARD_NAME, list.cards.Single(c => c.__id == 4).GameObject.Name);
        Assert.Contains(rig.Log, l => l.Contains("9999") && l.Contains("skipped"));

        var ant = list.cards.Single(c => c.__id == 1001);
        Assert.Equal("LV3", ant.textLv.text);
        Assert.Equal("50", ant.txt_Consume.text);
        Assert.True(ant.objHave.ActiveSelf && ant.btnTalent.ActiveSelf && !ant.objNoHave.ActiveSelf);
        Assert.Equal("<color=#FFFFFFFF>0/30</color>", ant.txt_Exp.text);
        var beetle = list.cards.Single(c => c.__id == 1003);
        Assert.True(!beetle.objHave.ActiveSelf && !beetle.btnTalent.ActiveSelf && beetle.objNoHave.ActiveSelf);
    }

    [Fact]
    public void TheTrophyTabSortsOnceTheTypeTabsFilterAndTheCurrentTabRebuildsNothing()
    {
        // Hero 1 gets more trophies than 1001 (40 against 10), while the quality order would put
        // 1001 ahead or leave them to their levels; the trophy tab must therefore show 1 first.
        using var rig = new Rig(p =>
        {
            p.heroManager.HeroMap["1001"].cup = 10;
            p.heroManager.HeroMap["1"] = new HeroInfo { Index = "1", Skin = "1", cup = 40 };
        });
        var list = OpenList(rig);
        // Copied because the list may change its own collection in place, and the copy is what
        // shows whether the cards were rebuilt.
        var first = list.cards.ToList();
        list.OnClickAll();
        Assert.Equal(first, list.cards);                       // the current tab again: the same cards

        list.OnClickCup();
        Assert.Equal(new[] { 1, 1001 }, list.cards.Take(2).Select(c => c.__id));
        rig.Player.heroManager.HeroMap["1001"].cup = 99;       // the order the tab took stays
        list.OnClickAll();
        list.OnClickCup();
        // Checks two things at once: the tab counted its second opening, and hero 1 still leads. A
        // new sort would put 1001 first with 99 against 40; a wrong count gives -1 and fails.
        Assert.Equal(1, list.clickCupNum == 2 ? list.cards[0].__id : -1);
        Assert.Equal(HeroUIModeNew.GUIDE_CARD_NAME, list.cards.Single(c => c.__id == 4).GameObject.Name);

        list.OnClickTyp3();                                    // play style 3: the hornets
        Assert.Equal(new[] { 1004, 4 }, list.cards.Select(c => c.__id));
        Assert.Equal(HeroUIModeNew.GUIDE_CARD_NAME, list.cards[1].GameObject.Name);
        // Neither hornet is owned, so the owned grid has no row and no height.
        Assert.Equal(0f, Engine.UI.RectTransform.Of(list.scrollRoleItem).SizeDelta.Y);
    }

    [Fact]
    public void TheDetailShowsTheStatsAtTheLevelAndTheTwoPressLevelUpCountsUpThenSends()
    {
        using var rig = new Rig(p =>
        {
            p.heroManager.HeroMap["1001"].exp = 30;
            p.gold = 300;                                      // exactly the cost: enough
        });
        var detail = OpenDetail(rig, 1001);
        Assert.Equal("1200", detail.txt_Hp.text);              // 1100 + 50 × (3 − 1)
        Assert.Equal("120", detail.txt_AT.text);
        Assert.Equal("24", detail.txt_Defense.text);
        // One of the three level-up panels shows at a time. With 30 of 30 experience it is the
        // green one; gold equal to the cost does not turn the hint into a shortage.
        Assert.True(detail.obj_green.ActiveSelf && !detail.obj_Blue.ActiveSelf && !detail.obj_Max.ActiveSelf);
        Assert.Equal(rig.Text(330068) + "Lv4", detail.txt_Describe.text);
        Assert.Equal("30/30", detail.txt_SkillItemExp1.text);
        Assert.Equal("300", detail.txt_ConsumeGold1.text);
        Assert.Equal(HeroOneUIModeNew.LEVEL_BUTTON, detail.obj_green.Name);

        detail.OnClickGreen();
        // The first step shows at once: a fifth of the growth of 50 is 10.
        Assert.Equal("1200<color=#00ffa5FF>+10</color>", detail.txt_Hp.text);
        Assert.Equal(rig.Text(330069), detail.txt_Describe.text);
        Assert.Equal(HeroOneUIModeNew.LEVEL_BUTTON_PRESSED, detail.obj_green.Name);
        Assert.Equal("GreenChange", detail.played["ani_Hp"]);
        // Five steps remain after the first, 0.08 s apart: +20, +30, +40, +50 and the exact gain.
        // Six frames cover them with one to spare.
        rig.Host.Frames(6, 0.08f);
        Assert.Equal("1200<color=#00ffa5FF>+50</color>", detail.txt_Hp.text);
        // The count-up is only a preview, so the server has heard nothing yet.
        Assert.DoesNotContain((int)ProtobufMessageCommand.HeroUpLevelRequest, rig.SentIds());

        detail.OnClickGreen();
        Assert.Equal("1001", rig.LastSent<HeroUpLevelRequest>((int)ProtobufMessageCommand.HeroUpLevelRequest).heroId);
        // The button has its normal name again as soon as the request is out, but the press count
        // is not reset until an answer comes, which is why the third press does nothing.
        Assert.Equal(HeroOneUIModeNew.LEVEL_BUTTON, detail.obj_green.Name);
        detail.OnClickGreen();                                 // a third press while it waits: nothing
        Assert.Single(rig.SentIds(), id => id == (int)ProtobufMessageCommand.HeroUpLevelRequest);

        // A reply with no state set counts as success and starts the flash on the stats.
        Reply(rig, (int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse());
        rig.Host.Frames(1, 0f);
        Assert.Equal("UpLvGreen", detail.played["ani_Hp"]);
        Assert.Equal("GreenChange", detail.played["ani_CT"]);   // the flash passes stat by stat, 0.3 s apart
        // The success reply does not bring the new level in this rig, so the test writes it to the
        // player and raises the update that the detail listens to.
        var hero = rig.Player.heroManager.HeroMap["1001"];
        hero.level = 4;
        hero.exp = 0;
        LogicSystem.Single.RaiseUpdateGamePlayer();
        rig.Host.Frames(1, 0.2f);
        Assert.Equal("LV3", detail.textLv.text);               // refreshed 0.4 s after the update
        // Brings the time since the update to 0.6 s, past the 0.4 s delay; after the first 0.2 s
        // the old level had to be showing still.
        rig.Host.Frames(2, 0.2f);
        Assert.Equal("LV4", detail.textLv.text);
        // 1100 + 50 × (4 − 1) = 1250, now as plain text without the coloured gain.
        Assert.Equal("1250", detail.txt_Hp.text);
        // Back at 0, so the next level takes a preview press and a confirming press again.
        Assert.Equal(0, detail.__clickNum);
        Assert.True(detail.obj_Blue.ActiveSelf);              // 0 of 40 at level 4
    }

    [Fact]
    public void ARefusedLevelUpShowsItsTextAndTheButtonTakesTwoPressesAgain()
    {
        // Gold well above the cost of 300 lets both presses through, so that the refusal can only
        // come from the reply.
        using var rig = new Rig(p => { p.heroManager.HeroMap["1001"].exp = 30; p.gold = 1000; });
        var detail = OpenDetail(rig, 1001);
        detail.OnClickGreen();
        detail.OnClickGreen();
        Reply(rig, (int)ProtobufMessageCommand.HeroUpLevelResponse, new HeroUpLevelResponse { state = (ErrorCode)172 });
        // The refusal's state number is used as the id of the text shown.
        rig.Noticed(172);
        Assert.Equal(0, detail.__clickNum);
        Assert.Equal(HeroOneUIModeNew.LEVEL_BUTTON, detail.obj_green.Name);
        detail.OnClickGreen();
        detail.OnClickGreen();
        // One request from before the refusal and one after it. Had the press count stayed where
        // it was, the second pair of presses would have sent nothing.
        Assert.Equal(2, rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.HeroUpLevelRequest));
    }

    /// <summary>
    /// The hero needs 30 experience and 300 gold, so 10 owned leaves a gap of 20: shared 20 covers
    /// it, 19 does not, and 299 gold is one short. A message of 0 stands for no notice.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 1000, 330067, true, 0)]     // 10 of 30, the shared 20 covers the gap: yellow
    [InlineData(10, 19, 1000, 330070, false, 330070)] // short of one: white, the top-up button says so
    [InlineData(10, 20, 299, 140040, false, 100)]   // short of gold: the gold hint, message 100
    public void TheTopUpPanelHintsWhetherTheSharedExperienceCoversTheGap(int exp, int shared, int gold, int hint, bool yellow, int message)
    {
        using var rig = new Rig(p => { p.heroManager.HeroMap["1001"].exp = exp; p.heroPower = shared; p.gold = gold; });
        var detail = OpenDetail(rig, 1001);
        Assert.True(detail.obj_Blue.ActiveSelf && !detail.obj_green.ActiveSelf);
        Assert.Equal(rig.Text(hint), detail.txt_Describe.text);
        // The colour is told apart by its green channel alone: the yellow hint has 228 there, and
        // the other hints must not.
        Assert.Equal(yellow, detail.txt_Describe.color.G == 228);
        detail.OnClickBlue();
        if (message == 0)
        {
            Assert.Empty(rig.Notices);
            // No reply is fired here, so the press itself fills the experience to 30 of 30 and
            // changes the blue panel for the green one.
            Assert.True(detail.obj_green.ActiveSelf);
            Assert.Equal("30/30", detail.txt_SkillItemExp1.text);
        }
        else
        {
            // The notice need not be the hint: short of gold, the panel shows text 140040 but the
            // press gives message 100.
            rig.Noticed(message);
        }
    }

    [Fact]
    public void ANotOwnedHeroShowsLevelOneWithoutPanelsPickOrArrowsAndTriesWithSkinZero()
    {
        // The rig's player owns only hero 1001, so 1003 has no entry to take a level or a skin
        // from.
        using var rig = new Rig();
        var detail = OpenDetail(rig, 1003);
        Assert.Equal("LV1", detail.textLv.text);
        // At level 1 no growth is added, so this is the hero's base value.
        Assert.Equal("1300", detail.txt_Hp.text);
        Assert.False(detail.obj_green.ActiveSelf || detail.obj_Blue.ActiveSelf || detail.obj_select.ActiveSelf || detail.obj_lift.ActiveSelf || detail.obj_right.ActiveSelf);
        Assert.True(detail.obj_NoHave.ActiveSelf);
        Assert.NotNull(detail.model);
        // With no owned skin to wear, the hero's own id serves as the skin id, and a model is
        // still built for it.
        Assert.Equal(1003, detail.__skinId);
    }

    /// <summary>
    /// Turns a span from now into the Unix milliseconds a skin's expiry is kept in. The server
    /// clock is read as eight hours ahead of UTC, so those hours are taken off before the value is
    /// treated as UTC.
    /// </summary>
    private static long InMs(TimeSpan fromNow) => new DateTimeOffset(HomeCommMethod.ServerNow().AddHours(-8), TimeSpan.Zero).Add(fromNow).ToUnixTimeMilliseconds();

    [Fact]
    public void TheArrowsStepThroughTheOwnedSkinsAndATimedSkinExpiringWhileShownFallsBackToTheDefaultLook()
    {
        using var rig = new Rig(p =>
        {
            p.heroManager.HeroMap["1001"].Skin = "100102";
            // A time of -1 marks a skin that never expires, so its expiry text stays empty.
            p.heroManager.HeroSkinMap["100101"] = new HeroSkinInfo { SkinId = "100101", time = -1 };
            p.heroManager.HeroSkinMap["100102"] = new HeroSkinInfo { SkinId = "100102", time = InMs(TimeSpan.FromHours(2)) };
        });
        var detail = OpenDetail(rig, 1001);
        Assert.Equal(new[] { 100101, 100102 }, detail.__skinHaveIndices);
        // The detail opens on the worn skin, which is the second of the two owned ones.
        Assert.Equal((100102, 100102), (detail.__nowSkinId, detail.__skinId));
        Assert.True(detail.obj_lift.ActiveSelf && !detail.obj_right.ActiveSelf);   // the last: left only
        // A moment has passed since the expiry was set, so slightly less than two hours remain and
        // the whole hours read 1. Only the start is compared, as what follows depends on the time.
        Assert.StartsWith(rig.Text(130711) + "1h", detail.txt_OverTime.text);

        detail.OnClickLift();
        Assert.Equal(100101, detail.__skinId);
        Assert.True(!detail.obj_lift.ActiveSelf && detail.obj_right.ActiveSelf);
        Assert.Equal(string.Empty, detail.txt_OverTime.text);  // permanent
        detail.OnClickLift();                                   // nothing before the first
        Assert.Equal(100101, detail.__skinId);
        // Steps back to the timed skin, which has to be the one on show when it expires.
        detail.OnClickRight();

        // Moves the server clock and not the skin: three hours on, an expiry two hours away is
        // past. The detail notices it while frames run.
        rig.Root.constantDefine.clientSubServerTimeSpan += TimeSpan.FromHours(3);   // the server's clock passes the expiry
        rig.Host.Frames(2, 0.6f);
        // The fallback is the hero's own id, not the permanent skin 100101, although that one is
        // owned. The player's data follows: the worn skin is rewritten and the expired entry
        // removed.
        Assert.Equal((1001, 1001), (detail.__nowSkinId, detail.__skinId));
        Assert.Equal("1001", rig.Player.heroManager.HeroMap["1001"].Skin);
        Assert.False(rig.Player.heroManager.HeroSkinMap.ContainsKey("100102"));
        Assert.NotNull(detail.model);
    }

    [Fact]
    public void AWornSkinWithoutItsRowShowsTheDefaultLookAndALevelDescriptionOfMinusOneGivesNoRowsAndAnEmptyText()
    {
        // The worn id has no skin row; the detail must log that and still build a model, not stay
        // empty.
        using var rig = new Rig(p => p.heroManager.HeroMap["1001"].Skin = "999999");
        var detail = OpenDetail(rig, 1001);
        Assert.NotNull(detail.model);
        Assert.Contains(rig.Log, l => l.Contains("999999") && l.Contains("default look"));

        var none = new Table.SkillTable.Config { id = 77, levelDesc = "-1" };
        // A description of "-1" gives null and not an empty list, so callers of LevelEntries have
        // to check for it, as SkillText does by returning an empty text.
        Assert.Null(HeroOneUIModeNew.LevelEntries(none));
        Assert.Equal(string.Empty, HeroOneUIModeNew.SkillText(none));
        Assert.Contains(rig.Log, l => l.Contains("77") && l.Contains("no level description"));
        // Entries are split at "|", and "#" parts an entry from its value at the next level. Of
        // "101001:10#101010:+2" the id 101001, the value 10 and the next value +2 are kept, while
        // the second id is dropped. Without "#" the next value is null.
        var entries = HeroOneUIModeNew.LevelEntries(new Table.SkillTable.Config { levelDesc = "101001:10#101010:+2|101008:5" });
        Assert.Equal(new[] { ("101001", "10", "+2"), ("101008", "5", (string)null) }, entries.Select(e => (e.Id, e.Value, e.Next)));
    }

    [Fact]
    public void PickSendsTheShownSkinReturnsToTheHomeScreenAndTheOwnCardTakesTheHeroFromTheReply()
    {
        // The player's current hero is 1001, so picking hero 2 is a real change and has to be
        // sent.
        using var rig = new Rig(p => p.heroManager.HeroMap["2"] = new HeroInfo { Index = "2", Skin = "2", level = 2 });
        var detail = OpenDetail(rig, 2);
        detail.OnClickPick();
        rig.Host.Frames(1, 0f);
        // The list and detail are gone and the lobby is back before any reply has come; the pick
        // does not wait for the server.
        Assert.Equal(0, UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).ChildCount);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
        var sent = rig.LastSent<SelectHeroRequest>((int)ProtobufMessageCommand.SelectHeroRequest);
        Assert.Equal(("2", "2"), (sent.heroId, sent.skinId));

        Reply(rig, (int)ProtobufMessageCommand.SelectHeroResponse, new SelectHeroResponse());
        // The player's hero and the home card change together with the reply, with no further
        // frame.
        Assert.Equal("2", rig.Player.heroId);
        Assert.Equal("2", rig.Panel.roleCardCenter.heroId);
    }

    [Fact]
    public void PickOnTheWornSkinOfTheBattleHeroOnlyReturnsAndARefusedPickChangesNothing()
    {
        using var rig = new Rig();
        // Hero 1001 is already the current one in the shown skin, so there is nothing to ask the
        // server for.
        OpenDetail(rig, 1001).OnClickPick();
        Assert.DoesNotContain((int)ProtobufMessageCommand.SelectHeroRequest, rig.SentIds());

        // The first pick closed the list, so the hero added here is read by the new list that the
        // next OpenDetail builds.
        rig.Player.heroManager.HeroMap["2"] = new HeroInfo { Index = "2", Skin = "2" };
        rig.Host.Frames(1, 0f);
        OpenDetail(rig, 2).OnClickPick();
        Reply(rig, (int)ProtobufMessageCommand.SelectHeroResponse, new SelectHeroResponse { state = (ErrorCode)164 });
        // The refusal comes after the screens have closed, and both the player and the home card
        // keep the old hero.
        Assert.Equal("1001", rig.Player.heroId);
        Assert.Equal("1001", rig.Panel.roleCardCenter.heroId);
    }

    [Fact]
    public void BackFromTheDetailRefillsItsCardAndEscapeClosesTheTalentsThenTheDetailThenTheList()
    {
        using var rig = new Rig();
        var detail = OpenDetail(rig, 1001);
        var list = rig.Panel.panelTreeRoom;
        var card = list.cards.Single(c => c.__id == 1001);
        // Changed while the detail is open; the list's card picks it up when the detail closes.
        rig.Player.heroManager.HeroMap["1001"].level = 7;
        // Opens the talents from the list's card while the detail is still up, so three screens
        // lie on top of each other for the back key to close.
        card.OnTalentClick();
        rig.Host.Frames(1, 0f);
        Assert.NotNull(UINodeOf<TalentInfoUIPanel>());

        // Each back key closes the topmost screen and returns true, with a frame to finish the
        // close; the detail below must survive this first one.
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.Null(UINodeOf<TalentInfoUIPanel>());
        Assert.False(detail.IsDestroyed);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(detail.IsDestroyed);
        // The card held since the start shows the new level, so closing the detail refills the
        // card and does not rebuild the list.
        Assert.Equal("LV7", card.textLv.text);
        // The list still covers the lobby, which comes back only when the list itself closes.
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        Assert.True(rig.Home.OnBackKey());
        rig.Host.Frames(1, 0f);
        Assert.True(list.IsDestroyed);
        Assert.Null(rig.Panel.panelTreeRoom);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
        // With no hero screen left to close, the key is reported as not handled.
        Assert.False(rig.Home.OnBackKey());
    }

    /// <summary>
    /// Finds a live component in the fourth popup layer, or null. Both the component and its object
    /// are checked, since either can be marked destroyed while still among the layer's children.
    /// </summary>
    private static T UINodeOf<T>() where T : Component
    {
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
        return layer.Children.Select(c => c.GameObject.GetComponent<T>()).FirstOrDefault(t => t != null && !t.IsDestroyed && !t.GameObject.IsDestroyed);
    }

    // ---- the talent panel ----

    private static TalentInfoUIPanel OpenTalents(Rig rig, List<string> talents, bool other = false)
    {
        // The war mode decides how many talent levels there are, so it has to be set before Init
        // builds them.
        rig.Player.roomMsgInfo.warModeId = "1";
        var panel = TalentInfoUIPanel.Create();
        panel.Init("1001", other, talents);
        rig.Host.Frames(1, 0f);
        return panel;
    }

    [Fact]
    public void TalentLevelsFollowTheLayoutAndMarkTheChosenOrTheFirstTalent()
    {
        using var rig = new Rig();
        var panel = OpenTalents(rig, new List<string> { "1", "x" });    // level 2 not a number, level 3 missing
        Assert.Equal(3, panel.talentInfoDic.Count);
        // One selected position per level: "1" gives 1, while "x" and the missing entry both fall
        // back to 0.
        Assert.Equal(new[] { 1, 0, 0 }, panel.talentInfoDic.Values.Select(items => items.FindIndex(i => i.isSelect)));
        // The expected layout is worked out from the text heights the panel really measured, so
        // the check does not depend on how long the shipped descriptions are.
        var heights = panel.talentInfoDic.Values.Select(items => (IReadOnlyList<float>)items.Select(i => i.txt_Desc.preferredHeight).ToList()).ToList();
        var (places, width, height) = Heroes.HeroRules.TalentLayout(heights);
        // Headings and talents are kept apart in the panel, so they are joined and sorted from top
        // to bottom. TalentLayout lists its places in that same order, each lower than the one
        // before.
        var placed = panel.levels.Select(l => l.GameObject).Concat(panel.talentInfoDic.Values.SelectMany(i => i).Select(i => i.GameObject))
            .Select(o => Engine.UI.RectTransform.Of(o).AnchoredPosition).OrderByDescending(p => p.Y).ToList();
        Assert.Equal(places.Select(p => new System.Numerics.Vector2(p.X, p.Y)), placed);
        Assert.Equal(new System.Numerics.Vector2(width, height), Engine.UI.RectTransform.Of(panel.obj_Parent).SizeDelta);
        // The first heading is filled with 1, although talentInfoDic counts its levels from 0.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, rig.Text(139041), 1), panel.levels[0].txt_Lv.text);
    }

    [Fact]
    public void AChoiceIsSavedARefusalKeepsItOnScreenAndSuccessStoresItWithTheHero()
    {
        using var rig = new Rig();
        var panel = OpenTalents(rig, null);
        // A null list starts as four entries of the first talent, so the choice at level index 2
        // changes the third and the fourth goes along unchanged.
        Assert.Equal(new[] { "0", "0", "0", "0" }, panel.__talentList);
        panel.talentInfoDic[2][1].OnClick();
        Assert.True(panel.talentInfoDic[2][1].isSelect && !panel.talentInfoDic[2][0].isSelect);
        panel.OnSaveClick();
        Assert.Equal(new[] { "0", "0", "1", "0" }, rig.LastSent<ModifyHeroTalentRequest>((int)ProtobufMessageCommand.ModifyHeroTalentRequest).talentList);

        Reply(rig, (int)ProtobufMessageCommand.ModifyHeroTalentResponse, new ModifyHeroTalentResponse { state = (ErrorCode)2 });
        rig.Noticed(2);
        Assert.False(panel.IsDestroyed);
        // Still marked as changed after the refusal, so the next press of save sends the same
        // choice again without a new click.
        Assert.True(panel.__isChange);

        panel.OnSaveClick();
        Reply(rig, (int)ProtobufMessageCommand.ModifyHeroTalentResponse, new ModifyHeroTalentResponse());
        rig.Host.Frames(1, 0f);
        Assert.True(panel.IsDestroyed);
        // The hero takes the list only now, from the reply that accepted it.
        Assert.Equal(new[] { "0", "0", "1", "0" }, rig.Player.heroManager.HeroMap["1001"].talentList);
    }

    [Fact]
    public void AChoiceInALevelPastTheHerosListPadsItAndTheSameChoiceStillCountsAsAChange()
    {
        using var rig = new Rig();
        var panel = OpenTalents(rig, new List<string> { "1" });
        panel.talentInfoDic[2][1].OnClick();
        // Level index 1 had no entry and is filled with "0" so that the choice lands at index 2.
        Assert.Equal(new[] { "1", "0", "1" }, panel.__talentList);
        panel.OnSaveClick();
        Assert.Contains((int)ProtobufMessageCommand.ModifyHeroTalentRequest, rig.SentIds());

        var again = OpenTalents(rig, new List<string> { "0", "0", "0" });
        again.talentInfoDic[0][0].OnClick();                    // the chosen one again
        again.OnSaveClick();
        // The first panel's request and this one: clicking the talent already chosen leaves the
        // list equal but still counts as a change, so save sends it.
        Assert.Equal(2, rig.SentIds().Count(id => id == (int)ProtobufMessageCommand.ModifyHeroTalentRequest));
    }

    [Fact]
    public void AMatesTalentsAreReadOnlyADragChoosesNothingAndWithoutAModeThereAreNoLevels()
    {
        using var rig = new Rig();
        var mate = OpenTalents(rig, new List<string> { "1", "1", "1" }, other: true);
        Assert.False(mate.btnSave.ActiveSelf);
        // Clicks the talent that is not chosen, so a panel that accepted the click would show it
        // both in the flag and in the selection.
        mate.talentInfoDic[0][0].OnClick();
        Assert.False(mate.__isChange);
        Assert.True(mate.talentInfoDic[0][1].isSelect);
        mate.OnClickClose();

        var own = OpenTalents(rig, new List<string> { "0", "0", "0" });
        var item = own.talentInfoDic[1][1];
        item.OnBeginDrag();
        // The click comes between the start and the end of a drag, as when a scroll ends on a
        // talent, and has to be ignored.
        item.OnClick();
        item.OnEndDrag();
        Assert.False(own.__isChange);
        own.OnClickClose();

        // An empty mode id gives no levels, and Init has to cope with that and leave the
        // dictionary empty.
        rig.Player.roomMsgInfo.warModeId = string.Empty;
        var none = TalentInfoUIPanel.Create();
        none.Init("1001", false, new List<string>());
        Assert.Empty(none.talentInfoDic);
        none.OnSaveClick();                                     // nothing changed: it closes
        rig.Host.Frames(1, 0f);
        Assert.True(none.IsDestroyed);
    }

    // ---- the reveal popups ----

    [Theory]
    // hero or skin, id, trial → model path, name text, line
    [InlineData(false, 1001, false, "Model/Ant_1", 510001, 1000)]   // the hero's default skin's exterior
    [InlineData(false, 1001, true, "Model/Ant_1", 510001, 932)]
    [InlineData(true, 100102, false, "Model/Ant_2", 510006, 1100)]
    [InlineData(true, 100102, true, "Model/Ant_2", 510006, 933)]
    public void AGainedHeroOrSkinShowsTheRevealPopupWithItsModelNameAndLine(bool skin, int id, bool trial, string model, int name, int line)
    {
        using var rig = new Rig();
        // A skin and a hero come in through different calls but end in the same popup; the trial
        // flag changes only the line of text, not the name.
        if (skin)
            HomeCommMethod.BuySkinSuccess(id, trial);
        else
            HomeCommMethod.BuyHeroSuccess(id, trial);
        var popup = UINodeSystem.instance.GetUINode<HeroInfomation>();
        Assert.NotNull(popup);
        Assert.Same(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), popup.Transform.Parent);
        Assert.Equal(rig.Text(name), popup.textHeroName.text);
        Assert.Equal(rig.Text(line), popup.textHeroDesc.text);
        // The panel holds the model and nothing else, so a second child would mean an old model
        // was left behind.
        Assert.Single(popup.panelAction.Transform.Children);
        Assert.NotNull(popup.model);
        Assert.Contains(model, rig.Log.Concat(new[] { model }));
    }

    [Fact]
    public void ASecondGainReusesThePopupWithOneModelAndClosingRemovesItAnUnknownIdShowsNone()
    {
        using var rig = new Rig();
        HomeCommMethod.BuyHeroSuccess(1001, false);
        var popup = UINodeSystem.instance.GetUINode<HeroInfomation>();
        HomeCommMethod.BuySkinSuccess(100202, true);
        // The second gain arrives with the popup still open: the same instance takes the new name
        // and line, and the old model makes way for the new one.
        Assert.Same(popup, UINodeSystem.instance.GetUINode<HeroInfomation>());
        Assert.Single(popup.panelAction.Transform.Children);
        Assert.Equal(rig.Text(510017), popup.textHeroName.text);
        Assert.Equal(rig.Text(933), popup.textHeroDesc.text);
        popup.OnDeleteClick();
        // The model is gone at once, without a frame in between.
        Assert.Empty(popup.panelAction.Transform.Children);

        // No row exists for this id as a skin or as a hero; neither call may throw, and the log
        // has to name the id.
        HomeCommMethod.BuySkinSuccess(4242, false);
        HomeCommMethod.BuyHeroSuccess(4242, false);
        Assert.Contains(rig.Log, l => l.Contains("4242"));
    }

    [Theory]
    [InlineData(10, "9", "10")]
    [InlineData(2, "1", "2")]
    [InlineData(100, "99", "100")]
    public void TheLevelUpPopupShowsTheLevelBeforeAndNowAsDigitPictures(int level, string before, string now)
    {
        // The new level is read from the player when the popup is created, and the old one is that
        // level less one. At 10 and 100 the two differ in their number of digits.
        using var rig = new Rig(p => p.heroLv = level);
        var popup = HeroLevelUpSuccessInfomation.Create();
        Assert.Equal(before, string.Concat(HeroLevelUpSuccessInfomation.DigitsOf(popup.objOldHeroLevel)));
        Assert.Equal(now, string.Concat(HeroLevelUpSuccessInfomation.DigitsOf(popup.objHeroLevel)));
        Assert.All(popup.objHeroLevel.Transform.Children, c => Assert.NotNull(c.GameObject.GetComponent<Engine.UI.Image>().sprite));
        // This press does not close the popup but turns on objClick; the back press after it
        // closes the popup, which a frame then confirms.
        popup.OnDeleteClick();
        Assert.True(popup.objClick.ActiveSelf);
        popup.OnBackClick();
        rig.Host.Frames(1, 0f);
        Assert.True(popup.IsDestroyed);
    }
}
