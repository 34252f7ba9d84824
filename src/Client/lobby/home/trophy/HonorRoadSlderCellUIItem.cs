/*
 * Builds one segment of the trophy road. The road panel creates it, parents and places it, then
 * calls Init, which sizes the segment, picks its reward cell, fills its bar and finally chooses
 * between plain number and badge. The arithmetic and the choice of cell come from HonorRoadRules;
 * this class applies the results to the bound widgets. A segment that holds the player's trophies
 * also reports the marker's road x back to the panel, so its own position must be set before Init.
 */
using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Table;

namespace Home;

/// <summary>
/// One dan's stretch of the trophy road: a bar filled up to the player's trophies, the dan's
/// threshold (a plain number or its badge) and its reward cell at the right end, where the dan is
/// reached; the stretch holding the player's trophies shows the marker.
/// </summary>
public class HonorRoadSlderCellUIItem : Component
{
    public const string RES_PATH = "UI/HomeUI/HonorRoadSlderCellUIItem";
    public const int LAYER = 1;
    public const string NAME = nameof(HonorRoadSlderCellUIItem);

    /// <summary>A segment's height, and its fill bar's.</summary>
    public const float HEIGHT = 53f;
    public const float FILL_HEIGHT = 30f;

    /// <summary>The badge that stands for no dan: shown as a plain number.</summary>
    public const string WEAK_ICON = "Art/Common/Rank/ruoji";

    public RectTransform __imgFill;
    public Slider __sldFill;
    public RectTransform __sldImgFill;
    public RectTransform __objItemPos;
    public Text __txtMeshRankNumSmall;
    public GameObject __objBigRang;
    public Image __imgrank;
    public Text __txtMeshRankNumBig;
    public Text __txtMeshRankCount;
    public GameObject __objCurRank;
    public Text __txtMeshCurRank;

    private int __curCupNum;
    private float __width;
    /// <summary>
    /// The full bar's width, set by SetSize and read by SetProgress; it is 0 until SetSize has run.
    /// </summary>
    private float __imgFillMaxWidht;

    public float width => __width;

    public float imgFillMaxWidht => __imgFillMaxWidht;

    public int curCupNum => __curCupNum;

    /// <summary>The reward cell built for the dan, or null.</summary>
    public Component reward { get; private set; }

    public RankTable.Config config { get; private set; }

    public static HonorRoadSlderCellUIItem Create() => UIScreens.Open<HonorRoadSlderCellUIItem>(RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);

    /// <summary>
    /// The order matters: SetProgress scales its fill by the maximum width SetSize stores, and the
    /// marker's text reads the trophy count stored here first. A length of 5 gives a segment 500
    /// wide.
    /// </summary>
    public void Init(RankTable.Config config, MyWayMsgInfo myWayMsgInfo, int curCupNum)
    {
        this.config = config;
        __curCupNum = curCupNum;
        SetSize(config.calculateLength * 100);
        SetReward(config, curCupNum, myWayMsgInfo);
        SetProgress(config, curCupNum);
        // An empty icon and "-1" both mean no badge; WEAK_ICON is not caught here and takes the
        // badge path below.
        bool noBadge = string.IsNullOrEmpty(config.icon) || config.icon == "-1";
        if (noBadge)
        {
            __objBigRang?.SetActive(false);
            Show(__txtMeshRankNumBig, false);
            Show(__txtMeshRankNumSmall, true);
            SetText(__txtMeshRankNumSmall, config.cupCount);
            return;
        }
        if (__objBigRang != null)
        {
            float scale = config.smallRank == 1 ? 1f : 0.7f;
            __objBigRang.Transform.LocalScale = new Vector3(scale, scale, 1f);
            __objBigRang.SetActive(true);
        }
        Show(__txtMeshRankNumBig, true);
        Show(__txtMeshRankNumSmall, false);
        // Must follow the general badge set-up, because it undoes part of it: the badge object
        // goes off again and the small number comes back.
        if (config.icon == WEAK_ICON)
        {
            __objBigRang?.SetActive(false);
            Show(__txtMeshRankNumSmall, true);
            SetText(__txtMeshRankNumSmall, config.cupCount);
        }
        // A picture that can't be found leaves the current sprite in place.
        if (__imgrank != null)
            __imgrank.sprite = RewardUi.Sprite(config.icon) ?? __imgrank.sprite;
        SetText(__txtMeshRankNumBig, config.cupCount);
        SetText(__txtMeshRankCount, config.smallRank);
    }

