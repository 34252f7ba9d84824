/*
 * Checks how MatchPeer judges the statistics a client sends at the end of a battle, and what is
 * left of them once refused. CheckResult compares the claimed time with the number of relayed
 * frames, one camp's kills with the other camp's deaths, and the player ids with those of the
 * battle. It returns a list of faults, which is empty for a believable result.
 */
using com.tavrin.message.pvp;
using LocalPeers.Battle;

namespace Client.Tests.tools;

/// <summary>The match peer takes a result's statistics as the client's claim and checks them against what it relayed.</summary>
public class ResultCheckTests
{
    // time (s), frames relayed, "kills/deaths" of camp 0's player and camp 1's player, another id in camp 1, the faults.
    [Theory]
    [InlineData(20, 303, "2/1", "1/2", "b", "")]
    [InlineData(21, 303, "0/0", "0/0", "b", "")]                // rounding and one second of grace
    [InlineData(30, 303, "0/0", "0/0", "b", "time 30 s against 303 relayed frames")]
    [InlineData(-1, 303, "0/0", "0/0", "b", "time -1 s against 303 relayed frames")]
    [InlineData(20, 303, "3/0", "0/2", "b", "camp 0 claims 3 kills of 2 deaths")]
    [InlineData(20, 303, "-1/0", "0/0", "b", "negative numbers for a")]
    [InlineData(20, 303, "0/0", "0/0", "x", "player x was not in the battle")]
    public void TheStatisticsAreCheckedAgainstThePeersOwnCount(int time, int frames, string camp0, string camp1, string id1, string faults)
    {
        // Builds a camp with a single player from "kills/deaths", so "2/1" is 2 kills and 1 death.
        static WCBattleFinishGroupInfo Group(string id, string kd)
        {
            string[] p = kd.Split('/');
            var g = new WCBattleFinishGroupInfo();
            g.playerInfos.Add(new WCBattleFinishPlayerInfo { playerId = id, killNum = int.Parse(p[0]), deathNum = int.Parse(p[1]) });
            return g;
        }
        var request = new WCBattleFinishRequest { time = time, groupInfo1 = Group("a", camp0), groupInfo2 = Group(id1, camp1) };
        // Only a and b were in the battle, so the case with x fails on the id alone. With 3 kills
        // in camp 0 and 2 deaths in camp 1, one kill has no matching death and the claim is a
        // fault.
        List<string> found = MatchPeer.CheckResult(request, frames, new HashSet<string> { "a", "b" });
        Assert.Equal(faults, string.Join("; ", found));
    }

    [Fact]
    public void RefusedStatisticsCountForNothing()
    {
        var request = new WCBattleFinishRequest { groupInfo1 = new WCBattleFinishGroupInfo { teamScore = 40 } };
        request.groupInfo1.playerInfos.Add(new WCBattleFinishPlayerInfo { playerId = "a", killNum = 9, score = 40, damage = 700 });
        // The request is cleared in place, so the checks below read the same object.
        MatchPeer.ClearStatistics(request);
        WCBattleFinishPlayerInfo p = request.groupInfo1.playerInfos[0];
        Assert.Equal((0, 0, 0, 0), (request.groupInfo1.teamScore, p.killNum, p.score, p.damage));
        // The player's id is no statistic and has to survive the clearing.
        Assert.Equal("a", p.playerId);
        // A missing request must not throw, and "no result request" is the one fault it may bring.
        Assert.Null(MatchPeer.CheckResult(null, 1, new HashSet<string>()).SingleOrDefault(f => f != "no result request"));
    }
}
