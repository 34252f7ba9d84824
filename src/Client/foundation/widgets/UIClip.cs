using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// The animation of an effect template (a box landing, a sparkle, an opening): a motion made from
/// tweens that runs once (or loops) when the object starts. <see cref="length"/> is its clip length,
/// which callers wait for before the next step. Each kind of motion is its own registered type so
/// templates name it without parameters. Main thread only.
/// </summary>
public abstract class UIClip : Component
{
    private Tween __tween;
    private bool __started;
    private Action __onEnd;

    /// <summary>Seconds the clip plays (one turn of a looping clip).</summary>
    public abstract float length { get; }

    /// <summary>True for clips that play again and again (idles, backdrops).</summary>
    public virtual bool loops => false;

    /// <summary>
    /// True for a one-shot clip whose motion starts from the pose <see cref="ResetPose"/> sets and
    /// reads nothing else that changes: a later play replays the tween of the first instead of making one.
    /// </summary>
    protected virtual bool replays => false;

    /// <summary>True once a one-shot clip has reached its last frame.</summary>
    public bool isAtEnd { get; private set; }

    public override void Start()
    {
        if (!__started)
            Play();
    }

    /// <summary>Plays the clip from its first frame.</summary>
    public void Play()
    {
        __started = true;
        isAtEnd = false;
        bool replay = replays && !loops && __tween != null && !__tween.IsKilled;
        if (!replay)
            __tween?.Kill();
        ResetPose();
        if (replay && __tween.Replay())
            return;
        __tween = Build();
        if (__tween == null)
            return;
        if (loops)
            __tween.SetLoops(-1);
        else
            __tween.OnComplete(__onEnd ??= () => isAtEnd = true);
        if (replays && !loops)
            __tween.SetAutoKill(false);
    }

    // A replayed one-shot clip's tween is made with it and held before its start, so that its first
    // play (an object made hidden with its screen and first shown while the game runs) makes nothing.
    // Other clips make theirs when they play.
    public override void Awake() => Prepare();

    /// <summary>Makes a replayed one-shot clip's tween now, held before its start (done when the clip is added).</summary>
    public void Prepare()
    {
        if (!replays || loops || __tween != null)
            return;
        __tween = Build();
        if (__tween == null)
            return;
        __tween.OnComplete(__onEnd ??= () => isAtEnd = true);
        __tween.SetAutoKill(false);
        __tween.Pause();
    }

    /// <summary>Shows the last frame at once (a skipped animation held at its end state).</summary>
    public void JumpToEnd()
    {
        __started = true;
        __tween?.Kill();
        __tween = null;
        EndPose();
        isAtEnd = true;
    }

    public override void OnDestroy()
    {
        __tween?.Kill();
        __tween = null;
    }

    protected Transform pose => GameObject.Transform;

    protected CanvasGroup fade => GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected abstract void ResetPose();

    protected abstract void EndPose();

    protected abstract Tween Build();

    protected TweenManager tweens => GameObject.World.Tweens;
}

/// <summary>Drops in from above and settles with a small bounce.</summary>
public sealed class UIClipLand : UIClip
{
    public override float length => 0.6f;

    private Vector2 __rest;
    private bool __hasRest;

    private RectTransform rect => RectTransform.Of(GameObject);

    protected override void ResetPose()
    {
        if (!__hasRest)
        {
            __rest = rect.AnchoredPosition;
            __hasRest = true;
        }
        rect.AnchoredPosition = __rest + new Vector2(0, 260);
        pose.LocalScale = new Vector3(0.6f);
        fade.Alpha = 0f;
    }

    protected override void EndPose()
    {
        if (__hasRest)
            rect.AnchoredPosition = __rest;
        pose.LocalScale = Vector3.One;
        fade.Alpha = 1f;
    }

    protected override Tween Build()
    {
        var group = fade;
        var rt = rect;
        return tweens.Sequence()
            .Append(tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, __rest, 0.35f).SetEase(Ease.InQuad))
            .Join(tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.2f))
            .Join(pose.DOScale(1.1f, 0.35f))
            .Append(pose.DOScale(1f, 0.25f).SetEase(Ease.OutBack))
            .SetTarget(pose);
    }
}

/// <summary>Breathes gently in place, looping.</summary>
public sealed class UIClipIdle : UIClip
{
    public override float length => 1.2f;

    public override bool loops => true;

    protected override void ResetPose() => pose.LocalScale = Vector3.One;

    protected override void EndPose() => pose.LocalScale = Vector3.One;

    protected override Tween Build() =>
        tweens.Sequence()
            .Append(pose.DOScale(1.06f, 0.6f).SetEase(Ease.InOutSine))
            .Append(pose.DOScale(1f, 0.6f).SetEase(Ease.InOutSine))
            .SetTarget(pose);
}

/// <summary>Swells and fades out: a box or a case opening.</summary>
public sealed class UIClipOpen : UIClip
{
    public override float length => 0.5f;

    protected override void ResetPose()
    {
        pose.LocalScale = Vector3.One;
        fade.Alpha = 1f;
    }

    protected override void EndPose()
    {
        pose.LocalScale = new Vector3(1.6f);
        fade.Alpha = 0f;
    }

    protected override Tween Build()
    {
        var group = fade;
        return tweens.Sequence()
            .Append(pose.DOPunchScale(new Vector3(0.15f), 0.2f, 6))
            .Append(pose.DOScale(1.6f, 0.3f).SetEase(Ease.OutQuad))
            .Join(tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.3f))
            .SetTarget(pose);
    }
}

/// <summary>Turns slowly, looping: sparkles and the backdrop of a presentation.</summary>
public sealed class UIClipSpin : UIClip
{
    public override float length => 0.8f;

    public override bool loops => true;

    protected override void ResetPose() => pose.LocalEulerZ = 0f;

    protected override void EndPose() => pose.LocalEulerZ = 0f;

    protected override Tween Build() => pose.DOLocalRotateZ(-45f, length).SetEase(Ease.Linear);
}

/// <summary>Pops in with an overshoot and stays: a reward or a bar frame appearing.</summary>
public sealed class UIClipPop : UIClip
{
    public override float length => 0.4f;

    protected override bool replays => true;

    protected override void ResetPose() => pose.LocalScale = new Vector3(0.2f);

    protected override void EndPose() => pose.LocalScale = Vector3.One;

    protected override Tween Build() => pose.DOScale(1f, length).SetEase(Ease.OutBack);
}
