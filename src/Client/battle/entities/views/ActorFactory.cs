using System.Numerics;
using Engine;

namespace War.Actor.Impl
{
    /// <summary>
    /// The view factory of a battle on screen: every object gets the view that draws it in the
    /// battle scene of <see cref="world"/>. It hands out a view exactly where the headless factory
    /// does (none for an unknown buff or bullet model type), so the logic takes the same paths with
    /// and without drawing. One per battle.
    /// </summary>
    public class ActorFactory : ActorFactoryBase, IDisposable
    {
        private GameObject __container;

        public ActorFactory(World world = null)
        {
            this.world = world ?? World.Current;
        }

        /// <summary>
        /// Keeps the battle's view objects under one object of the world from now on; <see cref="Dispose"/>
        /// removes them all with it. The container outlives scene loads (the battle's map is loaded
        /// as a scene after the factory is made), so what the views keep for reuse stays under it.
        /// </summary>
        public ActorFactory WithContainer(string name = "BattleViews")
        {
            __container = new GameObject(name, world);
            GameObject.DontDestroyOnLoad(__container);
            ViewModels.SetContainer(world, __container.Transform);
            return this;
        }

        /// <summary>Removes every view object of the battle (when they were kept under a container).</summary>
        public void Dispose()
        {
            if (__container == null)
                return;
            ViewModels.SetContainer(world, null);
            if (!__container.IsDestroyed)
                GameObject.DestroyImmediate(__container);
            __container = null;
        }

        /// <summary>The engine world the views live in.</summary>
        public World world { get; }

        private WarLogic __logic;

        /// <summary>The local player's camp; -1 while none is known.</summary>
        public int localCamp
        {
            get
            {
                int index = GetClientPlayerRoleIndex();
                return index < 0 || __logic == null ? -1 : __logic.GetWarRole(index)?.camp ?? -1;
            }
        }

        private WarLogic __Keep(WarLogic logic)
        {
            if (logic != null)
                __logic = logic;
            return logic;
        }

        protected override ITrapActor NewTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic) =>
            new TrapActor(attackorManager, __Keep(mainLogic), localCamp, world);

        // Effect and item views whose item went, for later items (EffectActor.Take).
        private readonly List<EffectActor> __itemViews = new List<EffectActor>();

        /// <summary>How many effect and item views wait for a later item.</summary>
        public int spareItemViews => __itemViews.Count;

        protected override IEffectActor NewEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic)
        {
            var view = EffectActor.Take<EffectActor>(__itemViews, attackorManager, __Keep(mainLogic)) ?? new EffectActor(attackorManager, mainLogic, world);
            view.ReturnTo(__itemViews);
            return view;
        }

        protected override ITerrainItemActor NewTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic)
        {
            var view = EffectActor.Take<TerrainItemActor>(__itemViews, attackorManager, __Keep(mainLogic)) ?? new TerrainItemActor(attackorManager, mainLogic, world);
            view.ReturnTo(__itemViews);
            return view;
        }

        protected override IRoleActor NewRoleActor(WarLogic warLogic, WarRole role) => new RoleActor(__Keep(warLogic), role, world);

        /// <summary>The skill's fire and hit effects; before any battle has made a view there is nothing to show them on.</summary>
        protected override ISkillActor NewSkillActor(int skillConfigIndex, int bindRoleIndex) =>
            __logic == null ? NullSkillActor.Instance : new SkillActor(__logic, skillConfigIndex, bindRoleIndex);

        protected override IFlagActor NewFlagActor(Vector3 position, int ownerIndex, float radius, string redFlowerTemplate, string blueFlowerTemplate) =>
            new FlagActor(position, ownerIndex, radius, redFlowerTemplate, blueFlowerTemplate, new Camp(this), world);

        private readonly BuffViewPool __buffViews = new BuffViewPool();

        /// <summary>How many buff views wait for a later buff.</summary>
        public int spareBuffViews => __buffViews.count;

        protected override IBuffActor NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType)
        {
            __Keep(warLogic);
            var kind = (BuffActorType)modeType;
            if (!BuffViewPool.Keeps(kind))
                return __NewBuffActor(warLogic, bindBuffLogic, kind);
            var view = __buffViews.Take(kind, warLogic, bindBuffLogic) ?? (SimpleBuffActor)__NewBuffActor(warLogic, bindBuffLogic, kind);
            view.ReturnTo(__buffViews, kind);
            return view;
        }

        private IBuffActor __NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, BuffActorType kind)
        {
            return kind switch
            {
                BuffActorType.THUNDER_STORM => new ThunderStormActor(warLogic, bindBuffLogic, world),
                BuffActorType.SIMPLE => new SimpleBuffActor(warLogic, bindBuffLogic),
                BuffActorType.GLOWWORM_ACTOR => new GlowwormBuffActor(warLogic, bindBuffLogic),
                BuffActorType.TRANSLATE_ACTOR => new TranslateBuffActor(warLogic, bindBuffLogic,
                    bindBuffLogic.roleIndex == GetClientPlayerRoleIndex()),
                BuffActorType.COWWEB_ACTOR => new CowwebBuffActor(warLogic, bindBuffLogic),
                BuffActorType.REAPLCE_ACTION_TREE => new TransfigurationActor(warLogic, bindBuffLogic),
                BuffActorType.CRICKET_ACTOR => new CricketBuffActor(warLogic, bindBuffLogic),
                BuffActorType.RANGE_SCALE_ACTOR => new RangeScaleBuffActor(warLogic, bindBuffLogic),
                BuffActorType.SNEAK_ACTOR => new SneakBuffActor(warLogic, bindBuffLogic),
                _ => null,
            };
        }

        private readonly BulletViewPool __bulletViews = new BulletViewPool();

        /// <summary>How many bullet views wait for a later bullet.</summary>
        public int spareBulletViews => __bulletViews.count;

        protected override IBulletActor NewBulletActor(WarLogic warLogic, int bulletIndex, int modelType)
        {
            __Keep(warLogic);
            if (!IsBulletActorType(modelType))
                return null;
            var kind = (BulletActorType)modelType;
            BulletActorBase view = __bulletViews.Take(kind, warLogic, bulletIndex, localCamp) ?? kind switch
            {
                BulletActorType.TARGET_ROLE_LINE => new ModelBulletActor(warLogic, bulletIndex, localCamp, world),
                BulletActorType.TARGET_POSITION_PARABOLA => new ParabolaBulletActor(warLogic, bulletIndex, localCamp, world),
                _ => new ManualDestroyBulletActor(warLogic, bulletIndex, localCamp, world),
            };
            view.ReturnTo(__bulletViews);
            return view;
        }

        protected override ICrystalActor NewCrystalActor(WarLogic warLogic, string redRes, string yellowRes, string blueRes, War.GameMode.Crystal owner) =>
            new CrystalActor(redRes, yellowRes, blueRes, owner, new Camp(this), world);

        protected override IFlowerActor NewFlowerActor(Vector3 position, float radius, string redFlowerTemplate, string blueFlowerTemplate, string spriteTemplate,
            float[] initRotates, float rotateSpeed) =>
            new FlowerActor(position, radius, redFlowerTemplate, blueFlowerTemplate, spriteTemplate, initRotates, rotateSpeed, new Camp(this), world);

        protected override ITranslatePointActor NewTranslatePointActor(string resUrl, Vector3 position, float radius) =>
            new TranslatePointActor(resUrl, position, radius, world);

        private sealed class Camp : ILocalCamp
        {
            private readonly ActorFactory __factory;

            public Camp(ActorFactory factory) => __factory = factory;

            public int localCamp => __factory.localCamp;
        }
    }
}
