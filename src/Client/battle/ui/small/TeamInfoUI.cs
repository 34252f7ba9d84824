/*
 * Fills a table of player rows from the battle's mode, logic and kill system, then keeps it
 * current through their events. Awake turns the flat arrays bound by the template into row
 * objects, and Open stores the mode and local camp before ShowUI subscribes and fills. The map
 * from player index to row is built at that moment, and the event handlers for players reach their
 * row through it, so a player without a row is ignored. Hiding or destroying the screen ends in
 * Unsubscribe, which lets the next showing subscribe and refill from scratch.
 */
using Common;
using Engine;
using Engine.UI;
using GameUtils;
using KTUI;
using Table;
using War.GameMode;

namespace War
{
    /// <summary>One player's row of the team screen.</summary>
    public sealed class TeamInfoPlayerNode
    {
        public GameObject root;
        public Image uiHeroIcon;
        public Text uiDeadLast;
        public Text uiPlayerName;
        public Text uiKillNum;
        public Text uiAssisNum;
        public Text uiAddTeamScore;
        /// <summary>
        /// Indexed by talent slot; an entry is null where the template binds no picture for that
        /// slot.
        /// </summary>
        public Image[] uiTanlentImages;
        public GameObject GameObject => root;
    }

    /// <summary>
    /// The full team screen of a flowers-and-boss battle: every player's hero, name, kills, assists,
    /// score, talents and death count-down, the local camp always in the own half. Everything is read
    /// when it opens and follows the battle while it shows (kills and assists from the kill system's
    /// report of each kill); hiding it drops every subscription. Main thread only.
    /// </summary>
    public class TeamInfoUI : TUINode<TeamInfoUI>
    {
        public const string RES_NAME = "UI/War/TeamInfo";
        public const int MAX_TALENTS = 4;
        public const float DEAD_ALPHA = 0.5f;

        public Text uiSelfTeamScore;
        public Text uiOtherTeamScore;
        // Bound by the template, one entry per row (the own half first), four talents per row.
        public GameObject[] rowRoots;
        public Image[] rowHeroIcons;
        public Text[] rowDeadLast;
        public Text[] rowNames;
        public Text[] rowKills;
        public Text[] rowAssists;
        public Text[] rowScores;
        public Image[] rowTalents;

        /// <summary>
        /// Starts empty so that code running before Awake sees zero rows rather than null.
        /// </summary>
        private TeamInfoPlayerNode[] playerItems = Array.Empty<TeamInfoPlayerNode>();

        private AbstractCommonMode __mode;
        private WarLogic __logic;
        private int __selfCamp;
        private bool __isInvert;
        /// <summary>
        /// Player index to row index, rebuilt on each subscribing show; it holds only players whose
        /// row exists, so a failed lookup means there is nothing to draw.
        /// </summary>
        private readonly Dictionary<int, int> __playerIndex2NodeMap = new Dictionary<int, int>();
        /// <summary>
        /// The exact players whose handlers were added, kept so that removal does not depend on
        /// asking the logic for them again.
        /// </summary>
        private readonly List<WarPlayer> __subscribed = new List<WarPlayer>();
        /// <summary>
        /// The kill system subscribed to, remembered apart from the mode so that the handler is
        /// removed from the same object it was added to.
        /// </summary>
        private PlayerKillSystem __killSystem;
        private OnKillRoleCompleteEvent __onKill;
        /// <summary>
        /// True between subscribing and Unsubscribe; it stops a second ShowUI(true) from adding
        /// every handler twice.
        /// </summary>
        private bool __listening;

        public override void Awake()
        {
            base.Awake();
            // The row roots alone decide how many rows there are; without them the screen has none
            // and players are skipped.
            int count = rowRoots?.Length ?? 0;
            playerItems = new TeamInfoPlayerNode[count];
            for (int i = 0; i < count; i++)
            {
                // Talent pictures lie in one flat array, four per row: row 2, talent 1 is entry 2
                // * 4 + 1 = 9.
                var talents = new Image[MAX_TALENTS];
                for (int t = 0; t < MAX_TALENTS; t++)
                    talents[t] = At(rowTalents, i * MAX_TALENTS + t);
                playerItems[i] = new TeamInfoPlayerNode
                {
                    root = rowRoots[i],
                    uiHeroIcon = At(rowHeroIcons, i),
                    uiDeadLast = At(rowDeadLast, i),
                    uiPlayerName = At(rowNames, i),
                    uiKillNum = At(rowKills, i),
                    uiAssisNum = At(rowAssists, i),
                    uiAddTeamScore = At(rowScores, i),
                    uiTanlentImages = talents,
                };
            }
        }

