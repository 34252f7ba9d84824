/*
 * Builds a battle scene in the shared window world, renders it and judges the result by comparing
 * captured pixels. One test does it all in a fixed order: place the objects, hide them to capture
 * the bare ground, show them and run 60 frames with captures at frames 10 and 60, then count
 * changed pixels around each projected position. The recorded frame times are finally replayed in
 * a headless world, whose clip events must match those of the windowed cricket. Local functions
 * share the scene, the scale factors and the list of created objects, which the cleanup destroys.
 */
using System.Numerics;
using Engine.Battle;
using Engine.Tests.Platform;
using Engine.UI;

namespace Engine.Tests.Battle;

/// <summary>
/// The battle field in the real window with the placeholder art: ground, heroes and the boss with
/// their shadows, a hopping cricket crossing the field, a dart in flight, sparks riding on a hero's
/// head, an aura on another, a capture flower and a flag, and the mini map's top view in a corner.
/// Each thing's screen region is compared with a frame of the bare ground. The picture goes to the
/// test output's "screenshots" folder.
/// </summary>
[Collection("Window")]
public class BattleSceneWindowTests
{
    private readonly WindowFixture window;

    public BattleSceneWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    /// <summary>Draws a texture into a screen rectangle (stands in for the mini map's picture).</summary>
    private sealed class TexturePanel : Component, IDrawable
    {
        public Texture Texture;
        public float X, Y, Size;

        /// <summary>
        /// Maps the whole texture onto a square, with UV (0,0) at (X, Y) and UV (1,1) at the
        /// opposite corner. OnMap relies on this plain, unflipped mapping when it turns texture
        /// pixels into screen positions.
        /// </summary>
        public void Draw(IRenderer r) =>
            r.DrawQuad(Texture, new Vector2(X, Y), new Vector2(X + Size, Y), new Vector2(X + Size, Y + Size), new Vector2(X, Y + Size), Vector2.Zero, Vector2.One, Color32.White);
    }

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The cricket's path: from the left to the right across the near side of the field.</summary>
    internal static Vector3 CricketAt(int frame) => new Vector3(-5f + frame * 0.12f, 0f, -3f);

    /// <summary>
    /// Subscribes to the clip's state and returns a list that goes on filling as events are raised.
    /// The frame number is read through the callback at that moment, so the caller must advance its
    /// counter before running the frame. A clip set before this call leaves no start entry.
    /// </summary>
    internal static List<string> Events(ClipAnimation a, Func<int> frame)
    {
        var log = new List<string>();
        a.State.Started += (_, c) => log.Add(frame() + " start " + c.Name);
        a.State.Completed += (_, c) => log.Add(frame() + " complete " + c.Name);
        return log;
    }

