/*
 * Fills one hero card through either of two Init overloads, which set the identity fields and then
 * call RefreshUI for texts, model and skills. The isTeammate flag they set steers most later
 * branches: the own card reads the player record, a mate's card the room record. The own card also
 * runs the trial strip, where RefreshSkinTrial picks the list and ShowTrial draws one entry and
 * starts its countdown. A claim leaves through ReceiveHeroSkinTryRequest and is answered in
 * OnSkinTry, with noClaimPending linking the two. An Init must run before RefreshUI, as
 * RefreshTexts reads heroInfo directly.
 */
using System.Numerics;
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Engine.Battle;
using Engine.UI;
using Table;

namespace Home;

/// <summary>
/// A hero card of the home screen's seats: the hero's model in its skin, its level, cups and honour
/// bar, the two battle skills and the leader mark; a team-mate's card also shows the mate's name and
/// ready state, the player's own card the skin-trial strip. Main thread only.
/// </summary>
public class HomeRoleCardCellItem : Component
{
    public const string PATH = "UI/HomeUI/HomeRoleCardCellItem";
    public const int layer = 1;
    public const string selfEunm = "HomeRoleCardCellItem";

    /// <summary>The seat value of the player's own card.</summary>
    public const int OWN_SEAT = 2;

    public const int TEXT_READY = 131132;
    public const int TEXT_NOT_READY = 131133;
    public const int TEXT_OFFLINE = 130510;
    public const int TEXT_NO_TRIALS_LEFT = 208;
    public const int TEXT_TRIAL_COOLING = 245;
    public const int TEXT_TRIAL_CLAIMED = 140035;
    public const string BUSY_LINE = "系统繁忙。。。";
    public const string MODEL_CLIP = "F_idle";

    /// <summary>The longest mate name shown; names come from other players.</summary>
    public const int NameMaxLength = 24;

    /// <summary>
    /// Anchored positions within the parent; PlaceAt uses X and Y and drops Z.
    /// </summary>
    public static readonly Vector3 OwnLeaderMark = new(0f, -106f, 0f);
    public static readonly Vector3 MateLeaderMark = new(-60f, -106f, 0f);
    public static readonly Vector3 ModelPosition = new(3f, -129f, 0f);
    public const float ModelScale = 1.15f;

    // Bound by the template.
    public Image img_Bg;
    public Button btn_ChangeRole;
    public GameObject obj_Honor;
    public Text txt_RoleLv;
    public Text txt_HonorLv;
    public Text txt_HonorNum;
    public Image img_HonorFill;
    public Button btn_Talent;
    public GameObject obj_Name;
    public GameObject obj_Rank;
    public Text txt_Name;
    public GameObject obj_Role;
    public GameObject obj_Prop;
    public Image img_Prop1Icon;
    public Text txt_Prop1Level;
    public Image img_Prop2Icon;
    public Text txt_Prop2Level;
    public Text txt_State;
    public GameObject obj_State;
    public Image img_State;
    public GameObject obj_AD;
    public GameObject btn_Down;
    public Image img_ADIcon;
    public GameObject img_ADCd;
    public Text txt_ADCd;
    public Text txt_SkinTime;
    public Text txt_ADNum;
    public Image img_ADNum;

    public HeroInfo heroInfo { get; private set; }
    public string heroId { get; private set; } = string.Empty;
    public string skillGroupId1 { get; private set; } = string.Empty;
    public string skillGroupId2 { get; private set; } = string.Empty;
    public int seat { get; private set; }
    public string playerId { get; private set; } = string.Empty;
    public MemberMsgInfo memberMsgInfo { get; private set; }
    public bool isTeammate { get; private set; }
    public bool isInitProp { get; private set; }

    /// <summary>The trial goods ids of the shown hero, in the player's dictionary order.</summary>
    public readonly List<string> skinADIds = new List<string>();

    /// <summary>The trial entry shown, or null.</summary>
    public SkinADMsgData skinADMsgData { get; private set; }

