using System.Numerics;
using Table;

namespace War.GameMode
{
    /// <summary>The seat rule the modes share, and the game mode a battle-mode row plays.</summary>
    public static class GameModeSeats
    {
        /// <summary>Entry index + camp × stride of a list of start places; a seat past the list is a set-up fault.</summary>
        public static Vector3 Seat(Vector3[] places, int camp, int index, int stride)
        {
            int entry = index + camp * stride;
            if (places == null || entry < 0 || entry >= places.Length)
                throw new InvalidOperationException("the map has no start place " + entry + " (camp " + camp + ", seat " + index + ")");
            return places[entry];
        }

        /// <summary>How many seats a camp has on a mode's map configuration.</summary>
        public static int SeatsPerCamp(object config) => config switch
        {
            AbstractCommonConfig c => (c.startPosition?.Length ?? 0) / 2,
            TryConfig => TryGameMode.SEATS_PER_CAMP,
            GuideConfig g => (g.initPositions?.Length ?? 0) / 2,
            _ => 0,
        };

        /// <summary>The start places of a mode's map configuration; none for anything else.</summary>
        public static Vector3[] StartPlaces(object config) => config switch
        {
            AbstractCommonConfig c => c.startPosition ?? Array.Empty<Vector3>(),
            TryConfig t => t.initPositions ?? Array.Empty<Vector3>(),
            GuideConfig g => g.initPositions ?? Array.Empty<Vector3>(),
            _ => Array.Empty<Vector3>(),
        };

        /// <summary>The game mode of a row's type: capture the flag, the trial, the tutorial, or flowers and boss.</summary>
        public static WarGameMode CreateGameMode(WarTables tables, WarGameMode.ModeData modeData)
        {
            WarModeTable.Config row = tables.warModeTable.configs[modeData.configIndex];
            return row.type switch
            {
                WarModeTable.Config.TYPE_TAKE_FLAG => new TakeFlagGameMode(tables, modeData),
                WarModeTable.Config.TYPE_FREEDOM => new TryGameMode(tables, modeData),
                WarModeTable.Config.TYPE_GUIDE => new GuideWarMode(tables, modeData),
                _ => new BossGameMode(tables, modeData),
            };
        }
    }
}
