/*
 * Tests how XML text becomes game data: role action trees, AI node trees, and typed script
 * parameters and configs. Each test feeds a small inline document to a parser, often through the
 * helpers Roles and LoadAi, then checks the objects built or expects a TableDataException. The
 * constants Tree and Ai hold the well-formed cases, and the expected values depend on the order
 * and numbers of their elements, so a change to either constant has to be matched in the tests
 * that load it.
 */
using Engine;
using Table;
using Utils;
using static Client.Tests.data.tables.GameTableFixtures;

namespace Client.Tests.data.tables;

public class XmlTableTests
{
    public XmlTableTests()
    {
        // xUnit builds a new instance for each test case, so this runs before each of them; the
        // switch is static and stays off afterwards.
        PlatformLog.WriteToConsole = false;
    }

    /// <summary>
    /// A trailing _d asks for two animations, F_ and B_, and other text gives one F_ name. A single
    /// suffix is cut, and it must stand at the end: a_d_d gives F_a_d and B_a_d, while a_d_b stays
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("walk_d", new[] { "F_walk", "B_walk" })]
    [InlineData("walk", new[] { "F_walk" })]
    [InlineData("a_d_b", new[] { "F_a_d_b" })]
    [InlineData("a_d_d", new[] { "F_a_d", "B_a_d" })]
    [InlineData("_d", new[] { "F_", "B_" })]
    [InlineData("d", new[] { "F_d" })]
    public void AnimationNamingRule(string text, string[] expected)
    {
        Assert.Equal(expected, RoleTable.AnimationNames(text));
    }

    private static readonly string[] RoleColumns = { "id", "type", "roleActionXml" };

    /// <summary>
    /// The tree is handed to the manager before AddTable, because adding the role table is what
    /// reads it and links it to the rows.
    /// </summary>
    private static RoleTable Roles(string xml, params string[][] rows) =>
        Manager(xml).AddTable<RoleTable>(File(RoleColumns, rows));

    private const string Tree = @"<root>
  <role name='Ant'>
    <layer sortIndex='3'>
      <action actionIndex='2'>attack_d</action>
      <action actionIndex='0'>idle</action>
      <action actionIndex='1'>-1</action>
    </layer>
    <layer sortIndex='1'><action actionIndex='0'>hit</action></layer>
  </role>
  <role name='Empty'/>
  <role name='Spare'><layer sortIndex='0'/></role>
  <role name='Twice'><layer sortIndex='1'/></role>
  <role name='Twice'><layer sortIndex='2'/><layer sortIndex='5'/></role>
</root>";

    [Fact]
    public void ActionTreeIsAttachedToTheRowsThatNameIt()
    {
        RoleTable roles = Roles(Tree, Row(1, 0, "Ant"), Row(2, 0, "Ant"), Row(3, 2, "Empty"), Row(4, 1, "Twice"), Row(5, 1, "Nowhere"));
        RoleTable.RoleLayerAction[] ant = roles.GetModelById(1).roleLayerActions;
        // Rows that name the same role share one array, so a change made through one row shows in
        // the other.
        Assert.Same(ant, roles.GetModelById(2).roleLayerActions);
        // Layers keep document order, 3 before 1, but actions go to the slot of their actionIndex:
        // idle is written second and lands in slot 0, and the text -1 leaves slot 1 null.
        Assert.Equal(new[] { 3, 1 }, ant.Select(l => l.sortIndex));
        Assert.Equal(new[] { "F_idle" }, ant[0].roleActions[0].animations);
        Assert.Null(ant[0].roleActions[1]);
        Assert.Equal(new[] { "F_attack", "B_attack" }, ant[0].roleActions[2].animations);
        Assert.Null(roles.GetModelById(3).roleLayerActions);
        // When a role that a row names appears twice, the later one wins: layers 2 and 5, not 1.
        Assert.Equal(new[] { 2, 5 }, roles.GetModelById(4).roleLayerActions.Select(l => l.sortIndex));
        Assert.Null(roles.GetModelById(5).roleLayerActions);
        // Roles that a row names are gone from the map after the load; Spare, which no row asks
        // for, stays.
        Assert.Equal(new[] { "Spare" }, roles.roleLayerActionMap.Keys);
        Assert.Empty(roles.roleLayerActionMap["Spare"][0].roleActions);
    }

    /// <summary>
    /// The repeated name X is an error because no row names it, unlike Twice in Tree. An
    /// actionIndex of 1 is refused in a layer with a single action, whose one slot is 0.
    /// </summary>
    [Theory]
    [InlineData("<root><role name='X'/><role name='X'/></root>")]                                                  // unnamed by rows, twice
    [InlineData("<root><role name='Ant'><layer/></role></root>")]                                                  // no sortIndex
    [InlineData("<root><role name='Ant'><layer sortIndex='a'/></role></root>")]
    [InlineData("<root><role name='Ant'><layer sortIndex='0'><action>idle</action></layer></role></root>")]        // no actionIndex
    [InlineData("<root><role name='Ant'><layer sortIndex='0'><action actionIndex='1'>idle</action></layer></role></root>")]
    [InlineData("<root><role name='Ant'><!-- note --><layer sortIndex='0'/></role></root>")]                       // a remark counts as a child
    [InlineData("<root>text<role name='Ant'/></root>")]
    [InlineData("<root><role name='Ant'>")]
    [InlineData("<tree/>")]
    [InlineData("<!DOCTYPE root [<!ENTITY e 'x'>]><root/>")]
    public void BadActionTreeEndsTheLoad(string xml)
    {
        Assert.Throws<TableDataException>(() => Roles(xml, Row(1, 0, "Ant")));
    }

    /// <summary>
    /// A missing tree is tolerated where a malformed one is not: the row loads with null layers and
    /// the log names RoleActionTree. The source has to be replaced before AddTable, which reads it.
    /// </summary>
    [Fact]
    public void MissingActionTreeLeavesRolesWithoutAnimations()
    {
        var manager = Manager();
        manager.resourceSource = new MemoryTableSource();
        using var log = PlatformLog.Capture();
        RoleTable roles = manager.AddTable<RoleTable>(File(RoleColumns, Row(1, 0, "Ant")));
        Assert.Null(roles.GetModelById(1).roleLayerActions);
        Assert.Contains(log.Lines, l => l.Line.Contains("RoleActionTree"));
    }

    private const string Ai = @"<root>
  <ai name='Two' type='1'>
    <node scriptType='2' skillBagIndex='1' comment='first'/>
    <node scriptType='1' rate='1.0'><node scriptType='2' skillBagIndex='0'/></node>
  </ai>
  <ai name='One' type='0'>
    <node scriptType='1' weight='1' range='2.5'/>
  </ai>
  <ai name='None' type='0'/>
  <ai name='After' type='1'><node scriptType='1'/></ai>
