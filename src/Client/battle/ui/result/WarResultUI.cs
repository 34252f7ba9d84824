/*
 * Fills and plays an end-of-battle screen, with the line, card, fade and list item helpers it is
 * built from. Awake builds the animator's states and wraps the template's objects, so it must run
 * before ParseMsg, which stores the result and the players and fills the widgets. ShowUI then
 * starts step 1 and listens for praise notices. From there the animator raises events by method
 * name, and OnAnimationEvent routes them to the texts, the sound and the model fades. OnNextClick
 * moves on to the rewards, and the next press calls leave. Player indices, card slots and winState
 * are shared by these steps.
 */
using System.Globalization;
using System.Numerics;
using com.tavrin.message;
using com.tavrin.message.player;
using com.tavrin.message.pvp;
using Common;
using Engine;
using Engine.Battle;
using Engine.UI;
using KTUI;
using Net;

namespace War
{
    /// <summary>
    /// The older battle result screen, kept beside the live one: the winning team, three MVP cards
    /// with a praise button each, the experience gained and a reward line, shown step by step by the
    /// screen's animation, whose events call the operations here. Nothing opens it. Main thread only.
    /// </summary>
    public class WarResultUI : TUINode<WarResultUI>
    {
        public const string RES_NAME = "UI/War/WarResultUI";

        // Animation parameters.
        public const string STEP = "Step";
        public const string IS_PLAY = "IsPlay";
        public const string TEXT_IS_PLAY = "TextIsPlay";
        public const string IS_DRAW = "IsDraw";
        public const string TEXT_ROOT = "TextRoot";

        public const string SOUND_MVP = "finishheroappear";
        public const string SOUND_REWARDED = "rewarded";
        public const string SCREENSHOT = "capture.png";

        // Template values.
        public int victoryLanguageId;
        public int defeatLanguageId;
        public int drawLanguageId;
        public int zhanchangbiaoxianLanguageId;
        public int zhanchangjiangliLanguageId;
        public int noChestLanguageId;
        /// <summary>
        /// "Own" means the local player's camp. Winner lines choose the colour from winState, MVP
        /// cards from the camp of the player on the card.
        /// </summary>
        public string ownNameColor = "#3C7AD0";
        public string otherNameColor = "#C04040";
        public string ownMvpColor = "#2A4A80";
        public string otherMvpColor = "#802A2A";
        public string ownPraiseColor = "#4C8CE8";
        public string otherPraiseColor = "#E85C4C";

        // Bound by the template (the objects keep the names the screen was designed with:
        // "EXPValue", "Lv", "LvProgessFront", the first child of "CoinIcon", "CoinLimit", "ChestName",
        // "ChestLimit", "Chest", the children of "ResultPannel" and "MVPPannel", "Praise01" to "Praise03").
        public Text uiCommonTextShow;
        public GameObject uiVictoryYanhua;
        /// <summary>
        /// Runs parallel to uiMvpCards: entry i is the praise button of card i. A missing entry
        /// leaves that card without a button.
        /// </summary>
        public Image[] prizeImageButton;
        public GameObject[] uiResultRoles;
        public GameObject[] uiMvpCards;
        public NumberAddAnimation expValue;
        public Text lvText;
        public ImageFillAnimation lvProgress;
        public NumberAddAnimation coinValue;
        public Text coinLimit;
        public Text chestName;
        public Text chestLimit;
        public GameObject chest;

        /// <summary>
        /// Filled once in Awake, one entry for each of uiResultRoles; ParseMsg reuses the lines and
        /// hides the spare ones.
        /// </summary>
        public readonly List<RoleItem> winnerRoleItems = new List<RoleItem>();
        /// <summary>
        /// An entry stays null when the template has fewer than three cards, so its users check for
        /// null first.
        /// </summary>
        public readonly MVPItem[] mvpItems = new MVPItem[3];

