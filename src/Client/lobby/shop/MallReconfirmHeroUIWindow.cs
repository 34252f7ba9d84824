/*
 * Shows one special offer and forwards its purchase to the shop screen. InitActivity must run
 * first: it keeps the goods and the screen, fills the widgets from the offer's table row and
 * starts or stops the countdown. Update then advances that countdown each frame, and destroys the
 * window's GameObject when it runs out. OnClickBuy only sends the request and leaves the window
 * open.
 */
using com.tavrin.message.mall;
using Engine;
using Engine.UI;
using Logic;
using Shop;

namespace Home;

/// <summary>
/// The confirmation of a special offer whose first reward is a hero or a skin: its name and type, the
/// discounted price, the model, and the offer's end countdown from the seconds received with the shop
/// state; it closes itself when the countdown ends. Main thread only.
/// </summary>
public class MallReconfirmHeroUIWindow : Component
{
    public const string NAME = "MallReconfirmHeroUIWindow";

    // Bound by the template.
    public Image img_CurrencyIcon;
    public Text txt_CurrencyNum;
    public GameObject obj_Item;
    public Text txt_Name;
    public Text txt_Type;
    public Text txt_EndTime;
    public GameObject obj_EndTime;

    private readonly ShopCountdown __end = new();
    private ShopActivityMsgInfo __shopActivityMsgInfo;
    private MallModeUINew __mallModeUINew;
    /// <summary>
    /// Stays 0 until InitActivity sets 1; at 0 the buy button sends nothing.
    /// </summary>
    private int __index;

    public bool endRunning => __end.running;

    public int kind => __index;

    public void InitActivity(ShopActivityMsgInfo goods, MallModeUINew screen)
    {
        __index = 1;
        __shopActivityMsgInfo = goods;
        __mallModeUINew = screen;
        var row = MallModeUINew.OfferRow(goods?.goodsId);
        if (row == null)
            return;
        // Only the currency name is taken here, for the icon; the amount is dropped because
        // HeroConfirmPrice builds the price text from the row.
        ShopRules.TryCurrencyPrice(row.consume, out string currency, out _);
        MallArt.CurrencyIcon(img_CurrencyIcon, currency);
        if (txt_CurrencyNum != null)
            txt_CurrencyNum.text = ShopRules.HeroConfirmPrice(row);
        // An endTime of -1 marks an offer without an end: with the countdown stopped, Update
        // returns at once and the window does not close itself.
        if (goods.endTime == -1)
        {
            obj_EndTime?.SetActive(false);
            __end.Stop();
        }
        else
        {
            obj_EndTime?.SetActive(true);
            __end.Start(goods.endTime);
            // Written here because Update rewrites the text only once SecondChanged reports a new
            // second.
            if (txt_EndTime != null)
                txt_EndTime.text = __end.Text;
        }
        // Only the first entry of the comma-separated rewards decides name, type and model; from
        // "A,B" just "A" is parsed. Price and countdown are already set if this fails.
        if (!ShopEntry.TryParse(row.item?.Split(',')[0], out var reward))
            return;
        Table.SkinShop.Config skin;
        if (reward.Kind == "skin")
        {
            skin = BalanceRows.Skin(reward.Id);
            if (skin == null)
                return;
            if (txt_Name != null)
                txt_Name.text = MallArt.Text(skin.name);
            if (txt_Type != null)
                txt_Type.text = MallArt.Text(ShopRules.TEXT_SKIN);
        }
        else if (reward.Kind == "hero")
        {
            var role = BalanceRows.Role(reward.Id);
            if (role == null)
                return;
            if (txt_Name != null)
                txt_Name.text = MallArt.Text(role.nameIndex);
            if (txt_Type != null)
                txt_Type.text = MallArt.Text(ShopRules.TEXT_HERO);
            // A hero has no skin row of its own in the reward, so its model comes from the skin
            // looked up for its role.
            skin = MallArt.HeroSkin(role);
        }
        else
        {
            return;
        }
        MallArt.Model(obj_Item, skin);
    }

    public override void Update()
    {
        if (!__end.running)
            return;
        // Returns right after destroying, so no text is written to a window that is going away.
        if (__end.Tick(World.Clock.DeltaTime))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (txt_EndTime != null && __end.SecondChanged())
            txt_EndTime.text = __end.Text;
    }

    public void OnClickBuy()
    {
        if (__index == 1)
            __mallModeUINew?.ShopActivityBuyGoodsRequest(__shopActivityMsgInfo?.goodsId);
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}