    /// <summary>
    /// Position in skinADIds. Init leaves it alone, so the strip keeps its place across refreshes
    /// until RefreshSkinTrial finds it out of range.
    /// </summary>
    public int skinADIndex { get; private set; }
    /// <summary>
    /// False from just before a claim is sent until an answer arrives or the send is turned down.
    /// It both blocks a second claim and marks the next answer as this card's own.
    /// </summary>
    public bool noClaimPending { get; private set; } = true;
    public ClipImage model { get; private set; }

    /// <summary>
    /// Timers are started and cancelled by these names, so both sides must use the same constant.
    /// </summary>
    private const string EXPIRY_TIMER = "SkinExpiry";
    private const string COOL_TIMER = "TrialCooling";

    public static HomeRoleCardCellItem Create(Transform parent) => UIScreens.Open<HomeRoleCardCellItem>(PATH, parent);

    /// <summary>
    /// Looked up afresh at each use and null when there is no game root or player, which is why
    /// callers test it or use null-conditional access.
    /// </summary>
    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    /// <summary>The player's own card: the hero, seat 2 and the two battle skills.</summary>
    public void Init(string heroId, int seat, string skillGroupId1, string skillGroupId2)
    {
        var player = Player;
        isTeammate = false;
        isInitProp = false;
        memberMsgInfo = null;
        skinADIds.Clear();
        playerId = player?.playerId ?? string.Empty;
        this.heroId = heroId ?? string.Empty;
        this.seat = seat;
        this.skillGroupId1 = skillGroupId1 ?? string.Empty;
        this.skillGroupId2 = skillGroupId2 ?? string.Empty;
        // The lookup uses the field, where null has already become an empty string, because a
        // dictionary throws on a null key.
        heroInfo = player?.heroManager?.HeroMap != null && player.heroManager.HeroMap.TryGetValue(this.heroId, out var h) ? h : null;
        if (heroInfo == null)
        {
            PlatformLog.Warning("own card: hero " + this.heroId + " is not among the player's heroes; a stand-in record is shown");
            // The hero id doubles as the skin id, so SkinRow tries it as a skin first and then
            // goes through the role row. Level, cups and honour stay at 0.
            heroInfo = new HeroInfo { Index = this.heroId, Skin = this.heroId };
        }
        SetBg(player?.HeadFrame);
        obj_State?.SetActive(false);
        RefreshUI();
        // Needs heroId and isTeammate as set above: the first selects the trial goods, the second
        // would end the call early on a mate's card.
        RefreshSkinTrial();
    }

    /// <summary>A team-mate's card from the room record; <paramref name="isInitProp"/> shows the mate's skills from it.</summary>
    public void Init(MemberMsgInfo memberMsgInfo, bool isInitProp)
    {
        isTeammate = true;
        this.isInitProp = isInitProp;
        this.memberMsgInfo = memberMsgInfo ?? new MemberMsgInfo();
        playerId = this.memberMsgInfo.playerId ?? string.Empty;
        var hero = this.memberMsgInfo.heroInfo;
        if (hero == null)
        {
            PlatformLog.Warning("mate " + playerId + " has no hero record; a stand-in card is shown");
            // An empty record lets the code below read the hero without null checks; its null id
            // becomes an empty heroId.
            hero = new MemberHeroMsgInfo();
        }
        heroId = hero.heroId ?? string.Empty;
        // The room's hero is copied into a HeroInfo so that RefreshTexts and RefreshModel serve
        // both kinds of card. The talent list is not copied, so Btn_TalentClick reads a mate's
        // talents from memberMsgInfo.
        heroInfo = new HeroInfo { Index = heroId, Skin = hero.skin, level = hero.level, cup = hero.cup, honor = hero.honor };
        var skills = this.memberMsgInfo.skillInfos;
        // The first two list entries are the two slots. A missing list, a short list or a null
        // entry gives an empty id instead of an exception.
        skillGroupId1 = skills != null && skills.Count > 0 ? skills[0]?.groupId ?? string.Empty : string.Empty;
        skillGroupId2 = skills != null && skills.Count > 1 ? skills[1]?.groupId ?? string.Empty : string.Empty;
        SetBg(this.memberMsgInfo.headBox);
        obj_State?.SetActive(true);
        RefreshUI();
        // RefreshTexts activates the name text on a mate's card but writes only the own player's
        // name, so the mate's name has to be set here.
        if (txt_Name != null)
            txt_Name.text = PlainName(this.memberMsgInfo.name);
        btn_Talent?.GameObject.SetActive(false);
        SetState();
    }

