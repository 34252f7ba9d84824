/*
 * Measures two task lists by replaying saved server replies through the message map and stepping
 * the headless host. Setup adds generated tables to the loaded content, encodes one reply per
 * list, opens both screens, fills them and checks the counts before anything is timed. The fill
 * benchmarks then start a list again and step frames, while the scroll benchmarks move a finished
 * list by one step and run one frame. All of them share the host, the screens and the frame
 * counter, so each starts from the state the last one left.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using com.tavrin.message.activity;
using Engine;
using Engine.UI;
using Home;
using LocalPeers;
using Logic;
using Table;

/// <summary>
/// Headless frames of the older task screens over the shipped content: the achievement tab with 60
/// groups (nine columns, generated table of 240 achievements) filled again from a list reply and
/// scrolled sideways, and the growth tab with 200 growth quests filled one row a frame and scrolled.
/// A frame should take under 2 ms and, once the lists are shown, the scroll frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class OlderTaskBenchmarks
{
    /// <summary>
    /// Constants because the attributes below compute their operations per call from them. The four
    /// achievements in a group are a literal in both Setup and AchievementRows, and the two must
    /// agree.
    /// </summary>
    public const int GROUPS = 60, GROWTH = 200;

    private ClientTestHost host;
    private TableLoadResult tables;
    private ProtoMsgFunMap map;
    private TaskModeUI achievementScreen;
    private AchievementScript achievements;
    private GrowthTaskUI growth;
    private ScrollRect achievementScroll, growthScroll;
    private byte[] achievementReply, growthReply;
    private List<GrowthTaskInfo> quests;
    /// <summary>
    /// Shared by both scroll benchmarks, so the position of one also advances when the other runs.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out tables);
        // Both tables go in before a screen opens, and their ids match those in the replies built
        // below: 90001 to 90594 for achievements, 80000 to 80199 for quests.
        tables.manager.AddTable<AchievementTable>(Build(AchievementRows()));
        tables.manager.AddTable<GrowQuestTable>(Build(GrowthRows()));
        host.Frames(1, 0f);
        host.Root.gamePlayer = new GamePlayer { roleName = "Me", level = 3, Pre_PlayerLv = 3, exp = 120 };
        host.Root.netClient = new ScriptedConnection { Connected = true };
        map = new ProtoMsgFunMap();
        // The client and Fire use this same map, so a reply fired here reaches the handlers that
        // the screens and managers register.
        LogicSystem.Single.netMsgMap = map;
        TaskManager.Single = new TaskManager();

        var reply = new AchievementListResponse();
        for (int g = 0; g < GROUPS; g++)
        {
            // The state runs through 0, 1 and 2 across the entries: group 0 gets 1, 2, 0, 1 and
            // group 1 gets 2, 0, 1, 2.
            for (int k = 1; k <= 4; k++)
                reply.achievementList.Add(new AchievementMsgInfo { id = AchievementId(g, k), state = (g + k) % 3, num = 2 });
        }
        achievementReply = PeerMessage.Encode((int)ProtobufMessageCommand.AchievementListResponse, reply);
        var list = new GrowQuestListResponse();
        for (int i = 0; i < GROWTH; i++)
            list.msgList.Add(new GrowQuestMsgInfo { id = (80000 + i).ToString(CultureInfo.InvariantCulture), state = i % 3 });
        growthReply = PeerMessage.Encode((int)ProtobufMessageCommand.GrowQuestListResponse, list);

        var screen = UIScreens.Open<TaskModeUI>(TaskModeUI.RES_PATH, CommStaticVariable.PopUp_FirstHierarchy)
            ?? throw new InvalidOperationException("the achievement screen does not open");
        achievementScreen = screen;
        host.Frames(1, 0f);
        Fire((int)ProtobufMessageCommand.AchievementListResponse, achievementReply);
        // One toggle is placed per frame, so 60 groups need 60 frames; two more leave room before
        // the count is checked.
        host.Frames(GROUPS + 2, 1f / 60f);
        achievements = screen.panel_Achievement_UI.GetComponent<AchievementScript>();
        if (achievements.Items.Count != GROUPS || achievements.Columns.Count != 9)
            throw new InvalidOperationException("the achievement tab shows " + achievements.Items.Count + " groups in " + achievements.Columns.Count + " columns");
        achievementScroll = achievements.ScrollView;

        var tasks = UIScreens.Open<TaskMainUIScript>(TaskMainUIScript.RES_PATH, CommStaticVariable.PopUp_SecondHierarchy)
            ?? throw new InvalidOperationException("the task screen does not open");
        host.Frames(1, 0f);
        tasks.Tog_GrowUpTask.isOn = true;
        host.Frames(1, 0f);
        growth = tasks.Panel_GrowUpTask;
        Fire((int)ProtobufMessageCommand.GrowQuestListResponse, growthReply);
        host.Frames(GROWTH + 2, 1f / 60f);
        // A full row count is not enough: placing must also be over, or the scroll frames would
        // include fill work.
        if (growth.rows.Count != GROWTH || growth.placing)
            throw new InvalidOperationException("the growth tab shows " + growth.rows.Count + " rows");
        growthScroll = RectTransformScroll(growth.scrollGrwoth);
        // A separate list, so GrowthFill does not pass the manager its own list back.
        quests = new List<GrowthTaskInfo>(TaskManager.Single.GrowQuestInfoList);
        // Each pass advances the shared counter twice, so 60 passes end at 120: the last
        // achievement position is 119/240 and the last growth position 0.5.
        for (int i = 0; i < 60; i++)
        {
            AchievementScroll();
            GrowthScroll();
        }
    }

    /// <summary>
    /// Steps of ten keep the groups apart: group 2, k 3 gives 90023, and k would have to reach 10
    /// to run into the next group.
    /// </summary>
    private static string AchievementId(int group, int k) => (90000 + group * 10 + k).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Climbs from the content object itself through its parents and returns the nearest
    /// ScrollRect; reaching the root without one throws.
    /// </summary>
    private static ScrollRect RectTransformScroll(Transform content)
    {
        for (var t = content; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<ScrollRect>();
            if (s != null)
                return s;
        }
        throw new InvalidOperationException("the growth rows scroll in nothing");
    }

    /// <summary>
    /// Wraps the saved bytes in a new stream, so reading starts at 0 on each call. An unclaimed
    /// reply throws, since the benchmark would otherwise time a frame in which nothing was filled.
    /// </summary>
    private void Fire(int cmd, byte[] payload)
    {
        if (!map.FireEvent(cmd, new MemoryStream(payload, 0, payload.Length, false, true), payload.Length))
            throw new InvalidOperationException("nobody waited for reply " + cmd);
    }

    /// <summary>A list reply shows the 60 groups again on the toggles made before, the first group selected; one frame.</summary>
    [Benchmark]
    public void AchievementFill()
    {
        // The request goes out before the reply is fired, as in play; Fire throws if no handler
        // takes the reply.
        TaskManager.Single.Request_AchievementList();
        Fire((int)ProtobufMessageCommand.AchievementListResponse, achievementReply);
        host.Frames(1, 1f / 60f);
    }

    /// <summary>The tab opened afresh and filled from a list, a toggle a frame: the tab's own frame and the 60 that follow, per call.</summary>
    [Benchmark(OperationsPerInvoke = GROUPS + 1)]
    public void AchievementFillAfresh()
    {
        var screen = achievementScreen;
        screen.OnValueChange_Achievement(false);
        screen.OnValueChange_Achievement(true);
        // This frame and the 60 after the reply make the 61 operations declared above; change them
        // together.
        host.Frames(1, 1f / 60f);
        Fire((int)ProtobufMessageCommand.AchievementListResponse, achievementReply);
        host.Frames(GROUPS, 1f / 60f);
        // Looked up again after the reopening, so that AchievementScroll moves the list now shown.
        achievements = screen.panel_Achievement_UI.GetComponent<AchievementScript>();
        achievementScroll = achievements.ScrollView;
    }

    /// <summary>One frame of the 60 groups' columns scrolled a little further.</summary>
    [Benchmark]
    public void AchievementScroll()
    {
        frame++;
        // Runs from 0 to 239/240 and then wraps: frame 60 gives 0.25, frame 240 gives 0 again.
        achievementScroll.horizontalNormalizedPosition = (frame % 240) / 240f;
        host.Frames(1, 1f / 60f);
    }

    /// <summary>The 200 growth rows placed again, one a frame: the whole fill (201 frames) per call.</summary>
    [Benchmark(OperationsPerInvoke = GROWTH + 1)]
    public void GrowthFill()
    {
        growth.Fill(quests);
        // 200 rows at one a frame, plus one frame, matching the declared operations per call.
        host.Frames(GROWTH + 1, 1f / 60f);
    }

    /// <summary>One frame of the 200 growth rows scrolled a little further.</summary>
    [Benchmark]
    public void GrowthScroll()
    {
        frame++;
        // Counts down from 1, the top of a vertical list: frame 60 gives 0.75, and frame 240 jumps
        // back to the top.
        growthScroll.verticalNormalizedPosition = 1f - (frame % 240) / 240f;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tables?.manager?.Destroy();
        host.Dispose();
    }

    private static List<string[]> AchievementRows()
    {
        string[] names = { "id", "groupId", "name", "p0", "icon", "desc", "finishCondition", "rewardData" };
        // The names fill two heading rows, so the table has 242 rows, 240 of them achievements.
        var rows = new List<string[]> { names, names };
        for (int g = 0; g < GROUPS; g++)
        {
            for (int k = 1; k <= 4; k++)
                rows.Add(new[] { AchievementId(g, k), (100 + g).ToString(CultureInfo.InvariantCulture), "510131", "-1", "Ach_1", "510132", "8001", "currency#gold#100,item#9001#-1" });
        }
        return rows;
    }

    private static List<string[]> GrowthRows()
    {
        string[] names = { "id", "desc", "finishCondition", "rewardDatas" };
        var rows = new List<string[]> { names, names };
        for (int i = 0; i < GROWTH; i++)
        {
            // Four reward texts in turn, so neighbouring rows differ: quest 5 has id 80005,
            // condition 8006 and the heroExp and hero rewards.
            string rewards = (i % 4) switch
            {
                0 => "currency#gold#500,currency#diamond#5",
                1 => "currency#heroExp#20,hero#1001#1",
                2 => "skillItem#30001#3",
                _ => "currency#gold#100",
            };
            rows.Add(new[] { (80000 + i).ToString(CultureInfo.InvariantCulture), "510139", (8001 + i % 8).ToString(CultureInfo.InvariantCulture), rewards });
        }
        return rows;
    }

    /// <summary>
    /// Writes the row count and column count as big-endian 32-bit integers, then each cell as a
    /// two-byte big-endian length and its UTF-8 bytes. The count includes the heading rows, so the
    /// growth table starts with 202 and 4. The list needs at least one row, and each row must be as
    /// wide as the first, because no row carries its own width.
    /// </summary>
    private static byte[] Build(List<string[]> rows)
    {
        var bytes = new List<byte>();
        void Int(int value)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, value);
            bytes.AddRange(b);
        }
        Int(rows.Count);
        Int(rows[0].Length);
        foreach (string[] row in rows)
        {
            foreach (string cell in row)
            {
                byte[] text = Encoding.UTF8.GetBytes(cell);
                // High byte first, counting bytes and not characters: "id" becomes 00 02 69 64.
                // Two bytes hold lengths up to 65,535.
                bytes.Add((byte)(text.Length >> 8));
                bytes.Add((byte)text.Length);
                bytes.AddRange(text);
            }
        }
        return bytes.ToArray();
    }
}
