using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Login;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The player-name dialog: offers a random name, sends the rename through the request queue it is
/// given and hands the new name to the caller once the server accepts it.
/// </summary>
public class ChangePlayerNameUI : Component
{
    public const string Template = "UI/Common/SetPlayerName";

    public GameObject inputName;
    public Action<string> handler;
    public bool isClose;
    private LobbyRequestQueue __requests;
    private string __requested;

    public static ChangePlayerNameUI ShowChangePlayerName(LobbyRequestQueue requests, Action<string> handler, bool isClose)
    {
        var ui = UIScreens.Open<ChangePlayerNameUI>(Template, CommStaticVariable.PopUp_FourthHierarchy);
        if (ui == null)
            return null;
        ui.__requests = requests;
        ui.handler = handler;
        ui.isClose = isClose;
        LoginWidgets.SetText(ui.inputName, GameTableManager.Get<NameTable>()?.GetRandomName() ?? string.Empty);
        return ui;
    }

    public void OnConfirmClick()
    {
        string name = LoginWidgets.GetText(inputName).Trim();
        if (name.Length == 0)
            return;
        if (!SettingsRules.CheckName(name))
        {
            LoginNotices.ShowMsgBoxText(SettingsRules.NameTooLongText());
            return;
        }
        __requests?.Send((int)ProtobufMessageCommand.ModifyNameRequest, new ModifyNameRequest { newName = name },
            (int)ProtobufMessageCommand.ModifyNameResponse, (stream, length) => OnModifyNameResponse(stream, length, name), true,
            _ => { if (!IsDestroyed) LoginMainPannel.ShowMsgBox(LobbyRequest.NO_ANSWER); });
        __requested = name;
    }

    public void OnModifyNameResponse(MemoryStream stream, int length) => OnModifyNameResponse(stream, length, __requested);

    // The name is the one its own request asked for, so a second confirm before the first reply
    // cannot give the first reply's acceptance the second name.
    private void OnModifyNameResponse(MemoryStream stream, int length, string requested)
    {
        var msg = ProtoMsgHeader.GetMsg<ModifyNameResponse>(stream, length);
        GameRoot.instance?.DestroyLoading();
        // A dialog closed meanwhile has no caller left to tell.
        if (IsDestroyed)
            return;
        if (msg.state != 0)
        {
            LoginMainPannel.ShowMsgBox((int)msg.state);
            return;
        }
        AnalyticsMain.instance?.SetAccountName(requested);
        GameObject.Destroy(GameObject);
        handler?.Invoke(requested);
    }

    public void OnCloseClick()
    {
        if (!isClose)
            return;
        var login = GameRoot.instance?.currentGameState as LoginSystem;
        login?.GetMainPannel()?.enterGame?.SetActive(true);
        GameObject.Destroy(GameObject);
    }
}
