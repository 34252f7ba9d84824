/*
 * Lets the player pick one talent per level for a hero and sends the picks to the hero manager.
 * TalentInfoUIPanel.Init copies the chosen list and builds, for each level of the current battle
 * mode, a header and its items stacked from the top down. An item reports a press through the
 * delegate it got in Init; the panel then moves the selection mark, updates its list and shows the
 * icon for that level. Saving subscribes to the manager's event, sends the list and closes the
 * panel when the answer is 0. While the list is being dragged, Update makes the items ignore
 * presses.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Heroes;
using Home;
using Logic;
using Table;

/// <summary>
/// The talent panel: for one hero, one talent per talent level of the battle mode the player plays,
/// chosen and saved on the game server. A popup on UI layer 4; read-only for a room mate's hero.
/// Main thread only.
/// </summary>
public class TalentInfoUIPanel : Component
{
    public const string PATH = CommStaticVariable.UI_Talent + "TalentInfoUIPanel";
    public const string LEVEL_PATH = CommStaticVariable.UI_Talent + "TalentLvUIItem";
    public const string ITEM_PATH = CommStaticVariable.UI_Talent + "TalentInfoUIItem";
    public const int TEXT_LEVEL = 139041;
    public const int LEVEL_X = 0;
    public const int ITEM_X = 60;
    /// <summary>
    /// Distance from a header's top edge to its pivot, half of LEVEL_HEIGHT, because Place puts the
    /// pivot at middle height.
    /// </summary>
    public const int LEVEL_GAP = 40;
    public const int LEVEL_HEIGHT = 80;
    /// <summary>
    /// Distance from the top of an item's slot to its pivot; it is fixed and does not follow the
    /// item's measured height.
    /// </summary>
    public const int ITEM_GAP = 50;
    public const int CONTENT_WIDTH = 630;

    // Bound by the template.
    public GameObject obj_Parent;
    public Image[] selectImg = Array.Empty<Image>();
    public GameObject btnSave;
    public ScrollRect scroll_Talent;

    /// <summary>
    /// The y of the last placed element, measured downwards from the top of the content; sumHight
    /// is the bottom edge of what is stacked so far.
    /// </summary>
    public int heightY { get; private set; }
    public int sumHight { get; private set; }
    /// <summary>
    /// Keyed by the level counted from 0, while the headers show it counted from 1.
    /// </summary>
    public Dictionary<int, List<TalentInfoUIItem>> talentInfoDic { get; private set; } = new();
    public List<string> __talentList { get; private set; } = new();
    public string __heroId { get; private set; } = string.Empty;
    /// <summary>
    /// Set by an accepted press, even on the talent already chosen, and cleared once a save
    /// succeeds. It decides whether the save button sends a request or just closes.
    /// </summary>
    public bool __isChange { get; private set; }
    public bool __isOtherPlayer { get; private set; }

    /// <summary>The level headers, in order.</summary>
    public readonly List<TalentLvUIItem> levels = new();

    /// <summary>
    /// The manager whose answer is awaited, null when no save is running. It is kept so that the
    /// handler is removed from the same object it was added to, even if the player's manager has
    /// changed since.
    /// </summary>
    private HeroManager __saving;
    private bool __dragging;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    /// <summary>
    /// Opens the panel only; the levels appear once the caller runs Init.
    /// </summary>
    public static TalentInfoUIPanel Create() => LobbyScreens.Talents.Open();

    public void Init(string heroId, bool isOtherPlayer, IEnumerable<string> talentList)
    {
        __isOtherPlayer = isOtherPlayer;
        __heroId = heroId ?? string.Empty;
        if (talentList == null)
        {
            PlatformLog.Error("talents of hero " + __heroId + ": no list; the first talent of each level is shown");
            __talentList = new List<string> { "0", "0", "0", "0" };
        }
        else
        {
            // A copy, so that choices made here do not alter the caller's list before they are
            // saved.
            __talentList = new List<string>(talentList);
        }
        BuildLevels();
        if (__isOtherPlayer)
            btnSave?.SetActive(false);
        AnalyticsMain.Send("打开天赋");
    }

    /// <summary>The talent levels of the player's battle mode: per level the buff-row positions to choose from; none without a mode.</summary>
    public static int[][] ModeLevels()
    {
        // The mode id is text: it is parsed, looked up in indexMap for the row's position, and
        // that row gives the levels. Each failure returns an empty array, so BuildLevels draws no
        // level instead of throwing.
        string mode = Player?.roomMsgInfo?.warModeId;
        if (string.IsNullOrEmpty(mode))
            return Array.Empty<int[]>();
        if (!int.TryParse(mode, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            PlatformLog.Warning("talents: battle mode \"" + mode + "\" is not a number; no levels");
            return Array.Empty<int[]>();
        }
        var table = GameTableManager.Get<WarModeTable>();
        if (table == null || !table.indexMap.TryGetValue(id, out int at))
        {
            PlatformLog.Warning("talents: battle mode " + id + " has no row; no levels");
            return Array.Empty<int[]>();
        }
        return table.configs[at].talentLevelIndices ?? Array.Empty<int[]>();
    }

    private void BuildLevels()
    {
        talentInfoDic = new Dictionary<int, List<TalentInfoUIItem>>();
        heightY = sumHight = 0;
        var buffs = GameTableManager.Get<BuffTable>();
        int[][] modeLevels = ModeLevels();
        // Example: the first header sits at y 40 and sumHight becomes 80; an item 100 high then
        // sits at 130 and sumHight becomes 180, so the next item sits at 230 or the next header at
        // 220.
        for (int i = 0; i < modeLevels.Length; i++)
        {
            var header = UIScreens.Open<TalentLvUIItem>(LEVEL_PATH, obj_Parent?.Transform);
            if (header != null)
            {
                header.Init(i + 1);
                heightY = sumHight + LEVEL_GAP;
                Place(header.GameObject, LEVEL_X, heightY);
                levels.Add(header);
            }
            // Added even when the header could not be opened, so the items below keep their
            // places.
            sumHight += LEVEL_HEIGHT;
            int chosen = HeroRules.ChosenTalent(__talentList, i);
            var items = new List<TalentInfoUIItem>();
            int[] talents = modeLevels[i] ?? Array.Empty<int>();
            for (int j = 0; j < talents.Length; j++)
            {
                var item = UIScreens.Open<TalentInfoUIItem>(ITEM_PATH, obj_Parent?.Transform);
                if (item == null)
                    continue;
                // Must come before GetHight, because the height depends on the description text
                // set here.
                item.Init(i, j, talents[j], OnTalentInfoClick);
                heightY = sumHight + ITEM_GAP;
                Place(item.GameObject, ITEM_X, heightY);
                sumHight += item.GetHight();
                item.SetSelect(j == chosen);
                items.Add(item);
                // The level's picture starts with the icon of the chosen talent. The number in
                // talents is a position in the buff table, so it is checked against the table's
                // size, and levels beyond selectImg have no picture.
                if (j == chosen && i < selectImg.Length && selectImg[i] != null && buffs != null && talents[j] >= 0 && talents[j] < buffs.configs.Count)
                    selectImg[i].sprite = RewardUi.Sprite(buffs.configs[talents[j]].icon);
            }
            // Stored even when no item opened, so that the dictionary's count equals the number of
            // levels, which OnTalentInfoClick passes on.
            talentInfoDic[i] = items;
        }
        if (obj_Parent != null)
            RectTransform.Of(obj_Parent).SizeDelta = new Vector2(CONTENT_WIDTH, sumHight + 20);
    }

    private static void Place(GameObject obj, int x, int y)
    {
        var rect = RectTransform.Of(obj);
        // Anchored to the parent's top left corner, so a y counted downwards has to be negated
        // below.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        // The place is the element's middle height: a header's 80 and an item's height centre on it.
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, -y);
    }

    public void OnTalentInfoClick(int talentLv, int infoIndex, Sprite sprite)
    {
        // The items of a room mate's hero still report presses; this check is what keeps them
        // read-only.
        if (__isOtherPlayer)
            return;
        __isChange = true;
        if (talentLv < selectImg.Length && selectImg[talentLv] != null && !selectImg[talentLv].GameObject.ActiveSelf)
            selectImg[talentLv].GameObject.SetActive(true);
        if (talentInfoDic.TryGetValue(talentLv, out var items))
        {
            for (int k = 0; k < items.Count; k++)
                items[k].SetSelect(k == infoIndex);
        }
        HeroRules.ChooseTalent(__talentList, talentLv, infoIndex, talentInfoDic.Count);
        if (talentLv < selectImg.Length && selectImg[talentLv] != null)
            selectImg[talentLv].sprite = sprite;
    }

    public void OnSaveClick()
    {
        if (!__isChange)
        {
            OnClickClose();
            return;
        }
        var heroes = Player?.heroManager;
        // A second press while an answer is pending is ignored, so the handler is never added
        // twice.
        if (heroes == null || __saving != null)
            return;
        __saving = heroes;
        // Subscribed before the request goes out, so that even an immediate answer is heard.
        heroes.ModifyHeroTalent_Event += OnSaved;
        heroes.Request_ModifyHeroTalent(__heroId, __talentList);
        var player = Player;
        AnalyticsMain.Send("天赋选择", new Dictionary<string, object>
        {
            ["userId"] = player?.userId ?? string.Empty,
            ["playerId"] = player?.playerId ?? string.Empty,
            ["roleName"] = player?.roleName ?? string.Empty,
            ["heroId"] = __heroId,
            ["talentList"] = string.Join(",", __talentList),
        });
    }

    private void OnSaved(int state)
    {
        // Released before the state is looked at, so that after a refusal the next press can send
        // again; __isChange is still true then.
        StopSaving();
        if (state != 0)
        {
            // Refused: its text, and the choice stays on screen to try again.
            GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(state));
            return;
        }
        __isChange = false;
        OnClickClose();
    }

    private void StopSaving()
    {
        if (__saving != null)
            __saving.ModifyHeroTalent_Event -= OnSaved;
        __saving = null;
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);

    // A press that moved the list is a drag: the items under it choose nothing until it ends.
    public override void Update()
    {
        bool dragging = scroll_Talent != null && scroll_Talent.IsDragging;
        // Items are told only when dragging starts or ends, not on each frame.
        if (dragging == __dragging)
            return;
        __dragging = dragging;
        foreach (var items in talentInfoDic.Values)
        {
            foreach (var item in items)
            {
                if (dragging)
                    item.OnBeginDrag();
                else
                    item.OnEndDrag();
            }
        }
    }

    public override void OnDestroy()
    {
        // Without this the manager would keep the destroyed panel as a listener, and a late answer
        // would call into it.
        StopSaving();
        talentInfoDic.Clear();
        __talentList = null;
        __isChange = false;
        __isOtherPlayer = false;
    }
}

/// <summary>One talent of a level: icon, name, description and the selection mark.</summary>
public class TalentInfoUIItem : Component
{
    public const int TOUCH_WIDTH = 544;
    public const int EXTRA_HEIGHT = 60;

    public Image img_Icon;
    public GameObject img_Select;
    public Text txt_Name;
    public Text txt_Desc;
    public GameObject desClickRectTrans;

    public int __talentLv { get; private set; }
    public int __infoIndex { get; private set; }
    public bool __isDrag { get; private set; }
    public bool isSelect { get; private set; }

    /// <summary>The animation state the item last played.</summary>
    public string played { get; private set; } = string.Empty;

    private Action<int, int, Sprite> __clickAction;

    public void Init(int talentLv, int infoIndex, int configIndex, Action<int, int, Sprite> clickAction)
    {
        __talentLv = talentLv;
        __infoIndex = infoIndex;
        __clickAction = clickAction;
        var buffs = GameTableManager.Get<BuffTable>();
        // A missing row leaves the template's texts and icon, but the item is still sized and can
        // be pressed, since its level and position are already set.
        if (buffs == null || configIndex < 0 || configIndex >= buffs.configs.Count)
        {
            PlatformLog.Warning("talent level " + talentLv + " item " + infoIndex + ": buff row " + configIndex + " is not there");
        }
        else
        {
            var row = buffs.configs[configIndex];
            if (txt_Name != null)
                txt_Name.text = CommMethod.GetStrLanguage(row.nameIndex);
            if (txt_Desc != null)
                txt_Desc.text = CommMethod.GetStrLanguage(row.descriptionIndex);
            if (img_Icon != null)
            {
                img_Icon.sprite = RewardUi.Sprite(row.icon);
                if (img_Icon.sprite != null)
                    img_Icon.SetNativeSize();
            }
        }
        // Measured after the description is set. A preferred height of 40.7 is cut to 40, and with
        // the extra 60 gives 100.
        int height = GetHight();
        RectTransform.Of(GameObject).SizeDelta = new Vector2(TOUCH_WIDTH, height);
        if (desClickRectTrans != null)
            RectTransform.Of(desClickRectTrans).SizeDelta = new Vector2(TOUCH_WIDTH, height);
    }

    /// <summary>The description's measured height (whole units) and 60.</summary>
    public int GetHight() =>
        (int)(txt_Desc == null ? 0f : txt_Desc.PreferredHeightAt(RectTransform.Of(txt_Desc.GameObject).SizeDelta.X)) + EXTRA_HEIGHT;

    public void SetSelect(bool select)
    {
        isSelect = select;
        img_Select?.SetActive(select);
    }

    public void OnClick()
    {
        if (__isDrag)
            return;
        played = "Pressed";
        // Returns the state to Normal after a 0.1 delay; the choice itself is reported at once.
        Invoke("Normal", () => played = "Normal", 0.1f);
        __clickAction?.Invoke(__talentLv, __infoIndex, img_Icon?.sprite);
    }

    /// <summary>
    /// Reports the same choice whichever value the toggle has, so switching it off does not clear a
    /// talent.
    /// </summary>
    public void OnToggleSelect(bool on)
    {
        if (__isDrag)
            return;
        __clickAction?.Invoke(__talentLv, __infoIndex, img_Icon?.sprite);
    }

    public void OnBeginDrag() => __isDrag = true;

    public void OnEndDrag() => __isDrag = false;
}

/// <summary>The header of a talent level.</summary>
public class TalentLvUIItem : Component
{
    public Text txt_Lv;

    public void Init(int lv)
    {
        if (txt_Lv == null)
            return;
        string format = CommMethod.GetStrLanguage(TalentInfoUIPanel.TEXT_LEVEL);
        try
        {
            txt_Lv.text = string.Format(CultureInfo.InvariantCulture, format, lv);
        }
        catch (FormatException)
        {
            // Reached when the language text has a broken placeholder or asks for more than one
            // value; the level then follows the raw text, so the header still shows its number.
            txt_Lv.text = format + " " + lv.ToString(CultureInfo.InvariantCulture);
        }
    }
}
