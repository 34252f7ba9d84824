using System.Globalization;
using System.Numerics;
using Table;
using War;
using War.GameMode;
using War.Map;

namespace ReplayRunner
{
    /// <summary>What a replay plays: the battle-mode row, the seats with their heroes and levels, the seed.</summary>
    public sealed class ReplaySetup
    {
        public uint seed = 1;
        public int modeIndex;

        /// <summary>How many seats; 0 fills every seat of the mode's map. The first half (rounded up) is camp 0.</summary>
        public int seats;
        public int[] heroes;
        public int[] levels;
        public int sceneIndex;

        /// <summary>The battle's time limit in seconds; 0 keeps the mode row's (a short one makes quick matches for tests and load runs).</summary>
        public int timeLimit;

        /// <summary>The views; none for a headless run. Views only listen, so they change no line.</summary>
        public War.Actor.IActorFactory actorFactory;

        /// <summary>Every buff script and talent of the tables put on a player in turn (<see cref="BuffTour"/>).</summary>
        public bool buffTour;

        /// <summary>How many of the last seats bots play (the mode row's bot kind); their seats take no input.</summary>
        public int bots;
        /// <summary>The bots' kind (1 simple, 2 new-player, 3 normal); 0 keeps the mode row's.</summary>
        public int botKind;
        /// <summary>The tutorial's lesson scripted on seat 0 (<see cref="LessonScript"/>); the tutorial's mode row only.</summary>
        public bool lesson;

        /// <summary>
        /// The client's roster of a battle announcement (<see cref="War.ClientMode.WarRoster"/>): one entry
        /// per seat with its hero, skin, level, camp, skill groups and whether a bot plays it, as the game
        /// plays them. With it the seats are the roster's and the robots run as the game's bots; without it
        /// the runner makes seats of its own from the fields above.
        /// </summary>
        public WarGameMode.UserInfo[] roster;
        /// <summary>The roster's camps with their skill groups (the skill items of the scored modes come from them).</summary>
        public WarGameMode.TeamInfo[] teamCamps;
        /// <summary>The skin table, for the skins' bonuses to attack and HP.</summary>
        public SkinShop skins;
    }

    /// <summary>
    /// One headless battle: the shipped tables and map, the game mode of the mode row, null views,
    /// and a source of inputs; it runs frame by frame and gives each frame's hash and state digest.
    /// </summary>
    public sealed class ReplayBattle
    {
        public const float TICK = 0.066f;

        /// <summary>The skill groups a trial's items give in a replay (two item groups of the shipped tables).</summary>
        public const int TRIAL_GROUP_1 = 30001, TRIAL_GROUP_2 = 30002;

        private readonly IReplayInputSource __inputs;
        private readonly List<ReplayInput> __frameInputs = new List<ReplayInput>();
        private readonly WarStateDigest __digest = new WarStateDigest();
        private readonly bool[] __botSeats;

        public ReplayBattle(WarTables tables, BattleMap map, object modeConfig, ReplaySetup setup, IReplayInputSource inputs, FlowerConfig flowerConfig = null)
        {
            __inputs = inputs;
            __botSeats = new bool[setup.seats];
            for (int i = 0; i < setup.seats; i++)
                __botSeats[i] = setup.roster != null ? setup.roster[i].robort : i >= setup.seats - setup.bots;
            starts = GameModeSeats.StartPlaces(modeConfig);
            var data = new WarGameMode.ModeData
            {
                configIndex = setup.modeIndex,
                actor = setup.actorFactory,
                config = modeConfig,
                flowerConfig = flowerConfig,
                totalUserInfo = setup.roster ?? new WarGameMode.UserInfo[setup.seats],
                teamCamps = setup.teamCamps,
                skinTable = setup.skins,
            };
            for (int i = 0; i < setup.seats && setup.roster == null; i++)
            {
                data.totalUserInfo[i] = new WarGameMode.UserInfo
                {
                    playerId = "seat" + i.ToString(CultureInfo.InvariantCulture),
                    playerName = "seat" + i.ToString(CultureInfo.InvariantCulture),
                    sid = i,
                    titleLevel = setup.levels[i],
                    configIndex = setup.heroes[i],
                    camp = CampOf(setup.seats, i),
                    robort = i >= setup.seats - setup.bots,
                };
                if (modeConfig is TryConfig)
                {
                    data.totalUserInfo[i].skillGroup0 = TRIAL_GROUP_1;
                    data.totalUserInfo[i].skillGroup1 = TRIAL_GROUP_2;
                }
            }
            mode = GameModeSeats.CreateGameMode(tables, data);
            if (mode is AbstractCommonMode scored)
                scored.gameEndHandler += OnGameEnd;
            logic = mode.mainLogic;
            // The heroes' own skill scripts: every cast is the game's.
            logic.skillScriptFactory = War.SkillScript.SkillScriptLogicFactory.Default;
            if (map != null)
                logic.roleBodyFactory = new NavMeshRoleBodyFactory(map.navMesh);
            logic.StartGame(setup.seed, tables.logicElapse, map == null ? null : new WarScene(map));
            if (setup.buffTour)
                tour = new BuffTour(tables);
            // The trial's client puts its items out at the start.
            if (mode is TryGameMode trial)
            {
                trial.skillGroupId1 = TRIAL_GROUP_1;
                trial.skillGroupId2 = TRIAL_GROUP_2;
                trial.StartRefreshItem();
            }
        }

