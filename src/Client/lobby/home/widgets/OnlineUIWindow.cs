/*
 * Shows the online-time rewards and keeps one countdown moving from cell to cell. The window
 * requests the list, then builds a cell for each entry in the game player's dictionary, which
 * window and cells both read. When a cell's countdown ends it marks its entry claimable and calls
 * back to the window, which starts the cell of the next index. A press on a claimable cell goes
 * back through the window to the manager, and the reply marks that cell claimed.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using CommonUI;
using Engine;
using Engine.UI;

namespace Home;

/// <summary>
/// The online-time rewards: one cell per reward of the server's list, a countdown to the next
/// unlock and the claims, through <see cref="OnlineRewardManager"/>. Cells are kept by their
/// reward's index, and every countdown stops with its cell. Main thread only.
/// </summary>
public class OnlineUIWindow : Component
{
    public const string ITEM_PATH = "UI/HomeUI/OnlineUIItem";

    public Text txt_Down1;
    public Text txt_Down2;
    public GameObject obj_Content;

    /// <summary>The cells in building order.</summary>
    public List<OnlineUIItem> onlineUIItems { get; private set; } = new();

    /// <summary>The cells by their reward's index.</summary>
    public Dictionary<string, OnlineUIItem> cellsByIndex { get; } = new(StringComparer.Ordinal);

    /// <summary>The index of the pending claim.</summary>
    public string index_ { get; private set; }

    /// <summary>
    /// Made at the first successful claim and armed again for each later one.
    /// </summary>
    private NextUpdateReveal __afterClaim;

    /// <summary>
    /// Fetched from the player at each use, so it is the live dictionary and not a copy; null while
    /// there is no player.
    /// </summary>
    private static Dictionary<string, OnlineRewardMsgInfo> Entries => GameRoot.instance?.gamePlayer?.rewardInfosDic;

    public override void Start()
    {
        // Both handlers are attached before the request, so its reply cannot be missed.
        OnlineRewardManager.Single.OnlineRewardInfo_Event += OnOnlineRewardInfoResponse;
        OnlineRewardManager.Single.ReceiveOnlineReward_Event += OnReceiveOnlineRewardResponse;
        OnlineRewardManager.Single.Request_OnlineRewardInfo();
    }

    public override void OnDestroy()
    {
        // However the window goes (its close button, Escape), the home button shows the map as it stands.
        if (!__closed)
            HomeRootPanelNew.Current?.SetOnlineBtn();
        OnlineRewardManager.Single.OnlineRewardInfo_Event -= OnOnlineRewardInfoResponse;
        OnlineRewardManager.Single.ReceiveOnlineReward_Event -= OnReceiveOnlineRewardResponse;
        __afterClaim?.Disarm();
    }

    /// <summary>
    /// The event carries only a state; the rewards themselves are read from the game player. Each
    /// successful reply rebuilds the whole list.
    /// </summary>
    private void OnOnlineRewardInfoResponse(int state)
    {
        if (state != 0)
        {
            MonthCardUIPanel.Notice(state);
            return;
        }
        var player = GameRoot.instance?.gamePlayer;
        if (txt_Down1 != null)
            txt_Down1.text = HomeWidgetRules.ResetLine(CommMethod.GetStrLanguage(HomeWidgetRules.TEXT_RESET_AT), HomeText.Plain(player?.resetTime, 32));
        var table = Table.GameTableManager.Get<Table.RewardOnlineTable>();
        // The rule text takes the first row's receiveTime and the number of rows, so it is left
        // alone when the table is empty.
        if (txt_Down2 != null && table != null && table.configs.Count > 0)
            txt_Down2.text = HomeWidgetRules.RuleLine(CommMethod.GetStrLanguage(HomeWidgetRules.TEXT_ONLINE_RULE), table.configs[0].receiveTime, table.configs.Count);
        foreach (var old in onlineUIItems)
        {
            if (old != null && !old.IsDestroyed)
                GameObject.Destroy(old.GameObject);
        }
        // List and dictionary are emptied together, so neither keeps a destroyed cell from the
        // previous build.
        onlineUIItems = new List<OnlineUIItem>();
        cellsByIndex.Clear();
        var entries = Entries;
        if (entries == null)
            return;
        // Picks the single entry that counts down now; the other entries in state 0 only show that
        // their turn comes later.
        string counting = HomeWidgetRules.FirstCountdown(entries.Values);
        foreach (var entry in entries.Values)
        {
            var cell = obj_Content != null ? UIScreens.Open<OnlineUIItem>(ITEM_PATH, obj_Content.Transform) : null;
            if (cell == null)
                continue;
            onlineUIItems.Add(cell);
            cellsByIndex[entry.index] = cell;
            // The cell gets two callbacks: SetTime for the end of its countdown and the claim
            // request for a press.
            cell.Init(entry, entry.index == counting, SetTime, ReceiveOnlineRewardRequest);
        }
    }

    /// <summary>The countdown of <paramref name="index"/> ended: the reward with the next index starts counting down.</summary>
    public void SetTime(string index)
    {
        // A null result means no reward follows, and the chain of countdowns ends here.
        string next = HomeWidgetRules.NextIndex(Entries, index);
        if (next != null && cellsByIndex.TryGetValue(next, out var cell) && cell != null && !cell.IsDestroyed)
            cell.SetTime();
    }

    public void ReceiveOnlineRewardRequest(string index)
    {
        index_ = index;
        OnlineRewardManager.Single.Request_ReceiveOnlineReward(index);
    }

    private void OnReceiveOnlineRewardResponse(int state, string index)
    {
        // Tested before the state, so a failed reply for another index shows no notice either.
        if (index != index_)
            return;
        if (state != 0)
        {
            MonthCardUIPanel.Notice(state);
            return;
        }
        if (cellsByIndex.TryGetValue(index, out var cell) && cell != null && !cell.IsDestroyed)
            cell.SetHasbeen();
        (__afterClaim ??= new NextUpdateReveal(this, false, () =>
        {
            HomeRootPanelNew.Current?.UpdateGold();
            HomeRootPanelNew.Current?.UpdateDiamond();
        })).Arm();
    }

    /// <summary>
    /// Set by the close button, which refreshes the home button itself, so that OnDestroy does not
    /// do it a second time.
    /// </summary>
    private bool __closed;

    public void OnClickClose()
    {
        // Must come before Destroy, since OnDestroy reads it.
        __closed = true;
        HomeRootPanelNew.Current?.SetOnlineBtn();
        GameObject.Destroy(GameObject);
    }
}

/// <summary>One online reward: its picture and count, and its countdown, claimable or claimed state.</summary>
public class OnlineUIItem : Component
{
    public Text txtOnlineDes;
    public Text txtOnlineNum;
    public Image imgOnlineIcon;
    public GameObject objOnlineRed;

    /// <summary>
    /// The moment the countdown runs to, compared with the server's clock and not a remaining
    /// duration.
    /// </summary>
    public long OnlineTime { get; private set; }
    public string index_ { get; private set; }
    public bool counting { get; private set; }

    /// <summary>
    /// Called with this cell's index when its countdown ends.
    /// </summary>
    private Action<string> action;
    /// <summary>
    /// Called with this cell's index when a claimable reward is pressed.
    /// </summary>
    private Action<string> actionGet;

    private static Dictionary<string, OnlineRewardMsgInfo> Entries => GameRoot.instance?.gamePlayer?.rewardInfosDic;

    public void Init(OnlineRewardMsgInfo rewardInfo, bool isTime, Action<string> action, Action<string> actionGet)
    {
        // A countdown from an earlier Init would otherwise go on ticking and overwrite the text of
        // the new entry.
        StopCountdown();
        index_ = rewardInfo.index;
        this.action = action;
        this.actionGet = actionGet;
        if (imgOnlineIcon != null)
        {
            imgOnlineIcon.sprite = CommMethod.GetRewardSpriteCurrency(rewardInfo.reward);
            imgOnlineIcon.Grey = rewardInfo.state == 2;
        }
        if (txtOnlineNum != null)
            txtOnlineNum.text = HomeWidgetRules.OnlineCount(rewardInfo.reward);
        switch (rewardInfo.state)
        {
            // The guarded case is tried first, so of two entries in state 0 the chosen one counts
            // down and the other falls to the plain case below.
            case 0 when isTime:
                objOnlineRed?.SetActive(false);
                StartCountdown(rewardInfo.time);
                break;
            case 0:
                objOnlineRed?.SetActive(false);
                SetText(CommMethod.GetStrLanguage(HomeWidgetRules.TEXT_LATER));
                break;
            case 1:
                objOnlineRed?.SetActive(true);
                SetText(CommMethod.GetStrLanguage(HomeWidgetRules.TEXT_CLAIMABLE));
                break;
            case 2:
                objOnlineRed?.SetActive(false);
                SetText(CommMethod.GetStrLanguage(HomeWidgetRules.TEXT_CLAIMED));
                break;
        }
    }

    private void SetText(string text)
    {
        if (txtOnlineDes != null)
            txtOnlineDes.text = text;
    }

    /// <summary>Starts this cell's countdown to its own entry's time.</summary>
    public void SetTime()
    {
        // Reads the time from the entry now, not from what it was at Init.
        if (Entries != null && index_ != null && Entries.TryGetValue(index_, out var e))
            StartCountdown(e.time);
    }

    private void StartCountdown(long time)
    {
        OnlineTime = time;
        counting = true;
        // Drawn at once because the first tick comes only a second later.
        SetText(HomeWidgetRules.Countdown(time, HomeCommMethod.ServerNow()));
        InvokeRepeating(nameof(Tick), Tick, 1f, 1f);
    }

    /// <summary>
    /// Can be called with no countdown running, as Init and OnDestroy both do.
    /// </summary>
    private void StopCountdown()
    {
        counting = false;
        CancelInvoke(nameof(Tick));
    }

    public void Tick()
    {
        // Worked out afresh from the server's time on each tick instead of counting down by one,
        // so a late or missed tick causes no drift.
        string text = HomeWidgetRules.Countdown(OnlineTime, HomeCommMethod.ServerNow());
        if (text != "0")
        {
            SetText(text);
            return;
        }
        // Stopped before the callback, so the end is reported once and this cell is finished when
        // the next one starts.
        StopCountdown();
        SetText(CommMethod.GetStrLanguage(HomeWidgetRules.TEXT_CLAIMABLE));
        objOnlineRed?.SetActive(true);
        // State 1 is what OnClick requires, so without this write the cell would look claimable
        // but ignore presses.
        if (Entries != null && Entries.TryGetValue(index_, out var e))
            e.state = 1;
        action?.Invoke(index_);
    }

    /// <summary>
    /// Changes only what the cell shows; the entry's state is not written here.
    /// </summary>
    public void SetHasbeen()
    {
        objOnlineRed?.SetActive(false);
        SetText(CommMethod.GetStrLanguage(HomeWidgetRules.TEXT_CLAIMED));
        if (imgOnlineIcon != null)
            imgOnlineIcon.Grey = true;
    }

    public void OnClick()
    {
        // Only state 1 lets a press through; a cell that is waiting, claimed or without an entry
        // ignores it.
        if (Entries == null || index_ == null || !Entries.TryGetValue(index_, out var e) || e.state != 1)
            return;
        actionGet?.Invoke(index_);
    }

    // The countdown is the cell's own and goes with it.
    public override void OnDestroy() => StopCountdown();
}
