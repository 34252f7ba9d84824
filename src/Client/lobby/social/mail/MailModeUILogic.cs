/*
 * Shows the system mails as rows, opens one in a detail panel, and collects or deletes one mail or
 * all of them. MailModeUILogic owns the screen, MailOnClick is a row, MailFriendReceive the detail
 * and Panel_Item an attachment cell, while MailRulesOld holds the stateless text and selection
 * rules. A row click marks the mail read on the server and then fills the detail, whose buttons
 * call back into the screen's Collect and Delete. Requests go through the shared MailManager: a
 * handler is attached before the request and detached in its reply. The manager also holds the
 * mails and the registries of live rows and cells, which the screen clears when it rebuilds or
 * closes.
 */
using System.Globalization;
using Common;
using com.tavrin.message.mail;
using Engine;
using Engine.UI;
using Logic;
using StringMail;

namespace Home;

/// <summary>
/// The older mailbox of the head bar's mail button, through the mail manager: system, friend and
/// notice tabs, the system mails with how long ago each was sent and how much of its 30 days is
/// left (both on the server's clock), the opened mail's detail with its attachment cells, collect
/// and delete one or all. Bodies that are "#" and a language id show that text; titles, bodies and
/// names are plain text. Main thread only.
/// </summary>
public class MailModeUILogic : Component, IBackButtonScreen
{
    public const string RES_PATH = "UI/EmailPrefabs/Panel_Mails";
    public const int LAYER = CommStaticVariable.PopUp_ThirdHierarchy;
    public const string ROW_PATH = "UI/EmailPrefabs/Panel_MailItem";
    public const string CELL_PATH = "UI/EmailPrefabs/Panel_Item";
    public const float ROW_PITCH = 118f;
    public const float CELL_PITCH = 130f;

    // Bound by the template.
    public ScrollRect objScrollSystem;
    public ScrollRect objScrollFriend;
    public GameObject scroll_FriendCntent;
    public GameObject scroll_System;
    public GameObject scroll_Notify;
    public GameObject panel_System;
    public GameObject panel_FriendView;
    public GameObject panel_Notify;
    public GameObject objReceiveContent;
    public GameObject objReceiveFriendContent;
    public Image imgMailSystemUp;
    public Image imgMailSystemDown;
    public Image imgMailFriendUp;
    public Image imgMailFriendDown;
    public Text textNullMail;
    public Image imgNullMail;
    public Button btnAllReceive;
    public Button btnAllDelete;
    public Button btnAllfriendReceive;
    public Button btnAllFriendDelete;
    public Toggle[] ArrayMailList;

    /// <summary>The mail types the bulk buttons act on.</summary>
    public MailMsgType[] selectType = { MailMsgType.SYSTEM };

    public string audioResourceOkName = "Audio/buttonOk";

    /// <summary>A mail's life from its send time: 30 days.</summary>
    public long surplusTime = 2_592_000_000L;

    public HomeSystem system;

    [NotFromTemplate("the selected row of the list")]
    public MailOnClick mailOnClick;

    private static MailManager Mail => MailManager.SingleMail;

    /// <summary>
    /// True exactly while OnMailList is attached to the manager's list event.
    /// </summary>
    private bool __listWanted;
    /// <summary>
    /// This flag and the three below each mark a request in flight. They keep a second click from
    /// attaching a second handler, and the reply handler clears them.
    /// </summary>
    private bool __extracting;
    private bool __quickExtracting;
    private bool __removing;
    private bool __quickRemoving;
    /// <summary>
    /// Shared by the single and the bulk collection to decide when the reward popup opens.
    /// </summary>
    private readonly RewardWait __rewards = new();

    /// <summary>The system rows made by the last build, in list order.</summary>
    public List<MailOnClick> rows { get; } = new();

    /// <summary>
    /// Looked up on each use and null when the panel or its component is missing, so callers test
    /// it.
    /// </summary>
    public MailFriendReceive detail => objReceiveContent?.GetComponent<MailFriendReceive>();

    /// <summary>
    /// Asks for a fresh list and meanwhile builds the tab from the mails the manager already has.
    /// When the reply comes, OnMailList builds it again.
    /// </summary>
    public override void Start()
    {
        system = GameRoot.instance?.currentGameState as HomeSystem;
        MailInfoMation();
        LoadMailSystemByType();
    }

    // ---- list ----

    /// <summary>Asks for the list and builds the system tab again when it comes.</summary>
    public void MailInfoMation()
    {
        // Calling this again before the reply sends another request but attaches no second
        // handler, so one reply causes one rebuild.
        if (!__listWanted)
        {
            __listWanted = true;
            Mail.mailList_Event += OnMailList;
        }
        Mail.RequestMailList();
    }

