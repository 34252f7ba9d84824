/*
 * Checks where the battle camera stands from frame to frame and what makes it shake.
 * Camera3D.FollowOffset turns tilt and distance into an offset, FollowPosition adds it to the
 * followed point, and RoleCameraController applies the result to mainCamera as frames run.
 * SetLookTarget chooses the role to follow, or none, and Shake adds a height that ends after
 * shakeTotalTime. ScreenShakeController sits in front of Shake and lets a table decide which
 * events reach it. Most tests look straight down from 10 units, so the expected position is the
 * role's own with 10 added to its height.
 */
using System.Numerics;
using Engine;
using Engine.Battle;
using Table;
using War;
using Client.Tests.battle.simulation.core;

namespace Client.Tests.battle.ui.camera;

public class RoleCameraControllerTests
{
    [Theory]
    // tilt, distance, target, yOffset → camera position
    [InlineData(90f, 10f, 3f, 0f, 4f, 1f, 3f, 11f, 4f)]            // straight above the point at the distance (plus yOffset)
    [InlineData(0f, 10f, 3f, 0f, 4f, 1f, 3f, 1f, -6f)]             // level with the point, the distance behind along −z
    [InlineData(45f, 10f, 0f, 0f, 0f, 0f, 0f, 7.0710678f, -7.0710678f)]
    [InlineData(60f, 8f, -2f, 1f, 5f, 0.5f, -2f, 8.428203f, 1f)]
    public void TheCameraKeepsItsTiltAndDistanceFromTheFollowedPoint(float rotate, float distance, float x, float y, float z, float yOffset,
        float ex, float ey, float ez)
    {
        // At tilt 60 and distance 8 the offset is 8 × sin 60° = 6.928 up and 8 × cos 60° = 4 back.
        // For the point (-2, 1, 5) and yOffset 0.5 that gives y = 1 + 0.5 + 6.928 = 8.428 and z =
        // 5 - 4 = 1.
        Vector3 offset = Camera3D.FollowOffset(rotate, distance);
        Vector3 p = RoleCameraController.FollowPosition(offset, new Vector3(x, y, z), yOffset, 0f);
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ey, p.Y, 4);
        Assert.Equal(ez, p.Z, 4);
    }

    /// <summary>
    /// A headless engine with one battle object that carries the scene and the controller, and one
    /// role to follow. The role comes from a separate simulation, so tests move it with
    /// SetPosition.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost host = new EngineHost(new HeadlessBackend(), new EngineOptions());
        public readonly RoleCameraController camera;
        public readonly WarPlayer role = new WarFixture().Start(seats: 1).Seat(0);

        public Rig()
        {
            var obj = new GameObject("battle", host.World);
            obj.AddComponent<BattleScene>();
            camera = obj.AddComponent<RoleCameraController>();
            camera.rotate = 90f;
            camera.distance = 10f;
            // A fixed seed makes the shake take the same course in every run.
            camera.random = new Random(3);
            host.RunFrame(0.1f);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Projects a point through the scene's main camera in its late update, as the role bars do.</summary>
    private sealed class Projector : Component
    {
        public Common.ISceneCamera through;
        public Vector3 point;
        public Vector3 screen;

        public override void LateUpdate() => screen = through.WorldToScreenPoint(point);
    }

    [Fact]
    public void AScreenElementMadeBeforeTheControllerProjectsThroughThisFramesPlaceNotTheLastOne()
    {
        // The host is built here and not through Rig, because the projector has to exist before
        // the controller does.
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions());
        WarPlayer role = new WarFixture().Start(seats: 1).Seat(0);
        // Made first, so its late update runs before the controller's, as a role's bar does.
        var projector = new GameObject("bar", host.World).AddComponent<Projector>();
        var obj = new GameObject("battle", host.World);
        var scene = obj.AddComponent<BattleScene>();
        var camera = obj.AddComponent<RoleCameraController>();
        camera.rotate = 90f;
        camera.distance = 10f;
        // PlaceForFrame lets a projection that runs before the controller's own late update put
        // the camera in place first. Without it, the projector would see the camera where the
        // previous frame left it.
        projector.through = new War.Actor.Impl.BattleSceneCamera(scene.Camera, camera.PlaceForFrame);
        camera.SetLookTarget(role, 0f);
        host.RunFrame(0.1f);

        // The role moves by (4, 0, 3) before each frame. A camera one frame behind would draw it
        // away from the centre, so a late placement fails at every step.
        for (int step = 1; step <= 3; step++)
        {
            var at = new Vector3(4f * step, 0f, 3f * step);
            role.SetPosition(at);
            projector.point = at;
            host.RunFrame(0.1f);
            // The followed role stands in the middle of the view, where the field is drawn this frame.
            Assert.Equal(scene.Camera.ViewportWidth * 0.5f, projector.screen.X, 2);
            Assert.Equal(scene.Camera.ViewportHeight * 0.5f, projector.screen.Y, 2);
            // Straight down at distance 10 the camera shares the role's x and z and stands at
            // height 10.
            Assert.Equal(new Vector3(at.X, 10f, at.Z), camera.mainCamera.Position);
        }
    }

    [Fact]
    public void TheCameraStandsStillWhileTheRoleIsDeadAndJumpsBackAtRelive()
    {
        using var rig = new Rig();
        rig.role.SetPosition(new Vector3(1, 0, 2));
        rig.camera.SetLookTarget(rig.role, 0.5f);
        rig.host.RunFrame(0.1f);
        // The height is the role's 0 plus the distance 10 plus the yOffset 0.5.
        Assert.Equal(new Vector3(1, 10.5f, 2), rig.camera.mainCamera.Position);

        // Without a target the camera keeps its last place, height included: the 0 passed as
        // yOffset does not pull it down from 10.5.
        rig.camera.SetLookTarget(null, 0f);                       // died
        rig.role.SetPosition(new Vector3(20, 0, 20));
        rig.host.RunFrame(0.1f);
        Assert.Equal(new Vector3(1, 10.5f, 2), rig.camera.mainCamera.Position);

        rig.camera.SetLookTarget(rig.role, 0.5f);                 // relived elsewhere
        rig.host.RunFrame(0.1f);
        // The whole way from (1, 2) to (20, 20) is covered in a single frame, with no gliding.
        Assert.Equal(new Vector3(20, 10.5f, 20), rig.camera.mainCamera.Position);
    }

    [Fact]
    public void AShakeGrowsWithinItsLengthEndsLevelAndASecondShakeNeitherRestartsNorLengthensIt()
    {
        using var rig = new Rig();
        rig.camera.shakeTotalTime = 0.5f;
        rig.camera.shakeDistance = 1f;
        rig.camera.SetLookTarget(rig.role, 0f);
        rig.camera.Shake();
        float elapsed = 0f;
        int frames = 0;
        // A currentShakeTime of zero or more means a shake is running; a negative one means none
        // is.
        while (rig.camera.currentShakeTime >= 0f)
        {
            float before = rig.camera.currentShakeTime;
            rig.host.RunFrame(0.1f);
            // With shakeDistance 1 the offset may reach at most the share currentShakeTime /
            // shakeTotalTime read before the frame: at 0.2 s that is 0.4. The small extra absorbs
            // float rounding.
            Assert.InRange(MathF.Abs(rig.camera.shakeYPosition), 0f, before / 0.5f + 1e-5f);
            // The second Shake comes after two frames. A restart would make the total about seven
            // frames in place of five.
            if (frames == 1)
                rig.camera.Shake();
            elapsed += 0.1f;
            frames++;
            // Stops the loop from running on if the shake never ends.
            Assert.True(frames < 20);
        }
        Assert.Equal(5, frames);                                  // 0.5 s in 0.1 s frames, not restarted
        Assert.Equal(0f, rig.camera.shakeYPosition);
        // The camera is back at the plain follow height of 10, so no part of the shake stays
        // behind.
        Assert.Equal(10f, rig.camera.mainCamera.Position.Y, 4);
    }

    /// <summary>
    /// The kind of event, the id and, for buffs, the moment all have to match the row. The last
    /// case has the right id 7, but a terrain event does not match a buff row.
    /// </summary>
    [Theory]
    // shake rows: (type, table id, when) → event, id → shakes
    [InlineData(ShakeScreenTable.Config.TYPE_SKILLTERRAIN_ITEM, 7, 0, "terrain", 7, true)]
    [InlineData(ShakeScreenTable.Config.TYPE_SKILLTERRAIN_ITEM, 7, 0, "terrain", 8, false)]
    [InlineData(ShakeScreenTable.Config.TYPE_BUFF, 7, ShakeScreenTable.Config.BUFF_ADD_TYPE, "add", 7, true)]
    [InlineData(ShakeScreenTable.Config.TYPE_BUFF, 7, ShakeScreenTable.Config.BUFF_ADD_TYPE, "remove", 7, false)]
    [InlineData(ShakeScreenTable.Config.TYPE_BUFF, 7, ShakeScreenTable.Config.BUFF_REMOVE_TYPE, "remove", 7, true)]
    [InlineData(ShakeScreenTable.Config.TYPE_BUFF, 7, ShakeScreenTable.Config.BUFF_REMOVE_TYPE, "terrain", 7, false)]
    public void TheShakeTableDecidesWhichOfTheLocalRolesEventsShakeTheCamera(int type, int tableId, int when, string evt, int id, bool shakes)
    {
        using var rig = new Rig();
        var table = new ShakeScreenTable();
        table.configs.Add(new ShakeScreenTable.Config { id = 1, type = type, tableID = tableId, isPerBuff = when });
        table.DefferedParse();
        var shake = new ScreenShakeController(table) { cameraController = rig.camera };
        switch (evt)
        {
            case "terrain": shake.OnSkillTerrainItemAdd(id); break;
            case "add": shake.OnBuffAdd(id); break;
            default: shake.OnBuffRemove(id); break;
        }
        // Read without running a frame, so a matching event has to start the shake at once, and an
        // idle camera has to hold a negative time.
        Assert.Equal(shakes, rig.camera.currentShakeTime >= 0f);
    }
}
