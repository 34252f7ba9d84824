using System.Globalization;

namespace Table
{
    /// <summary>
    /// A table whose data rows are each bound into a new <typeparamref name="TConfig"/> kept in file
    /// order in <see cref="configs"/>. Key maps and lookups belong to the concrete table. Main thread only.
    /// </summary>
    public abstract class ConfigTable<T, TConfig> : TGameTable<T>
        where T : ConfigTable<T, TConfig>, new()
        where TConfig : class, new()
    {
        private readonly List<TConfig> __configs = new List<TConfig>();

        public List<TConfig> configs => __configs;

        public override object CreateConfig()
        {
            var config = new TConfig();
            __configs.Add(config);
            return config;
        }

        /// <summary>The row a key map names; a key that is absent is a not-found error.</summary>
        protected TConfig Strict<TKey>(Dictionary<TKey, int> map, TKey key)
        {
            if (key == null || !map.TryGetValue(key, out int index))
                throw new KeyNotFoundException(GetType().Name + " has no row " + key);
            return __configs[index];
        }

        /// <summary>The row a key map names, or null.</summary>
        protected TConfig OrNone<TKey>(Dictionary<TKey, int> map, TKey key) =>
            key != null && map.TryGetValue(key, out int index) ? __configs[index] : null;

        /// <summary>An integer inside a list cell; anything else is a data error that ends the load.</summary>
        protected int ParseListInt(string item, string cell)
        {
            if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw new TableDataException(GetType().FullName + " list item '" + item + "' of '" + cell + "' is not an integer");
            return value;
        }

        /// <summary>A number inside a list cell; anything else is a data error that ends the load.</summary>
        protected float ParseListFloat(string item, string cell)
        {
            if (!float.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
                throw new TableDataException(GetType().FullName + " list item '" + item + "' of '" + cell + "' is not a number");
            return value;
        }

        /// <summary>The tick length the battle runs at, the floor of buff and terrain-item times.</summary>
        protected float LogicElapse => manager?.logicElapse ?? throw new InvalidOperationException(GetType().FullName + " is read without its table manager");

        /// <summary>
        /// A duration raised to at least one logic tick: nothing in a battle happens between two
        /// ticks, so shorter times would never be seen.
        /// </summary>
        protected static FFloat AtLeastOneTick(FFloat duration, float tick) => new FFloat(MathF.Max(tick, duration.toRoundFloat()));

        /// <summary>True when a text cell means "none".</summary>
        protected static bool IsNone(string cell) => cell == null || cell == "-1";
    }

    /// <summary>A table keyed by an integer <c>id</c> in <see cref="indexMap"/>.</summary>
    public abstract class IdTable<T, TConfig> : ConfigTable<T, TConfig>
        where T : IdTable<T, TConfig>, new()
        where TConfig : class, new()
    {
        private readonly Dictionary<int, int> __indexMap = new Dictionary<int, int>();

        public Dictionary<int, int> indexMap => __indexMap;

        /// <summary>The key column of a row.</summary>
        protected abstract int KeyOf(TConfig config);

        public override void OnReadComplete()
        {
            __indexMap.Clear();
            for (int i = 0; i < configs.Count; i++)
                AddKey(__indexMap, KeyOf(configs[i]), i);
        }

        /// <summary>The row of that key; not-found error when it is absent.</summary>
        public TConfig GetModelById(int id) => Strict(__indexMap, id);
    }
}
