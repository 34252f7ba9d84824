/*
 * Checks CardMap, which files cards under string ids in order of first filing, and CommView, which
 * holds such maps in static properties. Most tests fill a map with cards from a bare World, then
 * destroy, refile or remove some and read the map again. Reads filter out destroyed cards and
 * cards of another type, while Keys and Count go on reporting what was filed.
 */
using Engine;
using Home;

namespace Client.Tests.lobby.heroes;

/// <summary>The registry through which one screen reaches the cards another screen built.</summary>
public class CommViewTests
{
    private sealed class Cell : Component { }

    private sealed class OtherCard : Component { }

    private static Cell NewCell(World world, string name) => new GameObject(name, world).AddComponent<Cell>();

    /// <summary>
    /// Clears before filing, as a screen that rebuilds its cards must: filing over old entries
    /// would keep their old places instead of taking the order of ids.
    /// </summary>
    private static void Build(CardMap map, World world, params int[] ids)
    {
        map.Clear();
        foreach (int id in ids)
            map.Add(id, NewCell(world, "cell" + id));
    }

    [Fact]
    public void ABuildTwiceLeavesOneEntryPerShownIdEachTheNewCard()
    {
        var world = new World();
        var map = new CardMap();
        Build(map, world, 3001, 3002, 3003);
        var first = map.Get<Cell>(3002);
        // ToList takes the entries before any card is destroyed, because Cards leaves out
        // destroyed cards and would change under the loop.
        foreach (var card in map.Cards<Cell>().ToList())
            GameObject.DestroyImmediate(card.Value.GameObject);

        Build(map, world, 3003, 3001, 3002);

        // The ids were filed as ints and come back as strings, in the order of the second build.
        Assert.Equal(new[] { "3003", "3001", "3002" }, map.Keys);
        Assert.Equal(3, map.Cards<Cell>().Count());
        Assert.NotSame(first, map.Get<Cell>(3002));
        Assert.Equal("cell3002", map.Get<Cell>("3002").name);
    }

    [Fact]
    public void ACardWhoseScreenClosedReadsAsNoCardAndKeepsItsPlaceUntilTheRebuild()
    {
        var world = new World();
        var map = new CardMap();
        var screen = new GameObject("screen", world);
        var cells = new[] { 1, 2, 3 }.Select(id => NewCell(world, "cell" + id)).ToArray();
        // The three cells become children of the screen, so destroying it destroys them too; the
        // loose card has no such parent and survives.
        foreach (var cell in cells)
            cell.Transform.SetParent(screen.Transform);
        map.Add(1, cells[0]);
        map.Add(2, cells[1]);
        map.Add(3, cells[2]);
        var loose = NewCell(world, "loose");
        map.Add(4, loose);

        GameObject.DestroyImmediate(screen);

        Assert.False(map.TryGet<Cell>(2, out var gone));
        Assert.Null(gone);
        Assert.Equal(new[] { "4" }, map.Cards<Cell>().Select(c => c.Key));
        // All four entries still count although only one card can be read; a destroyed card's
        // entry goes only with a Remove or Clear.
        Assert.Equal(4, map.Count);
        Assert.Same(loose, map.Get<Cell>(4));
    }

    [Theory]
    [InlineData("9999")]   // never filed
    [InlineData("")]
    [InlineData(null)]
    [InlineData("1")]      // filed, but as another kind of card
    public void AnIdNotFiledOrACardOfAnotherKindFindsNothingAndChangesNothing(string id)
    {
        var world = new World();
        var map = new CardMap();
        map.Add(1, new GameObject("other", world).AddComponent<OtherCard>());
        map.Add(2, NewCell(world, "cell2"));

        Assert.False(map.TryGet<Cell>(id, out var card));
        Assert.Null(card);
        Assert.Null(map.Get<Cell>(id));
        Assert.Equal(new[] { "1", "2" }, map.Keys);
        Assert.NotNull(map.Get<OtherCard>(1));
    }

    [Fact]
    public void FilingAnIdAgainReplacesItsCardInItsFirstPlace()
    {
        var world = new World();
        var map = new CardMap();
        map.Add(5, NewCell(world, "a"));
        map.Add(6, NewCell(world, "b"));
        var again = NewCell(world, "c");
        // Filing 5 again swaps the card but not its place, so the keys stay 5, 6 and do not become
        // 6, 5.
        map.Add(5, again);

        Assert.Equal(new[] { "5", "6" }, map.Keys);
        Assert.Same(again, map.Get<Cell>(5));
        Assert.True(map.Remove("5"));
        Assert.False(map.Remove("5"));
        Assert.Equal(new[] { "6" }, map.Keys);
    }

    [Fact]
    public void TheMapsAreMadeOnFirstReadKeptAcrossReadsAndReplacedWhenWritten()
    {
        var world = new World();
        // The maps are static and outlive a test, so they are reset here and again at the end; the
        // next read after null makes an empty one.
        CommView.SkillItemSkillMap = null;
        CommView.ItemRoleMap = null;
        var skills = CommView.SkillItemSkillMap;
        Assert.Equal(0, skills.Count);
        skills.Add(3001, NewCell(world, "cell"));
        Assert.Same(skills, CommView.SkillItemSkillMap);
        Assert.Equal(0, CommView.ItemRoleMap.Count);

        CommView.SkillItemSkillMap = new CardMap();
        Assert.Equal(0, CommView.SkillItemSkillMap.Count);
        Assert.NotNull(skills.Get<Cell>(3001));   // the old map is dropped by the registry, not emptied

        // Starts at -1 so that a thread that never ran cannot pass for a count of 0. This thread's
        // ItemRoleMap holds one card by then, yet the other thread counts 0 in both maps, so each
        // thread has its own.
        int otherThread = -1;
        var thread = new Thread(() => otherThread = CommView.SkillItemSkillMap.Count + CommView.ItemRoleMap.Count);
        CommView.ItemRoleMap.Add(1, NewCell(world, "hero"));
        thread.Start();
        thread.Join();
        Assert.Equal(0, otherThread);
        CommView.ItemRoleMap = null;
        CommView.SkillItemSkillMap = null;
    }
}
