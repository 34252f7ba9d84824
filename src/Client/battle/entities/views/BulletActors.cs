using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using War.AttackorScript;

namespace War.Actor.Impl
{
    /// <summary>
    /// A landing circle on the ground: the own camp's or the enemy's picture, 2 × radius across. A
    /// circle its bullet is done with is switched off and serves the next one. Main thread only.
    /// </summary>
    public static class TipsRadius
    {
        private const string KIND = "TipsRadius";

        public static GroundDecal Create(WarLogic mainLogic, int sourceCamp, int localCamp, float radius, Vector3 position, World world)
        {
            var c = mainLogic.constantConfig;
            string res = sourceCamp == localCamp ? c.selfTipsRes : c.enemyTipsRes;
            if (ViewModels.IsNone(res))
                return null;
            var obj = ViewModels.TakeKept(KIND, world);
            GroundDecal decal;
            if (obj != null)
            {
                decal = obj.GetComponent<GroundDecal>();
                var t = obj.Transform;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
                decal.Tint = Color32.White;
                decal.Alpha = 1f;
                decal.UvScale = Vector2.One;
            }
            else
            {
                obj = ViewModels.NewObject(KIND, world);
                decal = obj.AddComponent<GroundDecal>();
            }
            obj.Transform.Position = position;
            decal.Sprite = UIResources.Of(world).Sprites.Load(res);
            decal.Size = new Vector2(radius * 2f, radius * 2f);
            return decal;
        }

        /// <summary>
        /// Hands back a circle of <see cref="Create"/> that its bullet is done with: kept while it is
        /// still the plain circle under the view container (nothing hung on it, no other component),
        /// destroyed otherwise.
        /// </summary>
        public static void Release(GroundDecal decal)
        {
            if (decal == null || decal.IsDestroyed)
                return;
            var obj = decal.GameObject;
            if (obj.IsDestroyed)
                return;
            if (obj.Transform.ChildCount != 0 || obj.Components.Count != 1 || !ViewModels.UnderContainer(obj) || obj.Layer != 0)
            {
                GameObject.Destroy(obj);
                return;
            }
            ViewModels.KeepObject(KIND, obj);
        }
    }

    /// <summary>
    /// What the three bullet views share: the landing marker, the glide of the model over one logic
    /// tick and the time-out effect. They read the bullet from the attackor pool by its handle. A view
    /// whose bullet reached its end (hit, time-out or destroy) goes back to the factory that made it,
    /// which hands it to a later bullet from the next logic frame on, bound afresh (<see cref="Restart"/>).
    /// </summary>
    public abstract class BulletActorBase : IBulletActor
    {
        protected int __bulletIndex;
        protected readonly WarLogic __mainLogic;
        protected readonly World __world;
        protected int __localCamp;
        protected GroundDecal __tips;
        protected RoleInterpolation __moveController;
        protected GameObject __gameSource;
        private ClipAnimation __animation;
        private IBulletViewPool __pool;
        private int __endedFrame = -1;

        protected BulletActorBase(WarLogic mainLogic, int bulletIndex, int localCamp, World world, ActorFactoryBase.BulletActorType kind)
        {
            this.kind = kind;
            __mainLogic = mainLogic;
            __bulletIndex = bulletIndex;
            __localCamp = localCamp;
            __world = world;
        }

        /// <summary>The logic frame in which the view's bullet ended and the view went back; -1 while it shows a bullet.</summary>
        public int endedFrame => __endedFrame;

        /// <summary>The kind of bullet the view shows; a view that went back serves only bullets of its kind.</summary>
        public ActorFactoryBase.BulletActorType kind { get; }

        /// <summary>The battle the view reads.</summary>
        public WarLogic mainLogic => __mainLogic;

        /// <summary>The bullet's handle in the attackor pool.</summary>
        public int bulletIndex => __bulletIndex;

        /// <summary>Where the view goes back when its bullet ends; none: it is left to the collector.</summary>
        internal void ReturnTo(IBulletViewPool pool) => __pool = pool;

