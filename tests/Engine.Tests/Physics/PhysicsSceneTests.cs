/*
 * Checks casts and overlaps of PhysicsScene against balls and ground polygons on the plane y = 0.
 * Each test fills its own scene, queries it with a caller's buffer and a layer mask, and reads the
 * returned count before the entries. Results come in the order the colliders were added, not by
 * distance, and stop when the buffer is full.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class PhysicsSceneTests
{
    /// <summary>
    /// A layer is a bit position: queries take the mask 1 &lt;&lt; Hero, not the number itself.
    /// </summary>
    private const int Hero = 9;
    private const int Grass = 10;

    private static SphereCollider Ball(float x, float z, float radius, int layer = Hero, string name = null) =>
        new SphereCollider { Center = new Vector3(x, 0f, z), Radius = radius, Layer = layer, Owner = name };

    private static readonly Vector3 East = new Vector3(1f, 0f, 0f);

    /// <summary>
    /// The cast ball has radius 0.5 and the target 1, so they touch when the centres are 1.5 apart:
    /// a target at 5 is met after 3.5. At 1.5 to the side they touch only when level, after the
    /// full 5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, true, 3.5f)] // straight ahead: met when the centres are 1.5 apart
    [InlineData(5f, 0f, 3.5f, true, 3.5f)] // the contact distance itself is within reach
    [InlineData(5f, 0f, 3.49f, false, 0f)]
    [InlineData(5f, 1.5f, 10f, true, 5f)] // grazing: the sum of radii exactly to the side
    [InlineData(5f, 1.51f, 10f, false, 0f)]
    [InlineData(-3f, 0f, 10f, false, 0f)] // behind the start
    [InlineData(1f, 0f, 10f, true, 0f)] // already touching at the start
    public void SphereCastMeetsBallsByTheSumOfRadii(float x, float z, float reach, bool hit, float distance)
    {
        var scene = new PhysicsScene();
        scene.Add(Ball(x, z, 1f));
        var hits = new RaycastHit[4];

        int n = scene.SphereCastNonAlloc(Vector3.Zero, 0.5f, East, hits, reach, 1 << Hero);

        Assert.Equal(hit ? 1 : 0, n);
        if (hit)
            Assert.Equal(distance, hits[0].distance, 5);
    }

    [Fact]
    public void SphereCastContactPointAndNormal()
    {
        var scene = new PhysicsScene();
        scene.Add(Ball(5f, 0f, 1f));
        var hits = new RaycastHit[1];

        scene.SphereCastNonAlloc(Vector3.Zero, 0.5f, East, hits, 10f, 1 << Hero);

        // The point is on the surface of the ball that was met: the caster's centre stops at 3.5
        // and its radius adds 0.5. The normal points from that ball back towards the caster.
        Assert.Equal(new Vector3(4f, 0f, 0f), hits[0].point);
        Assert.Equal(new Vector3(-1f, 0f, 0f), hits[0].normal);
    }

    [Fact]
    public void HitsComeInTheOrderTheCollidersWereAddedAndStopAtTheBuffer()
    {
        var scene = new PhysicsScene();
        string[] order = { "far", "near", "middle", "farther", "nearest" };
        float[] at = { 8f, 2f, 5f, 9f, 1f };
        for (int i = 0; i < order.Length; i++)
            scene.Add(Ball(at[i], 0f, 0.5f, Hero, order[i]));
        var hits = new RaycastHit[3];

        int n = scene.SphereCastNonAlloc(new Vector3(-1f, 0f, 0f), 0.1f, East, hits, 20f, 1 << Hero);

        Assert.Equal(3, n);
        // All five balls are within reach, yet "nearest" is missing because it was added last. A
        // caller that wants the closest hit needs a buffer with room for all of them and must
        // compare the distances.
        Assert.Equal(new object[] { "far", "near", "middle" }, hits.Select(h => h.collider.Owner).ToArray());
    }

    [Fact]
    public void OnlyEnabledCollidersOfTheMaskedLayersAreMet()
    {
        // The four balls stand on one ray, so each of the first three would be hit if its switch,
        // layer or removal were ignored.
        var scene = new PhysicsScene();
        var off = Ball(2f, 0f, 0.5f, Hero, "off");
        off.Enabled = false;
        scene.Add(off);
        scene.Add(Ball(3f, 0f, 0.5f, Grass, "grass layer"));
        var removed = Ball(4f, 0f, 0.5f, Hero, "removed");
        scene.Add(removed);
        scene.Add(Ball(5f, 0f, 0.5f, Hero, "hero"));
        scene.Remove(removed);
        var hits = new RaycastHit[4];

        int n = scene.RaycastNonAlloc(Vector3.Zero, East, hits, 10f, 1 << Hero);

        Assert.Equal(1, n);
        Assert.Equal("hero", hits[0].collider.Owner);
        // Removal also clears the collider's link back to its scene.
        Assert.Null(removed.Scene);
    }

    [Fact]
    public void RayFromInsideABallDoesNotMeetIt()
    {
        var scene = new PhysicsScene();
        scene.Add(Ball(0f, 0f, 1f, Hero, "caster"));
        scene.Add(Ball(4f, 0f, 1f, Hero, "target"));
        var hits = new RaycastHit[6];

        // A caster can thus look out from inside its own ball without hitting itself. This differs
        // from the sphere cast, which reports a ball already touched at the start with distance 0.
        int n = scene.RaycastNonAlloc(Vector3.Zero, East, hits, 4f, 1 << Hero);

        Assert.Equal(1, n);
        Assert.Equal("target", hits[0].collider.Owner);
        Assert.Equal(3f, hits[0].distance);
    }

    // An L-shaped patch: 0..4 × 0..1 and 0..1 × 0..4 (the notch 1..4 × 1..4 is not grass).
    private static PolygonCollider Patch() =>
        new PolygonCollider(new float[] { 0, 4, 4, 1, 1, 0 }, new float[] { 0, 0, 1, 1, 4, 4 }) { Layer = Grass, Owner = "patch" };

    /// <summary>
    /// Touching counts as overlap. From (5, 0.5) the east edge at x = 4 is exactly 1 away, so
    /// radius 0.99 misses and radius 1 meets it. In the notch, (2.5, 2.5) is 1.5 from the inner
    /// edges, out of reach of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.1f, true)] // inside
    [InlineData(2.5f, 2.5f, 0.5f, false)] // in the notch, clear of the edges
    [InlineData(2.5f, 1.5f, 0.5f, true)] // in the notch, touching the inner edge
    [InlineData(5f, 0.5f, 0.99f, false)]
    [InlineData(5f, 0.5f, 1f, true)] // touching the east edge exactly
    [InlineData(4f, 0f, 0f, true)] // a point on a corner
    public void OverlapAgainstAGroundArea(float x, float z, float radius, bool touches)
    {
        var scene = new PhysicsScene();
        scene.Add(Patch());
        var found = new Collider[2];

        int n = scene.OverlapSphereNonAlloc(new Vector3(x, 0f, z), radius, found, 1 << Grass);

        Assert.Equal(touches ? 1 : 0, n);
    }

    [Fact]
    public void OverlapReportsBothKindsInOrderUpToTheBuffer()
    {
        var scene = new PhysicsScene();
        scene.Add(Ball(0.5f, 0.5f, 0.5f, Grass, "ball"));
        scene.Add(Patch());
        scene.Add(new PolygonCollider(new float[] { 0, 1, 1 }, new float[] { 0, 0, 1 }) { Layer = Grass, Owner = "third" });
        var found = new Collider[2];

        // The circle's centre lies in all three shapes, so the buffer of two is what keeps "third"
        // out.
        int n = scene.OverlapSphereNonAlloc(new Vector3(0.6f, 0f, 0.4f), 0.2f, found, 1 << Grass);

        Assert.Equal(2, n);
        Assert.Equal("ball", found[0].Owner);
        Assert.Equal("patch", found[1].Owner);
    }

    /// <summary>
    /// The last outline encloses some area, so the area rule does not catch it; its first and third
    /// edges cross where x and z are both 2/3.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 1 }, new float[] { 0, 0 }, "at least three corners")]
    [InlineData(new float[] { 0, 1, 2 }, new float[] { 0, 1, 2 }, "no area")]
    [InlineData(new float[] { 0, 2, 2, 0 }, new float[] { 0, 2, 0, 1 }, "cross")]
    public void BadGroundAreasAreRefused(float[] x, float[] z, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new PolygonCollider(x, z));
        Assert.Contains(message, e.Message);
    }
}
