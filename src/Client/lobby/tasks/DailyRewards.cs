using System.Globalization;
using com.tavrin.message.activity;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>What the seven-day and sign-in windows reckon, without widgets.</summary>
public static class DailyRewardRules
{
    public const int DAYS = 7;

    /// <summary>The reward-information text of a day (1 to 7): day 1 shows day 2's text; none outside the week.</summary>
    public static int? DayTextId(int day) => day switch
    {
        1 or 2 => 140024,
        >= 3 and <= DAYS => 140022 + day,
        _ => null,
    };

    /// <summary>The seven-day count text of a reward text: "X" and the count for a hero or skin, or for seek keys, gold or hero experience; else none (the template's stays).</summary>
    public static string SevenDayCount(string reward)
    {
        string[] parts = (reward ?? "").Split('#');
        if (parts.Length < 3)
            return null;
        bool counted = parts[0] is "hero" or "skin" || parts[1] is "seekKey" or "gold" or "heroExp";
        return counted ? "X" + parts[2] : null;
    }

    /// <summary>Whether a seven-day claim of that day opens the reward popup once its rewards are applied (days 3 to 6 only).</summary>
    public static bool SevenDayPopup(int day) => day >= 3 && day <= 6;

    /// <summary>The day number of a day id "1" to "7" exactly; null for any other text.</summary>
    public static int? Day(string id)
    {
        if (id == null || id.Length != 1 || id[0] < '1' || id[0] > '0' + DAYS)
            return null;
        return id[0] - '0';
    }

    /// <summary>The reward text of a day's table row, or null when the table lacks the row.</summary>
    public static string RewardOf<T, TConfig>(int day) where T : IdTable<T, TConfig>, new() where TConfig : DayRewardConfig, new()
    {
        var table = GameTableManager.Get<T>();
        if (table == null || !table.indexMap.TryGetValue(day, out int i) || i < 0 || i >= table.configs.Count)
            return null;
        return table.configs[i].reward;
    }

    /// <summary>Shows a day's reward-information notice.</summary>
    public static void ShowDayText(int day)
    {
        if (DayTextId(day) is int id)
            MessageBox.Instance().ShowMsgBox(CommMethod.GetStrLanguage(id));
    }
}

/// <summary>One day cell of the seven-day window; the template holds all its parts.</summary>
public class SevenDayItem : Component
{
    public Image RewardIconDI;
    public Image IconDI;
    public Button Icon;
    public Text Number_text;
    public GameObject Dark;
    public GameObject Get;
    public GameObject objRewardMess;
    public GameObject objCelebration;

    public void SetData()
    {
    }
}

