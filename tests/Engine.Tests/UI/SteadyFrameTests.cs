/*
 * Guards the rule that a running screen allocates no managed memory per frame. BuildScreen makes a
 * large mixed screen and hands back the two widgets to animate; the test then runs warm-up frames,
 * reads the thread's allocation counter, runs 300 more and compares. Anything built on first use
 * must be built during the warm-up, or it counts against the measured frames.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SteadyFrameTests
{
    /// <summary>Fifty widgets of every kind, some of them animated from frame to frame.</summary>
    private static void BuildScreen(UIKit ui, out Image bar, out RectTransform spinner)
    {
        var panel = ui.Node("panel", size: new Vector2(1000, 600));
        panel.GameObject.AddComponent<Image>().Color = new Color32(20, 30, 40);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var list = ui.Node("list", panel.Transform, anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(300, 500));
        list.GameObject.AddComponent<RectMask2D>();
        list.GameObject.AddComponent<Image>();
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        var content = ui.Node("content", list.Transform, anchor: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(300, 0));
        content.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        // The rows and the grid cells make up the bulk of the screen: 12 rows with an image, a
        // button and a label, and 8 cells with an image and a toggle, 52 components together.
        for (int i = 0; i < 12; i++)
        {
            var row = ui.Node("row" + i, content.Transform, size: new Vector2(300, 60));
            row.GameObject.AddComponent<Image>().Type = Image.ImageType.Sliced;
            row.GameObject.AddComponent<Button>();
            var label = ui.Widget<Text>("label", row.Transform, size: new Vector2(280, 40));
            // Markup, non-Latin characters and an outline put the costlier text paths into the
            // measured frames.
            label.Value = "<color=#FFA61A>第" + i + "名</color> player <b>" + i + "</b>";
            label.OutlineWidth = 1;
        }
        var grid = ui.Node("grid", panel.Transform, size: new Vector2(400, 300));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(90, 90);
        var tg = grid.GameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < 8; i++)
        {
            var cell = ui.Node("cell" + i, grid.Transform);
            cell.GameObject.AddComponent<Image>().Grey = i % 2 == 0;
            var t = cell.GameObject.AddComponent<Toggle>();
            t.Group = tg;
        }
        bar = ui.Widget<Image>("bar", panel.Transform, new Vector2(0, -250), new Vector2(400, 20));
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Radial360;
        var slider = ui.Widget<Slider>("slider", panel.Transform, new Vector2(0, 250), new Vector2(300, 20));
        slider.GetComponent<RectTransform>().GameObject.AddComponent<Image>();
        var inputRt = ui.Node("input", panel.Transform, position: new Vector2(300, 200), size: new Vector2(200, 40));
        inputRt.GameObject.AddComponent<Image>();
        var field = inputRt.GameObject.AddComponent<InputField>();
        field.TextComponent = ui.Widget<Text>("Text", inputRt.Transform);
        field.text = "abc";
        spinner = ui.Node("spinner", panel.Transform, position: new Vector2(400, -200), size: new Vector2(50, 50));
        spinner.GameObject.AddComponent<RawImage>();
    }

    [Fact]
    public void AScreenOfFiftyWidgetsAllocatesNothingPerFrame()
    {
        using var ui = new UIKit();
        BuildScreen(ui, out var bar, out var spinner);
        // Keeps the screen from shrinking unnoticed, since a nearly empty one would pass the
        // allocation check without proving much.
        int widgets = ui.Root.GameObject.GetComponentsInChildren<Component>().Count(c => c is Graphic or Selectable or LayoutGroup or ScrollRect);
        Assert.InRange(widgets, 50, 80);
        ui.World.Input.PointerPosition = new Vector2(200, 200);
        // Fill, rotation and pointer change on each frame, so cached results cannot hide the cost
        // of updating. The counter starts at 0 in each call, so the measured run first repeats the
        // warm-up's values and then goes on, for example to fills above 0.29.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                bar.FillAmount = (i % 100) / 100f;
                spinner.Transform.LocalEulerZ = i * 3;
                ui.World.Input.PointerPosition = new Vector2(100 + i % 50, 200);
                ui.Host.RunFrame(1f / 30f);
            }
        }
        // Lets one-time work such as compiling methods and filling caches happen before the
        // counter is read.
        Run(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the frames really drew something. The limit below comes to under 14 bytes a
        // frame, less than the smallest object takes on a 64-bit runtime, so even one object per
        // frame breaks it.
        Assert.True(ui.Renderer.DrawCalls > 50);
        // A small constant slack for runtime bookkeeping; anything per frame would be well over it.
        Assert.True(allocated < 4096, "300 frames allocated " + allocated + " bytes");
    }
}
