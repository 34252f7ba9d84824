using System.Net;
using com.tavrin.message;
using com.tavrin.message.pvp;

namespace LocalPeers.Battle;

/// <summary>
/// The game server's side of a match: a match request (40001) is answered (40002), the count of
/// players found is told (40033) and, after <see cref="MatchDelayMs"/>, the battle is announced
/// (40034) with the player in camp 0 and robots of about the player's cups filling both camps. The local battle peer gets a room
/// for the announced seat; when it reports the result, every player of the battle gets the finish
/// (40007) with the request as accepted. A match still waiting can be cancelled (40004 → 40005 and
/// 40006). With <see cref="ExternalServer"/> set, the announcement names that battle server instead
/// and no local room is opened, so a battle server of another make can be tried against the client.
/// A player who comes back on a new connection during a battle (<see cref="TakeOverBattle"/>) gets
/// the finish there.
/// </summary>
public sealed class MatchPeer
{
    private readonly object gate = new();
    private readonly LocalWorld world;
    private readonly BattlePeer battle;
    private readonly Dictionary<PeerSession, CancellationTokenSource> waiting = new();
    private readonly Dictionary<int, (PeerSession session, int camp, string userId)> seatsByRoom = new();
    private readonly HashSet<string> usersInExternalBattles = new();
    private readonly Dictionary<PeerSession, string> lastModeIds = new();
    private int nextSid = 1000;
    private uint nextSeed = 12345;

    private MatchPeer(LocalWorld world, BattlePeer battle)
    {
        this.world = world;
        this.battle = battle;
    }

    /// <summary>The battle-mode id announced (the match mode).</summary>
    public string ModeId { get; set; } = "1";

    /// <summary>Players per camp, robots included.</summary>
    public int SeatsPerCamp { get; set; } = 3;

    /// <summary>Milliseconds between the reply and the announcement: the window in which a match can be cancelled.</summary>
    public int MatchDelayMs { get; set; } = 1500;

    /// <summary>A battle server of another make to announce (its address and port); null uses the local battle peer.</summary>
    public IPEndPoint ExternalServer { get; set; }

    /// <summary>
    /// Whether a match goes through the pre-battle hero selection (<see cref="HeroSelection"/>)
    /// before its announcement. Off by default: the game's own flow never enters it.
    /// </summary>
    public bool SelectHeroes { get; set; }

    /// <summary>Milliseconds between two members' choices in the selection.</summary>
    public int SelectStepMs { get; set; } = 400;

    /// <summary>For tests: each selection stops once that many members have chosen, until released (-1 never).</summary>
    public int SelectPauseAt { get; set; } = -1;

    /// <summary>The selection's countdown as the player is told it, in seconds.</summary>
    public int SelectSeconds { get; set; } = 30;

    /// <summary>The heroes the robots choose in the selection, in turn.</summary>
    public string[] SelectionHeroes { get; set; } = { "1002", "1003", "1004" };

    /// <summary>The skill-item groups handed out in the selection, two per member in turn.</summary>
    public string[] SelectionGroups { get; set; } = { "30001", "30002", "30003", "30004", "30005", "30006" };

    private readonly Dictionary<string, HeroSelection> selections = new();

    /// <summary>The selection a user is in, or null.</summary>
    public HeroSelection SelectionOf(string userId)
    {
        lock (gate)
            return userId != null && selections.TryGetValue(userId, out var h) && !h.Done ? h : null;
    }

    /// <summary>Stops every running selection (the world is going away).</summary>
    public void CancelSelections()
    {
        List<HeroSelection> running;
        lock (gate)
        {
            running = selections.Values.ToList();
            selections.Clear();
        }
        foreach (HeroSelection h in running)
            h.Cancel();
    }

