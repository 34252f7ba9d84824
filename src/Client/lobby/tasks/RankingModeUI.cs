/*
 * Drives the friend ranking list with its per-row friend requests, and a separate ranked-play
 * panel with help and reward icons. In the ranking screen a kind toggle clears the old rows and
 * swaps the caption and icon; the friend toggle then has the ranking manager rebuild its list, and
 * a row is opened and filled for each entry in that list's order. When an entry is the player's
 * own, its filled labels are copied to the player's bar. Rows and the ranked-play panel subscribe
 * to events of longer-lived managers, so they keep the manager or delegate in a field and detach
 * in OnDestroy.
 */
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The older ranking screen of the footer's ranking tab: five ranking kinds, of which only the friend
/// ranking has rows (the player and every friend by dan, then stars), and a bar with the player's own
/// place. Its back button gives the home screen its tabs and buttons again. Main thread only.
/// </summary>
public class RankingModeUI : Component
{
    public const string RES_PATH = "UI/Ranking/Panel_Ranking";
    public const string ITEM_PATH = "UI/Ranking/PanelRankingItem";

    /// <summary>The kinds' names: legend, king, rulers, guardians, friends.</summary>
    public static readonly int[] KindTexts = { 139019, 139020, 139021, 139022, 139026 };

    /// <summary>The trophy picture every place from 4 on shows.</summary>
    public const int LATER_TROPHY = 3;

    // Sprite sets held by the template: trophies, their backdrops, the kinds' icons, and the top backdrops.
    public string DanTrophyTypeManager = "UI/SpriteManager/DanTrophyTypeSprites";
    public string DanTrophyBJTypeManager = "UI/SpriteManager/DanTrophyBJTypeSprites";
    public string DanTrophyIconTypeManager = "UI/SpriteManager/DanTrophyIconTypeSprites";
    public string DanTrophyBJTopTypeManager = "UI/SpriteManager/DanTrophyBJTypeSprites";

    public Transform scrollRankingContent;
    public Image imgRankingTypeIcon;
    public Text textRankingTypeDesc;
    public Image imgDanIcon;
    public Text textDesc;
    public Text textNowRankingLv;
    public Image imgHead;
    public Image imgHeadFrame;
    public Text textPlayerLv;
    public Text textPlayerName;
    public Text textDanTypeDesc;
    public Text textDanCount;
    public GameObject objDownInformation;
    public Toggle toggleQualifying;
    public Toggle toggleLevel;
    public Text textDanNum;
    public GameObject objVip;

    /// <summary>
    /// Null when the current game state is not a HomeSystem; buttonBackClick then falls back to
    /// HomeRootPanelNew.Current.
    /// </summary>
    private HomeSystem system;

