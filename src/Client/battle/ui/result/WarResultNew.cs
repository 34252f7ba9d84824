/*
 * Presents a finished network battle in two coroutine sequences and passes button presses and
 * server replies to a WarResultFlow. ParseMsg has to come before the sequences: it stores the
 * reply and builds the teams, the MVP order and the flow that later steps read. AddEventListeners
 * then puts the handlers on the message map, Init resets the panels and StartPlay runs the
 * opening. Continue starts the detail view, at whose end the flow lets Again and Exit answer. The
 * flow makes the decisions and calls back through IWarResultFlowHost to send, mark slots, leave or
 * change battle.
 */
using System.Collections;
using System.Numerics;
using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.pvp;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Net;

namespace War
{
    /// <summary>
    /// The result screen after a network battle: the opening (both teams' cards, the title with the
    /// cups won, the MVP mark), then on Continue the detail (honour and cups of the hero played, the
    /// two skills, experience and medals counted up), then Again and Exit. Its handlers sit on the
    /// process-wide message map while it exists, ahead of the battle state. Main thread only.
    /// </summary>
    public class WarResultNew : Component, IWarResultFlowHost
    {
        public const string RES_NAME = "UI/War/WarResultNew/WarResultNew";
        public const int layer = 1;
        public const string selfEunm = "WarResultNew";

        /// <summary>
        /// Anchored x places of the cards: the own team runs right from -290 in steps of 253 (-290,
        /// -37, 216), the enemy team runs left from 165 (165, -88, -341).
        /// </summary>
        public const int topLeftPos = -290;
        public const int downRightPos = 165;
        public const int cardOffset = 253;
        /// <summary>
        /// The MVP mark uses the same 253 step as the cards but its own start per side, so
        /// cardOffset moves cards and mark together, while a changed card start needs its mark
        /// start changed too.
        /// </summary>
        public const int mvpTopLeft = -178;
        public const int mvpDownRight = 160;

        // Bound by the template.
        public Image imgBg;
        public Image imgBgLight;
        public GameObject objShowWin;
        public GameObject objWinObj;
        public Text txtWinner;
        public GameObject objShowWinCupNum;
        public Text txtShowWinAddNum;
        public GameObject objTopPlayerShow;
        public GameObject objDownPlayerShow;
        public Image downBg;
        public GameObject imgDownLight;
        public GameObject btnContinue;
        public GameObject imgMvpIcon;
        public GameObject objShowDetialInfo;
        public GameObject objLeftTop;
        public GameObject objLeftTopAniPos;
        public GameObject objHonor;
        public GameObject objLeftMiddle;
        public Text txtName;
        public Text txtAddNum;
        public Text txtHonorLv;
        public Text txtHonorNum;
        public Image imgHonorFill;
        public GameObject objButtom;
        public GameObject objButtomAniPos;
        public GameObject objPropLeft;
        public Text txtPropLeftName;
        public Image imgPropLeftIcon;
        public GameObject objPropRight;
        public Text txtPropRightName;
        public Image imgPropRightIcon;
        public GameObject objRightTop;
        public GameObject objRightTopAniPos;
        public GameObject objPlayerExp;
        public Slider sldLevel;
        public Text txtLv;
        public Text txtLvProgress;
        public Text txtAddPlayerExp;
        public Text txtTotleCount;
        public GameObject imgCurrencyIcon;
        public GameObject objRewardTotlePos;
        public GameObject objRightDown;
        /// <summary>
        /// Indexed by the flow's slot number, which follows the order of the own team's player
        /// indices.
        /// </summary>
        public Image[] battleAgainImages;

        /// <summary>
        /// Kept after ParseMsg because both sequences still read winState and the balance from it.
        /// </summary>
        public BattleFinishResponse battleFinishResponse;
        public WarGameMode.TeamInfo playerTeamInfo;
        public WarGameMode.TeamInfo enemyTeamInfo;
        public WarGameMode.UserInfo playerInfo;
        public bool isWin;
        /// <summary>
        /// The exterior of the local player's skin row, used as the model name in the detail view;
        /// null when no skin row was found.
        /// </summary>
        public string playerRolePath;
        /// <summary>
        /// Upper limit handed to the medal count-up: the player's rareMedal as it stood when Init
        /// last ran.
        /// </summary>
        public int canGetKeyCount;
        /// <summary>
        /// Running total over all medal lines of one showing; Init sets it back to zero.
        /// </summary>
        public int totleGetMedalCount;
        /// <summary>
        /// Indices into the battle's user list, best first; a negative entry holds no player.
        /// </summary>
        public readonly int[] mvp = { -1, -1, -1 };
        public readonly float[] mvpValue = new float[3];

        /// <summary>The MVP's side and slot once the opening placed the mark: (true, slot) own team.</summary>
        public (bool own, int slot)? mvpPlace { get; private set; }

        /// <summary>
        /// Null until ParseMsg has run, and replaced by a new one on each ParseMsg, which also
        /// forgets earlier presses and slot choices.
        /// </summary>
        public WarResultFlow flow { get; private set; }

        /// <summary>Running one of the two sequences.</summary>
        public bool playing { get; private set; }

        /// <summary>Leaves the battle (the client mode's teardown to the lobby).</summary>
        public System.Action leave;

        /// <summary>Tears the battle down before the next one starts.</summary>
        public System.Action teardown;

