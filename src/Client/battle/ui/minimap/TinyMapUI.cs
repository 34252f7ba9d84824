/*
 * Opens a screen with a top-view camera's picture of the field and lays icons over it by
 * projecting world points through that camera. Init must follow Create: it makes the camera first,
 * since placing an icon needs it, then the mode's icons and the players' icons, and then starts
 * listening. From there two sources drive the map: the logic's end-of-frame event moves players
 * and decides which enemies show, and the mode's events show, hide, move and repaint the boss,
 * flowers and flags. Icons live in one list, and dictionaries turn a game key into a position in
 * it. Release undoes the listening, the camera and the texture, and may run twice.
 */
using System.Globalization;
using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using GameUtils;
using Table;
using War.GameMode;
using NodeType = War.MapNode.NodeType;

namespace War
{
    /// <summary>
    /// The battle's mini map: a camera looking down on the field draws into the picture, and icons for
    /// the players, the boss, the flowers and the flags stand where that camera sees them. Teammates are
    /// always shown; an enemy player only in the logic frames in which a member of the own camp sees it
    /// (or, in capture the flag, while it carries a flag). It changes nothing in the battle. Main thread only.
    /// </summary>
    public class TinyMapUI : Component
    {
        public const string RES_NAME = "UI/War/TinyMap";
        public const string RES_LEIDA = "UI/War/TinyMapLeiDa";
        public const string RES_TAKE_FLAG_MAP = "Art/War/takeFlag/baqizhixiaoditu";
        public const string RES_LAN_QI_QUAN = "Art/War/takeFlag/lanqiquan";
        public const string RES_HONG_QI_QUAN = "Art/War/takeFlag/hongqiquan";
        public const string RES_LAN_QI = "Art/War/takeFlag/lanqizi";
        public const string RES_HONG_QI = "Art/War/takeFlag/hongqizi";

        /// <summary>
        /// These three values are positions in flowerIcons, so the template's array must keep this
        /// order: nobody, own camp, enemy camp.
        /// </summary>
        public const int UN_OCC = 0;
        public const int SELF = 1;
        public const int ENEMY = 2;

        // Bound by the template.
        public RawImage uiRawImage;
        public RectTransform uiNodeTransfrom;
        public Image mapImage;
        /// <summary>
        /// Serve only as samples: SetFlowerPicture copies the sprite and colour of one of them onto
        /// a flower's node.
        /// </summary>
        public Image[] flowerIcons;

        /// <summary>Border colours by node kind, "|"-separated in the template.</summary>
        public string typeColors = "#40FF40|#40A0FF|#FF4040|#40A0FF|#FFD040|#FF4040|#FFFFFF|#FFFFFF";
        public int textureWidth = 256;
        public int textureHeight = 256;

        /// <summary>
        /// Indexed by the number of the NodeType, so the order of typeColors must follow the enum.
        /// </summary>
        private Color32[] __typeColors = Array.Empty<Color32>();
        private WarLogic __mainLogic;
        private TopViewCamera __tinyCamera;
        private RenderTexture __texture;
        private int __selfPlayerIndex;
        private int __selfCamp;
        /// <summary>
        /// Position of the boss's node in __dynamicNodes, or -1 when the mode has no boss.
        /// </summary>
        private int __bossIndex = -1;
        /// <summary>
        /// Role index of the living boss, set by OnBossStart and back to -1 at its death;
        /// PlayRoleNode uses it to send that role's pulses to the boss's node.
        /// </summary>
        private int __bossRoleIndex = -1;
        /// <summary>
        /// Only ever appended to. The dictionaries and __bossIndex hold positions in this list, so
        /// removing or reordering an entry would make them point at the wrong icons.
        /// </summary>
        private readonly List<MapNode> __dynamicNodes = new List<MapNode>();
        private readonly Dictionary<int, int> __playerIndexMap = new Dictionary<int, int>();
        private readonly Dictionary<int, int> __flowerIndexMap = new Dictionary<int, int>();
        private readonly Dictionary<int, int> __flagIndexMap = new Dictionary<int, int>();
        private readonly Dictionary<int, int> __flagPointIndexMap = new Dictionary<int, int>();
        /// <summary>
        /// Both camps, the own camp first; OnEnterFrame walks it to move icons, and SeenByOwnCamp
        /// walks it again to find observers.
        /// </summary>
        private readonly List<WarPlayer> __players = new List<WarPlayer>();
        private FrameEnter __onEnterFrame;
        /// <summary>
        /// Home position of each flag, indexed by the camp that owns it; stays empty when the mode
        /// has no flags.
        /// </summary>
        private Vector3[] __flagHomes = Array.Empty<Vector3>();

