using Engine;
using Engine.UI;
using Logic;

/// <summary>
/// A pending invitation shown in a free seat of the home screen: "invited" and the player's name,
/// with a cancel button on the player's own invitations. A successful cancel takes it off the home
/// screen; a refused one leaves it. Main thread only.
/// </summary>
public class InviteInfoUIItem : Component
{
    public const int TEXT_INVITED = 131119;

    public Text txt_Desc;
    public GameObject btn_Close;

    public string playerId { get; private set; }
    private bool __waiting;

    public void Init(string playerId, string name, bool isMy)
    {
        this.playerId = playerId;
        btn_Close?.SetActive(isMy);
        if (txt_Desc != null)
        {
            txt_Desc.RichText = false;
            txt_Desc.text = RoomTexts.Of(TEXT_INVITED) + RoomNames.Plain(name);
        }
    }

    public void OnClickClose()
    {
        if (__waiting || string.IsNullOrEmpty(playerId))
            return;
        __waiting = true;
        RoomManager.Single.CancelInvite_Event += __OnCancelled;
        RoomManager.Single.Request_CancelInvite(playerId);
    }

    private void __OnCancelled(int state)
    {
        RoomManager.Single.CancelInvite_Event -= __OnCancelled;
        __waiting = false;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
            return;
        }
        (GameRoot.instance?.currentGameState as Home.HomeSystem)?.mainPannel?.RemoveInvideInfo(playerId);
    }

    public override void OnDestroy()
    {
        if (__waiting)
            RoomManager.Single.CancelInvite_Event -= __OnCancelled;
    }
}
