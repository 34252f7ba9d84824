namespace Logic;

/// <summary>
/// The lobby's red markers: what waits for the player (tasks, mail, friend requests, shop goods).
/// Most come from the server's red-dot reply; screens and managers set the others. One per process
/// (per thread, so parallel test hosts keep their own), never replaced. Main thread only.
/// </summary>
public class RedDotModel
{
    [ThreadStatic]
    private static RedDotModel __single;

    public static RedDotModel Single => __single ??= new RedDotModel();

    public bool LevelQuest { get; set; }

    public bool ChallengeQuest { get; set; }

    public bool LivenessQuest { get; set; }

    public bool AchievementQuest { get; set; }

    public int Mail_RedDot { get; set; }

    public int FriendNum;

    public bool IsApplyFriend { get; set; }

    public bool IsFirstChargeDot { get; set; }

    public List<int> challengeStates { get; set; }

    public List<string> rankIdList { get; set; }

    public bool IsShopFreeGoods { get; set; }

    public bool IsShopAd { get; set; }

    public bool PackRedDot { get; set; }

    public bool SkillItem_RedDot { get; set; }

    public bool IsHeroUpDot { get; set; }

    public bool IsRefRedDot { get; set; }
}
