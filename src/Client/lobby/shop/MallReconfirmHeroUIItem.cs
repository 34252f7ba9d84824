/*
 * Fills the picture in a single InitRefresh pass: the goods' item text is parsed into a reward
 * whose count and kind set the number and the hero or skill image, and MallProgress supplies the
 * icon, frame and progress.
 */
using System.Globalization;
using com.tavrin.message.mall;
using Engine;
using Engine.UI;
using Shop;

namespace Home;

/// <summary>The picture of a refreshing hero or skill goods inside the plain confirmation, with the player's progress on it. Main thread only.</summary>
public class MallReconfirmHeroUIItem : Component
{
    public const string NAME = "MallReconfirmHeroUIItem";

    // Bound by the template.
    public GameObject img_HeroIcon;
    public GameObject img_PropIcon;
    public Text txt_Num;
    public Image imgIcon;
    public Image imgQuality;
    public Text txt_Exp;
    public Slider sld_Exp;
    public GameObject img_ExpMax;

    public void InitRefresh(ShopRefreshMsgInfo goods)
    {
        if (goods == null || !ShopEntry.TryParse(goods.item, out var reward))
            return;
        if (txt_Num != null)
            txt_Num.text = ShopRules.HeroCount(reward.Count.ToString(CultureInfo.InvariantCulture));
        img_HeroIcon?.SetActive(reward.Kind == "hero");
        img_PropIcon?.SetActive(reward.Kind == "skillItem");
        var p = MallProgress.Of(reward, ownedOnly: true, byQuality: false);
        if (p == null)
            return;
        MallArt.Show(imgIcon, p.Value.Icon);
        MallArt.Show(imgQuality, p.Value.Frame);
        // Goods the player does not own get the icon and frame only; the progress text, bar and
        // full mark stay as they were.
        if (!p.Value.Owned)
            return;
        MallProgress.Write(p.Value, txt_Exp);
        // The raw fill can pass 1, so it is clamped for the slider: 0.4 shows the bar at 0.4,
        // while 1.2 sets it to 1, hides it and shows the full mark.
        if (sld_Exp != null)
            sld_Exp.value = Math.Clamp(p.Value.Fill, 0f, 1f);
        sld_Exp?.GameObject.SetActive(p.Value.Fill < 1f);
        img_ExpMax?.SetActive(p.Value.Fill >= 1f);
    }
}
