/*
 * Reads two kinds of script XML into memory. GameTableScriptXml fills a dictionary supplied by the
 * caller with typed parameter lists by script name. ScriptConfigManager collects script
 * configurations with their actions and output indices in lists, and keeps maps from id to list
 * position beside them. Both go through XmlTableReader for elements and attributes, and report bad
 * numbers as TableDataException. Neither undoes what it stored before an error, so a failed read
 * can leave earlier entries in place.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Utils;

namespace Table
{
    /// <summary>Script parameter lists kept in XML; no flow of the client reads such a file.</summary>
    public static class GameTableScriptXml
    {
        /// <summary>
        /// Reads root children carrying an integer <c>type</c> and a <c>name</c>; each child value is an
        /// integer when its <c>type</c> attribute is "int", else a float. Fills name → (type, values).
        /// </summary>
        public static void ParseXml(this GameTable table, Stream xmlStream, Dictionary<string, (int type, ScriptValue[] values)> scriptCache)
        {
            ArgumentNullException.ThrowIfNull(xmlStream);
            ArgumentNullException.ThrowIfNull(scriptCache);
            // The table serves only to name the source in error messages, so a null table is
            // accepted.
            string what = (table?.GetType().FullName ?? "table") + " script XML";
            byte[] bytes;
            // Copies from the stream's current position to its end; the stream is not closed here
            // and stays the caller's to dispose.
            using (var copy = new MemoryStream())
            {
                xmlStream.CopyTo(copy);
                bytes = copy.ToArray();
            }
            XElement root = XmlTableReader.LoadRoot(bytes, what);
            foreach (XElement script in XmlTableReader.ChildElements(root, what))
            {
                string name = XmlTableReader.RequiredAttribute(script, "name");
                int type = XmlTableReader.IntAttribute(script, "type", what + " " + name);
                List<XElement> items = XmlTableReader.ChildElements(script, what + " " + name);
                var values = new ScriptValue[items.Count];
                for (int i = 0; i < items.Count; i++)
                {
                    string text = items[i].Value;
                    // The match is exact and case-sensitive. A missing type attribute casts to
                    // null and so takes the float branch: "3" without a type becomes the float 3,
                    // while "1.5" marked int throws.
                    if ((string)items[i].Attribute("type") == "int")
                    {
                        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                            throw new TableDataException(what + " " + name + ": '" + text + "' is not an integer");
                        values[i] = new ScriptValue(n);
                    }
                    else
                    {
                        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                            throw new TableDataException(what + " " + name + ": '" + text + "' is not a number");
                        values[i] = new ScriptValue(f);
                    }
                }
                // A repeated name replaces the earlier entry, including one the caller had put
                // there, whereas ScriptConfigManager rejects repeated ids.
                scriptCache[name] = (type, values);
            }
        }
    }

    /// <summary>Script configurations with their actions and outputs; no flow of the client reads them.</summary>
    public class ScriptConfigManager
    {
        public class ActionConfig
        {
            public int id;
            public int type;
            public int[] outputIndices;
        }

        public class ScriptConfig
        {
            public int id;
            public int type;
            public List<ActionConfig> actionConfigs = new List<ActionConfig>();

            /// <summary>Action id → position in <see cref="actionConfigs"/>.</summary>
            public Dictionary<int, int> actionId2IndexMap = new Dictionary<int, int>();
        }

        public static ScriptConfigManager instance { get; } = new ScriptConfigManager();

        /// <summary>
        /// Positions in indexMap point into this list, so entries must not be removed or reordered
        /// without rebuilding the map.
        /// </summary>
        public readonly List<ScriptConfig> configs = new List<ScriptConfig>();
        public readonly Dictionary<int, int> indexMap = new Dictionary<int, int>();

        /// <summary>
        /// Adds to what is already held and clears nothing, so a second text may only bring new
        /// script ids.
        /// </summary>
        public void ParseXml(string xml)
        {
            XElement root = XmlTableReader.ParseRoot(xml ?? string.Empty, "ScriptConfig");
            foreach (XElement element in XmlTableReader.ChildElements(root, "ScriptConfig"))
            {
                var config = new ScriptConfig
                {
                    id = XmlTableReader.IntAttribute(element, "id", "ScriptConfig"),
                    type = XmlTableReader.IntAttribute(element, "type", "ScriptConfig"),
                };
                string where = "ScriptConfig " + config.id;
                foreach (XElement actionElement in XmlTableReader.ChildElements(element, where))
                {
                    var action = new ActionConfig
                    {
                        id = XmlTableReader.IntAttribute(actionElement, "id", where),
                        type = XmlTableReader.IntAttribute(actionElement, "type", where),
                    };
                    // The outputs element is optional; without it the action gets an empty array,
                    // not null.
                    XElement outputs = actionElement.Element("outputs");
                    List<XElement> outs = outputs == null ? new List<XElement>() : XmlTableReader.ChildElements(outputs, where + " outputs");
                    action.outputIndices = new int[outs.Count];
                    for (int i = 0; i < outs.Count; i++)
                    {
                        if (!int.TryParse(outs[i].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out action.outputIndices[i]))
                            throw new TableDataException(where + ": output '" + outs[i].Value + "' is not an integer");
                    }
                    // The count before the Add is the position the action is about to take: the
                    // first action maps to 0, the second to 1. Swapping the two steps would shift
                    // each position by one.
                    if (!config.actionId2IndexMap.TryAdd(action.id, config.actionConfigs.Count))
                        throw new TableDataException(where + ": action " + action.id + " occurs twice");
                    config.actionConfigs.Add(action);
                }
                // Registered only once all its actions have parsed, so a script with a bad action
                // never enters the map or the list.
                if (!indexMap.TryAdd(config.id, configs.Count))
                    throw new TableDataException(where + " occurs twice");
                configs.Add(config);
            }
        }
    }
}
