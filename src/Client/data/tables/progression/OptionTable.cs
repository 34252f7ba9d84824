using System.Globalization;

namespace Table
{
    /// <summary>
    /// Global options keyed by a text id; "conf" is the option row. The medal and key lookups read
    /// the file's first row, whatever its id.
    /// </summary>
    public class OptionTable : ConfigTable<OptionTable, OptionTable.Config>
    {
        public const string OPTION_ROW = "conf";

        public class Config
        {
            public string id;
            public string bestFriendArea;
            public int limitedGold;
            public int limitedExp;
            public int goldName;
            public int goldDescription;
            public int diamondName;
            public int diamondDescription;
            public int seekKeyName;
            public int seekKeyDescription;
            public int heroExpName;
            public int heroExpDescription;
            public string rareKeyRelive;
            public int winRareKeyTop;
            public int bugExpName;
            public int propExpName;
            public int bugExpDescription;
            public int propExpDescription;
            public string rareKeyChallenge;
            public string adverFinalReward;
            public int battleFinalRewardTimes;
            public string mainUiFruits;
            public int taskRefreshDiamond;
            public int taskRefreshTimes;
            public int skinAdverTimes;
            public int skinAdverCD;
            public int skinExperience;
            public int rareKeyAdver;
            public int epicKeyAdver;
            public int rareMedalAdver;
            public int monthCardValue;

            /// <summary>The advert strip's rewards, one per advert in order, '|' between them (the authored form of <see cref="adRewardList"/>).</summary>
            public string adRewards;

            public List<string> adRewardList = new List<string>();
        }

        private readonly Dictionary<string, int> __indexMap = new Dictionary<string, int>(StringComparer.Ordinal);

        public Dictionary<string, int> indexMap => __indexMap;

        public override void OnReadComplete()
        {
            for (int i = 0; i < configs.Count; i++)
                AddKey(__indexMap, configs[i].id ?? string.Empty, i);
            // The strip's list is authored as one cell; an empty or missing cell leaves no advert.
            foreach (var row in configs)
            {
                row.adRewardList = string.IsNullOrEmpty(row.adRewards) || row.adRewards == "-1"
                    ? new List<string>()
                    : new List<string>(row.adRewards.Split('|', StringSplitOptions.RemoveEmptyEntries));
            }
        }

        /// <summary>The "conf" row; not-found error when the file has none.</summary>
        public Config GetOptionData() => Strict(__indexMap, OPTION_ROW);

        private Config First
        {
            get
            {
                if (configs.Count == 0)
                    throw new KeyNotFoundException("OptionTable has no rows");
                return configs[0];
            }
        }

        public int GetEpicKeyConsumCount() => KeyCost("epicKey");

        public int GetRareKeyConsumCount() => KeyCost("rareKey");

        public int GetRareMedalMaxCount() => First.winRareKeyTop;

        /// <summary>The count before the first '#' of the revive cost; 0 when the cell is empty, has one part, or is no integer.</summary>
        public int GetRareMedalReliveCount()
        {
            string cell = First.rareKeyRelive;
            if (string.IsNullOrEmpty(cell))
                return 0;
            string[] parts = cell.Split('#');
            if (parts.Length < 2)
                return 0;
            return int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        }

        // The home screen's box costs: the first "currency#<key>#<amount>" entry; 1 when none names the key.
        private int KeyCost(string key)
        {
            string cell = First.mainUiFruits;
            if (string.IsNullOrEmpty(cell))
                return 1;
            foreach (string entry in cell.Split(','))
            {
                string[] parts = entry.Split('#');
                if (parts.Length >= 3 && parts[0] == "currency" && parts[1] == key)
                    return int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 1;
            }
            return 1;
        }
    }
}
