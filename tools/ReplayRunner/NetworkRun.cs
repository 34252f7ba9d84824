using System.Globalization;
using System.Net;
using System.Text.Json;
using com.tavrin.message.pvp;
using War;

namespace ReplayRunner
{
    /// <summary>
    /// The runner as a headless client of a battle server: reads a battle announcement (JSON, the
    /// fields of the game server's announcement), takes the seat of one announced player, joins the
    /// battle server and plays until the result is sent. Prints one "frame hash" line per frame run and
    /// an end line. Several runners (and the windowed game) can play one match: the way to load-test a
    /// battle server and to check one of another make.
    /// </summary>
    public static class NetworkRun
    {
        /// <summary>The announcement's players in seat order (the humans of camp 0, of camp 1, then the robots) and the seat of a battle id.</summary>
        public static List<BattleMemberMessage> Seats(NotifyWarInfoResponse notice)
        {
            var humans = new List<BattleMemberMessage>();
            var robots = new List<BattleMemberMessage>();
            foreach (BattleGroupMessage group in new[] { notice.groupInfos1, notice.groupInfos2 })
            {
                if (group == null)
                    continue;
                foreach (BattleMemberMessage m in group.memberInfos)
                    (m.robot ? robots : humans).Add(m);
            }
            humans.AddRange(robots);
            return humans;
        }

        public static NotifyWarInfoResponse ReadAnnouncement(string path) => ParseAnnouncement(File.ReadAllText(path), path);

        /// <summary>
        /// An announcement's JSON text. A group whose member list is null, or a member that is null, is
        /// refused with the field named: a server's announcement never holds either.
        /// </summary>
        public static NotifyWarInfoResponse ParseAnnouncement(string json, string source = "the announcement")
        {
            var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, IncludeFields = false };
            NotifyWarInfoResponse notice = JsonSerializer.Deserialize<NotifyWarInfoResponse>(json, options)
                ?? throw new InvalidDataException(source + " holds no announcement");
            CheckGroup(notice.groupInfos1, "groupInfos1", source);
            CheckGroup(notice.groupInfos2, "groupInfos2", source);
            return notice;
        }

        private static void CheckGroup(BattleGroupMessage group, string name, string source)
        {
            if (group == null)
                return;
            if (group.memberInfos == null)
                throw new InvalidDataException(source + ": " + name + ".memberInfos is null");
            for (int i = 0; i < group.memberInfos.Count; i++)
            {
                if (group.memberInfos[i] == null)
                    throw new InvalidDataException(source + ": " + name + ".memberInfos[" + i + "] is null");
            }
        }

        /// <summary>
        /// Everything a network run needs before it connects: the seat of <paramref name="sid"/> and the
        /// replay set-up of the announced players, checked as a local run's is (a hero level above its
        /// skill families' levels included), so a bad announcement is refused before the battle server
        /// is joined. 0 with the set-up, or 2 with the reason written to <paramref name="error"/>.
        /// </summary>
        public static int Prepare(WarTables tables, NotifyWarInfoResponse notice, int sid, TextWriter error, out ReplaySetup setup, out int seat)
        {
            setup = null;
            List<BattleMemberMessage> seats = Seats(notice);
            seat = seats.FindIndex(m => !m.robot && m.uid == sid);
            if (seat < 0)
            {
                error.WriteLine("the announcement seats no player with battle id " + sid);
                return 2;
            }
            if (!int.TryParse(notice.dataId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int modeId))
            {
                error.WriteLine("the announcement's mode '" + notice.dataId + "' is not a number");
                return 2;
            }
            try
            {
                setup = new ReplaySetup
                {
                    modeIndex = ReplayBattle.ModeRow(tables, modeId),
                    seats = seats.Count,
                    sceneIndex = notice.dataMapIndex,
                    heroes = seats.Select(m => int.TryParse(m.heroInfo?.heroId, out int id) && tables.roleTable.indexMap.TryGetValue(id, out int row) ? row : -1).ToArray(),
                    // the hero's level, as the client's roster takes it (the member's own level is the player's)
                    levels = seats.Select(m => Math.Max(1, m.heroInfo?.level ?? 1)).ToArray(),
                };
                if (setup.heroes.Any(h => h < 0))
                    setup.heroes = null;
                ReplayBattle.Fill(tables, setup);
                return 0;
            }
            catch (ArgumentException e)
            {
                error.WriteLine("set-up failed: " + e.Message);
                setup = null;
                return 2;
            }
        }

        /// <returns>0 when the result was sent, 1 when the battle ended otherwise (an error, the last loss, the time), 2 for a bad set-up</returns>
        public static int Run(string content, NotifyWarInfoResponse notice, IPEndPoint server, int sid, uint? inputSeed, int linkTimeoutMs,
            int timeLimit, int waitMs, TextWriter output, TextWriter error)
        {
            // The message model takes a few hundred milliseconds to build: built now, on a pool thread,
            // it is not paid by the result at the battle's end.
            com.tavrin.message.ProtoMsgHeader.WarmInBackground();
            WarTables tables = ReplayBattle.LoadTables(content);
            int prepared = Prepare(tables, notice, sid, error, out ReplaySetup setup, out int seat);
            if (prepared != 0)
                return prepared;
            using var client = new NetworkClient(server, (ushort)sid, seat, seed =>
            {
                setup.seed = seed;
                return ReplayBattle.CreateWith(content, setup, _ => new NoInputs());
            }, inputSeed, linkTimeoutMs);
            client.Connect();
            int printed = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!client.resultSent && !client.gaveUp && client.errorCode == null && clock.ElapsedMilliseconds < waitMs)
            {
                client.Step();
                for (; printed < client.frameHashes.Count; printed++)
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{printed + 1} {client.frameHashes[printed]}"));
                Thread.Sleep(1);
            }
            // Give the transport a moment to hand the result over before the socket goes.
            var drain = System.Diagnostics.Stopwatch.StartNew();
            while (client.resultSent && drain.ElapsedMilliseconds < 500)
            {
                client.Step();
                Thread.Sleep(1);
            }
            if (client.resultSent)
            {
                output.WriteLine(client.battle.EndLine());
                return 0;
            }
            error.WriteLine(client.gaveUp ? "the battle link was lost " + client.tryConnectNum + " times"
                : client.errorCode != null ? "the battle server sent error " + client.errorCode
                : "no result within " + waitMs + " ms");
            return 1;
        }

        private sealed class NoInputs : IReplayInputSource
        {
            public void GetInputs(int frame, List<ReplayInput> inputs)
            {
            }
        }
    }
}
