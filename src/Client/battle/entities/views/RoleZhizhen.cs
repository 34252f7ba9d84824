using System;
using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;
using Table;

namespace War.Actor.Impl
{
    /// <summary>
    /// The aim pointer under the local hero: a tip that shows how far and how wide the common attack
    /// reaches, and an arrow at its end; it turns with the hero. Talents that lengthen or widen the
    /// dart make the tip longer or wider. The tip shows while the common-attack button is held (the
    /// role's show and hide events, raised by the battle interface). Main thread only; it only reads the role.
    /// </summary>
    public sealed class RoleZhizhen : Component
    {
        public const string RES_NAME = "Others/RoleZhizhen";
        public const string TIP_TEXTURE = "Others/AttackTip";

        /// <summary>The three looks of the pointer's arrow: plain, after a range bonus, after a distance bonus.</summary>
        public static readonly string[] LOOK_TEXTURES = { "Others/RoleZhizhen0", "Others/RoleZhizhen1", "Others/RoleZhizhen2" };

        /// <summary>The band's length in the tip's own units: a tip of scale x reaches the arrow at x / 0.087.</summary>
        private const float TIP_LENGTH = 1f / 0.087f;
        /// <summary>The band's width and the arrow's size in the tip's own units, for the tables' tip widths
        /// (about 100): the tip then comes out about 0.75 wide and the arrow about 0.5 long.</summary>
        private const float TIP_WIDTH = 0.03f;
        private const float ARROW_SIZE = 0.02f;

        private WarRole __warRole;
        private Transform __attackTip;
        private Transform __arrowObj;
        private GroundDecal __attackRenderer;
        private GroundDecal __arrowRenderer;

        /// <summary>The range tip's picture, given to the tip when the pointer is bound.</summary>
        public Sprite tipTexture;

        /// <summary>The pointer's look: 0 plain, 1 after a range bonus, 2 after a distance bonus.</summary>
        public int look;

        public Transform attackTip => __attackTip;
        public Transform arrow => __arrowObj;
        public GroundDecal attackRenderer => __attackRenderer;
        public GroundDecal arrowRenderer => __arrowRenderer;
        public WarRole warRole => __warRole;

        public override void Awake()
        {
            __attackTip = Transform.Find("AttackTip");
            __arrowObj = Transform.Find("Arrow");
            __attackRenderer = __attackTip?.Find("RangeTip")?.GameObject.GetComponent<GroundDecal>();
            __arrowRenderer = __arrowObj?.GameObject.GetComponent<GroundDecal>();
        }

        public override void Start() => ShowCommonAttackTip(false);

        public override void OnDestroy() => RemoveEvent();

        /// <summary>
        /// A pointer object, not yet bound to a role: the tip (turned so that its length runs forward,
        /// with the band "RangeTip" from the hero to the arrow) and the arrow, with its three looks.
        /// </summary>
        public static RoleZhizhen Create(World world = null)
        {
            world ??= World.Current;
            var sprites = UIResources.Of(world).Sprites;
            var obj = ViewModels.NewObject(RES_NAME, world);
            var tip = new GameObject("AttackTip", world);
            tip.Transform.SetParent(obj.Transform, false);
            // The tip's length is its own x: turned so that x runs along the pointer's forward z.
            tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            var band = new GameObject("RangeTip", world);
            band.Transform.SetParent(tip.Transform, false);
            band.Transform.LocalPosition = new Vector3(TIP_LENGTH * 0.5f, 0f, 0f);
            band.AddComponent<GroundDecal>().Size = new Vector2(TIP_LENGTH, TIP_WIDTH);
            var arrow = new GameObject("Arrow", world);
            arrow.Transform.SetParent(obj.Transform, false);
            arrow.AddComponent<GroundDecal>().Size = new Vector2(ARROW_SIZE, ARROW_SIZE);
            var looks = obj.AddComponent<TextureArray>();
            looks.textures = new Texture[LOOK_TEXTURES.Length];
            for (int i = 0; i < LOOK_TEXTURES.Length; i++)
                looks.textures[i] = sprites.Load(LOOK_TEXTURES[i])?.Texture;
            var pointer = obj.AddComponent<RoleZhizhen>();
            pointer.tipTexture = sprites.Load(TIP_TEXTURE);
            return pointer;
        }

        /// <summary>Gives the arrow the look <paramref name="index"/> of the pointer's texture list (none when out of the list).</summary>
        public void SetLook(int index)
        {
            look = index;
            var looks = GameObject.GetComponent<TextureArray>();
            if (__arrowRenderer == null || looks?.textures == null || index < 0 || index >= looks.textures.Length)
                return;
            var texture = looks.textures[index];
            if (texture != null && __arrowRenderer.Sprite?.Texture != texture)
                __arrowRenderer.Sprite = new Sprite(LOOK_TEXTURES[Math.Min(index, LOOK_TEXTURES.Length - 1)], texture, 0f, 0f, texture.Width, texture.Height);
        }

        /// <summary>
        /// The tip's scale across (x) and along (z): z is the common attack's first script value, x
        /// the second script value of the buff its row names × 0.5 − 0.4; each is 1 when unknown.
        /// </summary>
        public static Vector2 TipScale(float? skillValue, float? buffValue) =>
            new(buffValue.HasValue ? buffValue.Value * 0.5f - 0.4f : 1f, skillValue ?? 1f);

        public void Init(WarRole bindRole, WarTables tables)
        {
            RemoveEvent();
            __warRole = bindRole;
            AddEvent();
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
            SetTexture(tipTexture);
            SetTipScale(TipScale(skillValue, buffValue));
        }

        /// <summary>Listens to the bound role's hold-to-show events of the common attack.</summary>
        public void AddEvent()
        {
            if (__warRole == null)
                return;
            __warRole.ShowCommonAttackTipEvent += __OnShowTip;
            __warRole.HideCommonAttackTipEvent += __OnHideTip;
        }

        public void RemoveEvent()
        {
            if (__warRole == null)
                return;
            __warRole.ShowCommonAttackTipEvent -= __OnShowTip;
            __warRole.HideCommonAttackTipEvent -= __OnHideTip;
        }

        private void __OnShowTip() => ShowCommonAttackTip(true);

        private void __OnHideTip() => ShowCommonAttackTip(false);

        /// <summary>The range tip's picture, when the tip has its band.</summary>
        public void SetTexture(Sprite texture)
        {
            if (__attackRenderer != null)
                __attackRenderer.Sprite = texture;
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
