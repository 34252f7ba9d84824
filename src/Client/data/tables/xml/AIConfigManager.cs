using System.Globalization;
using System.Xml.Linq;
using Engine;
using Utils;

namespace Table
{
    /// <summary>
    /// The bots' and the boss's behaviour trees by AI name, read from the AI configuration XML.
    /// A new manager replaces the previous one in the current table registry. Main thread only.
    /// </summary>
    public class AIConfigManager
    {
        public class AINodeConfig
        {
            /// <summary>The node script class id; 0 when the element names none.</summary>
            public int scriptType;

            public Dictionary<string, ScriptValue> scriptValueMap;
            public AINodeConfig[] children;
        }

        public class AIConfig
        {
            /// <summary>0 an ordinary bot object, 1 a boss object.</summary>
            public int aiObjectType;

            public AINodeConfig rootNode;
        }

        private readonly Dictionary<string, AIConfig> __configs = new Dictionary<string, AIConfig>(StringComparer.Ordinal);

        public AIConfigManager()
            : this(GameTableManager.instance)
        {
        }

        public AIConfigManager(GameTableManager owner)
        {
            if (owner != null)
                owner.aiConfigManager = this;
        }

        /// <summary>The AI names read, for checks.</summary>
        public IEnumerable<string> names => __configs.Keys;

        /// <summary>
        /// Reads every AI element under the document's root. An element without top nodes is
        /// registered with an empty root (no values, no children), and the elements after it are
        /// still read.
        /// </summary>
        public void Init(string xmlTxt)
        {
            if (xmlTxt == null)
                throw new TableDataException("AIConfig has no text");
            XElement root = XmlTableReader.ParseRoot(xmlTxt, "AIConfig");
            foreach (XElement element in XmlTableReader.ChildElements(root, "AIConfig root"))
            {
                string name = XmlTableReader.RequiredAttribute(element, "name");
                string where = "AIConfig " + name;
                var config = new AIConfig
                {
                    aiObjectType = XmlTableReader.IntAttribute(element, "type", where),
                    rootNode = new AINodeConfig(),
                };
                List<XElement> top = XmlTableReader.ChildElements(element, where);
                if (__configs.ContainsKey(name))
                    throw new TableDataException(where + " occurs twice");
                if (top.Count == 0)
                {
                    PlatformLog.Warning(where + " has no nodes; its tree is empty");
                    config.rootNode.scriptValueMap = new Dictionary<string, ScriptValue>(StringComparer.Ordinal);
                    config.rootNode.children = Array.Empty<AINodeConfig>();
                }
                else if (top.Count == 1)
                {
                    ParseNode(config.rootNode, top[0], where);
                }
                else
                {
                    config.rootNode.scriptType = 0;
                    config.rootNode.scriptValueMap = new Dictionary<string, ScriptValue>(StringComparer.Ordinal);
                    config.rootNode.children = new AINodeConfig[top.Count];
                    for (int i = 0; i < top.Count; i++)
                    {
                        config.rootNode.children[i] = new AINodeConfig();
                        ParseNode(config.rootNode.children[i], top[i], where);
                    }
                }
                __configs.Add(name, config);
            }
        }

        /// <summary>Fills one node from its element: "scriptType", script values from the other attributes, then its children.</summary>
        public void ParseNode(AINodeConfig node, XElement xmlNode, string where = "AIConfig")
        {
            node.scriptValueMap = new Dictionary<string, ScriptValue>(StringComparer.Ordinal);
            foreach (XAttribute attribute in xmlNode.Attributes())
            {
                string name = attribute.Name.LocalName;
                string text = attribute.Value;
                if (name == "scriptType")
                {
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out node.scriptType))
                        throw new TableDataException(where + ": scriptType '" + text + "' is not an integer");
                }
                else if (name != "comment")
                {
                    node.scriptValueMap[name] = ParseValue(text, name, where);
                }
            }
            List<XElement> children = XmlTableReader.ChildElements(xmlNode, where + " node " + xmlNode.Name.LocalName);
            node.children = new AINodeConfig[children.Count];
            for (int i = 0; i < children.Count; i++)
            {
                node.children[i] = new AINodeConfig();
                ParseNode(node.children[i], children[i], where);
            }
        }

        private static ScriptValue ParseValue(string text, string name, string where)
        {
            if (text.Contains('.'))
            {
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                    return new ScriptValue(f);
            }
            else if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                return new ScriptValue(n);
            }
            throw new TableDataException(where + ": attribute " + name + "='" + text + "' is not a number");
        }

        /// <summary>The configuration of that name, or null.</summary>
        public AIConfig GetAIConfigByName(string aiName) =>
            aiName != null && __configs.TryGetValue(aiName, out var config) ? config : null;

        public void Clear() => __configs.Clear();

        /// <summary>The load-list reader of the AI file: UTF-8 text into a new manager of the loading registry.</summary>
        public static void Read(GameTableManager manager, byte[] bytes)
        {
            string text;
            try
            {
                text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
            }
            catch (System.Text.DecoderFallbackException ex)
            {
                throw new TableDataException("AIConfig is not UTF-8 text", ex);
            }
            new AIConfigManager(manager).Init(text);
        }
    }
}
