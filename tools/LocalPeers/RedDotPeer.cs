using com.tavrin.message;
using com.tavrin.message.player;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>
/// The red dots of the game server (30047) from what the lobby store holds for the account: the
/// friend applications waiting for it, the unread mails and the trophy road's dans reached and not
/// claimed, and the quests waiting to be claimed (<see cref="TaskPeer.RedDots"/>). The local server keeps no shop or season pass dots, so those stay off. Each
/// request reads in one store transaction.
/// </summary>
public sealed class RedDotPeer
{
    private readonly LocalWorld world;

    private RedDotPeer(LocalWorld world)
    {
        this.world = world;
    }

    public static RedDotPeer Install(LocalWorld world)
    {
        var peer = new RedDotPeer(world);
        world.Game.On((int)ProtobufMessageCommand.RedDotRequest, (s, m) =>
        {
            if (!world.SessionUsers.TryGetValue(s, out string uid))
                return;
            try
            {
                s.Send((int)ProtobufMessageCommand.RedDotResponse, peer.RedDots(uid));
            }
            catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
            {
                // The asker left; its next request is answered afresh.
            }
        });
        return peer;
    }

    /// <summary>The account's red dots; an account the store lacks has none.</summary>
    public RedDotResponse RedDots(string uid) => world.Store.Run(tx =>
    {
        var reply = new RedDotResponse();
        PlayerRow player = tx.FindPlayer(uid);
        if (player == null)
            return reply;
        if (world.TrophyRoad != null)
            reply.rankIdList = world.TrophyRoad.Claimable(tx, uid, player);
        int applications = 0;
        foreach (var (applicant, _) in tx.ApplicationsTo(uid))
        {
            if (tx.FindPlayer(applicant) != null)
                applications++;
        }
        reply.friendNum = applications;
        reply.mail = world.Mail.Unread(tx, uid);
        world.Tasks?.RedDots(tx, uid, reply);
        return reply;
    });
}
