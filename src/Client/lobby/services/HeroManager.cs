using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Home;
using Table;

namespace Logic;

/// <summary>An owned hero as the lobby shows it.</summary>
public class HeroInfo
{
    /// <summary>The hero id: the role-table id in decimal.</summary>
    public string Index { get; set; }

    /// <summary>The id of the skin the hero wears.</summary>
    public string Skin { get; set; }

    /// <summary>Expiry as server milliseconds since 1970; -1 for a permanent hero.</summary>
    public long time;
    public int level = 1;
    public int exp;
    public int cup;
    public int honor = 1;
    public List<string> talentList = new List<string>();
}

/// <summary>An owned skin.</summary>
public class HeroSkinInfo
{
    /// <summary>The skin-shop id in decimal.</summary>
    public string SkinId { get; set; }

    /// <summary>Expiry as server milliseconds since 1970; -1 for a permanent skin.</summary>
    public long time;
}

/// <summary>
/// The logged-in player's heroes and skins with their expiry times, the hero purchase and
/// level-up requests, the skin lists of one hero and the hero-level red dot. One per player
/// record. Main thread only.
/// </summary>
public class HeroManager
{
    /// <summary>Owned heroes under their id.</summary>
    public OrderedDictionary<string, HeroInfo> HeroMap = new OrderedDictionary<string, HeroInfo>();

    /// <summary>Owned skins under their id, in the order they were gained.</summary>
    public OrderedDictionary<string, HeroSkinInfo> HeroSkinMap = new OrderedDictionary<string, HeroSkinInfo>();

    public event LogicSystem.Int_EventHandler PayHero_Event;
    public event LogicSystem.Int_EventHandler HeroUpLevel_Event;

    /// <summary>The state of a talent save's reply (0 saved).</summary>
    public event LogicSystem.Int_EventHandler ModifyHeroTalent_Event;

