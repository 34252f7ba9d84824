using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.mail;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>A mail to put into an account's mailbox through <see cref="MailPeer.Send(string, NewMail)"/>.</summary>
public sealed class NewMail
{
    /// <summary>System (1) or clan (2) mail.</summary>
    public MailMsgType Type = MailMsgType.SYSTEM;
    public string SenderId = string.Empty;
    /// <summary>Shown by the client for a clan mail; untrusted text, cleaned and capped on the way in.</summary>
    public string SenderName = string.Empty;
    public string Title = string.Empty;
    public string Content = string.Empty;
    /// <summary>One reward entry ("currency#gold#100", "item#9001#2", "hero#1002#1", "skin#20011#0", ...) per attachment.</summary>
    public List<string> Attachs = new();
    /// <summary>How long the mail stays in the mailbox after it is sent.</summary>
    public long LifetimeMs = MailPeer.LIFETIME_MS;

    internal bool Welcomes;
}

/// <summary>
/// The mailbox of the game server, kept per account in the lobby store. The list (32001) names the
/// account's mails that have not run out, newest first, as many as one frame holds (mails past their
/// deadline leave the store at the next list); a read (32003) marks one mail read; an extraction (32005) grants the attachments
/// of each named mail not yet taken in one transaction, sends the balance change and then the reply
/// naming the mails taken; a removal (32007) deletes the named mails and names only those it removed.
/// Ids of mails the account does not hold are skipped. Every account finds a welcome mail (with
/// <see cref="WelcomeAttachs"/>) at its first look into the mailbox. Other peers put mails in with
/// <see cref="Send(string, NewMail)"/>. Handlers run on the session's receive thread.
/// </summary>
public sealed class MailPeer
{
    /// <summary>A mail's life from its sending: 30 days.</summary>
    public const long LIFETIME_MS = 30L * 24 * 3600 * 1000;

    public const int TITLE_CAP = 64;
    public const int CONTENT_CAP = 1000;
    public const int NAME_CAP = 24;
    public const int ATTACH_CAP = 20;

    public const string WELCOME_TITLE = "Welcome";
    public const string WELCOME_CONTENT = "Welcome to the game! Here is a small gift to start with.";

    /// <summary>What the welcome mail carries.</summary>
    public static readonly string[] WelcomeAttachs = { "currency#gold#500", "currency#diamond#50", "item#9001#1" };

    private readonly LocalWorld world;

    private MailPeer(LocalWorld world) => this.world = world;

