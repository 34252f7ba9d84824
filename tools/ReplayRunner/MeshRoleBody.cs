/*
 * Moves one battle role over a navigation mesh. A step or a move to a target only stores a
 * velocity and a moving flag; Run, called once per tick, turns them into an agent move and copies
 * the agent's resulting position into the cached coordinates. The position property and WriteState
 * read that cache, not the agent. The factory gives each role its own body, and so its own agent,
 * on one shared mesh.
 */
using System.Numerics;
using Engine.Navigation;
using War;

namespace ReplayRunner
{
    /// <summary>
    /// A role body on the map's navigation mesh for the runner: step motions move the agent (which
    /// slides along walls) by velocity × tick; path walks go straight through the agent. Positions
    /// stay on the walkable area, as in a battle.
    /// </summary>
    public sealed class MeshRoleBody : IRoleBody, IRoleMover
    {
        private const float DEG_TO_RAD = 0.017453292f;

        private readonly NavMeshAgent __agent;
        private float __x, __y, __z;
        private float __vx, __vz;
        private int __moveType;

        public MeshRoleBody(NavMesh mesh)
        {
            __agent = new NavMeshAgent(mesh);
        }

        public event OnRoleMove roleMoveHandler;
        public event OnRoleMove roleStartMoveHandler;
        public event OnMoveTargetEnd roleMoveTargetEndHandler;

        public IRoleMover mover => this;

        public float colliderRadius { get; set; }

        public float speed { get; set; }

        public float radius { get; set; } = 1f;

        public Vector3 position => new Vector3(__x, __y, __z);

        public bool agentEnabled
        {
            get => __agent.Enabled;
            set => __agent.Enabled = value;
        }

        public void MoveStep(float rotate, bool isDeg)
        {
            float r = isDeg ? rotate * DEG_TO_RAD : rotate;
            MoveStep(new Vector3(DeterministicMath.Cos(r), 0f, DeterministicMath.Sin(r)));
        }

        /// <summary>
        /// Speed is read here, so a later change of speed takes effect only at the next step call.
        /// The direction is not normalised: its length scales the velocity, and its Y is ignored.
        /// </summary>
        public void MoveStep(Vector3 direction)
        {
            float sp = speed;
            __vx = direction.X * sp;
            __vz = direction.Z * sp;
            __moveType = 1;
        }

        /// <summary>
        /// Works on the XZ plane: from (0, 0) to (3, 4) the length is 5 and the direction (0.6,
        /// 0.8), so speed 5 stores velocity (3, 4). The target is not kept; Run holds this heading
        /// until Stop or another step.
        /// </summary>
        public void MoveTo(Vector3 targetPosition)
        {
            float dx = targetPosition.X - __x;
            float dz = targetPosition.Z - __z;
            float xx = dx * dx;
            float zz = dz * dz;
            float len = MathF.Sqrt(xx + zz);
            // Also keeps the divisions below from dividing by zero.
            if (len <= 1e-5f)
            {
                roleMoveTargetEndHandler?.Invoke();
                return;
            }
            float nx = dx / len;
            float nz = dz / len;
            roleStartMoveHandler?.Invoke(new Vector3(nx, 0f, nz));
            MoveStep(new Vector3(nx, 0f, nz));
        }

        /// <summary>
        /// The velocity keeps its last values, and WriteState still writes them.
        /// </summary>
        public void Stop() => __moveType = 0;

        public void SetPosition(Vector3 p)
        {
            __agent.Warp(p);
            // The cache takes the position the agent reports after the warp, not the one
            // requested.
            Vector3 n = __agent.NextPosition;
            __x = n.X;
            __y = n.Y;
            __z = n.Z;
        }

        /// <summary>
        /// Sets only the cache; the agent stays where it was, and the next moving Run overwrites
        /// these values with the agent's position.
        /// </summary>
        public void SetTransformPosition(Vector3 p)
        {
            __x = p.X;
            __y = p.Y;
            __z = p.Z;
        }

        public void Run(FFloat elapse)
        {
            if (__moveType == 0)
                return;
            float e = elapse.toRoundFloat();
            float ox = e * __vx;
            float oz = e * __vz;
            __agent.Move(new Vector3(ox, 0f, oz));
            Vector3 n = __agent.NextPosition;
            __x = n.X;
            __y = n.Y;
            __z = n.Z;
            roleMoveHandler?.Invoke(position);
        }

        public void WriteState(IWarStateWriter w)
        {
            // Raw float bits keep the state exact, so even a last-bit difference shows.
            w.Write(WarStateField.POSITION_X, BitConverter.SingleToInt32Bits(__x));
            w.Write(WarStateField.POSITION_Y, BitConverter.SingleToInt32Bits(__y));
            w.Write(WarStateField.POSITION_Z, BitConverter.SingleToInt32Bits(__z));
            w.Write(WarStateField.MOVE_TYPE, __moveType);
            w.Write(WarStateField.VELOCITY_X, BitConverter.SingleToInt32Bits(__vx));
            w.Write(WarStateField.VELOCITY_Z, BitConverter.SingleToInt32Bits(__vz));
        }

        public void Destroy()
        {
        }
    }

    public sealed class MeshRoleBodyFactory : IRoleBodyFactory
    {
        private readonly NavMesh __mesh;

        public MeshRoleBodyFactory(NavMesh mesh) => __mesh = mesh;

        public IRoleBody CreateBody(WarRole role) => new MeshRoleBody(__mesh);
    }
}
