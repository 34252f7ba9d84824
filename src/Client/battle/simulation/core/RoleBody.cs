using System.Numerics;

namespace War
{
    /// <summary>
    /// A role's mover: steps in a direction at the role's speed or walks a computed path, once per
    /// logic frame, over the walkable area. The navigation-mesh mover of the engine layer implements
    /// it; <see cref="StraightLineMover"/> stands in on an open plane. Every client must compute the
    /// same positions for the same inputs: float32 arithmetic, one operation per step.
    /// </summary>
    public interface IRoleMover
    {
        /// <summary>The role's position changed.</summary>
        event OnRoleMove roleMoveHandler;

        /// <summary>A path segment starts; the argument is the unit direction.</summary>
        event OnRoleMove roleStartMoveHandler;

        /// <summary>A path walk ended.</summary>
        event OnMoveTargetEnd roleMoveTargetEndHandler;

        /// <summary>Units per second.</summary>
        float speed { get; set; }

        float radius { get; set; }

        /// <summary>The role object's position.</summary>
        Vector3 position { get; }

        /// <summary>Whether the navigation agent is on; off lets a placement cross obstacles.</summary>
        bool agentEnabled { get; set; }

        void MoveStep(float rotate, bool isDeg);

        void MoveStep(Vector3 direction);

        void MoveTo(Vector3 targetPosition);

        void Stop();

        /// <summary>Places the role through the agent (it decides where the role may stand).</summary>
        void SetPosition(Vector3 position);

        /// <summary>Sets the object's position directly (agent off).</summary>
        void SetTransformPosition(Vector3 position);

        void Run(FFloat elapse);

        /// <summary>Feeds the mover's logic state (position, motion, timers) to the battle digest.</summary>
        void WriteState(IWarStateWriter writer);
    }

    /// <summary>
    /// What the role template gives a role: its mover and its sphere collider (on the layer the
    /// physics queries search for roles). Made per role by the battle's body factory.
    /// </summary>
    public interface IRoleBody
    {
        IRoleMover mover { get; }

        float colliderRadius { get; set; }

        /// <summary>The role left the battle: drop the collider and the agent.</summary>
        void Destroy();
    }

    public interface IRoleBodyFactory
    {
        IRoleBody CreateBody(WarRole role);
    }

    /// <summary>Headless body: a collider radius and a <see cref="StraightLineMover"/>.</summary>
    public sealed class PlaneRoleBody : IRoleBody
    {
        private readonly StraightLineMover __mover = new StraightLineMover();

        public IRoleMover mover => __mover;

        public float colliderRadius { get; set; }

        public void Destroy()
        {
        }
    }

    public sealed class PlaneRoleBodyFactory : IRoleBodyFactory
    {
        public static readonly PlaneRoleBodyFactory Instance = new PlaneRoleBodyFactory();

        public IRoleBody CreateBody(WarRole role) => new PlaneRoleBody();
    }

    /// <summary>The flat unit direction of a step at an angle around the vertical axis, for every mover.</summary>
    public static class StepDirection
    {
        private const float DEG_TO_RAD = 0.017453292f;

        public static Vector3 FromRotate(float rotate, bool isDeg)
        {
            float r = rotate;
            if (isDeg)
                r = rotate * DEG_TO_RAD;
            float c = DeterministicMath.Cos(r);
            float s = DeterministicMath.Sin(r);
            return new Vector3(c, 0f, s);
        }
    }

    /// <summary>
    /// A mover on an open plane with no obstacles: a step motion moves by direction × speed × tick and
    /// a path walk goes straight to its target. Stands in until the navigation mesh is plugged in.
    /// </summary>
    public sealed class StraightLineMover : IRoleMover
    {
        private enum MoveType
        {
            NONE = 0,
            STEP = 1,
            TARGET = 2,
        }

        public event OnRoleMove roleMoveHandler;
        public event OnRoleMove roleStartMoveHandler;
        public event OnMoveTargetEnd roleMoveTargetEndHandler;

        private float __x, __y, __z;
        private float __vx, __vy, __vz;
        private float __targetX, __targetY, __targetZ;
        private FFloat __currentTime;
        private MoveType __currentType;

        public float speed { get; set; }

        public float radius { get; set; } = 1f;

        public bool agentEnabled { get; set; } = true;

        public Vector3 position => new Vector3(__x, __y, __z);

        public void MoveStep(float rotate, bool isDeg) => MoveStep(StepDirection.FromRotate(rotate, isDeg));

        public void MoveStep(Vector3 direction)
        {
            float sp = speed;
            __vx = direction.X * sp;
            __vy = direction.Y * sp;
            __vz = direction.Z * sp;
            __currentType = MoveType.STEP;
        }

        public void MoveTo(Vector3 targetPosition)
        {
            float dx = targetPosition.X - __x;
            float dy = targetPosition.Y - __y;
            float dz = targetPosition.Z - __z;
            float xx = dx * dx;
            float yy = dy * dy;
            float zz = dz * dz;
            float sum = xx + yy;
            sum = sum + zz;
            float len = MathF.Sqrt(sum);
            float t = len / speed;
            __currentTime = new FFloat(t);
            float nx = 0f, ny = 0f, nz = 0f;
            if (len > 1e-5f)
            {
                nx = dx / len;
                ny = dy / len;
                nz = dz / len;
                roleStartMoveHandler?.Invoke(new Vector3(nx, ny, nz));
            }
            float sp = speed;
            __vx = nx * sp;
            __vy = ny * sp;
            __vz = nz * sp;
            __targetX = targetPosition.X;
            __targetY = targetPosition.Y;
            __targetZ = targetPosition.Z;
            __currentType = MoveType.TARGET;
        }

        public void Stop() => __currentType = MoveType.NONE;

        public void SetPosition(Vector3 position) => SetTransformPosition(position);

        public void SetTransformPosition(Vector3 position)
        {
            __x = position.X;
            __y = position.Y;
            __z = position.Z;
        }

        public void Run(FFloat elapse)
        {
            FFloat e = elapse;
            switch (__currentType)
            {
                case MoveType.TARGET:
                    if (e <= 0)
                        return;
                    if (__currentTime - e <= 0)
                    {
                        __x = __targetX;
                        __y = __targetY;
                        __z = __targetZ;
                        __currentType = MoveType.NONE;
                        roleMoveHandler?.Invoke(position);
                        roleMoveTargetEndHandler?.Invoke();
                        return;
                    }
                    __currentTime = __currentTime - e;
                    MoveBy(e.toRoundFloat());
                    return;
                case MoveType.STEP:
                    MoveBy(e.toRoundFloat());
                    return;
            }
        }

        private void MoveBy(float e)
        {
            float ox = __vx * e;
            float oy = __vy * e;
            float oz = __vz * e;
            __x = __x + ox;
            __y = __y + oy;
            __z = __z + oz;
            roleMoveHandler?.Invoke(position);
        }

        public void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.POSITION_X, BitConverter.SingleToInt32Bits(__x));
            w.Write(WarStateField.POSITION_Y, BitConverter.SingleToInt32Bits(__y));
            w.Write(WarStateField.POSITION_Z, BitConverter.SingleToInt32Bits(__z));
            w.Write(WarStateField.MOVE_TYPE, (int)__currentType);
            w.Write(WarStateField.VELOCITY_X, BitConverter.SingleToInt32Bits(__vx));
            w.Write(WarStateField.VELOCITY_Z, BitConverter.SingleToInt32Bits(__vz));
            w.Write(WarStateField.MOVE_TIME, __currentTime.numerator);
        }
    }
}
