/*
 * Exercises the store that keeps UI windows by type, creates them from templates and destroys them
 * after they have been hidden for long enough. A window type finds its node through its static
 * NODE_STORE_INDEX handle, which is -1 when there is none, while watchedHandles lists the nodes
 * the periodic check visits. Hiding a window starts a count that the checks advance, and
 * hideDestroyTime decides when it ends. Host must run first in each test, since it registers the
 * window types and creates the system that the System property returns.
 */
using Client.Tests.foundation.resources;
using Engine;
using Engine.UI;
using KTUI;

namespace Client.Tests.foundation.ui;

public class UINodeSystemTests
{
    public sealed class WindowA : TUINode<WindowA>
    {
        /// <summary>
        /// Counts only the calls that show the window, so a test can tell a reused window left
        /// alone from one shown again.
        /// </summary>
        public int shows;

        public override void ShowUI(bool isShow)
        {
            if (isShow)
                shows++;
            base.ShowUI(isShow);
        }
    }

    public sealed class WindowB : TUINode<WindowB>
    {
    }

    /// <summary>A host whose content folder holds "UI/Test/A" (active) and "UI/Test/B" (stored inactive).</summary>
    private static ResourceHost Host(float checkTime = 1f)
    {
        // The template files are written and the window types registered before any window is
        // created, since a template's "screen" type is looked up by name in the registry.
        var h = new ResourceHost();
        ResourceHost.WriteFile(Path.Combine(h.Content, "UI", "Test", "A.json"), ResourceHost.Utf8("{\"screen\":{\"type\":\"WindowA\"},\"root\":{}}"));
        ResourceHost.WriteFile(Path.Combine(h.Content, "UI", "Test", "B.json"), ResourceHost.Utf8("{\"screen\":{\"type\":\"WindowB\"},\"root\":{\"active\":false}}"));
        // Plain names no screen, so it loads as an object without a window component.
        ResourceHost.WriteFile(Path.Combine(h.Content, "UI", "Test", "Plain.json"), ResourceHost.Utf8("{\"root\":{}}"));
        UIResources.Of(h.Host.World).Templates.Registry.Register<WindowA>().Register<WindowB>();
        UINodeSystem.Create(checkTime);
        return h;
    }

    /// <summary>
    /// Read afresh on each use, so it follows the system created by the current test's Host call.
    /// </summary>
    private static UINodeSystem System => UINodeSystem.instance;

    [Fact]
    public void SynchronousCreationKeepsOneNodePerTypeAndOnlyTheParentFormPlacesIt()
    {
        using var h = Host();
        Assert.Null(System.GetUINode<WindowA>());
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        Assert.NotNull(a);
        Assert.Null(a.Transform.Parent);
        Assert.Same(a, System.GetUINode<WindowA>());
        Assert.Null(System.GetUINode<WindowB>());

        var elsewhere = new GameObject("Elsewhere").Transform;
        a.Transform.SetParent(elsewhere, false);
        // A negative limit keeps the hidden window from being destroyed while the test goes on
        // using it.
        a.hideDestroyTime = -1f;
        a.ShowUI(false);
        // Without a parent argument a second creation just returns the live node: it stays hidden,
        // stays where it was moved and is not shown. The call with a layer below does move it.
        Assert.Same(a, System.CreateUINode<WindowA>("UI/Test/A"));
        Assert.Same(elsewhere, a.Transform.Parent);
        Assert.False(a.isShow);
        Assert.Equal(0, a.shows);

        var layer = new GameObject("Layer4").Transform;
        Assert.Same(a, System.CreateUINode<WindowA>("UI/Test/A", layer));
        Assert.Same(layer, a.Transform.Parent);
        // Three creation calls for one type leave one watched handle, as only the first built a
        // window.
        Assert.Single(System.watchedHandles);

        // Stored inactive, it stays so until shown.
        var b = System.CreateUINode<WindowB>("UI/Test/B", layer);
        Assert.False(b.isShow);
        Assert.Equal(2, System.watchedHandles.Count);
    }

    [Fact]
    public void AMissingTemplateOrOneWithoutTheWindowComponentRegistersNothing()
    {
        using var h = Host();
        using var log = PlatformLog.Capture();
        Assert.Null(System.CreateUINode<WindowA>("UI/Test/Nothing"));
        Assert.Null(System.CreateUINode<WindowA>("UI/Test/Plain"));
        // A path that climbs out of the content folder gives null like a missing template.
        Assert.Null(System.CreateUINode<WindowA>("../escape"));
        Assert.Equal(-1, WindowA.NODE_STORE_INDEX);
        Assert.Empty(System.watchedHandles);
        Assert.True(log.Contains(LogLevel.Error, "UI/Test/Nothing"));
    }

