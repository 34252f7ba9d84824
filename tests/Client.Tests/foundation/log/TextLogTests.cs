/*
 * Follows a TextLog through its life: created on a layer, fed by the platform log and by PushLog,
 * cleared, then destroyed. Error lines from the platform log are looked for after a frame, while
 * pushed lines and clears show in the label at once.
 */
using Client.Tests.foundation.ui;
using Engine;

namespace Client.Tests.foundation.log;

public class TextLogTests
{
    [Fact]
    public void ShowsErrorsFromAnyThreadButNotInformationAndStopsWhenDestroyed()
    {
        using var scene = new UIScene();
        var log = TextLog.Create(scene.Layer(6));
        Assert.NotNull(log);
        Assert.Same(scene.Layer(6), log.Transform.Parent);

        PlatformLog.Info("textlog-info-91c2");
        PlatformLog.Warning("textlog-warning-91c2");
        var writer = new Thread(() => PlatformLog.Error("textlog-error-91c2"));
        writer.Start();
        // Waiting for the thread makes sure the error is written before the frame that should show
        // it.
        writer.Join();
        scene.Frames(1);
        Assert.Contains("textlog-error-91c2 \n", log.uiLog.Value);
        Assert.DoesNotContain("textlog-info-91c2", log.uiLog.Value);
        Assert.DoesNotContain("textlog-warning-91c2", log.uiLog.Value);

        // Other tests write error lines at the same time, so only this test's own lines are looked for.
        log.PushLog("textlog-pushed-91c2");
        Assert.Contains("textlog-pushed-91c2\n", log.uiLog.Value);
        log.ClearLog();
        Assert.DoesNotContain("textlog-pushed-91c2", log.uiLog.Value);
        Assert.DoesNotContain("textlog-error-91c2", log.uiLog.Value);

        GameObject.DestroyImmediate(log.GameObject);
        PlatformLog.Error("textlog-after-91c2");
        scene.Frames(1);
        // The label object can still be read after the destroy, which is how the test sees that
        // later errors no longer reach it.
        Assert.DoesNotContain("textlog-after-91c2", log.uiLog.Value);
    }
}
