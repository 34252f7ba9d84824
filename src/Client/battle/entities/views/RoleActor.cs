using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Table;

namespace War.Actor.Impl
{
    /// <summary>
    /// The view of one battle role: its model on the role's position with a glide between logic
    /// frames, the four facings, the actions of the layered action tree, the HP bar, the cast bar
    /// (driven by the skill views), a shadow, the level-up glow and the critical-hit effect, hiding
    /// and see-through drawing. It reads the role
    /// and the tables only and writes nothing back: the role's default action that follows an
    /// action-tree switch is played by the buff itself, so a run without views does the same. Main thread only.
    /// </summary>
    public class RoleActor : ActorBase, IRoleActor
    {
        public const string LEVEL_UP_SOURCE = "levelUp";
        public const string LEVEL_UP_EFFECT = "Effect/LevelUp";
        public const string LEVEL_UP_BONE = "body";
        public const string SHADOW_RES = "Others/Shadow";

        /// <summary>How far under the role's feet the cast bar hangs (world units).</summary>
        public const float FIRE_UI_DROP = 0.15f;

        /// <summary>How see-through a sneaking role is drawn.</summary>
        public const float TRANSPARENT_ALPHA = 0.45f;

        private static readonly int HiddenLayer = LayerMask.NameToLayer("Hidden");

        /// <summary>An action layer kept active by <see cref="layerCount"/> holders.</summary>
        public struct LayerNode
        {
            public int layerIndex;
            public int layerCount;
        }

        private readonly WarRole __bindRole;
        private readonly WarLogic __mainLogic;
        private readonly World __world;
        private SkeletonRole __skeletonController;
        private Transform __roleTransform;
        private RoleZhizhen __zhizhen;
        private LevelUpEffect __levelUpEffect;
        private RoleInterpolation __moveController;
        private readonly WarRoleHPController __hpController = new WarRoleHPController();
        private ShadowPlane __roleShadow;
        private RoleFireSkillUI __fireSkillUI;
        // Active layers by sort index, highest last; only a handful ever exist.
        private readonly List<(int sortIndex, LayerNode node)> __layerStacks = new List<(int, LayerNode)>();
        private int __currentLayerIndex;
        private RoleTable.RoleLayerAction[] __currentLayersAction;
        private readonly List<OnRoleResourceLoadOK> loadOKHandlers = new List<OnRoleResourceLoadOK>();
        private readonly OnRoleMove __onMove;
        private IRoleMover __mover;
        private bool __transparent;
        private int __sourceLayer;
        private bool __destroyed;
        private readonly List<string> __queueNames = new List<string>();

        public GameObject roleRes { get; private set; }

        public RoleActor(WarLogic mainLogic, WarRole warRole, World world = null)
        {
            __mainLogic = mainLogic;
            __bindRole = warRole;
            __world = world ?? World.Current;
            __onMove = OnRoleMove;
            __fireSkillUI = __CreateFireSkillUI();
        }

        /// <summary>The cast bar on UI layer 0, hidden until a skill shows it; none in a world without the battle's interface.</summary>
        private RoleFireSkillUI __CreateFireSkillUI()
        {
            var layer = Common.UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy);
            if (layer == null || layer.GameObject.World != __world)
                return null;
            // A missing template (logged with its path) leaves the role without a cast bar; the battle goes on.
            var bar = Common.UIScreens.Open<RoleFireSkillUI>(RoleFireSkillUI.RES_NAME, layer);
            bar?.GameObject.SetActive(false);
            return bar;
        }

        public WarRole bindRole => __bindRole;
        public SkeletonRole skeletonRole => __skeletonController;
        public RoleHPUI hpBar => __hpController.ui;
        public ShadowPlane shadow => __roleShadow;
        public RoleInterpolation moveController => __moveController;
        public bool isTransparent => __transparent;

        public void AddRoleLoadOKEvent(OnRoleResourceLoadOK handler) => loadOKHandlers.Add(handler);

        public void RemoveRoleLoadOKEvent(OnRoleResourceLoadOK handler) => loadOKHandlers.Remove(handler);

