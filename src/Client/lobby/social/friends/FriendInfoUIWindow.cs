/*
 * Shows the details of one player, filled from a single answer of the friend manager. Init sends
 * the request, the event handler stores the answer in __friendInfos, and ShowPlayerInfo draws all
 * parts from it. The two tab handlers sort their list into a queue, and FillOne, called from
 * Update, turns that queue into entries by means of the shared index __next. The clan buttons work
 * on the same stored details: OnClickSet decides what is allowed, a click opens the confirmation
 * box, and the box is given the method that sends. Both kinds of clan request end in Managed,
 * which reports the result and closes the window on success.
 */
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.friend;
using Common;
using Engine;
using Engine.UI;
using Friends;
using Home;
using Logic;
using Table;

/// <summary>
/// A player's details: name (plain text, capped), level and experience, head, dan and trophy bar,
/// six battle statistics, the clan and its title, and the player's heroes or skills under two tabs,
/// one entry a frame. A full screen on UI layer 2 opened from the quick actions; it asks through the
/// friend manager. While the clan page is open, a member of the player's own clan can be managed
/// here: promoted, demoted or expelled after a confirmation, as far as the player's title reaches
/// over the member's (the server checks it again). Main thread only.
/// </summary>
public class FriendInfoUIWindow : Component, IBackButtonScreen
{
    public const string PATH = "UI/Friend/FriendInfoUIWindow";
    public const string HERO_ITEM_PATH = "UI/Friend/FriendHeroUIItem";
    public const string SKILL_ITEM_PATH = "UI/Friend/FriendSkillUIItem";
    public const int TEXT_NO_CLAN = 132036;
    public const string NO_CLAN_ICON = "Art/Common/Rank/ruoji";
    /// <summary>
    /// Tab values held in __type. 0 is neither tab and means that none has been filled yet.
    /// </summary>
    public const int TAB_HEROES = 1;
    public const int TAB_SKILLS = 2;

    /// <summary>The six statistic cells: title text, icon, and which value of the details.</summary>
    public static readonly (int Title, string Icon, Func<PlayerDetailsMsgInfo, string> Value)[] Cells =
    {
        (330021, "Art/HonorRoad/battleTimes", d => d.pkNum.ToString(CultureInfo.InvariantCulture)),
        (330029, "Art/HonorRoad/winRate", d => FriendRules.WinRate(d.winRate)),
        (330025, "Art/HonorRoad/cup", d => d.maxCup.ToString(CultureInfo.InvariantCulture)),
        (330027, "Art/HonorRoad/mvp", d => d.mvpNum.ToString(CultureInfo.InvariantCulture)),
        (330028, "Art/HonorRoad/kill", d => d.killNum.ToString(CultureInfo.InvariantCulture)),
        (330023, "Art/HonorRoad/assists", d => d.assistNum.ToString(CultureInfo.InvariantCulture)),
    };

    /// <summary>Clan title texts by title 0 to 3.</summary>
    public static readonly int[] TitleTexts = { 132009, 132024, 132025, 132026 };

    public Text txt_Name;
    public Image img_Head;
    public Image img_DanIcon;
    public Text txt_CupNum;
    public Text txt_Lv;
    public Text txt_Exp;
    public GameObject obj_ContentLift;
    public GameObject obj_ContentRight;
    public Slider sld_Cup;
    public Slider sld_Exp;
    public Image img_TeamIcon;
    public Text txt_TeamName;
    public Text txt_UntionTitle;
    public GameObject obj_TeamSet;
    public GameObject obj_Set;
    public Image img_Up;
    public Image img_Down;
    public Image img_Remove;

    public bool isSetUI = true;

    /// <summary>
    /// The tab shown. The tab handlers return at once when it already has their value, so it must
    /// be reset to 0 to force a refill.
    /// </summary>
    public int __type { get; private set; }
    /// <summary>
    /// Null until the first successful answer, and a later refusal leaves the earlier details in
    /// place. The click handlers check it because they can run before any answer.
    /// </summary>
    public PlayerDetailsMsgInfo __friendInfos { get; private set; }
    public bool __isMain { get; private set; }
    public string playerId { get; private set; }