        /// <summary>
        /// 0 when the local camp won, 1 when the other camp won, 2 for a draw. ShowUI and
        /// OnS1ShowText read it, so ParseMsg has to set it before the screen is shown.
        /// </summary>
        public int winState;
        /// <summary>
        /// Maps a player's id to the card slot (0 to 2) showing that player, so that a praise
        /// notice finds its card. ParseMsg rebuilds it.
        /// </summary>
        public readonly Dictionary<string, int> playerId2MVPItemIndex = new Dictionary<string, int>();
        public int addGold;
        public int weekGold;

        /// <summary>The step the animation shows: 1 the result and the MVPs, 3 the rewards.</summary>
        public int step { get; private set; }

        /// <summary>What leaving the battle does (the client mode's teardown to the lobby).</summary>
        public System.Action leave;

        /// <summary>The client mode's own message map, on which the praise notice is heard while the screen shows.</summary>
        public ProtoMsgFunMap warMsgMap;

        private Animator __animator;
        /// <summary>
        /// The battle's players as ParseMsg last saw them, never null. The position in this array
        /// is the player index that MVPItem.index_ holds.
        /// </summary>
        private WarGameMode.UserInfo[] __users = System.Array.Empty<WarGameMode.UserInfo>();
        /// <summary>
        /// True while OnPlayerPraise is registered. It keeps a repeated show from registering twice
        /// and a repeated hide from unregistering twice.
        /// </summary>
        private bool __listening;

        public Animator animator => __animator;

        public override void Awake()
        {
            __animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
            // Animation events arrive as plain method names, so an event added to a state below
            // also needs a case in OnAnimationEvent.
            __animator.AnimationEvent += OnAnimationEvent;
            // The result and the three MVPs, then a wait for the next press, then the rewards.
            var s1 = new AnimatorState("S1", 2f)
                .AddEvent(0.2f, nameof(OnS1ShowText))
                .AddEvent(0.6f, nameof(PlayMVPSound))
                .AddEvent(0.6f, nameof(OnMVP1RoleShow))
                .AddEvent(0.9f, nameof(OnMVP2RoleShow))
                .AddEvent(1.2f, nameof(OnMVP3RoleShow))
                .AddEvent(1.6f, nameof(OnS2ShowText))
                .AddTransition("Wait");
            __animator.AddState(s1);
            // Loops until SetStep raises the "Step3" flag. Only this state has that transition, so
            // a press made during S1 takes effect once S1 has reached Wait.
            __animator.AddState(new AnimatorState("Wait", 1f, loop: true).AddTransition("S3", "Step3", atEnd: false));
            __animator.AddState(new AnimatorState("S3", 1f).AddEvent(0.2f, nameof(OnS3ShowText)));
            __InitCompont();
        }

        /// <summary>
        /// Reads the arrays the template binds, so they must be in place before Awake. Missing
        /// arrays give an empty list and null cards instead of failing.
        /// </summary>
        private void __InitCompont()
        {
            foreach (GameObject role in uiResultRoles ?? System.Array.Empty<GameObject>())
                winnerRoleItems.Add(new RoleItem(role));
            for (int i = 0; i < mvpItems.Length && uiMvpCards != null && i < uiMvpCards.Length; i++)
            {
                Image praise = prizeImageButton != null && i < prizeImageButton.Length ? prizeImageButton[i] : null;
                mvpItems[i] = new MVPItem(uiMvpCards[i], praise?.Transform);
            }
        }

