using System.Numerics;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using War;
using War.ClientMode;

namespace Client.Tests.foundation.window;

/// <summary>The battle interface over a local trial in the real window, each part checked against the same frame without it.</summary>
[Collection("ClientWindow")]
public class HudWindowTests
{
    private readonly ClientWindowFixture window;

    public HudWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>Pixels of a window rectangle (top-left origin) that differ between two frames by more than 40 in some channel.</summary>
    private static int Changed(byte[] a, byte[] b, int width, int x0, int y0, int w, int h) =>
        WindowPixels.Changed(a, b, width, a.Length / 4 / width, x0, y0, w, h);

    [SkippableFact]
    public void TheHudShowsTheJoystickSkillButtonsWithACooldownTheMiniMapBarsAndADamageNumberOverTheField()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        var mode = client.EnterTrial();
        client.Until(() => mode.isStartGame && mode.hud != null && mode.mainRoleUI != null, "the trial's start");
        client.Until(() => mode.mainLogic.frameIndex >= 30, "30 logic frames");
        WarHud hud = mode.hud;
        WarPlayer me = mode.clientPlayer;
        SkillBag bag = me.skillBag;

        // The picture of the frame: the cooldown and the number are set up first, then the HUD's
        // layers are switched off for the blank frame and on again for the one with the HUD.
        bag.SetSkillNodeState(bag.heroSkillNodeIndex, SkillBag.State.CD, new FFloat(5.5f));
        var layers = new[] { CommStaticVariable.PopUp_ZeroHierarchy, CommStaticVariable.PopUp_FirstHierarchy, CommStaticVariable.PopUp_ThirdHierarchy }
            .Select(UIScreens.Layer).ToArray();
        (int w, int h) = (0, 0);
        byte[] Capture(bool withHud)
        {
            foreach (var layer in layers)
                layer.GameObject.SetActive(withHud);
            host.RunFrame(0f);
            return window.Backend.CaptureScreen(out w, out h);
        }

        var (sw, sh) = ScreenSize.Current();
        // Joystick: a press in the touch area and a drag up and to the right.
        mode.mainRoleUI.OnDragImageDown(new Vector2(sw * 0.2f, sh * 0.65f));
        mode.mainRoleUI.OnDragImageDrag(new Vector2(sw * 0.2f + 60, sh * 0.65f - 40));
        WarRole target = mode.mainLogic.GetWarPlayerByIndex(1) ?? me;
        mode.OnSkillHitTargetRole(target.index, 123, false, me.index);
        host.RunFrame(0.05f);

        byte[] blank = Capture(false);
        byte[] shown = Capture(true);
        window.Backend.SaveScreenshot(Path.Combine(folder, "hud-battle.png"));
        Assert.Equal("6", mode.mainRoleUI.skillButton[0].uiCDNumber.text);
        Assert.True(mode.mainRoleUI.isDownMove);

        int joystick = Changed(blank, shown, w, 0, h / 2, w / 2, h / 2);
        int skills = Changed(blank, shown, w, w * 3 / 4, h / 2, w / 4, h / 2);
        int map = Changed(blank, shown, w, w - w / 4, 0, w / 4, h / 3);
        Assert.True(joystick > 2000, "joystick region changed by " + joystick + " pixels");
        Assert.True(skills > 2000, "skill buttons region changed by " + skills + " pixels");
        Assert.True(map > 4000, "mini map region changed by " + map + " pixels");

        // The bar over the local role and the number over its target, where the camera sees them.
        Vector3 head = SceneCameras.main.WorldToScreenPoint(WarHud.ViewPosition(me) + new Vector3(0, me.roleHeight + 0.3f, 0));
        int bar = Changed(blank, shown, w, (int)(head.X * w / sw) - 70, (int)(head.Y * h / sh) - 60, 140, 70);
        Assert.True(bar > 300, "bar over the local role changed by " + bar + " pixels");
        Vector3 at = SceneCameras.main.WorldToScreenPoint(WarHud.ViewPosition(target) + DamageShowManager.NumberOffset);
        int number = Changed(blank, shown, w, (int)(at.X * w / sw) - 90, (int)(at.Y * h / sh) - 120, 180, 160);
        Assert.True(number > 150, "damage number changed by " + number + " pixels");

