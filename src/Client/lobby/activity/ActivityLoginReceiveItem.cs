using System.Globalization;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// A login reward row of an activity: one claim item's reward icons (one reward item per entry of its
/// reward text) and its claim button, which claims through the activity manager and turns into the
/// claimed button on success. No screen places it yet. Main thread only.
/// </summary>
public class ActivityLoginReceiveItem : Component
{
    public const string RES_PATH = "UI/Activity/ActivityLoginReceiveItem";

    /// <summary>The reward item each reward entry gets (a picture whose first child carries the count).</summary>
    public const string REWARD_ITEM_PATH = CommStaticVariable.UI_Task + "Challenge/Icon_RewardItem";

    public Text textLogin;
    public Text textCompleted;
    public Text textUnfinished;
    public Image imgRewardIcon;
    public Text textRewardName;
    public GameObject buttonNoReward;
    public GameObject buttonHaveReceived;
    public GameObject buttonOkReward;
    public GameObject panelIcon;
    public GameObject panelRewardItem;

    /// <summary>The sprite set of the currency icons (set in the template).</summary>
    public string RewarkIconManager = "";

    public ActivityItemInfo info { get; private set; }

    /// <summary>The reward item template's path.</summary>
    public string RootObj_RewardItem { get; private set; }

    /// <summary>The last reward item placed.</summary>
    public GameObject ObjRewardItem { get; private set; }

    public List<GameObject> ObjRewardItemList { get; private set; }

    private bool __claiming;

    public override void Awake()
    {
        RootObj_RewardItem = REWARD_ITEM_PATH;
        ObjRewardItemList ??= new List<GameObject>();
    }

    /// <summary>The entries of a reward text split at ','; none for an empty text.</summary>
    public static List<string> GetRewardStrArray(string RewardString, char c) =>
        string.IsNullOrEmpty(RewardString) ? new List<string>() : RewardString.Split(c).ToList();

    public void InitData(ActivityItemInfo info)
    {
        this.info = info;
        if (panelRewardItem == null)
            return;
        var t = panelRewardItem.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(t.GetChild(i).GameObject);
        ObjRewardItemList.Clear();
        foreach (string entry in GetRewardStrArray(info?.rewardDatas, ','))
        {
            var item = UIScreens.OpenObject(RootObj_RewardItem, t);
            if (item == null)
                continue;
            ObjRewardItem = item;
            ObjRewardItemList.Add(item);
        }
    }

    public void onButtonRewardClick()
    {
        PlatformLog.Info("领取奖励");
        // The id comes from the server: one that is no decimal integer is not sent (logged).
        if (__claiming || info == null
            || !int.TryParse(info.ActivityItemId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            if (!__claiming)
                PlatformLog.Warning("login reward row without an item id to claim: " + info?.ActivityItemId);
            return;
        }
        __claiming = true;
        ActivityManager.Single.receiveActivity_EventHandler += Single_receiveActivity_EventHandler;
        ActivityManager.Single.ReceiveActivityRequest(id);
    }

    private void Single_receiveActivity_EventHandler(int state)
    {
        ActivityManager.Single.receiveActivity_EventHandler -= Single_receiveActivity_EventHandler;
        __claiming = false;
        if (state != 0 || IsDestroyed)
            return;
        PlatformLog.Info("领取成功");
        buttonOkReward?.SetActive(false);
        buttonNoReward?.SetActive(false);
        buttonHaveReceived?.SetActive(true);
    }

    /// <summary>The icon of one reward entry split at '#': a currency's from the row's sprite set, a skill item's from its skill row; none for other kinds.</summary>
    public Sprite GetRewardSpriteIcon(string[] StrRewardItemArray)
    {
        if (StrRewardItemArray == null || StrRewardItemArray.Length < 2)
            return null;
        string id = StrRewardItemArray[1];
        switch (StrRewardItemArray[0])
        {
            case "currency":
                string name = id switch
                {
                    "gold" => "gold",
                    "diamond" => "gem",
                    "exp" => "RewardExp",
                    "skinTicket" => "RewardSkinTicket",
                    "heroExp" => "RewardHeroExp",
                    _ => null,
                };
                return name != null && RewardUi.SetNames(RewarkIconManager).Contains(name) ? RewardUi.Sprite(RewarkIconManager + "/" + name) : null;
            case "skillItem":
                var manager = GameRoot.instance?.gamePlayer?.itemManager;
                if (manager == null || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int skillId))
                    return null;
                return HomeCommMethod.LoadSprite(manager.GetSkillModel(skillId)?.icon);
            default:
                return null;
        }
    }

    public override void OnDestroy()
    {
        if (__claiming)
            ActivityManager.Single.receiveActivity_EventHandler -= Single_receiveActivity_EventHandler;
    }
}
