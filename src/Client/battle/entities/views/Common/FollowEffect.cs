using Engine;
using Engine.Battle;

namespace Common
{
    /// <summary>
    /// An effect built into a model that shows only while one of its animations plays (the object is
    /// named after that animation). Each child holding an object of its own is one variant: the
    /// grandchild carries the variant's particles or its animated picture, and the child's name gives
    /// its side: "L_" in front shows it only while the model faces left (mirrored), "R_" only while it
    /// faces right, anything else always. <see cref="SkeletonRole"/> shows, turns and hides it. Main
    /// thread only; engine time only.
    /// </summary>
    public sealed class FollowEffect : Component
    {
        /// <summary>One variant of the effect.</summary>
        public sealed class EffectNode
        {
            public enum DIRECTION
            {
                LEFT = 0,
                RIGHT = 1,
                ALL = 2,
            }

            public GameObject nodeGameSource;
            public DIRECTION direction;
            public ParticleEmitter particleSystem;
            public ClipAnimation skeletonAnimation;
        }

        private EffectNode[] __effectNodes = System.Array.Empty<EffectNode>();

        public IReadOnlyList<EffectNode> effectNodes => __effectNodes;

        /// <summary>Whether an object can hold a follow effect: it has children of its own.</summary>
        public static bool CheckAddEffect(GameObject gameSource) => gameSource != null && gameSource.Transform.ChildCount > 0;

        public override void Awake()
        {
            var nodes = new List<EffectNode>();
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (child.ChildCount == 0)
                    continue;
                var carrier = child.GetChild(0).GameObject;
                var node = new EffectNode
                {
                    nodeGameSource = child.GameObject,
                    direction = DirectionOf(child.GameObject.Name),
                    particleSystem = carrier.GetComponent<ParticleEmitter>(),
                };
                if (node.particleSystem == null)
                    node.skeletonAnimation = carrier.GetComponent<ClipAnimation>();
                nodes.Add(node);
            }
            __effectNodes = nodes.ToArray();
            Hide();
        }

        /// <summary>The side a variant shows on, from the first two characters of its name.</summary>
        public static EffectNode.DIRECTION DirectionOf(string name) =>
            name != null && name.StartsWith("L_", StringComparison.Ordinal) ? EffectNode.DIRECTION.LEFT
            : name != null && name.StartsWith("R_", StringComparison.Ordinal) ? EffectNode.DIRECTION.RIGHT
            : EffectNode.DIRECTION.ALL;

        /// <summary>Hides the effect and every variant, stopping their particles.</summary>
        public void Hide()
        {
            GameObject.SetActive(false);
            foreach (var node in __effectNodes)
            {
                node.nodeGameSource.SetActive(false);
                node.particleSystem?.Stop(clear: true);
            }
        }

        /// <summary>Shows the effect for the animation that has started, with the variants of the model's side.</summary>
        public void Show(string anim, bool isLeft)
        {
            GameObject.SetActive(true);
            SetDirection(isLeft);
        }

        /// <summary>Shows the variants of the model's side (and those of both sides), hiding the others.</summary>
        public void SetDirection(bool isLeft)
        {
            foreach (var node in __effectNodes)
            {
                bool shown = node.direction == EffectNode.DIRECTION.ALL
                    || (node.direction == EffectNode.DIRECTION.LEFT) == isLeft;
                if (shown)
                    __Play(node);
                else
                    node.nodeGameSource.SetActive(false);
            }
        }

        private static void __Play(EffectNode node)
        {
            node.nodeGameSource.SetActive(true);
            if (node.particleSystem != null)
            {
                node.particleSystem.Play();
                return;
            }
            var anim = node.skeletonAnimation;
            var clips = anim?.Data?.Clips;
            if (clips != null && clips.Count > 0)
                anim.State.SetAnimation(clips[0].Name, true);
        }
    }
}
