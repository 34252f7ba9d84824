using Engine;
using Table;
using Utils;

namespace War.AI
{
    /// <summary>
    /// A small behaviour tree read from the AI configuration by name, walked once per logic frame to
    /// perform at most one action of the steered role. The walk depends only on the role's skill
    /// bag: no randomness and no engine state, so every client makes the same choice.
    /// </summary>
    public class AIManager
    {
        private readonly AINodeFactory __aiNodeFactory;
        private readonly AIObjectFactory __aiObjectFactory;
        private ActionNode __currentActionNode;
        private AINode __rootNode;
        private AIObject __aiObject;

        public AIManager()
        {
            __aiNodeFactory = new AINodeFactory();
            __aiObjectFactory = new AIObjectFactory();
        }

        /// <summary>The steered object; none until a configuration with a known object type was loaded.</summary>
        public AIObject aiObject => __aiObject;

        /// <summary>The tree's root; none before loading or when the root's node type is unknown.</summary>
        public AINode rootNode => __rootNode;

        /// <summary>
        /// Builds the object and the tree of the configuration named <paramref name="aiName"/>. A
        /// name the configuration lacks or an unknown object type leaves the manager without object
        /// (it then never runs), with an error line; an unknown node type leaves that subtree out.
        /// </summary>
        public void LoadConfig(string aiName, int roleIndex, WarLogic mainLogic, AIConfigManager configs)
        {
            __aiObject = null;
            __rootNode = null;
            __currentActionNode = null;
            AIConfigManager.AIConfig config = configs?.GetAIConfigByName(aiName);
            if (config == null)
            {
                PlatformLog.Error("AI configuration '" + aiName + "' is missing; the role is not steered");
                return;
            }
            __aiObject = __aiObjectFactory.CreateAIObject(config.aiObjectType, roleIndex, mainLogic);
            if (__aiObject == null)
            {
                PlatformLog.Error("AI configuration '" + aiName + "' names the unknown object type " + config.aiObjectType);
                return;
            }
            __aiObject.aiManager = this;
            __rootNode = __CreateAINode(config.rootNode, aiName);
        }

        private AINode __CreateAINode(AIConfigManager.AINodeConfig config, string aiName)
        {
            if (config == null)
                return null;
            AINode node = __aiNodeFactory.CreateAINode(config);
            if (node == null)
            {
                PlatformLog.Error("AI configuration '" + aiName + "' has the unknown node type " + config.scriptType + "; that node is left out");
                return null;
            }
            AIConfigManager.AINodeConfig[] children = config.children ?? Array.Empty<AIConfigManager.AINodeConfig>();
            for (int i = 0; i < children.Length; i++)
            {
                AINode child = __CreateAINode(children[i], aiName);
                if (child != null)
                    node.children.Add(child);
            }
            return node;
        }

