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
    private readonly Dictionary<PeerSession, Pending> waiting = new();
    private readonly Dictionary<int, List<Seat>> seatsByRoom = new();
    private readonly Dictionary<string, NotifyWarInfoResponse> runningByUser = new();
    private NotifyWarInfoResponse lastRunning;

    /// <summary>A player's place in a battle of the local battle peer; its session changes when the player reconnects.</summary>
    private sealed class Seat
    {
        public PeerSession Session;
        public string UserId;
        public int Camp;
    }

    /// <summary>
    /// A match waiting for its announcement: the players with a connection (the requester first) and
    /// the robot mates of their team, all in camp 0.
    /// </summary>
    private sealed class Pending
    {
        public readonly CancellationTokenSource Cancel = new();
        public List<(PeerSession Session, string UserId)> Players = new();
        public List<string> Mates = new();
    }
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
        NotifyWarInfoResponse running = world.RunningBattleFor(userId);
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
            foreach (Seat seat in seatsByRoom.Values.SelectMany(x => x))
            {
                if (seat.UserId != userId)
                    continue;
                if (seat.Session != s && lastModeIds.TryGetValue(seat.Session, out string modeId))
                    lastModeIds[s] = modeId;
                seat.Session = s;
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
        if (battle != null)
            battle.ResultReported += m.OnResult;
        return m;
    }

    private string UserOf(PeerSession s) => world.SessionUsers.TryGetValue(s, out string u) ? u : "0";

    /// <summary>
    /// A match request of a logged-in session (others: 103). Alone, the player is matched. In a team room it starts the team's match when
    /// every member is ready (the leader who asks counts as ready) (a member not ready: 2; one without a connection: 107): the requester
    /// gets 40002, every other member 40003, all of them 40033 and then the one announcement.
    /// </summary>
    private void OnMatch(PeerSession s, PeerMessage m)
    {
        // A match is played in an account's name: a connection that has not logged in gets none.
        if (!world.SessionUsers.ContainsKey(s))
        {
            s.Send((int)ProtobufMessageCommand.BattleMatchResponse, new BattleMatchResponse { state = ErrorCode.PLAYER_NOT_EXIST });
            return;
        }
        string userId = UserOf(s);
        var pending = new Pending();
        pending.Players.Add((s, userId));
        RoomPeer.Team team = world.Rooms.TeamOf(userId);
        if (team != null)
        {
            ErrorCode refused = !team.ReadyFor(userId) ? ErrorCode.DATA_NOT_MACTH
                : team.Members.Any(x => !x.Robot && x.Session == null) ? ErrorCode.PLAYER_OFFLINE
                : ErrorCode.SUCCESS;
            if (refused != ErrorCode.SUCCESS)
            {
                s.Send((int)ProtobufMessageCommand.BattleMatchResponse, new BattleMatchResponse { state = refused });
                return;
            }
            foreach (RoomPeer.TeamMember x in team.Members)
            {
                if (x.UserId == userId)
                    continue;
                if (x.Robot)
                    pending.Mates.Add(x.UserId);
                else
                    pending.Players.Add((x.Session, x.UserId));
            }
        }
        lock (gate)
        {
            if (pending.Players.Any(p => waiting.ContainsKey(p.Session)))
            {
                s.Send((int)ProtobufMessageCommand.BattleMatchResponse, new BattleMatchResponse { state = ErrorCode.ROOM_MATCHING });
                return;
            }
            foreach (var p in pending.Players)
                waiting[p.Session] = pending;
        }
        if (team != null)
            world.Rooms.MatchStarted(team);
        s.Send((int)ProtobufMessageCommand.BattleMatchResponse, new BattleMatchResponse { state = 0 });
        foreach (var p in pending.Players.Skip(1))
            p.Session.Send((int)ProtobufMessageCommand.NotifyMatchResponse, new NotifyMatchResponse());
        foreach (var p in pending.Players)
            p.Session.Send((int)ProtobufMessageCommand.NotifyMatchResultResponse, new NotifyMatchResultResponse { playerNum = SeatsPerCamp * 2 });
        Schedule(pending);
    }

    private void Schedule(Pending pending) =>
        _ = Task.Delay(MatchDelayMs, pending.Cancel.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled)
                Announce(pending);
        }, TaskScheduler.Default);

    /// <summary>A cancel stops the whole team's match: every member is told (40006).</summary>
    private void OnQuit(PeerSession s, PeerMessage m)
    {
        Pending pending;
        lock (gate)
        {
            if (waiting.TryGetValue(s, out pending))
            {
                foreach (var p in pending.Players)
                    waiting.Remove(p.Session);
            }
        }
        s.Send((int)ProtobufMessageCommand.BattleQuitMatchResponse, new BattleQuitMatchResponse { state = 0 });
        if (pending != null)
        {
            pending.Cancel.Cancel();
            foreach (var p in pending.Players)
                p.Session.Send((int)ProtobufMessageCommand.NotifyQuitMatchResponse, new NotifyQuitMatchResponse());
        }
    }

    private BattleMemberMessage MemberOf(string userId, bool robot, int uid)
    {
        Store.PlayerRow p = world.PlayerOf(userId);
        return new BattleMemberMessage
        {
            robot = robot,
            playerId = SamplePlayer.PlayerId(userId),
            name = LocalWorld.NameOf(p),
            head = p.Head,
            level = p.Level,
            uid = uid,
            skillInfos = { new MemberSkillMsgInfo { groupId = p.SkillGroup1, level = 1 }, new MemberSkillMsgInfo { groupId = p.SkillGroup2, level = 1 } },
            heroInfo = new MemberHeroMsgInfo { heroId = p.HeroId, skin = p.SkinId, level = 1, cup = p.Cups, honor = HonourOf(p.Cups, HonourCups) },
        };
    }

    private void Announce(Pending pending)
    {
        var sids = new List<int>();
        uint seed;
        lock (gate)
        {
            if (!waiting.TryGetValue(pending.Players[0].Session, out var current) || current != pending)
                return;
            foreach (var p in pending.Players)
            {
                waiting.Remove(p.Session);
                sids.Add(nextSid++);
            }
            seed = nextSeed++;
        }
        string userId = pending.Players[0].UserId;
        int cups = RecordOf(userId).Cups;
        var notice = new NotifyWarInfoResponse
        {
            dataId = ModeId,
            dataMapIndex = 0,
            groupInfos1 = new BattleGroupMessage(),
            groupInfos2 = new BattleGroupMessage(),
        };
        for (int i = 0; i < pending.Players.Count; i++)
            notice.groupInfos1.memberInfos.Add(MemberOf(pending.Players[i].UserId, false, sids[i]));
        // The team's robot mates play in its camp as robots: no client joins the battle for them.
        foreach (string mate in pending.Mates)
            notice.groupInfos1.memberInfos.Add(MemberOf(mate, true, 0));
        for (int i = notice.groupInfos1.memberInfos.Count; i < SeatsPerCamp * 2; i++)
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
            {
                foreach (var p in pending.Players)
                    usersInExternalBattles.Add(p.UserId);
            }
        }
        else
        {
            BattleRoom room = battle.OpenRoom(sids.Select(x => (ushort)x).ToArray(), seed);
            notice.ip = battle.Ip;
            notice.port = battle.Port;
            notice.roomId = room.RoomId;
            lock (gate)
                seatsByRoom[room.RoomId] = pending.Players.Select(p => new Seat { Session = p.Session, UserId = p.UserId, Camp = 0 }).ToList();
        }
        lock (gate)
        {
            foreach (var p in pending.Players)
                lastModeIds[p.Session] = notice.dataId;
        }
        if (SelectHeroes && pending.Players.Count == 1 && pending.Mates.Count == 0)
        {
            StartSelection(pending.Players[0].Session, userId, notice);
            return;
        }
        SendAnnouncement(notice, pending.Players);
    }

    /// <summary>The battle a user was announced and whose result is not in yet, or null.</summary>
    public NotifyWarInfoResponse RunningFor(string userId)
    {
        lock (gate)
            return userId != null && runningByUser.TryGetValue(userId, out var n) ? n : null;
    }

    /// <summary>The last battle announced whose result is not in yet, or null.</summary>
    public NotifyWarInfoResponse LastRunning
    {
        get
        {
            lock (gate)
                return lastRunning;
        }
    }

    private void SendAnnouncement(NotifyWarInfoResponse notice, IEnumerable<(PeerSession Session, string UserId)> players)
    {
        var list = players.ToList();
        lock (gate)
        {
            Announced.Add(notice);
            // A login during the battle is told of it again, so the player can join it while it runs.
            lastRunning = notice;
            foreach (var p in list)
                runningByUser[p.UserId] = notice;
        }
        foreach (var p in list)
            p.Session.Send((int)ProtobufMessageCommand.NotifyWarInfoResponse, notice);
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
            SendAnnouncement(notice, new[] { (to, userId) });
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
        List<Seat> seats;
        NotifyWarInfoResponse notice;
        lock (gate)
        {
            if (!seatsByRoom.Remove(room.RoomId, out seats))
                return;
            notice = Announced.LastOrDefault(n => n.roomId == room.RoomId);
            foreach (Seat seat in seats)
            {
                if (runningByUser.TryGetValue(seat.UserId, out var running) && running == notice)
                    runningByUser.Remove(seat.UserId);
            }
            if (lastRunning == notice)
                lastRunning = null;
        }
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
        var everyone = new[] { result.Request?.groupInfo1, result.Request?.groupInfo2 }.Where(g => g != null).SelectMany(g => g.playerInfos).ToList();
        int best = everyone.Count == 0 ? 0 : everyone.Max(p => p.score);
        var mvps = best > 0 ? everyone.Where(p => p.score == best).Select(p => p.playerId).ToHashSet() : new HashSet<string>();
        int useSeconds = (int)(result.Frame * (long)battle.TickMs / 1000);
        foreach (Seat seat in seats)
        {
            WCBattleFinishGroupInfo group = seat.Camp == 0 ? result.Request.groupInfo1 : result.Request.groupInfo2;
            int winState = group?.winState ?? 2;
            BattleBalanceMsgInfo balance = Balance(seat.UserId, winState);
            AddToTotals(seat.UserId, winState, result.Request);
            world.Profile?.Record(seat.UserId, notice, useSeconds, winState, balance.addCup, mvps);
            lock (gate)
                lastRosters[seat.Session] = notice;
            // The battle's keys and season medals come as a balance change just before the finish; the
            // home screen flies the keys into their boxes once the player is back.
            if (seat.UserId != null)
                RewardPeer.SendBalance(seat.Session, world.Widgets.AfterBattle(seat.UserId, balance.medal1, balance.medal2));
            seat.Session.Send((int)ProtobufMessageCommand.BattleFinishResponse, new BattleFinishResponse
            {
                winState = winState,
                finishReq = result.Request,
                balanceMsgInfo = balance,
            });
        }
    }

    /// <summary>
    /// One more battle in the player's totals, with its kills and assists and whether it scored best of
    /// everyone (a shared best counts for each).
    /// </summary>
    private void AddToTotals(string userId, int winState, WCBattleFinishRequest request)
    {
        var all = new[] { request?.groupInfo1, request?.groupInfo2 }.Where(g => g != null).SelectMany(g => g.playerInfos).ToList();
        WCBattleFinishPlayerInfo mine = all.FirstOrDefault(p => p.playerId == SamplePlayer.PlayerId(userId));
        bool mvp = mine != null && mine.score > 0 && all.All(p => p.score <= mine.score);
        world.Store.Run(tx =>
        {
            world.PlayerIn(tx, userId);
            tx.AddBattle(userId, winState == 0, mvp, mine?.killNum ?? 0, mine?.assistNum ?? 0);
        });
        world.Tasks?.AfterBattle(userId, null, mine?.killNum ?? 0);
    }

    /// <summary>Medals a player may still win today: the result screen counts won medals up to this.</summary>
    public const int RARE_MEDALS = 20;

    /// <summary>Cups a win gives and a loss takes; a draw gives none.</summary>
    public const int WIN_CUPS = 8;
    public const int LOSS_CUPS = 4;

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
        Store.PlayerRow p = world.PlayerOf(userId ?? "0");
        return new PlayerRecord(p.Cups, p.Level, p.Exp, p.MaxCups);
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
        return world.Store.Run(tx =>
        {
            Store.PlayerRow p = world.PlayerIn(tx, userId ?? "0");
            var (cups, level, exp, most) = (p.Cups, p.Level, p.Exp, p.MaxCups);
            int addCup = winState == 0 ? WIN_CUPS : winState == 1 ? -Math.Min(LOSS_CUPS, cups) : 0;
            int addExp = winState == 0 ? 30 : 15;
            cups += addCup;
            exp += addExp;
            while (exp >= 100)
            {
                exp -= 100;
                level++;
            }
            (p.Cups, p.Level, p.Exp, p.MaxCups) = (cups, level, exp, Math.Max(most, cups));
            tx.SavePlayer(p);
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
        });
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
        var pending = new Pending();
        pending.Players.Add((s, UserOf(s)));
        lock (gate)
        {
            lastRosters.Remove(s);
            if (waiting.ContainsKey(s))
                return;
            waiting[s] = pending;
        }
        Schedule(pending);
    }

    /// <summary>Leaving the result: accepted; a match the play-again had started is dropped.</summary>
    private void OnExit(PeerSession s, PeerMessage m)
    {
        lock (gate)
        {
            lastRosters.Remove(s);
            if (waiting.Remove(s, out Pending pending))
            {
                foreach (var p in pending.Players)
                    waiting.Remove(p.Session);
                pending.Cancel.Cancel();
            }
        }
        s.Send((int)ProtobufMessageCommand.BattleExitFinishResponse, new BattleExitFinishResponse { state = 0 });
        if (world.SessionUsers.TryGetValue(s, out string userId))
            world.Rooms.BackInLobby(userId);
    }
}
