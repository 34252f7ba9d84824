using System.Globalization;
using Engine;

namespace Logic
{
    /// <summary>
    /// One entry of a reward or cost text: a kind, an id and an optional count joined by '#'
    /// ("currency#gold#100", "hero#1001"). Tables, messages and mail attachments name rewards this way;
    /// several entries are joined by ','. Entries are checked where they are read: a malformed one is
    /// logged and left out, never thrown to the screen that shows it.
    /// </summary>
    public sealed class RewardString
    {
        public const string KIND_CURRENCY = "currency";
        public const string KIND_ITEM = "item";
        public const string KIND_SKIN = "skin";
        public const string KIND_SKILL_ITEM = "skillItem";
        public const string KIND_HERO = "hero";
        public const string KIND_HEAD_BOX = "headBox";
        public const string KIND_HEAD = "head";

        private static readonly string[] s_currencyIds = { "gold", "diamond", "seekKey", "heroExp", "bugExp", "propExp" };

        public RewardString(string kind, string id, int? count)
        {
            this.kind = kind;
            this.id = id;
            this.count = count;
        }

        public string kind { get; }

        public string id { get; }

        /// <summary>The count, or null when the entry names the thing only.</summary>
        public int? count { get; }

        public bool hasCount => count.HasValue;

        /// <summary>True for the kinds the reward icons and names know.</summary>
        public static bool IsKnownKind(string kind) =>
            kind == KIND_CURRENCY || kind == KIND_ITEM || kind == KIND_SKIN || kind == KIND_SKILL_ITEM ||
            kind == KIND_HERO || kind == KIND_HEAD_BOX || kind == KIND_HEAD;

        public static bool IsCurrencyId(string id) => Array.IndexOf(s_currencyIds, id) >= 0;

        /// <summary>
        /// Reads one entry. Rejected, with a logged line: an empty entry, fewer than two or more than
        /// three parts, an empty kind or id, an unknown kind, a table id that is not a decimal number,
        /// an unknown currency, and a count that is not a non-negative decimal number.
        /// </summary>
        public static bool TryParse(string text, out RewardString entry)
        {
            entry = null;
            string why = Check(text, out string[] parts, out int? count);
            if (why != null)
            {
                PlatformLog.Info("reward entry '" + text + "' rejected: " + why);
                return false;
            }
            entry = new RewardString(parts[0], parts[1], count);
            return true;
        }

        private static string Check(string text, out string[] parts, out int? count)
        {
            parts = null;
            count = null;
            if (string.IsNullOrWhiteSpace(text))
                return "empty";
            parts = text.Trim().Split('#');
            if (parts.Length < 2)
                return "no id";
            if (parts.Length > 3)
                return "too many parts";
            if (parts[0].Length == 0 || parts[1].Length == 0)
                return "empty kind or id";
            if (!IsKnownKind(parts[0]))
                return "unknown kind";
            if (parts[0] == KIND_CURRENCY)
            {
                if (!IsCurrencyId(parts[1]))
                    return "unknown currency";
            }
            else if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                return "id is not a number";
            }
            if (parts.Length == 3)
            {
                if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    return "count is not a number";
                count = n;
            }
            return null;
        }

        /// <summary>The entries of a ','-joined text; malformed entries are logged and left out.</summary>
        public static List<RewardString> ParseList(string text)
        {
            var list = new List<RewardString>();
            if (string.IsNullOrEmpty(text))
                return list;
            foreach (string part in text.Split(','))
            {
                if (TryParse(part, out RewardString entry))
                    list.Add(entry);
            }
            return list;
        }

        /// <summary>The entry as the tables write it.</summary>
        public override string ToString() =>
            count.HasValue ? kind + "#" + id + "#" + count.Value.ToString(CultureInfo.InvariantCulture) : kind + "#" + id;

        /// <summary>Entries joined by ',' as the tables write them.</summary>
        public static string Join(IEnumerable<RewardString> entries) => string.Join(",", entries);

        /// <summary>The entry split into its fields, as the reward icon takes it.</summary>
        public string[] ToFields() =>
            count.HasValue ? new[] { kind, id, count.Value.ToString(CultureInfo.InvariantCulture) } : new[] { kind, id };
    }
}