        /// <summary>The cast bar's object; none in a world without the battle's interface and after <see cref="Destroy"/>.</summary>
        public GameObject GetFireUIGameSource() => __fireSkillUI == null || __fireSkillUI.IsDestroyed ? null : __fireSkillUI.GameObject;

        public RoleFireSkillUI fireSkillUI => __fireSkillUI;

        public void Reset(int configIndex)
        {
            if (__destroyed)
                return;
            var config = __mainLogic.roleTable.configs[configIndex];
            __currentLayersAction = config.roleLayerActions;
            __layerStacks.Clear();
            __currentLayerIndex = 0;
            if (__mover != null)
                __mover.roleMoveHandler -= __onMove;
            __mover = null;
            if (roleRes != null)
            {
                GameObject.Destroy(roleRes);
                roleRes = null;
                __roleTransform = null;
                __zhizhen = null;
                __levelUpEffect = null;
                __skeletonController = null;
                __moveController = null;
            }
            string res = config.warRes;
            if (__bindRole is WarPlayer player)
            {
                var mode = __mainLogic.warGameMode?.modeData;
                var users = mode?.totalUserInfo;
                int seat = player.playerIndex;
                if (users != null && seat >= 0 && seat < users.Length)
                {
                    int skin = users[seat].skinConfigIndex;
                    var skins = mode.skinTable;
                    if (skin >= 0 && skins != null && skin < skins.configs.Count && !ViewModels.IsNone(skins.configs[skin].warRes))
                        res = skins.configs[skin].warRes;
                }
            }
            // A skin whose battle model the content lacks shows the hero's own model, not nothing.
            var model = ViewModels.Instantiate(res, __world)
                ?? (res != config.warRes ? ViewModels.Instantiate(config.warRes, __world) : null)
                ?? ViewModels.NewObject(res ?? "role", __world);
            __OnLoadComplete(model, config);
        }

        private void __OnLoadComplete(GameObject model, RoleTable.Config config)
        {
            roleRes = model;
            __roleTransform = model.Transform;
            __moveController = model.AddComponent<RoleInterpolation>();
            __moveController.totalTime = __mainLogic.logicElapase.toRoundFloat();
            __moveController.SetPosition(__bindRole.GetPosition());
            __mover = __bindRole.navAgentController;
            if (__mover != null)
                __mover.roleMoveHandler += __onMove;
            __skeletonController = model.AddComponent<SkeletonRole>();
            __skeletonController.Rotate(__bindRole.currentRotate.toRoundFloat());
            __BindBar();
            if (__fireSkillUI != null && !__fireSkillUI.IsDestroyed)
            {
                // Under the role's feet, clear of the HP bar over its head.
                __fireSkillUI.attachTransform = __roleTransform;
                __fireSkillUI.offset = new Vector3(0f, -FIRE_UI_DROP, 0f);
            }
            if (__roleShadow == null)
            {
                __roleShadow = ShadowPlane.Create(SHADOW_RES, __roleTransform, Math.Max(1f, __bindRole.roleRadius.toRoundFloat() * 2.4f), __world);
                // A crit's effect for this role, made with it: the battle's crits come from the kept ones.
                AutoReleaseEffectNode.MakeAhead(__mainLogic.constantConfig.critEffectUrl, __mainLogic.constantConfig.critBindBoneName, __world);
            }
            else
            {
                __roleShadow.followTransform = __roleTransform;
            }
            __levelUpEffect = config.type == RoleTable.Config.PLAYER ? __FindLevelUpGlow(model) : null;
            if (__IsLocalHero())
                ChangeRoleZhizhen(0);
            __sourceLayer = model.Layer;
            __transparent = false;
            for (int i = 0; i < loadOKHandlers.Count; i++)
                loadOKHandlers[i](this);
        }

        private void OnRoleMove(Vector3 position) => __moveController?.Move(position);

        /// <summary>0 the local player's own role, 1 its camp, 2 anyone else (and everyone while no local player is known).</summary>
        private int __CampType()
        {
            int client = __ClientRoleIndex();
            if (client < 0)
                return WarRoleHPController.CAMP_ENEMY;
            return WarRoleHPController.CampType(__bindRole, __mainLogic.GetWarRole(client));
        }

