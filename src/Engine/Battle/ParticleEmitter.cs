using System.Numerics;
using Engine.UI;

namespace Engine.Battle;

/// <summary>
/// A small stand-in for a particle system: sparks thrown up from the object's position in a cone,
/// pulled down by gravity, shrinking and changing colour over their life, drawn as camera-facing
/// squares (or <see cref="Sprite"/>s). A burst comes out when it plays, and a steady stream while
/// <see cref="Rate"/> is above 0 and the emission time lasts. Its random spread comes from its own
/// seeded sequence, so a replay looks the same. Particles live in a fixed buffer of
/// <see cref="MaxParticles"/>; a steady frame allocates nothing. Main thread only.
/// </summary>
public sealed class ParticleEmitter : Component, ISceneItem
{
    private static readonly int HiddenLayer = LayerMask.NameToLayer("Hidden");

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] particles = new Particle[64];
    private int alive;
    private uint random = 1;
    private float emitTime;
    private float emitCarry;
    private bool registered;

    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = Math.Clamp(value, 1, 4096);
            if (n == particles.Length)
                return;
            Array.Resize(ref particles, n);
            alive = Math.Min(alive, n);
        }
    }

    /// <summary>Particles thrown out at once when it plays.</summary>
    public int Burst { get; set; } = 16;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds of emission after a play; with <see cref="Looping"/> the emission never ends.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public float Lifetime { get; set; } = 0.6f;

    public float StartSpeed { get; set; } = 2.5f;

    /// <summary>0 throws straight up, 1 anywhere over the upper half.</summary>
    public float Spread { get; set; } = 0.6f;

    /// <summary>Vertical acceleration, units per second squared (negative pulls down).</summary>
    public float Gravity { get; set; } = -5f;

    public float StartSize { get; set; } = 0.25f;

    public float EndSize { get; set; } = 0.05f;

    public Color32 StartColor { get; set; } = new Color32(255, 240, 140);

    public Color32 EndColor { get; set; } = new Color32(255, 90, 20, 0);

    public Sprite Sprite { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public uint Seed { get; set; } = 1;

    public float SortOffset { get; set; } = -0.05f;

    public bool IsPlaying { get; private set; }

    public int AliveCount => alive;

    public Vector3 SortPoint => Transform.Position;

    /// <summary>Starts again from the seed (particles still out are dropped): a burst now, the stream over the emission time.</summary>
    public void Play()
    {
        alive = 0;
        random = Seed == 0 ? 1u : Seed;
        IsPlaying = true;
        emitTime = 0f;
        emitCarry = 0f;
        for (int i = 0; i < Burst; i++)
            Emit();
    }

    /// <summary>Ends the emission; the particles already out live their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
            alive = 0;
    }

    public override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            SceneItems.Of(World).Items.Add(this);
        }
        if (PlayOnEnable)
            Play();
    }

    public override void OnDisable()
    {
        Stop(clear: true);
        if (!registered)
            return;
        registered = false;
        SceneItems.Of(World).Items.Remove(this);
    }

    public override void OnDestroy() => OnDisable();

    public override void Update()
    {
        float dt = World.Clock.DeltaTime;
        if (dt <= 0f)
            return;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsPlaying)
            return;
        emitTime += dt;
        if (!Looping && emitTime >= Duration)
        {
            IsPlaying = false;
            return;
        }
        emitCarry += Rate * dt;
        while (emitCarry >= 1f)
        {
            emitCarry -= 1f;
            Emit();
        }
    }

    private void Emit()
    {
        if (alive >= particles.Length)
            return;
        float angle = Next() * MathF.PI * 2f;
        float tilt = Next() * Spread * MathF.PI * 0.5f;
        float speed = StartSpeed * (0.6f + 0.4f * Next());
        var dir = new Vector3(MathF.Cos(angle) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(angle) * MathF.Sin(tilt));
        particles[alive++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * speed,
            Age = 0f,
            Life = Lifetime * (0.7f + 0.3f * Next()),
        };
    }

    // xorshift32: the emitter's own sequence, in [0, 1).
    private float Next()
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    void ISceneItem.DrawItem(IRenderer renderer, Camera3D camera)
    {
        if (alive == 0 || GameObject.Layer == HiddenLayer)
            return;
        var tex = Sprite?.Texture;
        var uvMin = Sprite?.UvMin ?? Vector2.Zero;
        var uvMax = Sprite?.UvMax ?? Vector2.One;
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Life;
            float size = StartSize + (EndSize - StartSize) * t;
            var c = Lerp(StartColor, EndColor, t);
            SceneDraw.Billboard(renderer, camera, tex, p.Position, new Vector2(size, size), centre, uvMin, uvMax, false, c);
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}
