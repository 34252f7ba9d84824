using System.Numerics;
using System.Collections;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The battle record: the player's recent battles as the game server keeps them, asked for at every
/// opening and added one row per rendered frame. A full screen. Main thread only.
/// </summary>
public class LogUIPanel : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Log/LogUIPanel";
    public const int LAYER = CommStaticVariable.PopUp_ThirdHierarchy;

    // Bound by the template.
    public Transform obj_Content;

    public bool isSetUI = true;

    public List<FightRecordMsgInfo> recordList = new();

    /// <summary>The rows made so far, in reply order.</summary>
    public List<LogUIItem> rows { get; } = new();

    private Coroutine __routine;
    private bool __subscribed;

    public override void Start()
    {
        FullScreen.Take(this, ref isSetUI);
        recordList = new List<FightRecordMsgInfo>();
        BattleRecordManager.Single.FightRecordList_Event += OnFightRecordList;
        __subscribed = true;
        BattleRecordManager.Single.Request_FightRecordList();
    }

    private void OnFightRecordList(int state)
    {
        Unsubscribe();
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBox(state);
            return;
        }
        recordList = BattleRecordManager.Single.recordList;
        CreatItem();
    }

    /// <summary>Starts the rows again from the first record.</summary>
    public void CreatItem()
    {
        if (__routine != null)
            StopCoroutine(__routine);
        __routine = StartCoroutine(Rows());
    }

    private IEnumerator Rows()
    {
        foreach (var record in recordList)
        {
            var row = LobbyScreens.BattleRecordRow.Open();
            if (row != null)
            {
                if (obj_Content != null)
                    row.Transform.SetParent(obj_Content, false);
                Place(row, rows.Count);
                row.Init(record);
                rows.Add(row);
                if (obj_Content != null)
                {
                    var content = RectTransform.Of(obj_Content.GameObject);
                    content.sizeDelta = new Vector2(content.sizeDelta.X, rows.Count * ROW_PITCH);
                }
            }
            yield return null;
        }
        __routine = null;
    }

    public void onBackClick() => FullScreen.GiveBack(this, ref isSetUI);

    public void OnBackButton() => onBackClick();

    /// <summary>The height of a row and the gap below it.</summary>
    public const float ROW_HEIGHT = 260f;
    public const float ROW_PITCH = ROW_HEIGHT + 12f;

    // Rows stand at fixed places, top first, so one out of sight can be switched off without moving the others.
    private static void Place(LogUIItem row, int index)
    {
        var r = RectTransform.Of(row.GameObject);
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(0f, ROW_HEIGHT);
        r.anchoredPosition = new Vector2(0f, -index * ROW_PITCH);
    }

    /// <summary>Rows out of sight are switched off: a long record scrolls at the cost of the rows in view.</summary>
    public override void LateUpdate()
    {
        if (obj_Content == null || rows.Count == 0 || obj_Content.Parent == null)
            return;
        float top = RectTransform.Of(obj_Content.GameObject).anchoredPosition.Y;
        float view = RectTransform.Of(obj_Content.Parent.GameObject).rect.Height;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row == null || row.IsDestroyed)
                continue;
            float rowTop = i * ROW_PITCH;
            bool inView = rowTop + ROW_HEIGHT >= top && rowTop <= top + view;
            if (row.GameObject.ActiveSelf != inView)
                row.GameObject.SetActive(inView);
        }
    }

    private void Unsubscribe()
    {
        if (!__subscribed)
            return;
        __subscribed = false;
        BattleRecordManager.Single.FightRecordList_Event -= OnFightRecordList;
    }

    public override void OnDestroy()
    {
        Unsubscribe();
        if (__routine != null)
            StopCoroutine(__routine);
    }
}

/// <summary>One battle of the record: mode, start, duration, outcome, cups and both teams.</summary>
public class LogUIItem : Component
{
    public const string RES_PATH = "UI/Log/LogUIItem";

    // Bound by the template.
    public Text txt_PlayName;
    public Text txt_StartTime;
    public Text txt_useTime;
    public Text txt_State;
    public Text txt_Cup;
    public Image img_PlayIcon;
    public Transform obj_Lift;
    public Transform obj_Right;

    public List<LogPlayerUIItem> members { get; } = new();

    // Bound by the template: the header of the row.
    public GameObject obj_Head;

