/*
 * Runs the pooling of one-shot models and kept objects on a headless engine host, without a
 * window. Each case takes an object through AutoReleaseObject or ViewModels, lets it end by
 * running frames or hands it back directly, then takes again and compares references to see
 * whether the same object returned. Time moves only through host.RunFrame, in steps of 0.1, so
 * lifetimes can be counted in whole frames. ViewModels is called statically but works per world,
 * so the cases pass host.World or an object that lives in it.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using War.Actor.Impl;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// One-shot models (hit effects, bullets' pictures) that finished serve the next one of their
/// picture: a reused one must look and run as a new one, and one that someone may still hold, or
/// that had something hung on it, is never handed out again.
/// </summary>
public sealed class ModelReuseTests : IDisposable
{
    /// <summary>
    /// Serves both as the model name and, with .png or .json added, as a file path relative to the
    /// content folder.
    /// </summary>
    private const string HIT = "Effect/DartHit";
    private readonly EngineHost host;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, including each InlineData
    /// row, starts with its own host and world.
    /// </summary>
    public ModelReuseTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Relies on the clip animation sitting on the model's first child; anything placed before that
    /// child would break this lookup.
    /// </summary>
    private static ClipAnimation Clips(GameObject model) => model.Transform.GetChild(0).GameObject.GetComponent<ClipAnimation>();

    // What a model shows and how it runs, as far as its user or the drawing can tell.
    private static string Looks(GameObject model)
    {
        // Joins the values into one string, so a single Assert.Equal compares them all and a
        // failure prints both states. A property that reuse has to reset is checked only if it is
        // listed here.
        var a = Clips(model);
        var t = model.Transform;
        return string.Join(" ", model.ActiveInHierarchy, t.LocalPosition, t.LocalScale, t.LocalRotation, a.FlipX, a.Tint, a.Alpha, a.TimeScale,
            a.State.CurrentName, a.State.Time, a.State.Loop, a.State.IsComplete, a.State.QueueCount, t.ChildCount, model.Components.Count);
    }

    /// <summary>
    /// Counts from 1, so a life of 0.5 at 0.1 a frame gives 5. A model still active after the limit
    /// gives -1, which fails the caller's comparison instead of looping forever.
    /// </summary>
    private int FramesUntilParked(GameObject model, int limit = 100)
    {
        for (int i = 1; i <= limit; i++)
        {
            host.RunFrame(0.1f);
            if (!model.ActiveSelf)
                return i;
        }
        return -1;
    }

    [Fact]
    public void AHitEffectThatEndedComesBackAsANewOneAndLastsItsWholeTimeAgain()
    {
        var first = AutoReleaseObject.Create(HIT, 0.5f, new Vector3(1, 0, 2), host.World).GameObject;
        var a = Clips(first);
        // These four changes all appear in Looks, so any that survived parking would make the
        // reused model differ from a new one.
        a.FlipX = true;
        a.Alpha = 0.5f;
        a.TimeScale = 2f;
        first.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.Equal(5, FramesUntilParked(first));
        Assert.False(first.IsDestroyed);
        Assert.True(a.State.Time > 0f);   // parked part way through its clip

        // Only one model is parked, so the first call takes it and the second has to build one.
        // Equal arguments and no frame run in between make the two comparable.
        var again = AutoReleaseObject.Create(HIT, 0.3f, new Vector3(4, 0, 5), host.World).GameObject;
        var fresh = AutoReleaseObject.Create(HIT, 0.3f, new Vector3(4, 0, 5), host.World).GameObject;

        Assert.Same(first, again);
        Assert.NotSame(again, fresh);
        Assert.Equal(Looks(fresh), Looks(again));
        Assert.Equal(new Vector3(4, 0, 5), again.Transform.Position);
        // Three frames cover the new life of 0.3; time left over from the earlier 0.5 life would
        // change the count.
        Assert.Equal(3, FramesUntilParked(again));
    }

    [Theory]
    [InlineData("still playing")]
    [InlineData("something hung on it")]
    [InlineData("the battle's pictures gone")]
    [InlineData("destroyed by someone")]
    public void AModelSomeoneMayStillHoldIsNotHandedOutAgain(string holder)
    {
        var container = new GameObject("battle", host.World).Transform;
        ViewModels.SetContainer(host.World, container);
        // Two frames of 0.1 follow: a life of 0.2 ends within them, while a life of 5 is still
        // running when the next model is asked for.
        var first = AutoReleaseObject.Create(HIT, holder == "still playing" ? 5f : 0.2f, Vector3.Zero, host.World).GameObject;
        if (holder == "something hung on it")
            new GameObject("label", host.World).Transform.SetParent(first.Transform, false);
        host.RunFrame(0.1f);
        host.RunFrame(0.1f);
        if (holder == "the battle's pictures gone")
        {
            // The frame lets the destruction go through before another container takes the old
            // one's place.
            GameObject.Destroy(container.GameObject);
            host.RunFrame(0.1f);
            ViewModels.SetContainer(host.World, new GameObject("next battle", host.World).Transform);
        }
        if (holder == "destroyed by someone")
        {
            GameObject.Destroy(first);
            host.RunFrame(0.1f);
        }

        var next = AutoReleaseObject.Create(HIT, 0.2f, Vector3.Zero, host.World).GameObject;

        Assert.NotSame(first, next);
        Assert.True(next.ActiveInHierarchy);
        if (holder == "still playing")
            Assert.True(first.ActiveInHierarchy);
        if (holder == "something hung on it")
            Assert.True(first.IsDestroyed);
        ViewModels.SetContainer(host.World, null);
    }

    // The names the landing circle and the effect node keep their objects under.
    [Theory]
    [InlineData("TipsRadius")]
    [InlineData("AutoReleaseEffectNode")]
    public void AModelNamedLikeAKindOfKeptObjectNeitherTakesNorGivesOneOfThatKind(string kind)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kept-kinds-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "content");
            Directory.CreateDirectory(Path.Combine(folder, "Effect"));
            File.Copy(Path.Combine(shipped, HIT + ".png"), Path.Combine(folder, HIT + ".png"));
            // The clip file is stored under the kind's name, so that one string is valid both as a
            // model to load and as a kind of kept object.
            File.Copy(Path.Combine(shipped, HIT + ".json"), Path.Combine(folder, kind + ".json"));
            UIResources.Of(host.World).ContentFolder = folder;
            var kept = ViewModels.NewObject(kind, host.World);
            ViewModels.KeepObject(kind, kept);

            // The kept object is already waiting under this name, so a store shared by both uses
            // would return it here.
            var model = ViewModels.TakeModel(kind, host.World);
            Assert.NotSame(kept, model);
            Assert.Equal(ViewModels.SKELETON_NAME, model.Transform.GetChild(0).GameObject.Name);
            ViewModels.ParkModel(model);

            // Both objects are now handed back under one name. The first take must give the kept
            // object, the second nothing although the model is still parked, and the model must
            // then come from its own side.
            Assert.Same(kept, ViewModels.TakeKept(kind, host.World));
            Assert.Null(ViewModels.TakeKept(kind, host.World));
            Assert.Same(model, ViewModels.TakeModel(kind, host.World));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // A model's end (a buff's, in a frame with no event) hands back the first model of its picture, or
    // the first object of its kind: its shelf was made when the model was taken.
    [Theory]
    [InlineData("model", "Effect/Heal")]
    [InlineData("model", HIT)]
    [InlineData("kept object", "Some view's host")]
    public void TheFirstHandBackOfAPictureOrKindMakesNothing(string what, string name)
    {
        var world = host.World;
        GameObject obj;
        if (what == "model")
        {
            obj = ViewModels.TakeModel(name, world);
        }
        else
        {
            // Nothing is kept yet, so this returns null, but the call must come before the
            // measurement: it is the take that prepares the kind's shelf.
            Assert.Null(ViewModels.TakeKept(name, world));
            obj = ViewModels.NewObject(name, world);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (what == "model")
            ViewModels.ParkModel(obj);
        else
            ViewModels.KeepObject(name, obj);
        // Read before the assertions, so that their own allocations stay out of the count. The
        // counter covers only the current thread, so work on other threads does not disturb it.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(obj.ActiveSelf);
        Assert.Equal(1, what == "model" ? ViewModels.ParkedCount(name, world) : ViewModels.KeptCount(name, world));
        Assert.Equal(0, made);
    }
}
