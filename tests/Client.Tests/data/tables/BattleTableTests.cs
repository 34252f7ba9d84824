/*
 * Checks how the battle tables turn file cells into usable configs: times, script arguments, links
 * between rows, the action matrix and description texts. Most tests build a small file from a
 * column list and matching rows, load it through the fixtures and inspect the config. Work that
 * needs other tables or the whole table happens in ReadAllComplete, so those tests add the tables
 * first, call it on the manager, and only then look at links or expect its errors. Fixed-point
 * times and numbers are compared by numerator, in thousandths.
 */
using Engine;
using Table;
using static Client.Tests.data.tables.GameTableFixtures;

namespace Client.Tests.data.tables;

public class BattleTableTests
{
    public BattleTableTests()
    {
        PlatformLog.WriteToConsole = false;
    }

    /// <summary>
    /// Cells are matched to columns by position, so rows built for this list must keep its order
    /// and length.
    /// </summary>
    private static readonly string[] BuffColumns = { "id", "groupId", "keepTime", "tickElapse", "scriptType", "scriptArguments", "forbidBuffGroupID", "replaceBuffGroupID" };

    [Theory]
    [InlineData("0.01", "0", 66, 66)]     // both raised to one tick of 0.066 s
    [InlineData("-1", "0", -1000, 66)]    // no end: left as it is
    [InlineData("2.5", "0.5", 2500, 500)]
    [InlineData("0", "0.066", 66, 66)]
    public void BuffTimesAreRaisedToOneLogicTick(string keepTime, string tickElapse, int keepNumerator, int tickNumerator)
    {
        // Times are held in thousandths of a second: 0.01 would be 10, below the 66 of one tick,
        // and becomes 66. A keepTime of -1 stays -1000 because a negative time means no end, while
        // a tickElapse of 0 is still raised.
        var table = Load<BuffTable>(BuffColumns, Row(1, 1, keepTime, tickElapse, -1, "-1", "-1", "-1"));
        BuffTable.Config buff = table.GetModelById(1);
        Assert.Equal(keepNumerator, buff.keepTime.numerator);
        Assert.Equal(tickNumerator, buff.tickElapse.numerator);
    }

    /// <summary>
    /// Both cells are shorter than the tick, so both results equal the tick handed to the manager:
    /// 0.05 gives 50.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 50)]
    [InlineData(0.1f, 100)]
    public void BuffTimesFollowTheTickTheLoadWasGivenWhateverClientRuns(float tick, int numerator)
    {
        // A running client with another tick on this thread does not reach the load.
        using var host = new ClientTestHost();
        // The client's tick would give 66, which matches neither expected value, so a load that
        // used it would fail here.
        Assert.Equal(0.066f, host.Root.constantDefine.logicElapse);
        var manager = new GameTableManager("des", tick);
        var table = manager.AddTable<BuffTable>(File(BuffColumns, Row(1, 1, "0.01", "0", -1, "-1", "-1", "-1")));
        Assert.Equal(tick, manager.logicElapse);
        Assert.Equal((numerator, numerator), (table.GetModelById(1).keepTime.numerator, table.GetModelById(1).tickElapse.numerator));
    }

    /// <summary>
    /// NaN is listed separately because every ordered comparison with it is false, so a plain "not
    /// above zero" test would not catch it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.066f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AManagerNeedsAPositiveTick(float tick) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameTableManager("des", tick));

    /// <summary>
    /// The first row covers lists that are read, the second covers -1 as "none". "0.3|7" becomes a
    /// float of 300 thousandths and the integer 7. With scriptType -1 the arguments are not parsed,
    /// which is why the text "not read" causes no error.
    /// </summary>
    [Fact]
    public void BuffListsScriptValuesAndGroupRules()
    {
        var table = Load<BuffTable>(BuffColumns,
            Row(1, 1, 1, 0, 1, "0.3|7", "2|3", "-1"),
            Row(2, 2, 1, 0, -1, "not read", "-1", "4"));
        BuffTable.Config first = table.GetModelById(1);
        Assert.Equal(Utils.ScriptValue.Type.FLOAT, first.scriptValues[0].valueType);
        Assert.Equal(300, first.scriptValues[0].fValue.numerator);
        Assert.Equal(7, first.scriptValues[1].nValue);
        Assert.False(first.CheckBuffAddEnable(3));
        Assert.True(first.CheckBuffAddEnable(4));
        Assert.False(first.ReplaceEnable(2));
        BuffTable.Config second = table.GetModelById(2);
        Assert.Null(second.scriptValues);
        Assert.True(second.CheckBuffAddEnable(2));
        Assert.True(second.ReplaceEnable(4));
        Assert.Throws<KeyNotFoundException>(() => table.GetModelById(3));
    }