    private void OnMailList()
    {
        // Detaches first, so that later list replies that this screen did not ask for do not
        // rebuild it.
        __listWanted = false;
        Mail.mailList_Event -= OnMailList;
        if (!IsDestroyed)
            LoadMailSystemByType();
    }

    public void LoadMailSystemByType()
    {
        panel_System?.SetActive(true);
        panel_FriendView?.SetActive(false);
        panel_Notify?.SetActive(false);
        // The old rows and registries go before new ones are made; otherwise rows would pile up
        // and ids would point at destroyed rows.
        getObjDestory();
        var mails = Mail.mailSystemList;
        if (mails.Count == 0)
        {
            ShowEmpty();
            return;
        }
        textNullMail?.GameObject.SetActive(false);
        imgNullMail?.GameObject.SetActive(false);
        objReceiveContent?.SetActive(false);
        objReceiveFriendContent?.SetActive(false);
        btnAllReceive?.GameObject.SetActive(true);
        btnAllDelete?.GameObject.SetActive(true);
        btnAllfriendReceive?.GameObject.SetActive(false);
        btnAllFriendDelete?.GameObject.SetActive(false);
        foreach (var mail in mails)
        {
            var row = UIScreens.Open<MailOnClick>(ROW_PATH, scroll_System?.Transform);
            if (row == null)
                continue;
            // The place comes from the number of rows made so far, not from the mail's index, so a
            // row that failed to open leaves no gap.
            PlaceRow(row.GameObject, rows.Count);
            // Registered by mail id so that a later collect or delete reply, which knows only ids,
            // can find the row.
            Mail.mailItemMap[mail.MailId] = row;
            rows.Add(row);
            row.Fill(this, mail);
        }
        FitRows();
        // Has the last word over the SetActive(true) above: the button stays only if some mail
        // still has attachments to take.
        btnAllReceive?.GameObject.SetActive(MailRulesOld.AnyToCollect(mails));
    }

