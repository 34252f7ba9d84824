using Client.Tests.lobby.room;
using Client.Tests.login;
using Engine;
using Home;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.tasks;

/// <summary>
/// The seven-day and weekly sign-in windows against the local servers: opened from the activity
/// strip, a day claimed from its cell (the balance first, then the stamp and the popup where the
/// window opens one), the servers' day moved to open the next day, and a restart that keeps the claims.
/// </summary>
public class DailyRewardRoadTests
{
    private static T Open<T>(LoginRoad road, Action<GameActivity> press) where T : Component
    {
        var strip = (GameActivity)LobbyClients.Home(road).panelActivity;
        press(strip);
        T w = null;
        road.Until(() => (w = UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<T>()) != null, typeof(T).Name);
        return w;
    }

    private static void Close(LoginRoad road, Component w, Action back)
    {
        back();
        road.Until(() => w.IsDestroyed, "the window closed");
    }

    private static StoreSurplusDisplay Popup() =>
        UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentInChildren<StoreSurplusDisplay>();

    private static void ClosePopups()
    {
        foreach (var p in UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy).GameObject.GetComponentsInChildren<StoreSurplusDisplay>())
            GameObject.Destroy(p.GameObject);
    }

    /// <summary>Claims a seven-day day from its cell once the window's list shows it claimable: stamped once its balance change is applied.</summary>
    private static void ClaimSeven(LoginRoad road, int day, bool popup)
    {
        var w = Open<SevenDayMainUIScript>(road, s => s.OnSevenDaysClick());
        // The window's own list says so (the template's cells can be pressed before it is drawn).
        road.Until(() => ActivityManager.Single.SevenDayDataList[day - 1].state == 1 && w.Cell(day - 1).Icon.interactable, "seven-day day " + day + " claimable");
        typeof(SevenDayMainUIScript).GetMethod("OnRewardClick" + day).Invoke(w, null);
        road.Until(() => w.Cell(day - 1).Get.ActiveSelf, "seven-day day " + day + " stamped");
        Assert.Equal(2, ActivityManager.Single.SevenDayDataList[day - 1].state);
        if (popup)
            road.Until(() => Popup() != null, "the reward popup");
        else
            Assert.Null(Popup());
        ClosePopups();
        Close(road, w, w.OnBackClick);
    }

    [Fact]
    public void DaysAreClaimedFromTheWindowsBalanceFirstTheServersMovedDayOpensTheNextAndARestartKeepsThem()
    {
        int shift = 0;
        using var lobby = new LobbyClients("daily-rewards", w => w.DayShift = shift);
        var a = lobby.Client("A");
        string uid = SamplePlayer.UserIdOf(LobbyClients.ReachLobby(a));

        a.Do(road =>
        {
            var player = road.Client.gamePlayer;
            Assert.Equal((1, 1), (player.SevenDayState, player.WeekDayState));   // the login brought both lists
            var strip = (GameActivity)LobbyClients.Home(road).panelActivity;
            Assert.True(strip.btnSevenDays.ActiveSelf && strip.btnWeekDay.ActiveSelf);

            // sign-in day 1 (100 gold): the balance, then the stamp and the popup
            var sign = Open<SignInScript>(road, s => s.OnWeekDayClick());
            Assert.True(sign.CLOSE.ActiveSelf);
            road.Until(() => sign.Cell(0).Icon.interactable, "sign-in day 1 claimable");
            int gold = player.gold;
            sign.OnRewardClick1();
            road.Until(() => player.gold == gold + 100, "sign-in day 1's gold");
            road.Until(() => sign.Cell(0).Get.ActiveSelf && Popup() != null, "the stamp and the reward popup");
            Assert.False(sign.Cell(1).Icon.interactable);                         // one day a day
            ClosePopups();
            Close(road, sign, sign.OnBackClick);

            // seven-day day 1 (500 gold): stamped, no popup on day 1
            gold = player.gold;
            ClaimSeven(road, 1, popup: false);
            Assert.Equal(gold + 500, player.gold);
        });
        Assert.Equal(lobby.World.PlayerOf(uid).Gold, a.Do(road => road.Client.gamePlayer.gold));

        // the servers' day moves on twice: days 2 and 3; day 3 opens the popup
        lobby.World.DayShift = shift = 1;
        a.Do(road =>
        {
            ClaimSeven(road, 2, popup: false);
            var sign = Open<SignInScript>(road, s => s.OnWeekDayClick());
            road.Until(() => ActivityManager.Single.SignInList[1].state == 1 && sign.Cell(1).Icon.interactable, "sign-in day 2 claimable on the next day");
            sign.OnRewardClick2();
            road.Until(() => sign.Cell(1).Get.ActiveSelf && Popup() != null, "sign-in day 2 stamped with its popup");
            ClosePopups();
            Close(road, sign, sign.OnBackClick);
        });
        lobby.World.DayShift = shift = 2;
        a.Do(road => ClaimSeven(road, 3, popup: true));

        lobby.Restart();
        a = lobby.Client("A");
        LobbyClients.ReachLobby(a);
        a.Do(road =>
        {
            Assert.Equal(new[] { 2, 2, 2, 0 }, ActivityManager.Single.SevenDayDataList.Take(4).Select(d => d.state));
            Assert.Equal(new[] { 2, 2, 1, 0 }, ActivityManager.Single.SignInList.Take(4).Select(d => d.state));
            var seven = Open<SevenDayMainUIScript>(road, s => s.OnSevenDaysClick());
            road.Until(() => seven.Cell(2).Get.ActiveSelf, "day 3 still claimed after the restart");
            Assert.True(seven.Cell(3).Dark.ActiveSelf);                           // day 4 waits for tomorrow
            Assert.False(seven.Cell(3).Icon.interactable);
        });
    }
}
