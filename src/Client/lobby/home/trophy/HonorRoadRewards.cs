/*
 * Fills the reward cells of the trophy road, sends a tapped reward's claim to the server and opens
 * a bubble describing a reward. The static helpers split the reward text and hold the claim
 * checks, and the abstract claim cell wraps them with a pending flag and a drag flag. A cell must
 * be given its row, trophies and road entry through Init before a tap can claim anything. A tap
 * then runs through the local checks to the request, and the reply comes back to the cell, which
 * on success marks the shared entry claimed and changes its look. The small cell swaps itself for
 * a claimed cell, while the big one stays and may carry a hero or skin figure.
 */
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>What the trophy road's reward cells share: the reward text split into kind, id and count, its picture and its name.</summary>
internal static class HonorRoadReward
{
    /// <summary>
    /// The kinds are compared as exact, case-sensitive text with the first part of the reward, so a
    /// kind outside this set falls through the cells' switches and leaves their defaults.
    /// </summary>
    public const string KIND_CURRENCY = "currency";
    public const string KIND_ITEM = "item";
    public const string KIND_SKILL_ITEM = "skillItem";
    public const string KIND_SKIN = "skin";
    public const string KIND_HERO = "hero";

    /// <summary>The reward's kind, id and count; an empty array for a row without a reward.</summary>
    public static string[] Data(RankTable.Config config) => (config?.smallDanReward ?? string.Empty).Split('#');

    /// <summary>
    /// For "currency#gold#100" the kind is "currency", part 1 is the id "gold" and part 2 the count
    /// "100". Splitting an empty text still gives one empty part; the length check covers the empty
    /// array a cell or tip holds before its Init.
    /// </summary>
    public static string Kind(string[] data) => data.Length > 0 ? data[0] : string.Empty;

    /// <summary>
    /// The count stays text because it is only displayed. A reward with fewer than three parts
    /// gives an empty string instead of an index error.
    /// </summary>
    public static string Count(string[] data) => data.Length > 2 ? data[2] : string.Empty;

    /// <summary>The row's own reward picture, or the reward's own for "-1".</summary>
    public static void ShowPicture(Image icon, RankTable.Config config)
    {
        if (icon == null || config == null)
            return;
        // A row either names its own sprite or writes "-1" to have the picture derived from the
        // reward text. When neither lookup finds a sprite, the icon keeps the one it has.
        var sprite = config.rewardIcon == "-1" ? CommMethod.GetRewardSprite(config.smallDanReward) : RewardUi.Sprite(config.rewardIcon);
        if (sprite != null)
            icon.sprite = sprite;
    }

    /// <summary>
    /// A widget the template left unbound is skipped, so callers can switch optional parts without
    /// checking them first.
    /// </summary>
    public static void Show(Component widget, bool shown) => widget?.GameObject.SetActive(shown);

    /// <summary>
    /// Needs a row: config is read without a check. The callers get here only for a currency kind,
    /// which a null row cannot produce because its reward text is empty.
    /// </summary>
    public static void ShowCurrency(Image resIcon, Text count, RankTable.Config config, string[] data)
    {
        Show(resIcon, true);
        Show(count, true);
        var sprite = CommMethod.GetRewardSprite(config.smallDanReward);
        if (resIcon != null && sprite != null)
            resIcon.sprite = sprite;
        if (count != null)
            count.text = Count(data);
    }

    /// <summary>
    /// Like the currency helper this needs a non-null row, which the kind switch of the callers
    /// ensures. A reward without a name shows an empty text rather than the template's.
    /// </summary>
    public static void ShowName(Text name, RankTable.Config config)
    {
        Show(name, true);
        if (name != null)
            name.text = CommMethod.GetRewardName(config.smallDanReward) ?? string.Empty;
    }

