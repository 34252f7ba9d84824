using System.Net;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using LocalPeers.Battle;
using ReplayRunner;
using War;
using War.ClientMode;

namespace Client.Tests.battle.simulation.client_modes;

/// <summary>
/// The network client mode's screens and clock around the start, against the local battle server in a
/// headless client: the loading screen with the other players' relayed progress, the transition into
/// the battle, and the catch-up's fast clock when a running battle is joined.
/// </summary>
[Collection(BattleStateCollection.NAME)]
public sealed class NetworkModeStartTests : IDisposable
{
    private readonly BattleTestKit kit = new BattleTestKit();
    private readonly BattlePeer peer = new BattlePeer(tickMs: 5) { HashEvery = 5 };

    public NetworkModeStartTests()
    {
        GameWarSystem.networkModeFactory = TeamClientModes.Create;
    }

    public void Dispose()
    {
        GameWarSystem.networkModeFactory = null;
        kit.Host.Host.World.Clock.TimeScale = 1f;
        kit.Dispose();
        peer.Dispose();
    }

    /// <summary>The flowers-and-boss battle: me (seat 7) against another human (seat 8).</summary>
    private NotifyWarInfoResponse Notice() => new NotifyWarInfoResponse
    {
        dataId = "1",
        ip = peer.Ip,
        port = peer.Port,
        groupInfos1 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("me", 7) } },
        groupInfos2 = new BattleGroupMessage { memberInfos = { BattleTestKit.Member("other", 8) } },
    };

    private FlagWarMode Mode => kit.Mode as FlagWarMode;

    /// <summary>Frames with real time between them (the transport's limits are wall-clock), stepping the other client too.</summary>
    private void Until(Func<bool> condition, string what, NetworkClient other = null, Action eachFrame = null) => kit.Until(() =>
    {
        Thread.Sleep(1);
        other?.Step();
        eachFrame?.Invoke();
        return condition();
    }, what);

    private NetworkClient Other() => new NetworkClient(new IPEndPoint(IPAddress.Parse(peer.Ip), peer.Port), 8, 1,
        seed => ReplayBattle.CreateWith(ClientTestHost.ShippedContent, new ReplaySetup { seed = seed, seats = 2, timeLimit = 60 }, _ => new NoInputs()), inputSeed: 5);

    private sealed class NoInputs : IReplayInputSource
    {
        public void GetInputs(int frame, List<ReplayInput> inputs)
        {
        }
    }

    [Fact]
    public void TheLoadingScreenShowsTheOtherPlayersRelayedProgressAndTheCurtainOpensOnTheBattle()
    {
        peer.OpenRoom(new ushort[] { 7, 8 }, seed: 5);
        Transform popUps = Common.UIScreens.Layer(Logic.CommStaticVariable.PopUp_FifthHierarchy);
        Assert.NotNull(popUps);
        GameObject overlay = Home.MatchPanelNew.Create()?.GameObject;
        Assert.NotNull(overlay);
        var notice = new GameObject("OtherNotice");
        notice.Transform.SetParent(popUps, false);

        using NetworkClient other = Other();
        other.Connect();
        kit.Enter(Notice());
        Until(() => WarLoadingUI.current != null, "the loading screen", other);
        WarLoadingUI loading = WarLoadingUI.current;
        int otherSlot = loading.roleSid2IndexMap[8];
        int ownSlot = loading.roleSid2IndexMap[7];

        float otherSeen = 0f;
        Until(() => Mode.isStartGame, "the start", other, () =>
        {
            if (WarLoadingUI.current != null)
                otherSeen = Math.Max(otherSeen, loading.roleItems[otherSlot].uiLoadingProgress.FillAmount);
        });
        // the other client reported 100 % while this one still loaded; the server relayed it to this screen
        Assert.Equal(1f, otherSeen);
        Assert.Equal("100%", loading.roleItems[otherSlot].uiLoadingText.text);
        Assert.Equal(1f, loading.roleItems[ownSlot].uiLoadingProgress.FillAmount);

        // the normal start: the battle's music, the curtain closes over the loading screen and opens on the field
        Assert.EndsWith("Bgm/Battle1.wav", Audio.AudioManager.instance.GetCurAudioSource()?.Clip?.FilePath?.Replace('\\', '/'));
        Common.ZhuanchangUILogic curtain = Common.ZhuanchangUILogic.instance;
        Assert.NotNull(curtain);
        Assert.True(curtain.GameObject.ActiveSelf);
        Until(() => WarLoadingUI.current == null, "the loading screen gone", other);
        Assert.True(overlay.IsDestroyed, "the matchmaking overlay outlived the start");
        Assert.False(notice.IsDestroyed);
        Until(() => !curtain.GameObject.ActiveSelf, "the curtain open", other);
        Assert.True(curtain.isEnd);
        Assert.True(Mode.currentFrame > 0);
        Assert.Empty(kit.Notices);
        // the small button bar's round-trip display was handed the battle's socket
        Assert.NotNull(Mode.hud.tinyButtons.rttiUI.kCPSocket);
    }

    /// <summary>
    /// What the main pass draws after <paramref name="top"/> (graphics and drawables of active objects,
    /// in drawing order), leaving out <paramref name="except"/> and everything under it.
    /// </summary>
    private static List<string> DrawnAfter(World world, GameObject top, GameObject except)
    {
        var after = new List<string>();
        bool passed = false;
        void Walk(GameObject o, string path)
        {
            if (!o.ActiveSelf || o.IsDestroyed || o == except)
                return;
            if (o.Components.Any(c => c is IOffscreenPass && c.Enabled))
                return;
            if (o == top)
            {
                passed = true;
                return;
            }
            if (passed && o.Components.Any(c => c.Enabled && (c is IDrawable || c is Engine.UI.Graphic g && g.Color.A > 0)))
                after.Add(path);
            foreach (Transform child in o.Transform.Children)
                Walk(child.GameObject, path + "/" + child.GameObject.Name);
        }
        foreach (GameObject root in world.Roots.ToArray())
            Walk(root, root.Name);
        return after;
    }

    [Fact]
    public void TheLoadingScreenIsTheTopThingFromItsFirstFrameUntilTheCurtainCoversItAndTheCountDownThenPlaysOnce()
    {
        peer.OpenRoom(new ushort[] { 7, 8 }, seed: 5);
        // Again on a result screen left a matchmaking overlay open, its cancel count-down running.
        Home.MatchPanelNew overlay = Home.MatchPanelNew.Create();
        Assert.NotNull(overlay);
        overlay.Init(null);

        using NetworkClient other = Other();
        other.Connect();
        kit.Enter(Notice());
        World world = kit.Host.Host.World;
        // Each rendered frame from the loading screen's first until the curtain has closed over it.
        Until(() => WarLoadingUI.current != null, "the loading screen", other);
        int frames = 0;
        bool sceneSeen = false;
        Until(() => WarLoadingUI.current == null, "the curtain over the loading screen", other, () =>
        {
            WarLoadingUI loading = WarLoadingUI.current;
            if (loading == null)
                return;
            frames++;
            sceneSeen |= world.Find(WarClientMode.ROOT_SCENE_NAME) != null;
            var over = DrawnAfter(world, loading.GameObject, Common.ZhuanchangUILogic.instance?.GameObject);
            Assert.True(over.Count == 0, "frame " + frames + " of the loading screen draws over it: " + string.Join(", ", over.Take(8)));
        });
        Assert.True(frames > 3, frames + " frames of the loading screen");
        Assert.True(sceneSeen, "the field was never built under the loading screen");
        Assert.True(overlay.GameObject.IsDestroyed, "the matchmaking overlay outlived the loading screen's first frame");

        // The count-down was made hidden while loading, plays at the normal start and goes by itself.
        Until(() => Mode.isStartGame, "the start", other);
        WarCountDownUI countDown = Mode.warCountDownUI;
        Assert.NotNull(countDown);
        Assert.True(countDown.GameObject.ActiveSelf);
        var shown = new List<string> { countDown.uiNumber.text };
        int completes = 0;
        countDown.playCompleteEvent += () => completes++;
        Until(() => Mode.warCountDownUI == null, "the count-down's end", other, () =>
        {
            if (Mode.warCountDownUI != null && countDown.uiNumber.text != shown[^1])
                shown.Add(countDown.uiNumber.text);
        });
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, shown);
        Assert.Equal(1, completes);
        Assert.True(countDown.GameObject.IsDestroyed);
        Assert.Empty(kit.Notices);
    }

    /// <summary>Plays the battle alone for a while, leaves it and enters it again: the second mode joins it running.</summary>
    private FlagWarMode JoinRunning()
    {
        BattleRoom room = peer.OpenRoom(new ushort[] { 7, 8 }, seed: 11);
        using (NetworkClient other = Other())
        {
            other.Connect();
            kit.Enter(Notice());
            Until(() => Mode?.currentFrame > BattleRoom.CATCH_UP_FRAMES + 20, "more frames than one catch-up message holds", other);
        }
        FlagWarMode first = Mode;
        first.StartDestroy(GameState.GAME_HOME);
        Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        kit.Enter(Notice());
        Assert.NotSame(first, Mode);
        return Mode;
    }

    [Fact]
    public void JoiningARunningBattleCatchesUpWithTheClockAtTenfoldForTheTwoPausedFramesThenAtOne()
    {
        FlagWarMode mode = JoinRunning();
        FrameClock clock = kit.Host.Host.World.Clock;
        var frames = new List<(float ratio, float scale, bool receiving, bool catchingUp)>();
        bool paused = false;
        Until(() => paused && !mode.isXuLian && mode.isReceiveEnable && frames[^1].ratio == 1f, "the catch-up's end", null, () =>
        {
            paused |= !mode.isReceiveEnable;
            frames.Add((clock.UnscaledDeltaTime > 0f ? clock.DeltaTime / clock.UnscaledDeltaTime : 1f, clock.TimeScale, mode.isReceiveEnable, mode.isXuLian));
        });

        // a catch-up message pauses polling for two frames, and those two frames run at ten times the clock
        int pausedFrames = frames.Count(f => !f.receiving);
        Assert.True(pausedFrames >= WarKCPMode.WAIT_FRAME_COUNT, "frames paused: " + pausedFrames);
        for (int i = 1; i < frames.Count; i++)
        {
            if (!frames[i - 1].receiving)
                Assert.Equal(WarKCPMode.WAIT_TIME_SCALE, frames[i].ratio);
            if (!frames[i].receiving)
                Assert.Equal(WarKCPMode.WAIT_TIME_SCALE, frames[i].scale);
        }
        Assert.Equal(1f, clock.TimeScale);
        Assert.True(mode.currentFrame > BattleRoom.CATCH_UP_FRAMES);
    }

    [Fact]
    public void ATeardownDuringTheCatchUpsPauseLeavesTheClockAtOne()
    {
        FlagWarMode mode = JoinRunning();
        FrameClock clock = kit.Host.Host.World.Clock;
        Until(() => clock.TimeScale == WarKCPMode.WAIT_TIME_SCALE, "the catch-up's pause");
        mode.StartDestroy(GameState.GAME_HOME);
        Assert.Equal(1f, clock.TimeScale);
        Until(() => kit.Root.currentState == GameState.GAME_HOME, "the lobby");
        Assert.Equal(1f, clock.TimeScale);
    }
}
