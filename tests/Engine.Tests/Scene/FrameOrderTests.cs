using System.Collections;

namespace Engine.Tests.Scene;

/// <summary>
/// The places of one frame's steps. Screens and the game's timing rely on them: a value a tween
/// writes is seen by late updates, a timer fires after the updates that scheduled it, and an object
/// destroyed during the frame still finishes it.
/// </summary>
public class FrameOrderTests
{
    private sealed class Probe : Component
    {
        public List<string> Log;
        public GameObject Victim;
        public int Frame;

        public override void Start()
        {
            Log.Add("start");
            InvokeRepeating("tick", () => Log.Add("timer"), 0f, 0.1f);
            StartCoroutine(Routine());
            World.Tweens.To(() => 0f, _ => Log.Add("tween"), 1f, 100f);
        }

        private IEnumerator Routine()
        {
            while (true)
            {
                Log.Add("routine");
                yield return null;
            }
        }

        public override void Update()
        {
            Log.Add("update");
            if (++Frame == 3)
                GameObject.Destroy(Victim);
        }

        public override void LateUpdate() => Log.Add("late update");
    }

    private sealed class Victim : Component
    {
        public List<string> Log;

        public override void LateUpdate() => Log.Add("victim late update");

        public override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void StepsOfAFrameKeepTheirOrder()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Log = log;
        var victimObj = new GameObject("victim");
        victimObj.AddComponent<Victim>().Log = log;
        probe.Victim = victimObj;

        t.Frames(1);
        // The routine runs up to its first yield when started; a tween made this frame waits for the next.
        Assert.Equal(new[] { "start", "routine", "update", "timer", "late update", "victim late update" }, log);

        log.Clear();
        t.Frames(1);
        Assert.Equal(new[] { "update", "timer", "routine", "tween", "late update", "victim late update" }, log);

        // Destroyed during the update, the victim still gets its late update; destruction ends the frame.
        log.Clear();
        t.Frames(1);
        Assert.Equal(new[] { "update", "timer", "routine", "tween", "late update", "victim late update", "destroy" }, log);
        Assert.True(victimObj.IsDestroyed);
    }
}
