using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Home;
using KTUI;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// The backpack's item grid: the owned items as a grid of stacks, newest first, the selected stack's
/// details and its use or sale of a chosen quantity. The items tab of <see cref="BackPackUIMode"/>,
/// which holds the display; opened alone it is a full screen of its own. Escape closes the receive
/// popup first (a popup), then the grid. Main thread only.
/// </summary>
public class BackPack : Component, IBackButtonScreen
{
    public const string RES_PATH = CommStaticVariable.UI_TreeRoom + "PanelBackPackUI";
    public const string CELL_PATH = CommStaticVariable.UI_BackPack + "PanelBoxItem";
    public const string EMPTY_PATH = CommStaticVariable.UI_BackPack + "ImgEmpty";
    public const string INFO_PATH = CommStaticVariable.UI_TreeRoom + "PanelBackPackInformation";
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;
    public const string SOUND_BACK = "Audio/buttonOk";

    // Bound by the template.
    public ScrollRect objScrollBox;
    public GameObject imgPackUp;
    public GameObject imgPackDown;
    public Transform scrollBoxItem;
    public GameObject panelBackPackInformation;
    [NotFromTemplate("opened from its own template into the detail panel's place")]
    public BackPackInformation backPackInformation;
    public GameObject panelNullItem;

    public HomeSystem system_;
    public string setItem = string.Empty;
    [NotFromTemplate("the selected cell of the grid")]
    public BoxItem preBoxItem;
    public int size;

    /// <summary>The grid's stack cells in building order.</summary>
    public readonly List<BoxItem> cells = new();

    /// <summary>The grid's empty slots.</summary>
    public readonly List<GameObject> emptySlots = new();

    /// <summary>Set when the backpack's tab container holds the display and this grid is its items tab.</summary>
    [NotFromTemplate("set by the tab container that builds the grid")]
    public bool insideContainer;

    private bool isSetUI = true;
    private bool __waitingBalance;

    /// <summary>The backpack from the footer, on its items tab; null when it does not open.</summary>
    public static BackPack OpenFromLobby()
    {
        var container = BackPackUIMode.OpenFromLobby();
        if (container == null)
            return null;
        container.toggleBox?.SetIsOnWithoutNotify(true);
        container.OnValueChanged_Box(true);
        return container.Grid;
    }

    public override void Awake()
    {
        backPackInformation = UIScreens.Open<BackPackInformation>(INFO_PATH, panelBackPackInformation.Transform);
        if (backPackInformation != null)
            backPackInformation.backPack = this;
    }

    public override void Start()
    {
        system_ = GameRoot.instance?.GetGameStateSystem(GameState.GAME_HOME) as HomeSystem;
        if (!insideContainer)
            FullScreen.Take(this, ref isSetUI);
        PackManager.SinglePack.SortItemList();
        InitBackPack();
    }

    /// <summary>Rebuilds the grid from the pack and selects its first cell.</summary>
    public void InitBackPack()
    {
        size = 0;
        preBoxItem = null;
        HomeCommMethod.DestroyInObj(scrollBoxItem.GameObject, false);
        cells.Clear();
        emptySlots.Clear();
        var pack = PackManager.SinglePack;
        pack.Obj_PackList.Clear();
        pack.Obj_PackEmptyList.Clear();
        var stacks = BackPackRules.Cells(pack.packInfoList, BackPackRules.Row);
        if (stacks.Count == 0)
        {
            panelBackPackInformation.SetActive(false);
            panelNullItem.SetActive(true);
        }
        else
        {
            panelBackPackInformation.SetActive(true);
            panelNullItem.SetActive(false);
            foreach (var stack in stacks)
                AddCell(stack);
            cells[0].OnBoxClick();
        }
        for (int i = BackPackRules.EmptySlots(size); i > 0; i--)
        {
            var slot = UIScreens.OpenObject(EMPTY_PATH, scrollBoxItem);
            if (slot == null)
                break;
            emptySlots.Add(slot);
            var image = slot.GetComponent<Image>();
            if (image != null)
                pack.Obj_PackEmptyList.Add(image);
        }
    }

    private void AddCell(BackPackRules.Cell stack)
    {
        var cell = UIScreens.Open<BoxItem>(CELL_PATH, scrollBoxItem);
        if (cell == null)
            return;
        size++;
        cell.Fill(this, stack);
        cells.Add(cell);
        PackManager.SinglePack.Obj_PackList.Add(cell.GameObject);
    }

    public override void Update()
    {
        if (objScrollBox == null)
            return;
        float p = objScrollBox.verticalNormalizedPosition;
        bool top = p >= 1f;
        imgPackUp?.SetActive(!top);
        imgPackDown?.SetActive(top || p >= 0f);
    }

    // ---- use and sale ----

    /// <summary>After a successful use or sale: the receive popup once the balance change is in, then the grid again.</summary>
    internal void WaitForBalance()
    {
        if (__waitingBalance)
            return;
        __waitingBalance = true;
        LogicSystem.Single.UpdateGamePlayer_Event += OnBalance;
    }

    private void OnBalance()
    {
        LogicSystem.Single.UpdateGamePlayer_Event -= OnBalance;
        __waitingBalance = false;
        if (IsDestroyed)
            return;
        HomeCommMethod.CreateCommonReceiveUI();
        PackManager.SinglePack.SortItemList();
        InitBackPack();
    }

    // ---- closing ----

    public void OnBackButton() => OnBackClick();

    public void OnBackClick()
    {
        RewardUi.PlaySound(SOUND_BACK);
        GameRoot.instance?.gamePlayer?.itemManager?.setItemPromptDate();
        EngineHost.Current?.Settings.SetString(PackManager.PACK_RED_DOT_KEY, "0");
        RedDotModel.Single.PackRedDot = false;
        if (insideContainer)
            GameObject.DestroyImmediate(GameObject);
        else
            FullScreen.GiveBack(this);
    }

    public override void OnDestroy()
    {
        if (__waitingBalance)
            LogicSystem.Single.UpdateGamePlayer_Event -= OnBalance;
        __waitingBalance = false;
        backPackInformation?.Unsubscribe();
    }

    internal static void Notice(string text) => GameRoot.instance?.services.ShowNotice?.Invoke(text);
}
