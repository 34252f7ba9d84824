using com.tavrin.message.pvp;
using Engine;
using Net;
using Table;
using War.ClientMode;

namespace War
{
    /// <summary>The client mode a battle-mode row's type plays.</summary>
    public enum WarClientModeKind
    {
        /// <summary>Flowers and boss against the battle server (match, ranked and money battles).</summary>
        FLAG_WAR = 0,

        /// <summary>Capture the flag against the battle server.</summary>
        TAKE_FLAG = 1,

        /// <summary>The hero and skill trial on this client.</summary>
        TRY = 2,

        /// <summary>The tutorial on this client.</summary>
        NEW_GUIDE = 3,
    }

    /// <summary>
    /// Game state 3: the battle. On entry it checks the announcement and builds the battle's client
    /// mode; from then on it hands every received event and every frame to that mode. An
    /// announcement that is not usable (not an announcement, an unknown or non-numeric mode id, a
    /// roster that does not check out) sends the player back to the lobby with a notice in the next
    /// frame, never a crash.
    /// </summary>
    public class GameWarSystem : IGameStateSystem
    {
        private WarClientMode __clientMode;

        /// <summary>The notice the state was last entered with (null when it was entered with anything else).</summary>
        public object enterNotice;

        /// <summary>
        /// Builds the client mode of a battle against the battle server (the game installs the team
        /// modes at start-up); without one such a battle goes back to the lobby with a notice.
        /// </summary>
        /// <remarks>Per thread, like the game root: the game sets it on its main thread, each headless test client on its own.</remarks>
        [ThreadStatic]
        public static Func<WarClientModeKind, WarTables, int, int, WarClientMode> networkModeFactory;

        private string __failNotice;
        private int __failWait;

        public WarClientMode clientMode => __clientMode;

        public WarLogic mainLogic => __clientMode?.mainLogic;

        /// <summary>The notice shown when this entry could not start a battle; null otherwise.</summary>
        public string failNotice => __failNotice;

        public static WarClientModeKind ChooseClientMode(int modeType) => modeType switch
        {
            WarModeTable.Config.TYPE_TAKE_FLAG => WarClientModeKind.TAKE_FLAG,
            WarModeTable.Config.TYPE_FREEDOM => WarClientModeKind.TRY,
            WarModeTable.Config.TYPE_GUIDE => WarClientModeKind.NEW_GUIDE,
            _ => WarClientModeKind.FLAG_WAR,
        };

        public static GameWarSystem GetWarSystem() => GameRoot.instance?.currentGameState as GameWarSystem;

        public static WarLogic GetMainLogic() => GetWarSystem()?.mainLogic;

        public virtual void OnEnter(object parameters)
        {
            enterNotice = parameters;
            __failNotice = null;
            __clientMode = null;
            if (parameters is not NotifyWarInfoResponse msg)
            {
                Fail(WarNotices.NOT_A_BATTLE, "the battle state was entered with " + (parameters == null ? "nothing" : "a " + parameters.GetType().Name));
                return;
            }
            // Every announced battle comes this way: its other people are the player's recently met.
            if (GameRoot.instance?.gamePlayer is Logic.GamePlayer player)
                player.friendsManager?.AddBattleMates(msg, player.playerId);
            WarTables tables;
            try
            {
                GameTableManager manager = GameTableManager.instance ?? throw new InvalidOperationException("no tables are loaded");
                tables = WarTables.From(manager);
            }
            catch (InvalidOperationException e)
            {
                Fail(WarNotices.FAILED, e.Message);
                return;
            }
            if (!WarRoster.TryParseId(msg.dataId, out int modeId) || !tables.warModeTable.indexMap.TryGetValue(modeId, out int configIndex))
            {
                Fail(WarNotices.UNKNOWN_MODE, "the battle announcement names mode '" + msg.dataId + "', which the battle-mode table does not have");
                return;
            }
            WarModeTable.Config row = tables.warModeTable.configs[configIndex];
            WarClientModeKind kind = ChooseClientMode(row.type);
            WarClientMode mode;
            try
            {
                if (kind == WarClientModeKind.TRY)
                {
                    mode = new TryClientMode(tables, configIndex);
                }
                else if (kind == WarClientModeKind.NEW_GUIDE)
                {
                    mode = new NewGuideClientMode(tables, configIndex);
                }
                else
                {
                    WarRoster.Result roster = WarRoster.Build(msg, tables.roleTable, GameTableManager.instance.GetTable<SkinShop>(),
                        GameRoot.instance?.gamePlayer?.playerId, out string problem, tables.skillTable);
                    if (roster == null)
                    {
                        Fail(WarNotices.BAD_ROSTER, problem);
                        return;
                    }
                    mode = networkModeFactory?.Invoke(kind, tables, configIndex, msg.dataMapIndex);
                    if (mode == null)
                    {
                        Fail(WarNotices.NO_BATTLE_SERVER, "no client mode plays " + kind + " (mode " + modeId + ")");
                        return;
                    }
                }
                __clientMode = mode;
                mode.Init(msg);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or War.Map.BattleMapException or IOException or KeyNotFoundException)
            {
                PlatformLog.Error("the battle could not be set up: " + e);
                __clientMode?.Destroy();
                __clientMode = null;
                Fail(WarNotices.FAILED, e.Message);
            }
        }

        /// <summary>Leaves the battle for the lobby in the next frame, after telling the player.</summary>
        private void Fail(string notice, string reason)
        {
            PlatformLog.Error("battle not started: " + reason);
            __failNotice = notice;
            // The state is entered from inside a frame's update, whose own state step follows at
            // once: the lobby comes with the next frame's step, so the entry is seen to happen.
            __failWait = 1;
        }

        public bool OnBackKey() => __clientMode?.OnBackKey() ?? false;

        public virtual void OnExit()
        {
            __clientMode = null;
        }

        public virtual void OnPushMsgNode(MsgNode msgNode)
        {
            __clientMode?.OnPushMsgNode(msgNode);
        }

        public virtual void Run(float elapse)
        {
            if (__failNotice != null && __clientMode == null)
            {
                if (__failWait > 0)
                {
                    __failWait--;
                    return;
                }
                string notice = __failNotice;
                __failNotice = null;
                GameRoot.instance?.services.ShowNotice?.Invoke(notice);
                GameRoot.instance?.SetGameState(GameState.GAME_HOME);
                return;
            }
            WarClientMode mode = __clientMode;
            if (mode == null)
                return;
            try
            {
                mode.Run(elapse);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A battle that throws every frame would hold the player in it for good: it ends
                // instead, and a teardown that itself fails still reaches its end state.
                PlatformLog.Error("the battle failed: " + e);
                if (!mode.isTearingDown)
                {
                    GameRoot.instance?.services.ShowNotice?.Invoke(WarNotices.FAILED);
                    mode.StartDestroy(GameState.GAME_HOME);
                }
                else
                {
                    __clientMode = null;
                    GameRoot.instance?.SetGameState(mode.endState);
                }
            }
        }
    }
}
