using System.Collections.Generic;
using com.tavrin.message;
using com.tavrin.message.pvp;

namespace War
{
    /// <summary>What the result screen's buttons and replies do outside the flow: the screen implements it.</summary>
    public interface IWarResultFlowHost
    {
        /// <summary>Sends a request to the game server, with the loading indicator when <paramref name="loading"/>.</summary>
        void Send(int msgId, object msg, bool loading);

        void HideLoading();

        /// <summary>Shows a teammate slot's sprite (<see cref="WarResultFlow.AGAIN_SPRITE"/> or <see cref="WarResultFlow.EXIT_SPRITE"/>).</summary>
        void ShowSlot(int slot, string sprite);

        /// <summary>Leaves the battle for the lobby (the client mode's teardown with end state 1).</summary>
        void Leave();

        /// <summary>Tears the battle down and enters the next one through the intermediate state.</summary>
        void NextBattle(NotifyWarInfoResponse announcement);

        /// <summary>Opens the matchmaking overlay.</summary>
        void OpenMatchPanel();

        /// <summary>Shows the language text of a refusal's state in the notice box.</summary>
        void ShowRefusal(int state);

        void Log(string line);
    }

    /// <summary>
    /// The result screen's three buttons and the server's replies: play again (once accepted, further
    /// presses send nothing), leave (every press asks), the teammates' choices on three slots in the
    /// order of the own team, the matchmaking notices and the next battle. Main thread only.
    /// </summary>
    public sealed class WarResultFlow
    {
        public const int SLOT_UNDECIDED = 1;
        public const int SLOT_EXIT = 2;
        public const int SLOT_AGAIN = 3;
        public const string AGAIN_SPRITE = "Art/BattleIcon/greenbug";
        public const string EXIT_SPRITE = "Art/BattleIcon/redbug";
        public const int SLOT_COUNT = 3;

        private readonly IWarResultFlowHost __host;
        private readonly string __localPlayerId;
        private readonly string[] __slotPlayerIds;

        public readonly int[] battleAgainState = { SLOT_UNDECIDED, SLOT_UNDECIDED, SLOT_UNDECIDED };

        /// <summary>True once the server accepted the local player's play-again; it only blocks further presses.</summary>
        public bool battleAgain { get; private set; }

        /// <summary>True from the first Continue press: the detail view plays once.</summary>
        public bool continued { get; private set; }

        /// <summary>True when the detail view has ended: Again and Exit answer only from then on.</summary>
        public bool buttonsReady { get; private set; }

        /// <summary>True once the battle is being left or replaced: nothing more is sent or marked.</summary>
        public bool finished { get; private set; }

        public NotifyWarInfoResponse NotifyWarInfoResponse_ { get; private set; }

        /// <param name="teamPlayerIds">The own team's player ids in slot order; a missing id leaves its slot unmatched.</param>
        public WarResultFlow(IWarResultFlowHost host, string localPlayerId, IReadOnlyList<string> teamPlayerIds)
        {
            __host = host;
            __localPlayerId = localPlayerId ?? string.Empty;
            __slotPlayerIds = new string[SLOT_COUNT];
            for (int i = 0; i < SLOT_COUNT; i++)
                __slotPlayerIds[i] = teamPlayerIds != null && i < teamPlayerIds.Count ? teamPlayerIds[i] : null;
        }

        /// <summary>Continue: true the first time (the caller plays the detail view), false after.</summary>
        public bool Continue()
        {
            if (continued || finished)
                return false;
            continued = true;
            return true;
        }

        /// <summary>The detail view has ended: the Again and Exit panel is shown.</summary>
        public void DetailEnded() => buttonsReady = true;

        /// <summary>Again: asks the server until it accepted; two presses before the reply ask twice.</summary>
        public bool Again()
        {
            if (!buttonsReady || battleAgain || finished)
                return false;
            __host.Send((int)ProtobufMessageCommand.BattleAgainRequest, new BattleAgainRequest(), true);
            return true;
        }

        /// <summary>Exit: every press asks, also after an accepted play-again.</summary>
        public bool Exit()
        {
            if (!buttonsReady || finished)
                return false;
            __host.Send((int)ProtobufMessageCommand.BattleExitFinishRequest, new BattleExitFinishRequest(), true);
            return true;
        }

        public void OnAgainReply(BattleAgainResponse msg)
        {
            __host.HideLoading();
            if (msg == null || msg.state != 0 || finished)
                return;
            battleAgain = true;
            Mark(__localPlayerId, SLOT_AGAIN);
        }

        public void OnAgainNotice(NotifyBattleAgainResponse msg)
        {
            if (msg == null || msg.state != 0 || finished)
                return;
            Mark(msg.playerId, SLOT_AGAIN);
        }

        public void OnExitReply(BattleExitFinishResponse msg)
        {
            __host.HideLoading();
            if (msg == null || msg.state != 0 || finished)
                return;
            Mark(__localPlayerId, SLOT_EXIT);
            finished = true;
            __host.Leave();
        }

        public void OnExitNotice(NotifyBattleExitFinishResponse msg)
        {
            if (msg == null || msg.state != 0 || finished)
                return;
            Mark(msg.playerId, SLOT_EXIT);
        }

        /// <summary>
        /// 40002 (a reply: hides the loading indicator) or 40003: the matchmaking overlay opens. A refused
        /// match (40002 with a non-zero state) shows its text and opens nothing: no match runs to cancel.
        /// </summary>
        public void OnMatch(bool isReply, int state = 0)
        {
            if (isReply)
                __host.HideLoading();
            if (finished)
                return;
            if (state != 0)
            {
                __host.ShowRefusal(state);
                return;
            }
            __host.OpenMatchPanel();
        }

        /// <summary>The next battle's announcement: the battle goes at once, whatever the screen is playing.</summary>
        public void OnNextBattle(NotifyWarInfoResponse msg)
        {
            __host.Log("加载战斗加载战斗加载战斗");
            if (msg == null || finished)
                return;
            NotifyWarInfoResponse_ = msg;
            finished = true;
            __host.NextBattle(msg);
        }

        /// <summary>The first own-team slot of <paramref name="playerId"/> takes the state; an id of no slot changes nothing.</summary>
        private void Mark(string playerId, int state)
        {
            if (string.IsNullOrEmpty(playerId))
                return;
            for (int i = 0; i < SLOT_COUNT; i++)
            {
                if (__slotPlayerIds[i] != playerId)
                    continue;
                battleAgainState[i] = state;
                __host.ShowSlot(i, state == SLOT_AGAIN ? AGAIN_SPRITE : EXIT_SPRITE);
                CheckBattleState();
                return;
            }
        }

        private void CheckBattleState()
        {
            for (int i = 0; i < SLOT_COUNT; i++)
            {
                if (battleAgainState[i] == SLOT_UNDECIDED)
                    return;
            }
            __host.Log("开始匹配");
        }
    }
}
