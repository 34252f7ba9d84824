namespace Table
{
    /// <summary>Parts of player names; a random name is a first part joined to a second part.</summary>
    public class NameTable : TGameTable<NameTable>
    {
        public class Config
        {
            public string firstName;
            public string secondName;
        }

        private readonly List<Config> __configs = new List<Config>();

        public List<Config> configs => __configs;

        public override object CreateConfig()
        {
            var config = new Config();
            __configs.Add(config);
            return config;
        }

        /// <summary>
        /// The first part of one row and the second part of another, both drawn uniformly and
        /// independently. Names are no part of a battle, so this is the general generator, never the
        /// battle's seeded one. An empty table is a caller error.
        /// </summary>
        public string GetRandomName() => GetRandomName(Random.Shared);

        public string GetRandomName(Random random)
        {
            if (__configs.Count == 0)
                throw new InvalidOperationException("NameTable has no rows");
            Config first = __configs[random.Next(__configs.Count)];
            Config second = __configs[random.Next(__configs.Count)];
            return first.firstName + second.secondName;
        }
    }
}
