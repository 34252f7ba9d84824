/*
 * Checks the reward screens' shared widgets (press and toggle buttons, number and fill animations,
 * toggle listeners, reward icons) by driving them in a simulated world. A test makes a
 * RewardTestKit, steps a frame, builds its widget with Widget, then feeds it pointer calls or
 * values and reads back events and fields. Time moves only when frames are stepped, so delays are
 * measured in simulated seconds rather than by waiting.
 */
using Client.Tests.lobby.services.balance;
using Engine;
using Engine.UI;
using Logic;

namespace Client.Tests.foundation.rewards;

public class SharedWidgetTests
{
    /// <summary>
    /// Adds the requested helper components before T, so they are already on the object when T is
    /// added. Only Text, Image and Toggle are recognised; a different type in others is skipped
    /// without an error, so a widget needing one requires a new branch here.
    /// </summary>
    private static T Widget<T>(RewardTestKit kit, params Type[] others) where T : Component, new()
    {
        var obj = new GameObject("widget", kit.Host.Host.World);
        obj.Transform.SetParent(Home.MessageBox.Layer(1), false);
        obj.AddComponent<RectTransform>();
        foreach (var t in others)
        {
            if (t == typeof(Text))
                obj.AddComponent<Text>();
            else if (t == typeof(Image))
                obj.AddComponent<Image>();
            else if (t == typeof(Toggle))
                obj.AddComponent<Toggle>();
        }
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Steps whole frames until the requested time is covered. The small margin absorbs float error
    /// in the running sum: 0.4 s at 0.05 s is 8 frames, and a sum landing just under 0.4 must not
    /// add a ninth.
    /// </summary>
    private static void Run(RewardTestKit kit, float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
            kit.Host.Frames(1, step);
    }

    [Theory]
    [InlineData(0.4f, "click")]
    [InlineData(0.6f, "hold,end")]
    public void DelayButtonTellsAShortPressFromAHold(float hold, string expected)
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var button = Widget<DelayButton>(kit);
        var events = new List<string>();
        button.clickEvent += () => events.Add("click");
        // pressedAt is read when the event fires, not when this handler is attached, so assigning
        // it just before the press is early enough.
        button.delayClickEvent += () => events.Add("hold@" + Math.Round(kit.Host.Host.World.Clock.Time - pressedAt, 2));
        button.delayEndEvent += () => events.Add("end");
        kit.Host.Frames(1, 0.05f);
        pressedAt = kit.Host.Host.World.Clock.Time;
        button.OnPointerDown();
        Run(kit, hold);
        button.OnPointerUp();
        // Drops the time from the hold entry so the order can be compared as plain text; the 0.6 s
        // press gives "hold,end", and the exact moment is checked separately below.
        Assert.Equal(expected, string.Join(",", events.Select(e => e.StartsWith("hold@") ? "hold" : e)));
        if (hold > 0.5f)
            Assert.Contains("hold@0.5", events);
    }

    private double pressedAt;

    [Fact]
    public void DelayToggleDraggedOffKeepsItsStateAndAHoldStillTogglesOnRelease()
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var toggle = Widget<DelayToggle>(kit);
        toggle.delayTime = 0.5f;
        int holds = 0;
        toggle.dealyClickEvent += () => holds++;
        var data = new PointerEventData();

        toggle.OnPointerDown(data);
        Run(kit, 0.2f);
        toggle.OnPointerExit(data);
        // The two runs add up to 0.8 s, past the 0.5 s delay, so a count of zero shows that
        // leaving the widget cancelled the pending hold.
        Run(kit, 0.6f);
        Assert.Equal(0, holds);
        Assert.False(toggle.isOn);

        toggle.OnPointerDown(data);
        Run(kit, 0.7f);
        Assert.Equal(1, holds);
        toggle.OnPointerClick(data);
        Assert.True(toggle.isOn);

