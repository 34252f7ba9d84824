using com.tavrin.message.pvp;
using War.GameMode;

namespace War.ClientMode
{
    /// <summary>
    /// What the two team battles share against the battle server: the roster of the announcement
    /// (humans of group 1, humans of group 2, then the robots, each in message order), the local
    /// player's seat and camp, and the connection to the announced server. The team side of the
    /// interface subscribes to the game mode's events; this mode only names the game mode.
    /// </summary>
    public abstract class AbstractCommonClientMode : WarKCPMode
    {
        protected AbstractCommonClientMode(WarTables tables, int modeConfigIndex, int modeMapIndex) : base(tables, modeConfigIndex, modeMapIndex)
        {
        }

        public AbstractCommonMode GetMode() => gameMode as AbstractCommonMode;

        public override void OnPrcessMsg(WarGameMode.ModeData modeData, NotifyWarInfoResponse msg)
        {
            WarRoster.Result r = WarRoster.Build(msg, __tables.roleTable, modeData.skinTable, gamePlayer?.playerId, out string problem, __tables.skillTable)
                ?? throw new InvalidOperationException(problem);
            modeData.totalUserInfo = r.totalUserInfo;
            modeData.teamCamps = r.teamCamps;
            if (gamePlayer != null)
            {
                gamePlayer.warRoleSid = r.localSid;
                gamePlayer.warRoleIndex = r.localIndex;
                gamePlayer.warCamp = r.localCamp;
            }
        }

        public override void OnInitComplete(NotifyWarInfoResponse msg) => ConnectWarServer(msg.ip, msg.port);

        /// <summary>The join, and the other players' loading progress on the loading screen.</summary>
        public override unsafe void OnConnectSuccessful()
        {
            base.OnConnectSuccessful();
            msgFunMap.RegisterEvent(Net.MessageId.MSG_C2S_LOADING_PROGRESS, OnLoadingProgress);
        }

        public override void OnClientStartGame(uint randomSeed)
        {
            base.OnClientStartGame(randomSeed);
            hud?.tinyButtons?.Init(m_Socket);
        }
    }

    /// <summary>The flowers-and-boss battle (matches, ranked and money battles).</summary>
    public sealed class FlagWarMode : AbstractCommonClientMode
    {
        public FlagWarMode(WarTables tables, int modeConfigIndex, int modeMapIndex) : base(tables, modeConfigIndex, modeMapIndex)
        {
        }

        public override WarGameMode GetGameMode(WarGameMode.ModeData modeData) => new BossGameMode(__tables, modeData);

        /// <summary>Opens the hero re-selection window for <paramref name="keepTime"/> seconds, or hides it when it shows.</summary>
        public void ShowHeroSelectUI(bool isShow, float keepTime)
        {
            if (isShow)
            {
                FlagWarRoleSelectUI.Create(keepTime);
                return;
            }
            FlagWarRoleSelectUI shown = KTUI.UINodeSystem.instance?.GetUINode<FlagWarRoleSelectUI>();
            if (shown != null && shown.isShow)
                shown.ShowUI(false);
        }
    }

    /// <summary>The capture-the-flag battle.</summary>
    public sealed class TakeFlagClientMode : AbstractCommonClientMode
    {
        public TakeFlagClientMode(WarTables tables, int modeConfigIndex, int modeMapIndex) : base(tables, modeConfigIndex, modeMapIndex)
        {
        }

        public override WarGameMode GetGameMode(WarGameMode.ModeData modeData) => new TakeFlagGameMode(__tables, modeData);
    }

    /// <summary>The client mode of a team battle's kind, for <see cref="GameWarSystem.networkModeFactory"/>; none for another kind.</summary>
    public static class TeamClientModes
    {
        public static WarClientMode Create(WarClientModeKind kind, WarTables tables, int modeConfigIndex, int modeMapIndex) => kind switch
        {
            WarClientModeKind.FLAG_WAR => new FlagWarMode(tables, modeConfigIndex, modeMapIndex),
            WarClientModeKind.TAKE_FLAG => new TakeFlagClientMode(tables, modeConfigIndex, modeMapIndex),
            _ => null,
        };
    }
}