</root>";

    private static AIConfigManager LoadAi(string xml)
    {
        GameTableManager manager = Manager();
        var ai = new AIConfigManager();
        // A newly built AIConfigManager is the one the manager hands out, though nothing here
        // passes it over.
        Assert.Same(ai, manager.aiConfigManager);
        ai.Init(xml);
        return ai;
    }

    /// <summary>
    /// A lone top node becomes the root itself, so One has script type 1 and no children. Two top
    /// nodes are put under an added root of script type 0, and an entry without nodes gets such a
    /// root with no children.
    /// </summary>
    [Theory]
    [InlineData("Two", 1, 0, 2)]
    [InlineData("One", 0, 1, 0)]
    [InlineData("After", 1, 1, 0)]
    [InlineData("None", 0, 0, 0)]
    public void AiEntryRootDependsOnItsTopNodes(string name, int objectType, int rootScript, int rootChildren)
    {
        AIConfigManager.AIConfig config = LoadAi(Ai).GetAIConfigByName(name);
        Assert.Equal(objectType, config.aiObjectType);
        Assert.Equal(rootScript, config.rootNode.scriptType);
        Assert.Equal(rootChildren, config.rootNode.children.Length);
    }

    [Fact]
    public void AiEntryWithoutNodesIsRegisteredWithAnEmptyRootWithoutEndingTheFile()
    {
        using var log = PlatformLog.Capture();
        AIConfigManager ai = LoadAi(Ai);
        AIConfigManager.AINodeConfig empty = ai.GetAIConfigByName("None").rootNode;
        Assert.Empty(empty.scriptValueMap);
        Assert.Empty(empty.children);
        Assert.NotNull(ai.GetAIConfigByName("After"));
        Assert.Contains(log.Lines, l => l.Line.Contains("None"));
        // An empty entry's name still counts: a second one of the same name is a data error.
        var twice = new AIConfigManager();
        Assert.Throws<TableDataException>(() => twice.Init("<root><ai name='E' type='0'/><ai name='E' type='0'/></root>"));
    }

    [Fact]
    public void AiNodeValuesAndChildren()
    {
        AIConfigManager ai = LoadAi(Ai);
        AIConfigManager.AINodeConfig root = ai.GetAIConfigByName("Two").rootNode;
        Assert.Empty(root.scriptValueMap);
        AIConfigManager.AINodeConfig first = root.children[0];
        Assert.Equal(2, first.scriptType);
        // The attributes scriptType and comment are kept out of the map, which leaves just the
        // script's own values.
        Assert.Equal(new[] { "skillBagIndex" }, first.scriptValueMap.Keys);
        Assert.Equal(ScriptValue.Type.INT, first.scriptValueMap["skillBagIndex"].valueType);
        Assert.Equal(1, first.scriptValueMap["skillBagIndex"].nValue);
        AIConfigManager.AINodeConfig second = root.children[1];
        // The decimal point decides the type, so 1.0 is a FLOAT although it is whole. Floats are
        // held in thousandths: 1.0 gives the numerator 1000 and 2.5 gives 2500.
        Assert.Equal(ScriptValue.Type.FLOAT, second.scriptValueMap["rate"].valueType);
        Assert.Equal(1000, second.scriptValueMap["rate"].fValue.numerator);
        Assert.Equal(0, second.children[0].scriptValueMap["skillBagIndex"].nValue);
        Assert.Empty(second.children[0].children);
        AIConfigManager.AINodeConfig one = ai.GetAIConfigByName("One").rootNode;
        Assert.Equal(2500, one.scriptValueMap["range"].fValue.numerator);
        Assert.Null(ai.GetAIConfigByName("Missing"));
    }

    /// <summary>
    /// The value 1.x has the point of a float but does not parse, and scriptType must be a whole
    /// number, so 1.5 fails as well.
    /// </summary>
    [Theory]
    [InlineData("<root><ai name='A' type='x'><node/></ai></root>")]
    [InlineData("<root><ai name='A'><node/></ai></root>")]
    [InlineData("<root><ai type='0'><node/></ai></root>")]
    [InlineData("<root><ai name='A' type='0'><node scriptType='1.5'/></ai></root>")]
    [InlineData("<root><ai name='A' type='0'><node v='abc'/></ai></root>")]
    [InlineData("<root><ai name='A' type='0'><node v='1.x'/></ai></root>")]
    [InlineData("<root><ai name='A' type='0'><node/></ai><ai name='A' type='0'><node/></ai></root>")]
    [InlineData("<root><ai name='A' type='0'><node>text</node></ai></root>")]
    [InlineData("<root><ai name='A' type='0'><node/>")]
    public void BadAiFileEndsTheLoad(string xml)
    {
        Assert.Throws<TableDataException>(() => LoadAi(xml));
    }

    [Fact]
    public void AiFileIsReadFromTheLoadListAsText()
    {
        GameTableManager manager = Manager();
        // The UTF-8 byte order mark goes in front of the text, so the reader has to cope with it
        // before the XML starts.
        byte[] bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(Ai)).ToArray();
        TableLoadList.Entries.Single(e => e.name == "AIConfig").reader(manager, bytes);
        Assert.NotNull(manager.aiConfigManager.GetAIConfigByName("Two"));
        // The bytes 0xff and 0xfe cannot occur in UTF-8, so undecodable input ends the load with
        // the same exception as bad XML.
        Assert.Throws<TableDataException>(() => AIConfigManager.Read(Manager(), new byte[] { 0xff, 0xfe, 0x3c }));
    }
}

