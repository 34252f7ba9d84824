/*
 * Awake opens the header and the four pages as separate components and hangs each under its
 * container object. The tab handlers then switch pages by turning those containers on and off, so
 * a hidden page keeps its state. The header and pages share the player held by GameRoot: whoever
 * changes a name, head or frame writes it there and then has the header drawn again or hands it
 * the new picture. The head and frame pages reach the header through their window reference. The
 * account page gets its figures from an event of the friends manager.
 */
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The player window: account figures, head picture, head frame and VIP pages under one header.
/// No lobby flow opens it (the live head and frame choice is <see cref="HeadIconPanel"/>); it is
/// complete and opens through its <see cref="LobbyScreens"/> line. Each page starts when its tab
/// first shows it. Main thread only.
/// </summary>
public class PlayerUI : Component
{
    public const string RES_PATH = "UI/Player/PlayerUI";
    public const int LAYER = CommStaticVariable.PopUp_SecondHierarchy;

    // Bound by the template: the four tab toggles (account, head, frame, VIP) and the pages.
    public Toggle[] ArrayList;
    public GameObject objPlayerInformation;
    public GameObject objInformation;
    public GameObject objPlayerHead;
    public GameObject objPlayerHeadFrame;
    public GameObject objPlayerVIP;
    public GameObject objTop;
    public Text nameText;

    public ChangePlayerNameUI playerNameUI { get; private set; }

    /// <summary>
    /// Set once in Awake and null when the template did not open. The head and frame pages also
    /// call it through their window after an accepted change.
    /// </summary>
    public PlayerTopInfor top { get; private set; }

    public PlayerInformation information { get; private set; }

    public VIPModeUI vip { get; private set; }

    public PlayerHead head { get; private set; }

    public PlayerHeadFrame frame { get; private set; }

    public override void Awake()
    {
        // The header and pages are templates of their own, placed in their parts of the window.
        top = Place(LobbyScreens.PlayerHeader.Open(), objTop);
        information = Place(LobbyScreens.PlayerAccount.Open(), objInformation);
        vip = Place(LobbyScreens.VipPage.Open(), objPlayerVIP);
        head = Place(LobbyScreens.PlayerHeadPage.Open(), objPlayerHead);
        // The page needs this reference for its back button and for passing a changed head to the
        // header. Without it both calls do nothing.
        if (head != null)
            head.window = this;
        frame = Place(LobbyScreens.PlayerFramePage.Open(), objPlayerHeadFrame);
        if (frame != null)
            frame.window = this;
    }

    /// <summary>
    /// Returns the page even when there is no parent to attach it to, and passes a null page
    /// through, so callers must still check the result.
    /// </summary>
    private static T Place<T>(T page, GameObject parent) where T : Component
    {
        if (page != null && parent != null)
            page.Transform.SetParent(parent.Transform, false);
        return page;
    }

    public override void Start()
    {
        if (nameText != null)
            nameText.text = HomeText.Plain(GameRoot.instance?.gamePlayer?.roleName, BattleRecordRules.NAME_LENGTH);
        if (ArrayList != null && ArrayList.Length > 0 && ArrayList[0] != null)
            ArrayList[0].isOn = true;
        // Called directly so that the account page shows even if the toggle is unbound or reports
        // no change. A second run does no harm, because the handler only sets fixed states.
        OnValueCheanged_PlayerInformation(true);
    }

    /// <summary>
    /// The tab that is on cannot be clicked, so the player cannot switch it off and leave no page
    /// chosen. It unlocks when its handler receives false. A tab index beyond the bound toggles is
    /// ignored.
    /// </summary>
    private void Lock(int tab, bool on)
    {
        if (ArrayList != null && tab < ArrayList.Length && ArrayList[tab] != null)
            ArrayList[tab].interactable = !on;
    }

    public void OnValueCheanged_PlayerInformation(bool on)
    {
        Lock(0, on);
        if (!on)
            return;
        objPlayerInformation?.SetActive(true);
        objInformation?.SetActive(true);
        objPlayerVIP?.SetActive(false);
        objPlayerHead?.SetActive(false);
        objPlayerHeadFrame?.SetActive(false);
    }

