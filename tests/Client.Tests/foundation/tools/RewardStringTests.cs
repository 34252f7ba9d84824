/*
 * Pins down the reward text format that RewardString reads: a kind, an id and an optional count
 * joined by '#', with commas between the entries of a list. TryParse answers false with a null
 * entry and logs a line on bad input, while ParseList drops bad entries, keeps the rest in order,
 * and Join writes them back. A log capture has to be open before the parse it checks.
 */
using Engine;
using Logic;

namespace Client.Tests.foundation.tools;

public class RewardStringTests
{
    /// <summary>
    /// A missing count is kept apart from zero: "currency#seekKey" gives null, "skillItem#301#0"
    /// gives 0. Outer blanks are trimmed, so " head#8 " writes back as "head#8".
    /// </summary>
    [Theory]
    [InlineData("currency#gold#100", "currency", "gold", 100)]
    [InlineData("currency#seekKey", "currency", "seekKey", null)]
    [InlineData("item#5001#3", "item", "5001", 3)]
    [InlineData("hero#1001", "hero", "1001", null)]
    [InlineData("skin#2001#1", "skin", "2001", 1)]
    [InlineData("skillItem#301#0", "skillItem", "301", 0)]
    [InlineData("headBox#7", "headBox", "7", null)]
    [InlineData(" head#8 ", "head", "8", null)]
    public void EntriesWithAndWithoutCountsAreRead(string text, string kind, string id, int? count)
    {
        Assert.True(RewardString.TryParse(text, out var entry));
        Assert.Equal((kind, id, count), (entry.kind, entry.id, entry.count));
        Assert.Equal(text.Trim(), entry.ToString());
    }

    /// <summary>
    /// Counts fail when negative, not a number or above the int limit of 2147483647, and a fourth
    /// field fails too. The text "pet#5#1" has the right shape, so it is its content that gets it
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("gold")]
    [InlineData("currency")]
    [InlineData("currency#")]
    [InlineData("#gold#1")]
    [InlineData("currency#ruby#1")]
    [InlineData("currency#gold#-5")]
    [InlineData("currency#gold#many")]
    [InlineData("currency#gold#99999999999")]
    [InlineData("item#abc#1")]
    [InlineData("item#5001#1#2")]
    [InlineData("pet#5#1")]
    public void MalformedEntriesAreRejectedWithALoggedLine(string text)
    {
        using var capture = PlatformLog.Capture();
        Assert.False(RewardString.TryParse(text, out var entry));
        Assert.Null(entry);
        Assert.Contains(capture.Lines, l => l.Line.Contains("rejected"));
    }

    [Fact]
    public void AListKeepsItsGoodEntriesInOrderAndLogsTheBadOnes()
    {
        using var capture = PlatformLog.Capture();
        // Five entries go in and three come out: the gap between the two commas counts as a bad
        // entry and gets its own log line.
        var list = RewardString.ParseList("currency#gold#100,item#x#1,,hero#1001,skin#2001#1");
        Assert.Equal("currency#gold#100,hero#1001,skin#2001#1", RewardString.Join(list));
        // Other tests log at the same time, so look for this list's two entries by their text.
        Assert.Contains(capture.Lines, l => l.Line.Contains("reward entry 'item#x#1' rejected"));
        Assert.Contains(capture.Lines, l => l.Line.Contains("reward entry '' rejected"));
        Assert.Empty(RewardString.ParseList(null));
        Assert.Equal(new[] { "item", "5001", "3" }, list.Count > 0 ? RewardString.ParseList("item#5001#3")[0].ToFields() : null);
    }
}
