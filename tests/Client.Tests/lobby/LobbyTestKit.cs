using Client.Tests.lobby.services.balance;
using Engine;
using LocalPeers;
using Logic;
using Table;

namespace Client.Tests.lobby;

/// <summary>
/// A headless client with a player record, a connected scripted game-server connection and a
/// fresh lobby message map, for the lobby managers' request and reply pairs. Sent frames are read
/// back decoded; replies are fired on the lobby map as the lobby state would fire them.
/// </summary>
internal sealed class LobbyTestKit : IDisposable
{
    public readonly ScriptedConnection Conn = new() { Connected = true };

    /// <summary>Every window template the root instantiated (the loading indicator among them).</summary>
    public readonly List<string> Instantiated = new();

    public LobbyTestKit()
    {
        Host = new ClientTestHost(new GameRootServices
        {
            InstantiateTemplate = path =>
            {
                Instantiated.Add(path);
                return new GameObject(path);
            },
        });
        Host.Frames(1, 0f);
        Host.Root.netClient = Conn;
        Host.Root.gamePlayer = new GamePlayer();
        Tables = new GameTableManager("des1", 0.066f);
        Map = new ProtoMsgFunMap();
        LogicSystem.Single.netMsgMap = Map;
        // The process-wide managers live per thread; every test starts from fresh ones.
        PackManager.SinglePack = new PackManager();
        PlayerManager.Single = new PlayerManager();
        RankingManager.SingleRanking = new RankingManager();
        RankedGameManager.Single = new RankedGameManager();
        RedDotModel.Single.SkillItem_RedDot = false;
        RedDotModel.Single.IsHeroUpDot = false;
        RedDotModel.Single.PackRedDot = false;
    }

    public ClientTestHost Host { get; }

    public GameTableManager Tables { get; }

    public ProtoMsgFunMap Map { get; }

    public GamePlayer Player => Host.Root.gamePlayer;

    public static byte[] Table(string[] names, params string[][] rows) => RewardTestKit.Table(names, rows);

    /// <summary>The command id of the n-th payload handed to the connection (which frames it).</summary>
    public int SentCmd(int index) => BitConverter.ToInt32(Conn.Sent[index], 0);

    /// <summary>The n-th payload sent, decoded as T.</summary>
    public T Sent<T>(int index) where T : class, new() => new PeerMessage(Conn.Sent[index]).Get<T>();

    /// <summary>
    /// Queues a reply on the scripted connection and runs one frame: the root drains it and the current
    /// state fires it on the lobby map, as the lobby state does.
    /// </summary>
    public void Deliver(int cmd, object msg)
    {
        ((MsgMapStateSystem)Host.Root.currentGameState).netMsgMap = Map;
        byte[] payload = PeerMessage.Encode(cmd, msg);
        Conn.PushData(cmd, payload.AsSpan(4).ToArray());
        Host.Frames(1);
    }

    /// <summary>Fires a reply on the lobby map; false when no handler waited for it.</summary>
    public bool Reply(int cmd, object msg)
    {
        byte[] payload = PeerMessage.Encode(cmd, msg);
        return Map.FireEvent(cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    /// <summary>A reply payload as a screen's own handler receives it.</summary>
    public static MemoryStream Payload(int cmd, object msg, out int length)
    {
        byte[] payload = PeerMessage.Encode(cmd, msg);
        length = payload.Length;
        return new MemoryStream(payload, 0, payload.Length, false, true);
    }

    /// <summary>How often the lobby loading indicator was made or shown again.</summary>
    public int LoadingShown => Instantiated.Count(p => p.EndsWith("Img_Loading", StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}
