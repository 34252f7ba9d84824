using Common;
using Engine;
using Engine.Battle;

namespace War.Actor.Impl
{
    /// <summary>
    /// The glow a hero model carries for its level-ups: an object that stays switched off until it is
    /// played, then shows for a keep time and switches itself off again. Playing it again during the
    /// glow starts it over. It goes with the model. Main thread only.
    /// </summary>
    public sealed class LevelUpEffect
    {
        private readonly GameObject __effect;
        private readonly AutoHideObject __autoHide;
        // What the glow plays, found at its first play: the glow's objects are made once with the model.
        private List<ClipAnimation> __clips;
        private List<ParticleEmitter> __particles;

        public LevelUpEffect(GameObject gameSource)
        {
            __effect = gameSource;
            __autoHide = gameSource.GetComponent<AutoHideObject>() ?? gameSource.AddComponent<AutoHideObject>();
        }

        public GameObject gameObject => __effect;

        public void Play(float keepTime)
        {
            if (__effect == null || __effect.IsDestroyed)
                return;
            __autoHide.keepTime = keepTime;
            __autoHide.Reset();
            __clips ??= __effect.GetComponentsInChildren<ClipAnimation>(true);
            __particles ??= __effect.GetComponentsInChildren<ParticleEmitter>(true);
            Restart(__clips, __particles);
        }

        /// <summary>
        /// Starts every animation and particle stand-in under <paramref name="effect"/> from the beginning
        /// (each animation's first clip, once); the longest of their lengths in seconds.
        /// </summary>
        public static float Restart(GameObject effect) =>
            Restart(effect.GetComponentsInChildren<ClipAnimation>(true), effect.GetComponentsInChildren<ParticleEmitter>(true));

        private static float Restart(List<ClipAnimation> clips, List<ParticleEmitter> particles)
        {
            float longest = 0f;
            for (int i = 0; i < clips.Count; i++)
            {
                if (clips[i].IsDestroyed)
                    continue;
                var data = clips[i].Data;
                if (data == null || data.Clips.Count == 0)
                    continue;
                clips[i].State.SetAnimation(data.Clips[0].Name, false);
                if (data.Clips[0].Duration > longest)
                    longest = data.Clips[0].Duration;
            }
            for (int i = 0; i < particles.Count; i++)
            {
                if (particles[i].IsDestroyed)
                    continue;
                particles[i].Play();
                float d = particles[i].Duration + particles[i].Lifetime;
                if (d > longest)
                    longest = d;
            }
            return longest;
        }
    }
}
