using Net;

namespace Common;

/// <summary>The five game states by index.</summary>
public static class GameState
{
    public const int GAME_LOGIN = 0;
    public const int GAME_HOME = 1;
    public const int GAME_WAR_SELECT_ROLE = 2;
    public const int GAME_WAR = 3;
    public const int GAME_NULL = 4;
    public const int GAME_STATE_COUNT = 5;
}

/// <summary>A global game state: entered and left by the root, fed the network events nobody else took.</summary>
public interface IGameStateSystem
{
    void OnEnter(object parameters);

    void OnExit();

    void OnPushMsgNode(MsgNode msgNode);

    void Run(float elpase);

    /// <summary>The back key: true when the state took it for its own question (the root then opens no quit box).</summary>
    bool OnBackKey() => false;
}

public static class ClassFactory
{
    public static IGameStateSystem CreateGameStateSystem(int state)
    {
        switch (state)
        {
            case GameState.GAME_LOGIN:
                return new Login.LoginSystem();
            case GameState.GAME_HOME:
                return new Home.HomeSystem();
            case GameState.GAME_WAR_SELECT_ROLE:
                return new WarSelectRole.WarSelectRoleSystem();
            case GameState.GAME_WAR:
                return new War.GameWarSystem();
            case GameState.GAME_NULL:
                return new War.GameWarNull();
            default:
                return null;
        }
    }
}
