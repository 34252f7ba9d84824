using System.Globalization;
using Engine;
using Engine.UI;
using GameUtils;
using Logic;
using Table;

namespace Home;

/// <summary>The lobby screens a go-to button can open.</summary>
public enum GoToUI
{
    None = 0,
    MainUI = 1,
    NormalGameUI = 2,
    RankedGameUI = 3,
    ShopUI = 4,
    SkillPackUI = 5,
    HeroUI = 6,
    GrowthUI = 7,
    MallUI = 8,
    Chat = 9,
    GoldUI = 10,
    ChallengeTaskUI = 11,
    GemUI = 12,
    ActivityRechargeUI = 13,
    RecreationGame = 14,
}

/// <summary>A lobby screen that runs a callback when it closes; <see cref="HomeCommMethod.LoadUI"/> attaches the caller's.</summary>
public interface ICloseCallbackScreen
{
    Action CloseCb { get; set; }
}

/// <summary>The gold and gem shop window, whose flags choose the page it opens on.</summary>
public interface IGoldShopPages
{
    bool isGold { get; set; }

    bool isGem { get; set; }
}

/// <summary>
/// The small operations many lobby screens share: opening a screen by its go-to value, sprite
/// look-ups by kind, countdown and elapsed-time texts, the purchase condition of a shop row and a
/// few window openers. Keeps no state. Main thread only.
/// </summary>
public class HomeCommMethod : Component
{
    public const string HERO_LV_RAITY_SET = "UI/SpriteManager/HeroLvRaitySprites";
    public const string SKILL_RAITY_SET = "UI/SpriteManager/SkillRaitySprites";
    public const string ROLE_RAITY_SET = "UI/SpriteManager/RoleRaitySprite";
    public const string SKILL_ITEM_TYPE_SET = "UI/SpriteManager/SkillItemTypeSprite";
    public const string GROW_REWARD_SET = "UI/SpriteManager/GrowRewardSprites";
    public const string PACK_ITEM_RAITY_SET = "UI/SpriteManager/PackItemRaityManager";
    public const string CHAT_BUBBLE_SET = "UI/SpriteManager/ChatBubbleSprites";
    public const string BATTLEFIELD_RULES_SET = "UI/SpriteManager/BattlefieldRulesSprites";
    public const string MALL_BOX_RAITY_SET = "UI/SpriteManager/MallBoxRaitySprites";
    public const string MALL_BOX_SHAD_SET = "UI/SpriteManager/MallBoxRaityShadSprites";
    public const string CHALLENGE_RAITY_SET = "UI/SpriteManager/ChallengeRaritySpriteManange";
    public const string CURRENCY_SET = "UI/SpriteManager/Icon_CurrencySpriteManager";
    public const string LIVENESS_BOX_SET = "UI/SpriteManager/LivnessBoxCompleteIconSpriteManager";
    public const string DAN_ICON_SET = "UI/SpriteManager/DanIconSpriteManager";
    public const string LV_ICON = "Art/LevelStars/wanjiadengji1";

    public const string HELP_PATH = "UI/GameHelp/";
    public const string HELP_NAME = "Panel_Help";
    public const string RECEIVE_PATH = "UI/Common/ReceiveUI/Panel_CommReceiveUI";
    public const string PLAYER_LV_UP_PATH = "UI/PlayerAccountLevelUp";

    // ---- navigation ----

    /// <summary>
    /// Opens the lobby screen of a go-to value (<see cref="LobbyScreens.GoTo"/>). <paramref name="option"/>
    /// may hold a flag that clears UI layer 1 first (for every value, also one that opens nothing) and
    /// a callback run when the opened screen closes. Returns the opened window, or null: also for a
    /// screen not built yet, which the log names.
    /// </summary>
    public static GameObject LoadUI(HomeSystem Sys, int UIModeType, params object[] option)
    {
        Action closeCb = null;
        if (option != null && option.Length > 0)
        {
            if (option[0] is bool clear && clear)
                ClearLayer(CommStaticVariable.PopUp_FirstHierarchy);
            if (option.Length > 1)
                closeCb = option[1] as Action;
        }
        if ((GoToUI)UIModeType == GoToUI.ShopUI)
        {
            OpenShop(Sys, closeCb);
            return null;
        }
        if (!LobbyScreens.GoTo.TryGetValue((GoToUI)UIModeType, out var to))
            return null;
        var screen = to.screen.OpenScreen();
        if (screen == null)
            return null;
        if (to.takesCloseCallback && closeCb != null && screen is ICloseCallbackScreen closing)
            closing.CloseCb = closeCb;
        to.prepare?.Invoke(screen);
        return screen.GameObject;
    }

