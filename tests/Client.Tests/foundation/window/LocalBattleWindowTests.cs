using com.tavrin.message.pvp;
using Engine;
using War;
using War.ClientMode;

namespace Client.Tests.foundation.window;

/// <summary>A local trial on its sample map in the real window: the field with its role views, then back to the lobby.</summary>
[Collection("ClientWindow")]
public class LocalBattleWindowTests
{
    private readonly ClientWindowFixture window;

    public LocalBattleWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    /// <summary>About the colour open ground (the earth picture) shows in the window.</summary>
    private static readonly Color32 OPEN_GROUND = new Color32(145, 112, 74);

    /// <summary>Pixels of the picture close to a colour (each channel within 40).</summary>
    private static int Near(byte[] rgba, Color32 c)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (Math.Abs(rgba[i] - c.R) < 40 && Math.Abs(rgba[i + 1] - c.G) < 40 && Math.Abs(rgba[i + 2] - c.B) < 40)
                n++;
        }
        return n;
    }

    /// <summary>Pixels within 6 of a screen point that differ between two frames.</summary>
    private static int Changed(byte[] rgba, byte[] bare, int width, System.Numerics.Vector2 at)
    {
        int n = 0, height = rgba.Length / 4 / width;
        for (int y = (int)at.Y - 6; y <= (int)at.Y + 6; y++)
        {
            for (int x = (int)at.X - 6; x <= (int)at.X + 6; x++)
            {
                if (x < 0 || y < 0 || x >= width || y >= height)
                    continue;
                int i = (y * width + x) * 4;
                if (Math.Abs(rgba[i] - bare[i]) + Math.Abs(rgba[i + 1] - bare[i + 1]) + Math.Abs(rgba[i + 2] - bare[i + 2]) > 60)
                    n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void ALocalTrialRunsOnItsMapInTheWindowAndReturnsToTheLobby()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var notices = new List<string>();
        using var client = window.StartClient(s => s.ShowNotice = notices.Add);
        string folder = client.Folder;
        var host = client.Host;
        var root = client.Root;
        var mode = client.EnterTrial();
        client.Until(() => mode.isStartGame, "the trial's start");
        client.Until(() => mode.mainLogic.frameIndex >= 45, "45 logic frames");
        // The field without its role models for one frame, then with them.
        var models = new List<GameObject>();
        for (int seat = 0; seat < mode.mainLogic.warPlayerIndices.Length; seat++)
        {
            if (mode.mainLogic.GetWarPlayerByIndex(seat)?.roleActor is War.Actor.Impl.RoleActor actor && actor.skeletonRole?.skeletonAnimation != null)
                models.Add(actor.skeletonRole.skeletonAnimation.GameObject);
        }
        models.ForEach(m => m.SetActive(false));
        host.RunFrame();
        var bare = window.Backend.CaptureScreen(out _, out _);
        models.ForEach(m => m.SetActive(true));
        host.RunFrame();
        var field = window.Backend.CaptureScreen(out int w, out _);
        window.Backend.SaveScreenshot(Path.Combine(folder, "local-battle.png"));
        Assert.True(Near(bare, OPEN_GROUND) > 20000, "no open ground on the screen");
        // Every living seat is drawn by its role view: a model stands at its place.
        var scene = host.World.Find(WarClientMode.ROOT_SCENE_NAME).GetComponent<Engine.Battle.BattleScene>();
        int shownRoles = 0;
        for (int seat = 0; seat < mode.mainLogic.warPlayerIndices.Length; seat++)
        {
            WarPlayer p = mode.mainLogic.GetWarPlayerByIndex(seat);
            if (p == null || p.isDead)
                continue;
            var view = Assert.IsType<War.Actor.Impl.RoleActor>(p.roleActor);
            Assert.NotNull(view.skeletonRole?.skeletonAnimation);
            Assert.True(scene.WorldToScreen(view.GetPosition() + new System.Numerics.Vector3(0f, 0.5f, 0f), out var at));
            Assert.True(Changed(field, bare, w, at) > 20, "nothing drawn at seat " + seat);
            shownRoles++;
        }
        Assert.True(shownRoles >= 2, shownRoles + " roles shown");

        mode.OnGameOver();
        client.Until(() => root.currentState == GameState.GAME_HOME, "the lobby");
        for (int i = 0; i < 5; i++)
            host.RunFrame();
        window.Backend.SaveScreenshot(Path.Combine(folder, "local-battle-lobby.png"));
        Assert.Null(host.World.Find(WarClientMode.ROOT_SCENE_NAME));
        Assert.Null(host.World.Find(WarGameMode.LOGIC_OBJECT_NAME));
        Assert.Empty(notices);
    }
}