    /// <summary>The rows shown, in place order.</summary>
    public List<RankingItem> rows { get; } = new();

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        // The negative text id leaves the template's caption alone, while icon 0 is set. Rows wait
        // until the friend toggle is switched on.
        SetKind(-1, 0);
    }

    public void OnLegendClick(bool on) => Kind(on, 0);

    public void OnKingClick(bool on) => Kind(on, 1);

    public void OnRulersClick(bool on) => Kind(on, 2);

    public void OnGuardiansClick(bool on) => Kind(on, 3);

    /// <summary>
    /// The order matters: Kind empties the rows first, so choosing friends again does not double
    /// them, and getFriendInfo runs before friendRankingList is read. The list is not sorted here;
    /// its order becomes the places, so index 0 is shown as place 1.
    /// </summary>
    public void OnFriendClick(bool on)
    {
        if (!on)
            return;
        PlatformLog.Info("friend ranking");
        Kind(true, 4);
        var ranking = RankingManager.SingleRanking;
        ranking.getFriendInfo();
        objDownInformation?.SetActive(true);
        var player = GameRoot.instance?.gamePlayer;
        // Stays null without a player or friends manager; AddRow then treats no entry as a friend.
        var friends = player?.friendsManager?.FriendInfoMap;
        for (int i = 0; i < ranking.friendRankingList.Count; i++)
            AddRow(ranking.friendRankingList[i], i + 1, player, friends);
    }

    /// <summary>
    /// A toggle reports being switched off as well as on, and the off call must not clear what the
    /// newly chosen kind has drawn. The kind indexes both KindTexts and the icon set, so 4 gives
    /// text 139026 and icon 4; the two must keep the same order.
    /// </summary>
    private void Kind(bool on, int kind)
    {
        if (!on)
            return;
        DeleteObject();
        SetKind(KindTexts[kind], kind);
    }

    private void SetKind(int text, int icon)
    {
        if (text >= 0 && textRankingTypeDesc != null)
            textRankingTypeDesc.text = CommMethod.GetStrLanguage(text);
        // When the set yields no sprite for this index, the current icon is assigned back instead
        // of blanking the image.
        if (imgRankingTypeIcon != null)
            imgRankingTypeIcon.sprite = RewardUi.SpriteFromSet(DanTrophyIconTypeManager, icon) ?? imgRankingTypeIcon.sprite;
    }

    /// <summary>
    /// Opens and fills one row, and for the player's own entry also fills the player's bar from it.
    /// </summary>
    private void AddRow(RankingInfo entry, int place, GamePlayer player, IReadOnlyDictionary<string, FriendInfo> friends)
    {
        var row = UIScreens.Open<RankingItem>(ITEM_PATH, scrollRankingContent);
        // A row that could not be opened is skipped; later places are unaffected because they come
        // from the list index, not from the number of rows.
        if (row == null)
            return;
        rows.Add(row);
        bool isPlayer = player != null && entry.playerId == player.playerId;
        // ContainsKey throws on a null key, so an entry without an id is checked first and counts
        // as not a friend.
        row.Fill(entry, place, friends != null && entry.playerId != null && friends.ContainsKey(entry.playerId), isPlayer, this);
        if (!isPlayer)
            return;
        // These texts are read back from the row's labels, so this must come after Fill. The bar
        // thus shows the same wording as the row, or an empty text where the row lacks that label.
        if (textPlayerName != null)
            textPlayerName.text = row.textPlayerName?.text ?? string.Empty;
        if (textDanTypeDesc != null)
            textDanTypeDesc.text = row.textDanTypeDesc?.text ?? string.Empty;
        if (textDanCount != null)
            textDanCount.text = row.textDanCount?.text ?? string.Empty;
        if (textNowRankingLv != null)
            textNowRankingLv.text = place.ToString(CultureInfo.InvariantCulture);
        // The badge and head pictures come from the live player object rather than from the
        // ranking entry that the row used.
        Vip(objVip, player.VipLevel, player.VipHid);
        SetPicture(imgHead, CommMethod.GetHeadIconSprite(player.HeadImg));
        SetPicture(imgHeadFrame, CommMethod.GetHeadBoxIconSprite(player.HeadFrame));
    }

    /// <summary>The VIP badge: hidden at level 0 or when the player hides it, else shown with the level on its label.</summary>
    internal static void Vip(GameObject badge, int level, bool hidden)
    {
        HomeCommMethod.SetVipDate(level, badge, hidden);
        // SetVipDate runs first because it settles whether the badge is visible, which ActiveSelf
        // then tells. The level is written here when the badge is showing and carries no IVipBadge
        // component, into the first Text found among its children.
        if (badge != null && badge.ActiveSelf && badge.GetComponent<IVipBadge>() == null && badge.GetComponentInChildren<Text>() is { } label)
            label.text = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A missing sprite leaves the image's present picture in place, so a failed lookup does not
    /// blank it.
    /// </summary>
    internal static void SetPicture(Image image, Sprite sprite)
    {
        if (image != null && sprite != null)
            image.sprite = sprite;
    }

    /// <summary>Clears the rows.</summary>
    public void DeleteObject()
    {
        foreach (var row in rows)
        {
            // A row may already have been destroyed elsewhere, so it is checked before being
            // destroyed here. The list is cleared after the loop, since changing it during the
            // foreach would throw.
            if (row != null && !row.IsDestroyed)
                GameObject.Destroy(row.GameObject);
        }
        rows.Clear();
    }

    public void GetRankingInfomation()
    {
    }

    public void SingleRanking_RankingList_Event(com.tavrin.message.player.RankType type)
    {
    }

    /// <summary>Goes at once and gives the home screen its footer tabs and head-bar buttons again.</summary>
    public void buttonBackClick()
    {
        GameObject.DestroyImmediate(GameObject);
        // The screen's object is already gone here, but the managed field can still be read.
        // Either source may be null, in which case the resets are skipped.
        var main = system?.mainPannel ?? HomeRootPanelNew.Current;
        main?.ResetToggle();
        main?.ResetButton();
        RedDotModel.Single.IsRefRedDot = true;
    }
}

/// <summary>One row of the older friend ranking: place and trophy, name, level, dan and stars, head, VIP badge and an add-friend button.</summary>
public class RankingItem : Component
{
    /// <summary>Text shown when a friend request was sent.</summary>
    public const int TEXT_REQUEST_SENT = 155;

    public Image imgTrophyBJIcon;
    public GameObject imgRankingBillboard;
    public Text textDanTypeDesc;
    public Text textPlayerName;
    public Image imgHead;
    public Image imgHeadFrame;
    public Text textDanNum;
    public Text textPlayerLv;
    public Image imgTrophyIcon;
    public Text textTrophyLv;
    public Image imgDanIcon;
    public Text textDanCount;
    public Button btnAddFriend;
    public GameObject objVip;
    public string playerId;