    public void Init(FightRecordMsgInfo info)
    {
        if (info == null)
            return;
        var mode = BattleRecordRules.Mode(info.dataId);
        if (mode != null)
        {
            if (txt_PlayName != null)
                txt_PlayName.text = CommMethod.GetStrLanguage(mode.nameIndex);
            // A mode whose icon is not shipped keeps the template's stand-in.
            if (img_PlayIcon != null && !string.IsNullOrEmpty(mode.battleIcon) && RewardUi.Sprite(mode.battleIcon) is Sprite { IsPlaceholder: false } icon)
            {
                img_PlayIcon.sprite = icon;
                img_PlayIcon.SetNativeSize();
            }
        }
        if (txt_StartTime != null)
            txt_StartTime.text = BattleRecordRules.StartText(BattleRecordRules.ElapsedSeconds(info.startTime, BattleRecordRules.ServerNowMs()));
        if (txt_useTime != null)
            txt_useTime.text = HomeCommMethod.TimeChange(info.useTime);
        if (txt_State != null && BattleRecordRules.OutcomeText(info.winState) is string outcome)
            txt_State.text = outcome;
        if (txt_Cup != null)
            txt_Cup.text = BattleRecordRules.CupText(info.rewardCup);
        ShowLiftPlayer(info.groupInfos1);
        ShowRightPlayer(info.groupInfos2);
    }

    public void ShowLiftPlayer(FightGroupMessage groupInfos) => ShowPlayers(groupInfos, obj_Lift);

    public void ShowRightPlayer(FightGroupMessage groupInfos) => ShowPlayers(groupInfos, obj_Right);

    // A record without a team shows that side empty.
    private void ShowPlayers(FightGroupMessage group, Transform parent)
    {
        if (group?.memberInfos == null)
            return;
        foreach (var member in group.memberInfos)
        {
            if (member == null)
                continue;
            var item = LobbyScreens.BattleRecordMember.Open();
            if (item == null)
                continue;
            if (parent != null)
                item.Transform.SetParent(parent, false);
            item.Init(member);
            members.Add(item);
        }
    }
}

/// <summary>One member of a recorded battle: name, hero, level, cups, two skills and the best-player mark.</summary>
public class LogPlayerUIItem : Component
{
    public const string RES_PATH = "UI/Log/LogPlayerUIItem";

    // Bound by the template.
    public Text txt_Name;
    public Image img_Icon;
    public Text txt_Cup;
    public Text txt_Lv;
    public Image img_PropIcon1;
    public Image img_PropIcon2;
    public Text txt_PropLv1;
    public Text txt_PropLv2;
    public GameObject img_Mvp;

    public void Init(FightMemberMessage member)
    {
        if (txt_Name != null)
            txt_Name.text = HomeText.Plain(member.name, BattleRecordRules.NAME_LENGTH);
        var hero = member.heroInfo;
        if (hero == null)
            PlatformLog.Warning("battle record: member '" + HomeText.Plain(member.name, BattleRecordRules.NAME_LENGTH) + "' has no hero; shown as a stand-in");
        var head = hero == null ? null : BattleRecordRules.HeadOf(hero.skin, "skin");
        SetIcon(img_Icon, head?.resourceAdress);
        if (txt_Cup != null)
            txt_Cup.text = (hero?.cup ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txt_Lv != null)
            txt_Lv.text = BattleRecordRules.LevelText(hero?.level ?? 0);
        var (first, second) = BattleRecordRules.Skills(member);
        Skill(first, img_PropIcon1, txt_PropLv1);
        Skill(second, img_PropIcon2, txt_PropLv2);
        img_Mvp?.SetActive(member.isMVP);
    }

    private static void Skill(MemberSkillMsgInfo skill, Image icon, Text level)
    {
        if (skill == null)
        {
            // An empty slot: no icon and no level.
            if (icon != null)
                icon.Enabled = false;
            if (level != null)
                level.text = string.Empty;
            return;
        }
        if (level != null)
            level.text = BattleRecordRules.LevelText(skill.level);
        SetIcon(icon, BattleRecordRules.HeadOf(skill.groupId, "skill")?.resourceAdress);
    }

    // A missing row keeps the template's stand-in icon.
    private static void SetIcon(Image image, string path)
    {
        if (image != null && !string.IsNullOrEmpty(path) && RewardUi.Sprite(path) is Sprite { IsPlaceholder: false } sprite)
            image.sprite = sprite;
    }
}