    /// <summary>The server clock in milliseconds (tests move it).</summary>
    public Func<long> Now { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static MailPeer Install(LocalWorld world)
    {
        var mail = new MailPeer(world);
        GamePeer g = world.Game;
        g.On((int)ProtobufMessageCommand.MailListRequest, (s, m) => mail.Answer(s, uid =>
            s.Send((int)ProtobufMessageCommand.MailListResponse, uid == null ? new MailListResponse() : mail.List(uid))));
        g.On((int)ProtobufMessageCommand.ReadMailRequest, (s, m) => mail.Answer(s, uid =>
            s.Send((int)ProtobufMessageCommand.ReadMailResponse, new ReadMailResponse
            {
                state = uid == null ? ErrorCode.PLAYER_NOT_EXIST : mail.Read(uid, m.Get<ReadMailRequest>().mailId),
            })));
        g.On((int)ProtobufMessageCommand.ExtractMailRequest, (s, m) => mail.Answer(s, uid =>
        {
            var (reply, change) = uid == null
                ? (new ExtractMailResponse { state = ErrorCode.PLAYER_NOT_EXIST }, null)
                : mail.Extract(uid, m.Get<ExtractMailRequest>().mailIds);
            // The holdings are told before the reply, so the reward shown after it finds them changed.
            if (change != null)
                RewardPeer.SendBalance(s, change);
            s.Send((int)ProtobufMessageCommand.ExtractMailResponse, reply);
        }));
        g.On((int)ProtobufMessageCommand.RemoveMailRequest, (s, m) => mail.Answer(s, uid =>
            s.Send((int)ProtobufMessageCommand.RemoveMailResponse, new RemoveMailResponse
            {
                mailIds = uid == null ? new List<string>() : mail.Remove(uid, m.Get<RemoveMailRequest>().mailIds),
            })));
        return mail;
    }

    // A session that has not logged in (null account) is refused; one that left while it was answered
    // is answered no more.
    private void Answer(PeerSession s, Action<string> answer)
    {
        string uid = world.SessionUsers.TryGetValue(s, out string found) ? found : null;
        try
        {
            answer(uid);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException || ex is IOException)
        {
        }
    }

    /// <summary>
    /// Puts a mail into an account's mailbox (the account is made when new) and gives the new mail's
    /// id. Safe from any thread, in its own store transaction; inside a request's transaction call
    /// <see cref="Send(LobbyTransaction, string, NewMail)"/> so the mail is kept only with the rest.
    /// The texts are untrusted: control characters are dropped and each is capped
    /// (<see cref="TITLE_CAP"/>, <see cref="CONTENT_CAP"/>, <see cref="NAME_CAP"/>), as is the number
    /// of attachments (<see cref="ATTACH_CAP"/>). Nothing is pushed: the receiver sees the mail at its
    /// next list and counts it in its next red dots. A clan mail, for example:
    /// <code>
    /// world.Mail.Send(memberId, new NewMail { Type = MailMsgType.UNION, SenderId = leaderId,
    ///     SenderName = leaderName, Title = title, Content = text });
    /// </code>
    /// </summary>
    public string Send(string toUserId, NewMail mail) => world.Store.Run(tx => Send(tx, toUserId, mail));

    /// <summary>As <see cref="Send(string, NewMail)"/>, inside the caller's transaction.</summary>
    public string Send(LobbyTransaction tx, string toUserId, NewMail mail)
    {
        ArgumentNullException.ThrowIfNull(mail);
        if (string.IsNullOrEmpty(toUserId))
            throw new ArgumentException("a mail needs a receiver", nameof(toUserId));
        world.PlayerIn(tx, toUserId);
        // The welcome mail comes before any other the account gets.
        if (!mail.Welcomes)
            Welcome(tx, toUserId);
        long now = Now();
        var row = new MailRow
        {
            UserId = toUserId,
            Type = mail.Type == MailMsgType.UNION ? (int)MailMsgType.UNION : (int)MailMsgType.SYSTEM,
            SenderId = Clean(mail.SenderId, NAME_CAP * 4, false),
            SenderName = Clean(mail.SenderName, NAME_CAP, false),
            Title = Clean(mail.Title, TITLE_CAP, false),
            Content = Clean(mail.Content, CONTENT_CAP, true),
            Attachs = (mail.Attachs ?? new List<string>()).Where(a => !string.IsNullOrEmpty(a)).Take(ATTACH_CAP).Select(a => Clean(a, 64, false)).ToList(),
            SendTime = now,
            Deadline = now + Math.Max(1, mail.LifetimeMs),
        };
        return tx.InsertMail(row).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Drops control characters (but new lines where allowed) and caps the length.</summary>
    internal static string Clean(string text, int cap, bool lines)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var b = new System.Text.StringBuilder(Math.Min(text.Length, cap));
        foreach (char c in text)
        {
            if (b.Length >= cap)
                break;
            if (char.IsControl(c) && !(lines && c == '\n'))
                continue;
            b.Append(c);
        }
        // A cap that cut a surrogate pair leaves no half character.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1]))
            b.Length--;
        return b.ToString();
    }

    // The welcome mail, once per account, at its first look.
    private void Welcome(LobbyTransaction tx, string uid)
    {
        if (!tx.MarkWelcomed(uid))
            return;
        Send(tx, uid, new NewMail { Title = WELCOME_TITLE, Content = WELCOME_CONTENT, Attachs = WelcomeAttachs.ToList(), Welcomes = true });
    }

    /// <summary>The account's mailbox now, newest first; mails past their deadline are dropped.</summary>
    public MailListResponse List(string uid) => world.Store.Run(tx =>
    {
        PlayerRow p = world.PlayerIn(tx, uid);
        Welcome(tx, uid);
        long now = Now();
        tx.DeleteExpiredMails(uid, now);
        var reply = new MailListResponse();
        int bytes = 0, left = 0;
        foreach (MailRow m in tx.Mails(uid, now))
        {
            // One frame holds the list: the oldest mails past what fits wait for newer ones to go.
            int size = Size(m);
            if (left > 0 || bytes + size > LIST_BYTES)
            {
                left++;
                continue;
            }
            bytes += size;
            var info = new MailMsgInfo
            {
                id = m.Id,
                receiverId = uid,
                receiverName = p.Name ?? string.Empty,
                type = (MailMsgType)m.Type,
                senderId = m.SenderId,
                senderName = m.SenderName,
                title = m.Title,
                content = m.Content,
                isRead = m.IsRead,
                isExtract = m.IsExtract,
                sendtime = m.SendTime,
                deadline = m.Deadline,
            };
            info.attachs.AddRange(m.Attachs);
            reply.mailInfos.Add(info);
        }
        if (left > 0)
            Console.Error.WriteLine("LocalPeers: mailbox of " + uid + ": " + left + " older mails do not fit in one list and are not listed");
        return reply;
    });

    /// <summary>What the list may take of one frame, with room for the frame's own fields.</summary>
    public const int LIST_BYTES = 60_000;

    // An upper bound of a mail's encoded size: its texts, the receiver's, and every number at its longest.
    private static int Size(MailRow m)
    {
        var utf8 = System.Text.Encoding.UTF8;
        int n = 200 + utf8.GetByteCount(m.SenderId) + utf8.GetByteCount(m.SenderName) + utf8.GetByteCount(m.Title) + utf8.GetByteCount(m.Content);
        foreach (string a in m.Attachs)
            n += 3 + utf8.GetByteCount(a);
        return n;
    }

    /// <summary>The account's unread mails (its mail red dot), inside the caller's transaction.</summary>
    public int Unread(LobbyTransaction tx, string uid)
    {
        if (tx.FindPlayer(uid) == null)
            return 0;
        Welcome(tx, uid);
        return tx.UnreadMails(uid, Now());
    }

    /// <summary>Marks one mail read: 120 for a mail the account does not hold (or that ran out).</summary>
    public ErrorCode Read(string uid, string mailId) => world.Store.Run(tx =>
    {
        MailRow m = tx.Mail(uid, mailId, Now());
        if (m == null)
            return ErrorCode.MAIL_NOT_EXIST;
        if (!m.IsRead)
            tx.SetMailMarks(m.MailId, true, m.IsExtract);
        return ErrorCode.SUCCESS;
    });

    /// <summary>
    /// Takes the attachments of each named mail not yet taken, in one transaction; each mail is named
    /// once in the reply, and taking marks it read. Ids the account does not hold are skipped; a
    /// request naming only such ids is refused with 120 and changes nothing. The change is null when
    /// no holding changed.
    /// </summary>
    public (ExtractMailResponse Reply, BalanceMsgData Change) Extract(string uid, IReadOnlyList<string> mailIds) => world.Store.Run(tx =>
    {
        var reply = new ExtractMailResponse();
        PlayerRow p = world.PlayerIn(tx, uid);
        long now = Now();
        var grant = new MailGrant(world, tx, p);
        bool anyKnown = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in mailIds ?? (IReadOnlyList<string>)Array.Empty<string>())
        {
            if (id == null || !seen.Add(id))
                continue;
            MailRow m = tx.Mail(uid, id, now);
            if (m == null)
                continue;
            anyKnown = true;
            if (m.IsExtract)
                continue;
            foreach (string a in m.Attachs)
                grant.Give(a, m.Id);
            tx.SetMailMarks(m.MailId, true, true);
            reply.mailIds.Add(m.Id);
        }
        if (!anyKnown && seen.Count > 0)
        {
            reply.state = ErrorCode.MAIL_NOT_EXIST;
            return (reply, (BalanceMsgData)null);
        }
        return (reply, grant.Commit());
    });

