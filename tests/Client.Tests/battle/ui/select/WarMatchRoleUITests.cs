/*
 * Drives WarMatchRoleUI by firing server messages at it and by calling its pages and countdown
 * directly. The constructor builds a local player with heroes, one owned skin and skill items
 * before creating the screen, then registers the screen's handlers on a private message map and
 * assigns two players to rows. Fire sends a notice through that map, and the tests read the result
 * from the rows, the hero page, the item page or the client's game state.
 */
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Logic;
using Net;
using WarSelectRole;

namespace Client.Tests.battle.ui.select;

/// <summary>The older selection screen (which nothing opens in the game) on a headless window, with "me" in row 0 and "e1" in row 3.</summary>
public sealed class WarMatchRoleUITests : IDisposable
{
    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly ProtoMsgFunMap map = new ProtoMsgFunMap();
    private readonly WarMatchRoleUI screen;

    public WarMatchRoleUITests()
    {
        host.Frames();
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(ClientTestHost.ShippedContent), string.Empty, 0.066f);
        var player = host.Root.gamePlayer = new GamePlayer { playerId = "me" };
        player.heroManager = new HeroManager();
        player.itemManager = new ItemManager();
        // Hero 1002 goes in before 1001 on purpose: the hero page test expects this order, which a
        // list sorted by id would not give.
        player.heroManager.HeroMap["1002"] = new HeroInfo { Index = "1002", Skin = "100202" };
        player.heroManager.HeroMap["1001"] = new HeroInfo { Index = "1001", Skin = "100101" };
        // Only this skin is owned, and hero 1002 wears it, so that hero's skin list has one item
        // switched on and one off.
        player.heroManager.HeroSkinMap["100202"] = new HeroSkinInfo { SkinId = "100202", time = -1 };
        // Group 30001 alone has level 2, so a shown 2 can be told from the level 1 of the others.
        foreach (var (group, level) in new[] { ("30001", 2), ("30002", 1), ("30003", 1), ("30004", 1) })
        {
            var info = new SkillItemInfo { GroupItemID = group, Level = level };
            // The list and the map share one object, so both give the same level for a group.
            player.itemManager.SkillItemInfoList.Add(info);
            player.itemManager.ItemSkillMap[group] = info;
        }
        screen = WarMatchRoleUI.Create(1);
        screen.RegisterHandlers(map);
        // The rows are assigned by hand here, so any other id, such as the ghost used below, has
        // no row.
        screen.playerId2RoleNodeMap["me"] = 0;
        screen.playerId2RoleNodeMap["e1"] = 3;
        host.Frames();
    }

    public void Dispose() => host.Dispose();

    private void Fire(ProtobufMessageCommand cmd, object msg)
    {
        // The writer reports the message length separately, and the stream is limited to it, so a
        // handler can't read past the message even if the array is longer.
        byte[] payload = ProtoMsgHeader.WriteMsg((int)cmd, msg, out ushort length);
        map.FireEvent((int)cmd, new MemoryStream(payload, 0, length, false, true), length);
    }

    [Fact]
    public void Picks_reach_the_players_row_at_the_local_players_levels_and_an_empty_group_restores_the_slot()
    {
        Assert.Equal(6, screen.heroSelectNodes.Count);
        Fire(ProtobufMessageCommand.NotifyBattleSelectHeroResponse, new NotifyBattleSelectHeroResponse { playerId = "e1", heroId = "1002" });
        // Neither an unknown player nor an unknown hero may disturb the screen: row 0 still has no
        // icon after both notices.
        Fire(ProtobufMessageCommand.NotifyBattleSelectHeroResponse, new NotifyBattleSelectHeroResponse { playerId = "ghost", heroId = "1003" });
        Fire(ProtobufMessageCommand.NotifyBattleSelectHeroResponse, new NotifyBattleSelectHeroResponse { playerId = "me", heroId = "9999" });
        Assert.NotNull(screen.heroSelectNodes[3].uiHeroIcon.Sprite);
        Assert.Null(screen.heroSelectNodes[0].uiHeroIcon.Sprite);

        var slots = screen.itemSelectNodes[3];
        // Kept before the notice, because the empty second group must leave this very sprite in
        // place.
        Sprite before = slots.uiGroupId2.uiItemIcon.Sprite;
        Fire(ProtobufMessageCommand.NotifyBattleSelectSkillResponse, new NotifyBattleSelectSkillResponse { playerId = "e1", skillGroup1 = "30001", skillGroup2 = "" });
        Assert.True(slots.uiGroupId1.uiBorder.GameObject.ActiveSelf);
        // Player e1 made the pick, yet the 2 comes from the local player's own item for 30001; the
        // notice carries no level.
        Assert.Equal("2", slots.uiGroupId1.uiLevel.text);
        Assert.False(slots.uiGroupId2.uiBorder.GameObject.ActiveSelf);
        Assert.Same(before, slots.uiGroupId2.uiItemIcon.Sprite);
        // Clearing a filled slot takes away its border and puts back the sprite saved in
        // oldSprite.
        Fire(ProtobufMessageCommand.NotifyBattleSelectSkillResponse, new NotifyBattleSelectSkillResponse { playerId = "e1", skillGroup1 = "", skillGroup2 = "" });
        Assert.False(slots.uiGroupId1.uiBorder.GameObject.ActiveSelf);
        Assert.Same(slots.uiGroupId1.oldSprite, slots.uiGroupId1.uiItemIcon.Sprite);

        // Locking marks both slots of that player's row and leaves the other rows alone.
        screen.PlayerLock("e1");
        Assert.True(slots.uiGroupId1.uiSelected.ActiveSelf && slots.uiGroupId2.uiSelected.ActiveSelf);
        Assert.False(screen.itemSelectNodes[0].uiGroupId1.uiSelected.ActiveSelf);
    }

    [Fact]
    public void The_hero_page_lists_the_heroes_in_the_maps_order_and_next_goes_to_the_filtered_item_page()
    {
        var heroes = (WarMatchSelectHeroPage)screen.pageCount[0];
        Assert.Equal(new[] { 1002, 1001 }, heroes.roleItems.Select(i => i.id));
        Assert.False(heroes.uiNextButton.interactable);
        heroes.RefreshSkinItems(1002);
        // the owned skin (worn, so on) first, then the one not owned
        Assert.Equal(new[] { true, false }, heroes.skinItems.Select(i => i.toggle.isOn));
        heroes.Show(true);
        Assert.Equal(2, heroes.roleItems.Count);   // shown again, built once

        // Called directly, since the button itself is disabled while no hero is chosen. It hides
        // this page and shows the item page.
        heroes.OnNextStep();
        Assert.False(heroes.GameObject.ActiveSelf);
        var items = (WarMatchSelectItemPage)screen.pageCount[1];
        Assert.True(items.GameObject.ActiveSelf);
        Assert.Equal(new[] { 30001, 30002, 30003, 30004 }, items.grids.Select(g => g.groupId));
        Assert.False(items.uiLockButton.interactable);
        items.grids[0].toggle.isOn = true;
        Assert.False(items.uiLockButton.interactable);   // nothing chooses the two items on this page
    }

    [Theory]
    [InlineData(-1, "30001,30002,30003,30004")]
    [InlineData(3, "30001")]
    [InlineData(1, "30002")]
    [InlineData(2, "30003")]
    [InlineData(4, "30004")]
    [InlineData(7, "30001,30002,30003,30004")]
    public void The_item_filters_show_one_kind_or_all(int type, string shown)
    {
        // The item page is the second page, so the screen has to step past the heroes before the
        // filter is tried.
        screen.NextStep();
        var items = (WarMatchSelectItemPage)screen.pageCount[1];
        // Types 1 to 4 each leave one grid active, while -1 and the unmatched 7 show the whole
        // list. For example, 3 leaves just 30001.
        items.ShowType(type);
        Assert.Equal(shown, string.Join(",", items.grids.Where(g => g.GameObject.ActiveSelf).Select(g => g.groupId)));
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_down_to_zero_and_the_announcement_starts_the_battle()
    {
        // Taking 1 from 2.5 leaves 1.5, shown as 2 and not cut to 1. The next 5 seconds overshoot
        // the end, and the text stops at 0 instead of going negative.
        screen.currentTime = 2.5f;
        screen.Run(1f);
        Assert.Equal("2", screen.uiLastTime.text);
        screen.Run(5f);
        Assert.Equal("0", screen.uiLastTime.text);

        screen.SetSelf(0);
        Assert.NotEqual(Color32.White, screen.heroSelectNodes[0].uiHeroBk.Color);

        // Input is switched off first, so finding it on afterwards proves that the announcement's
        // handler enabled it before the battle.
        host.Root.SetEventEnable(false);
        Fire(ProtobufMessageCommand.NotifyWarInfoResponse, new NotifyWarInfoResponse { dataId = "1" });
        Assert.True(host.Root.IsEventEnabled());
        Assert.Equal(GameState.GAME_WAR, host.Root.currentState);
    }
}
