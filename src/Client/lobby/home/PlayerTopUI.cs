using System.Globalization;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The top bar under the head bar: the player's name, head picture and frame, level, dan badge, the
/// cup bar towards the next trophy-road reward and the VIP badge; its head picture and cup bar open
/// the trophy road. Main thread only.
/// </summary>
public class PlayerTopUI : Component
{
    public const string PATH = "UI/PanelTopUI";

    public const string BELOW_PREVIOUS = "玩家当前杯数小于上一个奖励杯数了,请检查.curCup={0},nextRewardCup={1},preCup={2}";
    public const string ABOVE_NEXT = "玩家当前杯数已经大于奖励杯数了,请检查.curCup={0},nextRewardCup={1},preCup={2}";

    // Bound by the template.
    public GameObject imgCup;
    public Button buttonPlayer;
    public Text textPlayerLv;
    public Image imgTiaoPlayerLv;
    public Image imgHeadIcon;
    public Image imgHeadFrame;
    public Text playerName;
    public GameObject imgIcon;
    public Image imDan;
    public Text textDanLv;
    public GameObject Panel_CharacterInformation;
    public Text txt_CupNum;
    public GameObject panelHead;
    public GameObject panelMaintain;
    public Text textNumExp;
    public Slider sld_cupBar;
    public GameObject objVip;
    public Text textVipLv;

    public HomeSystem system { get; private set; }

    /// <summary>True when the trophy road was asked for by the cup bar (it opens at the player's rank), false by the head picture.</summary>
    public bool toCurRank { get; private set; }

    private Image __imgIcon;
    private BarSlide __slide;

    private BarSlide Slide => __slide ??= new BarSlide(GameObject, up: true);

    public float oldPosition => Slide.oldPosition;

    public override void Awake()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        __slide = new BarSlide(GameObject, up: true);
        __imgIcon = imgIcon != null ? imgIcon.GetComponent<Image>() : null;
    }

    public override void Start()
    {
        setPlayerDate();
        InitHeadIcon();
        var player = GameRoot.instance?.gamePlayer;
        if (player != null)
        {
            setVipDate(player.VipLevel);
            setHeadFrameDate(player.HeadFrame);
        }
    }

    public void MoveHidden() => Slide.MoveHidden();

    public void MoveShow() => Slide.MoveShow();

    /// <summary>
    /// Name, level, dan badge and number, and the cup bar: for the cups the home screen has counted
    /// up so far (the cups still to count, <see cref="HomeDataManager.cupCount"/>, are left out).
    /// </summary>
    public void setPlayerDate()
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
            return;
        if (playerName != null)
            playerName.text = HomeRoleCardCellItem.PlainName(player.roleName);
        if (textPlayerLv != null)
            textPlayerLv.text = player.level.ToString(CultureInfo.InvariantCulture);
        if (imDan != null)
        {
            // A dan without its picture in this content shows its number alone, not the placeholder.
            Sprite dan = HomeCommMethod.GetDanSprite(player.curCup);
            imDan.sprite = dan;
            imDan.Enabled = dan != null && !dan.IsPlaceholder;
        }
        else
            HomeCommMethod.DanIcon(player.curCup, player);
        if (textDanLv != null)
            textDanLv.text = player.smallRank.ToString(CultureInfo.InvariantCulture);
        int pending = HomeDataManager.Single.cupCount;
        int shown = pending < 1 ? player.curCup : player.curCup - pending;
        UpdateHonorRewardCup(shown);
        UpdateCupSetBar(shown);
    }

    /// <summary>The badge hidden at VIP level 0 or when the player hides it; else shown with the level.</summary>
    public void setVipDate(int vipLv)
    {
        var player = GameRoot.instance?.gamePlayer;
        if (objVip == null || player == null)
            return;
        if (player.VipLevel == 0)
        {
            objVip.SetActive(false);
            return;
        }
        objVip.SetActive(!player.VipHid);
        if (textVipLv != null)
            textVipLv.text = vipLv.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The frame of that head-frame row; an unknown id leaves the frame as it is.</summary>
    public void setHeadFrameDate(string headFrameImg)
    {
        var row = string.IsNullOrEmpty(headFrameImg) ? null : BalanceRows.HeadBox(headFrameImg);
        if (row != null && imgHeadFrame != null)
            imgHeadFrame.sprite = HomeCommMethod.LoadSprite(row.resourceAdress);
    }

    /// <summary>The player's head picture from its head row; an unknown head leaves the picture as it is.</summary>
    public void InitHeadIcon()
    {
        string head = GameRoot.instance?.gamePlayer?.HeadImg;
        var row = string.IsNullOrEmpty(head) ? null : BalanceRows.Head(head);
        Image picture = __imgIcon ?? imgHeadIcon;
        if (row != null && picture != null)
            picture.sprite = HomeCommMethod.LoadSprite(row.resourceAdress);
    }

    public void setHeadDate(string headImg)
    {
    }

    /// <summary>The trophy-road marks around the cups (<see cref="HonorRoadDataManager.UpdateRewardCup"/>).</summary>
    public void UpdateHonorRewardCup(int playerCurCup) => HonorRoadDataManager.Single.UpdateRewardCup(playerCurCup);

    /// <summary>The cup bar and count for the cups, between the previous and the next reward mark.</summary>
    public void UpdateCupSetBar(int curCup) => UpdateCupSetBar(curCup, curCup.ToString(CultureInfo.InvariantCulture));

    /// <summary>The same with the count's text made beforehand (a count-up makes its texts before it runs).</summary>
    public void UpdateCupSetBar(int curCup, string curCupText)
    {
        var road = HonorRoadDataManager.Single;
        var (fill, error) = CupBar(curCup, road.preRewardCup, road.nextRewardCup);
        if (txt_CupNum != null)
            txt_CupNum.text = curCupText;
        if (sld_cupBar != null)
            sld_cupBar.value = fill;
        if (error != null)
            PlatformLog.Error(error);
    }

    /// <summary>
    /// The cup bar's fill: full without a next mark; the share of the way from the previous mark to
    /// the next; full on a zero-width interval it sits on; 0 with an error line outside the interval.
    /// </summary>
    public static (float fill, string error) CupBar(int curCup, int preRewardCup, int nextRewardCup)
    {
        if (nextRewardCup < 1)
            return (1f, null);
        if (curCup < preRewardCup)
            return (0f, string.Format(CultureInfo.InvariantCulture, BELOW_PREVIOUS, curCup, nextRewardCup, preRewardCup));
        if (curCup > nextRewardCup)
            return (0f, string.Format(CultureInfo.InvariantCulture, ABOVE_NEXT, curCup, nextRewardCup, preRewardCup));
        if (nextRewardCup == preRewardCup)
            return (1f, null);
        return ((float)(curCup - preRewardCup) / (nextRewardCup - preRewardCup), null);
    }

    // ---- the trophy road ----

    public void OnHeadClick() => OpenRoad(false);

    public void OnHeadBgClick() => OpenRoad(true);

    public void OnMyWayRequest() => OpenRoad(toCurRank);

    private void OpenRoad(bool fromCupBar)
    {
        system?.mainPannel?.CloseMenu();
        toCurRank = fromCupBar;
        RoadToHonorPanel.Open(fromCupBar, () => system?.mainPannel?.isPreparedness == true);
    }
}
