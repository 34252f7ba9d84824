/*
 * Checks the team screen against a battle of six seats, seats 0 to 2 in camp 0 and seats 3 to 5 in
 * camp 1. Tests change the battle through its kill system, team scores and buffs, then read the
 * texts and pictures of the rows. A seat's row depends on the local camp, so Row works it out
 * before anything is read. The screen reads the battle when it opens and follows it while shown;
 * changes made while it is hidden appear at the next opening.
 */
using Common;
using War;
using War.GameMode;
using static Client.Tests.battle.ui.panels.ScoredModes;

namespace Client.Tests.battle.ui.small;

/// <summary>The shipped team screen over a small flowers-and-boss battle: what it reads at opening, what it follows while shown, and nothing once hidden.</summary>
public sealed class TeamInfoUILiveTests : IDisposable
{
    /// <summary>
    /// Given to the talent buffs as their icon, so that a picture can be recognised by its sprite's
    /// name.
    /// </summary>
    private const string TALENT_ICON = "Crystal/BlueCrystal";

    private readonly ClientTestHost host = new ClientTestHost(contentFolder: ClientTestHost.ShippedContent);
    private readonly BossGameMode mode = Boss();

    public TeamInfoUILiveTests() => host.Frames();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Also used to open the screen a second time. The frame gives the layout and texts time to
    /// settle before they are read.
    /// </summary>
    private TeamInfoUI Open(int selfCamp)
    {
        TeamInfoUI ui = TeamInfoUI.Open(mode, selfCamp);
        host.Frames();
        return ui;
    }

    /// <summary>
    /// Rebuilds the camps by seat and asks the screen's own rule for the row. The local camp takes
    /// the upper numbers first: for camp 0 seat 4 is in row 4, for camp 1 it is in row 1 and seat 0
    /// in row 3.
    /// </summary>
    private int Row(TeamInfoUI ui, int selfCamp, int seat) =>
        TeamInfoUI.RowsFor(Enumerable.Range(0, 6).Select(s => s < 3 ? 0 : 1).ToArray(), selfCamp, ui.rowRoots.Length)[seat];

    /// <summary>
    /// The killer is passed as the player's own index, looked up from the seat, while the dead
    /// player and the helpers go in as plain seat numbers.
    /// </summary>
    private void Kill(int killerSeat, int deadSeat, params int[] assists) =>
        mode.killSystem.OnKillRole(mode.mainLogic.GetWarPlayerByIndex(killerSeat).index, deadSeat, assists.ToList());

    private (string kills, string assists, string score) Shown(TeamInfoUI ui, int row) =>
        (ui.rowKills[row].text, ui.rowAssists[row].text, ui.rowScores[row].text);

    private static Engine.UI.Rect Bounds(Engine.GameObject obj)
    {
        Engine.UI.RectTransform.Of(obj).GetScreenBounds(out float x, out float y, out float w, out float h);
        return new Engine.UI.Rect(x, y, w, h);
    }

