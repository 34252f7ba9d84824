using System.Numerics;
using Engine.Geometry;
using Engine;
using Utils;

namespace War.AttackorScript
{
    /// <summary>
    /// The one movement step every bullet takes: the step length is the tick times the speed in
    /// thousandths, and each axis of the unit direction is quantised to thousandths before it is
    /// multiplied, so every displacement is a whole number of thousandths per axis while the position
    /// itself stays an engine float.
    /// </summary>
    internal static class BulletStep
    {
        public static Vector3 Move(Vector3 position, Vector3 direction, FFloat elapse, FFloat speed)
        {
            FFloat step = elapse * speed;
            FFloat cx = new FFloat(direction.X);
            FFloat cy = new FFloat(direction.Y);
            FFloat cz = new FFloat(direction.Z);
            FFloat mx = cx * step;
            FFloat my = cy * step;
            FFloat mz = cz * step;
            float dx = mx.toRoundFloat();
            float dy = my.toRoundFloat();
            float dz = mz.toRoundFloat();
            float x = position.X + dx;
            float y = position.Y + dy;
            float z = position.Z + dz;
            return new Vector3(x, y, z);
        }
    }

    /// <summary>
    /// A homing bullet: every frame it turns towards its target's current position and takes one
    /// step; a swept sphere cast decides the hit. A target that is gone counts as reached.
    /// </summary>
    public class LineBullet : TargetRoleAttackor
    {
        public LineBullet(WarLogic warLogic, int configIndex, int camp, int roleIndex, int targetRoleIndex)
            : base(warLogic, configIndex, camp, roleIndex, targetRoleIndex)
        {
        }

        /// <summary>A removed bullet made the one a new shot makes with these values.</summary>
        internal void Reuse(int configIndex, int camp, int roleIndex, int targetRoleIndex)
        {
            ResetBullet(configIndex, camp, roleIndex);
            __targetRoleIndex = targetRoleIndex;
        }

        protected override bool CheckMoveEnd(FFloat elapse) => __ChaseTarget(elapse);
    }

    /// <summary>
    /// A bullet that flies to a fixed point and never tests for hits: its flight time is the distance
    /// over the speed, and its time-out (a cancel) is how its creator learns it has arrived.
    /// </summary>
    public class TargetPositionBullet : SkillBulletAttackor
    {
        protected Vector3 __targetPosition;
        protected Vector3 __currentSpeed;

        public TargetPositionBullet(WarLogic warLogic, int configIndex, int camp, int roleIndex, Vector3 targetPosition)
            : base(warLogic, configIndex, camp, roleIndex)
        {
            __AimAt(targetPosition);
        }

        private void __AimAt(Vector3 targetPosition)
        {
            __targetPosition = targetPosition;
            float distance = ScalarMath.Distance(position, targetPosition);
            float speed = __config.speed.toRoundFloat();
            float seconds = distance / speed;
            __lastTime = new FFloat(seconds);
        }

        /// <summary>A removed bullet made the one a new shot makes with these values.</summary>
        internal void Reuse(int configIndex, int camp, int roleIndex, Vector3 targetPosition)
        {
            ResetBullet(configIndex, camp, roleIndex);
            __currentSpeed = default;
            __AimAt(targetPosition);
        }

        public Vector3 targetPosition => __targetPosition;

        public override void OnStart()
        {
            base.OnStart();
            __currentSpeed = ScalarMath.Normalize(ScalarMath.Subtract(__targetPosition, position));
        }

        public override void Run(FFloat elapse)
        {
            position = BulletStep.Move(position, __currentSpeed, elapse, __config.speed);
            __bulletActor?.OnMove(position);
            base.Run(elapse);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            WarStateField.WritePosition(w, __targetPosition);
            WarStateField.WriteVector(w, __currentSpeed);
        }
    }

    /// <summary>
    /// A bullet that flies in a direction and hits the first role its swept sphere touches that the
    /// target flags and attack type admit; a miss ends at its time-out.
    /// </summary>
    public class AutoTargetTPBullet : SkillBulletAttackor
    {
        public int attackType;
        public int targetFlag;

