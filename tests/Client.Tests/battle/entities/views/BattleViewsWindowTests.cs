/*
 * Runs a seeded battle in the real client window and checks by pixel difference that its views are
 * drawn. The test builds the map and battle, then captures the ground with the views hidden. It
 * then steps the battle, adds an effect, a flower, a flag and a dart, and captures again. Both
 * captures must come from the same unmoved camera, because pixels are compared index by index.
 * Local functions project world points into the capture and count changed pixels, while Walkable
 * supplies ground points for the props and for the untouched control spot.
 */
using System.Numerics;
using Client.Tests.foundation.window;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using ReplayRunner;
using War;
using War.Actor.Impl;
using War.Map;

namespace Client.Tests.battle.entities.views;

/// <summary>
/// A running battle drawn by its views in the real window: the roles walking on the map, a bullet
/// in flight, an effect riding on a role, a flower and a flag. Each thing's region is compared with
/// a frame of the bare ground; the picture goes to the test output's "screenshots" folder.
/// </summary>
[Collection("ClientWindow")]
public class BattleViewsWindowTests
{
    private readonly ClientWindowFixture window;

    public BattleViewsWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    [SkippableFact]
    public void ARunningBattleShowsItsRolesABulletInFlightAnEffectOnARoleAFlowerAndAFlag()
    {
        // The skip comes before any use of the host, so a machine without a usable window reports
        // a skip instead of a failure.
        Skip.If(window.SkipReason != null, window.SkipReason);
        var host = window.Host;
        var world = host.World;
        world.MakeCurrent();
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var tables = ReplayBattle.LoadTables(content);
        var map = BattleMapLoader.LoadScene(tables.warModeTable.configs[0].getSceneRes(0));
        var made = new List<GameObject>();
        // Declared outside the try so that the finally block can dispose it; it is still null
        // there if building the stage throws.
        ActorFactory views = null;
        try
        {
            var scene = FieldStage.Build(world, map, made);

            views = new ActorFactory(world).WithContainer();
            var battle = ReplayBattle.Create(content, new ReplaySetup { seed = 8, actorFactory = views }, null);
            var logic = battle.logic;
            var a = logic.GetWarPlayerByIndex(0);
            var b = logic.GetWarPlayerByIndex(1);
            var centre = (a.GetPosition() + b.GetPosition()) * 0.5f;
            scene.Camera.FieldOfView = 40f;
            scene.Camera.LookAt(centre + Camera3D.FollowOffset(55f, 22f), centre);

            // The bare ground: every view hidden for one frame.
            var container = world.Find("BattleViews");
            container.SetActive(false);
            // Only frames run here, without battle.Step, so the battle does not advance while its
            // views are hidden.
            for (int i = 0; i < 3; i++)
                host.RunFrame();
            var bare = window.Backend.CaptureScreen(out int sw, out int sh);
            container.SetActive(true);

            for (int f = 0; f < 20; f++)
            {
                battle.Step();
                host.RunFrame();
            }
            var roleA = (RoleActor)a.roleActor;
            views.SetClientPlayerChanged(a.index);
            var effect = new EffectNode();
            effect.StartBind("Effect/Haste", roleA, "body");
            // Only the first two points are used. Walkable keeps points more than 3 units apart,
            // so the flower and the flag do not cover each other's sample square.
            var spots = Walkable(map, centre, 4);
            var flower = (FlowerActor)views.CreateFlowerActor(spots[0], 1.5f, "Flower/RedFlower", "Flower/BlueFlower", "Flower/FlowerSprite", new[] { 0f, 120f, 240f }, 60f);
            flower.OnShow(true);
            var flag = (FlagActor)views.CreateFlagActor(spots[1], a.camp, 1.5f, "Flag/RedFlag", "Flag/BlueFlag");
            flag.OnShow(true);
            // A slow dart from the first seat to a far one stays in flight for the picture.
            var row = tables.bulletTable.configs.FindIndex(c => c.modelType == 0 && c.flyType == 0 && !ViewModels.IsNone(c.modelRes));
            Assert.True(row >= 0, "no shipped dart row");
            // The second argument is the target and the third the shooter: the last seat is shot
            // at by seat a.
            var bullet = logic.skillManager.CreateSkillBulletAttackor(row, logic.GetWarPlayerByIndex(logic.warPlayerIndices.Length - 1).index, a.index);
            logic.skillManager.AddSkillNode(bullet);
            var dart = (ModelBulletActor)bullet.bulletActor;
            for (int f = 0; f < 3; f++)
            {
                battle.Step();
                host.RunFrame();
                host.RunFrame();
            }
            Assert.NotNull(dart.model);
            var shot = window.Backend.CaptureScreen(out _, out _);
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            window.Backend.SaveScreenshot(Path.Combine(dir, "battle-views.png"));
            // Scale from renderer coordinates to captured pixels: a capture 1600 wide over a
            // renderer 800 wide gives 2.
            float fx = sw / (float)host.Backend.Renderer.Width, fy = sh / (float)host.Backend.Renderer.Height;

            // Counts changed pixels in a square around the projected point. With half 6 and scale
            // 1, a point at x = 100 covers 94 to 106, so 13 by 13 or 169 pixels. Pixels outside
            // the capture are skipped and add nothing.
            int Changed(Vector3 p, int half)
            {
                Assert.True(scene.WorldToScreen(p, out var s), "behind the camera: " + p);
                int n = 0;
                for (int y = (int)((s.Y - half) * fy); y <= (int)((s.Y + half) * fy); y++)
                {
                    for (int x = (int)((s.X - half) * fx); x <= (int)((s.X + half) * fx); x++)
                    {
                        if (x < 0 || y < 0 || x >= sw || y >= sh)
                            continue;
                        int i = (y * sw + x) * 4;
                        // Four bytes per pixel, of which the first three are compared. Differences
                        // of 20, 20 and 20 sum to 60 and do not count; 61 does.
                        if (Math.Abs(shot[i] - bare[i]) + Math.Abs(shot[i + 1] - bare[i + 1]) + Math.Abs(shot[i + 2] - bare[i + 2]) > 60)
                            n++;
                    }
                }
                return n;
            }

            // The margin of 10 exceeds the largest half size sampled, 6, so an accepted point has
            // its whole square inside the picture. A point behind the camera gives false here,
            // whereas Changed fails the test.
            bool OnScreen(Vector3 p) => scene.WorldToScreen(p, out var s) && s.X > 10 && s.Y > 10
                && s.X < host.Backend.Renderer.Width - 10 && s.Y < host.Backend.Renderer.Height - 10;
            var things = new List<(string What, Vector3 At)>();
            for (int s = 0; s < logic.warPlayerIndices.Length; s++)
            {
                var p = logic.GetWarPlayerByIndex(s);
                // Takes the view's position, where the role is drawn, raised half a unit so the
                // square lies over the body and not the feet.
                var at = ((RoleActor)p.roleActor).GetPosition() + new Vector3(0f, 0.5f, 0f);
                if (!p.isDead && OnScreen(at))
                    things.Add(("seat " + s, at));
            }
            // Dead and off-screen seats were left out, so this keeps the check from passing with
            // hardly any role examined.
            Assert.True(things.Count >= 2, things.Count + " roles on the screen");
            things.Add(("the dart", dart.model.Transform.Position));
            things.Add(("the effect", effect.instance.Transform.Position));
            things.Add(("the flower", spots[0] + new Vector3(0f, 0.5f, 0f)));
            things.Add(("the flag", spots[1] + new Vector3(0f, 0.8f, 0f)));
            foreach (var (what, at) in things)
                Assert.True(Changed(at, 6) > 15, what + " is not drawn at " + at);
            // The effect rides on the role it is bound to.
            Assert.Equal(roleA.GetRoleTransform().FindDeep("F_body") ?? roleA.GetRoleTransform().FindDeep("B_body"), effect.instance.Transform.Parent);
            // Ground far from everything is left as it was.
            var far = Walkable(map, centre, 40).Where(p => OnScreen(p) && things.All(t => Vector3.Distance(t.At, p) > 5f)
                && Enumerable.Range(0, logic.warPlayerIndices.Length).All(s => Vector3.Distance(logic.GetWarPlayerByIndex(s).GetPosition(), p) > 5f)).ToList();
            // Candidates keep their ring order, so the last one, used below, comes from the
            // outermost ring that passed the filter.
            Assert.NotEmpty(far);
            Assert.True(Changed(far[^1], 4) < 5, "the far ground at " + far[^1] + " changed");

            effect.Destroy();
            battle.mode.Destroy();
        }
        finally
        {
            // Runs on failure too, so a failed assertion leaves neither views nor stage objects in
            // the window's shared world.
            views?.Dispose();
            foreach (var o in made)
                GameObject.DestroyImmediate(o);
        }
        Assert.Null(world.Find("BattleViews"));
    }

    /// <summary>Walkable points around a place, nearest rings first.</summary>
    private static List<Vector3> Walkable(BattleMap map, Vector3 centre, int count)
    {
        var list = new List<Vector3>();
        // Rings run from 2.5 to 29.5 in steps of 1.5, so fewer than count points may come back.
        for (float r = 2.5f; r < 30f && list.Count < count; r += 1.5f)
        {
            for (int k = 0; k < 12 && list.Count < count; k++)
            {
                float a = k * MathF.PI / 6f;
                var p = new Vector3(centre.X + MathF.Cos(a) * r, 0f, centre.Z + MathF.Sin(a) * r);
                // On open ground the first ring yields k = 0, 3, 6 and 9: points 90 degrees apart
                // at radius 2.5 are 3.54 units from each other, while 60 degrees gives only 2.5
                // and is refused.
                if (map.IsWalkable(p.X, p.Z) && list.All(q => Vector3.Distance(q, p) > 3f))
                    list.Add(p);
            }
        }
        return list;
    }
}
