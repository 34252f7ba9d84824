using Engine.Tests.Platform;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// On the window, a screen that keeps its paint shows every frame of a scripted run of changes of
/// every kind pixel for pixel as the same screen painting everything again every frame.
/// </summary>
[Collection("Window")]
public class KeptPaintWindowTests
{
    private readonly WindowFixture window;

    public KeptPaintWindowTests(WindowFixture window)
    {
        this.window = window;
    }

    private List<byte[]> Run(bool keep, Texture a, Texture b)
    {
        var world = window.Host.World;
        world.MakeCurrent();
        var scene = KeptPaintScene.Build(world, a, b, keep);
        var frames = new List<byte[]>();
        try
        {
            // Three frames as they are, then each change in turn, made in one frame and left for the next.
            for (int f = 0; f < 3 + KeptPaintScene.Changes.Length * 2; f++)
            {
                int k = f - 3;
                if (k >= 0)
                    KeptPaintScene.Changes[k / 2].Change(scene, k % 2);
                world.Tick(1f / 30f);
                window.Backend.Present(world);
                frames.Add(window.Backend.CaptureScreen(out _, out _));
            }
        }
        finally
        {
            GameObject.DestroyImmediate(scene.Canvas.GameObject);
            GameObject.DestroyImmediate(scene.Other.GameObject);
            foreach (var root in world.Roots.ToArray())
            {
                if (root.Name == "corner")
                    GameObject.DestroyImmediate(root);
            }
        }
        return frames;
    }

    [SkippableFact]
    public void EveryFrameOfTheChangesLooksAsPaintingEverythingAgain()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var content = new TempFolder();
        string pa = Path.Combine(content.Path, "a.png"), pb = Path.Combine(content.Path, "b.png");
        PngWriter.Write(pa, 32, 32, (x, y) => x < 6 || y < 6 || x >= 26 || y >= 26 ? ((byte)220, (byte)180, (byte)60, (byte)255) : ((byte)40, (byte)50, (byte)70, (byte)200));
        PngWriter.Write(pb, 16, 16, (x, y) => ((byte)(x * 16), (byte)(y * 16), (byte)128, (byte)255));
        var a = new ImageTexture(pa, 32, 32);
        var b = new ImageTexture(pb, 16, 16);
        // A first run brings the texts' characters into the font's pages, so both runs meet the same pages.
        Run(false, a, b);
        var kept = Run(true, a, b);
        var painted = Run(false, a, b);
        Assert.Equal(painted.Count, kept.Count);
        if (Environment.GetEnvironmentVariable("UI_SCREENSHOT_DIR") is { Length: > 0 } dir)
            window.Backend.SaveScreenshot(Path.Combine(dir, "kept-paint-last.png"));
        for (int i = 0; i < kept.Count; i++)
        {
            if (!kept[i].AsSpan().SequenceEqual(painted[i]))
            {
                int k = i - 3;
                string what = k < 0 ? "as built" : KeptPaintScene.Changes[k / 2].Name;
                int px = kept[i].Zip(painted[i]).Count(p => p.First != p.Second);
                Assert.Fail($"frame {i} ({what}) differs in {px} bytes");
            }
        }
        // The run changed what was drawn, so equal frames are not equal by being blank.
        Assert.False(kept[2].AsSpan().SequenceEqual(kept[^1]));
    }
}
