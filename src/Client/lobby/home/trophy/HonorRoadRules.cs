using Engine;
using Table;

namespace Home;

/// <summary>
/// The trophy road's arithmetic, apart from its widgets: how far each dan's segment is filled by the
/// player's trophies, where the marker and the two scroll buttons go, and where a reward tip's bubble
/// and arrow sit.
/// </summary>
public static class HonorRoadRules
{
    /// <summary>The farthest road x the marker goes to.</summary>
    public const float MAX_RANK_POS = 36200f;

    /// <summary>The segment's fill bar is this much shorter than the segment.</summary>
    public const float FILL_INSET = 8f;

    /// <summary>A partly filled bar stops this much short of the fill it stands for, so the marker shows.</summary>
    public const float PARTIAL_FILL_SHORTFALL = 12f;

    /// <summary>Neighbouring segments overlap by this much.</summary>
    public const int SEGMENT_OVERLAP = 20;

    /// <summary>The road length taken by the statistics card before the first segment.</summary>
    public const int PLAYER_INFO_WIDTH = 691;

    /// <summary>How a segment shows the player's trophies: its fill and whether it holds the marker.</summary>
    public readonly record struct Progress(float fillWidth, bool holdsCups);

    /// <summary>
    /// The fill of the segment of <paramref name="row"/> (in the rank table <paramref name="rows"/>)
    /// for <paramref name="cups"/> trophies: full once passed, empty up to the previous dan's trophies,
    /// else the share between the two, short of the end by <see cref="PARTIAL_FILL_SHORTFALL"/>; that
    /// segment holds the marker. The previous dan is the table row at list position id − 2; a position
    /// outside the table counts as 0 trophies.
    /// </summary>
    public static Progress Fill(IReadOnlyList<RankTable.Config> rows, RankTable.Config row, int cups, float maxWidth)
    {
        if (row.cupCount < cups)
            return new Progress(maxWidth, false);
        int prev = 0;
        int at = row.id - 2;
        if (row.id >= 2)
        {
            if (rows != null && at < rows.Count)
                prev = rows[at].cupCount;
            else
                PlatformLog.Warning("trophy road: dan " + row.id + " has no previous row at position " + at + "; counted from 0");
        }
        if (prev >= cups)
            return new Progress(0f, false);
        // cups > prev and cups <= cupCount, so the span is never empty.
        return new Progress((float)(cups - prev) / (row.cupCount - prev) * maxWidth - PARTIAL_FILL_SHORTFALL, true);
    }

    /// <summary>The marker's road x: at most <see cref="MAX_RANK_POS"/>.</summary>
    public static float RankPos(float rankPos) => Math.Min(rankPos, MAX_RANK_POS);

    /// <summary>Below this content x the back-to-start button shows.</summary>
    public static float LeftButtonShowPos(int screenWidth) => -200 - screenWidth / 2;

    /// <summary>Above this content x the to-my-trophies button shows.</summary>
    public static float RightButtonShowPos(int screenWidth, float curRankPos) => screenWidth / 2 + 100 - curRankPos;

    /// <summary>Where a tip opened at <paramref name="pointX"/> (layer x) puts its bubble's x (before its offset) and its arrow's x.</summary>
    public static (float bubbleX, float arrowX) TipPlacement(float pointX, int screenWidth, float offsetX, float arrowLeftPos)
    {
        int left = 250 - screenWidth / 2;
        int right = screenWidth / 2 - 50;
        if (pointX < left)
            return (left, Math.Max(pointX - left - offsetX, arrowLeftPos));
        if (pointX > right)
            return (right, 0f);
        return (pointX, 0f);
    }

    /// <summary>A rank row's reward cell kind: by its cell kind (1 small, else big) and the entry's state.</summary>
    public enum Cell
    {
        None,
        SmallClaimed,
        SmallClaimable,
        Big,
    }

    public static Cell CellOf(int templateType, int state)
    {
        if (templateType != 1)
            return Cell.Big;
        return state switch
        {
            0 or 1 => Cell.SmallClaimable,
            2 => Cell.SmallClaimed,
            _ => Cell.None,
        };
    }
}