    /// <summary>
    /// A name as it is shown: other players choose their names, so markup in one is shown as typed
    /// (the name text is not rich text), control characters are dropped and the length is capped.
    /// </summary>
    public static string PlainName(string name) => HomeText.Plain(name, NameMaxLength);

    public void RefreshUI()
    {
        RefreshTexts();
        RefreshModel();
        RefreshSkills();
    }

    private void RefreshTexts()
    {
        var info = heroInfo;
        if (txt_RoleLv != null)
            txt_RoleLv.text = "LV" + info.level.ToString(CultureInfo.InvariantCulture);
        if (txt_HonorNum != null)
            txt_HonorNum.text = info.cup.ToString(CultureInfo.InvariantCulture);
        if (txt_HonorLv != null)
            txt_HonorLv.text = info.honor.ToString(CultureInfo.InvariantCulture);
        if (!isTeammate && txt_Name != null)
            txt_Name.text = PlainName(Player?.roleName);
        // A missing constant table passes a null list, for which HonorFill returns 0 and the bar
        // is empty.
        if (img_HonorFill != null)
            img_HonorFill.fillAmount = HonorFill(info.honor, info.cup, GameTableManager.Get<ConstantTable>()?.constantConfig?.honorList);
        txt_Name?.GameObject.SetActive(isTeammate);
        SetCaptainIcon();
    }

    /// <summary>
    /// The honour bar's fill: cups over the first threshold at level 1, the share of the level's
    /// interval above it, the last interval above the list. 0 for a list too short to say.
    /// </summary>
    public static float HonorFill(int honor, int cup, IReadOnlyList<int> honorList)
    {
        if (honorList == null || honorList.Count == 0)
            return 0f;
        // With thresholds 100, 250, 500, level 1 and 40 cups give 40 / 100 = 0.4. Levels of 0 and
        // below take this branch too, and the cast keeps the division from being cut to a whole
        // number.
        if (honor <= 1)
            return honorList[0] == 0 ? 0f : cup / (float)honorList[0];
        if (honorList.Count < 2)
            return 0f;
        // Levels count from 1, so level h runs from entry h - 2 to entry h - 1. With thresholds
        // 100, 250, 500, level 2 and 175 cups give (175 - 100) / 150 = 0.5; level 5 is capped to
        // 3, so 375 cups give (375 - 250) / 250 = 0.5. Both indexes are valid because level and
        // list length are at least 2 here.
        int h = Math.Min(honor, honorList.Count);
        float low = honorList[h - 2];
        float high = honorList[h - 1];
        // Equal thresholds would divide by zero, so they give 0. The result is not clamped: cups
        // outside the interval give a value below 0 or above 1.
        return high == low ? 0f : (cup - low) / (high - low);
    }

    /// <summary>Where the leader mark of a card goes, or null when it is hidden.</summary>
    public static Vector3? LeaderMark(bool isTeammate, string cardPlayerId, string ownPlayerId, string leaderId)
    {
        // Tested first because Init stores an empty playerId when the record has none, and an
        // empty leader id would then match it and show the mark.
        if (string.IsNullOrEmpty(leaderId))
            return null;
        if (!isTeammate)
            return leaderId == ownPlayerId ? OwnLeaderMark : null;
        return leaderId == cardPlayerId ? MateLeaderMark : null;
    }

