using System.Globalization;
using Engine;
using ReplayRunner;
using Table;
using War;
using War.Actor.Impl;
using War.AttackorScript;

/// <summary>
/// `Benchmarks.dll eventkinds [drawn] [SEED]`: the bytes of one event of each kind the battle's tables
/// have, in a quiet six-seat battle with no inputs (whose steady frames allocate nothing): a buff of
/// each script type, a terrain item, trap or area of each script type, and a skill slot of each skill
/// script type. Each is put in three times, one after the other: on a seat, on another seat, and on
/// the first seat again; what it costs from its add to two frames after its removal is given for each.
/// A kind whose objects are made ahead or reused costs nothing; a role's first listener of one of its
/// events makes that event's listener list, once a battle (so the second may cost that much and the
/// third not). "drawn" runs the battle's own views on the headless
/// renderer, with a drawn frame after each logic frame.
/// </summary>
internal static class EventKindBytes
{
    private const int LIFE = 3, AFTER = 2;

    public static int Run(string[] args)
    {
        bool drawn = args.Skip(1).Contains("drawn");
        uint seed = args.Skip(1).Where(a => a != "drawn").Select(a => uint.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(9u).First();
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        using var host = drawn ? new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = content }) : null;
        host?.World.MakeCurrent();
        using var views = drawn ? new ActorFactory(host.World).WithContainer() : null;
        ReplayBattle b = ReplayBattle.Create(content, new ReplaySetup { seed = seed, seats = 6, timeLimit = 2000000, actorFactory = views },
            new InputFile(new List<ReplayInput>()));
        WarLogic logic = b.logic;
        if (views != null)
            Console.WriteLine("views registered once the battle has started: " + views.actors.Count()
                + " (of them traps, areas and pick-ups: " + views.actors.Count(v => v is War.Actor.ITrapActor or War.Actor.IEffectActor or War.Actor.ITerrainItemActor) + ")");
        void Frame()
        {
            b.Step();
            host?.RunFrame(1f / 30f);
        }
        for (int i = 0; i < 300; i++)
            Frame();
        int seats = logic.warPlayerIndices.Length;
        int turn = 0;
        WarPlayer Seat(int k) => logic.GetWarPlayerByIndex(k % seats);

        // One event put in by `add` (its handle, or -1 when refused), ended by `remove` if it is still there.
        string Measure(Func<WarPlayer, WarPlayer, int> add, Func<int, bool> alive, Action<int> remove)
        {
            var figures = new List<string>();
            for (int use = 0; use < 3; use++)
            {
                int seat = use == 1 ? turn + 2 : turn;
                WarPlayer target = Seat(seat), source = Seat(seat + 1);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                int h;
                try
                {
                    h = add(target, source);
                    if (h != -1)
                    {
                        for (int i = 0; i < LIFE; i++)
                            Frame();
                        if (alive(h))
                            remove(h);
                        for (int i = 0; i < AFTER; i++)
                            Frame();
                    }
                }
                catch (Exception e)
                {
                    return "failed: " + e.GetType().Name + " " + e.Message;
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                figures.Add(h == -1 ? "refused" : bytes.ToString(CultureInfo.InvariantCulture) + " B");
            }
            turn += 4;
            return string.Join(", then ", figures);
        }

        Console.WriteLine("seed " + seed + (drawn ? ", with the views drawn" : ", logic alone") + ": bytes from the add to " + AFTER + " frames after the removal, the first event of each kind, the second (another seat) and the third (the first seat again)");
        List<BuffTable.Config> buffRows = logic.buffTable.configs;
        var talentRows = new HashSet<int>((logic.warGameMode?.modeConfig?.talentLevelIndices ?? Array.Empty<int[]>()).Where(r => r != null).SelectMany(r => r));
        foreach (var kind in Enumerable.Range(0, buffRows.Count).Where(r => buffRows[r] != null && !logic.tables.IsBuffLeftOut(r))
                     .OrderByDescending(r => talentRows.Contains(r)).GroupBy(r => buffRows[r].scriptType).OrderBy(g => g.Key))
        {
            int row = kind.First();
            string figures = Measure((t, s) => logic.bufferManager.AddBuffer(row, s.index, t.index, true),
                h => logic.bufferManager.GetBuffer(h) != null, logic.bufferManager.RemoveBuffer);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  buff script {0,4}{1}: {2}", kind.Key, talentRows.Contains(row) ? " (offered talent)" : "", figures));
        }
        List<SkillTerrainItemTable.Config> terrainRows = logic.tables.terrainItemTable.configs;
        foreach (var kind in Enumerable.Range(0, terrainRows.Count).Where(r => terrainRows[r] != null && !logic.tables.IsTerrainItemLeftOut(r))
                     .GroupBy(r => terrainRows[r].scriptType).OrderBy(g => g.Key))
        {
            int row = kind.First();
            string figures = Measure((t, s) =>
                {
                    SkillTerrainItemAttackor item = logic.skillManager.CreateSkillTerrainAttackor(row, s.camp, s.index);
                    if (item == null)
                        return -1;
                    item.position = t.GetPosition();
                    return logic.skillManager.AddSkillNode(item);
                },
                h => logic.skillManager.GetAttackor(h) != null, logic.skillManager.RemoveSkillNode);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  terrain script {0,2} ({1}): {2}", kind.Key, (SkillAttackorManager.TerrainItemType)kind.Key, figures));
        }
        List<SkillTable.Config> skillRows = logic.skillTable.configs;
        foreach (var kind in Enumerable.Range(0, skillRows.Count).Where(r => skillRows[r] != null && !logic.tables.IsSkillLeftOut(r))
                     .GroupBy(r => skillRows[r].scriptType).OrderBy(g => g.Key))
        {
            int row = kind.First();
            WarPlayer holder = null;
            string figures = Measure((t, s) => (holder = t).skillBag.AddSkillNode(row, true),
                h => holder.skillBag.GetSkillNode(h) != null, h => holder.skillBag.RemoveSkillNode(h));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  skill script {0,3}: {1}", kind.Key, figures));
        }
        return 0;
    }
}
