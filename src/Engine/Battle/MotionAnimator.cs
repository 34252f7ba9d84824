using System.Numerics;

namespace Engine.Battle;

/// <summary>
/// Plays a model's motion clips (clips that move the whole picture, such as a take-off) on its own
/// track of the clip player: a state is played by name from its start and holds its last key once it
/// has run out; a speed scales its time. The object is moved by the clip's offset from where it stood
/// when the animator was made. Each clip's length can be read as the float named after the clip
/// followed by "T". Time only moves in <see cref="Update"/>, so headless runs move it on the same
/// frames. Main thread only.
/// </summary>
public sealed class MotionAnimator : Component
{
    private readonly ClipPlayer player = new ClipPlayer();
    private ClipSet data;
    private Vector3 basePosition;
    private bool hasBase;

    /// <summary>The model whose motions are played; setting it stops the current one.</summary>
    public ClipSet Data
    {
        get => data;
        set
        {
            data = value;
            var timing = new ClipSet(value?.Name ?? "motions", null, 1, 1, 1f, Vector2.Zero);
            if (value != null)
            {
                for (int i = 0; i < value.Motions.Count; i++)
                    timing.AddClip(new ClipData(value.Motions[i].Name, 0, 1, value.Motions[i].Duration));
            }
            player.Data = timing;
        }
    }

    public ClipPlayer State => player;

    /// <summary>The time scale of the state now playing (1 normal, 0 holds).</summary>
    public float speed
    {
        get => player.TimeScale;
        set => player.TimeScale = value;
    }

    /// <summary>The name of the state now playing, or null.</summary>
    public string CurrentName => player.CurrentName;

    public override void Awake() => TakeBase();

    /// <summary>Plays the state <paramref name="stateName"/> from its start; false (and a log line) when the model has no such state.</summary>
    public bool Play(string stateName)
    {
        TakeBase();
        if (player.SetAnimation(stateName, false) == null)
        {
            PlatformLog.Warning(GameObject.Name + " animator state " + stateName + " not found");
            return false;
        }
        Apply();
        return true;
    }

    /// <summary>A float of the animator: "name" + "T" is that clip's length in seconds; anything else is 0.</summary>
    public float GetFloat(string name)
    {
        if (name == null || !name.EndsWith('T'))
            return 0f;
        return ClipLength(name.AsSpan(0, name.Length - 1));
    }

    /// <summary>The length in seconds of the clip <paramref name="clip"/>; 0 for none (read without making its float's name).</summary>
    public float ClipLength(ReadOnlySpan<char> clip)
    {
        if (data == null)
            return 0f;
        for (int i = 0; i < data.Motions.Count; i++)
        {
            if (clip.SequenceEqual(data.Motions[i].Name))
                return data.Motions[i].Duration;
        }
        return 0f;
    }

    /// <summary>The offset the current state gives the object now.</summary>
    public Vector3 Offset
    {
        get
        {
            var current = player.CurrentName;
            if (current == null || data == null)
                return Vector3.Zero;
            for (int i = 0; i < data.Motions.Count; i++)
            {
                if (data.Motions[i].Name == current)
                    return data.Motions[i].OffsetAt(player.Time);
            }
            return Vector3.Zero;
        }
    }

    public override void Update()
    {
        if (player.Current == null)
            return;
        player.Update(World.Clock.DeltaTime);
        Apply();
    }

    private void TakeBase()
    {
        if (hasBase)
            return;
        basePosition = Transform.LocalPosition;
        hasBase = true;
    }

    private void Apply() => Transform.LocalPosition = basePosition + Offset;
}
