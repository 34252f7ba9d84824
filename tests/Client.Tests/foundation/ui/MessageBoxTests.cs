/*
 * Runs the shipped message boxes on the real window services: toast, OK, OK/Cancel, toggle and
 * quit boxes, and the loading indicators. The tests start a host through Host, ask MessageBox for
 * a box, call its press methods directly and step frames to let time pass. An open box is reused
 * by later requests, so many checks compare instances and count boxes on a layer with Layer and
 * Under. After a press a frame is run before a box is expected to be destroyed.
 */
using Engine;
using Home;
using KTUI;
using Logic;

namespace Client.Tests.foundation.ui;

public class MessageBoxTests
{
    /// <summary>The start scene with the shipped templates and the real window services.</summary>
    private static ClientTestHost Host(ScriptedConnection connection = null)
    {
        var host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: ClientServices.CreateDefault);
        host.Frames();
        // The connection is put in after the first frame; without one, netClient stays as start-up
        // left it.
        if (connection != null)
            host.Root.netClient = connection;
        return host;
    }

    /// <summary>
    /// A layer is addressed by its position among the UI root's children, so the numbers in these
    /// tests depend on the order of those children.
    /// </summary>
    private static Transform Layer(ClientTestHost host, int i) => host.Root.uiRoot.Transform.GetChild(i);

    /// <summary>
    /// Looks at direct children of the layer and passes over destroyed objects and those without a
    /// T, so a box that has closed does not count as open.
    /// </summary>
    private static List<T> Under<T>(Transform layer) where T : class =>
        Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).GameObject).Where(o => !o.IsDestroyed).Select(o => o.GetComponent<T>()).Where(c => c != null).ToList();

    [Fact]
    public void AToastIsReusedWhileUpAndClosesOneAndAHalfSecondsAfterItFirstAppeared()
    {
        using var host = Host();
        var first = MessageBox.Instance().ShowMsgBox("first");
        Assert.Same(Layer(host, CommStaticVariable.PopUp_FourthHierarchy), first.Transform.Parent);
        // Ten frames of 0.1 s make 1 s before the second request. The toast is still there at 1.4
        // s and gone at 1.7 s, so reusing it changes the text but does not start its 1.5 s again.
        host.Frames(10, 0.1f);
        var second = MessageBox.Instance().ShowMsgBox("second");
        Assert.Same(first, second);
        Assert.Equal("second", second.Text_Msg.text);
        host.Frames(4, 0.1f);
        Assert.False(first.GameObject.IsDestroyed);
        host.Frames(3, 0.1f);
        Assert.True(first.GameObject.IsDestroyed);
        var third = MessageBox.Instance().ShowMsgBox("third");
        Assert.NotSame(first, third);
        Assert.Single(Under<MsgBox>(Layer(host, 4)));
    }

    [Fact]
    public void ASecondOKBoxRequestIsDroppedAndOKAfterCloseOpensANewOne()
    {
        using var host = Host();
        // The second argument asks for an auto close and the third for entering login on OK. With
        // both off the box waits for a press: the 120 frames below are 12 s and leave it open.
        MessageBox.Instance().ShowOKMsgBox("first", false, false);
        var box = UINodeSystem.instance.GetUINode<OKMsgBox>();
        Assert.Same(Layer(host, 4), box.Transform.Parent);
        MessageBox.Instance().ShowOKMsgBox("second", false, false);
        Assert.Same(box, Assert.Single(Under<OKMsgBox>(Layer(host, 4))));
        Assert.Equal("first", box.Text_Msg.text);
        int stateChanges = 0;
        host.Root.stateChangeHandler += _ => stateChanges++;
        host.Frames(120, 0.1f);
        Assert.False(box.GameObject.IsDestroyed);

        box.OnClick();
        host.Frames();
        Assert.True(box.GameObject.IsDestroyed);
        // OK on an ordinary box closes it without touching the game state.
        Assert.Equal(0, stateChanges);
        MessageBox.Instance().ShowOKMsgBox("third", false, false);
        var next = UINodeSystem.instance.GetUINode<OKMsgBox>();
        Assert.NotSame(box, next);
        Assert.Equal("third", next.Text_Msg.text);
    }

    [Fact]
    public void AnAutoClosingBoxClosesAfterThreeSecondsWithoutEnteringLogin()
    {
        using var host = Host();
        var states = new List<int>();
        host.Root.stateChangeHandler += s => states.Add(s);
        // Both flags are on, yet running out of time is not a press: the box is up at 2.8 s, gone
        // at 3.2 s, and no state was entered.
        MessageBox.Instance().ShowOKMsgBox("auto", true, true);
        var box = UINodeSystem.instance.GetUINode<OKMsgBox>();
        host.Frames(28, 0.1f);
        Assert.False(box.GameObject.IsDestroyed);
        host.Frames(4, 0.1f);
        Assert.True(box.GameObject.IsDestroyed);
        Assert.Empty(states);
    }

    [Fact]
    public void OKOnAGoToLoginBoxEntersLogin()
    {
        using var host = Host();
        var states = new List<int>();
        host.Root.stateChangeHandler += s => states.Add(s);
        MessageBox.Instance().ShowOKMsgBox("elsewhere", false, true);
        var box = UINodeSystem.instance.GetUINode<OKMsgBox>();
        Assert.True(box.IsGotoLogin);
        box.OnClick();
        // The state change is raised inside OnClick, before another frame runs; the box itself is
        // checked for after one.
        Assert.Equal(new[] { GameState.GAME_LOGIN }, states);
        host.Frames();
        Assert.True(box.GameObject.IsDestroyed);
    }

    [Fact]
    public void AGoToLoginNoticeTakesOverAnOpenOrdinaryBox()
    {
        using var host = Host();
        var states = new List<int>();
        host.Root.stateChangeHandler += s => states.Add(s);
        MessageBox.Instance().ShowOKMsgBox("reward granted", true, false);
        var box = UINodeSystem.instance.GetUINode<OKMsgBox>();
        host.Frames(2, 0.1f);
        // While a box is open an ordinary request would be dropped, but a login notice takes over
        // the same instance, with its text and its login flag.
        MessageBox.Instance().ShowOKMsgBox("logged in elsewhere", false, true);
        Assert.Same(box, UINodeSystem.instance.GetUINode<OKMsgBox>());
        Assert.Equal("logged in elsewhere", box.Text_Msg.text);
        Assert.True(box.IsGotoLogin);

        // The auto close of the first notice no longer applies, and later ordinary notices are dropped.
        host.Frames(50, 0.1f);
        // 0.2 s and 50 frames of 0.1 s make 5.2 s, well beyond the three seconds after which the
        // first notice would have closed.
        Assert.False(box.GameObject.IsDestroyed);
        MessageBox.Instance().ShowOKMsgBox("later", false, false);
        // A box that is already a login notice is not taken over again, so this second one is
        // dropped like the ordinary one before it.
        MessageBox.Instance().ShowOKMsgBox("second login notice", false, true);
        Assert.Equal("logged in elsewhere", box.Text_Msg.text);
        Assert.Empty(states);
        box.OnClick();
        Assert.Equal(new[] { GameState.GAME_LOGIN }, states);
    }

    [Fact]
    public void OKCancelRelaysAreAttachedOncePerRequest()
    {
        using var host = Host();
        var mb = MessageBox.Instance();
        int relayed = 0;
        mb.BtnBoxOK_Event += () => relayed++;
        // Each request ties the box to the shared event once more, even when it returns the open
        // box. After three requests one OK raises the event three times, so a handler that stays
        // subscribed runs three times; the new box starts with a single tie and brings the total
        // to 4.
        var box = mb.ShowOKCancelMsgBox("one");
        Assert.Same(box, mb.ShowOKCancelMsgBox("two"));
        Assert.Same(box, mb.ShowOKCancelMsgBox("three"));
        Assert.Equal("three", box.Text_Msg.text);
        Assert.Same(Layer(host, 4), box.Transform.Parent);
        box.OnOK();
        Assert.Equal(3, relayed);
        host.Frames();
        Assert.True(box.GameObject.IsDestroyed);
        var next = mb.ShowOKCancelMsgBox("four");
        Assert.NotSame(box, next);
        next.OnOK();
        Assert.Equal(4, relayed);
    }

    [Fact]
    public void ScreensThatUnsubscribeInTheirHandlersRunOnceEachInOrderAndCancelReachesOnlyCancelSubscribers()
    {
        using var host = Host();
        var mb = MessageBox.Instance();
        var ran = new List<string>();
        // The handlers are declared as null first so that the lambdas can name themselves when
        // they unsubscribe.
        BtnOK_EventHandler okA = null, okB = null;
        okA = () =>
        {
            mb.BtnBoxOK_Event -= okA;
            ran.Add("A");
        };
        okB = () =>
        {
            mb.BtnBoxOK_Event -= okB;
            ran.Add("B");
        };
        mb.BtnBoxOK_Event += okA;
        mb.ShowOKCancelMsgBox("buy for 10?");
        mb.BtnBoxOK_Event += okB;
        var box = mb.ShowOKCancelMsgBox("invite Bob?");
        Assert.Equal("invite Bob?", box.Text_Msg.text);
        // Two requests mean that the event is raised twice, but A and B take themselves off on
        // their first run and so run once, in the order they subscribed. Delegates are immutable,
        // so A leaving during the raise does not keep B from being called.
        box.OnOK();
        Assert.Equal(new[] { "A", "B" }, ran);

        host.Frames();
        int cancels = 0;
        // A is subscribed again on purpose: the cancel below must leave the list of runs as it
        // was, while the cancel handler is called once.
        mb.BtnBoxOK_Event += okA;
        mb.BtnBoxCancel_Event += () => cancels++;
        var again = mb.ShowOKCancelMsgBox("sure?");
        again.OnCancel();
        Assert.Equal(new[] { "A", "B" }, ran);
        Assert.Equal(1, cancels);
        host.Frames();
        Assert.True(again.GameObject.IsDestroyed);
    }

    [Fact]
    public void ABoxAskedForFromAPressHandlerIsANewOneThatOutlivesTheClosingBox()
    {
        using var host = Host();
        var mb = MessageBox.Instance();
        BtnOK_EventHandler askAgain = null;
        askAgain = () =>
        {
            mb.BtnBoxOK_Event -= askAgain;
            // This request arrives while the first box is still inside OnOK. It must not be given
            // the closing box, or the second question would disappear together with it.
            mb.ShowOKCancelMsgBox("and the second question?");
        };
        mb.BtnBoxOK_Event += askAgain;
        var first = mb.ShowOKCancelMsgBox("first question?");
        first.OnOK();
        host.Frames();
        Assert.True(first.GameObject.IsDestroyed);
        var second = Assert.Single(Under<OKCancelMsgBox>(Layer(host, 4)));
        Assert.Equal("and the second question?", second.Text_Msg.text);

        // The same for the OK box: the login state entered by OK may raise its own notice at once.
        host.Root.stateChangeHandler += s => mb.ShowOKMsgBox("login failed", false, false);
        mb.ShowOKMsgBox("logged in elsewhere", false, true);
        var notice = UINodeSystem.instance.GetUINode<OKMsgBox>();
        // OnClick enters login, whose handler asks for a new OK box before the click has returned,
        // so the notice being closed must no longer count as the open box.
        notice.OnClick();
        host.Frames();
        Assert.True(notice.GameObject.IsDestroyed);
        Assert.Equal("login failed", UINodeSystem.instance.GetUINode<OKMsgBox>().Text_Msg.text);
    }

    [Fact]
    public void TheBackKeyOpensOneQuitBoxPerPressAndNoneWhileInputIsOff()
    {
        var conn = new ScriptedConnection { Connected = true };
        using var host = Host(conn);
        var input = host.Host.World.Input;
        var layer = Layer(host, 4);

        input.SetKey(Key.Escape, true);
        // The key is held down for five frames and still gives one box, since it is the press that
        // counts and not the frames it lasts.
        host.Frames(5);
        var box = Assert.Single(Under<OKCancelMsgBox>(layer));
        Assert.Same(box, host.Root.quitDialog);
        Assert.Equal(host.Root.languageController.GetStrLanguage(140070), box.Text_Msg.text);
        // The release needs a frame of its own, so that the next time the key goes down is seen as
        // a new press.
        input.SetKey(Key.Escape, false);
        host.Frames();

        box.OnCancel();
        // Cancel clears quitDialog at once, before the frame that removes the box. The three
        // further frames show that the old press does not bring it back.
        Assert.Null(host.Root.quitDialog);
        host.Frames();
        Assert.Empty(Under<OKCancelMsgBox>(layer));
        host.Frames(3);
        Assert.Empty(Under<OKCancelMsgBox>(layer));

        host.Root.SetEventEnable(false);
        input.SetKey(Key.Escape, true);
        host.Frames(3);
        Assert.Empty(Under<OKCancelMsgBox>(layer));
        // The key goes up before input is switched on again, so a key still held cannot open a box
        // at that moment.
        input.SetKey(Key.Escape, false);
        host.Root.SetEventEnable(true);
        host.Frames();

        input.SetKey(Key.Escape, true);
        host.Frames(2);
        var second = Assert.Single(Under<OKCancelMsgBox>(layer));
        Assert.NotSame(box, second);
        Assert.False(host.Host.QuitRequested);
        // OK does its work within the call: the connection is closed, netClient is dropped and the
        // quit is requested without another frame.
        second.OnOK();
        Assert.True(conn.Closed);
        Assert.Null(host.Root.netClient);
        Assert.True(host.Host.QuitRequested);
    }

    [Fact]
    public void CancellingTheQuitBoxTakesItsHandlersOffTheSharedBox()
    {
        using var host = Host();
        var mb = MessageBox.Instance();
        int oks = 0, cancels = 0;
        var box = (OKCancelMsgBox)ClientServices.ShowQuitBox("quit?", () => oks++, () => cancels++);
        // A screen asks for the same box while it is open; its press must not reach the quit handlers twice.
        Assert.Same(box, mb.ShowOKCancelMsgBox("and this?"));
        // The second request added another tie to the same box, but the quit handler for cancel
        // still runs just once.
        box.OnCancel();
        Assert.Equal((0, 1), (oks, cancels));
        // Cancel took off both quit handlers, not just the one that ran, so an OK on the old box
        // reaches neither of them.
        box.OnOK();
        Assert.Equal((0, 1), (oks, cancels));
    }

    [Fact]
    public void TheLoadingIndicatorsComeFromTheirTemplatesOnTheirLayers()
    {
        using var host = Host();
        host.Root.ShowLoading();
        Assert.NotNull(host.Root.Loading);
        Assert.Same(Layer(host, 5), host.Root.Loading.Transform.Parent);
        Assert.NotNull(host.Root.Loading.GetComponent<LoadingIndicator>());
        // The two indicators live in separate properties and on separate layers, 5 and 4, so one
        // can be shown while the other is up.
        host.Root.ShowLoadingWar();
        Assert.Same(Layer(host, 4), host.Root.LoadingWar.Transform.Parent);
        host.Root.DestroyLoading(true);
        host.Frames();
        Assert.Null(host.Root.Loading);
    }

    [Fact]
    public void TheToggleBoxReadsAndStoresTheNoPromptSetting()
    {
        using var host = Host();
        // The setting is stored before the box is opened, because the toggle takes its state from
        // it: 1 means on.
        host.Host.Settings.SetInt(CommStaticVariable.Task_UpdateTask_IsPrompt, 1);
        var box = MessageBox.Instance().ShowTogOKCancelMsgBox("update all?");
        Assert.Same(box, MessageBox.Instance().ShowTogOKCancelMsgBox("again"));
        host.Frames();
        Assert.True(box.Tog_Prompt.isOn);
        box.OnChangeValue_Tog(false);
        // The fallback of 7 tells a stored 0 from a missing entry, which would come back as 7.
        Assert.Equal(0, host.Host.Settings.GetInt(CommStaticVariable.Task_UpdateTask_IsPrompt, 7));
        int oks = 0;
        // This handler is attached to the box itself and not to the shared event, so one press
        // calls it once, although the box was asked for twice.
        box.BtnOK_Event += () => oks++;
        box.OnOK();
        Assert.Equal(1, oks);
    }

    [Fact]
    public void EveryShippedFoundationTemplateBuilds()
    {
        using var host = Host();
        foreach (var path in new[] { MsgBox.HomeUI_PathName, OKMsgBox.HomeUI_PathName, OKCancelMsgBox.HomeUI_PathName, TogOKCancelMsgBox.HomeUI_PathName, "UI/Img_Loading", "UI/Img_WarWifiLoading" })
        {
            // A path without a template gives null through the ?. and fails the next line, whose
            // message is the path, so the failure names the template. The instance is destroyed
            // before the next path is built.
            var obj = GameUtils.GameTools.GetResource<WindowTemplate>(path)?.Instantiate();
            Assert.True(obj != null, path);
            GameObject.DestroyImmediate(obj);
        }
    }
}
