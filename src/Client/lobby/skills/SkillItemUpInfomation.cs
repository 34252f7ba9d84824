/*
 * Shows the details of the selected skill item and takes it through an upgrade. Select stores the
 * cell and clears the press state, Render picks the blocks to show, and RenderLines rebuilds the
 * property lines; the latter two do nothing while skillPackUIMode is null. The upgrade button
 * first sets isShowAdd for a preview, and a confirming press goes to SendUpgrade, which subscribes
 * before it sends the request. OnSkillUpLevel handles the reply with effects and the new level,
 * while OnUpdateGamePlayer handles the next player update by rewriting the cell and clicking it
 * with isUpOk set.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Heroes;
using Home;
using KTUI;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// The skill pack's details panel: the selected item's rarity, name, description, icon, one line per
/// property, its cards, cost and hint, and the two-press upgrade (the first press previews the next
/// level's gains, the second sends the request). The widgets are the screen's; the panel keeps the
/// state and drops its subscriptions when it goes. Main thread only.
/// </summary>
public class SkillItemUpInfomation : Component
{
    public const string EFFECT_PATH = "UI/AniPreabs/xuanzhuanditu/xuanzhuanguang";
    public const string SOUND_PREVIEW = "Audio/Common/PropUp";
    public const string SOUND_UPGRADED = "Audio/Common/LvUp";
    /// <summary>
    /// Seconds between the green flashes of successive lines. It equals the length of the
    /// GREEN_SHOT state added in OnSkillUpLevel, so one flash ends as the next begins.
    /// </summary>
    public const float GREEN_SHOT_STEP = 0.3f;
    public const float EFFECT_SECONDS = 1.5f;

    public string skillId = string.Empty;
    public int skillLv;
    public SkillPropsItem skillPropsItem;
    public SkillPackUIMode skillPackUIMode;
    public SkillTable.Config skillModel;
    /// <summary>
    /// Presses of the upgrade button since the last Select. OnClickGreen passes the count to
    /// HeroRules.PressLevelUp before raising it, so the first press is judged with 0.
    /// </summary>
    public int clickNum;
    /// <summary>
    /// Set by the preview press and cleared by Select. While it is set, RenderLines writes the next
    /// level's values and leaves the name, description and icon alone.
    /// </summary>
    public bool isShowAdd;
    public bool isUp;
    /// <summary>
    /// Set just around the cell click in OnUpdateGamePlayer. It tells RenderLines that the same
    /// skill is being refreshed after an upgrade, so the green marks of changing lines stay as they
    /// are.
    /// </summary>
    public bool isUpOk;
    /// <summary>
    /// Entry indices whose green marks the last preview lit. Only a preview rendering clears the
    /// list, so it is still there for OnSkillUpLevel to flash once the reply comes.
    /// </summary>
    public readonly List<int> changeGreensIndex = new();
    public Animator aniInfo;
    public Animator aniUpgrade;
    public MsgBox Box;

    /// <summary>The lines built by the last rendering, in order.</summary>
    public readonly List<ProertyDesc> lines = new();

    /// <summary>
    /// Names of the delayed writes scheduled by StartCountUp, kept so that RenderLines can cancel
    /// these by name without touching the panel's other timers.
    /// </summary>
    private readonly List<string> __countUps = new();
    /// <summary>
    /// True while both handlers of a request are attached, so a second request before the player
    /// update does not attach them twice.
    /// </summary>
    private bool __subscribed;
    /// <summary>
    /// True while CountGold is attached to the player update. It is separate from __subscribed
    /// because CountGold is added by the reply, not by the request.
    /// </summary>
    private bool __goldWaiting;

    public override void Awake()
    {
        // Idle comes first because SkillAnimations.Add starts the first state; INFO_ONE then waits
        // for the preview press.
        aniInfo = SkillAnimations.Add(GameObject, ("Idle", 1f, true), (SkillAnimations.INFO_ONE, 0.4f, false));
    }

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private SkillPackUIMode S => skillPackUIMode;

    /// <summary>A cell was selected: its skill, no presses yet, no preview.</summary>
    public void Select(SkillPropsItem cell)
    {
        skillId = cell.group_SkillID;
        // A level that is not a number leaves skillLv at 0, because TryParse writes 0 when it
        // fails.
        int.TryParse(cell.skillItemLv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out skillLv);
        skillPropsItem = cell;
        clickNum = 0;
        skillPackUIMode = cell.skillPackUIMode;
        isShowAdd = false;
        // Ends the button animation that a preview of the previously selected cell may have
        // started.
        SkillAnimations.Play(aniUpgrade, SkillAnimations.SKILL_NULL);
    }

    /// <summary>The whole panel for a cell: which panels show, cards, cost and hint, then the header and lines.</summary>
    public void Render(SkillPropsItem cell)
    {
        if (S == null || cell == null)
            return;
        var player = Player;
        var items = player?.itemManager;
        int level = int.TryParse(cell.skillItemLv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int l) ? l : 1;
        SkillTable.Config row = items?.GetSkillModel(cell.group_SkillID, level);
        // The last level is recognised by its nextId leading to no row. A missing row also counts
        // as having no next level.
        bool hasNext = row != null && items.GetSkillModel(row.nextId) != null;
        // Without a row or a player the needs, costs and balances go in as 0, so ForItem gets a
        // full set of numbers in every case.
        var details = SkillRules.ForItem(cell.isOwned, hasNext, cell.skillCount, row?.levelUpExp ?? 0, row?.levelUpCoin ?? 0,
            player?.propPower ?? 0, player?.gold ?? 0, row?.level ?? level);
        S.Obj_SoldOut.SetActive(details.Kind == SkillRules.DetailsKind.LastLevel);
        S.obj_NoHave.SetActive(details.Kind == SkillRules.DetailsKind.NotOwned);
        S.obj_ChangeInfo.SetActive(details.Kind != SkillRules.DetailsKind.NotOwned);
        bool topUp = details.Kind == SkillRules.DetailsKind.TopUp;
        bool upgrade = details.Kind == SkillRules.DetailsKind.Upgrade;
        S.obj_DebrisLack.SetActive(topUp);
        S.obj_DebrisEnough.SetActive(upgrade);
        S.obj_Describe.SetActive(topUp || upgrade);
        if (topUp || upgrade)
        {
            // The top-up and upgrade blocks each have their own bar and card text, so only those
            // of the visible block are written.
            var bar = topUp ? S.sld_Bar : S.sld_Bar1;
            bar.value = details.Fill;
            (topUp ? S.txt_SkillItemExp : S.txt_SkillItemExp1).text = details.ExpText;
            // Both cost texts are written, whichever block shows, because OnClickBlue can swap to
            // the upgrade block without another Render; it sets the text there but relies on the
            // colour given here.
            S.txt_Consume.text = details.CostText;
            S.txt_Consume1.text = details.CostText;
            var cost = RewardUi.Color(details.CostColour);
            S.txt_Consume.color = cost;
            S.txt_Consume1.color = cost;
            // The press handlers read these two flags from the cell, so a press is judged by the
            // gold and shared experience of the last Render that showed a cost.
            cell.isCommon = details.Hints.IsCommon;
            cell.isCurrency = details.Hints.IsCurrency;
            SetHint(CommMethod.GetStrLanguage(details.Hints.Hint) + details.Hints.HintSuffix, details.Hints.HintYellow);
        }
        RenderLines(cell);
    }

    private void SetHint(string text, bool yellow)
    {
        S.txt_Describe.text = text;
        S.txt_Describe.color = RewardUi.Color(yellow ? SkillRules.YELLOW : SkillRules.WHITE);
    }

    /// <summary>The rarity header and one line per entry of the shown level's description; the preview adds the next level's changes.</summary>
    public void RenderLines(SkillPropsItem cell)
    {
        if (S == null || cell == null)
            return;
        foreach (var line in lines)
        {
            if (line != null && !line.IsDestroyed)
                GameObject.Destroy(line.GameObject);
        }
        lines.Clear();
        HomeCommMethod.DestroyInObj(S.panelOneDesc?.GameObject, false);
        HomeCommMethod.DestroyInObj(S.panelTwoDesc?.GameObject, false);
        // Only the old lines' count-ups stop: the upgrade's effect and flash go on through the refresh.
        foreach (string countUp in __countUps)
            CancelInvoke(countUp);
        __countUps.Clear();
        var items = Player?.itemManager;
        int level = int.TryParse(cell.skillItemLv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int l) ? l : 1;
        // A level without a row falls back to the group's level 1 row: if the rows end at level 5,
        // a cell at level 7 shows the level 1 lines.
        SkillTable.Config row = items?.GetSkillModel(cell.group_SkillID, level) ?? items?.GetSkillModel(cell.group_SkillID, 1);
        // The old lines are already gone here, so the panel stays without lines, while the header
        // and the name keep their earlier content.
        if (row == null)
        {
            PlatformLog.Warning("skill details: skill item \"" + cell.group_SkillID + "\" has no skill row; shown without lines");
            return;
        }
        var header = SkillRules.RarityHeader(row.raity);
        if (header != null)
        {
            var (colour, textId, background) = header.Value;
            S.textRaityName.text = SkillRules.RarityText(colour, CommMethod.GetStrLanguage(textId));
            if (S.bgs != null && background < S.bgs.Length && S.bgs[background] != null)
                S.img_MinBg.color = S.bgs[background].color;
        }
        List<SkillRules.Entry> entries = SkillRules.ParseLevelDesc(row.levelDesc, "skill row " + row.id.ToString(CultureInfo.InvariantCulture));
        if (isShowAdd)
            changeGreensIndex.Clear();
        // Goes over every slot rather than every entry, so that slots used by a longer description
        // are switched off: with 3 entries, slots 0 to 2 are on and the rest off.
        for (int i = 0; i < SkillRules.MAX_LINES; i++)
        {
            if (S.obj_TxtBgs != null && i < S.obj_TxtBgs.Length)
                S.obj_TxtBgs[i]?.SetActive(i < entries.Count);
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var line = ProertyDesc.Create(ProertyDesc.DETAILS_PATH, S.panelOneDesc);
            // A line that could not be created is skipped, so a position in lines may be lower
            // than its entry's index. Green marks and timers therefore go by i.
            if (line == null)
                continue;
            lines.Add(line);
            string name = CommMethod.GetStrLanguage(entry.NameId);
            if (entry.Changes)
            {
                if (isShowAdd)
                {
                    line.Show(SkillRules.PreviewLine(name, entry.Now, entry.Next), SkillRules.HiddenCopy(name, entry.Now, entry.Next));
                    Green(i)?.SetActive(true);
                    changeGreensIndex.Add(i);
                    StartCountUp(line, name, entry, i);
                }
                else
                {
                    line.Show(SkillRules.Line(name, entry.Now), SkillRules.HiddenCopy(name, entry.Now, entry.Next));
                    // An ordinary rendering clears the mark left by a preview. After an upgrade it
                    // stays lit, since the flashes started by OnSkillUpLevel may still be running
                    // on it.
                    if (!isUpOk)
                        Green(i)?.SetActive(false);
                }
            }
            else
            {
                Green(i)?.SetActive(false);
                // For some properties the value stands for a text: a non-null result is a language
                // id, and its text is shown in place of the number.
                int? special = SkillRules.SpecialValue(entry.NameId, entry.Now);
                if (special != null)
                {
                    string text = CommMethod.GetStrLanguage(special.Value);
                    line.Show(SkillRules.SpecialLine(name, text), name + "   " + text);
                }
                else
                    line.Show(SkillRules.Line(name, entry.Now), SkillRules.HiddenCopy(name, entry.Now));
            }
        }
        for (int i = entries.Count; i < SkillRules.MAX_LINES; i++)
            Green(i)?.SetActive(false);
        // Previews and upgrade refreshes concern the skill already on show, so its name,
        // description and icon are written only by an ordinary rendering.
        if (!isShowAdd && !isUpOk)
        {
            S.textDecName.text = CommMethod.GetStrLanguage(row.nameIndex);
            S.textDec.text = CommMethod.GetStrLanguage(row.descriptionIndex);
            S.img_MinIcon.sprite = RewardUi.Sprite(row.icon);
        }
        FitDescription();
        // A panel laid out for the first time has no width yet, which wraps the text tall: fit again once it has.
        Invoke(nameof(FitDescription), FitDescription, 0.01f);
    }

    /// <summary>
    /// Null when the screen has no marks or fewer than i + 1 of them, so callers must allow for
    /// null.
    /// </summary>
    private GameObject Green(int i) => S.obj_Greens != null && i < S.obj_Greens.Length ? S.obj_Greens[i] : null;

    /// <summary>
    /// Sets the description to the height its text needs and sizes the parent from that, keeping
    /// both widths. The height depends on the current width, which is why RenderLines runs this
    /// again shortly after.
    /// </summary>
    private void FitDescription()
    {
        var text = RectTransform.Of(S.textDec.GameObject);
        float height = S.textDec.preferredHeight;
        text.sizeDelta = new System.Numerics.Vector2(text.sizeDelta.X, height);
        var parent = S.textDec.Transform.Parent;
        if (parent != null)
        {
            var box = RectTransform.Of(parent.GameObject);
            box.sizeDelta = new System.Numerics.Vector2(box.sizeDelta.X, SkillRules.DescriptionParentHeight(height));
        }
    }

    /// <summary>
    /// Schedules the whole count-up at once: step 0 is written immediately and step n after n ×
    /// COUNT_UP_STEP seconds. Each write holds its own finished text, so a late one needs no state
    /// from the panel.
    /// </summary>
    private void StartCountUp(ProertyDesc line, string name, SkillRules.Entry entry, int index)
    {
        List<string> steps = SkillRules.CountUpSteps(entry.Next);
        for (int step = 0; step < steps.Count; step++)
        {
            string shown = SkillRules.PreviewLine(name, entry.Now, steps[step]);
            void Write()
            {
                // The line may have been destroyed between scheduling and writing.
                if (line != null && !line.IsDestroyed)
                    line.textSkillDesc.text = shown;
            }
            if (step == 0)
                Write();
            else
            {
                // Entry and step together keep the names distinct, so step 3 of entry 2 is
                // "count-up 2 3" and cannot be confused with another line's timer.
                string timer = "count-up " + index.ToString(CultureInfo.InvariantCulture) + " " + step.ToString(CultureInfo.InvariantCulture);
                __countUps.Add(timer);
                Invoke(timer, Write, step * SkillRules.COUNT_UP_STEP);
            }
        }
    }

    // ---- buttons ----

    /// <summary>Shows a notice unless this panel's last one is still shown.</summary>
    private void Notice(int textId)
    {
        // A box that is closing or inactive counts as gone, so a new notice may open; otherwise
        // repeated presses would stack boxes.
        if (Box != null && !Box.IsDestroyed && !Box.isClosing && Box.GameObject.ActiveSelf)
            return;
        Box = MessageBox.Instance().ShowMsgBox(CommMethod.GetStrLanguage(textId));
    }

    /// <summary>The upgrade button: without the gold a notice; the first press previews the gains, the second sends the upgrade.</summary>
    public void OnClickGreen()
    {
        var cell = skillPropsItem;
        if (cell == null)
            return;
        switch (HeroRules.PressLevelUp(cell.isCurrency, clickNum))
        {
            case HeroRules.LevelUpPress.GoldShort:
                Notice(HeroRules.MESSAGE_GOLD_SHORT);
                break;
            case HeroRules.LevelUpPress.Preview:
                SkillAnimations.Play(aniUpgrade, SkillAnimations.SKILL_BUTTON);
                SkillAnimations.Play(aniInfo, SkillAnimations.INFO_ONE);
                SetHint(CommMethod.GetStrLanguage(HeroRules.HINT_PREVIEW), false);
                // Must be set before the cell is told to show its info below, because RenderLines
                // reads it to choose between plain and preview lines.
                isShowAdd = true;
                Audio.AudioManager.instance?.AddSoundEffect(SOUND_PREVIEW);
                cell.ShowPropInfo();
                break;
            case HeroRules.LevelUpPress.Confirm:
                SkillAnimations.Play(aniUpgrade, SkillAnimations.SKILL_NULL);
                SendUpgrade();
                break;
        }
        clickNum++;
    }

    /// <summary>Upgrades at once, without the preview, whatever the gold, cards and presses.</summary>
    public void onButtonGoldOkClick() => SendUpgrade();

    private void SendUpgrade()
    {
        var items = Player?.itemManager;
        if (items == null)
            return;
        // Subscribes before the request goes out, so that neither the reply nor the player update
        // can arrive unheard.
        Subscribe();
        skillModel = items.GetSkillModel(skillId, skillLv);
        // Digits only: NumberStyles.None refuses signs and spaces, so "12" is sent as 12 while
        // "-12" and " 12" are not sent. The handlers just attached are then taken off again.
        if (!int.TryParse(skillId, NumberStyles.None, CultureInfo.InvariantCulture, out int group))
        {
            PlatformLog.Warning("skill details: group id \"" + skillId + "\" is not a number; nothing sent");
            Unsubscribe();
            return;
        }
        items.Request_ItemSkillUpLevel(group);
    }

    /// <summary>The top-up button: gold first, then the shared experience; otherwise the upgrade panel with the cards made up.</summary>
    public void OnClickBlue()
    {
        var cell = skillPropsItem;
        if (cell == null)
            return;
        switch (SkillRules.PressTopUp(cell.isCurrency, cell.isCommon))
        {
            case SkillRules.TopUpPress.GoldShort:
                Notice(HeroRules.MESSAGE_GOLD_SHORT);
                return;
            case SkillRules.TopUpPress.SharedShort:
                Notice(HeroRules.HINT_SHARED_SHORT);
                return;
        }
        // Only the display changes here and no request is sent; the upgrade still goes through the
        // button of the block now shown.
        S.obj_DebrisLack.SetActive(false);
        S.obj_DebrisEnough.SetActive(true);
        skillModel = Player?.itemManager?.GetSkillModel(skillId, skillLv);
        if (skillModel == null)
            return;
        // The cards are shown as complete: a need of 20 gives "20/20" and a full bar, and at level
        // 4 the hint ends in "Lv5".
        string need = skillModel.levelUpExp.ToString(CultureInfo.InvariantCulture);
        S.sld_Bar1.value = 1f;
        S.txt_SkillItemExp1.text = need + "/" + need;
        S.txt_Consume1.text = skillModel.levelUpCoin.ToString(CultureInfo.InvariantCulture);
        SetHint(CommMethod.GetStrLanguage(HeroRules.HINT_READY) + "Lv" + (skillLv + 1).ToString(CultureInfo.InvariantCulture), false);
    }

    public void onButtonGrayNoClick() => Notice(SkillRules.TEXT_GREY_BUTTON);

    public void onBackClick() => GameObject.Destroy(GameObject);

    // ---- the reply and the refresh ----

    private void Subscribe()
    {
        if (__subscribed)
            return;
        var items = Player?.itemManager;
        if (items == null)
            return;
        items.SkillUpLevel_Event += OnSkillUpLevel;
        LogicSystem.Single.UpdateGamePlayer_Event += OnUpdateGamePlayer;
        __subscribed = true;
    }

    /// <summary>
    /// Does nothing when no handlers are attached, so a failed send, the player update and
    /// OnDestroy can each call it in any order.
    /// </summary>
    private void Unsubscribe()
    {
        if (!__subscribed)
            return;
        var items = Player?.itemManager;
        if (items != null)
            items.SkillUpLevel_Event -= OnSkillUpLevel;
        LogicSystem.Single.UpdateGamePlayer_Event -= OnUpdateGamePlayer;
        __subscribed = false;
    }

    /// <summary>The upgrade's reply: a refusal shows its text; a success plays the effect and the green flash, and the gold count follows the next player update.</summary>
    public void OnSkillUpLevel(int state)
    {
        // Any state but 0 is a refusal and doubles as the language id of the text to show.
        if (state != 0)
        {
            GameRoot.instance?.services.ShowNotice?.Invoke(CommMethod.GetStrLanguage(state));
            return;
        }
        if (S?.obj_UpAni != null)
        {
            var effect = UIScreens.OpenObject(EFFECT_PATH, S.obj_UpAni);
            if (effect != null)
            {
                effect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                Invoke("upgrade effect", () =>
                {
                    // The effect may already have been destroyed when the timer fires, for example
                    // together with its parent.
                    if (!effect.IsDestroyed)
                        GameObject.Destroy(effect);
                }, EFFECT_SECONDS);
            }
        }
        Audio.AudioManager.instance?.AddSoundEffect(SOUND_UPGRADED);
        var items = Player?.itemManager;
        // Takes over the item's new level, so that OnUpdateGamePlayer and the next request work
        // from it. If the map lacks the item, the old id and level stay.
        if (items != null && items.ItemSkillMap.TryGetValue(skillId, out var item) && item != null)
        {
            skillId = item.GroupItemID;
            skillLv = item.Level;
        }
        // Flashes the previewed marks one after another: the first at once, the second after 0.3
        // seconds, the third after 0.6.
        for (int i = 0; i < changeGreensIndex.Count; i++)
        {
            var mark = Green(changeGreensIndex[i]);
            void Shot()
            {
                // A mark keeps the animator from an earlier flash, so a new one is added only when
                // it has none.
                if (mark != null && !mark.IsDestroyed)
                    SkillAnimations.Play(mark.GetComponent<Animator>() ?? SkillAnimations.Add(mark, ("Idle", 1f, true), (SkillAnimations.GREEN_SHOT, 0.3f, false)), SkillAnimations.GREEN_SHOT);
            }
            if (i == 0)
                Shot();
            else
                Invoke("green shot " + i.ToString(CultureInfo.InvariantCulture), Shot, i * GREEN_SHOT_STEP);
        }
        // Several replies may come before one player update; the flag keeps CountGold attached
        // once, so the gold is refreshed once.
        if (!__goldWaiting)
        {
            __goldWaiting = true;
            LogicSystem.Single.UpdateGamePlayer_Event += CountGold;
        }
    }

    /// <summary>
    /// Runs for a single player update: it detaches itself first, then refreshes the home panel if
    /// the home screen is the current state.
    /// </summary>
    private void CountGold()
    {
        LogicSystem.Single.UpdateGamePlayer_Event -= CountGold;
        __goldWaiting = false;
        var player = Player;
        if (GameRoot.instance?.currentGameState is HomeSystem && player != null)
            HomeRootPanelNew.Current?.Refresh(player);
    }

    /// <summary>
    /// The first player update after a request: the seat card when the item is one of the battle
    /// skills, the cell at the item's new level and cards, and the details again for it.
    /// </summary>
    public void OnUpdateGamePlayer()
    {
        var player = Player;
        // Detaches before any early return, so each request is followed by one refresh at most.
        // skillId and skillLv remain for the work below.
        Unsubscribe();
        if (player == null)
            return;
        if (skillId == player.skillGroupId1 || skillId == player.skillGroupId2)
            HomeRootPanelNew.Current?.UpdateSellectSkill(player.skillGroupId1, player.skillGroupId2);
        if (!player.itemManager.ItemSkillMap.TryGetValue(skillId, out var item) || item == null)
            return;
        // The item may have no cell registered; then only the seat card is refreshed.
        if (CommView.SkillItemSkillMap.TryGet(skillId, out SkillPropsItem cell))
        {
            string level = item.Level.ToString(CultureInfo.InvariantCulture);
            cell.skillItemLv = level;
            cell.textSkillItemLv.text = "LV" + level;
            skillModel = player.itemManager.GetSkillModel(skillId, item.Level);
            cell.skillCount = item.Exp;
            // A level without a row gives a need of -1 and a cost of 0, and "-1" is then the text
            // passed to the cell.
            cell.skillCountNum = skillModel?.levelUpExp ?? -1;
            cell.costGold = skillModel?.levelUpCoin ?? 0;
            cell.nowItemCount = item.Exp.ToString(CultureInfo.InvariantCulture);
            cell.strInformationNumberCount(cell.nowItemCount, cell.skillCountNum.ToString(CultureInfo.InvariantCulture));
            if (skillModel != null && player.itemManager.GetSkillModel(skillModel.nextId) == null)
                cell.Img_Up?.SetActive(false);
            // The flags must be set before the click and cleared right after it. Left on, they
            // would keep the next selected skill from writing its name, description and icon.
            isUp = isUpOk = true;
            cell.onSkillClick();
            isUpOk = isUp = false;
        }
    }

    public override void OnDestroy()
    {
        Unsubscribe();
        // Unsubscribe does not cover CountGold, which may still be waiting for a player update.
        // Left attached, the event would go on calling the destroyed panel.
        if (__goldWaiting)
            LogicSystem.Single.UpdateGamePlayer_Event -= CountGold;
        __goldWaiting = false;
    }
}
