using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Login;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The player-name dialog: offers a random name, sends the rename and hands the new name to the
/// caller once the server accepts it. Registers its 30011 handler on the map it is given and removes
/// it when destroyed.
/// </summary>
public class ChangePlayerNameUI : Component
{
    public const string Template = "UI/Common/SetPlayerName";

    public GameObject inputName;
    public Action<string> handler;
    public bool isClose;
    private ProtoMsgFunMap __msgMap;
    private string __requested;

    public static ChangePlayerNameUI ShowChangePlayerName(ProtoMsgFunMap msgMap, Action<string> handler, bool isClose)
    {
        var ui = UIScreens.Open<ChangePlayerNameUI>(Template, CommStaticVariable.PopUp_FourthHierarchy);
        if (ui == null)
            return null;
        ui.__msgMap = msgMap;
        ui.handler = handler;
        ui.isClose = isClose;
        msgMap?.RegisterEvent((int)ProtobufMessageCommand.ModifyNameResponse, ui.OnModifyNameResponse);
        LoginWidgets.SetText(ui.inputName, GameTableManager.Get<NameTable>()?.GetRandomName() ?? string.Empty);
        return ui;
    }

    public void OnConfirmClick()
    {
        __requested = LoginWidgets.GetText(inputName).Trim();
        GameRoot.instance?.SendData((int)ProtobufMessageCommand.ModifyNameRequest, new ModifyNameRequest { newName = __requested }, true);
    }

    public void OnModifyNameResponse(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<ModifyNameResponse>(stream, length);
        GameRoot.instance?.DestroyLoading();
        if (msg.state != 0)
        {
            LoginMainPannel.ShowMsgBox((int)msg.state);
            return;
        }
        AnalyticsMain.instance?.SetAccountName(__requested);
        GameObject.Destroy(GameObject);
        handler?.Invoke(__requested);
    }

    public void OnCloseClick()
    {
        if (!isClose)
            return;
        var login = GameRoot.instance?.currentGameState as LoginSystem;
        login?.GetMainPannel()?.enterGame?.SetActive(true);
        GameObject.Destroy(GameObject);
    }

    public override void OnDestroy()
    {
        __msgMap?.UnRegisterMessage((int)ProtobufMessageCommand.ModifyNameResponse, OnModifyNameResponse);
        __msgMap = null;
    }
}