    public void SetCaptainIcon()
    {
        if (obj_Rank == null)
            return;
        var player = Player;
        // The leader is read from the player's current room record on each call, so a change of
        // leader needs only this method, not a new Init.
        Vector3? at = LeaderMark(isTeammate, playerId, player?.playerId, player?.roomMsgInfo?.leaderId);
        obj_Rank.SetActive(at.HasValue);
        if (at.HasValue)
            PlaceAt(obj_Rank, at.Value);
    }

    /// <summary>A UI object's place in its parent, the way the layout keeps it.</summary>
    public static void PlaceAt(GameObject obj, Vector3 at) => RectTransform.Of(obj).AnchoredPosition = new Vector2(at.X, at.Y);

    public static Vector3 PlaceOf(GameObject obj)
    {
        // Reads back what PlaceAt wrote; Z comes back as 0 whatever was passed in.
        Vector2 at = RectTransform.Of(obj).AnchoredPosition;
        return new Vector3(at.X, at.Y, 0f);
    }

    public void SetBg(string frameId)
    {
        if (img_Bg == null)
            return;
        // A frame without a sprite leaves the previous background in place.
        var sprite = HomeCommMethod.GetHeadFrameSprite(frameId);
        if (sprite != null)
            img_Bg.sprite = sprite;
    }

    private void RefreshModel()
    {
        // The timer belongs to the skin shown before. It is stopped ahead of the early returns
        // below, so a card that ends without a model has no expiry check running; StartSkinExpiry
        // starts a new one if needed.
        CancelInvoke(EXPIRY_TIMER);
        if (obj_Role == null)
            return;
        // ToList takes a copy, so destroying children cannot disturb the enumeration.
        foreach (Transform child in obj_Role.Transform.Children.ToList())
            GameObject.Destroy(child.GameObject);
        model = null;
        SkinShop.Config skin = SkinRow(heroInfo);
        if (skin == null)
        {
            PlatformLog.Warning("hero " + heroId + " (skin " + heroInfo?.Skin + ") has no skin row; the card shows no model");
            return;
        }
        // An empty exterior or "-1" skips the load and ends in the same error branch as a failed
        // one, leaving model null.
        ClipSet data = string.IsNullOrEmpty(skin.exterior) || skin.exterior == "-1" ? null : ClipSetLibrary.Of(World).Load(skin.exterior);
        if (data == null)
        {
            PlatformLog.Error(skin.exterior + "资源加载失败");
            return;
        }
        var obj = new GameObject("Model", World);
        obj.Transform.SetParent(obj_Role.Transform, false);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        model = obj.AddComponent<ClipImage>();
        model.Show(data, data.FindClip(MODEL_CLIP) != null ? MODEL_CLIP : null);
        obj.Transform.LocalScale = new Vector3(ModelScale, ModelScale, 1f);
        PlaceAt(obj, ModelPosition);
        // Expiry is looked up in the player's own HeroSkinMap, which says nothing about a mate's
        // skin.
        if (!isTeammate)
            StartSkinExpiry();
    }

    /// <summary>The skin row shown: the hero's skin, else the hero's own skin; null for an unknown hero.</summary>
    public static SkinShop.Config SkinRow(HeroInfo info)
    {
        if (info == null)
            return null;
        var skins = GameTableManager.Get<SkinShop>();
        if (skins == null)
            return null;
        var row = Logic.BalanceRows.Skin(info.Skin);
        if (row != null)
            return row;
        // The role row's uiRes serves as a skin id here, so a null or unknown Skin still yields a
        // row as long as Index names a known role.
        var role = Logic.BalanceRows.Role(info.Index);
        return role == null ? null : Logic.BalanceRows.Skin(role.uiRes);
    }

