/*
 * Checks how the loading screen rounds progress to a percentage and how it fills and updates its
 * six role cards. Cards are ordered by camp while progress is addressed by sid, so the second test
 * follows one set of users through both. The open screen is held in a static, which closing must
 * clear.
 */
using Common;
using War;
using UserInfo = War.WarGameMode.UserInfo;

namespace Client.Tests.battle.ui.loading;

public class WarLoadingUITests
{
    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true ties at 12.5 and 37.5.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]     // halves go to the even number
    [InlineData(0.375f, "38%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "100%")]
    [InlineData(1f, "100%")]
    public void ProgressShowsAsAWholePercentage(float progress, string text) =>
        Assert.Equal(text, WarLoadingUIRoleItem.PercentText(progress));

    private static UserInfo User(string name, int camp, int sid, bool robot = false) =>
        new UserInfo { playerName = name, camp = camp, sid = sid, robort = robot, level = 3, configIndex = 0 };

    [Fact]
    public void TheOwnCampFillsTheFirstThreeCardsInOrderRobotsAreReadyAndUnknownHandlesChangeNothing()
    {
        using var host = new ClientTestHost();
        host.Frames();
        var users = new[]
        {
            User("a0", 0, 10), User("b1", 1, 11), User("a2", 0, 12, robot: true),
            User("b3", 1, 13), User("b5", 1, 15), User("a4", 0, 14),
        };
        // The local player is index 1, in camp 1: camp 1 takes cards 0 to 2.
        var ui = WarLoadingUI.Create(users, 1);
        host.Frames();
        // Each camp keeps its order in the array, so the local player leads here only because b1
        // comes first in camp 1.
        Assert.Equal(new[] { "b1", "b3", "b5", "a0", "a2", "a4" }, ui.roleItems.Select(i => i.uiPlayerName.text));
        Assert.Equal("100%", ui.roleItems[4].uiLoadingText.text);   // the robot
        Assert.Equal("0%", ui.roleItems[3].uiLoadingText.text);

        // Handle 13 is b3 on card 1; the text rounds to 38% while the bar keeps 0.375.
        ui.OnRoleLoadProgress(13, 0.375f);
        ui.OnRoleLoadProgress(12, 0.1f);                            // the robot has no handle
        ui.OnRoleLoadProgress(99, 0.5f);
        Assert.Equal(new[] { "0%", "38%", "0%", "0%", "100%", "0%" }, ui.roleItems.Select(i => i.uiLoadingText.text));
        Assert.Equal(0.375f, ui.roleItems[1].uiLoadingProgress.FillAmount);
        Assert.False(string.IsNullOrEmpty(ui.uiTips.text));

        WarLoadingUI.Close();
        host.Frames();
        Assert.True(ui.GameObject.IsDestroyed);
        Assert.Null(WarLoadingUI.current);
    }
}
