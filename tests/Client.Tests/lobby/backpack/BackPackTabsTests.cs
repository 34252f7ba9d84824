using Client.Tests.lobby.home;
using Engine;
using Engine.UI;
using Home;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.backpack;

/// <summary>
/// The backpack's tab container on a headless host with the shipped content: it opens on the hero tab,
/// each tab replaces the others' panels, the hero tab's level line, and the wheel and a drag scrolling
/// the item grid and the hero cards.
/// </summary>
public class BackPackTabsTests
{
    private static HomeScreenTests.Rig Lobby(Action<GamePlayer> prepare = null, params (string Item, int Count)[] items)
    {
        var rig = new HomeScreenTests.Rig(prepare);
        var pack = PackManager.SinglePack;
        pack.packItemMap.Clear();
        long time = 100;
        foreach (var (item, count) in items)
            pack.packItemMap[item] = new PackInfo { itemId = item, count = count, time = time-- };
        pack.SortItemList();
        return rig;
    }

    private static BackPackUIMode Open(HomeScreenTests.Rig rig)
    {
        rig.Home.panelFooterUI.OnValueCheanged_BackPack(true);
        var container = rig.Panel.panelBackPack?.GetComponent<BackPackUIMode>();
        Assert.NotNull(container);
        rig.Host.Frames(2, 0f);
        return container;
    }

    [Fact]
    public void TheBackpackOpensOnItsHeroTabAndEachTabReplacesTheOthersPanels()
    {
        using var rig = Lobby(null, ("9002", 5));
        var container = Open(rig);
        Assert.NotNull(container.HeroScreen);
        Assert.True(container.imgUp.ActiveSelf);
        Assert.False(rig.Panel.GameObject.ActiveSelf);
        var hero = container.HeroScreen;

        container.OnValueChanged_Box(true);
        rig.Host.Frames(1, 0f);
        Assert.True(hero.IsDestroyed || hero.GameObject.IsDestroyed);
        var grid = container.Grid;
        Assert.NotNull(grid);
        Assert.Single(grid.cells);
        container.OnValueChanged_Box(true); // its own panel open already: kept
        Assert.Same(grid, container.Grid);

        container.OnValueChanged_Skill(true);
        rig.Host.Frames(1, 0f);
        Assert.Null(container.Grid);
        Assert.NotNull(container.SkillPack);
        Assert.False(container.imgUp.ActiveSelf);

        container.OnValueChanged_Emoticon(true); // nothing of its own
        container.OnValueChanged_Hero(false);    // a tab switched off does nothing
        Assert.NotNull(container.SkillPack);

        container.onBackClick();
        rig.Host.Frames(1, 0f);
        Assert.Null(rig.Panel.panelBackPack);
        Assert.True(rig.Panel.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 25, "[130208]25/30")]
    [InlineData(50, 7, null)] // the top level: the block as the hero screen built it
    public void TheHeroTabWritesTheExperienceLineBelowTheTopLevel(int level, int exp, string line)
    {
        using var rig = Lobby(p => (p.heroLv, p.heroExp) = (level, exp));
        var container = Open(rig);
        var screen = container.HeroScreen;
        string shown = screen.textNumber.text;
        if (line == null)
        {
            Assert.DoesNotContain(rig.Text(130208), shown);
            Assert.Contains(rig.Log, l => l.Contains("达到满级了"));
        }
        else
        {
            Assert.Equal(line.Replace("[130208]", rig.Text(130208)), shown);
            Assert.Equal(level.ToString(), screen.textLv1.text);
        }
    }

    [Theory]
    [InlineData("items")]
    [InlineData("heroes")]
    public void TheWheelAndADragScrollTheGrids(string tab)
    {
        // The hero tab lists every player hero of the table; the grid's nine slots overflow a view
        // two rows high.
        using var rig = Lobby(null, ("9001", 1), ("9002", 1), ("9003", 1));
        var container = Open(rig);
        ScrollRect scroll;
        if (tab == "items")
        {
            container.OnValueChanged_Box(true);
            rig.Host.Frames(1, 0f);
            scroll = container.Grid.objScrollBox;
            var view = RectTransform.Of(scroll.GameObject);
            view.AnchorMin = view.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            view.SizeDelta = new System.Numerics.Vector2(620f, 180f);
            rig.Host.Frames(2, 0f);
        }
        else
        {
            scroll = container.HeroScreen.scrollRoleView;
        }
        var content = scroll.Content;
        RectTransform.Of(scroll.GameObject).GetScreenBounds(out float x, out float y, out float w, out float h);
        var input = rig.Host.Host.World.Input;
        var middle = new System.Numerics.Vector2(x + w / 2f, y + h / 2f);
        input.PointerPosition = middle;
        rig.Host.Frames(1, 0f);
        Assert.True(content.SizeDelta.Y > scroll.Viewport.Rect.Height, "the " + tab + " do not overflow their view");
        float start = content.anchoredPosition.Y;

        input.Wheel = -1f; // towards the player: later rows come up
        rig.Host.Frames(1, 0.02f);
        float wheeled = content.anchoredPosition.Y;
        Assert.True(wheeled > start, "the wheel did not scroll: " + wheeled);

        input.SetPointer(true);
        rig.Host.Frames(1, 0.02f);
        for (int i = 1; i <= 6; i++)
        {
            input.PointerPosition = middle + new System.Numerics.Vector2(0f, -20f * i);
            rig.Host.Frames(1, 0.02f);
        }
        input.SetPointer(false);
        rig.Host.Frames(1, 0.02f);
        Assert.True(content.anchoredPosition.Y > wheeled, "the drag did not scroll: " + content.anchoredPosition.Y);
    }
}