    /// <summary>
    /// The script type is 3, so the arguments are parsed, and an empty cell or empty piece is an
    /// error, not an empty list.
    /// </summary>
    [Theory]
    [InlineData("1|x")]
    [InlineData("1||2")]
    [InlineData("")]
    public void MalformedScriptArgumentEndsTheLoad(string arguments)
    {
        Assert.Throws<TableDataException>(() => Load<BuffTable>(BuffColumns, Row(1, 1, 1, 0, 3, arguments, "-1", "-1")));
    }

    /// <summary>
    /// Group lists are split at "|" only, so "2,3" is a single piece that is not an integer.
    /// </summary>
    [Theory]
    [InlineData("2|a")]
    [InlineData("2,3")]
    public void MalformedGroupListEndsTheLoad(string groups)
    {
        Assert.Throws<TableDataException>(() => Load<BuffTable>(BuffColumns, Row(1, 1, 1, 0, -1, "-1", groups, "-1")));
    }

    private static readonly string[] SkillColumns = { "id", "groupId", "level", "fireActionTime", "delayTime", "nextId", "scriptType", "scriptArguments", "skillType", "skillTypeArguments" };

    /// <summary>
    /// Positions matter as much as ids here: 11, 12, 13 and 21 sit at 0 to 3. Row 12 alone has
    /// script arguments and type arguments, row 13 names a next id that does not exist, and row 21
    /// is a family of its own.
    /// </summary>
    private static SkillTable Skills() => Load<SkillTable>(SkillColumns,
        Row(11, 1, 1, "0.5", "0.8", 12, -1, "-1", 0, "-1"),
        Row(12, 1, 2, "0.5", "0.2", 13, 5, "7001|1.5", 1, "100|0|5|10|0.066"),
        Row(13, 1, 3, "0.5", "0.5", 99, -1, "-1", 0, "-1"),
        Row(21, 2, 1, "0", "0", -1, -1, "-1", 0, "-1"));

    /// <summary>
    /// The delay may not exceed fireActionTime: 0.8 against 0.5 gives 500, while 0.2 stays 200.
    /// nextIndex is a row position, so nextId 12 becomes 1, and both an absent id and -1 give -1.
    /// </summary>
    [Theory]
    [InlineData(11, 500, 1)]   // delay after the fire action: clamped
    [InlineData(12, 200, 2)]
    [InlineData(13, 500, -1)]  // next level absent
    [InlineData(21, 0, -1)]
    public void SkillDelayIsClampedAndNextLevelsLinked(int id, int delayNumerator, int nextIndex)
    {
        SkillTable.Config skill = Skills().GetModelById(id);
        Assert.Equal(delayNumerator, skill.delayTime.numerator);
        Assert.Equal(nextIndex, skill.nextIndex);
    }

    /// <summary>
    /// The result is a position in the table, not an id: group 1 at level 3 gives 2, the row of id
    /// 13.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 1, 3)]
    public void SkillFamilyLevelLookupFollowsTheChain(int group, int level, int index)
    {
        Assert.Equal(index, Skills().GetSkillConfigIndexByGroupIdAndLevel(group, level));
    }

