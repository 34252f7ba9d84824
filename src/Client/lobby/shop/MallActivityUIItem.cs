using System.Globalization;
using com.tavrin.message.mall;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Logic;
using Shop;
using Table;

namespace Home;

/// <summary>
/// A special offer of the shop: a hero, a skin, any other goods with its own picture, or an advert
/// offer; its price and discount, its end countdown and, for a skin whose hero the player owns, the
/// skin trial block (one count of trials for all skins, a cooldown per skin). Every trial answer
/// reaches every skin cell, whichever cell or card asked. Main thread only.
/// </summary>
public class MallActivityUIItem : Component
{
    public const string NAME = "MallActivityUIItem";

    // Bound by the template.
    public Image imgIcon;
    public Image img_CurrencyIcon;
    public Text txt_CurrencyNum;
    public Text txt_Discount;
    public Text txt_OldNum;
    public GameObject obj_EndTime;
    public Text txt_EndTime;
    public GameObject obj_Hero;
    public Text txt_Name;
    public Text txt_Skin;
    public GameObject obj_HeroParent;
    public GameObject obj_ADParent;
    public Image img_BgAD;
    public Text txt_RemainNum;
    public Text txt_Time;
    public Image img_Time;
    public GameObject obj_Try;
    public Image img_ADIcon;
    public GameObject img_ADCd;
    public Text txt_ADCd;
    public Text txt_SkinTime;
    public Text txt_ADNum;
    public Image img_ADNum;

    /// <summary>The advert wait's pictures: waiting, and ready to claim (paths set in the template).</summary>
    public string spr_Time = string.Empty;
    public string spr_Play = string.Empty;

    private const string COOL_TIMER = "SkinTrialCooling";

    public HomeSystem system { get; private set; }

    private readonly ShopCountdown __end = new();
    private bool __isADTime;
    private float __adTimer;
    private int __adShown = int.MinValue;
    private ShopActivityMsgInfo __shopActivityMsgInfo;
    private MallModeUINew __mallModeUINew;
    private bool __listening;

    public SkinADMsgData skinADMsgData { get; private set; }

    public ShopActivityMsgInfo goods => __shopActivityMsgInfo;

    public bool isADTime => __isADTime;

    public bool endRunning => __end.running;

    /// <summary>True while this cell's own trial claim waits for its answer.</summary>
    public bool trialPending { get; private set; }

    public override void Awake()
    {
        system = Common.GameRoot.instance?.currentGameState as HomeSystem;
        ShopGoodsManager.Single.SkinTry_Event += OnSkinTry;
        __listening = true;
    }

    public override void OnDestroy()
    {
        CancelInvoke(COOL_TIMER);
        if (__listening)
            ShopGoodsManager.Single.SkinTry_Event -= OnSkinTry;
        __listening = false;
    }

    private static GamePlayer Player => Common.GameRoot.instance?.gamePlayer;

    public void InitActivity(ShopActivityMsgInfo goods, MallModeUINew screen)
    {
        var player = Player;
        skinADMsgData = player?.skinIdADDic != null && goods?.goodsId != null && player.skinIdADDic.TryGetValue(goods.goodsId, out var trial) ? trial : null;
        __shopActivityMsgInfo = goods;
        __mallModeUINew = screen;
        obj_Try?.SetActive(false);
        var row = MallModeUINew.OfferRow(goods?.goodsId);
        if (row == null)
            return;
        if (row.getWay == 2)
        {
            obj_HeroParent?.SetActive(false);
            obj_ADParent?.SetActive(true);
            MallArt.Show(img_BgAD, MallArt.Picture(row.goodsPic));
            ChangeADInfo(goods.adCDTime, goods.buyCount);
            return;
        }
        obj_HeroParent?.SetActive(true);
        obj_ADParent?.SetActive(false);
        if (goods.endTime == -1)
        {
            obj_EndTime?.SetActive(false);
            __end.Stop();
        }
        else
        {
            obj_EndTime?.SetActive(true);
            __end.Start(goods.endTime);
            if (txt_EndTime != null)
                txt_EndTime.text = __end.Text;
        }
        MallArt.Price(ShopRules.OfferPrice(row), img_CurrencyIcon, txt_CurrencyNum, txt_Discount, txt_OldNum);
        if (row.goodsPic != "-1")
        {
            MallArt.Show(imgIcon, MallArt.Picture(row.goodsPic));
            txt_Name?.GameObject.SetActive(false);
            txt_Skin?.GameObject.SetActive(false);
            return;
        }
        string first = row.item?.Split(',')[0];
        if (!ShopEntry.TryParse(first, out var reward))
            return;
        if (reward.Kind == "skin")
        {
            var skin = BalanceRows.Skin(reward.Id);
            if (skin == null)
                return;
            if (txt_Name != null)
                txt_Name.text = MallArt.Text(skin.name);
            MallArt.Show(imgIcon, MallArt.Picture(BalanceRows.Role(skin.heroId)?.heroBG));
            MallArt.Model(obj_Hero, skin);
            if (txt_Skin != null)
                txt_Skin.text = MallArt.Text(ShopRules.TEXT_SKIN);
            SetSkinAD(goods);
        }
        else if (reward.Kind == "hero")
        {
            var role = BalanceRows.Role(reward.Id);
            if (role == null)
                return;
            if (txt_Name != null)
                txt_Name.text = MallArt.Text(role.nameIndex);
            MallArt.Show(imgIcon, MallArt.Picture(role.heroBG));
            MallArt.Model(obj_Hero, MallArt.HeroSkin(role));
            if (txt_Skin != null)
                txt_Skin.text = MallArt.Text(ShopRules.TEXT_HERO);
        }
    }

