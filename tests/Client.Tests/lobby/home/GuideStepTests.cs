/*
 * Runs the beginner lessons against screens faked by name. A test builds a Rig, calls Reset with a
 * step number, raises the lobby entry, then puts, renames, hides or destroys objects on the UI
 * layers and runs frames so that the current lesson can notice. Results are read from the lesson's
 * innerStep and attachNode, from the talk and spotlight windows in the UINodeSystem, and from the
 * UpdateGuideRequest packets kept by the scripted connection. Tests that need the real home screen
 * or shop use HomeScreenTests.Rig instead, where the lobby is already up and Reset alone starts
 * the lesson.
 */
using BeginnerGuide;
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Table;

namespace Client.Tests.lobby.home;

/// <summary>
/// The guide's steps on a headless host with the shipped content: which step each number builds,
/// when a lesson starts, every lesson's sub-stages driven by the objects it waits for appearing and
/// going on their layers, and the progress each one sends.
/// </summary>
public class GuideStepTests
{
    /// <summary>
    /// Bare host with no home screen on it: the lessons find just the objects a test puts on the
    /// layers, so each condition can be met or withheld separately.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Stands in for the game server; its Sent list, in sending order, is what Progress
        /// decodes.
        /// </summary>
        public readonly ScriptedConnection Conn = new() { Connected = true };
        public readonly ClientTestHost Host;
        public readonly GuideSystem Guide;

