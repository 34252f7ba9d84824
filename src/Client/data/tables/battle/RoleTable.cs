/*
 * Keeps the role rows and joins them with a second file, the XML action tree. OnReadComplete
 * indexes the rows, collects the heroes and groups row positions by the entry name in
 * roleActionXml; ReadActionTree then hands each XML entry to the rows in its group, or to
 * roleLayerActionMap when there are none. Skill lists are parsed separately in DefferedParse.
 * XmlTableReader supplies the strict XML access: it reports malformed documents, stray nodes and
 * missing or non-integer attributes as TableDataException.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Engine;

namespace Table
{
    /// <summary>
    /// Heroes, monsters and bosses. While it loads it also reads the role action tree, which tells
    /// each role model's views which animation plays in each slot of each action layer.
    /// </summary>
    public class RoleTable : IdTable<RoleTable, RoleTable.Config>
    {
        public const string ROLE_ACTION_XML = "RoleActionTree";

        public enum ACTION_KEY
        {
            STAND = 0,
            MOVE = 1,
            ATTACK = 2,
            VICTORY = 3,
            FAIURE = 4,
            DIE = 5,
        }

        public enum AdditionType
        {
            ANGER = 0,
        }

        public class AdditionAttribute
        {
            public AdditionType attributeType;
            public int value;
            public int maxValue;

            /// <summary>
            /// Copies all three fields into a separate object, so changing value on the copy leaves
            /// the source as it was.
            /// </summary>
            public AdditionAttribute Clone() => new AdditionAttribute { attributeType = attributeType, value = value, maxValue = maxValue };
        }

        /// <summary>One animation slot: the front view's animation and, for a "_d" name, the back view's.</summary>
        public class RoleAction
        {
            /// <summary>
            /// Element 0 is the front view; element 1 exists only for a "_d" name, so check the
            /// length before reading the back view.
            /// </summary>
            public string[] animations;
        }

        /// <summary>One action layer: its sort order and its slots by action index (null: no animation).</summary>
        public class RoleLayerAction
        {
            public int sortIndex;
            /// <summary>
            /// The position is the actionIndex attribute, not the order of the elements in the XML.
            /// </summary>
            public RoleAction[] roleActions;
        }

        public class Config
        {
            public const int BACK_GROUND_QUAD = 1;
            public const int BACK_GROUND_TL = 2;
            public const int BACK_GROUND_TR = 3;

            public const int PLAYER = 0;
            public const int MONSTER = 1;
            public const int BOSS = 2;

            public int id;
            public int Quality;
            public int nameIndex;
            public int title;
            public int CombatType;
            public int CombatTypeDesc;
            public int OperationType;
            public int descriptionIndex;
            public string icon;
            public string rankHero;
            public string roleBJImage;
            public string roleBrainIcon;
            public string roleBrainBranchIcon;
            public int roleBackGround;
            public int type;
            public string warRes;
            public string uiRes;
            public int hp;
            public int hpGrowth;
            public int defense;
            public int defenseGrowth;
            public int attack;
            public int attackGrowth;
            public float crit;
            public float critGrowth;
            public FFloat moveSpeed;
            public string additionAttributes;
            public string heroBG;
            public string skillIndices;
            public int getPath;
            public int coinPrice;
            public int diamondPrice;
            public FFloat roleRadius;
            public float roleHeight;
            public string roleActionXml;
            public FFloat skillMulti;
            public int skillCorrect;
            public int skillCorrectGrowth;
            public FFloat aiRadius;
            public FFloat eyeRadius;
            public string initTalent;

            /// <summary>
            /// Null until DefferedParse has run, and afterwards for a row without skills.
            /// </summary>
            public int[] logicSkillIndices;
            /// <summary>
            /// Rows that name the same entry share this one array, so a change made through one
            /// role shows in the others. It stays null when the tree is missing or has no such
            /// entry.
            /// </summary>
            public RoleLayerAction[] roleLayerActions;
            public AdditionAttribute[] additionAttributeValues;
        }

        private readonly List<Config> __heroList = new List<Config>();
        private readonly Dictionary<string, RoleLayerAction[]> __roleLayerActionMap = new Dictionary<string, RoleLayerAction[]>(StringComparer.Ordinal);

        /// <summary>The rows of heroes (type 0), in file order.</summary>
        public List<Config> heroList => __heroList;

        /// <summary>Action trees of entries that no row names, by entry name.</summary>
        public Dictionary<string, RoleLayerAction[]> roleLayerActionMap => __roleLayerActionMap;

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            indexMap.Clear();
            __heroList.Clear();
            // Maps an entry name to the positions in configs that name it. Several roles may use
            // one entry, hence a list.
            var rowsByEntry = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            for (int i = 0; i < configs.Count; i++)
            {
                Config config = configs[i];
                AddKey(indexMap, config.id, i);
                if (config.type == Config.PLAYER)
                    __heroList.Add(config);
                // A dictionary key cannot be null, so rows without an entry name are grouped under
                // the empty string.
                string entry = config.roleActionXml ?? string.Empty;
                if (!rowsByEntry.TryGetValue(entry, out var rows))
                    rowsByEntry.Add(entry, rows = new List<int>());
                rows.Add(i);
            }

            // Without a manager or a resource source the load ends here: the id index and hero
            // list are complete, but no row gets an action tree.
            ITableSource source = manager?.resourceSource;
            if (source == null)
                return;
            string path = TableLoadList.Folder + ROLE_ACTION_XML;
            byte[] bytes = source.Load(path);
            if (bytes == null)
            {
                // The roles still fight without it; their views only lack animations.
                PlatformLog.Error(GetType().FullName + " action tree " + path + " is missing");
                return;
            }
            // Must come after the loop, since it needs the complete groups. Unlike a missing file,
            // a malformed one throws and is not just logged.
            ReadActionTree(bytes, rowsByEntry);
        }

        /// <summary>Attaches the action trees of the document to the rows that name their entries.</summary>
        public void ReadActionTree(byte[] xmlBytes, Dictionary<string, List<int>> rowsByEntry)
        {
            XElement root = XmlTableReader.LoadRoot(xmlBytes, GetType().FullName + " " + ROLE_ACTION_XML);
            foreach (XElement entry in XmlTableReader.ChildElements(root, "root"))
            {
                string name = XmlTableReader.RequiredAttribute(entry, "name");
                List<XElement> layers = XmlTableReader.ChildElements(entry, "entry " + name);
                // An entry without layers yields null instead of an empty array, and that null is
                // still attached to the rows or stored under the name.
                RoleLayerAction[] layerActions = layers.Count >= 1 ? new RoleLayerAction[layers.Count] : null;
                for (int j = 0; j < layers.Count; j++)
                    layerActions[j] = ReadLayer(layers[j], name, j);
                if (rowsByEntry.TryGetValue(name, out var rows))
                {
                    // A later entry of the same name wins for the rows that name it.
                    foreach (int row in rows)
                        configs[row].roleLayerActions = layerActions;
                }
                else if (!__roleLayerActionMap.TryAdd(name, layerActions))
                {
                    // Only entries that no row names are checked for duplicates, because TryAdd on
                    // the map is the test; a repeated name that rows do use simply overwrites
                    // their layers.
                    throw new TableDataException(GetType().FullName + " " + ROLE_ACTION_XML + " entry '" + name + "' occurs twice");
                }
            }
        }

        private RoleLayerAction ReadLayer(XElement layer, string entryName, int j)
        {
            string where = "entry " + entryName + " layer " + j;
            var result = new RoleLayerAction { sortIndex = XmlTableReader.IntAttribute(layer, "sortIndex", where) };
            List<XElement> actions = XmlTableReader.ChildElements(layer, where);
            // The slots are as many as the action elements, so indices must lie in 0 to count - 1:
            // three actions may use 0, 1 and 2, and a 3 is refused below. If two share an index
            // the later one wins and the slot left over stays null.
            result.roleActions = new RoleAction[actions.Count];
            foreach (XElement action in actions)
            {
                int actionIndex = XmlTableReader.IntAttribute(action, "actionIndex", where);
                if (actionIndex < 0 || actionIndex >= actions.Count)
                    throw new TableDataException(GetType().FullName + " " + ROLE_ACTION_XML + " " + where + ": actionIndex " + actionIndex + " is not below " + actions.Count);
                string text = action.Value;
                // The text is compared exactly: "-1" marks a slot without animation, while " -1"
                // would be taken for a name.
                result.roleActions[actionIndex] = text == "-1" ? null : new RoleAction { animations = AnimationNames(text) };
            }
            return result;
        }

        /// <summary>
        /// A name ending in "_d" has a front and a back view ("F_" and "B_" before the name without
        /// "_d"); any other name has the front view only.
        /// </summary>
        public static string[] AnimationNames(string text)
        {
            // "attack_d" has its last "_d" at 6, which equals 8 - 2, and gives "F_attack" and
            // "B_attack". "a_d_run" has it at 1, not 5, and gives only "F_a_d_run". The test for
            // last >= 0 matters for one-character names: there both last and Length - 2 are -1,
            // and Substring would throw.
            int last = text.LastIndexOf("_d", StringComparison.Ordinal);
            if (last >= 0 && last == text.Length - 2)
            {
                string name = text.Substring(0, last);
                return new[] { "F_" + name, "B_" + name };
            }
            return new[] { "F_" + text };
        }

        /// <summary>
        /// Works on configs alone and does not touch the index or the action trees; it must run
        /// after the rows are read.
        /// </summary>
        public override void DefferedParse()
        {
            foreach (Config config in configs)
            {
                if (IsNone(config.skillIndices))
                    continue;
                string[] items = config.skillIndices.Split(',');
                var values = new int[items.Length];
                for (int i = 0; i < items.Length; i++)
                    values[i] = ParseListInt(items[i], config.skillIndices);
                // Assigned only once the whole list is converted, so an item that throws does not
                // leave a half-filled array on the row. The order of the text is kept.
                config.logicSkillIndices = values;
            }
        }
    }

    /// <summary>The shared rules of the XML tables: only element children, attributes that must be there.</summary>
    internal static class XmlTableReader
    {
        // Table files need no document types; refusing them keeps entity expansion out of the load.
        private static readonly XmlReaderSettings Settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            IgnoreWhitespace = true,
        };

        public static XElement LoadRoot(byte[] bytes, string what)
        {
            try
            {
                // Reading from bytes lets the XML reader work out the encoding from the byte order
                // mark or the XML declaration.
                using var stream = new MemoryStream(bytes, writable: false);
                using var reader = XmlReader.Create(stream, Settings);
                return Check(XDocument.Load(reader), what);
            }
            catch (XmlException ex)
            {
                // A document type lands here too, since the prohibited DTD makes the reader throw
                // XmlException. The original exception is kept as the inner one.
                throw new TableDataException(what + " is not well-formed XML: " + ex.Message, ex);
            }
        }

        public static XElement ParseRoot(string text, string what)
        {
            // The reader gets characters here, not bytes, so a leading byte order mark would count
            // as content before the root element and fail the parse. One such character is
            // dropped.
            if (text.Length > 0 && text[0] == '\uFEFF')
                text = text.Substring(1);
            try
            {
                using var reader = XmlReader.Create(new StringReader(text), Settings);
                return Check(XDocument.Load(reader), what);
            }
            catch (XmlException ex)
            {
                throw new TableDataException(what + " is not well-formed XML: " + ex.Message, ex);
            }
        }

        private static XElement Check(XDocument document, string what)
        {
            XElement root = document.Root;
            // LocalName leaves out any namespace, so a 'root' element in a namespace passes as
            // well.
            if (root == null || root.Name.LocalName != "root")
                throw new TableDataException(what + ": the document element is not 'root'");
            return root;
        }

        /// <summary>
        /// The children walked by the readers are elements only: a remark or text between them would
        /// be taken for a child and misplace every later one, so it is refused (white space is not kept).
        /// </summary>
        public static List<XElement> ChildElements(XElement parent, string where)
        {
            // Document order is kept, and ReadActionTree relies on it: the position in this list
            // becomes the layer's position. An element without children gives an empty list, not
            // null.
            var list = new List<XElement>();
            foreach (XNode node in parent.Nodes())
            {
                if (node is XElement element)
                    list.Add(element);
                else
                    throw new TableDataException("XML " + where + ": " + node.NodeType + " where only elements may stand");
            }
            return list;
        }

        public static string RequiredAttribute(XElement element, string name)
        {
            // Only a missing attribute is refused; one that is present but empty is returned as an
            // empty string.
            XAttribute attribute = element.Attribute(name);
            if (attribute == null)
                throw new TableDataException("XML element '" + element.Name.LocalName + "' has no attribute '" + name + "'");
            return attribute.Value;
        }

        public static int IntAttribute(XElement element, string name, string where)
        {
            string text = RequiredAttribute(element, name);
            // A sign and surrounding white space are accepted, so " 3 " gives 3. An empty text,
            // "3.5" and a number beyond the int range such as 3000000000 all throw, with where
            // naming the place in the document.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw new TableDataException("XML " + where + ": attribute " + name + "='" + text + "' is not an integer");
            return value;
        }
    }
}