    /// <summary>
    /// Hides all three tab panels, the details and the four bulk buttons, leaving just the "no
    /// mail" text and picture.
    /// </summary>
    private void ShowEmpty()
    {
        panel_System?.SetActive(false);
        panel_FriendView?.SetActive(false);
        panel_Notify?.SetActive(false);
        textNullMail?.GameObject.SetActive(true);
        imgNullMail?.GameObject.SetActive(true);
        objReceiveContent?.SetActive(false);
        objReceiveFriendContent?.SetActive(false);
        btnAllReceive?.GameObject.SetActive(false);
        btnAllDelete?.GameObject.SetActive(false);
        btnAllfriendReceive?.GameObject.SetActive(false);
        btnAllFriendDelete?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Anchors the row to the top edge at full width and moves it down by whole pitches: index 2
    /// sits at y = -236. The row is 110 high in a pitch of 118, which leaves a gap of 8.
    /// </summary>
    private static void PlaceRow(GameObject row, int index)
    {
        var r = RectTransform.Of(row);
        r.AnchorMin = new System.Numerics.Vector2(0f, 1f);
        r.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        r.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        r.sizeDelta = new System.Numerics.Vector2(0f, ROW_PITCH - 8f);
        r.anchoredPosition = new System.Numerics.Vector2(0f, -index * ROW_PITCH);
    }

    /// <summary>
    /// Sets the scroll content's height from the row count, for example 5 rows give 590, and keeps
    /// its width. It must run after each change to rows, or the scroll range no longer matches.
    /// </summary>
    private void FitRows()
    {
        if (scroll_System == null)
            return;
        var content = RectTransform.Of(scroll_System);
        content.sizeDelta = new System.Numerics.Vector2(content.sizeDelta.X, rows.Count * ROW_PITCH);
    }

    /// <summary>Clears both lists and the manager's row registries.</summary>
    public void getObjDestory()
    {
        foreach (var list in new[] { scroll_FriendCntent, scroll_System })
        {
            if (list != null)
                HomeCommMethod.DestroyInObj(list, true);
        }
        // These collections refer to the objects just destroyed, so they are emptied in the same
        // step.
        rows.Clear();
        Mail.mailItemMap.Clear();
        Mail.mailFriendItemMap.Clear();
    }

    // ---- tabs ----

    public void onTouchClickSystem(bool isActivate)
    {
        // A call with false does nothing; only the tab being switched on builds its content.
        if (isActivate)
            LoadMailSystemByType();
    }

    /// <summary>The friend tab lists the manager's friend mails, which no reply fills: it shows the empty state.</summary>
    public void onTouchClickFriend(bool isActivate)
    {
        if (!isActivate)
            return;
        // This clears the system rows too, so going back to the system tab has to build them
        // again, which onTouchClickSystem does.
        getObjDestory();
        if (Mail.mailFriendList.Count == 0)
        {
            ShowEmpty();
            return;
        }
        panel_FriendView?.SetActive(true);
        panel_System?.SetActive(false);
        panel_Notify?.SetActive(false);
    }

    /// <summary>
    /// Only switches panels and hides the bulk buttons. The system rows are not destroyed here.
    /// </summary>
    public void onTouchClickNotify(bool isActivate)
    {
        if (!isActivate)
            return;
        panel_Notify?.SetActive(true);
        panel_System?.SetActive(false);
        panel_FriendView?.SetActive(false);
        btnAllReceive?.GameObject.SetActive(false);
        btnAllDelete?.GameObject.SetActive(false);
        btnAllfriendReceive?.GameObject.SetActive(false);
        btnAllFriendDelete?.GameObject.SetActive(false);
    }

    // ---- arrows ----

    public override void Update()
    {
        Arrows(objScrollSystem, imgMailSystemUp, imgMailSystemDown);
        Arrows(objScrollFriend, imgMailFriendUp, imgMailFriendDown);
    }

    private static void Arrows(ScrollRect scroll, Image up, Image down)
    {
        if (scroll == null)
            return;
        float at = scroll.verticalNormalizedPosition;
        bool upShown = at < 1f, downShown = at >= 1f || at >= 0f;
        // Compares with the current state so that SetActive is called on a change only, not on
        // each frame. The up arrow shows below position 1, so 0.4 shows it and 1 hides it.
        if (up != null && up.GameObject.ActiveSelf != upShown)
            up.GameObject.SetActive(upShown);
        if (down != null && down.GameObject.ActiveSelf != downShown)
            down.GameObject.SetActive(downShown);
    }

    // ---- one mail ----

    // The detail's buttons, bound through the screen's template.
    public void receiveRewards() => detail?.receiveRewards();

    public void OnDeleteClick() => detail?.OnDeleteClick();

    /// <summary>Takes the attachments of the opened mail.</summary>
    public void Collect(MailFriendReceive from)
    {
        // One collection at a time. Without an opened mail there is no id to send.
        if (from?.mail == null || __extracting)
            return;
        __extracting = true;
        // Watching starts before the request, because the update of the holdings may arrive ahead
        // of the reply and would be missed otherwise.
        __rewards.Watch();
        Mail.ExtractMail_Event += OnExtracted;
        Mail.RequestExtractMail(from.mail.MailId);
    }

    private void OnExtracted(int state, List<string> ids)
    {
        // Detaching and clearing the flag come before any return, so a refused collection can be
        // tried again.
        Mail.ExtractMail_Event -= OnExtracted;
        __extracting = false;
        // On a refusal the wait is stopped too, or an unrelated later update would count as this
        // mail's reward.
        if (IsDestroyed || state != 0)
        {
            __rewards.Stop();
            return;
        }
        // Must run before AnyToCollect below, which reads the IsExtract flags set here.
        bool rewards = MarkTaken(ids);
        var d = detail;
        if (d != null)
        {
            d.Panel_addItem?.SetActive(true);
            // The mail now has nothing left to take, so the collect button gives way to the delete
            // button, the same state Show gives a taken mail.
            d.buttonLingQu?.GameObject.SetActive(false);
            d.buttonDeltet?.GameObject.SetActive(true);
            d.MarkCellsTaken();
        }
        btnAllReceive?.GameObject.SetActive(MailRulesOld.AnyToCollect(Mail.mailSystemList));
        // With only skins or heroes among the attachments there is no popup, and the wait is ended
        // so that its handler does not stay attached.
        if (rewards)
            __rewards.Then(() => ShowRewards());
        else
            __rewards.Stop();
    }

    // Marks the taken mails; whether any of them brought something the reward popup shows.
    private bool MarkTaken(List<string> ids)
    {
        bool rewards = false;
        // A null list counts as empty, and ids the manager does not know are skipped.
        foreach (string id in ids ?? new List<string>())
        {
            if (id == null || !Mail.mailMap.TryGetValue(id, out var mail))
                continue;
            mail.IsRead = true;
            mail.IsExtract = true;
            // The mail may have no row at the moment, for instance after the list was cleared. Its
            // flags are set all the same, so the next build shows it as taken.
            if (Mail.mailItemMap.TryGetValue(id, out var row) && row is MailOnClick r)
                r.ShowTaken();
            // Once one mail has set the result, later mails without a reward cannot unset it.
            rewards |= MailRulesOld.ShowsRewards(mail);
        }
        return rewards;
    }

    private void ShowRewards()
    {
        // This can run long after the collection, on a later update of the holdings, so the screen
        // may be gone by then.
        if (IsDestroyed)
            return;
        StoreSurplusDisplay.Create(CommStaticVariable.PopUp_ThirdHierarchy)?.GetUpdateData(UpdatePlayerDataModel.Single, StoreSurplusDisplay.BoxType.NO);
    }

    /// <summary>Deletes the opened mail.</summary>
    public void Delete(MailFriendReceive from)
    {
        if (from?.mail == null || __removing)
            return;
        __removing = true;
        // Copied now because the detail may show another mail by the time the reply comes; the
        // reply carries no id itself.
        string id = from.mail.MailId;
        // A local function, so that it can hold this delete's id. It detaches itself on the first
        // reply.
        void Removed()
        {
            Mail.RemoveMail_Event -= Removed;
            __removing = false;
            if (IsDestroyed)
                return;
            MailTexts.Show(MailTexts.DELETED);
            if (Mail.mailItemMap.TryGetValue(id, out var row) && row is MailOnClick r)
            {
                rows.Remove(r);
                // Destroyed at once, and taken out of rows just before, so that the placing below
                // deals with live rows only.
                GameObject.DestroyImmediate(r.GameObject);
            }
            // The id must leave the row map, the system list and the manager's own store together;
            // a leftover entry would bring the mail back at the next build or point to a dead row.
            Mail.mailItemMap.Remove(id);
            Mail.mailSystemList.RemoveAll(m => m.MailId == id);
            Mail.RemoveMail(id);
            objReceiveContent?.SetActive(false);
            // Places the remaining rows anew to close the gap. With the second of 4 rows deleted,
            // the third moves from -236 to -118 and the content shrinks from 472 to 354.
            for (int i = 0; i < rows.Count; i++)
                PlaceRow(rows[i].GameObject, i);
            FitRows();
            // The last mail is gone, so the empty hint appears without a full rebuild.
            if (rows.Count == 0)
            {
                btnAllDelete?.GameObject.SetActive(false);
                btnAllReceive?.GameObject.SetActive(false);
                textNullMail?.GameObject.SetActive(true);
                imgNullMail?.GameObject.SetActive(true);
            }
        }
        // Kept in a field because OnDestroy has no other way to name a local function when it
        // detaches it.
        __removeHandler = Removed;
        Mail.RemoveMail_Event += Removed;
        Mail.Request_RemoveMail(id);
    }

    /// <summary>
    /// The handler of the latest single delete. It is not reset after the reply, which does no
    /// harm: removing a handler that is no longer attached has no effect.
    /// </summary>
    private LogicSystem.None_EventHandler __removeHandler;

    // ---- all ----

    public void QuickCollectClick()
    {
        // Sends nothing while a bulk collection is pending or when no system mail has attachments
        // left.
        if (__quickExtracting || !MailRulesOld.AnyToCollect(Mail.mailSystemList))
            return;
        __quickExtracting = true;
        // Started before the request for the same reason as in Collect: the holdings may change
        // before the reply arrives.
        __rewards.Watch();
        Mail.ExtractMail_Event += OnQuickExtracted;
        Mail.Request_QuickExtract(selectType);
    }

    private void OnQuickExtracted(int state, List<string> ids)
    {
        Mail.ExtractMail_Event -= OnQuickExtracted;
        __quickExtracting = false;
        if (IsDestroyed)
            return;
        // Unlike the single collection, a refusal here is shown to the player by its state.
        if (state != 0)
        {
            __rewards.Stop();
            MailTexts.Show(state);
            return;
        }
        btnAllReceive?.GameObject.SetActive(false);
        MailTexts.Show(MailTexts.COLLECTED);
        foreach (var row in rows)
            row.imgSurplus?.SetActive(false);
        // The list is asked for again only once the popup has been opened, so the rebuild follows
        // the rewards. Both steps may run at once or on the next holdings update, as RewardWait
        // decides.
        if (MarkTaken(ids))
            __rewards.Then(() =>
            {
                ShowRewards();
                if (!IsDestroyed)
                    MailInfoMation();
            });
        else
            __rewards.Stop();
    }

    public void QuickDeleteClick()
    {
        Audio.AudioManager.instance?.AddSoundEffect(audioResourceOkName);
        // With nothing to delete the manager says so and sends nothing; there is no reply to wait for.
        if (!__quickRemoving && Mail.QuickDeleteIds(selectType).Count > 0)
        {
            // Set together with the handler, so a further press while waiting attaches no second
            // one and one reply brings one message.
            __quickRemoving = true;
            Mail.RemoveMail_Event += OnQuickRemoved;
        }
        Mail.Request_QuickDel(selectType);
    }

    private void OnQuickRemoved()
    {
        Mail.RemoveMail_Event -= OnQuickRemoved;
        __quickRemoving = false;
        if (IsDestroyed)
            return;
        // The reply does not say which mails went, so the whole list is requested again instead of
        // removing single rows.
        MailInfoMation();
        MailTexts.Show(MailTexts.DELETED);
    }

    public void QuickCollectFriendClick() => Audio.AudioManager.instance?.AddSoundEffect(audioResourceOkName);

    public void QuickDeleteFriendClick() => Audio.AudioManager.instance?.AddSoundEffect(audioResourceOkName);

    // ---- close ----

    /// <summary>Closes the mailbox; ignored while the hero screen is open over the home screen.</summary>
    public void OnBack()
    {
        Audio.AudioManager.instance?.AddSoundEffect(audioResourceOkName);
        var main = HomeRootPanelNew.Current;
        // Does nothing if the home screen or its mail panel is already gone, which also makes a
        // second press harmless.
        if (main == null || main.mailPanel == null || main.mailPanel.IsDestroyed || main.panelTreeRoom != null)
            return;
        GameObject.Destroy(main.mailPanel);
        // The reference is cleared with the panel, so the home screen does not hold on to a
        // destroyed object.
        main.mailPanel = null;
        main.ResetToggle();
        main.ResetButton();
        GameRoot.instance?.gamePlayer?.itemManager?.setItemPromptDate();
        // Reading and collecting can change what the red dots should show, so a refresh is
        // requested on leaving.
        RedDotModel.Single.IsRefRedDot = true;
    }

    public void OnBackButton() => OnBack();

    /// <summary>
    /// The manager outlives this screen, so handlers still waiting for a reply are detached here.
    /// Removing one that is not attached does nothing, so most need no check of their flags.
    /// </summary>
    public override void OnDestroy()
    {
        var mail = Mail;
        if (__listWanted)
            mail.mailList_Event -= OnMailList;
        mail.ExtractMail_Event -= OnExtracted;
        mail.ExtractMail_Event -= OnQuickExtracted;
        mail.RemoveMail_Event -= OnQuickRemoved;
        if (__removeHandler != null)
            mail.RemoveMail_Event -= __removeHandler;
        // Also cancels a popup still waiting for the next holdings update.
        __rewards.Stop();
        // The rows and cells in these registries belong to the screen being destroyed.
        mail.mailItemMap.Clear();
        mail.listMailItem.Clear();
    }

    /// <summary>
    /// The reward popup after a collection: the server may tell the holdings before the reply or
    /// after it; a change applied while the collection waited is the one shown, otherwise the next.
    /// </summary>
    internal sealed class RewardWait
    {
        /// <summary>
        /// __seen tells that an update came since Watch; __watching tells that Seen is attached to
        /// the event.
        /// </summary>
        private bool __seen, __watching;
        /// <summary>
        /// The one-shot handler that waits for the next update, or null when no popup is pending.
        /// </summary>
        private LogicSystem.UpdateGamePlayer_EventHandler __then;

        /// <summary>
        /// Forgets earlier updates, so only those from now on count. If it is already watching, the
        /// handler is not attached again.
        /// </summary>
        public void Watch()
        {
            __seen = false;
            if (__watching)
                return;
            __watching = true;
            LogicSystem.Single.UpdateGamePlayer_Event += Seen;
        }

        private void Seen() => __seen = true;

        /// <summary>
        /// If an update came between Watch and this call, show runs at once; otherwise it runs on
        /// the next update. So "Watch, update, reply" shows at the reply and "Watch, reply, update"
        /// shows at the update. Stop runs first in both cases and also drops an earlier pending
        /// popup.
        /// </summary>
        public void Then(Action show)
        {
            bool seen = __seen;
            Stop();
            if (seen)
            {
                show();
                return;
            }
            __then = () =>
            {
                // Detaches itself before showing, so that one collection opens one popup however
                // many updates follow.
                LogicSystem.Single.UpdateGamePlayer_Event -= __then;
                __then = null;
                show();
            };
            LogicSystem.Single.UpdateGamePlayer_Event += __then;
        }

        /// <summary>
        /// May be called at any time and repeatedly: each handler is removed only if it is
        /// attached, and the fields return to idle.
        /// </summary>
        public void Stop()
        {
            if (__watching)
                LogicSystem.Single.UpdateGamePlayer_Event -= Seen;
            __watching = false;
            if (__then != null)
                LogicSystem.Single.UpdateGamePlayer_Event -= __then;
            __then = null;
        }
    }
}

/// <summary>The older mailbox's rules: titles and bodies, the two time texts, and which mails bulk buttons take.</summary>
public static class MailRulesOld
{
    /// <summary>
    /// True as soon as one mail is both untaken and has attachments; an empty list gives false.
    /// </summary>
    public static bool AnyToCollect(IEnumerable<Mail> mails) => mails.Any(m => !m.IsExtract && m.MailAttachs.Count > 0);

