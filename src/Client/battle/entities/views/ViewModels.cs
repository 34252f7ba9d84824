using Common;
using Engine;
using Engine.Battle;

namespace War.Actor.Impl
{
    /// <summary>
    /// Makes the battle's model instances from their resource names: a root object at the model's
    /// place with the clips on its first child ("skeleton"), so effects follow the model's animation
    /// starts. The text "-1" and a name with no model give none. Main thread only.
    /// </summary>
    public static class ViewModels
    {
        public const string SKELETON_NAME = "skeleton";

        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Transform> Containers = new();

        /// <summary>
        /// Keeps every object the views make from now on under <paramref name="container"/> (null: at
        /// the top of the world), so a battle's pictures go with one object when it ends.
        /// </summary>
        public static void SetContainer(World world, Transform container)
        {
            Containers.Remove(world);
            if (container != null)
                Containers.Add(world, container);
        }

        /// <summary>A new object of the views, under the world's view container when one is set.</summary>
        public static GameObject NewObject(string name, World world = null)
        {
            world ??= World.Current;
            var obj = new GameObject(name, world);
            if (Containers.TryGetValue(world, out var container) && container != null && !container.GameObject.IsDestroyed)
                obj.Transform.SetParent(container, false);
            return obj;
        }

        public static bool IsNone(string res) => string.IsNullOrEmpty(res) || res == "-1";

        /// <summary>A new instance of the model, playing its first clip (looping for a model of one clip), or null.</summary>
        public static GameObject Instantiate(string res, World world = null)
        {
            if (IsNone(res))
                return null;
            world ??= World.Current;
            var data = ClipSetLibrary.Of(world).Load(res);
            if (data == null)
                return null;
            var root = NewObject(res, world);
            var skeleton = new GameObject(SKELETON_NAME, world);
            skeleton.Transform.SetParent(root.Transform, false);
            var anim = skeleton.AddComponent<ClipAnimation>();
            anim.Data = data;
            if (data.Clips.Count > 0)
                anim.State.SetAnimation(data.Clips[0].Name, data.Clips.Count == 1);
            __AddFollowEffects(skeleton.Transform, data, world);
            // Clips that move the whole picture are played by an animator on the clips' object.
            if (data.Motions.Count > 0)
                skeleton.AddComponent<MotionAnimator>().Data = data;
            return root;
        }

        /// <summary>
        /// The effects the model shows while one of its clips plays: under the clips' object, one
        /// object named after the clip holding one object per variant, whose first child carries the
        /// variant's effect (see <see cref="Common.FollowEffect"/>). A variant whose effect model is
        /// missing is left out.
        /// </summary>
        private static void __AddFollowEffects(Transform skeleton, ClipSet data, World world)
        {
            var effects = data.FollowEffects;
            for (int i = 0; i < effects.Count; i++)
            {
                var e = effects[i];
                var effectData = ClipSetLibrary.Of(world).Load(e.Effect);
                if (effectData == null)
                    continue;
                var group = skeleton.Find(e.Clip);
                if (group == null)
                {
                    group = new GameObject(e.Clip, world).Transform;
                    group.SetParent(skeleton, false);
                }
                var node = new GameObject(e.Name, world);
                node.Transform.SetParent(group, false);
                var effect = new GameObject(e.Effect, world);
                effect.Transform.SetParent(node.Transform, false);
                effect.Transform.LocalPosition = new System.Numerics.Vector3(e.Position.X, e.Position.Y, 0f);
                var anim = effect.AddComponent<ClipAnimation>();
                anim.Data = effectData;
                // In front of the model it belongs to.
                anim.SortOffset = -0.05f;
            }
        }

        /// <summary>
        /// A flat plane showing the picture <paramref name="res"/>: one unit long along its local x and
        /// as wide as the picture's shape makes it, or null when there is no such picture.
        /// </summary>
        public static GameObject InstantiatePlane(string res, World world = null)
        {
            if (IsNone(res))
                return null;
            world ??= World.Current;
            var sprite = Engine.UI.UIResources.Of(world).Sprites.TryLoad(res);
            if (sprite == null)
                return null;
            var obj = NewObject(res, world);
            var decal = obj.AddComponent<GroundDecal>();
            decal.Sprite = sprite;
            float w = sprite.Width, h = sprite.Height;
            decal.Size = new System.Numerics.Vector2(1f, w > 0f ? h / w : 1f);
            return obj;
        }

        /// <summary>A new instance with a <see cref="SkeletonRole"/> on its root, or null.</summary>
        public static SkeletonRole InstantiateRole(string res, World world = null)
        {
            var obj = Instantiate(res, world);
            return obj?.AddComponent<SkeletonRole>();
        }

        /// <summary>Puts the object and everything under it on a render layer.</summary>
        public static void SetLayer(GameObject obj, int layer)
        {
            obj.Layer = layer;
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                SetLayer(t.GetChild(i).GameObject, layer);
        }
    }
}
