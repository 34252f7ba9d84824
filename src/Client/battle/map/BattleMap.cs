using Engine.Navigation;
using Engine.Physics;

namespace War.Map
{
    /// <summary>
    /// The ground of one battle scene: its walkable area as a navigation mesh and its grass groups.
    /// Loaded whole by <see cref="BattleMapLoader"/> or not at all; read-only afterwards, except that
    /// the mesh's queries use its scratch buffers (main thread only).
    /// </summary>
    public sealed class BattleMap
    {
        public BattleMap(string name, NavMesh navMesh, GrassGroup[] grassGroups)
        {
            this.name = name;
            this.navMesh = navMesh;
            this.grassGroups = grassGroups;
        }

        public string name { get; }

        public NavMesh navMesh { get; }

        public GrassGroup[] grassGroups { get; }

        /// <summary>Whether a ground point lies on the walkable area.</summary>
        public bool IsWalkable(float x, float z) => navMesh.FindPolygon(x, z) >= 0;
    }

    /// <summary>One grass group: its id and the ground areas (simple polygons) that make it up.</summary>
    public sealed class GrassGroup
    {
        private readonly float[][] shapeX;
        private readonly float[][] shapeZ;

        public GrassGroup(int groupId, float[][] shapeX, float[][] shapeZ)
        {
            this.groupId = groupId;
            this.shapeX = shapeX;
            this.shapeZ = shapeZ;
        }

        public int groupId { get; }

        public int shapeCount => shapeX.Length;

        public ReadOnlySpan<float> ShapeX(int shape) => shapeX[shape];

        public ReadOnlySpan<float> ShapeZ(int shape) => shapeZ[shape];

        /// <summary>Fresh colliders of the group's areas on <paramref name="layer"/>, each owned by <paramref name="owner"/>.</summary>
        public PolygonCollider[] CreateColliders(int layer, object owner)
        {
            var colliders = new PolygonCollider[shapeX.Length];
            for (int i = 0; i < colliders.Length; i++)
                colliders[i] = new PolygonCollider(shapeX[i], shapeZ[i]) { Layer = layer, Owner = owner };
            return colliders;
        }
    }
}
