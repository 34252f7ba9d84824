/*
 * Puts a Crystal and its CrystalActor view together on a headless engine and checks which of three
 * coloured skeletons is active and which clips start, in what order. Make wires the pair and
 * listens to the Started event of the three skeletons, so that played collects entries such as
 * "red F_0_xialuo_001". The tests drive the logic side through SetActivate and SetCamp, then read
 * the view at once or step frames until its queue of changes is empty. xUnit builds a new instance
 * for each case, so the host and the played list are not carried over.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using War.Actor.Impl;
using War.GameMode;

namespace Client.Tests.battle.entities.views;

/// <summary>The crystal's view: its colours, and the order in which owner changes and deaths are shown.</summary>
public sealed class CrystalActorTests : IDisposable
{
    private sealed class LocalCamp(int camp) : ILocalCamp
    {
        public int localCamp => camp;
    }

    /// <summary>
    /// Entry i names the skeleton that GetSkeleton(i) returns. The view's constructor takes its
    /// pictures in another order: red, yellow, blue.
    /// </summary>
    private static readonly string[] Colours = { "red", "blue", "yellow" };

    private readonly EngineHost host;
    private readonly List<string> played = new();

    public CrystalActorTests()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = Path.Combine(AppContext.BaseDirectory, "content") });
    }

    public void Dispose() => host.Dispose();

    private (Crystal crystal, CrystalActor view) Make(int localCamp)
    {
        var crystal = new Crystal(new Vector3(2, 0, 3));
        var view = new CrystalActor("Crystal/RedCrystal", "Crystal/YellowCrystal", "Crystal/BlueCrystal", crystal, new LocalCamp(localCamp), host.World);
        crystal.actor = view;
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each handler keeps its own colour. A handler that
            // captured i would read 3 after the loop and index past the end of Colours.
            string colour = Colours[i];
            view.GetSkeleton(i).skeletonAnimation.State.Started += (_, clip) => played.Add(colour + " " + clip.Name);
        }
        return (crystal, view);
    }

    private void RunUntilIdle(CrystalActor view)
    {
        // The cap of 600 frames, 30 seconds of engine time, turns a queue that does not drain into
        // a failed assertion instead of a hang.
        for (int i = 0; i < 600 && view.pendingChanges > 0; i++)
            host.RunFrame(0.05f);
        Assert.Equal(0, view.pendingChanges);
    }

    private string[] Shown(CrystalActor view) =>
        Enumerable.Range(0, 3).Where(i => view.GetSkeleton(i).GameObject.ActiveSelf).Select(i => Colours[i]).ToArray();

    [Theory]
    [InlineData(-1, 1, CrystalActor.YELLOW_INDEX)]
    [InlineData(5, 1, CrystalActor.YELLOW_INDEX)]
    [InlineData(1, 1, CrystalActor.BLUE_INDEX)]
    [InlineData(0, 1, CrystalActor.RED_INDEX)]
    [InlineData(0, 0, CrystalActor.BLUE_INDEX)]
    [InlineData(1, -1, CrystalActor.RED_INDEX)]
    public void ACampsColourIsYellowForNobodyBlueForTheLocalCampAndRedForTheOther(int camp, int localCamp, int index) =>
        Assert.Equal(index, CrystalActor.GetCampIndex(camp, localCamp));

    [Fact]
    public void NothingIsShownBeforeTheFirstChangeAndTheCrystalComesOutInItsOwnersColour()
    {
        var (crystal, view) = Make(localCamp: 1);
        Assert.Empty(Shown(view));
        Assert.Equal(new Vector3(2, 0, 3), view.GetSkeleton(CrystalActor.RED_INDEX).Transform.Position);
        crystal.SetActivate(true);
        Assert.Equal(new[] { "yellow" }, Shown(view));
        Assert.Equal(new[] { "yellow F_0_chuxian_001" }, played);
    }

    [Fact]
    public void OwnerChangesArrivingDuringARiseArePlayedOneAfterAnother()
    {
        var (crystal, view) = Make(localCamp: 1);
        crystal.SetActivate(true);
        played.Clear();
        // With local camp 1, camp 0 is red and camp 1 is blue. A single short frame between the
        // two calls makes the second change arrive while the first is still playing.
        crystal.SetCamp(0, false);
        host.RunFrame(0.05f);
        crystal.SetCamp(1, false);
        RunUntilIdle(view);

        // The skeleton that goes plays shangsheng and the one that comes plays xialuo. Entries
        // ending in daiji_001 are filtered out, so the list does not depend on when those clips
        // start.
        Assert.Equal(new[]
        {
            "yellow F_0_shangsheng_001",
            "red F_0_xialuo_001",
            "red F_0_shangsheng_001",
            "blue F_0_xialuo_001",
        }, played.Where(p => !p.EndsWith("daiji_001")).ToArray());
        Assert.Equal(new[] { "blue" }, Shown(view));
        for (int i = 0; i < 100; i++)
            host.RunFrame(0.05f);
        Assert.Equal("F_0_daiji_001", view.GetSkeleton(CrystalActor.BLUE_INDEX).skeletonAnimation.State.Current?.Name);
    }

    [Fact]
    public void DeactivatingDuringAChangePlaysTheLastOwnersDeathAndDropsThePendingChanges()
    {
        var (crystal, view) = Make(localCamp: 1);
        crystal.SetActivate(true);
        crystal.SetCamp(0, false);
        crystal.SetCamp(1, false);
        played.Clear();
        crystal.SetActivate(false);
        // No frame has run since the two owner changes, yet the death is blue and not yellow: it
        // goes by the crystal's last owner, not by the skeleton that was showing.
        Assert.Equal(new[] { "blue F_0_siwangi_001" }, played);
        Assert.Equal(0, view.pendingChanges);
        for (int i = 0; i < 100; i++)
            host.RunFrame(0.05f);
        Assert.DoesNotContain(played, p => p.Contains("xialuo"));

        // The next activation comes out again, in the colour of the owner at that time.
        played.Clear();
        crystal.SetActivate(true);
        Assert.Equal(new[] { "blue F_0_chuxian_001" }, played);
    }

    [Fact]
    public void ADeactivationBeforeAnyOwnerIsShownDoesNothing()
    {
        var (crystal, view) = Make(localCamp: 0);
        crystal.SetActivate(false);
        Assert.Empty(played);
        Assert.Empty(Shown(view));
    }
}
