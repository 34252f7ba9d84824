/*
 * Covers the server clock and the server address choice of GameDefine, and the reading of the
 * scene configuration it is filled from. The GameDefine tests put the component on an object in a
 * bare World, without an engine host. The configuration tests call SceneConfiguration.Load on the
 * shipped file or Parse on inline JSON, and the two meet where ApplyConfiguration hands the loaded
 * values to GameDefine.
 */
using Engine;
using Xunit;

public class GameDefineTests
{
    [Fact]
    public void AFastDeviceClockShortensTheSpanAndKeepsTheServerTimeRight()
    {
        var go = new GameObject("GameRoot", new World());
        var define = go.AddComponent<GameDefine>();
        long serverMs = new DateTimeOffset(2024, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The device keeps UTC+1 and its clock runs 10 minutes ahead of the server.
        var deviceNow = new DateTime(2024, 3, 1, 13, 10, 0, DateTimeKind.Local);

        // The device time is passed in, so the result does not depend on the real clock.
        define.SetServerTime(serverMs, deviceNow);

        Assert.Equal(serverMs, define.serverTime);
        // 12:00 UTC is kept as 20:00, which is UTC+8.
        Assert.Equal(new DateTime(2024, 3, 1, 20, 0, 0), define.initServerTime);
        // The span is what must be added to the device clock to get the server's: 20:00 - 13:10 =
        // 6 h 50 min. It is 7 hours between the zones, less the 10 minutes the device is ahead.
        // Adding it to 13:40 below gives 20:30.
        Assert.Equal(TimeSpan.FromHours(7) - TimeSpan.FromMinutes(10), define.clientSubServerTimeSpan);
        // Half an hour later on the same fast clock the server is half an hour later too.
        Assert.Equal(new DateTime(2024, 3, 1, 20, 30, 0), define.GetServerNow(deviceNow.AddMinutes(30)));
    }

    /// <summary>
    /// The valid indexes run to 6 for login servers and to 2 for resource servers. One past the end
    /// and -1 both fall back, to login index 4 and resource index 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "login0", "res0")]
    [InlineData(6, 2, "login6", "res2")]
    [InlineData(7, 3, "login4", "res1")]
    [InlineData(-1, -1, "login4", "res1")]
    public void AChoiceOutsideTheListUsesTheFallbackServer(int serverType, int resourceType, string login, string resource)
    {
        var define = new GameObject("GameRoot", new World()).AddComponent<GameDefine>();
        define.loginServerUrls = new[] { "login0", "login1", "login2", "login3", "login4", "login5", "login6" };
        define.resourceServerUrls = new[] { "res0", "res1", "res2" };
        // C# does not check a cast from int to an enum, so values outside the list get through to
        // the lookup.
        define.serverType = (GameDefine.SERVER_TYPE)serverType;
        define.resouceType = (GameDefine.SERVER_RESOUCE_TYPE)resourceType;
        Assert.Equal(login, define.Host);
        Assert.Equal(resource, define.resourceUrl);
    }

    /// <summary>
    /// The two server lists at the exact lengths the parser demands, 7 and 3, without braces so
    /// that rows can join them to other fields. It is a constant because attribute arguments have
    /// to be.
    /// </summary>
    private const string Servers = "\"loginServers\": [\"l0\", \"l1\", \"l2\", \"l3\", \"l4\", \"l5\", \"l6\"], \"resourceServers\": [\"r0\", \"r1\", \"r2\"]";

    [Fact]
    public void TheShippedSceneSetIsReadWithEveryValue()
    {
        var c = SceneConfiguration.Load(Path.Combine(AppContext.BaseDirectory, "content", "config", "scene.json"));

        // Comparing one tuple shows the whole set of values when any of them differs.
        Assert.Equal((0, 0, 0.066f, 5f, 60f, "127.0.0.1", 18300), (c.serverType, c.resouceType, c.logicElapse, c.heartBeatElapse, c.IntervalTime, c.connectIP, c.connectPort));
        Assert.Equal("http://127.0.0.1:18200/login", c.loginServers[0]);
        Assert.Equal(7, c.loginServers.Length);
        Assert.Equal(new[] { "http://127.0.0.1:18201/resources/", "http://res.bugheroes.invalid/resources/", "http://res-overseas.bugheroes.invalid/resources/" }, c.resourceServers);
        var define = new GameObject("GameRoot", new World()).AddComponent<GameDefine>();
        // The extra values are read through GameDefine, so they must be applied first. The
        // defaults passed below differ from the expected values, so a value that was not found
        // cannot pass.
        define.ApplyConfiguration(c);
        Assert.Equal("472958", define.GetExtraString("guestPassword", null));
        Assert.Equal(5, define.GetExtraInt("debugTapCount", 0));
    }

    [Theory]
    // Names as written, unknown ones passed over, the last of a repeated name kept, null texts kept.
    [InlineData("{\"serverType\": 3, \"serverType\": 4, \"ServerType\": 9, \"other\": [1, {}], \"connectIP\": null, \"logicElapse\": 0.5, \"heartBeatElapse\": 2, " + Servers + "}", 4, null)]
    [InlineData("{\"connectIP\": \"10.0.0.1\", \"logicElapse\": 1e-1, \"heartBeatElapse\": 2, \"extra\": null, " + Servers + "}", 0, "10.0.0.1")]
    public void ASceneSetIsReadAsWritten(string json, int serverType, string ip)
    {
        // In the first row 4 wins over the earlier 3, and "ServerType" is passed over because its
        // case differs. The second row has no serverType, which leaves 0.
        var c = SceneConfiguration.Parse(json, "scene.json");

        Assert.Equal((serverType, ip), (c.serverType, c.connectIP));
        Assert.Equal("l6", c.loginServers[6]);
        // The rows give 0.5 and 1e-1, so this range accepts both and shows that the exponent form
        // is read.
        Assert.True(c.logicElapse > 0.09f && c.logicElapse <= 0.5f);
    }

    /// <summary>
    /// Numbers must be real JSON integers where an int is expected: "1" in quotes, 1.5 and null are
    /// refused. "extra" may be null but not a list. An absent server list gets the same message as
    /// one of the wrong length, and an absent heartBeatElapse the same as one that is not positive.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid scene configuration JSON")]
    [InlineData("[]", "not valid scene configuration JSON")]
    [InlineData("null", "empty scene configuration")]
    [InlineData("{\"serverType\": \"1\", \"logicElapse\": 1, \"heartBeatElapse\": 2, " + Servers + "}", "not valid scene configuration JSON")]
    [InlineData("{\"serverType\": 1.5, \"logicElapse\": 1, \"heartBeatElapse\": 2, " + Servers + "}", "not valid scene configuration JSON")]
    [InlineData("{\"connectPort\": null, \"logicElapse\": 1, \"heartBeatElapse\": 2, " + Servers + "}", "not valid scene configuration JSON")]
    [InlineData("{\"logicElapse\": 1, \"heartBeatElapse\": 2, \"extra\": [], " + Servers + "}", "not valid scene configuration JSON")]
    [InlineData("{\"logicElapse\": 1, \"heartBeatElapse\": 2, \"loginServers\": \"l0\", \"resourceServers\": [\"r0\", \"r1\", \"r2\"]}", "not valid scene configuration JSON")]
    [InlineData("{\"logicElapse\": 1, \"heartBeatElapse\": 2, \"loginServers\": [1, 2, 3, 4, 5, 6, 7], \"resourceServers\": [\"r0\", \"r1\", \"r2\"]}", "not valid scene configuration JSON")]
    [InlineData("{\"logicElapse\": 1, \"heartBeatElapse\": 2, \"loginServers\": [\"l0\"], \"resourceServers\": [\"r0\", \"r1\", \"r2\"]}", "loginServers must list exactly 7 URLs")]
    [InlineData("{\"logicElapse\": 1, \"heartBeatElapse\": 2, \"loginServers\": [\"l0\", \"l1\", \"l2\", \"l3\", \"l4\", \"l5\", \"l6\"]}", "resourceServers must list exactly 3 URLs")]
    [InlineData("{\"logicElapse\": 0, \"heartBeatElapse\": 2, " + Servers + "}", "logicElapse must be positive")]
    [InlineData("{\"logicElapse\": 1, " + Servers + "}", "heartBeatElapse must be positive")]
    public void ASceneSetThatCannotBeUsedIsRefusedWithItsReason(string json, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => SceneConfiguration.Parse(json, "scene.json"));

        // The message opens with the name given to Parse, and only its start is compared, so
        // further detail may follow the reason.
        Assert.StartsWith("scene.json: " + reason, ex.Message);
    }
}
