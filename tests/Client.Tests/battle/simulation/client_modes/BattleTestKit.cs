using com.tavrin.message.pvp;
using Engine;
using Table;
using War;
using War.ClientMode;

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

    public void Dispose()
    {
        foreach (var go in Host.Host.World.Roots.ToArray())
            GameObject.DestroyImmediate(go);
        Host.Dispose();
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
