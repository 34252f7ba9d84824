using System.Globalization;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The challenge task screen, opened by the home screen's mode button: one row per challenge quest
/// of the server's list, in its order, with its progress and, when done, its claim (the row's
/// "Obj_Unclaimed" button; a received quest shows "Obj_Have"). A successful claim marks the row
/// received, recomputes the quest red dot and opens the receive popup once the rewards arrive; a
/// refusal shows its text and changes nothing. A full screen. Main thread only.
/// </summary>
public class TaskUIPanel : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Task/TaskUIPanel";
    public const string ITEM_PATH = "UI/Task/TaskUIItem";

    // Bound by the template.
    public Transform obj_Content;

    public bool isSetUI = true;

    /// <summary>The rows in list order.</summary>
    public List<TaskUIItem> rows { get; } = new();

    /// <summary>The slot of the claim on its way; -1 when none.</summary>
    public int pendingPosition { get; private set; } = -1;

    private static TaskManager Manager => TaskManager.Single;

    public override void Start()
    {
        FullScreen.Take(this, ref isSetUI);
        Manager.ChallengeList_Event += OnChallengeList;
        Manager.ReceiveTask_Event += OnReceiveTask;
        Manager.Request_ChallengeQuestList();
    }

    public override void OnDestroy()
    {
        Manager.ChallengeList_Event -= OnChallengeList;
        Manager.ReceiveTask_Event -= OnReceiveTask;
    }

    private void OnChallengeList(long updateTime, List<ChallengeTaskInfo> list, int adUpdateNum)
    {
        foreach (var old in rows)
        {
            if (old != null && !old.IsDestroyed)
                GameObject.Destroy(old.GameObject);
        }
        rows.Clear();
        if (obj_Content == null)
            return;
        foreach (var info in list)
        {
            var row = UIScreens.Open<TaskUIItem>(ITEM_PATH, obj_Content);
            if (row == null)
                continue;
            row.Init(info, Claim);
            rows.Add(row);
        }
        Manager.SetChallengeTaskRedDot();
    }

    /// <summary>A row's claim button: one claim on its way at a time.</summary>
    public void Claim(int position)
    {
        if (pendingPosition >= 0)
            return;
        pendingPosition = position;
        Manager.Request_ReceiveChallengeQuest(position);
    }

    private void OnReceiveTask(int state)
    {
        int position = pendingPosition;
        pendingPosition = -1;
        if (state != 0)
        {
            MonthCardUIPanel.Notice(state);
            return;
        }
        foreach (var row in rows)
        {
            if (row != null && !row.IsDestroyed && row.info != null && row.info.Position == position)
            {
                row.info.state = 2;
                row.Refresh();
            }
        }
        Manager.SetChallengeTaskRedDot();
        RewardPopup.AfterClaim();
    }

    public void OnBackButton() => onBackClick();

    public void onBackClick() => FullScreen.GiveBack(this);
}

/// <summary>One challenge quest: its name, description and progress, and its claim or received mark.</summary>
public class TaskUIItem : Component
{
    public Text txt_Name;
    public Text txt_Desc;
    public Text txt_Num;
    public GameObject obj_Unclaimed;
    public GameObject obj_Have;
    public GameObject obj_Doing;

    public ChallengeTaskInfo info { get; private set; }

    /// <summary>The quest's target count (its condition's value; 0 when its rows are missing).</summary>
    public int total { get; private set; }

    private Action<int> __claim;

    public void Init(ChallengeTaskInfo quest, Action<int> claim)
    {
        info = quest;
        __claim = claim;
        var row = int.TryParse(quest.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            ? TaskManager.Single.GetChallengeTaskTableConfig(id) : null;
        if (row == null)
            PlatformLog.Warning("task screen: challenge quest " + quest.ID + " has no table row");
        total = row != null ? TaskManager.Single.GetComplicatedConditionModelByID(row.finishCondition)?.value ?? 0 : 0;
        SetText(txt_Name, row != null ? CommMethod.GetStrLanguage(row.name) : quest.ID);
        SetText(txt_Desc, row != null ? CommMethod.GetStrLanguage(row.desc) : string.Empty);
        Refresh();
    }

    /// <summary>Shows the row's state: in progress with its count, claimable, or received.</summary>
    public void Refresh()
    {
        if (info == null)
            return;
        int shown = total > 0 ? Math.Min(info.Num, total) : info.Num;
        SetText(txt_Num, shown.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture));
        obj_Unclaimed?.SetActive(info.state == 1);
        obj_Have?.SetActive(info.state == 2);
        obj_Doing?.SetActive(info.state == 0);
    }

    public void OnClickClaim()
    {
        if (info != null && info.state == 1)
            __claim?.Invoke(info.Position);
    }

    private static void SetText(Text text, string value)
    {
        if (text != null)
            text.text = value;
    }
}
