using System.Globalization;
using com.tavrin.message.mall;
using Engine;
using Engine.UI;
using Logic;
using Shop;

namespace Home;

/// <summary>
/// A hero or skill-item goods of the refreshing selection with the player's progress on that hero or
/// skill group, or such a mail attachment. A sold-out goods refuses presses (130413); a mail cell
/// refuses them silently. Main thread only.
/// </summary>
public class MallHeroAndSkillUIItem : Component
{
    public const string NAME = "MallHeroAndSkillUIItem";

    // Bound by the template.
    public Text txt_RefreshTime;
    public GameObject obj_RefreshTime;
    public Image imgIcon;
    public Image imgQuality;
    public Text txt_Exp;
    public Image img_Exp;
    public GameObject img_ExpMax;
    public GameObject img_HeroIcon;
    public GameObject img_PropIcon;
    public Text txt_Num;
    public Image img_CurrencyIcon;
    public Text txt_CurrencyNum;
    public GameObject obj_Gratis;
    public GameObject obj_No;

    public bool isNo;
    private ShopRefreshMsgInfo __shopRefreshMsgInfo;
    private MallModeUINew __mallModeUINew;
    private bool __isMail;

    public ShopRefreshMsgInfo refreshGoods => __shopRefreshMsgInfo;

    public void SoldOut()
    {
        isNo = true;
        obj_No?.SetActive(true);
    }

    public void InitRefresh(ShopRefreshMsgInfo goods, int index, MallModeUINew screen)
    {
        isNo = goods != null && goods.buyCount == 0;
        obj_No?.SetActive(isNo);
        __shopRefreshMsgInfo = goods;
        __mallModeUINew = screen;
        if (index == 0)
        {
            obj_RefreshTime?.SetActive(true);
            screen?.TakeRefreshText(txt_RefreshTime);
        }
        if (goods == null || !ShopEntry.TryParse(goods.item, out var reward))
            return;
        if (txt_Num != null)
            txt_Num.text = ShopRules.HeroCount(reward.Count.ToString(CultureInfo.InvariantCulture));
        if (ShopEntry.TryParse(goods.price, out var price))
        {
            obj_Gratis?.SetActive(price.Count < 1);
            if (price.Count >= 1)
            {
                MallArt.CurrencyIcon(img_CurrencyIcon, price.Id);
                if (txt_CurrencyNum != null)
                    txt_CurrencyNum.text = price.Count.ToString(CultureInfo.InvariantCulture);
            }
        }
        ShowProgress(reward, ownedOnly: true);
    }

    /// <summary>A mail attachment: an unowned hero or skill group shows as level 1 with no experience.</summary>
    public void InitMail(string attachs, bool isExtract)
    {
        __isMail = true;
        obj_RefreshTime?.SetActive(false);
        if (ShopEntry.TryParse(attachs, out var reward))
        {
            if (txt_Num != null)
                txt_Num.text = ShopRules.HeroCount(reward.Count.ToString(CultureInfo.InvariantCulture));
            ShowProgress(reward, ownedOnly: false);
        }
        img_CurrencyIcon?.GameObject.SetActive(false);
        if (txt_CurrencyNum != null)
            txt_CurrencyNum.text = MallArt.Text(isExtract ? MallCurrencyUIItem.TEXT_CLAIMED : MallCurrencyUIItem.TEXT_NOT_CLAIMED);
        obj_No?.SetActive(isExtract);
    }

    private void ShowProgress(ShopEntry reward, bool ownedOnly)
    {
        var p = MallProgress.Of(reward, ownedOnly, byQuality: true);
        img_HeroIcon?.SetActive(reward.Kind == "hero");
        img_PropIcon?.SetActive(reward.Kind == "skillItem");
        if (p == null)
            return;
        MallArt.Show(imgIcon, p.Value.Icon, nativeSize: false);
        if (reward.Kind == "skillItem" && imgIcon != null)
            RectTransform.Of(imgIcon.GameObject).sizeDelta = new System.Numerics.Vector2(145f, 145f);
        MallArt.Show(imgQuality, p.Value.Frame);
        if (!p.Value.Owned)
            return;
        MallProgress.Write(p.Value, txt_Exp);
        if (img_Exp != null)
            img_Exp.fillAmount = p.Value.Fill;
        img_Exp?.GameObject.SetActive(p.Value.Fill < 1f);
        img_ExpMax?.SetActive(p.Value.Fill >= 1f);
    }

