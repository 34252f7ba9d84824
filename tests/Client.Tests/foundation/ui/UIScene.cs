using Engine;
using Engine.UI;

namespace Client.Tests.foundation.ui;

/// <summary>
/// The start scene on a headless host with the shipped content (templates, sounds) and the silent
/// recording audio backend; the UI root is laid out as a 1136 × 640 canvas so screen points convert.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public const int Width = 1136;
    public const int Height = 640;

    public UIScene()
    {
        PlatformLog.WriteToConsole = false;
        Audio = new RecordingAudioBackend();
        Host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
        }, Audio);
        Root = StartScene.Build(Host.World, ClientTestHost.DefaultConfig(), new GameRootServices());
        Canvas = Root.uiRoot.GetComponent<Canvas>() ?? Root.uiRoot.AddComponent<Canvas>();
        Frames(1);
    }

    public EngineHost Host { get; }

    public RecordingAudioBackend Audio { get; }

    public GameRoot Root { get; }

    public Canvas Canvas { get; }

    public Transform Layer(int index) => Root.uiRoot.Transform.GetChild(index);

    public void Frames(int count, float seconds = 1f / 30f)
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame(seconds);
            Layout();
        }
    }

    public void Layout() => Canvas.UpdateLayout(Width, Height, null);

    public int Plays(string clipPath) =>
        Audio.Events.Count(e => e.Kind == AudioEventKind.Play && e.ClipPath.Replace('\\', '/').Contains(clipPath + ".", StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}
