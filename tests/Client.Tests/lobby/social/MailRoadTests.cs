/*
 * Plays a guest's mailbox against local servers: the welcome mail is listed, read, emptied of its
 * attachments and deleted, then a second world is opened on the same folders to see what was kept.
 * Requests go through the mail manager, and their results show up later in its map, its events and
 * the player's balance, so each step waits with Until before the next. The steps build on each
 * other and cannot be reordered freely.
 */
using Client.Tests.login;
using com.tavrin.message.mail;
using LocalPeers;
using Logic;

namespace Client.Tests.lobby.social;

/// <summary>The mailbox on the local servers, from the lobby through the mail manager, and a restart on the same data.</summary>
public class MailRoadTests
{
    [Fact]
    public void TheWelcomeMailIsListedReadTakenAndDeletedAndARestartKeepsTheMailbox()
    {
        // A unique folder per run keeps data of earlier or parallel runs out of the mailbox
        // counts.
        string folder = Path.Combine(Path.GetTempPath(), "mail-road-" + Guid.NewGuid().ToString("N"));
        string client = Path.Combine(folder, "client");
        // Id of the mail that must survive, set during the first world and compared in the second.
        string kept = null;
        try
        {
            // This world must be disposed before the next one opens the same folders; that is what
            // makes it a restart.
            using (var world = LoginRoad.NewWorld(Path.Combine(folder, "servers"), Path.Combine(folder, "store")))
            {
                world.GuideStep = 0;
                LoginRoad.OnFreshThread(() =>
                {
                    var road = new LoginRoad(world, client);
                    try
                    {
                        road.ReachLobbyAsGuest();
                        GamePlayer player = road.Client.gamePlayer;
                        // Balances are noted before anything is taken, so the later checks test
                        // the gain of 500 gold and 50 diamonds whatever the guest starts with.
                        int gold = player.gold, diamond = player.diamond;
                        var mail = MailManager.SingleMail = new MailManager();
                        int read = 0, removed = 0;
                        var extracted = new List<(int, List<string>)>();
                        mail.ReadMail_Event += _ => read++;
                        mail.ExtractMail_Event += (s, ids) => extracted.Add((s, ids));
                        mail.RemoveMail_Event += () => removed++;

                        mail.RequestMailList();
                        road.Until(() => mail.mailMap.Count == 1, "the welcome mail listed");
                        Mail welcome = mail.mailSystemList.Single();
                        Assert.Equal((MailPeer.WELCOME_TITLE, false, false), (welcome.MailTitle, welcome.IsRead, welcome.IsExtract));
                        Assert.Equal(new[] { "MAILGOLD", "MAILDIAMOND", "MAILITEM" }, welcome.MailAttachs.Select(a => MailManager.mailStr(a).typeEnum.ToString()));

                        mail.Request_ReadMail(welcome.MailId);
                        road.Until(() => read == 1, "the read answered");
                        Assert.True(welcome.IsRead);

                        mail.RequestExtractMail(welcome.MailId);
                        // Waits for both the event and the new gold, since either alone could be
                        // seen before the other has arrived.
                        road.Until(() => extracted.Count == 1 && player.gold == gold + 500, "the attachments taken and the balance changed");
                        Assert.Equal((0, welcome.MailId), (extracted[0].Item1, extracted[0].Item2.Single()));
                        Assert.Equal(diamond + 50, player.diamond);
                        Assert.True(welcome.IsExtract);

                        // Put in on the server side, unread and with its attachment untaken, so
                        // the bulk delete must spare it while the read and emptied welcome mail
                        // goes.
                        kept = world.Mail.Send(road.World.SessionUsers.Values.Single(), new NewMail { Title = "kept", Attachs = { "currency#gold#1" } });
                        mail.Request_QuickDel(new[] { MailMsgType.SYSTEM });
                        road.Until(() => removed == 1, "the removal answered");
                        mail.RequestMailList();
                        // The count alone could also match the old list holding just the welcome
                        // mail; the id proves that the new list has arrived.
                        road.Until(() => mail.mailMap.Count == 1 && mail.mailMap.ContainsKey(kept), "the list without the welcome mail");
                    }
                    finally
                    {
                        road.Stop();
                    }
                });
            }
            using (var world = LoginRoad.NewWorld(Path.Combine(folder, "servers"), Path.Combine(folder, "store")))
            {
                world.GuideStep = 0;
                LoginRoad.OnFreshThread(() =>
                {
                    // The same client folder is used again, and the guest login is expected to
                    // lead back to the same mailbox.
                    var road = new LoginRoad(world, client);
                    try
                    {
                        road.ReachLobbyAsGuest();
                        var mail = MailManager.SingleMail = new MailManager();
                        mail.RequestMailList();
                        // Waiting for any mail rather than exactly one lets a welcome mail that
                        // came back fail at Single instead of running out the wait.
                        road.Until(() => mail.mailMap.Count > 0, "the mailbox after the restart");
                        Mail left = mail.mailMap.Values.Single();
                        Assert.Equal((kept, "kept", false, false), (left.MailId, left.MailTitle, left.IsRead, left.IsExtract));
                    }
                    finally
                    {
                        road.Stop();
                    }
                });
            }
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure or hide the real
            // one, so an IOException here is ignored.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