    /// <summary>Whether a taken mail brings something the reward popup shows (skins and heroes are shown elsewhere).</summary>
    public static bool ShowsRewards(Mail mail) => mail.MailAttachs.Select(MailManager.mailStr)
        .Any(p => p != null && p.typeEnum != MyEnum.MAILSKIN && p.typeEnum != MyEnum.MAILHERO);

    /// <summary>The language id a body of "#" and a number names; null for any other body (a bad number included).</summary>
    public static int? LanguageId(string content)
    {
        // "#130518" gives 130518. NumberStyles.None allows digits only, so "#", "#-5", "# 5" and
        // "#12a" give null, as does a number too large for an int.
        if (string.IsNullOrEmpty(content) || content[0] != '#')
            return null;
        return int.TryParse(content.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : null;
    }

    /// <summary>A language-id body's text with the sender as {0}; else the body as it stands.</summary>
    public static string Body(Mail mail)
    {
        // The sender's name goes through the plain-text rule before it enters the format, so the
        // limit applies to language-id bodies as well.
        string sender = MailRules.Plain(mail.SenderName, MailRules.NAME_CAP);
        if (LanguageId(mail.MailContent) is int id)
        {
            string text = MailTexts.Of(id);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, text, sender);
            }
            catch (FormatException)
            {
                // A text with broken placeholders is shown unformatted; one bad language entry
                // must not stop the list from being built.
                return text;
            }
        }
        return MailRules.Plain(mail.MailContent, MailRules.BODY_CAP);
    }

