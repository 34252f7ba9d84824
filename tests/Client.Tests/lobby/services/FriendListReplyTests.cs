/*
 * Passes an encoded friend list reply straight to a FriendInfoManager and checks the map, the
 * event and the log it leaves behind.
 */
using com.tavrin.message;
using com.tavrin.message.friend;
using Engine;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.services;

public class FriendListReplyTests
{
    [Fact]
    public void AnEntryWithoutAPlayerIdIsSkippedWithALogLineAndTheOthersAreKept()
    {
        PlatformLog.WriteToConsole = false;
        var friends = new FriendInfoManager();
        // A friend from before the reply. The final key check has no "old", so the reply must
        // replace the map and not add to it.
        friends.FriendInfoMap["old"] = new FriendInfo { PlayerId = "old" };
        int raised = 0;
        friends.PlayerFriends_Event += () => raised++;
        // One entry leaves playerId unset and another sets it empty; both count as missing, hence
        // the 2 in the warning.
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.PlayerFriendListResponse, new PlayerFriendListResponse
        {
            friendInfos =
            {
                new PlayerFriendMsgInfo { playerId = "p1", name = "Ann" },
                new PlayerFriendMsgInfo { name = "no id" },
                new PlayerFriendMsgInfo { playerId = "", name = "empty id" },
                new PlayerFriendMsgInfo { playerId = "p2", name = "Bo" },
            },
        });
        // Capture starts first because the warning is logged while the reply is handled.
        using var log = PlatformLog.Capture();
        friends.Response_PlayerFriend(new MemoryStream(payload), payload.Length);
        Assert.Equal(new[] { "p1", "p2" }, friends.FriendInfoMap.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("Bo", friends.FriendInfoMap["p2"].Name);
        Assert.Equal(1, raised);
        Assert.True(log.Contains(LogLevel.Warning, "2 entries without a player id skipped"));
    }
}
