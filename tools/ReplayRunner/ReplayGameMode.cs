/*
 * Runs the seats of a replayed battle. OnStartGame pushes the players and puts their heroes on the
 * map, then sizes the dead-time clocks, one per seat. OnEndRoleRun advances those clocks by the
 * frame's elapse and revives a player whose clock has reached the relive time. WriteState adds the
 * clocks to the written state.
 */
using System.Numerics;
using War;

namespace ReplayRunner
{
    /// <summary>
    /// The runner's stand-in for the battle's game mode until the modes exist: it seats the players
    /// (the first half camp 0, the rest camp 1) at the map's start places, revives the dead there after
    /// the map's relive time, and keeps no score.
    /// </summary>
    public sealed class ReplayGameMode : WarGameMode
    {
        private readonly ReplaySetup __setup;
        private readonly Vector3[] __starts;
        private readonly FFloat __reliveTime;
        private FFloat[] __deadTime = Array.Empty<FFloat>();

        public ReplayGameMode(WarTables tables, ReplaySetup setup, Vector3[] startPositions, float reliveSeconds)
            : base(tables, setup.modeIndex, setup.actorFactory)
        {
            __setup = setup;
            // Keeps the array non-empty, since GetInitPlayerPosition takes a remainder by its
            // length.
            __starts = startPositions.Length > 0 ? startPositions : new[] { Vector3.Zero };
            __reliveTime = new FFloat(reliveSeconds);
        }

        /// <summary>
        /// An odd seat goes to camp 0: with 5 seats the bound is 3, so seats 0 to 2 are camp 0 and
        /// seats 3 and 4 camp 1.
        /// </summary>
        public int CampOf(int seat) => seat < (__setup.seats + 1) / 2 ? 0 : 1;

        public override void OnStartGame()
        {
            int seats = __setup.seats;
            mainLogic.Init(seats);
            for (int i = 0; i < seats; i++)
                mainLogic.PushPlayer(i, __setup.levels[i], CampOf(i));
            for (int i = 0; i < seats; i++)
                mainLogic.GetWarPlayerByIndex(i).Relive(GetInitPlayerPosition(CampOf(i), i), __setup.heroes[i]);
            __deadTime = new FFloat[seats];
            killSystem.Reset();
        }

        /// <summary>
        /// Start places are shared once they run out: with 3 places, seat 4 gets place 1. The camp
        /// plays no part.
        /// </summary>
        public override Vector3 GetInitPlayerPosition(int camp, int index) => __starts[index % __starts.Length];

        public override void OnEndRoleRun(FFloat elapse)
        {
            for (int i = 0; i < __deadTime.Length; i++)
            {
                WarPlayer p = mainLogic.GetWarPlayerByIndex(i);
                if (!p.isDead)
                {
                    // A living player's clock stays at zero, so the next death counts from the
                    // start.
                    __deadTime[i] = default;
                    continue;
                }
                __deadTime[i] = __deadTime[i] + elapse;
                if (__deadTime[i] >= __reliveTime)
                {
                    __deadTime[i] = default;
                    p.Relive(GetInitPlayerPosition(CampOf(i), i));
                }
            }
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            for (int i = 0; i < __deadTime.Length; i++)
                w.Write(WarStateField.SLOT_TIME, __deadTime[i].numerator);
        }
    }
}