        private int __ClientRoleIndex() => __ownedManager?.GetClientPlayerRoleIndex() ?? -1;

        private IActorManager __ownedManager;

        public override void SetOwnedActorManager(IActorManager ownedManager, object nodeData)
        {
            base.SetOwnedActorManager(ownedManager, nodeData);
            __ownedManager = ownedManager;
        }

        public override void SetClientPlayer(int playerIndex)
        {
            if (roleRes != null)
                __BindBar();
            // The local player may be told after the models are loaded; its hero gets its pointer then.
            if ((__zhizhen == null || __zhizhen.IsDestroyed) && __IsLocalHero())
                ChangeRoleZhizhen(0);
        }

        /// <summary>The bar follows the role's own hit-point event once bound; a boss gets none.</summary>
        private void __BindBar()
        {
            // The bar lives on the interface of the battle's own world; a world without it gets none.
            var layer = Common.UIScreens.Layer(CommStaticVariable.PopUp_ZeroHierarchy);
            if (layer != null && layer.GameObject.World != __world)
                return;
            __hpController.BindRole(__bindRole, __CampType());
            if (__hpController.ui != null)
                __hpController.ui.GameObject.SetActive(__barShown);
        }

        private bool __barShown = true;

        private void __ShowBar(bool isShow)
        {
            __barShown = isShow;
            __hpController.ui?.GameObject.SetActive(isShow);
        }

        public void OnDead()
        {
            PlayAction((int)RoleTable.ACTION_KEY.DIE, false, 1f);
            __roleShadow?.Show(false);
            __ShowBar(false);
            __ShowZhizhen(false);
        }

        public void OnRelive()
        {
            __roleShadow?.Show(true);
            __ShowBar(true);
            __ShowZhizhen(true);
        }

        private void __ShowZhizhen(bool isShow)
        {
            if (__zhizhen != null && !__zhizhen.IsDestroyed)
                __zhizhen.GameObject.SetActive(isShow);
        }

        public void ChangeCamp(int camp)
        {
            if (roleRes != null)
                __BindBar();
        }

        public void ReplaceActionTree(string actionName)
        {
            if (actionName != null && __mainLogic.roleTable.roleLayerActionMap.TryGetValue(actionName, out var tree))
                __SwitchTree(tree);
            else
                __SwitchTree(null);
        }

        public void RestoreActionTree() => __SwitchTree(__bindRole.roleConfig?.roleLayerActions);

        private void __SwitchTree(RoleTable.RoleLayerAction[] tree)
        {
            __currentLayersAction = tree;
            __layerStacks.Clear();
            __currentLayerIndex = 0;
        }

        /// <summary>The animation of an action in the current layer for the current facing, or null.</summary>
        public string ChooseAnimation(int actionIndex)
        {
            var tree = __currentLayersAction;
            if (tree == null || __currentLayerIndex < 0 || __currentLayerIndex >= tree.Length || __skeletonController == null)
                return null;
            var actions = tree[__currentLayerIndex]?.roleActions;
            if (actions == null || actionIndex < 0 || actionIndex >= actions.Length)
                return null;
            var names = actions[actionIndex]?.animations;
            if (names == null || names.Length == 0)
                return null;
            if (names.Length == 1)
                return names[0];
            return RoleFacing.IsBack(__skeletonController.currentRotateIndex) ? names[1] : names[0];
        }

        public void PlayAction(int actionIndex, bool isLoop, float speed)
        {
            string name = ChooseAnimation(actionIndex);
            if (name != null)
                __skeletonController.Play(name, isLoop, speed);
        }

        public void PlayTimeAction(int actionIndex, bool isLoop, float keepTime)
        {
            string name = ChooseAnimation(actionIndex);
            if (name != null)
                __skeletonController.PlayKeepTime(name, isLoop, keepTime);
        }

        public void PlayActionQueue(List<int> actionKeys, bool isLastLoop)
        {
            if (__skeletonController == null || actionKeys == null)
                return;
            __queueNames.Clear();
            for (int i = 0; i < actionKeys.Count; i++)
            {
                string name = ChooseAnimation(actionKeys[i]);
                if (name != null)
                    __queueNames.Add(name);
            }
            __skeletonController.PlayQueue(__queueNames, isLastLoop, 1f);
        }