        /// <summary>The buff tour of the set-up; none without one.</summary>
        public BuffTour tour { get; }

        private bool __IsBotSeat(int seat) => seat >= 0 && seat < __botSeats.Length && __botSeats[seat];

        /// <summary>The first half of the seats (rounded up) is camp 0.</summary>
        public static int CampOf(int seats, int seat) => seat < (seats + 1) / 2 ? 0 : 1;

        public WarGameMode mode { get; }

        /// <summary>The map's start seats (empty without a map configuration).</summary>
        public Vector3[] starts { get; }

        public WarLogic logic { get; }

        /// <summary>The frame in which the battle ended (the game end, or the clock's limit in a mode without a win rule); -1 while it runs.</summary>
        public int endFrame { get; private set; } = -1;

        /// <summary>The winning camp once ended: 0 or 1, -1 a draw; null for a mode without a win rule.</summary>
        public int? winCamp { get; private set; }

        private void OnGameEnd(int camp)
        {
            if (endFrame >= 0)
                return;
            endFrame = logic.frameIndex + 1;
            winCamp = camp;
            ((AbstractCommonMode)mode).gameEndHandler -= OnGameEnd;
        }

        public bool ended => endFrame >= 0;

        /// <summary>Ends the battle in the current frame (a local battle's client ending it).</summary>
        public void EndNow()
        {
            if (endFrame < 0)
                endFrame = logic.frameIndex;
        }

        /// <summary>The scripted tutorial, when the set-up asks for it.</summary>
        public LessonScript lessonScript { get; private set; }

        public void StartLesson() => lessonScript = new LessonScript(this);

        /// <summary>Applies the next frame's inputs and runs it.</summary>
        public void Step()
        {
            int frame = logic.frameIndex + 1;
            __frameInputs.Clear();
            __inputs.GetInputs(frame, __frameInputs);
            logic.ThrowIfStopped();
            try
            {
                for (int i = 0; i < __frameInputs.Count; i++)
                {
                    if (!__IsBotSeat(__frameInputs[i].seat))
                        __frameInputs[i].ApplyTo(logic);
                }
                tour?.Apply(logic, frame);
                lessonScript?.BeforeFrame(frame);
            }
            catch (Exception ex) when (ex is not WarLogicFaultException and not InvalidDataException)
            {
                // A bad input file stays a bad set-up; a script thrown by an input fails the frame.
                throw logic.FailFrame(ex);
            }
            if (ended)
                return;
            logic.RunLogic();
            if (endFrame < 0 && mode is not AbstractCommonMode && mode.totalTime > default(FFloat) && mode.currentTime >= mode.totalTime)
                endFrame = logic.frameIndex;
        }

        public ulong Digest()
        {
            __digest.Reset();
            logic.WriteState(__digest);
            return __digest.value;
        }

        /// <summary>"frame hash digest": decimal frame and hash, the digest as 16 hex digits.</summary>
        public string Line() =>
            string.Create(CultureInfo.InvariantCulture, $"{logic.frameIndex} {logic.hashValue} {Digest():x16}");

        /// <summary>Writes <see cref="Line"/> and its line end without making a string (the runner's loop, once a frame).</summary>
        public void WriteLine(TextWriter output)
        {
            Span<char> line = stackalloc char[48];
            int n = 0, w;
            logic.frameIndex.TryFormat(line, out w, default, CultureInfo.InvariantCulture);
            n += w;
            line[n++] = ' ';
            logic.hashValue.TryFormat(line.Slice(n), out w, default, CultureInfo.InvariantCulture);
            n += w;
            line[n++] = ' ';
            Digest().TryFormat(line.Slice(n), out w, "x16", CultureInfo.InvariantCulture);
            n += w;
            output.WriteLine(line.Slice(0, n));
        }