    public override void Update()
    {
        float dt = World.Clock.DeltaTime;
        if (__isADTime)
            __SetADTime(__adTimer - dt);
        if (__end.running)
        {
            if (__end.Tick(dt))
            {
                // The offer has ended: the cell goes; the sections keep their widths.
                GameObject.Destroy(GameObject);
                return;
            }
            if (txt_EndTime != null && __end.SecondChanged())
                txt_EndTime.text = __end.Text;
        }
    }

    /// <summary>The advert wait: ready (130415 and the play picture) at 0 or below, else the seconds left.</summary>
    public void __SetADTime(float time)
    {
        __adTimer = time;
        if (time <= 0f)
        {
            __isADTime = false;
            if (txt_Time != null)
                txt_Time.text = MallArt.Text(ShopRules.TEXT_ADVERT_READY);
            MallArt.Show(img_Time, MallArt.Picture(spr_Play));
            return;
        }
        bool starting = !__isADTime;
        __isADTime = true;
        if (starting)
            MallArt.Show(img_Time, MallArt.Picture(spr_Time));
        // Written once a second: a frame of the wait writes nothing.
        if (txt_Time != null && (starting || (int)time != __adShown))
            txt_Time.text = HomeCommMethod.TimeChange((int)time);
        __adShown = (int)time;
    }

    /// <summary>After a claim: the new wait and the claims left.</summary>
    public void ChangeADInfo(float time, int buyCount)
    {
        __SetADTime(time);
        if (txt_RemainNum != null)
            txt_RemainNum.text = ShopRules.AdvertLeft(MallArt.Text(ShopRules.TEXT_ADVERT_LEFT), buyCount);
    }

    public void OnClick()
    {
        if (__isADTime)
        {
            MallArt.Notice(ShopRules.TEXT_ADVERT_WAITING);
            return;
        }
        __mallModeUINew?.OnClickTeHuiItem(__shopActivityMsgInfo, GameObject, MallModeUINew.ItemType.ACTIVITY);
    }

    // ---- the skin trial ----

    /// <summary>The trial block of a skin offer: shown only when the player owns the skin's hero and has a trial record for this goods.</summary>
    public void SetSkinAD(ShopActivityMsgInfo goods)
    {
        CancelInvoke(COOL_TIMER);
        var player = Player;
        var row = MallModeUINew.OfferRow(goods?.goodsId);
        string first = row?.item?.Split(',')[0];
        var skin = ShopEntry.TryParse(first, out var reward) ? BalanceRows.Skin(reward.Id) : null;
        string heroId = skin?.heroId.ToString(CultureInfo.InvariantCulture);
        if (skin == null || player?.heroManager?.HeroMap == null || !player.heroManager.HeroMap.ContainsKey(heroId) || skinADMsgData == null)
        {
            obj_Try?.SetActive(false);
            return;
        }
        obj_Try?.SetActive(true);
        var heads = GameTableManager.Get<HeadDataTable>();
        if (img_ADIcon != null && heads != null && heads.headMap.TryGetValue(skin.id, out int headRow))
            MallArt.Show(img_ADIcon, MallArt.Picture(heads.configs[headRow].resourceAdress));
        if (txt_ADNum != null)
            txt_ADNum.text = player.adSkinCount.ToString(CultureInfo.InvariantCulture);
        if (txt_SkinTime != null)
            txt_SkinTime.text = HomeRoleCardCellItem.TrialLength(BalanceRows.Option()?.skinExperience ?? 0);
        switch (ShopRules.Trial(player.adSkinCount, HomeCommMethod.TimeIsOver(skinADMsgData.adCDTime)))
        {
            case ShopRules.TrialState.NoTrials:
                Grey(true);
                Cooling(string.Empty);
                break;
            case ShopRules.TrialState.Cooling:
                Grey(true);
                Cooling(HomeCommMethod.TimeChangeLong(GameUtils.GameTools.GetServerTime(skinADMsgData.adCDTime)));
                InvokeRepeating(COOL_TIMER, ChangeADCD, 1f, 1f);
                break;
            default:
                Grey(false);
                img_ADCd?.SetActive(false);
                if (txt_ADCd != null)
                    txt_ADCd.text = string.Empty;
                break;
        }
    }

