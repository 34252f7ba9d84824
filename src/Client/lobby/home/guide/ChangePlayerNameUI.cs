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
        var root = GameRoot.instance;
        var go = root?.services.InstantiateTemplate?.Invoke(Template) ?? BuildFallback();
        if (root?.uiRoot != null && root.uiRoot.Transform.ChildCount > CommStaticVariable.PopUp_FourthHierarchy)
            go.Transform.SetParent(root.uiRoot.Transform.GetChild(CommStaticVariable.PopUp_FourthHierarchy), false);
        var ui = go.GetComponent<ChangePlayerNameUI>() ?? go.AddComponent<ChangePlayerNameUI>();
        ui.inputName ??= go.Transform.FindDeep("inputName")?.GameObject;
        ui.__msgMap = msgMap;
        ui.handler = handler;
        ui.isClose = isClose;
        msgMap?.RegisterEvent((int)ProtobufMessageCommand.ModifyNameResponse, ui.OnModifyNameResponse);
        LoginWidgets.SetText(ui.inputName, GameTableManager.Get<NameTable>()?.GetRandomName() ?? string.Empty);
        return ui;
    }

    private static GameObject BuildFallback()
    {
        var go = new GameObject("SetPlayerName(Clone)");
        var field = new GameObject("inputName");
        field.Transform.SetParent(go.Transform, false);
        var f = field.AddComponent<LoginTextField>();
        f.X = 420;
        f.Y = 300;
        return go;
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
