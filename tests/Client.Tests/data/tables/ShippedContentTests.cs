/*
 * Loads the shipped tables once per test and follows the ids, positions and packed cells that lead
 * from one table to another. The constructor runs the real loader and keeps its manager; tests
 * fetch tables through Get and pass each finding to Check, which only records it.
 * AssertNothingBroken then fails with the whole list, so it has to come last in a test that uses
 * Check. Plain Assert calls serve for conditions that should stop a test at once. Links are often
 * checked both ways, from row to target and from known code to a row that uses it.
 */
using Engine;
using Table;

namespace Client.Tests.data.tables;

/// <summary>
/// The shipped tables loaded through the real load list, and every link between them checked:
/// what keeps content edits honest. Each failure names the table, the row and the broken link.
/// </summary>
public class ShippedContentTests
{
    /// <summary>
    /// The names allowed after currency# in a reward or price cell. They are compared as exact,
    /// case-sensitive text, so a new currency must be added here before content can use it.
    /// </summary>
    private static readonly string[] Currencies = { "gold", "diamond", "seekKey", "heroExp", "bugExp", "propExp", "epicKey", "rareKey", "rareMedal", "money" };

    private readonly GameTableManager __m;
    /// <summary>
    /// Filled by Check and by a few direct calls. xUnit builds a new instance for each test, so
    /// findings do not carry over from one test to the next.
    /// </summary>
    private readonly List<string> __broken = new List<string>();

    /// <summary>
    /// Runs before each test, so content that does not load fails all of them here, with the
    /// loader's own description, before any link is looked at. The key des is only the language
    /// choice; the text test reads both language columns directly.
    /// </summary>
    public ShippedContentTests()
    {
        PlatformLog.WriteToConsole = false;
        TableLoadResult result = TableLoader.LoadAll(new ContentFolderTableSource(TableBytes.ShippedContent), "des", 0.066f);
        Assert.True(result.success, result.Describe());
        Assert.True(result.completed);
        Assert.Empty(result.cellIssues);
        __m = result.manager;
    }

    /// <summary>
    /// Turns an unregistered table into a failure that names its type, where a bare null would end
    /// in a null reference further on.
    /// </summary>
    private T Get<T>() where T : TGameTable<T>, new() =>
        __m.GetTable<T>() ?? throw new Xunit.Sdk.XunitException(typeof(T).Name + " is not loaded");

    /// <summary>
    /// Records and carries on, so one run shows all broken links. Because it does not stop the
    /// caller, code after it must cope with the failed condition, for instance by testing it again
    /// or by using continue.
    /// </summary>
    private void Check(bool ok, string what)
    {
        if (!ok)
            __broken.Add(what);
    }

    private void AssertNothingBroken() => Assert.True(__broken.Count == 0, string.Join("\n", __broken));

    [Fact]
    public void EveryListedTableIsRegisteredInListOrderAndTheUnreadOnesAreAbsent()
    {
        Assert.Equal(35, __m.tables.Count);
        // The registration order, which decides each table's position. A table inserted in the
        // middle of the load list must be inserted at the same place here, and the count above
        // raised.
        Type[] order =
        {
            typeof(ActionDisableTable), typeof(BuffTable), typeof(RoleTable), typeof(SkillTable), typeof(WarModeTable), typeof(ConstantTable),
            typeof(SkillBulletItemTable), typeof(SkillTerrainItemTable), typeof(LanguageCnTable), typeof(HeroExp), typeof(SkinShop), typeof(RankTable),
            typeof(PlayerExpTable), typeof(LivenessBox), typeof(ItemProperty), typeof(ChallengeTask), typeof(AchievementTable), typeof(GrowQuestTable),
            typeof(MallTable), typeof(LivenessQuest), typeof(ComplicatedConditionTable), typeof(FirstChargeTable), typeof(ShakeScreenTable), typeof(NameTable),
            typeof(SevenDaysReward), typeof(OptionTable), typeof(RechargeTable), typeof(VIPTable), typeof(HeadDataTable), typeof(HeadBoxDataTable),
            typeof(SignRewardTable), typeof(ShopResourceTable), typeof(ShopActivityTable), typeof(MonthCardTable), typeof(RewardOnlineTable),
        };
        // Compares the concrete types one by one, so a swapped pair fails even though the count is
        // right.
        Assert.Equal(order, __m.tables.Select(t => t.GetType()));
        // These three have table classes but are not registered by the load, so a lookup must give
        // null.
        Assert.Null(__m.GetTable<GoldShop>());
        Assert.Null(__m.GetTable<DiamondShop>());
        Assert.Null(__m.GetTable<BoxTable>());
        // The AI configuration is reached through its own property and is not one of the tables
        // listed above.
        Assert.NotNull(__m.aiConfigManager);
    }