        /// <summary>
        /// Gives null for a missing array or an index outside it, so a template that binds fewer
        /// parts leaves gaps that the setters skip instead of throwing.
        /// </summary>
        private static TItem At<TItem>(TItem[] items, int i) where TItem : class =>
            items != null && i >= 0 && i < items.Length ? items[i] : null;

        /// <summary>Opens the screen (made on first use) for the battle's mode and the local camp.</summary>
        public static TeamInfoUI Open(AbstractCommonMode mode, int selfCamp)
        {
            // An existing screen is reused; the layer is passed only when one has to be created.
            TeamInfoUI ui = UINodeSystem.instance?.GetUINode<TeamInfoUI>()
                ?? UINodeSystem.instance?.CreateUINode<TeamInfoUI>(RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_SecondHierarchy));
            if (ui == null)
                return null;
            // Mode and camp must be in place before ShowUI, which reads both to subscribe and to
            // choose the rows.
            ui.__mode = mode;
            ui.__selfCamp = selfCamp;
            ui.ShowUI(true);
            return ui;
        }

        /// <summary>Each player's row: the local camp's players fill the own half whatever their indices.</summary>
        public static int[] RowsFor(IReadOnlyList<int> playerCamps, int selfCamp, int rowCount)
        {
            int n = playerCamps.Count;
            // The first player's camp decides for everyone: with camps 1, 1, 0, 0 and local camp 0
            // the halves are swapped, with local camp 1 they are not. An empty list gives no swap
            // and an empty result.
            bool invert = n > 0 && playerCamps[0] != selfCamp;
            var rows = new int[n];
            for (int i = 0; i < n; i++)
                rows[i] = GameTools.GetUISlotIndexForPlayerIndex(i, n, rowCount, invert);
            return rows;
        }

        /// <summary>The pictures of a role's talents: its buffs of the talent kind in the order held, at most four.</summary>
        public static List<string> TalentIcons(IEnumerable<BuffTable.Config> heldBuffs)
        {
            var icons = new List<string>();
            foreach (BuffTable.Config config in heldBuffs)
            {
                // Null configs and buffs of other kinds are passed over and do not count towards
                // the four.
                if (config == null || config.type != BuffTable.Config.TALENT_BUFF)
                    continue;
                icons.Add(config.icon);
                if (icons.Count == MAX_TALENTS)
                    break;
            }
            return icons;
        }

        /// <summary>The death count-down: the time left in whole seconds.</summary>
        public static string DeadText(FFloat lastTime) => BattleTexts.Whole(lastTime.toInt());

        /// <summary>
        /// Showing subscribes first and then reads the current state; hiding unsubscribes before
        /// the node is hidden. Without a mode the window shows but nothing is filled, and a
        /// repeated show while already listening leaves rows and handlers as they are.
        /// </summary>
        public override void ShowUI(bool isShow)
        {
            if (!isShow)
            {
                Unsubscribe();
                base.ShowUI(false);
                return;
            }
            base.ShowUI(true);
            if (__mode == null || __listening)
                return;
            __logic = __mode.mainLogic;
            __mode.playerScoreChangedHandler += OnPlayerScoreChanged;
            __mode.teamScoreChangedHandler += OnTeamScoreChanged;
            __mode.deadRoleElapseHandler += OnPlayeDeadRoleElapse;
            __killSystem = __mode.killSystem;
            if (__killSystem != null)
            {
                __onKill ??= OnKillRoleComplete;
                __killSystem.killRoleCompleteHandler += __onKill;
            }
            __listening = true;

            int n = __logic.warPlayerIndices.Length;
            var camps = new int[n];
            // A missing player counts as one of the local camp, so an empty place at index 0 does
            // not swap the halves.
            for (int i = 0; i < n; i++)
                camps[i] = __logic.GetWarPlayerByIndex(i)?.camp ?? __selfCamp;
            __isInvert = n > 0 && camps[0] != __selfCamp;
            int[] rows = RowsFor(camps, __selfCamp, playerItems.Length);
            __playerIndex2NodeMap.Clear();
            // All rows are hidden first and FillRow turns on those in use, so rows from an earlier
            // showing do not linger.
            foreach (TeamInfoPlayerNode item in playerItems)
                item?.GameObject.SetActive(false);
            for (int i = 0; i < n; i++)
            {
                WarPlayer player = __logic.GetWarPlayerByIndex(i);
                if (player == null || rows[i] < 0 || rows[i] >= playerItems.Length || playerItems[rows[i]] == null)
                    continue;
                // The entry must exist before FillRow, which reads it directly and also finds the
                // row through it for kills and assists.
                __playerIndex2NodeMap[i] = rows[i];
                player.playerSetTalentHandler += OnPlayerSetTalant;
                player.roleDeadHandler += OnPlayerDead;
                player.roleReliveHandler += OnPlayerRelive;
                __subscribed.Add(player);
                FillRow(playerItems[rows[i]], i, player);
            }
            // The event handlers double as the initial fill; the mode's team scores need entries
            // for camps 0 and 1.
            OnTeamScoreChanged(0, __mode.teamScore[0]);
            OnTeamScoreChanged(1, __mode.teamScore[1]);
        }