    /// <summary>The entries of the tab shown, in order.</summary>
    public readonly List<Component> entries = new();

    /// <summary>
    /// Kept from the request so that the answer handler and OnDestroy can unsubscribe without
    /// looking the manager up again.
    /// </summary>
    private FriendInfoManager __friends;
    /// <summary>
    /// True from subscribing until the answer. It prevents a second subscription, which would run
    /// the handler twice for one event, and tells OnDestroy whether there is a handler to remove.
    /// </summary>
    private bool __waiting;
    /// <summary>
    /// The sorted lists still being turned into entries. ClearEntries sets both to null before a
    /// tab fills its own, so at most one of them is set.
    /// </summary>
    private List<MemberHeroMsgInfo> __heroQueue;
    private List<MemberSkillMsgInfo> __skillQueue;
    /// <summary>
    /// Index in the current queue of the next entry to create. The tab is complete once it equals
    /// the queue's count.
    /// </summary>
    private int __next;

    /// <summary>Builds the window on UI layer 2 and asks for the player's details.</summary>
    public static FriendInfoUIWindow Open(string playerId, bool isMain)
    {
        var w = UIScreens.Open<FriendInfoUIWindow>(PATH, CommStaticVariable.PopUp_SecondHierarchy);
        w?.Init(playerId, isMain);
        // Null when no window was opened, in which case no request went out either.
        return w;
    }

    public void Init(string PlayerId, bool isMain)
    {
        __isMain = isMain;
        PlayerDetailsRequest(PlayerId);
    }

    public void PlayerDetailsRequest(string id)
    {
        playerId = id;
        __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        // Without a manager or an id, or with an answer still due, nothing is sent and the window
        // keeps what it shows.
        if (__friends == null || __waiting || string.IsNullOrEmpty(id))
            return;
        // The flag and the subscription come before the request, so an answer raised inside the
        // call is still heard. Setting the flag afterwards would then leave it true and block
        // later requests.
        __waiting = true;
        __friends.PlayerDetails_Event += OnPlayerDetailsResponse;
        __friends.Request_PlayerDetails(id);
    }

    public override void Start() => FullScreen.Take(this, ref isSetUI);

    /// <summary>
    /// Unsubscribes before anything else, because the event belongs to the manager and would
    /// otherwise call this window again for later requests.
    /// </summary>
    private void OnPlayerDetailsResponse(int state)
    {
        __friends.PlayerDetails_Event -= OnPlayerDetailsResponse;
        __waiting = false;
        // State 0 means success. A success without details is handled as a refusal too, reported
        // with the NO_ANSWER code because state itself would say that nothing went wrong.
        if (state != 0 || __friends.LastDetails == null)
        {
            FriendTexts.Refused(state != 0 ? state : LobbyRequest.NO_ANSWER);
            return;
        }
        __friendInfos = __friends.LastDetails;
        ShowPlayerInfo();
    }

    /// <summary>
    /// Can run again on new details: it removes the old statistic cells and forces the hero tab to
    /// refill. Pictures that cannot be found leave the previous sprite in place.
    /// </summary>
    public void ShowPlayerInfo()
    {
        var d = __friendInfos;
        if (d == null)
            return;
        RoomNames.Show(txt_Name, RoomNames.Plain(d.name));
        if (txt_Lv != null)
            txt_Lv.text = d.level.ToString(CultureInfo.InvariantCulture);
        var head = HomeCommMethod.GetHeadSprite(d.head);
        if (img_Head != null && head != null)
            img_Head.sprite = head;
        // A level the table lacks (0 from an account without one) shows a full bar rather than failing the window.
        var levels = GameTableManager.Get<PlayerExpTable>();
        // With the level missing from the table this is 0, so 120 experience reads "120/0" in the
        // text below.
        int levelExp = levels != null && levels.indexMap.ContainsKey(d.level) ? levels.GetModelPlayerLv(d.level).exp : 0;
        if (sld_Exp != null)
            sld_Exp.value = FriendRules.ExpFill(d.exp, levelExp);
        if (txt_Exp != null)
            txt_Exp.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", d.exp, levelExp);
        var dan = HomeCommMethod.GetDanSprite(d.curCup);
        if (img_DanIcon != null && dan != null)
            img_DanIcon.sprite = dan;
        ShowCupBar(d.curCup);
        if (obj_ContentLift != null)
        {
            // ToList takes a copy first, since destroying children while walking the live
            // collection would change it under the loop.
            foreach (var child in obj_ContentLift.Transform.Children.ToList())
                GameObject.DestroyImmediate(child.GameObject);
            foreach (var (title, icon, value) in Cells)
            {
                var cell = StatisticsCellItem.Create();
                // A cell that could not be created is skipped, and the remaining statistics are
                // still shown.
                if (cell == null)
                    continue;
                cell.Transform.SetParent(obj_ContentLift.Transform);
                cell.Init(value(d), FriendTexts.Of(title), icon);
            }
        }
        // Resetting the tab gets past the guard in OnClickHero. Without it, a second answer would
        // leave the previous heroes on screen while the hero tab is open.
        __type = 0;
        OnClickHero();
        ShowClan(d);
    }