    [Fact]
    public void EveryHeroSkillItemAndTalentIconTheBattleShowsIsAPictureInTheContent()
    {
        // An empty cell or -1 means no icon and passes. Anything else is a path below the content
        // folder without its extension: Head/Default is looked for as Head/Default.png.
        void Picture(string icon, string where)
        {
            if (string.IsNullOrEmpty(icon) || icon == "-1")
                return;
            Check(File.Exists(Path.Combine(TableBytes.ShippedContent, icon + ".png")), where + ": icon " + icon + " is no picture in the content");
        }
        foreach (RoleTable.Config r in Get<RoleTable>().configs)
            Picture(r.icon, "Role " + r.id);
        foreach (SkillTable.Config s in Get<SkillTable>().configs)
            Picture(s.icon, "Skill " + s.id);
        foreach (BuffTable.Config b in Get<BuffTable>().configs)
        {
            // Icons of other buff types are not checked.
            if (b.type == 1)     // talents: the talent window and the team screen show them
                Picture(b.icon, "Buff " + b.id);
        }
        AssertNothingBroken();
    }

    [Fact]
    public void EveryTextIdNamesALanguageRowWithBothColumns()
    {
        var language = Get<LanguageCnTable>();
        // Goes from the id through indexMap to the row. A missing id is recorded and ends the
        // check, since there is no row to inspect; a found row needs non-empty text in both
        // languages, whichever one the manager was loaded with.
        void Text(int id, string where)
        {
            if (!language.indexMap.TryGetValue(id, out int i))
            {
                __broken.Add(where + ": text " + id + " missing");
                return;
            }
            LanguageCnTable.Config row = language.configs[i];
            Check(!string.IsNullOrEmpty(row.simpleChinese) && !string.IsNullOrEmpty(row.english), where + ": text " + id + " lacks a column");
        }
        foreach (var r in Get<RoleTable>().configs) { Text(r.nameIndex, "Role " + r.id); Text(r.title, "Role " + r.id); Text(r.descriptionIndex, "Role " + r.id); }
        foreach (var s in Get<SkillTable>().configs) { Text(s.nameIndex, "Skill " + s.id); Text(s.descriptionIndex, "Skill " + s.id); }
        foreach (var b in Get<BuffTable>().configs) { Text(b.nameIndex, "Buff " + b.id); Text(b.descriptionIndex, "Buff " + b.id); }
        foreach (var w in Get<WarModeTable>().configs) Text(w.nameIndex, "WarMode " + w.id);
        foreach (var s in Get<SkinShop>().configs) { Text(s.name, "SkinShop " + s.id); Text(s.description, "SkinShop " + s.id); }
        foreach (var r in Get<RankTable>().configs) Text(r.name, "Rank " + r.id);
        foreach (var i in Get<ItemProperty>().configs)
        {
            Text(i.name, "ItemProperty " + i.id);
            Text(i.description, "ItemProperty " + i.id);
            // This column is text that holds an id. If it does not parse, d is 0 and the next call
            // looks up text 0, so one bad cell can produce two findings.
            Check(int.TryParse(i.resourceDescription, out int d), "ItemProperty " + i.id + ": resourceDescription is no text id");
            Text(d, "ItemProperty " + i.id);
        }
        foreach (var q in Get<LivenessQuest>().configs) { Text(q.name, "LivenessQuest " + q.id); Text(q.desc, "LivenessQuest " + q.id); }
        foreach (var b in Get<LivenessBox>().configs) Text(b.desc, "LivenessBox " + b.id);
        foreach (var t in Get<ChallengeTask>().configs) { Text(t.name, "ChallengeTask " + t.id); Text(t.desc, "ChallengeTask " + t.id); }
        foreach (var a in Get<AchievementTable>().configs) { Text(a.name, "Achievement " + a.id); Text(a.desc, "Achievement " + a.id); }
        foreach (var g in Get<GrowQuestTable>().configs) Text(g.desc, "GrowQuest " + g.id);
        foreach (var p in Get<PlayerExpTable>().configs)
        {
            // -1 stands for a level without an unlock text; the text for added experience and gold
            // is required at every level.
            if (p.unlock != -1)
                Text(p.unlock, "PlayerExp " + p.lv);
            Text(p.playerAddExpAndGoldLID, "PlayerExp " + p.lv);
        }
        foreach (var h in Get<HeadBoxDataTable>().configs) { Text(h.name, "HeadBoxData " + h.id); Text(h.state, "HeadBoxData " + h.id); }
        foreach (var v in Get<VIPTable>().configs) Text(v.state, "VipData " + v.id);
        // The options are one record, not a list of rows, so its text ids are gathered by hand; a
        // new text field there must be added to this array to be covered.
        OptionTable.Config o = Get<OptionTable>().GetOptionData();
        foreach (int id in new[] { o.goldName, o.goldDescription, o.diamondName, o.diamondDescription, o.seekKeyName, o.seekKeyDescription, o.heroExpName,
                     o.heroExpDescription, o.bugExpName, o.propExpName, o.bugExpDescription, o.propExpDescription })
            Text(id, "Option conf");
        AssertNothingBroken();
    }