        /// <summary>
        /// Binds a view that went back to a new bullet, as its constructor leaves it: no model, circle,
        /// glide or subscription of the last bullet.
        /// </summary>
        internal void Restart(int bulletIndex, int localCamp)
        {
            __bulletIndex = bulletIndex;
            __localCamp = localCamp;
            __tips = null;
            __moveController = null;
            __gameSource = null;
            __animation = null;
            __endedFrame = -1;
            __ResetForReuse();
        }

        /// <summary>A subclass puts its own fields back as its constructor leaves them.</summary>
        protected virtual void __ResetForReuse()
        {
        }

        /// <summary>
        /// The bullet's last event reached the view: its model and circle are handed back, and the
        /// view goes back to its factory (once, however many ends reach it).
        /// </summary>
        protected void __End()
        {
            if (__endedFrame >= 0)
                return;
            __endedFrame = __mainLogic.frameIndex;
            __pool?.Return(this);
        }

        public GameObject model => __gameSource;
        public GroundDecal tips => __tips;

        protected SkillBulletAttackor __Bullet() => __mainLogic.skillManager?.GetAttackor(__bulletIndex) as SkillBulletAttackor;

        public virtual void SetPosition(Vector3 position) => __moveController?.SetPosition(position);

        protected virtual Vector3 GetTipsPosition() => __Bullet() is TargetPositionBullet t ? t.targetPosition : Vector3.Zero;

        public virtual void OnStart(string resUrl)
        {
            var bullet = __Bullet();
            if (bullet != null && bullet.config.tipsRadius >= 0f)
                __tips = TipsRadius.Create(__mainLogic, bullet.sourceCamp, __localCamp, bullet.config.tipsRadius, GetTipsPosition(), __world);
        }

        /// <summary>Makes the model at the bullet's place with its glide; false for none.</summary>
        protected bool __CreateModel(string resUrl)
        {
            __gameSource = ViewModels.TakeModel(resUrl, __world);
            if (__gameSource == null)
                return false;
            __animation = __gameSource.Transform.GetChild(0).GameObject.GetComponent<ClipAnimation>();
            __moveController = __gameSource.GetComponent<RoleInterpolation>() ?? __gameSource.AddComponent<RoleInterpolation>();
            __moveController.totalTime = __mainLogic.logicElapase.toRoundFloat();
            var bullet = __Bullet();
            __moveController.SetPosition(bullet?.position ?? Vector3.Zero);
            return true;
        }

        /// <summary>Turns the model along its way (the picture is mirrored for a move to the left) and glides it there.</summary>
        protected void __LookAndGlide(Vector3 target)
        {
            if (__gameSource == null || __gameSource.IsDestroyed)
                return;
            float dx = target.X - __gameSource.Transform.Position.X;
            if (__animation != null && dx != 0f)
                __animation.FlipX = dx < 0f;
            __moveController.Move(target);
        }

        public virtual void OnMove(Vector3 position)
        {
        }

        public virtual void OnCancel()
        {
            __DestroyTips();
            BulletActorHelper.OnActorCancel(__Bullet(), __world);
        }

        protected void __DestroyTips()
        {
            // The view alone holds its circle: it serves a later bullet's.
            TipsRadius.Release(__tips);
            __tips = null;
        }

        protected void __DestroyModel()
        {
            // The view alone holds its model: it serves a later bullet of the same picture.
            ViewModels.ParkModel(__gameSource);
            __gameSource = null;
            __animation = null;
            __moveController = null;
        }
    }

    /// <summary>Takes back bullet views whose bullet ended.</summary>
    internal interface IBulletViewPool
    {
        void Return(BulletActorBase view);
    }

    /// <summary>
    /// The bullet views of one factory that went back, per view kind, last in first out. A view is
    /// handed out again only for the battle it read and from the logic frame after its bullet ended,
    /// when nothing of that frame still runs. Main thread only.
    /// </summary>
    internal sealed class BulletViewPool : IBulletViewPool
    {
        // Room for the views of a busy moment's bullets in flight, so their ends do not grow the lists.
        private const int SPARE_ROOM = 32;

        private readonly List<BulletActorBase>[] __spare = { new List<BulletActorBase>(SPARE_ROOM), new List<BulletActorBase>(SPARE_ROOM), new List<BulletActorBase>(SPARE_ROOM) };

        public void Return(BulletActorBase view) => __spare[(int)view.kind].Add(view);

