using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using Shop;
using Table;

namespace Home;

/// <summary>What the shop's screen, cells and confirmations draw alike: price blocks, pictures, models, texts and notices. Main thread only.</summary>
public static class MallArt
{
    /// <summary>The mall template folder.</summary>
    public const string FOLDER = "UI/Mall/";

    /// <summary>The quality frames of heroes (by quality) and skill groups (by rarity), from 1.</summary>
    public const string QUALITY_SET = "UI/SpriteManager/DisplayQualitySprites";

    public static string Text(int id) => CommMethod.GetStrLanguage(id);

    public static void Notice(int id) => Login.LoginNotices.ShowMsgBox(id);

    /// <summary>A picture by path: a bundle name and asset joined by '#' through the shared loader, else the built-in resources.</summary>
    public static Sprite Picture(string path)
    {
        if (string.IsNullOrEmpty(path) || path == "-1")
            return null;
        Sprite sprite = GameUtils.GameTools.CheckIsAssetBundleResourceName(path) ? GameUtils.GameTools.GetResource<Sprite>(path) : RewardUi.Sprite(path);
        // A picture the content lacks keeps what the template shows rather than the loader's stand-in.
        return sprite == null || sprite.IsPlaceholder ? null : sprite;
    }

    /// <summary>
    /// Shows a picture in its image, untinted; a missing one leaves the image as the template has it.
    /// The shipped pictures are drawn larger than the cells' slots, so the slots keep their template
    /// sizes unless a caller asks for the picture's own.
    /// </summary>
    public static void Show(Image image, Sprite sprite, bool nativeSize = false)
    {
        if (image == null || sprite == null)
            return;
        image.sprite = sprite;
        image.color = Color32.White;
        if (nativeSize)
            image.SetNativeSize();
    }

    /// <summary>The currency icon of a price: gold and diamonds at their own size; any other currency hides it.</summary>
    public static void CurrencyIcon(Image icon, string currency)
    {
        if (icon == null)
            return;
        string path = currency == ShopRules.GOLD ? ClientGlobalConfig.Currency_Gold_Path : currency == ShopRules.DIAMOND ? ClientGlobalConfig.Currency_Diamond_Path : null;
        icon.GameObject.SetActive(path != null);
        if (path != null)
            Show(icon, RewardUi.Sprite(path));
    }

    /// <summary>Writes a price block; an untouched one keeps what the template shows.</summary>
    public static void Price(ShopRules.PriceBlock block, Image icon, Text price, Text discount = null, Text oldPrice = null)
    {
        if (block.Untouched)
            return;
        if (block.IconShown)
            CurrencyIcon(icon, block.Currency);
        else
            icon?.GameObject.SetActive(false);
        if (price != null)
            price.text = block.Price;
        if (discount != null)
        {
            discount.text = block.Discount ?? string.Empty;
            // The discount's badge shows only with a discount.
            discount.Transform.Parent?.GameObject.SetActive(!string.IsNullOrEmpty(block.Discount));
        }
        if (oldPrice != null)
        {
            oldPrice.GameObject.SetActive(block.OldPrice != null);
            oldPrice.text = block.OldPrice ?? string.Empty;
        }
    }

    /// <summary>The quality frame of a quality or rarity from 1; none outside the set.</summary>
    public static Sprite QualityFrame(int quality) => RewardUi.SpriteFromSet(QUALITY_SET, quality);

    /// <summary>The display model of a skin under a parent at scale 1; null (logged) when the skin has no model.</summary>
    public static ClipImage Model(GameObject parent, SkinShop.Config skin)
    {
        if (parent == null || skin == null)
            return null;
        foreach (Transform child in parent.Transform.Children.ToList())
            GameObject.Destroy(child.GameObject);
        ClipSet data = string.IsNullOrEmpty(skin.exterior) || skin.exterior == "-1" ? null : ClipSetLibrary.Of(parent.World).Load(skin.exterior);
        if (data == null)
        {
            PlatformLog.Error(skin.exterior + "资源加载失败");
            return null;
        }
        var obj = new GameObject("Model", parent.World);
        obj.Transform.SetParent(parent.Transform, false);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        var model = obj.AddComponent<ClipImage>();
        model.Show(data, data.FindClip(HomeRoleCardCellItem.MODEL_CLIP) != null ? HomeRoleCardCellItem.MODEL_CLIP : null);
        obj.Transform.LocalScale = Vector3.One;
        return model;
    }

    /// <summary>The default skin of a hero (its role row's <c>uiRes</c>).</summary>
    public static SkinShop.Config HeroSkin(RoleTable.Config role) => role == null ? null : Logic.BalanceRows.Skin(role.uiRes);

    /// <summary>A cell made from its template under a parent (at local position zero when asked).</summary>
    public static T Cell<T>(string name, GameObject parent, bool atZero = false) where T : Component
    {
        var cell = UIScreens.Open<T>(FOLDER + name, parent?.Transform);
        if (cell != null && atZero)
            RectTransform.Of(cell.GameObject).anchoredPosition = Vector2.Zero;
        return cell;
    }

    /// <summary>Destroys every child of a container at the end of the frame.</summary>
    public static void Clear(GameObject container)
    {
        if (container == null)
            return;
        foreach (Transform child in container.Transform.Children.ToList())
            GameObject.Destroy(child.GameObject);
    }

    /// <summary>Sets a container's width, keeping its height.</summary>
    public static void Width(GameObject container, float width)
    {
        if (container == null)
            return;
        var rect = RectTransform.Of(container);
        rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
    }

    public static float WidthOf(GameObject container) => container == null ? 0f : RectTransform.Of(container).sizeDelta.X;
}