    [Fact]
    public void HeroesSkinsAndSkillsLinkUp()
    {
        var roles = Get<RoleTable>();
        var skins = Get<SkinShop>();
        var skills = Get<SkillTable>();
        var buffs = Get<BuffTable>();
        var bullets = Get<SkillBulletItemTable>();
        // Stops at once: with too few heroes or no boss the loops below would pass without having
        // checked much.
        Assert.True(roles.heroList.Count >= 4, "at least four heroes");
        Assert.Contains(roles.configs, r => r.type == RoleTable.Config.BOSS);
        foreach (RoleTable.Config role in roles.configs)
        {
            string where = "Role " + role.id;
            // The action array is indexed by ACTION_KEY, so it must be longer than DIE for that
            // slot to exist, and the STAND slot must be filled. The order of the conditions keeps
            // a null or empty layer list from being indexed.
            Check(role.roleLayerActions != null && role.roleLayerActions.Length > 0 && role.roleLayerActions[0].roleActions.Length > (int)RoleTable.ACTION_KEY.DIE
                  && role.roleLayerActions[0].roleActions[(int)RoleTable.ACTION_KEY.STAND] != null, where + ": no action tree " + role.roleActionXml);
            Check(role.logicSkillIndices != null && role.logicSkillIndices.Length >= 2, where + ": needs a common attack and a skill");
            // A null list was already recorded by the line above; the empty array merely lets the
            // loop pass over it.
            foreach (int group in role.logicSkillIndices ?? Array.Empty<int>())
            {
                // Roles name skill families, not skill ids. The map gives the position of a row of
                // that family, and that row must name this same role as its hero, so two roles
                // cannot share a family.
                if (!skills.groupIdIndexMap.TryGetValue(group, out int index))
                {
                    __broken.Add(where + ": skill family " + group + " missing");
                    continue;
                }
                Check(skills.configs[index].heroId == role.id, where + ": skill family " + group + " belongs to " + skills.configs[index].heroId);
            }
            // Only playable heroes need skins; bosses and other roles end here.
            if (role.type != RoleTable.Config.PLAYER)
                continue;
            // For a hero uiRes is text holding a skin id. It must parse, exist and belong to this
            // hero, tested in that order because GetModelById is only asked for an id known to
            // exist.
            Check(int.TryParse(role.uiRes, out int skinId) && skins.indexMap.ContainsKey(skinId) && skins.GetModelById(skinId).heroId == role.id,
                where + ": default skin " + role.uiRes + " is not one of its skins");
            // A hero without any skin list gives null, and comparing null with 1 is false, so that
            // case is recorded as well.
            Check(skins.getSkinList(role.id)?.Count >= 1, where + ": no skins");
        }
        // The opposite direction: every skin must lead back to a role, and that role must be a
        // playable hero. The position r is read only when the lookup succeeded.
        foreach (SkinShop.Config skin in skins.configs)
            Check(roles.indexMap.TryGetValue(skin.heroId, out int r) && roles.configs[r].type == RoleTable.Config.PLAYER, "SkinShop " + skin.id + ": hero " + skin.heroId + " missing");
        foreach (SkillTable.Config skill in skills.configs)
        {
            string where = "Skill " + skill.id;
            // -1 marks a skill that is not tied to a hero.
            if (skill.heroId != -1)
                Check(roles.indexMap.ContainsKey(skill.heroId), where + ": hero " + skill.heroId + " missing");
            // A bullet skill's first value is its bullet, a skill that places a terrain item names the
            // item there; the others' is a buff.
            bool bulletSkill = War.SkillScript.SkillScriptLogicFactory.Create(skill.scriptType) is War.SkillScript.AddBulletLogic;
            var terrainSkills = new[] { War.SkillScript.SkillScriptLogicFactory.SkillType.PLACE_TERRAIN_ITEM, War.SkillScript.SkillScriptLogicFactory.SkillType.DAMAGE_AND_SUB_SPEED, War.SkillScript.SkillScriptLogicFactory.SkillType.BOSS_SKILL_2 };
            // The meaning of value0 depends on the script: a bullet id, a terrain item id or a
            // buff id. The first two are always required; as a buff id it is checked only above 0,
            // so 0 and negative values mean no buff.
            if (bulletSkill)
                Check(bullets.indexMap.ContainsKey(skill.value0), where + ": bullet " + skill.value0 + " missing");
            else if (Array.IndexOf(terrainSkills, (War.SkillScript.SkillScriptLogicFactory.SkillType)skill.scriptType) >= 0)
                Check(Get<SkillTerrainItemTable>().indexMap.ContainsKey(skill.value0), where + ": terrain item " + skill.value0 + " missing");
            else if (skill.value0 > 0)
                Check(buffs.indexMap.ContainsKey(skill.value0), where + ": buff " + skill.value0 + " missing");
            // nextId is the id written in the table, with -1 for the last level, and nextIndex is
            // the position found for it, negative when no row has that id. A skill at level 3 must
            // lead to level 4 of the same groupId.
            if (skill.nextId != -1)
            {
                Check(skill.nextIndex >= 0, where + ": next level " + skill.nextId + " missing");
                // Check above does not stop the method, so the position has to be tested again
                // before it is used as an index.
                if (skill.nextIndex >= 0)
                    Check(skills.configs[skill.nextIndex].groupId == skill.groupId && skills.configs[skill.nextIndex].level == skill.level + 1, where + ": next level is not the family's next");
            }
            // Equal times pass; only a delay longer than the fire action is recorded.
            Check(skill.delayTime <= skill.fireActionTime, where + ": delay after the fire action");
        }
        Assert.Contains(skills.configs, s => s.lType == SkillTable.Config.ITEM_SKILL);
        AssertNothingBroken();
    }

