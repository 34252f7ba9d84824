using System.Globalization;

namespace Table
{
    /// <summary>
    /// The action-conflict matrix: for an action a role already holds (row) and an action being added
    /// (column), whether both may hold, the new one is refused, or it breaks the held one. The file
    /// binds by position: data rows are the held actions, columns from the third on the added ones.
    /// </summary>
    public class ActionDisableTable : TGameTable<ActionDisableTable>
    {
        public enum ActionType
        {
            MOVE = 0,
            APPLY_SKILL = 1,
            SILENT = 2,
            ATTACK = 3,
            CHARGE = 4,
            FLY = 5,
            USE_ITEM = 6,
            STAND = 7,
            DIE = 8,
            OUTOF_CONTROL = 9,
            SHI_HUA = 10,
            BA_TI = 11,
            OUTOF_CONTROL_BA_TI = 12,
            COB_WEB_OUTF_CONTROL = 13,
            NO_USE_ITEM = 14,
            ACTION_COUNT = 15,
        }

        public enum DisableType
        {
            COEXISTENCE = 0,
            UN_BREAK = 1,
            BREAK_ENABLE = 2,
        }

        /// <summary>Columns 0 and 1 of the file name the row; the matrix starts at column 2.</summary>
        public const int FIRST_MATRIX_COLUMN = 2;

        private readonly DisableType[][] __matrix;

        public ActionDisableTable()
        {
            int n = (int)ActionType.ACTION_COUNT;
            __matrix = new DisableType[n][];
            for (int i = 0; i < n; i++)
                __matrix[i] = new DisableType[n];
        }

        /// <summary>[held action][added action].</summary>
        public DisableType[][] actionDisableTable => __matrix;

        public override bool IsReflectionEnable() => false;

        public override void OnPraseLine(int rowIndex, int index, string values)
        {
            if (index < FIRST_MATRIX_COLUMN)
                return;
            int n = (int)ActionType.ACTION_COUNT;
            int column = index - FIRST_MATRIX_COLUMN;
            if (rowIndex < 0 || rowIndex >= n)
                throw new TableDataException(GetType().FullName + " data row " + (rowIndex + 1) + " is beyond the " + n + " actions");
            if (column >= n)
                throw new TableDataException(GetType().FullName + " column " + index + " is beyond the " + n + " actions");
            if (!int.TryParse(values, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                throw new TableDataException(GetType().FullName + " cell '" + values + "' at data row " + (rowIndex + 1) + " column " + index + " is not an integer");
            // A value outside the three kinds would be read as "coexist" by every check; refuse it here.
            if (value < (int)DisableType.COEXISTENCE || value > (int)DisableType.BREAK_ENABLE)
                throw new TableDataException(GetType().FullName + " cell " + value + " at data row " + (rowIndex + 1) + " column " + index + " is no disable kind");
            __matrix[rowIndex][column] = (DisableType)value;
        }

        /// <summary>The rule for adding <paramref name="added"/> while <paramref name="held"/> holds.</summary>
        public DisableType GetDisableType(ActionType held, ActionType added) => __matrix[(int)held][(int)added];
    }

    /// <summary>A list-shaped variant of the conflict rules; no load reads it.</summary>
    public class ActionDisableTable2 : ConfigTable<ActionDisableTable2, ActionDisableTable2.Config>
    {
        public class Config
        {
            public int actionType;
            public string reaplceTypeArray;
            public string disableTypeArray;

            public int[] replaceTypeIndices;
            public int[] disableTypeIndices;
        }

        public override void OnReadComplete()
        {
            foreach (Config config in configs)
            {
                if (!IsNone(config.reaplceTypeArray))
                    config.replaceTypeIndices = ParseStringValuesToIntArray(config.reaplceTypeArray);
                if (!IsNone(config.disableTypeArray))
                    config.disableTypeIndices = ParseStringValuesToIntArray(config.disableTypeArray);
            }
        }

        public bool CheckActionAddEnable(int typeIndex, ActionDisableTable.ActionType type)
        {
            int[] list = configs[typeIndex].disableTypeIndices;
            return list == null || Array.IndexOf(list, (int)type) < 0;
        }

        public bool CheckReplaceEnable(int typeIndex, ActionDisableTable.ActionType type)
        {
            int[] list = configs[typeIndex].replaceTypeIndices;
            return list != null && Array.IndexOf(list, (int)type) >= 0;
        }
    }
}