    public void OnValueCheanged_Head(bool on)
    {
        Lock(1, on);
        if (!on)
            return;
        top?.GetPlayerHead(GameRoot.instance?.gamePlayer?.HeadImg);
        // Lets the next GetHeadInformation run take its first cell as the starting selection; that
        // run clears the flag again.
        if (head != null)
            head.isHeadClick = true;
        objPlayerInformation?.SetActive(true);
        objPlayerHead?.SetActive(true);
        objInformation?.SetActive(false);
        objPlayerHeadFrame?.SetActive(false);
        objPlayerVIP?.SetActive(false);
    }

    public void OnValueCheanged_HeadFrame(bool on)
    {
        Lock(2, on);
        if (!on)
            return;
        objPlayerInformation?.SetActive(true);
        objPlayerHeadFrame?.SetActive(true);
        objInformation?.SetActive(false);
        objPlayerHead?.SetActive(false);
        objPlayerVIP?.SetActive(false);
    }

    /// <summary>
    /// The head and frame containers keep their own active state here. The handler of whichever
    /// other tab comes next sets both of them.
    /// </summary>
    public void OnValueCheanged_VIP(bool on)
    {
        Lock(3, on);
        if (!on)
            return;
        objInformation?.SetActive(false);
        objPlayerInformation?.SetActive(false);
        objPlayerVIP?.SetActive(true);
    }

    /// <summary>
    /// Destroys the whole window, not just the visible page. The back buttons of the head and frame
    /// pages end up here too.
    /// </summary>
    public void OnBackClick() => GameObject.Destroy(GameObject);

    public void OnRename() =>
        playerNameUI = ChangePlayerNameUI.ShowChangePlayerName(LogicSystem.Single.requests, OnSetNameOK, true);

    public void OnSetNameOK(string newName)
    {
        if (nameText != null)
            nameText.text = HomeText.Plain(newName, BattleRecordRules.NAME_LENGTH);
        var player = GameRoot.instance?.gamePlayer;
        // Must come before the header refresh, which reads the name back from the player. The name
        // is stored as given; only the displayed text goes through Plain.
        if (player != null)
            player.roleName = newName;
        top?.GetPlayerInformation();
    }
}

/// <summary>The player window's header: name, level and exp, hero level, dan, VIP badge, head and frame.</summary>
public class PlayerTopInfor : Component
{
    public const string RES_PATH = "UI/Player/PlayerTopInfor";

    // Bound by the template.
    public Text textPlayerName;
    public Text textPlayerLv;
    public Image imgTiaoPlayerLv;
    public Image imgHeadIcon;
    public Image imgHeadFrame;
    public Text textHeroLv;
    public Text textDanTypeDesc;
    public Image imgDanIcon;
    public Text textDanLv;
    public Text textNumExp;
    public GameObject objVip;
    public Text textVipLv;

    public override void Start() => GetPlayerInformation();

    /// <summary>
    /// Redraws the whole header from the player's current values, so it can be called again after
    /// any change. Without a player, the widgets keep what they show.
    /// </summary>
    public void GetPlayerInformation()
    {
        var p = GameRoot.instance?.gamePlayer;
        if (p == null)
            return;
        setVipDate(p.VipLevel);
        GetPlayerHead(p.HeadImg);
        if (textPlayerLv != null)
            textPlayerLv.text = p.level.ToString(CultureInfo.InvariantCulture);
        if (textPlayerName != null)
            textPlayerName.text = HomeText.Plain(p.roleName, BattleRecordRules.NAME_LENGTH);
        if (textHeroLv != null)
            textHeroLv.text = p.heroLv.ToString(CultureInfo.InvariantCulture);
        // Experience needed at the current level, or 0 when no row is found. The zero case gives
        // an empty bar instead of a division by zero. With 30 of 120, the bar fills to 0.25 and
        // the text reads "30 / 120".
        int need = p.heroManager?.GetPlayerTableModel(p.level)?.exp ?? 0;
        if (imgTiaoPlayerLv != null)
            imgTiaoPlayerLv.fillAmount = need == 0 ? 0f : (float)p.exp / need;
        if (textNumExp != null)
            textNumExp.text = ((float)p.exp).ToString(CultureInfo.InvariantCulture) + " / " + ((float)need).ToString(CultureInfo.InvariantCulture);
        // A player without a current dan is looked up as level 0. If no row matches, the dan texts
        // and icon stay as they are.
        var dan = GameTableManager.Get<RankTable>()?.GetRankConfigById(p.CurtDan?.Level ?? 0);
        if (dan != null)
        {
            if (textDanTypeDesc != null)
                textDanTypeDesc.text = CommMethod.GetStrLanguage(dan.name);
            if (imgDanIcon != null && HomeCommMethod.GetBigDanSprite(dan.smallRank) is Sprite icon)
                imgDanIcon.sprite = icon;
            if (textDanLv != null)
                textDanLv.text = RankedGameManager.Single.GetSmallDanNum(dan.id).ToString(CultureInfo.InvariantCulture);
        }
        GetPlayerHeadFrame(p.HeadFrame);
    }

