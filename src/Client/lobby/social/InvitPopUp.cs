using System.Globalization;
using Engine;
using Engine.UI;
using KTUI;
using Logic;

namespace Home
{
    /// <summary>
    /// The older room-invitation popup: the inviter's head, frame, name, clan and level, the invitation
    /// text, accept, refuse with a block toggle (accept is greyed while blocking), and back. Only the
    /// shared message box's builder makes it, and no flow calls that. Main thread only.
    /// </summary>
    public class InvitPopUp : TUINode<InvitPopUp>
    {
        public const string NAME = "Panel_InvitingFriends";

        public Image Head;
        public Image HeadFrame;
        public Text Name;
        public Text Union;
        public Text TMP_LV;
        public Toggle Tog_Shield;
        public Button ButOK;
        public Text InvitTxt;
        public Text TMPTxt_Title;

        [NotFromTemplate("the builder sets the inviter")]
        public string InvitPlayerID;

        public event Action BtnOk_Event;
        public event Action<string, bool> BtnCancel_Event;

        private bool Shield => Tog_Shield != null && Tog_Shield.isOn;

        public void OnClickOk()
        {
            BtnOk_Event?.Invoke();
            Destroy();
        }

        public void OnClickCancel()
        {
            BtnCancel_Event?.Invoke(InvitPlayerID, Shield);
            RoomManager.Single.Request_FeedbackInvite(InvitPlayerID, false, Shield, string.Empty, true);
            Destroy();
        }

        public void OnBack()
        {
            RoomManager.Single.Room = null;
            RoomManager.Single.Request_FeedbackInvite(InvitPlayerID, false, Shield, string.Empty, true);
            Destroy();
        }

        /// <summary>The block toggle: accepting is impossible while it is on.</summary>
        public void OnChangeValue(bool on)
        {
            if (ButOK == null)
                return;
            ButOK.interactable = !on;
            if (ButOK.GetComponent<Image>() is Image image)
                image.Color = on ? new Color32(128, 128, 128) : Color32.White;
        }
    }

    /// <summary>
    /// The older refusal popup: the inviter's card and a message to send with the refusal, with the block
    /// flag given. Only the shared message box's builder makes it, and no flow calls that. Main thread only.
    /// </summary>
    public class RejectInvitPopUp : TUINode<RejectInvitPopUp>
    {
        public const string NAME = "Panel_RejectInvit";
        public const int TEXT_DEFAULT_REASON = 140019;

        public Image Head;
        public Image HeadFrame;
        public Text Name;
        public Text Union;
        public InputField Input_Field;
        public Button BtnOK;
        public Text InvitTxt;
        public Text TMPText_Title;

        [NotFromTemplate("the builder sets it")]
        public bool IsShield;

        [NotFromTemplate("the builder sets the inviter")]
        public string ToPlayerID;

        /// <summary>Inviter id, agree flag, shield flag, message.</summary>
        public event Action<string, bool, bool, string> BtnOk_Event;

        public void OnClickOk()
        {
            if (BtnOk_Event != null)
            {
                string reason = ChatText.Plain(Input_Field?.text);
                if (string.IsNullOrEmpty(reason))
                    reason = RoomTexts.Of(TEXT_DEFAULT_REASON);
                BtnOk_Event(ToPlayerID, false, IsShield, reason);
            }
            Destroy();
        }

        public void OnBack() => Destroy();

        public override void OnDestroy()
        {
            base.OnDestroy();
            RoomManager.Single.Room = null;
        }
    }

    /// <summary>The shared message box's builders of the older invitation popups.</summary>
    public static class InvitationPopups
    {
        private static string Path(string name) => string.Format(CultureInfo.InvariantCulture, CommStaticVariable.UI_TeamRoom_InvitPopUp, name);

        /// <summary>The invitation text of the cached room's mode: every mode's display name is empty.</summary>
        private static string ModeName() => CommMethod.GetGameMode(RoomManager.Single.Room?.GameMod ?? 0);

        private static void Card(Image head, Image frame, Text name, Text union, string headId, string frameId, string playerName, string guild)
        {
            if (head != null)
                head.SpritePath = string.Format(CultureInfo.InvariantCulture, CommStaticVariable.HeadPath, headId ?? string.Empty);
            if (frame != null && !string.IsNullOrEmpty(frameId))
                frame.SpritePath = string.Format(CultureInfo.InvariantCulture, CommStaticVariable.HeadFramePath, frameId);
            RoomNames.Show(name, ChatText.Name(playerName));
            RoomNames.Show(union, ChatText.Name(guild));
        }

        /// <summary>The older invitation popup on UI layer 3, filled from the inviter's card.</summary>
        public static InvitPopUp ShowInvitPopUp(this MessageBox box, TeamPlayerInfo info)
        {
            var system = UINodeSystem.instance ?? UINodeSystem.Create();
            var popup = system.CreateUINode<InvitPopUp>(Path(InvitPopUp.NAME), MessageBox.Layer(CommStaticVariable.PopUp_ThirdHierarchy));
            if (popup == null || info == null)
                return popup;
            Card(popup.Head, popup.HeadFrame, popup.Name, popup.Union, info.Head, info.HeadFrame, info.Name, info.GuildName);
            if (popup.TMP_LV != null)
                popup.TMP_LV.text = info.Level.ToString(CultureInfo.InvariantCulture);
            popup.InvitPlayerID = info.PlayerID;
            string mode = ModeName();
            RoomNames.Show(popup.InvitTxt, ChatRules.Format(RoomTexts.Of(CommStaticVariable.PopUp_NotifyInvite_LanguageID), mode));
            RoomNames.Show(popup.TMPTxt_Title, mode);
            return popup;
        }

        /// <summary>The older refusal popup on UI layer 3, filled from the inviter's entry in the friend map.</summary>
        public static RejectInvitPopUp ShowRejectPopUp(this MessageBox box, string playerId, bool isShield)
        {
            var system = UINodeSystem.instance ?? UINodeSystem.Create();
            var popup = system.CreateUINode<RejectInvitPopUp>(Path(RejectInvitPopUp.NAME), MessageBox.Layer(CommStaticVariable.PopUp_ThirdHierarchy));
            if (popup == null)
                return null;
            var map = GameRoot.instance?.gamePlayer?.friendsManager?.FriendInfoMap;
            FriendInfo friend = map != null && playerId != null && map.TryGetValue(playerId, out var f) ? f : null;
            if (friend != null)
                Card(popup.Head, popup.HeadFrame, popup.Name, popup.Union, friend.Head, friend.HeadFrame, friend.Name, friend.GuildName);
            popup.IsShield = isShield;
            popup.ToPlayerID = playerId;
            string mode = ModeName();
            RoomNames.Show(popup.InvitTxt, ChatRules.Format(RoomTexts.Of(CommStaticVariable.PopUp_NotifyInvite_LanguageID), mode));
            RoomNames.Show(popup.TMPText_Title, mode);
            return popup;
        }
    }
}
