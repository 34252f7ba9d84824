using System.Globalization;
using Engine;
using Engine.UI;
using Home;
using KTUI;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// The skill pack: every skill item of the game, owned ones first, filtered by skill type, with the
/// collection counter. In details mode a click selects a cell and shows its upgrade details; in change
/// mode the two battle-skill slots take the clicked skills, and the pair is picked (both owned) or
/// tried in a local trial. A full screen over the home screen; Escape closes the filter drop-down,
/// then change mode, then the screen. Main thread only.
/// </summary>
public class SkillPackUIMode : Component, IBackButtonScreen, ICloseCallbackScreen
{
    public const string RES_PATH = CommStaticVariable.UI_SkillPack + "Panel_SkillPack";
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;

    // Bound by the template: the list, filter, counter and change panel.
    public ScrollRect scroll;
    public Transform scroll_Skillitem;
    public GameObject objRarityItem;
    public Image imgTypeIcon;
    public Text txt_Num;
    public Text txt_Num1;
    public GameObject panelSkillItemUpInformation;
    public SkillItemUpInfomation skillItemUpInfomation;
    public GameObject obj_SkillChange;
    public Transform obj_SlotLeft;
    public Transform obj_SlotRight;
    public GameObject obj_Pick;
    public GameObject obj_NoHave1;
    public GameObject obj_Try;

    // Bound by the template: the details' widgets.
    public Text textRaityName;
    public Image img_MinBg;
    public Image[] bgs;
    public Text textDecName;
    public Text textDec;
    public Image img_MinIcon;
    public Transform panelOneDesc;
    public Transform panelTwoDesc;
    public GameObject[] obj_TxtBgs;
    public GameObject[] obj_Greens;
    public GameObject Obj_SoldOut;
    public GameObject obj_NoHave;
    public GameObject obj_ChangeInfo;
    public GameObject obj_DebrisLack;
    public Slider sld_Bar;
    public Text txt_SkillItemExp;
    public Text txt_Consume;
    public GameObject obj_DebrisEnough;
    public Slider sld_Bar1;
    public Text txt_SkillItemExp1;
    public Text txt_Consume1;
    public GameObject obj_Describe;
    public Text txt_Describe;
    public Transform obj_UpAni;

    public HomeSystem system;
    public bool isItemType = true;
    public int currentFilter;
    public bool isGetItem = true;
    [NotFromTemplate("the selected cell of the list")]
    public SkillPropsItem skillPropsItem;
    public bool isOpenChange;
    public bool isSkillChange;
    public string skillGroupId1 = string.Empty;
    public string skillGroupId2 = string.Empty;
    public int lift_right = 1;
    [NotFromTemplate("opened from the cell template into the left slot")]
    public SkillPropsItem skillPropsItemLift;
    [NotFromTemplate("opened from the cell template into the right slot")]
    public SkillPropsItem skillPropsItemRight;
    [NotFromTemplate("the list cell marked as the left choice")]
    public SkillPropsItem skillPropsItemLift1;
    [NotFromTemplate("the list cell marked as the right choice")]
    public SkillPropsItem skillPropsItemRight1;
    public int listedCount;
    public int notOwnedCount;

    /// <summary>The list's cells in order.</summary>
    public readonly List<SkillPropsItem> cells = new();

    /// <summary>Called once when the screen closes by its back button or a successful pick.</summary>
    public Action CloseCb { get; set; }

    private bool __started;

    /// <summary>
    /// The skill pack from the lobby (the footer's skill tab, or the own seat card's skill icons in
    /// change mode): refused while the player is ready in a team room; the full screens go first; a
    /// pack still open is kept as it is. The home screen keeps its handle.
    /// </summary>
    public static SkillPackUIMode OpenFromLobby(bool changeMode)
    {
        if (HomeRootPanelNew.RefusedWhileReady())
            return null;
        var main = HomeRootPanelNew.Current;
        if (main?.panelSkillPack is { IsDestroyed: false } open)
            return open.GetComponent<SkillPackUIMode>();
        HomeCommMethod.DestroyInObj(UIScreens.Layer(LAYER)?.GameObject, false);
        var pack = LobbyScreens.SkillPack.Open();
        if (pack == null)
            return null;
        if (main != null)
            main.panelSkillPack = pack.GameObject;
        if (changeMode)
            pack.OpenSkillChange();
        return pack;
    }

    /// <summary>Opens inside another full screen (the backpack's skill tab), which keeps the display; only before the first frame.</summary>
    public void OpenInside()
    {
        if (!__started)
            isSetUI = false;
    }

    /// <summary>Opens in change mode; only before the first frame.</summary>
    public void OpenSkillChange()
    {
        if (!__started)
            isOpenChange = true;
    }

