using System.Runtime;
using Engine;

namespace War.ClientMode
{
    /// <summary>
    /// The code a battle runs is compiled as it first runs, in the frame that first needs it: a few
    /// hundred methods in a battle's first seconds (skills, buffs, bullets and their views first met).
    /// The runtime's profile of the methods compiled during a battle is kept in the data folder, and
    /// from the next battle on (in this run or a later one) they are compiled ahead on a background
    /// thread while the battle loads. A window without a data folder keeps no profile.
    /// </summary>
    public static class BattleCodeProfile
    {
        public const string FILE_NAME = "battle.jitprofile";

        private static string __root;
        private static bool __recording;

        /// <summary>The battle's loading begins: the kept profile is compiled ahead, and this battle's is recorded.</summary>
        public static void Start()
        {
            string folder = EngineHost.Current?.Options.DataFolder;
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
                return;
            // The runtime takes one folder for the process's profiles; the first data folder stays it.
            if (__root == null)
            {
                __root = folder;
                ProfileOptimization.SetProfileRoot(folder);
            }
            else if (!string.Equals(__root, folder, StringComparison.Ordinal))
            {
                return;
            }
            ProfileOptimization.StartProfile(FILE_NAME);
            __recording = true;
        }

        /// <summary>The battle is over: what it compiled is written for the next one.</summary>
        public static void Stop()
        {
            if (!__recording)
                return;
            __recording = false;
            ProfileOptimization.StartProfile(null);
        }
    }
}