    /// <summary>
    /// An unknown group and a level past the end of a known group raise different exceptions, so
    /// callers can tell them apart.
    /// </summary>
    [Fact]
    public void SkillFamilyLookupFailures()
    {
        SkillTable skills = Skills();
        Assert.Throws<KeyNotFoundException>(() => skills.GetSkillConfigIndexByGroupIdAndLevel(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => skills.GetSkillConfigIndexByGroupIdAndLevel(2, 2));
        SkillTable.Config persistent = skills.GetModelById(12);
        Assert.Equal(5, persistent.skillTypeValues.Length);
        Assert.Equal(66, persistent.skillTypeValues[SkillTable.Config.PERSISTENT_TICK_ELAPSE_VALUE_INDEX].fValue.numerator);
        Assert.Equal(7001, persistent.scriptValues[0].nValue);
        Assert.Null(skills.GetModelById(11).scriptValues);
    }

    /// <summary>
    /// The ids differ, so the clash is in the pair of group and level: each family may have one
    /// starting row.
    /// </summary>
    [Fact]
    public void DuplicateLevelOneFamilyEndsTheLoad()
    {
        Assert.Throws<TableDataException>(() => Load<SkillTable>(SkillColumns,
            Row(11, 1, 1, "0", "0", -1, -1, "-1", 0, "-1"),
            Row(12, 1, 1, "0", "0", -1, -1, "-1", 0, "-1")));
    }

    /// <summary>
    /// "#" separates entries and ":" separates the pieces of an entry, so index 1, piece 0 of
    /// "a:1#b:2" is "b". A missing entry or piece gives null, but an empty description gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, "")]
    [InlineData("a:1#b:2", 0, 1, "1")]
    [InlineData("a:1#b:2", 1, 0, "b")]
    [InlineData("a:1#b:2", 2, 1, null)]
    [InlineData("a", 0, 1, null)]
    public void LevelDescriptionPieces(string levelDesc, int index, int piece, string expected)
    {
        Assert.Equal(expected, new SkillTable().StrSplitAnotherLevelDesc(levelDesc, index, piece));
    }

    private static readonly string[] ModeColumns = { "id", "sceneRes", "levelExpLimit", "talentIds", "roleInit", "roleReborn" };

    /// <summary>
    /// Buffs 501, 502 and 503 take positions 0, 1 and 2, which the link tests expect as results.
    /// ReadAllComplete is left to the caller, so a test can check values before linking or catch
    /// the error that linking raises.
    /// </summary>
    private static (GameTableManager manager, WarModeTable modes) Modes(params string[][] rows)
    {
        GameTableManager manager = Manager();
        manager.AddTable<BuffTable>(File(BuffColumns, Row(501, 1, -1, 0, -1, "-1", "-1", "-1"), Row(502, 1, -1, 0, -1, "-1", "-1", "-1"), Row(503, 1, 1, 0, -1, "-1", "-1", "-1")));
        WarModeTable modes = manager.AddTable<WarModeTable>(File(ModeColumns, rows));
        return (manager, modes);
    }

    /// <summary>
    /// An index past the list falls back to the first scene, not the last: with two scenes, 2 and 5
    /// both give "s1".
    /// </summary>
    [Theory]
    [InlineData(0, "s1")]
    [InlineData(1, "s2")]
    [InlineData(2, "s1")]
    [InlineData(5, "s1")]
    public void SceneOfAMapVariantFallsBackToTheFirst(int index, string scene)
    {
        var (_, modes) = Modes(Row(1, "s1|s2", "10|20|30", "-1", -1, -1));
        Assert.Equal(scene, modes.GetModelById(1).getSceneRes(index));
    }

    /// <summary>
    /// The level is a zero-based index into the list, and here the overrun goes to the last value:
    /// 3 and 99 both give 30.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 30)]
    [InlineData(99, 30)]
    public void LevelExperienceBeyondTheListIsTheLast(int level, int exp)
    {
        var (manager, modes) = Modes(Row(1, "s1|s2", "10|20|30", "-1", -1, -1));
        manager.ReadAllComplete();
        Assert.Equal(exp, modes.GetModelById(1).GetLevelExpValue(level));
    }

    /// <summary>
    /// In talentIds "|" separates levels and "," the ids within one, so "501,502|503" becomes
    /// positions {0, 1} and {2}. A cell of -1 means no talents and gives null, whereas in
    /// levelExpLimit it is kept as a list holding -1.
    /// </summary>
    [Fact]
    public void ModeLinksBecomeBuffRowPositions()
    {
        var (manager, modes) = Modes(
            Row(1, "s", "10", "501,502|503", 503, 502),
            Row(2, "s", "-1", "-1", -1, -1));
        manager.ReadAllComplete();
        WarModeTable.Config linked = modes.GetModelById(1);
        Assert.Equal(new[] { new[] { 0, 1 }, new[] { 2 } }, linked.talentLevelIndices);
        Assert.Equal(2, linked.roleInit);
        Assert.Equal(1, linked.roleReborn);
        WarModeTable.Config plain = modes.GetModelById(2);
        Assert.Null(plain.talentLevelIndices);
        Assert.Equal(new[] { -1 }, plain.levelExpLimitValue);
        Assert.Equal(-1, plain.roleInit);
    }

    [Theory]
    [InlineData("501,999", 503)]
    [InlineData("-1", 999)]
    [InlineData("501,x", 503)]
    public void ModeNamingAMissingBuffFailsTheDeferredStep(string talents, int roleInit)
    {
        // The files load outside the assertion, so an error already raised while reading would
        // fail the test. Only the linking step may throw.
        var (manager, _) = Modes(Row(1, "s", "10", talents, roleInit, -1));
        Assert.Throws<TableDataException>(() => manager.ReadAllComplete());
    }

    /// <summary>
    /// The table keeps one config, not a list to search, so values of the second row replace those
    /// of the first. The honor list is split at commas.
    /// </summary>
    [Fact]
    public void LastBattleOptionRowWins()
    {
        string[] columns = { "id", "critMulti", "initItemSlotCount", "honor" };
        var table = Load<ConstantTable>(columns, Row(1, "1.5", 2, "0,50"), Row(2, "2.25", 3, "0,10,20"));
        Assert.Equal(2, table.constantConfig.id);
        Assert.Equal(2250, table.constantConfig.critMulti.numerator);
        Assert.Equal(3, table.constantConfig.initItemSlotCount);
        Assert.Equal(new[] { 0, 10, 20 }, table.constantConfig.honorList);
    }

    [Fact]
    public void BattleOptionRowLeavesColumnsItDoesNotBind()
    {
        var manager = Manager();
        // Row 2 has a good critMulti and a bad mvpNum. The result mixes 2000 from row 2 with 4
        // from row 1, which shows that both rows are bound into the same object.
        var table = manager.AddTable<ConstantTable>(TableBytes.Build(
            new[] { "id", "critMulti", "mvpNum" }, new[] { "-", "-", "-" }, new[] { "1", "1.5", "4" }, new[] { "2", "2", "x" }));
        Assert.Equal(2000, table.constantConfig.critMulti.numerator);
        Assert.Equal(4, table.constantConfig.mvpNum); // the bad cell is logged and the earlier value stays
        Assert.Single(manager.cellIssues);
    }

    /// <summary>
    /// Builds a matrix file with one heading row and two leading name columns, so the default size
    /// holds 15 by 15 action cells. The callback gets matrix positions: file column 2 is its column
    /// 0.
    /// </summary>
    private static byte[] Matrix(Func<int, int, string> cell, int rows = 15, int columns = 17)
    {
        var all = new List<string[]> { Enumerable.Range(0, columns).Select(c => "c" + c).ToArray() };
        for (int r = 0; r < rows; r++)
            all.Add(Enumerable.Range(0, columns).Select(c => c < 2 ? "name" + r : cell(r, c - 2)).ToArray());
        return TableBytes.Build(all.ToArray());
    }

    /// <summary>
    /// The pattern is not symmetric, so swapping held and added, or being off by one row or column,
    /// changes the results. "0", "1" and "2" stand for COEXISTENCE, UN_BREAK and BREAK_ENABLE.
    /// </summary>
    [Theory]
    [InlineData(ActionDisableTable.ActionType.MOVE, ActionDisableTable.ActionType.MOVE, ActionDisableTable.DisableType.COEXISTENCE)]
    [InlineData(ActionDisableTable.ActionType.DIE, ActionDisableTable.ActionType.MOVE, ActionDisableTable.DisableType.UN_BREAK)]
    [InlineData(ActionDisableTable.ActionType.MOVE, ActionDisableTable.ActionType.DIE, ActionDisableTable.DisableType.BREAK_ENABLE)]
    [InlineData(ActionDisableTable.ActionType.NO_USE_ITEM, ActionDisableTable.ActionType.USE_ITEM, ActionDisableTable.DisableType.UN_BREAK)]
    [InlineData(ActionDisableTable.ActionType.NO_USE_ITEM, ActionDisableTable.ActionType.NO_USE_ITEM, ActionDisableTable.DisableType.BREAK_ENABLE)]
    public void ActionMatrixCellsMapFromFileRowAndColumn(ActionDisableTable.ActionType held, ActionDisableTable.ActionType added, ActionDisableTable.DisableType expected)
    {
        // held row r, added column a: the file cell at row r + 1, column a + 2
        string Cell(int r, int a)
        {
            // Row 8 is decided before column 8, so the cell where they cross is "1" and not "2".
            if (r == 8)
                return "1";
            if (a == 8 || (r == 14 && a == 14))
                return "2";
            return r == 14 && a == 6 ? "1" : "0";
        }
        var table = Manager().AddTable<ActionDisableTable>(Matrix(Cell));
        Assert.Equal(15, table.actionDisableTable.Length);
        Assert.Equal(expected, table.actionDisableTable[(int)held][(int)added]);
        Assert.Equal(expected, table.GetDisableType(held, added));
    }

    /// <summary>
    /// Five file columns less the two name columns leave three action columns. So [1][2] is the
    /// last cell read, while [1][3] and [2][0] lie outside the file and keep the default.
    /// </summary>
    [Fact]
    public void ShortMatrixFileLeavesTheRestCoexisting()
    {
        var table = Manager().AddTable<ActionDisableTable>(Matrix((r, c) => "1", rows: 2, columns: 5));
        Assert.Equal(ActionDisableTable.DisableType.UN_BREAK, table.actionDisableTable[1][2]);
        Assert.Equal(ActionDisableTable.DisableType.COEXISTENCE, table.actionDisableTable[1][3]);
        Assert.Equal(ActionDisableTable.DisableType.COEXISTENCE, table.actionDisableTable[2][0]);
    }

    /// <summary>
    /// A matrix may be smaller than 15 by 15 but not larger. A bad cell ends the load here, unlike
    /// an ordinary number column, where it is logged and skipped.
    /// </summary>
    [Theory]
    [InlineData(16, 17, "0")]   // a sixteenth action row
    [InlineData(15, 18, "0")]   // a sixteenth action column
    [InlineData(15, 17, "x")]
    [InlineData(15, 17, "3")]   // no such disable kind
    public void BadMatrixEndsTheLoad(int rows, int columns, string cell)
    {
        Assert.Throws<TableDataException>(() => Manager().AddTable<ActionDisableTable>(Matrix((r, c) => cell, rows, columns)));
    }

    /// <summary>
    /// The key is tableID together with type, so 7 is found under type 1 but not under type 2. Type
    /// 3 gives no result even for tableID 8, which has such a row.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0)]
    [InlineData(9, 2, 1)]
    [InlineData(7, 2, null)]
    [InlineData(9, 1, null)]
    [InlineData(7, 3, null)]
    [InlineData(8, 3, null)]
    public void ShakeLookupByTriggerKind(int tableId, int type, int? position)
    {
        var manager = Manager();
        var table = manager.AddTable<ShakeScreenTable>(File(new[] { "id", "type", "tableID", "isPerBuff" },
            Row(1, 1, 7, 1), Row(2, 2, 9, 1), Row(3, 3, 8, 1)));
        manager.ReadAllComplete();
        ShakeScreenTable.Config shake = table.GetShakeConfig(tableId, type);
        Assert.Equal(position, shake == null ? null : table.configs.IndexOf(shake));
    }

    /// <summary>
    /// The same tableID under types 1 and 2 is accepted; twice under type 1 it is refused, and only
    /// when ReadAllComplete builds the lookup.
    /// </summary>
    [Fact]
    public void DuplicateShakeOfOneKindFailsButKindsAreApart()
    {
        var manager = Manager();
        manager.AddTable<ShakeScreenTable>(File(new[] { "id", "type", "tableID" }, Row(1, 1, 7), Row(2, 2, 7)));
        manager.ReadAllComplete();
        var again = Manager();
        again.AddTable<ShakeScreenTable>(File(new[] { "id", "type", "tableID" }, Row(1, 1, 7), Row(2, 1, 7)));
        Assert.Throws<TableDataException>(() => again.ReadAllComplete());
    }

    /// <summary>
    /// These tables follow the buff rules: 0.02 is raised to 66, while -2 stays -2000. A parameter
    /// of -1 leaves the condition's values null.
    /// </summary>
    [Fact]
    public void TerrainItemsAndConditionsParseTheirArguments()
    {
        var items = Load<SkillTerrainItemTable>(new[] { "id", "keepTime", "tickElapse", "scriptType", "scriptArguments" },
            Row(1, "0.02", "0", 1, "5|0.5"), Row(2, "-2", "1", -1, "-1"));
        Assert.Equal(66, items.GetModelById(1).keepTime.numerator);
        Assert.Equal(66, items.GetModelById(1).tickElapse.numerator);
        Assert.Equal(500, items.GetModelById(1).scriptValues[1].fValue.numerator);
        Assert.Equal(-2000, items.GetModelById(2).keepTime.numerator);
        Assert.Null(items.GetModelById(2).scriptValues);

        var conditions = Load<ComplicatedConditionTable>(new[] { "id", "type", "parameter" }, Row(1, 2006, "-1"), Row(2, 2004, "1001|2.5"));
        Assert.Null(conditions.GetModelById(1).scriptValues);
        Assert.Equal(1001, conditions.GetModelById(2).scriptValues[0].nValue);
        Assert.Equal(2500, conditions.GetModelById(2).scriptValues[1].fValue.numerator);
    }

    /// <summary>
    /// The list is null until ReadAllComplete splits it at commas, so "11|12" loads but fails in
    /// that step. Of types 0, 2 and 1, only the row of type 0 enters heroList.
    /// </summary>
    [Fact]
    public void RoleSkillListsAreSplitInTheDeferredStep()
    {
        var manager = Manager();
        var roles = manager.AddTable<RoleTable>(File(new[] { "id", "type", "skillIndices" }, Row(1, 0, "11,12"), Row(2, 2, "-1"), Row(3, 1, "5")));
        Assert.Null(roles.configs[0].logicSkillIndices);
        manager.ReadAllComplete();
        Assert.Equal(new[] { 11, 12 }, roles.configs[0].logicSkillIndices);
        Assert.Null(roles.configs[1].logicSkillIndices);
        Assert.Equal(new[] { roles.configs[0] }, roles.heroList);

        var bad = Manager();
        bad.AddTable<RoleTable>(File(new[] { "id", "skillIndices" }, Row(1, "11|12")));
        Assert.Throws<TableDataException>(() => bad.ReadAllComplete());
    }

    /// <summary>
    /// "|" separates the values for successive placeholders, and "#" the entries within one. The
    /// first part gives 150 from "d:150", the second gives 2, and {2} has no part and becomes
    /// empty.
    /// </summary>
    [Fact]
    public void SkillInformationFillsTheLevelValues()
    {
        var manager = Manager();
        manager.AddTable<LanguageCnTable>(TableBytes.Language(("9", "伤害{0}，{1}秒{2}", "{0} damage for {1} s{2}")));
        var skills = manager.AddTable<SkillTable>(File(new[] { "id", "level", "descriptionIndex", "levelDesc", "scriptType" }, Row(1, 1, 9, "d:150#x:1|t:2", -1)));
        Assert.Equal("伤害150，2秒", skills.GetSkillInformation(1));
    }

    /// <summary>
    /// An action is kept only if both its id and its parameters are given: 11 is dropped for
    /// parameters of -1, and the third for an id of -1 although it has parameters.
    /// </summary>
    [Fact]
    public void ScriptValueRowsPairActionsWithParameters()
    {
        var table = Load<ScriptValuesTable>(new[] { "id", "actionId0", "actionId0Parameters", "actionId1", "actionId1Parameters", "actionId2", "actionId2Parameters" },
            Row(1, 10, "1|0.5", 11, "-1", -1, "3"));
        var map = table.GetModelById(1).actionIdParametersMap;
        Assert.Equal(new[] { 10 }, map.Keys);
        Assert.Equal(500, map[10][1].fValue.numerator);
    }
}
