/*
 * Draws the capture points of the battle field: a flower, a flag, the gauge above either, and a
 * teleport point's picture. FlowerActor and FlagActor make their models, range ring, shadow and
 * gauge hidden in the constructor, then react to calls reporting a share gained or lost, a change
 * of owner, a reset or a showing. Both keep the last reported camp, -1 for none, and OnShow(true)
 * branches on it, so OnReset has to come first where a fresh start is wanted. ILocalCamp decides
 * which camp counts as the player's own. The flower's sprites also move between calls, stepped
 * each frame by Runner.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;

namespace War.Actor.Impl
{
    /// <summary>
    /// The capture gauge over a flower or a flag: 0.5 is even, full is the local player's camp,
    /// empty the other; the needle turns with it. Drawn as two bars in the battle scene. Main thread only.
    /// </summary>
    public sealed class FlowerGauge : Component
    {
        public const float WIDTH = 1.6f;
        public const float HEIGHT = 0.16f;
        public static readonly Color32 OWN = new Color32(60, 140, 255);
        public static readonly Color32 OTHER = new Color32(235, 55, 45);

        /// <summary>
        /// Spans the full width all the time; __own covers its left part, so what stays visible of
        /// it is the other camp's share.
        /// </summary>
        private SpriteBillboard __other;
        private SpriteBillboard __own;

        /// <summary>
        /// Not clamped here: a share above 1 takes it past 1, and Layout limits only the width of
        /// the bar.
        /// </summary>
        public float fill { get; private set; } = 0.5f;

        /// <summary>Degrees about the view axis; -180 × the signed share.</summary>
        public float needleRotate { get; private set; }

        /// <summary>
        /// Held for readers along with scoreVisible; Layout draws neither. SetScore turns null into
        /// an empty string, so it is never null.
        /// </summary>
        public string score { get; private set; } = string.Empty;

        public bool scoreVisible { get; private set; } = true;

        public Vector3 attachPosition
        {
            get => Transform.Position;
            set => Transform.Position = value;
        }

        public static FlowerGauge Create(Vector3 attachPosition, World world)
        {
            var obj = ViewModels.NewObject("FlowerUI", world);
            obj.Transform.Position = attachPosition;
            var g = obj.AddComponent<FlowerGauge>();
            // The two bars overlap, so they get different sort offsets to keep their drawing order
            // fixed.
            g.__other = g.Bar("other", OTHER, -50f);
            g.__own = g.Bar("own", OWN, -51f);
            g.Layout();
            return g;
        }

        private SpriteBillboard Bar(string name, Color32 color, float order)
        {
            var obj = new GameObject(name, World);
            obj.Transform.SetParent(Transform, false);
            // The bar starts half a width left of the centre and its pivot is on its left edge, so
            // a change of width moves only its right end.
            obj.Transform.LocalPosition = new Vector3(-WIDTH * 0.5f, 0f, 0f);
            var b = obj.AddComponent<SpriteBillboard>();
            b.Pivot = new Vector2(0f, 0.5f);
            b.Tint = color;
            b.SortOffset = order;
            return b;
        }

        public void Reset()
        {
            fill = 0.5f;
            needleRotate = 0f;
            Layout();
        }

        /// <summary>The share <paramref name="fillPercent"/> (0..1) of the own camp when <paramref name="isSelf"/>, else of the other.</summary>
        public void OnFill(bool isSelf, float fillPercent)
        {
            // An own share of 0.4 gives p = 0.4, fill 0.7, needle -72 and an own bar 1.12 wide;
            // the same share for the other camp gives p = -0.4, fill 0.3, needle 72 and a bar 0.48
            // wide.
            float p = isSelf ? fillPercent : -fillPercent;
            fill = 0.5f + p / 2f;
            needleRotate = -180f * p;
            Layout();
        }

        public void SetScore(string text) => score = text ?? string.Empty;

        public void SetScoreVisible(bool visible) => scoreVisible = visible;

        public void Show(bool isShow) => GameObject.SetActive(isShow);

        private void Layout()
        {
            // Without bars there is nothing to size; fill and needleRotate keep their values, and
            // Create calls Layout once both bars exist.
            if (__own == null)
                return;
            __other.Size = new Vector2(WIDTH, HEIGHT);
            __own.Size = new Vector2(WIDTH * Math.Clamp(fill, 0f, 1f), HEIGHT);
        }
    }

    /// <summary>Where the capture views learn the local player's camp (it may be known only after they are made).</summary>
    public interface ILocalCamp
    {
        /// <summary>
        /// FlowerActor asks for this at each report rather than storing it, so a camp learned late
        /// takes effect from the next report.
        /// </summary>
        int localCamp { get; }
    }

    /// <summary>
    /// A capture flower: appears in the local camp's colour, its sprites circle it while a camp
    /// occupies it, it flowers in the owner's colour once taken and wilts when it goes; a gauge
    /// shows the share and a ring the capture range.
    /// </summary>
    public class FlowerActor : IFlowerActor
    {
        public const string FLOWER_INIT_ANIM = "F_0_chuxian_001";
        public const string SPRITE_INIT_ANIM = "F_0_chuxian_001";
        public const string FLOWER_IDLE_ANIM = "F_0_atstand_001";
        public const string SPRITE_IDLE_ANIM_F = "F_0_atstand_001";
        public const string SPRITE_IDLE_ANIM_B = "B_0_atstand_001";
        public const string FLOWER_BEGIN_OCCUPY_ANIM = "F_0_atstand_002";
        public const string SPRITE_OCCUPY_ANIM_F = "F_0_atstand_002";
        public const string SPRITE_OCCUPY_ANIM_B = "B_0_atstand_002";
        public const string FLOWER_OCCUPY_COMPLETE_ANIM = "F_0_huachuxian_001";
        public const string FLOWER_OCCUPY_COMPLETE_IDLE_ANIM = "F_0_huaatstand_001";
        public const string FLOWER_OCCUPY_COMPLETE_DIE_ANIM = "F_0_huadie_001";
        public const string FLOWER_UNOCCUPY_DIE_ANIM = "F_0_die_001";
        public const string SPRITE_OCCUPY_COMPLETE_ANIM = "F_0_huanhuxiaoshi_001";
        public const string SPRITE_UN_OCCUPY_DIE_ANIM = "F_0_xiaoshi_001";
        public const string RANGE_RES = "Others/FlowerRange";

        /// <summary>One sprite circling the flower.</summary>
        public sealed class Sprite
        {
            public Transform transform;
            public SkeletonRole skeletonRole;
            /// <summary>
            /// Angle on the circle in radians; it is kept while the sprite rests, so the next
            /// occupation carries on from the same place.
            /// </summary>
            public float __currentRotate;
            /// <summary>
            /// Bit 1 makes Run move the sprite, and bit 2 makes it go round the other way. Bit 2
            /// alone moves nothing.
            /// </summary>
            public int __flag;
            /// <summary>
            /// Null when the sprite has no model, as are transform and skeletonRole; the entry
            /// itself still exists, so loops over the sprites check these members.
            /// </summary>
            public ShadowPlane __shadowPlane;
        }

        /// <summary>Steps the sprites once per rendered frame.</summary>
        public sealed class Runner : Component
        {
            public FlowerActor owner;

            public override void Update() => owner?.Run(World.Clock.DeltaTime);
        }

        private readonly ILocalCamp __camp;
        private readonly World __world;
        private readonly float __radius;
        /// <summary>
        /// Radians per second; the constructor takes degrees, so 90 becomes about 1.57.
        /// </summary>
        private readonly float __moveSpeed;
        private readonly Vector3 __poistion;
        private readonly Sprite[] __sprites;
        private readonly SkeletonRole __redFlowerRole;
        private readonly SkeletonRole __blueflowerRole;
        /// <summary>
        /// The camp last reported, even while its capture is only partial; -1 when there is none.
        /// </summary>
        private int __ownerCamp = -1;
        private int __currentPercent;
        /// <summary>
        /// The flower that clips are played on. It is null until the first showing or change of
        /// owner, and also when the chosen colour has no model.
        /// </summary>
        private SkeletonRole __currentSkeletonRole;
        private readonly FlowerGauge __flowerUI;
        private readonly GameObject __flowerRange;
        private ShadowPlane __shadowPlane;
        private readonly GameObject __root;

        public FlowerActor(Vector3 position, float radius, string redFlowerTemplate, string blueFlowerTemplate, string spriteTemplate,
            float[] initRotates, float moveSpeed, ILocalCamp camp, World world)
        {
            __camp = camp;
            __world = world;
            __radius = radius;
            __moveSpeed = moveSpeed * MathF.PI / 180f;
            __poistion = position;
            // The root has to exist before __Flower and the sprite loop, which hang their models
            // under it; __radius and __poistion have to be set before __SpritePlace uses them.
            __root = ViewModels.NewObject("flowerActor", world);
            __root.Transform.Position = position;
            __root.AddComponent<Runner>().owner = this;
            __redFlowerRole = __Flower(redFlowerTemplate);
            __blueflowerRole = __Flower(blueFlowerTemplate);
            // No angles means no sprites, and the loops over them then do nothing.
            initRotates ??= Array.Empty<float>();
            __sprites = new Sprite[initRotates.Length];
            for (int i = 0; i < initRotates.Length; i++)
            {
                var role = ViewModels.InstantiateRole(spriteTemplate, world);
                var s = new Sprite { skeletonRole = role, transform = role?.Transform, __currentRotate = initRotates[i] * MathF.PI / 180f };
                if (role != null)
                {
                    // The place is in world coordinates and is set before parenting; passing true
                    // to SetParent keeps it there under the moved root.
                    role.Transform.Position = __SpritePlace(s.__currentRotate);
                    role.Transform.SetParent(__root.Transform, true);
                    role.GameObject.SetActive(false);
                    // The shadows are made with the flower, hidden, so its first showing makes nothing.
                    s.__shadowPlane = ShadowPlane.Create(RoleActor.SHADOW_RES, s.transform, 0.6f, __world);
                    s.__shadowPlane.Show(false);
                }
                __sprites[i] = s;
            }
            // This shadow is given no transform, unlike those of the sprites, so its place is set
            // by hand on the next line.
            __shadowPlane = ShadowPlane.Create(RoleActor.SHADOW_RES, null, 1.6f, __world);
            __shadowPlane.Transform.Position = __poistion;
            __shadowPlane.Show(false);
            __flowerRange = new GameObject("FlowerRange", world);
            __flowerRange.Transform.SetParent(__root.Transform, false);
            __flowerRange.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            // A radius of 3 gives scale 0.6, which makes the ring below 10 × 0.6 = 6 across, the
            // diameter of the range.
            __flowerRange.Transform.LocalScale = new Vector3(radius * 0.2f, 1f, radius * 0.2f);
            var ring = __flowerRange.AddComponent<GroundDecal>();
            ring.Sprite = UIResources.Of(world).Sprites.Load(RANGE_RES);
            // The ring picture is drawn for a range of 5 at scale 1.
            ring.Size = new Vector2(10f, 10f);
            __flowerRange.SetActive(false);
            __flowerUI = FlowerGauge.Create(position + new Vector3(0f, 3f, 0f), world);
            __flowerUI.Show(false);
        }

        public GameObject root => __root;
        public SkeletonRole currentFlower => __currentSkeletonRole;
        public SkeletonRole redFlower => __redFlowerRole;
        public SkeletonRole blueFlower => __blueflowerRole;
        public IReadOnlyList<Sprite> sprites => __sprites;
        public FlowerGauge gauge => __flowerUI;
        public GameObject range => __flowerRange;
        public ShadowPlane shadow => __shadowPlane;
        public int ownerCamp => __ownerCamp;
        public int currentPercent => __currentPercent;

        private SkeletonRole __Flower(string res)
        {
            var role = ViewModels.InstantiateRole(res, __world);
            if (role == null)
                return null;
            role.Transform.Position = __poistion;
            role.Transform.SetParent(__root.Transform, true);
            role.GameObject.SetActive(false);
            return role;
        }

        /// <summary>
        /// Angle 0 lies at +x from the centre and 90 degrees at -z, so a growing angle turns from
        /// +x toward -z.
        /// </summary>
        private Vector3 __SpritePlace(float r) =>
            new Vector3(__poistion.X + MathF.Cos(r) * __radius, __poistion.Y, __poistion.Z - MathF.Sin(r) * __radius);

        private bool __IsOwn(int camp) => camp == __camp.localCamp;

        /// <summary>
        /// Chooses between the F and B clips. A role starts at BOTTOM_RIGHT, so a sprite that has
        /// not turned yet gets the F clip.
        /// </summary>
        private static bool __FacesDown(SkeletonRole role) =>
            role.currentRotateIndex == SkeletonRole.BOTTOM_LEFT || role.currentRotateIndex == SkeletonRole.BOTTOM_RIGHT;

        /// <summary>Moves the orbiting sprites by <paramref name="deltaTime"/> seconds.</summary>
        public void Run(float deltaTime)
        {
            for (int i = 0; i < __sprites.Length; i++)
            {
                var s = __sprites[i];
                if (s.skeletonRole == null || (s.__flag & 1) == 0)
                    continue;
                float step = __moveSpeed * deltaTime;
                // At 1.57 radians per second, a frame of 0.02 seconds moves the sprite about 0.031
                // radians; bit 2 subtracts that instead of adding it.
                s.__currentRotate += (s.__flag & 2) != 0 ? -step : step;
                var place = __SpritePlace(s.__currentRotate);
                // Turn before moving: the heading runs from the present position to the new one,
                // and once the sprite stood there no direction would be left to take.
                s.skeletonRole.Rotate(place);
                s.transform.Position = place;
                // Called each frame, but Play ignores a loop already recorded as current, so the
                // clip restarts only when the facing switches between F and B.
                s.skeletonRole.Play(__FacesDown(s.skeletonRole) ? SPRITE_OCCUPY_ANIM_F : SPRITE_OCCUPY_ANIM_B, true, 1f);
            }
        }

        /// <summary>
        /// Plays first once from its start and queues loop behind it. The role must not be null and
        /// must carry clips, since State is read unchecked. The recorded name stays first, so a
        /// later Play of loop counts as a new animation and restarts it.
        /// </summary>
        private static void __PlayThenLoop(SkeletonRole role, string first, string loop)
        {
            role.ForcePlay(first, false, 1f);
            role.skeletonAnimation.State.AddAnimation(loop, true);
        }

        public void OnShow(bool isShow)
        {
            if (isShow)
            {
                __shadowPlane.Show(true);
                // A camp is already recorded, so the flower only goes back to its flowered idle;
                // the sprites, ring and gauge are left as they are.
                if (__ownerCamp != -1)
                {
                    __currentSkeletonRole?.Play(FLOWER_OCCUPY_COMPLETE_IDLE_ANIM, true, 1f);
                    return;
                }
                __redFlowerRole?.GameObject.SetActive(false);
                // With no owner yet the blue model stands for the flower, whichever camp goes on
                // to take it; OnOwnerCampChanged makes the final choice.
                __currentSkeletonRole = __blueflowerRole;
                if (__currentSkeletonRole != null)
                {
                    __currentSkeletonRole.GameObject.SetActive(true);
                    __PlayThenLoop(__currentSkeletonRole, FLOWER_INIT_ANIM, FLOWER_IDLE_ANIM);
                }
                foreach (var s in __sprites)
                {
                    if (s.skeletonRole == null)
                        continue;
                    s.skeletonRole.GameObject.SetActive(true);
                    __PlayThenLoop(s.skeletonRole, SPRITE_INIT_ANIM, __FacesDown(s.skeletonRole) ? SPRITE_IDLE_ANIM_F : SPRITE_IDLE_ANIM_B);
                    s.__shadowPlane.Show(true);
                    // Both bits go, so the sprites stand still and any earlier direction is
                    // forgotten until the next OnOwnerPercentAdd.
                    s.__flag = 0;
                }
                __flowerRange.SetActive(true);
                __flowerUI.Show(true);
                __flowerUI.Reset();
                return;
            }
            __shadowPlane?.Show(false);
            if (__currentSkeletonRole != null)
            {
                // A capture at 60 percent, or no camp at all, takes the plain wilting and sends
                // the sprites off too. At 100 with a camp the flower has bloomed and its sprites
                // were already dismissed by OnOwnerCampChanged.
                if (__currentPercent < 100 || __ownerCamp == -1)
                {
                    __currentSkeletonRole.ForcePlay(FLOWER_UNOCCUPY_DIE_ANIM, false, 1f);
                    foreach (var s in __sprites)
                    {
                        s.skeletonRole?.ForcePlay(SPRITE_UN_OCCUPY_DIE_ANIM, false, 1f);
                        s.__shadowPlane?.Show(false);
                        // With bit 1 still set, Run would play the circling clip on the next frame
                        // and cut the farewell short.
                        s.__flag = 0;
                    }
                }
                else
                {
                    __currentSkeletonRole.ForcePlay(FLOWER_OCCUPY_COMPLETE_DIE_ANIM, false, 1f);
                }
            }
            __flowerRange.SetActive(false);
            __flowerUI.Show(false);
        }

        public void SetScore(int score) => __flowerUI.SetScore(score.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>
        /// Clears only the record; nothing on the field changes until the next OnShow or report.
        /// </summary>
        public void OnReset()
        {
            __ownerCamp = -1;
            __currentPercent = 0;
        }

        public void OnOwnerPercentAdd(int ownerCamp, int percent)
        {
            __ownerCamp = ownerCamp;
            __currentPercent = percent;
            // A looped Play of the same name carries on, so repeated reports of a rising
            // percentage do not restart the clip.
            __currentSkeletonRole?.Play(FLOWER_BEGIN_OCCUPY_ANIM, true, 1f);
            bool own = __IsOwn(ownerCamp);
            foreach (var s in __sprites)
            {
                s.__flag |= 1;
                if (own)
                    s.__flag |= 2;
            }
            // A report of 30 for the other camp passes 0.3, which OnFill counts as negative: fill
            // 0.35.
            __flowerUI.OnFill(own, percent * 0.01f);
        }

        public void OnOwnerPercentSub(int ownerCamp, int percent)
        {
            __ownerCamp = ownerCamp;
            __currentPercent = percent;
            __Rest();
            __flowerUI.OnFill(__IsOwn(ownerCamp), percent * 0.01f);
        }

        /// <summary>
        /// The recorded camp, percentage and gauge stay as they are; only the movement stops.
        /// </summary>
        public void OnMultiplyCampInFlower() => __Rest();

        private void __Rest()
        {
            __currentSkeletonRole?.Play(FLOWER_IDLE_ANIM, true, 1f);
            foreach (var s in __sprites)
            {
                // Drops bit 1 and leaves the direction bit alone. Without this, Run would replace
                // the idle clip on the next frame.
                s.__flag &= ~1;
                s.skeletonRole?.Play(__FacesDown(s.skeletonRole) ? SPRITE_IDLE_ANIM_F : SPRITE_IDLE_ANIM_B, true, 1f);
            }
        }

        public void OnOwnerCampChanged(int ownerCamp)
        {
            __ownerCamp = ownerCamp;
            // Recording 100 is what makes a later OnShow(false) choose the death of the bloomed
            // flower.
            __currentPercent = 100;
            var next = __IsOwn(ownerCamp) ? __blueflowerRole : __redFlowerRole;
            // Takes whichever colour was not chosen, so the old flower is hidden even when the new
            // one has no model.
            var other = ReferenceEquals(next, __blueflowerRole) ? __redFlowerRole : __blueflowerRole;
            other?.GameObject.SetActive(false);
            __currentSkeletonRole = next;
            if (next != null)
            {
                next.GameObject.SetActive(true);
                __PlayThenLoop(next, FLOWER_OCCUPY_COMPLETE_ANIM, FLOWER_OCCUPY_COMPLETE_IDLE_ANIM);
            }
            foreach (var s in __sprites)
            {
                s.skeletonRole?.ForcePlay(SPRITE_OCCUPY_COMPLETE_ANIM, false, 1f);
                s.__shadowPlane?.Show(false);
                // Ends the circling, so that Run leaves the farewell clip playing.
                s.__flag &= ~1;
            }
            // A taken flower shows neither gauge nor ring; they come back when OnShow(true) finds
            // no camp recorded.
            __flowerUI.Show(false);
            __flowerRange.SetActive(false);
        }
    }

    /// <summary>A capture-the-flag flag: idles, panics while an enemy takes it, cheers when its camp scores.</summary>
    public class FlagActor : IFlagActor
    {
        public const string FLAG_INIT_ANIM = "daiji";
        public const string FLAG_HUAN_HU_ANIM = "huanhu";
        public const string FLAG_JING_KONG_ANIM = "jingkong";
        public const string LEVEL_UP_SOURCE = "Effect/LevelUp";
        public const string PETRIFIED_SOURCE = "Effect/Stun";

        private readonly World __world;
        private readonly ILocalCamp __camp;
        private Vector3 __poistion;
        /// <summary>
        /// The camp the flag belongs to, fixed for its life, while __ownerCamp changes with the
        /// reports about who is taking it.
        /// </summary>
        private readonly int __ownerIndex;
        private int __ownerCamp = -1;
        private int __currentPercent;
        private readonly SkeletonRole __currentSkeletonRole;
        private readonly FlowerGauge __flowerUI;
        private readonly GameObject __flowerRange;
        private ShadowPlane __shadowPlane;
        private readonly GameObject flagActor;

        /// <summary>The cheer glow and the petrify effect the flag holds; each shows once per play.</summary>
        public readonly LevelUpEffect levelUpEffect, petrifiedEffect;

        /// <summary>
        /// An effect the flag holds under its root, off until played: a play shows it from the start
        /// and it switches itself off when its animation has run out (a one-shot leaves nothing behind).
        /// </summary>
        public sealed class LevelUpEffect
        {
            private readonly GameObject __effect;
            private readonly AutoHideObject __autoHide;

            public LevelUpEffect(GameObject effect)
            {
                __effect = effect;
                if (effect == null)
                    return;
                // Stays null when there is no effect; Play returns before using it in that case.
                __autoHide = effect.GetComponent<AutoHideObject>() ?? effect.AddComponent<AutoHideObject>();
                effect.SetActive(false);
            }

            public GameObject gameObject => __effect;

            public void Play()
            {
                if (__effect == null || __effect.IsDestroyed)
                    return;
                __autoHide.Reset();
                // The full name is needed because plain LevelUpEffect means this nested class
                // here. Restart returns the time to keep the effect, which becomes the delay
                // before it hides itself.
                __autoHide.keepTime = War.Actor.Impl.LevelUpEffect.Restart(__effect);
            }
        }

        public FlagActor(Vector3 position, int ownerIndex, float radius, string redFlagTemplate, string blueFlowerTemplate, ILocalCamp camp, World world)
        {
            __world = world;
            __camp = camp;
            __poistion = position;
            __ownerIndex = ownerIndex;
            flagActor = ViewModels.NewObject("flagActor", world);
            flagActor.Transform.Position = position;
            // Read once: it settles the model's colour and whether the score shows. The gauge, in
            // contrast, compares with localCamp again at each report.
            bool own = ownerIndex == camp.localCamp;
            __currentSkeletonRole = ViewModels.InstantiateRole(own ? blueFlowerTemplate : redFlagTemplate, world);
            if (__currentSkeletonRole != null)
            {
                __currentSkeletonRole.Transform.Position = position;
                __currentSkeletonRole.Transform.SetParent(flagActor.Transform, true);
                __currentSkeletonRole.GameObject.SetActive(false);
                // Started while still hidden, so the idle is already recorded as current and later
                // looped calls for it carry on without a restart.
                __currentSkeletonRole.Play(FLAG_INIT_ANIM, true, 1f);
            }
            __flowerRange = new GameObject("FlowerRange", world);
            __flowerRange.Transform.SetParent(flagActor.Transform, false);
            __flowerRange.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            __flowerRange.Transform.LocalScale = new Vector3(radius * 0.2f, 1f, radius * 0.2f);
            var ring = __flowerRange.AddComponent<GroundDecal>();
            ring.Sprite = UIResources.Of(world).Sprites.Load(FlowerActor.RANGE_RES);
            ring.Size = new Vector2(10f, 10f);
            __flowerRange.SetActive(false);
            __flowerUI = FlowerGauge.Create(position + new Vector3(0f, 3.8f, 0f), world);
            __flowerUI.Show(false);
            if (own)
                __flowerUI.SetScoreVisible(false);
            __flowerUI.SetScore("100");
            // Made with the flag, hidden, so its first showing makes nothing.
            __shadowPlane = ShadowPlane.Create(RoleActor.SHADOW_RES, null, 1.2f, world);
            __shadowPlane.Transform.Position = position;
            __shadowPlane.Show(false);
            levelUpEffect = new LevelUpEffect(__HeldEffect(LEVEL_UP_SOURCE, Vector3.Zero, world));
            petrifiedEffect = new LevelUpEffect(__HeldEffect(PETRIFIED_SOURCE, new Vector3(0f, 2.5f, 0f), world));
        }

        /// <summary>
        /// Returns null when the effect cannot be made, which LevelUpEffect accepts. The place is
        /// relative to the flag's root, so the effect moves with the flag.
        /// </summary>
        private GameObject __HeldEffect(string res, Vector3 localPosition, World world)
        {
            var effect = ViewModels.Instantiate(res, world);
            if (effect == null)
                return null;
            effect.Transform.SetParent(flagActor.Transform, false);
            effect.Transform.LocalPosition = localPosition;
            return effect;
        }

        public GameObject root => flagActor;
        public SkeletonRole flag => __currentSkeletonRole;
        public FlowerGauge gauge => __flowerUI;
        public GameObject range => __flowerRange;
        public ShadowPlane shadow => __shadowPlane;

        public void SetPosition(Vector3 position)
        {
            __poistion = position;
            flagActor.Transform.Position = position;
            // The gauge and shadow do not hang under the flag's root, so each is moved by hand;
            // the model, ring and held effects follow the root. The height of 3.8 has to match the
            // constructor's.
            __flowerUI.attachPosition = position + new Vector3(0f, 3.8f, 0f);
            __shadowPlane.Transform.Position = position;
        }

        public void OnShow(bool isShow)
        {
            __shadowPlane.Show(isShow);
            if (!isShow)
            {
                __currentSkeletonRole?.GameObject.SetActive(false);
                __flowerRange.SetActive(false);
                __flowerUI.Show(false);
                return;
            }
            __currentSkeletonRole?.GameObject.SetActive(true);
            // Ring and gauge come up only while no camp is recorded; otherwise just the flag and
            // its shadow return.
            if (__ownerCamp == -1)
            {
                __flowerRange.SetActive(true);
                __flowerUI.Show(true);
                __flowerUI.Reset();
            }
        }

        public void OnReset()
        {
            __ownerCamp = -1;
            __currentPercent = 0;
            __flowerRange.SetActive(true);
            // A share of 0 puts the gauge at 0.5 whichever camp is named. Unlike the flower's
            // reset, this one also brings the ring and gauge up itself.
            __flowerUI.OnFill(true, 0f);
            __flowerUI.Show(true);
        }

        public void OnOwnerPercentAdd(int ownerCamp, int percent)
        {
            __ownerCamp = ownerCamp;
            __currentPercent = percent;
            // Progress by the flag's own camp causes no panic, and the clip playing goes on.
            if (ownerCamp != __ownerIndex)
                __currentSkeletonRole?.Play(FLAG_JING_KONG_ANIM, true, 1f);
            __flowerUI.OnFill(ownerCamp == __camp.localCamp, percent * 0.01f);
        }

        public void OnOwnerPercentSub(int ownerCamp, int percent)
        {
            __ownerCamp = ownerCamp;
            __currentPercent = percent;
            // A falling share calms the flag whichever camp was taking it.
            __currentSkeletonRole?.Play(FLAG_INIT_ANIM, true, 1f);
            __flowerUI.OnFill(ownerCamp == __camp.localCamp, percent * 0.01f);
        }

        public void OnMultiplyCampInFlower() => __currentSkeletonRole?.Play(FLAG_INIT_ANIM, true, 1f);

        public void OnOwnerCampChanged(int ownerCamp)
        {
            __ownerCamp = ownerCamp;
            __currentPercent = 100;
            __currentSkeletonRole?.Play(FLAG_INIT_ANIM, true, 1f);
            __flowerUI.Show(false);
            __flowerRange.SetActive(false);
        }

        public void OnFlagWin(int ownerIndex, int camp)
        {
            // Reacts only when the scoring camp is the one the flag belongs to.
            if (camp != __ownerIndex || __currentSkeletonRole == null)
                return;
            // Forced so that each score cheers from the start, with the idle queued behind it. The
            // recorded name remains the cheer, so the next looped idle call restarts the idle.
            __currentSkeletonRole.ForcePlay(FLAG_HUAN_HU_ANIM, false, 1f);
            __currentSkeletonRole.skeletonAnimation.State.AddAnimation(FLAG_INIT_ANIM, true);
            levelUpEffect.Play();
        }

        public void PlayPetrifiedEffect() => petrifiedEffect.Play();
    }

    /// <summary>A teleport point's picture on the field; a resource name of 4 characters or fewer shows nothing.</summary>
    public sealed class TranslatePointActor : ITranslatePointActor
    {
        /// <summary>
        /// Stays null when the name is too short or the model cannot be made, so readers of model
        /// have to expect null.
        /// </summary>
        private readonly GameObject __gameSource;

        public TranslatePointActor(string resUrl, Vector3 position, float radius, World world)
        {
            if (resUrl == null || resUrl.Length <= 4)
                return;
            __gameSource = ViewModels.Instantiate(resUrl, world);
            if (__gameSource != null)
                __gameSource.Transform.Position = position;
        }

        public GameObject model => __gameSource;
    }
}