public class ScriptXmlTests
{
    /// <summary>
    /// Values land in the caller's cache under the element's name. A v without a type is read as
    /// FLOAT even for the text 2, unlike AI attributes, where the point decides.
    /// </summary>
    [Fact]
    public void ScriptParameterXmlGivesTypedValues()
    {
        var cache = new Dictionary<string, (int type, ScriptValue[] values)>();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(
            "<root><s name='a' type='3'><v type='int'>4</v><v type='float'>0.5</v><v>2</v></s></root>"));
        new BuffTable().ParseXml(stream, cache);
        Assert.Equal(3, cache["a"].type);
        Assert.Equal(ScriptValue.Type.INT, cache["a"].values[0].valueType);
        Assert.Equal(500, cache["a"].values[1].fValue.numerator);
        Assert.Equal(ScriptValue.Type.FLOAT, cache["a"].values[2].valueType);
        using var bad = new MemoryStream(System.Text.Encoding.UTF8.GetBytes("<root><s name='a' type='3'><v type='int'>x</v></s></root>"));
        Assert.Throws<TableDataException>(() => new BuffTable().ParseXml(bad, cache));
    }

    /// <summary>
    /// Lookup takes two steps: indexMap turns a config id into a position in configs, and
    /// actionId2IndexMap does the same for its actions, so id 3 is at 0 and id 4 at 1. An action
    /// without outputs gets an empty array, and a repeated config id throws.
    /// </summary>
    [Fact]
    public void ScriptConfigsIndexTheirActions()
    {
        var manager = new ScriptConfigManager();
        manager.ParseXml("<root><c id='7' type='1'><a id='3' type='2'><outputs><o>1</o><o>0</o></outputs></a><a id='4' type='0'/></c></root>");
        ScriptConfigManager.ScriptConfig config = manager.configs[manager.indexMap[7]];
        Assert.Equal(1, config.actionId2IndexMap[4]);
        Assert.Equal(new[] { 1, 0 }, config.actionConfigs[config.actionId2IndexMap[3]].outputIndices);
        Assert.Empty(config.actionConfigs[1].outputIndices);
        Assert.Throws<TableDataException>(() => new ScriptConfigManager().ParseXml("<root><c id='7' type='1'/><c id='7' type='1'/></root>"));
    }
}