        public IReadOnlyList<MapNode> dynamicNodes => __dynamicNodes;

        public TopViewCamera tinyCamera => __tinyCamera;

        public static TinyMapUI Create() => UIScreens.Open<TinyMapUI>(RES_NAME, CommStaticVariable.PopUp_ThirdHierarchy);

        public override void Awake()
        {
            // Empty entries are dropped, so a gap such as "#FFFFFF||#FF4040" moves the later
            // colours up one kind instead of leaving a kind without a colour.
            string[] parts = (typeColors ?? string.Empty).Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            __typeColors = new Color32[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                Color32.TryParseHtml(parts[i], out __typeColors[i]);
        }

        /// <summary>The node of a player's role (by role index); null when there is none.</summary>
        public MapNode PlayerNode(int roleIndex) => __playerIndexMap.TryGetValue(roleIndex, out int i) ? __dynamicNodes[i] : null;

        public MapNode FlowerNode(int flowerIndex) => __flowerIndexMap.TryGetValue(flowerIndex, out int i) ? __dynamicNodes[i] : null;

        public MapNode FlagNode(int camp) => __flagIndexMap.TryGetValue(camp, out int i) ? __dynamicNodes[i] : null;

        /// <summary>
        /// The boss has no dictionary entry because there is at most one; its list position is kept
        /// in __bossIndex.
        /// </summary>
        public MapNode BossNode => __bossIndex >= 0 ? __dynamicNodes[__bossIndex] : null;

        /// <summary>
        /// Whether an own-camp observer sees an enemy: the enemy must be targetable and alive, and either
        /// within the observer's sight (its eye radius plus its own body radius, measured in three
        /// dimensions) or carrying a flag.
        /// </summary>
        public static bool Sees(Vector3 observer, float eyeRadius, float roleRadius, Vector3 target, bool targetable, bool dead, bool carriesFlag)
        {
            // Tested before the flag, so a carrier that is dead or not targetable stays hidden as
            // well.
            if (!targetable || dead)
                return false;
            // A carried flag skips the distance test. Otherwise the limit is inclusive: with an
            // eye radius of 8 and a body radius of 0.5, a target exactly 8.5 away is seen and one
            // at 8.6 is not.
            return carriesFlag || Vector3.Distance(observer, target) <= eyeRadius + roleRadius;
        }

        /// <summary>Builds the camera and the nodes and starts listening; <paramref name="clientPlayerIndex"/> is the local player's index.</summary>
        public void Init(WarLogic mainLogic, int clientPlayerIndex)
        {
            __mainLogic = mainLogic;
            __selfPlayerIndex = clientPlayerIndex;
            __bossIndex = -1;
            // Must come before any Place call: without the camera and its texture every icon would
            // land at (0, 0).
            MakeCamera();
            WarPlayer self = mainLogic.GetWarPlayerByIndex(clientPlayerIndex);
            // Decides friend and enemy for the whole map, so it is set before any icon is made.
            // Camp 0 stands in when the local player has no record.
            __selfCamp = self != null ? self.camp : 0;
            WarGameMode mode = mainLogic.warGameMode;
            if (mode is BossGameMode boss && boss.bossConfig != null)
            {
                Vector3[] flowers = boss.bossConfig.flowerPositions ?? Array.Empty<Vector3>();
                for (int i = 0; i < flowers.Length; i++)
                {
                    // The position in the configured array is the flower's key; the owner list and
                    // the camp-complete event use the same number.
                    MapNode n = CreateNode(NodeType.FLOWER, i, __flowerIndexMap);
                    Place(n, flowers[i]);
                    // Stays hidden until a wave opens and OnFlowerStart shows it.
                    n.Show(false);
                }
                // Key -1 and no dictionary, as the next line records the position instead. That
                // line must directly follow, because it takes the last node in the list.
                MapNode b = CreateNode(NodeType.ENEMY_BOSS, -1, null);
                __bossIndex = __dynamicNodes.Count - 1;
                // The boss's icon is placed once, at its configured point; the per-frame update
                // goes through players only.
                Place(b, boss.bossConfig.bossPosition);
                b.Show(false);
            }
            else if (mode is TakeFlagGameMode flag && flag.takeFlagConfig != null)
            {
                Sprite back = UIResources.Of(World).Sprites.TryLoad(RES_TAKE_FLAG_MAP);
                if (mapImage != null && back != null)
                    mapImage.Sprite = back;
                __flagHomes = flag.takeFlagConfig.flagPositions ?? Array.Empty<Vector3>();
                for (int i = 0; i < __flagHomes.Length; i++)
                {
                    // The array position is the owning camp. Each camp gets two icons at the same
                    // home: the flag, which later moves and hides, and the flag point, which stays
                    // to mark the base.
                    MapNode f = CreateNode(NodeType.FLAG, i, __flagIndexMap);
                    f.SetIcon(i == __selfCamp ? RES_LAN_QI : RES_HONG_QI);
                    Place(f, __flagHomes[i]);
                    MapNode p = CreateNode(NodeType.FLAG_POINT, i, __flagPointIndexMap);
                    p.SetIcon(i == __selfCamp ? RES_LAN_QI_QUAN : RES_HONG_QI_QUAN);
                    Place(p, __flagHomes[i]);
                }
            }

            int count = mainLogic.warPlayerIndices.Length;
            // Pass 0 makes the own camp's icons and pass 1 the enemies', which also gives
            // __players its order.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int p = 0; p < count; p++)
                {
                    WarPlayer player = mainLogic.GetWarPlayerByIndex(p);
                    // Skips a player whose camp doesn't belong to this pass. An own-camp player
                    // gives true != true in pass 0 and is kept, then true != false in pass 1 and
                    // is skipped, so nobody gets two icons.
                    if (player == null || (player.camp == __selfCamp) != (pass == 0))
                        continue;
                    NodeType type = pass == 1 ? NodeType.ENEMY_PLAYER : p == clientPlayerIndex ? NodeType.CLIENT_PLAYER : NodeType.FRIEND_PLAYER;
                    // Keyed by player.index rather than the loop counter, the same value
                    // OnEnterFrame and Carrier look up.
                    MapNode n = CreateNode(type, player.index, __playerIndexMap);
                    n.SetIcon(player.roleConfig?.icon);
                    Place(n, player.GetPosition());
                    // Enemies start hidden, so none shows before the first logic frame has tested
                    // whether it is seen.
                    if (type == NodeType.ENEMY_PLAYER)
                        n.Show(false);
                    __players.Add(player);
                }
            }
            // Kept in a field so that Release can remove the same delegate; null there means the
            // map isn't listening.
            __onEnterFrame = OnEnterFrame;
            mainLogic.roleEndFrameHandler += __onEnterFrame;
            Subscribe(mode);
        }

