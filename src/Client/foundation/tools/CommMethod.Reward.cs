/*
 * Turns reward texts such as "currency#gold#100" into pictures and display names, and fills an
 * icon and a count label from mail attachments. A reward text first goes through Parts, which
 * relies on RewardString.TryParse for validation; the kind then picks a lookup in BalanceRows, and
 * the row found supplies a resource name or a language id. RewardUtil starts from typed mail
 * objects instead, so it skips the text parsing and shares only the item icon lookup. No state is
 * kept between calls, and a text or row that yields nothing comes back as null, so callers must
 * expect null.
 */
using System.Globalization;
using Engine.UI;
using GameUtils;
using Table;

namespace Logic
{
    /// <summary>The icon and the name of a reward text ("kind#id#count"). Main thread only.</summary>
    public static partial class CommMethod
    {
        /// <summary>A picture by resource name: "bundle#asset" from a bundle, any other from the built-in content.</summary>
        private static Sprite LoadByName(string name)
        {
            // The icon lookups below pass null here when their table row is missing, so this check
            // turns a missing row into no picture.
            if (string.IsNullOrEmpty(name))
                return null;
            if (GameTools.CheckIsAssetBundleResourceName(name))
                return GameTools.GetResource<Sprite>(name);
            return RewardUi.Sprite(name);
        }

        /// <summary>
        /// Returns the raw fields together with the parsed entry, or null for both when the text is
        /// rejected. An empty text returns before TryParse and so leaves no log line, while a
        /// malformed one is logged there.
        /// </summary>
        private static string[] Parts(string param, out RewardString entry)
        {
            entry = null;
            if (string.IsNullOrEmpty(param))
                return null;
            // TryParse trims before it splits, so the same trim is needed here to keep the fields
            // equal to entry.kind and entry.id: " hero#1001 " gives "hero" and "1001".
            return RewardString.TryParse(param, out entry) ? param.Trim().Split('#') : null;
        }

        /// <summary>The icon of a reward text; none for a text that is empty, malformed or of an unknown kind.</summary>
        public static Sprite GetRewardSprite(string param)
        {
            var parts = Parts(param, out var entry);
            if (parts == null)
                return null;
            switch (entry.kind)
            {
                // The currency lookup takes the split fields because its picture path is built
                // from the id; the other kinds look up a table row by id.
                case RewardString.KIND_CURRENCY: return GetCurrencyIconSprite(parts);
                case RewardString.KIND_ITEM: return GetItemIconSprite(entry.id);
                case RewardString.KIND_SKIN: return GetSkinIconSprite(entry.id);
                case RewardString.KIND_SKILL_ITEM: return GetSkillItemIconSprite(entry.id);
                case RewardString.KIND_HERO: return GetHeroIconSprite(entry.id);
                case RewardString.KIND_HEAD_BOX: return GetHeadBoxIconSprite(entry.id);
                case RewardString.KIND_HEAD: return GetHeadIconSprite(entry.id);
                // A kind newly accepted by RewardString.IsKnownKind also needs a case above, or it
                // parses well and still ends here without an icon.
                default: return null;
            }
        }

        /// <summary>The shop's larger picture of a currency reward with a count; other kinds as <see cref="GetRewardSprite"/>.</summary>
        public static Sprite GetRewardSpriteCurrency(string param)
        {
            // Exactly three fields are required whatever the kind, so "hero#1001" gives null here
            // although GetRewardSprite accepts it.
            if (string.IsNullOrEmpty(param) || param.Split('#').Length != 3)
                return null;
            var parts = Parts(param, out var entry);
            if (parts == null)
                return null;
            if (entry.kind != RewardString.KIND_CURRENCY)
                return GetRewardSprite(param);
            switch (entry.id)
            {
                case "gold": return RewardUi.Sprite("Art/Common/Item/shopHoneydew_1");
                case "diamond": return RewardUi.Sprite("Art/Common/Item/shopDiamond_1");
                case "bugExp": return RewardUi.Sprite("Art/Common/Item/bugExpItem");
                case "propExp": return RewardUi.Sprite("Art/Common/Item/propExpItem");
                // "seekKey" and "heroExp" are valid currency ids but have no picture in this set,
                // so they end here.
                default: return null;
            }
        }

