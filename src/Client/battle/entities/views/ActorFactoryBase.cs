using System.Numerics;

namespace War.Actor.Impl
{
    /// <summary>
    /// Base of the views that register with the factory that made them: keeps the factory and its
    /// registration token, and leaves the factory's list when destroyed.
    /// </summary>
    public abstract class ActorBase : IActor
    {
        private object __nodeData;
        private IActorManager __actorManager;

        public virtual void SetOwnedActorManager(IActorManager ownedManager, object nodeData)
        {
            __actorManager = ownedManager;
            __nodeData = nodeData;
        }

        public virtual void SetClientPlayer(int playerIndex)
        {
        }

        public virtual void Destroy()
        {
            __actorManager?.OnActorDestroy(this, __nodeData);
        }
    }

    /// <summary>
    /// What every view factory of a battle shares: the list of registered views in registration order,
    /// the local player's role, and the check that registers each new view that offers
    /// <see cref="IActor"/>. The drawing factory and the headless one differ only in the views they build.
    /// </summary>
    public abstract class ActorFactoryBase : IActorFactory, IActorManager
    {
        private readonly LinkedList<IActor> __actors = new LinkedList<IActor>();
        private int __clientRoleIndex;

        /// <summary>The registered views, oldest first.</summary>
        public IEnumerable<IActor> actors => __actors;

        public void SetClientPlayerChanged(int playerRoleIndex)
        {
            __clientRoleIndex = playerRoleIndex;
            // A view that unregisters itself from its callback must not break the walk.
            LinkedListNode<IActor> n = __actors.First;
            while (n != null)
            {
                LinkedListNode<IActor> next = n.Next;
                n.Value.SetClientPlayer(playerRoleIndex);
                n = next;
            }
        }

        public int GetClientPlayerRoleIndex() => __clientRoleIndex;

        public void OnActorDestroy(IActor actor, object nodeData)
        {
            if (nodeData is LinkedListNode<IActor> node && node.List == __actors && ReferenceEquals(node.Value, actor))
                __actors.Remove(node);
        }

        /// <summary>Registers a new view when it offers <see cref="IActor"/>; returns it in every case.</summary>
        protected T __CheckActor<T>(T view)
        {
            if (view is IActor actor)
            {
                LinkedListNode<IActor> node = __actors.AddLast(actor);
                actor.SetOwnedActorManager(this, node);
            }
            return view;
        }

        public ITrapActor CreateTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic) =>
            __CheckActor(NewTrapActor(attackorManager, mainLogic));

        public IEffectActor CreateEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic) =>
            __CheckActor(NewEffectActor(attackorManager, mainLogic));

        public ITerrainItemActor CreateTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic) =>
            __CheckActor(NewTerrainItemActor(attackorManager, mainLogic));

        public IRoleActor CreateRoleActor(WarLogic warLogic, WarRole role) => __CheckActor(NewRoleActor(warLogic, role));

        public ISkillActor CreateSkillAcor(int skillConfigIndex, int bindRoleIndex) => __CheckActor(NewSkillActor(skillConfigIndex, bindRoleIndex));

        public IFlagActor CreateFlagActor(Vector3 position, int ownerIndex, float radius, string redFlowerTemplate, string blueFlowerTemplate) =>
            __CheckActor(NewFlagActor(position, ownerIndex, radius, redFlowerTemplate, blueFlowerTemplate));

        public IBuffActor CreateBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType) =>
            __CheckActor(NewBuffActor(warLogic, bindBuffLogic, modeType));

        public IBulletActor CreateBulletActor(WarLogic warLogic, int bulletIndex, int modelType) =>
            __CheckActor(NewBulletActor(warLogic, bulletIndex, modelType));

        public ICrystalActor CreateCrystalActor(WarLogic warLogic, string redRes, string yellowRes, string blueRes, War.GameMode.Crystal owner) =>
            __CheckActor(NewCrystalActor(warLogic, redRes, yellowRes, blueRes, owner));

        public IFlowerActor CreateFlowerActor(Vector3 position, float radius, string redFlowerTemplate, string blueFlowerTemplate, string spriteTemplate,
            float[] initRotates, float rotateSpeed) =>
            __CheckActor(NewFlowerActor(position, radius, redFlowerTemplate, blueFlowerTemplate, spriteTemplate, initRotates, rotateSpeed));

        public ITranslatePointActor CreateTranslatePointActor(string resUrl, Vector3 position, float radius) =>
            __CheckActor(NewTranslatePointActor(resUrl, position, radius));

        protected abstract ITrapActor NewTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic);
        protected abstract IEffectActor NewEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic);
        protected abstract ITerrainItemActor NewTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic);
        protected abstract IRoleActor NewRoleActor(WarLogic warLogic, WarRole role);
        protected abstract ISkillActor NewSkillActor(int skillConfigIndex, int bindRoleIndex);
        protected abstract IFlagActor NewFlagActor(Vector3 position, int ownerIndex, float radius, string redFlowerTemplate, string blueFlowerTemplate);

        /// <summary>The view of a buff model type; none for a type outside <see cref="BuffActorType"/>.</summary>
        protected abstract IBuffActor NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType);

        /// <summary>The view of a bullet model type; none for a type outside <see cref="BulletActorType"/>.</summary>
        protected abstract IBulletActor NewBulletActor(WarLogic warLogic, int bulletIndex, int modelType);

        protected abstract ICrystalActor NewCrystalActor(WarLogic warLogic, string redRes, string yellowRes, string blueRes, War.GameMode.Crystal owner);
        protected abstract IFlowerActor NewFlowerActor(Vector3 position, float radius, string redFlowerTemplate, string blueFlowerTemplate, string spriteTemplate,
            float[] initRotates, float rotateSpeed);
        protected abstract ITranslatePointActor NewTranslatePointActor(string resUrl, Vector3 position, float radius);

        /// <summary>Buff view kinds (a buff row's model type).</summary>
        public enum BuffActorType
        {
            SIMPLE = 0,
            THUNDER_STORM = 1,
            REAPLCE_ACTION_TREE = 2,
            CRICKET_ACTOR = 3,
            RANGE_SCALE_ACTOR = 4,
            COWWEB_ACTOR = 5,
            GLOWWORM_ACTOR = 6,
            SNEAK_ACTOR = 7,
            TRANSLATE_ACTOR = 8,
        }

        /// <summary>Bullet view kinds (a bullet row's model type).</summary>
        public enum BulletActorType
        {
            TARGET_ROLE_LINE = 0,
            TARGET_POSITION_PARABOLA = 1,
            MANUAL_DESTROY_BULLET = 2,
        }

        public static bool IsBuffActorType(int modeType) => modeType >= (int)BuffActorType.SIMPLE && modeType <= (int)BuffActorType.TRANSLATE_ACTOR;

        public static bool IsBulletActorType(int modelType) =>
            modelType >= (int)BulletActorType.TARGET_ROLE_LINE && modelType <= (int)BulletActorType.MANUAL_DESTROY_BULLET;
    }
}
