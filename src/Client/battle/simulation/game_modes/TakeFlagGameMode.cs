namespace War.GameMode
{
    /// <summary>
    /// Capture the flag. Here: the common seats, relives and win rule; the flags and their scores
    /// join these rules later.
    /// </summary>
    public class TakeFlagGameMode : AbstractCommonMode
    {
        public readonly TakeFlagConfig takeFlagConfig;

        public TakeFlagGameMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            takeFlagConfig = LoadConfig<TakeFlagConfig>(modeData, tables);
        }

        public override AbstractCommonConfig GetConfig() => takeFlagConfig;

        public override void OnEndRoleRun(FFloat elapse)
        {
            base.OnEndRoleRun(elapse);
            CheckMaxScore();
        }
    }
}