    public void setVipDate(int vipLv)
    {
        var p = GameRoot.instance?.gamePlayer;
        // The badge needs a level other than 0 and a player who has not hidden it. A missing
        // player counts as not hidden.
        bool shown = vipLv != 0 && p?.VipHid != true;
        objVip?.SetActive(shown);
        if (shown && textVipLv != null)
            textVipLv.text = vipLv.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// When no sprite is found for the id, the previous picture stays.
    /// </summary>
    public void GetPlayerHead(string headId)
    {
        if (imgHeadIcon != null && HomeCommMethod.GetHeadSprite(headId) is Sprite s)
            imgHeadIcon.sprite = s;
    }

    public void GetPlayerHeadFrame(string headFrameId)
    {
        if (imgHeadFrame != null && HomeCommMethod.GetHeadFrameSprite(headFrameId) is Sprite s)
            imgHeadFrame.sprite = s;
    }
}

/// <summary>The account page: nine figures of the player's own details, asked for when it opens.</summary>
public class PlayerInformation : Component
{
    public const string RES_PATH = "UI/Player/PlayerInformation";

    // Bound by the template.
    public Text textFightCount;
    public Text textHeroCount;
    public Text textAssistsCount;
    public Text textSkinCount;
    public Text textPraisedCount;
    public Text textDieCount;
    public Text textMvpCount;
    public Text textHitCount;
    public Text textWinCount;

    /// <summary>
    /// Kept from Start so that the handler is removed from the same manager it was added to, even
    /// if the game's player has changed since.
    /// </summary>
    private FriendInfoManager __friends;

    public override void Start()
    {
        var player = GameRoot.instance?.gamePlayer;
        __friends = player?.friendsManager;
        if (__friends == null)
            return;
        // Subscribed before the request goes out, so the answer cannot arrive while nobody is
        // listening.
        __friends.PlayerDetails_Event += OnDetails;
        __friends.Request_PlayerDetails(player.playerId);
    }

    private void OnDetails(int state)
    {
        // One answer is enough: the handler is removed first, so a failed or empty answer also
        // ends the wait and leaves the texts untouched.
        __friends.PlayerDetails_Event -= OnDetails;
        if (state != 0 || __friends.PlayerInfosList.Count == 0)
            return;
        var d = __friends.PlayerInfosList[0];
        Set(textFightCount, d.fightNum);
        Set(textHeroCount, d.heroNum);
        Set(textAssistsCount, d.assistNum);
        Set(textSkinCount, d.skinNum);
        Set(textPraisedCount, d.praiceNum);
        Set(textDieCount, d.deathNum);
        Set(textMvpCount, d.mvpNum);
        Set(textHitCount, d.killNum);
        Set(textWinCount, d.winRate);
    }

    private static void Set(Text text, int n)
    {
        if (text != null)
            text.text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void OnChangeNameClick() => PlatformLog.Info("player information: rename pressed");

    /// <summary>
    /// Covers a page closed before its answer arrives. If the answer already came, removing the
    /// handler again has no effect.
    /// </summary>
    public override void OnDestroy()
    {
        if (__friends != null)
            __friends.PlayerDetails_Event -= OnDetails;
    }
}
