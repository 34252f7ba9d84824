using com.tavrin.message;
using com.tavrin.message.player;
using Common;

namespace Home;

/// <summary>
/// The way back from the lobby to the login state, for the log-out button and a language change:
/// with the game server connected it asks the server (the lobby state goes on its 30060 reply);
/// without a connection it goes at once, since no reply could come.
/// </summary>
public static class BackToLogin
{
    /// <summary>Leaves for the login; <paramref name="relogin"/> has the login reload everything and log in again by itself.</summary>
    public static void Go(bool relogin)
    {
        var root = GameRoot.instance;
        if (root == null)
            return;
        GameRoot.isReLogin = relogin;
        if (root.netClient == null || !root.netClient.IsConnected() || !root.SendData((int)ProtobufMessageCommand.Back2LoginRequest, new Back2LoginRequest()))
            root.SetGameState(GameState.GAME_LOGIN);
    }
}