    [Fact]
    public void AWindowDestroyedByItsOwnCodeReadsAbsentAndIsBuiltAfresh()
    {
        using var h = Host();
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        // This bypasses the node system, so the store still holds a handle to the destroyed window
        // until a check clears it.
        GameObject.Destroy(a.GameObject);
        h.Frames();
        Assert.Null(System.GetUINode<WindowA>());
        var again = System.CreateUINode<WindowA>("UI/Test/A");
        Assert.NotSame(a, again);
        // The dead window's handle is still listed beside the new one; the 31 frames that follow
        // carry the system past a check, which drops it.
        Assert.Equal(2, System.watchedHandles.Count);
        h.Frames(31);
        Assert.Single(System.watchedHandles);
    }

    [Fact]
    public void StaleHandlesAndHandlesOfAnotherTypeReadAsNoNode()
    {
        using var h = Host();
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        int oldHandle = WindowA.NODE_STORE_INDEX;
        System.RemoveUINode(oldHandle, true);
        Assert.Equal(-1, WindowA.NODE_STORE_INDEX);
        // Removing by a handle that has already been removed is harmless.
        System.RemoveUINode(oldHandle, true);

        // B takes the freed slot under a new generation; A's old handle must not find it or anything.
        var b = System.CreateUINode<WindowB>("UI/Test/B");
        // The low 16 bits of a handle are the slot. Both handles share it, so only the generation
        // in the upper bits tells them apart.
        Assert.Equal(oldHandle & 0xFFFF, WindowB.NODE_STORE_INDEX & 0xFFFF);
        WindowA.NODE_STORE_INDEX = oldHandle;
        Assert.Null(System.GetUINode<WindowA>());
        // Here slot and generation are both current, but the node is a WindowB, so the lookup must
        // also compare the type.
        WindowA.NODE_STORE_INDEX = WindowB.NODE_STORE_INDEX;
        Assert.Null(System.GetUINode<WindowA>());
        // The low 16 bits are 0x0123 = 291, a slot far past the single one in use, so the lookup
        // must check the range too.
        WindowA.NODE_STORE_INDEX = 0x7FFF_0123;
        Assert.Null(System.GetUINode<WindowA>());
        Assert.Same(b, System.GetUINode<WindowB>());
        h.Frames();
        Assert.True(a.GameObject.IsDestroyed);
    }

    [Fact]
    public void ZeroHideTimeDestroysInsideTheHideAndNegativeNeverDestroys()
    {
        using var h = Host();
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        a.hideDestroyTime = 0f;
        a.ShowUI(false);
        // The handle is cleared within the hide call, while the object itself is destroyed only
        // when the frame runs.
        Assert.Equal(-1, WindowA.NODE_STORE_INDEX);
        Assert.Null(System.GetUINode<WindowA>());
        h.Frames();
        Assert.True(a.GameObject.IsDestroyed);

        var b = System.CreateUINode<WindowB>("UI/Test/B");
        b.hideDestroyTime = -1f;
        b.ShowUI(false);
        // 200 frames of 0.5 s are 100 s, and the counter still reads 0 because a negative limit is
        // not counted.
        h.Frames(200, 0.5f);
        Assert.Same(b, System.GetUINode<WindowB>());
        Assert.Equal(0f, b.currentDestroyTime);
    }

    [Fact]
    public void APositiveHideTimeIsCountedInWholeChecksAndRestartsWhenShown()
    {
        using var h = Host(0.2f);
        // The 0.2 s asked for comes out as a period of 1 s, so the counts below move in whole
        // seconds.
        Assert.Equal(1f, System.checkTime);
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        a.hideDestroyTime = 10f;
        a.ShowUI(true);
        // Ten seconds pass, as long as the limit, but a shown window is not counted.
        h.Frames(40, 0.25f);
        Assert.NotNull(System.GetUINode<WindowA>());

        a.ShowUI(false);
        // Four frames of 0.25 s make one check, so 5 * 4 frames add 5 to the counter.
        h.Frames(5 * 4, 0.25f);
        Assert.Equal(5f, a.currentDestroyTime);
        // Showing resets the counter to -1, so the 5 s already counted are lost and the next hide
        // starts from 0.
        a.ShowUI(true);
        Assert.Equal(-1f, a.currentDestroyTime);
        a.ShowUI(false);
        // Nine checks bring the counter to 9, below the limit of 10; the four frames after them
        // make the tenth check, which removes the window.
        h.Frames(9 * 4, 0.25f);
        Assert.Same(a, System.GetUINode<WindowA>());
        h.Frames(4, 0.25f);
        Assert.Null(System.GetUINode<WindowA>());
        Assert.Empty(System.watchedHandles);
    }

