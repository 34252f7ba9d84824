using com.tavrin.message.pvp;
using Engine;
using Table;
using War;
using War.ClientMode;
using War.GameMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>
/// A headless client with the shipped tables and content, a logged-in player record, and the
/// notices and game states it went through; battles are entered as the lobby enters them.
/// </summary>
internal sealed class BattleTestKit : IDisposable
{
    public readonly List<string> Notices = new();
    public readonly List<int> States = new();

    public BattleTestKit()
    {
        Host = new ClientTestHost(new GameRootServices
        {
            ShowNotice = Notices.Add,
            InstantiateTemplate = path => new GameObject(path),
        }, contentFolder: ClientTestHost.ShippedContent);
        Host.Frames(1, 0f);
        TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des", 0.066f);
        Assert.True(tables.success, tables.Describe());
        Root.gamePlayer = new GamePlayer { playerId = "me", roleName = "Me", heroId = "1002", skillGroupId1 = "10", skillGroupId2 = "20" };
        Root.stateChangeHandler += States.Add;
    }

    public ClientTestHost Host { get; }

    public GameRoot Root => Host.Root;

    public GameWarSystem War => (GameWarSystem)Root.GetGameStateSystem(GameState.GAME_WAR);

    public WarClientMode Mode => War.clientMode;

    public void Enter(object announcement) => Root.SetGameState(GameState.GAME_WAR, announcement);

    /// <summary>Runs frames of 1/30 s until the condition holds; fails after 2000 frames.</summary>
    public int Until(Func<bool> condition, string what, float seconds = 1f / 30f)
    {
        for (int i = 0; i < 2000; i++)
        {
            if (condition())
                return i;
            Host.Host.RunFrame(seconds);
        }
        Assert.Fail("never reached: " + what);
        return -1;
    }

    public static NotifyWarInfoResponse Local(string dataId) => new NotifyWarInfoResponse { dataId = dataId };

    /// <summary>A battle member with hero 1001 in its first skin at level 1 and skill groups 10 and 20, named by its player id.</summary>
    public static BattleMemberMessage Member(string playerId, int uid, bool robot = false) => new BattleMemberMessage
    {
        playerId = playerId,
        name = playerId,
        uid = uid,
        robot = robot,
        heroInfo = new MemberHeroMsgInfo { heroId = "1001", skin = "100101", level = 1 },
        skillInfos = { new MemberSkillMsgInfo { groupId = "10", level = 1 }, new MemberSkillMsgInfo { groupId = "20", level = 1 } },
    };

    public void Dispose()
    {
        foreach (var go in Host.Host.World.Roots.ToArray())
            GameObject.DestroyImmediate(go);
        Host.Dispose();
    }
}

/// <summary>A network mode with the plain roster of the announcement and the mode row's game mode.</summary>
internal sealed class PlainNetworkMode : WarKCPMode
{
    public PlainNetworkMode(WarTables tables, int index, int map) : base(tables, index, map)
    {
    }

    public override WarGameMode GetGameMode(WarGameMode.ModeData modeData) => GameModeSeats.CreateGameMode(__tables, modeData);

    public override void OnPrcessMsg(WarGameMode.ModeData modeData, NotifyWarInfoResponse msg) => PlainRoster.Apply(__tables, modeData, msg, gamePlayer);

    public override void OnInitComplete(NotifyWarInfoResponse msg) => ConnectWarServer(msg.ip, msg.port);
}

/// <summary>The announcement's roster as the test modes take it: the seats, the camps and the local player's place.</summary>
internal static class PlainRoster
{
    public static void Apply(WarTables tables, WarGameMode.ModeData modeData, NotifyWarInfoResponse msg, GamePlayer player)
    {
        WarRoster.Result r = WarRoster.Build(msg, tables.roleTable, modeData.skinTable, player?.playerId, out string problem)
            ?? throw new InvalidOperationException(problem);
        modeData.totalUserInfo = r.totalUserInfo;
        modeData.teamCamps = r.teamCamps;
        player.warRoleSid = r.localSid;
        player.warRoleIndex = r.localIndex;
        player.warCamp = r.localCamp;
    }
}

/// <summary>
/// The battle state's tests that set its process-wide network-mode factory run one at a time, so one
/// test's factory never builds another test's battle.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class BattleStateCollection
{
    public const string NAME = "BattleState";
}