    private void ShowClan(PlayerDetailsMsgInfo d)
    {
        var player = GameRoot.instance?.gamePlayer;
        // The test for an empty id matters: two players without a clan could otherwise count as
        // members of the same one. The clan page must also be open, as its widget is refreshed
        // after a change.
        bool ownClan = HomeRootPanelNew.Current?.TeamUIWidget != null && !string.IsNullOrEmpty(d.unionId) && d.unionId == player?.unionId;
        // The management button is hidden for the player's own details, even within the own clan.
        obj_TeamSet?.SetActive(ownClan && d.playerId != player?.playerId);
        if (string.IsNullOrEmpty(d.unionId))
        {
            if (txt_UntionTitle != null)
                txt_UntionTitle.text = string.Empty;
            if (txt_TeamName != null)
                txt_TeamName.text = FriendTexts.Of(TEXT_NO_CLAN);
            var none = RewardUi.Sprite(NO_CLAN_ICON);
            if (img_TeamIcon != null && none != null)
                img_TeamIcon.sprite = none;
            return;
        }
        // A title outside 0 to 3 has no text, so the label keeps what it had instead of the index
        // running past the array.
        if (d.untionTitle >= 0 && d.untionTitle < TitleTexts.Length && txt_UntionTitle != null)
            txt_UntionTitle.text = FriendTexts.Of(TitleTexts[d.untionTitle]);
        RoomNames.Show(txt_TeamName, RoomNames.Plain(d.unionName));
        var icons = GameRoot.instance?.TeamIconDic;
        // The head is tested for null before it serves as a key. A head with no known icon leaves
        // the picture unchanged.
        if (icons != null && d.unionHead != null && icons.TryGetValue(d.unionHead, out var path))
        {
            var sprite = RewardUi.Sprite(path);
            if (img_TeamIcon != null && sprite != null)
                img_TeamIcon.sprite = sprite;
        }
    }

    public void ShowCupBar(int cupNum)
    {
        var rows = GameTableManager.Get<RankTable>()?.configs;
        // Fill and text come from one call, so the bar and its number agree. The thresholds are
        // null when the rank table is missing.
        var (fill, text) = FriendRules.CupBar(cupNum, rows?.Select(r => r.cupCount));
        if (sld_Cup != null)
            sld_Cup.value = fill;
        if (txt_CupNum != null)
            txt_CupNum.text = text;
    }

    public void OnClickHero()
    {
        if (__type == TAB_HEROES || __friendInfos == null)
            return;
        __type = TAB_HEROES;
        ClearEntries();
        var heroes = GameRoot.instance?.gamePlayer?.heroManager;
        // False sorts before true, so heroes missing from the table go last. The others are
        // ordered by quality, then level, then table id, all descending: quality 4 at level 3
        // comes before quality 3 at level 9. Full ties keep the order received, because the sort
        // is stable.
        __heroQueue = __friendInfos.heroInfos.Where(h => h != null)
            .Select(h => (h, row: heroes?.GetHeroTableData(ParseId(h.heroId))))
            .OrderBy(x => x.row == null)
            .ThenByDescending(x => x.row?.Quality ?? 0).ThenByDescending(x => x.h.level).ThenByDescending(x => x.row?.id ?? 0)
            .Select(x => x.h).ToList();
        __next = 0;
        FillOne();
    }

