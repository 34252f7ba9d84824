using com.tavrin.message;
using com.tavrin.message.player;
using Engine;
using Home;
using Logic;

namespace TreeRoom;

/// <summary>
/// The choice of the two battle skills. Its reply can come after the skill pack has closed, so it is
/// taken here: on success the player record takes the pair and the home screen's own seat card shows
/// it. One choice is on its way at a time; a press while one is pending writes the busy line and
/// sends nothing. Main thread only.
/// </summary>
public sealed class SkillPick
{
    public const string BUSY_LINE = HomeRoleCardCellItem.BUSY_LINE;

    [ThreadStatic]
    private static SkillPick __single;

    /// <summary>The process's pick (per thread, so parallel test hosts each keep their own).</summary>
    public static SkillPick Single
    {
        get => __single ??= new SkillPick();
        set => __single = value;
    }

    /// <summary>A choice is on its way.</summary>
    public bool pending { get; private set; }

    /// <summary>
    /// Sends the choice; false (and nothing sent) while another is pending. <paramref name="answered"/>
    /// gets the reply's state after the player record and the seat card were updated (0 chosen; a
    /// refusal changes nothing), or <see cref="LobbyRequest.NO_ANSWER"/> when no reply came.
    /// </summary>
    public bool Request(string skillGroupId1, string skillGroupId2, Action<int> answered = null)
    {
        if (pending)
        {
            PlatformLog.Info(BUSY_LINE);
            return false;
        }
        string left = skillGroupId1 ?? string.Empty;
        string right = skillGroupId2 ?? string.Empty;
        pending = true;
        var request = new SelectSkillRequest { skillGroupId = left, skillGroupId2 = right };
        LobbyRequest.Send((int)request.cmd, request, (int)ProtobufMessageCommand.SelectSkillResponse, (stream, length) =>
        {
            pending = false;
            var reply = LobbyRequest.Receive<SelectSkillResponse>(stream, length);
            int state = (int)reply.state;
            if (state == 0)
                Apply(left, right);
            answered?.Invoke(state);
        }, showLoading: false, failed: _ =>
        {
            pending = false;
            answered?.Invoke(LobbyRequest.NO_ANSWER);
        });
        return true;
    }

    private static void Apply(string left, string right)
    {
        var player = GameRoot.instance?.gamePlayer;
        if (player == null)
        {
            PlatformLog.Warning("skill pick " + left + ", " + right + ": answered after the player record was gone");
            return;
        }
        player.skillGroupId1 = left;
        player.skillGroupId2 = right;
        HomeRootPanelNew.Current?.UpdateSellectSkill(left, right);
    }
}