        /// <summary>
        /// The battle's users. Team player indices, MVP entries, kill nodes and scores all use
        /// positions in this array, so its order must not be changed here.
        /// </summary>
        private WarGameMode.UserInfo[] __users = System.Array.Empty<WarGameMode.UserInfo>();
        private WarGameMode.ModeData __modeData;
        /// <summary>
        /// Cards made by the opening; this screen destroys them itself, in DestroyCards.
        /// </summary>
        private readonly List<WarResultRoleCard> __cards = new List<WarResultRoleCard>();
        /// <summary>
        /// Set by the first AddEventListeners and not cleared again, so the handlers go on the map
        /// at most once for each screen.
        /// </summary>
        private bool __listening;
        /// <summary>
        /// The very map the handlers were put on, remembered so that they come off the same one
        /// even if the root has changed or gone by then.
        /// </summary>
        private ProtoMsgFunMap __map;

        public static WarResultNew Create() => UIScreens.Open<WarResultNew>(RES_NAME, CommStaticVariable.PopUp_ThirdHierarchy);

        /// <summary>
        /// Looked up afresh at each use and may be null, so callers test it and then skip the
        /// server call or fall back to a default.
        /// </summary>
        private static GameRoot root => GameRoot.instance;

        /// <summary>Resets the screen and asks for the rare medal counts.</summary>
        public void Init()
        {
            // WarResultLogic calls Init twice, once while loading and again after ParseMsg when
            // the screen is shown. It may therefore reset only panels, cards and medal counters;
            // clearing the parsed result here would leave the opening with nothing to show.
            DestroyCards();
            totleGetMedalCount = 0;
            // Read before the request below goes out. Its reply updates the game player's record
            // and not this field, so a newer count takes effect here only at the next Init.
            canGetKeyCount = root?.gamePlayer?.rareMedal ?? 0;
            if (imgBg != null)
                imgBg.Color = Html("#132f60");
            if (downBg != null)
                downBg.Color = Html("#651c14");
            // The parent view of the opening is switched on, since the detail view turns it off,
            // while the parts that the sequences reveal one by one start hidden.
            objShowWin?.SetActive(true);
            objWinObj?.SetActive(false);
            btnContinue?.SetActive(false);
            imgMvpIcon?.SetActive(false);
            objShowDetialInfo?.SetActive(false);
            objLeftTop?.SetActive(false);
            objLeftMiddle?.SetActive(false);
            objButtom?.SetActive(false);
            objRightTop?.SetActive(false);
            objRightDown?.SetActive(false);
            // What an earlier showing faded or shrank comes back.
            SetGroupAlpha(objWinObj, 1f);
            SetGroupAlpha(btnContinue, 1f);
            // When the screen is shown, AddEventListeners runs before Init, so the handler is
            // already on the map when the reply to this request arrives.
            root?.SendData((int)ProtobufMessageCommand.RareMedalInfoRequest, new RareMedalInfoRequest(), false);
        }

        /// <summary>
        /// Takes the result: the own and other team, the local player's record, the MVP order, and the
        /// balance (cups, the hero's honour) into the lobby's records. A result naming too few players
        /// or a hero the lobby does not know shows what it can and logs the rest.
        /// </summary>
        public void ParseMsg(BattleFinishResponse msg, WarGameMode mode, int playerIndex)
        {
            root?.services.Analytics?.Invoke("结束战斗");
            // A null reply becomes an empty one, so the sequences can read winState without a null
            // check.
            battleFinishResponse = msg ?? new BattleFinishResponse();
            __modeData = mode?.modeData;
            __users = __modeData?.totalUserInfo ?? System.Array.Empty<WarGameMode.UserInfo>();
            WarGameMode.TeamInfo[] camps = __modeData?.teamCamps ?? System.Array.Empty<WarGameMode.TeamInfo>();
            // An index outside the user list gives no local record. The screen then goes on with
            // camp 0 as the own team and default texts.
            playerInfo = playerIndex >= 0 && playerIndex < __users.Length ? __users[playerIndex] : null;
            int camp = playerInfo?.camp ?? 0;
            playerTeamInfo = camp >= 0 && camp < camps.Length ? camps[camp] : new WarGameMode.TeamInfo();
            // Two camps, 0 and 1, are assumed, so the other one is 1 - camp. Camp 1 gives 0; a
            // camp of 2 gives -1, which is out of range and ends in an empty team.
            enemyTeamInfo = 1 - camp >= 0 && 1 - camp < camps.Length ? camps[1 - camp] : new WarGameMode.TeamInfo();
            isWin = battleFinishResponse.winState == 0;
            if (playerInfo == null)
                PlatformLog.Error("the battle result has no record of the local player " + playerIndex);

            // An index without a user adds null and is not skipped, because the position in this
            // list is the slot number. Skipping it would shift the teammates after it onto the
            // wrong slots.
            var ids = new List<string>();
            foreach (int i in playerTeamInfo.teamPlayerIndices)
                ids.Add(i >= 0 && i < __users.Length ? __users[i].playerId : null);
            flow = new WarResultFlow(this, playerInfo?.playerId, ids);

            // Has to follow the assignment of __users, whose length and order the MVP figures are
            // built from.
            ComputeMVP(mvp, mvpValue, battleFinishResponse, mode);
            // Without a local record the index is -1, for which SkinRow returns null; the name
            // then falls back to the player's name and last to an empty text.
            Table.SkinShop.Config skin = WarResultArt.SkinRow(playerInfo?.skinConfigIndex ?? -1);
            if (skin == null && playerInfo != null)
                PlatformLog.Warning("the result has no skin row " + playerInfo.skinConfigIndex + " for the local player");
            if (txtName != null)
                txtName.text = skin != null ? Language(skin.name) : playerInfo?.playerName ?? string.Empty;
            playerRolePath = skin?.exterior;
            SetSkill(imgPropLeftIcon, txtPropLeftName, playerInfo?.skillGroup0);
            SetSkill(imgPropRightIcon, txtPropRightName, playerInfo?.skillGroup1);
            // The cups are handed to the home data on each ParseMsg call, so parsing one reply
            // twice hands them over twice. The hero's own cups and honour are not written here but
            // in the detail view.
            Logic.HomeDataManager.Single.AddCupCount(Balance.addCup);
        }