        /// <summary>The name of a reward text; none for heads, unknown kinds and malformed texts.</summary>
        public static string GetRewardName(string param)
        {
            var parts = Parts(param, out var entry);
            if (parts == null)
                return null;
            // Holds a language id, not the reward's own id. It stays null when the kind has no
            // name or the row is missing, and the check after the switch then returns null.
            int? id = null;
            switch (entry.kind)
            {
                case RewardString.KIND_CURRENCY:
                {
                    var option = BalanceRows.Option();
                    if (option == null)
                        return null;
                    id = entry.id switch
                    {
                        "gold" => option.goldName,
                        "diamond" => option.diamondName,
                        "seekKey" => option.seekKeyName,
                        "heroExp" => option.heroExpName,
                        "bugExp" => option.bugExpName,
                        "propExp" => option.propExpName,
                        _ => null,
                    };
                    break;
                }
                case RewardString.KIND_ITEM: id = BalanceRows.Item(entry.id)?.name; break;
                case RewardString.KIND_SKIN: id = BalanceRows.Skin(entry.id)?.name; break;
                case RewardString.KIND_SKILL_ITEM: id = BalanceRows.SkillRow(entry.id)?.nameIndex; break;
                case RewardString.KIND_HERO: id = BalanceRows.Role(entry.id)?.nameIndex; break;
                case RewardString.KIND_HEAD_BOX: id = BalanceRows.HeadBox(entry.id)?.name; break;
            }
            if (!id.HasValue)
                return null;
            // Without a root or a language controller, the text comes from GetStrLanguage instead.
            return GameRoot.instance?.languageController is LanguageController lc ? lc.GetStringById(id.Value) : GetStrLanguage(id.Value);
        }

        public static Sprite GetCurrencyIconSprite(string[] rewardData)
        {
            // Only the first two fields matter, so a count may be present or absent: "currency",
            // "gold", "100" loads "Art/Common/Currency/gold". The id itself is not checked here.
            if (rewardData == null || rewardData.Length < 2 || rewardData[0] != RewardString.KIND_CURRENCY)
                return null;
            return RewardUi.Sprite("Art/Common/Currency/" + rewardData[1]);
        }

        public static Sprite GetItemIconSprite(string itemId)
        {
            // Unlike the lookups below, the item icon goes straight to RewardUi.Sprite, without
            // LoadByName's check for a bundle name.
            var row = BalanceRows.Item(itemId);
            return row == null ? null : RewardUi.Sprite(row.icon);
        }

        public static Sprite GetSkinIconSprite(string skinId) => LoadByName(BalanceRows.Skin(skinId)?.icon);

        public static Sprite GetSkillItemIconSprite(string skillItemId) => LoadByName(BalanceRows.SkillRow(skillItemId)?.icon);

        public static Sprite GetHeroIconSprite(string HeroId) => LoadByName(BalanceRows.Role(HeroId)?.icon);

        public static Sprite GetHeadBoxIconSprite(string HeroBoxId) => LoadByName(BalanceRows.HeadBox(HeroBoxId)?.resourceAdress);

        public static Sprite GetHeadIconSprite(string headId) => LoadByName(BalanceRows.Head(headId)?.resourceAdress);
    }
}

/// <summary>The icon and count of a mail reward entry, for the advert strip and the sign-in screen.</summary>
public static class RewardUtil
{
    public static void SetImgNum(StringMail.MailParent mp, Image icon, Text num)
    {
        // Returning here, as for an unlisted mail type, leaves both widgets untouched, so a reused
        // one keeps its earlier content.
        if (mp == null)
            return;
        // A case sets either iconName, resolved from the shared sprite set after the switch, or
        // sprite directly from a table row.
        string iconName = null;
        Sprite sprite = null;
        int? count = null;
        switch (mp)
        {
            case StringMail.MailDiamond d: iconName = "Icon_diamond"; count = d.diamondCount; break;
            case StringMail.MailExp e: iconName = "Icon_exp"; count = e.expCount; break;
            case StringMail.MailGold g: iconName = "Icon_gold"; count = g.goldCount; break;
            // Each entry shows its own picture and its own count.
            case StringMail.MailItem i:
                sprite = Logic.CommMethod.GetItemIconSprite(i.itemID.ToString(CultureInfo.InvariantCulture));
                count = i.itemCount;
                break;
            case StringMail.MailSkinTicket t: iconName = "Icon_skinTicket"; count = t.goldCount; break;
            case StringMail.MailHeroExp h: iconName = "Icon_Big_heroExp"; count = h.expCount; break;
            case StringMail.MailBox b: iconName = "Icon_Big_heroExp"; count = b.boxCount; break;
            case StringMail.MailSkin s:
                sprite = RewardUi.Sprite(Logic.BalanceRows.Skin(s.skinId)?.icon);
                // A skin entry is shown as a single piece, with no count read from the mail.
                count = 1;
                break;
            case StringMail.MailHero h:
                sprite = RewardUi.Sprite(Logic.BalanceRows.Role(h.heroID)?.icon);
                count = h.heroCount;
                break;
            default:
                return;
        }
        if (iconName != null)
            sprite = RewardUi.SpriteFromSet(RewardIcon.CURRENCY_SPRITE_SET, iconName);
        // Icon and count are written independently: either widget may be null, and a picture that
        // was not found leaves the old icon while the count still changes.
        if (icon != null && sprite != null)
            icon.sprite = sprite;
        if (num != null && count.HasValue)
            num.text = count.Value.ToString(CultureInfo.InvariantCulture);
    }
}
