/*
 * Checks the battle view from camera mathematics up to whole pictures. CameraTests covers
 * projection to the screen and back. BattleSceneTests puts models, particles, decals and ground
 * into a hosted world, draws them into a RecordingRenderer, and inspects the recorded quads,
 * triangles and render targets in place of pixels. Frames on the host move clips and particles on,
 * while drawing is a separate call, so a test chooses when each happens. Most results are compared
 * with what the scene's own camera computes for the same points, which needs the camera's viewport
 * to match the renderer's size.
 */
using System.Numerics;
using Engine.Battle;

namespace Engine.Tests.Battle;

public class CameraTests
{
    [Theory]
    [InlineData(90f, 10f, 0f, 10f, 0f)]
    [InlineData(0f, 10f, 0f, 0f, -10f)]
    [InlineData(30f, 20f, 0f, 10f, -17.320508f)]
    public void TheFollowOffsetStandsAtTheTiltAndDistance(float tilt, float distance, float x, float y, float z)
    {
        // Height is distance times sin(tilt) and z is minus distance times cos(tilt): at 30
        // degrees and 20 units that is 10 up and 17.32 back. The camera therefore stands on the -z
        // side and looks towards +z.
        var o = Camera3D.FollowOffset(tilt, distance);
        Assert.Equal(x, o.X, 4);
        Assert.Equal(y, o.Y, 4);
        Assert.Equal(z, o.Z, 4);
    }

    /// <summary>
    /// The shared perspective view: 14 units from the origin, tilted 50 degrees, on an 800 x 600
    /// screen whose centre (400, 300) shows the origin.
    /// </summary>
    private static Camera3D Tilted()
    {
        var c = new Camera3D { FieldOfView = 40f };
        c.SetViewport(800, 600);
        c.LookAt(Camera3D.FollowOffset(50f, 14f), Vector3.Zero);
        return c;
    }

    [Fact]
    public void ATiltedCameraSeesRightAsRightAndFarAsUpAndSmaller()
    {
        var c = Tilted();
        Assert.True(c.WorldToScreen(Vector3.Zero, out var centre));
        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        Assert.True(c.WorldToScreen(new Vector3(2f, 0f, 0f), out var right));
        // Screen y grows downwards and the camera has no roll, so a step along x moves the point
        // right and leaves its height unchanged.
        Assert.True(right.X > 400f && MathF.Abs(right.Y - 300f) < 0.01f);
        Assert.True(c.WorldToScreen(new Vector3(0f, 0f, 5f), out var far));
        Assert.True(c.WorldToScreen(new Vector3(0f, 0f, -5f), out var near));
        Assert.True(far.Y < 300f && near.Y > 300f);
        // In perspective the scale falls with depth, so a unit at z = 5 covers fewer pixels than
        // one at z = -5.
        Assert.True(c.PixelsPerUnit(c.Depth(new Vector3(0, 0, 5))) < c.PixelsPerUnit(c.Depth(new Vector3(0, 0, -5))));
        // A point higher up stands higher on the screen.
        Assert.True(c.WorldToScreen(new Vector3(0f, 2f, 0f), out var up));
        Assert.True(up.Y < 300f);
        // Behind the camera there is no screen point.
        Assert.False(c.WorldToScreen(c.Position - c.Forward, out _));
    }