    [Fact]
    public void EachCheckAddsThePeriodNotTheTimeElapsed()
    {
        using var h = Host();
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        a.hideDestroyTime = 3f;
        a.ShowUI(false);
        // 0.7 s frames: a check every second frame (1.4 s), each adding 1 s and dropping the rest.
        h.Frames(4, 0.7f);
        Assert.Equal(2f, a.currentDestroyTime);
        // The third check takes the counter from 2 to the limit of 3, after 4.2 s of real frames.
        h.Frames(2, 0.7f);
        Assert.Null(System.GetUINode<WindowA>());
    }

    [Fact]
    public void CheckDestroyCountsOnlyHiddenNodesWithAPositiveLimit()
    {
        using var h = Host();
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        a.hideDestroyTime = 1f;
        // ShowUI has not been called yet, and the node counts as hidden. The two calls add up to
        // 0.6 + 0.6 = 1.2, which passes the limit of 1.
        Assert.False(a.CheckDestroy(0.6f));
        Assert.True(a.CheckDestroy(0.6f));
        a.ShowUI(true);
        Assert.False(a.CheckDestroy(5f));
        Assert.Equal(-1f, a.currentDestroyTime);
    }

    [Fact]
    public void AsynchronousCreationOfAnAbsentTypeCompletesLaterWithAutoShow()
    {
        using var h = Host();
        var layer = new GameObject("Layer2").Transform;
        var calls = new List<(UINode Node, object Data)>();
        var state = System.CreateUINode<WindowB>("UI/Test/B", "user", true, layer, (n, d) => calls.Add((n, d)));
        // Nothing is available before a frame has run: the state has no node and the type is not
        // registered, so callers must wait for completion or use the callback.
        Assert.False(state.IsComplete());
        Assert.Null(state.GetUINode());
        Assert.Null(System.GetUINode<WindowB>());
        h.Frames(3);
        Assert.True(state.IsComplete());
        var b = Assert.IsType<WindowB>(state.GetUINode());
        // The template is stored inactive, so being shown can only come from the auto-show
        // argument.
        Assert.True(b.isShow);
        Assert.Same(layer, b.Transform.Parent);
        Assert.Equal((b, (object)"user"), Assert.Single(calls));
        Assert.Same(b, System.GetUINode<WindowB>());
    }

    [Fact]
    public void AsynchronousCreationOfALiveTypeCompletesWithinTheCall()
    {
        using var h = Host();
        var a = System.CreateUINode<WindowA>("UI/Test/A");
        a.hideDestroyTime = -1f;
        a.ShowUI(false);
        int called = 0;
        // The live window is reused, so the callback runs before the call returns and must not
        // rely on the returned state. The window is already shown by then.
        var state = System.CreateUINode<WindowA>("UI/Test/A", null, true, null, (n, d) =>
        {
            Assert.True(n.isShow);
            called++;
        });
        Assert.True(state.IsComplete());
        Assert.Same(a, state.GetUINode());
        Assert.Equal(1, called);
        Assert.Equal(1, a.shows);
    }

    [Fact]
    public void TwoAsynchronousRequestsBeforeTheFirstLoadsMakeTwoWindowsAndTheLaterIsRegistered()
    {
        using var h = Host();
        // The second request is made while the type is still absent, so it does not join the first
        // and each builds its own window.
        var first = System.CreateUINode<WindowB>("UI/Test/B", null, false, null, null);
        var second = System.CreateUINode<WindowB>("UI/Test/B", null, false, null, null);
        h.Frames(3);
        Assert.NotSame(first.GetUINode(), second.GetUINode());
        Assert.Same(second.GetUINode(), System.GetUINode<WindowB>());
        Assert.Equal(2, System.watchedHandles.Count);

        // Hiding the earlier one for good takes only that one down.
        var older = (WindowB)first.GetUINode();
        // The limit of 0 destroys the older window at the hide. The type's handle belongs to the
        // later window and must survive that.
        older.hideDestroyTime = 0f;
        older.ShowUI(false);
        h.Frames();
        Assert.True(older.GameObject.IsDestroyed);
        Assert.Same(second.GetUINode(), System.GetUINode<WindowB>());
    }
}
