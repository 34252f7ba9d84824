using System.Numerics;
using Common;
using Engine;
using Engine.UI;

namespace WarSelectRole
{
    /// <summary>
    /// A hero, skin or skill button of the selection pages: a toggle with an icon that carries an id
    /// (<see cref="index"/>), grows while it is on, and tells its handler when it is switched on.
    /// Main thread only.
    /// </summary>
    public class WarMatchOrDanSelectItem : UnRepeatToggle
    {
        /// <summary>Called with <see cref="index"/> when the button is switched on.</summary>
        public Action<int> clickHandler;
        public int index = -1;
        public bool isDispatchEvent;
        public bool isTrueScale;

        // Bound by the template.
        public Image uiIcon;
        public float trueScale = 1.15f;


        public override void Awake()
        {
            base.Awake();
            isDispatchEvent = true;
            isTrueScale = true;
        }

        /// <summary>A new button from the template at <paramref name="template"/> under <paramref name="parent"/>.</summary>
        public static WarMatchOrDanSelectItem Create(Sprite icon, int index, string template, Transform parent, ToggleGroup group)
        {
            var item = UIScreens.Open<WarMatchOrDanSelectItem>(template, parent);
            item?.Fill(icon, index, group);
            return item;
        }

        public void Fill(Sprite icon, int id, ToggleGroup group)
        {
            if (uiIcon != null)
            {
                uiIcon.Sprite = icon;
                // Without the picture the icon is a plain tile, not an invisible hole.
                uiIcon.Color = icon != null ? Color32.White : new Color32(120, 130, 150, 255);
            }
            index = id;
            if (toggle != null)
                toggle.Group = group;
        }

        public override void OnChangedValueHandler(bool on)
        {
            if (!on)
            {
                Transform.LocalScale = Vector3.One;
                return;
            }
            if (isDispatchEvent)
                clickHandler?.Invoke(index);
            if (isTrueScale)
                Transform.LocalScale = new Vector3(trueScale, trueScale, 0f);
        }

        /// <summary>Switches the button without calling its handler.</summary>
        public void SetIsOnWithNoEvent(bool on)
        {
            bool was = isDispatchEvent;
            isDispatchEvent = false;
            try
            {
                if (toggle != null)
                    toggle.isOn = on;
            }
            finally
            {
                isDispatchEvent = was;
            }
        }

        public bool isOn => toggle?.isOn ?? false;

        /// <summary>Whether the player can press it (greyed out when not).</summary>
        public bool usable
        {
            get => toggle?.interactable ?? false;
            set
            {
                if (toggle != null)
                    toggle.interactable = value;
                if (uiIcon != null)
                    uiIcon.Grey = !value;
            }
        }
    }

    /// <summary>A skill-item button: the rarity background and level under the icon; it also reports being switched off.</summary>
    public class WarMatchOrDanSelectSkillItem : WarMatchOrDanSelectItem
    {
        // Bound by the template.
        public Image uiSkillBK;
        public Text uiLevel;

        public override void Awake()
        {
            base.Awake();
            isEnable = false;
        }

        /// <summary>A new skill button for a group at a level; null when the skill table has no such row.</summary>
        public static WarMatchOrDanSelectSkillItem Create(string template, Transform parent, int index, int groupId, int level)
        {
            var row = Logic.BalanceRows.Skill(groupId.ToString(System.Globalization.CultureInfo.InvariantCulture), level);
            if (row == null)
            {
                PlatformLog.Warning("the skill table has no skill item " + groupId + " at level " + level);
                return null;
            }
            var item = UIScreens.Open<WarMatchOrDanSelectSkillItem>(template, parent);
            item?.FillSkillItem(index, row, level);
            return item;
        }

        public void FillSkillItem(int id, Table.SkillTable.Config row, int level)
        {
            if (uiSkillBK != null)
                uiSkillBK.Sprite = Home.HomeCommMethod.GetSkillRaitySprite(row.raity);
            if (uiLevel != null)
                uiLevel.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Fill(Common.RewardUi.Sprite(row.icon), id, null);
        }

        public override void OnChangedValueHandler(bool on)
        {
            base.OnChangedValueHandler(on);
            if (!on && isDispatchEvent)
                clickHandler?.Invoke(index);
        }
    }
}
