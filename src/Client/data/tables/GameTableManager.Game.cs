namespace Table
{
    public partial class GameTableManager
    {
        /// <summary>The tick length used when no scene configuration is there to give one.</summary>
        public const float DefaultLogicElapse = 0.066f;

        private float __logicElapse = -1f;

        /// <summary>The configuration of the bots' behaviour trees, set by its manager's constructor.</summary>
        public AIConfigManager aiConfigManager;

        /// <summary>
        /// Where the tables that read a further built-in file while they load (the role action tree)
        /// find it; the full load sets it. Null: such files are not read.
        /// </summary>
        public ITableSource resourceSource { get; set; }

        /// <summary>
        /// The battle's logic tick length in seconds: the scene-set value of the running client, or the
        /// value a load was given. Buff and terrain-item times are raised to at least one tick.
        /// </summary>
        public float logicElapse
        {
            get
            {
                if (__logicElapse > 0f)
                    return __logicElapse;
                float scene = GameRoot.instance?.constantDefine?.logicElapse ?? 0f;
                return scene > 0f ? scene : DefaultLogicElapse;
            }
            set => __logicElapse = value;
        }
    }
}
