/*
 * Checks the red-dot request and how its reply is written into the shared RedDotModel. Connected
 * gives the kit's host a scripted connection, Request_RedDot sends through it, and Reply fires an
 * encoded answer at the handlers registered in LogicSystem's message map. LogicSystem.Single and
 * RedDotModel.Single are static, so a test sets the markers it depends on and removes the handler
 * it adds.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers;
using Client.Tests.lobby.services.balance;
using Logic;

namespace Client.Tests.lobby.services;

public class RedDotTests
{
    /// <summary>
    /// Bypasses the connection and fires the message map directly, so a reply has an effect only
    /// through a handler that is registered at that moment.
    /// </summary>
    private static void Reply(RedDotResponse msg)
    {
        byte[] payload = PeerMessage.Encode((int)ProtobufMessageCommand.RedDotResponse, msg);
        // The stream is read-only, but its last argument makes the buffer visible, so a handler
        // may call GetBuffer on it.
        LogicSystem.Single.netMsgMap.FireEvent((int)ProtobufMessageCommand.RedDotResponse, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length);
    }

    private static RewardTestKit Connected(RewardTestKit kit)
    {
        // Replaces the host's connection with one that reports itself connected, then returns the
        // same kit so that the caller can create and prepare it in one using declaration.
        kit.Host.Root.netClient = new ScriptedConnection { Connected = true };
        return kit;
    }

    [Fact]
    public void WithTwoRequestsInFlightEachReplyIsStoredOnceInItsTurn()
    {
        using var kit = Connected(new RewardTestKit());
        int raised = 0;
        LogicSystem.None_EventHandler onDot = () => raised++;
        LogicSystem.Single.RedDot_Event += onDot;
        try
        {
            LogicSystem.Single.Request_RedDot();
            LogicSystem.Single.Request_RedDot();
            // Both requests wait under the reply's command, so one reply must answer one of them
            // and not both.
            Assert.Equal(2, LobbyRequest.Queue.Waiting((int)ProtobufMessageCommand.RedDotResponse));

            Reply(new RedDotResponse { mail = 3, friendNum = 2, challengeStates = { 1, 2 } });
            Assert.Equal(1, raised);
            Assert.Equal(3, RedDotModel.Single.Mail_RedDot);

            // This reply sets mail alone. The challenge states 1 and 2 from the first reply must
            // therefore be gone, not merged.
            Reply(new RedDotResponse { mail = 9 });
            Assert.Equal(2, raised);
            Assert.Equal(9, RedDotModel.Single.Mail_RedDot);
            Assert.Empty(RedDotModel.Single.challengeStates);
            // Once both requests are answered, no handler may be left registered for the command.
            Assert.False(LogicSystem.Single.netMsgMap.HasEvent((int)ProtobufMessageCommand.RedDotResponse));
        }
        finally
        {
            // The event belongs to a static object; a handler left on it would go on counting in
            // later tests.
            LogicSystem.Single.RedDot_Event -= onDot;
        }
    }

    [Fact]
    public void TheReplyOverwritesItsMarkersAndLeavesTheScreensOwn()
    {
        using var kit = Connected(new RewardTestKit());
        var model = RedDotModel.Single;
        // IsApplyFriend starts raised so that a reply with friendNum 0 can be seen to lower it.
        // The four markers after it have no counterpart in the reply and must stay raised.
        model.IsApplyFriend = true;
        model.ChallengeQuest = true;
        model.PackRedDot = true;
        model.SkillItem_RedDot = true;
        model.IsHeroUpDot = true;
        LogicSystem.Single.Request_RedDot();
        Reply(new RedDotResponse { friendNum = 0, levelQuest = true, livenessQuest = true, achievementQuest = true, firstCharge = true, shopFreeGoods = true, shopAd = true, rankIdList = { "r1" } });
        Assert.False(model.IsApplyFriend);
        Assert.Equal(0, model.FriendNum);
        Assert.True(model.LevelQuest && model.LivenessQuest && model.AchievementQuest && model.IsFirstChargeDot && model.IsShopFreeGoods && model.IsShopAd);
        Assert.Equal(new[] { "r1" }, model.rankIdList);
        Assert.True(model.ChallengeQuest && model.PackRedDot && model.SkillItem_RedDot && model.IsHeroUpDot);
    }

    [Fact]
    public void TheRequestGoesOutWithoutTheLoadingIndicator()
    {
        using var kit = new RewardTestKit();
        var connection = new ScriptedConnection { Connected = true };
        kit.Host.Root.netClient = connection;
        LogicSystem.Single.Request_RedDot();
        var sent = Assert.Single(connection.Sent);
        // The first four bytes of a sent message hold its command number.
        Assert.Equal((int)ProtobufMessageCommand.RedDotRequest, BitConverter.ToInt32(sent, 0));
        Assert.Null(kit.Host.Root.Loading);
    }
}