    [Fact]
    public void EveryRowFitsTheWindowUnderItsHalfsColumnHeadings()
    {
        TeamInfoUI ui = Open(0);
        var (sw, sh) = ScreenSize.Current();
        string[] columns = { "Hero", "Name", "Kills", "Assists", "Score" };
        string[] headings = { "Hero", "Player", "Kills", "Assists", "Score" };
        for (int row = 0; row < ui.rowRoots.Length; row++)
        {
            // Screen bounds, with Y growing downward: the row must lie wholly inside the window.
            var r = Bounds(ui.rowRoots[row]);
            Assert.True(r.X >= 0 && r.X + r.Width <= sw && r.Y >= 0 && r.Y + r.Height <= sh, $"row {row} at {r.X}..{r.X + r.Width} of {sw}");
            for (int other = 0; other < ui.rowRoots.Length; other++)
            {
                var o = Bounds(ui.rowRoots[other]);
                // Two rows overlap when they cross on both axes. The comparisons are strict, so
                // rows that merely touch are allowed, and a row is not compared with itself.
                bool overlap = other != row && r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height;
                Assert.False(overlap, $"rows {row} and {other} overlap");
            }
            // The row's half has a heading over each column, at the column's place and above the rows.
            var half = ui.GameObject.Transform.Find(row < 3 ? "SelfHeadings" : "OtherHeadings");
            Assert.NotNull(half);
            for (int c = 0; c < columns.Length; c++)
            {
                var heading = half.Find(columns[c]);
                Assert.NotNull(heading);
                Assert.Equal(headings[c], heading.GameObject.GetComponent<Engine.UI.Text>().text);
                var h = Bounds(heading.GameObject);
                var cell = Bounds(ui.rowRoots[row].Transform.Find(columns[c]).GameObject);
                // One unit of slack in place and width, for rounding in the layout.
                Assert.Equal(cell.X, h.X, 1f);
                Assert.Equal(cell.Width, h.Width, 1f);
                // Measured against the first row of the half, row 0 or row 3, since a heading
                // above that one is above the others as well.
                Assert.True(h.Y + h.Height <= Bounds(ui.rowRoots[row < 3 ? 0 : 3]).Y && h.Y >= 0, "heading " + headings[c] + " is not above the rows");
            }
            var talents = half.Find("Talents");
            Assert.Equal("Talents", talents.GameObject.GetComponent<Engine.UI.Text>().text);
            var t = Bounds(talents.GameObject);
            // The talents heading may start no further left than the score heading and must end
            // within the row's right edge.
            Assert.True(t.X >= Bounds(half.Find("Score").GameObject).X && t.X + t.Width <= r.X + r.Width + 1f, "the talents heading is not over the talents");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void KillsAssistsAndScoresFollowTheBattleWhileShownAndNothingOnceHidden(int selfCamp)
    {
        Kill(0, 3);                                     // before opening: read when it opens
        TeamInfoUI ui = Open(selfCamp);
        // Seat 4 belongs to camp 1 and takes no part in the kills below except as a victim, so its
        // figures must stay at zero.
        int killer = Row(ui, selfCamp, 0), helper = Row(ui, selfCamp, 1), other = Row(ui, selfCamp, 4);
        Assert.Equal(("1", "0", "0"), Shown(ui, killer));

        Kill(0, 4, 1, 2);                               // seat 0 kills again, seats 1 and 2 help
        mode.AddPlayerTeamScore(1, 25, true);
        Assert.Equal(("2", "0", "0"), Shown(ui, killer));
        Assert.Equal(("0", "1", "25"), Shown(ui, helper));
        Assert.Equal(("0", "0", "0"), Shown(ui, other));
        // Seat 1 is in camp 0, so its 25 points land in the own total when camp 0 is local and in
        // the other total when camp 1 is.
        Assert.Equal("25", (selfCamp == 0 ? ui.uiSelfTeamScore : ui.uiOtherTeamScore).text);

        // From here on the battle goes on behind a hidden screen; the old figures and the hidden
        // death countdown show that nothing was written.
        ui.ShowUI(false);
        Kill(0, 5, 1);
        mode.AddPlayerTeamScore(1, 5, true);
        WarPlayer dying = mode.mainLogic.GetWarPlayerByIndex(4);
        dying.OnDead();
        Assert.Equal(("2", "0", "0"), Shown(ui, killer));
        Assert.Equal(("0", "1", "25"), Shown(ui, helper));
        Assert.False(ui.rowDeadLast[other].GameObject.ActiveSelf);

        ui = Open(selfCamp);                            // opened again: read afresh
        // Three kills in all: one before the first opening, one while shown and one while hidden.
        // The helper likewise has 1 + 1 assists and 25 + 5 points.
        Assert.Equal(("3", "0", "0"), Shown(ui, killer));
        Assert.Equal(("0", "2", "30"), Shown(ui, helper));
        Assert.True(ui.rowDeadLast[other].GameObject.ActiveSelf);
    }

    [Fact]
    public void ATalentTakesThePictureAfterTheLastAndOutOfRangeValuesChangeNothing()
    {
        // AddBuffer takes the position in the table, not the id, so the id is looked up first.
        int config = mode.mainLogic.buffTable.configs.FindIndex(c => c.id == 5101);
        mode.mainLogic.buffTable.configs[config].icon = TALENT_ICON;
        WarPlayer seat2 = mode.mainLogic.GetWarPlayerByIndex(2);
        // Added before the screen opens, so the first picture must come from what is read at
        // opening.
        int first = mode.mainLogic.bufferManager.AddBuffer(config, seat2.index, seat2.index, true);
        TeamInfoUI ui = Open(selfCamp: 0);
        int row = Row(ui, 0, 2);
        // The pictures of all rows lie in one flat array, MAX_TALENTS to a row.
        Engine.UI.Image Picture(int slot) => ui.rowTalents[row * TeamInfoUI.MAX_TALENTS + slot];
        Assert.True(Picture(0).GameObject.ActiveSelf);
        Assert.Equal(TALENT_ICON, Picture(0).Sprite?.Name);
        Assert.False(Picture(1).GameObject.ActiveSelf);

        mode.mainLogic.bufferManager.AddBuffer(config + 1, seat2.index, seat2.index, true);
        mode.mainLogic.buffTable.configs[config + 1].icon = TALENT_ICON;
        // Tells the screen about the new talent directly. It goes into the picture after the one
        // already shown, and the third stays hidden.
        ui.OnPlayerSetTalant(seat2);
        Assert.True(Picture(1).GameObject.ActiveSelf);
        Assert.False(Picture(2).GameObject.ActiveSelf);

        // Fills the last picture while the third is still empty, which leaves the third as the
        // witness for the calls below.
        ui.SetPlayerNodeTalant(first, row, 3);          // any buff into any picture of any row
        Assert.True(Picture(3).GameObject.ActiveSelf);
        // Each entry spoils one argument: the buff is below or beyond the table, the row is -1 or
        // 6 with rows 0 to 5, the slot is 4 or -1 with slots 0 to 3. Every call must return
        // without an exception.
        foreach ((int buff, int node, int slot) in new[] { (-1, row, 2), (9999, row, 2), (first, -1, 2), (first, 6, 2), (first, row, 4), (first, row, -1) })
            ui.SetPlayerNodeTalant(buff, node, slot);
        Assert.False(Picture(2).GameObject.ActiveSelf);
    }
}