/// <summary>
/// The seven-day login rewards: one cell per day from the login's cached days, the claimable day
/// claimed by its cell's button, the cell stamped once the claim's rewards are applied, and the
/// reward popup after days 3 to 6. Opened by the activity strip (with its close button) and shown
/// as a page of the login posters (without). Main thread only.
/// </summary>
public class SevenDayMainUIScript : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Celebration/7_Day";

    public GameObject[] SevenDayObjList = Array.Empty<GameObject>();

    /// <summary>The close button, shown only when the activity strip opens the window.</summary>
    public GameObject CLOSE;

    /// <summary>The id of the day whose claim is under way ("1" to "7").</summary>
    public string sevenDayType { get; private set; } = "";

    private bool __claiming;
    private bool __waitingUpdate;
    private bool __listing;

    public SevenDayItem Cell(int index) =>
        index >= 0 && index < SevenDayObjList.Length ? SevenDayObjList[index]?.GetComponent<SevenDayItem>() : null;

    public override void Start()
    {
        getSevenDayInformation();
        GetSevenDayInformation();
        // The login's days may be a day old; the list asked again redraws the cells when it comes. Every
        // list that comes while the window is open redraws it: the reply to a window closed before may
        // come first, and the newest comes last.
        __listing = true;
        ActivityManager.Single.SevenDayDataList_Complete_Event += Single_SevenDayDataList_Complete_Event;
        ActivityManager.Single.Request_SevenDayList();
    }

    /// <summary>Shows the close button (the activity strip's window has one, a poster page none).</summary>
    public void ShowClose() => CLOSE?.SetActive(true);

    private void Single_SevenDayDataList_Complete_Event()
    {
        if (!IsDestroyed && !__waitingUpdate)
            GetSevenDayInformation();
    }

    public void getSevenDayInformation()
    {
        for (int i = 0; i < DailyRewardRules.DAYS; i++)
        {
            var cell = Cell(i);
            string count = DailyRewardRules.SevenDayCount(DailyRewardRules.RewardOf<SevenDaysReward, SevenDaysReward.Config>(i + 1));
            if (cell?.Number_text != null && count != null)
                cell.Number_text.text = count;
        }
    }

    public void GetSevenDayInformation()
    {
        var days = ActivityManager.Single.SevenDayDataList;
        for (int i = 0; i < days.Count && i < SevenDayObjList.Length; i++)
        {
            var cell = Cell(i);
            if (cell == null || days[i] == null)
                continue;
            switch (days[i].state)
            {
                case 0:
                    cell.Dark?.SetActive(true);
                    cell.Get?.SetActive(false);
                    cell.objRewardMess?.SetActive(true);
                    SetInteractable(cell, false);
                    break;
                case 1:
                    cell.Dark?.SetActive(false);
                    cell.Get?.SetActive(false);
                    cell.objRewardMess?.SetActive(false);
                    cell.objCelebration?.SetActive(true);
                    SetInteractable(cell, true);
                    break;
                case 2:
                    cell.Dark?.SetActive(false);
                    cell.Get?.SetActive(true);
                    SetInteractable(cell, false);
                    break;
            }
        }
    }

    private static void SetInteractable(SevenDayItem cell, bool on)
    {
        if (cell.Icon != null)
            cell.Icon.interactable = on;
    }

    public void OnRewardClick1() => OnRewardClick(1);
    public void OnRewardClick2() => OnRewardClick(2);
    public void OnRewardClick3() => OnRewardClick(3);
    public void OnRewardClick4() => OnRewardClick(4);
    public void OnRewardClick5() => OnRewardClick(5);
    public void OnRewardClick6() => OnRewardClick(6);
    public void OnRewardClick7() => OnRewardClick(7);

    private void OnRewardClick(int day)
    {
        PlatformLog.Info("seven-day reward " + day + " pressed");
        // One claim at a time: a second press before the first is settled would claim and stamp twice.
        if (__claiming || __waitingUpdate)
            return;
        sevenDayType = day.ToString(CultureInfo.InvariantCulture);
        ReceiveSevenDayId(sevenDayType);
    }

    public void ReceiveSevenDayId(string id)
    {
        __claiming = true;
        ActivityManager.Single.ReceiveSevenDay_Complete_Event += Single_ReceiveSevenDay_Complete_Event;
        ActivityManager.Single.Request_ReceiveSevenDay(id);
    }

    public void Single_ReceiveSevenDay_Complete_Event(int state)
    {
        ActivityManager.Single.ReceiveSevenDay_Complete_Event -= Single_ReceiveSevenDay_Complete_Event;
        __claiming = false;
        if (state != 0 || IsDestroyed)
            return;
        __waitingUpdate = true;
        LogicSystem.Single.UpdateGamePlayer_Event += Single_UpdateGamePlayer_Event;
    }

    public void Single_UpdateGamePlayer_Event()
    {
        LogicSystem.Single.UpdateGamePlayer_Event -= Single_UpdateGamePlayer_Event;
        __waitingUpdate = false;
        if (DailyRewardRules.Day(sevenDayType) is not int day)
            return;
        sevenDayState(day - 1);
        SetSevenDayState(sevenDayType);
        if (DailyRewardRules.SevenDayPopup(day))
            UpdateGamePlayer();
    }

    public void sevenDayState(int index)
    {
        var cell = Cell(index);
        if (cell == null)
            return;
        SetInteractable(cell, false);
        cell.objCelebration?.SetActive(false);
        cell.Dark?.SetActive(false);
        cell.Get?.SetActive(true);
    }

    public void SetSevenDayState(string id)
    {
        foreach (var d in ActivityManager.Single.SevenDayDataList)
        {
            if (d != null && d.id == id)
                d.state = 2;
        }
    }

    public void UpdateGamePlayer() => RewardPopup.ShowApplied(CommStaticVariable.PopUp_FourthHierarchy);

    public void OnRewardBoxMessClick1() => DailyRewardRules.ShowDayText(1);
    public void OnRewardBoxMessClick2() => DailyRewardRules.ShowDayText(2);
    public void OnRewardBoxMessClick3() => DailyRewardRules.ShowDayText(3);
    public void OnRewardBoxMessClick4() => DailyRewardRules.ShowDayText(4);
    public void OnRewardBoxMessClick5() => DailyRewardRules.ShowDayText(5);
    public void OnRewardBoxMessClick6() => DailyRewardRules.ShowDayText(6);
    public void OnRewardBoxMessClick7() => DailyRewardRules.ShowDayText(7);

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public void OnBackButton() => OnBackClick();

    public void buyHeroSuccess()
    {
    }

    public void buyHeroSkinSuccess()
    {
    }

    public override void OnDestroy()
    {
        if (__listing)
            ActivityManager.Single.SevenDayDataList_Complete_Event -= Single_SevenDayDataList_Complete_Event;
        if (__claiming)
            ActivityManager.Single.ReceiveSevenDay_Complete_Event -= Single_ReceiveSevenDay_Complete_Event;
        if (__waitingUpdate)
            LogicSystem.Single.UpdateGamePlayer_Event -= Single_UpdateGamePlayer_Event;
    }
}

