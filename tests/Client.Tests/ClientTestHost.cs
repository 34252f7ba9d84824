/*
 * Runs the client's start scene without a display and replaces the game-server link with in-memory
 * queues and records. The host constructor builds engine, settings, services and scene in that
 * order, and time then moves only when a test asks for frames. The scripted connection hands out
 * queued messages in order and records what the client connects to, sends and frees, so a test can
 * drive one side and inspect the other.
 */
using Engine;
using Net;

namespace Client.Tests;

/// <summary>
/// The start scene on a headless host with in-memory settings, stepped frame by frame.
/// Services can be adjusted before the first frame (which runs the root's start).
/// </summary>
internal sealed class ClientTestHost : IDisposable
{
    public static SceneConfiguration DefaultConfig() => new SceneConfiguration
    {
        logicElapse = 0.066f,
        heartBeatElapse = 5f,
        IntervalTime = 60f,
        connectIP = "127.0.0.1",
        connectPort = 1,
        loginServers = Enumerable.Range(0, 7).Select(i => "http://127.0.0.1/login" + i).ToArray(),
        resourceServers = Enumerable.Range(0, 3).Select(i => "http://127.0.0.1/res" + i + "/").ToArray(),
    };

    /// <summary>
    /// Settings are preset before any services are made or the scene is built, so both can read
    /// them. A given services object wins over the factory, which receives the finished host; with
    /// neither, defaults are used.
    /// </summary>
    public ClientTestHost(GameRootServices services = null, Action<DeviceSettings> presetSettings = null, string dataFolder = null,
        string contentFolder = null, Func<EngineHost, GameRootServices> makeServices = null)
    {
        PlatformLog.WriteToConsole = false;
        Host = new EngineHost(new HeadlessBackend(), new EngineOptions { DataFolder = dataFolder, ContentFolder = contentFolder, Version = "9.8.7" });
        presetSettings?.Invoke(Host.Settings);
        Services = services ?? makeServices?.Invoke(Host) ?? new GameRootServices();
        Root = StartScene.Build(Host.World, DefaultConfig(), Services);
    }

    public EngineHost Host { get; }

    public GameRootServices Services { get; }

    public GameRoot Root { get; }

    /// <summary>The content folder shipped next to the test binaries.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    public void Frames(int count = 1, float seconds = 1f / 30f)
    {
        for (int i = 0; i < count; i++)
            Host.RunFrame(seconds);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A game-server connection whose events the test queues by hand.</summary>
internal sealed class ScriptedConnection : IGameConnection
{
    public readonly Queue<MsgNode> Queue = new();
    public readonly List<MsgNode> Freed = new();
    public readonly List<(string Ip, int Port)> Connects = new();
    public readonly List<byte[]> Sent = new();
    public bool Connected;
    public bool Closed;

    /// <summary>
    /// Reports only the flag the test sets: Connect and Close record their calls but leave it
    /// unchanged.
    /// </summary>
    public bool IsConnected() => Connected;

    public void Connect(string ip, int port) => Connects.Add((ip, port));

    /// <summary>
    /// Copies the slice, so a caller reusing its buffer cannot alter the record.
    /// </summary>
    public void Send(byte[] buffer, int offset, int length) => Sent.Add(buffer.AsSpan(offset, length).ToArray());

    /// <summary>
    /// Gives null once the queue is empty.
    /// </summary>
    public MsgNode GetMsgNode() => Queue.Count > 0 ? Queue.Dequeue() : null;

    public void FreeMsgNode(MsgNode msgNode) => Freed.Add(msgNode);

    public void Close() => Closed = true;

    /// <summary>
    /// Writes the command as four bytes in the machine's byte order, then the body; a three-byte
    /// body gives length 7.
    /// </summary>
    public MsgNode PushData(int cmd, params byte[] body)
    {
        var node = new MsgNode { eventType = NetEventType.DATA_RECEIVE };
        node.msgBytes.SetLength(0);
        node.msgBytes.Write(BitConverter.GetBytes(cmd));
        node.msgBytes.Write(body);
        node.length = 4 + body.Length;
        Queue.Enqueue(node);
        return node;
    }

    public MsgNode PushEvent(NetEventType type, ErrorType error = ErrorType.NONE)
    {
        var node = new MsgNode { eventType = type, error = error };
        Queue.Enqueue(node);
        return node;
    }
}
