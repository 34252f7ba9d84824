/*
 * Measures one frame of a backpack grid filled with generated stacks. Setup loads the lobby, adds
 * an item table built in memory, fills the player's pack with one stack per table item, then opens
 * the grid and checks its cell count. Frame scrolls the grid and runs the host once; Setup also
 * calls it to warm up, so the frame counter is already at 60 when Setup returns.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using Engine;
using Logic;
using Table;
using TreeRoom;

/// <summary>
/// One headless frame of the backpack's item grid showing 500 stacks (a generated item table of 500
/// items, one stack each), its grid scrolled a little further every frame. A frame should take under
/// 2 ms and, once the grid is shown, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BackPackBenchmarks
{
    /// <summary>
    /// Sizes the generated table, the pack and the check on the grid, which must all agree.
    /// </summary>
    public const int ITEMS = 500;

    private ClientTestHost host;
    private TableLoadResult tables;
    private BackPack grid;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out tables);
        tables.manager.AddTable<ItemProperty>(GeneratedItemTable());
        host.Frames(1, 0f);
        host.Root.gamePlayer = new GamePlayer { roleName = "Me", gold = 1000 };
        var pack = PackManager.SinglePack;
        pack.packItemMap.Clear();
        for (int i = 0; i < ITEMS; i++)
        {
            // Must match the ids written by GeneratedItemTable, 70000 to 70499, so that each stack
            // has its item row.
            string id = (70000 + i).ToString(CultureInfo.InvariantCulture);
            // Counts run from 1 to 40 and start again: i = 39 gives 40, i = 40 gives 1.
            pack.packItemMap[id] = new PackInfo { itemId = id, count = 1 + i % 40, time = i };
        }
        // The stacks were put straight into the map, so the sort comes after the last of them and
        // before the grid opens.
        pack.SortItemList();
        grid = BackPack.OpenFromLobby();
        if (grid == null)
            throw new InvalidOperationException("the backpack does not open");
        host.Frames(2, 1f / 60f);
        if (grid.cells.Count != ITEMS)
            throw new InvalidOperationException("the grid shows " + grid.cells.Count + " stacks, not " + ITEMS);
        for (int i = 0; i < 60; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // Runs from 1 down towards 0 over 240 frames, then jumps back: frame 60 gives 0.75, frame
        // 239 about 0.004, frame 240 gives 1.
        grid.objScrollBox.verticalNormalizedPosition = 1f - (frame % 240) / 240f;
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        tables?.manager?.Destroy();
        host.Dispose();
    }

    /// <summary>500 items of the four qualities in turn, each usable and sellable, stacks up to 999.</summary>
    private static byte[] GeneratedItemTable()
    {
        string[] names = { "id", "name", "icon", "resourceDescription", "description", "outlineColor", "act", "openType", "type", "quality", "minNum", "maxNum",
            "itemPr", "dropLevel", "useLevel", "canSell", "sellGold", "ceiling", "canConsume", "CDType", "canUse", "audio", "timeStartMode", "timeStartDelay" };
        // The column names fill the first two rows, so the data starts at the third and the row
        // count written below is 502.
        var rows = new List<string[]> { names, names };
        for (int i = 0; i < ITEMS; i++)
        {
            // Values stand in the order of names, 24 in each row; a column added to one must be
            // added to the other. For i = 5 the icon ends in 9003 and the quality is 2.
            rows.Add(new[]
            {
                (70000 + i).ToString(CultureInfo.InvariantCulture), "510106", "Art/Common/Item/Item_900" + (1 + i % 3), "510107", "510107", "255|255|255|255", "-1", "0", "1",
                (1 + i % 4).ToString(CultureInfo.InvariantCulture), "0", "0", "0", "0", "0", "1", "10", "999", "1", "0", "1", "-1", "0", "0",
            });
        }
        var bytes = new List<byte>();
        // Appends four bytes, highest first: 502 becomes 00 00 01 F6.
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
                // The prefix is a two-byte length, high byte first, counting UTF-8 bytes rather
                // than characters, so a cell can hold at most 65535 bytes. "70000" is written as
                // 00 05 and its five bytes.
                bytes.Add((byte)(text.Length >> 8));
                bytes.Add((byte)text.Length);
                bytes.AddRange(text);
            }
        }
        return bytes.ToArray();
    }
}
