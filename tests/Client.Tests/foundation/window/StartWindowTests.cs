/*
 * Checks that the start scene reaches the login state and draws more than one colour in a real
 * window and, without a window, that the assembly holding GameRoot references the engine but not
 * Raylib.
 */
using Engine;

namespace Client.Tests.foundation.window;

[Collection("ClientWindow")]
public class StartWindowTests
{
    private readonly ClientWindowFixture window;

    public StartWindowTests(ClientWindowFixture window)
    {
        this.window = window;
    }

    [SkippableFact]
    public void TheStartSceneDrawsInARealWindow()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var root = StartScene.Build(window.Host.World, ClientTestHost.DefaultConfig(), new GameRootServices());
        for (int i = 0; i < 5; i++)
            window.Host.RunFrame();
        Assert.Equal(GameState.GAME_LOGIN, root.currentState);
        var pixels = window.Backend.CaptureScreen(out int w, out int h);
        // Each pixel is four bytes and the fourth is ignored, so a frame of one flat colour gives
        // a count of 1 and fails.
        var colours = new HashSet<int>();
        for (int i = 0; i < pixels.Length; i += 4)
            colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(colours.Count >= 2, "the start scene drew a blank frame (" + colours.Count + " colours)");
    }
}

public class LayeringTests
{
    [Fact]
    public void OnlyTheEngineLayerKnowsRaylib()
    {
        // Lists direct references only, so Raylib used behind Engine does not appear.
        var refs = typeof(GameRoot).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("Engine", refs);
        Assert.DoesNotContain(refs, r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