    public void OnClickProp()
    {
        if (__type == TAB_SKILLS || __friendInfos == null)
            return;
        __type = TAB_SKILLS;
        ClearEntries();
        var items = GameRoot.instance?.gamePlayer?.itemManager;
        // The row is looked up by group and level together, so a known group at a level the table
        // lacks also counts as unknown and goes last. The rest are ordered by rarity, level and
        // id, descending.
        __skillQueue = __friendInfos.skillInfos.Where(s => s != null)
            .Select(s => (s, row: items?.GetSkillModel(s.groupId, s.level)))
            .OrderBy(x => x.row == null)
            .ThenByDescending(x => x.row?.raity ?? 0).ThenByDescending(x => x.s.level).ThenByDescending(x => x.row?.id ?? 0)
            .Select(x => x.s).ToList();
        __next = 0;
        FillOne();
    }

    /// <summary>
    /// Null, empty, non-numeric and out-of-range ids all become 0 instead of throwing, so one bad
    /// id does not stop the list.
    /// </summary>
    private static int ParseId(string id) => int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>
    /// Dropping both queues keeps Update from adding entries of the previous tab. The entries list
    /// is emptied together with the children, since it refers to those same components.
    /// </summary>
    private void ClearEntries()
    {
        __heroQueue = null;
        __skillQueue = null;
        entries.Clear();
        if (obj_ContentRight == null)
            return;
        foreach (var child in obj_ContentRight.Transform.Children.ToList())
            GameObject.DestroyImmediate(child.GameObject);
    }

    // One entry a frame, the first at once: a long list does not stall the frame it opens in.
    private void FillOne()
    {
        // Adds the entry at __next to the current tab and does nothing once the queue is used up.
        // Ten heroes take the call from the tab handler plus nine updates.
        var parent = obj_ContentRight?.Transform;
        if (__type == TAB_HEROES && __heroQueue != null && __next < __heroQueue.Count)
        {
            var item = UIScreens.Open<FriendHeroUIItem>(HERO_ITEM_PATH, parent);
            item?.Init(__heroQueue[__next]);
            if (item != null)
                entries.Add(item);
            // Advances even when no item was created; otherwise the same entry would be tried
            // again in each frame and block those after it.
            __next++;
        }
        else if (__type == TAB_SKILLS && __skillQueue != null && __next < __skillQueue.Count)
        {
            var item = UIScreens.Open<FriendSkillUIItem>(SKILL_ITEM_PATH, parent);
            item?.Init(__skillQueue[__next]);
            if (item != null)
                entries.Add(item);
            __next++;
        }
    }

    public override void Update() => FillOne();

    public void onBackClick()
    {
        FullScreen.GiveBack(this, ref isSetUI);
    }

    // ---- the clan's management of the member shown ----

    public const string AFFIRM_PATH = "UI/Friend/FriendInfoSetAffirmUIWindow";
    public const int TEXT_CANNOT_PROMOTE = 132046;
    public const int TEXT_CANNOT_DEMOTE = 132047;

    /// <summary>The last title change asked: 1 up, 0 down.</summary>
    public int __action { get; private set; } = -1;
    /// <summary>
    /// Clan requests sent and not yet answered. It is a count rather than a flag because a title
    /// change and an expulsion can be due together.
    /// </summary>
    public int managing { get; private set; }

    private bool __upGrey;
    private bool __downGrey;

