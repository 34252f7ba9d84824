using Engine;
using Engine.UI;

namespace War
{
    /// <summary>One icon of the mini map: its kind, its key, the picture, the kind's border and a pulse. Main thread only.</summary>
    public class MapNode : Component
    {
        public const string RES_NAME = "UI/War/TinyMapNode";

        public enum NodeType
        {
            CLIENT_PLAYER = 0,
            FRIEND_PLAYER = 1,
            ENEMY_BOSS = 2,
            FRIEND_BOSS = 3,
            FLOWER = 4,
            ENEMY_PLAYER = 5,
            FLAG_POINT = 6,
            FLAG = 7,
        }

        // Bound by the template.
        public Image uiImageNode;
        public Image uiBorder;
        public UIClipCharge nodeAnimator;

        public NodeType type;
        public int index;
        [NotFromTemplate("the ring effect, made while the node is a flag or a flower")]
        public GameObject leida;

        public RectTransform uiImageTransform => RectTransform.Of(GameObject);

        public bool isShown => GameObject.ActiveSelf;

        public void Show(bool show)
        {
            if (GameObject.ActiveSelf != show)
                GameObject.SetActive(show);
        }

        /// <summary>The icon's picture; a missing one leaves the border's dot alone.</summary>
        public void SetIcon(string resource)
        {
            if (uiImageNode == null)
                return;
            // An icon without its picture leaves the border's coloured dot.
            Sprite sprite = UIResources.Of(World).Sprites.TryLoad(resource);
            uiImageNode.Sprite = sprite;
            uiImageNode.Color = sprite != null ? Color32.White : Color32.Clear;
        }

        public bool hasIcon => uiImageNode != null && uiImageNode.Sprite != null;

        public void Play() => nodeAnimator?.Play(UIClipCharge.STATE);
    }
}