    private void StartSkinExpiry()
    {
        var skins = Player?.heroManager?.HeroSkinMap;
        // A time of -1 marks a skin that does not run out, so no timer is started for it; the same
        // goes for a skin missing from the map.
        if (skins == null || heroInfo?.Skin == null || !skins.TryGetValue(heroInfo.Skin, out var owned) || owned.time == -1)
            return;
        InvokeRepeating(EXPIRY_TIMER, CheckSkinExpiry, 1f, 1f);
    }

    /// <summary>A timed skin that ran out while shown: back to the hero's own skin.</summary>
    public void CheckSkinExpiry()
    {
        // The map is read again at each tick, since the entry may have gone in the meantime. In
        // that case the timer just stops and the shown skin is left alone.
        var skins = Player?.heroManager?.HeroSkinMap;
        if (skins == null || heroInfo?.Skin == null || !skins.TryGetValue(heroInfo.Skin, out var owned))
        {
            CancelInvoke(EXPIRY_TIMER);
            return;
        }
        if (!HomeCommMethod.TimeIsOver(owned.time))
            return;
        // The entry must be removed before Skin is overwritten, as Skin is its key; in the other
        // order the hero's own skin would be removed. RefreshModel then resolves the new value
        // through SkinRow and starts a fresh timer if that skin is timed too.
        skins.Remove(heroInfo.Skin);
        heroInfo.Skin = heroInfo.Index;
        CancelInvoke(EXPIRY_TIMER);
        RefreshModel();
    }

    private void RefreshSkills()
    {
        if (isTeammate)
        {
            // Without the flag a mate's slots keep what they show until SetRestsSkill draws them.
            if (!isInitProp)
                return;
            var skills = memberMsgInfo?.skillInfos;
            ShowSkill(img_Prop1Icon, txt_Prop1Level, skills != null && skills.Count > 0 ? skills[0] : null);
            ShowSkill(img_Prop2Icon, txt_Prop2Level, skills != null && skills.Count > 1 ? skills[1] : null);
            return;
        }
        ShowOwnSkill(img_Prop1Icon, txt_Prop1Level, skillGroupId1);
        ShowOwnSkill(img_Prop2Icon, txt_Prop2Level, skillGroupId2);
    }

    /// <summary>The mate's skills chosen anew (30087).</summary>
    public void SetRestsSkill(List<MemberSkillMsgInfo> skillInfos)
    {
        // The own card's Init sets the record to null, so this call does nothing there.
        if (memberMsgInfo == null)
            return;
        memberMsgInfo.skillInfos = skillInfos ?? new List<MemberSkillMsgInfo>();
        skillGroupId1 = memberMsgInfo.skillInfos.Count > 0 ? memberMsgInfo.skillInfos[0]?.groupId ?? string.Empty : string.Empty;
        skillGroupId2 = memberMsgInfo.skillInfos.Count > 1 ? memberMsgInfo.skillInfos[1]?.groupId ?? string.Empty : string.Empty;
        // RefreshSkills draws a mate's skills only while isInitProp is true. The flag is raised
        // for this one call and then put back, so later refreshes still follow the choice made in
        // Init.
        bool was = isInitProp;
        isInitProp = true;
        RefreshSkills();
        isInitProp = was;
    }

    private static void ShowSkill(Image icon, Text level, MemberSkillMsgInfo skill)
    {
        // A missing skill leaves the slot's icon and level as they were; nothing is cleared.
        if (skill == null)
            return;
        SetSkillIcon(icon, skill.groupId);
        if (level != null)
            level.text = "LV" + skill.level.ToString(CultureInfo.InvariantCulture);
    }

