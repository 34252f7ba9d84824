using System.Text.Json;
using Engine;

namespace Common;

/// <summary>
/// The scene-set configuration: which login and resource server to use, the game-server address of
/// the last accepted login, the battle's logic tick, the heartbeat period, the lobby's release interval
/// and the server time taken at login. The values set "in the scene" come from one configuration file
/// shipped under content/.
/// </summary>
public class GameDefine : Component
{
    public const int NET_MAX_DATA_SIZE = 1024;

    public enum SERVER_TYPE
    {
        DEVELOPER = 0,
        INTRANET_1 = 1,
        INTRANET_2 = 2,
        PUBLIC = 3,
        PUBLIC_DEVELOPMENT = 4,
        OVERSEAS_TEST = 5,
        PUBLISHER_TEST = 6,
    }

    public enum SERVER_RESOUCE_TYPE
    {
        TEST = 0,
        RELEASE = 1,
        OVERSEAS = 2,
    }

    public SERVER_TYPE serverType = SERVER_TYPE.DEVELOPER;
    public SERVER_RESOUCE_TYPE resouceType = SERVER_RESOUCE_TYPE.TEST;
    public float logicElapse;
    public string connectIP;
    public int connectPort;
    public float heartBeatElapse;
    public float IntervalTime;
    public DateTime initServerTime;
    public long serverTime;
    public TimeSpan clientSubServerTimeSpan;

    /// <summary>The fixed login-server URL of each server choice, by value 0 to 6.</summary>
    public string[] loginServerUrls = new string[7];

    /// <summary>The fixed resource-server base URL of each resource choice, by value 0 to 2.</summary>
    public string[] resourceServerUrls = new string[3];

    /// <summary>Further settings of the scene set by name (the guest password, the debug tap count).</summary>
    public Dictionary<string, JsonElement> extra = new Dictionary<string, JsonElement>();

    /// <summary>A text setting of the scene set, or the fallback when it is missing or not text.</summary>
    public string GetExtraString(string name, string fallback = null) =>
        extra != null && extra.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

    /// <summary>A whole-number setting of the scene set, or the fallback.</summary>
    public int GetExtraInt(string name, int fallback) =>
        extra != null && extra.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    /// <summary>The login server of the current choice; a value outside the choices uses choice 4.</summary>
    public string Host
    {
        get
        {
            int i = (int)serverType;
            return loginServerUrls[i >= 0 && i <= 6 ? i : 4];
        }
    }

    /// <summary>The resource server of the current choice; a value outside the choices uses choice 1.</summary>
    public string resourceUrl => ResourceUrlOf(resourceServerUrls, (int)resouceType);

    /// <summary>The resource server of a choice among the three; a value outside them uses choice 1.</summary>
    public static string ResourceUrlOf(string[] resourceServerUrls, int choice) => resourceServerUrls[choice >= 0 && choice <= 2 ? choice : 1];

    /// <summary>
    /// Takes the server's clock at the game-server login: its wall-clock time (UTC+8), its raw
    /// timestamp, and how far the device's clock is behind it, so a wrong device clock does not skew
    /// the lobby's countdowns.
    /// </summary>
    public void SetServerTime(long serverMilliseconds, DateTime localNow)
    {
        initServerTime = GameUtils.GameTools.GetServerTime(serverMilliseconds);
        serverTime = serverMilliseconds;
        clientSubServerTimeSpan = initServerTime - DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified);
    }

    /// <summary>The server's current wall-clock time, from the device's clock and the span taken at login.</summary>
    public DateTime GetServerNow(DateTime localNow) =>
        DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified) + clientSubServerTimeSpan;

    /// <summary>Fills the scene-set values from the configuration file's JSON text.</summary>
    public void ApplyConfiguration(SceneConfiguration config)
    {
        serverType = (SERVER_TYPE)config.serverType;
        resouceType = (SERVER_RESOUCE_TYPE)config.resouceType;
        logicElapse = config.logicElapse;
        heartBeatElapse = config.heartBeatElapse;
        IntervalTime = config.IntervalTime;
        connectIP = config.connectIP ?? string.Empty;
        connectPort = config.connectPort;
        loginServerUrls = config.loginServers;
        resourceServerUrls = config.resourceServers;
        extra = config.extra ?? new Dictionary<string, JsonElement>();
    }
}

/// <summary>The scene-set values as stored in content/config/scene.json.</summary>
public sealed class SceneConfiguration
{
    public int serverType { get; set; }
    public int resouceType { get; set; }
    public float logicElapse { get; set; }
    public float heartBeatElapse { get; set; }
    public float IntervalTime { get; set; }
    public string connectIP { get; set; }
    public int connectPort { get; set; }
    public string[] loginServers { get; set; }
    public string[] resourceServers { get; set; }

    /// <summary>Any further settings of the scene (credentials-free values later screens read).</summary>
    public Dictionary<string, JsonElement> extra { get; set; }

    public static SceneConfiguration Parse(string json, string source)
    {
        SceneConfiguration c;
        try
        {
            c = Read(json);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // A value of the wrong kind (a text where a number belongs) is as invalid as broken JSON.
            throw new InvalidDataException(source + ": not valid scene configuration JSON: " + ex.Message, ex);
        }
        if (c == null)
            throw new InvalidDataException(source + ": empty scene configuration");
        if (c.loginServers == null || c.loginServers.Length != 7)
            throw new InvalidDataException(source + ": loginServers must list exactly 7 URLs");
        if (c.resourceServers == null || c.resourceServers.Length != 3)
            throw new InvalidDataException(source + ": resourceServers must list exactly 3 URLs");
        if (!(c.logicElapse > 0f))
            throw new InvalidDataException(source + ": logicElapse must be positive");
        if (!(c.heartBeatElapse > 0f))
            throw new InvalidDataException(source + ": heartBeatElapse must be positive");
        return c;
    }

    public static SceneConfiguration Load(string path) => Parse(File.ReadAllText(path), path);

    // Read off the parsed document, as the serializer would read it (names as written, unknown names
    // passed over, a repeated name's last value kept): the serializer's first use, its options and type
    // metadata, cost tens of milliseconds more of the start, which waits for the scene set.
    private static SceneConfiguration Read(string json)
    {
        // Not disposed: the values of "extra" stay elements of this document.
        var root = JsonDocument.Parse(json).RootElement;
        if (root.ValueKind == JsonValueKind.Null)
            return null;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("the scene configuration is not an object");
        var c = new SceneConfiguration();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case nameof(serverType): c.serverType = v.GetInt32(); break;
                case nameof(resouceType): c.resouceType = v.GetInt32(); break;
                case nameof(logicElapse): c.logicElapse = v.GetSingle(); break;
                case nameof(heartBeatElapse): c.heartBeatElapse = v.GetSingle(); break;
                case nameof(IntervalTime): c.IntervalTime = v.GetSingle(); break;
                case nameof(connectIP): c.connectIP = v.GetString(); break;
                case nameof(connectPort): c.connectPort = v.GetInt32(); break;
                case nameof(loginServers): c.loginServers = Texts(v); break;
                case nameof(resourceServers): c.resourceServers = Texts(v); break;
                case nameof(extra): c.extra = Extra(v); break;
            }
        }
        return c;
    }

    private static string[] Texts(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        var texts = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
            texts[i++] = e.GetString();
        return texts;
    }

    private static Dictionary<string, JsonElement> Extra(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw new JsonException("extra is not an object");
        var extra = new Dictionary<string, JsonElement>();
        foreach (var p in v.EnumerateObject())
            extra[p.Name] = p.Value;
        return extra;
    }
}