    [Fact]
    public void EveryScriptCodeInTheBattleTablesHasAClassAndEveryScriptClassIsUsedByTheContent()
    {
        var skills = Get<SkillTable>();
        var terrain = Get<SkillTerrainItemTable>();
        var bullets = Get<SkillBulletItemTable>();
        // The factory answers null for a code it does not know, which makes it the judge of
        // whether a script type has a class.
        foreach (SkillTable.Config s in skills.configs)
            Check(War.SkillScript.SkillScriptLogicFactory.Create(s.scriptType) != null, "Skill " + s.id + ": script type " + s.scriptType + " has no class");
        foreach (SkillTerrainItemTable.Config t in terrain.configs)
            Check(Enum.IsDefined((War.SkillAttackorManager.TerrainItemType)t.scriptType), "SkillTerrainItem " + t.id + ": script type " + t.scriptType + " has no class");
        // Fly types are plain numbers with no enum to ask, so the valid range runs from FLY_LINE
        // to POLYLINE_LINE, both included. A type added after POLYLINE_LINE needs this limit and
        // the loop further down changed together.
        foreach (SkillBulletItemTable.Config b in bullets.configs)
            Check(b.flyType >= SkillBulletItemTable.Config.FLY_LINE && b.flyType <= SkillBulletItemTable.Config.POLYLINE_LINE, "SkillBulletItem " + b.id + ": fly type " + b.flyType + " has no class");
        // Now from code to content: each script type the factory can create needs at least one
        // skill row. Enum members for which it returns null are skipped and need no row.
        foreach (War.SkillScript.SkillScriptLogicFactory.SkillType type in Enum.GetValues<War.SkillScript.SkillScriptLogicFactory.SkillType>())
        {
            if (War.SkillScript.SkillScriptLogicFactory.Create((int)type) != null)
                Check(skills.configs.Any(s => s.scriptType == (int)type), "no skill row uses the " + type + " script");
        }
        // Traps and trap effects; the map's pick-ups come with the game modes that place them.
        var pickUps = new[] { War.SkillAttackorManager.TerrainItemType.ADD_HP_FOR_TERRAIN_ITEM, War.SkillAttackorManager.TerrainItemType.ADD_ROLE_ITEM,
            War.SkillAttackorManager.TerrainItemType.ADD_FIXED_TERRAIN_ITEM, War.SkillAttackorManager.TerrainItemType.AUTO_DESTROY };
        // Types in pickUps are left out here, so only the remaining ones must have a row. A new
        // member of the enum is demanded automatically until it is used or added to that array.
        foreach (War.SkillAttackorManager.TerrainItemType type in Enum.GetValues<War.SkillAttackorManager.TerrainItemType>())
        {
            if (Array.IndexOf(pickUps, type) < 0)
                Check(terrain.configs.Any(t => t.scriptType == (int)type), "no terrain item row uses the " + type + " script");
        }
        // Steps through every whole number of the range, so this relies on the fly types being
        // numbered without gaps.
        for (int fly = SkillBulletItemTable.Config.FLY_LINE; fly <= SkillBulletItemTable.Config.POLYLINE_LINE; fly++)
            Check(bullets.configs.Any(b => b.flyType == fly), "no bullet row flies with type " + fly);
        // Every buff script and talent has a row; a talent's row is a talent buff (113 too, although
        // its number sits among the ordinary buffs).
        var buffs = Get<BuffTable>();
        foreach (War.BuffScript.BuffScriptLogicFactory.Type type in Enum.GetValues<War.BuffScript.BuffScriptLogicFactory.Type>())
        {
            // Script types from 501 up are talents, and ADD_SPEED_AND_DEFENCE is the one exception
            // below that limit.
            bool talent = (int)type >= 501 || type == War.BuffScript.BuffScriptLogicFactory.Type.ADD_SPEED_AND_DEFENCE;
            Check(buffs.configs.Any(b => b.scriptType == (int)type), "no buff row uses the " + type + " script");
            // Works in both directions: a talent script on an ordinary buff row is recorded, and
            // so is an ordinary script on a talent row. With no row at all this loop does nothing,
            // and the line above has reported it.
            foreach (BuffTable.Config b in buffs.configs.Where(b => b.scriptType == (int)type))
                Check((b.type == BuffTable.Config.TALENT_BUFF) == talent, "Buff " + b.id + ": a " + type + " row must " + (talent ? "" : "not ") + "be a talent");
        }
        AssertNothingBroken();
    }