    public void OnClick()
    {
        if (__isMail)
            return;
        if (isNo)
        {
            MallArt.Notice(ShopRules.TEXT_SOLD_OUT);
            return;
        }
        __mallModeUINew?.OnClickJingXuanItem(__shopRefreshMsgInfo, GameObject, MallModeUINew.ItemType.HERO_ITEM_SKILL);
    }
}

/// <summary>A hero's or skill group's picture and the player's progress on it, for the shop's cells and the confirmation's picture.</summary>
public static class MallProgress
{
    public readonly record struct Progress(Sprite Icon, Sprite Frame, bool Owned, string Text, bool IsMax, float Fill);

    public static readonly Color32 White = Color32.White;
    public static readonly Color32 Yellow = new(255, 220, 50);

    /// <summary>
    /// The picture and progress of a hero or skill-item reward; null for another kind or an unknown
    /// row. <paramref name="ownedOnly"/> leaves an unowned one without progress (a mail shows it at
    /// level 1 with none); <paramref name="byQuality"/> takes the hero's quality column of its level
    /// row (the cells), else the first column whatever the quality, "Max" from level 21 (the confirmation).
    /// </summary>
    public static Progress? Of(ShopEntry reward, bool ownedOnly, bool byQuality)
    {
        var player = Common.GameRoot.instance?.gamePlayer;
        if (reward.Kind == "hero")
        {
            var role = BalanceRows.Role(reward.Id);
            if (role == null)
                return null;
            Sprite icon = MallArt.Picture(role.icon);
            Sprite frame = MallArt.QualityFrame(role.Quality);
            HeroInfo hero = player?.heroManager?.HeroMap != null && player.heroManager.HeroMap.TryGetValue(reward.Id, out var h) ? h : null;
            if (hero == null && ownedOnly)
                return new Progress(icon, frame, false, null, false, 0f);
            int level = hero?.level ?? 1, exp = hero?.exp ?? 0;
            var row = BalanceRows.HeroLevel(level);
            if (!byQuality)
            {
                var (text, max, fill) = ShopRules.ConfirmHeroProgress(level, exp, row?.exp1 ?? -1);
                return new Progress(icon, frame, true, text, max, fill);
            }
            int? need = role.Quality switch { 1 => row?.exp1, 2 => row?.exp2, 3 => row?.exp3, 4 => row?.exp4, _ => null };
            if (need == null)
                return new Progress(icon, frame, false, null, false, 0f);
            var cell = ShopRules.CellProgress(exp, need.Value);
            return new Progress(icon, frame, true, cell.Text, cell.IsMax, cell.Fill);
        }
        if (reward.Kind == "skillItem")
        {
            SkillItemInfo owned = player?.itemManager?.ItemSkillMap != null && player.itemManager.ItemSkillMap.TryGetValue(reward.Id, out var s) ? s : null;
            if (owned == null && ownedOnly)
                return new Progress(null, null, false, null, false, 0f);
            var row = BalanceRows.Skill(reward.Id, owned?.Level ?? 1);
            if (row == null)
                return null;
            var cell = ShopRules.CellProgress(owned?.Exp ?? 0, row.levelUpExp);
            return new Progress(MallArt.Picture(row.icon), MallArt.QualityFrame(row.raity), true, cell.Text, cell.IsMax, cell.Fill);
        }
        return null;
    }

    public static void Write(Progress p, Text text)
    {
        if (text == null)
            return;
        text.text = p.Text ?? string.Empty;
        text.color = p.IsMax ? Yellow : White;
    }
}
