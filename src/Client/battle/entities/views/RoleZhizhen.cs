using System.Numerics;
using Engine;
using Table;

namespace War.Actor.Impl
{
    /// <summary>
    /// The aim pointer under the local hero: a tip that shows how far and how wide the common attack
    /// reaches, and an arrow at its end; it turns with the hero. Talents that lengthen or widen the
    /// dart make the tip longer or wider. Main thread only; it only reads the role.
    /// </summary>
    public sealed class RoleZhizhen : Component
    {
        public const string RES_NAME = "Others/RoleZhizhen";

        private WarRole __warRole;
        private Transform __attackTip;
        private Transform __arrowObj;

        /// <summary>The pointer's look: 0 plain, 1 after a range bonus, 2 after a distance bonus.</summary>
        public int look;

        public Transform attackTip => __attackTip;
        public Transform arrow => __arrowObj;

        public override void Awake()
        {
            __attackTip = Transform.Find("AttackTip");
            __arrowObj = Transform.Find("Arrow");
        }

        public override void Start() => ShowCommonAttackTip(false);

        /// <summary>A pointer object with its tip and arrow, not yet bound to a role.</summary>
        public static RoleZhizhen Create(World world = null)
        {
            world ??= World.Current;
            var obj = ViewModels.NewObject(RES_NAME, world);
            new GameObject("AttackTip", world).Transform.SetParent(obj.Transform, false);
            new GameObject("Arrow", world).Transform.SetParent(obj.Transform, false);
            return obj.AddComponent<RoleZhizhen>();
        }

        /// <summary>
        /// The tip's scale across (x) and along (z): z is the common attack's first script value, x
        /// the second script value of the buff its row names × 0.5 − 0.4; each is 1 when unknown.
        /// </summary>
        public static Vector2 TipScale(float? skillValue, float? buffValue) =>
            new(buffValue.HasValue ? buffValue.Value * 0.5f - 0.4f : 1f, skillValue ?? 1f);

        public void Init(WarRole bindRole, WarTables tables)
        {
            __warRole = bindRole;
            float? skillValue = null, buffValue = null;
            var node = bindRole?.skillBag?.GetCommonAttackNode();
            if (node != null && tables != null && node.skillConfigIndex >= 0 && node.skillConfigIndex < tables.skillTable.configs.Count)
            {
                var skill = tables.skillTable.configs[node.skillConfigIndex];
                if (skill.scriptValues is { Length: > 0 })
                    skillValue = skill.scriptValues[0].fValue.toRoundFloat();
                if (tables.buffTable.indexMap.TryGetValue(skill.value0, out int buffIndex))
                {
                    var buff = tables.buffTable.configs[buffIndex];
                    if (buff.scriptValues is { Length: > 1 })
                        buffValue = buff.scriptValues[1].fValue.toRoundFloat();
                }
            }
            SetTipScale(TipScale(skillValue, buffValue));
        }

        /// <summary>Sets the tip's scale and puts the arrow at the tip's end.</summary>
        public void SetTipScale(Vector2 scale)
        {
            if (__attackTip == null || __arrowObj == null)
                return;
            __attackTip.LocalScale = new Vector3(scale.X, 1f, scale.Y);
            __arrowObj.LocalScale = new Vector3(scale.Y / 0.7f, 1f, scale.Y);
            __arrowObj.LocalPosition = new Vector3(0f, 0.23f, scale.X / 0.087f);
        }

        /// <summary>Shown while the common-attack button is held, hidden when it is let go.</summary>
        public void ShowCommonAttackTip(bool isShow)
        {
            __attackTip?.GameObject.SetActive(isShow);
            __arrowObj?.GameObject.SetActive(isShow);
        }

        public void AddDistance(float distance)
        {
            if (__attackTip == null || __arrowObj == null)
                return;
            var s = __attackTip.LocalScale;
            __attackTip.LocalScale = new Vector3(s.X + distance * 0.125f, s.Y, s.Z);
            __arrowObj.LocalPosition = new Vector3(0f, 0.23f, __attackTip.LocalScale.X / 0.09f);
        }

        public void AddRange(float range)
        {
            if (__attackTip == null || __arrowObj == null)
                return;
            var s = __attackTip.LocalScale;
            __attackTip.LocalScale = new Vector3(s.X, s.Y, s.Z + range);
            float z = __attackTip.LocalScale.Z;
            __arrowObj.LocalScale = new Vector3(z / 0.7f, 1f, z);
        }

        public override void Update()
        {
            if (__warRole == null)
                return;
            float degrees = 90f - __warRole.currentRotate.toRoundFloat();
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        }
    }
}