    private void Grey(bool grey)
    {
        if (img_ADIcon != null)
            img_ADIcon.Grey = grey;
        if (img_ADNum != null)
            img_ADNum.Grey = grey;
    }

    private void Cooling(string text)
    {
        img_ADCd?.SetActive(true);
        if (txt_ADCd != null)
            txt_ADCd.text = text;
    }

    /// <summary>The cooldown ticker: once the text reads "0" the block is ready again.</summary>
    public void ChangeADCD()
    {
        if (skinADMsgData == null)
        {
            CancelInvoke(COOL_TIMER);
            return;
        }
        string left = HomeCommMethod.TimeChangeLong(GameUtils.GameTools.GetServerTime(skinADMsgData.adCDTime));
        if (txt_ADCd != null)
            txt_ADCd.text = left;
        if (left != "0")
            return;
        Grey(false);
        img_ADCd?.SetActive(false);
        if (txt_ADCd != null)
            txt_ADCd.text = string.Empty;
        CancelInvoke(COOL_TIMER);
    }

    public void OnClickSkinAD()
    {
        var player = Player;
        if (player == null || skinADMsgData == null)
            return;
        int refusal = ShopRules.TrialRefusal(player.adSkinCount, HomeCommMethod.TimeIsOver(skinADMsgData.adCDTime));
        if (refusal != 0)
        {
            MallArt.Notice(refusal);
            return;
        }
        ReceiveHeroSkinTryRequest(__shopActivityMsgInfo.goodsId);
    }

    /// <summary>Claims the trial unless this cell's claim is pending (then only the busy line).</summary>
    public void ReceiveHeroSkinTryRequest(string goodsId)
    {
        if (trialPending)
        {
            PlatformLog.Info(ShopRules.BUSY_LINE);
            return;
        }
        trialPending = true;
        if (!ShopGoodsManager.Single.Request_SkinTry(goodsId))
            trialPending = false;
    }

    /// <summary>
    /// Any trial's answer. A refusal is shown by the cell of its goods only. A success redraws the home
    /// card; the cell of its goods rebuilds its block and says so; every other cell takes the new count
    /// and, with none left, greys its block.
    /// </summary>
    private void OnSkinTry(ReceiveHeroSkinTryResponse reply)
    {
        trialPending = false;
        if (IsDestroyed || __shopActivityMsgInfo == null)
            return;
        bool mine = reply.goodsId == __shopActivityMsgInfo.goodsId;
        if (reply.state != 0)
        {
            if (mine)
                MallArt.Notice((int)reply.state);
            return;
        }
        if (mine)
        {
            if (int.TryParse(Player?.heroId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hero))
                HomeRootPanelNew.Current?.ChangeHero(hero);
            if (skinADMsgData != null)
                skinADMsgData.adCDTime = reply.adCDTime;
            SetSkinAD(__shopActivityMsgInfo);
            MallArt.Notice(ShopRules.TEXT_TRIAL_TAKEN);
            return;
        }
        if (obj_Try == null || !obj_Try.ActiveSelf)
            return;
        if (txt_ADNum != null)
            txt_ADNum.text = reply.adCount.ToString(CultureInfo.InvariantCulture);
        if (reply.adCount < 1)
        {
            CancelInvoke(COOL_TIMER);
            Grey(true);
            Cooling(string.Empty);
        }
    }
}
