using System.Globalization;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

/// <summary>
/// The invitation popup: another player invites this one into a room, or asks to join this
/// player's room. Accept, refuse or close answers it (closing refuses), with the choice to block that
/// player's further asks; the popup closes when the answer's reply comes, whatever it says. One at a
/// time. Main thread only.
/// </summary>
public class TeamInvideUIWindow : TUINode<TeamInvideUIWindow>, Home.IBackButtonScreen
{
    public const string RES_PATH = "UI/Chat/TeamInvideUIWindow";
    public const int TEXT_INVITE = 131115;
    public const int TEXT_JOIN_REQUEST = 131116;
    public const int TEXT_SHIELD = 131117;
    public const int SHIELD_MINUTES = 5;

    public Text txt_Desc;
    public Text txt_Name;
    public Text txt_Cup;
    public Text txt_Shield;
    public Image img_Icon;
    public GameObject img_Select;

    private bool __isInvite;
    private TeamPlayerInfo __Info;
    private bool __isShield;
    private bool __answered;
    private bool __waiting;

    public TeamPlayerInfo info => __Info;
    public bool isInvite => __isInvite;
    public bool isShield => __isShield;

    /// <summary>An answer was sent and its reply is awaited.</summary>
    public bool isAnswered => __answered;

    public override void Awake()
    {
        img_Select?.SetActive(false);
    }

    public void Init(TeamPlayerInfo Info, bool isInvite)
    {
        __Info = Info ?? new TeamPlayerInfo();
        __isInvite = isInvite;
        string name = RoomNames.Plain(__Info.Name);
        SetPlain(txt_Desc, RoomTexts.Of(isInvite ? TEXT_INVITE : TEXT_JOIN_REQUEST));
        SetPlain(txt_Name, name);
        SetPlain(txt_Cup, __Info.Cup.ToString(CultureInfo.InvariantCulture));
        if (img_Icon != null)
        {
            var head = Home.HomeCommMethod.GetHeadSprite(__Info.Head);
            img_Icon.sprite = head;
            // No picture for that head: the frame stays empty rather than showing a blank square.
            img_Icon.GameObject.SetActive(head != null);
        }
        string shield = RoomTexts.Of(TEXT_SHIELD);
        try
        {
            shield = string.Format(CultureInfo.InvariantCulture, shield, name, SHIELD_MINUTES);
        }
        catch (FormatException)
        {
            // A text without its two places is shown as it stands.
        }
        SetPlain(txt_Shield, shield);
    }

    /// <summary>Names are shown as they were typed: never read as markup.</summary>
    private static void SetPlain(Text text, string value)
    {
        if (text == null)
            return;
        text.RichText = false;
        text.text = value;
    }

    public void OnClickShield()
    {
        __isShield = !__isShield;
        img_Select?.SetActive(__isShield);
    }

    public void OnClickConsent() => __Answer(true);

    public void OnClickRefuse() => __Answer(false);

    public void OnClickClose() => __Answer(false);

    /// <summary>Escape closes the popup as its close button does: a refusal.</summary>
    void Home.IBackButtonScreen.OnBackButton() => OnClickClose();

    private void __Answer(bool agree)
    {
        if (__answered || __Info == null)
            return;
        __answered = true;
        __waiting = true;
        var rooms = RoomManager.Single;
        if (__isInvite)
        {
            rooms.UnInvite_Event += __OnAnswered;
            rooms.Request_FeedbackInvite(__Info.PlayerID, agree, __isShield, string.Empty, false);
        }
        else
        {
            rooms.UnBegEnter_Event += __OnAnswered;
            rooms.Request_FeedbackBegEnter(__Info.PlayerID, agree, __isShield);
        }
    }

    private void __OnAnswered(int state)
    {
        __Unsubscribe();
        if (state != 0)
            Login.LoginNotices.ShowMsgBoxText(Login.LoginNotices.RefusalText(state));
        Destroy();
    }

    private void __Unsubscribe()
    {
        if (!__waiting)
            return;
        __waiting = false;
        RoomManager.Single.UnInvite_Event -= __OnAnswered;
        RoomManager.Single.UnBegEnter_Event -= __OnAnswered;
    }

    public override void OnDestroy() => __Unsubscribe();
}
