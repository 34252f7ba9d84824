using System.Globalization;
using Common;
using Engine;
using Engine.UI;

namespace WarSelectRole
{
    /// <summary>Fades a frame image from one alpha to another when played. Main thread only.</summary>
    public class SelectedFrameAnimation : Component
    {
        public float startAlpha = 1f;
        public float endAlpha = 0.3f;
        public float keepTime = 0.5f;

        private Image __image;

        public override void Awake() => __image = GetComponent<Image>();

        public void StartPlay()
        {
            if (__image == null)
                return;
            __image.Color = __image.Color with { A = (byte)Math.Clamp(MathF.Round(startAlpha * 255f), 0f, 255f) };
            __image.DOFade(endAlpha, keepTime);
        }
    }

    /// <summary>A hero button of the older selection screen: its icon, a frame that fades in when chosen, and the hero id. Main thread only.</summary>
    public class SelectRoleItem : UnRepeatToggle
    {
        public const string RES_NAME = "UI/WarSelectRole/MatchSelectRoleItem";

        // Bound by the template.
        public Image uiRoleIcon;
        public Image uiSelected;

        private SelectedFrameAnimation __animation;
        public int id = -1;
        public Action<int> itemClickHandler;

        public override void Awake()
        {
            base.Awake();
            __animation = uiSelected?.GameObject.GetComponent<SelectedFrameAnimation>();
        }

        public override void OnChangedValueHandler(bool on)
        {
            if (!on)
                return;
            __animation?.StartPlay();
            itemClickHandler?.Invoke(id);
        }
    }

    /// <summary>A skin button of the older selection screen. Main thread only.</summary>
    public class SelectSkinItem : UnRepeatToggle
    {
        public const string RES_NAME = "UI/WarSelectRole/MatchSelectSkinItem";

        // Bound by the template.
        public Image uiIcon;

        /// <summary>The skin's id; nothing sets it.</summary>
        public string skinId;
        public Action<string> skinItemClickHandler;

        public override void OnChangedValueHandler(bool on)
        {
            if (on)
                skinItemClickHandler?.Invoke(skinId);
        }
    }

    /// <summary>A skill-item cell of the older selection screen's item page, reporting every change of its toggle. Main thread only.</summary>
    public class SelectItemGrid : UnRepeatToggle
    {
        public const string RES_NAME = "UI/WarSelectRole/MatchSelectItemGrid";

        // Bound by the template.
        public Transform uiItemContent;

        [NotFromTemplate("the cell made into the grid when it is filled")]

        public CommUIScrollItem commUIItem;
        public int type;
        public Action<int> itemClickHandler;
        public bool isTrigger;

        /// <summary>A cell for a skill-item group at a level; null when the skill table has no such item.</summary>
        public static SelectItemGrid Create(string template, string cellTemplate, Transform parent, int groupId, int level)
        {
            var row = Logic.BalanceRows.Skill(groupId.ToString(CultureInfo.InvariantCulture), level);
            if (row == null)
            {
                PlatformLog.Warning("the skill table has no skill item " + groupId + " at level " + level);
                return null;
            }
            var grid = UIScreens.Open<SelectItemGrid>(template, parent);
            if (grid == null)
                return null;
            grid.commUIItem = CommUIScrollItem.CreateByGroupId(cellTemplate, grid.uiItemContent, groupId, level);
            if (grid.toggle != null && grid.commUIItem?.uiIcon != null)
                grid.toggle.TargetGraphic = grid.commUIItem.uiIcon;
            grid.isTrigger = true;
            return grid;
        }

        public int groupId => commUIItem?.groupId ?? -1;

        public override void OnChangedValueHandler(bool on)
        {
            if (isTrigger)
                itemClickHandler?.Invoke(groupId);
        }

        public void SetClickEnable(bool enable)
        {
            if (toggle != null)
                toggle.interactable = enable;
        }

        public bool clickEnabled => toggle?.interactable ?? false;
    }
}
