using System.Numerics;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home;

/// <summary>
/// The menu over a mate's seat: the room leader kicks the mate out from it. A refused kick leaves
/// the menu open with the refusal's text; a member who does not lead sees the kick greyed and is
/// told so (the button is drawn grey). Main thread only.
/// </summary>
public class TeammateClickUIWindow : TUINode<TeammateClickUIWindow>
{
    public const int TEXT_NOT_LEADER = 117;

    public GameObject img_Bg;
    public Image img_Remove;

    private string __PlayerId;
    private bool __isRemove;
    private bool __waiting;

    public string playerId => __PlayerId;
    public bool canKick => __isRemove;

    public void Init(string PlayerId, Vector3 position)
    {
        __PlayerId = PlayerId;
        if (img_Bg?.GetComponent<RectTransform>() is RectTransform rect)
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        var player = GameRoot.instance?.gamePlayer;
        __isRemove = player != null && player.roomMsgInfo?.leaderId == player.playerId;
        if (img_Remove != null)
            img_Remove.Grey = !__isRemove;
    }

    public void OnClickKick()
    {
        if (__waiting)
            return;
        if (!__isRemove)
        {
            RoomTexts.Show(TEXT_NOT_LEADER);
            OnClickClose();
            return;
        }
        __waiting = true;
        RoomManager.Single.Gun_Event += Single_Gun_Event;
        RoomManager.Single.Request_LeaderKickPlayer(GameRoot.instance?.gamePlayer?.roomMsgInfo?.roomId, __PlayerId);
    }

    public void Single_Gun_Event(int state)
    {
        RoomManager.Single.Gun_Event -= Single_Gun_Event;
        __waiting = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        GameRoot.instance?.gamePlayer?.roomMsgInfo?.playerInfos.RemoveAll(p => p.playerId == __PlayerId);
        (GameRoot.instance?.currentGameState as HomeSystem)?.mainPannel?.KickOutShow(__PlayerId);
        OnClickClose();
    }

    public void OnClickClose() => Destroy();

    public override void OnDestroy()
    {
        if (__waiting)
            RoomManager.Single.Gun_Event -= Single_Gun_Event;
    }
}