    /// <summary>Deletes the named mails the account holds; gives the ids removed, each once.</summary>
    public List<string> Remove(string uid, IReadOnlyList<string> mailIds) => world.Store.Run(tx =>
    {
        var removed = new List<string>();
        long now = Now();
        foreach (string id in mailIds ?? (IReadOnlyList<string>)Array.Empty<string>())
        {
            if (id == null || removed.Contains(id))
                continue;
            MailRow m = tx.Mail(uid, id, now);
            if (m != null && tx.DeleteMail(m.MailId))
                removed.Add(m.Id);
        }
        return removed;
    });

    /// <summary>
    /// The attachments taken in one extraction: gold, diamonds, the shared hero experience, player
    /// experience, backpack items, skill cards, heroes (experience when held) and skins for good. A
    /// kind the local server keeps no holding for (keys, skin tickets, boxes), an entry that does not
    /// parse and a skin held for good already are skipped and logged; the mail still counts as taken.
    /// </summary>
    private sealed class MailGrant
    {
        private readonly LocalWorld world;
        private readonly LobbyTransaction tx;
        private readonly PlayerRow p;
        private readonly BalanceMsgData change = new();
        private bool gold, diamond, heroPower, exp, changed;

        public MailGrant(LocalWorld world, LobbyTransaction tx, PlayerRow p)
        {
            this.world = world;
            this.tx = tx;
            this.p = p;
        }