    public override void Awake()
    {
        if (skillItemUpInfomation != null)
        {
            skillItemUpInfomation.skillPackUIMode = this;
            skillItemUpInfomation.aniUpgrade = SkillAnimations.Add(obj_DebrisEnough,
                ("Idle", 1f, true), (SkillAnimations.SKILL_BUTTON, 0.6f, true), (SkillAnimations.SKILL_NULL, 0.1f, false));
        }
        foreach (var mark in obj_Greens ?? Array.Empty<GameObject>())
            SkillAnimations.Add(mark, ("Idle", 1f, true), (SkillAnimations.GREEN_CHANGE, 0.4f, true), (SkillAnimations.GREEN_SHOT, 0.3f, false));
        skillPropsItemLift = SkillPropsItem.Create(obj_SlotLeft);
        skillPropsItemRight = SkillPropsItem.Create(obj_SlotRight);
    }

    public override void Start()
    {
        __started = true;
        system = GameRoot.instance?.GetGameStateSystem(GameState.GAME_HOME) as HomeSystem;
        TakeFullScreen();
        SortSkillItem(SkillRules.FILTER_ALL);
        if (isOpenChange)
            OnClickInfoChange();
        txt_Num.text = CommMethod.GetStrLanguage(SkillRules.TEXT_COLLECTION) + ":";
        txt_Num1.text = SkillRules.Counter(listedCount, notOwnedCount);
    }

    private bool isSetUI = true;

    private void TakeFullScreen() => FullScreen.Take(this, ref isSetUI);

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    // ---- the list ----

    /// <summary>Shows the list for a filter (0 all, 1 to 3 one skill type); closes the drop-down.</summary>
    public void SortSkillItem(int sortType)
    {
        objRarityItem.SetActive(false);
        isItemType = true;
        imgTypeIcon.sprite = HomeCommMethod.GetSkillOperationTypeSprite(sortType);
        if (sortType < 0 || sortType >= SkillRules.FILTER_COUNT)
            return;
        isGetItem = true;
        getSkillItem(GetTableSkillListAll1(sortType));
    }

    /// <summary>The list's entries for a filter, owned first.</summary>
    public SkillRules.SkillList GetTableSkillListAll1(int rankType) =>
        SkillRules.List(GameTableManager.Get<SkillTable>()?.configs, rankType, Player?.itemManager?.ItemSkillMap);

    /// <summary>Builds the cells of a list, files them by group and, in details mode, selects the first owned one.</summary>
    public void getSkillItem(SkillRules.SkillList list)
    {
        HomeCommMethod.DestroyInObj(scroll_Skillitem.GameObject, false);
        cells.Clear();
        CommView.SkillItemSkillMap.Clear();
        foreach (var entry in list.Entries)
        {
            var cell = SkillPropsItem.Create(scroll_Skillitem);
            if (cell == null)
                continue;
            CommView.SkillItemSkillMap.Add(entry.GroupId, cell);
            cell.Init(this, entry.GroupId);
            cells.Add(cell);
            if (entry.IsOwned)
            {
                cell.FillOwned(entry.Owned);
                if (!isSkillChange && isGetItem)
                {
                    skillPropsItem = cell;
                    isGetItem = false;
                    cell.onSkillClick();
                }
                else if (isSkillChange)
                {
                    bool left = entry.GroupId == skillGroupId1, right = !left && entry.GroupId == skillGroupId2;
                    if (left)
                        skillPropsItemLift1 = cell;
                    if (right)
                        skillPropsItemRight1 = cell;
                    cell.SetEquipped(left || right);
                }
            }
            else
                cell.FillNotOwned();
        }
        listedCount = list.Listed;
        notOwnedCount = list.NotOwned;
    }