    // The shop is the footer's shopping tab turned on; the caller's callback goes to the shop it opened.
    private static void OpenShop(HomeSystem Sys, Action closeCb)
    {
        if (Sys?.panelFooterUI == null)
        {
            PlatformLog.Error("the shop opens from the lobby's footer, and there is no lobby");
            return;
        }
        Sys.panelFooterUI.OnValueCheanged_Shopping(true);
        GameObject shop = Sys.mainPannel?.panelStore;
        if (shop == null || shop.IsDestroyed || closeCb == null)
            return;
        if (shop.GetComponent<ICloseCallbackScreen>() is ICloseCallbackScreen screen)
            screen.CloseCb = closeCb;
    }

    private static void ClearLayer(int layer)
    {
        var t = MessageBox.Layer(layer);
        if (t != null)
            DestroyInObj(t.GameObject, false);
    }

    // ---- sprites ----

    public static Sprite GetHeroLvRaitySprite(int raity) => RewardUi.SpriteFromSet(HERO_LV_RAITY_SET, raity);

    public static Sprite GetSkillRaitySprite(int raity) => RewardUi.SpriteFromSet(SKILL_RAITY_SET, raity - 1);

    public static Sprite GetRoleOperationTypeSprite(int raity) => RewardUi.SpriteFromSet(ROLE_RAITY_SET, raity - 1);

    public static Sprite GetSkillOperationTypeSprite(int raity) => RewardUi.SpriteFromSet(SKILL_ITEM_TYPE_SET, raity);

    public static Sprite GetGrowthRewardSprite(int raity) => RewardUi.SpriteFromSet(GROW_REWARD_SET, raity);

    public static Sprite GetPackItemTypeSprite(int raity) => RewardUi.SpriteFromSet(PACK_ITEM_RAITY_SET, raity);

    public static Sprite GetChatBubbleTypeSprite(int raity) => RewardUi.SpriteFromSet(CHAT_BUBBLE_SET, raity);

    public static Sprite GetBattlefieldRulesSprite(int raity) => RewardUi.SpriteFromSet(BATTLEFIELD_RULES_SET, raity);

    public static Sprite GetMallBoxTypeSprite(int raity) => RewardUi.SpriteFromSet(MALL_BOX_RAITY_SET, raity);

    public static Sprite GetMallBoxShadTypeSprite(int raity) => RewardUi.SpriteFromSet(MALL_BOX_SHAD_SET, raity);

    /// <summary>The challenge rarity sprite by name; no fallback.</summary>
    public static Sprite GetChallengeRaritySprite(int raity) => ByNameNoFallback(CHALLENGE_RAITY_SET, "Icon_ChallengeRarity_" + raity.ToString(CultureInfo.InvariantCulture));

    /// <summary>A currency icon by name; the set's first sprite (logged) for an empty or unknown name.</summary>
    public static Sprite GetCurrencyIconSprite(string IconName) => RewardUi.SpriteFromSet(CURRENCY_SET, IconName);

    public static Sprite GetCurrencyBigIconSprite(string IconName) => RewardUi.SpriteFromSet(CURRENCY_SET, "Icon_Big_" + IconName);

    public static Sprite GetCurrencySmallIconSprite(string IconName) => RewardUi.SpriteFromSet(CURRENCY_SET, "Icon_" + IconName);

    public static Sprite GetLivenessBoxIcon_CompleteIcon(string Name) => RewardUi.SpriteFromSet(LIVENESS_BOX_SET, Name);

