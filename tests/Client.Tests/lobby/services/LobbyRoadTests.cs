/*
 * Runs item use, sale, hero purchase, head frame change and VIP list through the real managers
 * against a local server. LoginRoad.Run supplies the running client and server, and ReachLobby
 * must come first, as the managers need a player who is logged in. Replies take time, so each step
 * waits with Until for a condition, along with a text naming what is awaited.
 */
using Client.Tests.login;
using com.tavrin.message.player;
using Logic;

namespace Client.Tests.lobby.services;

/// <summary>Lobby manager requests over a real connection to the local game server, after a guest login.</summary>
public class LobbyRoadTests
{
    [Fact]
    public void UsingAndSellingItemsRaiseTheReplyStatesAndTheFollowingBalanceChangesTheBackpack()
    {
        LoginRoad.Run(road =>
        {
            road.ReachLobby();
            var pack = PackManager.SinglePack;
            // The counts below rest on these five: using 3 leaves 2, and selling 2 leaves none.
            Assert.Equal(5, pack.GetPackCountById("9002"));
            var states = new List<int>();
            pack.UseItem_Event += states.Add;
            // Both events feed one list, so it holds the use, the refused sale and the sale in
            // that order.
            pack.SellItem_Event += states.Add;
            int gold = road.Client.gamePlayer.gold;

            pack.UseItemRequest("9002", 3);
            // Waits for the state and the count together, because the reply raises the state but
            // the balance after it changes the backpack.
            road.Until(() => states.Count == 1 && pack.GetPackCountById("9002") == 2, "the use reply and balance");
            pack.SellItemRequest("9002", 5); // more than held: refused, nothing changes
            road.Until(() => states.Count == 2, "the refused sale");
            pack.SellItemRequest("9002", 2);
            road.Until(() => states.Count == 3 && pack.GetPackCountById("9002") == 0, "the sale and balance");

            Assert.Equal(new[] { 0, (int)com.tavrin.message.ErrorCode.ITEM_NOT_ENOUGH, 0 }, states);
            Assert.DoesNotContain(pack.packInfoList, p => p.itemId == "9002");
            // Two pieces sold at 10 gold each; the refused sale of five adds nothing.
            Assert.Equal(gold + 2 * 10, road.Client.gamePlayer.gold);
        });
    }

    [Fact]
    public void BuyingAHeroGrantsItThroughTheBalanceAndTheFrameAndVipRepliesReachTheirManagers()
    {
        LoginRoad.Run(road =>
        {
            road.ReachLobby();
            var player = road.Client.gamePlayer;
            var states = new List<int>();
            player.heroManager.PayHero_Event += states.Add;
            // The gold is given in the server's store, since the server decides whether the
            // purchase is covered. Single also demands that exactly one user is logged in.
            road.World.Store.Run(tx =>
            {
                var row = tx.FindPlayer(road.World.SessionUsers.Values.Distinct().Single());
                row.Gold = 9000;
                tx.SavePlayer(row);
            });
            // The request names 300; the server charges the role table's 8000.
            player.heroManager.Request_PayHero("1004", BalanceMsgType.GOLD, 300);
            road.Until(() => states.Count == 1 && player.heroManager.HeroMap.ContainsKey("1004"), "the hero purchase");
            Assert.Equal(0, states[0]);
            // 9000 less 8000; had the requested 300 been charged, 8700 would remain.
            Assert.Equal(1000, player.gold);

            int vipLists = 0;
            PlayerManager.Single.VIPQuestList_Event += () => vipLists++;
            // The list already holds the purchase state, so the frame reply makes it two.
            PlayerManager.Single.HeadFrameQuestList_Event += states.Add;
            PlayerManager.Single.Request_VIPInfoList();
            PlayerManager.Single.Request_HeadFrameInfoList("2");
            road.Until(() => vipLists == 1 && states.Count == 2, "the VIP list and the frame change");
            Assert.Equal(3, PlayerManager.Single.vipInfoList.Count);
            Assert.Equal("2", player.HeadFrame);
            // The client's copy was checked above; this reads the server's own record.
            Assert.Equal("2", road.World.PlayerOf(road.World.SessionUsers.Values.Distinct().Single()).Frame);
        });
    }
}