        /// <summary>
        /// The mode whose events are subscribed, non-null only while they are. Unsubscribe works
        /// from this reference and clears it, so a second call does nothing.
        /// </summary>
        private BossGameMode __bossMode;
        private TakeFlagGameMode.FlagLogic __flagLogic;

        // The boss, the flowers and the flags reach the map through the mode's events.
        private void Subscribe(WarGameMode mode)
        {
            if (mode is BossGameMode boss)
            {
                __bossMode = boss;
                boss.bossStartHandler += OnBossStart;
                boss.bossDeadHandler += OnBossDead;
                boss.flowerStartEventHandler += OnFlowerWave;
                boss.flowerHideEventHandler += OnFlowerEnd;
                boss.flowerCampOccCompleteEventHandler += OnFlowerCampComplete;
            }
            else if (mode is TakeFlagGameMode flag && flag.flagLogic != null)
            {
                __flagLogic = flag.flagLogic;
                __flagLogic.takeFlagPlayerHandler += OnTakeFlagPlayer;
                __flagLogic.flagDropDownHandler += OnFlagDropDown;
                __flagLogic.flagGoHomeHandler += OnFlagGoHome;
                __flagLogic.flagWinHandler += OnFlagWin;
            }
        }

        /// <summary>
        /// Mirrors Subscribe: a handler added there needs its removal here, or the mode would go on
        /// calling a destroyed screen.
        /// </summary>
        private void Unsubscribe()
        {
            if (__bossMode != null)
            {
                __bossMode.bossStartHandler -= OnBossStart;
                __bossMode.bossDeadHandler -= OnBossDead;
                __bossMode.flowerStartEventHandler -= OnFlowerWave;
                __bossMode.flowerHideEventHandler -= OnFlowerEnd;
                __bossMode.flowerCampOccCompleteEventHandler -= OnFlowerCampComplete;
                __bossMode = null;
            }
            if (__flagLogic != null)
            {
                __flagLogic.takeFlagPlayerHandler -= OnTakeFlagPlayer;
                __flagLogic.flagDropDownHandler -= OnFlagDropDown;
                __flagLogic.flagGoHomeHandler -= OnFlagGoHome;
                __flagLogic.flagWinHandler -= OnFlagWin;
                __flagLogic = null;
            }
        }

