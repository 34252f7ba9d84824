/*
 * Checks the arrow that points to a hero outside the camera's view. The constructor builds a
 * battle scene, publishes its camera through the static SceneCameras.main and makes a model with a
 * one-clip animation; xUnit repeats this for each test case and calls Dispose afterwards. Tests
 * attach an arrow to the model, move or hide the model, run frames on the host, then read the
 * arrow's state or its anchored position. The last test leaves the model alone and asks a
 * HeroNodeManager for arrows in a battle of its own.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using War;

namespace Client.Tests.battle.ui.small;

/// <summary>
/// The off-screen hero arrow on a headless window with the shipped template: a sprite model on a
/// battle field, seen or not by the field's camera, and the arrow on the border of UI layer 0.
/// </summary>
public sealed class HeroNodeTests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly BattleScene scene;
    private readonly GameObject model;

    public HeroNodeTests()
    {
        host.Frames();
        scene = new GameObject("BattleScene", host.Host.World).AddComponent<BattleScene>();
        scene.Camera.LookAt(Camera3D.FollowOffset(55f, 24f), Vector3.Zero);
        SceneCameras.main = new War.Actor.Impl.BattleSceneCamera(scene.Camera);
        model = new GameObject("hero", host.Host.World);
        var clips = model.AddComponent<ClipAnimation>();
        var set = new ClipSet("hero", null, 64, 64, 32f, new Vector2(32, 64));
        set.AddClip(new ClipData("stand", 0, 1, 1f));
        clips.Data = set;
        host.Frames();
    }

    public void Dispose()
    {
        // The camera is held in a static, so it would outlive this test and leave the next one a
        // camera from a disposed host. It is cleared before the host goes.
        SceneCameras.main = null;
        host.Dispose();
    }

    /// <summary>
    /// Attaches a new arrow to the shared model, which still stands at its starting place, and runs
    /// two frames so that the tests read a settled state.
    /// </summary>
    private HeroNodeUI Arrow()
    {
        HeroNodeUI arrow = HeroNodeUI.Create();
        arrow.Attach(model, "Art/NoSuchIcon");
        host.Frames(2);
        return arrow;
    }

    /// <summary>
    /// Half the size of layer 0. Anchored positions are compared as offsets from the layer's
    /// middle, so the right border lies at +X of this value and the left border at -X.
    /// </summary>
    private Vector2 Half()
    {
        Rect r = RectTransform.Of(UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy).GameObject).Rect;
        return new Vector2(r.Width * 0.5f, r.Height * 0.5f);
    }

    [Fact]
    public void TheArrowShowsOnlyWhileTheHerosModelIsOutOfTheCamerasView()
    {
        HeroNodeUI arrow = Arrow();
        Assert.False(arrow.isIconShown);

        model.Transform.Position = new Vector3(80f, 0f, 0f);
        host.Frames();
        Assert.True(arrow.isIconShown);

        model.Transform.Position = new Vector3(1f, 0f, 1f);
        host.Frames();
        Assert.False(arrow.isIconShown);

        // A model hidden from the camera (a sneaking hero) counts as out of view.
        model.Layer = LayerMask.NameToLayer("Hidden");
        host.Frames();
        Assert.True(arrow.isIconShown);
    }

    [Theory]
    // hero (x, z) far off the view → which border the arrow stands on
    [InlineData(200f, 0f, "right")]
    [InlineData(-200f, 0f, "left")]
    [InlineData(0f, 400f, "top")]
    public void TheArrowStandsOnTheBorderTowardTheHeroInsideByHalfItsSize(float x, float z, string border)
    {
        HeroNodeUI arrow = Arrow();
        model.Transform.Position = new Vector3(x, 0f, z);
        host.Frames(2);
        Assert.True(arrow.isIconShown);
        Vector2 at = RectTransform.Of(arrow.GameObject).AnchoredPosition;
        Vector2 half = Half();
        // The arrow's centre stops 36 units short of each border, half the size of a 72-unit
        // arrow, so that the whole picture stays inside.
        Vector2 inside = half - new Vector2(36f, 36f);
        switch (border)
        {
            case "right":
                Assert.Equal(inside.X, at.X, 2);
                // The height need not be exactly the middle: anything within a quarter of the half
                // height passes.
                Assert.InRange(MathF.Abs(at.Y), 0f, half.Y * 0.25f);
                break;
            case "left":
                Assert.Equal(-inside.X, at.X, 2);
                Assert.InRange(MathF.Abs(at.Y), 0f, half.Y * 0.25f);
                break;
            // Serves the "top" row, where the hero is straight ahead at x = 0, so the arrow may
            // stray sideways by one unit at most.
            default:
                Assert.Equal(inside.Y, at.Y, 2);
                Assert.InRange(MathF.Abs(at.X), 0f, 1f);
                break;
        }
    }

    [Fact]
    public void AttachingAgainKeepsOneListenerAndDestroyRemovesListenerAndArrow()
    {
        HeroNodeUI arrow = Arrow();
        arrow.Attach(model, null);
        host.Frames();
        // The second Attach, with a null icon, must not add another visibility listener to the
        // same model.
        Assert.Single(model.GetComponents<HeroNodeVisibility>());

        arrow.Destroy();
        // A frame runs between Destroy and the checks, so the removal has taken effect on both the
        // arrow and the model.
        host.Frames();
        Assert.True(arrow.GameObject.IsDestroyed);
        Assert.Empty(model.GetComponents<HeroNodeVisibility>());
    }

    [Fact]
    public void TheManagerMakesNoArrowForAPlayerWithoutADrawnModel()
    {
        var f = new Client.Tests.battle.simulation.core.WarFixture();
        var mode = f.Start(seats: 2);
        var manager = new HeroNodeManager(mode.mainLogic);
        Assert.Null(manager.PushHeroNode(1));
        // With two seats, 7 matches no player. The answer is null here too, not an exception, and
        // the list of nodes stays empty.
        Assert.Null(manager.PushHeroNode(7));
        Assert.Empty(manager.nodes);
        manager.Clear();
    }
}