    /// <summary>The big-dan icon of a rank row: "DanIcon_" and its big rank plus one; null for a dan the table lacks.</summary>
    public static Sprite GetBigDanSprite(int Num)
    {
        var row = GameTableManager.Get<RankTable>()?.GetRankConfigById(Num);
        if (row == null)
            return null;
        return ByNameNoFallback(DAN_ICON_SET, "DanIcon_" + (row.bigRank + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The player-level star, the same for every level.</summary>
    public static Sprite GetLvIconSprite(int Num) => RewardUi.Sprite(LV_ICON);

    /// <summary>The head picture of a head id ("0" when empty); null without a row.</summary>
    public static Sprite GetHeadSprite(string Head)
    {
        var row = BalanceRows.Head(string.IsNullOrEmpty(Head) ? "0" : Head);
        return row == null ? null : Resource(row.resourceAdress);
    }

    /// <summary>The frame sprite of a frame id; null for an empty id, no row, or a missing sprite (logged).</summary>
    public static Sprite GetHeadFrameSprite(string HeadFrameName)
    {
        if (string.IsNullOrEmpty(HeadFrameName))
            return null;
        var row = BalanceRows.HeadBox(HeadFrameName);
        if (row == null)
            return null;
        var sprite = Resource(row.resourceAdress);
        if (sprite == null)
            PlatformLog.Error("head frame " + HeadFrameName + " has no sprite at " + row.resourceAdress);
        return sprite;
    }

    /// <summary>
    /// The dan sprite of a cup count. Below the first row: the first row's icon, and the player's
    /// small rank 0 and rank position -1. Otherwise the last row reached (cups at or below the
    /// count) whose icon is not "-1"; that row's small rank and position go to the player.
    /// </summary>
    public static Sprite GetDanSprite(int cupNum)
    {
        string icon = DanIcon(cupNum, GameRoot.instance?.gamePlayer);
        return string.IsNullOrEmpty(icon) ? null : Resource(icon);
    }

    /// <summary>The icon name <see cref="GetDanSprite"/> shows, setting the player's rank fields when a player is given.</summary>
    public static string DanIcon(int cupNum, GamePlayer player)
    {
        var rows = GameTableManager.Get<RankTable>()?.configs;
        if (rows == null || rows.Count == 0)
            return null;
        if (cupNum < rows[0].cupCount)
        {
            if (player != null)
            {
                player.smallRank = 0;
                player.cupindex = -1;
            }
            return rows[0].icon;
        }
        string icon = null;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.cupCount > cupNum)
                break;
            if (row.icon == "-1")
                continue;
            icon = row.icon;
            if (player != null)
            {
                player.smallRank = row.smallRank;
                player.cupindex = i;
            }
        }
        return icon;
    }

    /// <summary>The icon of a reward entry (kind, id): currency, item, skin, skill item or hero; null for any other kind.</summary>
    public static Sprite GetRewardSprite(string[] Data)
    {
        if (Data == null || Data.Length < 2)
            return null;
        string id = Data[1];
        switch (Data[0])
        {
            case "currency":
                return RewardUi.SpriteFromSet(CURRENCY_SET, "Icon_Big_" + id);
            case "item":
                return Resource(BalanceRows.Item(id)?.icon);
            case "skin":
                return Resource(BalanceRows.Skin(id)?.icon);
            case "skillItem":
                return Resource(BalanceRows.SkillRow(id)?.icon);
            case "hero":
                return Resource(BalanceRows.Role(id)?.icon);
            default:
                return null;
        }
    }

    private static Sprite ByNameNoFallback(string setPath, string name) =>
        RewardUi.SetNames(setPath).Contains(name) ? RewardUi.Sprite(setPath + "/" + name) : null;

    /// <summary>A sprite by resource name: from its asset bundle for "bundle#asset", else from the built-in resources; null for none.</summary>
    public static Sprite LoadSprite(string name) => Resource(name);

    private static Sprite Resource(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        return GameTools.CheckIsAssetBundleResourceName(name) ? GameTools.GetResource<Sprite>(name) : RewardUi.Sprite(name);
    }

    // ---- time texts ----

    /// <summary>The server's now: the device's clock plus the offset taken at login.</summary>
    public static DateTime ServerNow()
    {
        var define = GameRoot.instance?.constantDefine;
        return define != null ? define.GetServerNow(DateTime.Now) : DateTime.Now;
    }

    /// <summary>Countdown text of a number of seconds: "0" below 1, else days and hours, hours and minutes, minutes and seconds, or seconds.</summary>
    public static string TimeChange(int time)
    {
        if (time < 1)
            return "0";
        int d = time / 86400, h = time % 86400 / 3600, m = time % 3600 / 60, s = time % 60;
        if (d >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}d{1}h", d, h);
        if (h >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}h{1}m", h, m);
        if (m >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}m{1}s", m, s);
        return string.Format(CultureInfo.InvariantCulture, "{0}s", s);
    }

    /// <summary>
    /// What <see cref="TimeChange"/>'s text is made of for <paramref name="time"/> seconds: two times
    /// with the same step show the same text, so a countdown redrawn every frame makes its text only
    /// when the step changes (once a minute, or a second in the last hour).
    /// </summary>
    public static long TimeChangeStep(int time)
    {
        if (time < 1)
            return 0;
        if (time >= 86400)
            return 3L << 32 | (uint)(time / 3600);
        if (time >= 3600)
            return 2L << 32 | (uint)(time / 60);
        return 1L << 32 | (uint)time;
    }

    /// <summary>The whole seconds (cut toward zero) from <paramref name="serverNow"/> to <paramref name="time"/>.</summary>
    public static int SecondsUntil(DateTime time, DateTime serverNow) => WholeSeconds(time - serverNow);

    /// <summary>The countdown to a server date-time from the server's now.</summary>
    public static string TimeChangeLong(DateTime time) => TimeChangeLong(time, ServerNow());

    /// <summary>The countdown of the whole seconds (cut toward zero) from <paramref name="serverNow"/> to <paramref name="time"/>.</summary>
    public static string TimeChangeLong(DateTime time, DateTime serverNow) => TimeChange(SecondsUntil(time, serverNow));

    /// <summary>True when the server time of <paramref name="time"/> milliseconds lies at or before the server's now.</summary>
    public static bool TimeIsOver(long time) => TimeIsOver(time, ServerNow());

    public static bool TimeIsOver(long time, DateTime serverNow) => GameTools.GetServerTime(time) <= serverNow;

    /// <summary>
    /// The expiry test of owned things: expired when the whole seconds left from the server's now
    /// to the expiry (milliseconds since 1970) are at most 0, so less than a second left counts as
    /// expired.
    /// </summary>
    public static bool IsExpired(long time, DateTime serverNow) => WholeSeconds(GameTools.GetServerTime(time) - serverNow) <= 0;

    private static int WholeSeconds(TimeSpan span)
    {
        double seconds = Math.Truncate(span.TotalSeconds);
        if (seconds > int.MaxValue)
            return int.MaxValue;
        if (seconds < int.MinValue)
            return int.MinValue;
        return (int)seconds;
    }

    /// <summary>Elapsed-time text: "1m" under a minute (and below 1), else days and hours, hours and minutes, or minutes.</summary>
    public static string TimeChangeFront(int time)
    {
        if (time < 1)
            return "1m";
        int d = time / 86400, h = time % 86400 / 3600, m = time % 3600 / 60;
        if (d >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}d{1}h", d, h);
        if (h >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}h{1}m", h, m);
        if (m >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}m", m);
        return "1m";
    }

    // ---- other helpers ----

    /// <summary>Destroys every child of an object, at the end of the frame or at once.</summary>
    public static void DestroyInObj(GameObject obj, bool isImmediate)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = obj.Transform.GetChild(i).GameObject;
            if (isImmediate)
                GameObject.DestroyImmediate(child);
            else
                GameObject.Destroy(child);
        }
    }

    /// <summary>Destroys every object of the map and empties it.</summary>
    public void DelAllItem(Dictionary<string, GameObject> map)
    {
        if (map == null)
            return;
        foreach (var obj in map.Values)
        {
            if (obj != null && !obj.IsDestroyed)
                GameObject.Destroy(obj);
        }
        map.Clear();
    }

    /// <summary>Hides the VIP badge for level 0 or a hidden badge; otherwise shows it with the level.</summary>
    public static void SetVipDate(int vipLevel, GameObject obj, bool vipHid)
    {
        if (obj == null)
            return;
        if (vipLevel == 0 || vipHid)
        {
            obj.SetActive(false);
            return;
        }
        obj.SetActive(true);
        var badge = obj.GetComponent<IVipBadge>();
        if (badge?.textVipLv != null)
            badge.textVipLv.text = vipLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Whether the player may buy a shop row, with the reason when not: −1 always; 1 needs the hero
    /// of the related skin; 2 needs the skin named by the parameter; 3 needs a VIP level above the
    /// parameter; anything else never. An unknown row cannot be bought.
    /// </summary>
    public static bool CheckBuyMall(int mallId, out string msgDes)
    {
        msgDes = string.Empty;
        var table = GameTableManager.Get<MallTable>();
        if (table == null || !table.indexMap.TryGetValue(mallId, out int index) || index < 0)
        {
            PlatformLog.Error("mall table has no row " + mallId);
            return false;
        }
        var row = table.configs[index];
        var player = GameRoot.instance?.gamePlayer;
        switch (row.limitCondition)
        {
            case -1:
                return true;
            case 1:
            {
                var skin = BalanceRows.Skin(row.relationid);
                if (skin == null)
                    return false;
                var hero = BalanceRows.Role(skin.heroId);
                msgDes = Format(140065, hero != null ? CommMethod.GetStrLanguage(hero.nameIndex) : skin.heroId.ToString(CultureInfo.InvariantCulture));
                return player != null && player.heroManager.HeroMap.ContainsKey(skin.heroId.ToString(CultureInfo.InvariantCulture));
            }
            case 2:
            {
                var skin = BalanceRows.Skin(row.parameter);
                msgDes = Format(140066, skin != null ? CommMethod.GetStrLanguage(skin.name) : row.parameter.ToString(CultureInfo.InvariantCulture));
                return player != null && player.heroManager.HeroSkinMap.ContainsKey(row.parameter.ToString(CultureInfo.InvariantCulture));
            }
            case 3:
                msgDes = Format(280012, row.parameter.ToString(CultureInfo.InvariantCulture));
                return player != null && player.VipLevel > row.parameter;
            default:
                return false;
        }
    }

    /// <summary>A language text with its one placeholder filled; the bare text when it has no valid placeholder.</summary>
    private static string Format(int languageId, string value)
    {
        string text = CommMethod.GetStrLanguage(languageId);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, value);
        }
        catch (FormatException)
        {
            PlatformLog.Error("language text " + languageId + " is not a one-value format");
            return text;
        }
    }

    /// <summary>Opens the help window on UI layer 3 with a title and a body whose "\n" marks become line breaks.</summary>
    public static GameObject GetHelpClick(int lanHelpNameId, int lanHelpId)
    {
        var help = LobbyScreens.Help.Open();
        if (help == null)
            return null;
        if (help.textHelpName != null)
            help.textHelpName.text = CommMethod.GetStrLanguage(lanHelpNameId);
        if (help.textHelpDesc != null)
            help.textHelpDesc.text = HelpBody(CommMethod.GetStrLanguage(lanHelpId));
        return help.GameObject;
    }

    /// <summary>A help text with every two-character backslash-n sequence turned into a line break.</summary>
    public static string HelpBody(string text) => text?.Replace("\\n", "\n");

    /// <summary>A chat line item without a parent: the own-line template for the player's lines, the other one otherwise.</summary>
    public static GameObject CreateChatItemObj(ChatInfo info)
    {
        string own = GameRoot.instance?.gamePlayer?.playerId;
        bool isOwn = info != null && own != null && info.PlayerID == own;
        return (isOwn ? (LobbyScreen)LobbyScreens.OwnChatLine : LobbyScreens.ChatLine).OpenScreen()?.GameObject;
    }

    /// <summary>Opens the chat window on UI layer 4.</summary>
    public static GameObject CreateChatUI() => LobbyScreens.Chat.OpenScreen()?.GameObject;

    /// <summary>Opens the player level-up window on UI layer 4 with the new level.</summary>
    public static GameObject Create_PlayerLvUp_UI(int CurPlayerLv)
    {
        var window = LobbyScreens.PlayerLevelUp.OpenScreen();
        if (window is IPlayerLevelUpWindow levelUp)
            levelUp.SetData(CurPlayerLv);
        return window?.GameObject;
    }

    /// <summary>The new-hero popup: the exterior of the hero's default skin and the hero's name. An unknown hero is logged and shows nothing.</summary>
    public static void BuyHeroSuccess(int heroId, bool isExperience)
    {
        var hero = BalanceRows.Role(heroId);
        if (hero == null)
        {
            PlatformLog.Error("bought hero " + heroId + " is not in the role table");
            return;
        }
        HeroInfomation.Show(BalanceRows.Skin(hero.uiRes)?.exterior ?? string.Empty, CommMethod.GetStrLanguage(hero.nameIndex), false, isExperience);
    }

    /// <summary>The same popup for a skin: the skin's exterior and name. An unknown skin is logged and shows nothing.</summary>
    public static void BuySkinSuccess(int skinId, bool isExperience)
    {
        var skin = BalanceRows.Skin(skinId);
        if (skin == null)
        {
            PlatformLog.Error("bought skin " + skinId + " is not in the skin table");
            return;
        }
        HeroInfomation.Show(skin.exterior ?? string.Empty, CommMethod.GetStrLanguage(skin.name), true, isExperience);
    }

    /// <summary>Opens the receive popup on UI layer 3 showing the last rewards one by one, without a box.</summary>
    public static StoreSurplusDisplay CreateCommonReceiveUI()
    {
        var popup = StoreSurplusDisplay.Create(CommStaticVariable.PopUp_ThirdHierarchy);
        popup?.GetUpdateData(UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
        return popup;
    }
}

/// <summary>The player level-up window, told the level it announces.</summary>
public interface IPlayerLevelUpWindow
{
    void SetData(int level);
}

/// <summary>A VIP badge whose text shows the level.</summary>
public interface IVipBadge
{
    Text textVipLv { get; }
}