    /// <summary>Buys a hero with a currency kind and price.</summary>
    public void Request_PayHero(string HeroID, BalanceMsgType Type, int Value)
    {
        var request = new PayHeroRequest
        {
            dataId = HeroID ?? string.Empty,
            currencyData = new CurrencyMsgData { type = Type, value = Value },
        };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.PayHeroResponse, Response_PayHero, failed: _ => PayHero_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_PayHero(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<PayHeroResponse>(memStream, length);
        PayHero_Event?.Invoke((int)msg.state);
    }

    /// <summary>Raises a hero's level.</summary>
    public void Request_HeroUpLevel(string id)
    {
        var request = new HeroUpLevelRequest { heroId = id ?? string.Empty };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.HeroUpLevelResponse, Response_HeroUpLevel, failed: _ => HeroUpLevel_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    public void Response_HeroUpLevel(MemoryStream memStream, int length)
    {
        var msg = LobbyRequest.Receive<HeroUpLevelResponse>(memStream, length);
        HeroUpLevel_Event?.Invoke((int)msg.state);
    }

    /// <summary>
    /// Saves a hero's talent choice, one entry per talent level (the position of the chosen talent in
    /// its level). Once saved, an owned hero carries a copy of the list sent.
    /// </summary>
    public void Request_ModifyHeroTalent(string heroId, IEnumerable<string> talentList)
    {
        string hero = heroId ?? string.Empty;
        var sent = new List<string>(talentList ?? Array.Empty<string>());
        var request = new ModifyHeroTalentRequest { heroId = hero, talentList = new List<string>(sent) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ModifyHeroTalentResponse,
            (stream, length) => Response_ModifyHeroTalent(stream, length, hero, sent),
            failed: _ => ModifyHeroTalent_Event?.Invoke(LobbyRequest.NO_ANSWER));
    }

    private void Response_ModifyHeroTalent(MemoryStream memStream, int length, string heroId, List<string> sent)
    {
        var msg = LobbyRequest.Receive<ModifyHeroTalentResponse>(memStream, length);
        if (msg.state == ErrorCode.SUCCESS && HeroMap.TryGetValue(heroId, out var hero) && hero != null)
            hero.talentList = new List<string>(sent);
        ModifyHeroTalent_Event?.Invoke((int)msg.state);
    }

    /// <summary>
    /// Replaces the heroes with the login's, each owning its role row's default skin for good. An
    /// entry without a hero id is skipped and a repeated id keeps the later entry, each logged.
    /// </summary>
    public void CreateHeroMap(List<HeroInfoMsgData> HeroMsgList)
    {
        HeroMap.Clear();
        if (HeroMsgList == null)
            return;
        foreach (var h in HeroMsgList)
        {
            if (h == null || string.IsNullOrEmpty(h.index))
            {
                PlatformLog.Error("player data: a hero without an id was skipped");
                continue;
            }
            if (HeroMap.ContainsKey(h.index))
                PlatformLog.Error("player data: hero " + h.index + " is listed twice; the later entry is kept");
            HeroMap[h.index] = new HeroInfo
            {
                Index = h.index,
                Skin = h.skin,
                time = h.time,
                level = h.level,
                exp = h.exp,
                cup = h.cup,
                honor = h.honor,
                talentList = new List<string>(h.talentList ?? new List<string>()),
            };
            string skin = DefaultSkinOf(h.index);
            if (skin != null)
                CreateHeroSkin(skin, -1);
        }
    }

    /// <summary>Adds the login's skins; a default skin listed again takes the listed expiry.</summary>
    public void CreateHeroSkinMap(List<SkinInfoMsgData> HeroSkinMsgList)
    {
        if (HeroSkinMsgList == null)
            return;
        foreach (var s in HeroSkinMsgList)
        {
            if (s == null || string.IsNullOrEmpty(s.index))
            {
                PlatformLog.Error("player data: a skin without an id was skipped");
                continue;
            }
            CreateHeroSkin(s.index, s.time);
        }
    }

    /// <summary>Owns a skin, or replaces the expiry of an owned one.</summary>
    public void CreateHeroSkin(string skinId, long limitTime)
    {
        if (skinId == null)
            return;
        if (!HeroSkinMap.TryGetValue(skinId, out var info))
        {
            info = new HeroSkinInfo { SkinId = skinId };
            HeroSkinMap.Add(skinId, info);
        }
        info.time = limitTime;
    }

    /// <summary>
    /// Owns a hero (a timed one until <paramref name="limitTime"/>): a hero not yet owned comes with
    /// its role row's default skin; the skin the hero wears is owned for good.
    /// </summary>
    public void CreateHero(string heroId, long limitTime)
    {
        if (string.IsNullOrEmpty(heroId))
            return;
        if (!HeroMap.TryGetValue(heroId, out var hero))
        {
            hero = new HeroInfo { Index = heroId, level = 1, honor = 1, Skin = DefaultSkinOf(heroId) ?? heroId };
            HeroMap.Add(heroId, hero);
        }
        hero.time = limitTime;
        CreateHeroSkin(hero.Skin, -1);
    }

    /// <summary>A hero's default skin: its role row's skin id, or null without a row or with none set (-1).</summary>
    public static string DefaultSkinOf(string heroId)
    {
        string skin = BalanceRows.Role(heroId)?.uiRes;
        return string.IsNullOrEmpty(skin) || skin == "-1" ? null : skin;
    }

    /// <summary>The skins of a hero for the hero detail and pre-battle pages, at the server's now.</summary>
    public void GetSkinListByHeroId(int heroId, out List<int> skinIndices, out int ownSkinCount) =>
        GetSkinListByHeroId(heroId, out skinIndices, out ownSkinCount, HomeCommMethod.ServerNow());

    /// <summary>
    /// The owned, unexpired skins of an owned hero, then the skins not owned, each in table
    /// order; <paramref name="ownSkinCount"/> counts the former. Owned expired skins are left
    /// out. Empty for a hero not owned.
    /// </summary>
    public void GetSkinListByHeroId(int heroId, out List<int> skinIndices, out int ownSkinCount, DateTime serverNow)
    {
        skinIndices = new List<int>();
        ownSkinCount = 0;
        if (!HeroMap.TryGetValue(heroId.ToString(CultureInfo.InvariantCulture), out var hero) || hero == null)
            return;
        var rows = GameTableManager.Get<SkinShop>()?.getSkinList(heroId);
        if (rows == null)
            return;
        var notOwned = new List<int>();
        foreach (var row in rows)
        {
            if (HeroSkinMap.TryGetValue(row.id.ToString(CultureInfo.InvariantCulture), out var skin) && skin != null)
            {
                if (skin.time == -1 || !HomeCommMethod.IsExpired(skin.time, serverNow))
                {
                    skinIndices.Add(row.id);
                    ownSkinCount++;
                }
            }
            else
            {
                notOwned.Add(row.id);
            }
        }
        skinIndices.AddRange(notOwned);
    }

    /// <summary>
    /// Appends the skin-table positions of an owned hero's owned skins, in the order they were
    /// gained; <paramref name="currentSkinIndex"/> is the list position of the skin it wears, -1
    /// when that one is not among them (or the hero is not owned). Expired skins are kept.
    /// </summary>
    public void GetSkinConfigIndicesListByHeroId(int heroId, List<int> skinConfigIndices, out int currentSkinIndex)
    {
        currentSkinIndex = -1;
        if (skinConfigIndices == null || !HeroMap.TryGetValue(heroId.ToString(CultureInfo.InvariantCulture), out var hero) || hero == null)
            return;
        var table = GameTableManager.Get<SkinShop>();
        if (table == null)
            return;
        foreach (var pair in HeroSkinMap)
        {
            string skinId = pair.Value?.SkinId;
            if (!BalanceRows.TryId(skinId, out int id) || !table.indexMap.TryGetValue(id, out int position) || position < 0)
                continue;
            if (table.configs[position].heroId != heroId)
                continue;
            if (skinId == hero.Skin)
                currentSkinIndex = skinConfigIndices.Count;
            skinConfigIndices.Add(position);
        }
    }

    /// <summary>
    /// The hero-level red dot: set when the account-wide hero experience reaches the need of the
    /// hero level's row, by the same comparison at the top level, whose need is negative. Without a
    /// row it is cleared.
    /// </summary>
    public void setPromptDate()
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
            return;
        var row = BalanceRows.HeroLevel(player.heroLv);
        RedDotModel.Single.IsHeroUpDot = row != null && player.heroExp >= row.exp1;
    }

    /// <summary>The role row of a hero id, or null.</summary>
    public RoleTable.Config GetHeroTableData(int RoleID) => BalanceRows.Role(RoleID);

    /// <summary>The role row with that id, looked up with a skin id; null when absent.</summary>
    public RoleTable.Config GetHeroSkinTableData(int SkinId) => BalanceRows.Role(SkinId);

    /// <summary>The skin-shop row of a skin id, or null.</summary>
    public SkinShop.Config GetHeroSkinModel(int skinId) => BalanceRows.Skin(skinId);

    /// <summary>The player-level row of a level, or null.</summary>
    public PlayerExpTable.Config GetPlayerTableModel(int playerLv) => BalanceRows.PlayerLevel(playerLv);
}
