/*
 * Draws the same scene on two hosts, one replaying kept paint and one painting everything, and
 * compares the text each logs for a frame. Side ties a host, a scene and a draw log together; its
 * Frame applies a change, ticks the world, draws it and takes the log. The remaining tests read
 * the draw and replay counts in Canvas.LastPaint, which describe the latest frame only, so they
 * read them again after each frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas that replays what it painted last for subtrees that changed nothing draws, every frame,
/// exactly what painting the whole tree again draws, whatever changed; and it does replay.
/// </summary>
public class KeptPaintTests
{
    private sealed class Side : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly KeptPaintScene Scene;
        public readonly KeptPaintScene.DrawLog Log = new();

        public Side(bool keep)
        {
            Host.World.MakeCurrent();
            Scene = KeptPaintScene.Build(Host.World, new ImageTexture("a.png", 32, 32), new ImageTexture("b.png", 16, 16), keep);
            Scene.Glyphs = Log.Font;
        }

        public string Frame(Action<KeptPaintScene> change)
        {
            // Two sides are alive at once and take turns, so each must make its own world current
            // again before the scene is touched.
            Host.World.MakeCurrent();
            change?.Invoke(Scene);
            Host.World.Tick(1f / 30f);
            WorldDrawer.Draw(Host.World, Log);
            return Log.Take();
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string> ChangeNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in KeptPaintScene.Changes)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void EachFrameDrawsWhatPaintingEverythingAgainDraws(string change)
    {
        var act = KeptPaintScene.Changes.Single(c => c.Name == change).Change;
        using var kept = new Side(true);
        using var painted = new Side(false);
        // Frames -3 to -1 change nothing, which gives the keeping side paint to replay; frames 0
        // to 5 pass their number to the change, so it can act differently from frame to frame.
        for (int f = -3; f < 6; f++)
        {
            int frame = f;
            Action<KeptPaintScene> step = frame < 0 ? null : s => act(s, frame);
            string a = kept.Frame(step);
            string b = painted.Frame(step);
            // Two empty logs would compare equal and prove nothing.
            Assert.True(a.Length > 0);
            if (a != b)
                Assert.Fail($"frame {frame} after \"{change}\" differs:\n{FirstDifference(a, b)}");
        }
    }

    private static string FirstDifference(string kept, string painted)
    {
        var x = kept.Split('\n');
        var y = painted.Split('\n');
        // Runs to the longer log's end, so a draw that one side lacks is reported as "(none)".
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            string p = i < x.Length ? x[i] : "(none)", q = i < y.Length ? y[i] : "(none)";
            if (p != q)
                return $"draw {i}: kept   {p}\n        painted {q}";
        }
        return "";
    }

    [Fact]
    public void AnUnchangedScreenIsReplayedWholeAndAChangePaintsOnlyItsOwnPart()
    {
        using var side = new Side(true);
        side.Frame(null);
        // The first frame has nothing kept to replay, so the counts are read after a second,
        // unchanged one.
        side.Frame(null);
        var (draws, replayed) = side.Scene.Canvas.LastPaint;
        Assert.True(draws > 20, "draws " + draws);
        Assert.Equal(draws, replayed);

        side.Frame(s => s.Icon.Color = new Color32(1, 2, 3));
        (draws, replayed) = side.Scene.Canvas.LastPaint;
        // One recoloured icon must cost at least one fresh draw, yet leave half or more replayed:
        // with 30 draws, 15 to 29.
        Assert.InRange(replayed, draws / 2, draws - 1);

        // A graphic of a kind that tells of no changes is painted every frame, and so is what holds it.
        side.Frame(s =>
        {
            var obj = new GameObject("blink", s.Canvas.World);
            obj.Transform.SetParent(s.Panel.Transform, false);
            obj.AddComponent<RectTransform>();
            obj.AddComponent<Blink>();
        });
        side.Frame(null);
        var blink = side.Scene.Panel.Transform.Find("blink").GameObject.GetComponent<Blink>();
        int before = blink.Paints;
        side.Frame(null);
        // Exactly one more paint in a frame where nothing changed shows that the graphic was
        // neither replayed nor painted twice.
        Assert.Equal(before + 1, blink.Paints);
        (draws, replayed) = side.Scene.Canvas.LastPaint;
        Assert.InRange(replayed, 1, draws - 1);
    }

    [Fact]
    public void SwitchedOffEitherWayEveryFrameIsPainted()
    {
        using var side = new Side(false);
        side.Frame(null);
        side.Frame(null);
        Assert.Equal(0, side.Scene.Canvas.LastPaint.Replayed);
        // This side asks to keep its paint, so only the static switch can stop the replay. Being
        // static, it is put back in the finally block even when an assertion fails.
        Canvas.KeepPaint = false;
        try
        {
            using var other = new Side(true);
            other.Frame(null);
            other.Frame(null);
            Assert.Equal(0, other.Scene.Canvas.LastPaint.Replayed);
        }
        finally
        {
            Canvas.KeepPaint = true;
        }
    }

    /// <summary>Paints a quad that depends on nothing it tells of, counting its paints.</summary>
    private sealed class Blink : Graphic
    {
        public int Paints;

        protected override void OnPaint(IRenderer renderer, float groupAlpha)
        {
            Paints++;
            // The count goes into the red channel, so two paints in a row never have the same
            // colour.
            DrawLocalQuad(renderer, null, 0, 0, 10, 10, Vector2.Zero, Vector2.One, new Color32((byte)Paints, 0, 0));
        }
    }
}