    [Theory]
    [InlineData(false, 2f, 0f, 3f)]
    [InlineData(false, -4f, 1.5f, -2f)]
    [InlineData(true, 2f, 0f, 3f)]
    [InlineData(true, -4f, 1.5f, -2f)]
    public void ScreenPointsWithTheirDistanceLeadBackToTheWorldPoint(bool orthographic, float x, float y, float z)
    {
        var c = Tilted();
        c.Orthographic = orthographic;
        var world = new Vector3(x, y, z);
        // Z carries the distance along the view direction. Without it a screen position stands for
        // a whole line of world points and could not be turned back into one.
        var screen = c.WorldToScreenPoint(world);
        Assert.True(c.WorldToScreen(world, out var flat));
        Assert.Equal(flat, new Vector2(screen.X, screen.Y));
        Assert.Equal(c.Depth(world), screen.Z, 4);
        var back = c.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, back.ToString());
    }

    [Theory]
    [InlineData(false, 2f, 0f, 3f)]
    [InlineData(false, -4f, 1.5f, -2f)]
    [InlineData(false, 0f, 0f, 30f)]
    [InlineData(true, 2f, 0f, 3f)]
    [InlineData(true, -4f, 1.5f, -2f)]
    public void TheProjectionAsOneMatrixGivesTheScreenPointAndADepthFromTheNearClipToTheFar(bool orthographic, float x, float y, float z)
    {
        var c = Tilted();
        c.Orthographic = orthographic;
        var m = c.WorldToScreenMatrix(far: 100f);
        var world = new Vector3(x, y, z);
        // Dividing by W gives pixels directly, with the viewport already part of the matrix. The
        // depth of (0, 0, 30) is 14 + 30 * cos(50°), about 33.3, which lies within the far end of
        // 100.
        var h = Vector4.Transform(new Vector4(world, 1f), m);
        Assert.True(c.WorldToScreen(world, out var flat));
        Assert.Equal(flat.X, h.X / h.W, 2);
        Assert.Equal(flat.Y, h.Y / h.W, 2);
        float depth = h.Z / h.W;
        Assert.InRange(depth, 0f, 1f);
        // The near clip is depth 0 and the far end depth 1, straight ahead of the camera.
        float Depth(float along)
        {
            var p = Vector4.Transform(new Vector4(c.Position + c.Forward * along, 1f), m);
            return p.Z / p.W;
        }
        Assert.Equal(0f, Depth(c.NearClip), 3);
        Assert.Equal(1f, Depth(100f), 3);
    }

    [Fact]
    public void AStraightDownOrthographicCameraMapsTheFieldToPixelsEvenly()
    {
        // OrthographicSize is half the height shown: 200 pixels over 2 * 10 units makes 10 pixels
        // per unit.
        var c = new Camera3D { Orthographic = true, OrthographicSize = 10f };
        c.SetViewport(200, 200);
        // The view direction is parallel to the world's vertical here, so the camera cannot take
        // its picture's up from that axis; the checks below require +z to be up.
        c.LookAt(new Vector3(5f, 30f, 5f), new Vector3(5f, 0f, 5f));
        Assert.True(c.WorldToScreen(new Vector3(5f, 0f, 5f), out var mid));
        Assert.Equal(new Vector2(100f, 100f), mid);
        // 10 pixels per unit; +x to the right, +z up the picture, height makes no difference.
        Assert.True(c.WorldToScreen(new Vector3(8f, 3f, 9f), out var p));
        Assert.Equal(130f, p.X, 3);
        // Up is subtracted: 4 units of z at 10 pixels each take y from 100 to 60, and the point's
        // height of 3 changes nothing.
        Assert.Equal(60f, p.Y, 3);
    }
}

/// <summary>
/// The test framework creates a new instance for each test case, so the host, scene and renderer
/// are never shared between cases; Dispose then shuts the host down.
/// </summary>
public class BattleSceneTests : IDisposable
{
    private readonly TestHost host = new TestHost();
    private readonly BattleScene scene;
    private readonly RecordingRenderer renderer = new RecordingRenderer();