        // A wave opens: each flower with its owner as the mode holds it now.
        private void OnFlowerWave()
        {
            FlowerManager.Flower[] flowers = __bossMode?.flowerManager?.currentFlowers;
            // Without a manager or flowers the array is empty, and OnFlowerStart then treats every
            // flower as owned by nobody.
            var owners = new int[flowers?.Length ?? 0];
            for (int i = 0; i < owners.Length; i++)
                owners[i] = flowers[i].ownerCamp;
            OnFlowerStart(owners);
        }

        private void MakeCamera()
        {
            // One camera per map; a repeated call keeps the existing one and its texture.
            if (__tinyCamera != null)
                return;
            var obj = new GameObject("TinyMapCamera", World);
            __tinyCamera = obj.AddComponent<TopViewCamera>();
            // Borrowed from the shared render textures, so Release has to hand it back.
            __texture = UIResources.Of(World).RenderTextures.Get(textureWidth, textureHeight);
            __tinyCamera.Target = __texture;
            __tinyCamera.DrawItems = false;
            // Role shadows on the ground would show where unseen enemies stand: the ground alone.
            __tinyCamera.DrawGroundItems = false;
            if (uiRawImage != null)
            {
                uiRawImage.Texture = __texture;
                // The field's picture over the map's backdrop, composed once while neither changes.
                uiRawImage.Backdrop = mapImage;
            }
            var scene = BattleScene.Of(World);
            // Bounds hold the low corner in X and Y and the high corner in Z and W, with world z
            // in Y and W. Without a ground, a 40 by 40 square around the origin is used.
            Vector4 b = scene?.Ground?.Bounds ?? new Vector4(-20f, -20f, 20f, 20f);
            var centre = new Vector3((b.X + b.Z) * 0.5f, 0f, (b.Y + b.W) * 0.5f);
            // Half the depth the view must cover so that the whole field fits. The width is first
            // converted to depth by the texture's proportions: a field 80 wide and 40 deep gives
            // max(40, 80) / 2 = 40 on a 256 × 256 texture, but max(40, 40) / 2 = 20 on 512 × 256.
            float half = MathF.Max(b.W - b.Y, (b.Z - b.X) * textureHeight / MathF.Max(1f, textureWidth)) * 0.5f;
            __tinyCamera.LookDown(centre, MathF.Max(1f, half));
        }

