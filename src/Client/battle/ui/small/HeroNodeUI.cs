using System.Numerics;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;

namespace War
{
    /// <summary>
    /// The arrow of a hero who is off screen: its picture shows while the hero's model is out of the
    /// battle camera's view and hides while the model is seen; while it shows it sits on the border
    /// of its layer in the hero's direction from the centre, kept inside by half its own size.
    /// Nothing is allocated per frame. Main thread only.
    /// </summary>
    public class HeroNodeUI : Component
    {
        public const string RES_NAME = "UI/War/HeroNodeUI";

        // Bound by the template: the hero's picture (the part that shows and hides).
        public Image uiHeroIcon;

        private Vector2 __imageSize;
        private Vector2 __size;
        private HeroNodeVisibility __handler;
        private Transform __heroTransform;
        private RectTransform __rect;

        /// <summary>The model's visibility listener, while attached.</summary>
        public HeroNodeVisibility handler => __handler;

        /// <summary>Opens an arrow on UI layer 0.</summary>
        public static HeroNodeUI Create() => UIScreens.Open<HeroNodeUI>(RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);

        public override void Awake() => __rect = RectTransform.Of(GameObject);

        public override void Start()
        {
            // The arrow is anchored at a point, so its layout size is its size.
            __imageSize = __rect.SizeDelta * 0.5f;
            __size = Vector2.Zero;
        }

        /// <summary>Follows a hero's model (the object carrying its clips) with the hero's picture.</summary>
        public void Attach(GameObject heroObject, string icon)
        {
            RemoveHandler();
            if (uiHeroIcon != null && !string.IsNullOrEmpty(icon))
            {
                Sprite sprite = UIResources.Of(World).Sprites.TryLoad(icon);
                if (sprite != null)
                    uiHeroIcon.Sprite = sprite;
            }
            if (heroObject == null || heroObject.IsDestroyed)
                return;
            __heroTransform = heroObject.Transform;
            __handler = heroObject.AddComponent<HeroNodeVisibility>();
            __handler.owner = this;
        }

        public void ShowIcon(bool isShow) => uiHeroIcon?.GameObject.SetActive(isShow);

        public bool isIconShown => uiHeroIcon != null && uiHeroIcon.GameObject.ActiveSelf;

        public override void LateUpdate()
        {
            if (__heroTransform == null || !isIconShown)
                return;
            if (__heroTransform.GameObject.IsDestroyed)
            {
                // The hero's view is gone: nothing to point at.
                __heroTransform = null;
                __handler = null;
                ShowIcon(false);
                return;
            }
            ISceneCamera camera = SceneCameras.main;
            RectTransform parent = __rect.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            if (camera == null || parent == null)
                return;
            Vector3 screen = camera.WorldToScreenPoint(__heroTransform.Position);
            if (!parent.ScreenToLocal(new Vector2(screen.X, screen.Y), out Vector2 local))
                return;
            Rect r = parent.Rect;
            var size = new Vector2(r.Width, r.Height);
            Vector2 inParent = local - new Vector2(r.X, r.Y);
            // Behind the camera the projection comes out mirrored through the centre.
            if (screen.Z < 0f)
                inParent = size - inParent;
            __rect.AnchoredPosition = BorderPosition(inParent, size, __imageSize, __size);
        }

        private void RemoveHandler()
        {
            if (__handler != null && !__handler.IsDestroyed)
                GameObject.Destroy(__handler);
            __handler = null;
            __heroTransform = null;
        }

        /// <summary>Stops following and removes the arrow.</summary>
        public void Destroy()
        {
            RemoveHandler();
            if (!GameObject.IsDestroyed)
                GameObject.Destroy(GameObject);
        }

        public override void OnDestroy() => RemoveHandler();

