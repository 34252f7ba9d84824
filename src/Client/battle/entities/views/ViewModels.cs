using Common;
using Engine;
using Engine.Battle;
using Shelf = System.Runtime.CompilerServices.ConditionalWeakTable<Engine.World, System.Collections.Generic.Dictionary<string, System.Collections.Generic.Stack<Engine.GameObject>>>;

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
            // The models kept for reuse lie under the container before, and go with it.
            Parked.Remove(world);
            Kept.Remove(world);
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

        /// <summary>Whether the object lies right under the world's view container (at the top of the world without one) and the container is still there.</summary>
        public static bool UnderContainer(GameObject obj)
        {
            Transform container = Containers.TryGetValue(obj.World, out var c) ? c : null;
            if (container != null && container.GameObject.IsDestroyed)
                return false;
            return obj.Transform.Parent == container;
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

        // One-shot models that finished (a hit effect, a bullet's picture), switched off under the
        // view container, per resource: the next one of the same resource is one of these restarted.
        private static readonly Shelf Parked = new();

        // Other objects the views keep for their next use (a landing circle, an effect's host), per
        // kind their user names: apart from the models, so a model named like a kind never takes one.
        private static readonly Shelf Kept = new();

        /// <summary>
        /// A model of <paramref name="res"/> as <see cref="Instantiate"/> makes it: one handed back by
        /// <see cref="ParkModel"/> when there is one, at the container's origin with its first clip
        /// started again, else a new one.
        /// </summary>
        public static GameObject TakeModel(string res, World world = null)
        {
            if (IsNone(res))
                return null;
            world ??= World.Current;
            GameObject obj = PopKept(Parked, res, world);
            if (obj == null)
            {
                // Its shelf is made with the first model, where its user makes it (an event: a buff
                // added, a bullet fired), rather than at its first hand-back (the buff's end).
                MakeShelf(Parked, res, world);
                return Instantiate(res, world);
            }
            var t = obj.Transform;
            t.LocalPosition = System.Numerics.Vector3.Zero;
            t.LocalRotation = System.Numerics.Quaternion.Identity;
            t.LocalScale = System.Numerics.Vector3.One;
            var anim = t.GetChild(0).GameObject.GetComponent<ClipAnimation>();
            anim.FlipX = false;
            anim.Tint = Color32.White;
            anim.Alpha = 1f;
            anim.TimeScale = 1f;
            var clips = anim.Data.Clips;
            if (clips.Count > 0)
                anim.State.SetAnimation(clips[0].Name, clips.Count == 1);
            obj.SetActive(true);
            return obj;
        }

        /// <summary>
        /// Hands back a model of <see cref="TakeModel"/> that its user is done with and no one else
        /// holds: switched off and kept for the next of its resource. Only a plain model (its clips'
        /// object alone, no follow effects or moving clips, still under the view container) is kept;
        /// any other is destroyed, as before. Its user resets what it added on its next take.
        /// </summary>
        public static void ParkModel(GameObject obj)
        {
            if (obj == null || obj.IsDestroyed)
                return;
            World world = obj.World;
            Transform container = Containers.TryGetValue(world, out var c) && c != null && !c.GameObject.IsDestroyed ? c : null;
            var t = obj.Transform;
            var skeleton = t.ChildCount == 1 ? t.GetChild(0) : null;
            var anim = skeleton != null && skeleton.GameObject.Name == SKELETON_NAME ? skeleton.GameObject.GetComponent<ClipAnimation>() : null;
            var data = anim?.Data;
            // Under the clips' object only its own attachment points: nothing was hung on the model.
            if (data == null || data.Motions.Count > 0 || data.FollowEffects.Count > 0 || skeleton.ChildCount != data.Points.Count
                || t.Parent != container || !obj.ActiveSelf)
            {
                GameObject.Destroy(obj);
                return;
            }
            Keep(Parked, obj.Name, obj);
        }

        /// <summary>
        /// Takes back a model of <see cref="TakeModel"/> that was hung elsewhere (on a role's point):
        /// under the view container again (at the top of the world without one), on the default
        /// layer, then as <see cref="ParkModel"/>. Destroyed when its container is gone.
        /// </summary>
        public static void ParkModelFromElsewhere(GameObject obj)
        {
            if (obj == null || obj.IsDestroyed)
                return;
            Transform c = Containers.TryGetValue(obj.World, out var set) ? set : null;
            if (c != null && c.GameObject.IsDestroyed)
            {
                GameObject.Destroy(obj);
                return;
            }
            obj.Transform.SetParent(c, false);
            SetLayer(obj, 0);
            ParkModel(obj);
        }

        /// <summary>Models of <paramref name="res"/> handed back and waiting for their next use.</summary>
        public static int ParkedCount(string res, World world) => Count(Parked, res, world);

        /// <summary>Objects kept under <paramref name="kind"/> and waiting for their next use.</summary>
        public static int KeptCount(string kind, World world) => Count(Kept, kind, world);

        private static int Count(Shelf shelf, string key, World world)
        {
            if (key == null || !shelf.TryGetValue(world, out var byKey) || !byKey.TryGetValue(key, out var kept))
                return 0;
            int count = 0;
            foreach (var obj in kept)
            {
                if (!obj.IsDestroyed)
                    count++;
            }
            return count;
        }

        /// <summary>
        /// Makes and hands back models of <paramref name="res"/> until <paramref name="count"/> wait for
        /// their next use (each made ready by <paramref name="prepare"/> first, as its user leaves it),
        /// so the uses to come take them rather than making them in the game's frames.
        /// </summary>
        public static void ParkAhead(string res, int count, World world, Action<GameObject> prepare = null)
        {
            if (IsNone(res) || world == null)
                return;
            for (int made = ParkedCount(res, world); made < count; made++)
            {
                GameObject model = Instantiate(res, world);
                if (model == null)
                    return;
                prepare?.Invoke(model);
                int before = ParkedCount(res, world);
                ParkModel(model);
                // A model that is not kept (it has follow effects) is made at each use: none ahead.
                if (ParkedCount(res, world) == before)
                    return;
            }
        }

        /// <summary>An object kept by <see cref="KeepObject"/> under <paramref name="kind"/>, switched on again; none when none is kept.</summary>
        public static GameObject TakeKept(string kind, World world)
        {
            GameObject obj = PopKept(Kept, kind, world);
            if (obj == null)
                MakeShelf(Kept, kind, world);
            obj?.SetActive(true);
            return obj;
        }

        // The latest object kept under a key that no one destroyed since, still switched off; none when none is left.
        private static GameObject PopKept(Shelf shelf, string key, World world)
        {
            if (!shelf.TryGetValue(world, out var byKey) || !byKey.TryGetValue(key, out var kept))
                return null;
            while (kept.Count > 0)
            {
                GameObject obj = kept.Pop();
                if (!obj.IsDestroyed)
                    return obj;
            }
            return null;
        }

        /// <summary>Switches off an object its user is done with and keeps it for <see cref="TakeKept"/>; its user resets it there.</summary>
        public static void KeepObject(string kind, GameObject obj) => Keep(Kept, kind, obj);

        // Room on each shelf for the most objects of a key a busy moment hands back at once (hits of a
        // volley, crits of a fight), so handing them back does not grow it.
        private const int SHELF_ROOM = 16;

        private static void Keep(Shelf shelf, string key, GameObject obj)
        {
            if (obj == null || obj.IsDestroyed)
                return;
            obj.SetActive(false);
            MakeShelf(shelf, key, obj.World).Push(obj);
        }

        private static Stack<GameObject> MakeShelf(Shelf shelf, string key, World world)
        {
            var byKey = shelf.GetOrCreateValue(world);
            if (!byKey.TryGetValue(key, out var kept))
                byKey.Add(key, kept = new Stack<GameObject>(SHELF_ROOM));
            return kept;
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
