/*
 * Walks the older hero screen through its attribute, skill and skin sections, then opens the
 * purchase popup for a hero the player was not given. Each picture is compared with one blank
 * frame, region by region, using the objects' own screen rectangles. The popup is reached from the
 * still open hero screen, so it must be closed first and the screen after it, before the final
 * check that the display is blank again.
 */
using Engine;
using Engine.UI;
using Home;
using Logic;
using Shop;
using TreeRoom;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The older hero screen in the real window, on each of its detail sections, and the older purchase
/// popup, each over a blank frame: the regions of the cards, the level block, the section and the pay
/// rows must differ from it, and nothing may be left once closed.
/// </summary>
[Collection("ClientWindow")]
public class OldHeroWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public OldHeroWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Share of pixels inside the object's rectangle that differ between the two pictures. The
    /// edges are clamped to the frame: in a 1136-pixel-wide frame, x = 1100 with w = 100 ends at 1
    /// instead of 1200 / 1136.
    /// </summary>
    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject obj)
    {
        RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float w, out float h);
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0f, x) / width, Math.Max(0f, y) / height,
            Math.Min(width, x + w) / width, Math.Min(height, y + h) / height);
    }

    [SkippableFact]
    public void TheOlderHeroScreenOnEachSectionAndThePurchasePopupAreDrawnOverTheBlankFrame()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        // Loads the tables as well as capturing the baseline, so it precedes creating the hero and
        // opening the screen.
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);
        var player = new GamePlayer { roleName = "Tester", gold = 5000, diamond = 100, heroLv = 2, heroExp = 12 };
        // Only hero 1001 is created, which leaves 1002 available for the purchase step below.
        player.heroManager.CreateHero("1001", -1);
        client.Root.gamePlayer = player;

        var screen = HeroUIMode.Open();
        Assert.NotNull(screen);
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        var detail = screen.Detail;
        // Pairs each section with the handler that shows it. The cast gives the tuple's third
        // element its delegate type, which the other method groups then match.
        var sections = new[] { ("attribute", detail.objAttribute, (Action<bool>)detail.OnValueCheanged_Attribute),
            ("skill", detail.objSkill, detail.OnValueCheanged_Skill), ("skin", detail.objSkin, detail.OnValueCheanged_Skin) };
        foreach (var (name, section, show) in sections)
        {
            // Calls the toggle's handler directly with true, as selecting that tab would. The
            // card, frame, button and experience are checked again on every pass, since they must
            // stay visible whichever section is showing.
            show(true);
            for (int i = 0; i < 3; i++)
                host.RunFrame();
            byte[] shot = client.Shoot("old-hero-" + name, output);
            Assert.True(section.ActiveSelf);
            // A section is mostly text and gaps, so a small share suffices, while the solid card
            // and button below must change over half of their area.
            Assert.True(Share(shot, blank, width, height, section) > 0.02f, "the " + name + " section is not drawn");
            Assert.True(Share(shot, blank, width, height, screen.preRoleItem.GameObject) > 0.5f, "the selected card is not drawn");
            Assert.True(Share(shot, blank, width, height, screen.preRoleItem.imgRoleItemFrame) > 0.5f, "the selection frame is not drawn");
            Assert.True(Share(shot, blank, width, height, screen.imgHeroDi.GameObject) > 0.5f, "the level-up button is not drawn");
            Assert.True(Share(shot, blank, width, height, screen.textNumber.GameObject) > 0.01f, "the experience is not drawn");
        }
        // The player's heroExp of 12 stands before the slash, in red, with 20 as the amount
        // needed.
        Assert.Equal("<color=#FF0000FF>12</color>/20", screen.textNumber.text);

        // The hero purchase through the older popup: hero 1002's two prices, gold payable, diamonds not.
        CommView.ItemRoleMap.Get<TreeRoleItem>("1002").OnRoleItemClick();
        // Acts on the hero whose card was clicked just before, so the order of these two calls
        // matters.
        detail.buttonBuyHeroClick();
        var popup = detail.panelMallCurrency.GetComponent<MallCurrency>();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        byte[] buy = client.Shoot("old-hero-purchase-popup", output);
        // Measures the inner Panel rather than the popup's root object, so the share is that of
        // the visible box.
        Assert.True(Share(buy, blank, width, height, popup.Transform.Find("Panel").GameObject) > 0.5f, "the purchase popup is not drawn");
        Assert.True(Share(buy, blank, width, height, popup.btnCenterCost) > 0.5f, "the gold row is not drawn");
        Assert.True(Share(buy, blank, width, height, popup.btnNoLeftCost) > 0.5f, "the diamond row's twin is not drawn");
        Assert.True(Share(buy, blank, width, height, popup.textName.GameObject) > 0.01f, "the hero's name is not drawn");
        // Closes the popup alone; the hero screen beneath stays open until its own back handler
        // runs.
        popup.OnBackClick();
        for (int i = 0; i < 2; i++)
            host.RunFrame();

        screen.onBackClick();
        for (int i = 0; i < 2; i++)
            host.RunFrame();
        client.AssertNothingLeft(blank, width, "the older hero screen left something on screen");
    }
}
