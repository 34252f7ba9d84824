using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The player window's head picture page: one cell per head-table row, available by its row's
/// condition; a cell shows whether it is worn and the page whether it can be changed to, and the
/// change goes to the server through the player manager. Main thread only.
/// </summary>
public class PlayerHead : Component
{
    public const string RES_PATH = "UI/Player/PlayerHead";
    public const string CELL_PATH = "UI/Celebration/Head_di";

    // Bound by the template.
    public Image imgHeadIcon;
    public Image imgHeadFrame;
    public Transform objHeadContent;
    public Text textName;
    public Text textNameDesc;
    public GameObject btnChangeHead;
    public GameObject textHave;
    public GameObject textWear;

    /// <summary>The selected head's id.</summary>
    public string headId;

    /// <summary>The head worn when the page started.</summary>
    public string id;

    /// <summary>The selected cell.</summary>
    public HeadItem preHeadItem { get; set; }
    public bool isHeadClick = true;

    /// <summary>The player window whose header shows a changed head.</summary>
    public PlayerUI window { get; set; }

    public List<HeadItem> cells { get; } = new();

    private bool __subscribed;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public override void Start() => GetHeadInformation();

    /// <summary>Builds the cells, marks the first as the initial selection and then selects the worn head.</summary>
    public void GetHeadInformation()
    {
        var player = Player;
        id = player?.HeadImg;
        var heads = PlayerManager.Single.HeadList;
        heads.Clear();
        foreach (var cell in cells)
        {
            if (cell != null && !cell.IsDestroyed)
                GameObject.Destroy(cell.GameObject);
        }
        cells.Clear();
        foreach (var row in GameTableManager.Get<HeadDataTable>()?.configs ?? new List<HeadDataTable.Config>())
        {
            var cell = LobbyScreens.PlayerHeadCell.Open();
            if (cell == null)
                continue;
            if (objHeadContent != null)
                cell.Transform.SetParent(objHeadContent, false);
            string rowId = row.id.ToString(CultureInfo.InvariantCulture);
            heads[rowId] = cell.GameObject;
            cell.Init(rowId, HomeCommMethod.GetHeadSprite(rowId), this, UnLockEnable(row));
            cells.Add(cell);
            if (isHeadClick)
            {
                preHeadItem = cell;
                isHeadClick = false;
            }
            cell.ShowWorn(cell.isUnLock && rowId == id);
        }
        Cell(id)?.OnHeadClick();
    }

    public bool UnLockEnable(HeadDataTable.Config headConfig) => PlayerRules.UnLockEnable(headConfig, Player);

    public HeadItem Cell(string head) => string.IsNullOrEmpty(head) ? null : cells.Find(c => c.headId == head);

    /// <summary>A cell was clicked: the selection moves to it and the page says whether it is worn, can be worn, or is not available.</summary>
    public void Select(HeadItem cell)
    {
        if (preHeadItem != null && !preHeadItem.IsDestroyed)
            preHeadItem.imgSelect?.SetActive(false);
        cell.imgSelect?.SetActive(true);
        preHeadItem = cell;
        headId = cell.headId;
        var (have, wear, change) = PlayerRules.CellChoice(cell.isUnLock, cell.headId == Player?.HeadImg);
        textHave?.SetActive(have);
        textWear?.SetActive(wear);
        btnChangeHead?.SetActive(change);
        GetPlayerHead(cell.headId);
    }

    /// <summary>The preview shows a head.</summary>
    public void GetPlayerHead(string head)
    {
        if (imgHeadIcon != null && HomeCommMethod.GetHeadSprite(head) is Sprite s)
            imgHeadIcon.sprite = s;
    }

    public void OnReplaceClick()
    {
        if (string.IsNullOrEmpty(headId) || __subscribed)
            return;
        __subscribed = true;
        PlayerManager.Single.HeadQuestList_Event += OnHeadChanged;
        PlayerManager.Single.Request_HeadInfoList(headId);
    }

