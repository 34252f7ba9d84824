using Engine;
using ReplayRunner;
using War.Actor.Impl;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// The battle with the views that draw it computes the same state as a headless one: the same
/// replay set-up run with the headless factory and with the drawing factory in an engine world
/// stepped between logic frames gives the same hash and digest every frame.
/// </summary>
public sealed class ViewsHashTests : IDisposable
{
    private readonly ClientTestHost client = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private EngineHost host => client.Host;

    public ViewsHashTests() => client.Frames();

    public void Dispose() => client.Dispose();

    /// <summary>Every shipped bullet, terrain item and shown buff between two seats, the same in both battles.</summary>
    private static void Spawn(War.WarLogic logic, int frame)
    {
        var a = logic.GetWarPlayerByIndex(0);
        var b = logic.GetWarPlayerByIndex(1 + frame / 150 % 3);
        if (a == null || b == null || a.isDead || b.isDead)
            return;
        var tables = logic.tables;
        for (int r = 0; r < tables.bulletTable.configs.Count; r++)
        {
            var bullet = logic.skillManager.CreateSkillBulletAttackor(r, b.index, a.index);
            if (bullet != null)
                logic.skillManager.AddSkillNode(bullet);
        }
        for (int t = 0; t < tables.terrainItemTable.configs.Count; t++)
        {
            var item = logic.skillManager.CreateSkillTerrainAttackor(t, a.camp, a.index);
            item.position = b.GetPosition();
            logic.skillManager.AddSkillNode(item);
        }
        for (int i = 0; i < tables.buffTable.configs.Count; i++)
        {
            var row = tables.buffTable.configs[i];
            // Rows a skill adds with its own arguments are left to the skills.
            if (row.modelType != -1 && (row.scriptType == -1 || (row.scriptValues?.Length ?? 0) >= 2))
                logic.bufferManager.AddBuffer(i, a.index, b.index, true);
        }
    }

    /// <summary>
    /// Views the shipped rows never ask for, the same in both battles: every skill shows the cast bar
    /// through its delay, and every buff shown as a plain effect also spins a web from its source.
    /// </summary>
    private static void AskForEveryView(War.WarLogic logic)
    {
        foreach (var skill in logic.tables.skillTable.configs)
            skill.delayComputePrevType = SkillActor.COMPUTE_PREV_UI;
        foreach (var buff in logic.tables.buffTable.configs)
        {
            if (buff.modelType == (int)ActorFactory.BuffActorType.SIMPLE)
            {
                buff.modelType = (int)ActorFactory.BuffActorType.COWWEB_ACTOR;
                buff.stringValue = "Others/Cowweb|body";
            }
        }
    }

    [Theory]
    [InlineData(8u, 0)]
    [InlineData(21u, 1)]
    public void ABattleDrawnByTheRealViewsGivesTheHeadlessHashesEveryFrame(uint seed, int modeIndex)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var views = new ActorFactory(host.World);
        ReplayBattle headless = ReplayBattle.Create(content, new ReplaySetup { seed = seed, modeIndex = modeIndex }, null);
        ReplayBattle shown = ReplayBattle.Create(content, new ReplaySetup { seed = seed, modeIndex = modeIndex, actorFactory = views }, null);
        Assert.NotSame(headless.logic.tables.skillTable, shown.logic.tables.skillTable);
        AskForEveryView(headless.logic);
        AskForEveryView(shown.logic);
        bool webSeen = false, barSeen = false;
        for (int f = 1; f <= 900; f++)
        {
            if (f % 150 == 0)
            {
                Spawn(headless.logic, f);
                Spawn(shown.logic, f);
            }
            headless.Step();
            shown.Step();
            // Drawing frames in between, at a rate of their own.
            host.RunFrame(0.016f);
            host.RunFrame(0.05f);
            Assert.True(headless.Digest() == shown.Digest(), "frame " + f);
            webSeen |= host.World.Roots.Any(o => o.Name == "Others/Cowweb" && !o.IsDestroyed);
            barSeen |= views.actors.OfType<RoleActor>().Any(r => r.fireSkillUI != null && r.fireSkillUI.GameObject.ActiveSelf);
        }
        Assert.True(webSeen, "no web was spun");
        Assert.True(barSeen, "no cast bar was shown");
        // The views followed the battle: each model stands where its role stands once the last glide is over.
        host.RunFrame(0.1f);
        var shownRoles = views.actors.OfType<RoleActor>().Where(r => r.roleRes != null).ToList();
        Assert.NotEmpty(shownRoles);
        foreach (var r in shownRoles)
        {
            Assert.NotNull(r.skeletonRole.skeletonAnimation);
            Assert.True(System.Numerics.Vector3.Distance(r.GetPosition(), r.bindRole.GetPosition()) < 1e-3f, r.roleRes.Name + " at " + r.GetPosition() + ", role at " + r.bindRole.GetPosition());
        }
        Assert.Contains(shownRoles, r => r.bindRole.GetPosition() != shown.starts[0]);
        Assert.Contains(views.actors, a => a is TrapActor);
    }
}
