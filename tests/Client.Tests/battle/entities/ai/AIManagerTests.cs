using Client.Tests.battle.simulation.core;
using Table;
using War;
using War.AI;

namespace Client.Tests.battle.entities.ai;

/// <summary>
/// The behaviour tree: which node of a tree acts in a frame, the fire-skill node on a real skill
/// bag, the unbound role, and configurations that name unknown things.
/// </summary>
public class AIManagerTests
{
    /// <summary>An action or select node that writes its name when it runs and answers as told.</summary>
    private sealed class Probe : AIManager.AINode
    {
        private readonly string __name;
        private readonly bool __ok;
        private readonly List<string> __log;

        public Probe(NodeType type, string name, bool ok, List<string> log) : base(type)
        {
            __name = name;
            __ok = ok;
            __log = log;
        }

        public override bool RunLogic(FFloat elapse, AIManager.AIObject aiObject)
        {
            __log.Add(__name);
            return __ok;
        }
    }

    private static AIConfigManager Configs(string xml)
    {
        var configs = new AIConfigManager(null);
        configs.Init("<root>" + xml + "</root>");
        return configs;
    }

    private static AIManager Manager(string xml, WarLogic logic, int roleIndex)
    {
        var m = new AIManager();
        m.LoadConfig("t", roleIndex, logic, Configs(xml));
        return m;
    }

    // Trees of probes: A = action, S = select; a trailing '-' makes the node's own check fail.
    public static TheoryData<string, string> Trees => new TheoryData<string, string>
    {
        // tree, nodes run in one frame
        { "S(A-,A,A)", "S A- A" },                 // the first action that succeeds is the only one
        { "S(A-,A-)", "S A- A-" },                 // nothing succeeds: every action was tried
        { "S(S-(A),A)", "S S- A" },                // a failing select skips its subtree
        { "S(A-,S(),A)", "S A- S" },               // an empty select ends its parent's loop
        { "S(S(A-),A)", "S S A- A" },              // a select whose children all fail lets the parent go on
        { "S(S(A-,A),A)", "S S A- A" },            // the search ends inside a nested select
        { "A", "A" },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void TheSearchRunsNodesDepthFirstUntilTheFirstActionSucceeds(string tree, string expected)
    {
        var log = new List<string>();
        int pos = 0;
        AIManager.AINode root = Parse(tree, ref pos, log);
        var m = new AIManager();
        bool isEnd = false;
        m.Run(default, root, ref isEnd);
        Assert.Equal(expected, string.Join(" ", log));
    }

    private static AIManager.AINode Parse(string s, ref int pos, List<string> log)
    {
        char kind = s[pos++];
        bool ok = true;
        if (pos < s.Length && s[pos] == '-')
        {
            ok = false;
            pos++;
        }
        var node = new Probe(kind == 'A' ? AIManager.AINode.NodeType.ACTION_NODE : AIManager.AINode.NodeType.SELECT_NODE,
            kind + (ok ? "" : "-"), ok, log);
        if (pos < s.Length && s[pos] == '(')
        {
            pos++;
            while (s[pos] != ')')
            {
                node.children.Add(Parse(s, ref pos, log));
                if (s[pos] == ',')
                    pos++;
            }
            pos++;
        }
        return node;
    }

    [Fact]
    public void ASelectOfFireSkillNodesFiresTheFirstSlotThatCanFireAndOnlyThatOne()
    {
        TestGameMode mode = new WarFixture().Start();
        WarPlayer p = mode.Seat(0);
        int common = p.skillBag.commonAttackNodeIndex;
        int hero = p.skillBag.heroSkillNodeIndex;
        AIManager m = Manager(
            "<ai name=\"t\" type=\"1\"><node scriptType=\"0\">" +
            "<node scriptType=\"2\" skillBagIndex=\"7\"/>" +      // a slot the bag lacks never fires
            "<node scriptType=\"2\" skillBagIndex=\"" + common + "\"/>" +
            "<node scriptType=\"2\" skillBagIndex=\"" + hero + "\"/>" +
            "</node></ai>", mode.core, p.index);
        Assert.IsType<War.AI.BossMode.AIBossObject>(m.aiObject);

        m.Run(new FFloat(0.066f));
        Assert.False(p.CheckFireSkill(common));     // the common attack went off
        Assert.True(p.CheckFireSkill(hero));        // the hero skill did not, in the same frame
        mode.core.RunLogic();
        m.Run(new FFloat(0.066f));
        Assert.False(p.CheckFireSkill(hero));       // next frame: the common attack cools down, the hero skill goes
    }

    [Fact]
    public void AnUnboundTreeRunsNoNodeAndRunsFromTheRootAgainOnceBound()
    {
        TestGameMode mode = new WarFixture().Start();
        WarPlayer p = mode.Seat(0);
        int common = p.skillBag.commonAttackNodeIndex;
        AIManager m = Manager("<ai name=\"t\" type=\"0\"><node scriptType=\"2\" skillBagIndex=\"" + common + "\"/></ai>", mode.core, -1);
        m.Run(new FFloat(0.066f));
        Assert.True(p.CheckFireSkill(common));
        m.aiObject.roleIndex = p.index;
        m.Run(new FFloat(0.066f));
        Assert.False(p.CheckFireSkill(common));
    }

    [Theory]
    [InlineData("<ai name=\"other\" type=\"1\"><node scriptType=\"1\"/></ai>")]        // no tree of that name
    [InlineData("<ai name=\"t\" type=\"9\"><node scriptType=\"1\"/></ai>")]            // unknown object type
    public void AMissingNameOrUnknownObjectTypeLeavesTheManagerIdle(string xml)
    {
        TestGameMode mode = new WarFixture().Start();
        AIManager m = Manager(xml, mode.core, mode.Seat(0).index);
        Assert.Null(m.aiObject);
        m.Run(new FFloat(0.066f));      // does nothing, never fails
    }

    [Fact]
    public void UnknownNodesAndAFireNodeWithoutSlotAreLeftOutOrNeverFire()
    {
        TestGameMode mode = new WarFixture().Start();
        WarPlayer p = mode.Seat(0);
        int common = p.skillBag.commonAttackNodeIndex;
        AIManager m = Manager(
            "<ai name=\"t\" type=\"1\"><node scriptType=\"0\">" +
            "<node scriptType=\"42\"><node scriptType=\"1\"/></node>" +    // unknown type: its subtree goes
            "<node scriptType=\"2\"/>" +                                   // no slot: never fires
            "<node scriptType=\"2\" skillBagIndex=\"" + common + "\"/>" +
            "</node></ai>", mode.core, p.index);
        Assert.Equal(2, m.rootNode.children.Count);
        m.Run(new FFloat(0.066f));
        Assert.False(p.CheckFireSkill(common));
    }

    [Fact]
    public void AFreedRoleHandleFiresNothing()
    {
        TestGameMode mode = new WarFixture().Start();
        int boss = mode.core.PushWarRole(WarFixture.BOSS, 1, 0);
        AIManager m = Manager("<ai name=\"t\" type=\"1\"><node scriptType=\"2\" skillBagIndex=\"0\"/></ai>", mode.core, boss);
        mode.core.RemoveWarRole(boss);
        m.Run(new FFloat(0.066f));
        Assert.Null(m.aiObject.GetRole());
    }
}
