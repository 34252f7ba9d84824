/*
 * Tests the skill and movement overlay by changing the player's skill bag or the host's simulated
 * input, then reading either the widgets or the calls that the recorder collected. The constructor
 * starts the battle and opens the overlay but leaves it unbound, so a test calls Init before
 * anything else unless it checks the unbound state. Bag changes are mostly asserted straight after
 * the call, while keys, the pointer and gliding fills need host.Frames() before their effect can
 * be read. Calling Post() on the recorder empties it, so later assertions cover only the steps
 * after it.
 */
using System.Numerics;
using Client.Tests.battle.simulation.core;
using Common;
using Engine;
using War;

namespace Client.Tests.battle.ui.input;

/// <summary>The shipped overlay on a headless 1136 × 640 window over a one-seat battle of the test tables.</summary>
public sealed class InputUITests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host, recorder and
    /// battle are not shared between cases.
    /// </summary>
    private readonly ClientTestHost host = new ClientTestHost();
    private readonly RecordingFrameInput frame = new RecordingFrameInput();
    private readonly TestGameMode mode;
    private readonly WarPlayer player;
    private readonly InputUI ui;

    /// <summary>
    /// The field initialisers have already built the host, so frames can run before the battle
    /// starts and the overlay opens. Init stays out of here because one test needs the overlay
    /// before it is bound.
    /// </summary>
    public InputUITests()
    {
        host.Frames();
        mode = new WarFixture().Start(seats: 1);
        player = mode.Seat(0);
        ui = UIScreens.Open<InputUI>(InputUI.RES_NAME, CommStaticVariable.PopUp_FirstHierarchy);
        host.Frames(2);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Keys and pointer written here reach the overlay when the next frame runs, not at the moment
    /// they are set.
    /// </summary>
    private InputState Input => host.Host.World.Input;

    private SkillBag Bag => player.skillBag;

    private void Init()
    {
        ui.Init(frame, player);
        host.Frames();
        // Drops whatever the binding frame recorded, so assertions on the calls start from an
        // empty list.
        frame.Post();
    }

    [Fact]
    public void SkillsGoToTheirButtonsByKindAndAThirdItemFindsNone()
    {
        Init();
        Assert.Equal(Bag.heroSkillNodeIndex, ui.skillButton[0].skillBagIndex);
        Assert.Equal(Bag.commonAttackNodeIndex, ui.skillButton[1].skillBagIndex);
        // An index of -1 marks a button that holds no skill node.
        Assert.Equal((-1, -1), (ui.skillButton[2].skillBagIndex, ui.skillButton[3].skillBagIndex));
        Assert.Equal(90, ui.itemSkillImage.Color.A);

        int first = Bag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        int second = Bag.AddSkillNode(WarFixture.ITEM_SKILL_2, true);
        // Buttons 2 and 3 are both taken by now. The node still enters the bag and gets an index,
        // but no button carries that index.
        int third = Bag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        Assert.Equal((first, second), (ui.skillButton[2].skillBagIndex, ui.skillButton[3].skillBagIndex));
        Assert.Equal(255, ui.itemSkillImage.Color.A);
        Assert.DoesNotContain(ui.skillButton, b => b.skillBagIndex == third);

        // Removing the first item frees its button for the next one.
        Bag.RemoveSkillNode(first);
        // The third item is still in the bag, yet it does not move into the freed button. The
        // frame also dims to 90 although button 3 keeps the second item, so its alpha follows
        // button 2 and not the number of items.
        Assert.False(ui.skillButton[2].GameObject.ActiveSelf);
        Assert.Equal(90, ui.itemSkillImage.Color.A);
        int fourth = Bag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        Assert.Equal(fourth, ui.skillButton[2].skillBagIndex);
        Assert.True(ui.skillButton[2].GameObject.ActiveSelf);
    }

    /// <summary>
    /// The number is a ceiling: 2.1 shows 3, a whole 3 stays 3, and 0.05 shows 1, so a running
    /// cooldown does not read 0.
    /// </summary>
    [Theory]
    [InlineData(2.1f, "3")]
    [InlineData(3f, "3")]
    [InlineData(0.05f, "1")]
    public void ACooldownShowsItsSecondsRoundedUpAndTheFillOfWhatIsLeft(float seconds, string shown)
    {
        Init();
        var hero = ui.skillButton[0];
        Bag.SetSkillNodeState(Bag.heroSkillNodeIndex, SkillBag.State.CD, new FFloat(seconds));
        host.Frames();
        Assert.True(hero.uiCDNumber.GameObject.ActiveSelf);
        Assert.Equal(shown, hero.uiCDNumber.text);
        Assert.Equal(1f, hero.cdImage.FillAmount, 3);

        // Writes the time left directly on the node. The fill is time left over the full duration
        // given with the CD state: for 2.1 seconds that is 1.05 / 2.1 = 0.5.
        Bag.GetHeroSkillNode().time = new FFloat(seconds / 2f);
        host.Frames();
        Assert.Equal(0.5f, hero.cdImage.FillAmount, 2);

        // No frame runs before the two checks, so the state change itself has to hide the number
        // and the image.
        Bag.SetSkillNodeState(Bag.heroSkillNodeIndex, SkillBag.State.FIRE_ENABLE, default);
        Assert.False(hero.uiCDNumber.GameObject.ActiveSelf);
        Assert.False(hero.cdImage.GameObject.ActiveSelf);
    }

    [Fact]
    public void ChargePlaysWhenTheHeroSkillLeavesItsCooldownAndOnEveryReturnOfAnItemButNotWhenTheAttackEndsFiring()
    {
        Init();
        var charge = ui.uiSkillCDAnimations;
        Bag.SetSkillNodeState(Bag.heroSkillNodeIndex, SkillBag.State.CD, new FFloat(2));
        Bag.SetSkillNodeState(Bag.heroSkillNodeIndex, SkillBag.State.FIRE_ENABLE, default);
        Assert.Equal(1, charge[0].playCount);

        // The attack goes through FIRING and not CD, and its return to FIRE_ENABLE must leave the
        // count at 0. The same two steps on an item below do play the animation.
        Bag.SetSkillNodeState(Bag.commonAttackNodeIndex, SkillBag.State.FIRING, default);
        Bag.SetSkillNodeState(Bag.commonAttackNodeIndex, SkillBag.State.FIRE_ENABLE, default);
        Assert.Equal(0, charge[1].playCount);

        int item = Bag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        // Taken after the item is added, so the check holds whether or not the item's arrival
        // plays the animation too.
        int before = charge[2].playCount;
        Bag.SetSkillNodeState(item, SkillBag.State.FIRING, default);
        Bag.SetSkillNodeState(item, SkillBag.State.FIRE_ENABLE, default);
        Assert.Equal(before + 1, charge[2].playCount);
    }

    [Fact]
    public void TheDisabledOverlayShowsExactlyWhileTheNodeIsDisabled()
    {
        Init();
        Bag.SetSkillNodeDisableState(Bag.heroSkillNodeIndex, true);
        Assert.True(ui.forbiddenImages[0].ActiveSelf);
        // The flag belongs to a single node, so disabling the hero skill must leave the attack
        // button's overlay off.
        Assert.False(ui.forbiddenImages[1].ActiveSelf);
        Bag.SetSkillNodeDisableState(Bag.heroSkillNodeIndex, false);
        Assert.False(ui.forbiddenImages[0].ActiveSelf);
    }

    [Fact]
    public void TheRangeCircleLiesOnTheFieldUnderTheHeroAtItsSkillsReachWhileTheButtonIsHeld()
    {
        Init();
        SkillButton hero = ui.skillButton[0];
        var row = player.mainLogic.skillTable.configs[Bag.GetHeroSkillNode().skillConfigIndex];
        // Set before the press, so the circle is sized from a known reach: 6 × 0.2 gives a scale
        // of 1.2.
        row.fireRadius = new FFloat(6);
        // Read back from the row, so the expected scale goes through the same FFloat conversion as
        // the reach itself.
        float reach = (float)row.fireRadius;
        GameObject circle = ui.skillPlane.circle;
        Assert.NotNull(circle.GetComponent<Engine.Battle.GroundDecal>());
        Assert.False(circle.ActiveSelf);

        hero.OnButtonPointerDown();
        host.Frames();
        Assert.True(circle.ActiveSelf);
        Assert.Equal(WarHud.ViewPosition(player), circle.Transform.Position);
        // At scale reach × 0.2 the circle spans the reach on each side of the hero.
        Assert.Equal(new Vector3(reach * 0.2f), circle.Transform.LocalScale);

        hero.OnButtonPointerUp();
        Assert.False(circle.ActiveSelf);
        GameObject.Destroy(ui.GameObject);
        host.Frames();
        Assert.True(circle.IsDestroyed);              // the overlay takes its circle with it
    }

    [Fact]
    public void AHeroSkillThatLastsShowsItsTimeLeftInTheBarFromItsBeginToItsEnd()
    {
        Init();
        var script = Bag.GetHeroSkillNode().skillScriptLogic;
        Assert.False(ui.uiEnergyObject.ActiveSelf);

        script.StartMultiplyKeepTime(new FFloat(4));
        Assert.True(ui.uiEnergyObject.ActiveSelf);
        Assert.Equal(1f, ui.uiEnergyFill.uiFillFront.fillAmount, 3);

        // The argument is time passed, not time left: 1 of the 4 seconds is used, which leaves 3 /
        // 4 = 0.75 of the bar.
        script.MultiplyKeepTime(new FFloat(1));
        host.Frames(60, 0.05f);                       // the fill glides to what is left
        Assert.Equal(0.75f, ui.uiEnergyFill.uiFillFront.fillAmount, 2);

        // 1 + 3 uses up the 4 seconds given at the start, which ends the skill and hides the bar
        // without a frame being run.
        script.MultiplyKeepTime(new FFloat(3));
        Assert.False(ui.uiEnergyObject.ActiveSelf);
    }

    [Fact]
    public void AButtonFiresOnReleaseAndAHoldPastItsTimeFiresNothingButShowsTheRangeWhileHeld()
    {
        Init();
        SkillButton attack = ui.skillButton[1];
        int holds = 0;
        attack.onSkillButtonClickDelayTime += _ => holds++;

        attack.OnButtonPointerDown();
        Assert.True(ui.skillPlane.isShow);
        Assert.Empty(frame.calls);                // nothing on press
        // No frame has run since the press, so this counts as a short press and its release fires.
        attack.OnButtonPointerUp();
        Assert.False(ui.skillPlane.isShow);
        Assert.Equal(new[] { "Skill " + Bag.commonAttackNodeIndex }, frame.calls);

        // Removes the call of the short press, so the empty list at the end speaks for the long
        // hold alone.
        frame.Post();
        attack.OnButtonPointerDown();
        host.Frames(40);                           // well past the hold time
        Assert.True(holds > 1);                    // the hold repeats every frame
        attack.OnButtonPointerUp();
        Assert.Empty(frame.calls);
    }

    /// <summary>
    /// Gives the press and the release a frame each, so the overlay sees both edges. Both are
    /// needed because a skill key fires on its release.
    /// </summary>
    private void Press(Key key)
    {
        Input.SetKey(key, true);
        host.Frames();
        Input.SetKey(key, false);
        host.Frames();
    }

    [Fact]
    public void AnEmptyItemSlotShowsOnlyItsDimFrameAndItsKeyFiresNothingUntilAnItemComesToIt()
    {
        Init();
        // The empty look: no button in the slot, only the frame behind it at its no-item alpha.
        Assert.False(ui.skillButton[2].GameObject.ActiveSelf);
        Assert.False(ui.skillButton[3].GameObject.ActiveSelf);
        Assert.Equal(90, ui.itemSkillImage.Color.A);
        Assert.True(ui.skillButton[2].GameObject.Transform.Parent.GameObject.ActiveInHierarchy);

        // Its key sends no skill input, so no role is asked to fire a slot it lacks (which logs an error line).
        frame.calls.Clear();
        Press(Key.L);
        Assert.DoesNotContain(frame.calls, c => c.StartsWith("Skill"));

        int item = Bag.AddSkillNode(WarFixture.ITEM_SKILL, true);
        Assert.True(ui.skillButton[2].GameObject.ActiveSelf);
        Press(Key.L);
        // The call carries the item's index in the bag, not the position of its button.
        Assert.Contains("Skill " + item, frame.calls);
    }

    [Fact]
    public void HoldingTheAttackKeyShowsTheTipOnceAndItsReleaseHidesItAndFires()
    {
        Init();
        var tips = new List<string>();
        player.ShowCommonAttackTipEvent += () => tips.Add("show");
        player.HideCommonAttackTipEvent += () => tips.Add("hide");
        Input.SetKey(Key.J, true);
        host.Frames(20, 0.05f);                    // 1 s held
        // The key was down through 20 frames, but the tip event was raised once, unlike the
        // button's hold event, which repeats.
        Assert.Equal(new[] { "show" }, tips);
        Input.SetKey(Key.J, false);
        host.Frames();
        Assert.Equal(new[] { "show", "hide" }, tips);
        // A key released after a full second still fires, whereas a button held past its hold time
        // sends nothing.
        Assert.Equal("Skill 0", frame.lastOther);

        Input.SetKey(Key.K, true);
        host.Frames();
        Input.SetKey(Key.K, false);
        host.Frames();
        Assert.Equal("Skill 1", frame.lastOther);
    }

    [Fact]
    public void TheJoystickSteersFromAPressInTheTouchAreaAndWinsOverHeldKeys()
    {
        Init();
        Input.SetKey(Key.D, true);
        // (300, 400) from the top left is (300, 240) from the bottom left: inside the touch rectangle.
        Input.PointerPosition = new Vector2(300, 400);
        Input.SetPointer(true);
        host.Frames();
        Assert.False(ui.isDownMove);               // a press inside only places the joystick
        Input.PointerPosition = new Vector2(302, 300);   // up the screen
        host.Frames();
        Assert.True(ui.isDownMove);
        // The press point becomes the joystick's centre. In coordinates from the bottom left the
        // pointer went from (300, 240) to (302, 340), an offset of (2, 100), and atan2(100, 2) is
        // 1.5508, just short of straight up.
        Assert.Equal(1.5508f, ui.moveRoatate, 3);
        Assert.Equal("Move " + ui.moveRoatate.ToString("R", System.Globalization.CultureInfo.InvariantCulture), frame.lastMove);
        // The held D key is still read and recorded. The joystick wins because its call comes
        // later and the last movement of a frame is the one kept.
        Assert.Contains("Move 6.2831855", frame.calls);

        frame.Post();
        Input.SetPointer(false);
        host.Frames();
        Assert.False(ui.isDownMove);
        // Looks for the call anywhere in the list, since D is still held and can add a Move of its
        // own.
        Assert.Contains("EndMove", frame.calls);
        // On release the centre returns from the press point to its resting place.
        Assert.Equal(new Vector2(180, 170), ui.joystick.centre);
    }

    /// <summary>
    /// warFrameInput is still null without Init, so both the key reading and a direct click must
    /// get through without using it. L is pressed and released over two frames because a skill key
    /// would fire on the release.
    /// </summary>
    [Fact]
    public void BeforeInitKeysAreNotReadAndClicksAreDropped()
    {
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.L, true);
        host.Frames();
        Input.SetKey(Key.L, false);
        host.Frames();
        ui.OnSkillAttack(1);
        Assert.Null(ui.warFrameInput);
        Assert.Empty(frame.calls);
    }
}