        /// <summary>
        /// What the tree holds between frames: the steered role, and the held action as its place in
        /// the tree depth first (-1 for none).
        /// </summary>
        public void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.ROLE, __aiObject?.roleIndex ?? -1);
            int place = -1;
            if (__currentActionNode != null)
            {
                int next = 0;
                place = PlaceOf(__rootNode, __currentActionNode, ref next);
            }
            w.Write(WarStateField.KEEP_ACTION, place);
        }

        private static int PlaceOf(AINode node, AINode wanted, ref int next)
        {
            if (node == null)
                return -1;
            int here = next++;
            if (node == wanted)
                return here;
            for (int i = 0; i < node.children.Count; i++)
            {
                int found = PlaceOf(node.children[i], wanted, ref next);
                if (found != -1)
                    return found;
            }
            return -1;
        }

        /// <summary>Keeps an action node that then runs instead of the tree until it returns false.</summary>
        public void SetKeepActionNode(ActionNode actionNode) => __currentActionNode = actionNode;

        /// <summary>One logic frame: nothing while no role is steered.</summary>
        public void Run(FFloat elapse)
        {
            if (__aiObject == null || __aiObject.roleIndex == -1)
                return;
            __aiObject.Run(elapse);
            if (__currentActionNode != null)
            {
                if (!__currentActionNode.RunLogic(elapse, __aiObject))
                    __currentActionNode = null;
                return;
            }
            if (__rootNode == null)
                return;
            bool isEnd = false;
            Run(elapse, __rootNode, ref isEnd);
        }

        /// <summary>
        /// Depth first: the first action whose check succeeds ends the search; a select node whose
        /// own check fails skips its subtree, and a select child that succeeds ends its parent's loop.
        /// </summary>
        public bool Run(FFloat elapse, AINode node, ref bool isEnd)
        {
            if (isEnd)
                return true;
            bool ok = node.RunLogic(elapse, __aiObject);
            if (node.nodeType == AINode.NodeType.ACTION_NODE)
            {
                if (ok)
                    isEnd = true;
                return ok;
            }
            if (!ok)
                return false;
            List<AINode> children = node.children;
            if (children.Count == 0)
                return true;
            bool last = true;
            for (int i = 0; i < children.Count; i++)
            {
                AINode child = children[i];
                last = Run(elapse, child, ref isEnd);
                if (isEnd)
                    return true;
                if (child.nodeType == AINode.NodeType.SELECT_NODE && last)
                    return true;
            }
            return last;
        }

        public class AINode
        {
            public enum NodeType
            {
                ACTION_NODE = 0,
                SELECT_NODE = 1,
            }

            public AINode(NodeType nodeType)
            {
                this.nodeType = nodeType;
            }

            public NodeType nodeType { get; }

            public List<AINode> children { get; } = new List<AINode>();

            public virtual bool RunLogic(FFloat elapse, AIObject aiObject) => true;
        }

        public class SelectNode : AINode
        {
            public SelectNode() : base(NodeType.SELECT_NODE)
            {
            }
        }

        public class ActionNode : AINode
        {
            public ActionNode() : base(NodeType.ACTION_NODE)
            {
            }
        }

        public class AIObject
        {
            public AIManager aiManager;

            /// <summary>The handle of the steered role; -1 while none.</summary>
            public int roleIndex = -1;

            public WarLogic mainLogic;

            /// <summary>The steered role; none for -1, a removed role or no battle.</summary>
            public WarRole GetRole() => roleIndex == -1 || mainLogic == null ? null : mainLogic.GetWarRole(roleIndex);

            public virtual void Run(FFloat elapse)
            {
            }
        }
    }

    /// <summary>Fires the skill of one skill-bag slot when the role can fire it.</summary>
    public class AIFireSkillNode : AIManager.ActionNode
    {
        public const string SKILL_BAG_INDEX = "skillBagIndex";

        private readonly int __skillBagIndex;

        public AIFireSkillNode(AIConfigManager.AINodeConfig config)
        {
            __skillBagIndex = -1;
            if (config?.scriptValueMap != null && config.scriptValueMap.TryGetValue(SKILL_BAG_INDEX, out ScriptValue value) && value != null)
            {
                if (value.valueType == ScriptValue.Type.INT)
                    __skillBagIndex = value.nValue;
                else
                    PlatformLog.Error("AI fire-skill node: " + SKILL_BAG_INDEX + " is not a whole number; the node never fires");
            }
            else
            {
                PlatformLog.Error("AI fire-skill node has no " + SKILL_BAG_INDEX + "; the node never fires");
            }
        }

        public int skillBagIndex => __skillBagIndex;

        public override bool RunLogic(FFloat elapse, AIManager.AIObject aiObject)
        {
            WarRole role = aiObject?.GetRole();
            if (role == null || __skillBagIndex < 0 || role.skillBag == null)
                return false;
            if (!role.CheckFireSkill(__skillBagIndex))
                return false;
            role.FireSkill(__skillBagIndex);
            return true;
        }
    }

    public class AINodeFactory
    {
        public enum NodeType
        {
            SELECT_NONE = 0,
            ACTION_NONE = 1,
            CHECK_FIRE_SKILL = 2,
        }

        /// <summary>The node of the configuration's script type; none for an unknown type.</summary>
        public AIManager.AINode CreateAINode(AIConfigManager.AINodeConfig config) => (NodeType)config.scriptType switch
        {
            NodeType.SELECT_NONE => new AIManager.SelectNode(),
            NodeType.ACTION_NONE => new AIManager.ActionNode(),
            NodeType.CHECK_FIRE_SKILL => new AIFireSkillNode(config),
            _ => null,
        };
    }

    public class AIObjectFactory
    {
        public enum ObjectType
        {
            NONE = 0,
            BOSS = 1,
        }

        /// <summary>The object of the type code with its role and battle; none for an unknown code.</summary>
        public AIManager.AIObject CreateAIObject(int type, int roleIndex, WarLogic mainLogic)
        {
            AIManager.AIObject o = (ObjectType)type switch
            {
                ObjectType.NONE => new AIManager.AIObject(),
                ObjectType.BOSS => new BossMode.AIBossObject(),
                _ => null,
            };
            if (o != null)
            {
                o.roleIndex = roleIndex;
                o.mainLogic = mainLogic;
            }
            return o;
        }
    }
}

namespace War.AI.BossMode
{
    public class AIBossObject : AIManager.AIObject
    {
    }
}