        /// <summary>A view of <paramref name="kind"/> bound afresh to the bullet, or none when none may be handed out yet.</summary>
        public BulletActorBase Take(ActorFactoryBase.BulletActorType kind, WarLogic logic, int bulletIndex, int localCamp)
        {
            var spare = __spare[(int)kind];
            for (int i = spare.Count - 1; i >= 0; i--)
            {
                var view = spare[i];
                if (!ReferenceEquals(view.mainLogic, logic) || view.endedFrame >= logic.frameIndex)
                    continue;
                spare.RemoveAt(i);
                view.Restart(bulletIndex, localCamp);
                return view;
            }
            return null;
        }

        /// <summary>How many views wait for a bullet.</summary>
        public int count => __spare[0].Count + __spare[1].Count + __spare[2].Count;
    }

    public static class BulletActorHelper
    {
        /// <summary>The time-out effect at the bullet's place, while the bullet is still in the pool.</summary>
        public static void OnActorCancel(SkillBulletAttackor attackor, World world)
        {
            if (attackor == null || ViewModels.IsNone(attackor.config.timeEndEffect))
                return;
            AutoReleaseObject.Create(attackor.config.timeEndEffect, attackor.config.timeEndKeepTime, attackor.position, world);
        }
    }

    /// <summary>A bullet flying straight at its target: ends at its hit, with the hit effect, or at its time-out.</summary>
    public class ModelBulletActor : BulletActorBase
    {
        private readonly SkillBulletAttackor.HitTargetRole __onHit;
        private SkillBulletAttackor __subscribed;

        public ModelBulletActor(WarLogic mainLogic, int bulletIndex, int localCamp, World world)
            : base(mainLogic, bulletIndex, localCamp, world, ActorFactoryBase.BulletActorType.TARGET_ROLE_LINE)
        {
            __onHit = OnHitTargetRole;
        }

        public override void OnStart(string resUrl)
        {
            base.OnStart(resUrl);
            __subscribed = __Bullet();
            if (__subscribed != null)
            {
                __subscribed.hitTargetRoleHandler += __onHit;
                __ExpectHit(__subscribed.config.hitEffect);
            }
            __CreateModel(resUrl);
        }

        // Bullets in flight per hit effect, per world: the hit effects they will play are made when
        // they are fired (an event), so their hits, in frames with no event, take kept ones.
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, int>> __inFlight = new();
        private string __expectedHit;
        private const int MAX_HITS_AHEAD = 16;

        private void __ExpectHit(string hitEffect)
        {
            if (ViewModels.IsNone(hitEffect))
                return;
            var counts = __inFlight.GetValue(__world, _ => new Dictionary<string, int>(StringComparer.Ordinal));
            counts[hitEffect] = counts.GetValueOrDefault(hitEffect) + 1;
            __expectedHit = hitEffect;
            AutoReleaseObject.MakeAhead(hitEffect, Math.Min(counts[hitEffect], MAX_HITS_AHEAD), __world);
        }

        private void __HitDone()
        {
            if (__expectedHit != null && __inFlight.TryGetValue(__world, out var counts) && counts.TryGetValue(__expectedHit, out int n))
                counts[__expectedHit] = Math.Max(0, n - 1);
            __expectedHit = null;
        }

        public override void OnMove(Vector3 position) => __LookAndGlide(position);

        private void OnHitTargetRole(int bulletIndex, int targetRoleIndex)
        {
            __DestroyModel();
            __DestroyTips();
            var bullet = __Bullet();
            if (bullet != null)
            {
                bullet.hitTargetRoleHandler -= __onHit;
                __HitDone();
                if (!ViewModels.IsNone(bullet.config.hitEffect))
                    AutoReleaseObject.Create(bullet.config.hitEffect, bullet.config.hitEffectKeepTime, bullet.position, __world);
            }
            __HitDone();
            __Unsubscribe();
            __End();
        }

        public override void OnCancel()
        {
            __DestroyModel();
            __HitDone();
            __Unsubscribe();
            base.OnCancel();
            __End();
        }

        private void __Unsubscribe()
        {
            if (__subscribed != null)
                __subscribed.hitTargetRoleHandler -= __onHit;
            __subscribed = null;
        }

        protected override void __ResetForReuse()
        {
            __subscribed = null;
            __expectedHit = null;
        }
    }