    /// <summary>
    /// Opens the management panel and works out the rights from both titles, with 0 standing in for
    /// the player's own when there is no player. OnClickUp and OnClickDown test the grey flags set
    /// here.
    /// </summary>
    public void OnClickSet()
    {
        var d = __friendInfos;
        if (d == null)
            return;
        obj_Set?.SetActive(true);
        var can = Clans.TeamRules.Manage(GameRoot.instance?.gamePlayer?.untionTitle ?? 0, d.untionTitle);
        // A grey button stays grey while the window lives.
        __upGrey |= !can.Up;
        __downGrey |= !can.Down;
        if (img_Up != null)
            img_Up.Grey = __upGrey;
        if (img_Down != null)
            img_Down.Grey = __downGrey;
        // Expelling is hidden rather than greyed, and unlike the two grey flags it is decided anew
        // at each opening.
        img_Remove?.GameObject.SetActive(can.Remove);
    }

    public void OnClickSetClose() => obj_Set?.SetActive(false);

    private static string TitleName(int title) => title is >= 0 and <= 3 ? FriendTexts.Of(Clans.TeamRules.TitleTexts[title]) : string.Empty;

    /// <summary>
    /// Sends nothing itself: the action is handed to the confirmation box, which opens on a higher
    /// layer than this window.
    /// </summary>
    private void Affirm(int caption, string question, int button, int look, Action action) =>
        UIScreens.Open<FriendInfoSetAffirmUIWindow>(AFFIRM_PATH, CommStaticVariable.PopUp_FourthHierarchy)?.Init(FriendTexts.Of(caption), question, FriendTexts.Of(button), look, action);

    public void OnClickUp()
    {
        // The handler checks the flag itself, so a click on the grey button gets an explanation
        // instead of a request.
        if (__upGrey || __friendInfos == null)
        {
            FriendTexts.Show(TEXT_CANNOT_PROMOTE);
            return;
        }
        var d = __friendInfos;
        // The question names the title one step up: a member with title 1 is asked about title 2.
        // Title 3 has none above it, so the name stays empty.
        Affirm(132041, string.Format(CultureInfo.InvariantCulture, FriendTexts.Of(132044), RoomNames.Plain(d.name), d.untionTitle is >= 0 and <= 2 ? TitleName(d.untionTitle + 1) : string.Empty), 132037, 2, SendUp);
    }

    public void OnClickDown()
    {
        if (__downGrey || __friendInfos == null)
        {
            FriendTexts.Show(TEXT_CANNOT_DEMOTE);
            return;
        }
        var d = __friendInfos;
        // Names the title one step down, so title 2 is asked about title 1. Titles other than 1
        // and 2 leave the name empty.
        Affirm(132040, string.Format(CultureInfo.InvariantCulture, FriendTexts.Of(132043), RoomNames.Plain(d.name), d.untionTitle is 1 or 2 ? TitleName(d.untionTitle - 1) : string.Empty), 132038, 3, SendDown);
    }

    public void OnClickRemove()
    {
        if (__friendInfos == null)
            return;
        Affirm(132042, FriendTexts.Of(132045, RoomNames.Plain(__friendInfos.name)), 132039, 3, SendRemove);
    }

    /// <summary>
    /// Runs as the box's action and reads the details at that moment, not when the question was
    /// opened.
    /// </summary>
    public void SendUp() => ModifyUnionTitleRequest(__friendInfos?.playerId, 1);

    public void SendDown() => ModifyUnionTitleRequest(__friendInfos?.playerId, 0);

    public void ModifyUnionTitleRequest(string id, int action)
    {
        __action = action;
        // Counted before the send, so a reply raised inside the call cannot take the count below
        // zero.
        managing++;
        // The success text depends on the captured action parameter, not on __action, which a
        // later request may have overwritten by the time the reply comes.
        Logic.UnionManager.Single.Request_ModifyTitle(id, action, r => Managed((int)r.state, action == 1 ? 140073 : 140074));
    }

    public void SendRemove() => UnionKickRequest(__friendInfos?.playerId);

    public void UnionKickRequest(string id)
    {
        managing++;
        Logic.UnionManager.Single.Request_Kick(id, r => Managed((int)r.state, 140075));
    }