        /// <summary>
        /// The order matters: the host comes first because the later steps work on its Root, and
        /// the connection and player are in place before the guide is created, since lessons send
        /// progress and write the player's step.
        /// </summary>
        public Rig()
        {
            Host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent, makeServices: ClientServices.CreateDefault);
            // The lessons' talk lines are looked up by id in these tables, so a failed load stops
            // the test here with its description and not later as a puzzling text mismatch.
            TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(ClientTestHost.ShippedContent), "des", 0.066f);
            Assert.True(tables.success, tables.Describe());
            Host.Frames();
            Host.Root.netClient = Conn;
            // The value 3 differs from the 2 that the hero lesson writes, so a test can tell
            // whether a lesson touched the player's step.
            Host.Root.gamePlayer = new GamePlayer { guideStep = 3 };
            Guide = GuideSystem.Create();
        }

        /// <summary>The lobby state's entry as the root raises it.</summary>
        public void EnterLobby() => Host.Root.stateChangeHandler?.Invoke(GameState.GAME_HOME);

        /// <summary>
        /// Puts a centred 80 x 40 object straight under the given UI layer. The lessons search by
        /// exact name, so the name decides which condition it meets; pass active as false for an
        /// object that can be found but is not shown.
        /// </summary>
        public GameObject Put(int layer, string name, bool active = true)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(UIScreens.Layer(layer), false);
            RectTransform.Of(go).SetPlacement(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(80, 40));
            go.SetActive(active);
            return go;
        }

        /// <summary>
        /// Two frames by default, 1/15 s in all, which is enough for a lesson to notice one change
        /// but short of the waits that tests spell out with a larger count.
        /// </summary>
        public void Frames(int n = 2) => Host.Frames(n, 1f / 30f);

        /// <summary>The next guide ids sent to the game server, in order.</summary>
        public List<int> Progress() => Conn.Sent
            .Where(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.UpdateGuideRequest)
            .Select(p => new PeerMessage(p).Get<UpdateGuideRequest>().nextGuideId).ToList();

        /// <summary>
        /// Gives -1 when there is no current lesson or it is not a GuardedLesson, so a finished
        /// guide cannot be mistaken for one standing at a real sub-stage.
        /// </summary>
        public int Inner => Guide.current is GuardedLesson l ? l.innerStep : -1;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Reset is called with no lobby entry, so this covers building alone. A number without a
    /// lesson leaves current null and currentStep at 0, not at the number asked for: Reset(8) reads
    /// back as 0, while Reset(9) reads back as 9. Building sends no progress.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(2, typeof(TaskGuideStep))]
    [InlineData(3, typeof(RareKeyGuideStep))]
    [InlineData(4, typeof(HeroLevelUpGuideStep))]
    [InlineData(5, typeof(TalentGuideStep))]
    [InlineData(6, typeof(BattleRuleGuideStep))]
    [InlineData(7, typeof(MatchGuideStep))]
    [InlineData(8, null)]
    [InlineData(9, typeof(ShopGuideStep))]
    [InlineData(10, typeof(ItemLevelUpGuideStep))]
    [InlineData(11, null)]
    public void EachStepNumberBuildsItsLessonAndTheOthersNone(int step, Type expected)
    {
        using var rig = new Rig();
        rig.Guide.Reset(step);
        Assert.Equal(expected, rig.Guide.current?.GetType());
        Assert.Equal(expected == null ? 0 : step, rig.Guide.currentStep);
        // Kept as the game has it: the hero lesson sets the player's step to 2.
        Assert.Equal(step == 4 ? 2 : 3, rig.Host.Root.gamePlayer.guideStep);
        Assert.Empty(rig.Progress());
    }

    /// <summary>
    /// The target is on its layer from the beginning, so only the missing lobby entry holds the
    /// lesson back. Entering another state must not start it. After the real entry, sub-stage 1
    /// finds Txt_PlayName within two frames and innerStep becomes 2; a second start would be seen
    /// as a change of that number.
    /// </summary>
    [Fact]
    public void ALessonBuiltOutsideTheLobbyStartsOnlyWhenTheLobbyIsEntered()
    {
        using var rig = new Rig();
        rig.Put(0, "Txt_PlayName");
        rig.Guide.Reset(2);
        var lesson = Assert.IsType<TaskGuideStep>(rig.Guide.current);
        rig.Frames(5);
        Assert.False(lesson.entered);
        rig.Host.Root.stateChangeHandler?.Invoke(GameState.GAME_WAR);
        rig.Frames(5);
        Assert.False(lesson.entered);

        rig.EnterLobby();
        Assert.True(lesson.entered);
        rig.Frames();
        Assert.Equal(2, lesson.innerStep);
        rig.EnterLobby();                      // it listens no longer: a later entry starts nothing again
        Assert.Equal(2, lesson.innerStep);
    }

    /// <summary>
    /// Waiting has no time limit that shows here: 120 frames at 1/30 s are 4 seconds, after which
    /// the lesson still stands at sub-stage 1 and has sent nothing. Img_FruitLeft guards against a
    /// search that accepts similar names.
    /// </summary>
    [Fact]
    public void ALessonWhoseTargetNeverAppearsKeepsWaiting()
    {
        using var rig = new Rig();
        rig.Guide.Reset(3);
        rig.EnterLobby();
        rig.Put(0, "Img_FruitLeft");           // a near name is not the target
        rig.Frames(120);
        Assert.Equal(1, rig.Inner);
        Assert.IsType<RareKeyGuideStep>(rig.Guide.current);
        Assert.Empty(rig.Progress());
    }

    /// <summary>Each lesson's screens as it meets them, one change per sub-stage.</summary>
    private static readonly Dictionary<int, Action<Rig>[]> Scripts = new()
    {
        [2] = new Action<Rig>[]
        {
            r => r.Put(0, "Txt_PlayName"),
            r => r.Put(1, "Obj_Unclaimed"),
            r => { r.Put(4, "PanelBackMain"); r.Put(1, "Obj_Have"); },
            r => { foreach (var t in UIScreens.Layer(1).Children.ToList()) GameObject.Destroy(t.GameObject); },
        },
        [3] = new Action<Rig>[]
        {
            r => r.Put(0, "Img_FruitRight"),
            r => r.Put(5, RareKeyGuideStep.REWARD_PANEL),
            r => GameObject.Destroy(GuideFind.Named(UIScreens.Layer(5), RareKeyGuideStep.REWARD_PANEL).GameObject),
        },
        [4] = new Action<Rig>[]
        {
            r => r.Put(1, "mafeng"),
            r => r.Put(1, HeroLevelUpGuideStep.HERO_SCREEN),
            r => r.Put(1, "Obj_DebrisEnough"),
            r => GuideFind.Named(UIScreens.Layer(1), "Obj_DebrisEnough").GameObject.Name = "Obj_DebrisEnough1",
            r => { r.Put(4, "PanelBackMain"); var b = GuideFind.Named(UIScreens.Layer(1), "Obj_DebrisEnough1").GameObject; b.Name = "Obj_DebrisEnough"; b.SetActive(false); },
            r => GameObject.Destroy(GuideFind.Named(UIScreens.Layer(1), HeroLevelUpGuideStep.HERO_SCREEN).GameObject),
        },
        [5] = new Action<Rig>[]
        {
            r => r.Put(0, "Btn_Talent"),
            r => r.Put(4, TalentGuideStep.TALENT_SCREEN),
            r => GameObject.Destroy(GuideFind.Named(UIScreens.Layer(4), TalentGuideStep.TALENT_SCREEN).GameObject),
        },
        [6] = new Action<Rig>[]
        {
            r => r.Put(0, "Img_Tip"),
            r => r.Put(4, BattleRuleGuideStep.RULE_WINDOW),
            r => GameObject.Destroy(GuideFind.Named(UIScreens.Layer(4), BattleRuleGuideStep.RULE_WINDOW).GameObject),
        },
        [7] = new Action<Rig>[]
        {
            r => r.Put(0, "Btn_Battle"),
            r => r.Put(5, MatchGuideStep.MATCH_OVERLAY),
        },
    };

    /// <summary>
    /// The second number is how many times the lesson sends the same next id, not how many
    /// sub-stages it has. Step 2 goes through four changes yet sends 3 three times; step 4 goes
    /// through six and sends 5 once. A change to when a lesson reports must be matched in these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    public void EachLessonFollowsItsScreensAndTellsTheServerTheNextStepAsOftenAsItSays(int step, int sends)
    {
        using var rig = new Rig();
        // No script adds this object, so it is put in place for every row before the lesson is
        // built and entered.
        rig.Put(0, "ToggleHeroImage");
        rig.Guide.Reset(step);
        rig.EnterLobby();
        // Lets the entered lesson run before the first scripted object exists, so it has to wait
        // for that object and not merely find it at the start.
        rig.Frames();
        foreach (var change in Scripts[step])
        {
            // Frames run after every single change because some scripts undo the one before. In
            // step 3 the reward panel is put and then destroyed; with no frame between, the lesson
            // would never see it open and could not take its closing as the end.
            change(rig);
            rig.Frames();
        }
        Assert.Equal(Enumerable.Repeat(step + 1, sends), rig.Progress());
        // A lesson before the last hands over by itself: finishing step 2 leaves currentStep at 3
        // with no further Reset. The last one has no successor, so the checks below look for the
        // guide's removal instead.
        if (step < GuideSystem.LAST_STEP)
        {
            Assert.Equal(step + 1, rig.Guide.currentStep);
            return;
        }
        // After the last lesson the guide is gone with its windows.
        rig.Frames();
        Assert.Null(GuideSystem.instance);
        Assert.True(rig.Guide.GameObject.IsDestroyed);
        // The node system itself may be gone too, hence the null-conditional calls; either way
        // neither guide window may be left over the lobby.
        var nodes = KTUI.UINodeSystem.instance;
        Assert.Null(nodes?.GetUINode<GuidePannelAnim>());
        Assert.Null(nodes?.GetUINode<NPCTalkUI>());
    }

    /// <summary>
    /// Follows one sub-stage closely: the line is shown first, the spotlight stays hidden while it
    /// is open, and the object to circle is already held in attachNode before anything is circled.
    /// </summary>
    [Fact]
    public void TheTaskLessonTalksThenCirclesTheModeButtonAndPassesOnlyWhenTheClaimButtonIsShown()
    {
        using var rig = new Rig();
        rig.Put(0, "Txt_PlayName");
        rig.Guide.Reset(2);
        rig.EnterLobby();
        rig.Frames();
        var talk = KTUI.UINodeSystem.instance.GetUINode<NPCTalkUI>();
        Assert.True(talk.isShow);
        Assert.Equal(CommMethod.GetStrLanguage(1100008), talk.showText);
        Assert.Equal("Txt_PlayName", rig.Guide.current.attachNode.GameObject.Name);
        var spot = KTUI.UINodeSystem.instance.GetUINode<GuidePannelAnim>();
        Assert.False(spot.isShow);

        // Two presses are needed for a single line: the first completes the text still being
        // typed, the second dismisses it. The spotlight follows the dismissal after a short wait,
        // covered by six frames, 0.2 s.
        talk.OnBKClick();
        talk.OnBKClick();
        rig.Frames(6);
        Assert.True(spot.isShow);
        Assert.Same(rig.Guide.current.attachNode, spot.target);

        // An inactive object is still found by name, so the lesson must also check that it is
        // shown. Ten frames leave innerStep at 2; activating the same object moves it to 3 and
        // sends the progress.
        var hidden = rig.Put(1, "Obj_Unclaimed", active: false);
        rig.Frames(10);
        Assert.Equal(2, rig.Inner);           // found but not shown
        hidden.SetActive(true);
        rig.Frames();
        Assert.Equal(3, rig.Inner);
        Assert.Equal(new[] { 3 }, rig.Progress());
    }

    /// <summary>An analytics service whose event of one name fails.</summary>
    private sealed class FailingAnalytics : SDK.IAnalyticsService
    {
        /// <summary>
        /// Matched exactly against the event's name. While it is null no named event fails, and a
        /// test can change it midway to move the failure to a later sub-stage.
        /// </summary>
        public string failing;

        public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters = null)
        {
            if (name == failing)
                throw new InvalidOperationException("analytics down");
        }

        public void Start(string appId, string channelId)
        {
        }

        public void End()
        {
        }

        public SDK.AnalyticsAccount CreateAccount(string accountId) => new(accountId);

        public void ChargeRequest(string orderId, string productId, double money, string currencyType, double virtualCurrency, string paymentType)
        {
        }

        public void ChargeSuccess(string orderId)
        {
        }

        public void ItemPurchase(string item, int count, double price)
        {
        }

        public void MissionCompleted(string mission)
        {
        }
    }

    /// <summary>
    /// An exception inside a sub-stage must not trap a new player in it. The lesson still advances
    /// and reports, but the work after the failing call is lost, so the spotlight target and the
    /// talk line remain those of the sub-stage before.
    /// </summary>
    [Fact]
    public void AFailedSubStageIsLoggedAndPassedOverSendingItsProgressAndSkippingWhatTheFailureCutOff()
    {
        using var rig = new Rig();
        var errors = new List<string>();
        // Keeps error lines alone, so the check on the log below is not met by an ordinary message
        // with the same words.
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
                errors.Add(line);
        }
        // The listener is registered on a static log that outlives this test, so the finally block
        // removes it even when an assertion throws; otherwise it would go on collecting lines from
        // later tests.
        PlatformLog.AddListener(Listen);
        try
        {
            // The task screen's event fails: the spotlight's move onto the locked slot and its line are cut off.
            var analytics = new FailingAnalytics { failing = "教学任务解锁按钮" };
            AnalyticsMain.instance.service = analytics;
            rig.Put(0, "Txt_PlayName");
            rig.Guide.Reset(2);
            rig.EnterLobby();
            rig.Frames();
            var lesson = Assert.IsType<TaskGuideStep>(rig.Guide.current);
            rig.Put(1, "Obj_Unclaimed");
            rig.Frames();
            // Sub-stage 2 threw, yet the lesson stands at 3 and its progress has gone out. The two
            // checks after these show what was cut off: the target and the line are unchanged.
            Assert.Equal(3, lesson.innerStep);
            Assert.Equal(new[] { 3 }, rig.Progress());
            Assert.Equal("Txt_PlayName", lesson.attachNode.GameObject.Name);
            Assert.Equal(CommMethod.GetStrLanguage(1100008), KTUI.UINodeSystem.instance.GetUINode<NPCTalkUI>().showText);
            // The log line must name both the sub-stage and the cause, since the lesson carries on
            // and leaves no other trace of the failure.
            Assert.Contains(errors, e => e.Contains("sub-stage 2", StringComparison.Ordinal) && e.Contains("analytics down", StringComparison.Ordinal));

            // A last sub-stage that fails still ends the lesson.
            analytics.failing = "教学任务结束";
            rig.Put(4, "PanelBackMain");
            rig.Put(1, "Obj_Have");
            rig.Frames();
            // ToList takes a copy of the children first, so destroying them cannot disturb the
            // list being walked.
            foreach (var t in UIScreens.Layer(1).Children.ToList())
                GameObject.Destroy(t.GameObject);
            rig.Frames();
            Assert.IsType<RareKeyGuideStep>(rig.Guide.current);
            // Three sends, as many as the undisturbed task lesson makes, so neither failure loses
            // or repeats a report.
            Assert.Equal(new[] { 3, 3, 3 }, rig.Progress());
        }
        finally
        {
            PlatformLog.RemoveListener(Listen);
        }
    }

    /// <summary>
    /// The second line appears with the talent screen and is dismissed by two presses, one to
    /// complete the typing and one to close. Its end handler sets isTalkEnd and, unlike the task
    /// lesson's first line, brings up no spotlight.
    /// </summary>
    [Fact]
    public void TheTalentLessonNotesTheSecondLinesDismissal()
    {
        using var rig = new Rig();
        rig.Guide.Reset(5);
        rig.EnterLobby();
        rig.Put(0, "Btn_Talent");
        rig.Frames();
        rig.Put(4, TalentGuideStep.TALENT_SCREEN);
        rig.Frames();
        var lesson = Assert.IsType<TalentGuideStep>(rig.Guide.current);
        Assert.False(lesson.isTalkEnd);
        var talk = KTUI.UINodeSystem.instance.GetUINode<NPCTalkUI>();
        Assert.Equal(CommMethod.GetStrLanguage(1100015), talk.showText);
        talk.OnBKClick();
        talk.OnBKClick();
        Assert.True(lesson.isTalkEnd);
        Assert.False(KTUI.UINodeSystem.instance.GetUINode<GuidePannelAnim>().isShow);   // that line's end shows no spotlight
    }

    /// <summary>
    /// The box hides its picture as soon as a box can be opened, so the key-box lesson circles a
    /// hidden object: the hole stays where the picture was, and a press there reaches the box's own
    /// area beneath, which asks for the box.
    /// </summary>
    [Fact]
    public void APressInTheKeyBoxLessonsHoleOverTheHiddenPictureOpensTheBox()
    {
        // Two rare keys are enough for one box, so the count is 1 and the picture is already
        // inactive before the lesson starts. The two checks below pin that starting state; with a
        // visible picture the test would prove nothing about hidden targets.
        using var lobby = new HomeScreenTests.Rig(p => p.rareKey = 2);
        Assert.Equal(1, lobby.Panel.rareKeyCount);
        Assert.False(lobby.Panel.imgFruitRight.ActiveSelf);
        var guide = GuideSystem.Create();
        guide.Reset((int)GuideSystem.Step.RARE_KEY);
        lobby.Host.Frames(2, 1f / 30f);
        var talk = KTUI.UINodeSystem.instance.GetUINode<NPCTalkUI>();
        talk.OnBKClick();
        talk.OnBKClick();
        lobby.Host.Frames(6, 1f / 30f);
        var spot = KTUI.UINodeSystem.instance.GetUINode<GuidePannelAnim>();
        Assert.Same(lobby.Panel.imgFruitRight, spot.target?.GameObject);

        // The press point is taken from the spotlight's own click node, not from the box, so the
        // test fails if the hole is drawn somewhere else. The box's area must contain that point
        // before a press there means anything.
        RectTransform.Of(spot.uiClickNode.GameObject).GetScreenBounds(out float x, out float y, out float w, out float h);
        var centre = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        Assert.True(RectTransform.Of(lobby.Panel.btnRightReceiveArea).ContainsScreenPoint(centre), "the hole is not on the box: " + (x, y, w, h));
        var input = lobby.Host.Host.World.Input;
        input.PointerPosition = centre;
        // Press and release each get a frame of their own, because a pointer set and cleared
        // between two frames would never be seen as down.
        input.SetPointer(true);
        lobby.Host.Frames(1, 1f / 30f);
        input.SetPointer(false);
        lobby.Host.Frames(1, 1f / 30f);
        Assert.Equal(HomeWidgetRules.RARE_BOX_ID, lobby.LastSent<OpenMainUIBoxRequest>((int)ProtobufMessageCommand.OpenMainUIBoxRequest).boxId);
    }

    /// <summary>
    /// The lesson has two ways to end: the match overlay appearing, as in its script, or the
    /// player's own matching, which this covers. Both send 8 twice, and the null check on the
    /// overlay shows that the end did not come from that window.
    /// </summary>
    [Fact]
    public void TheMatchLessonEndsOnThePlayersOwnMatchWhichOpensNoOverlay()
    {
        using var lobby = new HomeScreenTests.Rig();
        var guide = GuideSystem.Create();
        guide.Reset((int)GuideSystem.Step.MATCH);
        lobby.Host.Frames(2, 1f / 30f);
        Assert.Equal("Btn_Battle", Assert.IsType<MatchGuideStep>(guide.current).attachNode.GameObject.Name);

        lobby.Panel.Btn_BattleClick();
        Assert.True(lobby.Home.isMatching);
        lobby.Host.Frames(2, 1f / 30f);
        Assert.Null(GuideFind.Named(UIScreens.Layer(CommStaticVariable.PopUp_FifthHierarchy), MatchGuideStep.MATCH_OVERLAY));
        Assert.Null(GuideSystem.instance);
        var progress = lobby.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.UpdateGuideRequest)
            .Select(p => new PeerMessage(p).Get<UpdateGuideRequest>().nextGuideId);
        Assert.Equal(new[] { 8, 8 }, progress);
    }

    /// <summary>
    /// The shop lesson started directly (no flow starts it) over the older shop of the shipped
    /// content, a purple and an orange box on sale: the box tab, the first box, its purple frame once
    /// pressed, the buy button and the purchase popup's pay row are the objects it circles in turn.
    /// </summary>
    [Fact]
    public void TheShopLessonStartedDirectlyFollowsTheOlderShopUpToThePurchasePopup()
    {
        // The manager is a static shared between tests, so a fresh one goes in before the lobby is
        // built and goods listed earlier cannot put another box first.
        MallManager.Single = new MallManager();
        using var lobby = new HomeScreenTests.Rig(p => p.diamond = 1000);
        MallManager.Single.BoxList.Add(new GoodsInfo { id = PanelBoxItem.GOODS_PURPLE, isCanBuy = true });
        MallManager.Single.BoxList.Add(new GoodsInfo { id = PanelBoxItem.GOODS_ORANGE, isCanBuy = true });
        var guide = GuideSystem.Create();
        guide.Reset((int)GuideSystem.Step.SHOP);
        var lesson = Assert.IsType<ShopGuideStep>(guide.current);
        Assert.Equal("ToggleShoppingImage", lesson.attachNode.GameObject.Name);

        var shop = UIScreens.Open<MallModeUI>(MallModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);
        // A frame with no time passing lets the opened shop start before the mall response
        // arrives; Fire returning true confirms that the message was taken.
        lobby.Host.Frames(1, 0f);
        Assert.True(lobby.Fire(36002, new com.tavrin.message.mall.MallInfoResponse()));
        lobby.Host.Frames(2, 1f / 30f);
        Assert.Equal(3, lesson.innerStep);
        Assert.Equal("Panel (1)", lesson.attachNode.GameObject.Name);
        var first = shop.scrollBoxItem.Transform.GetChild(0).GameObject.GetComponent<PanelBoxItem>();
        // Both cells come from the same template, so the name alone cannot tell which box is
        // circled. Comparing the objects shows that it is the first cell's picture.
        Assert.Same(first.imgIcon.GameObject, lesson.attachNode.GameObject);

        // From here each press on the real shop moves the lesson one sub-stage within a single
        // frame: the box press to 4 with the buy button, the buy press to 5 with the popup's pay
        // row.
        first.OnBoxClick();
        lobby.Host.Frames(1, 1f / 30f);
        Assert.Equal(4, lesson.innerStep);
        Assert.Same(shop.panelMallBoxInfomation.btnBuy, lesson.attachNode.GameObject);

        shop.panelMallBoxInfomation.OnBuyClick();
        lobby.Host.Frames(1, 1f / 30f);
        Assert.Equal(5, lesson.innerStep);
        var popup = GuideFind.Named(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), "PanelMallCurrency(Clone)").GameObject.GetComponent<MallCurrency>();
        Assert.Same(popup.btnRightCost, lesson.attachNode.GameObject);
        // The lesson reports nothing up to this point: opening the popup is not yet a purchase.
        Assert.Empty(ProgressOf(lobby));
    }

    /// <summary>
    /// Picks packets by the command id in their first four bytes and reads the next guide id from
    /// each. The query is lazy, so it reflects what has been sent when the result is walked, not
    /// when this is called.
    /// </summary>
    private static IEnumerable<int> ProgressOf(HomeScreenTests.Rig lobby) =>
        lobby.Conn.Sent.Where(p => BitConverter.ToInt32(p, 0) == (int)ProtobufMessageCommand.UpdateGuideRequest)
            .Select(p => new PeerMessage(p).Get<UpdateGuideRequest>().nextGuideId);

    /// <summary>
    /// The skill pack is built by hand and in stages, so the lesson meets the window, then its
    /// cells, then the chosen mark. It reports 11 once, when the success window appears, and not
    /// again when that window or the pack closes.
    /// </summary>
    [Fact]
    public void TheSkillItemLessonStartedDirectlyFollowsTheSkillPack()
    {
        using var rig = new Rig();
        var home = rig.Put(0, "Home");
        Child(home, "ToggleShoppingImage");
        Child(home, "TogglePropImage");
        rig.Guide.Reset(10);
        rig.EnterLobby();
        Assert.Equal("TogglePropImage", rig.Guide.current.attachNode.GameObject.Name);
        var pack = rig.Put(1, "Panel_SkillPack(Clone)");
        var list = Child(pack, "scroll_Skillitem");
        // The lesson runs here with the list still empty, so it has to wait for cells that arrive
        // after the window itself.
        rig.Frames();
        var first = Child(list, "Cell");
        Child(first, "ImgItemIcon");
        Child(first, "Frame");
        // Starts inactive, as on a cell nobody has pressed. Activating it stands for the player's
        // choice and moves the circle from the cell's icon to ButtonOK.
        var chosen = Child(first, "Chosen");
        chosen.SetActive(false);
        for (int i = 0; i < 2; i++)
            Child(list, "Cell" + i);
        Child(pack, "ButtonOK");
        Child(pack, "ButtonBack");
        rig.Frames();
        var lesson = Assert.IsType<ItemLevelUpGuideStep>(rig.Guide.current);
        Assert.Equal(2, lesson.innerStep);
        Assert.Equal("ImgItemIcon", lesson.attachNode.GameObject.Name);
        chosen.SetActive(true);
        rig.Frames();
        Assert.Equal("ButtonOK", lesson.attachNode.GameObject.Name);
        var success = rig.Put(4, "PanelSkillItemUpSuccessInfomation(Clone)");
        rig.Frames();
        Assert.Equal(new[] { 11 }, rig.Progress());
        GameObject.Destroy(success);
        rig.Frames();
        Assert.Equal("ButtonBack", lesson.attachNode.GameObject.Name);
        // Closing the pack ends the lesson. No lesson is built for step 11, so currentStep falls
        // back to 0.
        GameObject.Destroy(pack);
        rig.Frames();
        Assert.Equal(0, rig.Guide.currentStep);             // nothing follows it
        Assert.Equal(new[] { 11 }, rig.Progress());
    }

    /// <summary>
    /// Puts an object under a given parent and not straight under a layer as Put does.
    /// RectTransform.Of is called only so that the object has a rectangle; its size and place do
    /// not matter to this test.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(go);
        return go;
    }
}
