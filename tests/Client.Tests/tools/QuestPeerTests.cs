/*
 * Feeds quest reports to a QuestPeer over a small hand-made condition table and checks which
 * entries are kept and why the others are refused. A report is written as text, turned into a
 * request and passed to Receive; the result, the accepted list and the notes must then agree. A
 * second test covers the lookup that turns a mode id into the mode type Receive takes.
 */
using com.tavrin.message.player;
using LocalPeers;
using Table;

namespace Client.Tests.tools;

/// <summary>The game peer takes a client's quest report as a claim: only entries it can believe count.</summary>
public class QuestPeerTests
{
    /// <summary>
    /// The isModeType bits say which mode types a condition allows: 0b01 admits type 1 and 0b10
    /// does not. Condition 12 differs by its appType, which makes it no battle quest.
    /// </summary>
    private static ComplicatedConditionTable Table()
    {
        var t = new ComplicatedConditionTable();
        t.configs.Add(new ComplicatedConditionTable.Config { id = 10, appType = 1, isModeType = 0b01, type = 2009, value = 3, parameter = "1001" });
        t.configs.Add(new ComplicatedConditionTable.Config { id = 11, appType = 1, isModeType = 0b10, type = 2016, value = 1, parameter = "0" });
        t.configs.Add(new ComplicatedConditionTable.Config { id = 12, appType = 2, isModeType = 0b11, type = 2016, value = 1, parameter = "0" });
        t.OnReadComplete();
        return t;
    }

    // Entries "id:value", the mode type of the battle (0: unknown), the entries kept, the refusal reasons in order.
    [Theory]
    [InlineData("10:3", 1, "10:3", "")]
    [InlineData("10:4", 1, "", "outside 1 to its target 3")]
    [InlineData("10:0|10:-2", 1, "", "outside 1 to its target 3|outside 1 to its target 3")]
    [InlineData("99:1", 1, "", "no such condition")]
    [InlineData("12:1", 1, "", "not a battle quest")]
    [InlineData("10:1|10:2", 1, "10:1", "reported twice")]
    [InlineData("11:1", 1, "", "not a quest of mode type 1")]
    [InlineData("11:1|10:2", 0, "11:1|10:2", "")]   // without the battle's mode only the table's rules apply
    [InlineData("", 1, "", "")]                     // an empty report is a report
    public void EveryEntryOfAReportIsCheckedBeforeItCounts(string entries, int modeType, string kept, string reasons)
    {
        var peer = new QuestPeer(Table());
        var request = new ComplicatedConditionInfoRequest();
        foreach (string e in entries.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] p = e.Split(':');
            request.infos.Add(new ConditionMsgInfo { conditionId = int.Parse(p[0]), value = int.Parse(p[1]) });
        }
        // Zero in the test data becomes null, an unknown mode, and the check against the mode type
        // is then skipped.
        List<ConditionMsgInfo> result = peer.Receive(request, modeType == 0 ? null : modeType);
        Assert.Equal(kept, string.Join("|", result.Select(i => i.conditionId + ":" + i.value)));
        // Receive's result and the peer's own list must match, so a refused entry gets into
        // neither.
        Assert.Equal(kept, string.Join("|", peer.Accepted().Select(i => i.conditionId + ":" + i.value)));
        // Keeps the text after "refused: ", which is 9 characters long, and so compares the
        // reasons in order without what precedes them.
        Assert.Equal(reasons, string.Join("|", peer.Notes().Select(n => n[(n.IndexOf("refused: ", StringComparison.Ordinal) + 9)..])));
        // The report itself is counted once, even when it is empty or all its entries are refused.
        Assert.Equal(1, peer.reports);
    }

    [Fact]
    public void AModeIdIsTurnedIntoItsTypeByTheModeTable()
    {
        var modes = new WarModeTable();
        modes.configs.Add(new WarModeTable.Config { id = 2, type = WarModeTable.Config.TYPE_TAKE_FLAG });
        modes.OnReadComplete();
        Assert.Equal(WarModeTable.Config.TYPE_TAKE_FLAG, QuestPeer.ModeType(modes, "2"));
        // An id missing from the table, an id that is no number and a missing table all give null,
        // the unknown mode.
        Assert.Null(QuestPeer.ModeType(modes, "7"));
        Assert.Null(QuestPeer.ModeType(modes, "x"));
        Assert.Null(QuestPeer.ModeType(null, "2"));
    }
}