        public void PlayAnimatorName(string animName) => __skeletonController?.PlayAnimatorName(animName, 1f);

        public void PlayAnimatorName(string animaName, float fixedTime) => __skeletonController?.PlayAnimatorNameFixedTime(animaName, fixedTime);

        public void AddActionLayerIndex(int layerIndex)
        {
            var tree = __currentLayersAction;
            if (tree == null || layerIndex < 0 || layerIndex >= tree.Length || tree[layerIndex] == null)
                return;
            int sort = tree[layerIndex].sortIndex;
            if (sort == 0)
                return;
            for (int i = 0; i < __layerStacks.Count; i++)
            {
                var (sortIndex, node) = __layerStacks[i];
                if (sortIndex == sort)
                {
                    node.layerCount++;
                    __layerStacks[i] = (sortIndex, node);
                    return;
                }
            }
            int at = __layerStacks.Count;
            while (at > 0 && __layerStacks[at - 1].sortIndex > sort)
                at--;
            __layerStacks.Insert(at, (sort, new LayerNode { layerIndex = layerIndex, layerCount = 1 }));
            __currentLayerIndex = __layerStacks[__layerStacks.Count - 1].node.layerIndex;
        }

        public void RemoveActionLayerIndex(int layerIndex)
        {
            var tree = __currentLayersAction;
            if (tree == null || layerIndex < 0 || layerIndex >= tree.Length || tree[layerIndex] == null)
                return;
            int sort = tree[layerIndex].sortIndex;
            if (sort == 0)
                return;
            for (int i = 0; i < __layerStacks.Count; i++)
            {
                if (__layerStacks[i].sortIndex != sort)
                    continue;
                var node = __layerStacks[i].node;
                node.layerCount--;
                if (node.layerCount <= 0)
                {
                    __layerStacks.RemoveAt(i);
                    __currentLayerIndex = __layerStacks.Count == 0 ? 0 : __layerStacks[__layerStacks.Count - 1].node.layerIndex;
                }
                else
                {
                    __layerStacks[i] = (sort, node);
                }
                return;
            }
        }

        public int GetActionLayerIndex() => __currentLayerIndex;

        public void PlayLevelUp()
        {
            __levelUpEffect?.Play(__mainLogic.constantConfig.levelUpEffectKeepTime);
            __hpController.OnPlayerLevelChanged();
        }

        /// <summary>The level-up glow of a hero model, switched off until played. A model that carries no
        /// "levelUp" object of its own gets the shared level-up effect on its body point as its glow.</summary>
        private LevelUpEffect __FindLevelUpGlow(GameObject model)
        {
            var glow = model.Transform.FindDeep(LEVEL_UP_SOURCE)?.GameObject;
            if (glow == null)
            {
                glow = ViewModels.Instantiate(LEVEL_UP_EFFECT, __world);
                if (glow == null)
                    return null;
                glow.Name = LEVEL_UP_SOURCE;
                var point = model.Transform.FindDeep("F_" + LEVEL_UP_BONE) ?? model.Transform;
                glow.Transform.SetParent(point, false);
            }
            glow.SetActive(false);
            return new LevelUpEffect(glow);
        }

        /// <summary>The hero's level-up glow; none for other roles and before the first model.</summary>
        public LevelUpEffect levelUpEffect => __levelUpEffect;

        public void PlayCritEffect()
        {
            var c = __mainLogic.constantConfig;
            AutoReleaseEffectNode.Create(c.critEffectKeepTime, c.critEffectUrl, c.critBindBoneName, this);
        }

        /// <summary>The local hero's aim pointer, once a talent has changed it; none otherwise.</summary>
        public RoleZhizhen zhizhen => __zhizhen;

        /// <summary>The local hero's dart reaches further: the pointer takes its distance look and grows along.</summary>
        public void OnAddDartAttackDistance(FFloat distance)
        {
            if (__IsLocalHero())
                ChangeRoleZhizhen(2)?.AddDistance(distance.toRoundFloat());
        }