        public void Give(string text, string mailId)
        {
            string[] f = (text ?? string.Empty).Split('#');
            if (f.Length < 3 || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                Skip(text, mailId, "does not parse");
                return;
            }
            string uid = p.UserId;
            switch (f[0], f[1])
            {
                case ("currency", "gold"):
                    p.Gold = Add(p.Gold, n);
                    gold = changed = true;
                    return;
                case ("currency", "diamond"):
                    p.Diamond = Add(p.Diamond, n);
                    diamond = changed = true;
                    return;
                case ("currency", "heroExp"):
                    p.HeroPower = Add(p.HeroPower, n);
                    heroPower = changed = true;
                    return;
                case ("currency", "exp"):
                    p.Exp = Add(p.Exp, n);
                    exp = changed = true;
                    return;
                case ("item", _):
                    int held = tx.Items(uid).TryGetValue(f[1], out int count) ? count : 0;
                    tx.SetItem(uid, f[1], Add(held, n));
                    p.ItemTime++;
                    change.items.Add(new ItemMsgData { itemId = f[1], count = Add(held, n), time = p.ItemTime });
                    changed = true;
                    return;
                case ("skillItem", _):
                    world.Skills.ItemsIn(tx, uid);
                    SkillItemRow owned = tx.SkillItem(uid, f[1]);
                    var item = owned == null ? new SkillItemRow(f[1], 1, n) : owned with { Exp = Add(owned.Exp, n) };
                    tx.SetSkillItem(uid, item);
                    change.skillItems.Add(new SkillItemMsgData { groupId = item.GroupId, level = item.Level, exp = item.Exp });
                    changed = true;
                    return;
                case ("hero", _):
                    if (!world.Tables.HeroQuality.ContainsKey(f[1]))
                    {
                        Skip(text, mailId, "names no hero of the tables");
                        return;
                    }
                    HeroRow hero = tx.Hero(uid, f[1]);
                    if (hero == null)
                    {
                        tx.AddHero(uid, f[1]);
                        change.heroInfos.Add(new HeroMsgData { heroId = f[1], level = 1 });
                    }
                    else
                    {
                        tx.SetHeroLevel(uid, f[1], hero.Level, Add(hero.Exp, n));
                        change.heroInfos.Add(new HeroMsgData { heroId = f[1], level = hero.Level, exp = Add(hero.Exp, n) });
                    }
                    changed = true;
                    return;
                case ("skin", _):
                    if (tx.SkinExpiry(uid, f[1]) == -1)
                    {
                        Skip(text, mailId, "is a skin held for good already");
                        return;
                    }
                    tx.SetSkin(uid, f[1], -1);
                    change.datas.Add(new DataMsgData { type = BalanceMsgType.SKIN, dataId = f[1] });
                    changed = true;
                    return;
                default:
                    Skip(text, mailId, "is a kind the local server keeps no holding for");
                    return;
            }
        }

        private static int Add(int held, int n) => (int)Math.Min(int.MaxValue, (long)held + n);

        private static void Skip(string text, string mailId, string why) =>
            Console.Error.WriteLine("LocalPeers: mail " + mailId + ": attachment \"" + text + "\" " + why + "; skipped");

        /// <summary>Saves the account's record and gives the balance change, or null when nothing changed.</summary>
        public BalanceMsgData Commit()
        {
            if (!changed)
                return null;
            tx.SavePlayer(p);
            if (gold)
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.GOLD, value = p.Gold });
            if (diamond)
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.DIAMOND, value = p.Diamond });
            if (heroPower)
                change.currencys.Add(new CurrencyMsgData { type = BalanceMsgType.BUG_EXP, value = p.HeroPower });
            if (exp)
                change.exps.Add(new ExpMsgData { type = BalanceMsgType.PLAYER_EXP, level = p.Level, exp = p.Exp });
            return change;
        }
    }
}
