/*
 * Keeps the logged-in player's record and the managers that belong to it. The constructor builds
 * an empty record, ApplyInitGameData copies the player-data reply into it and passes the hero,
 * item and skin lists to their managers, and ComputeWeekExpAndGold derives the weekly caps from
 * the copied level, so it has to run after the copy. The fields are shared state: a successful
 * head-picture reply, for example, later overwrites HeadImg.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.player;

namespace Logic;

/// <summary>The player's fields as the login fills them, and the per-login managers it owns.</summary>
public partial class GamePlayer
{
    public string token;
    public string userId;
    public string playerId;
    public string roleName;
    public string heroId;
    public string skillGroupId1;
    public string skillGroupId2;
    public string HeadImg;
    public string HeadFrame;
    public string inviteCode;
    public string unionId;

    public int level;
    public int Pre_PlayerLv;
    public int exp;
    public int gold;
    public int diamond;
    public int seekKey;
    public int skinTicket;
    public int propPower;
    public int heroPower;
    public int epicKey;
    public int rareKey;
    public int rareMedal;
    public long rareMedalTime;
    public int curCup;
    public int maxCup;
    public long challengeUpdateTime;
    public int challengeUpdateTimeInterval;
    public int MaxDayBox;
    public int DanProtectScore;
    public int DayReceiveGvieGoldMax;
    public int ReceiveGvieGoldNum;
    public int guideStep;
    public int VipExp;
    public int VipLevel;
    public bool VipHid;
    public bool isDoNotDisturb;
    public int unionMaxNum;
    public int untionTitle;
    public int adSkinCount;
    public int heroLv;
    /// <summary>
    /// HeroManager.setPromptDate compares this with the need in the heroLv row; reaching the need
    /// exactly already sets the red dot.
    /// </summary>
    public int heroExp;
    public int WeekMaxGold { get; set; }
    public int WeekMaxExp { get; set; }

    public int FirstChargeState;
    public int SevenDayState;
    public int WeekDayState;
    public int warRoleSid;
    public int warRoleIndex;

    public List<MedalRewardMsgInfo> freeMedals = new List<MedalRewardMsgInfo>();
    public string monthCardIcon;
    public int monthCardMedal;
    public string resetTime;

    public List<string> headList = new List<string>();
    public List<string> headBoxList = new List<string>();

    public Dictionary<string, SkinADMsgData> skinIdADDic;
    public Dictionary<int, MedalADMsgData> medalAdInfosDic;
    public Dictionary<string, OnlineRewardMsgInfo> rewardInfosDic;

    /// <summary>
    /// The managers belong to this one record: handlers attached to their events stay on the old
    /// instances when a login replaces the record.
    /// </summary>
    public MailManager mailManager;
    public FriendInfoManager friendsManager;
    public ItemManager itemManager;
    public HeadManager headManager;
    public HeroManager heroManager;

    public DanInfo CurtDan;
    public DanInfo MaxDan;

    public GamePlayer()
    {
        // ApplyInitGameData sets none of the values from here to warRoleIndex, so they last until
        // other code changes them.
        heroLv = 1;
        FirstChargeState = 2;
        SevenDayState = 2;
        WeekDayState = 2;
        warRoleSid = -1;
        warRoleIndex = -1;
        // ApplyInitGameData writes into this map and the medal map without creating or clearing
        // them, so a second call on the same record adds to the earlier entries.
        skinIdADDic = new Dictionary<string, SkinADMsgData>();
        medalAdInfosDic = new Dictionary<int, MedalADMsgData>();
        rewardInfosDic = new Dictionary<string, OnlineRewardMsgInfo>();
        mailManager = new MailManager();
        friendsManager = new FriendInfoManager();
        itemManager = new ItemManager();
        headManager = new HeadManager();
        heroManager = new HeroManager();
        CurtDan = new DanInfo();
        MaxDan = new DanInfo();
    }

    /// <summary>Copies the player-data reply, building the hero, skill-item and skin maps in their order.</summary>
    public void ApplyInitGameData(InitGameDataResponse msg)
    {
        // A reply without a room yields an empty one, so roomMsgInfo is not null after the copy.
        roomMsgInfo = msg.roomInfo ?? new RoomMsgInfo();
        heroId = msg.heroId;
        skillGroupId1 = msg.skillGroupId;
        skillGroupId2 = msg.skillGroupId2;
        curCup = msg.curCup;
        maxCup = msg.maxCup;
        rareKey = msg.rareKey;
        epicKey = msg.epicKey;
        rareMedal = msg.rareMedal;
        rareMedalTime = msg.rareMedalTime;
        challengeUpdateTime = msg.challengeUpdateTime;
        challengeUpdateTimeInterval = msg.challengeUpdateTimeInterval;
        playerId = msg.playerId;
        level = msg.level;
        // Starts equal to level, so the login itself leaves no difference between the two.
        Pre_PlayerLv = msg.level;
        exp = msg.exp;
        gold = msg.gold;
        diamond = msg.diamond;
        propPower = msg.propExp;
        heroPower = msg.bugExp;
        roleName = msg.name;
        HeadImg = msg.picture;
        HeadFrame = msg.photoFrame;
        seekKey = msg.seekKey;
        MaxDayBox = msg.maxDayBox;
        heroManager.CreateHeroMap(msg.heroInfos);
        itemManager.CreateItemSkillMap(msg.skillInfos);
        // Has to follow CreateHeroMap, which owns each hero's default skin with expiry -1. A
        // default skin listed here with time 5000 ends at 5000; in the reverse order the -1 would
        // overwrite it and make the skin permanent.
        heroManager.CreateHeroSkinMap(msg.skinInfos);
        skinTicket = msg.skinTicket;
        DanProtectScore = msg.danProtectScore;
        DayReceiveGvieGoldMax = msg.dayReceiveGvieGoldMax;
        ReceiveGvieGoldNum = msg.receiveGvieGoldNum;
        guideStep = msg.guideId;
        headList = msg.headList;
        headBoxList = msg.headBoxList;
        inviteCode = msg.inviteCode;
        VipExp = msg.vipExp;
        VipLevel = msg.vipLevel;
        VipHid = msg.vipHide;
        isDoNotDisturb = msg.isDoNotDisturb;
        unionId = msg.unionId;
        unionMaxNum = msg.unionMaxNum;
        untionTitle = msg.untionTitle;
        adSkinCount = msg.adSkinCount;
        adNum = msg.adNum;
        // A repeated goods or medal id keeps the later record: one entry per id.
        foreach (var ad in msg.skinADDatas)
        {
            // A null key would make the dictionary throw, so a record without a goods id is
            // skipped.
            if (ad?.goodsId != null)
                skinIdADDic[ad.goodsId] = ad;
        }
        foreach (var ad in msg.medalAdDatas)
        {
            if (ad != null)
                medalAdInfosDic[ad.medalId] = ad;
        }
    }

    /// <summary>The weekly gold and experience caps from the player-level and option tables.</summary>
    public void ComputeWeekExpAndGold()
    {
        // Level 10 with a weekly addition of 50 and a limit of 1000 gives 9 * 50 + 1000 = 1450;
        // level 1 gives the bare limit.
        ComputeWeekCaps();
    }

    /// <summary>
    /// With its body removed, the call above would vanish without a build error and the caps would
    /// stay unchanged.
    /// </summary>
    partial void ComputeWeekCaps();
}