        /// <summary>The local hero's dart hits wider: the pointer takes its range look and grows across.</summary>
        public void OnAddDartAttackRange(FFloat range)
        {
            if (__IsLocalHero())
                ChangeRoleZhizhen(1)?.AddRange(range.toRoundFloat());
        }

        private bool __IsLocalHero()
        {
            var config = __bindRole.roleConfig;
            return config != null && config.type == RoleTable.Config.PLAYER && roleRes != null
                && __ClientRoleIndex() >= 0 && __ClientRoleIndex() == __bindRole.index;
        }

        /// <summary>Makes the pointer under the model on first need and gives it a look (0 plain, 1 range, 2 distance).</summary>
        public RoleZhizhen ChangeRoleZhizhen(int index)
        {
            if (__roleTransform == null)
                return null;
            if (__zhizhen == null || __zhizhen.IsDestroyed)
            {
                __zhizhen = RoleZhizhen.Create(__world);
                __zhizhen.Init(__bindRole, __mainLogic.tables);
                __zhizhen.Transform.SetParent(__roleTransform, false);
            }
            __zhizhen.SetLook(index);
            float scale = index == 2 ? 0.3375f : 0.25f;
            __zhizhen.Transform.LocalScale = new Vector3(scale, scale, scale);
            return __zhizhen;
        }

        public void MoveTo(Vector3 targetPosition) => __moveController?.Move(targetPosition);

        public void Rotate(float rotate) => __skeletonController?.Rotate(rotate);

        public Transform GetRoleTransform() => __roleTransform;

        public GameObject GetSkeletonGameSource() => __skeletonController?.skeletonRoleTransform?.GameObject;

        public void SetPosition(Vector3 position) => __moveController?.SetPosition(position);

        public Vector3 GetPosition() => __roleTransform?.Position ?? default;

        public void Show(bool isShow)
        {
            if (roleRes != null)
                ViewModels.SetLayer(roleRes, isShow ? __sourceLayer : HiddenLayer);
            __roleShadow?.Show(isShow);
            __ShowZhizhen(isShow);
            __ShowBar(isShow);
        }

        public void SetBossActive(bool active) => __hpController.ui?.SetBossActive(active);

        public void SetFlagActive(bool active, bool isSelf, bool isTook) => __hpController.ui?.SetFlagActive(active, isSelf, isTook);

        public void SetScore(int score) => __hpController.ui?.SetScore(score);

        public void SetScoreActive(bool active) => __hpController.ui?.SetScoreActive(active);

        /// <summary>The bar listens to the role's own hit-point event (bound at the model load); nothing more to tell it.</summary>
        public void SetHP(int sourceHP, int hp)
        {
        }

        /// <summary>Draws the model see-through (sneaking, grass).</summary>
        public void SetSkeletonRoleTransparent()
        {
            var anim = __skeletonController?.skeletonAnimation;
            if (anim == null)
            {
                PlatformLog.Warning("DDDDDDDDDDD有空对象__sourceMaterial=null,__grassMaterial=null,roleRes=" + (roleRes == null ? "=null" : roleRes.Name));
                return;
            }
            anim.Alpha = TRANSPARENT_ALPHA;
            __transparent = true;
        }

        public void ResotreRoleDefaultMaterial()
        {
            var anim = __skeletonController?.skeletonAnimation;
            if (anim != null)
                anim.Alpha = 1f;
            __transparent = false;
        }

        public override void Destroy()
        {
            base.Destroy();
            __destroyed = true;
            if (__mover != null)
                __mover.roleMoveHandler -= __onMove;
            __mover = null;
            if (roleRes != null)
                GameObject.Destroy(roleRes);
            roleRes = null;
            __roleTransform = null;
            __zhizhen = null;
            __levelUpEffect = null;
            __skeletonController = null;
            __moveController = null;
            __hpController.Destroy();
            if (__fireSkillUI != null && !__fireSkillUI.IsDestroyed)
                GameObject.Destroy(__fireSkillUI.GameObject);
            __fireSkillUI = null;
            if (__roleShadow != null && !__roleShadow.IsDestroyed)
                GameObject.Destroy(__roleShadow.GameObject);
            __roleShadow = null;
        }
    }
}
