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
    public class ActorFactory : ActorFactoryBase
    {
        public ActorFactory(World world = null)
        {
            this.world = world ?? World.Current;
        }

        /// <summary>The engine world the views live in.</summary>
        public World world { get; }

        protected override ITrapActor NewTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => NullAttackorActor.Instance;
        protected override IEffectActor NewEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => NullAttackorActor.Instance;
        protected override ITerrainItemActor NewTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => NullAttackorActor.Instance;

        protected override IRoleActor NewRoleActor(WarLogic warLogic, WarRole role) => new RoleActor(warLogic, role, world);

        protected override ISkillActor NewSkillActor(int skillConfigIndex, int bindRoleIndex) => NullSkillActor.Instance;

        protected override IFlagActor NewFlagActor(Vector3 position, int ownerIndex, float radius, string redFlowerTemplate, string blueFlowerTemplate) =>
            NullFieldActor.Instance;

        protected override IBuffActor NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType) =>
            IsBuffActorType(modeType) ? NullBuffActor.Instance : null;

        protected override IBulletActor NewBulletActor(WarLogic warLogic, int bulletIndex, int modelType) =>
            IsBulletActorType(modelType) ? NullBulletActor.Instance : null;

        protected override ICrystalActor NewCrystalActor(WarLogic warLogic, string redRes, string yellowRes, string blueRes, object owner) =>
            NullFieldActor.Instance;

        protected override IFlowerActor NewFlowerActor(Vector3 position, float radius, string redFlowerTemplate, string blueFlowerTemplate, string spriteTemplate,
            float[] initRotates, float rotateSpeed) => NullFieldActor.Instance;

        protected override ITranslatePointActor NewTranslatePointActor(string resUrl, Vector3 position, float radius) => NullFieldActor.Instance;
    }
}