        /// <summary>
        /// Fills one skill slot from the first-level row of its family. The group is null when
        /// there is no local record, and the slot then keeps what the template shows.
        /// </summary>
        private static void SetSkill(Image icon, Text name, int? group)
        {
            if (group == null)
                return;
            Table.SkillTable.Config row = WarResultArt.SkillRow(group.Value);
            // Called before the null test on purpose: a null icon name makes SetIcon turn the
            // image transparent, so an unknown family shows no leftover picture.
            WarResultArt.SetIcon(icon, row?.icon);
            if (row == null)
            {
                PlatformLog.Warning("the result has no skill family " + group.Value + " for the local player");
                return;
            }
            if (name != null)
                name.text = Language(row.nameIndex);
        }

        /// <summary>
        /// A reply without balance data yields a new default object on each read, so callers need
        /// no null check; nothing written to that object would be kept.
        /// </summary>
        private BattleBalanceMsgInfo Balance => battleFinishResponse?.balanceMsgInfo ?? new BattleBalanceMsgInfo();

        /// <summary>The MVP order of the battle's players, best first, from the kill counts, scores and damage ranks.</summary>
        public void ComputeMVP(int[] order, float[] values, BattleFinishResponse msg, WarGameMode mode)
        {
            var campsOf = new int[__users.Length];
            for (int p = 0; p < __users.Length; p++)
                campsOf[p] = __users[p].camp;
            // Ranks are read by user index below, so camps are passed in user order, one entry for
            // each user.
            int[] ranks = WarResultRules.DamageRanks(campsOf, msg?.finishReq, line => PlatformLog.Warning(line));
            PlayerKillSystem.PlayerNode[] nodes = mode?.killSystem?.playerNodes ?? System.Array.Empty<PlayerKillSystem.PlayerNode>();
            // Only modes derived from AbstractCommonMode supply scores; for another mode each
            // player counts with score 0.
            int[] scores = (mode as War.GameMode.AbstractCommonMode)?.playersScore ?? System.Array.Empty<int>();
            var figures = new List<WarResultRules.MvpFigures>();
            for (int p = 0; p < __users.Length; p++)
            {
                // Nodes are matched to users by position. A user beyond the end of the node list
                // gets zeros for kills, deaths, assists and streak and still takes part in the
                // ranking.
                PlayerKillSystem.PlayerNode n = p < nodes.Length ? nodes[p] : null;
                figures.Add(new WarResultRules.MvpFigures(n?.playerKillNum ?? 0, n?.deadNum ?? 0, n?.playerAssisNum ?? 0,
                    n?.maxContinuousKillNum ?? 0, p < scores.Length ? scores[p] : 0, ranks[p]));
            }
            WarResultRules.ComputeMVP(order, values, figures);
        }

        // ---- messages ----

