/*
 * Drives a full-screen board of challenge slots and play modes from server replies. The panel asks
 * TaskManager for the list, rebuilds its slots and mode items on each reply, and asks again once
 * the countdown reads zero. A slot's click follows the state its last Init stored: a notice, an
 * unlock, the re-roll window, or a claim routed through the panel. The re-roll window writes its
 * result back to the slot and the panel's advert count, and mode items send their choice through
 * the panel. Replies can outlive the object that asked, so handlers check IsDestroyed before
 * touching it.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Logic;
using com.tavrin.message.activity;
using com.tavrin.message.pvp;
using GameUtils;

namespace Home;

/// <summary>
/// The task panel, opened by the home screen's mode button: the six challenge slots by position
/// (empty, locked until unlocked, in progress with its task window and re-roll, or claimable), the
/// countdown to the next deal, and the play modes the room leader picks the next match's mode from.
/// A full screen. Main thread only.
/// </summary>
public class TaskUIPanel : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Task/TaskUIPanel";
    public const string ITEM_PATH = "UI/Task/TaskUIItem";
    public const string MODE_PATH = "UI/Task/PlayingMethodUIItem";
    public const string INFO_PATH = "UI/Task/TaskInfoUIWindow";
    public const string RULE_PATH = "UI/Task/TaskRuleUIWindow";

    /// <summary>The pause before asking again for a list whose reply gave no next deal (or one already past).</summary>
    public const float ASK_AGAIN_SECONDS = 5f;

    // Bound by the template.
    public Transform obj_Task;
    public RectTransform obj_GamePlay;
    public Text txt_time;
    public RectTransform obj_All;

    public bool isSetUI = true;

    /// <summary>The next deal as server milliseconds since 1970, from the list reply.</summary>
    public long __updateTime;
    /// <summary>
    /// __updateTime converted by GameTools.GetServerTime; Update measures the countdown against
    /// this value, so the two must be set together.
    /// </summary>
    public DateTime __expireDateTime;
    /// <summary>
    /// Height of the mode list in layout units. ShowPlayingMethod writes it and OnChallengeList
    /// then adds it to the height of the whole content.
    /// </summary>
    public int __playHight;
    /// <summary>
    /// The mode last asked for. The reply handler copies it into the player's room info, which
    /// works because __modePending keeps a second request from overwriting it in between.
    /// </summary>
    public string __warModeId;
    /// <summary>
    /// True while a countdown is running. A list reply sets it; Update clears it when the deal is
    /// missing or due, so each reply leads to at most one further ask.
    /// </summary>
    public bool __isUpdate;

    /// <summary>The advert re-rolls used today.</summary>
    public int adUpdateNum;

    /// <summary>The slots by position 0 to 5, once the list arrived.</summary>
    public List<TaskUIItem> slots { get; } = new();

    /// <summary>The play modes in table order.</summary>
    public List<PlayingMethodUIItem> modes { get; } = new();

    /// <summary>
    /// True from the request until its reply. It also means OnChallengeList is subscribed exactly
    /// once, since RequestList subscribes only when this is false.
    /// </summary>
    private bool __listPending;
    private bool __claimPending;
    private bool __modePending;
    /// <summary>
    /// Asks made since the countdown last showed time left. At 0 the next ask goes out at once;
    /// from 1 on it waits. Two replies in a row without a future deal therefore give one immediate
    /// ask, then one after 5 seconds.
    /// </summary>
    private int __quickAsks;
    /// <summary>
    /// Seconds until the delayed ask; a negative value means none is scheduled, which is why Update
    /// tests for &gt;= 0 rather than &gt; 0.
    /// </summary>
    private float __askIn = -1f;

    private static TaskManager Manager => TaskManager.Single;

    internal static void Notice(int id) => MonthCardUIPanel.Notice(id);

    public override void Start()
    {
        FullScreen.Take(this, ref isSetUI);
        RequestList();
    }

    public override void OnDestroy()
    {
        // The manager's event would otherwise keep a reference to the destroyed panel and call it
        // with the next list.
        Manager.ChallengeList_Event -= OnChallengeList;
        __listPending = false;
    }

    private void RequestList()
    {
        if (__listPending || IsDestroyed)
            return;
        __listPending = true;
        // Subscribed before the request goes out, so a reply raised during the call itself still
        // finds its handler.
        Manager.ChallengeList_Event += OnChallengeList;
        Manager.Request_ChallengeQuestList();
    }

    /// <summary>The list reply: the slots rebuilt from it, the modes listed, the countdown started.</summary>
    public void OnChallengeList(long updateTime, List<ChallengeTaskInfo> list, int adUpdateNum)
    {
        // The handler serves one reply only. Unsubscribing and clearing the flag come before the
        // IsDestroyed check so that the bookkeeping is settled on either path.
        Manager.ChallengeList_Event -= OnChallengeList;
        __listPending = false;
        if (IsDestroyed)
            return;
        // The server's count replaces the local one, including the increments the re-roll window
        // has made since the last list.
        this.adUpdateNum = adUpdateNum;
        __updateTime = updateTime;
        __expireDateTime = GameTools.GetServerTime(updateTime);
        __isUpdate = true;

        foreach (var old in slots)
        {
            if (old != null && !old.IsDestroyed)
                GameObject.Destroy(old.GameObject);
        }
        slots.Clear();
        // Sorts the tasks by slot before anything is drawn. With positions 0, 2, 2 and 7, slots 0
        // and 2 are filled, the second 2 and the 7 are only logged, and slots 1, 3, 4 and 5 are
        // shown empty.
        var byPosition = new Dictionary<int, ChallengeTaskInfo>();
        foreach (var task in list)
        {
            if (task.Position < 0 || task.Position >= TaskPanelRules.SLOTS)
                PlatformLog.Warning("task panel: challenge quest " + task.ID + " at position " + task.Position + " is outside the slots");
            else if (!byPosition.TryAdd(task.Position, task))
                PlatformLog.Warning("task panel: position " + task.Position + " named twice; the first quest kept");
        }
        if (obj_Task != null)
        {
            for (int i = 0; i < TaskPanelRules.SLOTS; i++)
            {
                var slot = UIScreens.Open<TaskUIItem>(ITEM_PATH, obj_Task);
                // A slot that could not be opened is skipped, so an index into slots can differ
                // from the position; the slot's own __index is the reliable one.
                if (slot == null)
                    continue;
                bool have = byPosition.TryGetValue(i, out var task);
                // Positions without a task are initialised too, so that they get the empty face
                // and answer clicks with its notice.
                slot.Init(have ? task : null, have, this, i);
                slots.Add(slot);
            }
        }
        // Must run before the content is sized, because it computes __playHight. With five modes
        // the list is 780 high and the content 780 + 589 = 1369.
        ShowPlayingMethod();
        if (obj_All != null)
            obj_All.SizeDelta = obj_All.SizeDelta with { Y = __playHight + TaskPanelRules.CONTENT_EXTRA };
    }

    /// <summary>The modes the mode table offers, two a row.</summary>
    public void ShowPlayingMethod()
    {
        foreach (var old in modes)
        {
            if (old != null && !old.IsDestroyed)
                GameObject.Destroy(old.GameObject);
        }
        modes.Clear();
        var table = Table.GameTableManager.Get<Table.WarModeTable>();
        if (obj_GamePlay != null && table != null)
        {
            for (int i = 0; i < table.configs.Count; i++)
            {
                // Rows with battle type -1 are not offered. The item still receives the table
                // index i, so with the second of three rows skipped the items carry 0 and 2, not 0
                // and 1.
                if (table.configs[i].battleType == -1)
                    continue;
                var item = UIScreens.Open<PlayingMethodUIItem>(MODE_PATH, obj_GamePlay.Transform);
                if (item == null)
                    continue;
                item.Init(i, this);
                modes.Add(item);
            }
        }
        // Counts the items really opened, not the table rows, so skipped rows leave no gap at the
        // bottom.
        __playHight = TaskPanelRules.ModeListHeight(modes.Count);
        if (obj_GamePlay != null)
            obj_GamePlay.SizeDelta = obj_GamePlay.SizeDelta with { Y = __playHight };
    }

    public override void Update()
    {
        // A scheduled ask takes precedence over the countdown, which is stopped by then: AskAgain
        // is called only after __isUpdate was cleared.
        if (__askIn >= 0f)
        {
            __askIn -= World.Clock.DeltaTime;
            if (__askIn > 0f)
                return;
            __askIn = -1f;
            RequestList();
            return;
        }
        if (!__isUpdate)
            return;
        // A time below 1 means the reply named no next deal. The text is blanked rather than
        // counting down to a date in the distant past.
        if (__updateTime < 1)
        {
            SetText(txt_time, string.Empty);
            __isUpdate = false;
            AskAgain();
            return;
        }
        string left = HomeCommMethod.TimeChangeLong(__expireDateTime);
        SetText(txt_time, left);
        // The helper's text doubles as the signal: exactly "0" means the deal is due. A change to
        // that helper's format would stop the panel from refreshing.
        if (left == "0")
        {
            __isUpdate = false;
            AskAgain();
        }
        else
            __quickAsks = 0;
    }

    // A reply without a next deal in the future is asked again at once the first time, then only
    // every few seconds, so a server that keeps answering so is not asked once a frame.
    private void AskAgain()
    {
        if (__quickAsks++ == 0)
            RequestList();
        else
            __askIn = ASK_AGAIN_SECONDS;
    }

    /// <summary>A claimable slot's claim: one on its way at a time.</summary>
    internal bool TryClaim(TaskUIItem slot)
    {
        // ReceiveTask_Event carries only a state, not the slot it belongs to. Allowing one claim
        // at a time across the whole panel is what ties the answer to the right slot.
        if (__claimPending)
            return false;
        __claimPending = true;
        void Received(int state)
        {
            // Removing the local function works because it captures the same closure as the
            // subscription below, so both delegates compare equal.
            Manager.ReceiveTask_Event -= Received;
            __claimPending = false;
            // A new list may have replaced the slots while the claim was on its way; the flag is
            // released above regardless, so the new slots can claim.
            if (!slot.IsDestroyed)
                slot.Claimed(state);
        }
        Manager.ReceiveTask_Event += Received;
        Manager.Request_ReceiveChallengeQuest(slot.__index);
        return true;
    }

    /// <summary>Asks the server to make <paramref name="warModeId"/> the room's mode.</summary>
    public void BattleChangeModeRequest(string warModeId)
    {
        // Further clicks on any mode are ignored until the reply or the failure callback clears
        // the flag.
        if (__modePending)
            return;
        __modePending = true;
        __warModeId = warModeId;
        LobbyRequest.Send((int)ProtobufMessageCommand.BattleChangeModeRequest, new BattleChangeModeRequest { warModeId = warModeId },
            (int)ProtobufMessageCommand.BattleChangeModeResponse, (s, l) =>
            {
                // Cleared first, before the reply is read and before the early returns, so that a
                // refusal leaves the modes clickable again.
                __modePending = false;
                var reply = LobbyRequest.Receive<BattleChangeModeResponse>(s, l);
                if (IsDestroyed)
                    return;
                if (reply.state != 0)
                {
                    Notice((int)reply.state);
                    return;
                }
                // Order on success: the panel gives back the screen, the local room info takes the
                // new mode, and only then does the home screen redraw its play area from it. A
                // player without room info gets one here.
                onBackClick();
                var player = GameRoot.instance?.gamePlayer;
                if (player != null)
                    (player.roomMsgInfo ??= new RoomMsgInfo()).warModeId = __warModeId;
                HomeRootPanelNew.Current?.InitPlay();
            }, true, _ =>
            {
                __modePending = false;
                if (!IsDestroyed)
                    Notice(LobbyRequest.NO_ANSWER);
            });
    }

    public void OnClickI() => UIScreens.Open<TaskRuleUIWindow>(RULE_PATH, CommStaticVariable.PopUp_FourthHierarchy);

    public void OnBackButton() => onBackClick();

    public void onBackClick() => FullScreen.GiveBack(this);

    internal static void SetText(Text text, string value, bool markup = false)
    {
        // Template fields may be unbound, so callers pass them unchecked and a missing text is
        // skipped. The markup flag is written on each call, so a text does not keep tag handling
        // from an earlier use.
        if (text == null)
            return;
        // Only texts built from the shipped tables may carry colour tags; the rest is shown as it stands.
        text.RichText = markup;
        text.text = value ?? string.Empty;
    }
}

/// <summary>One challenge slot: empty, locked, in progress or claimable, with its quality and first two rewards.</summary>
public class TaskUIItem : Component
{
    public const int EMPTY = 0, LOCKED = 1, IN_PROGRESS = 2, CLAIMABLE = 3;
    public const string SPRITE_EMPTY = "Art/Task/slot_empty", SPRITE_LOCKED = "Art/Task/slot_locked", SPRITE_QUALITY = "Art/Task/slot_quality";
    public const string SOUND_UNLOCK = "Audio/Task/TaskNewUnlock";

    public GameObject obj_Have;
    public GameObject obj_NoHave;
    public GameObject obj_Unclaimed;
    public Image img_Bg;
    public Text txt_Finish;
    public Text txt_Describe;
    public Image img_CurrencyIcon1;
    public Text txt_CurrencyNum1;
    public Image img_CurrencyIcon2;
    public Text txt_CurrencyNum2;
    public Text txt_quality;
    public Text txt_ResidueTime;
    public Image img_Update;
    public Image img_unClaimed;
    public Text txt_unClaimed;

    [NotFromTemplate("the slot loads its backgrounds when it wakes")]
    public Sprite noHave, unClaimed;

    [NotFromTemplate("the slot loads its backgrounds when it wakes")]
    public Sprite[] qualitys;

    [NotFromTemplate("the slot adds its claim hint's animator when it wakes")]
    public Animator ani_breathe;

    /// <summary>
    /// One of the four constants above. It is what OnClick switches on, so it has to change
    /// together with the face that is shown.
    /// </summary>
    public int __type;

    [NotFromTemplate("the panel hands itself over when it fills the slots")]
    public TaskUIPanel __taskUIPanel;
    /// <summary>
    /// The slot's position, sent to the server as such when unlocking, claiming and re-rolling.
    /// Re-rolls keep it.
    /// </summary>
    public int __index;
    public ChallengeTaskInfo __challengeTaskInfo;

    private bool __unlockPending;
    private NextUpdateReveal __reveal;

    /// <summary>
    /// Loads what Init draws with, so it has to run before the panel fills the slot. Quality q is
    /// stored at index q - 1, so quality 1 sits at 0 and quality 4 at 3.
    /// </summary>
    public override void Awake()
    {
        noHave = RewardUi.Sprite(SPRITE_EMPTY);
        unClaimed = RewardUi.Sprite(SPRITE_LOCKED);
        qualitys = new Sprite[4];
        for (int q = 1; q <= 4; q++)
            qualitys[q - 1] = RewardUi.Sprite(SPRITE_QUALITY + q.ToString(CultureInfo.InvariantCulture));
        // Falls back to the slot's own object when the template binds no obj_Have.
        ani_breathe = TreeRoom.SkillAnimations.Add(obj_Have ?? GameObject, ("Idle", 1f, true), (TreeRoom.SkillAnimations.SKILL_BUTTON, 1f, true));
        __reveal = new NextUpdateReveal(this, false, () =>
        {
            HomeRootPanelNew.Current?.UpdateGold();
            HomeRootPanelNew.Current?.UpdateDiamond();
        });
    }

    /// <summary>
    /// Null-conditional because the slot can be destroyed without Awake having created the reveal.
    /// </summary>
    public override void OnDestroy() => __reveal?.Disarm();

    /// <summary>Shows the slot at <paramref name="index"/> with its task, or empty.</summary>
    public void Init(ChallengeTaskInfo challengeTaskInfo, bool isHave, TaskUIPanel taskUIPanel, int index)
    {
        __taskUIPanel = taskUIPanel;
        __index = index;
        // The flag decides, not the reference: a task passed with isHave false is dropped and the
        // slot shown empty.
        __challengeTaskInfo = isHave ? challengeTaskInfo : null;
        var row = Row(__challengeTaskInfo);
        if (__challengeTaskInfo == null || row == null)
        {
            if (__challengeTaskInfo != null)
                PlatformLog.Warning("task panel: challenge quest " + __challengeTaskInfo.ID + " has no table row; its slot is shown empty");
            // Dropped so that a quest without a table row behaves just like an empty slot from
            // here on, and later code need not look for the row again.
            __challengeTaskInfo = null;
            ShowEmpty();
            return;
        }
        // Checked before the task's state: a locked slot shows only its price, whatever state the
        // server sent with it.
        if (__challengeTaskInfo.isNew)
        {
            __type = LOCKED;
            Face(obj_Unclaimed);
            if (img_Bg != null && unClaimed != null)
                img_Bg.sprite = unClaimed;
            // One '#'-separated text supplies both the price's picture and its count, through the
            // same readers the rewards use.
            string price = TaskPanelRules.UnlockPrice();
            if (img_unClaimed != null)
                img_unClaimed.sprite = TaskPanelRules.RewardSprite(price);
            TaskUIPanel.SetText(txt_unClaimed, TaskPanelRules.Count(price));
            return;
        }
        Face(obj_Have);
        SetTaskInfo(row);
    }

    /// <summary>The replace effect of a re-roll: the flash comes up, the new task is shown under it, and it fades.</summary>
    public void Init(ChallengeTaskInfo challengeTaskInfo)
    {
        // Stored at once, although the drawing waits for the flash, so a click within those 0.15
        // seconds already opens the window on the new task. __type changes only with the full
        // Init.
        __challengeTaskInfo = challengeTaskInfo;
        if (img_Update == null)
        {
            Init(challengeTaskInfo, true, __taskUIPanel, __index);
            return;
        }
        img_Update.GameObject.SetActive(true);
        img_Update.DOFade(1f, 0.15f).OnComplete(() =>
        {
            // The slot can be destroyed during the fade, for example by a list reply that rebuilds
            // all slots.
            if (IsDestroyed)
                return;
            // Runs while the flash covers the slot, so the change of background and texts is
            // hidden; the full Init also sets __type anew.
            Init(challengeTaskInfo, true, __taskUIPanel, __index);
            img_Update.DOFade(0f, 0.35f);
        });
    }

    /// <summary>
    /// Quest IDs arrive as text. One that is not a whole number, or a null task, gives null, which
    /// callers treat as no table row.
    /// </summary>
    private static Table.ChallengeTask.Config Row(ChallengeTaskInfo task) =>
        task != null && int.TryParse(task.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            ? TaskManager.Single.GetChallengeTaskTableConfig(id) : null;

    private void Face(GameObject shown)
    {
        // The three faces exclude each other: the one passed in is activated and the other two are
        // deactivated, so no earlier face stays visible.
        obj_Have?.SetActive(shown == obj_Have);
        obj_NoHave?.SetActive(shown == obj_NoHave);
        obj_Unclaimed?.SetActive(shown == obj_Unclaimed);
    }

    private void ShowEmpty()
    {
        __type = EMPTY;
        Face(obj_NoHave);
        if (img_Bg != null && noHave != null)
            img_Bg.sprite = noHave;
        TaskUIPanel.SetText(txt_ResidueTime, CommMethod.GetStrLanguage(170007));
    }

    private void SetTaskInfo(Table.ChallengeTask.Config row)
    {
        // State 1 makes the slot claimable and starts the animated hint; state 0 is in progress
        // and returns the animator to "Idle", needed because a re-rolled slot is redrawn in place.
        int state = __challengeTaskInfo.state;
        if (state == 1)
        {
            __type = CLAIMABLE;
            TaskUIPanel.SetText(txt_Finish, CommMethod.GetStrLanguage(130809));
            TaskUIPanel.SetText(txt_Describe, CommMethod.GetStrLanguage(170006));
            TreeRoom.SkillAnimations.Play(ani_breathe, TreeRoom.SkillAnimations.SKILL_BUTTON);
        }
        else if (state == 0)
        {
            __type = IN_PROGRESS;
            TaskUIPanel.SetText(txt_Finish, string.Empty);
            TaskUIPanel.SetText(txt_Describe, CommMethod.GetStrLanguage(170005));
            TreeRoom.SkillAnimations.Play(ani_breathe, "Idle");
        }
        // A row without a reward list counts as an empty one, and both reward places are then
        // hidden.
        var rewards = row.rewardDatasList ?? Array.Empty<string>();
        Reward(rewards.Length > 0 ? rewards[0] : null, img_CurrencyIcon1, txt_CurrencyNum1);
        Reward(rewards.Length > 1 ? rewards[1] : null, img_CurrencyIcon2, txt_CurrencyNum2);
        int q = row.quality;
        // Guards the array index. Outside 1 to 4 the background and quality text stay as they
        // were.
        if (q >= 1 && q <= 4)
        {
            if (img_Bg != null && qualitys != null && qualitys[q - 1] != null)
                img_Bg.sprite = qualitys[q - 1];
            TaskUIPanel.SetText(txt_quality, TaskPanelRules.QualityName(q), markup: true);
        }
    }

    private static void Reward(string reward, Image icon, Text count)
    {
        // A row with fewer rewards leaves the second place blank.
        icon?.GameObject.SetActive(reward != null);
        // Switched on again as well as off, because the same slot is redrawn after a re-roll and
        // the new task may have more rewards than the old.
        count?.GameObject.SetActive(reward != null);
        if (reward == null)
            return;
        if (icon != null)
            icon.sprite = TaskPanelRules.RewardSprite(reward);
        TaskUIPanel.SetText(count, "×" + TaskPanelRules.Count(reward));
    }

    public void OnClick()
    {
        switch (__type)
        {
            case EMPTY:
                TaskUIPanel.Notice(130816);
                return;
            case LOCKED:
                Unlock();
                return;
            case IN_PROGRESS:
                var window = UIScreens.Open<TaskInfoUIWindow>(TaskUIPanel.INFO_PATH, CommStaticVariable.PopUp_FourthHierarchy);
                window?.Init(__challengeTaskInfo, __index, this);
                return;
            case CLAIMABLE:
                __taskUIPanel?.TryClaim(this);
                return;
        }
    }

    private void Unlock()
    {
        if (__unlockPending)
            return;
        __unlockPending = true;
        LobbyRequest.Send((int)ProtobufMessageCommand.OpenNewChallengeQuestRequest, new OpenNewChallengeQuestRequest { position = __index },
            (int)ProtobufMessageCommand.OpenNewChallengeQuestResponse, (s, l) =>
            {
                __unlockPending = false;
                var reply = LobbyRequest.Receive<OpenNewChallengeQuestResponse>(s, l);
                // The list may have been rebuilt while the request was on its way; a replaced slot
                // must not draw or change the hint states.
                if (IsDestroyed)
                    return;
                if (reply.state != 0)
                {
                    TaskUIPanel.Notice((int)reply.state);
                    return;
                }
                RewardUi.PlaySound(SOUND_UNLOCK);
                // The task object is changed in place. Without this, Init below would see isNew
                // and draw the locked face again.
                __challengeTaskInfo.isNew = false;
                Init(__challengeTaskInfo, true, __taskUIPanel, __index);
                // Changes a single entry, since one slot was unlocked and others may still be
                // waiting. The home screen is told afterwards so that it reads the updated list.
                TaskPanelRules.ReplaceFirst(RedDotModel.Single.challengeStates, 2, 3);
                HomeRootPanelNew.Current?.ChangeTaskStates();
            }, true, _ =>
            {
                __unlockPending = false;
                if (!IsDestroyed)
                    TaskUIPanel.Notice(LobbyRequest.NO_ANSWER);
            });
    }

    /// <summary>The claim's answer: a refusal leaves the slot claimable; a claim empties it and shows the rewards once they arrive.</summary>
    internal void Claimed(int state)
    {
        // A non-zero state is both the refusal and the id of the notice to show.
        if (state != 0)
        {
            TaskUIPanel.Notice(state);
            return;
        }
        __challengeTaskInfo = null;
        ShowEmpty();
        // Takes out one entry only, as other claimable slots may remain. A null list, or one
        // without a 1, leaves the home screen untouched.
        if (RedDotModel.Single.challengeStates?.Remove(1) == true)
            HomeRootPanelNew.Current?.ChangeTaskStates();
        // Armed only for an accepted claim; the callback given in Awake then refreshes the gold
        // and diamonds of the home screen.
        __reveal.Arm();
    }
}

/// <summary>The task window of a slot in progress: its quality, the re-roll hint, progress, description and the two re-rolls.</summary>
public class TaskInfoUIWindow : Component
{
    public const int REFRESH_ADVERT = 0, REFRESH_DIAMONDS = 1;
    public const string SOUND_REFRESHED = "Audio/Task/TaskRefreshNewHightQuality";

    public Text txt_quality;
    public Text txt_UpDateDesc;
    public Text txt_Num;
    public Slider sld_Num;
    public Text txt_Desc;
    public Text txt_ADNum;
    public Text txt_DiaNum;

    public int __index;

    [NotFromTemplate("the slot hands itself over when it opens the window")]
    public TaskUIItem __taskUIItem;

    [NotFromTemplate("the slot's panel, handed over with the slot")]
    public TaskUIPanel __taskUIPanel;

    /// <summary>The refresh type of the re-roll on its way; -1 when none.</summary>
    public int type = -1;

    /// <summary>The diamond price of a re-roll, as the option table gives it.</summary>
    public int diamondPrice { get; private set; }

    public void Init(ChallengeTaskInfo challengeTaskInfo, int index, TaskUIItem taskUIItem)
    {
        __index = index;
        __taskUIItem = taskUIItem;
        __taskUIPanel = taskUIItem?.__taskUIPanel;
        var option = TaskPanelRules.Option();
        // Without an option row the price falls back to 0. OnClickDia compares against this stored
        // value, so the price checked is the price shown.
        diamondPrice = option?.taskRefreshDiamond ?? 0;
        TaskUIPanel.SetText(txt_DiaNum, diamondPrice.ToString(CultureInfo.InvariantCulture));
        if (__taskUIPanel != null && !__taskUIPanel.IsDestroyed)
            TaskUIPanel.SetText(txt_ADNum, TaskPanelRules.AdvertsLeft(option?.taskRefreshTimes ?? 0, __taskUIPanel.adUpdateNum));
        var row = challengeTaskInfo != null && int.TryParse(challengeTaskInfo.ID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            ? TaskManager.Single.GetChallengeTaskTableConfig(id) : null;
        // The prices above are filled in by now; without a table row the quality, hint, progress
        // and description texts are left alone.
        if (row == null)
            return;
        string name = TaskPanelRules.QualityName(row.quality);
        if (name != null)
            TaskUIPanel.SetText(txt_quality, name, markup: true);
        TaskUIPanel.SetText(txt_UpDateDesc, TaskPanelRules.Hint(row.quality), markup: true);
        var condition = TaskManager.Single.GetComplicatedConditionModelByID(row.finishCondition);
        // A quest whose condition cannot be found is treated as one that does not add up and shows
        // "0/1" with an empty bar.
        var (text, ratio) = TaskPanelRules.Progress(challengeTaskInfo.Num, condition?.isAdd ?? false, condition?.value ?? 0);
        TaskUIPanel.SetText(txt_Num, text);
        if (sld_Num != null)
            sld_Num.value = ratio;
        TaskUIPanel.SetText(txt_Desc, CommMethod.GetStrLanguage(row.desc), markup: true);
    }

    public void OnClickAD()
    {
        int times = TaskPanelRules.Option()?.taskRefreshTimes ?? 0;
        // The limit is checked before the busy flag, so the player is told when none are left.
        // With 3 a day, 2 used passes and 3 used is refused; without a panel the count is unknown
        // and refused too.
        if (__taskUIPanel == null || __taskUIPanel.adUpdateNum >= times)
        {
            TaskUIPanel.Notice(208);
            return;
        }
        if (type >= 0)
            return;
        // Set before the advert starts, not when the request is sent, so that neither re-roll
        // button can start a second one while it plays.
        type = REFRESH_ADVERT;
        GameRoot.instance?.ShowLoading();
        Adverts.Provider.Show(watched =>
        {
            // Removed before the IsDestroyed check; otherwise closing the window during the advert
            // would leave the loading cover up.
            GameRoot.instance?.DestroyLoading(false);
            if (IsDestroyed)
                return;
            if (!watched)
            {
                // An advert that was not watched frees both buttons again; no request is sent, so
                // the day's count stays the same.
                type = -1;
                TaskUIPanel.Notice(PanelAdUI.TEXT_NO_ADVERT);
                return;
            }
            UpdateChallengeQuestRequest(__index, REFRESH_ADVERT);
        });
    }

    public void OnClickDia()
    {
        var player = GameRoot.instance?.gamePlayer;
        // Checked here to answer without a round trip; exactly the price is enough. Nothing is
        // deducted locally and the request carries only the refresh type.
        if (player == null || player.diamond < diamondPrice)
        {
            TaskUIPanel.Notice(101);
            return;
        }
        if (type >= 0)
            return;
        UpdateChallengeQuestRequest(__index, REFRESH_DIAMONDS);
    }

    public void UpdateChallengeQuestRequest(int position, int refreshType)
    {
        // Marks the re-roll as running for both buttons. After an advert it is already set to the
        // same value.
        type = refreshType;
        LobbyRequest.Send((int)ProtobufMessageCommand.UpdateChallengeQuestRequest, new UpdateChallengeQuestRequest { position = position, refreshType = refreshType },
            (int)ProtobufMessageCommand.UpdateChallengeQuestResponse, (s, l) =>
            {
                var reply = LobbyRequest.Receive<UpdateChallengeQuestResponse>(s, l);
                // Kept before the reset, because the advert count further down depends on which
                // re-roll this reply answers.
                int sent = type;
                type = -1;
                if (IsDestroyed)
                    return;
                // A reply that reports success but brings no quest is also a failure, and gets the
                // DATA_NOT_EXIST notice as it has no error state of its own.
                if (reply.state != 0 || reply.questInfo == null)
                {
                    TaskUIPanel.Notice(reply.state != 0 ? (int)reply.state : (int)ErrorCode.DATA_NOT_EXIST);
                    return;
                }
                // Counted only once the server has accepted, and on the panel rather than here, so
                // the next window opened shows the right number without a new list.
                if (sent == REFRESH_ADVERT && __taskUIPanel != null && !__taskUIPanel.IsDestroyed)
                    __taskUIPanel.adUpdateNum++;
                // The window closes first; the rest of the handler works on the slot, the sound
                // and the home screen, none of which need the window alive.
                GameObject.Destroy(GameObject);
                var q = reply.questInfo;
                var task = new ChallengeTaskInfo { ID = q.id, Position = q.position, state = q.state, Num = q.num, isNew = q.isNew };
                // The single-argument Init plays the replace effect and keeps the slot's panel and
                // index.
                if (__taskUIItem != null && !__taskUIItem.IsDestroyed)
                    __taskUIItem.Init(task);
                RewardUi.PlaySound(SOUND_REFRESHED);
                var logic = LogicSystem.Single;
                // Refreshes the currencies at the next player update, then unsubscribes itself. It
                // captures only the logic system, so it does not depend on the window that was
                // just destroyed.
                void Applied()
                {
                    logic.UpdateGamePlayer_Event -= Applied;
                    HomeRootPanelNew.Current?.UpdateGold();
                    HomeRootPanelNew.Current?.UpdateDiamond();
                }
                logic.UpdateGamePlayer_Event += Applied;
            }, true, _ =>
            {
                type = -1;
                if (!IsDestroyed)
                    TaskUIPanel.Notice(LobbyRequest.NO_ANSWER);
            });
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}

/// <summary>The rules window: the four qualities in their colours and the daily deal.</summary>
public class TaskRuleUIWindow : Component
{
    public Text txt_1;
    public Text txt_2;

    public override void Start()
    {
        // The table text takes the four coloured quality names as placeholders {0} to {3}, which
        // is why markup is on.
        TaskUIPanel.SetText(txt_1, "1." + TaskPanelRules.Format(CommMethod.GetStrLanguage(172002),
            TaskPanelRules.QualityName(1), TaskPanelRules.QualityName(2), TaskPanelRules.QualityName(3), TaskPanelRules.QualityName(4)), markup: true);
        TaskUIPanel.SetText(txt_2, "2." + CommMethod.GetStrLanguage(172003), markup: true);
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}

/// <summary>One play mode of the panel: its name and banner; a click asks for it as the room's mode.</summary>
public class PlayingMethodUIItem : Component
{
    public Text txt_Name;
    public Image img_Icon;

    /// <summary>
    /// Index into the mode table's rows, which is not the item's place in the panel's list when
    /// rows were skipped.
    /// </summary>
    public int __index;

    [NotFromTemplate("the panel hands itself over when it lists the modes")]
    public TaskUIPanel __taskUIPanel;

    public Table.WarModeTable.Config row { get; private set; }

    public void Init(int index, TaskUIPanel taskUIPanel)
    {
        __index = index;
        __taskUIPanel = taskUIPanel;
        var table = Table.GameTableManager.Get<Table.WarModeTable>();
        // An index outside the table gives no row; the item then keeps its template look and its
        // clicks do nothing.
        row = table != null && index >= 0 && index < table.configs.Count ? table.configs[index] : null;
        if (row == null)
            return;
        TaskUIPanel.SetText(txt_Name, CommMethod.GetStrLanguage(row.nameIndex));
        // A banner that cannot be loaded leaves the template's picture in place.
        if (img_Icon != null && !string.IsNullOrEmpty(row.battleBanner))
            img_Icon.sprite = UIResources.Of(World).Sprites.TryLoad(row.battleBanner) ?? img_Icon.sprite;
    }

    public void OnClick()
    {
        if (row == null || __taskUIPanel == null)
            return;
        var player = GameRoot.instance?.gamePlayer;
        if (!TaskPanelRules.IsLeader(player))
        {
            TaskUIPanel.Notice(150009);
            return;
        }
        string id = row.id.ToString(CultureInfo.InvariantCulture);
        // Picking the mode the room already has just closes the panel, without a request. Both
        // sides are compared as text, so the id is formatted the same way as it is sent.
        if (player.roomMsgInfo?.warModeId == id)
        {
            __taskUIPanel.onBackClick();
            return;
        }
        __taskUIPanel.BattleChangeModeRequest(id);
    }
}

/// <summary>The task panel's rules over the tables, apart from the screen.</summary>
public static class TaskPanelRules
{
    /// <summary>
    /// Sets both how many slots are built and which positions of a list reply are accepted: 0 to 5.
    /// </summary>
    public const int SLOTS = 6;
    /// <summary>
    /// Height of one row of two modes. An odd count is rounded up: five modes give (5 + 1) / 2 = 3
    /// rows, so 780, and none give 1 / 2 = 0.
    /// </summary>
    public const int MODE_ROW_HEIGHT = 260;
    public const int CONTENT_EXTRA = 589;

    /// <summary>
    /// In quality order, quality q at index q - 1; QualityName relies on this order and on there
    /// being four.
    /// </summary>
    private static readonly string[] Colours = { CommStaticVariable.green16, CommStaticVariable.bule16, CommStaticVariable.violet16, CommStaticVariable.orange16 };

    /// <summary>
    /// The option table is read as a single row: its first, or null when the table is missing or
    /// empty.
    /// </summary>
    public static Table.OptionTable.Config Option() => Table.GameTableManager.Get<Table.OptionTable>()?.configs.FirstOrDefault();

    public static string UnlockPrice() => Option()?.rareKeyChallenge ?? string.Empty;

    /// <summary>The count of a reward or price text: its third '#'-part, or nothing.</summary>
    public static string Count(string reward)
    {
        // For "currency#abc#50" the parts are "currency", "abc" and "50", so the count is "50".
        // Fewer than three parts, or null, give an empty text.
        string[] parts = (reward ?? string.Empty).Split('#');
        return parts.Length >= 3 ? parts[2] : string.Empty;
    }

    /// <summary>
    /// The picture of a reward or price text. The keys and medals are currencies the shared reward
    /// reader does not know; their pictures sit with the other currencies' and are taken from there.
    /// </summary>
    public static Sprite RewardSprite(string reward)
    {
        var sprite = CommMethod.GetRewardSprite(reward);
        if (sprite != null)
            return sprite;
        string[] parts = (reward ?? string.Empty).Split('#');
        // The second part becomes a piece of a resource path, so only ASCII letters are let
        // through: "currency#abc#50" leads to "Art/Common/Currency/abc", while a name with a
        // digit, dot or slash gives null.
        if (parts.Length < 2 || parts[0] != "currency" || parts[1].Length == 0 || !parts[1].All(char.IsAsciiLetter))
            return null;
        return UIResources.Of(World.Current).Sprites.TryLoad("Art/Common/Currency/" + parts[1]);
    }

    /// <summary>Quality 1 to 4's name in its colour; null for another quality.</summary>
    public static string QualityName(int quality) =>
        quality >= 1 && quality <= 4 ? "<color=" + Colours[quality - 1] + ">" + CommMethod.GetStrLanguage(170000 + quality) + "</color>" : null;

    /// <summary>The re-roll hint: text 172001 and the next quality's name; empty at quality 4 and outside 1 to 4.</summary>
    public static string Hint(int quality) =>
        quality >= 1 && quality <= 3 ? CommMethod.GetStrLanguage(172001) + QualityName(quality + 1) : string.Empty;

    /// <summary>The progress text and bar: "num/target" for a condition that adds up, else "0/1" and empty.</summary>
    public static (string text, float ratio) Progress(int num, bool isAdd, int target)
    {
        if (!isAdd)
            return ("0/1", 0f);
        // The text shows the true number even past the target, while the bar is held at full: 12
        // of 10 gives "12/10" and 1. The cast to float keeps 3 of 10 at 0.3 instead of 0, and a
        // target of 0 or less is never divided by.
        string text = num.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        return (text, target > 0 ? Math.Clamp((float)num / target, 0f, 1f) : 0f);
    }

    /// <summary>The advert re-rolls left of those a day allows, as "(left/all)".</summary>
    public static string AdvertsLeft(int times, int used) =>
        string.Format(CultureInfo.InvariantCulture, "({0}/{1})", times - used, times);

    /// <summary>The height of <paramref name="n"/> modes, two a row.</summary>
    public static int ModeListHeight(int n) => (n + 1) / 2 * MODE_ROW_HEIGHT;

    /// <summary>
    /// Whether the player may pick the room's mode: it leads its room. A player without a room of
    /// mates (no leader named) plays alone and picks its own mode.
    /// </summary>
    public static bool IsLeader(GamePlayer player)
    {
        // Without a player there is nobody to lead, so the answer is no; this also lets callers
        // use the player unchecked after a yes.
        if (player == null)
            return false;
        string leader = player.roomMsgInfo?.leaderId;
        return string.IsNullOrEmpty(leader) || leader == player.playerId;
    }

    /// <summary>Replaces the first <paramref name="from"/> in the hint states by <paramref name="to"/>.</summary>
    public static bool ReplaceFirst(List<int> states, int from, int to)
    {
        // Edits the caller's list in place: from 2 to 3, the list 2, 3, 2 becomes 3, 3, 2. A null
        // list counts as not found.
        int i = states?.IndexOf(from) ?? -1;
        if (i < 0)
            return false;
        states[i] = to;
        return true;
    }

    /// <summary>A table text formatted; a text whose placeholders do not fit is shown as it stands.</summary>
    public static string Format(string template, params object[] args)
    {
        // Table texts are data, so a stray brace or a placeholder beyond the given values must not
        // break the window; it is logged and the raw text shown.
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template ?? string.Empty, args);
        }
        catch (FormatException)
        {
            PlatformLog.Warning("task panel: text " + template + " does not take " + args.Length + " values");
            return template ?? string.Empty;
        }
    }
}