    private FriendInfoManager __friends;

    /// <summary>
    /// Fills a freshly opened row; the id is kept for the later add-friend click. The screen is
    /// passed in for the names of its trophy sprite sets.
    /// </summary>
    public void Fill(RankingInfo entry, int place, bool isFriend, bool isPlayer, RankingModeUI screen)
    {
        playerId = entry.playerId;
        btnAddFriend?.GameObject.SetActive(!isFriend && !isPlayer);
        RoomNames.Show(textPlayerName, RoomNames.Plain(entry.name));
        if (textPlayerLv != null)
            textPlayerLv.text = entry.level.ToString(CultureInfo.InvariantCulture);
        if (textTrophyLv != null)
            textTrophyLv.text = place.ToString(CultureInfo.InvariantCulture);
        // An entry without a dan counts as level 0. If the rank table has no row for the level,
        // the dan name and number keep the template's texts.
        int dan = entry.CurtDan?.Level ?? 0;
        var row = GameTableManager.Get<RankTable>()?.GetRankConfigById(dan);
        if (row != null)
        {
            if (textDanTypeDesc != null)
                textDanTypeDesc.text = CommMethod.GetStrLanguage(row.name);
            if (textDanNum != null)
                textDanNum.text = row.displaySmallRank.ToString(CultureInfo.InvariantCulture);
        }
        // The dan's own big-dan badge, as the other lobby screens show it.
        RankingModeUI.SetPicture(imgDanIcon, HomeCommMethod.GetBigDanSprite(dan));
        if (textDanCount != null)
            textDanCount.text = "X" + (entry.CurtDan?.Star ?? 0).ToString(CultureInfo.InvariantCulture);
        RankingModeUI.Vip(objVip, entry.vipLevel, entry.vipHide);
        RankingModeUI.SetPicture(imgHead, CommMethod.GetHeadIconSprite(entry.head));
        RankingModeUI.SetPicture(imgHeadFrame, CommMethod.GetHeadBoxIconSprite(entry.photoFrame));
        imgRankingBillboard?.SetActive(isPlayer);
        // Sprite sets count from 0 and places from 1: place 2 takes backdrop and trophy 1, while
        // place 7 hides the backdrop and takes trophy 3.
        if (place <= 3)
        {
            imgTrophyBJIcon?.GameObject.SetActive(true);
            RankingModeUI.SetPicture(imgTrophyBJIcon, RewardUi.SpriteFromSet(screen.DanTrophyBJTypeManager, place - 1));
            RankingModeUI.SetPicture(imgTrophyIcon, RewardUi.SpriteFromSet(screen.DanTrophyTypeManager, place - 1));
        }
        else
        {
            imgTrophyBJIcon?.GameObject.SetActive(false);
            RankingModeUI.SetPicture(imgTrophyIcon, RewardUi.SpriteFromSet(screen.DanTrophyTypeManager, RankingModeUI.LATER_TROPHY));
        }
    }

    public void OnHeadFriendClick() => PlatformLog.Info("ranking row head: " + playerId);

    /// <summary>Asks to befriend the row's player and tells how it went.</summary>
    public void OnAddFriendClick()
    {
        if (string.IsNullOrEmpty(playerId))
            return;
        // Kept in a field so that the handler is later removed from the same manager it was added
        // to.
        __friends = GameRoot.instance?.gamePlayer?.friendsManager;
        if (__friends == null)
            return;
        // Removing a handler that is not attached does nothing, so this keeps a repeated click
        // from subscribing twice and showing the message twice. Subscribing comes before the
        // request so that the answer finds the handler in place.
        __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
        __friends.AddFriend_Event += FriendsManager_AddFriend_Event;
        __friends.Request_AddFriend(playerId, com.tavrin.message.friend.AddFriedType.FIND);
    }

    /// <summary>
    /// Detaches at the first result, so one click gives one message. State 0 shows text 155; any
    /// other state is itself passed on as the message's text id.
    /// </summary>
    public void FriendsManager_AddFriend_Event(int state)
    {
        if (__friends != null)
            __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
        Login.LoginNotices.ShowMsgBox(state == 0 ? TEXT_REQUEST_SENT : state);
    }

    /// <summary>
    /// A row can be destroyed while a request is pending, for instance when another kind is chosen;
    /// without this the manager would keep calling the destroyed row.
    /// </summary>
    public override void OnDestroy()
    {
        if (__friends != null)
            __friends.AddFriend_Event -= FriendsManager_AddFriend_Event;
    }
}