        /// <summary>Puts the screen's handlers on the process-wide map, once; none when there is no such map.</summary>
        public void AddEventListeners()
        {
            if (__listening)
                return;
            // Set before the map is looked up, so a call that finds no map counts as done and a
            // later call does not try again.
            __listening = true;
            __map = root?.commonMsgLogic?.netMsgMap;
            if (__map == null)
                return;
            // Each registration here needs its counterpart in RemoveAllEventListeners with the
            // same message id and method; otherwise the map would keep calling a destroyed screen.
            __map.RegisterEvent((int)ProtobufMessageCommand.BattleAgainResponse, OnBattleAgainResponse);
            __map.RegisterEvent((int)ProtobufMessageCommand.NotifyBattleAgainResponse, OnNotifyBattleAgainResponse);
            __map.RegisterEvent((int)ProtobufMessageCommand.BattleExitFinishResponse, OnBattleExitFinishResponse);
            __map.RegisterEvent((int)ProtobufMessageCommand.NotifyBattleExitFinishResponse, OnNotifyBattleExitFinishResponse);
            __map.RegisterEvent((int)ProtobufMessageCommand.NotifyMatchResponse, OnNotifyMatchResponse);
            __map.RegisterEvent((int)ProtobufMessageCommand.BattleMatchResponse, OnBattleMatchResponse);
            __map.RegisterEvent((int)ProtobufMessageCommand.RareMedalInfoResponse, OnRareMedalInfoResponse);
            __map.RegisterEvent((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnNotifyWarInfoResponse);
        }

        /// <summary>
        /// Undoes AddEventListeners. Clearing the map reference at the end makes a second call do
        /// nothing, and with no map found there is nothing to undo.
        /// </summary>
        private void RemoveAllEventListeners()
        {
            if (__map == null)
                return;
            __map.UnRegisterMessage((int)ProtobufMessageCommand.BattleAgainResponse, OnBattleAgainResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyBattleAgainResponse, OnNotifyBattleAgainResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.BattleExitFinishResponse, OnBattleExitFinishResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyBattleExitFinishResponse, OnNotifyBattleExitFinishResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyMatchResponse, OnNotifyMatchResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.BattleMatchResponse, OnBattleMatchResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.RareMedalInfoResponse, OnRareMedalInfoResponse);
            __map.UnRegisterMessage((int)ProtobufMessageCommand.NotifyWarInfoResponse, OnNotifyWarInfoResponse);
            __map = null;
        }

        /// <summary>
        /// The handlers decode a message and leave the decision to the flow. Before ParseMsg there
        /// is no flow, and the null-conditional call then skips the decoding as well, so the
        /// message is dropped.
        /// </summary>
        public void OnBattleAgainResponse(MemoryStream s, int n) => flow?.OnAgainReply(ProtoMsgHeader.GetMsg<BattleAgainResponse>(s, n));
        public void OnNotifyBattleAgainResponse(MemoryStream s, int n) => flow?.OnAgainNotice(ProtoMsgHeader.GetMsg<NotifyBattleAgainResponse>(s, n));
        public void OnBattleExitFinishResponse(MemoryStream s, int n) => flow?.OnExitReply(ProtoMsgHeader.GetMsg<BattleExitFinishResponse>(s, n));
        public void OnNotifyBattleExitFinishResponse(MemoryStream s, int n) => flow?.OnExitNotice(ProtoMsgHeader.GetMsg<NotifyBattleExitFinishResponse>(s, n));
        /// <summary>
        /// As a reply this also hides the loading indicator. A non-zero state is a refusal, and the
        /// number itself serves as the id of the language text shown in the notice.
        /// </summary>
        public void OnBattleMatchResponse(MemoryStream s, int n) => flow?.OnMatch(true, (int)(ProtoMsgHeader.GetMsg<BattleMatchResponse>(s, n)?.state ?? 0));
        /// <summary>
        /// The payload is not read: the notice alone opens the matchmaking overlay, unless the flow
        /// has already finished.
        /// </summary>
        public void OnNotifyMatchResponse(MemoryStream s, int n) => flow?.OnMatch(false);
        public void OnNotifyWarInfoResponse(MemoryStream s, int n) => flow?.OnNextBattle(ProtoMsgHeader.GetMsg<NotifyWarInfoResponse>(s, n));

        /// <summary>
        /// Bypasses the flow, as the medal count belongs to the player and not to the screen's
        /// choices. A failed reply leaves the stored count and time as they are.
        /// </summary>
        public void OnRareMedalInfoResponse(MemoryStream s, int n)
        {
            var msg = ProtoMsgHeader.GetMsg<RareMedalInfoResponse>(s, n);
            if (msg == null || msg.state != 0 || root?.gamePlayer == null)
                return;
            root.gamePlayer.rareMedal = msg.rareMedal;
            root.gamePlayer.rareMedalTime = msg.rareMedalTime;
        }

        // ---- buttons (the template calls them by name) ----

        public void Btn_ContinueClick()
        {
            // Continue returns true only for the first press, so a second press cannot start the
            // detail coroutine again and count everything twice.
            if (flow != null && flow.Continue())
                StartCoroutine(PlayContinue());
        }

        public void Btn_AgainClick() => flow?.Again();

        public void Btn_ExitClick() => flow?.Exit();

        // ---- the flow's host ----

        void IWarResultFlowHost.Send(int msgId, object msg, bool loading) => root?.SendData(msgId, msg, loading);
        void IWarResultFlowHost.HideLoading() => root?.DestroyLoading(false);
        void IWarResultFlowHost.Log(string line) => PlatformLog.Info(line);
        void IWarResultFlowHost.OpenMatchPanel() => Home.MatchPanelNew.Create()?.Init(root?.commonMsgLogic?.requests);
        void IWarResultFlowHost.ShowRefusal(int state) => root?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(state));
        void IWarResultFlowHost.Leave() => leave?.Invoke();

        void IWarResultFlowHost.ShowSlot(int slot, string sprite)
        {
            // Slots without an image in the template are passed over; the flow has already
            // recorded the choice, so only the picture is missing.
            if (battleAgainImages == null || slot >= battleAgainImages.Length || battleAgainImages[slot] == null)
                return;
            Image image = battleAgainImages[slot];
            Sprite s = UIResources.Of(World).Sprites.TryLoad(sprite);
            image.Sprite = s;
            // When the content lacks the sprite, the bare image still tells the choice by colour:
            // green for playing again, red for leaving.
            image.Color = s != null ? Color32.White : sprite == WarResultFlow.AGAIN_SPRITE ? new Color32(60, 200, 80) : new Color32(210, 50, 40);
        }

        void IWarResultFlowHost.NextBattle(NotifyWarInfoResponse announcement)
        {
            // The old battle goes before the state changes, so that the next one does not start
            // beside it. The announcement travels along as the state's argument. Teardown may
            // destroy this screen, so nothing after it should touch the screen's own objects.
            teardown?.Invoke();
            root?.SetGameState(GameState.GAME_NULL, announcement);
        }

        // ---- the opening ----

        public const string SOUND_SET_OUT = "Audio/WarResult/PlayerSetOut";
        public const string SOUND_MVP = "Audio/WarResult/MVPAppear";
        public const string SOUND_CENTER = "Audio/WarResult/BothSides2Center";
        public const string SOUND_CUP_APPEAR = "Audio/WarResult/CupAppear";
        public const string SOUND_CUP_GET = "Audio/WarResult/CupGet";
        public const string SOUND_PLAYER_PROP = "Audio/WarResult/PlayerAndPropAppear";
        public const string SOUND_EXP = "Audio/WarResult/ExpAdd";
        public const string SOUND_MEDAL = "Audio/WarResult/MedalGet";

        /// <summary>
        /// Starting scale of the title and the cup display, wider than high; the first step of
        /// their pulse then evens it out to 3 on each axis.
        /// </summary>
        private static readonly Vector3 TitleStartScale = new Vector3(2.8f, 1.8f, 1.8f);

        /// <summary>
        /// Needs ParseMsg first: the coroutine reads the battle reply and both teams without null
        /// checks.
        /// </summary>
        public void StartPlay() => StartCoroutine(PlayOpening());

