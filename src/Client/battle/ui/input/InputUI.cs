/*
 * Turns pointer, touch and key input into calls on the battle's frame input, and mirrors the local
 * role's skill bag on the buttons. Awake prepares empty buttons, Start hooks the pointer events
 * and measures the joystick, and Init brings the frame input and the role, subscribes to the skill
 * bag and fills the buttons. Bag events arrive by bag index, and __indexMap leads from there to a
 * button. Update polls the keys and sends the joystick's angle, while clicks go straight to
 * OnSkillAttack. Window positions are flipped to a bottom-left origin before they reach
 * BattleJoystick, and back again when the result is drawn.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using Table;
using War.ClientMode.FrameInput;

namespace War
{
    /// <summary>
    /// The battle's control overlay: the joystick, the skill buttons with their cooldown, disabled and
    /// charge displays, the hero skill's energy bar, the range circle while a button is held, and the
    /// keys (W, A, S, D steer; J, K, L fire skill-bag slots 0, 1 and 2). It changes the battle only
    /// through the frame input it is given in <see cref="Init"/>; before that, pointer moves and clicks
    /// are dropped and keys are not read. Main thread only.
    /// </summary>
    public class InputUI : Component
    {
        public const string RES_NAME = "UI/War/InputUI";
        public const string RANGE_RES = "Others/SkillRange";
        /// <summary>
        /// Seconds the common attack must be held before its tip appears; a shorter press fires
        /// without showing it.
        /// </summary>
        public const float COMMON_ATTACK_TIP_TIME = 0.3f;
        public const float NO_ITEM_ALPHA = 90f / 255f;

        /// <summary>The buttons by place: the hero skill, the common attack, the first item.</summary>
        public const int HERO_SKILL_BUTTON = 0;
        public const int COMMON_ATTACK_BUTTON = 1;
        public const int FIRST_ITEM_BUTTON = 2;

        /// <summary>
        /// Directions in radians, counter-clockwise from the right. They run from π/2 to 2π while
        /// the joystick gives −π to π, so down is 4.712 from the S key but −1.571 from the
        /// joystick.
        /// </summary>
        public const float KEY_UP = 1.5707964f;
        public const float KEY_DOWN = 4.712389f;
        public const float KEY_LEFT = 3.1415927f;
        public const float KEY_RIGHT = 6.2831855f;

        // Bound by the template's fields.
        public SkillButton[] skillButton;
        /// <summary>
        /// These arrays run parallel to skillButton: the same index belongs to the same button.
        /// </summary>
        public Image[] skillIcons;
        public Image[] skillCDImages;
        public Text[] skillCDNumbers;
        public GameObject[] forbiddenImages;
        public UIClipCharge[] uiSkillCDAnimations;
        public Image itemSkillImage;
        public GameObject uiEnergyObject;
        public ImageFillAnimation uiEnergyFill;
        public RectTransform uiController;
        public RectTransform uiControllerBK;
        public Image uiDot;
        public GameObject uiArrow;
        public RectTransform uiClickRect;
        public UIPointerRelay uiClickRelay;
        public UIPointerRelay uiControllerRelay;
        public GameObject btnGuideArrow;

        /// <summary>The hold time of the skill buttons (seconds), from the template.</summary>
        public float skillHoldTime = 0.8f;

        public readonly BattleJoystick joystick = new BattleJoystick();

        private IWarFrameInput __warFrameInput;
        private WarRole __mainRole;
        private SkillTable __skillTable;
        private SkillRadiusPlane __skillPlane;
        /// <summary>
        /// From skill-bag index to button index, for the skills that got a button. Bag events for
        /// an index not in here are ignored; null until Init.
        /// </summary>
        private Dictionary<int, int> __indexMap;
        /// <summary>
        /// The joystick root's place in the template, read once in Awake. The root moves to
        /// wherever the player presses, so its current position cannot serve as the resting place.
        /// </summary>
        private Vector2 __bkDefaultPosition;
        /// <summary>
        /// The window size of the last measurement. Both y flips depend on it, so it must be
        /// current before any position is converted.
        /// </summary>
        private Vector2 __screenSize;
        private bool __isCommonAttackStartTimer;
        private float __commonAttackTipTimer;
        private bool __hasShowCommonAttackTip;
        /// <summary>
        /// The full length of the running hero skill duration, against which the time left is
        /// measured; 0 until one has begun.
        /// </summary>
        private float __maxLastKeepTime;
        /// <summary>
        /// The node or the script whose events feed the energy bar, kept so that OnDestroy can
        /// unsubscribe. One Init sets one or the other, by the hero skill's type.
        /// </summary>
        private SkillNode __energyNode;
        private War.SkillScript.SkillScriptLogic __durationScript;

        public bool isDownMove => joystick.isDownMove;

        public float moveRoatate => joystick.moveRoatate;

        public SkillRadiusPlane skillPlane => __skillPlane;

        public IWarFrameInput warFrameInput => __warFrameInput;

        public override void Awake()
        {
            __bkDefaultPosition = uiController != null ? uiController.AnchoredPosition : Vector2.Zero;
            for (int i = 0; i < skillButton.Length; i++)
            {
                SkillButton b = skillButton[i];
                b.clickDelayTime = skillHoldTime;
                // At gives null where a picture array is shorter than the button array, so a
                // button may lack an icon, a cooldown image or a number.
                b.uiIconImage = At(skillIcons, i);
                if (b.uiIconImage != null)
                    b.iconPlaceholder = b.uiIconImage.Color;
                b.cdImage = At(skillCDImages, i);
                b.uiCDNumber = At(skillCDNumbers, i);
                b.EndCD();
                b.ClearSprte();
                // An empty slot shows only its frame until a skill comes to it.
                b.GameObject.SetActive(false);
            }
        }

        public override void Start()
        {
            // Half visible at rest; the presses raise it to full and ReleaseJoystick brings it
            // back.
            SetDotAlpha(0.5f);
            uiArrow?.SetActive(false);
            foreach (SkillButton b in skillButton)
            {
                b.downHandler += OnSkillButtonDown;
                b.upHandler += OnSkillButtonUp;
                b.onSkillButtonClick += OnSkillAttack;
            }
            if (uiClickRelay != null)
            {
                uiClickRelay.down += OnDragImageDown;
                uiClickRelay.drag += OnDragImageDrag;
                uiClickRelay.up += OnDragImageUp;
            }
            if (uiControllerRelay != null)
            {
                uiControllerRelay.down += OnControllerClickDown;
                uiControllerRelay.drag += OnControllerDrag;
                uiControllerRelay.up += OnControllerClickUp;
            }
            ConfigureJoystick();
            SetItemBackAlpha(NO_ITEM_ALPHA);
        }

        /// <summary>Keeps the frame input and the client player's role and shows the role's skills.</summary>
        public void Init(IWarFrameInput warFrameInput, WarRole warRole)
        {
            __warFrameInput = warFrameInput;
            __mainRole = warRole;
            // A repeated Init would otherwise leave the earlier role's range circle behind.
            __skillPlane?.Destroy();
            __skillPlane = new SkillRadiusPlane(warRole);
            __skillPlane.LoadRes(RANGE_RES);
            __skillTable = warRole.mainLogic.skillTable;
            // Must exist before OnMainRoleInit, which enters the skills already in the bag into
            // it.
            __indexMap = new Dictionary<int, int>();
            OnMainRoleInit();
        }

        /// <summary>Shows or hides one button's frame: 0 the common attack, 1 the hero skill, 2 the first item.</summary>
        public void ShowIcon(bool isShow, int type)
        {
            // The types do not follow the button order: type 0 is button 1 and type 1 is button 0.
            // An unknown type gives −1 and changes nothing.
            int button = type switch { 0 => 1, 1 => 0, 2 => 2, _ => -1 };
            if (button < 0 || button >= skillButton.Length)
                return;
            // The frame is the button's parent object, so hiding it takes the button along; a
            // button without a parent is switched itself.
            var frame = skillButton[button].GameObject.Transform.Parent?.GameObject ?? skillButton[button].GameObject;
            frame.SetActive(isShow);
        }

        public void OnChangeHero()
        {
        }

        /// <summary>The buttons' click target: fires a skill-bag slot (−1 is no skill).</summary>
        public void OnSkillAttack(int index)
        {
            if (index == -1)
                return;
            __warFrameInput?.OnSkillInput(index);
        }

        private void OnMainRoleInit()
        {
            SkillBag bag = __mainRole.skillBag;
            bag.addSkillNodeHandler += OnAddSkillItem;
            bag.skillNodeRemoveHandler += OnRemoveSkillItem;
            bag.clearHandler += OnClearSkillINodes;
            bag.stateChangedHandler += OnSkillNodeChangedState;
            bag.disableChangedHandler += OnSkillNodeDisableChanged;
            // The handlers above report later changes; skills that are in the bag already are sent
            // through the same method by hand.
            for (var n = bag.skillList.First; n != null; n = n.Next)
                OnAddSkillItem(n.Value);

            SkillNode hero = bag.GetHeroSkillNode();
            SkillTable.Config row = hero != null ? SkillRow(hero.skillConfigIndex) : null;
            // A persistent hero skill owns the energy bar and shows its fill amount. With any
            // other, the bar stays hidden until the skill's script reports that a duration has
            // begun.
            if (row != null && row.skillType == SkillTable.Config.SKILL_TYPE_PERSISTENT)
            {
                __energyNode = hero;
                hero.skillFillAmountChangedHandler += OnSkillAmountChanged;
                uiEnergyObject?.SetActive(true);
                // The first type value is the full amount. Without one it is 0, and the test below
                // shows an empty bar instead of dividing by zero.
                float max = row.skillTypeValues != null && row.skillTypeValues.Length > 0 ? (float)row.skillTypeValues[0].fValue : 0f;
                if (uiEnergyFill?.uiFillFront != null)
                    uiEnergyFill.uiFillFront.fillAmount = max > 0f ? hero.currentFillAmount / max : 0f;
            }
            else
            {
                uiEnergyObject?.SetActive(false);
                // A hero skill that lasts a while shows the time it has left in the same bar.
                __durationScript = hero?.skillScriptLogic;
                if (__durationScript != null)
                {
                    __durationScript.beginLastTimeHandler += OnHeroSkillDurationBegin;
                    __durationScript.lastTimeKeepHandler += OnHeroSkillDurationElapsed;
                    __durationScript.endLastTimeHandler += OnHeroSkillDurationEnd;
                }
            }
        }

        /// <summary>A hero skill's duration began: the bar shows full.</summary>
        public void OnHeroSkillDurationBegin(FFloat duration)
        {
            __maxLastKeepTime = (float)duration;
            uiEnergyObject?.SetActive(true);
            if (uiEnergyFill?.uiFillFront != null)
                uiEnergyFill.uiFillFront.fillAmount = 1f;
        }

        public void OnHeroSkillDurationElapsed(FFloat remaining)
        {
            // With a duration of 8 s and 2 s left the bar stands at 0.25. The test avoids a
            // division by zero before a duration has begun.
            if (__maxLastKeepTime > 0f)
                uiEnergyFill?.SetFillMount((float)remaining / __maxLastKeepTime);
        }

        public void OnHeroSkillDurationEnd() => uiEnergyObject?.SetActive(false);

        private void OnSkillAmountChanged(int current, int max)
        {
            // The cast comes before the division; in whole numbers 30 of 100 would give 0 instead
            // of 0.3.
            if (max > 0)
                uiEnergyFill?.SetFillMount((float)current / max);
        }

        /// <summary>
        /// The index is a position in the table's list, not a skill id; one out of range gives
        /// null, which the callers take as no skill.
        /// </summary>
        private SkillTable.Config SkillRow(int configIndex) =>
            __skillTable != null && configIndex >= 0 && configIndex < __skillTable.configs.Count ? __skillTable.configs[configIndex] : null;

        /// <summary>The button a skill goes to by its kind; −1 when it gets none.</summary>
        public static int ButtonFor(int lType, Func<int, bool> freeItemButton, int buttonCount)
        {
            // The hero skill, the common attack and the translate skill have fixed places and take
            // them without asking. Item skills take the first button from 2 up that the callback
            // calls free: with five buttons and 2 in use, an item goes to 3.
            switch (lType)
            {
                case SkillTable.Config.ACTIVE_SKILL:
                    return 0;
                case SkillTable.Config.COMMON_ATTACK:
                    return 1;
                case SkillTable.Config.TRANSLATE_SKILL:
                    return 3 < buttonCount ? 3 : -1;
                case SkillTable.Config.ITEM_SKILL:
                    for (int i = 2; i < buttonCount; i++)
                    {
                        if (freeItemButton(i))
                            return i;
                    }
                    return -1;
                default:
                    return -1;
            }
        }

        /// <summary>
        /// Gives a skill of the bag its button. A skill without a table row, or for which no button
        /// is left, is passed over and not entered in the map, so its later events do nothing.
        /// </summary>
        private void OnAddSkillItem(int bagIndex)
        {
            SkillNode node = __mainRole.skillBag.GetSkillNode(bagIndex);
            SkillTable.Config row = node != null ? SkillRow(node.skillConfigIndex) : null;
            if (row == null)
                return;
            // Two signs of a free button are needed: a removal hides the button, but clearing the
            // bag leaves it active with bag index −1.
            int button = ButtonFor(row.lType, i => !skillButton[i].GameObject.ActiveSelf || skillButton[i].skillBagIndex == -1, skillButton.Length);
            if (button < 0)
                return;
            SkillButton b = skillButton[button];
            b.GameObject.SetActive(true);
            b.skillBagIndex = bagIndex;
            b.SetSprite(row.icon);
            // Entered before the two calls below, since both look the button up in the map. They
            // bring a skill that arrives on cooldown or disabled to its right look at once.
            __indexMap[bagIndex] = button;
            OnSkillNodeChangedState(bagIndex);
            OnSkillNodeDisableChanged(bagIndex);
            if (button == 2)
                SetItemBackAlpha(1f);
        }

        /// <summary>
        /// Undoes OnAddSkillItem: the button is emptied and hidden, and its map entry goes last, so
        /// a second removal of the same index finds nothing.
        /// </summary>
        private void OnRemoveSkillItem(int bagIndex)
        {
            if (__indexMap == null || !__indexMap.TryGetValue(bagIndex, out int button))
                return;
            SkillButton b = skillButton[button];
            b.skillBagIndex = -1;
            b.ClearSprte();
            b.EndCD();
            b.GameObject.SetActive(false);
            if (button < forbiddenImages.Length)
                forbiddenImages[button]?.SetActive(false);
            if (button == 2)
                SetItemBackAlpha(NO_ITEM_ALPHA);
            __indexMap.Remove(bagIndex);
        }

        /// <summary>
        /// Empties every button in one go. Unlike a single removal it leaves the button objects
        /// active, and a later item finds its place by the bag index of −1.
        /// </summary>
        private void OnClearSkillINodes()
        {
            foreach (SkillButton b in skillButton)
            {
                b.skillBagIndex = -1;
                b.ClearSprte();
                b.EndCD();
            }
            __indexMap?.Clear();
        }

        /// <summary>
        /// Brings a button in line with its node's state. It serves both the bag's event and
        /// OnAddSkillItem, so it must also cope with a skill that has just arrived.
        /// </summary>
        private void OnSkillNodeChangedState(int bagIndex)
        {
            if (__indexMap == null || !__indexMap.TryGetValue(bagIndex, out int button))
                return;
            SkillBag bag = __mainRole.skillBag;
            SkillNode node = bag.GetSkillNode(bagIndex);
            if (node == null)
                return;
            SkillButton b = skillButton[button];
            switch (node.state)
            {
                case SkillBag.State.FIRE_ENABLE:
                    b.EndCD();
                    bool ownSkill = bagIndex == bag.commonAttackNodeIndex || bagIndex == bag.heroSkillNodeIndex;
                    // The common attack and the hero skill play the charge effect when they come
                    // back from a cooldown. Other skills, such as items, play it whenever they
                    // become ready, so an item picked up ready plays it at once.
                    if (b.lastState == (int)SkillBag.State.CD || !ownSkill)
                        At(uiSkillCDAnimations, button)?.Play(UIClipCharge.STATE);
                    break;
                case SkillBag.State.CD:
                    b.StartCD(node);
                    break;
            }
            // Written after the switch, because the case above compares against the state before
            // this change.
            b.lastState = (int)node.state;
        }

        /// <summary>
        /// Being disabled is separate from the cooldown: it has its own event and its own overlay,
        /// and both may show together.
        /// </summary>
        private void OnSkillNodeDisableChanged(int bagIndex)
        {
            if (__indexMap == null || !__indexMap.TryGetValue(bagIndex, out int button))
                return;
            SkillNode node = __mainRole.skillBag.GetSkillNode(bagIndex);
            if (node != null && button < forbiddenImages.Length)
                forbiddenImages[button]?.SetActive(node.isDisable);
        }

        /// <summary>
        /// The button reports its skill-bag index, not its place. Slot 0 also starts the tip timer,
        /// and any slot with a table row shows the range circle at that skill's fire radius.
        /// </summary>
        private void OnSkillButtonDown(int bagIndex)
        {
            if (bagIndex == 0)
                RestartTipTimer();
            if (__skillPlane == null || __mainRole == null)
                return;
            SkillNode node = __mainRole.skillBag.GetSkillNode(bagIndex);
            SkillTable.Config row = node != null ? SkillRow(node.skillConfigIndex) : null;
            if (row == null)
                return;
            __skillPlane.SetRadius((float)row.fireRadius);
            __skillPlane.Show(true);
        }

        private void OnSkillButtonUp(int bagIndex)
        {
            if (bagIndex == 0)
                StopTipTimer();
            __skillPlane?.Show(false);
        }

        /// <summary>
        /// Both a press on slot 0 and the J key start here, so a new press begins from zero.
        /// </summary>
        private void RestartTipTimer()
        {
            __hasShowCommonAttackTip = false;
            __commonAttackTipTimer = 0f;
            __isCommonAttackStartTimer = true;
        }

        private void StopTipTimer()
        {
            __isCommonAttackStartTimer = false;
            // Hides the tip only if this hold went on long enough to show it.
            if (__hasShowCommonAttackTip)
                __mainRole?.HideCommonAttackTip();
        }

        public override void Update()
        {
            // The size is compared each frame, so that a resize renews the joystick's scale and
            // the y flips.
            if (ScreenChanged())
                ConfigureJoystick();

            if (__isCommonAttackStartTimer)
            {
                __commonAttackTipTimer += World.Clock.DeltaTime;
                if (__commonAttackTipTimer > COMMON_ATTACK_TIP_TIME && !__hasShowCommonAttackTip)
                {
                    // Stops the timer so that the tip is requested once per hold; the flag below
                    // tells StopTipTimer that there is something to hide.
                    __isCommonAttackStartTimer = false;
                    __hasShowCommonAttackTip = true;
                    __mainRole?.ShowCommonAttackTip();
                }
            }
            __skillPlane?.Run();

            // The tip timer and the range circle above run without a frame input; the keys and the
            // joystick below need one.
            if (__warFrameInput == null)
                return;
            InputState input = World.Input;
            ReadMoveKeys(input, __warFrameInput);
            if (input.GetKeyDown(Key.J))
                RestartTipTimer();
            if (input.GetKeyUp(Key.J))
            {
                StopTipTimer();
                // Skills fire when the key is released; pressing J only starts the tip timer.
                FireButton(COMMON_ATTACK_BUTTON);
            }
            if (input.GetKeyUp(Key.K))
                FireButton(HERO_SKILL_BUTTON);
            if (input.GetKeyUp(Key.L))
                FireButton(FIRST_ITEM_BUTTON);
            // Sent every frame from the stored angle, so a pointer held still keeps the role
            // moving. It follows the keys, so with both in use the joystick's call is the last of
            // the frame.
            if (joystick.isDownMove)
                __warFrameInput.Move(joystick.moveRoatate);
        }

        /// <summary>A key fires the skill of its button as a click does; a button with no skill sends nothing.</summary>
        private void FireButton(int button)
        {
            // Goes through the button, not straight to a bag slot, so the key fires whatever skill
            // the button shows now; an empty one holds −1.
            int bagIndex = button < skillButton.Length ? skillButton[button].skillBagIndex : -1;
            if (bagIndex >= 0)
                __warFrameInput.OnSkillInput(bagIndex);
        }

        /// <summary>W, S, A, D in turn: pressed this frame begins moving, held moves, released ends.</summary>
        public static void ReadMoveKeys(InputState input, IWarFrameInput frameInput)
        {
            // Keys are not combined into diagonals: with W and D held, Move is called with 1.571
            // and then with 6.283 in the same frame.
            MoveKey(input, frameInput, Key.W, KEY_UP);
            MoveKey(input, frameInput, Key.S, KEY_DOWN);
            MoveKey(input, frameInput, Key.A, KEY_LEFT);
            MoveKey(input, frameInput, Key.D, KEY_RIGHT);
        }

        private static void MoveKey(InputState input, IWarFrameInput frameInput, Key key, float angle)
        {
            // The frame of the press sends BeginMove without a direction; the angle follows from
            // the next frame on if the key is still held.
            if (input.GetKeyDown(key))
                frameInput.BeginMove();
            else if (input.GetKey(key))
                frameInput.Move(angle);
            else if (input.GetKeyUp(key))
                frameInput.EndMove();
        }

        // ---- joystick: window positions arrive from the top left and are flipped to the bottom left.

        public void OnDragImageDown(Vector2 windowPosition)
        {
            // Measured again at every press: the resting place needs the layout of the frame before.
            if (!joystick.isDownMove)
                ConfigureJoystick();
            // A press outside the inset rectangle also steers at once (the joystick computed the drag).
            joystick.Press(FromWindow(windowPosition));
            // After a press inside the rectangle there is no direction yet, so the ring keeps its
            // old turn until the first drag.
            if (uiControllerBK != null && joystick.isDownMove)
                uiControllerBK.Transform.LocalEulerZ = joystick.ringDegrees;
            ShowJoystickAtCentre();
            SetDotAlpha(1f);
        }

        public void OnDragImageDrag(Vector2 windowPosition) => OnControllerDrag(windowPosition);

        /// <summary>
        /// A press on the touch area moved the whole joystick, so it must return; a press on the
        /// controller itself left it in place.
        /// </summary>
        public void OnDragImageUp(Vector2 windowPosition) => ReleaseJoystick(returnRoot: true);

        /// <summary>
        /// Does not go through Press: the centre stays where it is, and steering starts with the
        /// first drag.
        /// </summary>
        public void OnControllerClickDown(Vector2 windowPosition) => SetDotAlpha(1f);

        public void OnControllerDrag(Vector2 windowPosition)
        {
            joystick.Drag(FromWindow(windowPosition));
            if (uiControllerBK != null)
                uiControllerBK.Transform.LocalEulerZ = joystick.ringDegrees;
            PlaceKnob();
        }

        public void OnControllerClickUp(Vector2 windowPosition) => ReleaseJoystick(returnRoot: false);

        private void ReleaseJoystick(bool returnRoot)
        {
            // Clears isDownMove, so Update stops sending Move; without that the next frame would
            // start moving again after the EndMove below.
            joystick.Release();
            if (uiDot != null)
                uiDot.RectTransform.AnchoredPosition = Vector2.Zero;
            __warFrameInput?.EndMove();
            SetDotAlpha(0.5f);
            if (returnRoot && uiController != null)
                uiController.AnchoredPosition = __bkDefaultPosition;
        }

        /// <summary>
        /// The flip is its own inverse, so ToWindow has the same body: in a window 640 high, y 100
        /// becomes 540 and 540 becomes 100 again.
        /// </summary>
        private Vector2 FromWindow(Vector2 p) => new Vector2(p.X, __screenSize.Y - p.Y);

        private Vector2 ToWindow(Vector2 p) => new Vector2(p.X, __screenSize.Y - p.Y);

        private void ShowJoystickAtCentre()
        {
            if (uiController == null)
                return;
            var parent = uiController.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            // An anchored position counts from the anchor point, not from the parent's origin, so
            // the anchor point is subtracted.
            if (parent != null && parent.ScreenToLocal(ToWindow(joystick.centre), out var local))
                uiController.AnchoredPosition = local - AnchorPoint(parent, uiController);
            PlaceKnob();
        }

        private void PlaceKnob()
        {
            if (uiDot == null || uiController == null)
                return;
            var parent = uiController.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            if (parent == null)
                return;
            // Both points are converted to the parent's layout units first; their difference is
            // then the knob's offset from the ring's centre, wherever the parent's origin lies.
            if (parent.ScreenToLocal(ToWindow(joystick.knob), out var k) && parent.ScreenToLocal(ToWindow(joystick.centre), out var c))
                uiDot.RectTransform.AnchoredPosition = k - c;
        }

        private static Vector2 AnchorPoint(RectTransform parent, RectTransform child)
        {
            Rect r = parent.Rect;
            // In a parent rectangle that starts at −568 and is 1136 wide, an anchor of 0 lies at
            // −568 and one of 0.5 at 0. Only AnchorMin is read, so the child must be anchored to a
            // point.
            return new Vector2(r.X + child.AnchorMin.X * r.Width, r.Y + child.AnchorMin.Y * r.Height);
        }

        private bool ScreenChanged()
        {
            var (w, h) = ScreenSize.Current();
            return w != __screenSize.X || h != __screenSize.Y;
        }

        /// <summary>Measures the joystick against the window; again whenever the window's size changes.</summary>
        private void ConfigureJoystick()
        {
            var (w, h) = ScreenSize.Current();
            // Set before RestCentre is called below, which flips its result with this height.
            __screenSize = new Vector2(w, h);
            // Half the widths, as the joystick takes radii; a missing ring or knob counts as 0.
            float ring = uiControllerBK != null ? uiControllerBK.SizeDelta.X * 0.5f : 0f;
            float knob = uiDot != null ? uiDot.RectTransform.SizeDelta.X * 0.5f : 0f;
            Vector2 area = uiClickRect != null ? LayoutSize(uiClickRect) : Vector2.Zero;
            Canvas canvas = FindCanvas();
            // The design size assumed when no canvas is found above this object.
            Vector2 reference = canvas != null ? canvas.ReferenceResolution : new Vector2(1136, 640);
            joystick.Configure(ring, knob, area, reference, __screenSize, RestCentre());
        }

        // A node anchored to a point has its size as its rectangle, laid out or not.
        private static Vector2 LayoutSize(RectTransform rt) => rt.AnchorMin == rt.AnchorMax ? rt.SizeDelta : rt.Rect.Size;

        /// <summary>The knob's resting place on the window (bottom-left pixels).</summary>
        private Vector2 RestCentre()
        {
            if (uiController == null)
                return Vector2.Zero;
            var parent = uiController.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>();
            if (parent == null)
                return Vector2.Zero;
            // Built from the template position, not the current one, so it stays right while the
            // joystick stands at a pressed spot.
            Vector2 local = AnchorPoint(parent, uiController) + __bkDefaultPosition;
            return FromWindow(parent.ToScreen(local));
        }

        private Canvas FindCanvas()
        {
            // Starts at this object and climbs its parents, so the nearest canvas wins.
            for (var t = GameObject.Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null)
                    return c;
            }
            return null;
        }

        private void SetDotAlpha(float a)
        {
            // Changes the alpha alone and keeps the colour; 0.5 becomes 127.5, which rounds to
            // 128.
            if (uiDot != null)
                uiDot.Color = uiDot.Color with { A = (byte)MathF.Round(a * 255f) };
        }

        private void SetItemBackAlpha(float a)
        {
            if (itemSkillImage != null)
                itemSkillImage.Color = itemSkillImage.Color with { A = (byte)MathF.Round(a * 255f) };
        }

        /// <summary>
        /// Covers an unbound array and one that is too short; the index must not be negative.
        /// </summary>
        private static T At<T>(T[] a, int i) where T : class => a != null && i < a.Length ? a[i] : null;

        public override void OnDestroy()
        {
            __skillPlane?.Destroy();
            // No role means that Init never ran, so there is nothing to unsubscribe from the bag.
            // The bag, the node and the script would otherwise go on calling a destroyed overlay.
            if (__mainRole != null)
            {
                SkillBag bag = __mainRole.skillBag;
                bag.addSkillNodeHandler -= OnAddSkillItem;
                bag.skillNodeRemoveHandler -= OnRemoveSkillItem;
                bag.clearHandler -= OnClearSkillINodes;
                bag.stateChangedHandler -= OnSkillNodeChangedState;
                bag.disableChangedHandler -= OnSkillNodeDisableChanged;
            }
            if (__energyNode != null)
                __energyNode.skillFillAmountChangedHandler -= OnSkillAmountChanged;
            if (__durationScript != null)
            {
                __durationScript.beginLastTimeHandler -= OnHeroSkillDurationBegin;
                __durationScript.lastTimeKeepHandler -= OnHeroSkillDurationElapsed;
                __durationScript.endLastTimeHandler -= OnHeroSkillDurationEnd;
            }
        }
    }
}