    /// <summary>
    /// Common end of title changes and expulsions. A refusal shows its reason and leaves the window
    /// open, so the player can try something else.
    /// </summary>
    private void Managed(int state, int doneText)
    {
        // Comes before the state test so that refused requests are counted off as well.
        managing--;
        if (state != 0)
        {
            FriendTexts.Refused(state);
            return;
        }
        FriendTexts.Show(doneText);
        // The reply may arrive after the window was closed, so closing is guarded. The clan page
        // is refreshed in either case, because the membership or title has changed.
        if (!IsDestroyed)
            onBackClick();
        HomeRootPanelNew.Current?.TeamUIWidget?.RefreshInfo();
    }

    public void OnBackButton() => onBackClick();

    public override void OnDestroy()
    {
        __heroQueue = null;
        __skillQueue = null;
        // Without this a late answer would still reach the destroyed window, and the manager's
        // event would keep it in memory.
        if (__waiting && __friends != null)
            __friends.PlayerDetails_Event -= OnPlayerDetailsResponse;
    }
}

/// <summary>One of a player's heroes in the details: name, level, honour and its progress, cups. An unknown hero shows its id.</summary>
public class FriendHeroUIItem : Component
{
    public Text textName;
    public Image imgIcon;
    public Text textLv;
    public Text txt_HonorLv;
    public Text txt_Cup;
    public Image img_HonorExp;

    public void Init(MemberHeroMsgInfo heroInfos)
    {
        if (heroInfos == null)
            return;
        // The result is ignored on purpose of the fallback: an unreadable id leaves 0, and when no
        // row is found the raw text is shown as the name.
        int.TryParse(heroInfos.heroId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id);
        var row = GameRoot.instance?.gamePlayer?.heroManager?.GetHeroTableData(id);
        if (row == null)
            PlatformLog.Warning("player details: hero " + RoomNames.Plain(heroInfos.heroId) + " is not in the hero table; shown by its id");
        RoomNames.Show(textName, row != null ? CommMethod.GetStrLanguage(row.nameIndex) : RoomNames.Plain(heroInfos.heroId));
        // An unknown hero keeps the icon the view came with.
        if (row != null && imgIcon != null)
        {
            var icon = RewardUi.Sprite(row.icon);
            if (icon != null)
                imgIcon.sprite = icon;
        }
        if (textLv != null)
            textLv.text = "LV" + heroInfos.level.ToString(CultureInfo.InvariantCulture);
        if (txt_HonorLv != null)
            txt_HonorLv.text = FriendTexts.Of(130306) + "\n" + heroInfos.honor.ToString(CultureInfo.InvariantCulture);
        // The clamp keeps the fill within 0 to 1, so a computed 1.2 is drawn as a full ring or bar
        // and a negative value as an empty one.
        if (img_HonorExp != null)
            img_HonorExp.fillAmount = Math.Clamp(HomeRoleCardCellItem.HonorFill(heroInfos.honor, heroInfos.cup, GameTableManager.Get<ConstantTable>()?.constantConfig?.honorList), 0f, 1f);
        if (txt_Cup != null)
            txt_Cup.text = heroInfos.cup.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>One of a player's skills in the details: name and level. An unknown skill shows its group id.</summary>
public class FriendSkillUIItem : Component
{
    public Text textName;
    public Image imgIcon;
    public Text textLv;

    public void Init(MemberSkillMsgInfo skillInfos)
    {
        if (skillInfos == null)
            return;
        // Needs both group and level to match, so the warning and the id shown as name can also
        // mean an unknown level of a known skill.
        var row = GameRoot.instance?.gamePlayer?.itemManager?.GetSkillModel(skillInfos.groupId, skillInfos.level);
        if (row == null)
            PlatformLog.Warning("player details: skill " + RoomNames.Plain(skillInfos.groupId) + " is not in the skill table; shown by its id");
        RoomNames.Show(textName, row != null ? CommMethod.GetStrLanguage(row.nameIndex) : RoomNames.Plain(skillInfos.groupId));
        if (row != null && imgIcon != null)
        {
            var icon = RewardUi.Sprite(row.icon);
            if (icon != null)
                imgIcon.sprite = icon;
        }
        if (textLv != null)
            textLv.text = "LV" + skillInfos.level.ToString(CultureInfo.InvariantCulture);
    }
}
