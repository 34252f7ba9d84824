using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;

namespace LocalPeers.Battle;

/// <summary>
/// The pre-battle hero selection a match goes through when <see cref="MatchPeer.SelectHeroes"/> is
/// set: the players of both camps choose in turn (the player first, then the robots in camp order),
/// each one's hero and skill items told to the player (40028, 40029) as they come, and once the last
/// has chosen the battle is announced (40034). The player is first told the whole selection (30056),
/// and again after it reconnects into it (30022 with flag 2); while its connection is gone the
/// selection waits for it, so nothing it would have been told is lost.
/// </summary>
public sealed class HeroSelection
{
    /// <summary>One member's choice: 0 not yet reached, 1 choosing, 2 locked.</summary>
    public sealed class Member
    {
        public string PlayerId;
        public int Camp;
        public string HeroId;
        public string Group1;
        public string Group2;
        public int State;
    }

    private readonly object gate = new();
    private readonly List<Member> members = new();
    private readonly Action<PeerSession> announce;
    private readonly int stepMs;
    private readonly int seconds;
    private readonly string skinId;
    private bool cancelled;
    private int pauseAt = -1;
    private PeerSession session;
    private int next;
    private bool done;
    private readonly long startedAt = Environment.TickCount64;

    public HeroSelection(string userId, string skinId, PeerSession session, IEnumerable<Member> order, int stepMs, int seconds, Action<PeerSession> announce)
    {
        this.skinId = skinId;
        UserId = userId;
        this.session = session;
        members.AddRange(order);
        this.stepMs = stepMs;
        this.seconds = seconds;
        this.announce = announce;
    }

    public string UserId { get; }

    /// <summary>True once the battle has been announced.</summary>
    public bool Done
    {
        get
        {
            lock (gate)
                return done;
        }
    }

    /// <summary>How many members have chosen so far.</summary>
    public int Chosen
    {
        get
        {
            lock (gate)
                return next;
        }
    }

    public void Start()
    {
        lock (gate)
        {
            if (members.Count > 0)
                members[0].State = 1;
            if (!TrySend(session, (int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Snapshot()))
                session = null;
        }
        _ = Task.Run(Run);
    }

    /// <summary>For tests: the turns stop once that many members have chosen, until <see cref="Release"/>.</summary>
    public void PauseAt(int chosen)
    {
        lock (gate)
            pauseAt = chosen;
    }

    public void Release()
    {
        lock (gate)
        {
            pauseAt = -1;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Stops the turns; nothing more is sent.</summary>
    public void Cancel()
    {
        lock (gate)
        {
            cancelled = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The player is back on a new connection: it is told the whole selection there, and the turns go on.</summary>
    public void Resume(PeerSession s)
    {
        lock (gate)
        {
            session = s;
            TrySend(s, (int)ProtobufMessageCommand.ReWarSelectHeroSkillResponse, Snapshot());
            Monitor.PulseAll(gate);
        }
    }

    private async Task Run()
    {
        PeerSession to;
        while (true)
        {
            await Task.Delay(stepMs).ConfigureAwait(false);
            lock (gate)
            {
                if (cancelled)
                    return;
                while (session == null || session.Ended || next == pauseAt)
                {
                    if (session != null && session.Ended)
                        session = null;
                    if (cancelled)
                        return;
                    Monitor.Wait(gate, 500);
                }
                to = session;
                if (next >= members.Count)
                {
                    done = true;
                    break;
                }
                Member m = members[next];
                m.State = 1;
                bool sent = TrySend(to, (int)ProtobufMessageCommand.NotifyBattleSelectHeroResponse,
                        new NotifyBattleSelectHeroResponse { playerId = m.PlayerId, heroId = m.HeroId })
                    && TrySend(to, (int)ProtobufMessageCommand.NotifyBattleSelectSkillResponse,
                        new NotifyBattleSelectSkillResponse { playerId = m.PlayerId, skillGroup1 = m.Group1, skillGroup2 = m.Group2 });
                if (!sent)
                {
                    // Told again in full when the player is back.
                    session = null;
                    continue;
                }
                m.State = 2;
                next++;
                if (next < members.Count)
                    members[next].State = 1;
            }
        }
        announce(to);
    }

    /// <summary>The whole selection as the player is told it: seconds left, its skin, both camps' members.</summary>
    public ReWarSelectHeroSkillResponse Snapshot()
    {
        lock (gate)
        {
            int left = Math.Max(0, seconds - (int)((Environment.TickCount64 - startedAt) / 1000));
            var msg = new ReWarSelectHeroSkillResponse
            {
                state = 0,
                time = left,
                skinId = skinId ?? string.Empty,
                groupInfos1 = new ReWarSelectHeroSkillGroupMessage(),
                groupInfos2 = new ReWarSelectHeroSkillGroupMessage(),
            };
            foreach (Member m in members)
            {
                (m.Camp == 0 ? msg.groupInfos1 : msg.groupInfos2).memberInfos.Add(new ReWarMemberMessage
                {
                    playerId = m.PlayerId,
                    playerState = m.State,
                    heroId = m.State == 2 ? m.HeroId : string.Empty,
                    skillGroup1 = m.State == 2 ? m.Group1 : string.Empty,
                    skillGroup2 = m.State == 2 ? m.Group2 : string.Empty,
                });
            }
            return msg;
        }
    }

    private static bool TrySend(PeerSession s, int cmd, object msg)
    {
        if (s == null || s.Ended)
            return false;
        try
        {
            s.Send(cmd, msg);
            return true;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException || ex is ObjectDisposedException)
        {
            return false;
        }
    }
}