    private void OnHeadChanged(int state)
    {
        Unsubscribe();
        if (IsDestroyed)
            return;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(PlayerRules.RefusalName(state));
            return;
        }
        var player = Player;
        if (player != null)
            player.HeadImg = headId;
        foreach (var cell in cells)
            cell.ShowWorn(cell.headId == headId);
        Cell(headId)?.OnHeadClick();
        textWear?.SetActive(true);
        btnChangeHead?.SetActive(false);
        window?.top?.GetPlayerHead(headId);
    }

    private void Unsubscribe()
    {
        if (!__subscribed)
            return;
        __subscribed = false;
        PlayerManager.Single.HeadQuestList_Event -= OnHeadChanged;
    }

    public void OnBackClick() => window?.OnBackClick();

    public override void OnDestroy() => Unsubscribe();
}

/// <summary>One head picture of the player window's head page.</summary>
public class HeadItem : Component
{
    // Bound by the template.
    public Image imgIcon;
    public GameObject imgUse;
    public GameObject imgSelect;
    public GameObject imgHave;

    public string headId;
    public bool isUnLock;

    public PlayerHead playerHead { get; private set; }

    public void Init(string head, Sprite picture, PlayerHead page, bool unlocked)
    {
        headId = head;
        playerHead = page;
        isUnLock = unlocked;
        if (imgIcon != null && picture != null)
            imgIcon.sprite = picture;
        imgSelect?.SetActive(false);
    }

    /// <summary>An available head hides its cover and marks whether it is worn; an unavailable one shows its cover.</summary>
    public void ShowWorn(bool worn)
    {
        imgHave?.SetActive(!isUnLock);
        imgUse?.SetActive(isUnLock && worn);
    }

    public void OnHeadClick() => playerHead?.Select(this);
}

/// <summary>
/// The player window's head frame page: one cell per head-frame row, owned when the player's frame
/// list holds it; the preview shows the worn head in the selected frame with the frame's name and
/// note, and the change goes to the server through the player manager. Main thread only.
/// </summary>
public class PlayerHeadFrame : Component
{
    public const string RES_PATH = "UI/Player/PlayerHeadFrame";
    public const string CELL_PATH = "UI/Celebration/HeadFrame_Di";

    // Bound by the template.
    public Image imgHeadIcon;
    public Image imgHeadFarme;
    public Transform objHeadFrameContent;
    public Text textName;
    public Text textNameDesc;
    public GameObject btnChangeHeadFarme;
    public GameObject textHave;
    public GameObject textWear;

    /// <summary>The selected frame's id.</summary>
    public string headFrameId;

    /// <summary>The frame and head worn when the page started.</summary>
    public string id;

    public string headId;

    /// <summary>The selected cell.</summary>
    public HeadFrameItem preHeadFrameItem { get; set; }
    public bool isHeadFrameClick = true;

    public PlayerUI window { get; set; }

    public List<HeadFrameItem> cells { get; } = new();

    private bool __subscribed;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public override void Start() => GetHeadFarmeformation();

    public void GetHeadFarmeformation()
    {
        var player = Player;
        id = player?.HeadFrame;
        headId = player?.HeadImg;
        foreach (var cell in cells)
        {
            if (cell != null && !cell.IsDestroyed)
                GameObject.Destroy(cell.GameObject);
        }
        cells.Clear();
        Sprite head = HomeCommMethod.GetHeadSprite(headId);
        if (imgHeadIcon != null && head != null)
            imgHeadIcon.sprite = head;
        var frames = PlayerManager.Single.HeadFrameList;
        frames.Clear();
        var owned = player?.headBoxList ?? new List<string>();
        foreach (var row in GameTableManager.Get<HeadBoxDataTable>()?.configs ?? new List<HeadBoxDataTable.Config>())
        {
            var cell = LobbyScreens.PlayerFrameCell.Open();
            if (cell == null)
                continue;
            if (objHeadFrameContent != null)
                cell.Transform.SetParent(objHeadFrameContent, false);
            string rowId = row.id.ToString(CultureInfo.InvariantCulture);
            frames[rowId] = cell.GameObject;
            cell.Init(rowId, head, HomeCommMethod.GetHeadFrameSprite(rowId), this);
            cells.Add(cell);
            if (isHeadFrameClick)
            {
                preHeadFrameItem = cell;
                isHeadFrameClick = false;
            }
            cell.ShowWorn(owned.Contains(rowId), rowId == id);
        }
        Cell(id)?.OnHeadFarmeClick();
    }

    public HeadFrameItem Cell(string frame) => string.IsNullOrEmpty(frame) ? null : cells.Find(c => c.headFrameId == frame);