/// <summary>
/// The older ranked-play screen: help buttons and three reward icons. Its reward conditions are never
/// filled by a server reply, so the icons tell their states' texts and claim nothing. The head bar
/// hides while it is open; its back runs the opener's close callback once.
/// </summary>
public class RankedGame : Component, ICloseCallbackScreen
{
    public const string RES_PATH = "UI/RankedGame/Panel_RankedGame";

    public const int TEXT_NOT_FINISHED = 199;
    public const int TEXT_RECEIVED = 200;

    public Button Img_RewardIcon;
    public string Img_RewardIcon_gray = "Art/Common/white";
    public Button Img_RewardIcon1;
    public Button Img_RewardIcon2;

    public Action CloseCb { get; set; }

    public HomeSystem Sys { get; private set; }

    private LogicSystem.UpdateGamePlayer_EventHandler __updated;
    /// <summary>
    /// Non-null while a reward handler is attached. The handler is a lambda, so this very delegate
    /// is needed to remove it.
    /// </summary>
    private LogicSystem.Int_EventHandler __firstReward;

    public override void Start()
    {
        Sys = GameRoot.instance?.currentGameState as HomeSystem;
        __updated = OnPlayerUpdated;
        LogicSystem.Single.UpdateGamePlayer_Event += __updated;
        Sys?.panelHeadUI?.GameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        LogicSystem.Single.UpdateGamePlayer_Event -= __updated;
        if (__firstReward != null)
            RankedGameManager.Single.ReceiveQualifyingReward_Event -= __firstReward;
        // The head bar may have been destroyed before this screen, so it is checked before being
        // shown again.
        if (Sys?.panelHeadUI != null && !Sys.panelHeadUI.IsDestroyed)
            Sys.panelHeadUI.GameObject.SetActive(true);
    }

    private void OnPlayerUpdated() => HomeCommMethod.CreateCommonReceiveUI();

    public void OnBackClick()
    {
        // The callback is taken out and cleared before it runs, so a second click, or a callback
        // that leads back here, does not run it again.
        var callback = CloseCb;
        CloseCb = null;
        callback?.Invoke();
        GameObject.Destroy(GameObject);
    }

    public void OnHelpClick() => HomeCommMethod.GetHelpClick(241002, 240002);

    public void OnHelpProtectionClick() => HomeCommMethod.GetHelpClick(241003, 240003);

    public void OnClickEnterRankedGame()
    {
    }

    /// <summary>
    /// Attaches a one-time handler for the reward result; the click itself sends no request.
    /// </summary>
    public void OnClick_RewardIcon()
    {
        var manager = RankedGameManager.Single;
        // A handler left from an earlier click is removed first, so repeated clicks leave one
        // attached.
        if (__firstReward != null)
            manager.ReceiveQualifyingReward_Event -= __firstReward;
        __firstReward = state =>
        {
            // Detaching comes before the early returns, so a failed result also ends the wait. The
            // lambda finds itself through the field, which must therefore be cleared after the
            // removal and not before.
            manager.ReceiveQualifyingReward_Event -= __firstReward;
            __firstReward = null;
            if (state != 0)
            {
                Login.LoginNotices.ShowMsgBox(state);
                return;
            }
            // On success the icon turns gray, stops taking clicks and loses its caption, taken
            // from its first child. Each missing piece is skipped, and a gray picture that fails
            // to load leaves the current one.
            if (Img_RewardIcon == null)
                return;
            var image = Img_RewardIcon.GameObject.GetComponent<Image>();
            if (image != null)
                image.sprite = RewardUi.Sprite(Img_RewardIcon_gray) ?? image.sprite;
            Img_RewardIcon.interactable = false;
            var label = Img_RewardIcon.Transform.ChildCount > 0 ? Img_RewardIcon.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
            if (label != null)
                label.text = string.Empty;
        };
        manager.ReceiveQualifyingReward_Event += __firstReward;
    }

    public void OnClick_RewardIcon1() => ConditionClick(RankedGameManager.Single.ConditionInfo1, first: true);

    public void OnClick_RewardIcon2() => ConditionClick(RankedGameManager.Single.ConditionInfo2, first: false);

    /// <summary>What a condition icon says for its state; a claimable one would wait for its claim, which no server answers.</summary>
    private static void ConditionClick(ConditionInfo condition, bool first)
    {
        // A condition that is null counts as state 0, so the click shows the not-finished text.
        // State 1 shows no message and merely logs for the first icon; other values do nothing.
        switch (condition?.state ?? 0)
        {
            case 0:
                Login.LoginNotices.ShowMsgBox(TEXT_NOT_FINISHED);
                break;
            case 2:
                Login.LoginNotices.ShowMsgBox(TEXT_RECEIVED);
                break;
            case 1:
                if (first)
                    PlatformLog.Info("ranked reward 1 claimable");
                break;
        }
    }
}
