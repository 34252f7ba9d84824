using Engine;

namespace TreeRoom;

/// <summary>
/// The named animator states of the skill screens. Templates cannot carry an animator, so each
/// object that plays one adds its own with the states it knows; a state not added is logged and
/// nothing plays. Main thread only.
/// </summary>
public static class SkillAnimations
{
    public const string UP_LOOP = SkillRules.ANI_UP_LOOP;
    public const string NULL = SkillRules.ANI_NULL;
    public const string SKILL_BUTTON = "SkilBtn";
    public const string SKILL_NULL = "SkillNull";
    public const string INFO_ONE = "SkillInfoOne";
    public const string GREEN_CHANGE = "GreenChange";
    public const string GREEN_SHOT = "UpLVGreenShot";

    /// <summary>An animator on <paramref name="obj"/> with the given states, the first one playing.</summary>
    public static Animator Add(GameObject obj, params (string Name, float Seconds, bool Loop)[] states)
    {
        if (obj == null)
            return null;
        var animator = obj.AddComponent<Animator>();
        foreach (var (name, seconds, loop) in states)
            animator.AddState(new AnimatorState(name, seconds, loop));
        return animator;
    }

    /// <summary>Plays a state from its start; nothing for an animator that lacks it.</summary>
    public static void Play(Animator animator, string state)
    {
        if (animator == null || animator.IsDestroyed)
            return;
        animator.Play(state);
    }

    /// <summary>The state playing, or null.</summary>
    public static string Playing(Animator animator) => animator?.CurrentState?.Name;
}
