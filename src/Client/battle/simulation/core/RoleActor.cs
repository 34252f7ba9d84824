using System.Numerics;

namespace War.Actor
{
    /// <summary>
    /// The view of one role. The simulation calls it synchronously inside a logic frame and never
    /// reads anything back, so a run with views computes the same state as one without.
    /// </summary>
    public interface IRoleActor
    {
        void Reset(int configIndex);
        void OnDead();
        void OnRelive();
        void ChangeCamp(int camp);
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

    /// <summary>The view of one buff on a role.</summary>
    public interface IBuffActor
    {
        void OnAddBuff();
        void OnOverride();
        void OnRemoveBuff();
    }

    /// <summary>Creates the views of a battle; one per battle, handed to the core by the game mode.</summary>
    public interface IActorFactory
    {
        IRoleActor CreateRoleActor(WarLogic warLogic, WarRole role);

        /// <summary>The view of a buff whose row has a model kind; none when that kind has no view.</summary>
        IBuffActor CreateBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType);
    }

    /// <summary>The view of a headless run: listens to nothing and shows nothing.</summary>
    public sealed class NullRoleActor : IRoleActor
    {
        public static readonly NullRoleActor Instance = new NullRoleActor();

        private NullRoleActor()
        {
        }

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
        public int GetActionLayerIndex() => -1;
        public void PlayLevelUp() { }
        public void PlayCritEffect() { }
        public void OnAddDartAttackDistance(FFloat distance) { }
        public void OnAddDartAttackRange(FFloat range) { }
        public void MoveTo(Vector3 targetPosition) { }
        public void Rotate(float rotate) { }
        public void SetPosition(Vector3 position) { }
        public Vector3 GetPosition() => default;
        public void Show(bool isShow) { }
        public void SetBossActive(bool active) { }
        public void SetFlagActive(bool active, bool isSelf, bool isTook) { }
        public void SetScore(int score) { }
        public void SetScoreActive(bool active) { }
        public void SetHP(int sourceHP, int hp) { }
        public void SetSkeletonRoleTransparent() { }
        public void ResotreRoleDefaultMaterial() { }
        public void Destroy() { }
    }

    /// <summary>The view factory of a headless run: every role gets the null view.</summary>
    public sealed class NullActorFactory : IActorFactory
    {
        public static readonly NullActorFactory Instance = new NullActorFactory();

        public IRoleActor CreateRoleActor(WarLogic warLogic, WarRole role) => NullRoleActor.Instance;

        public IBuffActor CreateBuffActor(WarLogic warLogic, BuffLogic bindBuffLogic, int modeType) => null;
    }
}