    [Fact]
    public void TheShippedBattleTablesPassEveryScriptsLoadCheck()
    {
        // Only the list of problems matters here; the tables built by the call are not kept.
        War.WarTables.From(__m, out List<string> problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void BattleModesTheClientModesNeedExistWithTheirLinks()
    {
        var modes = Get<WarModeTable>();
        Assert.Contains(modes.configs, m => m.type == WarModeTable.Config.TYPE_MATCH);
        Assert.Contains(modes.configs, m => m.type == WarModeTable.Config.TYPE_TAKE_FLAG);
        // The ids 5 and 6 are fixed numbers, so renumbering the mode rows breaks these two lines
        // even when both modes still exist.
        Assert.Equal(WarModeTable.Config.TYPE_GUIDE, modes.GetModelById(5).type);     // the tutorial's dataId
        Assert.Equal(WarModeTable.Config.TYPE_FREEDOM, modes.GetModelById(6).type);   // the trial's dataId
        var buffs = Get<BuffTable>();
        foreach (WarModeTable.Config mode in modes.configs)
        {
            string where = "WarMode " + mode.id;
            // TrueForAll is true for an empty list, so the count has to be checked as well. One
            // empty scene name is enough to fail the mode.
            Check(mode.sceneResList.Count > 0 && mode.sceneResList.TrueForAll(s => s.Length > 0), where + ": no scene");
            Check(mode.levelExpLimitValue.Length > 0, where + ": no level limits");
            // roleInit and roleReborn are positions in the buff list, not buff ids, so they are
            // held against the row count instead of indexMap.
            Check(mode.roleInit < buffs.configs.Count && mode.roleReborn < buffs.configs.Count, where + ": buff position out of range");
            // Each group holds positions in the buff list too. A mode without talents may have
            // null here, which counts as no groups.
            foreach (int[] group in mode.talentLevelIndices ?? Array.Empty<int[]>())
                Check(group.All(i => buffs.configs[i].type == BuffTable.Config.TALENT_BUFF), where + ": talent choice is not a talent buff");
            // Type 1 needs at least four values separated by bars: 1|2|3 gives three parts and
            // fails. A missing cell is read as empty text, which splits into one part and fails as
            // well.
            if (mode.aiType == 1)
                Check((mode.aiTypeArguments ?? "").Split('|').Length >= 4, where + ": bot parameters too short");
        }

        RoleTable.Config boss = Get<RoleTable>().configs.First(r => r.type == RoleTable.Config.BOSS);
        // The AI configuration is found under the same name as the boss's action tree, so renaming
        // one without the other loses the boss's AI.
        AIConfigManager.AIConfig bossAi = __m.aiConfigManager.GetAIConfigByName(boss.roleActionXml);
        Assert.NotNull(bossAi);
        Assert.Equal(1, bossAi.aiObjectType);
        // Visits a node and then its children; null children mark a leaf. A node of script type 2
        // uses a skill, and its skillBagIndex is a zero-based slot in the boss's skill list: with
        // three skills, slots 0 to 2 are valid.
        void Walk(AIConfigManager.AINodeConfig node)
        {
            Check(node.scriptType is >= 0 and <= 2, "AI node script type " + node.scriptType);
            if (node.scriptType == 2)
                Check(node.scriptValueMap.TryGetValue("skillBagIndex", out var v) && v.nValue >= 0 && v.nValue < boss.logicSkillIndices.Length, "AI skill slot");
            foreach (var child in node.children ?? Array.Empty<AIConfigManager.AINodeConfig>())
                Walk(child);
        }
        // Every named tree is walked, not just the boss's, and all of them are held to the number
        // of skills of that one boss.
        foreach (string name in __m.aiConfigManager.names)
            Walk(__m.aiConfigManager.GetAIConfigByName(name).rootNode);

        var shakes = Get<ShakeScreenTable>();
        var terrain = Get<SkillTerrainItemTable>();
        foreach (ShakeScreenTable.Config shake in shakes.configs)
        {
            // tableID is a buff id or a terrain item id depending on the type. The other branch
            // also demands the terrain type itself, so a row of a third type is recorded even if
            // its id happens to exist.
            if (shake.type == ShakeScreenTable.Config.TYPE_BUFF)
                Check(buffs.indexMap.ContainsKey(shake.tableID), "CameraShake " + shake.id + ": buff " + shake.tableID + " missing");
            else
                Check(shake.type == ShakeScreenTable.Config.TYPE_SKILLTERRAIN_ITEM && terrain.indexMap.ContainsKey(shake.tableID), "CameraShake " + shake.id + ": terrain item " + shake.tableID + " missing");
        }
        // The two calls swap the same pair of actions and expect different answers, which pins the
        // order of the arguments.
        Assert.Equal(ActionDisableTable.DisableType.BREAK_ENABLE,
            Get<ActionDisableTable>().GetDisableType(ActionDisableTable.ActionType.MOVE, ActionDisableTable.ActionType.DIE));
        Assert.Equal(ActionDisableTable.DisableType.UN_BREAK,
            Get<ActionDisableTable>().GetDisableType(ActionDisableTable.ActionType.DIE, ActionDisableTable.ActionType.MOVE));
        ConstantTable.Config constants = Get<ConstantTable>().constantConfig;
        Assert.True(constants.critMulti > 0 && constants.initItemSlotCount > 0);
        Assert.NotEmpty(constants.honorList);
        Assert.NotEmpty(Get<SkillBulletItemTable>().configs);
        Assert.NotEmpty(Get<ComplicatedConditionTable>().configs);
        // Only records its findings, so it must run before the final assertion.
        BattleQuestRows();
        AssertNothingBroken();
    }

    /// <summary>
    /// Battle quests: a kind the quests count, a target of at least 1, mode bits of mode types the
    /// mode table has (a row with none never applies), and the hero of a hero-bound kind a hero of
    /// the role table; every team mode has at least one quest.
    /// </summary>
    private void BattleQuestRows()
    {
        var modes = Get<WarModeTable>();
        var roles = Get<RoleTable>();
        // Quest kinds whose first script value is a hero id. A new kind tied to a hero has to be
        // added here, or its hero is not checked.
        var heroBound = new[] { 2002, 2003, 2004, 2006, 2007, 2008, 2009, 2010, 2011, 2012, 2013, 2017 };
        // Gathers the mode bits of all battle quests, for the coverage check after the loop.
        int covered = 0;
        foreach (ComplicatedConditionTable.Config row in Get<ComplicatedConditionTable>().configs)
        {
            // Other rows of this table are not battle quests and follow none of these rules.
            if (row.appType != 1)
                continue;
            string where = "ComplicatedCondition " + row.id;
            Check(row.type >= 2001 && row.type <= 2018, where + ": kind " + row.type + " is no battle quest");
            Check(row.value >= 1, where + ": target " + row.value);
            // One bit for each mode type in the mode table: type 1 sets bit 0 with value 1, type 3
            // sets bit 2 with value 4.
            int known = 0;
            foreach (WarModeTable.Config m in modes.configs)
            {
                // An int has 32 bits and C# wraps the shift count, so a type of 33 would set the
                // bit of type 1 without this limit.
                if (m.type >= 1 && m.type <= 32)
                    known |= 1 << (m.type - 1);
            }
            // Removes the known bits and expects nothing left over. If types 1 to 3 exist, known
            // is 7: mode bits 5 pass, while 8 leaves 8 and fails. Zero is refused separately,
            // since it would leave nothing over either.
            Check(row.isModeType != 0 && (row.isModeType & ~known) == 0, where + ": mode bits " + row.isModeType + " name no mode type the mode table has");
            covered |= row.isModeType;
            if (heroBound.Contains(row.type))
            {
                // Without script values the hero becomes 0, which is then looked up like any other
                // id.
                int hero = row.scriptValues != null && row.scriptValues.Length > 0 ? row.scriptValues[0].nValue : 0;
                Check(roles.indexMap.TryGetValue(hero, out int r) && roles.configs[r].type == RoleTable.Config.PLAYER, where + ": hero " + hero + " is no hero");
            }
        }
        // Looks at the union of all rows, so one quest that names several modes can cover both.
        foreach (int t in new[] { WarModeTable.Config.TYPE_MATCH, WarModeTable.Config.TYPE_TAKE_FLAG })
            Check((covered & (1 << (t - 1))) != 0, "no battle quest for mode type " + t);
    }

    /// <summary>
    /// Splits a cell into entries at commas and each entry into kind, id and count at #. In
    /// currency#gold#100,item#5#2 the first entry needs gold among the currencies and the second
    /// needs item 5. The two flags loosen the rules for single columns, so they are off unless a
    /// caller asks.
    /// </summary>
    private void Rewards(string cell, string where, bool noneAllowed = false, bool rateAllowed = false)
    {
        // Only a column that may be empty by design can use -1; elsewhere it goes on and fails as
        // a malformed entry.
        if (noneAllowed && cell == "-1")
            return;
        if (string.IsNullOrEmpty(cell))
        {
            __broken.Add(where + ": empty reward");
            return;
        }
        foreach (string entry in cell.Split(','))
        {
            // With rateAllowed, currency#diamond#100#8000 is cut to its first three fields and
            // then judged like any price. A rate of 0 or 10001 is not cut, so the entry keeps four
            // fields and is recorded as malformed.
            string[] p = entry.Split('#');
            // A mall price may carry its sale rate (parts of 10000) as a fourth field.
            if (rateAllowed && p.Length == 4 && p[0] == "currency" && int.TryParse(p[3], out int rate) && rate > 0 && rate <= 10000)
                p = p[..3];
            if (p.Length != 3 || !int.TryParse(p[2], out _))
            {
                __broken.Add(where + ": entry '" + entry + "' is not kind#id#count");
                continue;
            }
            // The result is ignored because a currency is matched by name, not by number. For the
            // other kinds an id that does not parse becomes 0 and is looked up as 0.
            int.TryParse(p[1], out int id);
            bool ok = p[0] switch
            {
                "currency" => Currencies.Contains(p[1]),
                "item" => Get<ItemProperty>().indexMap.ContainsKey(id),
                "skin" => Get<SkinShop>().indexMap.ContainsKey(id),
                "hero" => Get<RoleTable>().heroList.Exists(h => h.id == id),
                "skillItem" => Get<SkillTable>().indexMap.ContainsKey(id),
                "headBox" => Get<HeadBoxDataTable>().indexMap.ContainsKey(id),
                "head" => Get<HeadDataTable>().indexMap.ContainsKey(id),
                _ => false,
            };
            // A kind outside the list above also ends here, so a new reward kind needs its own
            // line in the switch.
            Check(ok, where + ": entry '" + entry + "' names nothing");
        }
    }

    [Fact]
    public void EveryRewardAndPriceEntryNamesAnExistingThing()
    {
        foreach (var r in Get<RankTable>().configs) Rewards(r.smallDanReward, "Rank " + r.id);
        foreach (var q in Get<LivenessQuest>().configs) Rewards(q.rewardDatas, "LivenessQuest " + q.id);
        foreach (var b in Get<LivenessBox>().configs) Rewards(b.rewardDatas, "LivenessBox " + b.id);
        foreach (var t in Get<ChallengeTask>().configs) Rewards(t.rewardDatas, "ChallengeTask " + t.id);
        foreach (var a in Get<AchievementTable>().configs) Rewards(a.rewardData, "Achievement " + a.id);
        foreach (var g in Get<GrowQuestTable>().configs) Rewards(g.rewardDatas, "GrowQuest " + g.id);
        foreach (var d in Get<SevenDaysReward>().configs) Rewards(d.reward, "SevenDaysReward " + d.id);
        foreach (var d in Get<SignRewardTable>().configs) Rewards(d.reward, "SignReward " + d.id);
        foreach (var s in Get<ShopResourceTable>().configs) { Rewards(s.item, "ShopResource " + s.id); Rewards(s.consume, "ShopResource " + s.id); }
        foreach (var s in Get<ShopActivityTable>().configs) { Rewards(s.item, "ShopActivity " + s.id); Rewards(s.consume, "ShopActivity " + s.id); }
        // The mall price is the only column that may carry a sale rate; the displayed items follow
        // the plain form.
        foreach (var m in Get<MallTable>().configs) { Rewards(m.consumeDatas, "Mall " + m.id, rateAllowed: true); Rewards(m.itemDisplay, "Mall " + m.id); }
        foreach (var r in Get<RechargeTable>().configs)
        {
            Rewards(r.reward, "RechargeData " + r.id);
            Rewards(r.rewardDisplay, "RechargeData " + r.id);
            // Not every recharge row pays out daily, so -1 is accepted in this column alone.
            Rewards(r.dayRewardDisplay, "RechargeData " + r.id, noneAllowed: true);
        }
        foreach (var v in Get<VIPTable>().configs) { Rewards(v.giftRewardShow, "VipData " + v.id); Rewards(v.weekRewardShow, "VipData " + v.id); }
        foreach (var f in Get<FirstChargeTable>().configs) Rewards(f.reward, "FirstCharge " + f.id);
        foreach (var m in Get<MonthCardTable>().configs) Rewards(m.monthCardReward, "MonthCard " + m.id);
        foreach (var o in Get<RewardOnlineTable>().configs) Rewards(o.reward, "RewardOnline " + o.id);
        OptionTable option = Get<OptionTable>();
        Rewards(option.GetOptionData().adverFinalReward, "Option conf");
        Rewards(option.GetOptionData().mainUiFruits, "Option conf");
        AssertNothingBroken();
    }

    [Fact]
    public void ShopAndProgressionRowsLinkUp()
    {
        var roles = Get<RoleTable>();
        var skins = Get<SkinShop>();
        var recharge = Get<RechargeTable>();
        foreach (MallTable.Config goods in Get<MallTable>().configs)
        {
            string where = "Mall " + goods.id;
            // The second field of openResult must repeat relationid. The two are compared as text,
            // so a number written with a leading zero would not match.
            string[] open = goods.openResult.Split('#');
            Check(open.Length >= 2 && open[1] == goods.relationid.ToString(), where + ": relation differs from what it opens");
            if (open[0] == "skin")
                Check(skins.indexMap.ContainsKey(goods.relationid), where + ": skin " + goods.relationid + " missing");
            // Under condition 1 the parameter is a hero id, and the goods must be a skin of that
            // very hero.
            if (goods.limitCondition == 1)
                Check(skins.indexMap.ContainsKey(goods.relationid) && skins.GetModelById(goods.relationid).heroId == goods.parameter, where + ": hero condition does not match the skin");
            Check(goods.limitCondition is -1 or 1 or 2 or 3, where + ": unknown condition");
        }
        foreach (ShopResourceTable.Config pack in Get<ShopResourceTable>().configs)
        {
            Check(pack.getWay == 1 || pack.getWay == 3, "ShopResource " + pack.id + ": way " + pack.getWay);
            // Way 3 refers to a recharge row through productId, which is a text key, so it is
            // compared with "-1" as text. Way 1 needs no product.
            if (pack.getWay == 3)
                Check(pack.productId != "-1" && recharge.GetModelById(pack.productId) != null, "ShopResource " + pack.id + ": product " + pack.productId + " has no recharge row");
        }
        foreach (HeadDataTable.Config head in Get<HeadDataTable>().configs)
        {
            // The parameter is a hero id under condition 1 and a skin id under condition 2. Text
            // that is no number gives 0, and that matters only for these two conditions.
            int.TryParse(head.parameter, out int p);
            if (head.limitCondition == 1)
                Check(roles.heroList.Exists(h => h.id == p), "HeadData " + head.id + ": hero " + head.parameter + " missing");
            if (head.limitCondition == 2)
                Check(skins.indexMap.ContainsKey(p), "HeadData " + head.id + ": skin " + head.parameter + " missing");
        }
        // Ranks must stand in the file in order of rising trophies. Equal counts fail too, and the
        // first row has nothing before it to be compared with.
        var ranks = Get<RankTable>();
        for (int i = 0; i < ranks.configs.Count; i++)
        {
            Check(ranks.indexMap.ContainsKey(ranks.configs[i].displaySmallRank), "Rank " + ranks.configs[i].id + ": shown dan missing");
            if (i > 0)
                Check(ranks.configs[i].cupCount > ranks.configs[i - 1].cupCount, "Rank " + ranks.configs[i].id + ": trophies do not rise");
        }
        // Level tables are read by level from 1 up, VIP ids from 1 (level 0) up.
        var vip = Get<VIPTable>();
        // SequenceEqual compares order as well as content: ids 1, 2, 3 pass, while 1, 2, 4 or 2,
        // 1, 3 fail. The same rule holds for the two level tables below.
        Check(vip.configs.Select(v => v.id).SequenceEqual(Enumerable.Range(1, vip.configs.Count)), "VipData ids are not 1..n");
        var players = Get<PlayerExpTable>();
        Check(players.configs.Select(v => v.lv).SequenceEqual(Enumerable.Range(1, players.configs.Count)), "PlayerExp levels are not 1..n");
        var heroExp = Get<HeroExp>();
        Check(heroExp.configs.Select(v => v.herolv).SequenceEqual(Enumerable.Range(1, heroExp.configs.Count)), "HeroExp levels are not 1..n");
        Check(Get<SevenDaysReward>().configs.Count == 7 && Get<SignRewardTable>().configs.Count == 7, "a week of day rewards");
        Assert.NotNull(Get<FirstChargeTable>().GetModelById(1));
        Assert.NotEmpty(Get<RewardOnlineTable>().configs);
        // At least one activity must be on sale, so that the shipped content contains a sale price
        // at all.
        Assert.Contains(Get<ShopActivityTable>().configs, s => s.sale > 0);
        AssertNothingBroken();
    }
}
