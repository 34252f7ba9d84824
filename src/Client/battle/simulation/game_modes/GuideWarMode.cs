using System.Numerics;

namespace War.GameMode
{
    /// <summary>
    /// The tutorial battle: seats from the configuration's start places (first half camp 0); no
    /// relive and no win rule of its own, its client mode ends it. The lesson's item, flowers and
    /// boss join later.
    /// </summary>
    public class GuideWarMode : WarGameMode
    {
        public readonly GuideConfig config;

        public GuideWarMode(WarTables tables, ModeData modeData) : base(tables, modeData)
        {
            config = modeData.config as GuideConfig
                ?? (GuideConfig)Map.BattleMapLoader.LoadConfig(typeof(GuideConfig), modeConfig.configTemplate);
        }

        public override Vector3 GetInitPlayerPosition(int camp, int index) =>
            GameModeSeats.Seat(config.initPositions, camp, index, config.initPositions == null ? 0 : config.initPositions.Length / 2);
    }
}
