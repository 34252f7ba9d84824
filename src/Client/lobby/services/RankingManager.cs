using com.tavrin.message.player;
using Engine;

namespace Logic;

/// <summary>One ranking row.</summary>
public class RankingInfo
{
    public string playerId { get; set; }
    public string name { get; set; }
    public int level { get; set; }
    public string gangName { get; set; }
    public string head { get; set; }
    public string photoFrame { get; set; }
    public string unionId { get; set; }
    public string unionName { get; set; }
    public int vipLevel { get; set; }
    public bool vipHide { get; set; }
    public DanInfo CurtDan { get; set; }
}

/// <summary>A ranking list; nothing fills one.</summary>
public class RankingGroup
{
    public int MyRank;
    public Dictionary<string, RankingInfo> rankingMap = new Dictionary<string, RankingInfo>();
    public DateTime rankingTime;
}

/// <summary>
/// The friend ranking, built locally from the player and the friend list and ordered by dan,
/// then stars. One per process. Main thread only.
/// </summary>
public class RankingManager : BaseManager
{
    public delegate void RankType_EventHandler(RankType type);

    [ThreadStatic]
    private static RankingManager __single;

    public static RankingManager SingleRanking
    {
        get => __single ??= new RankingManager();
        set => __single = value;
    }

    public List<RankingInfo> friendRankingList = new List<RankingInfo>();
    public Dictionary<RankType, RankingGroup> rankingMaps = new Dictionary<RankType, RankingGroup>();
    public Dictionary<string, GameObject> Obj_RankingLengendMap = new Dictionary<string, GameObject>();
    public int rankLv;

    public DateTime PreTime { get; set; }

    public DateTime PreLvTime { get; set; }

    // Screens subscribe to it; no reply of the server raises it.
#pragma warning disable CS0067
    public event RankType_EventHandler rankingList_Event;
#pragma warning restore CS0067

    /// <summary>Rebuilds the friend ranking: the player's own row and one per friend, then sorts.</summary>
    public void getFriendInfo()
    {
        friendRankingList.Clear();
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
            return;
        friendRankingList.Add(new RankingInfo
        {
            playerId = player.playerId,
            name = player.roleName,
            level = player.level,
            head = player.HeadImg,
            photoFrame = player.HeadFrame,
            vipLevel = player.VipLevel,
            vipHide = player.VipHid,
            CurtDan = new DanInfo { Level = player.CurtDan?.Level ?? 0, Star = player.CurtDan?.Star ?? 0 },
        });
        var friends = player.friendsManager?.FriendInfoMap;
        if (friends != null)
        {
            foreach (var friend in friends.Values)
            {
                if (friend == null)
                    continue;
                friendRankingList.Add(new RankingInfo
                {
                    playerId = friend.PlayerId,
                    name = friend.Name,
                    level = friend.Level,
                    CurtDan = new DanInfo { Level = friend.Crown_Dan, Star = friend.Crown_DanStars },
                    vipHide = friend.vipHid,
                    vipLevel = friend.vipLevel,
                    head = friend.Head,
                    photoFrame = friend.HeadFrame,
                });
            }
        }
        SortFriendList();
    }

    /// <summary>By dan, highest first, then by stars, most first; equal rows keep their order (the player's own first).</summary>
    public void SortFriendList()
    {
        for (int i = 1; i < friendRankingList.Count; i++)
        {
            var row = friendRankingList[i];
            int j = i - 1;
            while (j >= 0 && Before(row, friendRankingList[j]))
            {
                friendRankingList[j + 1] = friendRankingList[j];
                j--;
            }
            friendRankingList[j + 1] = row;
        }
    }

    private static bool Before(RankingInfo a, RankingInfo b)
    {
        int aLevel = a.CurtDan?.Level ?? 0, bLevel = b.CurtDan?.Level ?? 0;
        if (aLevel != bLevel)
            return aLevel > bLevel;
        return (a.CurtDan?.Star ?? 0) > (b.CurtDan?.Star ?? 0);
    }

    /// <summary>The server has no player ranking to ask for: nothing is sent.</summary>
    public void Request_PlayerRankInfo()
    {
    }

    public void Response_RankInfo(MemoryStream memStream, int length)
    {
        GameRoot.instance?.DestroyLoading(false);
    }
}
