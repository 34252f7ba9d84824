/*
 * Supplies battle logic with views that draw nothing, so a battle can run without a scene. The
 * factory overrides answer each request with a shared instance of one of the Null classes below,
 * or with null where a type check rejects a buff or bullet. The logic then calls that view as it
 * would a drawing one; the methods have empty bodies or return a constant. Since the views keep no
 * per-object state, one instance can stand for many entities at once, and no order of calls
 * matters to them. A field added to a view would be shared by all its entities, across battles in
 * the same process.
 */
using System.Numerics;
using Engine;
using War.Actor.Impl;

namespace War.Actor
{
    /// <summary>
    /// The view factory of a headless run (replays, tests, a server-side check): every object gets a
    /// view that shows nothing. It hands out a view exactly where the drawing factory would (no buff
    /// view for an unknown model type, no bullet view for an unknown one), so the logic takes the same
    /// paths with and without drawing. One per battle: it keeps the local player's role.
    /// </summary>
    public class NullActorFactory : ActorFactoryBase
    {
        /// <summary>
        /// The arguments are not read, and traps, effects and terrain items all receive the same
        /// object. Two traps therefore have reference-equal views, so a view cannot serve as a key
        /// that tells entities apart.
        /// </summary>
        protected override ITrapActor NewTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => NullAttackorActor.Instance;
        protected override IEffectActor NewEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => NullAttackorActor.Instance;
        protected override ITerrainItemActor NewTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic) => NullAttackorActor.Instance;
        protected override IRoleActor NewRoleActor(WarLogic warLogic, WarRole role) => NullRoleActor.Instance;
        protected override ISkillActor NewSkillActor(int skillConfigIndex, int bindRoleIndex) => NullSkillActor.Instance;
        protected override IFlagActor NewFlagActor(Vector3 position, int ownerIndex, float radius, string redFlowerTemplate, string blueFlowerTemplate) =>
            NullFieldActor.Instance;