        private void FillRow(TeamInfoPlayerNode row, int playerIndex, WarPlayer player)
        {
            row.GameObject.SetActive(true);
            SetSprite(row.uiHeroIcon, player.roleConfig?.icon);
            UserInfoName(row, playerIndex);
            List<int> talents = player.GetTanlentBuffIndices();
            int nodeIndex = __playerIndex2NodeMap[playerIndex];
            // Slots past the talents held are switched off, since a reused row may still show
            // older ones: with two talents, slots 0 and 1 are set and 2 and 3 hidden.
            for (int t = 0; row.uiTanlentImages != null && t < row.uiTanlentImages.Length; t++)
            {
                if (t < talents.Count)
                    SetPlayerNodeTalant(talents[t], nodeIndex, t);
                else
                    row.uiTanlentImages[t]?.GameObject.SetActive(false);
            }
            OnPlayerKillChanged(playerIndex);
            OnPlayerAssisChanged(playerIndex);
            int[] scores = __mode.playersScore;
            // A player beyond the end of the score array shows 0.
            SetText(row.uiAddTeamScore, BattleTexts.Whole(playerIndex < scores.Length ? scores[playerIndex] : 0));
            SetDeadLook(row, player.isDead);
        }

        private void UserInfoName(TeamInfoPlayerNode row, int playerIndex)
        {
            var users = __mode.modeData.totalUserInfo;
            // A missing user list, entry or name becomes an empty text, which also clears a name
            // left from an earlier showing.
            string name = users != null && playerIndex < users.Length ? users[playerIndex]?.playerName : null;
            SetText(row.uiPlayerName, name ?? string.Empty);
        }

        private TeamInfoPlayerNode RowOf(int playerIndex) =>
            __playerIndex2NodeMap.TryGetValue(playerIndex, out int row) ? playerItems[row] : null;

        public void OnPlayerScoreChanged(int playerIndex, int score) =>
            SetText(RowOf(playerIndex)?.uiAddTeamScore, BattleTexts.Whole(score));

        /// <summary>
        /// Any camp other than the local one goes to the other team's text.
        /// </summary>
        public void OnTeamScoreChanged(int camp, int score) =>
            SetText(camp == __selfCamp ? uiSelfTeamScore : uiOtherTeamScore, BattleTexts.Whole(score));

        public void OnPlayeDeadRoleElapse(int roleIndex, FFloat lastTime)
        {
            // The event carries a role index, not a player index, so the role is looked up first;
            // roles that are not players have no row here.
            WarRole role = __logic?.GetWarRole(roleIndex);
            if (role is WarPlayer player)
                SetText(RowOf(player.playerIndex)?.uiDeadLast, DeadText(lastTime));
        }

        /// <summary>A talent was chosen: its buff, the newest talent the player holds, takes the next picture.</summary>
        public void OnPlayerSetTalant(WarPlayer player)
        {
            if (!__playerIndex2NodeMap.TryGetValue(player.playerIndex, out int nodeIndex))
                return;
            // The last talent's position in the list is also its slot: with three held, entry 2
            // goes to picture 2. A fifth would ask for slot 4, which does not exist, and changes
            // nothing.
            List<int> talents = player.GetTanlentBuffIndices();
            if (talents.Count > 0)
                SetPlayerNodeTalant(talents[talents.Count - 1], nodeIndex, talents.Count - 1);
        }

        /// <summary>Picture <paramref name="index"/> of row <paramref name="nodeIndex"/> shows the icon of buff <paramref name="buffIndex"/>; out-of-range values change nothing.</summary>
        public void SetPlayerNodeTalant(int buffIndex, int nodeIndex, int index)
        {
            TeamInfoPlayerNode row = nodeIndex >= 0 && nodeIndex < playerItems.Length ? playerItems[nodeIndex] : null;
            Image picture = At(row?.uiTanlentImages, index);
            BuffTable.Config config = __logic?.bufferManager.GetBuffer(buffIndex)?.config;
            if (picture == null || config == null || index < 0)
                return;
            picture.GameObject.SetActive(true);
            SetSprite(picture, config.icon);
        }