    /// <summary>
    /// Sends the claim of a reached, unclaimed reward and answers it to <paramref name="answered"/>
    /// (the reply's state). Not sent during a drag, below the dan's trophies or once claimed.
    /// </summary>
    public static bool TryClaim(bool isDrag, int curCupNum, RankTable.Config config, MyWayMsgInfo info, Action<ErrorCode> answered)
    {
        // A press that became a drag is meant to scroll the road, so it must not claim. A missing
        // row or entry ends here too, which is what lets the code below and the success path read
        // both freely.
        if (isDrag || config == null || info == null)
            return false;
        // Reaching the number exactly is enough: with a cupCount of 500, 499 trophies are refused
        // and 500 pass. The trophies are those handed to the cell's Init, not a fresh reading.
        if (curCupNum < config.cupCount)
        {
            PlatformLog.Info("杯数不足");
            return false;
        }
        // This reads the shared road entry, which a successful claim sets to claimed, so a second
        // tap on the same reward stops here without a request.
        if (info.state == RoadToHonorPanel.CLAIMED)
        {
            PlatformLog.Info("无法重复领取");
            return false;
        }
        // The request carries the road entry's id, not the table row's. A reply that cannot be
        // read as the expected message becomes CLIENT_MSG_ERROR, so the caller has one error path
        // for both a refusal and a missing reply.
        LobbyRequest.Send((int)ProtobufMessageCommand.ReceiveMyWayRequest, new ReceiveMyWayRequest { dataId = info.id },
            (int)ProtobufMessageCommand.ReceiveMyWayResponse,
            (stream, length) => answered(LobbyRequest.Receive<ReceiveMyWayResponse>(stream, length)?.state ?? ErrorCode.CLIENT_MSG_ERROR));
        // True means the request went out, not that the reward was granted; the outcome arrives
        // through the callback.
        return true;
    }

    /// <summary>After a successful claim: the entry is claimed, its red dot goes and the road shows the rewards once they arrive.</summary>
    public static void Claimed(RankTable.Config config, MyWayMsgInfo info)
    {
        PlatformLog.Info("领取奖励");
        // The entry object is changed in place, so whoever holds the same entry sees it as
        // claimed.
        info.state = RoadToHonorPanel.CLAIMED;
        // The red dot list holds row ids as text, so the id is formatted culture-independently to
        // match. Removing an id that is not in the list does nothing.
        RedDotModel.Single.rankIdList?.Remove(config.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RoadToHonorPanel.Current?.ShowRewardsAfterClaim();
    }
}

/// <summary>
/// What the two claimable reward cells share: the dan row, the player's trophies when the road was
/// built and the road entry; a drag begun on the cell; one claim out at a time, whose reply (and only
/// it) this cell hears.
/// </summary>
public abstract class HonorRoadClaimCell : Component
{
    /// <summary>
    /// Set together by Keep and read again when the reply arrives, not copied into the request, so
    /// they have to describe the same reward until then.
    /// </summary>
    protected RankTable.Config __config;
    protected int __curCupNum;
    protected MyWayMsgInfo __myWayMsgInfo;
    /// <summary>
    /// True from a sent claim until its reply; a request that was refused locally leaves it false.
    /// </summary>
    private bool __isReceiveRequest;
    private bool __isDrag;

    public bool isReceiveRequest => __isReceiveRequest;

    public bool isDrag => __isDrag;

    /// <summary>
    /// Derived cells call this first in Init. Until then the row and entry are null and a tap is
    /// turned away by the claim checks.
    /// </summary>
    protected void Keep(RankTable.Config config, int curCupNum, MyWayMsgInfo myWayMsgInfo)
    {
        __config = config;
        __curCupNum = curCupNum;
        __myWayMsgInfo = myWayMsgInfo;
    }

    /// <summary>
    /// The flag holds from the start of the drag to its end, and a tap handled in between does not
    /// claim.
    /// </summary>
    public void OnBeginDragBg(PointerEventData baseEventData) => __isDrag = true;

    public void OnEndDragBg(PointerEventData baseEventData) => __isDrag = false;