    [SkippableFact]
    public void TheBattleFieldDrawsItsThingsWhereTheCameraSeesThem()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var world = window.Host.World;
        world.MakeCurrent();
        var ui = UIResources.Of(world);
        // The world belongs to the window fixture and outlives this test, so the folder is kept
        // here and put back in the finally block.
        string oldContent = ui.ContentFolder;
        ui.ContentFolder = Content;
        var made = new List<GameObject>();
        GameObject Obj(string name, Vector3 at)
        {
            var o = new GameObject(name, world);
            o.Transform.Position = at;
            // Registering each object as it is created lets the finally block remove it even when
            // a later assertion fails.
            made.Add(o);
            return o;
        }
        try
        {
            var scene = Obj("battle", Vector3.Zero).AddComponent<BattleScene>();
            scene.Transform.SetAsFirstSibling();
            scene.Camera.FieldOfView = 40f;
            scene.Camera.LookAt(Camera3D.FollowOffset(50f, 16f), Vector3.Zero);
            var grass = ui.Sprites.Load("Ground/Grass");
            var dirt = ui.Sprites.Load("Ground/Dirt");
            // Rules out missing art early: a placeholder ground would make the later colour checks
            // on grass and dirt meaningless.
            Assert.False(grass.IsPlaceholder);
            // The dirt strip lies 0.01 above the grass so that the two are not at the same height.
            // It spans z -4 to -2, which holds the cricket's line at z -3 and the points tested
            // for brown on the mini map.
            scene.Ground = new GroundMesh(new[]
            {
                new GroundPolygon(new[] { new Vector3(-14, 0, -10), new Vector3(14, 0, -10), new Vector3(14, 0, 14), new Vector3(-14, 0, 14) }, Color32.White, grass),
                new GroundPolygon(new[] { new Vector3(-14, 0.01f, -4), new Vector3(14, 0.01f, -4), new Vector3(14, 0.01f, -2), new Vector3(-14, 0.01f, -2) }, Color32.White, dirt),
            });
            var models = ClipSetLibrary.Of(world);
            var things = new List<GameObject>();
            var shadows = new Dictionary<ClipAnimation, GroundDecal>();
            // Creates a looping model and a shadow at the same spot. The shadow is a separate
            // object, not a child, so whoever moves the model must move the shadow too; the
            // dictionary is there to find it. Both go into the list that is hidden for the bare
            // capture.
            ClipAnimation Model(string name, string res, Vector3 at, string clip, bool flip = false)
            {
                var o = Obj(name, at);
                var a = o.AddComponent<ClipAnimation>();
                a.Data = models.Load(res);
                Assert.NotNull(a.Data);
                a.FlipX = flip;
                a.State.SetAnimation(clip, true);
                var shadow = Obj(name + " shadow", at).AddComponent<GroundDecal>();
                shadow.Sprite = ui.Sprites.Load("Others/Shadow");
                shadow.Size = new Vector2(1.2f, 0.8f);
                things.Add(o);
                things.Add(shadow.GameObject);
                shadows[a] = shadow;
                return a;
            }
            var ant = Model("ant", "War/Ant", new Vector3(-3, 0, 0), "F_idle");
            var beetle = Model("beetle", "War/Beetle", new Vector3(3, 0, 1), "F_walk", flip: true);
            var hornet = Model("hornet", "War/Hornet", new Vector3(0, 0, 3), "B_idle");
            var boss = Model("boss", "War/SpiderKing", new Vector3(0, 0, 8), "F_idle");
            var cricket = Model("cricket", "War/Cricket", CricketAt(0), "F_hop");
            var flower = Model("flower", "Flower/BlueFlower", new Vector3(-7, 0, 5), "F_0_atstand_002");
            var flag = Model("flag", "Flag/RedFlag", new Vector3(7, 0, 5), "daiji");
            // Built without the Model helper, so it gets no shadow and has to be added to the
            // hideable things by hand.
            var dart = Obj("dart", new Vector3(0.5f, 1f, -0.5f)).AddComponent<ClipAnimation>();
            dart.Data = models.Load("Bullet/Dart");
            dart.State.SetAnimation("fly", true);
            things.Add(dart.GameObject);
            var sparks = Obj("sparks", Vector3.Zero);
            // Parented to the ant's head point with a zero local position, so the emitter's world
            // position, used later for its screen region, is that of the head.
            sparks.Transform.SetParent(ant.FindPoint("F_head"), false);
            sparks.Transform.LocalPosition = Vector3.Zero;
            var emitter = sparks.AddComponent<ParticleEmitter>();
            emitter.Sprite = ui.Sprites.Load("Effect/Spark");
            emitter.Looping = true;
            emitter.Rate = 40;
            emitter.StartSize = 0.35f;
            things.Add(sparks);
            var aura = Obj("aura", Vector3.Zero).AddComponent<ClipAnimation>();
            aura.Transform.SetParent(beetle.FindPoint("F_root"), false);
            aura.Transform.LocalPosition = Vector3.Zero;
            aura.Data = models.Load("Effect/Haste");
            aura.State.SetAnimation("play", true);
            aura.SortOffset = -0.1f;
            things.Add(aura.GameObject);
            // This camera is not among the hidden things; for the bare capture it is enough to
            // hide the panel that shows its target.
            var top = Obj("minimap camera", Vector3.Zero).AddComponent<TopViewCamera>();
            top.Target = new RenderTexture(256, 256);
            top.DrawItems = true;
            top.LookDown(new Vector3(0, 0, 2), 13f);
            var panel = Obj("minimap", Vector3.Zero).AddComponent<TexturePanel>();
            panel.Texture = top.Target;
            int w = window.Host.Backend.Renderer.Width;
            // A panel of 200 with a margin of 10 on the right: at a width of 1280 it runs from
            // 1070 to 1270.
            panel.X = w - 210;
            panel.Y = 10;
            panel.Size = 200;

            // The bare ground first.
            foreach (var t in things)
                t.SetActive(false);
            panel.GameObject.SetActive(false);
            // Frames must run after the objects are switched off, or the capture would still hold
            // an earlier picture. Their times are not recorded, because the replay starts with the
            // first visible frame.
            for (int i = 0; i < 3; i++)
                window.Host.RunFrame();
            var blank = window.Backend.CaptureScreen(out int sw, out int sh);

            foreach (var t in things)
                t.SetActive(true);
            panel.GameObject.SetActive(true);
            // Declared outside the loop because the event log's callback captures this variable
            // and reads its current value.
            int frame = 0;
            // The cricket's clip was set before this, so its start is missing from the log and is
            // inserted by hand later. Matching the replay also requires that the clip did not
            // advance while the cricket was hidden.
            var log = Events(cricket, () => frame);
            var dts = new List<float>();
            byte[] early = null;
            Vector2 cricketEarly = default;
            for (frame = 1; frame <= 60; frame++)
            {
                // Moved before the frame runs, so each capture shows the position of its own frame
                // number: x is -3.8 at frame 10 and 2.2 at frame 60.
                cricket.Transform.Position = CricketAt(frame);
                shadows[cricket].Transform.Position = CricketAt(frame);
                dart.Transform.Position = new Vector3(0.5f + frame * 0.02f, 1f, -0.5f);
                window.Host.RunFrame();
                // Read after the frame has run, so entry n - 1 holds the time step of frame n.
                dts.Add(world.Clock.DeltaTime);
                if (frame == 10)
                {
                    early = window.Backend.CaptureScreen(out _, out _);
                    // The screen position is kept now because the cricket will have moved on by
                    // the time the captures are compared.
                    scene.WorldToScreen(cricket.Transform.Position, out cricketEarly);
                }
            }
            var shot = window.Backend.CaptureScreen(out int w2, out int h2);
            // The pixel comparison indexes both captures with one width, so they must be of equal
            // size.
            Assert.Equal((sw, sh), (w2, h2));
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            window.Backend.SaveScreenshot(Path.Combine(dir, "battle-scene.png"));

            // The window may be drawn at another size than the renderer reports (a scaled framebuffer).
            float fx = sw / (float)window.Host.Backend.Renderer.Width, fy = sh / (float)window.Host.Backend.Renderer.Height;
            // Counts the pixels that differ between two captures in a rectangle given in renderer
            // pixels, which fx and fy convert to capture pixels. The bounds are clamped to the
            // picture, so a rectangle wholly outside it gives 0.
            int Changed(byte[] a, byte[] b, Vector2 centre, float halfW, float halfH)
            {
                int n = 0;
                int x0 = Math.Max(0, (int)((centre.X - halfW) * fx)), x1 = Math.Min(sw - 1, (int)((centre.X + halfW) * fx));
                int y0 = Math.Max(0, (int)((centre.Y - halfH) * fy)), y1 = Math.Min(sh - 1, (int)((centre.Y + halfH) * fy));
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        // Four bytes per pixel, the fourth being ignored. The three differences
                        // are summed and must exceed 60: a change of 20 in each channel does not
                        // count, 20, 20 and 21 does.
                        int i = (y * sw + x) * 4;
                        if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60)
                            n++;
                    }
                }
                return n;
            }
            // Projects a point raised by some world units, to aim at a model's body instead of its
            // feet. It fails the test if the camera cannot place the point on the screen.
            Vector2 Above(Vector3 at, float up)
            {
                Assert.True(scene.WorldToScreen(at + new Vector3(0, up, 0), out var p));
                return p;
            }
            var regions = new (string Name, Vector2 Centre, float Half)[]
            {
                ("ant", Above(ant.Transform.Position, 0.6f), 30),
                ("beetle", Above(beetle.Transform.Position, 0.6f), 30),
                ("hornet", Above(hornet.Transform.Position, 0.8f), 28),
                ("boss", Above(boss.Transform.Position, 1.0f), 40),
                ("cricket", Above(cricket.Transform.Position, 0.5f), 30),
                ("flower", Above(flower.Transform.Position, 1.0f), 26),
                ("flag", Above(flag.Transform.Position, 1.0f), 20),
                ("dart", Above(dart.Transform.Position, 0f), 10),
                ("sparks", Above(sparks.Transform.Position, 0.2f), 14),
            };
            foreach (var (name, centre, half) in regions)
            {
                // The region is a square of side 2 × half. For a half of 30 more than 270 pixels
                // must differ, about 7.5% of the square at a scale of 1.
                int n = Changed(blank, shot, centre, half, half);
                Assert.True(n > half * half * 0.3f, name + " at " + centre + ": only " + n + " pixels differ from the bare ground");
            }
            // Far from everything, the field looks as it did bare.
            Assert.True(Changed(blank, shot, Above(new Vector3(-10, 0, -8), 0), 30, 20) < 30);
            // The cricket moved on: where it stood at frame 10 the frame now shows ground again.
            Assert.True(Changed(early, blank, cricketEarly + new Vector2(0, -20), 22, 18) > 100);
            // The same rectangle differed from the bare ground in over 100 pixels at frame 10. The
            // lower limit of 60 here tolerates small differences but not a cricket left behind.
            Assert.True(Changed(shot, blank, cricketEarly + new Vector2(0, -20), 22, 18) < 60);
            // The mini map's top view is in the corner: the dirt path crosses it where the top camera sees
            // the path, and the boss stands on it where the camera sees the boss.
            Vector2 OnMap(Vector3 at)
            {
                // Scales a pixel of the 256 wide target to the 200 wide panel: pixel 128 lands 100
                // from the panel's corner. Dividing both axes by the width works because the
                // target is square.
                Assert.True(top.WorldToTexture(at, out var px));
                return new Vector2(panel.X, panel.Y) + px / top.Target.Width * panel.Size;
            }
            // Tells dirt from grass at a single pixel by its red exceeding its green by more than
            // 10.
            bool Brown(byte[] a, Vector2 p)
            {
                int i = ((int)(p.Y * fy) * sw + (int)(p.X * fx)) * 4;
                return a[i] > a[i + 1] + 10;
            }
            Assert.True(Brown(shot, OnMap(new Vector3(-5, 0, -3))) && Brown(shot, OnMap(new Vector3(5, 0, -3))), "no path on the mini map");
            Assert.False(Brown(shot, OnMap(new Vector3(-5, 0, 2))));
            // The same screen spot was not brown while the panel was hidden, so the brown found
            // above comes from the map and not from the field behind it.
            Assert.False(Brown(blank, OnMap(new Vector3(-5, 0, -3))));
            Assert.True(Changed(blank, shot, OnMap(boss.Transform.Position + new Vector3(0, 0, 0.5f)), 8, 8) > 40, "no boss on the mini map");

            // A headless world stepped with the same frame times raises the same clip events on the same frames.
            using var headless = new TestHost();
            var ghost = new GameObject("cricket", headless.World).AddComponent<ClipAnimation>();
            // Set before the model is loaded, since the new world has its own resources and would
            // not know the folder chosen for the window's world.
            UIResources.Of(headless.World).ContentFolder = Content;
            ghost.Data = ClipSetLibrary.Of(headless.World).Load("War/Cricket");
            int hFrame = 0;
            var hLog = new List<string> { "0 start F_hop" };
            ghost.State.SetAnimation("F_hop", true);
            // Attached after SetAnimation, as in the window, so both logs lack the first start and
            // both get the same hand-written entry.
            var replay = Events(ghost, () => hFrame);
            // The counter is raised before each frame, so events carry the same numbers as in the
            // window loop; frame 1 takes the first recorded time.
            for (hFrame = 1; hFrame <= dts.Count; hFrame++)
                headless.Host.RunFrame(dts[hFrame - 1]);
            hLog.AddRange(replay);
            log.Insert(0, "0 start F_hop");
            Assert.Equal(log, hLog);
            // Without a completion the two logs could agree on the hand-written start alone and
            // prove nothing.
            Assert.Contains(log, e => e.Contains("complete"));
        }
        finally
        {
            // Destroyed at once, so that nothing is left in the shared world for the next test
            // that uses the window.
            foreach (var o in made)
                GameObject.DestroyImmediate(o);
            ui.ContentFolder = oldContent;
        }
    }
}