    /// <summary>The row's title: the language-id body's text, else the mail's title.</summary>
    public static string Title(Mail mail) => LanguageId(mail.MailContent) is int ? Body(mail) : MailRules.Plain(mail.MailTitle, 64);

    /// <summary>How long ago it was sent: days (130518), under an hour minutes, at least 1 (130520), else hours (130512).</summary>
    public static string SentAgo(long sendTime, DateTime serverNow)
    {
        // Each unit is cut off, not rounded: 26 hours show as 1 day and 5 hours 50 minutes as 5
        // hours. Twenty seconds show as 1 minute, and so does a send time slightly ahead of the
        // server's clock, because of the Max.
        TimeSpan span = serverNow - GameUtils.GameTools.GetServerTime(sendTime);
        if (span.TotalDays >= 1)
            return Format(MailTexts.SENT_DAYS, (int)span.TotalDays);
        if (span.TotalHours < 1)
            return Format(MailTexts.SENT_MINUTES, Math.Max(1, (int)span.TotalMinutes));
        return Format(MailTexts.SENT_HOURS, (int)span.TotalHours);
    }

    /// <summary>139035 and what is left of the lifetime: days (139009), under an hour minutes (139007, an expired mail included), else hours (139008).</summary>
    public static string LifeLeft(long sendTime, long lifetimeMs, DateTime serverNow)
    {
        // Send time and lifetime are both in milliseconds and are added before the conversion. A
        // mail sent 10 hours ago has 29 days 14 hours left and shows 29 days; one sent 29 days 12
        // hours ago shows 12 hours. There is no minimum of 1 here, so the last 30 seconds show 0
        // minutes.
        TimeSpan span = GameUtils.GameTools.GetServerTime(sendTime + lifetimeMs) - serverNow;
        string left;
        if (span.TotalDays >= 1)
            left = Format(MailTexts.DAYS, (int)span.TotalDays);
        else if (span.TotalHours < 1)
            left = Format(MailTexts.MINUTES, (int)span.TotalMinutes);
        else
            left = Format(MailTexts.HOURS, (int)span.TotalHours);
        return MailTexts.Of(MailTexts.LIFE_LEFT) + left;
    }

