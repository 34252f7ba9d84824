/*
 * Plays one reward's reveal as a chain of timed steps. Init sets the panel's look and picks the
 * chain by reward type; each step plays an animation and uses Invoke to schedule the next after
 * its length. Owned skill items and heroes run through BugsFragmentShow, where arriving fragments
 * drive the bar; new ones and skins run through BugIntactOpenShow to BugIntactDisplayUI. All
 * chains end by setting __isFinish, which changes what a tap does: before it, Btn_TouchClick jumps
 * to the end state, after it, the tap releases StartPlay, which destroys the item.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace CommonUI
{
    /// <summary>
    /// Reveals one currency, skill item, hero or skin in the reward panel: a currency lands and
    /// sparkles; an owned skill item or hero arrives as fragments flying into its collection bar; a new
    /// one (or a skin) opens and is presented whole. A tap during the reveal skips to its end state; a
    /// tap after it closes the item. Main thread only.
    /// </summary>
    public class CommonCurrencyOpenUIItem : CommonRewardBase
    {
        public const string RES_PATH = "UI/Common/CommonCurrencyOpenUIItem";

        public const string gold_Color = "#103882";
        public const string gold_Light_Color = "#00FFF4";
        public const string diamond_Color = "#5427d3";
        public const string diamond_Light_Color = "#f8a8f6";
        public const string red_Color = "#bb2323";
        public const string red_Light_Color = "#ff6691";
        public const string red_Font_Color = "#fe0a0a";
        public const byte lightIntensity = 150;

        // Indexed by the rarity value itself (1 to 4). The last entry is rarity 4's own colour, so the
        // top rarity is drawn instead of running off the end of the list.
        public static readonly string[] qualityColor = { "#1b6500", "#103882", "#5427d3", "#f4811c", "#8a1f11" };
        public static readonly string[] quality_Light_Color = { "#2df83e", "#00FFF4", "#f8a8f6", "#fef074", "#ffb13b" };
        public static readonly string[] quality_Font_Color = { "#1aff00", "#33F5F0", "#FF6ECF", "#FFA61A", "#FF3B30" };
        /// <summary>
        /// Text ids by rarity. The -1 in front makes Text return an empty string for rarity 0;
        /// rarity 3 gives 19993.
        /// </summary>
        public static readonly int[] languageIndexs = { -1, 19991, 19992, 19993, 19994 };
        /// <summary>
        /// Text ids by a skill item's propType, 1 to 3; other values end as -1 in At and so as an
        /// empty label.
        /// </summary>
        public static readonly int[] outputTypeIndexs = { -1, 25325, 25326, 25327 };
        /// <summary>
        /// The same for heroes, indexed by OperationType.
        /// </summary>
        public static readonly int[] outputTypeHeroIndexs = { -1, 139016, 139017, 139018 };
        /// <summary>
        /// Box landing animations by rarity. The empty first entry means no animation, so the next
        /// step follows without a wait.
        /// </summary>
        public static readonly string[] qulity_Bug_Show_Lodi_Paths =
        {
            "", ClientGlobalConfig.Bug_Heziluodi_Lv_Path, ClientGlobalConfig.Bug_Heziluodi_Lan_Path, ClientGlobalConfig.Bug_Heziluodi_Zi_Path, ClientGlobalConfig.Bug_Heziluodi_Cheng_Path,
        };
        public static readonly string[] qulity_Bug_Show_Kaiqi_Paths =
        {
            "", ClientGlobalConfig.Bug_Hezikaiqi_Lv_Path, ClientGlobalConfig.Bug_Hezikaiqi_Lan_Path, ClientGlobalConfig.Bug_Hezikaiqi_Zi_Path, ClientGlobalConfig.Bug_Hezikaiqi_Cheng_Path,
        };
        /// <summary>
        /// Width of the full bar; DrawBar scales the fill to it.
        /// </summary>
        public const int progressLength = 250;
        public const string progressSatisfyColor = "#00D600";
        public const string progressDissatisfyColor = "#E55145";
        public const string MAX_DES = "max";
        public const string FRAGMENT_ICON = "Art/Common/Currency/propExpBig";

        /// <summary>
        /// These public parts are assigned from outside. A label or image left null is skipped by
        /// the null checks, so its piece is simply not drawn.
        /// </summary>
        public GameObject __objPos;
        public Text __txtMeshName;
        public GameObject __objCount;
        public Text __txtMeshCount;
        public Button __btnTouch;
        public GameObject __objSld;
        public Image __imgSlder;
        public GameObject __objSldEffPos;
        public Text __txtMeshSlder;
        public GameObject __ObjRoleIntactShow;
        public GameObject __obj_RoleIntactPos;
        public Text __txtMeshIntactName;
        public Text __txtMeshQuality;
        public Text __txtMeshOutputType;
        public Text __txtMeshRoleDes;

        /// <summary>
        /// Not null once Init has run, which the later steps rely on.
        /// </summary>
        private BaseBalanceInfo __baseBalanceInfo;
        private bool __isFromBox;
        private CommonRewardPanel __rewardPanel;
        private Image __rewardImgBg;
        private Image __rewardImgLight;
        private RawImage __rewardRimgWatermask;
        private readonly AnimSlot __anim = new AnimSlot();
        private readonly AnimSlot __progressBarObj = new AnimSlot();
        private readonly AnimSlot __framgSldObj = new AnimSlot();
        private readonly AnimSlot __propDownObj = new AnimSlot();
        private readonly AnimSlot __xuanZhuanObj = new AnimSlot();
        /// <summary>
        /// Set only while ProgressHandle runs, so the skipping tap knows whether there is a routine
        /// to stop.
        /// </summary>
        private Coroutine __progressRoutine;
        private CommonFlayCurrencyUIWindow __commonFlayWindow;
        /// <summary>
        /// Fragments that have arrived so far; compared with the reward's amount to start the bar.
        /// </summary>
        private int __curCompleteCount;
        private bool __isStartProgress;
        /// <summary>
        /// The end state is on screen: the next tap closes the item instead of skipping.
        /// </summary>
        private bool __isFinish;
        /// <summary>
        /// The closing tap was made. StartPlay polls this flag and resets it.
        /// </summary>
        private bool __isOk;
        /// <summary>
        /// The count shown on the bar. It starts at sourceNum and climbs by one per step of
        /// ProgressHandle.
        /// </summary>
        private int __curHaveNum;
        /// <summary>
        /// The count needed for the next level; a negative value is shown as "max".
        /// </summary>
        private int __curBarLength;

        public bool isFinish => __isFinish;

        public int curHaveNum => __curHaveNum;

        public bool isStartProgress => __isStartProgress;

        public int curCompleteCount => __curCompleteCount;

        public string barText => __txtMeshSlder?.text;

        public CommonFlayCurrencyUIWindow flyer => __commonFlayWindow;

        public GameObject currentAnimation => __anim.current;

        public static CommonCurrencyOpenUIItem Create() => UIScreens.Open<CommonCurrencyOpenUIItem>(RES_PATH, CommStaticVariable.PopUp_FirstHierarchy);

        public override void Start() => __btnTouch?.onClick.AddListener(Btn_TouchClick);

        public override void OnDestroy()
        {
            __btnTouch?.onClick.RemoveListener(Btn_TouchClick);
            __anim.Remove();
            __progressBarObj.Remove();
            __framgSldObj.Remove();
            __propDownObj.Remove();
            __xuanZhuanObj.Remove();
            // The flyer is a window of its own, held by no animation slot, so it has to be
            // destroyed separately; it may already be gone.
            if (__commonFlayWindow != null && !__commonFlayWindow.IsDestroyed)
                GameObject.Destroy(__commonFlayWindow.GameObject);
        }

        /// <summary>The rarity of a skill item (its row's rarity) or a hero (its role's quality).</summary>
        private int Rarity()
        {
            // Chosen by the object's class, not by its type field. Skins, currencies and rewards
            // without a table row give 0, which selects the neutral first entries of the lists.
            switch (__baseBalanceInfo)
            {
                case SkillItemBalanceInfo s: return s.SkillModel?.raity ?? 0;
                case HeroBalanceInfo h: return h.RoleModel?.Quality ?? 0;
                default: return 0;
            }
        }

        /// <summary>
        /// Null for an index outside the list; Look takes a null colour as "leave unchanged".
        /// </summary>
        private static string At(string[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

        /// <summary>
        /// -1 for an index outside the list, the value Text turns into an empty string.
        /// </summary>
        private static int At(int[] list, int i) => i >= 0 && i < list.Length ? list[i] : -1;

        private static string Text(int id) => id < 0 ? string.Empty : CommMethod.GetStrLanguage(id);

        /// <summary>
        /// A null colour keeps the present one. clearSprite also removes the background picture, so
        /// that the plain colour shows.
        /// </summary>
        private void Look(string bg, string light, bool clearSprite = false)
        {
            if (__rewardImgBg != null)
            {
                if (clearSprite)
                    __rewardImgBg.sprite = null;
                if (bg != null)
                    __rewardImgBg.color = RewardUi.Color(bg);
            }
            if (__rewardImgLight != null && light != null)
                __rewardImgLight.color = RewardUi.Color(light, lightIntensity);
        }

        /// <summary>
        /// Applied by Init for every reward before the type is examined, so nothing of the previous
        /// item's look stays on the shared panel.
        /// </summary>
        private void DefaultLook()
        {
            if (__rewardRimgWatermask != null)
                __rewardRimgWatermask.texture = RewardUi.Texture(ClientGlobalConfig.Gold_Watermask_Path);
            Look(gold_Color, gold_Light_Color, true);
        }

        /// <summary>
        /// A fixed look for the opening phase, so the colours do not give away the rarity before
        /// RarityLabels sets the real ones.
        /// </summary>
        private void RoleLook() => Look(At(qualityColor, 2), At(quality_Light_Color, 2));

        public override void Init(CommonRewardPanel rewardPanel, object param)
        {
            var data = param as CommonRewardPanel.RewardData;
            __rewardPanel = rewardPanel;
            __rewardImgBg = rewardPanel?.GetImgBg();
            __rewardImgLight = rewardPanel?.GetImgLight();
            __rewardRimgWatermask = rewardPanel?.GetRimgWatermask();
            // Missing data falls back to a coin reward, so the steps below need no null check.
            __baseBalanceInfo = data?.baseBalanceInfo ?? new CoinBalanceInfo();
            __isFromBox = data?.isFromBox ?? false;
            if (__txtMeshCount != null)
                __txtMeshCount.text = __baseBalanceInfo.Num.ToString(CultureInfo.InvariantCulture);
            // All parts start hidden; each step switches on what it presents. The watermark is
            // switched on again because a whole presentation turns it off.
            __ObjRoleIntactShow?.SetActive(false);
            __objSld?.SetActive(false);
            __objCount?.SetActive(false);
            __txtMeshName?.GameObject.SetActive(false);
            __rewardRimgWatermask?.GameObject.SetActive(true);
            DefaultLook();

            var option = BalanceRows.Option();
            switch (__baseBalanceInfo.type)
            {
                case BalanceMsgType.GOLD:
                    RewardUi.PlaySound("Audio/FruitAudio/GetGold");
                    Landing(ClientGlobalConfig.Gold_Luodi_Path, option?.goldName ?? -1);
                    break;
                case BalanceMsgType.DIAMOND:
                    Look(diamond_Color, diamond_Light_Color);
                    RewardUi.PlaySound("Audio/FruitAudio/GetGem");
                    Landing(ClientGlobalConfig.Diamond_Luodi_Path, option?.diamondName ?? -1);
                    break;
                case BalanceMsgType.BUG_EXP:
                    Landing(ClientGlobalConfig.Bug_Fragment_Path, option?.bugExpName ?? -1);
                    break;
                case BalanceMsgType.PROP_EXP:
                    Landing(ClientGlobalConfig.Props_Fragment_Path, option?.propExpName ?? -1);
                    break;
                case BalanceMsgType.SKILL_ITEM:
                case BalanceMsgType.HERO:
                    if (__baseBalanceInfo.isHave)
                    {
                        FragmentLanding(true);
                        // The name is shown and the fragments fly only after the landing has
                        // played for its full length.
                        Invoke(nameof(BugsFragmentShow), BugsFragmentShow, __anim.length);
                    }
                    else
                    {
                        RoleLook();
                        // Stays 0 for a reward that is not from a box or has no landing for its
                        // rarity; the opening then follows without a landing.
                        float wait = 0f;
                        if (__isFromBox)
                        {
                            string path = At(qulity_Bug_Show_Lodi_Paths, Rarity());
                            if (!string.IsNullOrEmpty(path))
                            {
                                __anim.Play(path, __objPos);
                                wait = __anim.length;
                            }
                        }
                        Invoke(nameof(BugIntactOpenShow), BugIntactOpenShow, wait);
                    }
                    break;
                case BalanceMsgType.SKIN:
                {
                    float wait = 0f;
                    if (__isFromBox)
                    {
                        __anim.Play(ClientGlobalConfig.Bug_Heziluodi_Hong_Path, __objPos);
                        wait = __anim.length;
                    }
                    RoleLook();
                    Invoke(nameof(BugIntactOpenShow), BugIntactOpenShow, wait);
                    break;
                }
                default:
                    // A type without a reveal counts as finished at once, so the first tap closes
                    // it.
                    __isFinish = true;
                    break;
            }
        }

        /// <summary>
        /// Writes the name while its label is still hidden; CurrencyStep2 makes name and amount
        /// visible when the landing is over.
        /// </summary>
        private void Landing(string path, int nameId)
        {
            __anim.Play(path, __objPos);
            if (__txtMeshName != null)
                __txtMeshName.text = Text(nameId);
            Invoke(nameof(CurrencyStep2), CurrencyStep2, __anim.length);
        }

        /// <summary>
        /// The natural end of a currency reveal, also called by the skipping tap. Only gold and
        /// diamonds swap the landing for a sparkle; the two experience types keep the landing's
        /// last state.
        /// </summary>
        public void CurrencyStep2()
        {
            __txtMeshName?.GameObject.SetActive(true);
            __objCount?.SetActive(true);
            if (__baseBalanceInfo.type == BalanceMsgType.GOLD)
                __anim.Play(ClientGlobalConfig.Gold_Shanguang_Path, __objPos);
            else if (__baseBalanceInfo.type == BalanceMsgType.DIAMOND)
                __anim.Play(ClientGlobalConfig.Diamond_Shanguang_Path, __objPos);
            __isFinish = true;
        }

        /// <summary>
        /// Plays the landing and resets __curHaveNum to the count before the reward. It runs twice
        /// when the reveal is skipped, so anything that must survive a skip has to be set after
        /// this call.
        /// </summary>
        private void FragmentLanding(bool withSounds)
        {
            var landing = __anim.Play(ClientGlobalConfig.Bug_Collect_Luodi_Path, __objPos);
            __objCount?.SetActive(false);
            string icon;
            int rarity = Rarity();
            int nameId;
            if (__baseBalanceInfo is SkillItemBalanceInfo skill)
            {
                // The skipping tap rebuilds the landing at its end, silently.
                if (withSounds)
                {
                    RewardUi.PlaySound("Audio/FruitAudio/ShardAppear");
                    Invoke("ShardTextAppear", () => RewardUi.PlaySound("Audio/FruitAudio/ShardTextAppear"), 0.3f);
                }
                icon = skill.SkillModel?.icon;
                nameId = skill.SkillModel?.nameIndex ?? -1;
                __curBarLength = skill.SkillModel?.levelUpExp ?? 1;
            }
            else
            {
                // Holds because both callers come here only for owned skill items and heroes;
                // another reward class would make the cast throw.
                var hero = (HeroBalanceInfo)__baseBalanceInfo;
                icon = hero.RoleModel?.icon;
                nameId = hero.RoleModel?.nameIndex ?? -1;
                __curBarLength = HeroBarLength(hero);
            }
            // The amount before this reward, so the bar can be seen growing by Num.
            __curHaveNum = __baseBalanceInfo.sourceNum;
            // The landing may be missing or lack the component; the icon and amount are then not
            // filled in, and the reveal goes on.
            if (landing?.GetComponent<FragmentLanding>() is FragmentLanding parts)
                parts.Show(RewardUi.Sprite(icon), RewardUi.GetSkillRaitySprite(rarity), "+" + __baseBalanceInfo.Num.ToString(CultureInfo.InvariantCulture));
            if (__txtMeshName != null)
                __txtMeshName.text = Text(nameId);
        }

        private static int HeroBarLength(HeroBalanceInfo hero)
        {
            if (hero.RoleModel == null)
                return 1;
            // Level 1 stands when there is no player or the hero is not in the player's map.
            int level = 1;
            var player = GameRoot.instance?.gamePlayer;
            // The map is keyed by the id as text, formatted with the invariant culture so that the
            // key does not depend on the device's language.
            if (player != null && player.heroManager.HeroMap.TryGetValue(hero.RoleModel.id.ToString(CultureInfo.InvariantCulture), out var info))
                level = info.level;
            return GetHeroExp(BalanceRows.HeroLevel(level), hero.RoleModel.Quality);
        }

        /// <summary>The fragments a hero of that quality needs at a level; 1 for an unknown quality or level.</summary>
        public static int GetHeroExp(HeroExp.Config heroExpConfig, int quilty)
        {
            if (heroExpConfig == null)
                return 1;
            switch (quilty)
            {
                case 1: return heroExpConfig.exp1;
                case 2: return heroExpConfig.exp2;
                case 3: return heroExpConfig.exp3;
                case 4: return heroExpConfig.exp4;
                default: return 1;
            }
        }

        // The skill-item presentation's picture is its child named "daoju", a name the reveal's design gives.
        private static void SetChildSprite(GameObject root, string child, Sprite sprite)
        {
            // A missing child or sprite leaves the template's own picture.
            var img = root.Transform.FindDeep(child)?.GameObject.GetComponent<Image>();
            if (img != null && sprite != null)
                img.sprite = sprite;
        }

        public string GetBarDes() => __curBarLength < 0 ? MAX_DES : __curBarLength.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// At least 1, because DrawBar divides by it: a length of 0 or the negative "max" value
        /// would otherwise break the fill.
        /// </summary>
        public int CheckBarLength() => Math.Max(__curBarLength, 1);

        /// <summary>The bar's text and fill for the current count; the satisfied colour only above the length.</summary>
        private void DrawBar()
        {
            if (__txtMeshSlder != null)
                __txtMeshSlder.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", __curHaveNum, GetBarDes());
            if (__imgSlder != null)
            {
                var rt = RectTransform.Of(__imgSlder.GameObject);
                // Multiplies before the integer division, which would otherwise drop to 0 below a
                // full bar. 30 of 100 gives 250 * 30 / 100 = 75; 120 of 100 gives 300, capped at
                // 250. At "max" the divisor is 1, so any count from 1 up fills the bar.
                rt.SizeDelta = new Vector2(Math.Min(progressLength, progressLength * __curHaveNum / CheckBarLength()), rt.SizeDelta.Y);
                __imgSlder.color = RewardUi.Color(__curHaveNum > __curBarLength ? progressSatisfyColor : progressDissatisfyColor);
            }
        }

        public Color32 barColor => __imgSlder?.color ?? Color32.White;

        private void ShowBarFrame()
        {
            // The bar lives inside the frame while it plays; take it out before a new frame replaces the old.
            if (__objSld != null && !__objSld.IsDestroyed)
                __objSld.Transform.SetParent(Transform, false);
            var frame = __progressBarObj.Play(ClientGlobalConfig.Bug_collect_Shouji_Path, __objPos, new Vector3(-22, -210, 0));
            if (__objSld != null)
            {
                // The frame's child named "jindutiaodi" holds the bar: a name the reveal's design gives.
                var holder = frame?.Transform.FindDeep("jindutiaodi");
                if (holder != null)
                {
                    __objSld.Transform.SetParent(holder, false);
                    __objSld.Transform.SetSiblingIndex(1);
                    RectTransform.Of(__objSld).AnchoredPosition = new Vector2(8, 0);
                }
                // Shown even when the frame or its holder is missing; the bar then sits directly
                // under this item.
                __objSld.SetActive(true);
            }
            // Drawn last, so callers must set __curHaveNum before they call this method.
            DrawBar();
        }

        /// <summary>
        /// Shows the bar at its old count, then sends the fragments. The flyer drives the rest
        /// through its two callbacks: OnComplete counts arrivals and FlyEnd ends the reveal.
        /// </summary>
        public void BugsFragmentShow()
        {
            __txtMeshName?.GameObject.SetActive(true);
            ShowBarFrame();
            int num = __baseBalanceInfo.Num;
            __commonFlayWindow = CommonFlayCurrencyUIWindow.Create();
            // Without a flyer no callback comes; a tap then brings the end state through
            // Accelerate2Finish.
            if (__commonFlayWindow == null)
                return;
            __commonFlayWindow.Init(new Vector2(0, 0), new Vector2(-180, -210), new Vector2(150, 300), new Vector2(-100, 200),
                num, FRAGMENT_ICON, 0.01f, OnComplete, FlyEnd);
            __commonFlayWindow.SetIconScale(new Vector3(0.24f));
            RewardUi.PlaySound("Audio/FruitAudio/ShardSpread");
            __commonFlayWindow.StartShow();
        }

        /// <summary>One fragment arrived: past half of them the bar starts filling, once.</summary>
        public void OnComplete()
        {
            if (__curCompleteCount == 0)
                RewardUi.PlaySound("Audio/FruitAudio/ShardCollection");
            __curCompleteCount++;
            // Integer half: with 5 fragments the third arrival starts the bar (3 > 2), with 1 the
            // first does (1 > 0). The flag keeps later arrivals from starting a second routine.
            if (!__isStartProgress && __curCompleteCount > __baseBalanceInfo.Num / 2)
            {
                __isStartProgress = true;
                __framgSldObj.Play(ClientGlobalConfig.Bug_Sld_Fragment_Path, __objSldEffPos, null, new Vector3(0.7f, 0.7f, 0));
                __progressRoutine = StartCoroutine(ProgressHandle());
            }
        }

        /// <summary>
        /// Adds the reward to the bar one by one, with waits that total about 0.4 seconds whatever
        /// the amount: 20 fragments wait 0.02 seconds each. Frame times can stretch this.
        /// </summary>
        private IEnumerator ProgressHandle()
        {
            int num = __baseBalanceInfo.Num;
            bool reached = false;
            for (int i = 0; i < num; i++)
            {
                __curHaveNum++;
                DrawBar();
                // DrawBar colours a count equal to the length as not satisfied, so the step that
                // hits it exactly repaints. From 8 with 4 more and a length of 10, the second step
                // repaints; at 11 DrawBar picks the satisfied colour itself.
                if (!reached && __curHaveNum == __curBarLength)
                {
                    reached = true;
                    if (__imgSlder != null)
                        __imgSlder.color = RewardUi.Color(progressSatisfyColor);
                }
                yield return new WaitForSeconds(0.4f / num);
            }
            yield return new WaitForSeconds(0.2f);
            // The effect stays 0.2 seconds after the last step. Clearing the handle then tells the
            // skipping tap that nothing is left to stop.
            __framgSldObj.Remove();
            __progressRoutine = null;
        }

        /// <summary>
        /// Called by the flyer; it does not wait for ProgressHandle, so a closing tap can come
        /// while the bar is still filling.
        /// </summary>
        public void FlyEnd() => __isFinish = true;

        /// <summary>
        /// Replaces the box landing by the opening animation. Skins have one fixed animation; the
        /// others choose by rarity, and rarity 0 goes straight to the presentation.
        /// </summary>
        public void BugIntactOpenShow()
        {
            __anim.Remove();
            string path = __baseBalanceInfo.type == BalanceMsgType.SKIN ? ClientGlobalConfig.Bug_Hezikaiqi_Hong_Path : At(qulity_Bug_Show_Kaiqi_Paths, Rarity());
            float wait = 0f;
            if (!string.IsNullOrEmpty(path))
            {
                __anim.Play(path, __objPos);
                wait = __anim.length;
            }
            Invoke(nameof(BugIntactDisplayUI), () => BugIntactDisplayUI(true), wait);
        }

        /// <summary>
        /// Presents the whole reward: common parts first, then labels and picture by class, then
        /// the model. The natural path passes true to fade the description in; the skipping tap
        /// passes false to show it at once.
        /// </summary>
        public void BugIntactDisplayUI(bool fadeDescription)
        {
            __anim.Remove();
            __xuanZhuanObj.Remove();
            __ObjRoleIntactShow?.SetActive(true);
            if (__txtMeshRoleDes != null && fadeDescription)
            {
                // Reuses the label's CanvasGroup when it has one, so only the description fades
                // and not the whole item.
                var group = __txtMeshRoleDes.GameObject.GetComponent<CanvasGroup>() ?? __txtMeshRoleDes.GameObject.AddComponent<CanvasGroup>();
                group.Alpha = 0f;
                World.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.8f).SetTarget(__txtMeshRoleDes.Transform);
            }
            __rewardRimgWatermask?.GameObject.SetActive(false);
            __xuanZhuanObj.Play(ClientGlobalConfig.XuanZhuan_Ditu_Path, __obj_RoleIntactPos, null, new Vector3(4, 4, 4));
            int rarity = Rarity();
            string modelPath = null;
            bool hasModel = false;
            // Each case also requires its table row. A reward without one gets no labels or model
            // but still reaches __isFinish, so it can be closed.
            switch (__baseBalanceInfo)
            {
                case SkillItemBalanceInfo skill when skill.SkillModel != null:
                    RarityLabels(rarity);
                    SetLabel(__txtMeshOutputType, Text(At(outputTypeIndexs, skill.SkillModel.propType)));
                    SetLabel(__txtMeshIntactName, Text(skill.SkillModel.nameIndex));
                    SetLabel(__txtMeshRoleDes, Text(skill.SkillModel.descriptionIndex));
                    var prop = __propDownObj.Play(ClientGlobalConfig.Prop_Lodi_Path, __obj_RoleIntactPos);
                    if (prop != null)
                        SetChildSprite(prop, "daoju", RewardUi.Sprite(skill.SkillModel.icon));
                    break;
                case HeroBalanceInfo hero when hero.RoleModel != null:
                    RarityLabels(rarity);
                    if (__rewardImgBg != null)
                        __rewardImgBg.sprite = null;
                    SetLabel(__txtMeshOutputType, Text(At(outputTypeHeroIndexs, hero.RoleModel.OperationType)));
                    SetLabel(__txtMeshIntactName, Text(hero.RoleModel.nameIndex));
                    SetLabel(__txtMeshRoleDes, Text(hero.RoleModel.descriptionIndex));
                    modelPath = BalanceRows.Skin(hero.RoleModel.uiRes)?.exterior;
                    // Set even when the path is null, so that ShowModel logs the missing model.
                    // Skill items leave it false because they show an icon instead.
                    hasModel = true;
                    break;
                case SkinBalanceInfo skin when skin.SkinModel != null:
                {
                    // The hero that wears the skin supplies the name and description; the skin's
                    // own name goes into the quality label.
                    var role = BalanceRows.Role(skin.SkinModel.heroId);
                    if (__txtMeshQuality != null)
                    {
                        __txtMeshQuality.color = RewardUi.Color(red_Font_Color);
                        __txtMeshQuality.text = Text(skin.SkinModel.name);
                        RectTransform.Of(__txtMeshQuality.GameObject).AnchoredPosition = new Vector2(30, -17);
                    }
                    // Replaces the opening look from RoleLook; skins have no rarity and so do not
                    // pass through RarityLabels.
                    Look(red_Color, red_Light_Color, true);
                    SetLabel(__txtMeshOutputType, Text(200001));
                    if (__txtMeshOutputType != null)
                        RectTransform.Of(__txtMeshOutputType.GameObject).AnchoredPosition = new Vector2(30, 25);
                    SetLabel(__txtMeshIntactName, role == null ? string.Empty : Text(role.nameIndex));
                    SetLabel(__txtMeshRoleDes, role == null ? string.Empty : Text(role.descriptionIndex));
                    modelPath = skin.SkinModel.exterior;
                    hasModel = true;
                    break;
                }
            }
            if (hasModel)
                ShowModel(modelPath ?? string.Empty);
            __isFinish = true;
        }

        /// <summary>
        /// Sets label and panel from one rarity: 3 gives text 19993 in "#FFA61A" on "#f4811c" with
        /// the light "#fef074".
        /// </summary>
        private void RarityLabels(int rarity)
        {
            if (__txtMeshQuality != null)
            {
                __txtMeshQuality.color = RewardUi.Color(At(quality_Font_Color, rarity));
                __txtMeshQuality.text = Text(At(languageIndexs, rarity));
            }
            Look(At(qualityColor, rarity), At(quality_Light_Color, rarity));
        }

        private static void SetLabel(Text label, string text)
        {
            if (label != null)
                label.text = text;
        }

        /// <summary>
        /// An empty path is not opened but ends in the same logged error as a model that cannot be
        /// made; the labels stay on screen.
        /// </summary>
        private void ShowModel(string path)
        {
            var model = string.IsNullOrEmpty(path) ? null : UIScreens.OpenObject(path, __obj_RoleIntactPos?.Transform);
            if (model == null)
            {
                PlatformLog.Error(path + "资源为空");
                return;
            }
            model.Transform.LocalScale = new Vector3(1.3f);
            RectTransform.Of(model).AnchoredPosition = new Vector2(0, -180);
        }

        /// <summary>
        /// Reads a tap by the state of the reveal, so a full skip and close takes two taps.
        /// </summary>
        public void Btn_TouchClick()
        {
            if (__isFinish)
            {
                __isOk = true;
                return;
            }
            // Must come before the jump: a step still scheduled would otherwise run later and
            // replay animations over the end state.
            CancelInvoke();
            Accelerate2Finish();
            // Needed for experience and owned fragments, whose skip branches do not set the flag
            // themselves.
            __isFinish = true;
        }

        /// <summary>Shows at once what the natural end of the reveal shows.</summary>
        public void Accelerate2Finish()
        {
            switch (__baseBalanceInfo.type)
            {
                case BalanceMsgType.GOLD:
                case BalanceMsgType.DIAMOND:
                    __anim.Remove();
                    CurrencyStep2();
                    break;
                case BalanceMsgType.BUG_EXP:
                case BalanceMsgType.PROP_EXP:
                    // The slot may be empty, so the landing is played again to have something to
                    // jump to the end of.
                    if (__anim.current == null)
                        __anim.Play(__baseBalanceInfo.type == BalanceMsgType.BUG_EXP ? ClientGlobalConfig.Bug_Fragment_Path : ClientGlobalConfig.Props_Fragment_Path, __objPos);
                    __anim.JumpToEnd();
                    __txtMeshName?.GameObject.SetActive(true);
                    __objCount?.SetActive(true);
                    break;
                case BalanceMsgType.SKILL_ITEM:
                case BalanceMsgType.HERO:
                    if (__baseBalanceInfo.isHave)
                    {
                        // Stopped before the final count is set, or the routine would go on adding
                        // to it.
                        if (__progressRoutine != null)
                            StopCoroutine(__progressRoutine);
                        __progressRoutine = null;
                        __framgSldObj.Remove();
                        // Removing the flyer ends the flight, so its remaining arrivals need not
                        // be counted.
                        if (__commonFlayWindow != null && !__commonFlayWindow.IsDestroyed)
                            GameObject.Destroy(__commonFlayWindow.GameObject);
                        __commonFlayWindow = null;
                        FragmentLanding(false);
                        __anim.JumpToEnd();
                        __txtMeshName?.GameObject.SetActive(true);
                        // Set after FragmentLanding, which puts the count back to sourceNum, and
                        // before ShowBarFrame, which draws it: 8 held and 4 gained show 12.
                        __curHaveNum = __baseBalanceInfo.sourceNum + __baseBalanceInfo.Num;
                        ShowBarFrame();
                    }
                    else
                    {
                        __rewardRimgWatermask?.GameObject.SetActive(false);
                        BugIntactDisplayUI(false);
                    }
                    break;
                case BalanceMsgType.SKIN:
                    __rewardRimgWatermask?.GameObject.SetActive(false);
                    BugIntactDisplayUI(false);
                    break;
            }
        }

        /// <summary>
        /// Keeps the caller's coroutine waiting until the closing tap, then destroys the item. It
        /// also ends when the item is destroyed from elsewhere, so the caller does not hang.
        /// </summary>
        public override IEnumerator StartPlay()
        {
            while (!__isOk && !IsDestroyed)
                yield return null;
            __isOk = false;
            if (!IsDestroyed)
                GameObject.Destroy(GameObject);
        }
    }

    /// <summary>The fragment landing's parts, bound by its template: the item's icon, its rarity frame and the amount.</summary>
    public class FragmentLanding : Component
    {
        public Image icon;
        public Image frame;
        public Text num;

        /// <summary>
        /// A null sprite keeps the picture the template came with, whereas the amount is
        /// overwritten in any case.
        /// </summary>
        public void Show(Sprite iconSprite, Sprite frameSprite, string amount)
        {
            if (icon != null && iconSprite != null)
                icon.sprite = iconSprite;
            if (frame != null && frameSprite != null)
                frame.sprite = frameSprite;
            if (num != null)
                num.text = amount;
        }
    }
}
