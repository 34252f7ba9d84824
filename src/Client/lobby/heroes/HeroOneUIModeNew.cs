/*
 * Shows one hero at full size and drives its level-up, skin browsing, battle pick and trial. Init
 * stores the hero id and the card that opened the screen, then fills the header, level-up panel,
 * model and stats; SetInfo rebuilds the stats and skill rows and is reused after a level-up. A
 * level-up runs from OnClickGreen's preview and confirm presses through the manager's reply and
 * the next player update to a delayed refresh. Role row and owned hero are looked up afresh on
 * use, while the shown skin, press count and pending subscriptions are kept here. OnDestroy drops
 * the timers and subscriptions.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;
using GameUtils;
using Heroes;
using KTUI;
using Home;
using Logic;
using Table;

/// <summary>
/// One hero in full: name, quality, type, level, trophies and honour, the four battle stats and the
/// hero skill at its level, the two-press level-up with its counted-up preview, the model in each
/// owned skin with the arrows between them, Pick (the battle hero in the shown skin) and Try (a local
/// trial). A full screen on UI layer 1 opened by a card of the hero list. Main thread only.
/// </summary>
public class HeroOneUIModeNew : Component, IBackButtonScreen
{
    public const string PATH = CommStaticVariable.UI_TreeRoom + "PanelOneHeroUINew";
    public const string PROPERTY_PATH = CommStaticVariable.UI_TreeRoom + "HeroPropertyUI";
    public const string EFFECT_PATH = "UI/AniPreabs/xuanzhuanditu/xuanzhuanguang";
    /// <summary>
    /// OnClickGreen and OnHeroUpLevel write these two names to obj_green.Name: the pressed name
    /// after the preview press, this one again after the confirm press or a refusal.
    /// </summary>
    public const string LEVEL_BUTTON = "Obj_DebrisEnough";
    public const string LEVEL_BUTTON_PRESSED = "Obj_DebrisEnough1";
    public const int TEXT_HONOR = 130306;
    public const int TEXT_TIME_LEFT = 130711;
    public const float MODEL_SCALE = 1.3f;
    public const string MODEL_CLIP = "gaoxin";
    /// <summary>
    /// Anchored Y of objInfo when the skill page is in view; the stats page sits at 0.
    /// OnChangeScroll switches the page marks halfway between, at 200.
    /// </summary>
    public const float PAGE_SKILL_Y = 400f;
    public const float REFRESH_DELAY = 0.4f;
    /// <summary>
    /// Seconds between flash starts after a level-up. The four stats start at 0, 0.3, 0.6 and 0.9,
    /// and the previewed skill rows follow from 1.2.
    /// </summary>
    public const float FLASH_STEP = 0.3f;

    private const string SKIN_TIMER = "SkinTimer";
    private const string REFRESH_TIMER = "LevelRefresh";

    // Bound by the template: the texts and pages.
    public Text txt_HeroName;
    public Text txt_Quality;
    public Text txt_Typ;
    public Text textLv;
    public Text txt_HonorLv;
    public Text txt_Consume;
    public Image img_HonorExp;
    public Text txt_HeroDescribe;
    public Text txt_Hp;
    public Text txt_AT;
    public Text txt_CT;
    public Text txt_Defense;
    public Text txt_SkillName;
    public Text txt_SkillIconDesc;
    public Image img_SkillIcon;
    public GameObject panelSkillAttribute;
    public GameObject objInfo;
    public ScrollRect scroll_Info;
    public GameObject obj_Toggle1;
    public GameObject obj_Toggle2;
    public GameObject obj_Describe;
    public GameObject obj_NoHave;

    // Bound by the template: the level-up panels.
    public GameObject obj_green;
    public Image sld_Bar1;
    public Text txt_SkillItemExp1;
    public Text txt_ConsumeGold1;
    public GameObject obj_Blue;
    public Image sld_Bar;
    public Text txt_SkillItemExp;
    public Text txt_ConsumeGold;
    public GameObject obj_Max;
    public Text txt_Describe;
    public GameObject obj_UpAni;

    // Bound by the template: the model and skins.
    public GameObject panelAnimation;
    public Text txt_OverTime;
    public GameObject obj_lift;
    public GameObject obj_right;
    public GameObject obj_select;

    public HomeSystem system { get; private set; }

    /// <summary>
    /// Handed by reference to FullScreen, which may change it. TakeFullScreen and
    /// GiveBackFullScreen therefore read it before their FullScreen call to decide whether the head
    /// bar panels have to switch.
    /// </summary>
    public bool isSetUI = true;

    public int __roleChooseId { get; private set; }
    public TreeRoleItemNew __treeRoleItemNew { get; private set; }
    /// <summary>
    /// Taken from HeroRules.LevelUp by SetBtnInfo. False turns the cost red and makes a level-up
    /// press end in the gold notice.
    /// </summary>
    public bool __isCurrency { get; private set; }
    public bool __isCommon { get; private set; }
    /// <summary>
    /// Green presses since the last reset. PressLevelUp gets the value from before the current
    /// press, so the first press passes 0. A refused request or the refresh after a level-up sets
    /// it back to 0.
    /// </summary>
    public int __clickNum { get; private set; }

    public List<int> __skinIndices { get; private set; } = new();
    /// <summary>
    /// The first part of __skinIndices, cut at the owned count the manager returns. The arrows and
    /// StepSkin work on this list, so skins past that count can't be reached with them.
    /// </summary>
    public List<int> __skinHaveIndices { get; private set; } = new();
    /// <summary>
    /// The skin on display, which the arrows change. __nowSkinId is the one the hero wears, and
    /// OnClickPick compares the two to see whether a request is needed.
    /// </summary>
    public int __skinId { get; private set; }
    public int __nowSkinId { get; private set; }
    /// <summary>
    /// End time of the shown skin as the manager holds it. -1 means no time limit, or no entry for
    /// the skin in HeroSkinMap, and then no countdown runs.
    /// </summary>
    public long skinOverTime { get; private set; } = -1;

    /// <summary>The property rows of the current skill, in level-description order.</summary>
    public readonly List<HeroPeopertyUI> propertyRows = new();

    /// <summary>Rows whose values the preview animated.</summary>
    public readonly List<HeroPeopertyUI> ani_SkillInfo = new();

    /// <summary>The animation state each animated part last played (the stats, the button, the hint area).</summary>
    public readonly Dictionary<string, string> played = new(StringComparer.Ordinal);

    /// <summary>The shown model, or null.</summary>
    public ClipImage model { get; private set; }

    /// <summary>The notice this screen opened; no other opens while it is shown.</summary>
    public MsgBox Box { get; private set; }

    /// <summary>
    /// The manager that holds our HeroUpLevel_Event subscription, or null when no reply is awaited.
    /// Keeping the reference lets the handler come off that same object even if Player gives
    /// another one by then.
    /// </summary>
    private HeroManager __levelUpManager;
    private bool __waitsPlayerUpdate;
    /// <summary>
    /// Numbers the count-up runs so that their timer names differ; see CountUp.
    /// </summary>
    private int __countUps;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    private static string Text(int id) => CommMethod.GetStrLanguage(id);

    private RoleTable.Config Row => BalanceRows.Role(__roleChooseId);

    private HeroInfo Owned => TreeRoleItemNew.OwnedHero(__roleChooseId);

    public override void Start()
    {
        // Set before TakeFullScreen, because ShowHeadPanels reaches the head bar through it. It is
        // null when the current game state is not a HomeSystem, and the head bar is then left
        // alone.
        system = GameRoot.instance?.currentGameState as HomeSystem;
        TakeFullScreen();
    }

    /// <summary>
    /// Fills the whole screen for a hero, owned or not, and can be called repeatedly: ShowInfo runs
    /// it again with the stored id and card to redraw after a refused level-up. The id and card are
    /// stored before the row check, so they are set even when no role row is found.
    /// </summary>
    public void Init(int id, TreeRoleItemNew treeRoleItemNew)
    {
        obj_Toggle1?.SetActive(true);
        obj_Toggle2?.SetActive(false);
        __roleChooseId = id;
        __treeRoleItemNew = treeRoleItemNew;
        var row = Row;
        if (row == null)
        {
            PlatformLog.Warning("hero detail " + id + ": no role row; nothing is shown");
            return;
        }
        if (txt_HeroName != null)
            txt_HeroName.text = Text(row.nameIndex);
        var quality = HeroRules.Quality(row.Quality);
        if (quality.HasValue && txt_Quality != null)
        {
            txt_Quality.text = Text(quality.Value.TextId);
            txt_Quality.color = RewardUi.Color(quality.Value.Colour);
        }
        // Operation types 1 to 3 map to language ids. Any other value gives 0, which leaves the
        // label as it was instead of looking up a text.
        int typeText = row.OperationType switch { 1 => 139018, 2 => 139016, 3 => 139017, _ => 0 };
        if (typeText != 0 && txt_Typ != null)
            txt_Typ.text = Text(typeText);
        var honorList = GameTableManager.Get<ConstantTable>()?.constantConfig?.honorList;
        var hero = Owned;
        if (hero != null)
        {
            SetText(textLv, "LV" + hero.level.ToString(CultureInfo.InvariantCulture));
            SetText(txt_HonorLv, Text(TEXT_HONOR) + hero.honor.ToString(CultureInfo.InvariantCulture));
            SetText(txt_Consume, hero.cup.ToString(CultureInfo.InvariantCulture) + "/" + HeroRules.HonourThreshold(hero.honor, honorList).ToString(CultureInfo.InvariantCulture));
            if (img_HonorExp != null)
                img_HonorExp.fillAmount = HeroRules.HonourFill(hero.cup, hero.honor, honorList);
            obj_Describe?.SetActive(true);
            obj_select?.SetActive(true);
            obj_NoHave?.SetActive(false);
            // The level-up cost is looked up for qualities 1 to 4 only. For another quality
            // SetBtnInfo isn't called, so the blue, green and max panels keep their present state.
            if (row.Quality >= 1 && row.Quality <= 4)
            {
                var (need, gold) = TreeRoleItemNew.LevelRow(row.Quality, hero.level);
                SetBtnInfo(need, gold);
            }
            // A hero's default skin has the same id as the hero, so a Skin value that gives no id
            // falls back to it. Both skin fields must be set before RefreshSkinLists, whose arrows
            // depend on the position of __skinId in the owned list.
            __nowSkinId = __skinId = BalanceRows.TryId(hero.Skin, out int worn) ? worn : id;
            ShowSkin(__skinId);
            RefreshSkinLists();
        }
        else
        {
            // A hero not owned is shown as at level 1 and honour 1 with no trophies, against the
            // first honour threshold (0 if the list is empty). Arrows, selection and level-up
            // panels are hidden below, so only the default skin can be viewed.
            SetText(textLv, "LV1");
            SetText(txt_HonorLv, Text(TEXT_HONOR) + "1");
            SetText(txt_Consume, "0/" + (honorList != null && honorList.Count > 0 ? honorList[0] : 0).ToString(CultureInfo.InvariantCulture));
            if (img_HonorExp != null)
                img_HonorExp.fillAmount = 0f;
            __skinId = id;
            ShowSkin(id);
            obj_lift?.SetActive(false);
            obj_right?.SetActive(false);
            obj_select?.SetActive(false);
            obj_green?.SetActive(false);
            obj_Blue?.SetActive(false);
            obj_Describe?.SetActive(false);
            obj_NoHave?.SetActive(true);
        }
        SetInfo();
    }

    public void ShowInfo() => Init(__roleChooseId, __treeRoleItemNew);

    private static void SetText(Text text, string value)
    {
        if (text != null)
            text.text = value;
    }

    // ---- stats and skill ----

    public void SetInfo()
    {
        var row = Row;
        if (row == null)
            return;
        SetText(txt_HeroDescribe, Text(row.descriptionIndex));
        // A hero not owned is described at level 1, matching the "LV1" that Init writes.
        int level = Owned?.level ?? 1;
        WriteStats(row, level);
        var skill = HeroSkill(row, level);
        if (skill == null)
        {
            PlatformLog.Warning("hero " + row.id + " level " + level + ": no hero skill row");
            return;
        }
        if (img_SkillIcon != null)
            img_SkillIcon.sprite = RewardUi.Sprite(skill.icon);
        SetText(txt_SkillName, Text(skill.nameIndex));
        SetText(txt_SkillIconDesc, SkillText(skill));
        var entries = LevelEntries(skill);
        if (entries == null)
        {
            PlatformLog.Info("hero skill " + skill.id + " has no level description; its property rows stay");
            return;
        }
        foreach (var old in propertyRows)
        {
            // Destroyed at once, so that the old rows are gone from the panel before the new ones
            // are opened under it. The list is then refilled in entry order, since Preview matches
            // rows to entries by index.
            if (old != null && !old.IsDestroyed)
                GameObject.DestroyImmediate(old.GameObject);
        }
        propertyRows.Clear();
        foreach (var entry in entries)
        {
            var propertyRow = UIScreens.Open<HeroPeopertyUI>(PROPERTY_PATH, panelSkillAttribute?.Transform);
            if (propertyRow == null)
                continue;
            SetText(propertyRow.txt_Name, EntryName(entry.Id));
            SetText(propertyRow.txt_Num, entry.Value);
            propertyRows.Add(propertyRow);
        }
    }

    private void WriteStats(RoleTable.Config row, int level)
    {
        SetText(txt_Hp, HeroRules.Stat(row.hp, row.hpGrowth, level).ToString(CultureInfo.InvariantCulture));
        SetText(txt_AT, HeroRules.Stat(row.attack, row.attackGrowth, level).ToString(CultureInfo.InvariantCulture));
        SetText(txt_Defense, HeroRules.Stat(row.defense, row.defenseGrowth, level).ToString(CultureInfo.InvariantCulture));
        SetText(txt_CT, HeroRules.CritText(row.crit, row.critGrowth, level));
    }

    /// <summary>
    /// The hero skill at a level: the skill row of the role's second skill index plus the levels above
    /// the first; where the table keys its hero skills by family and level instead, that family's row
    /// of the level. Null when neither is there.
    /// </summary>
    public static SkillTable.Config HeroSkill(RoleTable.Config row, int level)
    {
        var skills = GameTableManager.Get<SkillTable>();
        if (skills == null || row?.logicSkillIndices == null || row.logicSkillIndices.Length < 2)
            return null;
        // With a second index of 5001, level 3 looks for id 5003 first. If that id is missing,
        // 5001 is taken as a family id, and two nextIndex steps from the family's first row lead
        // to level 3.
        int baseId = row.logicSkillIndices[1];
        int l = Math.Max(0, level - 1);
        if (skills.indexMap.TryGetValue(baseId + l, out int at))
            return skills.configs[at];
        if (!skills.groupIdIndexMap.TryGetValue(baseId, out at))
            return null;
        // From here on, "at" is a position in configs, not a skill id, and a negative nextIndex
        // ends the chain. In a family of three rows, level 5 asks for four steps; the third one
        // gives a negative value and stops the loop, and the code below then walks to the last
        // row.
        for (int i = 0; i < l && at >= 0; i++)
            at = skills.configs[at].nextIndex;
        // Past the family's last level: its last row.
        if (at < 0 && skills.groupIdIndexMap.TryGetValue(baseId, out at))
        {
            while (skills.configs[at].nextIndex >= 0)
                at = skills.configs[at].nextIndex;
        }
        return at >= 0 ? skills.configs[at] : null;
    }

    /// <summary>One entry of a level description: the name's language id, the value now and the change at the next level (or null).</summary>
    public readonly record struct LevelEntry(string Id, string Value, string Next);

    /// <summary>The entries of a skill's level description; null for "-1" or none.</summary>
    public static List<LevelEntry> LevelEntries(SkillTable.Config skill)
    {
        string desc = skill?.levelDesc;
        if (string.IsNullOrEmpty(desc) || desc == "-1")
            return null;
        var entries = new List<LevelEntry>();
        // Entries are split by '|', the next level's part follows '#', and ':' parts id from
        // value. "101:25#101:+5|102:3" gives (101, 25, +5) and (102, 3, null). Without a colon the
        // current part is taken as the id with an empty value.
        foreach (string part in desc.Split('|'))
        {
            int hash = part.IndexOf('#');
            string now = hash >= 0 ? part.Substring(0, hash) : part;
            string next = hash >= 0 ? part.Substring(hash + 1) : null;
            int colon = now.IndexOf(':');
            string id = colon >= 0 ? now.Substring(0, colon) : now;
            string value = colon >= 0 ? now.Substring(colon + 1) : string.Empty;
            // The id in front of the change is dropped, as the entry already has one. A next-level
            // part without a colon is kept whole.
            if (next != null && next.IndexOf(':') is int c && c >= 0)
                next = next.Substring(c + 1);
            entries.Add(new LevelEntry(id, value, next));
        }
        return entries;
    }

    /// <summary>
    /// A numeric id is looked up as a language text; anything else is shown as written.
    /// </summary>
    private static string EntryName(string id) =>
        int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int text) ? Text(text) : id;

    /// <summary>The skill text: its description with the current values of the first three entries; empty without entries (logged).</summary>
    public static string SkillText(SkillTable.Config skill)
    {
        var entries = LevelEntries(skill);
        if (entries == null)
        {
            PlatformLog.Error("hero skill " + skill?.id + " has no level description; its text stays empty");
            return string.Empty;
        }
        // Three arguments are passed even when there are fewer entries, so {0} to {2} can be
        // filled, with an empty string for a missing one. A placeholder from {3} up makes Format
        // throw, and the raw text is then returned.
        var args = new object[3];
        for (int i = 0; i < 3; i++)
            args[i] = i < entries.Count ? entries[i].Value : string.Empty;
        string format = Text(skill.descriptionIndex);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            PlatformLog.Warning("hero skill " + skill.id + ": description text is no format; shown as it stands");
            return format;
        }
    }

    // ---- the level-up panels ----

    public void SetBtnInfo(int exp, int gold)
    {
        // Needs an owned hero and a player; without either, the panels and both flags stay
        // unchanged.
        var hero = Owned;
        var player = Player;
        if (hero == null || player == null)
            return;
        int need = exp, cost = gold, e = hero.exp;
        var state = HeroRules.LevelUp(e, need, cost, player.heroPower, player.gold, hero.level);
        __isCommon = state.IsCommon;
        __isCurrency = state.IsCurrency;
        string progress = e.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
        // The cast keeps the division from being an integer one: 30 of 120 gives 0.25, not 0. A
        // need of 0 gives 0 here, but the green panel below shows a full bar in that case.
        float fill = need > 0 ? Math.Clamp((float)e / need, 0f, 1f) : 0f;
        // The blue panel stands for too little of the hero's own exp, the green one for enough of
        // it. A hero at 30 of 120 gets blue, one at exactly 120 gets green.
        if (e < need)
        {
            obj_Blue?.SetActive(true);
            obj_green?.SetActive(false);
            if (sld_Bar != null)
                sld_Bar.fillAmount = fill;
            SetText(txt_SkillItemExp, progress);
            SetText(txt_ConsumeGold, cost.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            obj_Blue?.SetActive(false);
            obj_green?.SetActive(true);
            if (sld_Bar1 != null)
                sld_Bar1.fillAmount = need > 0 ? fill : 1f;
            SetText(txt_SkillItemExp1, progress);
            SetText(txt_ConsumeGold1, cost.ToString(CultureInfo.InvariantCulture));
        }
        // Must follow the choice above, since at the maximum level it hides whichever of the two
        // panels was just shown.
        obj_Max?.SetActive(state.Max);
        if (state.Max)
        {
            obj_Blue?.SetActive(false);
            obj_green?.SetActive(false);
        }
        var goldColour = __isCurrency ? Color32.White : new Color32(255, 60, 60, 255);
        if (txt_ConsumeGold != null)
            txt_ConsumeGold.color = goldColour;
        if (txt_ConsumeGold1 != null)
            txt_ConsumeGold1.color = goldColour;
        Hint(state.Hint, state.HintSuffix, state.HintYellow);
    }

    private void Hint(int id, string suffix, bool yellow)
    {
        if (txt_Describe == null)
            return;
        txt_Describe.text = Text(id) + (suffix ?? string.Empty);
        txt_Describe.color = yellow ? new Color32(255, 228, 0, 255) : Color32.White;
    }

    /// <summary>The notice of a refusal; none while this screen's last one is still shown.</summary>
    private void ShowBox(int textId)
    {
        if (Box != null && !Box.IsDestroyed && !Box.isClosing)
            return;
        GameRoot.instance?.services.ShowNotice?.Invoke(Text(textId));
        // The notice is opened through a service that hands nothing back here, so the box is
        // fetched from the node system afterwards. If none is found, Box is null and the next
        // refusal may open a notice again.
        Box = UINodeSystem.instance?.GetUINode<MsgBox>();
    }

    public void OnClickBlue()
    {
        // Gold is checked before the shared resource, so a player short of both sees the gold
        // notice.
        if (!__isCurrency)
        {
            ShowBox(HeroRules.MESSAGE_GOLD_SHORT);
            return;
        }
        if (!__isCommon)
        {
            ShowBox(HeroRules.HINT_SHARED_SHORT);
            return;
        }
        var hero = Owned;
        var row = Row;
        if (hero == null || row == null)
            return;
        var (need, gold) = TreeRoleItemNew.LevelRow(row.Quality, hero.level);
        // Nothing is sent here. The green panel replaces the blue one with its bar shown as full,
        // and the level-up itself still takes the presses handled by OnClickGreen. If the hero
        // needs 120, the text becomes "120/120" whatever its own exp is.
        obj_Blue?.SetActive(false);
        obj_green?.SetActive(true);
        if (sld_Bar1 != null)
            sld_Bar1.fillAmount = 1f;
        SetText(txt_SkillItemExp1, need.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture));
        SetText(txt_ConsumeGold1, gold.ToString(CultureInfo.InvariantCulture));
        Hint(HeroRules.HINT_READY, "Lv" + (hero.level + 1).ToString(CultureInfo.InvariantCulture), false);
    }

    public void OnClickGreen()
    {
        switch (HeroRules.PressLevelUp(__isCurrency, __clickNum))
        {
            case HeroRules.LevelUpPress.GoldShort:
                ShowBox(HeroRules.MESSAGE_GOLD_SHORT);
                break;
            case HeroRules.LevelUpPress.Preview:
                Play("button", "SkilBtn");
                Play("info", "SkillInfoOne");
                Hint(HeroRules.HINT_PREVIEW, string.Empty, false);
                Preview();
                if (obj_green != null)
                    obj_green.Name = LEVEL_BUTTON_PRESSED;
                break;
            case HeroRules.LevelUpPress.Confirm:
                var heroes = Player?.heroManager;
                if (heroes != null)
                {
                    __levelUpManager = heroes;
                    // Subscribed before the request goes out, so that a reply can't arrive with
                    // nobody listening. OnHeroUpLevel takes the handler off again on either
                    // outcome, and OnDestroy does so if no reply has come.
                    heroes.HeroUpLevel_Event += OnHeroUpLevel;
                    heroes.Request_HeroUpLevel(__roleChooseId.ToString(CultureInfo.InvariantCulture));
                }
                Play("button", "SkillNull");
                if (obj_green != null)
                    obj_green.Name = LEVEL_BUTTON;
                break;
        }
        // Raised after the switch, because the outcome was chosen with the count from before this
        // press. The reply handlers that set it back to 0 depend on a later event or timer.
        __clickNum++;
    }

    /// <summary>
    /// Records the state name only; a later state for the same part replaces the earlier one.
    /// </summary>
    private void Play(string part, string state) => played[part] = state;

    /// <summary>The gains preview: each stat counts up its growth per level, each skill property its change at the next level.</summary>
    private void Preview()
    {
        var row = Row;
        if (row == null)
            return;
        AddSound("Audio/Common/PropUp");
        int level = Owned?.level ?? 1;
        // CountUp takes a stat's shown text as its starting value, so the plain values are written
        // first. Otherwise a repeated preview would start from figures that were already raised.
        WriteStats(row, level);
        var gains = HeroRules.Gains(row);
        CountUp(txt_Hp, gains.Hp);
        CountUp(txt_AT, gains.Attack);
        CountUp(txt_CT, gains.Crit);
        CountUp(txt_Defense, gains.Defense);
        foreach (string stat in new[] { "ani_Hp", "ani_AT", "ani_Defense", "ani_CT" })
            Play(stat, "GreenChange");
        ani_SkillInfo.Clear();
        var entries = LevelEntries(HeroSkill(row, level));
        if (entries == null)
        {
            PlatformLog.Info("hero " + row.id + ": the skill has no level description to preview");
            return;
        }
        // Stops at the shorter of the two lists, since SetInfo may have left rows of an earlier
        // skill or opened fewer rows than there are entries.
        for (int i = 0; i < entries.Count && i < propertyRows.Count; i++)
        {
            if (entries[i].Next == null || propertyRows[i] == null)
                continue;
            // A change is a sign and a number; any other next-level part has nothing to count up.
            if (entries[i].Next.Length < 2 || (entries[i].Next[0] != '+' && entries[i].Next[0] != '-'))
            {
                PlatformLog.Warning("hero " + row.id + ": level description change \"" + entries[i].Next + "\" has no sign; not previewed");
                continue;
            }
            // The entry's value is passed as the base, so the count doesn't depend on what the row
            // shows at the moment. Rows added to ani_SkillInfo here are the ones that flash once
            // the level-up is accepted.
            CountUp(propertyRows[i].txt_Num, entries[i].Next, entries[i].Value);
            propertyRows[i].played = "GreenChange";
            ani_SkillInfo.Add(propertyRows[i]);
        }
    }

    private void CountUp(Text text, string gain, string baseText = null)
    {
        if (text == null)
            return;
        List<string> steps = HeroRules.CountUp(baseText ?? text.text, gain);
        int run = ++__countUps;
        // The first step shows at once and step i follows after i times COUNT_UP_STEP.
        text.text = steps[0];
        for (int i = 1; i < steps.Count; i++)
        {
            string step = steps[i];
            // The run number keeps texts that count at the same time from sharing a timer name:
            // step 2 of run 3 is "CountUp3_2". The callback checks the text because SetInfo may
            // have destroyed its row in the meantime.
            Invoke("CountUp" + run.ToString(CultureInfo.InvariantCulture) + "_" + i.ToString(CultureInfo.InvariantCulture),
                () => { if (!text.IsDestroyed) text.text = step; }, HeroRules.COUNT_UP_STEP * i);
        }
    }

    private void AddSound(string name) => Audio.AudioManager.instance?.AddSoundEffect(name, false, GameObject);

    private void OnHeroUpLevel(int state)
    {
        if (state != 0)
        {
            // A refusal shows its text and the button starts over with two presses.
            StopLevelUpWait();
            __clickNum = 0;
            if (obj_green != null)
                obj_green.Name = LEVEL_BUTTON;
            // A non-zero state also serves as the language id of the refusal text. ShowInfo then
            // redraws the screen, which replaces the raised figures of the preview with the
            // current ones.
            ShowBox(state);
            ShowInfo();
            return;
        }
        PlatformLog.Info("hero " + __roleChooseId + " levelled up");
        if (obj_UpAni != null)
        {
            var effect = UIScreens.OpenObject(EFFECT_PATH, obj_UpAni.Transform);
            if (effect != null)
                RectTransform.Of(effect).AnchoredPosition = Vector2.Zero;
        }
        AddSound("Audio/Common/LvUp");
        StopLevelUpWait();
        var logic = LogicSystem.Single;
        if (logic != null)
        {
            // An accepted reply is not yet used to redraw the level and costs. They are read from
            // the player data, so the redraw waits for the next player update.
            logic.UpdateGamePlayer_Event += OnPlayerUpdated;
            __waitsPlayerUpdate = true;
        }
        string[] flash = { "ani_Hp", "ani_AT", "ani_Defense", "ani_CT" };
        for (int i = 0; i < flash.Length; i++)
        {
            // Copied inside the loop because the callback runs later. A for loop has a single i,
            // which would be 4 by then and outside the array.
            string part = flash[i];
            Invoke("Flash" + part, () => Play(part, "UpLvGreen"), FLASH_STEP * i);
        }
        for (int i = 0; i < ani_SkillInfo.Count; i++)
        {
            var propertyRow = ani_SkillInfo[i];
            Invoke("FlashRow" + i.ToString(CultureInfo.InvariantCulture), () =>
            {
                if (propertyRow != null && !propertyRow.IsDestroyed)
                    propertyRow.played = "UpLvGreen";
            }, FLASH_STEP * (flash.Length + i));
        }
    }

    private void StopLevelUpWait()
    {
        // Can be called when nothing is awaited: the manager is null then and nothing happens.
        // That lets OnDestroy call it without knowing how far a level-up has got.
        if (__levelUpManager != null)
            __levelUpManager.HeroUpLevel_Event -= OnHeroUpLevel;
        __levelUpManager = null;
    }

    private void OnPlayerUpdated()
    {
        // Taken off first so that one level-up handles one player update. The home panel is
        // refreshed at once, this screen only after REFRESH_DELAY.
        StopPlayerUpdateWait();
        HomeRootPanelNew.Current?.Refresh(Player);
        Invoke(REFRESH_TIMER, RefreshAfterLevelUp, REFRESH_DELAY);
    }

    private void StopPlayerUpdateWait()
    {
        if (__waitsPlayerUpdate && LogicSystem.Single != null)
            LogicSystem.Single.UpdateGamePlayer_Event -= OnPlayerUpdated;
        __waitsPlayerUpdate = false;
    }

    private void RefreshAfterLevelUp()
    {
        // Makes the next green press a preview again. SetInfo at the end writes the stats of the
        // new level and rebuilds the skill rows, which ends their preview values.
        __clickNum = 0;
        var hero = Owned;
        var row = Row;
        if (hero == null || row == null)
            return;
        SetText(textLv, "LV" + hero.level.ToString(CultureInfo.InvariantCulture));
        if (row.Quality >= 1 && row.Quality <= 4)
        {
            var (need, gold) = TreeRoleItemNew.LevelRow(row.Quality, hero.level);
            SetBtnInfo(need, gold);
        }
        SetInfo();
    }

    // ---- pages ----

    public void OnClickProp() => MovePage(0f);

    public void OnClickSkill() => MovePage(PAGE_SKILL_Y);

    private void MovePage(float y)
    {
        if (objInfo == null)
            return;
        // Stops leftover scrolling from moving the panel against the tween. X is kept, and the
        // page marks are updated while the panel moves, so they flip as it passes the halfway
        // point.
        scroll_Info?.StopMovement();
        var rect = RectTransform.Of(objInfo);
        rect.DOAnchorPos(new Vector2(rect.AnchoredPosition.X, y), 0.3f).OnUpdate(OnChangeScroll);
    }

    public void OnChangeScroll()
    {
        if (objInfo == null)
            return;
        bool skillPage = RectTransform.Of(objInfo).AnchoredPosition.Y >= PAGE_SKILL_Y / 2f;
        obj_Toggle2?.SetActive(skillPage);
        obj_Toggle1?.SetActive(!skillPage);
    }

    public void OnScrollInfo(Vector2 position) => OnChangeScroll();

    // ---- model and skins ----

    private void RefreshSkinLists()
    {
        var heroes = Player?.heroManager;
        if (heroes == null)
            return;
        heroes.GetSkinListByHeroId(__roleChooseId, out var skins, out int owned);
        __skinIndices = skins;
        __skinHaveIndices = skins.Take(owned).ToList();
        SetArrows();
    }

    private void SetArrows()
    {
        // IndexOf gives -1 when the shown skin isn't among the owned ones; HeroRules.SkinArrows
        // decides the arrows from that position and the count.
        var (left, right) = HeroRules.SkinArrows(__skinHaveIndices.IndexOf(__skinId), __skinHaveIndices.Count);
        obj_lift?.SetActive(left);
        obj_right?.SetActive(right);
    }

    private void ShowSkin(int skinId)
    {
        // The previous skin's countdown has to stop first. Left running, it would read the new
        // skin's end time and could remove the new __skinId on expiry.
        CancelInvoke(SKIN_TIMER);
        if (panelAnimation != null)
        {
            // Loops over a copy of the children, since destroying them changes the collection
            // being read.
            foreach (Transform child in panelAnimation.Transform.Children.ToList())
                GameObject.DestroyImmediate(child.GameObject);
        }
        model = null;
        var skin = BalanceRows.Skin(skinId);
        string exterior = skin?.exterior;
        if (skin == null)
            PlatformLog.Warning("hero " + __roleChooseId + ": skin " + skinId + " has no row; the hero's default look stands in");
        // Without a usable look of its own, the skin borrows that of the row with the hero's id.
        // The row named by the role's uiRes is tried only if that lookup gives null; an empty
        // string or "-1" from it is passed on, and ShowModel then logs an error.
        if (string.IsNullOrEmpty(exterior) || exterior == "-1")
            exterior = BalanceRows.Skin(__roleChooseId)?.exterior ?? BalanceRows.Skin(Row?.uiRes)?.exterior;
        ShowModel(exterior);
        SetText(txt_OverTime, string.Empty);
        var heroes = Player?.heroManager;
        if (heroes != null && heroes.HeroSkinMap.TryGetValue(skinId.ToString(CultureInfo.InvariantCulture), out var owned) && owned != null)
        {
            skinOverTime = owned.time;
            // The first tick comes without delay, so the remaining time appears right away and is
            // then updated once a second.
            if (owned.time != -1)
                InvokeRepeating(SKIN_TIMER, OnSkinTimer, 0f, 1f);
        }
        else
        {
            skinOverTime = -1;
        }
    }

    private void ShowModel(string exterior)
    {
        if (panelAnimation == null)
            return;
        ClipSet data = string.IsNullOrEmpty(exterior) || exterior == "-1" ? null : ClipSetLibrary.Of(World).Load(exterior);
        // ShowSkin has already removed the old model and cleared the field, so a failed load
        // leaves the panel empty and model null.
        if (data == null)
        {
            PlatformLog.Error(exterior + "资源加载失败");
            return;
        }
        var obj = new GameObject("Model", World);
        obj.Transform.SetParent(panelAnimation.Transform, false);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        model = obj.AddComponent<ClipImage>();
        // The model's celebration loop where its set has one, else its first clip.
        model.Show(data, data.FindClip(MODEL_CLIP) != null ? MODEL_CLIP : null);
        obj.Transform.LocalScale = new Vector3(MODEL_SCALE, MODEL_SCALE, 1f);
    }

    private void OnSkinTimer()
    {
        string left = HomeCommMethod.TimeChangeLong(GameTools.GetServerTime(skinOverTime));
        SetText(txt_OverTime, Text(TEXT_TIME_LEFT) + left);
        if (left != "0")
            return;
        CancelInvoke(SKIN_TIMER);
        var heroes = Player?.heroManager;
        string heroId = __roleChooseId.ToString(CultureInfo.InvariantCulture);
        // Expiry is applied to the local data: the skin leaves the map and the hero wears its
        // default again. This has to precede ShowSkin and RefreshSkinLists, which read that data
        // to choose the countdown, list and arrows.
        heroes?.HeroSkinMap.Remove(__skinId.ToString(CultureInfo.InvariantCulture));
        var hero = Owned;
        if (hero != null)
            hero.Skin = heroId;
        __nowSkinId = __skinId = __roleChooseId;
        ShowSkin(__skinId);
        RefreshSkinLists();
    }

    public void OnClickLift() => StepSkin(-1);

    public void OnClickRight() => StepSkin(1);

    private void StepSkin(int step)
    {
        int i = __skinHaveIndices.IndexOf(__skinId);
        // If the shown skin isn't in the owned list, right goes to the first owned skin and left
        // does nothing. At the last of three skins (index 2), right gives 3 and is ignored, so the
        // list doesn't wrap around.
        int to = i < 0 ? (step > 0 ? 0 : -1) : i + step;
        if (to < 0 || to >= __skinHaveIndices.Count)
            return;
        __skinId = __skinHaveIndices[to];
        ShowSkin(__skinId);
        SetArrows();
    }

    /// <summary>
    /// Makes the hero in the shown skin the battle hero. The lobby's main screen comes back first; the
    /// reply is taken by the pick itself, since this screen is gone by then.
    /// </summary>
    public void OnClickPick()
    {
        int hero = __roleChooseId, skin = __skinId;
        // Both must match: this hero is the battle hero, and the shown skin is the one it wears.
        // Viewing another skin of the battle hero therefore still sends a request.
        bool same = skin == __nowSkinId && Player?.heroId == hero.ToString(CultureInfo.InvariantCulture);
        BackToMain();
        if (same)
        {
            PlatformLog.Info("hero " + hero + " in skin " + skin + " is the battle hero already");
            return;
        }
        HeroPick.Single.Request(hero.ToString(CultureInfo.InvariantCulture), skin.ToString(CultureInfo.InvariantCulture),
            state => { if (state == 0) BackToMain(); });
    }

    /// <summary>A local trial of the hero in the shown skin with the player's battle skills.</summary>
    public void OnClickTryHero()
    {
        if (GameRoot.instance?.currentGameState is HomeSystem home && home.isMatching)
            return;
        // The skin is passed only for an owned hero; otherwise 0 is sent in its place.
        War.Try.TrySystem.Create().OnStart(__roleChooseId, Owned != null ? __skinId : 0, null, null);
    }

    // ---- closing ----

    public void onBackClick()
    {
        // The screen is given back first, then the card that opened it is filled again, so that a
        // level or skin changed here shows in the hero list. The card may have been destroyed in
        // the meantime, hence the check.
        GiveBackFullScreen();
        if (__treeRoleItemNew != null && !__treeRoleItemNew.IsDestroyed)
            __treeRoleItemNew.Init(__roleChooseId);
    }

    public void OnBackButton() => onBackClick();

    public override void OnDestroy()
    {
        // The manager and LogicSystem can outlive this screen, so handlers left on their events
        // would be called on a destroyed component.
        CancelInvoke();
        StopLevelUpWait();
        StopPlayerUpdateWait();
    }

    // ---- the full-screen protocol ----

    private void TakeFullScreen()
    {
        // Saved because Take may change the flag. The head panels are switched on only if the flag
        // was set before the call.
        bool setUp = isSetUI;
        FullScreen.Take(this, ref isSetUI);
        if (setUp)
            ShowHeadPanels(true);
    }

    private void GiveBackFullScreen()
    {
        if (!isSetUI)
            ShowHeadPanels(false);
        FullScreen.GiveBack(this, ref isSetUI);
    }

    /// <summary>The head bar's gold, gems and hero power while the detail is shown.</summary>
    private void ShowHeadPanels(bool show)
    {
        var head = system?.panelHeadUI;
        // Without a HomeSystem or with its head bar already gone there is nothing to switch, which
        // can happen while the lobby is closing.
        if (head == null || head.IsDestroyed)
            return;
        head.panelGold?.SetActive(show);
        head.panelGem?.SetActive(show);
        head.panelHero?.SetActive(show);
    }

    /// <summary>Every full screen goes and the home screen shows again (the head bar's back).</summary>
    private static void BackToMain() => FullScreen.BackToMain();
}

/// <summary>One property row of the hero skill: its name and value.</summary>
public class HeroPeopertyUI : Component
{
    public Image img_Icon;
    public Text txt_Name;
    public Text txt_Num;

    /// <summary>The animation state the row last played.</summary>
    public string played { get; set; } = string.Empty;
}
