/*
 * Runs NetworkRun as a headless battle client and checks how it seats the members of an
 * announcement, whether two runs of one match print the same frames, and how it answers an unknown
 * battle id. Notice builds the announcement that the tests share. The match test writes it to a
 * temporary JSON file, opens a room on a BattlePeer in this process and lets two threads play it
 * over loopback.
 */
using System.Net;
using System.Text.Json;
using com.tavrin.message.pvp;
using LocalPeers.Battle;
using ReplayRunner;

namespace Client.Tests.tools;

/// <summary>The replay runner as headless clients of a battle server, from an announcement file.</summary>
public sealed class NetworkRunTests : IDisposable
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string file = Path.Combine(Path.GetTempPath(), "announce-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete does nothing when the file is missing, so tests that never write an announcement
    /// can end here too.
    /// </summary>
    public void Dispose() => File.Delete(file);

    private static BattleMemberMessage Member(int uid, bool robot = false) => new BattleMemberMessage
    {
        uid = uid,
        robot = robot,
        playerId = "p" + uid,
        level = 1,
        heroInfo = new MemberHeroMsgInfo { heroId = "1001", level = 1 },
        skillInfos = { new MemberSkillMsgInfo { groupId = "30001", level = 1 }, new MemberSkillMsgInfo { groupId = "30002", level = 1 } },
    };

    /// <summary>
    /// The robot stands first in one camp and last in the other, and both robots have uid 0 and so
    /// the player id "p0".
    /// </summary>
    private static NotifyWarInfoResponse Notice() => new NotifyWarInfoResponse
    {
        dataId = "1",
        groupInfos1 = new BattleGroupMessage { memberInfos = { Member(0, robot: true), Member(11) } },
        groupInfos2 = new BattleGroupMessage { memberInfos = { Member(12), Member(0, robot: true) } },
    };

    [Fact]
    public void TheSeatsAreTheHumansOfBothCampsThenTheRobots()
    {
        // Plain camp order would be p0, p11, p12, p0; the seats move both humans ahead of the
        // robots.
        Assert.Equal(new[] { "p11", "p12", "p0", "p0" }, NetworkRun.Seats(Notice()).Select(m => m.playerId));
    }

    [Fact]
    public void TwoRunnersFromOneAnnouncementFilePlayOneMatchToTheSameLines()
    {
        File.WriteAllText(file, JsonSerializer.Serialize(Notice()));
        using var peer = new BattlePeer(tickMs: 2);
        // The room must admit the same ids that the threads pass below as 11 + i.
        peer.OpenRoom(new ushort[] { 11, 12 }, seed: 4);
        var at = new IPEndPoint(IPAddress.Loopback, peer.Port);
        var outputs = new[] { new StringWriter(), new StringWriter() };
        var errors = new[] { new StringWriter(), new StringWriter() };
        var codes = new int[2];
        // Each thread writes only its own slot of codes, outputs and errors, and these are read
        // after both joins, so no lock is needed.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            codes[i] = NetworkRun.Run(Content, NetworkRun.ReadAnnouncement(file), at, 11 + i, 50u + (uint)i, 15000, 10, 120_000, outputs[i], errors[i]))).ToArray();
        foreach (Thread t in threads)
            t.Start();
        foreach (Thread t in threads)
            t.Join();

        Assert.True(codes.All(c => c == 0), errors[0] + " / " + errors[1]);
        // frame lines (a runner may print a frame or two more than the other before it sees its result go)
        string[] a = Frames(outputs[0]), b = Frames(outputs[1]);
        int n = Math.Min(a.Length, b.Length);
        // Without a lower bound, two runs that printed no frames would compare as equal.
        Assert.True(n > 100);
        Assert.Equal(a.Take(n), b.Take(n));
        Assert.Contains("# end", outputs[0].ToString());
    }

    private static string[] Frames(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')).ToArray();

    [Fact]
    public void ABattleIdTheAnnouncementDoesNotSeatIsASetUpError()
    {
        var error = new StringWriter();
        // The announcement seats 11 and 12 as humans, so 99 gives exit code 2 and a message naming
        // the id.
        Assert.Equal(2, NetworkRun.Run(Content, Notice(), new IPEndPoint(IPAddress.Loopback, 1), 99, null, 1000, 0, 1000, TextWriter.Null, error));
        Assert.Contains("no player with battle id 99", error.ToString());
    }
}
