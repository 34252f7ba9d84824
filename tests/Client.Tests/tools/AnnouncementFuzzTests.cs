/*
 * Starts from one valid announcement in JSON and checks what the runner makes of it whole, broken
 * by hand and broken at random. SetUp joins parsing and preparation into a single exit code,
 * turning the two expected parse exceptions into 2 and letting other types escape to the test.
 * Mutate edits either the raw text or the parsed tree, with Collect listing the nodes it may pick
 * and OddValue supplying replacements. The large seeded test feeds those texts to SetUp and builds
 * a client roster from each one that is ready.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using com.tavrin.message.pvp;
using ReplayRunner;
using Table;
using War;
using War.ClientMode;

namespace Client.Tests.tools;

/// <summary>
/// The replay runner's network set-up against broken announcements: each is refused (exit 2 with
/// the field named) before the battle server is joined, and none throws.
/// </summary>
public sealed class AnnouncementFuzzTests
{
    /// <summary>
    /// Loaded on first use and then shared, because the seeded test runs the set-up 100,000 times.
    /// Lazy also keeps an exception from its factory, so one failed load fails each test that reads
    /// the tables.
    /// </summary>
    private static readonly Lazy<WarTables> Tables = new(() => ReplayBattle.LoadTables(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>
    /// Uid 11 is the seat the tests join as, so a change to it must be matched in the SetUp calls.
    /// Mutate edits this same text, so it has to stay valid JSON.
    /// </summary>
    private const string Sound = """
        {"dataId":"1","dataMapIndex":0,"ip":"127.0.0.1","port":7000,"roomId":5,
         "groupInfos1":{"memberInfos":[
           {"uid":11,"playerId":"p11","robot":false,"level":7,"heroInfo":{"heroId":"1001","skin":"100101","level":1},
            "skillInfos":[{"groupId":"30001","level":1},{"groupId":"30002","level":1}]},
           {"uid":0,"playerId":"r1","robot":true,"level":1,"heroInfo":{"heroId":"1002","level":2},
            "skillInfos":[{"groupId":"30001","level":1},{"groupId":"30002","level":1}]}]},
         "groupInfos2":{"memberInfos":[
           {"uid":12,"playerId":"p12","robot":false,"level":1,"heroInfo":{"heroId":"1003","level":1},
            "skillInfos":[{"groupId":"30001","level":1},{"groupId":"30002","level":1}]}]}}
        """;

    /// <summary>The runner's whole set-up before it connects: 0 ready, 2 refused; anything thrown fails the caller.</summary>
    private static int SetUp(string json, int sid, TextWriter error)
    {
        NotifyWarInfoResponse notice;
        try
        {
            notice = NetworkRun.ParseAnnouncement(json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // Parse failures go to the same writer that Prepare gets, so a test can look for the
            // message without knowing which step refused.
            error.WriteLine("set-up failed: " + e.Message);
            return 2;
        }
        return NetworkRun.Prepare(Tables.Value, notice, sid, error, out _, out _);
    }

    [Fact]
    public void TheSoundAnnouncementIsReady()
    {
        var error = new StringWriter();
        Assert.Equal(0, SetUp(Sound, 11, error));
        // A return of 0 is not enough here: a complaint written along with it fails the test too.
        Assert.Equal("", error.ToString());
    }

    [Theory]
    [InlineData("\"groupInfos1\":{\"memberInfos\":null}", "groupInfos1.memberInfos is null")]
    [InlineData("\"groupInfos1\":{\"memberInfos\":[null,{\"uid\":11}]}", "groupInfos1.memberInfos[0] is null")]
    [InlineData("\"groupInfos1\":{\"memberInfos\":[{\"uid\":11,\"heroInfo\":{\"heroId\":\"1001\",\"level\":99},\"skillInfos\":[{\"groupId\":\"30001\",\"level\":1},{\"groupId\":\"30002\",\"level\":1}]}]}", "at level 99, above the 2 level(s) of its skill family")]
    public void ABrokenAnnouncementIsRefusedWithTheFieldNamed(string groups, string message)
    {
        var error = new StringWriter();
        // The wrapper supplies just the dataId and one group, so other fields are missing as well;
        // the expected message shows that the named field caused the refusal.
        Assert.Equal(2, SetUp("{\"dataId\":\"1\"," + groups + "}", 11, error));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void TheProgramRefusesANullMemberListWithExit2BeforeConnecting()
    {
        string file = Path.Combine(Path.GetTempPath(), "announce-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{\"dataId\":\"1\",\"groupInfos2\":{\"memberInfos\":null}}");
        try
        {
            // ReadAnnouncement lets the InvalidDataException out; this is one of the two types
            // that SetUp turns into 2.
            var e = Assert.Throws<InvalidDataException>(() => NetworkRun.ReadAnnouncement(file));
            Assert.Contains("groupInfos2.memberInfos is null", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The null entry stands for a JSON null. The numbers include values at and past the int range,
    /// a negative and a fraction. These nodes are shared between mutations, so they must be cloned
    /// before going into a tree.
    /// </summary>
    private static readonly JsonNode[] Odd =
    {
        null, JsonValue.Create(0), JsonValue.Create(-1), JsonValue.Create(99), JsonValue.Create(1000), JsonValue.Create(int.MaxValue),
        JsonValue.Create(long.MaxValue), JsonValue.Create(1.5), JsonValue.Create(""), JsonValue.Create("1001"), JsonValue.Create("x\u0000y"),
        JsonValue.Create(true),
    };

    private static JsonNode OddValue(Random r)
    {
        // With 12 entries in Odd, k runs from 0 to 14: 0 to 11 pick an entry, 12 gives an empty
        // array, 13 an empty object and 14 an array holding one null.
        int k = r.Next(Odd.Length + 3);
        // A JsonNode can have one parent at a time, so placing the shared node itself would throw
        // on its second use.
        if (k < Odd.Length)
            return Odd[k]?.DeepClone();
        return k == Odd.Length ? new JsonArray() : k == Odd.Length + 1 ? new JsonObject() : new JsonArray((JsonNode)null);
    }

    /// <summary>Every node of a tree with its parent, for picking one to change.</summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
        {
            foreach (var p in o.ToArray())
            {
                // A JSON null is a C# null here, not a node; collecting it would make the later
                // read of pick.Parent fail.
                if (p.Value != null)
                    Collect(p.Value, into);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (JsonNode n in a.ToArray())
            {
                if (n != null)
                    Collect(n, into);
            }
        }
    }

    /// <summary>One seeded change: of the tree (a value replaced, a field dropped, a member repeated many times) or of the text.</summary>
    private static string Mutate(Random r)
    {
        // About one change in four damages the text, which often breaks the syntax; the others
        // edit the tree and leave well-formed JSON that reaches the later checks.
        if (r.Next(4) == 0)
        {
            char[] text = Sound.ToCharArray();
            int at = r.Next(text.Length);
            switch (r.Next(3))
            {
                case 0:
                    // The length is capped at what remains: 3 characters from the end, a draw of 8
                    // still removes 3.
                    return Sound.Remove(at, Math.Min(text.Length - at, 1 + r.Next(8)));
                case 1:
                    const string junk = "{}[]\",:0-9nul x\\";
                    text[at] = junk[r.Next(junk.Length)];
                    return new string(text);
                default:
                    return Sound.Insert(at, new[] { "null", "[", "}", "\"", "1e999", "-0", ",", "{\"a\":" }[r.Next(8)]);
            }
        }
        JsonNode root = JsonNode.Parse(Sound);
        int changes = 1 + r.Next(3);
        for (int c = 0; c < changes; c++)
        {
            // Listed again for each change, since the previous one may have removed nodes or added
            // copies.
            var nodes = new List<JsonNode>();
            Collect(root, nodes);
            JsonNode pick = nodes[r.Next(nodes.Count)];
            JsonNode parent = pick.Parent;
            // The root cannot be dropped or replaced through a parent, so this round changes
            // nothing.
            if (parent == null)
                continue;
            // Cases 0 and 1 have conditions, and a draw that misses its condition falls to the
            // default. A 0 drawn for an array element therefore replaces it instead of dropping
            // it.
            switch (r.Next(4))
            {
                case 0 when parent is JsonObject po:
                    po.Remove(pick.GetPropertyName());
                    break;
                case 1 when parent is JsonArray pa && pick is JsonObject:
                    // past the 64 seats a battle has now and then, and rarely a thousand (those are slow to walk)
                    int copies = r.Next(8) != 0 ? 1 + r.Next(4) : r.Next(20) != 0 ? 65 : 1000;
                    // The copies join the picked member, so 65 copies leave at least 66 entries in
                    // the array.
                    for (int i = 0; i < copies; i++)
                        pa.Add(pick.DeepClone());
                    break;
                default:
                    // A null value assigned to an object key is stored as an explicit null, which
                    // differs from the dropped field of case 0.
                    JsonNode value = OddValue(r);
                    if (parent is JsonObject o)
                        o[pick.GetPropertyName()] = value;
                    else if (parent is JsonArray a)
                        a[pick.GetElementIndex()] = value;
                    break;
            }
        }
        return root.ToJsonString();
    }

    [Fact]
    public void HundredThousandSeededMutationsOfAnAnnouncementAreEachReadyOrRefusedAndNoneThrows()
    {
        WarTables tables = Tables.Value;
        // The fixed seed repeats the same sequence of mutations, so a failure comes back on the
        // next run.
        var r = new Random(57);
        int refused = 0, ready = 0;
        var failures = new List<string>();
        for (int i = 0; i < 100_000; i++)
        {
            string json = Mutate(r);
            try
            {
                int code = SetUp(json, 11, TextWriter.Null);
                if (code == 0)
                    ready++;
                else
                    refused++;
                // the client's roster from the same announcement refuses or builds, never throws
                NotifyWarInfoResponse notice = code == 0 ? NetworkRun.ParseAnnouncement(json) : null;
                // Refused texts have no notice and skip the roster. An exception from Build lands
                // in the same catch as one from the set-up.
                if (notice != null)
                    WarRoster.Build(notice, tables.roleTable, null, null, out _, tables.skillTable);
            }
            catch (Exception e)
            {
                // The first five failures keep their JSON; later ones add an empty string, so the
                // count stays right without holding many large texts.
                if (failures.Count < 5)
                    failures.Add(e.GetType().Name + ": " + e.Message + " in " + json);
                else
                    failures.Add("");
            }
        }
        Assert.True(failures.Count == 0, failures.Count + " unhandled exceptions, e.g.\n" + string.Join("\n", failures.Take(5)));
        // Guards against an empty pass: if nearly all mutations were refused the roster would
        // hardly be tried, and if nearly all were ready the refusals would not be.
        Assert.True(refused > 10_000 && ready > 10_000, "refused " + refused + ", ready " + ready);
    }
}