        /// <summary>"# end FRAME winner CAMP": CAMP is 0 or 1, -1 for a draw, "none" for a mode without a win rule.</summary>
        public string EndLine() =>
            string.Create(CultureInfo.InvariantCulture, $"# end {endFrame} winner {(winCamp.HasValue ? winCamp.Value.ToString(CultureInfo.InvariantCulture) : "none")}");

        /// <summary>The shipped tables of a content folder, loaded at the runner's tick.</summary>
        public static WarTables LoadTables(string contentFolder) => LoadTables(contentFolder, out _);

        /// <summary>As above, with the skin table the client's roster and the skins' bonuses read.</summary>
        public static WarTables LoadTables(string contentFolder, out SkinShop skins)
        {
            TableLoadResult result = TableLoader.LoadAll(new ContentFolderTableSource(contentFolder), "des", TICK);
            if (!result.success)
                throw new InvalidDataException("the tables under " + contentFolder + " do not load: " + result.Describe());
            skins = result.manager.GetTable<SkinShop>();
            return WarTables.From(result.manager);
        }

        /// <summary>The default battle of a set-up: its mode row's map with the mode's configuration.</summary>
        public static ReplayBattle Create(string contentFolder, ReplaySetup setup, IReplayInputSource inputs) =>
            CreateWith(contentFolder, setup, seats => inputs);

        /// <summary>As above, with the inputs made once the number of seats is known; none plays seeded inputs.</summary>
        public static ReplayBattle CreateWith(string contentFolder, ReplaySetup setup, Func<int, IReplayInputSource> inputsForSeats) =>
            CreateWith(contentFolder, LoadTables(contentFolder), setup, inputsForSeats);

        /// <summary>As above on tables already loaded (the battle's mode row takes the set-up's time limit and bot kind).</summary>
        public static ReplayBattle CreateWith(string contentFolder, WarTables tables, ReplaySetup setup, Func<int, IReplayInputSource> inputsForSeats)
        {
            if (setup.modeIndex < 0 || setup.modeIndex >= tables.warModeTable.configs.Count)
                throw new ArgumentException("the battle-mode table has no row " + setup.modeIndex);
            WarModeTable.Config row = tables.warModeTable.configs[setup.modeIndex];
            if (setup.timeLimit > 0)
                row.timeLimit = setup.timeLimit;
            if (setup.botKind > 0)
                row.aiType = setup.botKind;
            BattleMap map = null;
            string scene = row.getSceneRes(setup.sceneIndex);
            string scenePath = scene == null ? null : Path.Combine(contentFolder, "Scenes", scene + ".json");
            if (scenePath != null && File.Exists(scenePath))
                map = BattleMapLoader.ParseScene(scene, File.ReadAllText(scenePath));
            string configPath = row.configTemplate == null ? null : Path.Combine(contentFolder, row.configTemplate + ".json");
            if (configPath == null || !File.Exists(configPath))
                throw new InvalidDataException("mode " + row.id + " has no configuration at " + (configPath ?? "(none)"));
            object config = BattleMapLoader.ParseConfig(BattleMapLoader.ConfigTypeOfMode(row.type), row.configTemplate, File.ReadAllText(configPath));
            if (map != null)
                BattleMapLoader.CheckPlaces(map, row.configTemplate, config);
            int perCamp = GameModeSeats.SeatsPerCamp(config);
            if (setup.seats == 0)
                setup.seats = perCamp * 2;
            Fill(tables, setup);
            // A roster's camps are the announcement's, played as the client plays them.
            if (setup.roster == null && (setup.seats + 1) / 2 > perCamp)
                throw new ArgumentException("mode " + row.id + " seats " + perCamp + " per camp; " + setup.seats + " seats need " + (setup.seats + 1) / 2);
            IReplayInputSource inputs = inputsForSeats(setup.seats)
                ?? new SeededInputScript(setup.seed ^ 0x5EEDu, setup.seats, GameModeSeats.StartPlaces(config));
            FlowerConfig flower = null;
            if (config is BossConfig boss && !string.IsNullOrEmpty(boss.flowerConfigUrl) && boss.flowerConfigUrl != "-1")
            {
                string flowerPath = Path.Combine(contentFolder, boss.flowerConfigUrl + ".json");
                if (!File.Exists(flowerPath))
                    throw new InvalidDataException("mode " + row.id + " names a flower configuration that is not at " + flowerPath);
                flower = BattleMapLoader.ParseConfig<FlowerConfig>(boss.flowerConfigUrl, File.ReadAllText(flowerPath));
            }
            return new ReplayBattle(tables, map, config, setup, inputs, flower);
        }