        private MapNode CreateNode(NodeType type, int key, Dictionary<int, int> map)
        {
            var node = UIScreens.Open<MapNode>(MapNode.RES_NAME, uiNodeTransfrom.Transform);
            node.type = type;
            node.index = key;
            SetBorder(node);
            // These two kinds carry a ring from the start. A player's node must not, because there
            // a ring means that the player carries a flag.
            if (type == NodeType.FLAG || type == NodeType.FLOWER)
                AddLeiDa(node);
            __dynamicNodes.Add(node);
            // Stores the list position of the node just added, so it has to come after the Add.
            if (map != null)
                map[key] = __dynamicNodes.Count - 1;
            return node;
        }

        private void SetBorder(MapNode node)
        {
            int t = (int)node.type;
            // A kind beyond the end of the colour list keeps the border colour of the template.
            if (node.uiBorder != null && t < __typeColors.Length)
                node.uiBorder.Color = __typeColors[t];
        }

        private static void AddLeiDa(MapNode node)
        {
            // Keeps it to one ring per node, so a repeated take event doesn't stack a second one.
            if (node.leida != null)
                return;
            var ring = UIScreens.OpenObject(RES_LEIDA, node.Transform);
            if (ring == null)
                return;
            ring.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            node.leida = ring;
        }

        private static void RemoveLeiDa(MapNode node)
        {
            if (node?.leida == null)
                return;
            GameObject.Destroy(node.leida);
            // Cleared at once, since OnEnterFrame reads a non-null ring on an enemy as carrying a
            // flag and would keep showing it.
            node.leida = null;
        }

        /// <summary>The node position of a world point: where the mini-map camera sees it, scaled from its texture to the picture.</summary>
        public Vector2 ComputeUIPositionFromWorldPosition(Vector3 worldPosition)
        {
            if (__tinyCamera == null || uiRawImage == null || __texture == null)
                return Vector2.Zero;
            __tinyCamera.WorldToTexture(worldPosition, out Vector2 pixel);
            RectTransform r = uiRawImage.RectTransform;
            // With coinciding anchors SizeDelta is the size itself; with stretched anchors it is
            // only the difference from the parent's span, so the computed rectangle is used. For
            // example, pixel (64, 64) of a 256 × 256 texture on a 128 × 128 picture becomes (32,
            // 96).
            Vector2 size = r.AnchorMin == r.AnchorMax ? r.SizeDelta : r.Rect.Size;
            // Texture pixels run down from the top left; node positions up from the bottom left.
            return new Vector2(pixel.X * size.X / __texture.Width, (__texture.Height - pixel.Y) * size.Y / __texture.Height);
        }

        /// <summary>
        /// Computes the position once. That is enough for flowers, flags and the boss because the
        /// camera is aimed only when it is made; anything that moves must be placed again.
        /// </summary>
        private void Place(MapNode node, Vector3 world) => node.uiImageTransform.AnchoredPosition = ComputeUIPositionFromWorldPosition(world);

        /// <summary>
        /// Each logic frame: players move to their roles, and an enemy is shown exactly when some player
        /// of the own camp sees it this frame (worked out first and set once, so an enemy that stays in
        /// sight is not hidden and shown again).
        /// </summary>
        public void OnEnterFrame(FFloat elapse)
        {
            for (int j = 0; j < __players.Count; j++)
            {
                WarPlayer p = __players[j];
                MapNode n = PlayerNode(p.index);
                if (n == null)
                    continue;
                // Hidden enemies are moved too, so one that comes into sight appears at its
                // current spot and not where it was last seen.
                Place(n, p.GetPosition());
                if (n.type != NodeType.ENEMY_PLAYER)
                    continue;
                // The ring doubles as the record of who carries a flag: OnTakeFlagPlayer adds it,
                // and OnFlagDropDown and OnFlagWin remove it.
                n.Show(SeenByOwnCamp(p, n.leida != null));
            }
        }

