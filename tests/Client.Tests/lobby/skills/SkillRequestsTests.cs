/*
 * Drives SkillPick and the item manager's skill upgrade through a LobbyTestKit, whose connection
 * records what is sent and whose Deliver plays the server's reply. Each test begins with 30001 and
 * 30002 in the player's slots and a new SkillPick in the static Single. A test presses, then
 * either delivers a reply or runs frames with none, and checks the callback's code, the player's
 * slots and whether the pick is free again.
 */
using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Logic;
using TreeRoom;

namespace Client.Tests.lobby.skills;

/// <summary>The choice of the two battle skills and the skill-item upgrade over a scripted connection, as the skill pack uses them.</summary>
public class SkillRequestsTests : IDisposable
{
    private readonly LobbyTestKit kit = new();

    public SkillRequestsTests()
    {
        // Single is static while xUnit builds a new instance of this class per test, so a new pick
        // here keeps a pending request from reaching the next test.
        SkillPick.Single = new SkillPick();
        kit.Player.skillGroupId1 = "30001";
        kit.Player.skillGroupId2 = "30002";
    }

    public void Dispose()
    {
        SkillPick.Single = null;
        kit.Dispose();
    }

    private const int PICK_REPLY = (int)ProtobufMessageCommand.SelectSkillResponse;

    [Fact]
    public void OneChoiceIsOnItsWayAtATimeAndLaterPressesSendNothing()
    {
        // The shop's screens write the same busy line when their own requests overlap, on their tests' threads.
        using LogCapture log = PlatformLog.CaptureThisThread();
        var answers = new List<int>();
        Assert.True(SkillPick.Single.Request("30003", "30001", answers.Add));
        Assert.False(SkillPick.Single.Request("30003", "30001", answers.Add));
        // A different pair is refused too: what blocks the press is the pending request, not a
        // repeat of the same choice.
        Assert.False(SkillPick.Single.Request("30002", "30003", answers.Add));
        Assert.Single(kit.Conn.Sent);
        Assert.Equal(2, log.Lines.Count(l => l == (LogLevel.Info, SkillPick.BUSY_LINE)));
        var sent = kit.Sent<SelectSkillRequest>(0);
        Assert.Equal(("30003", "30001"), (sent.skillGroupId, sent.skillGroupId2));

        kit.Deliver(PICK_REPLY, new SelectSkillResponse { state = ErrorCode.SUCCESS });
        // Three callbacks were handed over but one answer arrives, so a refused press never calls
        // its own.
        Assert.Equal(new[] { 0 }, answers);
        // The reply carries only a state, so the new slots come from the pair that was requested.
        Assert.Equal(("30003", "30001"), (kit.Player.skillGroupId1, kit.Player.skillGroupId2));
        // Answered: the next press goes out.
        Assert.True(SkillPick.Single.Request("30002", "30003"));
        Assert.Equal(2, kit.Conn.Sent.Count);
    }

    [Fact]
    public void ARefusedChoiceChangesNothingAndFreesThePick()
    {
        var answers = new List<int>();
        SkillPick.Single.Request("30003", "30009", answers.Add);
        kit.Deliver(PICK_REPLY, new SelectSkillResponse { state = ErrorCode.SKILL_NOT_EXIST });
        Assert.Equal(new[] { (int)ErrorCode.SKILL_NOT_EXIST }, answers);
        Assert.Equal(("30001", "30002"), (kit.Player.skillGroupId1, kit.Player.skillGroupId2));
        Assert.False(SkillPick.Single.pending);
    }

    [Fact]
    public void AChoiceWithoutAnAnswerTimesOutAndFreesThePick()
    {
        var answers = new List<int>();
        SkillPick.Single.Request("30003", "30001", answers.Add);
        // Twenty frames of one second each, with no reply delivered, outlast the request's wait.
        kit.Host.Frames(20, 1f);
        Assert.Equal(new[] { LobbyRequest.NO_ANSWER }, answers);
        Assert.False(SkillPick.Single.pending);
        Assert.Equal(("30001", "30002"), (kit.Player.skillGroupId1, kit.Player.skillGroupId2));
    }

    [Fact]
    public void AnUpgradeSendsTheGroupWithTheIndicatorAndPassesTheRepliesState()
    {
        var states = new List<int>();
        kit.Player.itemManager.SkillUpLevel_Event += states.Add;
        kit.Player.itemManager.Request_ItemSkillUpLevel(30001);
        Assert.Equal(30001, kit.Sent<SkillUpLevelRequest>(0).groupId);
        // The indicator is checked after two seconds of waiting, before the reply that has to hide
        // it.
        kit.Host.Frames(2, 1f);
        Assert.True(kit.Host.Root.Loading.ActiveSelf);
        kit.Deliver((int)ProtobufMessageCommand.SkillUpLevelResponse, new SkillUpLevelResponse { state = ErrorCode.PROP_EXP_NOT_ENOUGH });
        Assert.Equal(new[] { (int)ErrorCode.PROP_EXP_NOT_ENOUGH }, states);
        Assert.False(kit.Host.Root.Loading.ActiveSelf);
    }
}
