using System.Numerics;
using Engine;
using Engine.Geometry;
using Engine.Navigation;
using Engine.Physics;
using War;

namespace Common
{
    /// <summary>
    /// A role's mover over the battle map's navigation mesh: a step in a fixed direction at the role's
    /// speed (the joystick), or a walk along a computed path to a point (bots, some skills), once per
    /// logic frame. The object's position is kept here in three floats; the engine agent keeps the
    /// walkable point under it, and the role's sphere collider follows the position. Float32 scalar
    /// arithmetic, one operation per step; segment times are FFloat. Main thread, inside the logic frame.
    /// </summary>
    public sealed class NavAgentRole : IRoleMover
    {
        private enum MoveType
        {
            NONE = 0,
            STEP = 1,
            TARGET = 2,
        }

        public const string NAV_FAIL_TEXT = "导航失败 {0}";

        public event OnRoleMove roleMoveHandler;
        public event OnRoleMove roleStartMoveHandler;
        public event OnMoveTargetEnd roleMoveTargetEndHandler;

        private const int PATH_CORNERS = 16;
        private int __currentIndex;
        private FFloat __currentTime;
        private float __speedX, __speedY, __speedZ;
        [War.NotInDigest("the engine agent on the map; the mover's position, path corner and move state are digested")]
        private readonly NavMeshAgent __agent;
        private readonly NavMeshPath __currentPath;
        [War.NotInDigest(War.DigestReason.SCRATCH)]
        private readonly NavMeshPath __tempPath;
        private float __x, __y, __z;
        private MoveType __currentType;
        [War.NotInDigest("the role's collider, kept on the digested position")]
        private readonly SphereCollider __collider;

        /// <param name="agent">The engine agent on the role's map.</param>
        /// <param name="collider">The role's collider, kept on the role's position; may be null.</param>
        public NavAgentRole(NavMeshAgent agent, SphereCollider collider = null)
        {
            __agent = agent ?? throw new ArgumentNullException(nameof(agent));
            __collider = collider;
            radius = 1f;
            __currentIndex = -1;
            // Room for the longest paths of the shipped maps (ten corners), so a walk does not grow them.
            __currentPath = new NavMeshPath(PATH_CORNERS);
            __tempPath = new NavMeshPath(PATH_CORNERS);
            __currentType = MoveType.NONE;
        }

        /// <summary>Units per second, written by the role from its table speed and bonus.</summary>
        public float speed { get; set; }

        /// <summary>The role's body radius, kept for the role; the mover does not use it.</summary>
        public float radius { get; set; }

        public NavMeshAgent agent => __agent;

        public Vector3 position => new Vector3(__x, __y, __z);

        public bool agentEnabled
        {
            get => __agent.Enabled;
            set => __agent.Enabled = value;
        }

        /// <summary>The path being walked (its corners), for views and tests.</summary>
        public NavMeshPath currentPath => __currentPath;

        public int currentIndex => __currentIndex;

        private void __SetTransform(float x, float y, float z)
        {
            __x = x;
            __y = y;
            __z = z;
            if (__collider != null)
                __collider.Center = new Vector3(x, y, z);
        }

        public void MoveStep(float rotate, bool isDeg) => MoveStep(StepDirection.FromRotate(rotate, isDeg));

        public void MoveStep(Vector3 direction)
        {
            float sp = speed;
            __speedX = direction.X * sp;
            __speedY = direction.Y * sp;
            __speedZ = direction.Z * sp;
            __currentType = MoveType.STEP;
        }

