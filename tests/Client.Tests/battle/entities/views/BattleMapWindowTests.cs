using System.Numerics;
using Client.Tests.foundation.window;
using Engine;
using Engine.Battle;
using Engine.UI;
using War.Actor.Impl;
using War.Map;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// A shipped battle map on screen: its walkable ground in grass, its grass groups darker over it,
/// the gaps in it left empty, and the heroes and the boss standing on it. The picture goes to the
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
    public void TheGardenMapDrawsItsGroundItsGrassAndItsGaps()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var world = window.Host.World;
        world.MakeCurrent();
        var map = BattleMapLoader.LoadScene("Scene_Garden_1");
        var made = new List<GameObject>();
        try
        {
            var sceneObj = new GameObject("battle", world);
            made.Add(sceneObj);
            sceneObj.Transform.SetAsFirstSibling();
            var scene = sceneObj.AddComponent<BattleScene>();
            var ground = MapGround.Build(map, UIResources.Of(world).Sprites);
            scene.Ground = ground;
            var b = ground.Bounds;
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
            {
                var o = new GameObject(models[i], world);
                made.Add(o);
                o.Transform.Position = spots[i];
                var a = o.AddComponent<ClipAnimation>();
                a.Data = ClipSetLibrary.Of(world).Load(models[i]);
                a.State.SetAnimation("F_idle", true);
            }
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

            // Sample the map on a grid: walkable points away from grass and models are grass green; points
            // of the bounds that are not walkable show the window's own clear colour.
            int green = 0, gaps = 0;
            var plain = new List<int>();
            var grassy = new List<int>();
            for (float x = b.X + 0.5f; x < b.Z; x += 1f)
            {
                for (float z = b.Y + 0.5f; z < b.W; z += 1f)
                {
                    var p = new Vector3(x, 0, z);
                    if (!OnScreen(p) || NearModel(p) || NearEdge(map, x, z))
                        continue;
                    var c = At(p);
                    if (InGrass(map, x, z))
                    {
                        if (map.IsWalkable(x, z))
                            grassy.Add(c.G);
                        continue;
                    }
                    if (map.IsWalkable(x, z))
                    {
                        Assert.True(c.G > c.R && c.G > c.B, "walkable " + p + " is not green: " + c);
                        green++;
                        plain.Add(c.G);
                    }
                    else
                    {
                        Assert.True(c.G < 60 && Math.Abs(c.R - 24) < 12 && Math.Abs(c.B - 36) < 12, "gap " + p + " is drawn: " + c);
                        gaps++;
                    }
                }
            }
            Assert.True(green > 100, green + " walkable samples");
            Assert.True(gaps > 4, gaps + " gap samples");
            // Grass groups are a deeper green than the open ground.
            Assert.True(grassy.Count > 4, grassy.Count + " grass samples");
            Assert.True(grassy.Average() < plain.Average() - 10, "grass " + grassy.Average() + " against open ground " + plain.Average());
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

    /// <summary>Within half a unit of a change between walkable and not (edges blur across pixels).</summary>
    private static bool NearEdge(BattleMap map, float x, float z)
    {
        bool w = map.IsWalkable(x, z);
        return map.IsWalkable(x + 0.5f, z) != w || map.IsWalkable(x - 0.5f, z) != w || map.IsWalkable(x, z + 0.5f) != w || map.IsWalkable(x, z - 0.5f) != w;
    }
}