        /// <summary>The same opening; nothing starts it but <see cref="StartPlay"/>.</summary>
        public void StartPlayAni() => StartPlay();

        /// <summary>
        /// Deals the cards in three rounds, one for each team per round, then brings in the title,
        /// the cups and the MVP mark. The waits pace the steps, since the tweens run on their own
        /// and are not awaited.
        /// </summary>
        private IEnumerator PlayOpening()
        {
            playing = true;
            for (int i = 0; i < 3; i++)
            {
                // Used both as the card's own time and as the wait before the next round, so the
                // rounds follow each other without overlapping.
                float t = WarResultRules.CardTime(i);
                WarResultArt.Play(SOUND_SET_OUT);
                AddCard(objTopPlayerShow, playerTeamInfo, i, new Vector2(topLeftPos + cardOffset * i, 30), t);
                AddCard(objDownPlayerShow, enemyTeamInfo, i, new Vector2(downRightPos - cardOffset * i, -20), t);
                yield return new WaitForSeconds(t);
            }

            // Equals the length of the title and cup pulses (0.1 + 0.25 + 0.05 = 0.4 seconds), so
            // each pulse ends before the next step begins. Change the two together.
            const float step = 0.4f;
            objWinObj?.SetActive(true);
            objShowWinCupNum?.SetActive(false);
            txtWinner?.GameObject.SetActive(false);
            btnContinue?.SetActive(true);
            yield return new WaitForSeconds(0.3f);

            if (txtWinner != null)
            {
                txtWinner.GameObject.SetActive(true);
                // A winState of 0 takes text 210001, 2 takes 210003 and any other value 210002.
                // Only a win recolours the title; the others keep the template's colour.
                int id = isWin ? 210001 : battleFinishResponse.winState == 2 ? 210003 : 210002;
                txtWinner.text = Language(id);
                if (isWin)
                    txtWinner.Color = Html("#FFF04C");
                txtWinner.Transform.LocalScale = TitleStartScale;
                WarResultArt.Pulse(txtWinner.Transform, (3f, 0.1f), (0.6f, 0.25f), (1f, 0.05f));
            }
            if (txtShowWinAddNum != null)
                txtShowWinAddNum.text = Whole(Balance.addCup);
            yield return new WaitForSeconds(step);

            if (isWin)
            {
                // A win blends the background from the colour Init set to a brighter one and turns
                // the lower light off. Otherwise it stays at Init's colour and the upper light
                // goes off, which the detail view later turns on again.
                imgBg?.DOColor(Html("#4b51d6"), 0.3f);
                imgDownLight?.SetActive(false);
            }
            else
            {
                imgBg?.DOColor(Html("#132f60"), 0.3f);
                imgBgLight?.GameObject.SetActive(false);
            }
            if (objShowWinCupNum != null)
            {
                objShowWinCupNum.SetActive(true);
                objShowWinCupNum.Transform.LocalScale = TitleStartScale;
                WarResultArt.Pulse(objShowWinCupNum.Transform, (3f, 0.1f), (0.6f, 0.25f), (1f, 0.05f));
            }
            yield return new WaitForSeconds(step);

            if (PlaceMvp())
            {
                WarResultArt.Play(SOUND_MVP);
                const float badgeStep = 0.4f / 3f;
                // Three equal steps make 0.4 seconds in all, while the wait below is 0.3, so
                // playing turns false about 0.1 seconds before the pulse ends. Pulse accepts a
                // null transform, which covers a template without the mark.
                WarResultArt.Pulse(imgMvpIcon?.Transform, (1.6f, badgeStep), (0.6f, badgeStep), (1f, badgeStep));
                yield return new WaitForSeconds(0.3f);
            }
            playing = false;
        }

        /// <summary>
        /// Puts one player's card into a team's row. A team with fewer than three players leaves
        /// its last slots empty, and an index without a user is logged and skipped, so one bad
        /// entry does not stop the opening.
        /// </summary>
        private void AddCard(GameObject row, WarGameMode.TeamInfo team, int slot, Vector2 at, float time)
        {
            if (row == null || team == null || slot >= team.teamPlayerIndices.Length)
                return;
            int index = team.teamPlayerIndices[slot];
            if (index < 0 || index >= __users.Length)
            {
                PlatformLog.Warning("the result has no player " + index + " for a card");
                return;
            }
            WarResultRoleCard card = WarResultRoleCard.Create(row.Transform);
            if (card == null)
                return;
            if (card.GameObject.GetComponent<RectTransform>() is RectTransform rt)
                rt.anchoredPosition = at;
            card.Init(time, __users[index]);
            __cards.Add(card);
        }

