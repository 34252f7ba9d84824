using ReplayRunner;
using Table;
using War;

namespace Client.Tests.battle.replay;

/// <summary>
/// The default replay plays the heroes' real skills: every hero casts every skill of its own. The
/// seed and length are those of the runner's cross-process check, which prints the same lines
/// without hardware intrinsics.
/// </summary>
public class ReplaySkillTests
{
    [Fact]
    public void In_the_default_replay_every_hero_casts_each_of_its_skills_and_they_resolve()
    {
        ReplayBattle battle = ReplayBattle.Create(Path.Combine(AppContext.BaseDirectory, "content"), new ReplaySetup { seed = 42 }, null);
        WarLogic logic = battle.logic;
        // (hero id, skill family) → completed uses
        var uses = new Dictionary<(int hero, int family), int>();
        int seats = 0;
        for (WarPlayer p = logic.GetWarPlayerByIndex(seats); p != null; p = logic.GetWarPlayerByIndex(++seats))
        {
            WarPlayer player = p;
            RoleTable.Config hero = player.roleConfig;
            foreach (int family in hero.logicSkillIndices)
                uses[(hero.id, family)] = 0;
            player.skillBag.skillUseCompleteHandler += (slot, broken) =>
            {
                SkillNode node = player.skillBag.GetSkillNode(slot);
                if (node == null)
                    return;
                var key = (player.roleConfig.id, logic.skillTable.configs[node.skillConfigIndex].groupId);
                if (uses.ContainsKey(key))
                    uses[key]++;
            };
        }
        for (int f = 0; f < 3000 && logic.faultFrame < 0; f++)
            battle.Step();
        Assert.True(logic.faultFrame < 0, "the battle stopped at frame " + logic.faultFrame);
        Assert.True(seats >= 4, "the default replay seats every hero");
        string never = string.Join(", ", uses.Where(u => u.Value == 0).Select(u => "hero " + u.Key.hero + " family " + u.Key.family));
        Assert.True(never.Length == 0, "never cast: " + never);
    }
}
