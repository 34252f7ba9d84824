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

        define.SetServerTime(serverMs, deviceNow);

        Assert.Equal(serverMs, define.serverTime);
        Assert.Equal(new DateTime(2024, 3, 1, 20, 0, 0), define.initServerTime);
        Assert.Equal(TimeSpan.FromHours(7) - TimeSpan.FromMinutes(10), define.clientSubServerTimeSpan);
        // Half an hour later on the same fast clock the server is half an hour later too.
        Assert.Equal(new DateTime(2024, 3, 1, 20, 30, 0), define.GetServerNow(deviceNow.AddMinutes(30)));
    }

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
        define.serverType = (GameDefine.SERVER_TYPE)serverType;
        define.resouceType = (GameDefine.SERVER_RESOUCE_TYPE)resourceType;
        Assert.Equal(login, define.Host);
        Assert.Equal(resource, define.resourceUrl);
    }
}