        /// <summary>
        /// Starts a walk along the path to <paramref name="targetPosition"/>. Without a path the error
        /// is logged and the corner index becomes -1, the motion left as it was: a walk ends at the next
        /// run, a step goes on.
        /// </summary>
        public void MoveTo(Vector3 targetPosition)
        {
            if (!__agent.Mesh.CalculatePath(position, targetPosition, __currentPath))
            {
                PlatformLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NAV_FAIL_TEXT, targetPosition));
                __currentIndex = -1;
                return;
            }
            Vector3 corner = __currentPath.GetCorner(0);
            float vx = corner.X - __x;
            float vy = corner.Y - __y;
            float vz = corner.Z - __z;
            float len = ScalarMath.Length(vx, vy, vz);
            float t = len / speed;
            __currentTime = new FFloat(t);
            Vector3 dir = ScalarMath.Normalize(new Vector3(vx, vy, vz));
            if ((dir.X != 0f || dir.Y != 0f || dir.Z != 0f) && roleStartMoveHandler != null)
                roleStartMoveHandler(dir);
            __SetVelocity(dir);
            __currentIndex = 0;
            __currentType = MoveType.TARGET;
        }

        private void __SetVelocity(Vector3 dir)
        {
            float sp = speed;
            __speedX = dir.X * sp;
            __speedY = dir.Y * sp;
            __speedZ = dir.Z * sp;
        }

        public void Stop() => __currentType = MoveType.NONE;

        /// <summary>Places the role where the agent lets it stand nearest to <paramref name="position"/>.</summary>
        public void SetPosition(Vector3 position)
        {
            __SetTransform(position.X, position.Y, position.Z);
            if (!__agent.Enabled)
                return;
            __agent.Warp(position);
            Vector3 p = __agent.NextPosition;
            __SetTransform(p.X, p.Y, p.Z);
        }

        /// <summary>Sets the object's position directly; the agent catches up when it is switched on.</summary>
        public void SetTransformPosition(Vector3 position) => __SetTransform(position.X, position.Y, position.Z);

        public void Run(FFloat elapse)
        {
            FFloat e = elapse;
            switch (__currentType)
            {
                case MoveType.TARGET:
                    if (__currentIndex == -1)
                    {
                        __currentType = MoveType.NONE;
                        roleMoveTargetEndHandler?.Invoke();
                        return;
                    }
                    while (true)
                    {
                        if (e <= 0)
                            return;
                        if (__currentTime - e > 0)
                            break;
                        e = e - __currentTime;
                        Vector3 corner = __currentPath.GetCorner(__currentIndex);
                        __PlaceOnCorner(corner);
                        roleMoveHandler?.Invoke(position);
                        __currentIndex++;
                        if (__currentIndex >= __currentPath.CornerCount)
                        {
                            __currentType = MoveType.NONE;
                            roleMoveTargetEndHandler?.Invoke();
                            return;
                        }
                        Vector3 next = __currentPath.GetCorner(__currentIndex);
                        float vx = next.X - __x;
                        float vy = next.Y - __y;
                        float vz = next.Z - __z;
                        float len = ScalarMath.Length(vx, vy, vz);
                        __currentTime = new FFloat(len) / new FFloat(speed);
                        Vector3 dir = ScalarMath.Normalize(new Vector3(vx, vy, vz));
                        roleStartMoveHandler?.Invoke(dir);
                        __SetVelocity(dir);
                    }
                    __currentTime = __currentTime - e;
                    __MoveAgent(e.toRoundFloat());
                    return;
                case MoveType.STEP:
                    __MoveAgent(e.toRoundFloat());
                    return;
            }
        }

        private void __PlaceOnCorner(Vector3 corner)
        {
            __SetTransform(corner.X, corner.Y, corner.Z);
            if (__agent.Enabled)
                __agent.Warp(corner);
        }

        /// <summary>
        /// The agent moves by velocity × e and the object follows to where the agent stands. A switched-off
        /// agent does not move, and the object stays where it was placed.
        /// </summary>
        private void __MoveAgent(float e)
        {
            if (!__agent.Enabled)
                return;
            float ox = __speedX * e;
            float oy = __speedY * e;
            float oz = __speedZ * e;
            if (__agent.CurrentPolygon < 0)
                __agent.Warp(position);
            __agent.Move(new Vector3(ox, oy, oz));
            Vector3 p = __agent.NextPosition;
            __SetTransform(p.X, p.Y, p.Z);
            roleMoveHandler?.Invoke(position);
        }

        public void WriteState(IWarStateWriter w)
        {
            w.Write(WarStateField.POSITION_X, BitConverter.SingleToInt32Bits(__x));
            w.Write(WarStateField.POSITION_Y, BitConverter.SingleToInt32Bits(__y));
            w.Write(WarStateField.POSITION_Z, BitConverter.SingleToInt32Bits(__z));
            w.Write(WarStateField.MOVE_TYPE, (int)__currentType);
            w.Write(WarStateField.VELOCITY_X, BitConverter.SingleToInt32Bits(__speedX));
            w.Write(WarStateField.VELOCITY_Z, BitConverter.SingleToInt32Bits(__speedZ));
            w.Write(WarStateField.MOVE_TIME, __currentTime.numerator);
            w.Write(WarStateField.PATH_CORNER, __currentIndex);
            w.Write(WarStateField.VELOCITY_Y, BitConverter.SingleToInt32Bits(__speedY));
            w.Write(WarStateField.RADIUS, BitConverter.SingleToInt32Bits(radius));
            w.Write(WarStateField.PATH_COUNT, __currentPath.CornerCount);
            for (int i = 0; i < __currentPath.CornerCount; i++)
                WarStateField.WritePosition(w, __currentPath.GetCorner(i));
        }
    }
}
