/*
 * Exercises GameRoot, which owns the current game state, the network client, stored settings, the
 * loading indicator and the back key. Tests build a ClientTestHost, often with replacement
 * services, and step frames; the first frame enters the login state. Several tests swap recording
 * states into GameRoot's private state array by reflection, so one shared log shows the order of
 * exits, entries, events and runs. Network tests queue events on a ScriptedConnection and let a
 * frame drain them.
 */
using Engine;
using Net;

namespace Client.Tests.foundation.root;

public class GameRootTests
{
    /// <summary>A state that records its calls and can run a step on entry or per event.</summary>
    private sealed class RecordingState : IGameStateSystem
    {
        private readonly string name;
        private readonly List<string> log;
        public Action<object> Entered;
        public Action<MsgNode> Pushed;

        public RecordingState(string name, List<string> log)
        {
            this.name = name;
            this.log = log;
        }

        public void OnEnter(object parameters)
        {
            log.Add(name + ".enter(" + (parameters ?? "null") + ")");
            // Runs after the entry is logged, so a switch made from here appears in the log after
            // this state's own enter line.
            Entered?.Invoke(parameters);
        }

        public void OnExit() => log.Add(name + ".exit");

        public void OnPushMsgNode(MsgNode msgNode)
        {
            log.Add(name + ".push(" + msgNode.eventType + ")");
            Pushed?.Invoke(msgNode);
        }

        public void Run(float elpase) => log.Add(name + ".run");
    }