        private bool SeenByOwnCamp(WarPlayer enemy, bool carriesFlag)
        {
            Vector3 target = enemy.GetPosition();
            for (int i = 0; i < __players.Count; i++)
            {
                WarPlayer observer = __players[i];
                if (observer.camp != __selfCamp)
                    continue;
                RoleTable.Config row = observer.roleConfig;
                // An observer without a table row has no sight range, so it sees an enemy only at
                // its very position or one that carries a flag.
                float eye = row != null ? (float)row.eyeRadius : 0f;
                float radius = row != null ? (float)row.roleRadius : 0f;
                if (Sees(observer.GetPosition(), eye, radius, target, enemy.isTarget, enemy.isDead, carriesFlag))
                    return true;
            }
            return false;
        }

        /// <summary>
        /// With own camp 0, owner 0 gives SELF and owner 1 gives ENEMY, while the non-aligned camp
        /// or a negative owner gives UN_OCC. The own camp is tested first.
        /// </summary>
        private int FlowerPicture(int ownerCamp) => ownerCamp == __selfCamp ? SELF : ownerCamp == BossGameMode.NON_ALIGNED_CAMP_INDEX || ownerCamp < 0 ? UN_OCC : ENEMY;

        private void SetFlowerPicture(MapNode node, int ownerCamp)
        {
            int k = FlowerPicture(ownerCamp);
            // A missing or too short icon list leaves the node's current picture as it is.
            if (node.uiImageNode != null && flowerIcons != null && k < flowerIcons.Length && flowerIcons[k] != null)
            {
                node.uiImageNode.Sprite = flowerIcons[k].Sprite;
                node.uiImageNode.Color = flowerIcons[k].Color;
            }
        }

        public void OnBossStart(int roleIndex, int camp)
        {
            MapNode b = BossNode;
            if (b == null)
                return;
            // Loaded only while the node has no picture, so a later boss start reuses it, and a
            // load that failed is tried again.
            if (!b.hasIcon)
                b.SetIcon(__mainLogic?.GetWarRole(roleIndex)?.roleConfig?.icon);
            __bossRoleIndex = roleIndex;
            b.Show(true);
            // The boss may fight for either camp. The border has to be set again afterwards
            // because its colour follows the node's type.
            b.type = camp == __selfCamp ? NodeType.FRIEND_BOSS : NodeType.ENEMY_BOSS;
            SetBorder(b);
            b.Play();
        }

        public void OnBossDead(int roleIndex)
        {
            // Hidden and not destroyed, so the next boss start can show the same node.
            BossNode?.Show(false);
            __bossRoleIndex = -1;
        }

        // A role's hits pulse its node. Nothing in the battle subscribes these; a pulse never shows a
        // hidden node, so an enemy out of sight stays off the map while it fights.
        public void OnRoleHitTarget(WarRole targetRole, int roleIndex) => PlayRoleNode(roleIndex);

        public void OnRoleItemHitTarget(int targetRoleIndex, int loseHP, int roleIndex) => PlayRoleNode(roleIndex);

        public void OnRoleSkillHitTarget(int targetRoleIndex, int damage, bool isCrit, int roleIndex) => PlayRoleNode(roleIndex);

        /// <summary>A role's HP changed: its node pulses only when the HP went down.</summary>
        public void OnPlayerHitted(int sourceHP, int currentHP, int roleIndex)
        {
            if (currentHP < sourceHP)
                PlayRoleNode(roleIndex);
        }

        private void PlayRoleNode(int roleIndex)
        {
            // The test for >= 0 keeps a role index of -1 from matching the "no boss" value. A role
            // with no icon at all is ignored.
            MapNode n = roleIndex >= 0 && roleIndex == __bossRoleIndex ? BossNode : PlayerNode(roleIndex);
            n?.Play();
        }

        /// <summary>The flowers open: each shows its owner's picture and its radar ring; <paramref name="ownerCamps"/> by flower index (2 nobody).</summary>
        public void OnFlowerStart(IReadOnlyList<int> ownerCamps)
        {
            foreach (var (flower, i) in __flowerIndexMap)
            {
                MapNode n = __dynamicNodes[i];
                n.Show(true);
                // A flower beyond the end of the owner list, or with no list given, is drawn as
                // belonging to nobody.
                SetFlowerPicture(n, ownerCamps != null && flower < ownerCamps.Count ? ownerCamps[flower] : BossGameMode.NON_ALIGNED_CAMP_INDEX);
                n.leida?.SetActive(true);
            }
        }