    private static void ShowOwnSkill(Image icon, Text level, string groupId)
    {
        SetSkillIcon(icon, groupId);
        // The own card knows only the skill's group id, so the level comes from the player's skill
        // items. If the group is not among them, the level text stays unchanged.
        var items = Player?.itemManager?.ItemSkillMap;
        if (level != null && items != null && !string.IsNullOrEmpty(groupId) && items.TryGetValue(groupId, out var item))
            level.text = "LV" + item.Level.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetSkillIcon(Image icon, string groupId)
    {
        // An empty or non-numeric id returns here, leaving the icon as it was.
        if (icon == null || !int.TryParse(groupId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int group))
            return;
        var table = GameTableManager.Get<SkillTable>();
        if (table == null)
            return;
        int index;
        try
        {
            // The level 1 row supplies the icon whatever the skill's real level. The lookup throws
            // for an unknown group, and the catch keeps one bad id from stopping the rest of the
            // card's refresh.
            index = table.GetSkillConfigIndexByGroupIdAndLevel(group, 1);
        }
        catch (KeyNotFoundException)
        {
            PlatformLog.Warning("skill family " + groupId + " is not in the skill table; its icon is left as it was");
            return;
        }
        string path = table.configs[index].icon;
        if (!string.IsNullOrEmpty(path) && path != "-1")
            icon.sprite = RewardUi.Sprite(path);
    }

    /// <summary>The ready text of a mate's card: ready, not ready, or offline (grey).</summary>
    public void SetState()
    {
        if (!isTeammate || memberMsgInfo == null)
            return;
        // The texts follow memberMsgInfo, so its ready and state values must be updated before
        // this is called.
        bool offline = memberMsgInfo.state == FriendState.OFFLINE;
        if (txt_State != null)
            txt_State.text = CommMethod.GetStrLanguage(StateTextId(memberMsgInfo.ready, memberMsgInfo.state));
        if (img_State != null)
            img_State.Grey = offline;
    }

    /// <summary>
    /// Offline is tested first and wins over ready: a mate who is ready but offline gets 130510,
    /// not 131132.
    /// </summary>
    public static int StateTextId(bool ready, FriendState state) =>
        state == FriendState.OFFLINE ? TEXT_OFFLINE : ready ? TEXT_READY : TEXT_NOT_READY;

    // ---- the skin-trial strip (own card only) ----

    /// <summary>The trial goods of a hero, in the dictionary's order.</summary>
    public static List<string> TrialGoods(IReadOnlyDictionary<string, SkinADMsgData> trials, string heroId)
    {
        var ids = new List<string>();
        if (trials == null)
            return ids;
        foreach (var pair in trials)
        {
            if (pair.Value == null)
                continue;
            var row = Logic.BalanceRows.Skin(pair.Value.skinId);
            // The row's numeric hero id is compared as text, so 12 matches "12" but not "012", and
            // an empty heroId matches nothing.
            if (row != null && row.heroId.ToString(CultureInfo.InvariantCulture) == heroId)
                ids.Add(pair.Key);
        }
        return ids;
    }

    /// <summary>The trial's length as shown: whole minutes and "Min".</summary>
    public static string TrialLength(int seconds) => (seconds / 60).ToString(CultureInfo.InvariantCulture) + "Min";

    public void RefreshSkinTrial()
    {
        // ShowTrial starts a cooling timer only for an entry still cooling, so the old one has to
        // be stopped here or it would tick on over the new entry.
        CancelInvoke(COOL_TIMER);
        if (isTeammate)
            return;
        var player = Player;
        var trials = player?.skinIdADDic;
        skinADIds.Clear();
        skinADIds.AddRange(TrialGoods(trials, heroId));
        if (skinADIds.Count == 0)
        {
            // With no entry set, OnClickAd does nothing, so a leftover tap cannot claim a trial
            // that is no longer listed.
            skinADMsgData = null;
            obj_AD?.SetActive(false);
            return;
        }
        obj_AD?.SetActive(true);
        btn_Down?.SetActive(skinADIds.Count >= 2);
        // The list may have shrunk since the position was last advanced: the strip starts over.
        if (skinADIndex >= skinADIds.Count || skinADIndex < 0)
            skinADIndex = 0;
        ShowTrial();
    }

    private void ShowTrial()
    {
        var player = Player;
        // Callers make sure that skinADIds is not empty and that skinADIndex lies within it.
        skinADMsgData = player.skinIdADDic[skinADIds[skinADIndex]];
        if (img_ADIcon != null && int.TryParse(skinADMsgData.skinId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int skinId))
        {
            var heads = GameTableManager.Get<HeadDataTable>();
            // headMap gives the position of a row in configs, not the row itself, hence the second
            // lookup.
            if (heads != null && heads.headMap.TryGetValue(skinId, out int row))
                img_ADIcon.sprite = HomeCommMethod.GetHeadSprite(heads.configs[row].id.ToString(CultureInfo.InvariantCulture));
        }
        if (txt_ADNum != null)
            txt_ADNum.text = player.adSkinCount.ToString(CultureInfo.InvariantCulture);
        if (txt_SkinTime != null)
            txt_SkinTime.text = TrialLength(Logic.BalanceRows.Option()?.skinExperience ?? 0);
        // The remaining count is tested before the cooling time, so with none left the strip is
        // grey without a countdown or timer, even if the entry is also cooling. OnClickAd tests in
        // the same order, so its notice agrees with what is drawn.
        if (player.adSkinCount < 1)
        {
            SetTrialGrey(true);
            SetCooling(string.Empty);
        }
        else if (HomeCommMethod.TimeIsOver(skinADMsgData.adCDTime))
        {
            SetTrialGrey(false);
            img_ADCd?.SetActive(false);
            if (txt_ADCd != null)
                txt_ADCd.text = string.Empty;
        }
        else
        {
            SetTrialGrey(true);
            // The text is set at once because the timer's first tick comes a second later.
            SetCooling(HomeCommMethod.TimeChangeLong(GameUtils.GameTools.GetServerTime(skinADMsgData.adCDTime)));
            InvokeRepeating(COOL_TIMER, TickCooling, 1f, 1f);
        }
    }

    private void SetTrialGrey(bool grey)
    {
        if (img_ADIcon != null)
            img_ADIcon.Grey = grey;
        if (img_ADNum != null)
            img_ADNum.Grey = grey;
    }

    private void SetCooling(string text)
    {
        img_ADCd?.SetActive(true);
        if (txt_ADCd != null)
            txt_ADCd.text = text;
    }

    private void TickCooling()
    {
        if (skinADMsgData == null)
        {
            CancelInvoke(COOL_TIMER);
            return;
        }
        string left = HomeCommMethod.TimeChangeLong(GameUtils.GameTools.GetServerTime(skinADMsgData.adCDTime));
        if (txt_ADCd != null)
            txt_ADCd.text = left;
        // The end of the countdown is recognised by the formatted text "0", so this test depends
        // on how TimeChangeLong writes zero. What follows puts the strip in the same state as the
        // claimable branch of ShowTrial.
        if (left != "0")
            return;
        SetTrialGrey(false);
        img_ADCd?.SetActive(false);
        if (txt_ADCd != null)
            txt_ADCd.text = string.Empty;
        CancelInvoke(COOL_TIMER);
    }

    /// <summary>The next trial skin of the hero.</summary>
    public void OnClickDown()
    {
        CancelInvoke(COOL_TIMER);
        if (skinADIds.Count == 0)
            return;
        // Wraps round at the end: with three goods the position goes 0, 1, 2, 0. ShowTrial starts
        // a new timer if the next entry is cooling.
        skinADIndex = (skinADIndex + 1) % skinADIds.Count;
        ShowTrial();
    }

    /// <summary>Claims the shown trial, or says why it cannot be claimed now.</summary>
    public void OnClickAd()
    {
        var player = Player;
        if (player == null || skinADMsgData == null)
            return;
        if (HomeRootPanelNew.RefusedWhileReady())
            return;
        if (player.adSkinCount < 1)
            ShowNotice(TEXT_NO_TRIALS_LEFT);
        else if (!HomeCommMethod.TimeIsOver(skinADMsgData.adCDTime))
            ShowNotice(TEXT_TRIAL_COOLING);
        else
            ReceiveHeroSkinTryRequest(skinADMsgData.goodsId);
    }

    private static void ShowNotice(int textId) => GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(textId));