    /// <summary>
    /// Puts the number into the text as {0} and falls back to the raw text when its placeholders
    /// are malformed, as Body does.
    /// </summary>
    private static string Format(int id, int n)
    {
        string text = MailTexts.Of(id);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, n);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>The icon and count an attachment cell shows; null for a record it cannot show.</summary>
    public static (Sprite Icon, int Count)? Cell(MailParent p)
    {
        // The record's type picks the icon source: fixed names from the currency sheet, or the
        // picture named in the balance row of an item, skill, skin or hero. A null record matches
        // no case and ends in default, and the detail then skips the cell.
        switch (p)
        {
            case MailDiamond d: return (HomeCommMethod.GetCurrencyIconSprite("Icon_diamond"), d.diamondCount);
            case MailExp e: return (HomeCommMethod.GetCurrencyIconSprite("Icon_exp"), e.expCount);
            case MailGold g: return (HomeCommMethod.GetCurrencyIconSprite("Icon_gold"), g.goldCount);
            case MailItem i: return (MallArt.Picture(BalanceRows.Item(i.itemID)?.icon), i.itemCount);
            // The skin ticket shows the currency sheet's ticket and its count.
            case MailSkinTicket t: return (HomeCommMethod.GetCurrencyIconSprite("Icon_skinTicket"), t.goldCount);
            case MailHeroExp h: return (HomeCommMethod.GetCurrencyIconSprite("Icon_Big_heroExp"), h.expCount);
            case MailSkillItem s: return (MallArt.Picture(BalanceRows.Skill(s.itemID.ToString(CultureInfo.InvariantCulture), 1)?.icon), s.itemCount);
            case MailBox b: return (HomeCommMethod.GetCurrencyIconSprite("Icon_Big_heroExp"), b.boxCount);
            // A skin comes with a count of 0, which the cell prints like any other number.
            case MailSkin s: return (MallArt.Picture(BalanceRows.Skin(s.skinId)?.icon), 0);
            case MailHero h: return (MallArt.Picture(BalanceRows.Role(h.heroID)?.icon), h.heroCount);
            case MailKey k: return (HomeCommMethod.GetCurrencyIconSprite("Icon_MagicKey"), k.keyCount);
            default: return null;
        }
    }
}

