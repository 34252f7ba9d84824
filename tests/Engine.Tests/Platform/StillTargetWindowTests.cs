using System.Numerics;

namespace Engine.Tests.Platform;

/// <summary>
/// A render texture whose pixels stay the same is drawn from a plain copy of them: the window shows
/// exactly what drawing the texture itself shows, frame by frame, also when something is drawn into it
/// again later.
/// </summary>
[Collection("Window")]
public class StillTargetWindowTests
{
    private readonly WindowFixture window;

    public StillTargetWindowTests(WindowFixture window) => this.window = window;

    /// <summary>Draws into its texture before the screen is drawn, in the frames asked for, a picture that tells each such frame apart.</summary>
    private sealed class Pass : Component, IOffscreenPass
    {
        public RenderTexture Target;
        public Func<int, bool> DrawsIn = _ => false;
        public int Frame;

        public void RenderOffscreen(IRenderer r)
        {
            if (DrawsIn(Frame))
                DrawInto(r);
        }

        public void DrawInto(IRenderer r)
        {
            r.BeginRenderTexture(Target, new Color32(20, 30, 40, Target.Opaque ? (byte)255 : (byte)120));
            // Quarters of odd sizes, so a copy turned over or shifted shows; the colours move with the frame.
            byte k = (byte)(Frame * 40);
            r.FillRect(0, 0, 7, 5, new Color32(250, k, 30));
            r.FillRect(7, 0, 17, 5, new Color32(30, 250, k, 200));
            r.FillRect(0, 5, 7, 11, new Color32(k, 30, 250, 90));
            r.FillRect(13, 9, 5, 4, new Color32(240, 240, 240));
            r.EndRenderTexture();
        }
    }

    /// <summary>Shows the texture on the screen, magnified so what filtering reaches shows widely.</summary>
    private sealed class Shown : Component, IDrawable
    {
        public RenderTexture Target;

        // When set, the texture is also shown small before this pass draws into it, amid the screen's drawing.
        public Pass RedrawnAfterShowing;

        public void Draw(IRenderer r)
        {
            if (RedrawnAfterShowing != null)
            {
                r.DrawQuad(Target, new(0, 0), new(24, 0), new(24, 16), new(0, 16), Vector2.Zero, Vector2.One, Color32.White);
                RedrawnAfterShowing.DrawInto(r);
            }
            r.FillRect(40, 40, 480, 340, new Color32(90, 60, 30));
            r.DrawQuad(Target, new(60, 60), new(444, 60), new(444, 316), new(60, 316), Vector2.Zero, Vector2.One, Color32.White);
        }
    }

    public static TheoryData<string, bool, int> Cases => new()
    {
        // the case, drawn into an opaque texture, plain copies made over the eight frames
        { "drawn into once", false, 1 },
        { "drawn into once, opaque", true, 1 },
        // Drawn into again while shown from its copy: from that frame on the new pixels show.
        { "drawn into again later", false, 2 },
        // A copy made on the frame it is drawn into again would show the old pixels.
        { "drawn into every third frame", false, 3 },
        { "drawn into every frame", false, 0 },
        // Shown, drawn into, then shown again in each frame: its pixels never stay for a frame.
        { "drawn into every frame between two showings", false, 0 },
    };

    private static bool DrawsIn(string kind, int frame) => kind switch
    {
        "drawn into again later" => frame == 0 || frame == 5,
        "drawn into every third frame" => frame % 3 == 0,
        "drawn into every frame" or "drawn into every frame between two showings" => true,
        _ => frame == 0,
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void ARenderTextureDrawnFromACopyOfItsStillPixelsLooksAsTheTextureItself(string kind, bool opaque, int copies)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        window.Host.World.MakeCurrent();
        List<byte[]> Frames(bool fromCopies, out int made)
        {
            var target = new RenderTexture(24, 16) { Opaque = opaque };
            // The object of a pass is not drawn on the screen: the texture is shown by another.
            var obj = new GameObject("still target", window.Host.World);
            var pass = obj.AddComponent<Pass>();
            pass.Target = target;
            var shown = new GameObject("still target shown", window.Host.World);
            var shows = shown.AddComponent<Shown>();
            shows.Target = target;
            if (kind == "drawn into every frame between two showings")
                shows.RedrawnAfterShowing = pass;
            else
                pass.DrawsIn = f => DrawsIn(kind, f);
            window.Backend.DrawStillTargetsFromCopies = fromCopies;
            int before = window.Backend.StillCopies;
            var shots = new List<byte[]>();
            try
            {
                for (int f = 0; f < 8; f++)
                {
                    pass.Frame = f;
                    window.Host.RunFrame();
                    shots.Add(window.Backend.CaptureScreen(out _, out _));
                }
            }
            finally
            {
                window.Backend.DrawStillTargetsFromCopies = true;
                GameObject.DestroyImmediate(obj);
                GameObject.DestroyImmediate(shown);
            }
            // A copy wanted in the last frame is made before the next one draws.
            window.Host.RunFrame();
            made = window.Backend.StillCopies - before;
            return shots;
        }
        var itself = Frames(false, out int none);
        var copied = Frames(true, out int made);
        Assert.Equal(0, none);
        Assert.Equal(copies, made);
        for (int f = 0; f < itself.Count; f++)
            Assert.True(itself[f].AsSpan().SequenceEqual(copied[f]), $"frame {f} differs");
        // The frames do show what was drawn into the texture each time it was.
        bool drawnAgain = Enumerable.Range(1, 7).Any(f => DrawsIn(kind, f));
        Assert.Equal(drawnAgain, !itself[0].AsSpan().SequenceEqual(itself[^1]));
    }
}
