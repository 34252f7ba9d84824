/*
 * Times scrolling through a 500-card hero list, one headless frame per call. Setup first registers
 * a role table that Roles builds in binary form, then opens the list, reads its scroll range and
 * warms it up through the same Frame method that is measured. Scroll position and direction live
 * in fields, so each call continues where the last one stopped, warm-up included.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;

/// <summary>
/// The hero list of 500 heroes (a role table made from the ant's row, half of them owned) scrolled
/// one step a headless frame, up and down its whole length. A frame should take under 2 ms and, once
/// the list is shown, allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeroListBenchmarks
{
    public const int HEROES = 500;

    private ClientTestHost host;
    private RectTransform content;
    private float top, bottom, y, step = 37f;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        GameTableManager.instance.AddTable<RoleTable>(Roles());
        host.Frames(1, 0f);
        var player = new GamePlayer { playerId = "me", roleName = "Me", heroId = "20000" };
        // Steps by two, so only even offsets are owned: i = 10 gives id 20010 at level 2, and
        // 20011 stays unowned.
        for (int i = 0; i < HEROES; i += 2)
        {
            string id = (20000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            player.heroManager.HeroMap[id] = new HeroInfo { Index = id, Skin = "100101", level = 1 + i % 9, exp = i % 40, cup = i };
        }
        host.Root.gamePlayer = player;
        var list = UIScreens.Open<HeroUIModeNew>(HeroUIModeNew.PATH, CommStaticVariable.PopUp_FirstHierarchy);
        host.Frames(2, 1f / 60f);
        if (list == null || list.cards.Count != HEROES)
            throw new InvalidOperationException("the list shows " + (list?.cards.Count ?? 0) + " cards, not " + HEROES);
        this.content = list.scroll_Hero.Content;
        var viewport = list.scroll_Hero.Viewport;
        top = this.content.AnchoredPosition.Y;
        // The floor of zero keeps bottom from falling below top when the content fits the
        // viewport; Math.Clamp in Frame throws if its bounds are reversed.
        bottom = top + Math.Max(0f, this.content.SizeDelta.Y - viewport.Rect.Height);
        // From here the 400 warm-up steps of 37 can travel 14,800 units; a longer list would need
        // more of them.
        y = top;
        // Every card drawn once, so what a frame costs is the scroll, not a first showing.
        for (int i = 0; i < 400; i++)
            Frame();
    }

    /// <summary>The shipped ant's row under 500 ids, of every quality and play style.</summary>
    private static byte[] Roles()
    {
        // Climbs from the output folder to the one holding Game.slnx; past the drive root dir
        // becomes null, which the read below turns into an exception.
        string dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx")))
            dir = Path.GetDirectoryName(dir);
        string[] lines = File.ReadAllLines(Path.Combine(dir ?? throw new DirectoryNotFoundException("repository root"), "content", "tables", "Temp", "Role.tsv"));
        string[] names = lines[0].Split('\t');
        string[] ant = lines.Skip(2).Select(l => l.Split('\t')).First(c => c[0] == "1001");
        int id = Array.IndexOf(names, "id"), quality = Array.IndexOf(names, "Quality"), style = Array.IndexOf(names, "OperationType");
        // The table's first two lines stay ahead of the made rows, so 502 rows are written.
        var rows = new List<string[]> { names, lines[1].Split('\t') };
        for (int i = 0; i < HEROES; i++)
        {
            var row = (string[])ant.Clone();
            row[id] = (20000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Cycles of 4 and 3 give all 12 quality and style pairs in any 12 successive rows.
            row[quality] = (1 + i % 4).ToString(System.Globalization.CultureInfo.InvariantCulture);
            row[style] = (1 + i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
            rows.Add(row);
        }
        var bytes = new List<byte>();
        AddInt(bytes, rows.Count);
        AddInt(bytes, names.Length);
        foreach (string[] row in rows)
        {
            foreach (string cell in row)
            {
                byte[] text = Encoding.UTF8.GetBytes(cell);
                // Each cell is preceded by its UTF-8 byte count, high byte first (300 becomes 1,
                // 44), so a cell may hold at most 65,535 bytes.
                bytes.Add((byte)(text.Length >> 8));
                bytes.Add((byte)text.Length);
                bytes.AddRange(text);
            }
        }
        return bytes.ToArray();
    }

    private static void AddInt(List<byte> bytes, int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        bytes.AddRange(b);
    }

    [Benchmark]
    public void Frame()
    {
        y += step;
        // Overshoot is clamped and the direction flips: with bottom 100, 74 + 37 = 111 becomes
        // 100, and the next frame shows 63.
        if (y > bottom || y < top)
        {
            step = -step;
            y = Math.Clamp(y, top, bottom);
        }
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