        /// <summary>Fills what the set-up leaves open: the heroes in table order, level 1; checks the rest.</summary>
        public static void Fill(WarTables tables, ReplaySetup setup)
        {
            if (setup.seats < 1 || setup.seats > 64)
                throw new ArgumentException("seats must be 1 to 64, not " + setup.seats);
            var heroRows = new List<int>();
            for (int i = 0; i < tables.roleTable.configs.Count; i++)
            {
                if (tables.roleTable.configs[i].type == RoleTable.Config.PLAYER)
                    heroRows.Add(i);
            }
            if (heroRows.Count == 0)
                throw new ArgumentException("the role table has no hero");
            if (setup.heroes == null)
            {
                setup.heroes = new int[setup.seats];
                for (int i = 0; i < setup.seats; i++)
                    setup.heroes[i] = heroRows[i % heroRows.Count];
            }
            setup.levels ??= Enumerable.Repeat(1, setup.seats).ToArray();
            if (setup.heroes.Length != setup.seats || setup.levels.Length != setup.seats)
                throw new ArgumentException("give one hero and one level per seat (" + setup.seats + " seats)");
            for (int i = 0; i < setup.seats; i++)
            {
                int level = setup.levels[i];
                if (level < 1)
                    throw new ArgumentException("levels start at 1, not " + level);
                int hero = setup.heroes[i];
                if (hero < 0 || hero >= tables.roleTable.configs.Count)
                    throw new ArgumentException("seat " + i + " names no row of the role table");
                // Found here, not when the roles are placed: a network run has joined the server by then.
                string problem = War.ClientMode.WarRoster.SkillLevelProblem(tables.roleTable.configs[hero], tables.skillTable, level);
                if (problem != null)
                    throw new ArgumentException("seat " + i + " " + problem);
            }
        }

        /// <summary>The role row of a role id; an unknown id is a set-up error.</summary>
        public static int HeroRow(WarTables tables, int roleId) =>
            tables.roleTable.indexMap.TryGetValue(roleId, out int row) ? row : throw new ArgumentException("the role table has no role " + roleId);

        public static int ModeRow(WarTables tables, int modeId) =>
            tables.warModeTable.indexMap.TryGetValue(modeId, out int row) ? row : throw new ArgumentException("the battle-mode table has no mode " + modeId);
    }

    /// <summary>Plays the frames of a replay and prints its lines; the program's loop, kept apart so it can be tested.</summary>
    public static class ReplayLoop
    {
        /// <summary>0 when every frame ran, 1 when a logic frame failed, 2 for an input the battle cannot take.</summary>
        /// <param name="toEnd">stop after the frame in which the battle ended and print its end line; <paramref name="frames"/> is then a cap</param>
        public static int Run(ReplayBattle battle, int frames, int dumpFrame, TextWriter output, TextWriter error, bool toEnd = false)
        {
            try
            {
                for (int f = 0; f < frames; f++)
                {
                    battle.Step();
                    battle.WriteLine(output);
                    if (battle.logic.frameIndex == dumpFrame)
                        battle.logic.WriteState(new StateDumpWriter(output, dumpFrame));
                    if (toEnd && battle.ended)
                        break;
                }
                if (toEnd)
                {
                    if (!battle.ended)
                    {
                        error.WriteLine("the battle did not end within " + frames + " frames");
                        return 1;
                    }
                    output.WriteLine(battle.EndLine());
                }
                return 0;
            }
            catch (WarLogicFaultException e)
            {
                error.WriteLine(e.Message);
                return 1;
            }
            catch (InvalidDataException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
            finally
            {
                output.Flush();
            }
        }
    }

    /// <summary>Writes every field of the state, one line each: "# frame object id field value".</summary>
    public sealed class StateDumpWriter : IWarStateWriter
    {
        private readonly TextWriter __out;
        private readonly int __frame;
        private string __kind = "";
        private int __id;

        public StateDumpWriter(TextWriter output, int frame)
        {
            __out = output;
            __frame = frame;
        }

        public void BeginObject(string kind, int id)
        {
            __kind = kind;
            __id = id;
        }

        public void Write(string field, int value) =>
            __out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# {__frame} {__kind} {__id} {field} {value}"));
    }
}