    protected void Claim()
    {
        // Further taps while a claim is out are dropped, so an impatient player does not send the
        // same claim twice.
        if (__isReceiveRequest)
            return;
        if (HonorRoadReward.TryClaim(__isDrag, __curCupNum, __config, __myWayMsgInfo, OnReceiveMyWayResponse))
            __isReceiveRequest = true;
    }

    public void OnReceiveMyWayResponse(ErrorCode state)
    {
        // Cleared before anything else, so a refused claim can be tried again with another tap.
        __isReceiveRequest = false;
        // The road may have been closed while the request was out; a destroyed cell has no widgets
        // left to update and stops here.
        if (IsDestroyed)
            return;
        // The error code doubles as the text id of the notice. The entry stays unclaimed and the
        // cell keeps its look.
        if (state != ErrorCode.SUCCESS)
        {
            Login.LoginNotices.ShowMsgBox((int)state);
            return;
        }
        // The entry is marked before the look changes, because the small cell passes that same
        // entry on to its replacement.
        HonorRoadReward.Claimed(__config, __myWayMsgInfo);
        ShowClaimed();
    }

    /// <summary>The cell's look once its reward is claimed.</summary>
    protected abstract void ShowClaimed();
}

/// <summary>A claimed small reward of the trophy road: its picture, and its name for items.</summary>
public class HonorRoadReward1CellItem : Component
{
    public const string RES_PATH = "UI/HomeUI/HonorRoadReward1CellItem";
    public const int LAYER = 1;
    public const string NAME = nameof(HonorRoadReward1CellItem);

    public Image __imgBg;
    public Image __imgIcon;
    public Text __txtMeshName;
    public Text __txtMeshCount;
    public Image __imgResIcon;

    public static HonorRoadReward1CellItem Create() => UIScreens.Open<HonorRoadReward1CellItem>(RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);

    /// <summary>
    /// A currency shows nothing but its picture here, and the two item kinds add the name. Other
    /// kinds leave the name, count and currency icon as the template has them.
    /// </summary>
    public void Init(RankTable.Config config, int curCupNum, MyWayMsgInfo myWayMsgInfo)
    {
        HonorRoadReward.ShowPicture(__imgIcon, config);
        var data = HonorRoadReward.Data(config);
        switch (HonorRoadReward.Kind(data))
        {
            case HonorRoadReward.KIND_CURRENCY:
                HonorRoadReward.Show(__imgResIcon, false);
                HonorRoadReward.Show(__txtMeshName, false);
                HonorRoadReward.Show(__txtMeshCount, false);
                break;
            case HonorRoadReward.KIND_ITEM:
            case HonorRoadReward.KIND_SKILL_ITEM:
                HonorRoadReward.ShowName(__txtMeshName, config);
                HonorRoadReward.Show(__imgResIcon, false);
                HonorRoadReward.Show(__txtMeshCount, false);
                break;
        }
    }
}

/// <summary>
/// A small reward of the trophy road that can be claimed: yellow while claimable, its picture, its
/// count for currencies and its name for items, and a tip button. A claimed one is replaced by the
/// claimed cell.
/// </summary>
public class HonorRoadReward2CellItem : HonorRoadClaimCell
{
    public const string RES_PATH = "UI/HomeUI/HonorRoadReward2CellItem";
    public const int LAYER = 1;
    public const string NAME = nameof(HonorRoadReward2CellItem);

    public Image __imgBg;
    public Image __imgIcon;
    public Text __txtMeshName;
    public Text __txtMeshCount;
    public Button __btnTip;
    public Image __imgResIcon;
    public Button __btnBg;

    public string __receiveBgPath = RoadToHonorPanel.RECEIVE_BG;
    public string __notReceiveBgPath = RoadToHonorPanel.NOT_RECEIVE_BG;

