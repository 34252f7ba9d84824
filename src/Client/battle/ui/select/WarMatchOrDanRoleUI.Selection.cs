/*
 * Drives the selection as it runs: the page shown, whose turn it is, what each player picked and
 * the time left. The Player methods turn a player id into a UINode through TryNode, and the node's
 * indices lead to the panel slot and strip slots to change. Restore seats both camps first and
 * then replays each member through those same methods, so live and restored picks share one path.
 * ShowPage and UpdateTipsText choose their texts from currentSelectStepType and
 * __currentPageIndex, so both must be set before they run. Run counts down the time that Restore
 * set.
 */
using System.Globalization;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace WarSelectRole
{
    public partial class WarMatchOrDanRoleUI
    {
        /// <summary>The sound of a countdown tick.</summary>
        public const string COUNTDOWN_SOUND = "countdown";

        /// <summary>Player states of a restore.</summary>
        public const int STATE_NOT_REACHED = 0;
        /// <summary>
        /// The player has the turn: Restore replays it through PlayerStartSelect.
        /// </summary>
        public const int STATE_CHOOSING = 1;
        /// <summary>
        /// The player is done: Restore replays it through PlayerLock.
        /// </summary>
        public const int STATE_LOCKED = 2;

        /// <summary>Whether the battle-mode row of this match is a ranked one.</summary>
        public bool IsDan()
        {
            // A missing table or an index outside its rows counts as not ranked.
            var rows = GameTableManager.Get<WarModeTable>()?.configs;
            return rows != null && warModeConfigIndex >= 0 && warModeConfigIndex < rows.Count
                && rows[warModeConfigIndex].type == WarModeTable.Config.TYPE_DAN;
        }

        /// <summary>
        /// Hides the old page, shows the new one and rewrites the texts that depend on the page.
        /// With onlyIfChanged false the texts are refreshed even when the page stays the same,
        /// which callers need after a change of step.
        /// </summary>
        public void ShowPage(int pageIndex, bool onlyIfChanged)
        {
            if (onlyIfChanged && pageIndex == __currentPageIndex)
                return;
            // Before the pages exist pageCount is empty, so any index ends here.
            if (pageIndex < 0 || pageIndex >= pageCount.Length)
                return;
            // The old index can be -1 during a restore, when there is no page to hide.
            if (__currentPageIndex >= 0 && __currentPageIndex < pageCount.Length)
                pageCount[__currentPageIndex]?.Show(false);
            // The index is stored before the texts are chosen, since UpdateTipsText reads it.
            pageCount[pageIndex]?.Show(true);
            __currentPageIndex = pageIndex;
            if (uiHeroOrSkillText != null && pageIndex < skillAndHeroLanguageId.Length)
                uiHeroOrSkillText.text = Language(skillAndHeroLanguageId[pageIndex]);
            // The lock button's label follows the page during the local player's own turn; in the
            // other steps it keeps its last text.
            if (currentSelectStepType == PlayerSelectStepType.SELF_STEP)
            {
                Text label = lockLabel;
                if (label != null)
                    label.text = Language(pageIndex == SELECT_ITEM_PAGE_INDEX ? lockLanguageId : selectSkillItemLanguageId);
            }
            // The tip depends on the page as well as the step, so it is refreshed with each
            // switch.
            UpdateTipsText();
        }

        /// <summary>
        /// The label is found by position, as the first child of the lock button; null when the
        /// button, the child or its Text is missing.
        /// </summary>
        public Text lockLabel => uiLockBtn != null && uiLockBtn.Transform.ChildCount > 0 ? uiLockBtn.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;

        /// <summary>
        /// Picks the tip from the step, and in the local player's own step from the page too. It
        /// has to be called again after either changes, as nothing watches them.
        /// </summary>
        public void UpdateTipsText()
        {
            if (uiTips == null)
                return;
            int id = currentSelectStepType switch
            {
                PlayerSelectStepType.SELF_STEP => __currentPageIndex == SELECT_ITEM_PAGE_INDEX ? selectItemLanguageId : selectHeroLanguageId,
                PlayerSelectStepType.SELF_CAMP_STEP => waitSelfSelectLanguageId,
                _ => waitEnemySelectLanguageId,
            };
            uiTips.text = Language(id);
        }

        /// <summary>
        /// Resolves a player id to its seat through playerId2RoleNodeMap. On false the node is
        /// null, the miss is logged and callers drop the report, so one unknown player does not
        /// stop the others.
        /// </summary>
        private bool TryNode(string playerId, out UINode node)
        {
            node = null;
            // The null test comes first because a dictionary lookup throws on a null key.
            if (playerId == null || !playerId2RoleNodeMap.TryGetValue(playerId, out int i) || i < 0 || i >= __uiNodes.Length)
            {
                PlatformLog.Warning("the selection has no seat for player '" + playerId + "'");
                return false;
            }
            node = __uiNodes[i];
            return true;
        }

        /// <summary>
        /// The node's panel slot, looked up on the side its camp sits on; null when the index is
        /// outside that panel.
        /// </summary>
        private PlayerItem ItemOf(UINode n)
        {
            PlayerItem[] items = n.isLeft ? __leftPlayerItems : __rightPlayerItems;
            return n.playerItemIndex >= 0 && n.playerItemIndex < items.Length ? items[n.playerItemIndex] : null;
        }

        /// <summary>
        /// One of the node's two strip slots: which 0 gives the first, any other value the second.
        /// A player in seat 1 has slots 2 and 3.
        /// </summary>
        private TeamSelectedItem SkillSlotOf(UINode n, int which)
        {
            TeamSelectedItem[] strip = n.isLeft ? __selfSkillItems : __enemySkillItems;
            int i = which == 0 ? n.teamSkillIndex0 : n.teamSkillIndex1;
            return i >= 0 && i < strip.Length ? strip[i] : null;
        }

        /// <summary>
        /// Marks or unmarks a player as choosing on the panel slot and both strip slots together,
        /// so the three marks stay in step.
        /// </summary>
        private void SetChoosing(UINode n, bool on)
        {
            ItemOf(n)?.uiSelected?.SetActive(on);
            SkillSlotOf(n, 0)?.uiSelected?.SetActive(on);
            SkillSlotOf(n, 1)?.uiSelected?.SetActive(on);
        }

        /// <summary>
        /// Gives the turn to a player. For the local player it also opens the hero page and raises
        /// selectStartSelectEvent.
        /// </summary>
        public void PlayerStartSelect(string playerId)
        {
            if (!TryNode(playerId, out UINode n))
                return;
            SetChoosing(n, true);
            // While the local player is choosing, another player's start changes only the marks:
            // SELF_STEP holds until PlayerLock or a restore ends it.
            if (currentSelectStepType != PlayerSelectStepType.SELF_STEP)
                currentSelectStepType = n.isLeft ? PlayerSelectStepType.SELF_CAMP_STEP : PlayerSelectStepType.ENEMY_CAMP_STEP;
            if (!n.isSelf)
                return;
            // The step is set before ShowPage, which reads it for the lock label and the tip. The
            // page is forced because the hero page may already be the one shown, with texts of the
            // earlier step.
            currentSelectStepType = PlayerSelectStepType.SELF_STEP;
            ShowPage(SELECT_HERO_PAGE_INDEX, false);
            uiSkillOrHeroBtn?.SetActive(false);
            selectStartSelectEvent?.Invoke();
        }

        /// <summary>
        /// Shows a hero pick and records it on the node as a row index of the role table, not as
        /// the hero id.
        /// </summary>
        public void PlayerSelectHero(string playerId, int heroId)
        {
            if (!TryNode(playerId, out UINode n))
                return;
            var table = GameTableManager.Get<RoleTable>();
            // indexMap leads from the hero id to its row; -1 stands for a missing table or an
            // unknown hero.
            int row = table != null && table.indexMap.TryGetValue(heroId, out int r) ? r : -1;
            if (row < 0)
            {
                // Shown as far as it goes: the slot keeps what it showed, the page greys nothing.
                PlatformLog.Warning("player " + playerId + " picked the hero " + heroId + ", which the role table does not have");
                return;
            }
            PlayerItem item = ItemOf(n);
            if (item?.uiHeroIcon != null)
            {
                // ResetSlots leaves the icon nearly transparent, so the colour must go back to
                // white along with the sprite.
                item.uiHeroIcon.Sprite = RewardUi.Sprite(table.configs[row].icon);
                item.uiHeroIcon.Color = Color32.White;
            }
            // HeroId is computed from heroConfigIndex, so the old id has to be read before the
            // index is overwritten. The event goes out for other players only, and also when the
            // same hero is reported again.
            int old = n.HeroId;
            n.heroConfigIndex = row;
            if (!n.isSelf)
                otherPlayerSelectHeroEvent?.Invoke(old, heroId);
        }

        /// <summary>
        /// Shows the two skill items of a player and records their group ids. A group of -1 empties
        /// its slot.
        /// </summary>
        public void PlayerSelectItem(string playerId, int group0, int group1)
        {
            if (!TryNode(playerId, out UINode n))
                return;
            // A group without a table row shows as an empty slot, yet the node below still keeps
            // its group id.
            SkillSlotOf(n, 0)?.SetItemSprite(SkillRow(group0), this);
            SkillSlotOf(n, 1)?.SetItemSprite(SkillRow(group1), this);
            // The old groups are saved first so that listeners of the event can undo the earlier
            // pick, for instance going from (4, -1) to (4, 9).
            int old0 = n.groupId0, old1 = n.groupId1;
            n.groupId0 = group0;
            n.groupId1 = group1;
            if (!n.isSelf)
                otherPlayerSelectItemEvent?.Invoke(old0, old1, group0, group1);
        }

        /// <summary>The skill row of a group at the local player's level of it; -1 for none or a group the table lacks (logged).</summary>
        private int SkillRow(int group)
        {
            // No pick is a normal case and is not logged.
            if (group < 0)
                return -1;
            var table = GameTableManager.Get<SkillTable>();
            if (table == null)
                return -1;
            // Only the two lookup failures are caught, so an unknown group yields an empty slot
            // and the rest of the message is still applied; other exceptions pass through.
            try
            {
                return table.GetSkillConfigIndexByGroupIdAndLevel(group, GetSkillItemLevel(group));
            }
            catch (Exception ex) when (ex is KeyNotFoundException || ex is ArgumentOutOfRangeException)
            {
                PlatformLog.Warning("the skill table has no skill item " + group + " at that level: " + ex.Message);
                return -1;
            }
        }

        /// <summary>
        /// Ends a player's choosing. For another player only the marks go; for the local player the
        /// step moves on and the lock button disappears.
        /// </summary>
        public void PlayerLock(string playerId)
        {
            if (!TryNode(playerId, out UINode n))
                return;
            SetChoosing(n, false);
            if (!n.isSelf)
                return;
            // Leaving SELF_STEP lets later starts of other players set the step again in
            // PlayerStartSelect.
            currentSelectStepType = PlayerSelectStepType.ENEMY_CAMP_STEP;
            uiLockBtn?.SetActive(false);
            // Input is cut off only on the item page. OnWarInfoReceived and Restore turn it on
            // again.
            if (__currentPageIndex == SELECT_ITEM_PAGE_INDEX)
            {
                skillPage?.SetItemViewClickEnable(false);
                // Nothing more to pick: everything waits for the battle's announcement.
                root?.SetEventEnable(false);
            }
        }

        /// <summary>The local player's level of a skill-item group; 1 when it does not own it.</summary>
        public int GetSkillItemLevel(int group)
        {
            // The map is keyed by the group id as invariant text. A missing entry, a null one or a
            // level below 1 all end as level 1.
            var items = root?.gamePlayer?.itemManager;
            if (items != null && items.ItemSkillMap.TryGetValue(group.ToString(CultureInfo.InvariantCulture), out SkillItemInfo info) && info != null && info.Level >= 1)
                return info.Level;
            return 1;
        }

        public void OnSkillOrHeroClick() => ShowPage(__currentPageIndex == SELECT_HERO_PAGE_INDEX ? SELECT_ITEM_PAGE_INDEX : SELECT_HERO_PAGE_INDEX, false);

        // The choices are the server's to report: nothing is sent.
        public void OnLockClick()
        {
        }

        // ---- the restore ----

        /// <summary>
        /// Puts every slot back to empty and seats the players of both camps: the camp of the local
        /// player on the left (the first camp when it is in neither), each in panel order with two
        /// slots of its camp's strip. A member past a panel's slots, without an id or seated twice is
        /// logged and left out.
        /// </summary>
        public void SeatPlayers(IReadOnlyList<string> camp1, IReadOnlyList<string> camp2)
        {
            // The id decides which camp goes left and which node is marked isSelf.
            string self = root?.gamePlayer?.playerId;
            camp1 ??= System.Array.Empty<string>();
            camp2 ??= System.Array.Empty<string>();
            // The second camp becomes the own one only when it alone names the local player; if
            // both name it, the first camp wins.
            bool selfInSecond = !string.IsNullOrEmpty(self) && Contains(camp2, self) && !Contains(camp1, self);
            if (!string.IsNullOrEmpty(self) && !Contains(camp1, self) && !Contains(camp2, self))
                PlatformLog.Warning("the selection does not name the local player " + self + "; the first camp is shown as the own one");
            IReadOnlyList<string> own = selfInSecond ? camp2 : camp1, enemy = selfInSecond ? camp1 : camp2;
            // The map is emptied before seating because Seat uses it to spot an id named twice,
            // within a camp or across both.
            playerId2RoleNodeMap.Clear();
            selfUINodeIndex = -1;
            ResetSlots();
            var nodes = new List<UINode>();
            Seat(own, true, self, nodes);
            Seat(enemy, false, self, nodes);
            // The map's values index this array, so both must come from the same seating.
            __uiNodes = nodes.ToArray();
        }

        /// <summary>
        /// An exact, case-sensitive comparison, like the ordinal keys of playerId2RoleNodeMap.
        /// </summary>
        private static bool Contains(IReadOnlyList<string> ids, string id)
        {
            foreach (string s in ids)
                if (s == id)
                    return true;
            return false;
        }

        /// <summary>
        /// Appends one node for each member that can be seated. The seat is the member's position
        /// in the list, while the map stores the position in nodes, and the two drift apart once an
        /// entry is skipped: for "a", empty, "b" in the first camp, "b" gets seat 2, strip slots 4
        /// and 5, and node 1.
        /// </summary>
        private void Seat(IReadOnlyList<string> ids, bool left, string self, List<UINode> nodes)
        {
            PlayerItem[] items = left ? __leftPlayerItems : __rightPlayerItems;
            TeamSelectedItem[] strip = left ? __selfSkillItems : __enemySkillItems;
            for (int i = 0; i < ids.Count; i++)
            {
                string id = ids[i];
                if (string.IsNullOrEmpty(id))
                {
                    PlatformLog.Warning("the selection names a player without an id in seat " + i + " of the " + (left ? "own" : "enemy") + " camp");
                    continue;
                }
                if (playerId2RoleNodeMap.ContainsKey(id))
                {
                    PlatformLog.Warning("the selection names player " + id + " twice; the first seat stands");
                    continue;
                }
                // Seat i needs a panel slot and both strip slots 2i and 2i + 1, so a strip of 5
                // slots serves seats 0 and 1 only.
                if (i >= items.Length || 2 * i + 1 >= strip.Length)
                {
                    PlatformLog.Warning("the selection names player " + id + " in seat " + i + " of the " + (left ? "own" : "enemy") + " camp, which has " + items.Length + " seats");
                    continue;
                }
                var node = new UINode
                {
                    playerId = id,
                    isLeft = left,
                    playerItemIndex = i,
                    teamSkillIndex0 = 2 * i,
                    teamSkillIndex1 = 2 * i + 1,
                    isSelf = id == self,
                };
                // nodes.Count is the index the node is about to get, so it is read before the Add.
                if (node.isSelf)
                    selfUINodeIndex = nodes.Count;
                playerId2RoleNodeMap[id] = nodes.Count;
                nodes.Add(node);
                // The local player is shown by role name when there is one; the others are shown
                // by id.
                if (items[i].uiName != null)
                    items[i].uiName.text = node.isSelf ? root?.gamePlayer?.roleName ?? id : id;
            }
        }

        /// <summary>Every slot empty: no hero, no name, no skill items, nobody choosing.</summary>
        private void ResetSlots()
        {
            foreach (PlayerItem[] panel in new[] { __leftPlayerItems, __rightPlayerItems })
                foreach (PlayerItem p in panel)
                {
                    if (p.uiHeroIcon != null)
                    {
                        // A white of low alpha makes the slot without a picture look faint.
                        p.uiHeroIcon.Sprite = null;
                        p.uiHeroIcon.Color = new Color32(255, 255, 255, 40);
                    }
                    p.uiSelected?.SetActive(false);
                    if (p.uiName != null)
                        p.uiName.text = string.Empty;
                }
            foreach (TeamSelectedItem[] strip in new[] { __selfSkillItems, __enemySkillItems })
                foreach (TeamSelectedItem t in strip)
                {
                    // Row -1 selects the empty look.
                    t.SetItemSprite(-1, this);
                    t.uiSelected?.SetActive(false);
                }
        }

        /// <summary>
        /// The whole selection as the server reports it after a reconnection: the countdown, the
        /// local player's skin, who sits where, every pick, who is choosing and who has locked, and
        /// the page and tips that follow from that.
        /// </summary>
        public void Restore(ReWarSelectHeroSkillResponse msg)
        {
            // Input comes back on before any early return, since a lock may have switched it off.
            root?.SetEventEnable(true);
            if (msg == null)
            {
                PlatformLog.Warning("a selection restore that does not decode");
                return;
            }
            // A state other than 0 doubles as the language id of the notice to show, and the
            // selection on screen is left as it was.
            if (msg.state != 0)
            {
                root?.services.ShowNotice?.Invoke(Language((int)msg.state));
                return;
            }
            // A zero or negative time stops the countdown at 0. Resetting __lastTime to infinity
            // lets the first tick of the new countdown sound.
            __currentTime = msg.time > 0 ? msg.time : 0f;
            __lastTime = float.PositiveInfinity;
            ShowCountdown();
            // An empty skin id gives -1 without a log; a text that is not a number, or a negative
            // one, is logged.
            currentSkinId = int.TryParse(msg.skinId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int skin) ? skin : -1;
            if (!string.IsNullOrEmpty(msg.skinId) && currentSkinId < 0)
                PlatformLog.Warning("the selection restore names the skin '" + msg.skinId + "', which is not a skin id");

            // A missing camp is treated as empty, so the other one can still be seated.
            List<ReWarMemberMessage> camp1 = msg.groupInfos1?.memberInfos ?? new List<ReWarMemberMessage>();
            List<ReWarMemberMessage> camp2 = msg.groupInfos2?.memberInfos ?? new List<ReWarMemberMessage>();
            if (msg.groupInfos1 == null || msg.groupInfos2 == null)
                PlatformLog.Warning("the selection restore lacks the players of " + (msg.groupInfos1 == null ? "the first" : "the second") + " camp");
            // Seating comes before the replay, as the Player methods find nobody without a node.
            SeatPlayers(Ids(camp1), Ids(camp2));

            // Nobody's turn until a member says so: a restore in which the local player is not
            // choosing must not show the local player's tips. The page shown is built again from
            // the restored picks.
            currentSelectStepType = PlayerSelectStepType.ENEMY_CAMP_STEP;
            // PlayerLock and PlayerStartSelect hide these buttons, so both are brought back before
            // the states are replayed.
            uiLockBtn?.SetActive(true);
            uiSkillOrHeroBtn?.SetActive(true);
            if (__currentPageIndex >= 0 && __currentPageIndex < pageCount.Length)
                pageCount[__currentPageIndex]?.Show(false);
            // With -1 no page counts as shown, which the check after the loop uses to tell whether
            // the replay opened one.
            __currentPageIndex = -1;

            string self = root?.gamePlayer?.playerId;
            foreach (ReWarMemberMessage m in Concat(camp1, camp2))
            {
                // A null entry, or a player whose turn has not come, has nothing to replay.
                if (m == null || m.playerState == STATE_NOT_REACHED)
                    continue;
                bool isSelf = m.playerId == self;
                // Picks are applied before the state, so the nodes already hold them when a state
                // opens a page. Skill groups are read only for a member with a hero.
                if (!string.IsNullOrEmpty(m.heroId))
                {
                    if (int.TryParse(m.heroId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hero))
                        PlayerSelectHero(m.playerId, hero);
                    else
                        PlatformLog.Warning("player " + m.playerId + " has the hero '" + m.heroId + "', which is not a number");
                    PlayerSelectItem(m.playerId, Group(m.skillGroup1, m.playerId), Group(m.skillGroup2, m.playerId));
                }
                if (m.playerState == STATE_CHOOSING)
                {
                    PlayerStartSelect(m.playerId);
                    if (isSelf)
                    {
                        // PlayerStartSelect has just opened the hero page. It stays when no skill
                        // item was picked; with at least one, the player resumes on the item page.
                        if (string.IsNullOrEmpty(m.skillGroup1) && string.IsNullOrEmpty(m.skillGroup2))
                            ShowPage(SELECT_HERO_PAGE_INDEX, true);
                        else
                            ShowPage(SELECT_ITEM_PAGE_INDEX, false);
                    }
                }
                else if (m.playerState == STATE_LOCKED)
                {
                    PlayerLock(m.playerId);
                    if (isSelf)
                        ShowPage(SELECT_ITEM_PAGE_INDEX, false);
                }
                else
                {
                    PlatformLog.Warning("player " + m.playerId + " is in the selection state " + m.playerState + ", which is none the screen knows");
                }
            }
            // The local player was neither choosing nor locked, so the hero page is the one to
            // start from.
            if (__currentPageIndex < 0)
                ShowPage(SELECT_HERO_PAGE_INDEX, false);

            // A ranked match also colours the tip: index 1 of tipColor while waiting for the
            // enemy, index 0 otherwise.
            if (IsDan())
            {
                bool waitingForEnemy = currentSelectStepType == PlayerSelectStepType.ENEMY_CAMP_STEP;
                if (uiTips != null && tipColor.Length > 1)
                    uiTips.Color = tipColor[waitingForEnemy ? 1 : 0];
                // On the own camp's turn the lock button shows only if the local player is the one
                // choosing.
                if (!waitingForEnemy)
                    uiLockBtn?.SetActive(currentSelectStepType == PlayerSelectStepType.SELF_STEP);
                UpdateTipsText();
            }
        }

        /// <summary>
        /// A null member becomes a null id and is not dropped, so the seats of those after it do
        /// not shift.
        /// </summary>
        private static List<string> Ids(List<ReWarMemberMessage> members)
        {
            var ids = new List<string>(members.Count);
            foreach (var m in members)
                ids.Add(m?.playerId);
            return ids;
        }

        /// <summary>
        /// Yields the first camp's members and then the second's, nulls included, without building
        /// a new list.
        /// </summary>
        private static IEnumerable<ReWarMemberMessage> Concat(List<ReWarMemberMessage> a, List<ReWarMemberMessage> b)
        {
            foreach (var m in a)
                yield return m;
            foreach (var m in b)
                yield return m;
        }

        // ---- the countdown ----

        public override void Run(float elapsed)
        {
            // At 0 the countdown has ended, so nothing more is redrawn or sounded until a restore
            // sets a new time.
            if (__currentTime <= 0f)
                return;
            __currentTime -= elapsed;
            if (__currentTime < 0f)
                __currentTime = 0f;
            // A tick sounds inside the last lastTimePlaySound seconds, at least one second after
            // the one before. With the limit at 5 and a first tick at 4.9, the next comes at 3.9
            // or just below.
            if (__currentTime <= lastTimePlaySound && __currentTime <= __lastTime - 1f)
            {
                __lastTime = __currentTime;
                tickCount++;
                Audio.AudioManager.instance?.AddSoundEffect(COUNTDOWN_SOUND);
            }
            ShowCountdown();
        }

        /// <summary>
        /// Rounds up, so 4.2 reads as 5 and 0 appears only when the time has run out.
        /// </summary>
        private void ShowCountdown()
        {
            if (uiLastTime != null)
                uiLastTime.text = ((int)MathF.Ceiling(__currentTime)).ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Handlers are removed first, so that no message reaches a screen being torn down.
        /// </summary>
        public override void Destroy()
        {
            UnregisterHandlers();
            base.Destroy();
        }
    }
}
