/*
 * Checks that destruction asked for by small UI components is deferred: the objects stay alive
 * after the call and are gone once the next frame has run. One host carries both halves, first
 * clearing a container and then two components that destroy their own object.
 */
using Engine;

namespace Client.Tests.foundation.ui;

public class SmallComponentTests
{
    [Fact]
    public void ContainerClearingAndSelfDestroyingComponentsTakeEffectAtTheEndOfTheFrame()
    {
        PlatformLog.WriteToConsole = false;
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions());
        var panel = new GameObject("Panel");
        var window = panel.AddComponent<Home.BaseBehaviour>();
        var centre = new GameObject("Centre");
        var children = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var c = new GameObject("Card" + i);
            c.Transform.SetParent(centre.Transform, false);
            children.Add(c);
        }
        // An inactive child must be cleared as well, so one of the three is switched off first.
        children[1].SetActive(false);

        window.DestroyAllInObj(centre);
        // A null container is accepted and does nothing.
        window.DestroyAllInObj(null);
        Assert.All(children, c => Assert.False(c.IsDestroyed));
        host.RunFrame(0.02f);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        // Only the children go; the container itself survives, empty.
        Assert.False(centre.IsDestroyed);
        Assert.Equal(0, centre.Transform.ChildCount);

        var effect = new GameObject("Effect").AddComponent<AniDes>();
        var help = new GameObject("Panel_Help").AddComponent<Home.GameHelp>();
        effect.Des();
        help.OnBackClick();
        host.RunFrame(0.02f);
        Assert.True(effect.GameObject.IsDestroyed);
        Assert.True(help.GameObject.IsDestroyed);
        Assert.False(panel.IsDestroyed);
    }
}
