namespace Logic;

/// <summary>One chat line: its channel, sender, text and, for a room invitation, the room's values.</summary>
public class ChatInfo
{
    /// <summary>The channel: 1 world, 2 team, 3 clan; 0 for private lines.</summary>
    public int type;
    public string PlayerID;
    public string Name;
    public string Content;
    public string HeadIcon;
    public string HeadFrame;
    public int Dan;
    public int Lv;
    public string RoomID;
    public int ModeType;
    public int vipLevel;
    public bool vipHide;
    public int Cup;
    public int TeamNum;
    public int ModeId;
    public bool isInvite;

    /// <summary>When the line was received (UTC).</summary>
    public DateTime initialTime;

    /// <summary>0 an ordinary line; the home screen's team system lines use 2 (joined) and 1 (left).</summary>
    public int InformType;
}
