/*
 * Checks the skill groups the local game server gives out against the skill table, loaded from the
 * same content folder the server gets. The constructor loads the table, starts a LocalWorld and
 * connects one raw client; the test then logs in, reads the account's data and asks for a match.
 * Problem turns each group and level into null or a line of text, and the test gathers these so
 * that one failure lists them all. Next discards messages it is not asked for, so answers must be
 * awaited in the order they arrive.
 */
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using LocalPeers;
using Net;
using Table;

namespace Client.Tests.tools;

/// <summary>
/// What the local peers hand out must exist in the shipped tables: a skill group the tables lack
/// leaves the battle's pick-ups and the result's skill slots empty.
/// </summary>
public sealed class LocalPeersContentTests : IDisposable
{
    private const string USER = "7", TOKEN = "tok7";
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private readonly string resources = Path.Combine(Path.GetTempPath(), "peers-content-" + Guid.NewGuid().ToString("N"));
    private readonly LocalWorld world;
    private readonly NetClient client;
    private readonly SkillTable skills;

    public LocalPeersContentTests()
    {
        PlatformLog.WriteToConsole = false;
        TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(Content), "des", 0.066f);
        Assert.True(tables.success, tables.Describe());
        skills = tables.manager.GetTable<SkillTable>();
        Directory.CreateDirectory(resources);
        world = new LocalWorld("1", resources, contentFolder: Content) { GuideStep = 0 };
        // Both waits are set to zero before any match is asked for, so the notice is not held back
        // while Next counts its 60 seconds.
        world.Match.MatchDelayMs = 0;
        world.Match.SelectStepMs = 0;
        client = new NetClient(4096, 65536);
        client.Connect(world.Game.Ip, world.Game.Port);
        Assert.Equal(NetEventType.CONNECT, Assert.Single(global::Client.Tests.net.NetTestKit.Take(client, 1, 60_000)).Type);
    }

    public void Dispose()
    {
        // The client goes first, then the servers, and the folder last because the world was
        // started on it.
        client.Close();
        world.Dispose();
        Directory.Delete(resources, true);
    }

    /// <summary>Why a group at a level does not resolve to a skill item of the tables, or null when it does.</summary>
    private string Problem(string where, string groupId, int level)
    {
        if (!int.TryParse(groupId, out int group))
            return where + ": group '" + groupId + "' is not a number";
        if (!skills.groupIdIndexMap.TryGetValue(group, out int index))
            return where + ": no skill family " + group;
        // The map leads to the family's first level, and each step follows nextIndex to the next
        // one: level 1 takes no step, level 3 takes two. A negative index marks the end of the
        // chain, so it is checked before it can be used on configs.
        for (int i = 1; i < level; i++)
        {
            index = skills.configs[index].nextIndex;
            if (index < 0)
                return where + ": skill family " + group + " has no level " + level;
        }
        // The type is read from the row of the level reached, not from the family's first row.
        if (skills.configs[index].lType != SkillTable.Config.ITEM_SKILL)
            return where + ": skill family " + group + " is not a skill item";
        return null;
    }

    private void Send(ProtobufMessageCommand cmd, object msg)
    {
        byte[] payload = ProtoMsgHeader.WriteMsg((int)cmd, msg, out ushort length);
        // The length given by WriteMsg decides how much is sent, not the size of the array.
        client.Send(payload, 0, length);
    }

    private T Next<T>(ProtobufMessageCommand cmd) where T : class, new()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 60_000)
        {
            // One event is taken at a time, so returning on a match cannot lose later events of
            // the same batch.
            foreach (var e in global::Client.Tests.net.NetTestKit.Take(client, 1, 5))
            {
                // The first four bytes of a payload hold the message id. The stream still gets the
                // whole payload, id included, and its last argument lets the reader reach the
                // array through GetBuffer.
                if (e.Type == NetEventType.DATA_RECEIVE && BitConverter.ToInt32(e.Payload, 0) == (int)cmd)
                    return ProtoMsgHeader.GetMsg<T>(new MemoryStream(e.Payload, 0, e.Payload.Length, false, true), e.Payload.Length);
            }
        }
        throw new Xunit.Sdk.XunitException("no " + cmd + " within 60 s");
    }

    private void LogIn()
    {
        // The token has to be known to the login server before the game server is sent a request
        // that carries it.
        world.Login.Tokens[USER] = TOKEN;
        Send(ProtobufMessageCommand.LoginGameRequest, new com.tavrin.message.general.LoginGameRequest { userId = USER, token = TOKEN });
        Assert.Equal(ErrorCode.SUCCESS, Next<com.tavrin.message.general.LoginGameResponse>(ProtobufMessageCommand.LoginGameResponse).state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EverySkillGroupTheAccountOwnsCarriesAndIsAnnouncedWithIsASkillItemOfTheTables(bool selection)
    {
        // Set before the match is requested, so both ways of forming a match, with and without
        // hero selection, are checked.
        world.Match.SelectHeroes = selection;
        LogIn();
        Send(ProtobufMessageCommand.InitGameDataRequest, new com.tavrin.message.player.InitGameDataRequest());
        var data = Next<com.tavrin.message.player.InitGameDataResponse>(ProtobufMessageCommand.InitGameDataResponse);
        Send(ProtobufMessageCommand.BattleMatchRequest, new BattleMatchRequest());
        var notice = Next<NotifyWarInfoResponse>(ProtobufMessageCommand.NotifyWarInfoResponse);

        var problems = new List<string>
        {
            Problem("the account's first slot", data.skillGroupId, 1),
            Problem("the account's second slot", data.skillGroupId2, 1),
        };
        foreach (var owned in data.skillInfos)
            problems.Add(Problem("the account's item", owned.groupId, owned.level));
        // The two equipped groups must also be among the owned items; resolving in the table is
        // not enough.
        Assert.Contains(data.skillGroupId, data.skillInfos.Select(i => i.groupId));
        Assert.Contains(data.skillGroupId2, data.skillInfos.Select(i => i.groupId));
        var members = notice.groupInfos1.memberInfos.Concat(notice.groupInfos2.memberInfos).ToList();
        Assert.Equal(6, members.Count);
        foreach (BattleMemberMessage m in members)
        {
            Assert.True(m.skillInfos.Count >= 2, m.playerId + " carries fewer than two skill groups");
            foreach (MemberSkillMsgInfo s in m.skillInfos)
                problems.Add(Problem(m.playerId, s.groupId, s.level));
        }
        // Problem gives null for a group that resolves, so only the real complaints are left to
        // count and print.
        problems.RemoveAll(p => p == null);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