    /// <summary>
    /// Kept from Init for the tip button. It starts empty rather than null, so a tip opened earlier
    /// shows its placeholders.
    /// </summary>
    private string[] __rewardDatas = Array.Empty<string>();

    public static HonorRoadReward2CellItem Create() => UIScreens.Open<HonorRoadReward2CellItem>(RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);

    public override void Start()
    {
        __btnBg?.onClick.AddListener(BtnBgClick);
        __btnTip?.onClick.AddListener(BtnTipClick);
    }

    public override void OnDestroy()
    {
        // Takes off the same method groups that Start added; the pairs must stay matched when a
        // button is added.
        __btnBg?.onClick.RemoveListener(BtnBgClick);
        __btnTip?.onClick.RemoveListener(BtnTipClick);
    }

    public void Init(RankTable.Config config, int curCupNum, MyWayMsgInfo myWayMsgInfo)
    {
        Keep(config, curCupNum, myWayMsgInfo);
        // State 1 takes the not-receivable background; any other state, or no entry at all, takes
        // the receivable one. A sprite that fails to load leaves the current background in place.
        if (__imgBg != null)
            __imgBg.sprite = RewardUi.Sprite(myWayMsgInfo?.state == 1 ? __notReceiveBgPath : __receiveBgPath) ?? __imgBg.sprite;
        __rewardDatas = HonorRoadReward.Data(config);
        HonorRoadReward.ShowPicture(__imgIcon, config);
        // The optional parts are hidden first and the switch turns back on what the kind needs, so
        // a second Init with another kind leaves nothing over from the first.
        HonorRoadReward.Show(__imgResIcon, false);
        HonorRoadReward.Show(__txtMeshCount, false);
        HonorRoadReward.Show(__txtMeshName, false);
        switch (HonorRoadReward.Kind(__rewardDatas))
        {
            case HonorRoadReward.KIND_CURRENCY:
                HonorRoadReward.ShowCurrency(__imgResIcon, __txtMeshCount, config, __rewardDatas);
                break;
            case HonorRoadReward.KIND_ITEM:
            case HonorRoadReward.KIND_SKILL_ITEM:
                HonorRoadReward.ShowName(__txtMeshName, config);
                break;
        }
    }

    public void BtnBgClick() => Claim();

    public void BtnTipClick()
    {
        // The pointer position at the moment of the click decides where the bubble goes. The tip
        // may fail to open, hence the null check.
        var tip = HonorRoadRewardTip.Create();
        tip?.Init(World.Input.PointerPosition, __rewardDatas);
    }

    // The claimed small cell takes its place.
    protected override void ShowClaimed()
    {
        var claimed = HonorRoadReward1CellItem.Create();
        if (claimed != null)
        {
            // The new cell joins this cell's parent before this one is destroyed, as the parent is
            // read from this cell's transform. Passing false keeps its template's local placement.
            claimed.Transform.SetParent(Transform.Parent, false);
            claimed.Init(__config, __curCupNum, __myWayMsgInfo);
        }
        GameObject.Destroy(GameObject);
    }
}

/// <summary>
/// A big reward of the trophy road: a currency with its count, an item with its name, or a hero or
/// skin figure. It stays after its claim and shows the claimed mark.
/// </summary>
public class HonorRoadReward3CellItem : HonorRoadClaimCell
{
    public const string RES_PATH = "UI/HomeUI/HonorRoadReward3CellItem";
    public const int LAYER = 1;
    public const string NAME = nameof(HonorRoadReward3CellItem);

    /// <summary>How much larger than its template the figure stands.</summary>
    public const float FIGURE_SCALE = 1.3f;

    public Image __imgBg;
    public Image __imgIcon;
    public Text __txtMeshName;
    public Text __txtMeshCount;
    public Text __txtMeshNextTarget;
    public Image __imgResIcon;
    public GameObject __ImgReceived;
    public GameObject __objRolePos;
    public Button __btnReceive;

