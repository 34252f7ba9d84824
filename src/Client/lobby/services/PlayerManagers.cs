using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.friend;
using com.tavrin.message.pack;
using com.tavrin.message.player;
using Engine;

namespace Logic;

/// <summary>An owned hero as the lobby shows it.</summary>
public class HeroInfo
{
    public string Index;
    public string Skin;
    public long time;
    public int level;
    public int exp;
    public int cup;
    public int honor;
    public List<string> talentList = new List<string>();
}

public class HeroSkinInfo
{
    public string SkinId;
    public long time;
}

/// <summary>The logged-in player's heroes and skins (per login).</summary>
public partial class HeroManager
{
    public Dictionary<string, HeroInfo> HeroMap = new Dictionary<string, HeroInfo>();
    public Dictionary<string, HeroSkinInfo> HeroSkinMap = new Dictionary<string, HeroSkinInfo>();

    /// <summary>Replaces the heroes; a repeated hero id fails, as two heroes cannot share one.</summary>
    public void CreateHeroMap(List<HeroInfoMsgData> list)
    {
        HeroMap.Clear();
        foreach (var h in list)
        {
            HeroMap.Add(h.index, new HeroInfo
            {
                Index = h.index,
                Skin = h.skin,
                time = h.time,
                level = h.level,
                exp = h.exp,
                cup = h.cup,
                honor = h.honor,
                talentList = new List<string>(h.talentList),
            });
            RegisterDefaultSkin(h.index);
        }
    }

    /// <summary>Makes the default skin of a hero's role row owned; the role table fills it in.</summary>
    partial void RegisterDefaultSkin(string heroId);

    public void CreateHeroSkinMap(List<SkinInfoMsgData> list)
    {
        // The default skins of the heroes are already owned; the server may list them again.
        foreach (var s in list)
            CreateHeroSkin(s.index, s.time);
    }

    public void CreateHeroSkin(string skinId, long limitTime)
    {
        if (!HeroSkinMap.TryGetValue(skinId, out var info))
        {
            info = new HeroSkinInfo { SkinId = skinId };
            HeroSkinMap.Add(skinId, info);
        }
        info.time = limitTime;
    }
}

public class SkillItemInfo
{
    public string GroupItemID;
    public int Level;
    public int Exp;
}

/// <summary>The logged-in player's skill items (per login).</summary>
public class ItemManager : BaseManager
{
    public Dictionary<string, SkillItemInfo> ItemSkillMap = new Dictionary<string, SkillItemInfo>();

    public event Action<SkillItemInfo> AddItemSkill_Event;

    public void AddItemSkill(SkillItemInfo info)
    {
        if (info == null)
            return;
        ItemSkillMap[info.GroupItemID] = info;
        AddItemSkill_Event?.Invoke(info);
    }

    public void CreateItemSkillMap(List<SkillMsgData> list)
    {
        foreach (var s in list)
            ItemSkillMap.Add(s.groupId, new SkillItemInfo { GroupItemID = s.groupId, Level = s.level, Exp = s.exp });
    }
}

public class HeadManager : BaseManager
{
}

public class MailManager : BaseManager
{
}

public class FriendInfo
{
    public string Head;
    public string HeadFrame;
    public string Name;
    public string GuildName;
}

/// <summary>The logged-in player's friends (per login).</summary>
public class FriendInfoManager : BaseManager
{
    public Dictionary<string, FriendInfo> FriendInfoMap = new Dictionary<string, FriendInfo>();
    public Dictionary<string, FriendInfo> NearPlayerMap = new Dictionary<string, FriendInfo>();

    public event Action PlayerFriends_Event;

    public void Response_PlayerFriend(MemoryStream stream, int length)
    {
        GameRoot.instance?.DestroyLoading();
        var msg = ProtoMsgHeader.GetMsg<PlayerFriendListResponse>(stream, length);
        FriendInfoMap.Clear();
        foreach (var f in msg.friendInfos)
            FriendInfoMap[f.playerId] = new FriendInfo { Head = f.head, HeadFrame = string.Empty, Name = f.name, GuildName = string.Empty };
        PlayerFriends_Event?.Invoke();
    }

    public void CreateNearPlayerMap(com.tavrin.message.pvp.NotifyMatchResultResponse msg) => NearPlayerMap.Clear();
}

public class PackInfo
{
    public string itemId;
    public int count;
    public long time;
}

/// <summary>The backpack (process-wide).</summary>
public class PackManager : BaseManager
{
    [ThreadStatic]
    private static PackManager __single;

    public static PackManager SinglePack => __single ??= new PackManager();

    public Dictionary<string, PackInfo> packItemMap = new Dictionary<string, PackInfo>();
    public List<PackInfo> packInfoList = new List<PackInfo>();

    public PackInfo CreatePackInfo(ItemMsgInfo item) => new PackInfo { itemId = item.itemId, count = item.count, time = item.time };

    public void SortItemList()
    {
        packInfoList = new List<PackInfo>(packItemMap.Values);
        packInfoList.Sort((a, b) => string.CompareOrdinal(a.itemId, b.itemId));
    }

    public int GetPackCountById(string id)
    {
        foreach (var p in packInfoList)
            if (p.itemId == id)
                return p.count;
        return 0;
    }
}

/// <summary>The activity lists the login fills (process-wide).</summary>
public class ActivityManager : BaseManager
{
    [ThreadStatic]
    private static ActivityManager __single;

    public static ActivityManager Single => __single ??= new ActivityManager();

    public List<SevenDayMsgInfo> SevenDayDataList = new List<SevenDayMsgInfo>();
    public List<SignInMsgInfo> SignInList = new List<SignInMsgInfo>();
    public List<ActivityPosterMsgInfo> ActivityPosterInfo_List = new List<ActivityPosterMsgInfo>();

    public event Action<List<ActivityPosterMsgInfo>> ActivityPosterList_Event;

    public void Response_ActivityPosterList(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<ActivityPosterListResponse>(stream, length);
        ActivityPosterInfo_List.AddRange(msg.posterInfos);
        ActivityPosterList_Event?.Invoke(ActivityPosterInfo_List);
    }
}

/// <summary>The chat history (process-wide).</summary>
public class ChatManager
{
    [ThreadStatic]
    private static ChatManager __single;

    public static ChatManager Single => __single ??= new ChatManager();

    public Dictionary<string, List<string>> privateChatMap = new Dictionary<string, List<string>>();
    public List<string> worldChatList = new List<string>();
    public List<string> teamChatList = new List<string>();

    public void ClearChat()
    {
        privateChatMap.Clear();
        worldChatList.Clear();
        teamChatList.Clear();
    }
}