    public void ReceiveHeroSkinTryRequest(string shopId)
    {
        // One claim at a time: a second tap before the answer is only logged.
        if (!noClaimPending)
        {
            PlatformLog.Info(BUSY_LINE);
            return;
        }
        var trials = Logic.ShopGoodsManager.Single;
        // Subscribes only if Awake has not already done so; a second subscription would run
        // OnSkinTry twice for each answer.
        if (!__listening)
        {
            trials.SkinTry_Event += OnSkinTry;
            __listening = true;
        }
        // Cleared before sending, so an answer raised during the call itself is still taken as
        // this card's own. A request that returns false gets no wait, and the flag is set back.
        noClaimPending = false;
        if (!trials.Request_SkinTry(shopId))
            noClaimPending = true;
    }

    /// <summary>
    /// True while OnSkinTry is attached to the shared event; it keeps subscribing and unsubscribing
    /// in pairs.
    /// </summary>
    private bool __listening;

    public override void Awake()
    {
        Logic.ShopGoodsManager.Single.SkinTry_Event += OnSkinTry;
        __listening = true;
    }

    /// <summary>
    /// Any trial's answer, this card's or a shop cell's: the player record already holds its counts,
    /// so a success redraws the strip; a notice only for this card's own claim.
    /// </summary>
    private void OnSkinTry(ReceiveHeroSkinTryResponse reply)
    {
        // Must be read before the next line resets the flag, or no answer would count as this
        // card's own.
        bool mine = !noClaimPending;
        noClaimPending = true;
        // Mates' cards subscribe in Awake as well, before Init has told the two kinds apart, so
        // they receive the answers and drop them here.
        if (IsDestroyed || isTeammate)
            return;
        if (reply.state != 0)
        {
            // A non-zero state is itself the id of the text to show.
            if (mine)
                ShowNotice((int)reply.state);
            return;
        }
        if (Player == null)
            return;
        RefreshSkinTrial();
        if (mine)
            ShowNotice(TEXT_TRIAL_CLAIMED);
    }

