using Client.Tests.login;
using com.tavrin.message;
using com.tavrin.message.friend;
using Home;
using LocalPeers;
using Logic;
using Login;

namespace Client.Tests.lobby.room;

/// <summary>
/// Two clients, each on a thread of its own, in the lobby of the same local servers: one finds the
/// other by name and applies, the other agrees, each sees the other online in its friend list and sees
/// it go; a world line and a private line reach the other's chat; an announcement scrolls by.
/// </summary>
public sealed class SocialRoadTests : IDisposable
{
    private readonly LobbyClients lobby = new("social");

    private LocalWorld world => lobby.World;

    public void Dispose() => lobby.Dispose();

    private ClientThread Client(string name) => lobby.Client(name);

    private static string ReachLobby(ClientThread c) => LobbyClients.ReachLobby(c);

    private static FriendInfoManager Friends(LoginRoad road) => road.Client.gamePlayer.friendsManager;

    [Fact]
    public void TwoAccountsBefriendSeeEachOtherOnlineChatAndSeeAnAnnouncement()
    {
        ClientThread a = Client("A"), b = Client("B");
        string pa = ReachLobby(a), pb = ReachLobby(b);
        world.Store.Run(tx =>
        {
            var row = tx.FindPlayer(SamplePlayer.UserIdOf(pa));
            row.Name = "Annabel";
            tx.SavePlayer(row);
        });

        // B finds A by name and applies.
        b.Do(road =>
        {
            List<AddFriendMsgInfo> found = null;
            int added = -1;
            Friends(road).FindPlayer_Event += l => found = l;
            Friends(road).AddFriend_Event += s => added = s;
            Friends(road).Request_FindFriend("Annab");
            road.Until(() => found != null, "the search");
            Assert.Equal(pa, Assert.Single(found).playerId);
            Friends(road).Request_AddFriend(pa, AddFriedType.FIND);
            road.Until(() => added >= 0, "the application's answer");
            Assert.Equal(0, added);
        });

        // A sees the application, agrees, and finds B online in its friend list.
        a.Do(road =>
        {
            List<AddFriendMsgInfo> applied = null;
            int answered = -1;
            Friends(road).ApplyFriendList_Event += (l, r) => applied = l;
            Friends(road).FeedbackAddFriend_Yes_Event += s => answered = s;
            Friends(road).Request_ApplyFriendList();
            road.Until(() => applied != null, "the applications");
            Assert.Equal(pb, Assert.Single(applied).playerId);
            Friends(road).Request_FeedbackAddFriend(pb, true, false);
            road.Until(() => answered >= 0, "the answer's reply");
            Assert.Equal(0, answered);
            Friends(road).Request_PlayerFriend(false);
            road.Until(() => Friends(road).FriendInfoMap.ContainsKey(pb), "B in the friend list");
            Assert.Equal((int)FriendState.ONLINE, Friends(road).FriendInfoMap[pb].State);
            Assert.Equal("None", Friends(road).FriendInfoMap[pb].GuildName);
        });

        // B's world line and private line reach A's chat.
        b.Do(road =>
        {
            int sent = -1;
            ChatManager.Single.SendChat_Complete_Event += s => sent = s;
            ChatManager.Single.Request_Chat(1, "hello <b>world</b>");
            road.Until(() => sent >= 0, "the chat reply");
            Assert.Equal(0, sent);
            ChatManager.Single.RequestSecretChat(pa, "just for you");
            road.Until(() => ChatManager.Single.PrivateChatMap.ContainsKey(pa), "the private line kept");
        });
        a.Do(road =>
        {
            road.Until(() => ChatManager.Single.WorldChatList.Any(l => l.PlayerID == pb), "B's world line");
            Assert.Equal("hello <b>world</b>", ChatManager.Single.WorldChatList.Last(l => l.PlayerID == pb).Content);
            road.Until(() => ChatManager.Single.PrivateChatMap.ContainsKey(pb), "B's private line");
            var line = Assert.Single(ChatManager.Single.PrivateChatMap[pb]);
            Assert.Equal("just for you", line.Content);
            Assert.False(string.IsNullOrEmpty(line.Name)); // B is a friend now: its card names it

            // An announcement scrolls by once on A's lobby strip.
            var home = (HomeSystem)road.Client.GetGameStateSystem(GameState.GAME_HOME);
            Assert.NotNull(home.marquee);
            world.Chat.PushMarquee("servers restart at noon");
            road.Until(() => home.marquee.isRoll, "the announcement");
            Assert.Equal("servers restart at noon", home.marquee.worldMessage.textDesc.text);
        });

        // B leaves: A's friend list is told at once and shows B offline.
        lobby.Leave(b);
        a.Do(road => road.Until(() => Friends(road).FriendInfoMap[pb].State == (int)FriendState.OFFLINE, "B offline"));
    }
}
