/*
 * Measures one rendered frame of a hand-built screen, with no shipped content involved. Setup
 * creates the canvas, the event system, a masked scroll list of Rows labelled buttons and one
 * radial fill, then runs ten frames so that the first layout is not measured. Frame changes the
 * fill and the pointer position before rendering, which gives both drawing and pointer handling
 * something new each time. Only bar, host and the frame counter are kept for it; the rest of the
 * tree lives in the host's world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// One headless frame of a lobby-like screen: a scrolling list of labelled rows, a grid of toggles and
/// a few fills, with the pointer moving over it. Time and allocations are per frame (placement, event
/// routing and drawing into the counting renderer).
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    [Params(20, 200)]
    public int Rows;

    private EngineHost host;
    private Image bar;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.WriteToConsole = false;
        host = new EngineHost(new HeadlessBackend());
        var world = host.World;
        var canvas = new GameObject("UIRoot", world).AddComponent<Canvas>();
        new GameObject("EventSystem", world).AddComponent<Engine.UI.EventSystem>();
        // Attaches the object to its parent before adding the RectTransform, then sets the size.
        RectTransform Node(string name, Transform parent, Vector2 size)
        {
            var o = new GameObject(name, world);
            o.Transform.SetParent(parent, false);
            var rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = size;
            return rt;
        }
        var view = Node("list", canvas.Transform, new Vector2(400, 500));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // Height starts at 0 because the size fitter below sets it from the rows.
        var content = Node("content", view.Transform, new Vector2(400, 0));
        // Pinned to the top left corner, so the content grows downwards as rows are added.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < Rows; i++)
        {
            var row = Node("row" + i, content.Transform, new Vector2(400, 60));
            row.GameObject.AddComponent<Image>();
            row.GameObject.AddComponent<Button>();
            var label = Node("label", row.Transform, new Vector2(380, 40)).GameObject.AddComponent<Text>();
            // Each label has its own number, a colour tag and non-Latin characters, so no two rows
            // share the same text.
            label.Value = "<color=#FFA61A>第" + i + "名</color> player " + i;
        }
        bar = Node("bar", canvas.Transform, new Vector2(300, 20)).GameObject.AddComponent<Image>();
        // The fill amount that Frame changes has an effect only on an image of the Filled type.
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Radial360;
        for (int i = 0; i < 10; i++)
            host.RunFrame(1f / 30f);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        // The remainder is taken on integers before the float division, so the fill climbs from 0
        // to 0.99 and starts again; frame 250 gives 0.5.
        bar.FillAmount = frame % 100 / 100f;
        // X moves from 500 to 539 one unit a frame and then jumps back, so the pointer has moved
        // on every frame.
        host.World.Input.PointerPosition = new Vector2(500 + frame % 40, 300);
        host.RunFrame(1f / 30f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