    /// <summary>
    /// Replaces the elements of GameRoot's own array, so its later switches reach the recorders. No
    /// frame has run yet, so no state is current and login has not been entered. The caller must
    /// dispose the returned host.
    /// </summary>
    private static (ClientTestHost Host, List<string> Log, RecordingState[] States) HostWithRecordingStates()
    {
        var host = new ClientTestHost();
        var log = new List<string>();
        var states = new RecordingState[5];
        // The field is found by its name as a string, so renaming it in GameRoot still compiles,
        // but GetField then returns null and the next line throws.
        var field = typeof(GameRoot).GetField("__gameStateSystems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        var array = (IGameStateSystem[])field.GetValue(host.Root);
        for (int i = 0; i < 5; i++)
            array[i] = states[i] = new RecordingState("s" + i, log);
        host.Root.stateChangeHandler += s => log.Add("event(" + s + ")");
        return (host, log, states);
    }

    [Fact]
    public void WakeBuildsTheFiveStatesAndStartEntersLogin()
    {
        using var host = new ClientTestHost();
        // Construction alone builds the states without entering one; -1 marks that until the first
        // frame.
        Assert.Equal(-1, host.Root.currentState);
        Assert.Null(host.Root.currentGameState);
        Assert.IsType<Login.LoginSystem>(host.Root.GetGameStateSystem(0));
        Assert.IsType<Home.HomeSystem>(host.Root.GetGameStateSystem(1));
        Assert.IsType<WarSelectRole.WarSelectRoleSystem>(host.Root.GetGameStateSystem(2));
        Assert.IsType<War.GameWarSystem>(host.Root.GetGameStateSystem(3));
        Assert.IsType<War.GameWarNull>(host.Root.GetGameStateSystem(4));
        // Valid indexes run from 0 to 4; the neighbours on both sides give null rather than an
        // exception.
        Assert.Null(ClassFactory.CreateGameStateSystem(5));
        Assert.Null(ClassFactory.CreateGameStateSystem(-1));
        Assert.Same(host.Root, GameRoot.instance);
        Assert.Equal("9.8.7", host.Root.version);
        Assert.Equal(45, host.Root.TeamIconDic.Count);
        Assert.Equal("Art/BattleTeamIcon/45", host.Root.TeamIconDic["45"]);
        Assert.Equal("1", host.Root.TeamIconDic.Keys.First());
        host.Frames();
        Assert.Equal(GameState.GAME_LOGIN, host.Root.currentState);
        Assert.NotNull(host.Root.currentLogSystem);
        Assert.Same(host.Root.currentLogSystem, Log.LogSystem.logSystem);
    }

    [Fact]
    public void NestedSwitchesCompleteInnerFirstAndReenteringRunsExitThenEnter()
    {
        var (host, log, states) = HostWithRecordingStates();
        using var _ = host;
        host.Root.SetGameState(0);
        // Switches again while state 1 is still being entered, which nests one SetGameState call
        // inside another.
        states[1].Entered = p => host.Root.SetGameState(3, "notice");
        log.Clear();
        host.Root.SetGameState(1);
        // The inner switch finishes completely, including its event, before the outer call
        // resumes. The outer call then raises its own event with the state now current, so 3 is
        // reported twice and 1 is never reported.
        Assert.Equal(new[] { "s0.exit", "s1.enter(null)", "s1.exit", "s3.enter(notice)", "event(3)", "event(3)" }, log);

        log.Clear();
        // Asking for the state already current is not skipped: it exits and enters again, which
        // lets new parameters reach it.
        host.Root.SetGameState(3, "again");
        Assert.Equal(new[] { "s3.exit", "s3.enter(again)", "event(3)" }, log);

        log.Clear();
        // An index with no state still exits the old one and raises the event, but leaves no
        // current state.
        host.Root.SetGameState(7);
        Assert.Equal(new[] { "s3.exit", "event(7)" }, log);
        Assert.Null(host.Root.currentGameState);
    }

    private sealed class CommonMap : ICommonMsgLogic
    {
        public readonly HashSet<int> Taken = new();

        public bool OnProcessMsg(MsgNode msgNode)
        {
            // Only data events carry a message id to look up, so others are declined before the
            // buffer is read.
            if (msgNode.eventType != NetEventType.DATA_RECEIVE)
                return false;
            // The id is the first four bytes of the buffer. Returning true claims the message, so
            // the current state does not see it.
            int offset = 0;
            return Taken.Contains(BitTool.ReadInt32(msgNode.msgBytes.GetBuffer(), ref offset));
        }
    }

    [Fact]
    public void AHandlerThatSwitchesStateSendsTheNextEventToTheNewState()
    {
        var common = new CommonMap();
        common.Taken.Add(21004);
        var conn = new ScriptedConnection();
        var host = new ClientTestHost(new GameRootServices
        {
            CreateNetClient = () => conn,
            CreateCommonMsgLogic = _ => common,
        });
        using var _ = host;
        var log = new List<string>();
        var field = typeof(GameRoot).GetField("__gameStateSystems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        var array = (IGameStateSystem[])field.GetValue(host.Root);
        var login = new RecordingState("login", log);
        var home = new RecordingState("home", log);
        array[0] = login;
        array[1] = home;
        host.Frames(); // start: enters login
        host.Root.ResetNetClient();
        login.Pushed = n =>
        {
            if (n.eventType == NetEventType.DATA_RECEIVE)
                host.Root.SetGameState(1);
        };
        // The three events are queued together so that a single frame drains them and the state
        // switch happens partway through.
        var a = conn.PushData(30040);
        var hb = conn.PushData(21004);
        var b = conn.PushEvent(NetEventType.DIS_CONNECT);
        log.Clear();
        host.Frames();
        // Login gets 30040 and switches to home. 21004 is claimed by the common map, so neither
        // state logs it. The disconnect then goes to home, because the current state is looked up
        // again for each event, and home runs once after the drain.
        Assert.Equal(new[] { "login.push(DATA_RECEIVE)", "login.exit", "home.enter(null)", "home.push(DIS_CONNECT)", "home.run" }, log);
        // Every event goes back to the pool, the one the common map took included.
        Assert.Equal(new[] { a, hb, b }, conn.Freed);
    }

    [Fact]
    public void AHandlerThatReplacesTheClientEndsTheDrainOfTheOldQueue()
    {
        var first = new ScriptedConnection();
        var second = new ScriptedConnection();
        // Holds exactly the two clients the test expects; a third request would make Dequeue
        // throw. That would happen if the drain went on to the second event, whose handler also
        // replaces the client.
        var made = new Queue<ScriptedConnection>(new[] { first, second });
        var host = new ClientTestHost(new GameRootServices { CreateNetClient = () => made.Dequeue() });
        using var _ = host;
        var log = new List<string>();
        var array = (IGameStateSystem[])typeof(GameRoot).GetField("__gameStateSystems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance).GetValue(host.Root);
        var login = new RecordingState("login", log);
        array[0] = login;
        host.Frames();
        host.Root.ResetNetClient();
        login.Pushed = _ => host.Root.ResetNetClient();
        first.PushEvent(NetEventType.CONNECT);
        first.PushEvent(NetEventType.CONNECT);
        host.Frames();
        // The first event replaced the client, so the second stays in the old queue undelivered.
        Assert.Single(first.Queue);
        Assert.Same(second, host.Root.netClient);
        Assert.False(first.Closed);
    }

    [Fact]
    public void WithNoCurrentStateTheFrameStopsBeforeTheDrain()
    {
        var conn = new ScriptedConnection();
        var host = new ClientTestHost(new GameRootServices { CreateNetClient = () => conn });
        using var _ = host;
        host.Frames();
        host.Root.ResetNetClient();
        // No state has index 9, so the current state becomes null and the queued event must remain
        // untouched.
        host.Root.SetGameState(9);
        conn.PushEvent(NetEventType.CONNECT);
        host.Frames();
        Assert.Single(conn.Queue);
    }

    [Theory]
    [InlineData(null, 30)]
    [InlineData(0, 30)]
    [InlineData(1, 60)]
    [InlineData(-3, 60)]
    public void StoredFrameRateChoosesThirtyOrSixty(int? stored, int fps)
    {
        using var host = new ClientTestHost(presetSettings: s =>
        {
            // The null case writes nothing, so it tests a missing key. Missing and 0 both give 30
            // frames per second, while 1 and -3 give 60, so the sign does not matter.
            if (stored.HasValue)
                s.SetInt(GameRoot.HIGH_FRAME_LEVEL_ENABLE_KEY, stored.Value);
        });
        host.Frames();
        Assert.Equal(fps, host.Host.TargetFrameRate);
    }

    private sealed class Volumes : IAudioVolumes
    {
        /// <summary>
        /// Starting at -1 makes it visible whether startup assigned a volume, since no expected
        /// value is negative.
        /// </summary>
        public float MusicVolume { get; set; } = -1;
        public float EffectVolume { get; set; } = -1;
    }

    [Fact]
    public void NothingStoredGivesTheDefaultsAndStoresTheLanguageOnce()
    {
        var audio = new Volumes();
        using var host = new ClientTestHost(new GameRootServices { Audio = audio });
        host.Frames();
        Assert.Equal(0.6f, audio.MusicVolume);
        Assert.Equal(1f, audio.EffectVolume);
        Assert.Equal("des1", host.Host.Settings.GetString("lan_k"));
        // The default volume and frame rate are applied without being stored; only the language is
        // written back.
        Assert.False(host.Host.Settings.HasKey("mv_k"));
        Assert.False(host.Host.Settings.HasKey("hfle_k"));

        // Shares the audio object with the first host, so its volumes must be overwritten by this
        // startup. A stored effect volume of 0 has to survive as 0 and not be taken for a missing
        // value that defaults to 1.
        using var other = new ClientTestHost(new GameRootServices { Audio = audio }, s =>
        {
            s.SetString("lan_k", "des2");
            s.SetFloat("mv_k", 0.2f);
            s.SetFloat("sev_k", 0f);
        });
        other.Frames();
        Assert.Equal("des2", other.Host.Settings.GetString("lan_k"));
        Assert.Equal(0.2f, audio.MusicVolume);
        Assert.Equal(0f, audio.EffectVolume);
    }

    [Fact]
    public void AHideWithinTheDelayMeansTheIndicatorIsNeverShown()
    {
        int made = 0;
        var host = new ClientTestHost(new GameRootServices
        {
            InstantiateTemplate = path =>
            {
                // The login state asks for its own panel; only the indicator counts here.
                if (path != "UI/Img_Loading")
                    return null;
                made++;
                return new GameObject("Img_Loading(Clone)");
            },
        });
        using var _ = host;
        host.Frames();
        host.Root.ScheduleShowLoading();
        host.Root.ScheduleShowLoading();
        // Hides after 0.15 s, before the delay has run out, then steps another 0.5 s. The count
        // staying at zero shows that the hide cancelled the pending show, even though it was
        // scheduled twice.
        host.Frames(3, 0.05f);
        host.Root.DestroyLoading(false);
        host.Frames(10, 0.05f);
        Assert.Equal(0, made);

        host.Root.ScheduleShowLoading();
        // 0.35 s is enough for the delay to pass and the indicator to be created.
        host.Frames(7, 0.05f);
        Assert.Equal(1, made);
        var shown = host.Root.Loading;
        Assert.True(shown.ActiveSelf);
        Assert.Same(host.Root.uiRoot.Transform.GetChild(5), shown.Transform.Parent);
        // Passing false only deactivates the object, so the next ShowLoading reuses it and the
        // count stays at 1. Passing true destroys it, and the next show has to create a second
        // one.
        host.Root.DestroyLoading(false);
        Assert.False(shown.ActiveSelf);
        host.Root.ShowLoading();
        Assert.Equal(1, made);
        Assert.True(shown.ActiveSelf);
        host.Root.DestroyLoading(true);
        host.Frames();
        Assert.True(shown.IsDestroyed);
        host.Root.ShowLoading();
        Assert.Equal(2, made);
    }

    [Fact]
    public void FlaggedSendsScheduleTheIndicatorUnlessAHideComesFirstAndTheFirstSendSchedulesNothing()
    {
        int made = 0;
        var conn = new ScriptedConnection();
        var host = new ClientTestHost(new GameRootServices
        {
            CreateNetClient = () => conn,
            InstantiateTemplate = path =>
            {
                if (path != "UI/Img_Loading")
                    return null;
                made++;
                return new GameObject("Img_Loading(Clone)");
            },
        });
        using var _ = host;
        host.Frames();
        int heartbeat = (int)com.tavrin.message.ProtobufMessageCommand.HeartbeatRequest;

        // No client yet: one is made, nothing is sent and no indicator is scheduled.
        host.Root.SendData(heartbeat, new com.tavrin.message.general.HeartbeatRequest(), true);
        Assert.Same(conn, host.Root.netClient);
        Assert.Empty(conn.Sent);
        Assert.Empty(conn.Connects);
        // Half a second is longer than the delay, so an indicator scheduled by the first send
        // would have appeared by now.
        host.Frames(10, 0.05f);
        Assert.Equal(0, made);

        // Socket down: a send never connects by itself (a link carries its login first); nothing goes.
        host.Root.SendData(heartbeat, new com.tavrin.message.general.HeartbeatRequest(), true);
        Assert.Empty(conn.Connects);
        Assert.Empty(conn.Sent);
        conn.Connected = true;
        host.Root.SendData(heartbeat, new com.tavrin.message.general.HeartbeatRequest(), true);
        Assert.Single(conn.Sent);
        Assert.Empty(conn.Connects);
        // The hide comes 0.1 s after the send, so the indicator this send scheduled must not
        // appear in the following half second.
        host.Frames(2, 0.05f);
        host.Root.DestroyLoading(false);
        host.Frames(10, 0.05f);
        Assert.Equal(0, made);

        host.Root.SendData(heartbeat, new com.tavrin.message.general.HeartbeatRequest(), true);
        // Nothing shows after 0.2 s, but the indicator exists by 0.35 s, which places the delay
        // between those two times.
        host.Frames(4, 0.05f);
        Assert.Equal(0, made);
        host.Frames(3, 0.05f);
        Assert.Equal(1, made);
    }

    private sealed class Beat : INetHeartBeat
    {
        public readonly List<string> Calls = new();
        public void Run(float elapse) => Calls.Add("run");
        public void SetPause(bool paused) => Calls.Add("pause " + paused);
    }

    [Fact]
    public void PauseGoesToTheHeartbeatAndQuitClosesTheClient()
    {
        var beat = new Beat();
        var conn = new ScriptedConnection();
        var host = new ClientTestHost(new GameRootServices { CreateHeartBeat = _ => beat, CreateNetClient = () => conn });
        // A frame without a network client does not run the heartbeat, so the list is still empty;
        // after ResetNetClient one frame gives one run.
        host.Frames();
        Assert.Empty(beat.Calls);
        host.Root.ResetNetClient();
        host.Frames();
        host.Host.SetPaused(true);
        host.Host.SetPaused(false);
        Assert.Equal(new[] { "run", "pause True", "pause False" }, beat.Calls);
        // Disposed by hand rather than with using, because the checks below look at what quitting
        // did to the client.
        host.Dispose();
        Assert.True(conn.Closed);
        Assert.Null(host.Root.netClient);
    }

    [Fact]
    public void BackKeyOpensOneQuitBoxAndNoneWhileInputIsOff()
    {
        var boxes = new List<(string Text, Action Ok, Action Cancel, Component Box)>();
        var host = new ClientTestHost(new GameRootServices
        {
            ShowOKCancelBox = (text, ok, cancel) =>
            {
                var box = new GameObject("Panel_OKCancelBox(Clone)").AddComponent<SolidRect>();
                boxes.Add((text, ok, cancel, box));
                // The returned component is how GameRoot can tell that a box is open.
                return box;
            },
        });
        using var _ = host;
        host.Frames();
        // The key is never released, so each later frame sees it held. Three frames still give one
        // box, because an open box blocks another.
        host.Host.World.Input.SetKey(Key.Escape, true);
        host.Frames(3);
        Assert.Single(boxes);
        Assert.Equal("140070", boxes[0].Text);
        boxes[0].Cancel();
        GameObject.Destroy(boxes[0].Box.GameObject);
        // With the box cancelled and destroyed, the key still held opens a second one on the next
        // frame.
        host.Frames();
        Assert.Equal(2, boxes.Count);

        // Cancelled but not destroyed this time, and a third box still opens once input is back
        // on. The unchanged count before that therefore comes from input being off, not from the
        // old box.
        boxes[1].Cancel();
        host.Root.SetEventEnable(false);
        host.Frames(3);
        Assert.Equal(2, boxes.Count);
        host.Root.SetEventEnable(true);
        host.Frames();
        Assert.Equal(3, boxes.Count);
        boxes[2].Ok();
        Assert.True(host.Host.QuitRequested);
    }
}
