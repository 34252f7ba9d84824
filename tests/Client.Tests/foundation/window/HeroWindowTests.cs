/*
 * Drives the hero screens through one long run in a real window and judges them by comparing
 * captured pixels with earlier captures. The stages depend on each other: a card click in the list
 * opens the detail, the detail's buttons bring up the preview and the skill page, and the talents
 * and the reveal popup come after that. Share turns an object's screen rectangle into fractions of
 * the window and asks WindowPixels how much of that part changed. Frames are run by hand after the
 * actions, so screens have time to appear before a shot. At the end the screens are closed and the
 * window is compared with the blank frame again.
 */
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;
using Xunit.Abstractions;

namespace Client.Tests.foundation.window;

/// <summary>
/// The hero screens in the real window: the list's cards, the detail's pages, model and level-up
/// panel, the preview's green gains, the talents and the reveal popup, each against a blank frame.
/// </summary>
[Collection("ClientWindow")]
public class HeroWindowTests
{
    private readonly ClientWindowFixture window;
    private readonly ITestOutputHelper output;

    public HeroWindowTests(ClientWindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// The casts drop the fractions, so a number can be almost a pixel off. That is close enough
    /// for area shares and for aiming the mouse at a centre.
    /// </summary>
    private static (int X, int Y, int W, int H) Bounds(GameObject o)
    {
        RectTransform.Of(o).GetScreenBounds(out float x, out float y, out float w, out float h);
        return ((int)x, (int)y, (int)w, (int)h);
    }

    private static float Share(byte[] shot, byte[] other, int width, int height, GameObject o)
    {
        var b = Bounds(o);
        // An object laid out at 4 pixels or less fails here with its name, rather than giving a
        // share taken from almost no pixels.
        Assert.True(b.W > 4 && b.H > 4, o.Name + " has no size on screen: " + b);
        // The rectangle is clipped to the window first, so the share is of the visible part. With
        // a width of 1000, an object at X -20 and 120 wide is measured from 0 to 0.1.
        return WindowPixels.ShareChanged(shot, other, width, Math.Max(0, b.X) / (float)width, Math.Max(0, b.Y) / (float)height,
            Math.Min(width, b.X + b.W) / (float)width, Math.Min(height, b.Y + b.H) / (float)height);
    }

    [SkippableFact]
    public void TheListTheDetailItsPreviewTheTalentsAndThePopupAreDrawnOverTheBlankFrame()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartOnShippedContent();
        var host = client.Host;
        var root = client.Root;
        // Captured before any hero screen opens. Its width and height serve all later shares, so
        // the window has to keep its size through the test.
        byte[] blank = client.LoadTablesAndCaptureBlank("des", out int width, out int height);

        // Two heroes are put in the map, yet the list is expected to hold eight cards, so a card
        // does not need an owned hero.
        var player = new GamePlayer { roleName = "Tester", heroId = "1001", gold = 500, heroLv = 10 };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101", level = 3, exp = 30, cup = 50 };
        player.heroManager.HeroMap["1004"] = new HeroInfo { Index = "1004", Skin = "100401", level = 1, exp = 5, cup = 10 };
        player.heroManager.HeroSkinMap["100101"] = new HeroSkinInfo { SkinId = "100101", time = -1 };
        player.roomMsgInfo.warModeId = "1";
        root.gamePlayer = player;

        var list = UIScreens.Open<HeroUIModeNew>(HeroUIModeNew.PATH, CommStaticVariable.PopUp_FirstHierarchy);
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        byte[] listShot = client.Shoot("heroes-list", output);
        Assert.Equal(8, list.cards.Count);
        // A card fills its rectangle, so over 0.9 of it must differ from the blank frame. A text
        // changes little more than its glyphs, hence the 0.02 asked of the header and the stats.
        foreach (var card in list.cards.Take(5))
            Assert.True(Share(listShot, blank, width, height, card.GameObject) > 0.9f, "card " + card.__id + " is not drawn");
        Assert.True(Share(listShot, blank, width, height, list.txt_HeroNum.GameObject) > 0.02f, "no header");

        // The wheel scrolls the grids: the second row comes up.
        var scroll = list.scroll_Hero;
        float before = RectTransform.Of(scroll.Content.GameObject).AnchoredPosition.Y;
        scroll.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0, -3) });
        host.RunFrame();
        Assert.True(RectTransform.Of(scroll.Content.GameObject).AnchoredPosition.Y > before, "the wheel did not scroll the list");
        // The opposite delta undoes the scroll before a card is clicked.
        scroll.OnScroll(new PointerEventData { ScrollDelta = new System.Numerics.Vector2(0, 3) });
        host.RunFrame();

        list.cards.Single(c => c.__id == 1001).OnClick();
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        // The click hands back no screen, so the detail is looked up among the layer's children.
        // Single fails both when no detail opened and when two did.
        var detail = UIScreens.Layer(CommStaticVariable.PopUp_FirstHierarchy).Children.Select(c => c.GameObject.GetComponent<HeroOneUIModeNew>()).Single(d => d != null);
        byte[] detailShot = client.Shoot("heroes-detail", output);
        Assert.True(Share(detailShot, blank, width, height, detail.obj_green) > 0.9f, "the level-up panel is not drawn");
        Assert.True(Share(detailShot, blank, width, height, detail.txt_Hp.GameObject) > 0.02f, "the stats are not drawn");
        Assert.True(Share(detailShot, blank, width, height, detail.panelAnimation) > 0.05f, "the model is not drawn");
        Assert.NotNull(detail.model);

        detail.OnClickGreen();
        for (int i = 0; i < 8; i++)
            host.RunFrame();
        byte[] previewShot = client.Shoot("heroes-preview", output);
        // Measured against the detail's shot and not the blank one: the stat text was already
        // there, so only what the preview adds can count.
        Assert.True(Share(previewShot, detailShot, width, height, detail.txt_Hp.GameObject) > 0.02f, "the preview's gain is not drawn");

        detail.OnClickSkill();
        for (int i = 0; i < 20; i++)
            host.RunFrame();
        byte[] skillShot = client.Shoot("heroes-skill-page", output);
        // The two pages swap: the second toggle's object must be on and the first one's off. The
        // share after it shows that the content changed with them.
        Assert.True(detail.obj_Toggle2.ActiveSelf && !detail.obj_Toggle1.ActiveSelf);
        Assert.True(Share(skillShot, previewShot, width, height, detail.scroll_Info.GameObject) > 0.05f, "the skill page did not come up");

        var talents = TalentInfoUIPanel.Create();
        talents.Init("1001", false, new List<string> { "1", "0", "1" });
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        byte[] talentShot = client.Shoot("heroes-talents", output);
        foreach (var item in talents.talentInfoDic[0])
            Assert.True(Share(talentShot, blank, width, height, item.GameObject) > 0.9f, "a talent is not drawn");

        // A press on a talent that moves the list is a drag: the list scrolls and nothing is chosen;
        // a press that stays is a click and chooses it.
        var backend = window.Backend;
        var target = talents.talentInfoDic[0][0];
        Assert.False(target.isSelect);
        var box = Bounds(target.GameObject);
        var at = new System.Numerics.Vector2(box.X + box.W / 2f, box.Y + box.H / 2f);
        var scrolled = RectTransform.Of(talents.obj_Parent);
        float start = scrolled.AnchoredPosition.Y;
        // The pointer rests on the talent for a frame with the button up, then goes down at the
        // same point, so the press itself carries no movement.
        backend.HoldMouse(at, false);
        host.RunFrame();
        backend.HoldMouse(at, true);
        host.RunFrame();
        // Six steps of 14 pixels, one a frame, move the held pointer 84 pixels up the window. The
        // button is then let go at that same 84, so the release adds no movement of its own.
        for (int i = 1; i <= 6; i++)
        {
            backend.HoldMouse(at - new System.Numerics.Vector2(0, 14 * i), true);
            host.RunFrame();
        }
        backend.HoldMouse(at - new System.Numerics.Vector2(0, 84), false);
        host.RunFrame();
        backend.ReleaseMouse();
        // The list gets 30 frames to come to rest. The next target's place is read afterwards, and
        // a list still moving would carry the talent away from the point.
        for (int i = 0; i < 30; i++)
            host.RunFrame();
        Assert.False(talents.__isChange, "a drag chose a talent");
        Assert.True(scrolled.AnchoredPosition.Y > start, "the drag did not scroll the talents");
        target = talents.talentInfoDic[1][1];                 // scrolled into the middle of the view
        Assert.False(target.isSelect);
        // Measured afresh, because the target is another talent and the drag has moved the list.
        box = Bounds(target.GameObject);
        at = new System.Numerics.Vector2(box.X + box.W / 2f, box.Y + box.H / 2f);
        backend.HoldMouse(at, false);
        host.RunFrame();
        backend.HoldMouse(at, true);
        host.RunFrame();
        backend.HoldMouse(at, false);
        host.RunFrame();
        backend.ReleaseMouse();
        // The same flag that had to stay false after the drag must now be true, so the pair of
        // checks tells a drag from a click.
        Assert.True(talents.__isChange && target.isSelect, "a click did not choose the talent");
        talents.OnClickClose();

        // Reporting a bought skin is what brings up the reveal popup here; the node system then
        // gives the instance to measure.
        HomeCommMethod.BuySkinSuccess(100102, true);
        for (int i = 0; i < 4; i++)
            host.RunFrame();
        var popup = KTUI.UINodeSystem.instance.GetUINode<HeroInfomation>();
        byte[] popupShot = client.Shoot("heroes-reveal", output);
        Assert.True(Share(popupShot, blank, width, height, popup.textHeroName.Transform.Parent.GameObject) > 0.9f, "the popup is not drawn");
        Assert.True(Share(popupShot, talentShot, width, height, popup.panelAction) > 0.05f, "the popup's model is not drawn");
        // The popup goes first, then the detail, then the list, the reverse of how they were
        // opened. Three frames later nothing of them may remain on screen.
        popup.OnDeleteClick();
        detail.onBackClick();
        list.onBackClick();
        for (int i = 0; i < 3; i++)
            host.RunFrame();
        client.AssertNothingLeft(blank, width, "the hero screens left something on screen");
    }
}
