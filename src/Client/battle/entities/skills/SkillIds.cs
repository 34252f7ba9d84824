using Table;

namespace War.SkillScript
{
    /// <summary>
    /// Table ids among a skill row's arguments: checked when the tables load (a missing one leaves the
    /// row out) and resolved to row indexes when the script binds, without a fallback.
    /// </summary>
    internal static class SkillIds
    {
        public static void Require(Dictionary<int, int> indexMap, int id, string what, List<string> problems)
        {
            if (!indexMap.ContainsKey(id))
                problems.Add("its " + what + " id " + id + " is not in the " + what + " table");
        }

        /// <summary>The id at a script-value position must exist; a missing position is a problem too.</summary>
        public static void RequireValue(Dictionary<int, int> indexMap, SkillTable.Config row, int position, string what, List<string> problems)
        {
            ScriptValue[] values = row.scriptValues;
            if (values == null || values.Length <= position)
            {
                problems.Add("it has no argument " + position + " (" + what + " id)");
                return;
            }
            Require(indexMap, values[position].nValue, what, problems);
        }

        /// <summary>A numeric argument the script reads must be present.</summary>
        public static void RequireCount(SkillTable.Config row, int count, List<string> problems)
        {
            int n = row.scriptValues?.Length ?? 0;
            if (n < count)
                problems.Add("it has " + n + " arguments, the script reads " + count);
        }
    }
}
