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

        public static NotifyWarInfoResponse ReadAnnouncement(string path)
        {
            var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, IncludeFields = false };
            return JsonSerializer.Deserialize<NotifyWarInfoResponse>(File.ReadAllText(path), options)
                ?? throw new InvalidDataException(path + " holds no announcement");
        }

        /// <returns>0 when the result was sent, 1 when the battle ended otherwise (an error, the last loss, the time), 2 for a bad set-up</returns>
        public static int Run(string content, NotifyWarInfoResponse notice, IPEndPoint server, int sid, uint? inputSeed, int linkTimeoutMs,
            int timeLimit, int waitMs, TextWriter output, TextWriter error)
        {
            List<BattleMemberMessage> seats = Seats(notice);
            int seat = seats.FindIndex(m => !m.robot && m.uid == sid);
            if (seat < 0)
            {
                error.WriteLine("the announcement seats no player with battle id " + sid);
                return 2;
            }
            WarTables tables = ReplayBattle.LoadTables(content);
            if (!int.TryParse(notice.dataId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int modeId))
            {
                error.WriteLine("the announcement's mode '" + notice.dataId + "' is not a number");
                return 2;
            }
            var setup = new ReplaySetup
            {
                modeIndex = ReplayBattle.ModeRow(tables, modeId),
                seats = seats.Count,
                sceneIndex = notice.dataMapIndex,
                timeLimit = timeLimit,
                heroes = seats.Select(m => int.TryParse(m.heroInfo?.heroId, out int id) && tables.roleTable.indexMap.TryGetValue(id, out int row) ? row : -1).ToArray(),
                levels = seats.Select(m => Math.Max(1, m.level)).ToArray(),
            };
            if (setup.heroes.Any(h => h < 0))
                setup.heroes = null;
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
