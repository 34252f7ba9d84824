using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using LocalPeers.Store;

namespace LocalPeers;

/// <summary>A head picture or frame a player may own: its id, the condition that grants it and the condition's argument.</summary>
public sealed record OwnedRule(string Id, int Condition, string Parameter);

/// <summary>
/// What the game peer answers for the player's own profile: the name (plain text within the width the
/// name dialog allows), the head picture and frame (changed only to one the account owns), the
/// battle record (each finished battle kept per member, the newest answered), the way back to the
/// login and the friend-invitation flag. Every account's state is its rows in the lobby store; a
/// session that has not logged in is refused (103).
/// </summary>
public sealed class ProfilePeer
{
    private readonly LocalWorld world;

    private ProfilePeer(LocalWorld world)
    {
        this.world = world;
    }

    /// <summary>The server clock of the records, in milliseconds (tests move it).</summary>
    public Func<long> Now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static ProfilePeer Install(LocalWorld world)
    {
        var p = new ProfilePeer(world);
        GamePeer peer = world.Game;
        peer.On((int)ProtobufMessageCommand.ModifyNameRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.ModifyNameResponse, new ModifyNameResponse { state = p.Rename(s, m.Get<ModifyNameRequest>().newName) }));
        peer.On((int)ProtobufMessageCommand.ModifyHeadRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.ModifyHeadResponse, new ModifyHeadResponse { state = p.ChangeHead(s, m.Get<ModifyHeadRequest>().newHead) }));
        peer.On((int)ProtobufMessageCommand.ModifyPhotoFrameRequest, (s, m) =>
            s.Send((int)ProtobufMessageCommand.ModifyPhotoFrameResponse, new ModifyPhotoFrameResponse { state = p.ChangeFrame(s, m.Get<ModifyPhotoFrameRequest>().photoFrame) }));
        peer.On((int)ProtobufMessageCommand.FightRecordListRequest, (s, m) => s.Send((int)ProtobufMessageCommand.FightRecordListResponse, p.RecordList(s)));
        peer.On((int)ProtobufMessageCommand.Back2LoginRequest, (s, m) => s.Send((int)ProtobufMessageCommand.Back2LoginResponse, new Back2LoginResponse()));
        peer.On((int)ProtobufMessageCommand.ModifyIntimacyInviteRequest, (s, m) =>
        {
            var r = m.Get<ModifyIntimacyInviteRequest>();
            ErrorCode state = ErrorCode.PLAYER_NOT_EXIST;
            if (p.UserOf(s) is string uid)
            {
                // The flag is the setting from before the tap: the new setting is its opposite.
                world.Store.Run(tx =>
                {
                    world.PlayerIn(tx, uid);
                    tx.SetIntimacyInvite(uid, !r.inviteFlag);
                });
                state = ErrorCode.SUCCESS;
            }
            s.Send((int)ProtobufMessageCommand.ModifyIntimacyInviteResponse, new ModifyIntimacyInviteResponse { state = state });
        });
        return p;
    }

    /// <summary>The longest name kept, in UTF-16 units (the width rule caps it well below).</summary>
    public const int NAME_MAX_LENGTH = 24;

    private string UserOf(PeerSession s) => world.SessionUsers.TryGetValue(s, out string uid) ? uid : null;

    /// <summary>
    /// A new name: refused (166) when empty, carrying control characters or wider than the name
    /// dialog allows; names are shown to other players, so only plain text of that width is kept.
    /// </summary>
    public ErrorCode Rename(PeerSession s, string name)
    {
        string uid = UserOf(s);
        if (uid == null)
            return ErrorCode.PLAYER_NOT_EXIST;
        if (!NameAllowed(name))
            return ErrorCode.NAME_CONTENT_ILLEGAL;
        world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            p.Name = name;
            tx.SavePlayer(p);
        });
        return ErrorCode.SUCCESS;
    }

    public static bool NameAllowed(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= NAME_MAX_LENGTH && !name.Any(char.IsControl) && !name.Any(char.IsSurrogate)
        && Home.SettingsRules.CheckName(name) && name.Trim() == name;

    private ErrorCode ChangeHead(PeerSession s, string head) => Change(s, head, world.Tables.Heads, (p, id) => p.Head = id);

    private ErrorCode ChangeFrame(PeerSession s, string frame) => Change(s, frame, world.Tables.Frames, (p, id) => p.Frame = id);

    /// <summary>A head or frame change: 1 for an id of no row, 2 for one the account does not own.</summary>
    private ErrorCode Change(PeerSession s, string id, IReadOnlyList<OwnedRule> rules, Action<PlayerRow, string> change)
    {
        string uid = UserOf(s);
        if (uid == null)
            return ErrorCode.PLAYER_NOT_EXIST;
        OwnedRule rule = rules.FirstOrDefault(r => r.Id == id);
        if (rule == null)
            return ErrorCode.DATA_NOT_EXIST;
        return world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, uid);
            if (!Owns(tx, p, rule))
                return ErrorCode.DATA_NOT_MACTH;
            change(p, rule.Id);
            tx.SavePlayer(p);
            return ErrorCode.SUCCESS;
        });
    }

    /// <summary>Whether an account owns a head or frame: those of the own-list condition every account has, the others by hero, skin or VIP level.</summary>
    private static bool Owns(LobbyTransaction tx, PlayerRow p, OwnedRule rule)
    {
        switch (rule.Condition)
        {
            case -1:
                return true;
            case 1:
                return tx.HeroRows(p.UserId).Any(h => h.HeroId == rule.Parameter);
            case 2:
                return tx.Skins(p.UserId).Any(k => k.SkinId == rule.Parameter && k.Expires == -1);
            case 3:
                return int.TryParse(rule.Parameter, NumberStyles.Integer, CultureInfo.InvariantCulture, out int vip) && p.VipLevel >= vip;
            default:
                return false;
        }
    }

    /// <summary>The owned heads and frames of a login's player data.</summary>
    public void FillOwned(string userId, InitGameDataResponse data)
    {
        world.Store.Run(tx =>
        {
            PlayerRow p = world.PlayerIn(tx, userId);
            data.headList.Clear();
            data.headList.AddRange(world.Tables.Heads.Where(r => Owns(tx, p, r)).Select(r => r.Id));
            data.headBoxList.Clear();
            data.headBoxList.AddRange(world.Tables.Frames.Where(r => Owns(tx, p, r)).Select(r => r.Id));
        });
    }

    /// <summary>The account's newest records.</summary>
    public FightRecordListResponse RecordList(PeerSession s)
    {
        string uid = UserOf(s);
        if (uid == null)
            return new FightRecordListResponse { state = ErrorCode.PLAYER_NOT_EXIST };
        var reply = new FightRecordListResponse { state = ErrorCode.SUCCESS };
        reply.recordList.AddRange(world.Store.Run(tx => tx.Records(uid)));
        return reply;
    }

    /// <summary>
    /// A finished battle in a member's records: the mode, when it started and how long it ran, the
    /// member's outcome and cups, and both teams as announced, with the best player marked.
    /// </summary>
    public void Record(string userId, NotifyWarInfoResponse notice, int useSeconds, int winState, int rewardCup, IReadOnlyCollection<string> mvps)
    {
        var record = new FightRecordMsgInfo
        {
            dataId = notice?.dataId ?? string.Empty,
            startTime = Now() - useSeconds * 1000L,
            useTime = useSeconds,
            winState = winState,
            rewardCup = rewardCup,
            groupInfos1 = Group(notice?.groupInfos1, mvps),
            groupInfos2 = Group(notice?.groupInfos2, mvps),
        };
        world.Store.Run(tx =>
        {
            world.PlayerIn(tx, userId);
            tx.AddRecord(userId, record);
        });
    }

    private static FightGroupMessage Group(BattleGroupMessage group, IReadOnlyCollection<string> mvps)
    {
        var g = new FightGroupMessage();
        if (group?.memberInfos == null)
            return g;
        foreach (BattleMemberMessage m in group.memberInfos)
        {
            var member = new FightMemberMessage
            {
                playerId = m.playerId ?? string.Empty,
                name = m.name ?? string.Empty,
                head = m.head ?? string.Empty,
                level = m.level,
                isMVP = m.playerId != null && mvps.Contains(m.playerId),
                heroInfo = m.heroInfo,
            };
            member.skillInfos.AddRange(m.skillInfos);
            g.memberInfos.Add(member);
        }
        return g;
    }
}