        /// <summary>
        /// Null when there is no kill system or no entry for the player; the callers then show 0.
        /// </summary>
        private PlayerKillSystem.PlayerNode KillNode(int playerIndex)
        {
            PlayerKillSystem.PlayerNode[] kills = __mode?.killSystem?.playerNodes;
            return kills != null && playerIndex >= 0 && playerIndex < kills.Length ? kills[playerIndex] : null;
        }

        public void OnPlayerKillChanged(int playerIndex) =>
            SetText(RowOf(playerIndex)?.uiKillNum, BattleTexts.Whole(KillNode(playerIndex)?.playerKillNum ?? 0));

        public void OnPlayerAssisChanged(int playerIndex) =>
            SetText(RowOf(playerIndex)?.uiAssisNum, BattleTexts.Whole(KillNode(playerIndex)?.playerAssisNum ?? 0));

        // The kill system has counted a kill: the killer's kills and each helper's assists.
        private void OnKillRoleComplete(int killRoleIndex, int deadPlayerIndex, List<int> assisPlayerIndices)
        {
            // Totals are read again from the kill system rather than added up here, so a repeated
            // report cannot count twice. A killer that is not a player is skipped, but the helpers
            // are still refreshed.
            if (__logic?.GetWarRole(killRoleIndex) is WarPlayer killer)
                OnPlayerKillChanged(killer.playerIndex);
            if (assisPlayerIndices == null)
                return;
            for (int i = 0; i < assisPlayerIndices.Count; i++)
                OnPlayerAssisChanged(assisPlayerIndices[i]);
        }

        public void OnPlayerDead(WarRole role)
        {
            if (role is WarPlayer player && RowOf(player.playerIndex) is TeamInfoPlayerNode row)
                SetDeadLook(row, true);
        }

        public void OnPlayerRelive(WarRole role)
        {
            if (role is WarPlayer player && RowOf(player.playerIndex) is TeamInfoPlayerNode row)
                SetDeadLook(row, false);
        }

        /// <summary>
        /// Switches only the count-down's visibility, as its text comes from the elapse event. The
        /// portrait keeps its colour and takes alpha 128 of 255, about half, while dead.
        /// </summary>
        private static void SetDeadLook(TeamInfoPlayerNode row, bool dead)
        {
            row.uiDeadLast?.GameObject.SetActive(dead);
            if (row.uiHeroIcon != null)
            {
                Color32 c = row.uiHeroIcon.Color;
                row.uiHeroIcon.Color = new Color32(c.R, c.G, c.B, (byte)(dead ? 128 : 255));
            }
        }

        private void SetSprite(Image image, string name)
        {
            if (image == null || string.IsNullOrEmpty(name))
                return;
            // If no sprite is found under the name, the image keeps the picture it had.
            Sprite sprite = UIResources.Of(World).Sprites.TryLoad(name);
            if (sprite != null)
                image.Sprite = sprite;
        }

        /// <summary>
        /// Accepts a null text, which lets callers pass the result of a failed row lookup straight
        /// in.
        /// </summary>
        private static void SetText(Text text, string value)
        {
            if (text != null)
                text.text = value;
        }

        /// <summary>
        /// May be called repeatedly, as hiding and then destroying does: after the first call the
        /// flag is down, the kill system forgotten and the player list empty, so nothing is removed
        /// twice.
        /// </summary>
        private void Unsubscribe()
        {
            if (__mode != null && __listening)
            {
                __mode.playerScoreChangedHandler -= OnPlayerScoreChanged;
                __mode.teamScoreChangedHandler -= OnTeamScoreChanged;
                __mode.deadRoleElapseHandler -= OnPlayeDeadRoleElapse;
            }
            if (__killSystem != null && __onKill != null)
                __killSystem.killRoleCompleteHandler -= __onKill;
            __killSystem = null;
            foreach (WarPlayer player in __subscribed)
            {
                player.playerSetTalentHandler -= OnPlayerSetTalant;
                player.roleDeadHandler -= OnPlayerDead;
                player.roleReliveHandler -= OnPlayerRelive;
            }
            __subscribed.Clear();
            __listening = false;
        }

        public void OnCloseClick() => ShowUI(false);

        /// <summary>
        /// Covers a screen destroyed while still showing, whose handlers would otherwise stay
        /// attached to the mode, kill system and players.
        /// </summary>
        public override void OnDestroy() => Unsubscribe();
    }
}