    /// <summary>A bullet thrown at a place: the logic's ground track with its height on a parabola that lands at the flight's end.</summary>
    public class ParabolaBulletActor : BulletActorBase
    {
        private float __initSpeed;
        private float __aSpeed;
        private float __currentTime;

        public ParabolaBulletActor(WarLogic mainLogic, int bulletIndex, int localCamp, World world)
            : base(mainLogic, bulletIndex, localCamp, world, ActorFactoryBase.BulletActorType.TARGET_POSITION_PARABOLA)
        {
        }

        public float currentHeight { get; private set; }

        public override void OnStart(string resUrl)
        {
            base.OnStart(resUrl);
            __CreateModel(resUrl);
            __aSpeed = -9.8f;
            __currentTime = 0f;
            float flight = __Bullet()?.lastTime.toRoundFloat() ?? 0f;
            __initSpeed = 4.9f * flight;
        }

        /// <summary>The height <paramref name="t"/> seconds into a flight that starts upward at <paramref name="initSpeed"/>.</summary>
        public static float Height(float t, float initSpeed, float aSpeed = -9.8f)
        {
            float half = aSpeed * 0.5f;
            float fall = t * half;
            return t * initSpeed + t * fall;
        }

        public override void OnMove(Vector3 position)
        {
            __currentTime += __mainLogic.logicElapase.toRoundFloat();
            currentHeight = Height(__currentTime, __initSpeed, __aSpeed);
            __LookAndGlide(new Vector3(position.X, currentHeight, position.Z));
        }

        public override void OnCancel()
        {
            __DestroyModel();
            base.OnCancel();
            __End();
        }

        protected override void __ResetForReuse()
        {
            __initSpeed = 0f;
            __aSpeed = 0f;
            __currentTime = 0f;
            currentHeight = 0f;
        }
    }

    /// <summary>A bouncing bullet whose script ends it: hits only show effects; the model goes at the bullet's destroy event.</summary>
    public class ManualDestroyBulletActor : BulletActorBase
    {
        private readonly SkillBulletAttackor.HitTargetRole __onHit;
        private readonly PolylineLineBullet.OnDestroyDelegate __onDestroy;
        private SkillBulletAttackor __subscribed;

        public ManualDestroyBulletActor(WarLogic mainLogic, int bulletIndex, int localCamp, World world)
            : base(mainLogic, bulletIndex, localCamp, world, ActorFactoryBase.BulletActorType.MANUAL_DESTROY_BULLET)
        {
            __onHit = HitTargetRoleHandler;
            __onDestroy = OnDestroyHandler;
        }

        public override void OnStart(string resUrl)
        {
            base.OnStart(resUrl);
            if (ViewModels.IsNone(resUrl))
                return;
            __CreateModel(resUrl);
            __subscribed = __Bullet();
            if (__subscribed == null)
                return;
            __subscribed.hitTargetRoleHandler += __onHit;
            if (__subscribed is PolylineLineBullet polyline)
                polyline.onDestroyHandler += __onDestroy;
        }

        public override void OnMove(Vector3 position) => __LookAndGlide(position);

        private void HitTargetRoleHandler(int bulletIndex, int targetRoleIndex)
        {
            var bullet = __Bullet();
            var target = __mainLogic.GetWarRole(targetRoleIndex);
            if (bullet != null && target != null && !ViewModels.IsNone(bullet.config.hitEffect))
                AutoReleaseObject.Create(bullet.config.hitEffect, bullet.config.hitEffectKeepTime, target.GetPosition(), __world);
        }

        private void OnDestroyHandler(int bulletId)
        {
            if (__Bullet() is not PolylineLineBullet)
                PlatformLog.Error("ManualDestroyBulletActor销毁时,PolylineLineBullet为空");
            if (__subscribed != null)
            {
                __subscribed.hitTargetRoleHandler -= __onHit;
                if (__subscribed is PolylineLineBullet polyline)
                    polyline.onDestroyHandler -= __onDestroy;
            }
            __subscribed = null;
            __DestroyModel();
            // Its circle goes with it too (it stayed on the ground for good before).
            __DestroyTips();
            __End();
        }

        protected override void __ResetForReuse() => __subscribed = null;
    }
}
