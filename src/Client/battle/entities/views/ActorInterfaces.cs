using System.Numerics;
using Engine;

namespace War.Actor
{
    /// <summary>Called with the role view whose model has just loaded.</summary>
    public delegate void OnRoleResourceLoadOK(IRoleActor roleActor);

    /// <summary>Holder of the role view's load callback type.</summary>
    public class RoleActorHandler
    {
    }

    /// <summary>
    /// Creates every view of a battle; one per battle. The logic calls it synchronously inside a logic
    /// frame (or while the battle starts) and never reads anything back from what it creates.
    /// </summary>
    public interface IActorFactory
    {
        ITrapActor CreateTrapActor(SkillAttackorManager attackorManager, WarLogic mainLogic);

        IEffectActor CreateEffectActor(SkillAttackorManager attackorManager, WarLogic mainLogic);

        ITerrainItemActor CreateTerrainItemActor(SkillAttackorManager attackorManager, WarLogic mainLogic);

        IRoleActor CreateRoleActor(WarLogic warLogic, WarRole role);

        ISkillActor CreateSkillAcor(int skillConfigIndex, int bindRoleIndex);

        IFlagActor CreateFlagActor(Vector3 position, int ownerIndex, float radius, string redFlowerTemplate, string blueFlowerTemplate);

        /// <summary>The view of a buff by its row's model type, or none.</summary>
        IBuffActor CreateBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType);

        /// <summary>The view of a bullet by its row's model type, or none (the bullet then flies without one).</summary>
        IBulletActor CreateBulletActor(WarLogic warLogic, int bulletIndex, int modelType);

        /// <summary>The view of a crystal; <paramref name="owner"/> is the crystal logic object it shows.</summary>
        ICrystalActor CreateCrystalActor(WarLogic warLogic, string redRes, string yellowRes, string blueRes, War.GameMode.Crystal owner);

        IFlowerActor CreateFlowerActor(Vector3 position, float radius, string redFlowerTemplate, string blueFlowerTemplate, string spriteTemplate,
            float[] initRotates, float rotateSpeed);

