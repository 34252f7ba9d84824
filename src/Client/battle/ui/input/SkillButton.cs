using Engine;
using Engine.UI;

namespace War
{
    /// <summary>
    /// One skill button of the battle overlay: the skill-bag slot it fires, its icon, and the
    /// cooldown shown as a radial fill with the seconds left rounded up. A skill is used on release,
    /// never on press; a press held for <see cref="clickDelayTime"/> counts as a hold and fires no click.
    /// The overlay hands it its widgets from its template. Main thread only.
    /// </summary>
    public sealed class SkillButton : Component, IPointerDownHandler, IPointerUpHandler
    {
        public const int CD_START_FLAG = 0;
        public const int DELAY_START = 1;
        public const int DELAY_END = 2;

        /// <summary>The hold time after which a press counts as held (seconds).</summary>
        public float clickDelayTime = 0.8f;

        public int skillBagIndex = -1;
        public int lastState;

        public Image uiIconImage;
        public Image cdImage;
        public Text uiCDNumber;

        /// <summary>The icon's colour when the skill's picture is missing (the template's own colour).</summary>
        public Color32 iconPlaceholder = new Color32(143, 195, 240);

        /// <summary>Pointer down and up with the bag index (the overlay sizes the range circle).</summary>
        public event Action<int> downHandler;
        public event Action<int> upHandler;

        /// <summary>A click (release before the hold time) and a hold (every frame once it is reached).</summary>
        public event Action<int> onSkillButtonClick;
        public event Action<int> onSkillButtonClickDelayTime;

        private SkillNode __skillNode;
        private float __totalCDTimeInvert;
        private float __currentDelayTime = -1f;
        private int __flag;
        private int __shownSeconds = -1;

        public bool HasFlag(int bit) => (__flag & (1 << bit)) != 0;

        public SkillNode cdNode => __skillNode;

        public void SetSprite(string url)
        {
            if (uiIconImage == null)
                return;
            // A skill without its picture keeps the placeholder colour rather than the missing-picture mark.
            // The picture fills the button's icon slot: the buttons differ in size, the icons do not.
            Sprite sprite = UIResources.Of(World).Sprites.TryLoad(url);
            uiIconImage.Sprite = sprite;
            if (sprite != null)
            {
                uiIconImage.Color = Color32.White;
            }
            else
            {
                uiIconImage.Color = iconPlaceholder;
            }
        }

        public void ClearSprte()
        {
            if (uiIconImage == null)
                return;
            uiIconImage.Sprite = null;
            uiIconImage.Color = Color32.Clear;
        }

        public void StartCD(SkillNode skillNode)
        {
            __skillNode = skillNode;
            float remaining = (float)skillNode.time;
            __totalCDTimeInvert = remaining > 0f ? 1f / remaining : 0f;
            __flag |= 1 << CD_START_FLAG;
            cdImage?.GameObject.SetActive(true);
            uiCDNumber?.GameObject.SetActive(true);
            __shownSeconds = -1;
            SetCDTimeChanged(remaining);
        }

        /// <summary>Shows <paramref name="seconds"/> left: the number rounded up and the radial fill.</summary>
        public void SetCDTimeChanged(float seconds)
        {
            int whole = CooldownSeconds(seconds);
            if (uiCDNumber != null && whole != __shownSeconds)
            {
                __shownSeconds = whole;
                uiCDNumber.text = BattleTexts.Whole(whole);
            }
            if (cdImage != null)
                cdImage.FillAmount = seconds * __totalCDTimeInvert;
        }

        public void EndCD()
        {
            __flag &= ~(1 << CD_START_FLAG);
            __skillNode = null;
            cdImage?.GameObject.SetActive(false);
            uiCDNumber?.GameObject.SetActive(false);
        }

        /// <summary>
        /// The whole seconds a cooldown shows: rounded up, so 2.1 s left shows 3. Times are thousandths
        /// of a second, so a float a hair above a whole second (3 s read back as 3.0000002) still shows 3.
        /// </summary>
        public static int CooldownSeconds(float seconds) => seconds <= 0f ? 0 : Math.Max(1, (int)MathF.Ceiling(seconds - 0.0005f));

        public void OnPointerDown(PointerEventData eventData) => OnButtonPointerDown();

        public void OnPointerUp(PointerEventData eventData) => OnButtonPointerUp();

        public void OnButtonPointerDown()
        {
            __currentDelayTime = 0f;
            __flag |= 1 << DELAY_START;
            if (skillBagIndex != -1)
                downHandler?.Invoke(skillBagIndex);
        }

        public void OnButtonPointerUp()
        {
            if (!HasFlag(DELAY_START))
                return;
            __currentDelayTime = -1f;
            if (!HasFlag(DELAY_END) && skillBagIndex != -1)
                onSkillButtonClick?.Invoke(skillBagIndex);
            __flag &= ~((1 << DELAY_START) | (1 << DELAY_END));
            upHandler?.Invoke(skillBagIndex);
        }

        public override void Update()
        {
            if (HasFlag(DELAY_START))
            {
                __currentDelayTime += World.Clock.DeltaTime;
                if (clickDelayTime <= __currentDelayTime)
                {
                    __flag |= 1 << DELAY_END;
                    if (skillBagIndex != -1)
                        onSkillButtonClickDelayTime?.Invoke(skillBagIndex);
                }
            }
            if (HasFlag(CD_START_FLAG) && __skillNode != null)
                SetCDTimeChanged((float)__skillNode.time);
        }

        public override void OnDisable()
        {
            // A button hidden while held lets go without firing; the range circle still hides.
            if (!HasFlag(DELAY_START))
                return;
            __flag &= ~((1 << DELAY_START) | (1 << DELAY_END));
            __currentDelayTime = -1f;
            upHandler?.Invoke(skillBagIndex);
        }
    }
}