    public void SetSize(float width)
    {
        __width = width;
        __imgFillMaxWidht = width - HonorRoadRules.FILL_INSET;
        var own = RectTransform.Of(GameObject);
        own.sizeDelta = new Vector2(width, HEIGHT);
        if (__sldImgFill != null)
            __sldImgFill.sizeDelta = new Vector2(width, HEIGHT);
        if (__objItemPos != null)
            __objItemPos.anchoredPosition = new Vector2(width, 140f);
        if (__txtMeshRankNumSmall != null)
            RectTransform.Of(__txtMeshRankNumSmall.GameObject).anchoredPosition = new Vector2(width - 10f, -45f);
        if (__objBigRang != null)
            RectTransform.Of(__objBigRang).anchoredPosition = new Vector2(width, 0f);
    }

    /// <summary>
    /// Replaces any earlier cell, so it can be called again. A missing entry counts as state 0,
    /// which gives a small row the claimable cell; a small row with a state other than 0, 1 or 2
    /// gets no cell, and reward stays null.
    /// </summary>
    public void SetReward(RankTable.Config config, int curCupNum, MyWayMsgInfo myWayMsgInfo)
    {
        if (reward != null && !reward.IsDestroyed)
            GameObject.Destroy(reward.GameObject);
        reward = null;
        switch (HonorRoadRules.CellOf(config.templateType, myWayMsgInfo?.state ?? 0))
        {
            case HonorRoadRules.Cell.SmallClaimable:
            {
                var cell = HonorRoadReward2CellItem.Create();
                Place(cell);
                cell?.Init(config, curCupNum, myWayMsgInfo);
                reward = cell;
                break;
            }
            case HonorRoadRules.Cell.SmallClaimed:
            {
                var cell = HonorRoadReward1CellItem.Create();
                Place(cell);
                cell?.Init(config, curCupNum, myWayMsgInfo);
                reward = cell;
                break;
            }
            case HonorRoadRules.Cell.Big:
            {
                var cell = HonorRoadReward3CellItem.Create();
                Place(cell);
                cell?.Init(config, curCupNum, myWayMsgInfo);
                reward = cell;
                break;
            }
        }
    }

    private void Place(Component cell)
    {
        if (cell == null || __objItemPos == null)
            return;
        cell.Transform.SetParent(__objItemPos.Transform, false);
        cell.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// With a maximum width of 492, a previous dan at 100, this one at 200 and 150 trophies, the
    /// fill is 0.5 * 492 - 12 = 234, and the marker's road x is the segment's x plus 234. At
    /// exactly 200 this segment still holds the marker, with a fill of 480.
    /// </summary>
    public void SetProgress(RankTable.Config config, int cur)
    {
        // Hidden first, so the early return below leaves no marker on a full or empty segment.
        __objCurRank?.SetActive(false);
        var rows = GameTableManager.Get<RankTable>()?.configs;
        var progress = HonorRoadRules.Fill(rows, config, cur, __imgFillMaxWidht);
        if (__imgFill != null)
            __imgFill.sizeDelta = new Vector2(progress.fillWidth, FILL_HEIGHT);
        if (!progress.holdsCups)
            return;
        // While the road is still building its segments, Current returns that panel, so the
        // position reaches it before the lobby's own reference is consulted.
        var road = RoadToHonorPanel.Current;
        road?.SetCurRankPos(RectTransform.Of(GameObject).anchoredPosition.X + progress.fillWidth);
        ShowCurRank();
    }

    /// <summary>The marker with the player's trophies.</summary>
    public void ShowCurRank()
    {
        __objCurRank?.SetActive(true);
        SetText(__txtMeshCurRank, __curCupNum);
    }

    public bool markerShown => __objCurRank != null && __objCurRank.ActiveSelf;

    public float fillWidth => __imgFill?.sizeDelta.X ?? 0f;

    private static void Show(Component c, bool shown) => c?.GameObject.SetActive(shown);

    private static void SetText(Text text, int value)
    {
        if (text != null)
            text.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
