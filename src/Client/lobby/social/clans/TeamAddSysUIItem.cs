using com.tavrin.message;
using com.tavrin.message.friend;
using Clans;
using Engine;
using Engine.UI;
using Friends;
using Logic;

/// <summary>
/// A join application in the chat's clan channel: waiting (the applicant, its text, agree and refuse)
/// or answered (a stamp and who answered). Officers (title 2 and up) answer; others are told 117 and
/// nothing is sent. The server sends the answered application again under its id, and the row turns
/// when that notice passes (it reads every push). The chat's list hands a row from one entry to
/// another as it scrolls: a row always shows the newest stored version of its notice. Main thread only.
/// </summary>
public class TeamAddSysUIItem : Component, IReusedRow
{
    public const string PATH = "UI/Chat/TeamAddSysUIItem";
    public const float WAITING_HEIGHT = 220f;
    public const float ANSWERED_HEIGHT = 80f;

    public GameObject obj_Parent;
    public GameObject obj_Untreated;
    public Image img_Bg;
    public Image img_Icon;
    public Text txt_Name;
    public Text txt_Desc;
    public Text txt_Name1;
    public Text txt_Desc1;

    public UnionSystemInfo<UnionAddSystemMsg> __unionSystemInfo { get; private set; }

    /// <summary>How often the row was filled (a notice passing twice fills it twice).</summary>
    public int fills { get; private set; }

    public int waiting { get; private set; }

    private ProtoMsgFunMap __map;

    public override void Start()
    {
        __map = LogicSystem.Single.netMsgMap;
        __map?.RegisterEvent((int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse, OnNotice);
    }

    public void Init(UnionSystemInfo<UnionAddSystemMsg> unionSystemInfo)
    {
        if (unionSystemInfo?.sysMsg == null)
            return;
        // The entry a list kept may be older than the notice stored since under its id.
        var stored = ChatManager.Single.unionSystemInfos;
        int at = ChatManager.Single.unionSystemInfosId.IndexOf(unionSystemInfo.id);
        if (at >= 0 && at < stored.Count && stored[at] is UnionSystemInfo<UnionAddSystemMsg> newer)
            unionSystemInfo = newer;
        __unionSystemInfo = unionSystemInfo;
        fills++;
        var body = unionSystemInfo.sysMsg;
        if (!shown.TryGetValue(unionSystemInfo, out var look))
        {
            look = new Shown
            {
                name = RoomNames.Plain(body.playerName),
                head = HomeCommMethodHead(body.playerHead),
                desc = body.actionType == 0 ? body.addText
                    : FriendTexts.Of(body.actionType == 1 ? TeamRules.TEXT_AGREED : TeamRules.TEXT_REFUSED, RoomNames.Plain(body.managerName)),
            };
            shown.AddOrUpdate(unionSystemInfo, look);
        }
        switch (body.actionType)
        {
            case 0:
                SetHeight(WAITING_HEIGHT);
                obj_Untreated?.SetActive(true);
                img_Bg?.GameObject.SetActive(false);
                RoomNames.Show(txt_Name, look.name);
                if (img_Icon != null && look.head != null)
                    img_Icon.sprite = look.head;
                RoomNames.Show(txt_Desc, look.desc);
                break;
            case 1:
            case 2:
                SetHeight(ANSWERED_HEIGHT);
                obj_Untreated?.SetActive(false);
                if (img_Bg != null)
                {
                    img_Bg.GameObject.SetActive(true);
                    string stamp = body.actionType == 1 ? TeamRules.STAMP_AGREED : TeamRules.STAMP_REFUSED;
                    if (!ReferenceEquals(img_Bg.SpritePath, stamp))
                        img_Bg.SpritePath = stamp;
                }
                RoomNames.Show(txt_Name1, look.name);
                RoomNames.Show(txt_Desc1, look.desc);
                break;
        }
    }

    /// <summary>What a notice shows, made the first time a row shows it: a reused row handed the notice again formats nothing.</summary>
    private sealed class Shown
    {
        public string name;
        public string desc;
        public Sprite head;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UnionSystemInfo<UnionAddSystemMsg>, Shown> shown = new();

    private static Sprite HomeCommMethodHead(string head) => Home.HomeCommMethod.GetHeadSprite(head);

    private float __height = WAITING_HEIGHT;

    public float rowHeight => __height;

    private void SetHeight(float height)
    {
        __height = height;
        if (obj_Parent != null && RectTransform.Of(obj_Parent) is RectTransform frame)
            frame.SizeDelta = new System.Numerics.Vector2(frame.SizeDelta.X, height);
        if (RectTransform.Of(GameObject) is RectTransform rt)
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
        if (GetComponent<LayoutElement>() is LayoutElement le)
            le.PreferredHeight = height;
    }

    public float height => __height;

    /// <summary>Each text of a push alone: a bad one is skipped (the chat service logs it), the rest still compared.</summary>
    public void OnNotice(MemoryStream stream, int length)
    {
        var msg = ProtoMsgHeader.GetMsg<NotifyUnionSystemMsgResponse>(stream, length);
        foreach (string text in msg.systemMsgs)
        {
            if (ChatManager.ReadUnionNotice(text, out _) is UnionSystemInfo<UnionAddSystemMsg> notice && __unionSystemInfo != null && notice.id == __unionSystemInfo.id)
                Init(notice);
        }
    }

    public void OnCLickOk() => Answer(true);

    public void OnCLickNo() => Answer(false);

    private void Answer(bool agree)
    {
        if ((GameRoot.instance?.gamePlayer?.untionTitle ?? 0) < TeamRules.OFFICER)
        {
            FriendTexts.Show(TeamRules.TEXT_NO_RIGHT);
            return;
        }
        if (__unionSystemInfo == null || waiting > 0)
            return;
        waiting++;
        UnionManager.Single.Request_FeedbackAdd(__unionSystemInfo.id, agree, msg =>
        {
            waiting--;
            // Success shows nothing: the answered application comes back as a notice.
            if (msg.state != 0)
                FriendTexts.Refused((int)msg.state);
        });
    }

    private void Unregister()
    {
        __map?.UnRegisterMessage((int)ProtobufMessageCommand.NotifyUnionSystemMsgResponse, OnNotice);
        __map = null;
    }

    public override void OnDestroy()
    {
        Unregister();
    }
}
