using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.mail;
using com.tavrin.message.mall;
using Engine;
using StringMail;

namespace Logic;

/// <summary>One mail as the game server's last list reply told it.</summary>
public class Mail
{
    public string MailId { get; set; } = "";
    public string ReceiverID { get; set; } = "";
    public string ReceiverName { get; set; } = "";
    /// <summary>1 a system mail, 2 a clan mail (<see cref="MailMsgType"/>).</summary>
    public int MaileType { get; set; }
    public string SenderID { get; set; } = "";
    public string SenderName { get; set; } = "";
    public string MailTitle { get; set; } = "";
    public string MailContent { get; set; } = "";
    public bool IsRead { get; set; }
    /// <summary>Whether the attachments were taken.</summary>
    public bool IsExtract { get; set; }
    /// <summary>Server milliseconds since 1970.</summary>
    public long SendTime { get; set; }
    /// <summary>Server milliseconds since 1970; the manager never compares it.</summary>
    public long DeadLine { get; set; }
    /// <summary>One reward entry ("kind#id#count") per attachment; never null.</summary>
    public List<string> MailAttachs { get; set; } = new();

    public static Mail From(MailMsgInfo info) => new()
    {
        MailId = info.id ?? "",
        ReceiverID = info.receiverId ?? "",
        ReceiverName = info.receiverName ?? "",
        MaileType = (int)info.type,
        SenderID = info.senderId ?? "",
        SenderName = info.senderName ?? "",
        MailTitle = info.title ?? "",
        MailContent = info.content ?? "",
        IsRead = info.isRead,
        IsExtract = info.isExtract,
        SendTime = info.sendtime,
        DeadLine = info.deadline,
        MailAttachs = info.attachs ?? new List<string>(),
    };
}

/// <summary>
/// The mailbox as the game server last listed it, and the older mail screen's requests: the list
/// (32001), a read (32003), taking attachments (32005) and deleting (32007), one mail or all of the
/// given types. Every request goes through the lobby request queue; the pending ids are those of the
/// latest read, extract or remove request. Main thread only.
/// </summary>
public class MailManager : BaseManager
{
    /// <summary>Shown when a deletion names no mail.</summary>
    public const int TEXT_NOTHING_TO_DELETE = 140050;

    [ThreadStatic]
    private static MailManager __single;

    /// <summary>The process's manager, made with empty caches on first read.</summary>
    public static MailManager SingleMail
    {
        get => __single ??= new MailManager();
        set => __single = value;
    }

    /// <summary>Every mail of the last list reply by id, in reply order.</summary>
    public Dictionary<string, Mail> mailMap { get; } = new(StringComparer.Ordinal);

    /// <summary>The system mails of the last list reply, in reply order.</summary>
    public List<Mail> mailSystemList { get; } = new();

    /// <summary>Cleared by every list reply; nothing fills them.</summary>
    public List<Mail> mailFriendList { get; } = new();

    public List<Mail> mailNotifyList { get; } = new();

    /// <summary>The ids of the latest read, extract or remove request.</summary>
    public List<string> MailIDs { get; private set; } = new();

    // Rows of the older mail screen, which fills and empties them.
    public Dictionary<string, object> mailItemMap { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, object> mailFriendItemMap { get; } = new(StringComparer.Ordinal);
    public List<object> listMailItem { get; } = new();
    public List<object> listMailItemMap { get; } = new();

    /// <summary>A list reply was cached (raised also when the list got no reply, over the caches as they were).</summary>
    public event LogicSystem.None_EventHandler mailList_Event;

    /// <summary>An extraction's state and the ids the reply named.</summary>
    public event LogicSystem.Two_EventHeadler ExtractMail_Event;

    public event LogicSystem.None_EventHandler RemoveMail_Event;

    /// <summary>A read's state; raised only for 0.</summary>
    public event LogicSystem.Int_EventHandler ReadMail_Event;

    // ---- list ----

    public void RequestMailList()
    {
        var request = new MailListRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.MailListResponse, Response_MailList, true,
            _ => mailList_Event?.Invoke());
    }

    public void Response_MailList(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<MailListResponse>(stream, length);
        FillMailList(msg);
        mailList_Event?.Invoke();
    }