    /// <summary>The preview shows a frame with its name and note.</summary>
    public void GetPlayerHeadFrame(string frameId)
    {
        if (imgHeadFarme != null && HomeCommMethod.GetHeadFrameSprite(frameId) is Sprite s)
            imgHeadFarme.sprite = s;
        var row = string.IsNullOrEmpty(frameId) ? null : BalanceRows.HeadBox(frameId);
        if (row == null)
            return;
        if (textName != null)
            textName.text = CommMethod.GetStrLanguage(row.name);
        if (textNameDesc != null)
            textNameDesc.text = CommMethod.GetStrLanguage(row.state);
    }

    public void OnReplaceClick()
    {
        if (string.IsNullOrEmpty(headFrameId) || __subscribed)
            return;
        __subscribed = true;
        PlayerManager.Single.HeadFrameQuestList_Event += OnFrameChanged;
        PlayerManager.Single.Request_HeadFrameInfoList(headFrameId);
    }

    private void OnFrameChanged(int state)
    {
        Unsubscribe();
        GameRoot.instance?.DestroyLoading();
        if (IsDestroyed)
            return;
        if (state != 0)
        {
            Login.LoginNotices.ShowMsgBoxText(PlayerRules.RefusalName(state));
            return;
        }
        var player = Player;
        if (player != null)
            player.HeadFrame = headFrameId;
        var owned = player?.headBoxList ?? new List<string>();
        foreach (var cell in cells)
            cell.ShowWorn(owned.Contains(cell.headFrameId), cell.headFrameId == headFrameId);
        textWear?.SetActive(true);
        btnChangeHeadFarme?.SetActive(false);
        window?.top?.GetPlayerHeadFrame(headFrameId);
        (GameRoot.instance?.currentGameState as HomeSystem)?.panelTopUI?.setHeadFrameDate(headFrameId);
    }

    private void Unsubscribe()
    {
        if (!__subscribed)
            return;
        __subscribed = false;
        PlayerManager.Single.HeadFrameQuestList_Event -= OnFrameChanged;
    }

    public void OnBackClick() => window?.OnBackClick();

    public override void OnDestroy() => Unsubscribe();
}

/// <summary>One frame of the player window's frame page: the worn head inside the frame.</summary>
public class HeadFrameItem : Component
{
    // Bound by the template.
    public Image imgHeadIcon;
    public Image imgHeadFrameIcon;
    public GameObject imgUse;
    public GameObject imgSelect;
    public GameObject imgHave;

    public string headFrameId;

    public PlayerHeadFrame playerHeadFrame { get; private set; }

    public void Init(string frame, Sprite head, Sprite picture, PlayerHeadFrame page)
    {
        headFrameId = frame;
        playerHeadFrame = page;
        if (imgHeadIcon != null && head != null)
            imgHeadIcon.sprite = head;
        if (imgHeadFrameIcon != null && picture != null)
            imgHeadFrameIcon.sprite = picture;
        imgSelect?.SetActive(false);
    }

    /// <summary>An owned frame hides its cover and marks whether it is worn; any other shows its cover.</summary>
    public void ShowWorn(bool owned, bool worn)
    {
        imgHave?.SetActive(!owned);
        imgUse?.SetActive(owned && worn);
    }

    /// <summary>Selects this frame on its page: worn, can be worn, or not owned; then the preview shows it.</summary>
    public void OnHeadFarmeClick()
    {
        var page = playerHeadFrame;
        if (page == null)
            return;
        if (page.preHeadFrameItem != null && !page.preHeadFrameItem.IsDestroyed)
            page.preHeadFrameItem.imgSelect?.SetActive(false);
        imgSelect?.SetActive(true);
        page.preHeadFrameItem = this;
        page.headFrameId = headFrameId;
        var player = GameRoot.instance?.gamePlayer;
        bool owned = player?.headBoxList?.Contains(headFrameId) == true;
        var (have, wear, change) = PlayerRules.CellChoice(owned, headFrameId == player?.HeadFrame);
        page.textHave?.SetActive(have);
        page.textWear?.SetActive(wear);
        page.btnChangeHeadFarme?.SetActive(change);
        page.GetPlayerHeadFrame(headFrameId);
    }
}
