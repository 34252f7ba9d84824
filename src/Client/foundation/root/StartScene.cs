using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// Builds the start scene: the root object with the scene-set configuration, the UI camera, the UI
/// root with its seven layers, the UI event system and the audio manager, then wakes the root.
/// </summary>
public static class StartScene
{
    public const string Name = "StartScene";

    /// <summary>The content folder shipped next to the program.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameRoot Build(World world, SceneConfiguration config, GameRootServices services)
    {
        world.MakeCurrent();
        // Every start scene can build the client's windows, whoever composed its services.
        var ui = UIResources.Of(world);
        ClientTemplateTypes.Register(ui.Templates.Registry);
        // A host that names no content folder still has the window templates shipped next to the program.
        if (ui.ContentFolder == null)
            ui.Templates.AddSource(TemplateLoader.FolderSource(() => ShippedContent), first: false);
        var backdrop = new GameObject("Backdrop", world);
        var fill = backdrop.AddComponent<SolidRect>();
        fill.FillWindow = true;
        fill.Color = new Color32(30, 52, 40);
        var title = backdrop.AddComponent<PlainText>();
        title.Text = "Bug Heroes";
        title.X = 24;
        title.Y = 20;
        title.Size = 40;
        title.Color = new Color32(236, 220, 120);

        var camera = new GameObject("UICamera", world);
        camera.AddComponent<UICameraAdjustor>();
        var uiRoot = new GameObject("UIRoot", world);
        uiRoot.AddComponent<Canvas>();
        uiRoot.AddComponent<UIScreenCanvasAdjustor>();
        for (int i = 0; i < 7; i++)
        {
            var layer = new GameObject("Layer" + i, world);
            layer.Transform.SetParent(uiRoot.Transform, false);
            // Layers fill the canvas, so windows anchor to the whole screen.
            layer.AddComponent<RectTransform>().Stretch();
        }
        var eventSystem = new GameObject("EventSystem", world);
        // Switching this object off (the root's SetEventEnable) stops all UI input.
        eventSystem.AddComponent<Engine.UI.EventSystem>();
        KTUI.UINodeSystem.Create(1f);

        // The platform bridges publish themselves when their objects are made, before any state runs.
        foreach (var bridge in new[] { new GameObject("SDKManager", world), new GameObject("AnalyticsMain", world), new GameObject("VantorSDK", world) })
            GameObject.DontDestroyOnLoad(bridge);
        world.Find("SDKManager").AddComponent<SDKManager>();
        world.Find("AnalyticsMain").AddComponent<AnalyticsMain>();
        world.Find("VantorSDK").AddComponent<SDK.VantorSDK>();

        // The store calls back into the purchase relay on this object for the whole run.
        var purchase = new GameObject("IAPPurchase", world);
        var relay = purchase.AddComponent<IAPPurchase>();
        // Against the local servers their test store stands in for the platform's; elsewhere the desktop refuses.
        if (Login.LocalTestStoreBridge.For(Environment.GetEnvironmentVariable(Login.LocalTestStoreBridge.SETTING)) is { } testStore)
            relay.store = testStore;
        // The analytics amounts of a product without a recharge row come from the older shop's diamond offers.
        relay.diamondOffer = product => Logic.ShopManager.Instance.GetDiamondShopInfo(product) is { } offer ? (offer.Money, offer.Diamond) : null;

        var audioObject = new GameObject("AudioManager", world);
        var audio = audioObject.AddComponent<Audio.VEQAudioManager>();
        audio.dropDistance = 30f;
        audio.resourceResolver = LoadSound;
        GameObject.DontDestroyOnLoad(audioObject);
        // A caller that brings its own volume store (a test) keeps it.
        services ??= new GameRootServices();
        services.Audio ??= audio;

        var rootObject = new GameObject("GameRoot", world);
        var define = rootObject.AddComponent<GameDefine>();
        define.ApplyConfiguration(config);
        var root = rootObject.AddComponent<GameRoot>();
        // The analytics service starts with the first frame, by then with the scene set's ids.
        var analytics = world.Find("AnalyticsMain").GetComponent<AnalyticsMain>();
        analytics.appId = define.GetExtraString("analyticsAppId", string.Empty);
        analytics.channelId = define.GetExtraString("analyticsChannelId", string.Empty);
        root.Wake(services, define, camera, uiRoot, eventSystem);
        return root;
    }

    // Sounds load like every other resource: "bundle#asset" from a downloaded bundle, a plain path from the content folder.
    private static Engine.AudioClip LoadSound(string name)
    {
        var clip = GameUtils.GameTools.GetResource<Engine.AudioClip>(name);
        if (clip == null)
            PlatformLog.Warning("sound not found: " + name);
        return clip;
    }
}