    public BattleSceneTests()
    {
        scene = new GameObject("scene", host.World).AddComponent<BattleScene>();
        scene.Camera.LookAt(Camera3D.FollowOffset(50f, 14f), Vector3.Zero);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Creates a model with a looping clip at a world position. Data is set before SetAnimation,
    /// because the clip name refers to that data. The "F_head" point lies off the model's centre
    /// line, which lets the mirror test see it change sides.
    /// </summary>
    private ClipAnimation Model(string name, Vector3 position, string clip = "a")
    {
        var obj = new GameObject(name, host.World);
        obj.Transform.Position = position;
        var anim = obj.AddComponent<ClipAnimation>();
        var set = ClipPlayerTests.Model();
        set.AddPoint("F_head", new Vector2(8, 24));
        anim.Data = set;
        anim.State.SetAnimation(clip, true);
        return anim;
    }

    private List<RecordingRenderer.Shape> Draw()
    {
        // Clearing first drops the shapes of the previous draw, so the returned list holds this
        // draw only. Callers that compare two draws must take what they need from the first before
        // the second.
        renderer.Clear(Color32.Black);
        scene.Draw(renderer);
        return renderer.Quads;
    }

    [Fact]
    public void ThingsOnTheFieldAreDrawnFarthestFirstAndEqualOnesInTheOrderTheyCame()
    {
        var middle = Model("middle", Vector3.Zero);
        var far = Model("far", new Vector3(0, 0, 4));
        var near = Model("near", new Vector3(1, 0, -4));
        var beside = Model("beside", new Vector3(3, 0, 0));
        var spark = new GameObject("spark", host.World).AddComponent<SpriteBillboard>();
        spark.Transform.Position = new Vector3(0, 0, 4);
        // The negative offset counts the spark as slightly nearer than its real depth, so it is
        // drawn just after "far", which stands at the same spot.
        spark.SortOffset = -0.01f;
        host.Frames(1);
        // Depth is measured along the view direction, so "middle" and "beside" are equal although
        // their x differs, and they keep the order in which they were created.
        Assert.Equal(new[] { "far", "spark", "middle", "beside", "near" }, scene.DrawOrder().Select(o => o.Name));
        // Moving changes the order at the next draw.
        near.Transform.Position = new Vector3(0, 0, 9);
        // No frame runs after the move, so the order has to be worked out from current positions
        // on each request.
        Assert.Equal("near", scene.DrawOrder()[0].Name);
        Assert.Equal(5, Draw().Count);
    }

    [Fact]
    public void AModelStandsOnItsPositionWhereTheScreenSeesIt()
    {
        var m = Model("m", new Vector3(2, 0, 1));
        host.Frames(1);
        var quad = Assert.Single(Draw());
        // Gives the camera the size of the picture just drawn, so that its answers are in the same
        // pixels as the quad.
        scene.Camera.SetViewport(renderer.Width, renderer.Height);
        Assert.True(scene.WorldToScreen(m.Transform.Position, out var feet));
        // Pivot (16, 32) of a 32 x 32 frame: the bottom middle of the picture is on the feet.
        var bottomMiddle = (quad.Points[2] + quad.Points[3]) / 2;
        Assert.Equal(feet.X, bottomMiddle.X, 2);
        Assert.Equal(feet.Y, bottomMiddle.Y, 2);
        float ppu = scene.Camera.PixelsPerUnit(scene.Camera.Depth(m.Transform.Position));
        // Points 0 and 1 are the top corners. The picture is as wide as one world unit at that
        // depth, so 32 picture pixels make one unit.
        Assert.Equal(ppu, quad.Points[1].X - quad.Points[0].X, 2);
    }

    [Fact]
    public void AMirroredModelSwapsItsPictureAndItsAttachmentPoints()
    {
        var m = Model("m", Vector3.Zero);
        var effect = new GameObject("effect", host.World);
        // Passing false keeps the effect's local position, so it sits on the attachment point
        // itself.
        effect.Transform.SetParent(m.FindPoint("F_head"), false);
        host.Frames(1);
        var plain = Draw()[0];
        var headBefore = effect.Transform.Position;
        m.FlipX = true;
        host.Frames(1);
        var mirrored = Draw()[0];
        // Mirroring exchanges the left and right texture edges.
        Assert.Equal(plain.UvMin.X, mirrored.UvMax.X, 5);
        Assert.Equal(plain.UvMax.X, mirrored.UvMin.X, 5);
        var headAfter = effect.Transform.Position;
        // The effect crossed to the other side of the model along the screen's right, at the same height.
        float r0 = Vector3.Dot(headBefore, scene.Camera.Right), r1 = Vector3.Dot(headAfter, scene.Camera.Right);
        // Guards the next check: with the point on the centre line, r0 and -r0 would both be zero
        // and mirroring would prove nothing.
        Assert.True(r0 > 0.1f);
        Assert.Equal(-r0, r1, 3);
        Assert.Equal(Vector3.Dot(headBefore, scene.Camera.Up), Vector3.Dot(headAfter, scene.Camera.Up), 3);
        // And it follows the model when it walks.
        m.Transform.Position = new Vector3(3, 0, 2);
        // No frame runs between the move and this check, so the effect must follow through its
        // parent transforms and not through a later update.
        Assert.Equal(headAfter + new Vector3(3, 0, 2), effect.Transform.Position);
    }

    [Fact]
    public void AHiddenModelIsNotDrawnButKeepsItsClipTimes()
    {
        var seen = Model("seen", Vector3.Zero, "b");
        var hidden = Model("hidden", Vector3.One, "b");
        hidden.GameObject.Layer = LayerMask.NameToLayer("Hidden");
        int seenDone = 0, hiddenDone = 0;
        seen.State.Completed += (_, _) => seenDone++;
        hidden.State.Completed += (_, _) => hiddenDone++;
        // Clip "b" completes once within these 0.6 s on both models, so being hidden neither stops
        // nor delays a clip.
        host.Frames(6, 0.1f);
        Assert.Single(Draw());
        Assert.Equal(1, hiddenDone);
        Assert.Equal(seenDone, hiddenDone);
        // Switched off, it is neither drawn nor played.
        seen.GameObject.SetActive(false);
        host.Frames(6, 0.1f);
        Assert.Empty(Draw());
        // The inactive model stays at one completion while the hidden one, still active, reaches
        // its second.
        Assert.Equal(1, seenDone);
        Assert.Equal(2, hiddenDone);
    }

    [Fact]
    public void ParticlesComeOutInABurstFallAndDieTheSameWayEachPlay()
    {
        var obj = new GameObject("sparks", host.World);
        obj.Transform.Position = new Vector3(0, 1, 0);
        var p = obj.AddComponent<ParticleEmitter>();
        p.Burst = 12;
        p.Lifetime = 0.5f;
        p.Play();
        // The whole burst exists as soon as Play returns, before any frame has run.
        Assert.Equal(12, p.AliveCount);
        host.Frames(2, 0.05f);
        // The centres are copied into an array because the next Draw clears the renderer.
        var first = Draw().Select(q => q.Centre).ToArray();
        Assert.Equal(12, first.Length);
        // One second is well past the 0.5 s lifetime, so every particle has died and the emitter
        // has stopped by itself.
        host.Frames(10, 0.1f);
        Assert.Equal(0, p.AliveCount);
        Assert.False(p.IsPlaying);
        p.Play();
        host.Frames(2, 0.05f);
        // Exact equality after the same 0.1 s means that any randomness in the burst starts from
        // the same state on each Play.
        Assert.Equal(first, Draw().Select(q => q.Centre).ToArray());
    }

    [Theory]
    // Square, its clockwise twin, an L, a square with repeated and straight-edge corners, a sliver.
    [InlineData("0,0 4,0 4,4 0,4", 16f)]
    [InlineData("0,0 0,4 4,4 4,0", 16f)]
    [InlineData("0,0 6,0 6,2 2,2 2,6 0,6", 20f)]
    [InlineData("0,0 2,0 2,0 4,0 4,4 0,4 0,0", 16f)]
    [InlineData("0,0 10,0 10,0.5", 2.5f)]
    [InlineData("0,0 1,1", 0f)]
    public void TheGroundCoversEachPolygonExactlyInSmallPieces(string outline, float area)
    {
        // Each pair is x,z on the ground plane, parsed with the invariant culture so that "0.5"
        // reads the same on every machine. The L is a 6 x 6 square without a 4 x 4 corner: 36 - 16
        // = 20.
        var pts = outline.Split(' ').Select(s => s.Split(',')).Select(a => new Vector3(float.Parse(a[0], System.Globalization.CultureInfo.InvariantCulture), 0, float.Parse(a[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var mesh = new GroundMesh(new[] { new GroundPolygon(pts, Color32.White) });
        Assert.Equal(area, mesh.Area, 3);
        scene.Ground = mesh;
        // Looking straight down without perspective, a unit covers the same number of pixels
        // everywhere, so the world limit MaxEdge can be checked on screen lengths; the 0.01 allows
        // for rounding.
        scene.Camera.Orthographic = true;
        scene.Camera.LookAt(new Vector3(0, 20, 0), Vector3.Zero);
        Draw();
        foreach (var t in renderer.Triangles)
        {
            for (int i = 0; i < 3; i++)
                Assert.True(Vector2.Distance(t.Points[i], t.Points[(i + 1) % 3]) <= GroundMesh.MaxEdge * scene.Camera.PixelsPerUnit(1) + 0.01f);
        }
    }

    [Fact]
    public void TheGroundOfANavigationMeshCoversItsWalkableAreaAndNotTheBlock()
    {
        var mesh = GroundMesh.FromNavMesh(Engine.Tests.Navigation.NavMeshSamples.Yard(), Color32.White);
        Assert.Equal(4, mesh.Polygons.Count);
        // The bounds cover 10 x 10 = 100 units, so an area of 96 means the block's 4 units were
        // left out.
        Assert.Equal(96f, mesh.Area, 3);
        Assert.Equal(new Vector4(0, 0, 10, 10), mesh.Bounds);
    }

    [Fact]
    public void GroundBehindACameraStandingOnTheFieldIsCutAtTheNearClip()
    {
        var big = new[] { new Vector3(-40, 0, -40), new Vector3(40, 0, -40), new Vector3(40, 0, 40), new Vector3(-40, 0, 40) };
        scene.Ground = new GroundMesh(new[] { new GroundPolygon(big, Color32.White) });
        // The camera stands 2 units above the middle of an 80 x 80 field, so much of the ground
        // lies behind it and some pieces cross the near clip.
        scene.Camera.LookAt(new Vector3(0, 2, 0), new Vector3(0, 0, 6));
        Draw();
        Assert.NotEmpty(renderer.Triangles);
        // Cutting a triangle with one plane leaves a triangle or a four-sided piece, so each gives
        // at most two triangles.
        Assert.True(renderer.Triangles.Count < scene.Ground.TriangleCount * 2);
        // A corner projected at almost no depth would land at a huge or infinite coordinate;
        // finite, moderate values show that the cut came before the projection.
        foreach (var t in renderer.Triangles)
            Assert.All(t.Points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) < 1e7f && MathF.Abs(p.Y) < 1e7f));
    }

    [Fact]
    public void PiecesWhollyOffTheScreenAreLeftOutAndEveryOtherIsDrawn()
    {
        var big = new[] { new Vector3(-40, 0, -40), new Vector3(40, 0, -40), new Vector3(40, 0, 40), new Vector3(-40, 0, 40) };
        var mesh = new GroundMesh(new[] { new GroundPolygon(big, Color32.White) });
        scene.Ground = mesh;
        scene.Camera.LookAt(new Vector3(0, 12, -10), Vector3.Zero);
        Draw();
        var cam = scene.Camera;
        // Only pieces the screen can show are drawn: none lies wholly past one edge.
        Assert.True(renderer.Triangles.Count < mesh.TriangleCount / 2, renderer.Triangles.Count + " of " + mesh.TriangleCount);
        foreach (var t in renderer.Triangles)
        {
            // Out asks whether all three corners are past the same edge. Corners past different
            // edges do not count, because such a piece may still cross the screen.
            bool Out(Func<Vector2, bool> past) => t.Points.All(past);
            Assert.False(Out(p => p.X < 0) || Out(p => p.Y < 0) || Out(p => p.X > cam.ViewportWidth) || Out(p => p.Y > cam.ViewportHeight));
        }
        // Every spot of the screen is still covered: sample points inside one of the drawn pieces.
        for (int y = 10; y < cam.ViewportHeight; y += 57)
        {
            for (int x = 10; x < cam.ViewportWidth; x += 61)
            {
                var p = new Vector2(x, y);
                // The view is filled with ground, so a sample point with no triangle round it
                // would mean that a visible piece had been left out.
                Assert.Contains(renderer.Triangles, t => Inside(p, t.Points));
            }
        }
    }

    /// <summary>
    /// Tells whether p lies in the triangle by the side of each edge it is on, for either winding;
    /// a point on an edge gives zero and counts as inside. For (0,0), (4,0), (0,4) the point (1,1)
    /// gives 4, 8 and 4, all one sign, so it is inside, while (5,5) gives 20, -24 and 20 and is
    /// outside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2[] t)
    {
        float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float d1 = Cross(t[0], t[1], p), d2 = Cross(t[1], t[2], p), d3 = Cross(t[2], t[0], p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    [Fact]
    public void ARendererThatProjectsByItselfGetsThePolygonsWholeTrianglesAndTheCamerasMatrix()
    {
        var l = "0,0 6,0 6,2 2,2 2,6 0,6".Split(' ').Select(q => q.Split(',')).Select(a => new Vector3(float.Parse(a[0], System.Globalization.CultureInfo.InvariantCulture), 0, float.Parse(a[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var mesh = new GroundMesh(new[] { new GroundPolygon(l, Color32.White) });
        scene.Ground = mesh;
        scene.Camera.LookAt(new Vector3(3, 12, -8), new Vector3(3, 0, 3));
        // Switches the scene to handing over world triangles and a matrix, in place of triangles
        // already projected to the screen.
        renderer.Projects = true;
        Draw();
        Assert.Empty(renderer.Triangles);
        Assert.Equal(mesh.WholeTriangleCount, renderer.ProjectedTriangles.Count);
        // The whole triangles are those from before the division into small pieces, so there must
        // be fewer of them.
        Assert.True(mesh.WholeTriangleCount < mesh.TriangleCount);
        // Half the cross product of two edges on the x-z plane is a triangle's area in world
        // units; the sum must again be the L's 20.
        float area = renderer.ProjectedTriangles.Sum(t => MathF.Abs((t.B.X - t.A.X) * (t.C.Z - t.A.Z) - (t.B.Z - t.A.Z) * (t.C.X - t.A.X)) * 0.5f);
        Assert.Equal(20f, area, 3);
        Assert.Equal(scene.Camera.WorldToScreenMatrix(), renderer.Projection);
    }

    [Fact]
    public void TheTopCameraDrawsTheFieldIntoItsTextureBeforeTheScreen()
    {
        var ground = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        scene.Ground = new GroundMesh(new[] { new GroundPolygon(ground, Color32.White) });
        Model("role", new Vector3(1, 0, 1));
        var top = new GameObject("minimap camera", host.World).AddComponent<TopViewCamera>();
        top.Target = new RenderTexture(128, 128);
        top.LookDown(Vector3.Zero, 10f);
        renderer.Clear(Color32.Black);
        // One call paints both the camera's texture and the screen.
        WorldDrawer.Draw(host.World, renderer);
        Assert.Same(top.Target, Assert.Single(renderer.Targets));
        Assert.True(top.WorldToTexture(Vector3.Zero, out var mid));
        Assert.Equal(new Vector2(64, 64), mid);
        Assert.True(top.WorldToTexture(new Vector3(10, 0, 10), out var corner));
        Assert.Equal(128f, corner.X, 3);
        // A half size of 10 spreads 20 units over 128 pixels, so the origin falls on 64 and (10,
        // 10) on the top right corner, with y counted downwards.
        Assert.Equal(0f, corner.Y, 3);
        // The role is drawn once (on the screen); the map picture has the ground only.
        Assert.Single(renderer.Quads);
    }

    [Theory]
    // between the second and third draw: what changes; how many of the three draws reach the picture
    [InlineData("nothing", 1)]
    [InlineData("camera moved", 2)]
    [InlineData("camera zoomed", 2)]
    [InlineData("ground replaced", 2)]
    [InlineData("backdrop", 2)]
    [InlineData("texture drawn by another", 2)]
    [InlineData("invalidated", 2)]
    [InlineData("ground items shown", 2)]       // from then on every frame: things on the ground move
    public void AGroundAlonePictureIsDrawnAgainOnlyWhenWhatItShowsChanges(string change, int draws)
    {
        var ground = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        scene.Ground = new GroundMesh(new[] { new GroundPolygon(ground, Color32.White) });
        var top = new GameObject("minimap camera", host.World).AddComponent<TopViewCamera>();
        top.Target = new RenderTexture(128, 128);
        // Only a picture of the ground alone can be kept between draws; with ground items shown it
        // is painted every time.
        top.DrawGroundItems = false;
        top.LookDown(Vector3.Zero, 10f);
        int drawn = 0;
        void Draw()
        {
            renderer.Clear(Color32.Black);
            WorldDrawer.Draw(host.World, renderer);
            // Clear empties Targets, so each draw adds 1 if it painted the texture and 0 if it
            // kept the old picture.
            drawn += renderer.Targets.Count;
        }
        Draw();
        // The second draw changes nothing and must add 0, so "nothing" ends at 1 + 0 + 0 and a
        // change at 1 + 0 + 1.
        Draw();
        switch (change)
        {
            case "camera moved": top.LookDown(new Vector3(1, 0, 0), 10f); break;
            case "camera zoomed": top.LookDown(Vector3.Zero, 12f); break;
            // The outline is the same and only the colour differs, so comparing shapes would not
            // notice the new mesh.
            case "ground replaced": scene.Ground = new GroundMesh(new[] { new GroundPolygon(ground, Color32.Black) }); break;
            case "backdrop": scene.Backdrop = Color32.Black; break;
            // Raising the count stands for someone else painting into the texture, after which the
            // camera's picture can no longer be assumed to be there.
            case "texture drawn by another": top.Target.RenderCount++; break;
            case "invalidated": top.Invalidate(); break;
            case "ground items shown": top.DrawGroundItems = true; break;
        }
        Draw();
        Assert.Equal(draws, drawn);
        if (change == "ground items shown")
        {
            // Nothing changes before this fourth draw, yet the texture is painted again, bringing
            // the total to 3.
            Draw();
            Assert.Equal(draws + 1, drawn);
        }
    }

    [Theory]
    [InlineData(true, 2)]       // the shadow on the screen and in the map picture
    [InlineData(false, 1)]      // the screen only: the map picture shows the ground alone
    public void ATopCameraWithoutGroundItemsLeavesShadowsOutOfItsPicture(bool groundItems, int shadowQuads)
    {
        var ground = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        scene.Ground = new GroundMesh(new[] { new GroundPolygon(ground, Color32.White) });
        var shadow = new GameObject("shadow", host.World).AddComponent<GroundDecal>();
        shadow.Transform.Position = new Vector3(1, 0, 1);
        shadow.Size = new Vector2(1.2f, 0.8f);
        var top = new GameObject("minimap camera", host.World).AddComponent<TopViewCamera>();
        top.Target = new RenderTexture(128, 128);
        top.DrawGroundItems = groundItems;
        top.LookDown(Vector3.Zero, 10f);
        renderer.Clear(Color32.Black);
        WorldDrawer.Draw(host.World, renderer);
        // The ground is all triangles; every quad is the shadow, on the screen and in the picture.
        Assert.Equal(shadowQuads, renderer.Quads.Count);
    }

    [Theory]
    // x, z of the model; whether it stands on the field's view
    [InlineData(0f, 0f, true)]
    [InlineData(6f, 0f, true)]      // near the right edge, part of it on screen
    [InlineData(40f, 0f, false)]    // far to the right
    [InlineData(-40f, 0f, false)]
    [InlineData(0f, 80f, false)]    // far beyond the top of the view
    [InlineData(0f, -20f, false)]   // behind the camera
    public void AModelIsVisibleToTheCameraExactlyWhenSomeOfItIsDrawn(float x, float z, bool visible)
    {
        var m = Model("m", new Vector3(x, 0, z));
        host.Frames(1);
        // IsVisibleTo works with the camera's viewport, so it must have the renderer's size for
        // its answer to match what Draw records.
        scene.Camera.SetViewport(renderer.Width, renderer.Height);
        Assert.Equal(visible, m.IsVisibleTo(scene.Camera));
        Assert.Equal(visible ? 1 : 0, Draw().Count);
    }

    [Fact]
    public void AHiddenInactiveOrFadedModelIsNotVisible()
    {
        var m = Model("m", Vector3.Zero);
        host.Frames(1);
        scene.Camera.SetViewport(renderer.Width, renderer.Height);
        Assert.True(m.IsVisibleTo(scene.Camera));
        m.GameObject.Layer = LayerMask.NameToLayer("Hidden");
        Assert.False(m.IsVisibleTo(scene.Camera));
        // Each cause is undone before the next is tried, so every False has a single reason.
        m.GameObject.Layer = 0;
        m.Alpha = 0f;
        Assert.False(m.IsVisibleTo(scene.Camera));
        m.Alpha = 1f;
        m.GameObject.SetActive(false);
        Assert.False(m.IsVisibleTo(scene.Camera));
        // A component that was never given data has no picture to show, and asking must give false
        // and not throw.
        Assert.False(new GameObject("empty", host.World).AddComponent<ClipAnimation>().IsVisibleTo(scene.Camera));
    }
}
