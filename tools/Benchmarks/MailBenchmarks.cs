using BenchmarkDotNet.Attributes;
using com.tavrin.message;
using com.tavrin.message.mail;
using Engine;
using Logic;

/// <summary>
/// The mail manager taking a list reply of 500 mails (every third a clan mail, each with two
/// attachments): the reply decoded from its frame and the caches filled, as the lobby's handler does.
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
                senderName = "Sender " + i,
                title = "Mail " + i,
                content = "The body of mail " + i + ", a line or two long as mails are.",
                isRead = i % 2 == 0,
                isExtract = i % 4 == 0,
                sendtime = 1_800_000_000_000L - i * 60_000L,
                deadline = 1_800_000_000_000L + 30L * 24 * 3600 * 1000 - i * 60_000L,
            };
            info.attachs.Add("currency#gold#" + (100 + i));
            info.attachs.Add("item#9001#1");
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
