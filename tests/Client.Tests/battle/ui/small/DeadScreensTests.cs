/*
 * Plays a small battle in a headless world and checks the parts of the HUD that react to the local
 * player's death and to the double-score phase. Each test calls Start, which builds the game mode,
 * starts its logic and attaches a HUD for player 0 to the scene made in the constructor. Battle
 * time moves only when Run steps the logic, while host frames let the screens and the pointer
 * input catch up. Dispose removes the HUD before the host it lives in.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Engine;
using Engine.Battle;
using War;
using War.GameMode;

namespace Client.Tests.battle.ui.small;

/// <summary>
/// The screens of a flowers-and-boss battle around the local player's death and the double-score
/// phase, on a headless window with the shipped templates: the free-camera panel shows from the
/// death to the relive and pulls the battle camera within its limits; the double-score effect
/// waits for the phase.
/// </summary>
public sealed class DeadScreensTests : IDisposable
{
    /// <summary>
    /// The length also sets the number of players. Indices 0 and 1 are camp 0 (the local player and
    /// a mate), 2 and 3 are camp 1, so index 2 serves as the enemy attacker.
    /// </summary>
    private static readonly Vector3[] Seats =
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(11, 0, 0), new Vector3(12, 0, 0),
    };

    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly GameObject sceneRoot;
    private readonly BattleScene scene;
    private BossGameMode mode;
    private WarHud hud;

    public DeadScreensTests()
    {
        host.Frames();
        sceneRoot = new GameObject("BattleScene", host.Host.World);
        scene = sceneRoot.AddComponent<BattleScene>();
        host.Frames();
    }

    public void Dispose()
    {
        // The HUD is null when a test never started one or has already destroyed it.
        hud?.Destroy();
        host.Dispose();
    }

    /// <summary>
    /// With the default of 1000 s the double-score phase lies beyond the time limit of 300 s, so it
    /// stays out of tests that do not ask for it.
    /// </summary>
    private WarPlayer Start(int multiAt = 1000)
    {
        var f = new WarFixture { tick = 0.1f };
        f.modes.configs[0].timeLimit = 300;
        var users = new WarGameMode.UserInfo[Seats.Length];
        for (int i = 0; i < users.Length; i++)
            users[i] = new WarGameMode.UserInfo { playerId = "p" + i, camp = i < 2 ? 0 : 1, configIndex = WarFixture.HERO };
        var config = new BossConfig
        {
            startPosition = Seats,
            playerReliveTime = 2f,
            maxScore = 1000,
            flowerPositions = new[] { new Vector3(6, 0, 20) },
            flowerRadius = 1.5f,
            bossCreateFlowerCount = 5,
            flowerOccupyPercentPerFrame = 10,
            bossKeepTime = 2,
            bossReliveTime = 0.5f,
            bossDeadFlowerRefreshTime = 1,
            scoreMultiPassSecond = multiAt,
            scoreMulti = 2f,
            bossId = 2001,
            bossPosition = new Vector3(20, 0, 20),
        };
        mode = new BossGameMode(f.Tables(), new WarGameMode.ModeData { configIndex = 0, totalUserInfo = users, config = config });
        // The logic has to be started before the HUD, which is handed the logic and its player 0.
        // The step of 0.1 s makes ten RunLogic calls one second of battle.
        mode.mainLogic.StartGame(7, 0.1f);
        WarPlayer me = mode.mainLogic.GetWarPlayerByIndex(0);
        hud = new WarHud();
        hud.Start(mode.mainLogic, me, sceneRoot);
        host.Frames();
        return me;
    }

    private void Run(int frames)
    {
        // All logic steps run first and the host catches up once afterwards, so the screens see
        // only the state after the last step.
        for (int i = 0; i < frames; i++)
            mode.mainLogic.RunLogic();
        host.Frames();
    }

    [Fact]
    public void TheFreeCameraPanelShowsFromTheLocalDeathToTheReliveAndTheCameraFollowsAgainAfterIt()
    {
        WarPlayer me = Start();
        Assert.False(hud.deadDragPanel.GameObject.ActiveSelf);
        Assert.Same(scene.Camera, hud.deadDragPanel.cameraTransform);

        // Taking exactly the current hp kills the player. The checks below follow without a frame,
        // so the screens must react within this call.
        me.CheckLoseHP(me.hp, mode.mainLogic.GetWarPlayerByIndex(2).index, WarRole.SkillType.COMM_ATTACK);
        Assert.True(hud.deadDragPanel.GameObject.ActiveSelf);
        Assert.True(hud.deadUI.GameObject.ActiveSelf);
        // Without a look target the camera no longer follows the player, which leaves it free to
        // be dragged.
        Assert.Null(hud.cameraController.lookTarget);

        // Another player's death changes nothing on the local screens.
        WarPlayer mate = mode.mainLogic.GetWarPlayerByIndex(1);
        mate.CheckLoseHP(mate.hp, mode.mainLogic.GetWarPlayerByIndex(2).index, WarRole.SkillType.COMM_ATTACK);
        Assert.True(hud.deadDragPanel.GameObject.ActiveSelf);

        // The relive time of 2 s is about 20 steps. The bound of 40 leaves room and makes a
        // missing relive fail at the next check instead of looping forever.
        for (int i = 0; i < 40 && me.isDead; i++)
            Run(1);
        Assert.False(me.isDead);
        Assert.False(hud.deadDragPanel.GameObject.ActiveSelf);
        Assert.False(hud.deadUI.GameObject.ActiveSelf);
        Assert.Same(me, hud.cameraController.lookTarget);
    }

    [Fact]
    public void TheEndOfTheBattleHidesThePanelAndTeardownRemovesBothScreens()
    {
        Start();
        // Shown directly, without a death, so that the end of the battle has a visible panel to
        // hide.
        hud.ShowDragPanel(true);
        mode.OnTimeEnd();
        Assert.False(hud.deadDragPanel.GameObject.ActiveSelf);

        // Both objects are fetched now, because the HUD reference is dropped before they are
        // checked.
        GameObject panel = hud.deadDragPanel.GameObject, effect = hud.doubleScore.GameObject;
        hud.Destroy();
        // Cleared so that Dispose does not destroy the HUD a second time.
        hud = null;
        host.Frames();
        Assert.True(panel.IsDestroyed);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void DraggingThePanelPullsTheGroundWithinItsLimitsAndKeepsTheHeight()
    {
        WarPlayer me = Start();
        DragPannelUI panel = hud.deadDragPanel;
        me.CheckLoseHP(me.hp, mode.mainLogic.GetWarPlayerByIndex(2).index, WarRole.SkillType.COMM_ATTACK);
        host.Frames();
        // Placed after the death, when the camera has stopped following; the round values make the
        // expected shifts easy to follow.
        scene.Camera.Position = new Vector3(20f, 19f, -2f);
        var input = host.Host.World.Input;

        // The drag starts where the pointer passes the event system's threshold; it counts from there.
        Vector2 Drag(Vector2 from, Vector2 to)
        {
            // Press, threshold, move and release each get their own host frames, so the input sees
            // them as separate steps.
            input.PointerPosition = from;
            input.SetPointer(true);
            host.Frames();
            // For the drag from (400, 300) to (500, 250), 20 pixels along the line lead to about
            // (417.9, 291.1), so the returned movement is about (82.1, -41.1) and not the full
            // (100, -50).
            Vector2 begin = from + Vector2.Normalize(to - from) * 20f;
            input.PointerPosition = begin;
            host.Frames();
            input.PointerPosition = to;
            host.Frames();
            input.SetPointer(false);
            host.Frames();
            return to - begin;
        }

        // Right and up (towards the window's top): the camera goes left and back.
        Vector2 moved = Drag(new Vector2(400, 300), new Vector2(500, 250));
        Assert.Equal(20f - moved.X * panel.unitsDragPerPixel, scene.Camera.Position.X, 3);
        // Pointer Y grows downwards, so dragging up gives a negative moved.Y and lowers Z, while X
        // falls as the pointer goes right.
        Assert.Equal(-2f + moved.Y * panel.unitsDragPerPixel, scene.Camera.Position.Z, 3);
        Assert.True(scene.Camera.Position.X < 20f && scene.Camera.Position.Z < -2f);
        Assert.Equal(19f, scene.Camera.Position.Y);

        // Far beyond the limits: the camera stops at them.
        Drag(new Vector2(1100, 20), new Vector2(10, 630));
        // Dragging left and down pushes the camera towards larger X and Z. The Y of maxXZ is the
        // limit for Z.
        Assert.Equal(panel.maxXZ.X, scene.Camera.Position.X, 3);
        Assert.Equal(panel.maxXZ.Y, scene.Camera.Position.Z, 3);
        Assert.Equal(19f, scene.Camera.Position.Y);
    }

    [Fact]
    public void TheDoubleScoreEffectWaitsHiddenForThePhaseAndPlaysOnceWhenItStarts()
    {
        Start(multiAt: 1);
        DoubleScoreUILogic effect = hud.doubleScore;
        Assert.False(effect.effect.ActiveSelf);
        Assert.Equal(0, effect.uiPlay.playCount);

        // Twenty steps are 2 s, past the start at 1 s. The second run reaches 4 s within the same
        // phase, and the unchanged count shows that the effect is not replayed.
        Run(20);   // the phase begins after 1 s of running
        Assert.True(effect.effect.ActiveSelf);
        Assert.Equal(1, effect.uiPlay.playCount);
        Run(20);
        Assert.Equal(1, effect.uiPlay.playCount);
    }
}