        ITranslatePointActor CreateTranslatePointActor(string resUrl, Vector3 position, float radius);
    }

    /// <summary>The view factory as the views and the client mode see it.</summary>
    public interface IActorManager
    {
        void SetClientPlayerChanged(int playerRoleIndex);

        int GetClientPlayerRoleIndex();

        /// <summary>Unregisters a view; <paramref name="nodeData"/> is the token it was registered with.</summary>
        void OnActorDestroy(IActor actor, object nodeData);
    }

    /// <summary>A view that registers with the factory that made it.</summary>
    public interface IActor
    {
        void SetClientPlayer(int playerRoleIndex);

        void SetOwnedActorManager(IActorManager ownedManager, object nodeData);

        void Destroy();
    }

    /// <summary>
    /// The view of one role. The simulation calls it synchronously inside a logic frame and never
    /// reads anything back, so a run with views computes the same state as one without.
    /// </summary>
    public interface IRoleActor
    {
        void AddRoleLoadOKEvent(OnRoleResourceLoadOK handler);
        void RemoveRoleLoadOKEvent(OnRoleResourceLoadOK handler);
        GameObject GetFireUIGameSource();
        void Reset(int configIndex);
        void OnDead();
        void OnRelive();
        void ChangeCamp(int camp);

        /// <summary>
        /// Switches the role's animation set. It only draws: the role's default action that follows a
        /// switch is played by the buff logic, so a headless run does the same.
        /// </summary>
        void ReplaceActionTree(string actionName);

        void RestoreActionTree();
        void PlayAction(int actionIndex, bool isLoop, float speed);
        void PlayTimeAction(int actionIndex, bool isLoop, float keepTime);
        void PlayActionQueue(List<int> actionKeys, bool isLastLoop);
        void PlayAnimatorName(string animName);
        void PlayAnimatorName(string animaName, float fixedTime);
        void AddActionLayerIndex(int layerIndex);
        void RemoveActionLayerIndex(int layerIndex);
        int GetActionLayerIndex();
        void PlayLevelUp();
        void PlayCritEffect();
        void OnAddDartAttackDistance(FFloat distance);
        void OnAddDartAttackRange(FFloat range);
        void MoveTo(Vector3 targetPosition);
        void Rotate(float rotate);
        Transform GetRoleTransform();
        GameObject GetSkeletonGameSource();
        void SetPosition(Vector3 position);
        Vector3 GetPosition();
        void Show(bool isShow);
        void SetBossActive(bool active);
        void SetFlagActive(bool active, bool isSelf, bool isTook);
        void SetScore(int score);
        void SetScoreActive(bool active);
        void SetHP(int sourceHP, int hp);
        void SetSkeletonRoleTransparent();
        void ResotreRoleDefaultMaterial();
        void Destroy();
    }

    /// <summary>The view of one skill in a role's skill bag.</summary>
    public interface ISkillActor
    {
        void OnFire();
        void OnSkillHit(List<LogicActionManager.RoleNode> targetNodes);
        void OnSkillResult();
        void OnDelayTimeUpdate(float currentDelayTime);
        ISkillHitActor GetSkillHitActor();
        void OnSkillBreak();
        void Destroy();
    }

    public interface ISkillHitActor
    {
        void OnHitSkillTargets(List<LogicActionManager.RoleNode> targetNodes);
        void Destroy();
    }

    /// <summary>Offered by a hit view that can pick one of several hit effects.</summary>
    public interface ISkillMulityHitActor
    {
        void SetUsedIndex(int index);
    }

    /// <summary>The view of one buff on a role.</summary>
    public interface IBuffActor
    {
        void OnAddBuff();
        void OnOverride();
        void OnRemoveBuff();

        /// <summary>
        /// Whether the view may still read its buff object after <see cref="OnRemoveBuff"/>. A view
        /// that lets go of it there leaves the object free to serve a later buff.
        /// </summary>
        bool holdsBuffAfterRemoval => true;
    }

    /// <summary>Offered in addition by the thunderstorm buff view.</summary>
    public interface IThunderstorm
    {
        void SetPosition(Vector3 position);
        void MovePosition(Vector3 position);
        void SetState(int state);
    }

    /// <summary>Offered in addition by the glow-worm buff view.</summary>
    public interface IMultiActor
    {
        void HideOnce(out Vector3 position);
    }

    public interface IBulletActor
    {
        void OnStart(string resUrl);
        void SetPosition(Vector3 position);
        void OnMove(Vector3 position);
        void OnCancel();
    }

    public interface ITrapActor
    {
        void OnStart(int trapIndex);
        void OnTriggerred();
        void OnBreak();
        void OnRemove();
    }

    /// <summary>The view of an area that acts on the roles inside it: an effect or a pick-up.</summary>
    public interface IAreaAttackorActor
    {
        void OnStart(int attackorIndex);
        void OnTrigger();
        void OnRemove();
    }

    public interface IEffectActor : IAreaAttackorActor
    {
    }

    public interface ITerrainItemActor : IAreaAttackorActor
    {
    }

    /// <summary>The view of one capture-the-flag flag.</summary>
    public interface IFlagActor
    {
        void SetPosition(Vector3 position);
        void OnShow(bool isShow);
        void OnReset();
        void OnOwnerPercentAdd(int ownerCamp, int percent);
        void OnOwnerPercentSub(int ownerCamp, int percent);
        void OnMultiplyCampInFlower();
        void OnOwnerCampChanged(int ownerCamp);
        void OnFlagWin(int ownerIndex, int camp);
        void PlayPetrifiedEffect();
    }

    /// <summary>The view of one capture flower.</summary>
    public interface IFlowerActor
    {
        void OnShow(bool isShow);
        void SetScore(int score);
        void OnReset();
        void OnOwnerPercentAdd(int ownerCamp, int percent);
        void OnOwnerPercentSub(int ownerCamp, int percent);
        void OnMultiplyCampInFlower();
        void OnOwnerCampChanged(int ownerCamp);
    }

    public interface ICrystalActor
    {
        void OnStateChanged();
    }

    public interface IGrassActor
    {
    }
}

/// <summary>The view of one teleport point; it declares no operations.</summary>
public interface ITranslatePointActor
{
}
