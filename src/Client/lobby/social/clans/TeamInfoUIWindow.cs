using System.Collections;
using Clans;
using com.tavrin.message.friend;
using Common;
using Engine;
using Engine.UI;
using Friends;
using Home;
using Logic;

/// <summary>
/// One clan in full, opened from a clan row, with the join button. The join's pre-checks come first
/// (a clan of one's own 132034/132048, too few cups 132032, a closed clan 132006, an application
/// already taken 908); an audited clan asks for an application text, any other is joined at once.
/// A taken application shows 908 and keeps the window; a join closes it with 132033, sets the
/// player's clan, closes the search and the ranking screen and refreshes the clan page. A full screen. Main thread only.
/// </summary>
public class TeamInfoUIWindow : Component, IBackButtonScreen
{
    public const string APPLY_PATH = "UI/Team/ApplyJoinTeamUIWindow";

    public bool isSetUI = true;
    public Text txt_RightDes;
    public GameObject obj_Parent;
    public Image img_TeamIcon;
    public Text txt_TeamName;
    public Text txt_TeamDesc;
    public Text txt_TeamCup;
    public Text txt_AddType;
    public Text txt_NeedCup;

    public UnionDetailMsgInfo __unionInfo { get; private set; }
    public bool __isAdd { get; private set; }
    public int waiting { get; private set; }

    private Coroutine __memberPass;
    private bool __gone;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public override void Start() => FullScreen.Take(this, ref isSetUI);

    public void Init(string id)
    {
        waiting++;
        UnionManager.Single.Request_UnionDetail(id, OnUnionDetail);
    }

    private void OnUnionDetail(UnionDetailResponse msg)
    {
        waiting--;
        if (__gone)
            return;
        if (msg.state != 0 || msg.unionInfo == null)
        {
            FriendTexts.Refused(msg.state != 0 ? (int)msg.state : 1);
            return;
        }
        __unionInfo = msg.unionInfo;
        TeamUIWidget.ShowClan(__unionInfo, txt_RightDes, img_TeamIcon, txt_TeamName, txt_TeamDesc, txt_AddType, txt_NeedCup, txt_TeamCup);
        StopIen();
        __filling = true;
        __memberPass = StartCoroutine(TeamUIWidget.MemberPass(this, obj_Parent, __unionInfo.memberInfos, () => __filling = false));
    }

    private bool __filling;

    public bool isFilling => __filling;

    public void OnClickAdd()
    {
        CloseFriendUI();
        if (__unionInfo == null)
            return;
        var player = Player;
        int refusal = TeamRules.JoinRefusal(player?.unionId, __unionInfo.unionId, player?.curCup ?? 0, __unionInfo.limitCup, (int)__unionInfo.addType, __isAdd);
        if (refusal != 0)
        {
            FriendTexts.Show(refusal);
            return;
        }
        if (__unionInfo.addType == UnionAddType.AUDIT)
        {
            UIScreens.Open<ApplyJoinTeamUIWindow>(APPLY_PATH, CommStaticVariable.PopUp_FourthHierarchy)?.Init(AffirmAdd);
            return;
        }
        Send(null);
    }

    /// <summary>The application window's text.</summary>
    public void AffirmAdd(string desc) => Send(desc ?? string.Empty);

    private void Send(string addText)
    {
        if (__unionInfo == null)
            return;
        var shown = __unionInfo;
        waiting++;
        UnionManager.Single.Request_AddUnion(shown.unionId, addText, msg => OnAddUnion(msg, shown));
    }

    private void OnAddUnion(AddUnionResponse msg, UnionDetailMsgInfo shown)
    {
        waiting--;
        if (msg.state != 0)
        {
            FriendTexts.Refused((int)msg.state);
            return;
        }
        if (shown.addType == UnionAddType.AUDIT)
        {
            FriendTexts.Show(TeamRules.TEXT_DONE);
            if (!__gone)
                __isAdd = true;
            return;
        }
        if (shown.addType != UnionAddType.FREEDOM)
            return;
        if (!__gone)
            OnClickClose();
        FriendTexts.Show(TeamRules.TEXT_JOINED);
        var player = Player;
        if (player != null)
            player.unionId = shown.unionId;
        var main = HomeRootPanelNew.Current;
        if (main?.SearchTeamUIWindow is SearchTeamUIWindow search)
            GameObject.Destroy(search.GameObject);
        main?.TeamUIWidget?.Init();
        // Joined from the clan board: the ranking screen goes too.
        if (main?.TopUIPanel is { IsDestroyed: false } ranking)
            ranking.onBackClick();
    }

    public void CloseFriendUI() => HomeRootPanelNew.Current?.CloseFriendUi();

    public void StopIen()
    {
        if (__memberPass != null)
            StopCoroutine(__memberPass);
        __memberPass = null;
        __filling = false;
    }

    public void OnClickClose()
    {
        FullScreen.GiveBack(this, ref isSetUI);
        CloseFriendUI();
    }

    public void OnBackButton() => OnClickClose();

    public override void OnDestroy()
    {
        __gone = true;
        StopIen();
    }
}

/// <summary>The application text for an audited clan: sent as typed (132035 when empty); closing sends nothing.</summary>
public class ApplyJoinTeamUIWindow : Component
{
    public InputField inp_Desc;

    private Action<string> __action;

    public void Init(Action<string> action) => __action = action;

    public void OnClick()
    {
        string text = inp_Desc?.text;
        __action?.Invoke(string.IsNullOrEmpty(text) ? FriendTexts.Of(TeamRules.TEXT_APPLY_DEFAULT) : TeamRules.FitBytes(text, TeamRules.APPLY_BYTES));
        OnClickClose();
    }

    /// <summary>Enter sends the text.</summary>
    public void OnEndEditDesc(string text)
    {
        if (World.Input.GetKeyDown(Key.Enter))
            OnClick();
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}