    /// <summary>
    /// A player reconnected into its selection on a new session: it is told the whole selection
    /// there and the turns go on; a player whose selection has ended is told of its battle again.
    /// False when it has neither.
    /// </summary>
    public bool ResumeSelection(PeerSession s, string userId)
    {
        HeroSelection h = SelectionOf(userId);
        TakeOverBattle(s, userId);
        if (h != null)
        {
            h.Resume(s);
            return true;
        }
        NotifyWarInfoResponse running = world.RunningBattle;
        if (running == null)
            return false;
        s.Send((int)ProtobufMessageCommand.NotifyWarInfoResponse, running);
        return true;
    }

    /// <summary>The announcements sent so far, oldest first.</summary>
    public List<NotifyWarInfoResponse> Announced { get; } = new();

    /// <summary>Seconds of one logic frame of the battles the peer relays.</summary>
    public const float LOGIC_TICK = 0.066f;

    /// <summary>Results whose statistics the peer did not believe, oldest first.</summary>
    public List<string> ResultNotes { get; } = new();

    /// <summary>
    /// The result statistics are the client's claims; what the peer can check against its own
    /// count: the battle time against the frames it relayed, no negative number, no camp killing
    /// more players than the other camp lost, and only players it announced.
    /// </summary>
    public static List<string> CheckResult(WCBattleFinishRequest request, int relayedFrames, IReadOnlyCollection<string> roster)
    {
        var faults = new List<string>();
        if (request == null)
        {
            faults.Add("no result request");
            return faults;
        }
        int most = (int)Math.Ceiling(relayedFrames * (double)LOGIC_TICK) + 1;
        if (request.time < 0 || request.time > most)
            faults.Add("time " + request.time + " s against " + relayedFrames + " relayed frames");
        WCBattleFinishGroupInfo[] groups = { request.groupInfo1, request.groupInfo2 };
        var kills = new long[2];
        var deaths = new long[2];
        for (int g = 0; g < 2; g++)
        {
            foreach (WCBattleFinishPlayerInfo p in groups[g]?.playerInfos ?? new List<WCBattleFinishPlayerInfo>())
            {
                if (p.killNum < 0 || p.deathNum < 0 || p.assistNum < 0 || p.score < 0 || p.damage < 0 || p.bearDamage < 0)
                    faults.Add("negative numbers for " + p.playerId);
                if (roster.Count > 0 && !roster.Contains(p.playerId))
                    faults.Add("player " + p.playerId + " was not in the battle");
                kills[g] += p.killNum;
                deaths[g] += p.deathNum;
            }
        }
        for (int g = 0; g < 2; g++)
        {
            if (kills[g] > deaths[1 - g])
                faults.Add("camp " + g + " claims " + kills[g] + " kills of " + deaths[1 - g] + " deaths");
        }
        return faults;
    }

    /// <summary>Statistics that were refused count for nothing: every player's numbers and the team scores are cleared.</summary>
    public static void ClearStatistics(WCBattleFinishRequest request)
    {
        if (request == null)
            return;
        foreach (WCBattleFinishGroupInfo g in new[] { request.groupInfo1, request.groupInfo2 })
        {
            if (g == null)
                continue;
            g.teamScore = 0;
            foreach (WCBattleFinishPlayerInfo p in g.playerInfos)
            {
                p.killNum = 0;
                p.deathNum = 0;
                p.assistNum = 0;
                p.score = 0;
                p.damage = 0;
                p.bearDamage = 0;
            }
        }
    }

    /// <summary>The battle-mode id of the last battle announced to a session; none before its first.</summary>
    public string LastModeId(PeerSession s)
    {
        lock (gate)
            return lastModeIds.TryGetValue(s, out string id) ? id : null;
    }

    /// <summary>
    /// A player reconnected from a battle on a new session: its running battle, if any, now
    /// belongs to that session, so the finish goes where the player is. False when the player
    /// has no battle running (never announced, or its result is in).
    /// </summary>
    public bool TakeOverBattle(PeerSession s, string userId)
    {
        lock (gate)
        {
            bool found = usersInExternalBattles.Contains(userId);
            foreach (int roomId in seatsByRoom.Keys.ToList())
            {
                var seat = seatsByRoom[roomId];
                if (seat.userId != userId)
                    continue;
                if (seat.session != s && lastModeIds.TryGetValue(seat.session, out string modeId))
                    lastModeIds[s] = modeId;
                seatsByRoom[roomId] = (s, seat.camp, userId);
                found = true;
            }
            return found;
        }
    }