    /// <summary>
    /// Replaces the caches with a list reply. A mail id the reply repeats keeps the place of its first
    /// entry and the values of its last (logged).
    /// </summary>
    public void FillMailList(MailListResponse msg)
    {
        mailMap.Clear();
        mailSystemList.Clear();
        mailFriendList.Clear();
        mailNotifyList.Clear();
        if (msg?.mailInfos == null)
            return;
        foreach (var info in msg.mailInfos)
        {
            if (info == null)
                continue;
            var mail = Mail.From(info);
            bool system = mail.MaileType == (int)MailMsgType.SYSTEM;
            if (mailMap.TryGetValue(mail.MailId, out var earlier))
            {
                PlatformLog.Info("mail " + mail.MailId + " repeated in the mail list; the last is kept");
                int at = mailSystemList.IndexOf(earlier);
                if (at >= 0 && system)
                    mailSystemList[at] = mail;
                else if (at >= 0)
                    mailSystemList.RemoveAt(at);
                else if (system)
                    mailSystemList.Add(mail);
                mailMap[mail.MailId] = mail;
                continue;
            }
            if (system)
                mailSystemList.Add(mail);
            mailMap[mail.MailId] = mail;
        }
    }

    // ---- read ----

    public void Request_ReadMail(string mailId)
    {
        MailIDs = new List<string> { mailId };
        var request = new ReadMailRequest { mailId = mailId ?? "" };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ReadMailResponse, Response_ReadMail, true,
            _ => Notice(CommMethod.GetStrLanguage(LobbyRequest.NO_ANSWER)));
    }

    public void Response_ReadMail(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ReadMailResponse>(stream, length);
        if (msg.state != ErrorCode.SUCCESS)
        {
            Notice(CommMethod.GetStrLanguage((int)msg.state));
            return;
        }
        foreach (string id in MailIDs)
        {
            if (id != null && mailMap.TryGetValue(id, out var mail))
                mail.IsRead = true;
        }
        ReadMail_Event?.Invoke(0);
    }

    // ---- extract ----

    public void RequestExtractMail(string mailId) => RequestExtractMails(new List<string> { mailId });

    /// <summary>Takes the attachments of the mails; sent also for an empty list.</summary>
    public void RequestExtractMails(List<string> mailIds)
    {
        MailIDs = new List<string>(mailIds ?? new List<string>());
        var request = new ExtractMailRequest { mailIds = new List<string>(MailIDs) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.ExtractMailResponse, Response_ExtractMail, true,
            _ => ExtractMail_Event?.Invoke(LobbyRequest.NO_ANSWER, new List<string>()));
    }

    /// <summary>Marks the reply's mails taken only when the server says it took them (state 0).</summary>
    public void Response_ExtractMail(MemoryStream stream, int length)
    {
        var msg = LobbyRequest.Receive<ExtractMailResponse>(stream, length);
        var ids = msg.mailIds ?? new List<string>();
        if (msg.state == ErrorCode.SUCCESS)
        {
            foreach (string id in ids)
            {
                if (id != null && mailMap.TryGetValue(id, out var mail))
                    mail.IsExtract = true;
            }
        }
        ExtractMail_Event?.Invoke((int)msg.state, ids);
    }

    // ---- remove ----

    public void Request_RemoveMail(string mailId) => RemoveMails(new List<string> { mailId });

    /// <summary>Deletes the mails; with none, text 140050 and nothing sent.</summary>
    public void RemoveMails(List<string> mailIds)
    {
        if (mailIds == null || mailIds.Count == 0)
        {
            Notice(MailTexts.Of(TEXT_NOTHING_TO_DELETE));
            return;
        }
        MailIDs = new List<string>(mailIds);
        var request = new RemoveMailRequest { mailIds = new List<string>(mailIds) };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.RemoveMailResponse, Response_RemoveMail, true,
            _ => Notice(CommMethod.GetStrLanguage(LobbyRequest.NO_ANSWER)));
    }

    /// <summary>The screen that asked removes the mails from the caches itself.</summary>
    public void Response_RemoveMail(MemoryStream stream, int length)
    {
        LobbyRequest.Receive<RemoveMailResponse>(stream, length);
        RemoveMail_Event?.Invoke();
    }

    // ---- all of some types ----

    /// <summary>Takes the attachments of every mail of the types not yet taken (mails without attachments too), each named once.</summary>
    public void Request_QuickExtract(MailMsgType[] types) => RequestExtractMails(QuickExtractIds(types));

    public List<string> QuickExtractIds(MailMsgType[] types)
    {
        var ids = new List<string>();
        foreach (var mail in mailMap.Values)
        {
            if (!mail.IsExtract && Array.IndexOf(types ?? Array.Empty<MailMsgType>(), (MailMsgType)mail.MaileType) >= 0)
                ids.Add(mail.MailId);
        }
        return ids;
    }

    /// <summary>Deletes every read mail of the types that is taken or has no attachments.</summary>
    public void Request_QuickDel(MailMsgType[] types) => RemoveMails(QuickDeleteIds(types));

    /// <summary>Each mail once, though it may be both taken and without attachments.</summary>
    public List<string> QuickDeleteIds(MailMsgType[] types)
    {
        var ids = new List<string>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in types ?? Array.Empty<MailMsgType>())
        {
            foreach (var mail in mailMap.Values)
            {
                if (mail.MaileType != (int)type || !mail.IsRead)
                    continue;
                if ((mail.IsExtract || mail.MailAttachs.Count == 0) && named.Add(mail.MailId))
                    ids.Add(mail.MailId);
            }
        }
        return ids;
    }

    // ---- local ----

    public void AddMail(Mail mail)
    {
        if (mail == null)
            return;
        mailMap[mail.MailId] = mail;
    }

    public bool RemoveMail(string mailId) => mailId != null && mailMap.Remove(mailId);

    public void RemoveMails1(List<string> mailIds)
    {
        foreach (string id in mailIds ?? new List<string>())
            RemoveMail(id);
    }

    /// <summary>
    /// The record of one attachment text ("kind#id#count", fields compared as they stand), or null for a
    /// kind or currency not known, or a text that is not of that form (logged).
    /// </summary>
    public static MailParent mailStr(string text)
    {
        string[] f = (text ?? "").Split('#');
        if (f.Length < 3 || !TryNumber(f[2], out int n))
            return Bad(text, "has no count");
        switch (f[0])
        {
            case "currency":
                return f[1] switch
                {
                    "diamond" => new MailDiamond { diamondCount = n },
                    "exp" => new MailExp { expCount = n },
                    "gold" => new MailGold { goldCount = n },
                    "skinTicket" => new MailSkinTicket { goldCount = n },
                    "heroExp" => new MailHeroExp { expCount = n },
                    "seekKey" => new MailKey { keyCount = n },
                    _ => null,
                };
            case "item":
            case "skillItem":
            case "box":
            case "skin":
            case "hero":
                if (!TryNumber(f[1], out int id))
                    return Bad(text, "has no id");
                return f[0] switch
                {
                    "item" => new MailItem { itemID = id, itemCount = n },
                    "skillItem" => new MailSkillItem { itemID = id, itemCount = n },
                    "box" => new MailBox { boxID = id, boxCount = n },
                    "skin" => new MailSkin { skinId = id },
                    _ => new MailHero { heroID = id, heroCount = n },
                };
            default:
                return null;
        }
    }

    private static bool TryNumber(string field, out int n) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    private static MailParent Bad(string text, string why)
    {
        PlatformLog.Warning("attachment \"" + text + "\" " + why + "; not shown");
        return null;
    }

    private static void Notice(string text) => GameRoot.instance?.services.ShowNotice?.Invoke(text);
}