    // ---- taps ----

    public void Btn_ChangeRole()
    {
        if (HomeRootPanelNew.RefusedWhileReady())
            return;
        if (isTeammate)
        {
            // A mate's card hands the tap to the home panel with the mate's id; only the own card
            // opens the hero screen.
            HomeRootPanelNew.Current?.ShowTeammateClick(playerId);
            return;
        }
        HeroUIModeNew.Open(false);
    }

    public void ImgProp1Click() => OnSkillClick();

    public void ImgProp2Click() => OnSkillClick();

    private void OnSkillClick()
    {
        if (HomeRootPanelNew.RefusedWhileReady())
            return;
        if (isTeammate)
        {
            HomeRootPanelNew.Current?.ShowTeammateClick(playerId);
            return;
        }
        TreeRoom.SkillPackUIMode.OpenFromLobby(changeMode: true);
    }

    public void Btn_TalentClick()
    {
        if (HomeRootPanelNew.RefusedWhileReady())
            return;
        // A mate's talents are shown as the room tells them, read-only.
        List<string> talents = isTeammate ? memberMsgInfo?.heroInfo?.talentList : heroInfo?.talentList;
        TalentInfoUIPanel.Create()?.Init(heroId, isTeammate, talents);
    }

    public override void OnDestroy()
    {
        // The event belongs to a shared manager that can outlive the card. Left attached, it would
        // keep the destroyed card in memory and go on calling it.
        if (__listening)
            Logic.ShopGoodsManager.Single.SkinTry_Event -= OnSkinTry;
        __listening = false;
        CancelInvoke(COOL_TIMER);
        CancelInvoke(EXPIRY_TIMER);
    }
}
