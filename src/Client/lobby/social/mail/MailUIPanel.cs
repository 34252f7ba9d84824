/*
 * Runs the mailbox screen, from the list request to the deletion of its mails. The list reply
 * rebuilds the rows through a coroutine, and a row's click hands its mail and pick marker back to
 * the panel, which fills the right side and asks for a read mark if needed. Rows, list and opened
 * mail share the same MailMsgInfo objects, so a flag set by a reply is seen by the later choice
 * between collecting and deleting. Replies find their row by id, while a row's index gives its
 * place on screen. A collection also listens for player updates to time its reward popup, and
 * closing the window must remove those listeners.
 */
using System.Collections;
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.mail;
using CommonUI;
using Engine;
using Engine.UI;
using Home;
using Logic;

/// <summary>
/// The mailbox of the settings menu: the mails in the server's order on the left (one row a frame,
/// the first opened at once), the opened mail on the right (type, time left, body, sender,
/// attachment cells and one button that collects or deletes), collect-all and delete-all. A full
/// screen that asks the game server itself through the lobby request queue, its own replies going to
/// its own handlers (not the mail manager's). Each read reply marks the mail its request named.
/// Titles, bodies and names are shown as plain text. Main thread only.
/// </summary>
public class MailUIPanel : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/Mail/MailUIPanel";
    public const int LAYER = CommStaticVariable.PopUp_ThirdHierarchy;

    /// <summary>The height of a row and the gap below it.</summary>
    public const float ROW_HEIGHT = 110f;
    /// <summary>
    /// Distance between the tops of neighbouring rows, 118: placing, content height and the
    /// visibility test must share it, or rows would be switched off while in view.
    /// </summary>
    public const float ROW_PITCH = ROW_HEIGHT + 8f;

    /// <summary>The attachment cells' size against the shop's, and the step from one to the next.</summary>
    public const float CELL_SCALE = 0.8f;
    /// <summary>
    /// Cell n starts at n * 168 + 4, and the strip is 168 wide per cell, so three cells give 504.
    /// </summary>
    public const float CELL_PITCH = 168f;

    public HomeSystem system;
    /// <summary>
    /// Passed by reference to both FullScreen.Take and FullScreen.GiveBack, so opening and closing
    /// work on the same flag.
    /// </summary>
    public bool isSetUI = true;

    // Bound by the template.
    public GameObject obj_NoLeft;
    public GameObject obj_NoRight;
    public Text txt_RightTop;
    public Text txt_OverTime;
    public Text txt_Desc;
    public Text txt_Name;
    public Image img_RightBtn;
    public Text txt_RightBtn;
    public Transform tran_LeftParent;
    public Transform tran_RightParent;

    /// <summary>
    /// Replaced by a list reply. A deletion takes away the row but leaves the entry here, so the
    /// mails still present are those of the rows.
    /// </summary>
    private List<MailMsgInfo> __mailMsgInfos = new();
    /// <summary>
    /// Finds the row a reply speaks of. A null id is stored under the empty string.
    /// </summary>
    private Dictionary<string, MailUIItem> __mailItemDic = new(StringComparer.Ordinal);
    /// <summary>
    /// The index is the position: row i stands at i * ROW_PITCH, which LateUpdate relies on, so a
    /// removal must be followed by placing the rest again.
    /// </summary>
    private readonly List<MailUIItem> __rows = new();
    /// <summary>
    /// Null when nothing is open. Its id also makes ShowMailInfo ignore a repeated click, so it has
    /// to be cleared before the same id can be opened anew.
    /// </summary>
    private MailMsgInfo __mailMsgInfoNow;
    /// <summary>
    /// Pick marker of the opened mail's row, kept so that the next opening can switch it off.
    /// </summary>
    private GameObject __objPick;
    /// <summary>
    /// Set while rows are still being made, null once the coroutine has run to its end.
    /// </summary>
    private Coroutine __routine;
    /// <summary>
    /// Set while a reward popup waits for the next player update; being non-null is what stops a
    /// second subscription.
    /// </summary>
    private LogicSystem.UpdateGamePlayer_EventHandler __afterUpdate;

    /// <summary>The mails of the list reply, in its order.</summary>
    public IReadOnlyList<MailMsgInfo> mails => __mailMsgInfos;

    /// <summary>The rows made so far, in list order (deleted ones gone).</summary>
    public IReadOnlyList<MailUIItem> rows => __rows;

    public MailMsgInfo openMail => __mailMsgInfoNow;

    /// <summary>The attachment cells of the opened mail.</summary>
    public IEnumerable<Component> cells => tran_RightParent == null
        ? Enumerable.Empty<Component>()
        : Enumerable.Range(0, tran_RightParent.ChildCount).Select(i => tran_RightParent.GetChild(i).GameObject)
            .Where(o => !o.IsDestroyed)
            .Select(o => (Component)o.GetComponent<MallCurrencyUIItem>() ?? o.GetComponent<MallHeroAndSkillUIItem>())
            .Where(c => c != null);

    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        FullScreen.Take(this, ref isSetUI);
        __mailMsgInfos = new List<MailMsgInfo>();
        __mailItemDic = new Dictionary<string, MailUIItem>(StringComparer.Ordinal);
        MailListRequest();
    }

    // ---- requests ----

    // A reply that comes after the window went is dropped here; the queue has already taken it.
    private bool Gone => IsDestroyed || GameObject == null || GameObject.IsDestroyed;

    public void MailListRequest()
    {
        var request = new com.tavrin.message.mail.MailListRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.MailListResponse, OnMailListResponse, true, NoAnswer);
    }

    public void ReadMailRequest(string mailId)
    {
        var request = new com.tavrin.message.mail.ReadMailRequest { mailId = mailId ?? string.Empty };
        // The lambda keeps the id that was asked for: with reads of A and B both waiting, each
        // answer marks its own row, as the handler takes no id from the message.
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ReadMailResponse,
            (stream, length) => OnReadMailResponse(mailId, stream, length), true, NoAnswer);
    }

    public void ExtractMailRequest(List<string> mailIds)
    {
        // Listening starts before the request is sent, so a player update that arrives ahead of
        // the reply is noticed.
        WatchBalance();
        // The ids are copied, so a later change to the caller's list cannot alter the request.
        var request = new com.tavrin.message.mail.ExtractMailRequest { mailIds = new List<string>(mailIds) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ExtractMailResponse, OnExtractMailResponse, true, NoAnswer);
    }

    public void RemoveMailRequest(List<string> mailIds)
    {
        var request = new com.tavrin.message.mail.RemoveMailRequest { mailIds = new List<string>(mailIds) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.RemoveMailResponse, OnRemoveMailResponse, true, NoAnswer);
    }

    private void NoAnswer(LobbyRequestFailure _)
    {
        // Shared by the four requests: the kind of failure is ignored and the same text is shown
        // for it.
        if (!Gone)
            MailTexts.Show(LobbyRequest.NO_ANSWER);
    }

    // ---- list ----

    public void OnMailListResponse(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<MailListResponse>(stream, length);
        if (Gone)
            return;
        // Null entries are dropped here because the row coroutine reads mail.id without a check; a
        // missing list becomes an empty one.
        __mailMsgInfos = (msg.mailInfos ?? new List<MailMsgInfo>()).Where(m => m != null).ToList();
        Init();
    }

    public void Init()
    {
        // The old coroutine must stop before the rows are cleared, or it would go on adding rows
        // beside the new one's.
        if (__routine != null)
            StopCoroutine(__routine);
        __routine = null;
        foreach (var row in __rows)
        {
            if (row != null && !row.IsDestroyed)
                GameObject.Destroy(row.GameObject);
        }
        __rows.Clear();
        __mailItemDic.Clear();
        // Forgetting the opened mail lets the first row's click through even when the new list
        // starts with the same id.
        __mailMsgInfoNow = null;
        __objPick = null;
        if (__mailMsgInfos.Count == 0)
        {
            ShowEmpty();
            return;
        }
        obj_NoLeft?.SetActive(false);
        obj_NoRight?.SetActive(false);
        __routine = StartCoroutine(enumerator());
    }

    /// <summary>
    /// Reached from an empty list reply and from the deletion of the last row; hiding the button
    /// here is why ShowAction switches it on again.
    /// </summary>
    private void ShowEmpty()
    {
        obj_NoLeft?.SetActive(true);
        obj_NoRight?.SetActive(true);
        SetText(txt_RightTop, string.Empty);
        SetText(txt_OverTime, string.Empty);
        SetText(txt_Desc, string.Empty);
        SetText(txt_Name, string.Empty);
        if (tran_RightParent != null)
            HomeCommMethod.DestroyInObj(tran_RightParent.GameObject, false);
        img_RightBtn?.GameObject.SetActive(false);
    }

    /// <summary>One row a frame, in the list's order; the first is opened as soon as it stands.</summary>
    public IEnumerator enumerator()
    {
        for (int i = 0; i < __mailMsgInfos.Count; i++)
        {
            var mail = __mailMsgInfos[i];
            var row = UIScreens.Open<MailUIItem>(MailUIItem.RES_PATH, tran_LeftParent);
            if (row != null)
            {
                // The place comes from the rows made so far, not from i, so a row that could not
                // be opened leaves no gap: the next one takes its place.
                Place(row, __rows.Count);
                // Must come before the click below, which passes on the mail and callback stored
                // here.
                row.Init(mail, ShowMailInfo);
                __rows.Add(row);
                // A repeated id keeps the row of its first entry.
                __mailItemDic.TryAdd(mail.id ?? string.Empty, row);
                // Counts the rows, so it has to follow the Add.
                FitContent();
                if (i == 0)
                    row.OnClick();
            }
            // One frame passes per mail, so 60 mails take about 60 frames, and replies or clicks
            // can arrive while the list is still growing.
            yield return null;
        }
        __routine = null;
    }

    private static void Place(MailUIItem row, int index)
    {
        // Anchored across the parent's top edge: a width delta of 0 means the parent's full width,
        // and a negative Y goes down. Index 2 lands at -236.
        var r = RectTransform.Of(row.GameObject);
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(0f, ROW_HEIGHT);
        r.anchoredPosition = new Vector2(0f, -index * ROW_PITCH);
    }

    private void FitContent()
    {
        if (tran_LeftParent == null)
            return;
        var content = RectTransform.Of(tran_LeftParent.GameObject);
        // Three rows give 3 * 118 = 354, the gap below the last one included; the width is left as
        // it was.
        content.sizeDelta = new Vector2(content.sizeDelta.X, __rows.Count * ROW_PITCH);
    }

    /// <summary>Rows out of sight are switched off: a long mailbox scrolls at the cost of the rows in view.</summary>
    public override void LateUpdate()
    {
        if (tran_LeftParent == null || __rows.Count == 0 || tran_LeftParent.Parent == null)
            return;
        // The content's anchored Y is read as the distance scrolled down, and its parent as the
        // visible window.
        float top = RectTransform.Of(tran_LeftParent.GameObject).anchoredPosition.Y;
        float view = RectTransform.Of(tran_LeftParent.Parent.GameObject).rect.Height;
        for (int i = 0; i < __rows.Count; i++)
        {
            var row = __rows[i];
            if (row == null || row.IsDestroyed)
                continue;
            float rowTop = i * ROW_PITCH;
            // A row partly in view counts as in view. With top 300 and view 500, row 1 ends at 228
            // and is off, row 2 ends at 346 and is on, row 6 starts at 708 and is on, row 7 starts
            // at 826 and is off.
            bool inView = rowTop + ROW_HEIGHT >= top && rowTop <= top + view;
            // SetActive is called just on a change, not once a frame for the whole list.
            if (row.GameObject.ActiveSelf != inView)
                row.GameObject.SetActive(inView);
        }
    }

    // ---- the opened mail ----

    public void ShowMailInfo(MailMsgInfo mailInfo, GameObject pick)
    {
        // Clicking the mail that is already open does nothing, which saves rebuilding its cells
        // and sending another read request.
        if (mailInfo == null || (__mailMsgInfoNow != null && __mailMsgInfoNow.id == mailInfo.id))
            return;
        __mailMsgInfoNow = mailInfo;
        // The earlier marker may have gone with its row when that mail was deleted.
        if (__objPick != null && !__objPick.IsDestroyed)
            __objPick.SetActive(false);
        __objPick = pick;
        pick?.SetActive(true);
        if (MailRules.TypeText(mailInfo.type) is string type)
            SetText(txt_RightTop, type);
        // Worked out once, at opening; it does not count down while the mail stays open.
        SetText(txt_OverTime, MailRules.TimeLeft(mailInfo.deadline, HomeCommMethod.ServerNow()));
        SetText(txt_Desc, MailRules.Plain(mailInfo.content, MailRules.BODY_CAP));
        SetText(txt_Name, MailRules.SenderLine(mailInfo));
        // Needs the body text set first, since the height follows from it. A height of 300 gives Y
        // = -250: with a centred pivot the top edge stays 100 below the anchor however long the
        // text is.
        if (txt_Desc != null)
            RectTransform.Of(txt_Desc.GameObject).anchoredPosition = new Vector2(0f, -(txt_Desc.preferredHeight * 0.5f + 100f));
        if (tran_RightParent != null)
            HomeCommMethod.DestroyInObj(tran_RightParent.GameObject, true);
        // Counts cells really made, so skipped attachments leave no hole: a hero, an unknown kind
        // and an item give cells at 4 and 172.
        int placed = 0;
        foreach (string attach in mailInfo.attachs ?? new List<string>())
        {
            // The kind is the part before the first '#'; null means that no cell type shows it.
            string cell = MailRules.CellOf(attach);
            if (cell == null)
            {
                PlatformLog.Info("mail " + mailInfo.id + ": attachment \"" + attach + "\" has no cell");
                continue;
            }
            Component made = cell == MallCurrencyUIItem.NAME
                ? MallArt.Cell<MallCurrencyUIItem>(cell, tran_RightParent?.GameObject)
                : MallArt.Cell<MallHeroAndSkillUIItem>(cell, tran_RightParent?.GameObject);
            GameObject cover = null;
            if (made is MallCurrencyUIItem currency)
            {
                currency.InitMail(attach, mailInfo.isExtract);
                cover = currency.obj_No;
            }
            else if (made is MallHeroAndSkillUIItem hero)
            {
                hero.InitMail(attach, mailInfo.isExtract);
                cover = hero.obj_No;
            }
            // The shop's sold-out cover says "taken" on a mail.
            if (cover?.GetComponentInChildren<Text>(true) is Text said)
                said.text = MailTexts.Of(MallCurrencyUIItem.TEXT_CLAIMED);
            // Placing and counting go together, so a cell that could not be made takes no space.
            if (made != null)
                PlaceCell(made, placed++);
        }
        if (tran_RightParent != null)
        {
            var content = RectTransform.Of(tran_RightParent.GameObject);
            content.sizeDelta = new Vector2(placed * CELL_PITCH, content.sizeDelta.Y);
            // X goes back to 0 so that a strip scrolled sideways for the previous mail starts at
            // its first cell again.
            content.anchoredPosition = new Vector2(0f, content.anchoredPosition.Y);
        }
        ShowAction(mailInfo);
        // isRead changes on a successful reply, not here, so a mail whose read request failed is
        // asked for again when it is next opened.
        if (!mailInfo.isRead)
            ReadMailRequest(mailInfo.id);
    }

    // Cells stand side by side at a reduced size; the strip scrolls sideways when they are many.
    private static void PlaceCell(Component cell, int index)
    {
        // Anchor and pivot both sit at the left middle, so the X set below is the cell's left edge
        // and scaling does not shift it.
        var r = RectTransform.Of(cell.GameObject);
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 0.5f);
        r.Pivot = new Vector2(0f, 0.5f);
        cell.Transform.LocalScale = new Vector3(CELL_SCALE, CELL_SCALE, 1f);
        r.anchoredPosition = new Vector2(index * CELL_PITCH + 4f, 0f);
    }

    private void ShowAction(MailMsgInfo mail)
    {
        var (sprite, text) = MailRules.ActionLook(mail);
        // ShowEmpty may have hidden the button earlier.
        img_RightBtn?.GameObject.SetActive(true);
        ButtonSprite(sprite);
        SetText(txt_RightBtn, MailTexts.Of(text));
    }

    private void ButtonSprite(string path)
    {
        if (img_RightBtn == null)
            return;
        actionSprite = path;
        MallArt.Show(img_RightBtn, MallArt.Picture(path));
    }

    /// <summary>The picture the action button was last given.</summary>
    public string actionSprite { get; private set; }

    public void OnClickRightBtn()
    {
        var mail = __mailMsgInfoNow;
        if (mail == null)
            return;
        var ids = new List<string> { mail.id };
        // The same test chooses the button's look in ActionLook, so the click does what the button
        // shows; once isExtract is set, the next click deletes.
        if (MailRules.Collects(mail))
            ExtractMailRequest(ids);
        else
            RemoveMailRequest(ids);
    }

    public void OnClickAllReceive()
    {
        // Nothing is marked here: flags and looks change when the reply names the mails.
        var ids = MailRules.CollectAll(LiveMails());
        if (ids.Count == 0)
        {
            MailTexts.Show(MailTexts.NOTHING_TO_COLLECT);
            return;
        }
        ExtractMailRequest(ids);
    }

    public void OnClickAllRemove()
    {
        // An unread mail is left out, and so is a read one whose attachments are still untaken.
        var ids = MailRules.DeleteAll(LiveMails());
        if (ids.Count == 0)
        {
            MailTexts.Show(MailTexts.NOTHING_TO_DELETE);
            return;
        }
        RemoveMailRequest(ids);
    }

    /// <summary>
    /// Built from the rows, so deleted mails are left out, and so are those whose row has not been
    /// made yet.
    /// </summary>
    private IEnumerable<MailMsgInfo> LiveMails() => __rows.Where(r => r != null && !r.IsDestroyed).Select(r => r.mailInfo);

    // ---- replies ----

    /// <summary>A read reply marks the mail its request named, whichever is open by then.</summary>
    public void OnReadMailResponse(string mailId, MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ReadMailResponse>(stream, length);
        if (Gone)
            return;
        if (msg.state != ErrorCode.SUCCESS)
        {
            // The error code itself serves as the text id.
            MailTexts.Show((int)msg.state);
            return;
        }
        // An id whose row has since been deleted is ignored; after a list rebuild the new row with
        // that id is marked.
        if (mailId != null && __mailItemDic.TryGetValue(mailId, out var row))
            MarkRead(row);
    }

    private static void MarkRead(MailUIItem row)
    {
        // A mail can be marked by its read reply and by a collection; this return makes it lower
        // the unread count once.
        if (row.mailInfo.isRead)
            return;
        row.mailInfo.isRead = true;
        row.SetRead();
        var dots = RedDotModel.Single;
        // Kept at zero or above, in case the count is already lower than the unread mails listed.
        dots.Mail_RedDot = Math.Max(0, dots.Mail_RedDot - 1);
        var lobby = GameRoot.instance?.currentGameState as HomeSystem;
        lobby?.panelHeadUI?.SetMailNum();
    }

    public void OnExtractMailResponse(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ExtractMailResponse>(stream, length);
        if (Gone)
            return;
        bool applied = __balanceSeen;
        // Done before the state is checked, so a refused collection stops listening too.
        StopWatchingBalance();
        if (msg.state != ErrorCode.SUCCESS)
        {
            MailTexts.Show((int)msg.state);
            return;
        }
        // The reply's ids decide what is marked, not those requested, so a mail the server left
        // out stays collectable.
        foreach (string id in msg.mailIds ?? new List<string>())
        {
            if (id == null || !__mailItemDic.TryGetValue(id, out var row))
                continue;
            row.mailInfo.isExtract = true;
            // Collecting also counts as reading, so the row's look and the red dot follow without
            // a read reply.
            MarkRead(row);
        }
        if (__mailMsgInfoNow != null && (msg.mailIds?.Contains(__mailMsgInfoNow.id) ?? false))
        {
            SetExtract();
            // With a repeated id the opened mail may be a different object from the one the
            // dictionary's row holds, so its own flag is set as well.
            __mailMsgInfoNow.isExtract = true;
        }
        if (applied)
            ShowRewards();
        else
            WaitForRewards();
    }

    // The server may tell the holdings before or after the reply: a change applied while the
    // extraction waited is the one the rewards show; otherwise the popup waits for the next one.
    private bool __balanceSeen;
    /// <summary>
    /// Guards the subscription: adding the handler twice would need two removals.
    /// </summary>
    private bool __watching;

    private void WatchBalance()
    {
        // The flag is reset even when already listening, so an update seen before this request
        // does not count for it.
        __balanceSeen = false;
        if (__watching)
            return;
        __watching = true;
        LogicSystem.Single.UpdateGamePlayer_Event += OnBalanceWhileWaiting;
    }

    /// <summary>
    /// The event carries no details, so a player update of whatever cause counts.
    /// </summary>
    private void OnBalanceWhileWaiting() => __balanceSeen = true;

    private void StopWatchingBalance()
    {
        // Makes a repeated call harmless: the extraction reply and OnDestroy both come here.
        if (!__watching)
            return;
        __watching = false;
        LogicSystem.Single.UpdateGamePlayer_Event -= OnBalanceWhileWaiting;
    }

    private void ShowRewards()
    {
        // OnComplete is handed over as the callback that refreshes the home screen's balances.
        var panel = CommonRewardPanel.Create()?.Init(false, OnComplete);
        if (panel != null)
            StartCoroutine(panel.StartShow());
    }

    /// <summary>The opened mail's attachments shown as taken, and its button turned to delete.</summary>
    public void SetExtract()
    {
        // Changes looks only; the isExtract flag that turns the button's action to deletion is set
        // by the caller.
        ButtonSprite(MailRules.BUTTON_DELETE);
        SetText(txt_RightBtn, MailTexts.Of(MailTexts.DELETE));
        foreach (var cell in cells)
        {
            if (cell is MallCurrencyUIItem c)
            {
                // The claimed text takes the place of the amount.
                SetText(c.txt_CurrencyNum, MailTexts.Of(MallCurrencyUIItem.TEXT_CLAIMED));
                c.obj_No?.SetActive(true);
            }
            else if (cell is MallHeroAndSkillUIItem h)
            {
                SetText(h.txt_CurrencyNum, MailTexts.Of(MallCurrencyUIItem.TEXT_CLAIMED));
                h.obj_No?.SetActive(true);
            }
        }
    }

    // The balance change of a collection comes before its reply; the popup waits for it to be applied.
    private void WaitForRewards()
    {
        var logic = LogicSystem.Single;
        // One waiting popup is enough: a second collection answered before the update comes shares
        // it.
        if (__afterUpdate != null)
            return;
        __afterUpdate = () =>
        {
            // Unsubscribing has to precede the null below, as the handler is reached through the
            // field. It fires once, then makes room for a later wait.
            logic.UpdateGamePlayer_Event -= __afterUpdate;
            __afterUpdate = null;
            // The window may have closed while waiting.
            if (!Gone)
                ShowRewards();
        };
        logic.UpdateGamePlayer_Event += __afterUpdate;
    }

    /// <summary>The rewards were shown: the home screen counts to the new balance.</summary>
    public void OnComplete()
    {
        var main = HomeRootPanelNew.Current;
        if (main == null || main.IsDestroyed)
            return;
        main.UpdateGold();
        main.UpdateDiamond();
    }

    public void OnRemoveMailResponse(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<RemoveMailResponse>(stream, length);
        if (Gone)
            return;
        var ids = msg.mailIds ?? new List<string>();
        bool openGone = false;
        for (int i = ids.Count - 1; i >= 0; i--)
        {
            if (ids[i] == null || !__mailItemDic.TryGetValue(ids[i], out var row))
                continue;
            // Removed from the lookup first, so an id listed twice in the reply is skipped the
            // second time.
            __mailItemDic.Remove(ids[i]);
            int at = __rows.IndexOf(row);
            __rows.Remove(row);
            if (__mailMsgInfoNow != null && row.mailInfo.id == __mailMsgInfoNow.id)
                openGone = true;
            GameObject.DestroyImmediate(row.GameObject);
        }
        // Later rows move up: with three rows and the middle one deleted, the last goes from -236
        // to -118.
        for (int i = 0; i < __rows.Count; i++)
            Place(__rows[i], i);
        FitContent();
        if (__rows.Count > 0)
        {
            // Cleared so that the click below is not taken for a repeat, which could happen if a
            // remaining row carries the same id.
            if (openGone)
                __mailMsgInfoNow = null;
            // After a deletion the first row is opened, even if another mail was open and
            // survives. If the first is already open, ShowMailInfo ignores the click.
            __rows[0].OnClick();
            return;
        }
        // With no mail open, the action button's handler returns at once.
        __mailMsgInfoNow = null;
        __objPick = null;
        ShowEmpty();
    }

    // ---- close ----

    public void onBackClick() => FullScreen.GiveBack(this, ref isSetUI);

    public void OnBackButton() => onBackClick();

    public override void OnDestroy()
    {
        if (__routine != null)
            StopCoroutine(__routine);
        __routine = null;
        // The event belongs to LogicSystem, not to this window, so a handler left on it would keep
        // the window referenced and still be called.
        if (__afterUpdate != null)
            LogicSystem.Single.UpdateGamePlayer_Event -= __afterUpdate;
        __afterUpdate = null;
        StopWatchingBalance();
    }

    private static void SetText(Text text, string value)
    {
        // Parts the template did not bind are skipped, and null is shown as empty text.
        if (text != null)
            text.text = value ?? string.Empty;
    }
}

