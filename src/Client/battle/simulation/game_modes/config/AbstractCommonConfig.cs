using System.Numerics;

namespace War.GameMode
{
    /// <summary>
    /// The map configuration the scored modes share: seats, relive time, score limit, heal and skill
    /// item places and timings, teleports and the grass buff. It comes with the application (a JSON
    /// file under the mode's configuration path) and is checked against its map when loaded.
    /// </summary>
    public class AbstractCommonConfig
    {
        /// <summary>Start and relive seats: the first half camp 0, the second half camp 1.</summary>
        public Vector3[] startPosition;
        public float playerReliveTime;
        public int maxScore;
        public float addHPItemStartRefreshTime;
        public float addHPItemRefreshCD;
        public Vector3[] addHPItemPositions;
        public int addHPItemId;
        public float bigAddHPItemRefreshTime;
        public Vector3[] bigAddHPItemPositions;
        public int bigAddHPItemId;
        public Vector3[] addRoleItemPositions;
        public float addRoleItemStartRefreshTime;
        public int addRoleItemId;
        public float addRoleItemRefreshTime;
        public TranslatePointConfig[] translatePointConfigs;
        /// <summary>Buff id of the teleport channel; 0 for none.</summary>
        public int translateActionBuffId;
        public int grassSneakBuffId;
        public int removeGrassSneakBuffId;
    }

    /// <summary>One teleport of a map: where it is, how big, which states keep a role out, where it may send a role.</summary>
    public class TranslatePointConfig
    {
        public int id;
        /// <summary>The role states that keep a role from using the teleport (their numbers in the file).</summary>
        public Table.ActionDisableTable.ActionType[] forbidUseActions;
        public float radius;
        public Vector3 position;
        public string resUrl;
        public Vector3[] targetPositions;
    }
}
