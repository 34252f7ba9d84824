/*
 * Measures one rendered frame of the skill pack while its list scrolls from one end to the other.
 * Setup loads the shipped tables, adds a generated skill table, gives the player some of its
 * groups, and only then opens the pack, which must show one cell per group. GeneratedSkillTable
 * and the owned items both number groups from 50000, and that shared numbering is what ties them
 * together. Frame derives the scroll position from a running counter, and Cleanup destroys the
 * table manager before the host.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using Engine;
using Engine.UI;
using Logic;
using Table;
using TreeRoom;

/// <summary>
/// One headless frame of the skill pack showing 500 skill items (a generated skill table of 500
/// groups of three levels, a hundred owned), its list scrolled a little further every frame. A frame
/// should take well under 2 ms and, once the list is shown, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkillPackBenchmarks
{
    /// <summary>
    /// Sets the table size, the range of owned ids and the expected cell count together, so the
    /// three cannot drift apart.
    /// </summary>
    public const int GROUPS = 500;

    private ClientTestHost host;
    /// <summary>
    /// Kept as a field because Cleanup has to destroy its manager.
    /// </summary>
    private TableLoadResult tables;
    private SkillPackUIMode pack;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out tables);
        tables.manager.AddTable<SkillTable>(GeneratedSkillTable());
        host.Frames(1, 0f);
        var player = new GamePlayer { roleName = "Me", gold = 1000, propPower = 20 };
        // Every fifth group is owned, 100 in all. Group 50005 gets level 3 and 5 experience, and
        // levels stay within the three the table defines.
        for (int g = 0; g < GROUPS; g += 5)
        {
            string id = (50000 + g).ToString(System.Globalization.CultureInfo.InvariantCulture);
            player.itemManager.ItemSkillMap[id] = new SkillItemInfo { GroupItemID = id, Level = 1 + g % 3, Exp = g % 60 };
        }
        host.Root.gamePlayer = player;
        pack = SkillPackUIMode.OpenFromLobby(changeMode: false);
        if (pack == null)
            throw new InvalidOperationException("the skill pack does not open");
        host.Frames(2, 1f / 60f);
        // Proves that the pack lists the generated groups in full; with any other count the timing
        // would describe a different list.
        if (pack.cells.Count != GROUPS)
            throw new InvalidOperationException("the skill pack shows " + pack.cells.Count + " cells, not " + GROUPS);
        for (int i = 0; i < 60; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // Runs from just under 1 down to 1/240 and then jumps back to 1, a cycle of 240 frames.
        // Frame 60 gives 0.75 and frame 240 gives 1.
        pack.scroll.verticalNormalizedPosition = 1f - (frame % 240) / 240f;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Null-conditional because tables stays null when Setup fails before the tables are
        // loaded.
        tables?.manager?.Destroy();
        host.Dispose();
    }

    /// <summary>500 skill-item groups of three levels, rarities and types in turn, each level describing two properties.</summary>
    private static byte[] GeneratedSkillTable()
    {
        string[] names = { "id", "groupId", "nameIndex", "descriptionIndex", "levelDesc", "raity", "icon", "propType", "level", "levelUpExp", "levelUpCoin", "lType", "nextId", "scriptType" };
        // The column names fill the first two rows, so the table has 2 + 500 * 3 = 1502 rows.
        var rows = new List<string[]> { names, names };
        for (int g = 0; g < GROUPS; g++)
        {
            int group = 50000 + g;
            for (int level = 1; level <= 3; level++)
            {
                // Leaves the last digit for the level, which keeps ids unique and makes the next
                // level id + 1. Group 50007 has 500071, 500072 and 500073, and the last of these
                // ends the chain with -1.
                int id = group * 10 + level;
                // The cells must follow the order of names, 14 to a row. For g = 7 at level 1,
                // levelDesc is 101005:2|101006:15#101010:-1; at level 3 the part from # on is
                // dropped and the second value is 13.
                rows.Add(new[]
                {
                    id.ToString(), group.ToString(), "510052", "510053",
                    "101005:" + (g % 5) + "|101006:" + (16 - level) + (level < 3 ? "#101010:-1" : string.Empty),
                    (1 + g % 4).ToString(), "Art/War/Icon/Item_3000" + (1 + g % 4), (1 + g % 3).ToString(), level.ToString(),
                    level < 3 ? (50 * level).ToString() : "-1", level < 3 ? (300 * level).ToString() : "0", "3",
                    level < 3 ? (id + 1).ToString() : "-1", "-1",
                });
            }
        }
        var bytes = new List<byte>();
        void Int(int value)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, value);
            bytes.AddRange(b);
        }
        Int(rows.Count);
        Int(names.Length);
        foreach (string[] row in rows)
        {
            foreach (string cell in row)
            {
                byte[] text = Encoding.UTF8.GetBytes(cell);
                // The length prefix is two bytes, high byte first, and counts UTF-8 bytes; the row
                // and column counts above are four-byte big-endian.
                bytes.Add((byte)(text.Length >> 8));
                bytes.Add((byte)text.Length);
                bytes.AddRange(text);
            }
        }
        return bytes.ToArray();
    }
}