        /// <summary>
        /// Fills the screen from the result: the winning team's players, the three MVPs with their
        /// models and praise buttons, the experience. A result naming players the battle does not have
        /// fills what it can.
        /// </summary>
        public void ParseMsg(BattleFinishResponse msg, WarGameMode mode, int playerIndex)
        {
            // A missing message is treated as an empty one, so the rest of the method needs no
            // null checks on it.
            msg ??= new BattleFinishResponse();
            winState = msg.winState;
            __users = mode?.modeData?.totalUserInfo ?? System.Array.Empty<WarGameMode.UserInfo>();
            WarGameMode.TeamInfo[] camps = mode?.modeData?.teamCamps ?? System.Array.Empty<WarGameMode.TeamInfo>();
            // An index outside the player list gives no local player. The camp then counts as 0,
            // and no card is taken to be the local player's own.
            WarGameMode.UserInfo local = playerIndex >= 0 && playerIndex < __users.Length ? __users[playerIndex] : null;
            int camp = local?.camp ?? 0;
            // Turns the result, told from the local side, into a camp number; there are two camps,
            // 0 and 1. For a local player in camp 1, winState 1 gives camp 0. A draw gives -1,
            // which fills no winner line.
            int winCamp = winState == 0 ? camp : winState == 1 ? 1 - camp : -1;
            bool localWon = winState == 0;

            int item = 0;
            if (winCamp >= 0 && winCamp < camps.Length)
            {
                foreach (int p in camps[winCamp].teamPlayerIndices)
                {
                    // A bad player index is skipped without using up a line, so the filled lines
                    // stay contiguous from the top.
                    if (p < 0 || p >= __users.Length || item >= winnerRoleItems.Count)
                        continue;
                    winnerRoleItems[item++].Fill(__users[p], localWon ? ownNameColor : otherNameColor);
                }
            }
            // Hides the lines left over, which may still show players of an earlier fill.
            // RoleItem.Fill makes a line visible again when it is needed.
            for (; item < winnerRoleItems.Count; item++)
                winnerRoleItems[item].root?.SetActive(false);

            // Holds player indices, best first, with -1 for a place nobody takes. ComputeMVP
            // writes into this array and into scores.
            int[] order = { -1, -1, -1 };
            float[] scores = new float[3];
            ComputeMVP(order, scores, msg, mode);
            playerId2MVPItemIndex.Clear();
            for (int i = 0; i < 3; i++)
            {
                MVPItem m = mvpItems[i];
                if (m == null)
                    continue;
                int p = order[i];
                if (p < 0 || p >= __users.Length)
                {
                    m.root?.SetActive(false);
                    continue;
                }
                WarGameMode.UserInfo u = __users[p];
                bool own = u.camp == camp;
                // Remembers who is on the card, because OnPraiseClick is given only the card slot.
                m.index_ = p;
                m.roleItem?.Fill(u, own ? ownNameColor : otherNameColor);
                // Shows the score times ten as a whole number, with halves going to the even
                // neighbour: 12.34 becomes 123, and 12.25 becomes 122.5 and then 122.
                if (m.score != null)
                    m.score.text = ((int)System.MathF.Round(scores[i] * 10f, System.MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
                if (m.panel != null)
                    m.panel.Color = Html(own ? ownMvpColor : otherMvpColor);
                if (m.praiseImage != null)
                    m.praiseImage.Color = Html(own ? ownPraiseColor : otherPraiseColor);
                // Kept on the card because the fade starts later, when the animation's event for
                // this card calls AttachFade.
                m.model = WarResultArt.ShowModel(WarResultArt.SkinRow(u.skinConfigIndex)?.exterior, m.modelPosition, 1f, Vector2.Zero);
                // The local player can't praise himself, and robots can't be praised. Without a
                // local player, every human MVP gets a button.
                m.praiseButton?.GameObject.SetActive(u != local && !u.robort);
                // The indexer overwrites, so if two cards share an id the later card receives the
                // praise notices.
                playerId2MVPItemIndex[u.playerId ?? string.Empty] = i;
            }

            var balance = msg.balanceMsgInfo ?? new BattleBalanceMsgInfo();
            expValue?.SetNumber(0, balance.addExp);
            if (lvText != null)
                lvText.text = balance.curLevel.ToString(CultureInfo.InvariantCulture);
            // Level 1 is row 0 of the table, hence the minus one. With 150 experience of 600
            // needed the bar is filled to 0.25. A need of 0 leaves the bar empty and avoids a
            // division by zero.
            int need = NeedOfRow(balance.curLevel - 1);
            lvProgress?.SetFillMount(need > 0 ? (float)balance.curExp / need : 0f);
        }

        /// <summary>
        /// The MVP order as the newer screen has it, except that the battle score counts over 200 only
        /// in the flowers-and-boss battle and as it stands in the others.
        /// </summary>
        public void ComputeMVP(int[] order, float[] values, BattleFinishResponse msg, WarGameMode mode)
        {
            // Works on __users, so ParseMsg must have stored the players first. The camps, ranks
            // and figures below all keep the player's index as their position, and this is what
            // lets the resulting order be used as player indices.
            var campsOf = new int[__users.Length];
            for (int p = 0; p < __users.Length; p++)
                campsOf[p] = __users[p].camp;
            int[] ranks = WarResultRules.DamageRanks(campsOf, msg?.finishReq, line => PlatformLog.Warning(line));
            PlayerKillSystem.PlayerNode[] nodes = mode?.killSystem?.playerNodes ?? System.Array.Empty<PlayerKillSystem.PlayerNode>();
            // Modes not derived from AbstractCommonMode keep no such scores, so all their players
            // count with 0.
            int[] scores = (mode as GameMode.AbstractCommonMode)?.playersScore ?? System.Array.Empty<int>();
            var figures = new List<WarResultRules.MvpFigures>();
            for (int p = 0; p < __users.Length; p++)
            {
                // The node and score arrays may be shorter than the player list; a player beyond
                // their end gets zeros but still takes part.
                PlayerKillSystem.PlayerNode n = p < nodes.Length ? nodes[p] : null;
                figures.Add(new WarResultRules.MvpFigures(n?.playerKillNum ?? 0, n?.deadNum ?? 0, n?.playerAssisNum ?? 0,
                    n?.maxContinuousKillNum ?? 0, p < scores.Length ? scores[p] : 0, ranks[p]));
            }
            WarResultRules.ComputeMVP(order, values, figures, mode is GameMode.BossGameMode ? WarResultRules.SCORE_DIVISOR : 1f);
        }

        /// <summary>
        /// Returns 0 for a missing table or a row outside it, which the caller shows as an empty
        /// bar.
        /// </summary>
        private static int NeedOfRow(int row)
        {
            var rows = Table.GameTableManager.Get<Table.PlayerExpTable>()?.configs;
            return rows != null && row >= 0 && row < rows.Count ? rows[row].exp : 0;
        }

        public override void ShowUI(bool isShow)
        {
            base.ShowUI(isShow);
            if (!isShow)
            {
                // Unregisters only what was registered, so hiding a screen that was never shown
                // leaves the message map alone.
                if (__listening)
                    warMsgMap?.UnRegisterMessage((int)ProtobufMessageCommand.NotifyPraisePlayerResponse, OnPlayerPraise);
                __listening = false;
                return;
            }
            // Also lowers the "Step3" flag, so a screen shown again waits for a press before the
            // rewards.
            SetStep(1);
            __animator?.SetBool(IS_DRAW, winState == 2);
            // Without a message map nothing is registered and the flag stays false, so a later
            // show can still register once the map is set.
            if (!__listening && warMsgMap != null)
            {
                warMsgMap.RegisterEvent((int)ProtobufMessageCommand.NotifyPraisePlayerResponse, OnPlayerPraise);
                __listening = true;
            }
        }

        private void SetStep(int value)
        {
            step = value;
            // The name must match the condition on the Wait state's transition in Awake, or the
            // rewards never appear.
            __animator?.SetBool("Step3", value == 3);
        }

        // ---- praise ----

        public void OnPraiseClick(int index)
        {
            // The index is a card slot, not a player index; the card's index_ leads on to the
            // player. A missing card, or one not yet filled (-1), sends nothing.
            MVPItem m = index >= 0 && index < mvpItems.Length ? mvpItems[index] : null;
            if (m == null || m.index_ < 0 || m.index_ >= __users.Length)
                return;
            var request = new PraisePlayerRequest { targetId = __users[m.index_].playerId ?? string.Empty };
            // The request names every player of the battle besides the target, the sender
            // included.
            foreach (WarGameMode.UserInfo u in __users)
                request.playerIds.Add(u.playerId ?? string.Empty);
            GameRoot.instance?.SendData((int)ProtobufMessageCommand.PraisePlayerRequest, request, false);
            // Allows one press per card: the button goes dead as soon as the request has been
            // handed over, without waiting for a reply.
            if (m.praiseButton != null)
                m.praiseButton.interactable = false;
        }

        public void OnPraise1Click() => OnPraiseClick(0);
        public void OnPraise2Click() => OnPraiseClick(1);
        public void OnPraise3Click() => OnPraiseClick(2);

        public void OnPlayerPraise(MemoryStream s, int n)
        {
            var msg = ProtoMsgHeader.GetMsg<NotifyPraisePlayerResponse>(s, n);
            // Notices about players without a card are dropped here, since only the three MVPs
            // have an effect to play.
            if (msg == null || !playerId2MVPItemIndex.TryGetValue(msg.targetId ?? string.Empty, out int i))
                return;
            GameObject fireworks = mvpItems[i]?.fireworks;
            if (fireworks == null)
                return;
            // Restarts its effect: off and on again.
            fireworks.SetActive(false);
            fireworks.SetActive(true);
            praiseShown++;
        }

        /// <summary>How many praise notices restarted a fireworks effect.</summary>
        public int praiseShown { get; private set; }

        // ---- the animation's events ----

        private void OnAnimationEvent(string name)
        {
            // Dispatches by exact method name; a name without a case is ignored silently. Using
            // nameof on both sides keeps the events and cases together through a rename.
            switch (name)
            {
                case nameof(OnS1ShowText): OnS1ShowText(); break;
                case nameof(OnS2ShowText): OnS2ShowText(); break;
                case nameof(OnS3ShowText): OnS3ShowText(); break;
                case nameof(OnMVP1RoleShow): OnMVP1RoleShow(); break;
                case nameof(OnMVP2RoleShow): OnMVP2RoleShow(); break;
                case nameof(OnMVP3RoleShow): OnMVP3RoleShow(); break;
                case nameof(PlayMVPSound): PlayMVPSound(); break;
            }
        }

        public void OnS1ShowText()
        {
            // Any value other than 0 and 2 reads as a defeat.
            ShowStepText(winState == 0 ? victoryLanguageId : winState == 2 ? drawLanguageId : defeatLanguageId);
            uiVictoryYanhua?.SetActive(winState == 0);
        }

        public void OnS2ShowText() => ShowStepText(zhanchangbiaoxianLanguageId);

        public void OnS3ShowText() => ShowStepText(zhanchangjiangliLanguageId);

        private void ShowStepText(int id)
        {
            if (uiCommonTextShow != null)
            {
                uiCommonTextShow.text = WarResultArt.Language(id);
                // Enlarged first, so that the pulse below starts from the big size each time a new
                // text appears.
                uiCommonTextShow.Transform.LocalScale = new Vector3(1.6f);
                // The text root's little drop into place.
                WarResultArt.Pulse(uiCommonTextShow.Transform, (1f, 0.2f));
            }
            __animator?.SetBool(TEXT_IS_PLAY, true);
        }

        public void OnMVP1RoleShow() => AttachFade(0);
        public void OnMVP2RoleShow() => AttachFade(1);
        public void OnMVP3RoleShow() => AttachFade(2);

        /// <summary>
        /// If the card or its fade component is missing, the argument is not evaluated either, so
        /// the second lookup can't fail on null. A card without a model passes null, which
        /// AttachRole ignores.
        /// </summary>
        private void AttachFade(int i) => mvpItems[i]?.colorAnimation?.AttachRole(mvpItems[i].model?.GameObject);

        public void PlayMVPSound() => Audio.AudioManager.instance?.AddSoundEffect(SOUND_MVP);

        // ---- buttons ----

        public void OnNextClick()
        {
            // The step changes at the press, not when the animation gets there. Two quick presses
            // during S1 therefore leave the battle before the rewards are shown.
            if (step == 3)
            {
                leave?.Invoke();
                return;
            }
            SetStep(3);
            // The reward sound plays only when the reward line names a chest.
            if (!string.IsNullOrEmpty(chestName?.text))
                Audio.AudioManager.instance?.AddSoundEffect(SOUND_REWARDED);
        }

        public void OnShare()
        {
            string folder = EngineHost.Current?.Options.DataFolder;
            // Only the Raylib backend has a window to capture, and the file needs a data folder.
            // The file name is fixed, so each capture goes to the same path.
            if (EngineHost.Current?.Backend is RaylibBackend window && folder != null)
                window.SaveScreenshot(Path.Combine(folder, SCREENSHOT));
            else
                PlatformLog.Info("no window to take the screenshot from");
        }

        // ---- adverts ----

        public void OnAdShow()
        {
            GamePlayer player = GameRoot.instance?.gamePlayer;
            var option = Table.GameTableManager.Get<Table.OptionTable>()?.configs;
            // The limit comes from the first row of the option table; without the table it is 0,
            // and every request ends in the message below. With a limit of 3, counts 0 to 2 pass
            // and 3 is refused.
            int allowed = option != null && option.Count > 0 ? option[0].battleFinalRewardTimes : 0;
            if ((player?.adBattleNum ?? 0) < allowed)
            {
                PlatformLog.Info("你还可以看广告");
                ShowRewardBasedVideo();
                return;
            }
            PlatformLog.Info("广告次数已用尽");
            Home.MessageBox.Instance()?.ShowMsgBox(WarResultArt.Language(209));
        }

        /// <summary>There is no advert service: the wait indicator and a line in the log.</summary>
        public void ShowRewardBasedVideo()
        {
            GameRoot.instance?.ShowLoading();
            PlatformLog.Info("Reward based video ad is not ready yet");
        }

        /// <summary>The advert reward's reply; nothing registers it.</summary>
        public void OnAdBattleRewardResponse(MemoryStream s, int n)
        {
            PlatformLog.Info("OnAdBattleRewardResponse   ");
            var msg = ProtoMsgHeader.GetMsg<BattleFinishADRewardResponse>(s, n);
            GamePlayer player = GameRoot.instance?.gamePlayer;
            if (msg == null)
                return;
            // Taken over before the state is checked, so the count follows the server's even when
            // the reward is refused.
            if (player != null)
                player.adBattleNum = msg.adNum;
            // State 0 is success. Any other value is itself the language id of the message to
            // show.
            if (msg.state != 0)
            {
                Home.MessageBox.Instance()?.ShowMsgBox(WarResultArt.Language((int)msg.state));
                return;
            }
            // The advert doubles the gold gained: with an addGold of 50 the animation is given 0
            // and 100.
            coinValue?.SetNumber(0, addGold * 2);
            if (coinLimit != null)
                coinLimit.text = (weekGold + addGold).ToString(CultureInfo.InvariantCulture) + "/" + (player?.WeekMaxGold ?? 0).ToString(CultureInfo.InvariantCulture);
            Home.MessageBox.Instance()?.ShowOKMsgBox(WarResultArt.Language(330060), false, false);
        }

        public void AdInit() { }
        public void RequestRewardBasedVideo() { }
        public void ItemIcon_itemIndexEvent(int index) { }
        public void OnFinishUseItemResponse(MemoryStream s, int n) { }
        public void OnShowTextPlayComplete() { }

        /// <summary>
        /// A colour that can't be parsed becomes white, so a bad template value never stops the
        /// fill.
        /// </summary>
        private static Color32 Html(string html) => Color32.TryParseHtml(html, out Color32 c) ? c : Color32.White;

        public override void OnDestroy()
        {
            // The screen can be destroyed while still showing, without ShowUI(false). The map
            // would then go on calling a dead screen.
            if (__listening)
                warMsgMap?.UnRegisterMessage((int)ProtobufMessageCommand.NotifyPraisePlayerResponse, OnPlayerPraise);
            __listening = false;
            base.OnDestroy();
        }
    }

    /// <summary>
    /// A player line of the older result screen, over an item object's children. The line is a
    /// plain part of the screen's template, not a screen of its own, and its layout is by position
    /// (head picture, frame and level under child 0, name background, name and rank under child 1),
    /// so its widgets are taken by child index rather than bound by field.
    /// </summary>
    public sealed class RoleItem
    {
        public readonly GameObject root;
        public readonly Image headImage;
        public readonly Image headFrame;
        public readonly Text levelText;
        public readonly Image nameBg;
        public readonly Text nameText;
        public readonly Image rankIcon;

        /// <summary>
        /// Looks the widgets up once. A part missing from the layout leaves its field null, and
        /// Fill skips it.
        /// </summary>
        public RoleItem(GameObject item)
        {
            root = item;
            Transform head = Child(item?.Transform, 0);
            Transform name = Child(item?.Transform, 1);
            headImage = Child(head, 0)?.GameObject.GetComponent<Image>();
            headFrame = Child(head, 1)?.GameObject.GetComponent<Image>();
            // The level is child 3 of the head; child 2 is not used here. Reordering the children
            // in the template would break these lookups.
            levelText = Child(head, 3)?.GameObject.GetComponent<Text>();
            Transform bg = Child(name, 0);
            nameBg = bg?.GameObject.GetComponent<Image>();
            nameText = Child(bg, 0)?.GameObject.GetComponent<Text>();
            rankIcon = Child(name, 1)?.GameObject.GetComponent<Image>();
        }

        /// <summary>
        /// Gives null for a missing parent as well as a missing child, so lookups can be nested
        /// without checks in between.
        /// </summary>
        private static Transform Child(Transform t, int i) => t != null && i < t.ChildCount ? t.GetChild(i) : null;

        /// <summary>Head picture and frame, level, name, and the name background in the camp's colour.</summary>
        public void Fill(WarGameMode.UserInfo user, string nameColour)
        {
            root?.SetActive(true);
            // When no sprite is found for the picture or the frame, the widget keeps the one it
            // had.
            Sprite head = Home.HomeCommMethod.GetHeadSprite(user.picture);
            if (headImage != null && head != null)
                headImage.Sprite = head;
            Sprite frame = Home.HomeCommMethod.GetHeadFrameSprite(user.photoFrame);
            if (headFrame != null && frame != null)
                headFrame.Sprite = frame;
            if (levelText != null)
                levelText.text = user.titleLevel.ToString(CultureInfo.InvariantCulture);
            if (nameText != null)
                nameText.text = user.playerName ?? string.Empty;
            if (nameBg != null && Color32.TryParseHtml(nameColour, out Color32 c))
                nameBg.Color = c;
        }
    }

    /// <summary>An MVP card of the older result screen, over an item object's children, taken by position as <see cref="RoleItem"/> is.</summary>
    public sealed class MVPItem
    {
        public readonly GameObject root;
        public readonly Image panel;
        public readonly Transform modelPosition;
        public readonly UIRoleColorAnimation colorAnimation;
        public readonly RoleItem roleItem;
        public readonly Text score;
        public readonly GameObject fireworks;
        public readonly Button praiseButton;
        public readonly Image praiseImage;
        /// <summary>
        /// The player's position in the screen's player list, or -1 until ParseMsg has put someone
        /// on the card.
        /// </summary>
        public int index_ = -1;
        public ClipImage model;

        /// <summary>
        /// The praise button is passed in separately because it is not looked up under the card.
        /// The children used are 0 panel, 1 model place, 3 player line, 4 score and 5 fireworks.
        /// </summary>
        public MVPItem(GameObject item, Transform praise)
        {
            root = item;
            Transform t = item?.Transform;
            panel = Child(t, 0)?.GameObject.GetComponent<Image>();
            modelPosition = Child(t, 1);
            colorAnimation = modelPosition?.GameObject.GetComponent<UIRoleColorAnimation>();
            Transform role = Child(t, 3);
            roleItem = role != null ? new RoleItem(role.GameObject) : null;
            score = Child(t, 4)?.GameObject.GetComponent<Text>();
            fireworks = Child(t, 5)?.GameObject;
            praiseButton = praise?.GameObject.GetComponent<Button>();
            praiseImage = praise?.GameObject.GetComponent<Image>();
        }

        private static Transform Child(Transform t, int i) => t != null && i < t.ChildCount ? t.GetChild(i) : null;
    }

    /// <summary>
    /// Fades a hero model's colour from one colour to another over its play time, once per
    /// <see cref="AttachRole"/>, then leaves it at the end colour. Main thread only.
    /// </summary>
    public class UIRoleColorAnimation : Component
    {
        /// <summary>
        /// In seconds. Zero or less skips the blend, and the end colour is set at the next
        /// LateUpdate.
        /// </summary>
        public float playTime = 0.5f;
        public string startColor = "#000000";
        public string endColor = "#FFFFFF";

        /// <summary>The model's picture while the fade runs; none when idle.</summary>
        public Graphic uiGraphics;

        public float currentTime;

        public override void Awake() => currentTime = 0f;

        /// <summary>Starts the fade on the model's picture (found among its children, hidden ones too); no model, nothing.</summary>
        public void AttachRole(GameObject model)
        {
            // A null model leaves a fade already running untouched.
            if (model == null)
                return;
            // A call during a fade starts again from zero on the new model; a different earlier
            // picture keeps the colour it had reached.
            currentTime = 0f;
            uiGraphics = FindGraphic(model.Transform);
        }

        /// <summary>
        /// Searches depth first, the object itself before its children. The match must carry both a
        /// ClipImage and a RawImage, and it is the RawImage that gets coloured.
        /// </summary>
        private static Graphic FindGraphic(Transform t)
        {
            if (t.GameObject.GetComponent<ClipImage>() != null && t.GameObject.GetComponent<RawImage>() is RawImage own)
                return own;
            for (int i = 0; i < t.ChildCount; i++)
            {
                Graphic g = FindGraphic(t.GetChild(i));
                if (g != null)
                    return g;
            }
            return null;
        }

        public override void LateUpdate()
        {
            if (uiGraphics == null)
                return;
            currentTime += World.Clock.DeltaTime;
            Color32 from = Html(startColor), to = Html(endColor);
            float f = playTime > 0f ? currentTime / playTime : 1f;
            if (f < 1f)
            {
                uiGraphics.Color = Blend(from, to, f);
                return;
            }
            // Sets the exact end colour, as the last blended frame may fall short of it, then
            // drops the picture so that later frames do nothing.
            uiGraphics.Color = to;
            uiGraphics = null;
        }

        /// <summary>
        /// Blends each channel, alpha included, and rounds it. From 0 to 255 at 0.25 gives 63.75,
        /// so 64. The caller passes only fractions below 1, which keeps the result from
        /// overshooting the end colour.
        /// </summary>
        private static Color32 Blend(Color32 a, Color32 b, float t) => new Color32(
            (byte)System.MathF.Round(a.R + (b.R - a.R) * t), (byte)System.MathF.Round(a.G + (b.G - a.G) * t),
            (byte)System.MathF.Round(a.B + (b.B - a.B) * t), (byte)System.MathF.Round(a.A + (b.A - a.A) * t));

        private static Color32 Html(string html) => Color32.TryParseHtml(html, out Color32 c) ? c : Color32.White;
    }

    /// <summary>A hero in a list: tells its index when it becomes the chosen one. Main thread only.</summary>
    public class WarRoleSelectItem : Component
    {
        public event System.Action<int> roleItemClickedEvent;
        public Image uiHeroImage;
        public Text uiHeroName;
        public int index_;

        /// <summary>
        /// Called for both gaining and losing the choice, but only gaining it is reported, so a
        /// change of choice raises one event and not two.
        /// </summary>
        public void OnItemChanged(bool changed)
        {
            if (changed)
                roleItemClickedEvent?.Invoke(index_);
        }
    }
}
