namespace War.Robort
{
    /// <summary>
    /// The new-player bot: goes for the strongest enemy, makes one cast per fight, then looks for
    /// an HP item or escapes. Its parameter string is not used.
    /// </summary>
    public sealed class NewPlayerRobort : SlotRobort
    {
        public NewPlayerRobort(RobortManager owner, WarLogic mainLogic, string parameters) : base(owner, mainLogic)
        {
        }

        protected override StateBase[] __BuildStates(WarPlayer player) => new StateBase[]
        {
            new FindEnemyState(this, player),
            new FightState(this, player),
            new FindHpItemState(this, player),
            new LostTargetState(this, player),
            null,
            new EscapeState(this, player),
        };
    }

    /// <summary>
    /// The normal bot: goes for skill items and the weakest enemy, attacks while it walks, and casts
    /// every half second while it can. Its parameter string is not used.
    /// </summary>
    public sealed class NormalRobot : SlotRobort
    {
        public NormalRobot(RobortManager owner, WarLogic mainLogic, string parameters) : base(owner, mainLogic)
        {
        }

        protected override StateBase[] __BuildStates(WarPlayer player) => new StateBase[]
        {
            new NormalFindEnemyState(this, player),
            new NormalFightState(this, player),
            new NormalFindHpItemState(this, player),
            new NormalLostTargetState(this, player),
            null,
            new NormalEscapeState(this, player),
        };
    }
}
