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

    [Theory]
    [InlineData(8u, 0)]
    [InlineData(21u, 1)]
    public void ABattleDrawnByTheRealViewsGivesTheHeadlessHashesEveryFrame(uint seed, int modeIndex)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var views = new ActorFactory(host.World);
        ReplayBattle headless = ReplayBattle.Create(content, new ReplaySetup { seed = seed, modeIndex = modeIndex }, null);
        ReplayBattle shown = ReplayBattle.Create(content, new ReplaySetup { seed = seed, modeIndex = modeIndex, actorFactory = views }, null);
        for (int f = 1; f <= 900; f++)
        {
            headless.Step();
            shown.Step();
            // Drawing frames in between, at a rate of their own.
            host.RunFrame(0.016f);
            host.RunFrame(0.05f);
            Assert.True(headless.Digest() == shown.Digest(), "frame " + f);
        }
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
    }
}
