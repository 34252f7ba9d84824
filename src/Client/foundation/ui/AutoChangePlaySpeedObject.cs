using Engine;

namespace Common;

/// <summary>An animation player whose speed can be set (the effect's animator).</summary>
public interface ISpeedAnimator
{
    float speed { get; set; }
}

/// <summary>One step of a timed speed change: from the previous step's time up to <see cref="playTime"/>, play at <see cref="playSpeed"/>.</summary>
[Serializable]
public class TimeNode
{
    public float playTime;
    public float playSpeed;
}

/// <summary>Changes the speed of the animator on its first child as the effect's time passes its nodes.</summary>
public class AutoChangePlaySpeedObject : Component
{
    public TimeNode[] timeNodes = Array.Empty<TimeNode>();
    private int __currentIndex;
    private float __currentTime;
    private ISpeedAnimator __animator;

    public override void Awake()
    {
        __currentIndex = -1;
        __currentTime = 0f;
        __animator = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<ISpeedAnimator>() : null;
    }

    public override void Update()
    {
        if (__animator == null)
            return;
        __currentTime += World.Clock.DeltaTime;
        var nodes = timeNodes ?? Array.Empty<TimeNode>();
        int i = 0;
        while (i < nodes.Length && nodes[i].playTime < __currentTime)
            i++;
        if (i != __currentIndex)
        {
            __currentIndex = i;
            if (i < nodes.Length)
                __animator.speed = nodes[i].playSpeed;
        }
    }
}