/// <summary>One day cell of the sign-in window; the template holds all its parts.</summary>
public class SignInItem : Component
{
    public Image DI_Icon;
    public Button Icon;
    public Text Number_text;
    public GameObject Dark;
    public GameObject Get;
    public GameObject objCelebration;
    public GameObject objRewardMess;
}

/// <summary>
/// The weekly sign-in: seven day cells with their rewards from the sign-in table, the claimable day
/// claimed by its cell's button, the cell darkened and stamped once the claim's rewards are applied,
/// and the reward popup after every claim. The twin of <see cref="SevenDayMainUIScript"/>. Main thread only.
/// </summary>
public class SignInScript : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Celebration/Week";

    public GameObject[] SignInList = Array.Empty<GameObject>();

    /// <summary>The close button, shown only when the activity strip opens the window.</summary>
    public GameObject CLOSE;

    /// <summary>The background of a claimable cell, "#RRGGBB" or "#RRGGBBAA" (the template sets it).</summary>
    public string rewardOrangeColor = "#E08A20FF";

    /// <summary>The background of a claimed cell.</summary>
    public string rewardBlackColor = "#303030FF";

    /// <summary>The id of the day whose claim is under way ("1" to "7").</summary>
    public string weekDayType { get; private set; } = "";

    private bool __claiming;
    private bool __waitingUpdate;
    private bool __listing;

    public SignInItem Cell(int index) =>
        index >= 0 && index < SignInList.Length ? SignInList[index]?.GetComponent<SignInItem>() : null;

    /// <summary>The cell's background (its root's image).</summary>
    public Image Background(int index) =>
        index >= 0 && index < SignInList.Length ? SignInList[index]?.GetComponent<Image>() : null;

    public override void Start()
    {
        getSignInInformation();
        GetWeekDayInformation();
        // As on the seven-day window: every list that comes while it is open redraws it.
        __listing = true;
        ActivityManager.Single.SignInDataList_Complete_Event += Single_SignInDataList_Complete_Event;
        ActivityManager.Single.Request_SignInList();
    }

    public void ShowClose() => CLOSE?.SetActive(true);

    private void Single_SignInDataList_Complete_Event()
    {
        if (IsDestroyed || __waitingUpdate)
            return;
        getSignInInformation();
        GetWeekDayInformation();
    }

    public void getSignInInformation()
    {
        int n = ActivityManager.Single.SignInList.Count;
        for (int i = 0; i < n && i < SignInList.Length; i++)
        {
            var cell = Cell(i);
            string reward = DailyRewardRules.RewardOf<SignRewardTable, SignRewardTable.Config>(i + 1);
            if (cell == null || reward == null)
                continue;
            RewardUtil.SetImgNum(MailManager.mailStr(reward), cell.Icon?.GetComponent<Image>(), cell.Number_text);
        }
    }

    public void GetWeekDayInformation()
    {
        var days = ActivityManager.Single.SignInList;
        for (int i = 0; i < days.Count && i < SignInList.Length; i++)
        {
            var cell = Cell(i);
            if (cell == null || days[i] == null)
                continue;
            switch (days[i].state)
            {
                case 0:
                    cell.Get?.SetActive(false);
                    cell.objRewardMess?.SetActive(true);
                    SetInteractable(cell, false);
                    break;
                case 1:
                    SetBackground(i, rewardOrangeColor);
                    cell.objRewardMess?.SetActive(false);
                    cell.objCelebration?.SetActive(true);
                    SetInteractable(cell, true);
                    break;
                case 2:
                    SetBackground(i, rewardBlackColor);
                    cell.Dark?.SetActive(true);
                    cell.Get?.SetActive(true);
                    cell.objCelebration?.SetActive(false);
                    SetInteractable(cell, false);
                    break;
            }
        }
    }

    private void SetBackground(int index, string colour)
    {
        if (Background(index) is Image bg && RichTextParser.TryParseColor(colour, out var c))
            bg.color = c;
    }

    private static void SetInteractable(SignInItem cell, bool on)
    {
        if (cell.Icon != null)
            cell.Icon.interactable = on;
    }

    public void OnRewardClick1() => OnRewardClick(1);
    public void OnRewardClick2() => OnRewardClick(2);
    public void OnRewardClick3() => OnRewardClick(3);
    public void OnRewardClick4() => OnRewardClick(4);
    public void OnRewardClick5() => OnRewardClick(5);
    public void OnRewardClick6() => OnRewardClick(6);
    public void OnRewardClick7() => OnRewardClick(7);

    private void OnRewardClick(int day)
    {
        if (day <= 2)
            PlatformLog.Info("sign-in reward " + day + " pressed");
        // One claim at a time, as on the seven-day window.
        if (__claiming || __waitingUpdate)
            return;
        weekDayType = day.ToString(CultureInfo.InvariantCulture);
        ReceiveWeekDayId(weekDayType);
    }

    public void ReceiveWeekDayId(string id)
    {
        __claiming = true;
        ActivityManager.Single.ReceiveSignIn_Complete_Event += Single_ReceiveSignIn_Complete_Event;
        ActivityManager.Single.Request_ReceiveSignIn(id);
    }

    public void Single_ReceiveSignIn_Complete_Event(int state)
    {
        ActivityManager.Single.ReceiveSignIn_Complete_Event -= Single_ReceiveSignIn_Complete_Event;
        __claiming = false;
        if (state != 0 || IsDestroyed)
            return;
        PlatformLog.Info("sign-in day " + weekDayType + " claimed");
        __waitingUpdate = true;
        LogicSystem.Single.UpdateGamePlayer_Event += Single_UpdateGamePlayer_Event;
    }

    public void Single_UpdateGamePlayer_Event()
    {
        LogicSystem.Single.UpdateGamePlayer_Event -= Single_UpdateGamePlayer_Event;
        __waitingUpdate = false;
        if (DailyRewardRules.Day(weekDayType) is not int day)
            return;
        WeekDayState(day - 1);
        SetWeekDayState(weekDayType);
        UpdateGamePlayer();
    }

    public void WeekDayState(int index)
    {
        var cell = Cell(index);
        if (cell == null)
            return;
        SetBackground(index, rewardBlackColor);
        SetInteractable(cell, false);
        cell.objCelebration?.SetActive(false);
        cell.Dark?.SetActive(true);
        cell.Get?.SetActive(true);
    }

    public void SetWeekDayState(string id)
    {
        var days = ActivityManager.Single.SignInList;
        if (DailyRewardRules.Day(id) is int day && day - 1 < days.Count && days[day - 1] != null)
            days[day - 1].state = 2;
    }

    public void UpdateGamePlayer() => RewardPopup.ShowApplied(CommStaticVariable.PopUp_FourthHierarchy);

    public void OnRewardBoxMessClick1() => DailyRewardRules.ShowDayText(1);
    public void OnRewardBoxMessClick2() => DailyRewardRules.ShowDayText(2);
    public void OnRewardBoxMessClick3() => DailyRewardRules.ShowDayText(3);
    public void OnRewardBoxMessClick4() => DailyRewardRules.ShowDayText(4);
    public void OnRewardBoxMessClick5() => DailyRewardRules.ShowDayText(5);
    public void OnRewardBoxMessClick6() => DailyRewardRules.ShowDayText(6);
    public void OnRewardBoxMessClick7() => DailyRewardRules.ShowDayText(7);

    public void OnBackClick() => GameObject.Destroy(GameObject);

    public void OnBackButton() => OnBackClick();

    public override void OnDestroy()
    {
        if (__listing)
            ActivityManager.Single.SignInDataList_Complete_Event -= Single_SignInDataList_Complete_Event;
        if (__claiming)
            ActivityManager.Single.ReceiveSignIn_Complete_Event -= Single_ReceiveSignIn_Complete_Event;
        if (__waitingUpdate)
            LogicSystem.Single.UpdateGamePlayer_Event -= Single_UpdateGamePlayer_Event;
    }
}
