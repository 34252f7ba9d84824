using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using War.AttackorScript;

namespace War.Actor.Impl
{
    /// <summary>A landing circle on the ground: the own camp's or the enemy's picture, 2 × radius across. Main thread only.</summary>
    public static class TipsRadius
    {
        public static GroundDecal Create(WarLogic mainLogic, int sourceCamp, int localCamp, float radius, Vector3 position, World world)
        {
            var c = mainLogic.constantConfig;
            string res = sourceCamp == localCamp ? c.selfTipsRes : c.enemyTipsRes;
            if (ViewModels.IsNone(res))
                return null;
            var obj = ViewModels.NewObject("TipsRadius", world);
            obj.Transform.Position = position;
            var decal = obj.AddComponent<GroundDecal>();
            decal.Sprite = UIResources.Of(world).Sprites.Load(res);
            decal.Size = new Vector2(radius * 2f, radius * 2f);
            return decal;
        }
    }

    /// <summary>
    /// What the three bullet views share: the landing marker, the glide of the model over one logic
    /// tick and the time-out effect. They read the bullet from the attackor pool by its handle.
    /// </summary>
    public abstract class BulletActorBase : IBulletActor
    {
        protected readonly int __bulletIndex;
        protected readonly WarLogic __mainLogic;
        protected readonly World __world;
        protected readonly int __localCamp;
        protected GroundDecal __tips;
        protected RoleInterpolation __moveController;
        protected GameObject __gameSource;
        private ClipAnimation __animation;

        protected BulletActorBase(WarLogic mainLogic, int bulletIndex, int localCamp, World world)
        {
            __mainLogic = mainLogic;
            __bulletIndex = bulletIndex;
            __localCamp = localCamp;
            __world = world;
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
            if (__tips != null && !__tips.IsDestroyed)
                GameObject.Destroy(__tips.GameObject);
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

        public ModelBulletActor(WarLogic mainLogic, int bulletIndex, int localCamp, World world) : base(mainLogic, bulletIndex, localCamp, world)
        {
            __onHit = OnHitTargetRole;
        }

        public override void OnStart(string resUrl)
        {
            base.OnStart(resUrl);
            __subscribed = __Bullet();
            if (__subscribed != null)
                __subscribed.hitTargetRoleHandler += __onHit;
            __CreateModel(resUrl);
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
                if (!ViewModels.IsNone(bullet.config.hitEffect))
                    AutoReleaseObject.Create(bullet.config.hitEffect, bullet.config.hitEffectKeepTime, bullet.position, __world);
            }
        }

        public override void OnCancel()
        {
            __DestroyModel();
            if (__subscribed != null)
                __subscribed.hitTargetRoleHandler -= __onHit;
            base.OnCancel();
        }
    }

    /// <summary>A bullet thrown at a place: the logic's ground track with its height on a parabola that lands at the flight's end.</summary>
    public class ParabolaBulletActor : BulletActorBase
    {
        private float __initSpeed;
        private float __aSpeed;
        private float __currentTime;

        public ParabolaBulletActor(WarLogic mainLogic, int bulletIndex, int localCamp, World world) : base(mainLogic, bulletIndex, localCamp, world)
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
        }
    }

    /// <summary>A bouncing bullet whose script ends it: hits only show effects; the model goes at the bullet's destroy event.</summary>
    public class ManualDestroyBulletActor : BulletActorBase
    {
        private readonly SkillBulletAttackor.HitTargetRole __onHit;
        private readonly PolylineLineBullet.OnDestroyDelegate __onDestroy;
        private SkillBulletAttackor __subscribed;

        public ManualDestroyBulletActor(WarLogic mainLogic, int bulletIndex, int localCamp, World world) : base(mainLogic, bulletIndex, localCamp, world)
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
            if (__Bullet() is PolylineLineBullet polyline)
            {
                polyline.hitTargetRoleHandler -= __onHit;
                polyline.onDestroyHandler -= __onDestroy;
            }
            else
            {
                PlatformLog.Error("ManualDestroyBulletActor销毁时,PolylineLineBullet为空");
            }
            __DestroyModel();
        }
    }
}
