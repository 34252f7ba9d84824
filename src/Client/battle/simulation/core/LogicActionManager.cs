namespace War
{
    /// <summary>
    /// Target selection and damage between roles. The core holds it in its frame; the searches and the
    /// damage path are built on top of this type.
    /// </summary>
    public class LogicActionManager
    {
        public enum NodeType
        {
            PLAYER = 0,
            BOSS = 1,
            TERRAIN_ATTACKOR_TRAP = 2,
        }

        /// <summary>One entry of a target list: a pool handle and what kind of object it names.</summary>
        public class RoleNode
        {
            public int roleIndex = -1;
            public NodeType nodeType;
        }

        private readonly WarLogic __mainLogic;

        public LogicActionManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
        }

        public WarLogic mainLogic => __mainLogic;
    }
}
