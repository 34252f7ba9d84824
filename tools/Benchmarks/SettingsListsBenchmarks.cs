/*
 * Measures one rendered frame of a long settings list while it scrolls up and down. Setup opens
 * either the head picture panel or the battle record, feeds it generated data, and waits until the
 * cells exist before the measured frames start. The heads come from a table that Build encodes to
 * bytes and the table manager takes in, so it must be added before the panel opens; the battle
 * rows come straight from Record. Both paths end by setting content, which ScrollFrame moves and
 * then renders once.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using com.tavrin.message.pvp;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;

/// <summary>
/// One headless frame of a long list of the settings and player screens while it scrolls: the head
/// picture panel with 500 head cells, and the battle record with 200 rows of two three-member teams.
/// Each frame moves the list; once every cell is built a frame should take well under 2 ms and
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SettingsListsBenchmarks
{
    private ClientTestHost host;
    private RectTransform content;
    /// <summary>
    /// Signed movement per frame; ScrollFrame flips it at either end, so it holds the direction
    /// between calls.
    /// </summary>
    private float step = 7f;

    [Params("heads", "records")]
    public string list;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        var player = new GamePlayer { roleName = "Me", HeadImg = "1" };
        host.Root.gamePlayer = player;
        if (list == "heads")
        {
            string[] pictures = { "Head/Default", "Head/Ant", "Head/Cricket", "Head/Beetle", "Head/Hornet" };
            var rows = new List<string[]> { new[] { "id", "headMapping", "limitCondition", "parameter", "resourceAdress" } };
            // The column names go in twice, as two leading rows, so 500 heads make a table of 502
            // rows.
            rows.Add(rows[0]);
            // Ids start at 1 and the pictures repeat every five: row 1 has mapping 10001 and
            // Head/Ant, row 5 has mapping 10005 and Head/Default.
            for (int i = 1; i <= 500; i++)
                rows.Add(new[] { i.ToString(), (10000 + i).ToString(), "-1", "-1", pictures[i % pictures.Length] });
            tables.manager.AddTable<HeadDataTable>(Build(rows));
            // Gives the player the even ids from 2 to 500, so half the cells stand for owned heads
            // and half do not.
            player.headList = Enumerable.Range(1, 250).Select(i => (i * 2).ToString()).ToList();
            var panel = LobbyScreens.HeadPictures.Open() ?? throw new InvalidOperationException("no head panel");
            host.Frames(2, 1f / 60f);
            // Cells appear over several frames, and the loop ends only once all 500 exist, so a
            // change in the number of table rows must be made here too.
            while (panel.heads.Count < 500)
                host.Frames(1, 1f / 60f);
            content = RectTransform.Of(panel.obj_ParentHead.GameObject);
        }
        else
        {
            var record = LobbyScreens.BattleRecord.Open() ?? throw new InvalidOperationException("no battle record");
            host.Frames(2, 1f / 60f);
            // Record receives each index from 0 to 199, which makes the rows differ yet come out
            // the same on every run.
            record.recordList = Enumerable.Range(0, 200).Select(Record).ToList();
            record.CreatItem();
            while (record.rows.Count < 200)
                host.Frames(1, 1f / 60f);
            content = RectTransform.Of(record.obj_Content.GameObject);
        }
        host.Frames(60, 1f / 60f);
    }

    private static FightRecordMsgInfo Record(int i)
    {
        FightGroupMessage Team(int side)
        {
            var g = new FightGroupMessage();
            // Names join side and member, so side 1's last member is P12. The MVP is the first
            // member of side 0 alone.
            for (int m = 0; m < 3; m++)
                g.memberInfos.Add(new FightMemberMessage
                {
                    name = "P" + side + m, isMVP = m == 0 && side == 0,
                    heroInfo = new MemberHeroMsgInfo { skin = (1001 + m).ToString(), level = 3, cup = 100 + m },
                    skillInfos = { new MemberSkillMsgInfo { groupId = "1002", level = 1 }, new MemberSkillMsgInfo { groupId = "1003", level = 2 } },
                });
            return g;
        }
        // Varies the rows by index: winState cycles through 0, 1 and 2, and the reward alternates
        // between 8 and -4. Row 4 gets a time of 64, state 1 and reward 8.
        return new FightRecordMsgInfo { dataId = "1", useTime = 60 + i, winState = i % 3, rewardCup = i % 2 == 0 ? 8 : -4, groupInfos1 = Team(0), groupInfos2 = Team(1) };
    }

    /// <summary>
    /// Encodes the rows as a big-endian row count and column count, followed by the cells in row
    /// order, each a two-byte length and its UTF-8 text. The column count is taken from the first
    /// row, so every row must have that many cells.
    /// </summary>
    private static byte[] Build(List<string[]> rows)
    {
        var bytes = new List<byte>();
        void Int(int v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, v);
            bytes.AddRange(b);
        }
        Int(rows.Count);
        Int(rows[0].Length);
        foreach (var row in rows)
        {
            foreach (string cell in row)
            {
                byte[] text = Encoding.UTF8.GetBytes(cell);
                // High byte first. The length is in bytes, not characters, and two bytes hold at
                // most 65,535; "Head/Ant" is written as 0, 8 and then its eight bytes.
                bytes.Add((byte)(text.Length >> 8));
                bytes.Add((byte)text.Length);
                bytes.AddRange(text);
            }
        }
        return bytes.ToArray();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        Vector2 p = content.anchoredPosition;
        // Turns at 4000 units rather than at the list's end. Starting from 0, the 572nd step
        // reaches 4004, and the next call reverses to 3997.
        if (p.Y > 4000f || p.Y < 0f)
            step = -step;
        content.anchoredPosition = new Vector2(p.X, p.Y + step);
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
