using Engine;

namespace Common;

/// <summary>Raises its event when its animation ends, and removes its object when asked to.</summary>
public class AnimationCompleteUI : Component
{
    public bool isAutoDestroy;

    public event Action playCompleteEvent;

    public void OnPlayComplete()
    {
        playCompleteEvent?.Invoke();
        if (isAutoDestroy)
            GameObject.Destroy(GameObject);
    }

    /// <summary>
    /// The object's animator with one state, "Play", of <paramref name="seconds"/>, posed by
    /// <paramref name="pose"/> at its share of the way through; the play-complete event goes out at its end.
    /// </summary>
    protected Animator AddPlayState(float seconds, Action<float> pose)
    {
        // The animator is the banner's own: templates have no animator to bind.
        Animator animator = GameObject.AddComponent<Animator>();
        animator.AnimationEvent += name =>
        {
            if (name == nameof(OnPlayComplete))
                OnPlayComplete();
        };
        var play = new AnimatorState("Play", seconds).AddEvent(seconds, nameof(OnPlayComplete));
        play.Sample = pose;
        animator.AddState(play);
        return animator;
    }
}
