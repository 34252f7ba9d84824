using Common;
using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace War
{
    /// <summary>
    /// A role's body on a battle map: a <see cref="NavAgentRole"/> on the map's navigation mesh and a
    /// sphere collider on the "Hero" layer of the battle's physics scene, owned by the role. The
    /// collider is added when the body is made (so colliders are found in the order the roles were
    /// made) and taken out when the role leaves the battle.
    /// </summary>
    public sealed class NavMeshRoleBody : IRoleBody
    {
        public const string HERO_LAYER_NAME = "Hero";

        private readonly NavAgentRole __mover;
        private readonly SphereCollider __collider;
        private readonly PhysicsScene __scene;

        public NavMeshRoleBody(NavMesh mesh, PhysicsScene scene, WarRole role)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            __scene = scene ?? throw new ArgumentNullException(nameof(scene));
            __collider = new SphereCollider { Layer = LayerMask.NameToLayer(HERO_LAYER_NAME), Owner = role };
            __scene.Add(__collider);
            __mover = new NavAgentRole(new NavMeshAgent(mesh), __collider);
        }

        public IRoleMover mover => __mover;

        public SphereCollider collider => __collider;

        public float colliderRadius
        {
            get => __collider.Radius;
            set => __collider.Radius = value;
        }

        public void Destroy() => __scene.Remove(__collider);
    }

    /// <summary>Makes every role of a battle a <see cref="NavMeshRoleBody"/> on one map.</summary>
    public sealed class NavMeshRoleBodyFactory : IRoleBodyFactory
    {
        private readonly NavMesh __mesh;

        public NavMeshRoleBodyFactory(NavMesh mesh)
        {
            __mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
        }

        public IRoleBody CreateBody(WarRole role) => new NavMeshRoleBody(__mesh, role.mainLogic.physicsScene, role);
    }
}
