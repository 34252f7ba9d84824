using com.tavrin.message;

namespace Logic;

/// <summary>The logged-in player's data, replaced at every accepted login.</summary>
public partial class GamePlayer
{
    /// <summary>The team room the player is in; the room notices of the common map keep it current.</summary>
    public RoomMsgInfo roomMsgInfo = new RoomMsgInfo();

    /// <summary>Small rank of the cup count, cached by the dan-sprite lookup.</summary>
    public int smallRank;

    /// <summary>Row of the rank table the cup count reaches; -1 below the first row.</summary>
    public int cupindex;

    public int mvpNum;
    public int pkNum;
    public int killNum;
    public int assistNum;
    public int windRate;

    /// <summary>Home advert rewards taken.</summary>
    public int adNum;

    /// <summary>Battle advert rewards taken.</summary>
    public int adBattleNum;

    /// <summary>Current skill plan of the team room.</summary>
    public string CurPlanID;

    /// <summary>The player's camp in the current battle.</summary>
    public int warCamp;

    /// <summary>Setting switch for invitations from close friends.</summary>
    public bool intimacyInviteEnable;

    public void addGold(int amount) => gold += amount;

    public void addDiamond(int amount) => diamond += amount;

    public void addExp(int amount) => exp += amount;
}
