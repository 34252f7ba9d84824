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
        /// replay set-up of the announced players through the client's own roster
        /// (<see cref="War.ClientMode.WarRoster"/>): the same seats, heroes, skins, hero levels, camps of
        /// the announcement's groups, skill groups, and robots played by the game's bots, checked as the
        /// client checks them (a hero level above its skill families' levels included), so a bad
        /// announcement is refused before the battle server is joined. 0 with the set-up, or 2 with the
        /// reason written to <paramref name="error"/>.
        /// </summary>
        public static int Prepare(WarTables tables, NotifyWarInfoResponse notice, int sid, TextWriter error, out ReplaySetup setup, out int seat,
            Table.SkinShop skins = null)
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
            War.ClientMode.WarRoster.Result roster = War.ClientMode.WarRoster.Build(notice, tables.roleTable, skins, seats[seat].playerId, out string problem,
                tables.skillTable);
            if (roster == null)
            {
                error.WriteLine("set-up failed: " + problem);
                return 2;
            }
            // The roster seats the humans first, by the local player's id: the seat whose inputs go out.
            seat = roster.localIndex >= 0 ? roster.localIndex : seat;
            try
            {
                setup = new ReplaySetup
                {
                    modeIndex = ReplayBattle.ModeRow(tables, modeId),
                    seats = roster.totalUserInfo.Length,
                    sceneIndex = notice.dataMapIndex,
                    roster = roster.totalUserInfo,
                    teamCamps = roster.teamCamps,
                    skins = skins,
                    heroes = roster.totalUserInfo.Select(u => u.configIndex).ToArray(),
                    levels = roster.totalUserInfo.Select(u => u.titleLevel).ToArray(),
                };
                ReplayBattle.Fill(tables, setup);
                return 0;
            }
            catch (ArgumentException e)
            {
                error.WriteLine("set-up failed: " + e.Message);
                setup = null;
                seat = -1;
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
            WarTables tables = ReplayBattle.LoadTables(content, out Table.SkinShop skins);
            int prepared = Prepare(tables, notice, sid, error, out ReplaySetup setup, out int seat, skins);
            if (prepared != 0)
                return prepared;
            setup.timeLimit = timeLimit;
            using var client = new NetworkClient(server, (ushort)sid, seat, seed =>
            {
                setup.seed = seed;
                return ReplayBattle.CreateWith(content, setup, _ => new NoInputs());
            }, inputSeed, linkTimeoutMs);
            client.Connect();
            int printed = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Until the server has taken the result: under loss the result goes again, and after a lost
            // link with the re-join, so it is not left behind with a socket that goes.
            while (!client.resultAcknowledged && !client.gaveUp && client.errorCode == null && clock.ElapsedMilliseconds < waitMs)
            {
                client.Step();
                // the frames up to the battle's end: the server goes on sending until every seat reported
                int upTo = client.battle?.ended == true ? Math.Min(client.frameHashes.Count, client.battle.endFrame) : client.frameHashes.Count;
                for (; printed < upTo; printed++)
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{printed + 1} {client.frameHashes[printed]}"));
                Thread.Sleep(1);
            }
            if (client.resultAcknowledged)
            {
                output.WriteLine(client.battle.EndLine());
                return 0;
            }
            error.WriteLine(client.gaveUp ? "the battle link was lost " + client.tryConnectNum + " times"
                : client.errorCode != null ? "the battle server sent error " + client.errorCode
                : client.resultSent ? "the result was sent but the server had not taken it within " + waitMs + " ms"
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