        /// <summary>The MVP mark over its card: the first player of the order that sits in a team. False when there is none to mark.</summary>
        private bool PlaceMvp()
        {
            // Takes the first non-negative entry and tries only that one. With an order of -1, 4,
            // 2 the choice is player 4; if 4 sits in neither team, no mark is placed and 2 is not
            // tried.
            int best = -1;
            for (int i = 0; i < mvp.Length && best < 0; i++)
                best = mvp[i];
            mvpPlace = null;
            if (best < 0)
            {
                PlatformLog.Info("没有查找到mvp " + best);
                return false;
            }
            // IndexOf gives -1 for a player who is not in the team. Slots from 3 on count as not
            // found too, since only three cards are shown for each side.
            int slot = System.Array.IndexOf(playerTeamInfo.teamPlayerIndices, best);
            bool own = slot >= 0 && slot < 3;
            if (!own)
                slot = System.Array.IndexOf(enemyTeamInfo.teamPlayerIndices, best);
            if (slot < 0 || slot >= 3)
            {
                PlatformLog.Info("没有查找到mvp " + best);
                return false;
            }
            // Recorded before the icon is looked at, so the place is known and true is returned
            // even when the template has no mark.
            mvpPlace = (own, slot);
            if (imgMvpIcon == null)
                return true;
            imgMvpIcon.SetActive(true);
            // The way into the detail view fades this image out, so its alpha is restored here.
            // The scale needs no reset, because the caller's pulse ends at 1.
            if (imgMvpIcon.GetComponent<Image>() is Image badge)
                badge.Color = badge.Color with { A = 255 };
            // Own slot 2 gives x = -178 + 506 = 328 in the upper row; enemy slot 1 gives x = 160 -
            // 253 = -93 in the lower one.
            if (imgMvpIcon.GetComponent<RectTransform>() is RectTransform rt)
                rt.anchoredPosition = own ? new Vector2(mvpTopLeft + cardOffset * slot, 133) : new Vector2(mvpDownRight - cardOffset * slot, -240);
            return true;
        }

        // ---- the detail ----

        private IEnumerator PlayContinue()
        {
            // Each yield waits for the whole inner sequence, so the flow opens Again and Exit only
            // after the opening has been cleared and the medals are counted.
            playing = true;
            yield return PlayDisapperShowWin();
            yield return PlayShowDetial();
            flow?.DetailEnded();
            playing = false;
        }

        /// <summary>
        /// Clears the opening in two stages: cards, mark, button and title vanish within 0.1
        /// seconds, then the background and lower row move for 0.3 seconds before the whole view is
        /// switched off.
        /// </summary>
        private IEnumerator PlayDisapperShowWin()
        {
            float t = 0.1f;
            foreach (WarResultRoleCard c in __cards)
                c?.ShowDisappear(t);
            if (imgMvpIcon != null && imgMvpIcon.ActiveSelf)
            {
                imgMvpIcon.GetComponent<Image>()?.DOFade(0f, t);
                imgMvpIcon.Transform.DOScale(0f, t);
            }
            FadeGroup(btnContinue, 0f, t);
            FadeGroup(objWinObj, 0f, t);
            yield return new WaitForSeconds(t);

            // Only after the wait, because the cards are still playing their disappearance until
            // then.
            DestroyCards();
            t = 0.3f;
            if (!isWin)
            {
                // Brings the background of a battle not won to the colour a win already has, so
                // the detail view looks the same after either result.
                imgBg?.DOColor(Html("#4b51d6"), 0.3f);
                imgBgLight?.GameObject.SetActive(true);
            }
            if (objDownPlayerShow?.GetComponent<RectTransform>() is RectTransform down)
                down.DOAnchorPos(new Vector2(0, -200), 0.3f, snapping: true);
            yield return new WaitForSeconds(t);
            objShowWin?.SetActive(false);
        }