        /// <summary>
        /// The result depends on modeType alone: a type that IsBuffActorType rejects gives null, so
        /// callers need a null check here. Returning the instance unconditionally would send the
        /// logic down the path for a buff that has a view.
        /// </summary>
        protected override IBuffActor NewBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType) =>
            IsBuffActorType(modeType) ? NullBuffActor.Instance : null;

        /// <summary>
        /// As with buffs, null is a valid answer, decided by modelType and not by bulletIndex.
        /// Bullets 3 and 4 of an accepted type share one view, which works because SetPosition and
        /// OnMove store nothing.
        /// </summary>
        protected override IBulletActor NewBulletActor(WarLogic warLogic, int bulletIndex, int modelType) =>
            IsBulletActorType(modelType) ? NullBulletActor.Instance : null;

        protected override ICrystalActor NewCrystalActor(WarLogic warLogic, string redRes, string yellowRes, string blueRes, War.GameMode.Crystal owner) =>
            NullFieldActor.Instance;

        /// <summary>
        /// None of the arguments is read, so no template is loaded and a null or empty initRotates
        /// passes without error.
        /// </summary>
        protected override IFlowerActor NewFlowerActor(Vector3 position, float radius, string redFlowerTemplate, string blueFlowerTemplate, string spriteTemplate,
            float[] initRotates, float rotateSpeed) => NullFieldActor.Instance;

        protected override ITranslatePointActor NewTranslatePointActor(string resUrl, Vector3 position, float radius) => NullFieldActor.Instance;
    }

    /// <summary>The role view of a headless run: shows nothing.</summary>
    public sealed class NullRoleActor : IRoleActor
    {
        public static readonly NullRoleActor Instance = new NullRoleActor();

        /// <summary>
        /// Private, so that other classes use Instance instead of creating further copies.
        /// </summary>
        private NullRoleActor()
        {
        }

        /// <summary>
        /// The handler is neither stored nor called, so code that waits for this event gets no
        /// notification from this view. Removing a handler consequently has nothing to undo.
        /// </summary>
        public void AddRoleLoadOKEvent(OnRoleResourceLoadOK handler) { }
        public void RemoveRoleLoadOKEvent(OnRoleResourceLoadOK handler) { }
        /// <summary>
        /// Null because no model exists; GetRoleTransform and GetSkeletonGameSource answer
        /// likewise, so callers must check before using the result.
        /// </summary>
        public GameObject GetFireUIGameSource() => null;
        public void Reset(int configIndex) { }
        public void OnDead() { }
        public void OnRelive() { }
        public void ChangeCamp(int camp) { }
        public void ReplaceActionTree(string actionName) { }
        public void RestoreActionTree() { }
        public void PlayAction(int actionIndex, bool isLoop, float speed) { }
        public void PlayTimeAction(int actionIndex, bool isLoop, float keepTime) { }
        public void PlayActionQueue(List<int> actionKeys, bool isLastLoop) { }
        public void PlayAnimatorName(string animName) { }
        public void PlayAnimatorName(string animaName, float fixedTime) { }
        public void AddActionLayerIndex(int layerIndex) { }
        public void RemoveActionLayerIndex(int layerIndex) { }
        /// <summary>
        /// Constant, since added layers are not recorded: after AddActionLayerIndex(2) this still
        /// returns -1.
        /// </summary>
        public int GetActionLayerIndex() => -1;
        public void PlayLevelUp() { }
        public void PlayCritEffect() { }
        public void OnAddDartAttackDistance(FFloat distance) { }
        public void OnAddDartAttackRange(FFloat range) { }
        public void MoveTo(Vector3 targetPosition) { }
        public void Rotate(float rotate) { }
        public Transform GetRoleTransform() => null;
        public GameObject GetSkeletonGameSource() => null;
        public void SetPosition(Vector3 position) { }
        /// <summary>
        /// The zero vector, whatever was set before: after SetPosition with (3, 0, 5) it still
        /// gives (0, 0, 0). Logic must not read a role's position back from this view.
        /// </summary>
        public Vector3 GetPosition() => default;
        public void Show(bool isShow) { }
        public void SetBossActive(bool active) { }
        public void SetFlagActive(bool active, bool isSelf, bool isTook) { }
        public void SetScore(int score) { }
        public void SetScoreActive(bool active) { }
        public void SetHP(int sourceHP, int hp) { }
        public void SetSkeletonRoleTransparent() { }
        public void ResotreRoleDefaultMaterial() { }
        /// <summary>
        /// Must stay without effect, because other roles hold the same instance and go on using it
        /// after one of them is destroyed.
        /// </summary>
        public void Destroy() { }
    }

    /// <summary>The skill view of a headless run.</summary>
    public sealed class NullSkillActor : ISkillActor
    {
        public static readonly NullSkillActor Instance = new NullSkillActor();

        public void OnFire() { }
        public void OnSkillHit(List<LogicActionManager.RoleNode> targetNodes) { }
        public void OnSkillResult() { }
        public void OnDelayTimeUpdate(float currentDelayTime) { }
        /// <summary>
        /// There is no hit view to hand out, so the caller has to accept null.
        /// </summary>
        public ISkillHitActor GetSkillHitActor() => null;
        public void OnSkillBreak() { }
        public void Destroy() { }
    }

    /// <summary>The buff view of a headless run.</summary>
    public sealed class NullBuffActor : IBuffActor
    {
        public static readonly NullBuffActor Instance = new NullBuffActor();

        public void OnAddBuff() { }
        public void OnOverride() { }
        public void OnRemoveBuff() { }
        /// <summary>
        /// Stays false before and after OnRemoveBuff, as the view tracks no buff.
        /// </summary>
        public bool holdsBuffAfterRemoval => false;
    }

    /// <summary>The bullet view of a headless run.</summary>
    public sealed class NullBulletActor : IBulletActor
    {
        public static readonly NullBulletActor Instance = new NullBulletActor();

        public void OnStart(string resUrl) { }
        public void SetPosition(Vector3 position) { }
        public void OnMove(Vector3 position) { }
        public void OnCancel() { }
    }

    /// <summary>The trap, trap-effect and terrain-item view of a headless run.</summary>
    public sealed class NullAttackorActor : ITrapActor, IEffectActor, ITerrainItemActor
    {
        /// <summary>
        /// One object serves all three interfaces, as each public method implements the matching
        /// member of whichever interface declares it.
        /// </summary>
        public static readonly NullAttackorActor Instance = new NullAttackorActor();

        public void OnStart(int attackorIndex) { }
        public void OnTriggerred() { }
        public void OnTrigger() { }
        public void OnBreak() { }
        public void OnRemove() { }
    }

    /// <summary>The flag, flower, crystal and teleport-point view of a headless run.</summary>
    public sealed class NullFieldActor : IFlagActor, IFlowerActor, ICrystalActor, ITranslatePointActor
    {
        public static readonly NullFieldActor Instance = new NullFieldActor();

        /// <summary>
        /// The position is dropped, which lets flags, flowers, crystals and teleport points at
        /// different places share this object without overwriting each other.
        /// </summary>
        public void SetPosition(Vector3 position) { }
        public void OnShow(bool isShow) { }
        public void SetScore(int score) { }
        public void OnReset() { }
        public void OnOwnerPercentAdd(int ownerCamp, int percent) { }
        public void OnOwnerPercentSub(int ownerCamp, int percent) { }
        public void OnMultiplyCampInFlower() { }
        public void OnOwnerCampChanged(int ownerCamp) { }
        public void OnFlagWin(int ownerIndex, int camp) { }
        public void PlayPetrifiedEffect() { }
        public void OnStateChanged() { }
    }
}