    public static MatchPeer Install(LocalWorld world, BattlePeer battle)
    {
        var m = new MatchPeer(world, battle);
        world.Game.On((int)ProtobufMessageCommand.BattleMatchRequest, m.OnMatch);
        world.Game.On((int)ProtobufMessageCommand.BattleQuitMatchRequest, m.OnQuit);
        world.Game.On((int)ProtobufMessageCommand.BattleAgainRequest, m.OnAgain);
        world.Game.On((int)ProtobufMessageCommand.BattleExitFinishRequest, m.OnExit);
        world.Game.On((int)ProtobufMessageCommand.RareMedalInfoRequest, (s, _) => s.Send((int)ProtobufMessageCommand.RareMedalInfoResponse,
            new com.tavrin.message.player.RareMedalInfoResponse { state = 0, rareMedal = RARE_MEDALS, rareMedalTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }));
        if (battle != null)
            battle.ResultReported += m.OnResult;
        return m;
    }

    private void OnMatch(PeerSession s, PeerMessage m)
    {
        var cancel = new CancellationTokenSource();
        lock (gate)
        {
            if (waiting.ContainsKey(s))
            {
                s.Send((int)ProtobufMessageCommand.BattleMatchResponse, new BattleMatchResponse { state = ErrorCode.ROOM_MATCHING });
                return;
            }
            waiting[s] = cancel;
        }
        s.Send((int)ProtobufMessageCommand.BattleMatchResponse, new BattleMatchResponse { state = 0 });
        s.Send((int)ProtobufMessageCommand.NotifyMatchResultResponse, new NotifyMatchResultResponse { playerNum = SeatsPerCamp * 2 });
        _ = Task.Delay(MatchDelayMs, cancel.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled)
                Announce(s, cancel);
        }, TaskScheduler.Default);
    }

    private void OnQuit(PeerSession s, PeerMessage m)
    {
        CancellationTokenSource cancel;
        lock (gate)
        {
            if (waiting.TryGetValue(s, out cancel))
                waiting.Remove(s);
        }
        s.Send((int)ProtobufMessageCommand.BattleQuitMatchResponse, new BattleQuitMatchResponse { state = 0 });
        if (cancel != null)
        {
            cancel.Cancel();
            s.Send((int)ProtobufMessageCommand.NotifyQuitMatchResponse, new NotifyQuitMatchResponse());
        }
    }

    private void Announce(PeerSession s, CancellationTokenSource cancel)
    {
        int sid;
        uint seed;
        lock (gate)
        {
            if (!waiting.TryGetValue(s, out var current) || current != cancel)
                return;
            waiting.Remove(s);
            sid = nextSid++;
            seed = nextSeed++;
        }
        string userId = world.SessionUsers.TryGetValue(s, out string u) ? u : "0";
        PlayerRecord record = RecordOf(userId);
        int cups = record.Cups;
        var player = new BattleMemberMessage
        {
            robot = false,
            playerId = SamplePlayer.PlayerId(userId),
            name = world.Names.TryGetValue(userId, out string name) ? name : "玩家" + userId,
            head = "1",
            level = record.Level,
            uid = sid,
            skillInfos = { new MemberSkillMsgInfo { groupId = SamplePlayer.SkillGroups[0], level = 1 }, new MemberSkillMsgInfo { groupId = SamplePlayer.SkillGroups[1], level = 1 } },
            heroInfo = new MemberHeroMsgInfo { heroId = world.Sample.HeroId, skin = world.Sample.SkinId, level = 1, cup = cups, honor = HonourOf(cups, HonourCups) },
        };
        var notice = new NotifyWarInfoResponse
        {
            dataId = ModeId,
            dataMapIndex = 0,
            groupInfos1 = new BattleGroupMessage(),
            groupInfos2 = new BattleGroupMessage(),
        };
        notice.groupInfos1.memberInfos.Add(player);
        for (int i = 1; i < SeatsPerCamp * 2; i++)
        {
            var robot = new BattleMemberMessage
            {
                robot = true,
                playerId = "robot" + i,
                name = "机器人" + i,
                head = "1",
                level = 1,
                skillInfos = { new MemberSkillMsgInfo { groupId = SamplePlayer.SkillGroups[0], level = 1 }, new MemberSkillMsgInfo { groupId = SamplePlayer.SkillGroups[1], level = 1 } },
                heroInfo = new MemberHeroMsgInfo
                {
                    heroId = world.Sample.HeroId, skin = world.Sample.SkinId, level = 1,
                    cup = RobotCups(cups, i), honor = HonourOf(RobotCups(cups, i), HonourCups),
                },
            };
            (i < SeatsPerCamp ? notice.groupInfos1 : notice.groupInfos2).memberInfos.Add(robot);
        }
        if (ExternalServer != null || battle == null)
        {
            IPEndPoint at = ExternalServer ?? new IPEndPoint(IPAddress.Loopback, 0);
            notice.ip = at.Address.ToString();
            notice.port = at.Port;
            // Another make's server reports no result here: its battle counts as running from now on.
            lock (gate)
                usersInExternalBattles.Add(userId);
        }
        else
        {
            BattleRoom room = battle.OpenRoom(new[] { (ushort)sid }, seed);
            notice.ip = battle.Ip;
            notice.port = battle.Port;
            notice.roomId = room.RoomId;
            lock (gate)
                seatsByRoom[room.RoomId] = (s, 0, userId);
        }
        lock (gate)
            lastModeIds[s] = notice.dataId;
        if (SelectHeroes)
        {
            StartSelection(s, userId, notice);
            return;
        }
        SendAnnouncement(s, notice);
    }

    private void SendAnnouncement(PeerSession s, NotifyWarInfoResponse notice)
    {
        lock (gate)
            Announced.Add(notice);
        // A login during the battle is told of it again, so the player can join it while it runs.
        world.RunningBattle = notice;
        s.Send((int)ProtobufMessageCommand.NotifyWarInfoResponse, notice);
    }

    /// <summary>
    /// The selection before the announcement: every member of the announcement chooses in turn, the
    /// robots the selection's heroes and everybody two of its skill-item groups; the announcement then
    /// carries those choices.
    /// </summary>
    private void StartSelection(PeerSession s, string userId, NotifyWarInfoResponse notice)
    {
        var order = new List<HeroSelection.Member>();
        int i = 0;
        foreach (var (group, camp) in new[] { (notice.groupInfos1, 0), (notice.groupInfos2, 1) })
        {
            foreach (BattleMemberMessage m in group.memberInfos)
            {
                if (m.robot && SelectionHeroes.Length > 0)
                {
                    string hero = SelectionHeroes[(order.Count - 1 + SelectionHeroes.Length) % SelectionHeroes.Length];
                    m.heroInfo = new MemberHeroMsgInfo { heroId = hero, skin = hero + "01", level = 1, cup = m.heroInfo?.cup ?? 0, honor = m.heroInfo?.honor ?? 1 };
                }
                string g1 = SelectionGroups.Length > 0 ? SelectionGroups[(2 * i) % SelectionGroups.Length] : string.Empty;
                string g2 = SelectionGroups.Length > 0 ? SelectionGroups[(2 * i + 1) % SelectionGroups.Length] : string.Empty;
                m.skillInfos.Clear();
                m.skillInfos.Add(new MemberSkillMsgInfo { groupId = g1, level = 1 });
                m.skillInfos.Add(new MemberSkillMsgInfo { groupId = g2, level = 1 });
                order.Add(new HeroSelection.Member { PlayerId = m.playerId, Camp = camp, HeroId = m.heroInfo.heroId, Group1 = g1, Group2 = g2 });
                i++;
            }
        }
        var selection = new HeroSelection(userId, world.Sample.SkinId, s, order, SelectStepMs, SelectSeconds, to =>
        {
            lock (gate)
                selections.Remove(userId);
            SendAnnouncement(to, notice);
        });
        lock (gate)
        {
            if (selections.TryGetValue(userId, out var old))
                old.Cancel();
            selections[userId] = selection;
        }
        selection.PauseAt(SelectPauseAt);
        selection.Start();
    }

    private void OnResult(BattleRoom room, BattleResult result)
    {
        (PeerSession session, int camp, string userId) seat;
        lock (gate)
        {
            if (!seatsByRoom.Remove(room.RoomId, out seat))
                return;
        }
        world.RunningBattle = null;
        NotifyWarInfoResponse notice;
        lock (gate)
            notice = Announced.LastOrDefault(n => n.roomId == room.RoomId);
        var roster = new HashSet<string>();
        if (notice != null)
        {
            foreach (BattleMemberMessage m in notice.groupInfos1.memberInfos.Concat(notice.groupInfos2.memberInfos))
                roster.Add(m.playerId);
        }
        // A client whose whole result does not fit the result packet cuts the player ids; the roster undoes it.
        War.ClientMode.WarResultIds.RestoreAll(result.Request, roster);
        List<string> faults = CheckResult(result.Request, room.Frame, roster);
        if (faults.Count > 0)
        {
            lock (gate)
                ResultNotes.Add("room " + room.RoomId + ": result statistics refused: " + string.Join("; ", faults));
            ClearStatistics(result.Request);
        }
        WCBattleFinishGroupInfo group = seat.camp == 0 ? result.Request.groupInfo1 : result.Request.groupInfo2;
        int winState = group?.winState ?? 2;
        BattleBalanceMsgInfo balance = Balance(seat.userId, winState);
        lock (gate)
            lastRosters[seat.session] = notice;
        seat.session.Send((int)ProtobufMessageCommand.BattleFinishResponse, new BattleFinishResponse
        {
            winState = winState,
            finishReq = result.Request,
            balanceMsgInfo = balance,
        });
    }

    /// <summary>Medals a player may still win today: the result screen counts won medals up to this.</summary>
    public const int RARE_MEDALS = 20;

    /// <summary>Cups a win gives and a loss takes; a draw gives none.</summary>
    public const int WIN_CUPS = 8;
    public const int LOSS_CUPS = 4;

    private readonly Dictionary<string, PlayerRecord> records = new();
    private readonly Dictionary<PeerSession, NotifyWarInfoResponse> lastRosters = new();

    /// <summary>A player's standing between battles: its cups (those of its one hero) and the most it ever held, level and experience.</summary>
    public readonly record struct PlayerRecord(int Cups, int Level, int Exp, int MaxCups);

    /// <summary>The cups a player's hero holds before its first battle here (0: a new account).</summary>
    public int StartingCups { get; set; }

    /// <summary>The cup thresholds of the hero honour levels, lowest first; none gives every hero level 1.</summary>
    public IReadOnlyList<int> HonourCups { get; set; } = Array.Empty<int>();

    /// <summary>
    /// A player's standing, kept by user so that a new login or a reconnection finds it as the last
    /// battle left it; a player who has not played here yet has <see cref="StartingCups"/>, level 1
    /// and no experience.
    /// </summary>
    public PlayerRecord RecordOf(string userId)
    {
        lock (gate)
            return records.TryGetValue(userId ?? string.Empty, out PlayerRecord r) ? r : new PlayerRecord(Math.Max(0, StartingCups), 1, 0, Math.Max(0, StartingCups));
    }

    /// <summary>
    /// The honour level of a hero with that many cups, as the result screen's honour bar counts it:
    /// 1 while it has none, then one more for every threshold its cups have reached.
    /// </summary>
    public static int HonourOf(int cups, IReadOnlyList<int> thresholds)
    {
        if (cups <= 0 || thresholds == null)
            return 1;
        int level = 1;
        foreach (int t in thresholds)
        {
            if (t <= cups)
                level++;
        }
        return level;
    }

    /// <summary>How far each robot's cups lie from the player's: a match puts players of about the same standing together.</summary>
    private static readonly int[] RobotCupOffsets = { 6, -4, 10, -8, 2, 12, -2 };

    /// <summary>The cups of the announcement's robot <paramref name="robot"/> (1 on), never below 0.</summary>
    public static int RobotCups(int playerCups, int robot) => Math.Max(0, playerCups + RobotCupOffsets[(robot - 1) % RobotCupOffsets.Length]);

    /// <summary>
    /// The player's gain from a battle (0 win, 1 loss, 2 draw): cups up or down (never below 0),
    /// experience, and medals of the first kind for taking part, more after a win; the player's
    /// record follows, and the hero's honour comes from its new cups.
    /// </summary>
    public BattleBalanceMsgInfo Balance(string userId, int winState)
    {
        lock (gate)
        {
            var (cups, level, exp, most) = RecordOf(userId);
            int addCup = winState == 0 ? WIN_CUPS : winState == 1 ? -Math.Min(LOSS_CUPS, cups) : 0;
            int addExp = winState == 0 ? 30 : 15;
            cups += addCup;
            exp += addExp;
            while (exp >= 100)
            {
                exp -= 100;
                level++;
            }
            records[userId ?? string.Empty] = new PlayerRecord(cups, level, exp, Math.Max(most, cups));
            return new BattleBalanceMsgInfo
            {
                addCup = addCup,
                addExp = addExp,
                medal1 = winState == 0 ? 3 : 1,
                medal2 = winState == 0 ? 1 : 0,
                curLevel = level,
                curExp = exp,
                curCup = cups,
                heroCup = cups,
                heroHonor = HonourOf(cups, HonourCups),
            };
        }
    }

    /// <summary>
    /// Play again: accepted; the robots of the player's camp follow at once (their notices), and with
    /// every seat decided a new match starts as a match request would.
    /// </summary>
    private void OnAgain(PeerSession s, PeerMessage m)
    {
        NotifyWarInfoResponse last;
        lock (gate)
            lastRosters.TryGetValue(s, out last);
        s.Send((int)ProtobufMessageCommand.BattleAgainResponse, new BattleAgainResponse { state = last != null ? 0 : ErrorCode.DATA_NOT_EXIST });
        if (last == null)
            return;
        foreach (BattleMemberMessage robot in last.groupInfos1.memberInfos.Where(x => x.robot))
            s.Send((int)ProtobufMessageCommand.NotifyBattleAgainResponse, new NotifyBattleAgainResponse { state = 0, playerId = robot.playerId });
        s.Send((int)ProtobufMessageCommand.NotifyMatchResponse, new NotifyMatchResponse());
        s.Send((int)ProtobufMessageCommand.NotifyMatchResultResponse, new NotifyMatchResultResponse { playerNum = SeatsPerCamp * 2 });
        var cancel = new CancellationTokenSource();
        lock (gate)
        {
            lastRosters.Remove(s);
            if (waiting.ContainsKey(s))
                return;
            waiting[s] = cancel;
        }
        _ = Task.Delay(MatchDelayMs, cancel.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled)
                Announce(s, cancel);
        }, TaskScheduler.Default);
    }

    /// <summary>Leaving the result: accepted; a match the play-again had started is dropped.</summary>
    private void OnExit(PeerSession s, PeerMessage m)
    {
        CancellationTokenSource cancel;
        lock (gate)
        {
            lastRosters.Remove(s);
            if (waiting.Remove(s, out cancel))
                cancel.Cancel();
        }
        s.Send((int)ProtobufMessageCommand.BattleExitFinishResponse, new BattleExitFinishResponse { state = 0 });
    }
}