    public string __receiveBgPath = RoadToHonorPanel.RECEIVE_BG;
    public string __notReceiveBgPath = RoadToHonorPanel.NOT_RECEIVE_BG;

    /// <summary>The hero or skin figure shown, or null.</summary>
    public ClipImage figure { get; private set; }

    public static HonorRoadReward3CellItem Create() => UIScreens.Open<HonorRoadReward3CellItem>(RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);

    public override void Start() => __btnReceive?.onClick.AddListener(BtnReceiveClick);

    public override void OnDestroy() => __btnReceive?.onClick.RemoveListener(BtnReceiveClick);

    public void Init(RankTable.Config config, int curCupNum, MyWayMsgInfo myWayMsgInfo)
    {
        Keep(config, curCupNum, myWayMsgInfo);
        // The states here are 0 for a receivable look, 1 for a not yet receivable one and 2 for
        // the receivable background with the received mark. A null entry matches no case and
        // leaves the template's look.
        switch (myWayMsgInfo?.state)
        {
            case 0:
                SetBg(__receiveBgPath);
                __ImgReceived?.SetActive(false);
                break;
            case 1:
                SetBg(__notReceiveBgPath);
                __ImgReceived?.SetActive(false);
                break;
            case 2:
                SetBg(__receiveBgPath);
                __ImgReceived?.SetActive(true);
                break;
        }
        // The picture is set even though the icon is hidden just below: currencies and items show
        // it again, while heroes and skins leave it hidden behind their figure.
        HonorRoadReward.ShowPicture(__imgIcon, config);
        HonorRoadReward.Show(__imgResIcon, false);
        HonorRoadReward.Show(__txtMeshCount, false);
        HonorRoadReward.Show(__imgIcon, false);
        HonorRoadReward.Show(__txtMeshName, false);
        __objRolePos?.SetActive(false);
        var data = HonorRoadReward.Data(config);
        string id = data.Length > 1 ? data[1] : string.Empty;
        switch (HonorRoadReward.Kind(data))
        {
            case HonorRoadReward.KIND_CURRENCY:
                HonorRoadReward.Show(__imgIcon, true);
                HonorRoadReward.ShowCurrency(__imgResIcon, __txtMeshCount, config, data);
                break;
            case HonorRoadReward.KIND_SKILL_ITEM:
            case HonorRoadReward.KIND_ITEM:
                HonorRoadReward.Show(__imgIcon, true);
                HonorRoadReward.ShowName(__txtMeshName, config);
                break;
            case HonorRoadReward.KIND_HERO:
            {
                __objRolePos?.SetActive(true);
                HonorRoadReward.Show(__txtMeshName, true);
                var heroes = GameRoot.instance?.gamePlayer?.heroManager;
                // An id that is not a whole number, a missing player and an unknown hero all end
                // as null and go through the one error branch below.
                var hero = int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int heroId) ? heroes?.GetHeroTableData(heroId) : null;
                if (hero == null)
                {
                    PlatformLog.Error("trophy road: reward hero " + id + " has no role row");
                    break;
                }
                // The hero row's uiRes holds a skin id as text, and the figure comes from that
                // skin's exterior path. When either step fails, ShowFigure gets null, which clears
                // the holder and logs. Reading heroes directly is fine here because the hero was
                // found through it.
                ShowFigure(int.TryParse(hero.uiRes, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int skinOfHero)
                    ? heroes.GetHeroSkinModel(skinOfHero)?.exterior : null);
                if (__txtMeshName != null)
                    __txtMeshName.text = CommMethod.GetStrLanguage(hero.nameIndex);
                break;
            }
            case HonorRoadReward.KIND_SKIN:
            {
                HonorRoadReward.Show(__txtMeshName, true);
                __objRolePos?.SetActive(true);
                var heroes = GameRoot.instance?.gamePlayer?.heroManager;
                // Unlike a hero reward, the id is already the skin's own, so one lookup leads to
                // the figure and the name.
                var skin = int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int skinId) ? heroes?.GetHeroSkinModel(skinId) : null;
                if (skin == null)
                {
                    PlatformLog.Error("trophy road: reward skin " + id + " has no skin row");
                    break;
                }
                ShowFigure(skin.exterior);
                if (__txtMeshName != null)
                    __txtMeshName.text = CommMethod.GetStrLanguage(skin.name);
                break;
            }
        }
    }

    private void SetBg(string path)
    {
        if (__imgBg != null)
            __imgBg.sprite = RewardUi.Sprite(path) ?? __imgBg.sprite;
    }

    private void ShowFigure(string path)
    {
        if (__objRolePos == null)
            return;
        // Loops over a copy, since destroying children may change the list being walked. Clearing
        // first means a repeated Init does not stack figures.
        foreach (var child in __objRolePos.Transform.Children.ToArray())
            GameObject.Destroy(child.GameObject);
        figure = null;
        // A null or empty path and "-1" both stand for no figure and skip the load; they end in
        // the same error branch as a clip set that is not found.
        ClipSet data = string.IsNullOrEmpty(path) || path == "-1" ? null : ClipSetLibrary.Of(World).Load(path);
        if (data == null)
        {
            PlatformLog.Error(path + "资源为空");
            return;
        }
        var obj = new GameObject("Figure", World);
        obj.Transform.SetParent(__objRolePos.Transform, false);
        var rect = RectTransform.Of(obj);
        // Both anchors sit at the middle of the holder, so the figure stays centred whatever the
        // holder's size.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        figure = obj.AddComponent<ClipImage>();
        figure.Show(data, null);
        // The scale is set on the figure and not on the holder, so a figure 100 units high stands
        // 130 high while the holder keeps its own size.
        obj.Transform.LocalScale = new Vector3(FIGURE_SCALE, FIGURE_SCALE, FIGURE_SCALE);
    }

    public void BtnReceiveClick() => Claim();

    // The big cell stays, with its claimed look.
    protected override void ShowClaimed()
    {
        // Gives the same look that Init gives for state 2, so a cell claimed just now matches one
        // built as already claimed.
        SetBg(__receiveBgPath);
        __ImgReceived?.SetActive(true);
    }
}

