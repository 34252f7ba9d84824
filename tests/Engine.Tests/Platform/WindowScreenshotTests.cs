/*
 * Puts a rectangle and a text into the world of the window's host, runs frames, then reads the
 * screen back and judges it by counting colours and red pixels, not by comparing with a stored
 * picture.
 */
namespace Engine.Tests.Platform;

[Collection("Window")]
public class WindowScreenshotTests
{
    private readonly WindowFixture window;

    public WindowScreenshotTests(WindowFixture window)
    {
        this.window = window;
    }

    [SkippableFact]
    public void TheWindowDrawsTheSceneTree()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        window.Host.World.MakeCurrent();
        var obj = new GameObject("probe", window.Host.World);
        var rect = obj.AddComponent<SolidRect>();
        rect.X = 100;
        rect.Y = 100;
        rect.Width = 200;
        rect.Height = 120;
        rect.Color = new Color32(250, 40, 40);
        var text = obj.AddComponent<PlainText>();
        text.Text = "probe";
        text.X = 400;
        text.Y = 100;
        text.Size = 40;
        try
        {
            for (int i = 0; i < 3; i++)
                window.Host.RunFrame();
            var pixels = window.Backend.CaptureScreen(out int w, out int h);
            Assert.True(w > 0 && h > 0);
            int red = 0;
            var colours = new HashSet<int>();
            for (int i = 0; i < pixels.Length; i += 4)
            {
                colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
                // The rectangle's 250, 40, 40 passes with room for small shifts; white text fails,
                // its green being above 80.
                if (pixels[i] > 200 && pixels[i + 1] < 80 && pixels[i + 2] < 80)
                    red++;
            }
            // A rectangle on a plain ground gives only two colours, so a third must come from
            // something else drawn.
            Assert.True(colours.Count > 2, "the frame is blank: " + colours.Count + " colours");
            // The 200 x 120 rectangle is on screen (allowing for a scaled framebuffer).
            Assert.InRange(red, 200 * 120 / 2, 200 * 120 * 5);
        }
        finally
        {
            // Runs after a failed assertion too, so the probe does not stay in the fixture's
            // world.
            GameObject.DestroyImmediate(obj);
        }
    }
}
