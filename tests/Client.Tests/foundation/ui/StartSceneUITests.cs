/*
 * Covers three pieces the start scene relies on: the text colour helpers, the root's switch for UI
 * events and the default services that build objects from templates. Each test builds its own
 * ClientTestHost and works in that host's world. The click test drives real pointer input through
 * frames, and the template test points the world's content folder at a temporary directory, which
 * it deletes at the end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Logic;

namespace Client.Tests.foundation.ui;

public class StartSceneUITests
{
    [Theory]
    [InlineData("green", 0x1a, 0xff, 0x00)]
    [InlineData("bule", 0x33, 0xF5, 0xF0)]
    [InlineData("violet", 0xFF, 0x6E, 0xCF)]
    [InlineData("orange", 0xFF, 0xA6, 0x1A)]
    public void TextColourHelpersSetTheirOpaqueColour(string which, int r, int g, int b)
    {
        using var host = new ClientTestHost();
        var label = new GameObject("label", host.Host.World).AddComponent<Text>();
        // Starts from a colour that differs in all four channels, alpha included, so a helper that
        // left one untouched would fail.
        label.Color = new Color32(1, 2, 3, 4);
        switch (which)
        {
            case "green": CommStaticVariable.SetGreenText(label); break;
            case "bule": CommStaticVariable.SetBuleText(label); break;
            case "violet": CommStaticVariable.SetVioletText(label); break;
            default: CommStaticVariable.SetOrangeText(label); break;
        }
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 255), label.Color);
        CommStaticVariable.SetOrangeText(null); // no label: nothing to colour, no crash
    }

    [Fact]
    public void TheRootsEventSwitchStopsClicksOnTheLayers()
    {
        using var host = new ClientTestHost();
        host.Frames();
        var world = host.Host.World;
        var layer = world.Find("UIRoot/Layer2");
        Assert.NotNull(layer);
        var btnObj = new GameObject("Btn", world);
        // Parented under a layer of the root, because the switch being tested is expected to stop
        // clicks on the layers.
        btnObj.Transform.SetParent(layer.Transform, false);
        btnObj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 200);
        btnObj.AddComponent<Image>();
        int clicks = 0;
        btnObj.AddComponent<Button>().onClick.AddListener(() => clicks++);
        host.Frames();

        void Click()
        {
            // The point is half of 1136 by 640, inside the 300 by 200 button.
            world.Input.PointerPosition = new Vector2(568, 320);
            // Press and release each get their own frames; set back to back, the press would be
            // overwritten before a frame could see it.
            world.Input.SetPointer(true);
            host.Frames();
            world.Input.SetPointer(false);
            host.Frames();
        }

        Click();
        Assert.Equal(1, clicks);
        host.Root.SetEventEnable(false);
        Assert.False(host.Root.IsEventEnabled());
        Click();
        // The count stays at 1 because the click made while events were off is dropped, and it is
        // not delivered later: after enabling, one more click gives 2.
        Assert.Equal(1, clicks);
        host.Root.SetEventEnable(true);
        Click();
        Assert.Equal(2, clicks);
        Assert.NotNull(world.Find("EventSystem").GetComponent<Engine.UI.EventSystem>());
    }

    [Fact]
    public void TheDefaultServicesInstantiateTemplatesFromTheContentFolder()
    {
        // The GUID gives each run its own folder, so parallel or aborted runs cannot share files.
        string content = Path.Combine(Path.GetTempPath(), "client-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "UI"));
        File.WriteAllText(Path.Combine(content, "UI", "Panel_Loading.json"),
            """{ "root": { "stretch": true, "widgets": [ { "type": "Image", "color": "#00000080" } ] } }""");
        File.WriteAllText(Path.Combine(content, "UI", "Panel_Broken.json"), """{ "root": { "widgets": [ { "type": "Nope" } ] } }""");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = new ClientTestHost();
            UIResources.Of(host.Host.World).ContentFolder = content;
            var services = ClientServices.CreateDefault(host.Host);
            var loading = services.InstantiateTemplate("UI/Panel_Loading");
            Assert.Equal("Panel_Loading(Clone)", loading.Name);
            Assert.Null(services.InstantiateTemplate("UI/Panel_Missing"));
            // Capture starts after the missing template was tried, so the error found below can
            // only come from the broken one.
            using var log = PlatformLog.Capture();
            Assert.Null(services.InstantiateTemplate("UI/Panel_Broken"));
            Assert.True(log.Contains(LogLevel.Error, "UI/Panel_Broken"));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