/// <summary>A system mail's row of the older mailbox: title, sent ago, life left, read and waiting marks.</summary>
public class MailOnClick : Component
{
    // Bound by the template.
    public Text mailName;
    public Text title;
    public GameObject imgYiDu;
    public GameObject imgWeiDu;
    public Text textTime;
    public Text textSurplusTime;
    public GameObject imgChoose;
    public GameObject imgSurplus;

    [NotFromTemplate("the screen that made the row")]
    public MailModeUILogic mailMode;
    public Mail mail;
    public string mailID;

    /// <summary>
    /// True while OnRead is attached, that is, between an unread row's click and the server's
    /// reply.
    /// </summary>
    private bool __reading;

    public void Fill(MailModeUILogic screen, Mail m)
    {
        mailMode = screen;
        mail = m;
        mailID = m.MailId;
        // Read once, so that the sent-ago and life-left texts are worked out for the same moment.
        DateTime now = HomeCommMethod.ServerNow();
        Set(title, MailRulesOld.Title(m));
        // Despite its name, this text shows the send time; the mail's title goes into the title
        // field.
        Set(mailName, GameUtils.GameTools.GetServerTime(m.SendTime).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture));
        Set(textTime, MailRulesOld.SentAgo(m.SendTime, now));
        Set(textSurplusTime, MailRulesOld.LifeLeft(m.SendTime, screen.surplusTime, now));
        ShowRead(m.IsRead);
        imgSurplus?.SetActive(!m.IsExtract);
    }

    /// <summary>
    /// The two marks are opposites and are switched together, so a row never shows both after this
    /// call.
    /// </summary>
    public void ShowRead(bool read)
    {
        imgYiDu?.SetActive(read);
        imgWeiDu?.SetActive(!read);
    }

    /// <summary>
    /// A taken mail counts as read too, so the waiting mark and the unread mark go together.
    /// </summary>
    public void ShowTaken()
    {
        ShowRead(true);
        imgSurplus?.SetActive(false);
    }

    public void OnClick()
    {
        if (mailMode == null || mail == null)
            return;
        // The row selected before may have been destroyed by a rebuild, hence the check before its
        // highlight is switched off.
        if (mailMode.mailOnClick != null && !mailMode.mailOnClick.IsDestroyed)
            mailMode.mailOnClick.imgChoose?.SetActive(false);
        imgChoose?.SetActive(true);
        mailMode.mailOnClick = this;
        // A mail already read opens at once without a request. An unread one opens only after the
        // server has accepted the read.
        if (mail.IsRead)
        {
            MailItemInfomation();
            return;
        }
        // Another click while the reply is pending moves the highlight but sends nothing more.
        if (__reading)
            return;
        __reading = true;
        MailManager.SingleMail.ReadMail_Event += OnRead;
        MailManager.SingleMail.Request_ReadMail(mail.MailId);
    }

    private void OnRead(int state)
    {
        MailManager.SingleMail.ReadMail_Event -= OnRead;
        __reading = false;
        // On a refusal the mail stays unread and closed. __reading is already cleared, so the next
        // click asks again.
        if (!IsDestroyed && state == 0)
            MailItemInfomation();
    }

    /// <summary>Fills the detail with this mail.</summary>
    public void MailItemInfomation()
    {
        var panel = mailMode?.objReceiveContent;
        if (panel == null)
            return;
        panel.SetActive(true);
        var d = panel.GetComponent<MailFriendReceive>();
        // The local mail is marked here and not in OnRead, so both ways of opening it leave the
        // data and the row's marks in step.
        mail.IsRead = true;
        ShowRead(true);
        d?.Show(mailMode, this, mail);
    }

    public override void OnDestroy()
    {
        // A rebuild can destroy the row while its read request is pending; the manager must not
        // keep calling it.
        if (__reading)
            MailManager.SingleMail.ReadMail_Event -= OnRead;
    }

    /// <summary>
    /// Skips a text the template lacks and turns null into an empty string.
    /// </summary>
    private static void Set(Text t, string s)
    {
        if (t != null)
            t.text = s ?? string.Empty;
    }
}

