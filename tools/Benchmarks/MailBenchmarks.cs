using BenchmarkDotNet.Attributes;
using com.tavrin.message;
using com.tavrin.message.mail;
using Engine;
using Logic;

/// <summary>
/// The mail manager taking a list reply of 500 mails (every third a clan mail, each with an
/// attachment; short texts, so that the 500 fit in one frame): the reply decoded from its frame and
/// the caches filled, as the lobby's handler does.
/// </summary>
[MemoryDiagnoser]
public class MailCacheBenchmarks
{
    public const int MAILS = 500;

    private byte[] payload;
    private MailManager mail;

    /// <summary>A list reply of <paramref name="count"/> mails, as the game server frames it.</summary>
    public static MailListResponse Reply(int count)
    {
        var reply = new MailListResponse();
        for (int i = 0; i < count; i++)
        {
            var info = new MailMsgInfo
            {
                id = (100000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                type = i % 3 == 2 ? MailMsgType.UNION : MailMsgType.SYSTEM,
                senderName = i % 3 == 2 ? "S" + i : "",
                title = "M" + i,
                isRead = i % 2 == 0,
                isExtract = i % 4 == 0,
                sendtime = 1_800_000_000_000L - i * 60_000L,
                deadline = 1_800_000_000_000L + 30L * 24 * 3600 * 1000 - i * 60_000L,
            };
            info.attachs.Add("currency#gold#" + (100 + i));
            reply.mailInfos.Add(info);
        }
        return reply;
    }

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.WriteToConsole = false;
        payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.MailListResponse, Reply(MAILS), out ushort length)[..length];
        mail = new MailManager();
        Cache500();
        if (mail.mailMap.Count != MAILS || mail.mailSystemList.Count != MAILS - MAILS / 3)
            throw new InvalidOperationException("the reply did not fill the caches");
    }

    [Benchmark]
    public void Cache500() => mail.Response_MailList(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
}

/// <summary>
/// Headless frames of the mail window with 500 mails: while the list fills (one row a frame), and
/// while the shown list scrolls. A frame should take well under 2 ms and, once the list is shown, a
/// scrolling frame allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MailWindowBenchmarks
{
    private Client.Tests.ClientTestHost host;
    private MailUIPanel window;
    private Engine.UI.ScrollRect scroll;
    private byte[] payload;
    private float at;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out _);
        host.Frames(1, 0f);
        host.Root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1001" };
        host.Root.SetGameState(GameState.GAME_HOME);
        window = Home.LobbyScreens.Mail.Open() ?? throw new InvalidOperationException("the mail window did not open");
        host.Frames(1, 1f / 60f);
        payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.MailListResponse, MailCacheBenchmarks.Reply(MailCacheBenchmarks.MAILS), out ushort length)[..length];
        window.OnMailListResponse(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        host.Frames(MailCacheBenchmarks.MAILS + 2, 1f / 60f);
        if (window.rows.Count != MailCacheBenchmarks.MAILS)
            throw new InvalidOperationException("the list has " + window.rows.Count + " rows");
        scroll = window.GameObject.GetComponentInChildren<Engine.UI.ScrollRect>();
    }

    /// <summary>One frame while the list fills (each reply starts the 500 rows again).</summary>
    [Benchmark]
    public void FillFrame()
    {
        if (window.rows.Count >= MailCacheBenchmarks.MAILS)
            window.OnMailListResponse(new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
        host.Frames(1, 1f / 60f);
    }

    /// <summary>One frame of the shown list scrolling.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        if (window.rows.Count < MailCacheBenchmarks.MAILS)
            host.Frames(MailCacheBenchmarks.MAILS, 1f / 60f);
        at = at >= 1f ? 0f : at + 0.01f;
        scroll.verticalNormalizedPosition = at;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