/// <summary>A reward's name and description in a bubble over the road, placed at the touch; a tap closes it.</summary>
public class HonorRoadRewardTip : Component, IPointerClickHandler
{
    public const string RES_PATH = "UI/HomeUI/HonorRoadRewardTip";
    public const int LAYER = 1;
    public const string NAME = nameof(HonorRoadRewardTip);

    /// <summary>The bubble's height over the layer's middle.</summary>
    public const float BUBBLE_Y = 230f;

    public RectTransform __imgBg;
    public Text __txtMeshTipTile;
    public Text __txtMeshTipContent;
    public RectTransform __imgArrow;
    /// <summary>
    /// Used twice in Place: it goes into the placement rule and is then added to the x that comes
    /// back. Changing it moves the bubble by both routes.
    /// </summary>
    public float offsetX = -100f;
    public float arrowLeftPos = -133f;

    private string[] __rewardDatas = Array.Empty<string>();

    public static HonorRoadRewardTip Create() => UIScreens.Open<HonorRoadRewardTip>(RES_PATH, CommStaticVariable.PopUp_FourthHierarchy);

    /// <summary>Fills the tip for the reward data and places its bubble by the screen point <paramref name="pos"/>.</summary>
    public void Init(Vector2 pos, string[] rewardDatas)
    {
        // Null becomes an empty array, which Refresh reads as an unknown kind.
        __rewardDatas = rewardDatas ?? Array.Empty<string>();
        Refresh();
        // The same layer Create opens the tip on; the two must agree, or the touch would be
        // converted into another layer's coordinates.
        var layer = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy);
        var layerRect = layer != null ? RectTransform.Of(layer.GameObject) : null;
        Vector2 p = pos;
        // Without a layer, or when the conversion fails, the raw screen point is used instead.
        if (layerRect != null && layerRect.ScreenToLocal(pos, out var local))
            p = local;
        // Only the x of the touch is passed on, as the height is fixed. The width is cut to whole
        // units and comes from the screen when there is no layer.
        int width = (int)(layerRect?.rect.Width ?? ScreenSize.Current().Width);
        Place(p.X, width);
    }

    /// <summary>Places the bubble and its arrow for a touch at layer x <paramref name="pointX"/> on a screen <paramref name="screenWidth"/> wide.</summary>
    public void Place(float pointX, int screenWidth)
    {
        var (x, arrowX) = HonorRoadRules.TipPlacement(pointX, screenWidth, offsetX, arrowLeftPos);
        // With the default offset an x of 50 from the rule puts the bubble at -50.
        if (__imgBg != null)
            __imgBg.Transform.LocalPosition = new Vector3(x + offsetX, BUBBLE_Y, 0f);
        if (__imgArrow != null)
            __imgArrow.anchoredPosition = new Vector2(arrowX, -3f);
    }

    /// <summary>The reward's title and description from its table row; an unknown kind or currency keeps the placeholders.</summary>
    public void Refresh()
    {
        // Written first, so each path below that finds no row can simply leave the ids null.
        SetTexts("Title", "Content");
        string kind = HonorRoadReward.Kind(__rewardDatas);
        string id = __rewardDatas.Length > 1 ? __rewardDatas[1] : string.Empty;
        (int title, int content)? ids = null;
        switch (kind)
        {
            case HonorRoadReward.KIND_CURRENCY:
            {
                var option = BalanceRows.Option();
                if (option != null)
                {
                    // These ids are matched exactly. A new currency needs its own line here,
                    // otherwise its tip keeps the placeholders.
                    ids = id switch
                    {
                        "gold" => (option.goldName, option.goldDescription),
                        "diamond" => (option.diamondName, option.diamondDescription),
                        "bugExp" => (option.bugExpName, option.bugExpDescription),
                        "propExp" => (option.propExpName, option.propExpDescription),
                        _ => null,
                    };
                }
                break;
            }
            case HonorRoadReward.KIND_ITEM:
                if (BalanceRows.Item(id) is { } item)
                    ids = (item.name, item.description);
                break;
            case HonorRoadReward.KIND_SKIN:
                if (BalanceRows.Skin(id) is { } skin)
                    ids = (skin.name, skin.description);
                break;
            case HonorRoadReward.KIND_SKILL_ITEM:
                if (BalanceRows.SkillRow(id) is { } skill)
                    ids = (skill.nameIndex, skill.descriptionIndex);
                break;
            case HonorRoadReward.KIND_HERO:
                if (int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int heroId)
                    && GameRoot.instance?.gamePlayer?.heroManager?.GetHeroTableData(heroId) is { } hero)
                    ids = (hero.nameIndex, hero.descriptionIndex);
                break;
        }
        // Title and description are replaced together, after a row was found, so a tip does not
        // mix a real title with a placeholder.
        if (ids is { } t)
            SetTexts(Language(t.title), Language(t.content));
    }

    /// <summary>
    /// Prefers the game root's language controller and falls back to the common text lookup when
    /// there is no root or no controller of that type.
    /// </summary>
    private static string Language(int id) =>
        GameRoot.instance?.languageController is LanguageController lc ? lc.GetStringById(id) : CommMethod.GetStrLanguage(id);

    private void SetTexts(string title, string content)
    {
        if (__txtMeshTipTile != null)
            __txtMeshTipTile.text = title;
        if (__txtMeshTipContent != null)
            __txtMeshTipContent.text = content;
    }

    /// <summary>
    /// The event system calls this one; it passes the click on to the public handler that closes
    /// the bubble.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => OnClick(eventData);

    public void OnClick(PointerEventData eventData) => GameObject.Destroy(GameObject);
}