/// <summary>One mail of the mail window's list: its type and send date, read and unread looks.</summary>
public class MailUIItem : Component
{
    public const string RES_PATH = "UI/Mail/MailUIItem";

    // Bound by the template.
    public Text txt_Type;
    public Text txt_Time;
    public Image img_Bg;
    public Image img_Icon;
    public GameObject obj_Pick;

    /// <summary>
    /// The same object as in the panel's list, so the read and taken flags set by replies are seen
    /// here and in the bulk choices.
    /// </summary>
    public MailMsgInfo mailInfo;
    private Action<MailMsgInfo, GameObject> __action;

    /// <summary>The background picture the row was last given.</summary>
    public string background { get; private set; }

    public void Init(MailMsgInfo info, Action<MailMsgInfo, GameObject> action)
    {
        // Stored before the null check: a row without a mail can still be clicked, and the panel
        // then ignores the null.
        mailInfo = info;
        __action = action;
        if (info == null)
            return;
        if (MailRules.TypeText(info.type) is string type && txt_Type != null)
            txt_Type.text = type;
        // The send time is in milliseconds: 86400000 is shown as 1970/01/02 on a device set to
        // UTC.
        if (txt_Time != null)
            txt_Time.text = MailRules.SendDate(info.sendtime);
        Look(info.isRead);
    }

    /// <summary>
    /// Changes the look only; the panel's MarkRead sets the flag.
    /// </summary>
    public void SetRead() => Look(true);

    private void Look(bool read)
    {
        // A read row gets white text and an unread one black, together with the matching
        // background and icon.
        var (bg, icon, white) = MailRules.RowLook(read);
        background = bg;
        var colour = white ? Color32.White : Color32.Black;
        if (txt_Type != null)
            txt_Type.color = colour;
        if (txt_Time != null)
            txt_Time.color = colour;
        MallArt.Show(img_Bg, MallArt.Picture(bg));
        MallArt.Show(img_Icon, MallArt.Picture(icon), nativeSize: true);
    }

    /// <summary>
    /// Also called by the panel itself to open the first row. The row passes its own pick marker,
    /// so the panel can switch it off when another mail opens.
    /// </summary>
    public void OnClick() => __action?.Invoke(mailInfo, obj_Pick);
}
