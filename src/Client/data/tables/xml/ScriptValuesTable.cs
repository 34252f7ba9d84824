/*
 * Turns the eight action columns of each row into a map from action id to parsed parameters.
 * OnReadComplete runs the base step, then fills each row's actionIdParametersMap, which stays
 * empty until then. The raw columns are left as read.
 */
using Utils;

namespace Table
{
    /// <summary>Action ids paired with their parameter lists; no load reads it.</summary>
    public class ScriptValuesTable : IdTable<ScriptValuesTable, ScriptValuesTable.Config>
    {
        public class Config
        {
            public int id;
            public int actionId0;
            public int actionId1;
            public int actionId2;
            public int actionId3;
            public int actionId4;
            public int actionId5;
            public int actionId6;
            public int actionId7;
            public string actionId0Parameters;
            public string actionId1Parameters;
            public string actionId2Parameters;
            public string actionId3Parameters;
            public string actionId4Parameters;
            public string actionId5Parameters;
            public string actionId6Parameters;
            public string actionId7Parameters;

            /// <summary>Action id → its parsed parameters.</summary>
            public Dictionary<int, ScriptValue[]> actionIdParametersMap = new Dictionary<int, ScriptValue[]>();
        }

        protected override int KeyOf(Config config) => config.id;

        public override void OnReadComplete()
        {
            base.OnReadComplete();
            foreach (Config c in configs)
            {
                // The two arrays must list the columns in the same order, since the loop pairs
                // them by position.
                int[] ids = { c.actionId0, c.actionId1, c.actionId2, c.actionId3, c.actionId4, c.actionId5, c.actionId6, c.actionId7 };
                string[] parameters =
                {
                    c.actionId0Parameters, c.actionId1Parameters, c.actionId2Parameters, c.actionId3Parameters,
                    c.actionId4Parameters, c.actionId5Parameters, c.actionId6Parameters, c.actionId7Parameters,
                };
                for (int i = 0; i < ids.Length; i++)
                {
                    // Such a column leaves no entry, so an action that has an id but no parameters
                    // is missing from the map; readers need TryGetValue.
                    if (ids[i] == -1 || IsNone(parameters[i]))
                        continue;
                    ParseScriptArguments(parameters[i], out ScriptValue[] values);
                    // If an id stands in two columns of a row, the later one wins: with 7 in
                    // columns 0 and 3, the parameters of column 3 remain.
                    c.actionIdParametersMap[ids[i]] = values;
                }
            }
        }
    }
}