        /// <summary>Unit flight direction, normally the firing role's facing; set by the creator.</summary>
        public Vector3 direction;

        protected readonly List<LogicActionManager.RoleNode> __skillTargets = new List<LogicActionManager.RoleNode>(1);

        public AutoTargetTPBullet(WarLogic warLogic, int configIndex, int camp, int roleIndex)
            : base(warLogic, configIndex, camp, roleIndex)
        {
        }

        /// <summary>A removed bullet made the one a new shot makes with these values; its creator sets the flight again.</summary>
        internal void Reuse(int configIndex, int camp, int roleIndex)
        {
            ResetBullet(configIndex, camp, roleIndex);
            attackType = 0;
            targetFlag = 0;
            direction = default;
            __skillTargets.Clear();
        }

        public override void Run(FFloat elapse)
        {
            Vector3 old = position;
            position = BulletStep.Move(old, direction, elapse, __config.speed);
            __bulletActor?.OnMove(position);
            __skillTargets.Clear();
            __warLogic.logicActionManager.GetTargetFlagRolesForMovedObjects(old, position, sourceCamp, __config.radius, __skillTargets, 1,
                targetFlag, attackType, sourceRoleIndex);
            if (__skillTargets.Count > 0)
            {
                OnHitTargetRole(__skillTargets[0].index);
                return;
            }
            base.Run(elapse);
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, targetFlag);
            w.Write(WarStateField.FLAG, attackType);
            WarStateField.WritePosition(w, direction);
            WarStateField.WriteTargets(w, __skillTargets);
        }
    }

    /// <summary>
    /// A homing bullet that its script bounces from role to role: a hit makes it rest on the role it
    /// hit (it is not removed) until the script aims it at another role or destroys it; a resting
    /// bullet only runs its time.
    /// </summary>
    public class PolylineLineBullet : TargetRoleAttackor
    {
        public delegate void OnDestroyDelegate(int bulletId);

        /// <summary>Raised by <see cref="DestroySelf"/> before the bullet is removed.</summary>
        public event OnDestroyDelegate onDestroyHandler;

        protected bool __isStopMove;

        public PolylineLineBullet(WarLogic warLogic, int configIndex, int camp, int roleIndex, int targetRoleIndex)
            : base(warLogic, configIndex, camp, roleIndex, targetRoleIndex)
        {
        }

        public bool isStopMove => __isStopMove;

        internal override bool hasListeners => base.hasListeners || onDestroyHandler != null;

        /// <summary>A removed bullet made the one a new shot makes with these values.</summary>
        internal void Reuse(int configIndex, int camp, int roleIndex, int targetRoleIndex)
        {
            ResetBullet(configIndex, camp, roleIndex);
            __targetRoleIndex = targetRoleIndex;
            __isStopMove = false;
            onDestroyHandler = null;
        }

        protected override bool CheckMoveEnd(FFloat elapse)
        {
            if (__isStopMove)
                return false;
            return __ChaseTarget(elapse);
        }

        protected override void OnHitTargetRole(int targetRoleIndex)
        {
            if (__isStopMove)
                return;
            __isStopMove = true;
            WarRole target = __warLogic.GetWarRole(targetRoleIndex);
            if (target != null)
            {
                position = target.GetPosition();
                __bulletActor?.OnMove(position);
            }
            __RaiseHitTargetRole(targetRoleIndex);
        }

        /// <summary>Aims the bullet at another role and gives it a full flight time again.</summary>
        public void Reset(int targetRoleIndex)
        {
            if (targetRoleIndex < 0)
            {
                PlatformLog.Error("目标id小于零");
                return;
            }
            __isStopMove = false;
            __targetRoleIndex = targetRoleIndex;
            __lastTime = __config.keepTime;
        }

        public void DestroySelf()
        {
            onDestroyHandler?.Invoke(index);
            __RemoveSelf();
        }

        public override void WriteState(IWarStateWriter w)
        {
            base.WriteState(w);
            w.Write(WarStateField.FLAG, __isStopMove ? 1 : 0);
        }
    }
}