    /// <summary>
    /// Cells more than half a view outside the scrolled list draw nothing but their back: a long list
    /// costs a frame what its visible rows cost. The grid places them, so they keep their places.
    /// </summary>
    public override void LateUpdate()
    {
        var viewport = scroll?.Viewport;
        if (viewport == null)
            return;
        viewport.GetScreenBounds(out _, out float top, out _, out float height);
        float margin = height * 0.5f;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell == null || cell.obj_Body == null || cell.IsDestroyed)
                continue;
            RectTransform.Of(cell.GameObject).GetScreenBounds(out _, out float y, out _, out float h);
            bool seen = y + h >= top - margin && y <= top + height + margin;
            if (cell.obj_Body.ActiveSelf != seen)
                cell.obj_Body.SetActive(seen);
        }
    }

    // ---- the filter ----

    public void onAllClassifyClick()
    {
        isItemType = !isItemType;
        objRarityItem.SetActive(!isItemType);
    }

    public void onButtonOrderAllClick() => ChooseFilter(0);

    public void onButtonLvClick() => ChooseFilter(1);

    public void onButtonOrderClick() => ChooseFilter(2);

    public void onButtonRarityClick() => ChooseFilter(3);

    private void ChooseFilter(int filter)
    {
        if (!SkillRules.FilterChanges(currentFilter, filter))
            return;
        currentFilter = filter;
        SortSkillItem(filter);
    }

    // ---- change mode ----

    public void OnClickInfoChange()
    {
        panelSkillItemUpInformation.SetActive(false);
        obj_SkillChange.SetActive(true);
        if (skillPropsItem != null && !skillPropsItem.IsDestroyed)
            skillPropsItem.SetFrame(false);
        isSkillChange = true;
        obj_NoHave1.SetActive(false);
        obj_Pick.SetActive(true);
        var player = Player;
        skillGroupId1 = player?.skillGroupId1 ?? string.Empty;
        skillGroupId2 = player?.skillGroupId2 ?? string.Empty;
        SortSkillItem(currentFilter);
        InitItemIcon(skillGroupId1, skillPropsItemLift);
        InitItemIcon(skillGroupId2, skillPropsItemRight);
        OnClickLiftSkill();
    }

    public void OnClickLiftSkill()
    {
        skillPropsItemLift?.SetFrame(true);
        skillPropsItemRight?.SetFrame(false);
        lift_right = 1;
    }

    public void OnClickRightSkill()
    {
        skillPropsItemLift?.SetFrame(false);
        skillPropsItemRight?.SetFrame(true);
        lift_right = 2;
    }

    /// <summary>Fills a slot cell with a skill.</summary>
    public void InitItemIcon(string groupId, SkillPropsItem skillItem) => skillItem?.FillSlot(this, groupId);

    /// <summary>A list cell clicked in change mode: refused (927) when already chosen, otherwise into the active slot.</summary>
    public void ChooseForSlot(SkillPropsItem cell)
    {
        var owned = Player?.itemManager?.ItemSkillMap;
        var choice = SkillRules.Choose(skillGroupId1, skillGroupId2, lift_right, cell.group_SkillID, g => owned != null && owned.ContainsKey(g));
        if (choice.Refused)
        {
            Notice(SkillRules.TEXT_ALREADY_CHOSEN);
            return;
        }
        cell.SetEquipped(true);
        if (lift_right == 1)
        {
            skillGroupId1 = choice.Left;
            InitItemIcon(skillGroupId1, skillPropsItemLift);
            if (skillPropsItemLift1 != null && !skillPropsItemLift1.IsDestroyed)
                skillPropsItemLift1.SetEquipped(false);
            skillPropsItemLift1 = cell;
        }
        else
        {
            skillGroupId2 = choice.Right;
            InitItemIcon(skillGroupId2, skillPropsItemRight);
            if (skillPropsItemRight1 != null && !skillPropsItemRight1.IsDestroyed)
                skillPropsItemRight1.SetEquipped(false);
            skillPropsItemRight1 = cell;
        }
        obj_NoHave1.SetActive(!choice.PickShown);
        obj_Pick.SetActive(choice.PickShown);
    }

    public void OnClickSkillChange()
    {
        panelSkillItemUpInformation.SetActive(true);
        obj_SkillChange.SetActive(false);
        isSkillChange = false;
        SortSkillItem(currentFilter);
    }

    /// <summary>Sends the pair; a success closes the screen (the pick itself updates the player and the seat card).</summary>
    public void OnClickPick()
    {
        SkillPick.Single.Request(skillGroupId1, skillGroupId2, state =>
        {
            if (IsDestroyed || GameObject.IsDestroyed)
                return;
            if (state != 0)
            {
                Notice(state);
                return;
            }
            onBackClick();
        });
    }

    /// <summary>A local trial with the chosen pair on the player's hero.</summary>
    public void OnClickTry()
    {
        var trial = War.Try.TrySystem.Create();
        if (!string.IsNullOrEmpty(skillGroupId1) && !string.IsNullOrEmpty(skillGroupId2))
            trial.OnStart(0, 0, skillGroupId1, skillGroupId2);
    }

    /// <summary>The details again for the selected cell (the balance changed).</summary>
    public void ShowInfo() => skillPropsItem?.getSkillItemUpInfomation();

    public void onItemUpOkClick() => skillItemUpInfomation?.onButtonGoldOkClick();

    // The details panel's buttons are bound to the screen; the panel does the work.
    public void OnClickGreen() => skillItemUpInfomation?.OnClickGreen();

    public void OnClickBlue() => skillItemUpInfomation?.OnClickBlue();

    public void onButtonGrayNoClick() => skillItemUpInfomation?.onButtonGrayNoClick();

    private static void Notice(int textId) => GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(textId));

    // ---- closing ----

    /// <summary>Escape: the open drop-down first, then change mode, then the screen.</summary>
    public void OnBackButton()
    {
        if (!isItemType)
        {
            onAllClassifyClick();
            return;
        }
        if (isSkillChange)
        {
            OnClickSkillChange();
            return;
        }
        onBackClick();
    }

    public void onBackClick()
    {
        var callbacks = CloseCb;
        CloseCb = null;
        callbacks?.Invoke();
        setItemPromptDate();
        ForgetHandle();
        FullScreen.GiveBack(this);
    }

    /// <summary>The skill red dot from the owned items.</summary>
    public void setItemPromptDate() => Player?.itemManager?.setItemPromptDate();

    // The screen goes at the end of the frame; an opener in between must not find it still open.
    private void ForgetHandle()
    {
        var main = HomeRootPanelNew.Current;
        if (main != null && ReferenceEquals(main.panelSkillPack, GameObject))
            main.panelSkillPack = null;
    }

    public override void OnDestroy()
    {
        CommView.SkillItemSkillMap.Clear();
        ForgetHandle();
    }
}