/// <summary>The older mailbox's detail of a system mail: sender, title, body, cells, collect and delete.</summary>
public class MailFriendReceive : Component
{
    // Bound by the template.
    public Text mailNeiRong;
    public Text mailName;
    public Text mailTitle;
    public GameObject Panel_addItem;
    public Button buttonLingQu;
    public Button buttonDeltet;
    public Text TextReceive;

    public string mailID;
    /// <summary>
    /// The mail on display. Collect and Delete on the screen read it from here, and a null makes
    /// both do nothing.
    /// </summary>
    public Mail mail;
    public MailOnClick mailOnClick;
    public MailModeUILogic mailModeUILogic;

    public void Show(MailModeUILogic screen, MailOnClick row, Mail m)
    {
        mailModeUILogic = screen;
        mailOnClick = row;
        mail = m;
        mailID = m.MailId;
        Set(mailName, MailRules.Plain(m.SenderName, MailRules.NAME_CAP));
        Set(mailNeiRong, MailRulesOld.Body(m));
        if (MailRulesOld.LanguageId(m.MailContent) == null)
            Set(mailTitle, MailRules.Plain(m.MailTitle, 64));
        // Collect and delete exclude each other: a mail with attachments can be deleted from here
        // only once they are taken.
        buttonLingQu?.GameObject.SetActive(!m.IsExtract);
        buttonDeltet?.GameObject.SetActive(m.IsExtract);
        // Removes the cells of the mail shown before; the panel is reused for each mail.
        if (Panel_addItem != null)
            HomeCommMethod.DestroyInObj(Panel_addItem, true);
        var cells = MailManager.SingleMail.listMailItem;
        // The registry has to be emptied along with the cells, because its count gives the next
        // cell's position and MarkCellsTaken goes through it.
        cells.Clear();
        // With no attachments there is nothing to collect, so this overrides the buttons set above
        // and offers delete even if IsExtract is false.
        if (m.MailAttachs.Count == 0)
        {
            Panel_addItem?.SetActive(false);
            buttonLingQu?.GameObject.SetActive(false);
            TextReceive?.GameObject.SetActive(false);
            buttonDeltet?.GameObject.SetActive(true);
            return;
        }
        Panel_addItem?.SetActive(true);
        TextReceive?.GameObject.SetActive(true);
        foreach (string attach in m.MailAttachs)
        {
            var shown = MailRulesOld.Cell(MailManager.mailStr(attach));
            // A record that cannot be shown is logged and left out, and the other attachments
            // still get their cells.
            if (shown == null)
            {
                PlatformLog.Info("mail " + m.MailId + ": attachment \"" + attach + "\" has no cell");
                continue;
            }
            var cell = UIScreens.Open<Panel_Item>(MailModeUILogic.CELL_PATH, Panel_addItem?.Transform);
            if (cell == null)
                continue;
            // Uses the number of cells made so far, so skipped attachments leave no gap: the third
            // visible cell sits at x = 260.
            RectTransform.Of(cell.GameObject).anchoredPosition = new System.Numerics.Vector2(cells.Count * MailModeUILogic.CELL_PITCH, 0f);
            cell.Fill(shown.Value.Icon, shown.Value.Count, m.IsExtract);
            cells.Add(cell);
        }
    }

    public void MarkCellsTaken()
    {
        // Takes the cells from the manager's registry that Show filled, and ignores entries of
        // another type.
        foreach (var cell in MailManager.SingleMail.listMailItem.OfType<Panel_Item>())
            cell.imgReceive?.SetActive(true);
    }

    /// <summary>
    /// Passes itself along, since the screen takes the mail from the detail and owns the request
    /// and its reply.
    /// </summary>
    public void receiveRewards() => mailModeUILogic?.Collect(this);

    public void OnDeleteClick() => mailModeUILogic?.Delete(this);

    private static void Set(Text t, string s)
    {
        if (t != null)
            t.text = s ?? string.Empty;
    }
}

/// <summary>An attachment cell of the older mailbox: icon, count and the taken mark.</summary>
public class Panel_Item : Component
{
    // Bound by the template.
    public Image imgGetIcon;
    public Text itemCount;
    public GameObject imgReceive;

    public void Fill(Sprite icon, int count, bool taken)
    {
        // Without an icon the cell keeps the sprite it has from the template.
        if (imgGetIcon != null && icon != null)
            imgGetIcon.sprite = icon;
        if (itemCount != null)
            itemCount.text = count.ToString(CultureInfo.InvariantCulture);
        // Set both ways, so the mark matches the mail's state whatever the template starts with.
        imgReceive?.SetActive(taken);
    }
}