        // A quick click toggles too.
        toggle.OnPointerDown(data);
        Run(kit, 0.1f);
        toggle.OnPointerClick(data);
        Assert.False(toggle.isOn);
        Assert.Equal(1, holds);
    }

    [Theory]
    [InlineData(0, 100, 2f, 50)]
    [InlineData(0, 5, 2f, 2)]
    [InlineData(100, 40, 2f, -30)]
    public void NumberAddCountsAtAWholeSpeedAndEndsOnTheTarget(int from, int to, float playTime, int speed)
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var anim = Widget<NumberAddAnimation>(kit, typeof(Text));
        anim.playTime = playTime;
        anim.preNumber = "x";
        anim.SetNumber(from, to);
        // Speed is the difference over the play time, as a whole number: 100 over 2 s is 50, 5
        // over 2 s is 2.5 and gives 2, and going from 100 to 40 gives -30.
        Assert.Equal(speed, anim.currentSpeed);
        var shown = new List<int>();
        // 45 frames of 0.05 s make 2.25 s, so the 2 s count has finished by the last sample.
        for (int i = 0; i < 45; i++)
        {
            kit.Host.Frames(1, 0.05f);
            shown.Add(anim.shownNumber);
        }
        Assert.Equal(to, shown[^1]);
        Assert.Equal("x" + to, anim.GetComponent<Text>().text);
        // Before the last frame the count follows the whole speed.
        Assert.Equal(from + (int)Math.Round(1.0 * speed, MidpointRounding.ToEven), shown[19]);
    }

    [Fact]
    public void ImageFillWithNoKeepTimeIsNotAnimated()
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var fill = Widget<ImageFillAnimation>(kit, typeof(Image));
        var image = fill.GetComponent<Image>();
        image.fillAmount = 0.3f;
        fill.keepTime = 0f;
        fill.SetFillMount(0.9f);
        Run(kit, 0.5f);
        Assert.Equal(0.3f, image.fillAmount);

        fill.keepTime = 0.5f;
        fill.SetFillMount(0.9f);
        Run(kit, 1f);
        Assert.Equal(0.9f, image.fillAmount, 4);
    }

    private sealed class CountingToggle : UnRepeatToggle
    {
        public readonly List<bool> heard = new List<bool>();

        public override void OnChangedValueHandler(bool isChanged) => heard.Add(isChanged);
    }

    [Fact]
    public void UnRepeatToggleHearsEachRealChangeOnce()
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var item = Widget<CountingToggle>(kit, typeof(Toggle));
        // The toggle starts off, so reporting false is no change and must not reach the handler.
        item.OnChangedValue(false);
        Assert.Empty(item.heard);
        item.OnChangedValue(true);
        item.OnChangedValue(true);
        item.OnChangedValue(false);
        Assert.Equal(new[] { true, false }, item.heard);
        // Goes through the Toggle itself instead of calling OnChangedValue, which proves the
        // widget is subscribed to it. The last value heard was false, so true counts as a change.
        item.toggle.isOn = true;
        Assert.Equal(new[] { true, false, true }, item.heard);
    }

    [Fact]
    public void IndexToggleReportsItsIndexWhenTurnedOnOnly()
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var item = Widget<CommonIndexToggleItem>(kit, typeof(Toggle));
        item.index = 3;
        var got = new List<int>();
        item.itemClickHandler += got.Add;
        item.uiToggle.isOn = true;
        item.uiToggle.isOn = false;
        Assert.Equal(new[] { 3 }, got);
    }

    [Theory]
    [InlineData("item#5001#3", true, "3", 700)]
    [InlineData("hero#1001", true, "", 800)]
    [InlineData("currency#gold#20", true, "20", 900)]
    [InlineData("pet#9#1", false, "", 0)]
    [InlineData("item#9999#1", false, "1", 0)]
    public void RewardIconShowsThePictureCountAndNameOfItsEntry(string entry, bool picture, string count, int nameId)
    {
        using var kit = new RewardTestKit();
        kit.Host.Frames(1);
        var icon = Widget<RewardIcon>(kit);
        icon.uiIcon = icon.GameObject.AddComponent<Image>();
        var countObj = new GameObject("count", kit.Host.Host.World);
        countObj.Transform.SetParent(icon.Transform, false);
        icon.uiCount = countObj.AddComponent<Text>();
        // Entries split into kind, id and an optional count. A hero entry without a third part
        // shows an empty count. An unknown kind blanks the count even when one is given, while an
        // unknown item id keeps its "1" but has no picture or name.
        icon.Fill(entry.Split('#'));
        Assert.Equal(picture, icon.uiIcon.sprite != null && !icon.uiIcon.sprite.IsPlaceholder);
        Assert.Equal(count, icon.uiCount.text);
        Assert.Equal(nameId, icon.nameId);
    }
}