        /// <summary>
        /// The arrow's anchored position (centre origin) for a hero at <paramref name="heroScreen"/>
        /// (parent pixels, origin at the lower left) in a parent of <paramref name="parentSize"/>.
        /// The border is walked in eight 45° sectors, each mapped linearly, so a hero straight above
        /// lands at the top edge's middle and one at a corner's angle in that corner.
        /// </summary>
        public static Vector2 BorderPosition(Vector2 heroScreen, Vector2 parentSize, Vector2 imageHalfSize, Vector2 inset)
        {
            float halfW = parentSize.X * 0.5f;
            float halfH = parentSize.Y * 0.5f;
            float dx = heroScreen.X - halfW;
            float dy = heroScreen.Y - halfH;
            // A hero exactly at the centre has no direction; the arrow then points right.
            float a = dx == 0f && dy == 0f ? 0f : MathF.Atan2(dy, dx) * (180f / MathF.PI);
            while (a < 0f)
                a += 360f;
            float x, y;
            if (a < 45f) { x = halfW; y = a / 45f * halfH; }
            else if (a < 90f) { x = (90f - a) / 45f * halfW; y = halfH; }
            else if (a < 135f) { x = -(a - 90f) / 45f * halfW; y = halfH; }
            else if (a < 180f) { x = -halfW; y = (180f - a) / 45f * halfH; }
            else if (a < 225f) { x = -halfW; y = -(a - 180f) / 45f * halfH; }
            else if (a < 270f) { x = -(270f - a) / 45f * halfW; y = -halfH; }
            else if (a < 315f) { x = (a - 270f) / 45f * halfW; y = -halfH; }
            else { x = halfW; y = -(360f - a) / 45f * halfH; }
            x -= MathF.Sign(x) * inset.X;
            y -= MathF.Sign(y) * inset.Y;
            float limitX = MathF.Max(0f, halfW - imageHalfSize.X);
            float limitY = MathF.Max(0f, halfH - imageHalfSize.Y);
            return new Vector2(Math.Clamp(x, -limitX, limitX), Math.Clamp(y, -limitY, limitY));
        }
    }

    /// <summary>
    /// Tells an arrow when its hero's model comes into and goes out of the battle camera's view,
    /// checked after every frame's movements; it lives on the model's object. Main thread only.
    /// </summary>
    public sealed class HeroNodeVisibility : Component
    {
        [NotFromTemplate("the arrow that made the watcher sets it")]
        public HeroNodeUI owner;

        private ClipAnimation __model;
        private int __visible = -1;

        public override void Awake() => __model = GetComponent<ClipAnimation>();

        public override void LateUpdate()
        {
            Camera3D camera = BattleScene.Of(World)?.Camera;
            int visible = __model != null && __model.IsVisibleTo(camera) ? 1 : 0;
            if (visible == __visible)
                return;
            __visible = visible;
            if (owner != null && !owner.IsDestroyed)
                owner.ShowIcon(visible == 0);
        }
    }

    /// <summary>The off-screen arrows of chosen heroes of a battle; nothing in the battle flow makes one yet. Main thread only.</summary>
    public sealed class HeroNodeManager
    {
        private readonly WarLogic __mainLogic;
        private readonly List<HeroNodeUI> __nodes = new List<HeroNodeUI>();

        public HeroNodeManager(WarLogic mainLogic)
        {
            __mainLogic = mainLogic;
        }

        public IReadOnlyList<HeroNodeUI> nodes => __nodes;

        /// <summary>An arrow for a player's hero, following its model; none for a player without a drawn model.</summary>
        public HeroNodeUI PushHeroNode(int playerIndex)
        {
            WarPlayer player = __mainLogic?.GetWarPlayerByIndex(playerIndex);
            GameObject model = player?.roleActor?.GetSkeletonGameSource();
            if (model == null)
                return null;
            HeroNodeUI node = HeroNodeUI.Create();
            if (node == null)
                return null;
            node.Attach(model, player.roleConfig?.icon);
            __nodes.Add(node);
            return node;
        }

        public void Clear()
        {
            foreach (HeroNodeUI node in __nodes)
            {
                if (node != null && !node.IsDestroyed)
                    node.Destroy();
            }
            __nodes.Clear();
        }
    }
}
