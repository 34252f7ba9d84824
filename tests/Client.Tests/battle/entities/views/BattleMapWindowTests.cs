using System.Numerics;
using Client.Tests.foundation.window;
using Engine;
using Engine.Battle;
using Engine.UI;
using War.Actor.Impl;
using War.Map;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// A shipped battle map on screen: its open ground, its grass groups, the gaps inside it and the
/// area off the map each in its own look, and the heroes and the boss standing on it. The picture goes to the
/// test output's "screenshots" folder.
/// </summary>
[Collection("ClientWindow")]
public class BattleMapWindowTests
{
    private readonly ClientWindowFixture window;

    public BattleMapWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    [SkippableFact]
    public void TheGardenMapDrawsItsGroundItsGrassItsWallsAndTheVoidApart()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var world = window.Host.World;
        world.MakeCurrent();
        var map = BattleMapLoader.LoadScene("Scene_Garden_1");
        var made = new List<GameObject>();
        try
        {
            var scene = FieldStage.Build(world, map, made);
            var b = scene.Ground.Bounds;
            var centre = new Vector3((b.X + b.Z) / 2, 0, (b.Y + b.W) / 2);
            scene.Camera.FieldOfView = 40f;
            scene.Camera.LookAt(centre + Camera3D.FollowOffset(60f, 40f), centre);

            // The heroes and the boss on walkable points of the map.
            string[] models = { "War/Ant", "War/Cricket", "War/Beetle", "War/Hornet", "War/SpiderKing" };
            var spots = new List<Vector3>();
            for (float x = b.X + 4; x < b.Z && spots.Count < models.Length; x += 7)
            {
                if (map.IsWalkable(x, centre.Z))
                    spots.Add(new Vector3(x, 0, centre.Z));
            }
            Assert.Equal(models.Length, spots.Count);
            for (int i = 0; i < 3; i++)
                window.Host.RunFrame();
            var bare = window.Backend.CaptureScreen(out _, out _);
            for (int i = 0; i < models.Length; i++)
                FieldStage.Idle(world, models[i], models[i], spots[i], made);
            for (int i = 0; i < 5; i++)
                window.Host.RunFrame();
            var shot = window.Backend.CaptureScreen(out int sw, out int sh);
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            window.Backend.SaveScreenshot(Path.Combine(dir, "battle-map.png"));
            float fx = sw / (float)window.Host.Backend.Renderer.Width, fy = sh / (float)window.Host.Backend.Renderer.Height;
            (int R, int G, int B) At(Vector3 p)
            {
                Assert.True(scene.WorldToScreen(p, out var s));
                int x = Math.Clamp((int)(s.X * fx), 0, sw - 1), y = Math.Clamp((int)(s.Y * fy), 0, sh - 1);
                int i = (y * sw + x) * 4;
                return (shot[i], shot[i + 1], shot[i + 2]);
            }
            bool OnScreen(Vector3 p) => scene.WorldToScreen(p, out var s) && s.X > 4 && s.Y > 4 && s.X < window.Host.Backend.Renderer.Width - 4 && s.Y < window.Host.Backend.Renderer.Height - 4;
            bool NearModel(Vector3 p) => spots.Any(s => Vector3.Distance(s, p) < 3f);

            // Sample the map on a grid: open ground, grass, the gaps inside the field (walls and holes) and
            // the area off the map each have their own look, told apart pairwise by a clear margin.
            var plain = new List<(int R, int G, int B)>();
            var grassy = new List<(int R, int G, int B)>();
            var walls = new List<(int R, int G, int B)>();
            var off = new List<(int R, int G, int B)>();
            for (float x = b.X + 0.5f; x < b.Z; x += 1f)
            {
                for (float z = b.Y + 0.5f; z < b.W; z += 1f)
                {
                    var p = new Vector3(x, 0, z);
                    if (!OnScreen(p) || NearModel(p) || NearEdge(map, x, z))
                        continue;
                    var c = At(p);
                    if (InGrass(map, x, z))
                        grassy.Add(c);
                    else if (map.IsWalkable(x, z))
                        plain.Add(c);
                    else if (InsideField(map, x, z))
                        walls.Add(c);
                    else
                        off.Add(c);
                }
            }
            Assert.True(plain.Count > 100, plain.Count + " open ground samples");
            Assert.True(grassy.Count > 4, grassy.Count + " grass samples");
            Assert.True(walls.Count > 4, walls.Count + " wall samples");
            Assert.True(off.Count > 4, off.Count + " off-map samples");
            FieldLooks.AssertApart(("open ground", FieldLooks.Mean(plain)), ("grass", FieldLooks.Mean(grassy)),
                ("wall", FieldLooks.Mean(walls)), ("off the map", FieldLooks.Mean(off)));
            // Each model stands where it should: just above its feet the picture differs from the bare map.
            foreach (var s in spots)
            {
                Assert.True(scene.WorldToScreen(s + new Vector3(0, 0.5f, 0), out var p));
                int changed = 0;
                for (int y = (int)((p.Y - 8) * fy); y <= (int)((p.Y + 8) * fy); y++)
                {
                    for (int x = (int)((p.X - 8) * fx); x <= (int)((p.X + 8) * fx); x++)
                    {
                        int i = (y * sw + x) * 4;
                        if (Math.Abs(shot[i] - bare[i]) + Math.Abs(shot[i + 1] - bare[i + 1]) + Math.Abs(shot[i + 2] - bare[i + 2]) > 60)
                            changed++;
                    }
                }
                Assert.True(changed > 20, "nothing drawn at " + s + ": " + changed + " pixels changed");
            }
        }
        finally
        {
            foreach (var o in made)
                GameObject.DestroyImmediate(o);
        }
    }

    private static bool InGrass(BattleMap map, float x, float z)
    {
        foreach (var g in map.grassGroups)
        {
            for (int s = 0; s < g.shapeCount; s++)
            {
                var xs = g.ShapeX(s);
                var zs = g.ShapeZ(s);
                bool odd = false;
                for (int i = 0, j = xs.Length - 1; i < xs.Length; j = i++)
                {
                    if ((zs[i] > z) != (zs[j] > z) && x < (xs[j] - xs[i]) * (z - zs[i]) / (zs[j] - zs[i]) + xs[i])
                        odd = !odd;
                }
                if (odd)
                    return true;
            }
        }
        return false;
    }

    /// <summary>A point with walkable ground on all four sides of it along the axes: inside the field's outline.</summary>
    private static bool InsideField(BattleMap map, float x, float z)
    {
        bool Any(float dx, float dz)
        {
            for (float t = 0.5f; t < 80f; t += 0.5f)
            {
                if (map.IsWalkable(x + dx * t, z + dz * t))
                    return true;
            }
            return false;
        }
        return Any(1, 0) && Any(-1, 0) && Any(0, 1) && Any(0, -1);
    }

    /// <summary>Within half a unit of a change between walkable and not (edges blur across pixels).</summary>
    private static bool NearEdge(BattleMap map, float x, float z)
    {
        bool w = map.IsWalkable(x, z);
        return map.IsWalkable(x + 0.5f, z) != w || map.IsWalkable(x - 0.5f, z) != w || map.IsWalkable(x, z + 0.5f) != w || map.IsWalkable(x, z - 0.5f) != w;
    }
}
