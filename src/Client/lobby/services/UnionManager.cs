using com.tavrin.message;
using com.tavrin.message.friend;

namespace Logic;

/// <summary>
/// The clan requests of the clan screens. Each request goes through the lobby request queue with the
/// loading indicator and hands its own reply to the callback of the caller that sent it (a reply with
/// the no-answer state when none came), so two open windows asking the same thing never take each
/// other's answers. Texts are cut to their byte caps before they are sent. Main thread only.
/// </summary>
public sealed class UnionManager
{
    [ThreadStatic]
    private static UnionManager __single;

    public static UnionManager Single => __single ??= new UnionManager();

    private const ErrorCode NoAnswer = (ErrorCode)LobbyRequest.NO_ANSWER;

    private static void Ask<TReply>(object request, ProtobufMessageCommand requestId, ProtobufMessageCommand replyId, Action<TReply> done, Action<TReply, ErrorCode> setState)
        where TReply : class, new()
    {
        LobbyRequest.Send((int)requestId, request, (int)replyId, (stream, length) => done?.Invoke(LobbyRequest.Receive<TReply>(stream, length)), true, _ =>
        {
            var failed = new TReply();
            setState(failed, NoAnswer);
            done?.Invoke(failed);
        });
    }

    public void Request_RecommendList(int page, Action<RecommendUnionListResponse> done) =>
        Ask(new RecommendUnionListRequest { page = page }, ProtobufMessageCommand.RecommendUnionListRequest, ProtobufMessageCommand.RecommendUnionListResponse, done, (r, s) => r.state = s);

    public void Request_UnionDetail(string unionId, Action<UnionDetailResponse> done) =>
        Ask(new UnionDetailRequest { unionId = unionId ?? string.Empty }, ProtobufMessageCommand.UnionDetailRequest, ProtobufMessageCommand.UnionDetailResponse, done, (r, s) => r.state = s);

    public void Request_CreateUnion(string name, string desc, string headId, int addType, int limitCup, Action<CreateUnionResponse> done) =>
        Ask(new CreateUnionRequest
        {
            name = Clans.TeamRules.FitBytes(name, Clans.TeamRules.NAME_BYTES),
            desc = Clans.TeamRules.FitBytes(desc, Clans.TeamRules.DESC_BYTES),
            headId = headId ?? string.Empty,
            addType = Enum.IsDefined((UnionAddType)addType) ? (UnionAddType)addType : UnionAddType.FREEDOM,
            limitCup = limitCup,
        }, ProtobufMessageCommand.CreateUnionRequest, ProtobufMessageCommand.CreateUnionResponse, done, (r, s) => r.state = s);

    public void Request_FindUnion(string name, Action<FindUnionResponse> done) =>
        Ask(new FindUnionRequest { name = Clans.TeamRules.FitBytes(name, Clans.TeamRules.NAME_BYTES) }, ProtobufMessageCommand.FindUnionRequest, ProtobufMessageCommand.FindUnionResponse, done, (r, s) => r.state = s);

    /// <summary>Joins a clan, or applies to it with <paramref name="addText"/> (null for a clan anyone joins).</summary>
    public void Request_AddUnion(string unionId, string addText, Action<AddUnionResponse> done) =>
        Ask(new AddUnionRequest { unionId = unionId ?? string.Empty, addText = addText == null ? string.Empty : Clans.TeamRules.FitBytes(addText, Clans.TeamRules.APPLY_BYTES) },
            ProtobufMessageCommand.AddUnionRequest, ProtobufMessageCommand.AddUnionResponse, done, (r, s) => r.state = s);

    public void Request_FeedbackAdd(string sysMsgId, bool agree, Action<UnionFeedbackAddResponse> done) =>
        Ask(new UnionFeedbackAddRequest { sysMsgId = sysMsgId ?? string.Empty, agree = agree }, ProtobufMessageCommand.UnionFeedbackAddRequest, ProtobufMessageCommand.UnionFeedbackAddResponse, done, (r, s) => r.state = s);

    /// <summary>Raises (<paramref name="action"/> 1) or lowers (0) a member's title.</summary>
    public void Request_ModifyTitle(string playerId, int action, Action<ModifyUnionTitleResponse> done) =>
        Ask(new ModifyUnionTitleRequest { playerId = playerId ?? string.Empty, action = action }, ProtobufMessageCommand.ModifyUnionTitleRequest, ProtobufMessageCommand.ModifyUnionTitleResponse, done, (r, s) => r.state = s);

    public void Request_Kick(string playerId, Action<UnionKickResponse> done) =>
        Ask(new UnionKickRequest { playerId = playerId ?? string.Empty }, ProtobufMessageCommand.UnionKickRequest, ProtobufMessageCommand.UnionKickResponse, done, (r, s) => r.state = s);

    public void Request_Exit(Action<UnionExitResponse> done) =>
        Ask(new UnionExitRequest(), ProtobufMessageCommand.UnionExitRequest, ProtobufMessageCommand.UnionExitResponse, done, (r, s) => r.state = s);

    public void Request_PublishMail(string content, Action<UnionPublishMailResponse> done) =>
        Ask(new UnionPublishMailRequest { content = Clans.TeamRules.FitBytes(content, Clans.TeamRules.MAIL_BYTES) }, ProtobufMessageCommand.UnionPublishMailRequest, ProtobufMessageCommand.UnionPublishMailResponse, done, (r, s) => r.state = s);
}