        public void OnFlowerCampComplete(int index, int camp)
        {
            MapNode n = FlowerNode(index);
            if (n == null)
                return;
            SetFlowerPicture(n, camp);
            // The ring goes out once a camp holds the flower while the icon stays. It is only
            // switched off, since the next wave turns it on again.
            n.leida?.SetActive(false);
        }

        public void OnFlowerEnd()
        {
            foreach (int i in __flowerIndexMap.Values)
            {
                __dynamicNodes[i].Show(false);
                __dynamicNodes[i].leida?.SetActive(false);
            }
        }

        /// <summary>
        /// Turns the player index of a flag event into that player's node; null when the player or
        /// the node is missing, which callers must allow for.
        /// </summary>
        private MapNode Carrier(int playerIndex)
        {
            WarPlayer p = __mainLogic?.GetWarPlayerByIndex(playerIndex);
            return p != null ? PlayerNode(p.index) : null;
        }

        private Vector3 Home(int camp) => camp >= 0 && camp < __flagHomes.Length ? __flagHomes[camp] : Vector3.Zero;

        public void OnTakeFlagPlayer(int ownerCamp, int playerIndex)
        {
            MapNode carrier = Carrier(playerIndex);
            if (carrier != null)
                AddLeiDa(carrier);
            MapNode f = FlagNode(ownerCamp);
            if (f == null)
                return;
            // The flag's icon is hidden while carried, as the carrier's ring shows where it is. It
            // is moved home first, so that a drop without a known player leaves it there.
            Place(f, Home(ownerCamp));
            f.Show(false);
        }

        public void OnFlagDropDown(int ownerCamp, int playerIndex)
        {
            // Done before the check for the flag's node, so the carrier loses its ring, and with
            // it the flag's visibility, even when the map has no icon for that flag.
            RemoveLeiDa(Carrier(playerIndex));
            MapNode f = FlagNode(ownerCamp);
            WarPlayer p = __mainLogic?.GetWarPlayerByIndex(playerIndex);
            if (f == null)
                return;
            if (p != null)
                Place(f, p.GetPosition());
            f.Show(true);
        }

        /// <summary>
        /// Leaves rings alone: the drop or the win has to take the ring off the carrier.
        /// </summary>
        public void OnFlagGoHome(int ownerCamp, int playerIndex)
        {
            MapNode f = FlagNode(ownerCamp);
            if (f == null)
                return;
            Place(f, Home(ownerCamp));
            f.Show(true);
        }

        public void OnFlagWin(int ownerCamp, int playerIndex)
        {
            OnFlagGoHome(ownerCamp, playerIndex);
            RemoveLeiDa(Carrier(playerIndex));
        }

        /// <summary>Destroys the camera, stops listening and destroys the screen.</summary>
        public void Destroy()
        {
            // Run here at once; OnDestroy calls it again when the object goes, which is harmless
            // because each step checks and clears its own field.
            Release();
            GameObject.Destroy(GameObject);
        }

        private void Release()
        {
            if (__mainLogic != null && __onEnterFrame != null)
                __mainLogic.roleEndFrameHandler -= __onEnterFrame;
            __onEnterFrame = null;
            Unsubscribe();
            // The camera goes before its texture is handed back, so it can't draw into one that
            // another user may have received.
            if (__tinyCamera != null && !__tinyCamera.GameObject.IsDestroyed)
                GameObject.Destroy(__tinyCamera.GameObject);
            __tinyCamera = null;
            if (__texture != null)
            {
                // Detached only if the picture still shows this texture, so a texture set by
                // someone else is kept.
                if (uiRawImage != null && uiRawImage.Texture == __texture)
                    uiRawImage.Texture = null;
                UIResources.Of(World).RenderTextures.Release(__texture);
                __texture = null;
            }
        }

        public override void OnDestroy() => Release();
    }
}