        /// <summary>
        /// Reveals the panels from both sides, counts up honour, then shows the model, skills,
        /// experience and medals in turn. The wait time t starts at 0.4 seconds and is replaced
        /// once cups are counted.
        /// </summary>
        private IEnumerator PlayShowDetial()
        {
            float t = 0.4f;
            objShowDetialInfo?.SetActive(true);
            objButtom?.SetActive(true);
            objPropLeft?.SetActive(false);
            objPropRight?.SetActive(false);
            MoveIn(objButtom, objButtomAniPos, new Vector2(-360, -255), t);
            objRightTop?.SetActive(true);
            objPlayerExp?.SetActive(false);
            MoveIn(objRightTop, objRightTopAniPos, new Vector2(362, 77), t);
            // 0.6 seconds: 0.4 for the two panels to move in and 0.2 of rest.
            yield return new WaitForSeconds(1.5f * t);

            WarResultArt.Play(SOUND_CENTER);
            BattleBalanceMsgInfo b = Balance;
            if (txtAddNum != null)
                txtAddNum.text = Whole(b.addCup);
            // Stays on screen when the hero is not found below, so the panel shows level 1 with an
            // empty bar and not the template's text.
            SetHonour("1", 1, 0f);
            IReadOnlyList<int> thresholds = (IReadOnlyList<int>)Table.GameTableManager.Get<Table.ConstantTable>()?.constantConfig?.honorList ?? System.Array.Empty<int>();
            Logic.HeroInfo hero = null;
            Logic.HeroManager heroes = root?.gamePlayer?.heroManager;
            // A missing hero id is looked up as an empty string, since a dictionary lookup throws
            // on a null key.
            if (playerInfo != null && heroes != null)
                heroes.HeroMap.TryGetValue(playerInfo.heroId ?? string.Empty, out hero);
            int level = 1, cups = 0;
            if (hero == null)
            {
                PlatformLog.Error("不包含英雄id " + (playerInfo?.configIndex ?? -1));
            }
            else
            {
                // The values from before the battle are copied first, because the count-up starts
                // from them and the record is overwritten a few lines further down.
                level = hero.honor;
                cups = hero.cup;
                var (fill, total) = WarResultRules.GetHonorValue(level, cups, thresholds);
                SetHonour(WarResultRules.HonorLevelText(level, thresholds.Count), cups, total > 0 ? (float)fill / total : 0f);
                // From here the lobby's record holds the server's final figures, whatever the
                // animation goes on to show. Moving this above the copies would make the count-up
                // add the cups a second time.
                hero.cup = b.heroCup;
                hero.honor = b.heroHonor;
                if (root?.gamePlayer != null)
                    root.gamePlayer.curCup = b.curCup;
            }
            objLeftTop?.SetActive(true);
            MoveIn(objLeftTop, objLeftTopAniPos, new Vector2(-476, 303), t);
            yield return new WaitForSeconds(t);

            WarResultArt.Play(SOUND_CUP_APPEAR);
            // With no cups won, or cups lost, there is no count-up: the panel keeps the old level
            // and cups while the hero's record already has the new ones.
            if (hero != null && b.addCup >= 1)
            {
                // The later steps keep this shorter step time.
                t = WarResultRules.CupStepTime(b.addCup);
                Shake(objHonor, 0.6f, new Vector2(0, 15), 20);
                WarResultArt.Play(SOUND_CUP_GET);
                foreach (WarResultRules.CupStep s in WarResultRules.CupCountUp(level, cups, b.addCup, thresholds))
                {
                    SetHonour(s.levelText, s.cups, s.bar);
                    yield return new WaitForSeconds(t);
                }
            }

            if (objLeftMiddle != null)
            {
                // Null when the model name is missing or the content lacks the model; the panel is
                // shown all the same, only without a figure.
                heroModel = WarResultArt.ShowModel(playerRolePath, objLeftMiddle.Transform, 1.3f, new Vector2(0, -180));
                objLeftMiddle.SetActive(true);
                if (objLeftMiddle.GetComponent<CanvasGroup>() is CanvasGroup g)
                {
                    g.alpha = 0f;
                    g.DOFade(1f, t);
                }
            }
            WarResultArt.Play(SOUND_PLAYER_PROP);
            yield return new WaitForSeconds(t);

            foreach (GameObject prop in new[] { objPropLeft, objPropRight })
            {
                prop?.SetActive(true);
                WarResultArt.Play(SOUND_PLAYER_PROP);
                // The pulse takes 0.4 seconds, but the pause is t, so after a cup count-up the
                // second skill may appear while the first is still pulsing.
                WarResultArt.Pulse(prop?.Transform, (1.1f, 0.1f), (0.8f, 0.25f), (1f, 0.05f));
                yield return new WaitForSeconds(t);
            }

            // Level and experience from before the battle, as the count-up adds the gain itself.
            // Without mode data it starts at level 1 with 0, and a negative value is raised to 0.
            int lv = __modeData?.playerOldLv ?? 1;
            int exp = System.Math.Max(0, __modeData?.playerOldExp ?? 0);
            SetExp(lv, exp, NeedOfLevel(lv));
            if (txtAddPlayerExp != null)
                txtAddPlayerExp.text = Whole(b.addExp);
            if (objPlayerExp != null)
            {
                objPlayerExp.SetActive(true);
                objPlayerExp.Transform.LocalScale = new Vector3(0.8f);
                WarResultArt.Pulse(objPlayerExp.Transform, (1.3f, 0.1f), (1f, 0.25f));
            }
            // Matches the pulse above (0.1 + 0.25), so the counting starts once the panel has
            // settled.
            yield return new WaitForSeconds(0.35f);

            float expStep = WarResultRules.ExpStepTime(b.addExp);
            Shake(objPlayerExp, 1f, new Vector2(0, 5), 30);
            WarResultArt.Play(SOUND_EXP);
            // NeedOfLevel is handed over as a function, so the count-up can ask for the need of
            // levels beyond the starting one; each step brings the need to show with it.
            foreach (WarResultRules.ExpStep s in WarResultRules.ExpCountUp(lv, exp, b.addExp, NeedOfLevel))
            {
                SetExp(s.level, s.exp, s.need);
                yield return new WaitForSeconds(expStep);
            }

            int[] medals = { b.medal1, b.medal2, b.medal3 };
            // The lines are counted before any is shown, because their layout depends on how many
            // there will be.
            int lines = 0;
            foreach (int m in medals)
                if (m > 0)
                    lines++;
            int k = 0;
            for (int i = 0; i < 3; i++)
            {
                // Kinds without medals take no place. Medals of 3, 0 and 2 make two lines: the
                // first kind gets place 0 and the third gets place 1, as k grows only for lines
                // shown.
                if (medals[i] <= 0)
                    continue;
                // The first kind's text depends on the result: 210013 for a win, 210003 for
                // winState 2, else 210015. The second kind has 210006 and the third 210014.
                int des = i == 0 ? (isWin ? 210013 : battleFinishResponse.winState == 2 ? 210003 : 210015) : i == 1 ? 210006 : 210014;
                WarResultArt.Play(SOUND_MEDAL);
                // Waits until this line is counted to its end, so the lines appear one after
                // another and share one running total.
                yield return CountGold(medals[i], k, lines, Language(des));
                k++;
            }
            if (objRightDown != null)
            {
                // This fade is not waited for, so the sequence ends and the flow opens the buttons
                // while the panel is still fading in.
                objRightDown.SetActive(true);
                if (objRightDown.GetComponent<CanvasGroup>() is CanvasGroup g)
                {
                    g.alpha = 0f;
                    g.DOFade(1f, 0.3f);
                }
            }
        }

        /// <summary>The hero model of the detail view, once shown.</summary>
        public Engine.Battle.ClipImage heroModel { get; private set; }

        /// <summary>Puts a panel at its start point and moves it (anchored) to its place on the quintic ease-in curve.</summary>
        private static void MoveIn(GameObject panel, GameObject startPoint, Vector2 to, float seconds)
        {
            // The pattern fails for a missing panel as well as for one without a RectTransform;
            // neither is moved.
            if (panel?.GetComponent<RectTransform>() is not RectTransform rt)
                return;
            // The start points are the panel's siblings, placed alike, so their anchored places match.
            if (startPoint?.GetComponent<RectTransform>() is RectTransform from)
                rt.AnchoredPosition = from.AnchoredPosition;
            // Without a start point the panel sets off from wherever it stands.
            rt.DOAnchorPos(to, seconds).SetEase(Ease.InQuint);
        }

