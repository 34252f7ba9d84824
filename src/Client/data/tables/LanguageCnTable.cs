namespace Table
{
    /// <summary>
    /// The language table: one text per language text id. The text column is chosen once at load
    /// from the stored language key, so a language change takes effect at the next load.
    /// </summary>
    public class LanguageCnTable : TGameTable<LanguageCnTable>
    {
        /// <summary>The stored key whose texts are the English column.</summary>
        public const string ENGLISH_KEY = "des1";

        public class Config
        {
            public int id;
            public string simpleChinese;
            public string english;
        }

        private readonly List<Config> __configs = new List<Config>();
        private readonly Dictionary<int, int> __indexMap = new Dictionary<int, int>();
        private readonly Dictionary<string, string> __languageDic = new Dictionary<string, string>();

        public List<Config> configs => __configs;

        public Dictionary<int, int> indexMap => __indexMap;

        /// <summary>Language key → picture resource, in the order the settings screen lists them.</summary>
        public Dictionary<string, string> languageDic => __languageDic;

        public override object CreateConfig()
        {
            var config = new Config();
            __configs.Add(config);
            return config;
        }

        public override void OnReadComplete()
        {
            __languageDic.Clear();
            __languageDic.Add("des", "Art/Language/zhongwen");
            __languageDic.Add("des1", "Art/Language/English");
            __languageDic.Add("des2", "Art/Language/fanzhongwen");
            __languageDic.Add("des3", "Art/Language/deyu");
            __languageDic.Add("des4", "Art/Language/eyu");
            __languageDic.Add("des5", "Art/Language/faguoyu");
            __languageDic.Add("des6", "Art/Language/hanguoyu");
            __languageDic.Add("des7", "Art/Language/riyu");
            __languageDic.Add("des8", "Art/Language/xibanya");
            bool english = (manager?.languageKey ?? string.Empty) == ENGLISH_KEY;
            for (int i = 0; i < __configs.Count; i++)
            {
                Config config = __configs[i];
                AddKey(__indexMap, config.id, i);
                if (english)
                    config.simpleChinese = config.english;
            }
        }

        /// <summary>The text of an id; throws <see cref="KeyNotFoundException"/> for an absent id.</summary>
        public string GetStringById(int id)
        {
            if (!__indexMap.TryGetValue(id, out int index))
                throw new KeyNotFoundException("LanguageCnTable has no id " + id);
            return __configs[index].simpleChinese;
        }

        /// <summary>The text of an id, or false when the table has no row for it.</summary>
        public bool TryGetStringById(int id, out string text)
        {
            if (__indexMap.TryGetValue(id, out int index))
            {
                text = __configs[index].simpleChinese;
                return true;
            }
            text = null;
            return false;
        }
    }

    /// <summary>A single-column language table; no load reads it.</summary>
    public class LanguageEnTable : TGameTable<LanguageEnTable>
    {
        public class Config
        {
            public int id;
            public string des;
        }

        private readonly List<Config> __configs = new List<Config>();
        private readonly Dictionary<int, int> __indexMap = new Dictionary<int, int>();

        public List<Config> configs => __configs;

        public Dictionary<int, int> indexMap => __indexMap;

        public override object CreateConfig()
        {
            var config = new Config();
            __configs.Add(config);
            return config;
        }

        public override void OnReadComplete()
        {
            for (int i = 0; i < __configs.Count; i++)
                AddKey(__indexMap, __configs[i].id, i);
        }

        public string GetStringById(int id)
        {
            if (!__indexMap.TryGetValue(id, out int index))
                throw new KeyNotFoundException("LanguageEnTable has no id " + id);
            return __configs[index].des;
        }
    }
}