        mode.mainRoleUI.OnDragImageUp(Vector2.Zero);
        mode.OnGameOver();
        client.Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
        Assert.Null(mode.hud);
    }
    [SkippableFact]
    public void TheMiniMapsKeptTopViewLooksAsADrawnAgainOneWhileTheBattleRuns()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        var mode = client.EnterTrial();
        client.Until(() => mode.isStartGame && mode.hud != null, "the trial's start");
        TopViewCamera top = mode.hud.tinyMap.tinyCamera;
        client.Until(() => mode.mainLogic.frameIndex >= 10, "10 logic frames");
        // A local battle hides its mini map; shown here, with its icons over the field's picture.
        mode.hud.tinyMap.GameObject.SetActive(true);
        int before = top.Target.RenderCount;
        client.Until(() => mode.mainLogic.frameIndex >= 40, "40 logic frames");
        // The field's picture stays as it was drawn while the roles walk over it.
        Assert.Equal(before, top.Target.RenderCount);

        (int w, int h) = (0, 0);
        host.RunFrame(0f);
        byte[] kept = window.Backend.CaptureScreen(out w, out h);
        window.Backend.SaveScreenshot(Path.Combine(folder, "minimap-kept.png"));
        top.Invalidate();
        host.RunFrame(0f);
        byte[] redrawn = window.Backend.CaptureScreen(out _, out _);
        window.Backend.SaveScreenshot(Path.Combine(folder, "minimap-redrawn.png"));
        Assert.Equal(before + 1, top.Target.RenderCount);
        // The same frame of the battle with the picture drawn again: the map's corner matches within a few pixels.
        int map = Changed(kept, redrawn, w, w - w / 4, 0, w / 4, h / 3);
        Assert.True(map <= w / 4 * (h / 3) / 500, "the mini map's corner differs in " + map + " pixels");

        mode.OnGameOver();
        client.Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
    }

    /// <summary>Pixels of a window rectangle whose colours differ by more than <paramref name="tolerance"/> in some channel.</summary>
    private static int Differing(byte[] a, byte[] b, int width, int x0, int y0, int w, int h, int tolerance)
    {
        int n = 0;
        int height = a.Length / 4 / width;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++)
            {
                int i = (y * width + x) * 4;
                if (Math.Abs(a[i] - b[i]) > tolerance || Math.Abs(a[i + 1] - b[i + 1]) > tolerance || Math.Abs(a[i + 2] - b[i + 2]) > tolerance)
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Runs <paramref name="drawn"/> on one frame of the trial held still with the whole interface over
    /// the field (a cooldown counting, the joystick held, the mini map shown), given the client's
    /// folder, the host and the mini map's camera; then a frame of the host's own, so the window's frame
    /// clock and input go on from the bare draws, and back to the lobby.
    /// </summary>
    private void OnAHeldBattleFrame(Action<string, EngineHost, TopViewCamera> drawn)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        var host = client.Host;
        var mode = client.EnterTrial();
        client.Until(() => mode.isStartGame && mode.hud != null && mode.mainRoleUI != null, "the trial's start");
        client.Until(() => mode.mainLogic.frameIndex >= 30, "30 logic frames");
        SkillBag bag = mode.clientPlayer.skillBag;
        bag.SetSkillNodeState(bag.heroSkillNodeIndex, SkillBag.State.CD, new FFloat(5.5f));
        var (sw, sh) = ScreenSize.Current();
        mode.mainRoleUI.OnDragImageDown(new Vector2(sw * 0.2f, sh * 0.65f));
        mode.mainRoleUI.OnDragImageDrag(new Vector2(sw * 0.2f + 60, sh * 0.65f - 40));
        mode.hud.tinyMap.GameObject.SetActive(true);
        try
        {
            host.RunFrame(0.05f);
            drawn(client.Folder, host, mode.hud.tinyMap.tinyCamera);
        }
        finally
        {
            host.RunFrame(0f);
        }
        mode.mainRoleUI.OnDragImageUp(Vector2.Zero);
        mode.OnGameOver();
        client.Until(() => client.Root.currentState == GameState.GAME_HOME, "the lobby");
    }

    [SkippableFact]
    public void ABattleFrameDrawnGroupedByTextureLooksAsTheSameFrameDrawnInTheOrderGiven() => OnAHeldBattleFrame((folder, host, top) =>
    {
        (int w, int h) = (0, 0);
        byte[] Frame(bool grouped, string name)
        {
            window.Backend.ReorderDraws = grouped;
            // The same state drawn again (no update between), the mini map's picture with it.
            top.Invalidate();
            window.Backend.Present(host.World);
            byte[] shot = window.Backend.CaptureScreen(out w, out h);
            window.Backend.SaveScreenshot(Path.Combine(folder, name));
            return shot;
        }
        try
        {
            byte[] given = Frame(false, "battle-in-order.png");
            int inOrder = window.Backend.Draws;
            byte[] grouped = Frame(true, "battle-grouped.png");
            int groupedDraws = window.Backend.Draws;
            Assert.True(groupedDraws < inOrder, "grouped " + groupedDraws + " draws, in the order given " + inOrder);
            // The whole frame and the mini map's corner: the same within rounding.
            int whole = Differing(given, grouped, w, 0, 0, w, h, 8);
            int map = Differing(given, grouped, w, w - w / 4, 0, w / 4, h / 3, 8);
            Assert.True(whole <= w * h / 2000, "the frame differs in " + whole + " pixels");
            Assert.True(map <= w / 4 * (h / 3) / 2000, "the mini map's corner differs in " + map + " pixels");
        }
        finally
        {
            window.Backend.ReorderDraws = true;
        }
    });

    [SkippableFact]
    public void TheCountingRendererCountsTheDrawsTheWindowMakesForTheSameBattleFrame() => OnAHeldBattleFrame((_, host, top) =>
    {
        try
        {
            // Every call of the window's frame handed to the counting renderer as well, so both see
            // the same texts, places and times; only their own grouping and counting can differ.
            foreach (bool grouped in new[] { true, false })
            {
                window.Backend.ReorderDraws = grouped;
                var counting = new NullRenderer(window.Backend.Renderer.Glyphs) { Reorder = grouped };
                window.Backend.AlsoCount = counting;
                top.Invalidate();
                window.Backend.Present(host.World);
                window.Backend.AlsoCount = null;
                Assert.True(window.Backend.Draws > 10, "the window made " + window.Backend.Draws + " draws");
                Assert.Equal(window.Backend.Draws, counting.Draws);
            }
        }
        finally
        {
            window.Backend.ReorderDraws = true;
            window.Backend.AlsoCount = null;
        }
    });

    /// <summary>The window's ways of drawing fewer pixels, each switched off and on again.</summary>
    private static readonly Dictionary<string, Action<RaylibBackend, bool>> PixelSavings = new()
    {
        ["the colour alone cleared"] = (b, on) => b.ClearColourOnly = on,
        ["pictures drawn within their visible part"] = (b, on) => b.TrimPictures = on,
        ["what opaque quads paint over left out"] = (b, on) => b.SkipPaintedOver = on,
        ["the ground left out under the screens' opaque fills"] = (b, on) => b.SkipCoveredGround = on,
    };

    public static TheoryData<string> PixelSavingNames => new(PixelSavings.Keys);

    [SkippableTheory]
    [MemberData(nameof(PixelSavingNames))]
    public void ABattleFrameDrawnWithAPixelSavingLooksAsTheSameFrameDrawnWithoutItAndCoversFewerPixels(string saving) =>
        OnAHeldBattleFrame((folder, host, top) => LooksAsWithout(folder, host, top, saving, PixelSavings[saving], fewerPixels: true));

    /// <summary>The window's ways of drawing the ground, each against the way it replaced.</summary>
    private static readonly Dictionary<string, Action<RaylibBackend, bool>> GroundWays = new()
    {
        ["the ground's untinted triangles shaded by their picture alone"] = (b, on) => b.PlainGround = on,
    };

    public static TheoryData<string> GroundWayNames => new(GroundWays.Keys);

    [SkippableTheory]
    [MemberData(nameof(GroundWayNames))]
    public void ABattleFrameWithItsGroundDrawnANewWayLooksAsTheSameFrameDrawnTheOldWay(string way) =>
        OnAHeldBattleFrame((folder, host, top) => LooksAsWithout(folder, host, top, way, GroundWays[way], fewerPixels: false));

    /// <summary>
    /// The window's ways of drawing the same pixels in less work, each against the way it replaced,
    /// with what the tally of a frame drawn the new way must show (so the way is taken at all).
    /// </summary>
    private static readonly Dictionary<string, (Action<RaylibBackend, bool> Set, Func<PixelTally, PixelTally, bool> Taken)> ExactWays = new()
    {
        ["opaque groups of quads drawn without blending"] = ((b, on) => b.UnblendOpaqueGroups = on, (with, without) => with.Draws.Any(Unblended) && !without.Draws.Any(Unblended)),
        // The skill icons' transparent corners: the buttons' squares under their insides are left out.
        ["what pictures' opaque insides paint over left out"] = ((b, on) => b.CoverWithOpaqueInsides = on, (with, without) => with.TotalPixels < without.TotalPixels - 10_000),
    };

    private static bool Unblended(PixelTally.Draw d) => !d.Blended && !d.Texture.Contains("(projected)") && d.Texture != "clear";

    public static TheoryData<string> ExactWayNames => new(ExactWays.Keys);

    [SkippableTheory]
    [MemberData(nameof(ExactWayNames))]
    public void ABattleFrameDrawnANewWayIsTheSameFrameByteForByteAsOneDrawnTheOldWay(string way) =>
        OnAHeldBattleFrame((folder, host, top) => LooksAsWithout(folder, host, top, way, ExactWays[way].Set, fewerPixels: false, exact: ExactWays[way].Taken));

    /// <summary>
    /// The relive count-down over the held battle frame: its full-window tint shaded by its colour
    /// alone gives the frame byte for byte as through the white texel.
    /// </summary>
    [SkippableFact]
    public void ABattleFrameUnderTheReliveCountDownIsTheSameByteForByteWithItsTintShadedByItsColourAlone() => OnAHeldBattleFrame((folder, host, top) =>
    {
        var dead = PlayerDeadUI.Create();
        Assert.NotNull(dead);
        dead.Show(true);
        dead.OnRoleReliveTimeChanged(4.5f);
        try
        {
            // The window's clear is the largest (the mini map's and other targets' are smaller).
            static bool Flat(PixelTally t) => t.Draws.Any(d => d.Texture == "plain fill (flat)" && d.Pixels > t.Draws.Where(c => c.Texture == "clear").Max(c => c.Pixels) * 0.9);
            LooksAsWithout(folder, host, top, "the tint shaded flat", (b, on) => b.FlatFills = on, fewerPixels: false, exact: (with, without) => Flat(with) && !Flat(without));
        }
        finally
        {
            GameObject.DestroyImmediate(dead.GameObject);
        }
    });

    private void LooksAsWithout(string folder, EngineHost host, TopViewCamera top, string saving, Action<RaylibBackend, bool> set, bool fewerPixels, Func<PixelTally, PixelTally, bool> exact = null)
    {
        BattleScene scene = BattleScene.Of(host.World);
        (int w, int h) = (0, 0);
        (byte[] Shot, double Pixels, PixelTally Tally) Frame(bool on, string name)
        {
            // Two frames of another picture first (both buffers of the window), so what a frame leaves
            // undrawn shows: the field's backdrop in a colour of its own over the whole view.
            Color32 backdrop = scene.Backdrop;
            scene.Backdrop = new Color32(255, 0, 255);
            for (int i = 0; i < 2; i++)
            {
                top.Invalidate();
                window.Backend.Present(host.World);
            }
            scene.Backdrop = backdrop;
            set(window.Backend, on);
            var tally = new PixelTally();
            window.Backend.Tally = tally;
            top.Invalidate();
            window.Backend.Present(host.World);
            window.Backend.Tally = null;
            set(window.Backend, true);
            byte[] shot = window.Backend.CaptureScreen(out w, out h);
            window.Backend.SaveScreenshot(Path.Combine(folder, name));
            return (shot, tally.TotalPixels, tally);
        }
        try
        {
            var without = Frame(false, "battle-without-saving.png");
            var with = Frame(true, "battle-with-saving.png");
            if (fewerPixels)
                Assert.True(with.Pixels < without.Pixels, saving + ": " + with.Pixels + " pixels covered, without it " + without.Pixels);
            if (exact != null)
            {
                Assert.True(exact(with.Tally, without.Tally), saving + ": not taken (" + with.Pixels + " pixels covered the new way, " + without.Pixels + " the old way)");
                int bytes = Differing(without.Shot, with.Shot, w, 0, 0, w, h, 0);
                Assert.True(bytes == 0, saving + ": the frame differs in " + bytes + " pixels");
                return;
            }
            int whole = Differing(without.Shot, with.Shot, w, 0, 0, w, h, 8);
            int map = Differing(without.Shot, with.Shot, w, w - w / 4, 0, w / 4, h / 3, 8);
            Assert.True(whole <= w * h / 2000, saving + ": the frame differs in " + whole + " pixels");
            Assert.True(map <= w / 4 * (h / 3) / 2000, saving + ": the mini map's corner differs in " + map + " pixels");
        }
        finally
        {
            set(window.Backend, true);
            window.Backend.Tally = null;
        }
    }

    [SkippableFact]
    public void TheMiniMapsPictureComposedOverItsBackdropLooksAsBothDrawnEveryFrameAndIsDrawnAgainOnlyWhenThePictureChanges() => OnAHeldBattleFrame((folder, host, top) =>
    {
        BattleScene scene = BattleScene.Of(host.World);
        RawImage picture = FindPicture(host.World, top.Target);
        Assert.NotNull(picture);
        (int w, int h) = (0, 0);
        (byte[] Shot, double Pixels) Frame(bool on, string name)
        {
            RawImage.ComposeOverBackdrop = on;
            // Two frames of another picture first (both buffers), the field's backdrop and the mini
            // map's picture with it, so what a frame leaves undrawn or shows stale stands out.
            Color32 backdrop = scene.Backdrop;
            scene.Backdrop = new Color32(255, 0, 255);
            for (int i = 0; i < 2; i++)
                window.Backend.Present(host.World);
            scene.Backdrop = backdrop;
            // One frame draws the picture again; the next, into the buffer of the second magenta frame, keeps it.
            window.Backend.Present(host.World);
            int composedCount = picture.Composed?.RenderCount ?? -1;
            int pictureCount = top.Target.RenderCount;
            var tally = new PixelTally();
            window.Backend.Tally = tally;
            window.Backend.Present(host.World);
            window.Backend.Tally = null;
            Assert.Equal(pictureCount, top.Target.RenderCount);
            if (on)
            {
                Assert.NotNull(picture.Composed);
                Assert.Equal(composedCount, picture.Composed.RenderCount);
            }
            byte[] shot = window.Backend.CaptureScreen(out w, out h);
            window.Backend.SaveScreenshot(Path.Combine(folder, name));
            return (shot, tally.TotalPixels);
        }
        try
        {
            var without = Frame(false, "minimap-drawn.png");
            var with = Frame(true, "minimap-composed.png");
            Assert.True(with.Pixels < without.Pixels, with.Pixels + " pixels covered, without composing " + without.Pixels);
            int whole = Differing(without.Shot, with.Shot, w, 0, 0, w, h, 8);
            int map = Differing(without.Shot, with.Shot, w, w - w / 4, 0, w / 4, h / 3, 8);
            Assert.True(whole <= w * h / 2000, "the frame differs in " + whole + " pixels");
            Assert.True(map <= w / 4 * (h / 3) / 2000, "the mini map's corner differs in " + map + " pixels");
            // The field's picture drawn again: composed again with it.
            int before = picture.Composed.RenderCount;
            top.Invalidate();
            window.Backend.Present(host.World);
            Assert.Equal(before + 1, picture.Composed.RenderCount);
        }
        finally
        {
            RawImage.ComposeOverBackdrop = true;
            window.Backend.Tally = null;
        }
    });

    [SkippableFact]
    public void ABattleFrameShowingTheMiniMapsStillPictureFromACopyLooksAsTheFrameShowingThePictureItself() => OnAHeldBattleFrame((folder, host, top) =>
    {
        (int w, int h) = (0, 0);
        byte[] Frame(bool fromCopies, string name)
        {
            window.Backend.DrawStillTargetsFromCopies = fromCopies;
            int copies = window.Backend.StillCopies;
            // The field's picture drawn again, and the mini map's picture composed again with it; then
            // two frames that draw neither, the second of them showing the composed picture as it stayed.
            top.Invalidate();
            for (int i = 0; i < 3; i++)
                window.Backend.Present(host.World);
            Assert.Equal(fromCopies ? copies + 1 : copies, window.Backend.StillCopies);
            byte[] shot = window.Backend.CaptureScreen(out w, out h);
            window.Backend.SaveScreenshot(Path.Combine(folder, name));
            return shot;
        }
        try
        {
            var itself = Frame(false, "minimap-itself.png");
            var copied = Frame(true, "minimap-copied.png");
            Assert.Equal(0, Differing(itself, copied, w, w - w / 4, 0, w / 4, h / 3, 0));
            int whole = Differing(itself, copied, w, 0, 0, w, h, 8);
            Assert.True(whole <= w * h / 2000, "the frame differs in " + whole + " pixels");
        }
        finally
        {
            window.Backend.DrawStillTargetsFromCopies = true;
        }
    });

    // The screen graphic that shows a texture.
    private static RawImage FindPicture(World world, Texture texture)
    {
        foreach (var root in world.Roots)
        {
            foreach (var raw in root.GetComponentsInChildren<RawImage>())
            {
                if (raw.Texture == texture)
                    return raw;
            }
        }
        return null;
    }

    [SkippableFact]
    public void TheRangeCircleLiesUnderTheHeroWhileItsButtonIsHeldAndTheOlderPanelsFeedAndBannerShowWhereTheySit()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var client = window.StartClient();
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        var mode = client.EnterTrial();
        client.Until(() => mode.isStartGame && mode.hud != null && mode.mainRoleUI != null, "the trial's start");
        client.Until(() => mode.mainLogic.frameIndex >= 30, "30 logic frames");
        WarPlayer me = mode.clientPlayer;
        (int w, int h) = (0, 0);
        byte[] Frame()
        {
            host.RunFrame(0f);
            return window.Backend.CaptureScreen(out w, out h);
        }
        var (sw, sh) = ScreenSize.Current();

        // The range circle: the same field with the hero skill's button up and held.
        SkillButton hero = mode.mainRoleUI.skillButton[0];
        Assert.NotNull(hero.uiIconImage.Sprite);                 // the hero skill's own picture
        byte[] up = Frame();
        hero.OnButtonPointerDown();
        byte[] held = Frame();
        window.Backend.SaveScreenshot(Path.Combine(folder, "hud-range-circle.png"));
        hero.OnButtonPointerUp();
        Vector3 feet = SceneCameras.main.WorldToScreenPoint(WarHud.ViewPosition(me));
        float reach = (float)mode.mainLogic.skillTable.configs[me.skillBag.GetHeroSkillNode().skillConfigIndex].fireRadius;
        Vector3 rim = SceneCameras.main.WorldToScreenPoint(WarHud.ViewPosition(me) + new Vector3(reach, 0, 0));
        int across = (int)MathF.Abs((rim.X - feet.X) * w / sw);
        int circle = Changed(up, held, w, (int)(feet.X * w / sw) - across, (int)(feet.Y * h / sh) - across / 2, across * 2, across);
        Assert.True(across > 20, "the reach spans " + across + " pixels");
        Assert.True(circle > 300, "range circle changed " + circle + " pixels");

        // The screens no flow opens, over a small flowers-and-boss battle of their own.
        var boss = Client.Tests.battle.ui.panels.ScoredModes.Boss();
        // The small battle brings its own tables: the shipped texts again for the screens.
        Table.TableLoader.LoadAll(new Table.ContentFolderTableSource(Path.Combine(AppContext.BaseDirectory, "content")), string.Empty, 0.066f);
        FlagMainInfo bar = FlagMainInfo.Create();
        KillInfomationUI feed = KillInfomationUI.Create();
        EventShowUI banner = EventShowUI.Create();
        host.RunFrame(0f);
        bar.OnInit(boss, 0);
        feed.OnInit(me.camp, mode.mainLogic, mode.gameMode.killSystem);
        banner.OnInit(boss, 0);
        boss.AddTeamScore(0, 150);
        boss.AddTeamScore(1, 60);
        Client.Tests.battle.ui.panels.ScoredModes.Run(boss, 1);
        bar.OnBossStart(0, 1);
        WarPlayer enemy = Enumerable.Range(0, mode.mainLogic.warPlayerIndices.Length).Select(mode.mainLogic.GetWarPlayerByIndex).First(p => p.camp != me.camp);
        mode.gameMode.killSystem.OnKillRole(me.index, enemy.playerIndex, null);
        banner.OnBossStart(0, 0);
        host.RunFrame(0.05f);
        host.RunFrame(0.4f);
        for (int i = 0; i < 10; i++) host.RunFrame(0f);

        var layers = new[] { CommStaticVariable.PopUp_ZeroHierarchy, CommStaticVariable.PopUp_FirstHierarchy, CommStaticVariable.PopUp_ThirdHierarchy }
            .Select(UIScreens.Layer).ToArray();
        foreach (var layer in layers)
            layer.GameObject.SetActive(false);
        byte[] blank = Frame();
        foreach (var layer in layers)
            layer.GameObject.SetActive(true);
        byte[] shown = Frame();
        window.Backend.SaveScreenshot(Path.Combine(folder, "hud-older-panels.png"));
        Assert.Equal("150", bar.uiSelfScore.text);
        Assert.True(feed.uiSelf.ActiveSelf);
        Assert.IsType<BossEventItem>(banner.currentItem);
        // The bar along the top middle, the feed at the upper left, the notice below the bar.
        int top = Changed(blank, shown, w, w / 4, 0, w / 2, h / 10);
        int feedArea = Changed(blank, shown, w, 0, h / 10, w / 4, h / 6);
        int notice = Changed(blank, shown, w, w / 3, h / 6, w / 3, h / 6);
        Assert.True(top > 2000, "score bar changed " + top + " pixels");
        Assert.True(feedArea > 2000, "kill feed changed " + feedArea + " pixels");
        Assert.True(notice > 3000, "boss notice changed " + notice + " pixels");

        GameObject.Destroy(bar.GameObject);
        GameObject.Destroy(feed.GameObject);
        GameObject.Destroy(banner.GameObject);
        mode.OnGameOver();
        client.Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
    }
}