/// <summary>
/// The older mall screen's request for the mall information (36001) and the lists that screen reads;
/// nothing fills the goods lists, so that screen finds them empty. Main thread only.
/// </summary>
public class MallManager : BaseManager
{
    [ThreadStatic]
    private static MallManager __single;

    public static MallManager Single
    {
        get => __single ??= new MallManager();
        set => __single = value;
    }

    public List<GoodsInfo> ActivityList { get; } = new();
    public List<GoodsInfo> BoxList { get; } = new();
    public List<GoodsInfo> HeroList { get; } = new();
    public List<GoodsInfo> SkinList { get; } = new();
    public List<GoodsInfo> GroceriesList { get; } = new();

    public long limitStartTime;
    public long limitEndTime;

    // Cells of the older mall screen, which fills them.
    public List<object> objList { get; } = new();
    public List<object> objHeroList { get; } = new();
    public List<object> objSkinList { get; } = new();
    public List<object> objGroceriesList { get; } = new();

    /// <summary>The mall information was answered (raised also without a reply).</summary>
    public event LogicSystem.None_EventHandler MallQuestList_Event;

    /// <summary>A purchase's state; the older mall screen subscribes before a purchase, and nothing raises it.</summary>
#pragma warning disable CS0067
    public event LogicSystem.Int_EventHandler BuyGoods_Event;
#pragma warning restore CS0067

    public void Request_MallInfoList()
    {
        var request = new MallInfoRequest();
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.MallInfoResponse, Response_MallInfoList, true,
            _ => MallQuestList_Event?.Invoke());
    }

    public void Response_MallInfoList(MemoryStream stream, int length)
    {
        LobbyRequest.Receive<MallInfoResponse>(stream, length);
        MallQuestList_Event?.Invoke();
    }
}