        /// <summary>
        /// The callers pass a strength of 0 for x, so the shaking is up and down only.
        /// </summary>
        private static void Shake(GameObject obj, float seconds, Vector2 strength, int vibrato)
        {
            if (obj?.GetComponent<RectTransform>() is RectTransform rt)
                rt.DOShakeAnchorPos(seconds, strength, vibrato, 90f).SetEase(Ease.InQuint);
        }

        private static void FadeGroup(GameObject obj, float to, float seconds) => obj?.GetComponent<CanvasGroup>()?.DOFade(to, seconds);

        /// <summary>
        /// Undoes FadeGroup at once and without a tween; an object without a CanvasGroup is left
        /// alone.
        /// </summary>
        private static void SetGroupAlpha(GameObject obj, float alpha)
        {
            if (obj?.GetComponent<CanvasGroup>() is CanvasGroup g)
                g.alpha = alpha;
        }

        /// <summary>
        /// A colour text that cannot be read gives white and no exception, so a typing error shows
        /// on screen but does not stop a sequence.
        /// </summary>
        private static Color32 Html(string html) => Color32.TryParseHtml(html, out Color32 c) ? c : Color32.White;

        /// <summary>
        /// Shows one medal line and counts its medals into the shared total. Without a place for
        /// lines or without the line itself, the total is still counted.
        /// </summary>
        private IEnumerator CountGold(int count, int index, int lines, string des)
        {
            var (start, step) = WarResultRules.MedalLineLayout(lines);
            WarResultReward line = objRewardTotlePos != null ? WarResultReward.Create(objRewardTotlePos.Transform) : null;
            if (line != null)
            {
                if (line.GameObject.GetComponent<RectTransform>() is RectTransform rt)
                    rt.anchoredPosition = new Vector2(start + step * index, 38);
                line.Init(des, count);
            }
            float t = WarResultRules.MedalStepTime(count);
            yield return new WaitForSeconds(0.2f);
            Shake(imgCurrencyIcon, 1f, new Vector2(0, 15), 20);
            for (int i = 0; i < count; i++)
            {
                // Adds one medal at a time so that the number ticks up, with canGetKeyCount as the
                // limit. The loop runs for the full count even after the limit is reported, so the
                // duration depends on the medals won and not on those that still counted.
                var (total, capped) = WarResultRules.CountMedals(totleGetMedalCount, 1, canGetKeyCount);
                totleGetMedalCount = total;
                if (txtTotleCount != null)
                {
                    txtTotleCount.text = Whole(totleGetMedalCount);
                    if (capped)
                        txtTotleCount.Color = Html("#C30000");
                }
                yield return new WaitForSeconds(t);
            }
        }

        /// <summary>The experience a level needs: the experience table's row of that level (row level − 1); 1 without a row.</summary>
        private static int NeedOfLevel(int level)
        {
            var rows = Table.GameTableManager.Get<Table.PlayerExpTable>()?.configs;
            int row = level - 1;
            // Level 1 reads row 0 and level 5 row 4. Levels outside the table and rows with no
            // positive need give 1, so the need is positive in all cases and can serve as a
            // divisor.
            if (rows == null || row < 0 || row >= rows.Count || rows[row].exp <= 0)
                return 1;
            return rows[row].exp;
        }

        /// <summary>
        /// Writes level, cups and bar together, so each count-up step shows figures that belong to
        /// each other; bar is the filled fraction of the level.
        /// </summary>
        private void SetHonour(string levelText, int cups, float bar)
        {
            if (txtHonorLv != null)
                txtHonorLv.text = levelText;
            if (txtHonorNum != null)
                txtHonorNum.text = Whole(cups);
            if (imgHonorFill != null)
                imgHonorFill.FillAmount = bar;
        }

        private void SetExp(int level, int exp, int need)
        {
            if (txtLv != null)
                txtLv.text = Whole(level);
            if (txtLvProgress != null)
                txtLvProgress.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", exp, need);
            // The cast comes before the division, as whole numbers would give 0 for any unfinished
            // level: 30 of 120 shows as 30/120 with the slider at 0.25.
            if (sldLevel != null)
                sldLevel.value = need > 0 ? (float)exp / need : 0f;
        }

        /// <summary>
        /// These give what is on screen at the moment, which during a count-up differs from the
        /// final result; a text is null when the template lacks its field.
        /// </summary>
        public string honourLevelText => txtHonorLv?.text;
        public string honourCupText => txtHonorNum?.text;
        public string levelText => txtLv?.text;
        public string medalTotalText => txtTotleCount?.text;
        public int cardCount => __cards.Count;

        /// <summary>
        /// The invariant culture keeps numbers looking the same on every device, whatever its
        /// regional settings.
        /// </summary>
        private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);

        private static string Language(int id) => WarResultArt.Language(id);

        /// <summary>
        /// Called on reset, after the opening has faded and on destruction. A card may already have
        /// gone with its row, hence the check, and the emptied list makes a repeated call harmless.
        /// </summary>
        private void DestroyCards()
        {
            foreach (WarResultRoleCard c in __cards)
                if (c != null && !c.GameObject.IsDestroyed)
                    GameObject.DestroyImmediate(c.GameObject);
            __cards.Clear();
        }

        /// <summary>
        /// The message map outlives the screen, so the handlers have to come off here, or the next
        /// message would reach a destroyed component.
        /// </summary>
        public override void OnDestroy()
        {
            RemoveAllEventListeners();
            DestroyCards();
        }
    }
}
