using System.Numerics;
using Client.Tests.foundation.window;
using Engine;
using Engine.Battle;
using Engine.UI;
using War.Actor.Impl;
using War.Map;

namespace Client.Tests.battle.entities.views;

/// <summary>Mean colours of field regions and the check that each pair of looks is clearly apart.</summary>
public static class FieldLooks
{
    /// <summary>The least distance (RGB, straight line) two looks of the field keep.</summary>
    public const double MARGIN = 60;

    public static (int R, int G, int B) Mean(IReadOnlyList<(int R, int G, int B)> samples) =>
        ((int)samples.Average(c => c.R), (int)samples.Average(c => c.G), (int)samples.Average(c => c.B));

    public static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    public static void AssertApart(params (string name, (int R, int G, int B) colour)[] looks)
    {
        for (int i = 0; i < looks.Length; i++)
        {
            for (int j = i + 1; j < looks.Length; j++)
            {
                double d = Distance(looks[i].colour, looks[j].colour);
                Assert.True(d >= MARGIN, $"{looks[i].name} {looks[i].colour} and {looks[j].name} {looks[j].colour} are only {d:F0} apart");
            }
        }
    }
}

/// <summary>A battle scene on a map's ground, drawn under everything else in the window, and models standing idle on it.</summary>
public static class FieldStage
{
    /// <summary>The scene, first in the window's world, on the ground built from <paramref name="map"/>; its object joins <paramref name="made"/>.</summary>
    public static BattleScene Build(World world, BattleMap map, List<GameObject> made)
    {
        var sceneObj = new GameObject("battle", world);
        made.Add(sceneObj);
        sceneObj.Transform.SetAsFirstSibling();
        var scene = sceneObj.AddComponent<BattleScene>();
        scene.Ground = MapGround.Build(map, UIResources.Of(world).Sprites);
        return scene;
    }

    /// <summary>A model playing its idle loop at <paramref name="at"/>; its object joins <paramref name="made"/>.</summary>
    public static void Idle(World world, string name, string model, Vector3 at, List<GameObject> made)
    {
        var o = new GameObject(name, world);
        made.Add(o);
        o.Transform.Position = at;
        var clips = o.AddComponent<ClipAnimation>();
        clips.Data = ClipSetLibrary.Of(world).Load(model);
        clips.State.SetAnimation("F_idle", true);
    }
}

/// <summary>
/// A hero standing in grass with a wall beside it and the edge of the field behind it, in the real
/// window: grass, wall, open ground and the void around the field are each told apart by their
/// colour. The picture goes to the test output's "screenshots" folder.
/// </summary>
[Collection("ClientWindow")]
public class FieldWindowTests
{
    // A 20 x 12 field with a 4 x 4 wall in it; a grass patch runs from the field's south edge to the wall.
    private const string FIELD = """
        {
          "vertices": [[0, 0], [8, 0], [8, 4], [8, 8], [8, 12], [0, 12], [12, 0], [12, 4], [12, 8], [12, 12], [20, 0], [20, 12]],
          "walkable": [[0, 1, 2, 3, 4, 5], [1, 6, 7, 2], [3, 8, 9, 4], [6, 10, 11, 9, 8, 7]],
          "grassGroups": [ { "groupId": 1, "shapes": [[[3, 0], [8, 0], [8, 7], [3, 7]]] } ]
        }
        """;

    private readonly ClientWindowFixture window;

    public FieldWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    [SkippableFact]
    public void AHeroInGrassBesideAWallAndTheVoidShowsTheThreeApart()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var world = window.Host.World;
        world.MakeCurrent();
        var map = BattleMapLoader.ParseScene("Scene_Field", FIELD);
        var made = new List<GameObject>();
        try
        {
            var scene = FieldStage.Build(world, map, made);
            var hero = new Vector3(6.5f, 0f, 2.5f);
            scene.Camera.FieldOfView = 40f;
            scene.Camera.LookAt(hero + Camera3D.FollowOffset(60f, 16f), hero);
            for (int i = 0; i < 3; i++)
                window.Host.RunFrame();
            var bare = window.Backend.CaptureScreen(out _, out _);

            FieldStage.Idle(world, "hero", "War/Ant", hero, made);
            for (int i = 0; i < 5; i++)
                window.Host.RunFrame();
            var shot = window.Backend.CaptureScreen(out int sw, out int sh);
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            window.Backend.SaveScreenshot(Path.Combine(dir, "field-looks.png"));

            float fx = sw / (float)window.Host.Backend.Renderer.Width, fy = sh / (float)window.Host.Backend.Renderer.Height;
            // The mean colour of a square of the picture around a point of the field (the ground pictures are speckled).
            (int R, int G, int B) Around(float wx, float wz)
            {
                Assert.True(scene.WorldToScreen(new Vector3(wx, 0f, wz), out var s), "off screen: " + wx + ", " + wz);
                int cx = (int)(s.X * fx), cy = (int)(s.Y * fy);
                Assert.InRange(cx, 12, sw - 13);
                Assert.InRange(cy, 12, sh - 13);
                var samples = new List<(int R, int G, int B)>();
                for (int y = cy - 10; y <= cy + 10; y++)
                {
                    for (int x = cx - 10; x <= cx + 10; x++)
                    {
                        int i = (y * sw + x) * 4;
                        samples.Add((shot[i], shot[i + 1], shot[i + 2]));
                    }
                }
                return FieldLooks.Mean(samples);
            }

            var grass = Around(4.5f, 5f);
            var wall = Around(10f, 6f);
            var off = Around(6f, -2.5f);
            var open = Around(13.5f, 5f);
            FieldLooks.AssertApart(("grass", grass), ("wall", wall), ("off the map", off), ("open ground", open));
            // Grass is green: its green stands above its red and blue.
            Assert.True(grass.G > grass.R + 30 && grass.G > grass.B + 30, "grass " + grass + " is not green");

            // The hero is drawn where it stands, over the grass.
            Assert.True(scene.WorldToScreen(hero + new Vector3(0, 0.5f, 0), out var p));
            Assert.True(WindowPixels.Changed(shot, bare, sw, sh, (int)((p.X - 8) * fx), (int)((p.Y - 8) * fy), (int)(16 * fx), (int)(16 * fy)) > 20,
                "no hero drawn in the grass");
        }
        finally
        {
            foreach (var o in made)
                GameObject.DestroyImmediate(o);
        }
    }
}
