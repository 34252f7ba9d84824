/*
 * Checks how battle maps and mode configurations are read from JSON, and that bad ones are refused
 * with a message naming the map and the exact field. ParseScene turns a scene text into a map with
 * a walkable mesh and grass, ParseConfig reads a mode's settings into a typed object, and
 * CheckPlaces then compares the two, since a position can be well formed and still lie off the
 * map. Most tests use small texts held here, with bad variants made by replacing a piece of a good
 * one. The last test instead loads the shipped modes through LoadForMode and follows their ids
 * into the data tables.
 */
using System.Numerics;
using Engine;
using Table;
using War;
using War.GameMode;
using War.Map;
using Client.Tests.data.tables;

namespace Client.Tests.battle.map;

/// <summary>
/// Message checks come in two strengths: the tables of bad scenes and bad configurations compare
/// only the start of the message, while the other refusal tests compare the whole of it, so
/// rewording an ending breaks just the latter.
/// </summary>
public class BattleMapLoaderTests
{
    // Two 5 × 10 halves of a 10 × 10 field joined along x = 5, and one grass patch.
    private const string Field = """
        {
          "vertices": [[0, 0], [5, 0], [10, 0], [10, 10], [5, 10], [0, 10]],
          "walkable": [[0, 1, 4, 5], [1, 2, 3, 4]],
          "grassGroups": [ { "groupId": 7, "shapes": [[[1, 1], [3, 1], [3, 3]]] } ]
        }
        """;

    /// <summary>
    /// The two polygons share the edge between vertices 1 and 4, which makes them a single island.
    /// The point (7, 2) lies in the second half and x = 11 is past the field's edge at 10.
    /// </summary>
    [Fact]
    public void AFieldLoadsWithItsMeshAndGrass()
    {
        var map = BattleMapLoader.ParseScene("Field", Field);

        Assert.Equal("Field", map.name);
        Assert.Equal(2, map.navMesh.PolygonCount);
        Assert.Equal(1, map.navMesh.IslandCount);
        Assert.True(map.IsWalkable(7f, 2f));
        Assert.False(map.IsWalkable(11f, 2f));
        var group = Assert.Single(map.grassGroups);
        Assert.Equal(7, group.groupId);
        // The second argument comes back as each collider's Owner, which is how an overlap can be
        // traced to its grass group.
        var colliders = group.CreateColliders(10, group);
        // The patch is the triangle (1, 1), (3, 1), (3, 3), whose slanted side runs along z = x.
        // The centre (2.5, 2) is below that line and therefore inside.
        Assert.True(Assert.Single(colliders).OverlapsCircle(2.5f, 2f, 0.1f));
        Assert.Same(group, colliders[0].Owner);
    }

    /// <summary>
    /// Each row spoils one thing in an otherwise good text. Replace returns the text unchanged when
    /// it finds no match, so reformatting Field would turn bad rows into good ones and fail the
    /// test for want of an exception. A misspelt key is reported as an unknown field before its
    /// proper name is missed, as the walkables and group rows show.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new TheoryData<string, string>
    {
        { "{", "map Bad: is not valid JSON" },
        { "[]", "map Bad: is not a JSON object" },
        { Field.Replace("\"walkable\"", "\"walkables\""), "map Bad: walkables: is not a field of a map" },
        { """{ "vertices": [[0, 0], [1, 0], [1, 1]], "grassGroups": [] }""", "map Bad: walkable: is missing" },
        { Field.Replace("[10, 0]", "[10]"), "map Bad: vertices[2]: is not a ground point [x, z]" },
        { Field.Replace("[10, 0]", "[10, \"0\"]"), "map Bad: vertices[2]: is not a finite number" },
        { Field.Replace("[1, 2, 3, 4]", "[1, 2, 3, 4.5]"), "map Bad: walkable[1][3]: is not a whole number" },
        { Field.Replace("[1, 2, 3, 4]", "[1, 2, 3, 9]"), "map Bad: walkable: polygon 1 names vertex 9" },
        // Two squares side by side that share no edge: the second is cut off from the first.
        {
            """{ "vertices": [[0, 0], [1, 0], [1, 1], [0, 1], [2, 0], [3, 0], [3, 1], [2, 1]], "walkable": [[0, 1, 2, 3], [4, 5, 6, 7]], "grassGroups": [] }""",
            "map Bad: walkable[1]: the polygons do not join: polygon 1 is cut off from polygon 0"
        },
        { Field.Replace("[[1, 1], [3, 1], [3, 3]]", "[[1, 1], [2, 2], [3, 3]]"), "map Bad: grassGroups[0].shapes[0]: the ground area has no area" },
        { Field.Replace("[[[1, 1], [3, 1], [3, 3]]]", "[]"), "map Bad: grassGroups[0].shapes: holds no area" },
        { Field.Replace("\"groupId\": 7", "\"group\": 7"), "map Bad: grassGroups[0].group: is not a field of a grass group" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void ABadSceneIsRefusedNamingTheMapAndTheField(string json, string message)
    {
        // Assert.Throws accepts this exact type only, so a parser exception that escaped unwrapped
        // for broken JSON would fail the test.
        var e = Assert.Throws<BattleMapException>(() => BattleMapLoader.ParseScene("Bad", json));
        Assert.StartsWith(message, e.Message);
        Assert.Equal("Bad", e.mapName);
    }

    /// <summary>
    /// Holds the least that TryConfig accepts: four seats and one item position, with reliveTime
    /// left to its default. It contains a single closing brace, which the bad rows replace to
    /// append a field at the end.
    /// </summary>
    private const string Trial = """{ "initPositions": [[1, 0, 1], [1, 0, 2], [9, 0, 1], [9, 0, 2]], "addItemPositions": [[5, 0, 5]] }""";

    [Fact]
    public void FieldsWithADefaultMayBeLeftOut()
    {
        var trial = BattleMapLoader.ParseConfig<TryConfig>("Mode/T", Trial);
        // Two seats are enough for GuideConfig, whereas TryConfig is refused with fewer than two
        // for each camp. The three boss settings checked below are absent from this text, so their
        // values come from the defaults.
        var guide = BattleMapLoader.ParseConfig<GuideConfig>("Mode/G", """
            { "initPositions": [[1, 0, 1], [9, 0, 9]], "enemyPositions": [9, 0, 1], "addItemPosition": [5, 0, 5], "addItemId": 6003,
              "flowerPositions": [[2, 0, 8]], "flowerRadius": 1.5, "flowerOccupyPercentPerFrame": 2, "bossPosition": [5, 0, 8] }
            """);

        Assert.Equal(2f, trial.reliveTime);
        Assert.Equal(new Vector3(9, 0, 2), trial.initPositions[3]);
        Assert.Equal(101, guide.bossId);
        Assert.Equal(40, guide.bossKeepTime);
        Assert.Equal(3f, guide.bossReliveTime);
    }

    /// <summary>
    /// The cases cover a required field that is missing, a position with too few numbers, a
    /// misspelt name, a number written as text, and a plain number where a position belongs. An
    /// optional field may be left out but not misspelt: reliveTim is refused, not ignored.
    /// </summary>
    public static TheoryData<string, string> BadConfigs => new TheoryData<string, string>
    {
        { Trial.Replace("\"addItemPositions\": [[5, 0, 5]]", "\"reliveTime\": 3"), "map Mode/T: addItemPositions: is missing" },
        { Trial.Replace("[5, 0, 5]", "[5, 0]"), "map Mode/T: addItemPositions[0]: is not a position [x, y, z]" },
        { Trial.Replace("}", ", \"reliveTim\": 3 }"), "map Mode/T: reliveTim: is not a field of TryConfig" },
        { Trial.Replace("}", ", \"reliveTime\": \"2\" }"), "map Mode/T: reliveTime: is not a finite number" },
        { Trial.Replace("[9, 0, 1]", "9"), "map Mode/T: initPositions[2]: is not a position [x, y, z]" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void ABadConfigurationIsRefusedNamingTheField(string json, string message)
    {
        var e = Assert.Throws<BattleMapException>(() => BattleMapLoader.ParseConfig<TryConfig>("Mode/T", json));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// A null message marks the row that must load. The numbers 8 and 5 become DIE and FLY in the
    /// order written, and 99 is refused with its index in the list.
    /// </summary>
    [Theory]
    [InlineData("[8, 5]", "[[20, 0, 22]]", null)]
    [InlineData("[8, 99]", "[[20, 0, 22]]", "map Mode/B: translatePointConfigs[0].forbidUseActions[1]: is not a known ActionType number")]
    [InlineData("[]", "[]", "map Mode/B: translatePointConfigs[0].targetPositions: holds no destination")]
    public void TeleportsNameRealStatesAndAtLeastOneDestination(string states, string targets, string message)
    {
        // Starts from the shipped boss configuration, so the exact spelling and spacing of these
        // two fields in that file matter: if either no longer matches, the edit is silently
        // skipped.
        string json = File.ReadAllText(Path.Combine(ClientTestHost.ShippedContent, "Mode", "FlowerBoss.json"))
            .Replace("\"forbidUseActions\": []", "\"forbidUseActions\": " + states)
            .Replace("\"targetPositions\": [[20, 0, 22]]", "\"targetPositions\": " + targets);

        if (message == null)
        {
            var boss = BattleMapLoader.ParseConfig<BossConfig>("Mode/B", json);
            Assert.Equal(new[] { Table.ActionDisableTable.ActionType.DIE, Table.ActionDisableTable.ActionType.FLY }, boss.translatePointConfigs[0].forbidUseActions);
            return;
        }
        var e = Assert.Throws<BattleMapException>(() => BattleMapLoader.ParseConfig<BossConfig>("Mode/B", json));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void TooFewSeatsAreRefused()
    {
        // Cuts the last two of the four seats, leaving two well-formed positions, so only the
        // count can be at fault.
        var e = Assert.Throws<BattleMapException>(() => BattleMapLoader.ParseConfig<TryConfig>("Mode/T", Trial.Replace(", [9, 0, 1], [9, 0, 2]", "")));
        Assert.Equal("map Mode/T: initPositions: needs two seats for each camp", e.Message);
    }

    /// <summary>
    /// The field spans 0 to 10 on both axes, so x = 12 and z = -0.5 are outside. The other places
    /// in each row are inside, which shows that the index in the message is that of the offending
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("[[1, 0, 1], [1, 0, 2], [9, 0, 1], [12, 0, 2]]", "[[5, 0, 5]]", "Mode/T initPositions[3]: (12, 0, 2) is outside the walkable area")]
    [InlineData("[[1, 0, 1], [1, 0, 2], [9, 0, 1], [9, 0, 2]]", "[[5, 0, 5], [5, 0, -0.5]]", "Mode/T addItemPositions[1]: (5, 0, -0.5) is outside the walkable area")]
    public void APlaceOffTheWalkableAreaIsRefused(string seats, string items, string message)
    {
        var map = BattleMapLoader.ParseScene("Field", Field);
        // Parsing happens outside the Assert.Throws and has to succeed: a place off the map is
        // found only once the configuration is checked against a map. With the double dollar sign,
        // single braces are JSON text and double ones insert a value.
        var config = BattleMapLoader.ParseConfig<TryConfig>("Mode/T", $$"""{ "initPositions": {{seats}}, "addItemPositions": {{items}} }""");

        var e = Assert.Throws<BattleMapException>(() => BattleMapLoader.CheckPlaces(map, "Mode/T", config));

        Assert.Equal("map Field: " + message, e.Message);
    }

    [Fact]
    public void ATeleportDestinationOffTheWalkableAreaIsRefused()
    {
        var map = BattleMapLoader.ParseScene("Field", Field);
        // Built directly instead of parsed, with the other position lists empty. The teleport
        // itself and its first destination are inside the field, so the check has to reach the
        // second destination at x = 20.
        var config = new BossConfig
        {
            startPosition = new[] { new Vector3(1, 0, 1), new Vector3(9, 0, 9) },
            addHPItemPositions = Array.Empty<Vector3>(),
            bigAddHPItemPositions = Array.Empty<Vector3>(),
            addRoleItemPositions = Array.Empty<Vector3>(),
            flowerPositions = Array.Empty<Vector3>(),
            bossPosition = new Vector3(5, 0, 5),
            translatePointConfigs = new[]
            {
                new TranslatePointConfig { position = new Vector3(2, 0, 2), targetPositions = new[] { new Vector3(8, 0, 8), new Vector3(20, 0, 8) } },
            },
        };

        var e = Assert.Throws<BattleMapException>(() => BattleMapLoader.CheckPlaces(map, "Mode/B", config));

        Assert.Equal("map Field: Mode/B translatePointConfigs[0].targetPositions[1]: (20, 0, 8) is outside the walkable area", e.Message);
    }

    [Fact]
    public void EveryShippedBattleModeLoadsItsMapsAndConfigurationAndNamesRowsThatExist()
    {
        PlatformLog.WriteToConsole = false;
        var tables = TableLoader.LoadAll(new ContentFolderTableSource(TableBytes.ShippedContent), "des", 0.066f);
        Assert.True(tables.success, tables.Describe());
        var m = tables.manager;
        var modes = m.GetTable<WarModeTable>();
        var terrain = m.GetTable<SkillTerrainItemTable>();
        var roles = m.GetTable<RoleTable>();
        var buffs = m.GetTable<BuffTable>();
        // LoadForMode takes no folder argument; this host is opened on the shipped content and
        // stays alive until the loop is done.
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentFolder = ClientTestHost.ShippedContent });
        // Bad references are gathered here and reported together at the end, so one run lists them
        // all. The direct asserts in the loop stop at the first failure instead.
        var broken = new List<string>();

        foreach (WarModeTable.Config mode in modes.configs)
        {
            for (int scene = 0; scene < mode.sceneResList.Count; scene++)
            {
                var setup = BattleMapLoader.LoadForMode(mode, scene);
                string where = $"mode {mode.id} on {setup.map.name}";
                Assert.Equal(BattleMapLoader.ConfigTypeOfMode(mode.type), setup.config.GetType());
                void Terrain(int id, string field) { if (!terrain.indexMap.ContainsKey(id)) broken.Add($"{where}: {field} {id} is no terrain item"); }
                // An id of 0 means no buff and passes. The terrain and role checks make no such
                // exception.
                void Buff(int id, string field) { if (id != 0 && !buffs.indexMap.ContainsKey(id)) broken.Add($"{where}: {field} {id} is no buff"); }
                void Role(int id, string field) { if (!roles.indexMap.ContainsKey(id)) broken.Add($"{where}: {field} {id} is no role"); }
                // The grass sneak, the teleport channel and the boss's reveal need the scripts that read them.
                void Script(int id, string field, int scriptType)
                {
                    // An id missing from the table is passed over here, because reporting it is
                    // left to the existence checks. The index map gives a row number, which must
                    // then be looked up in configs.
                    if (buffs.indexMap.TryGetValue(id, out int row) && buffs.configs[row].scriptType != scriptType)
                        broken.Add($"{where}: {field} {id} does not have buff script {scriptType}");
                }
                void Kind(int id, string field, SkillAttackorManager.TerrainItemType kind)
                {
                    if (terrain.indexMap.TryGetValue(id, out int row) && terrain.configs[row].scriptType != (int)kind)
                        broken.Add($"{where}: {field} {id} is not a {kind} item");
                }
                // BossConfig is also an AbstractCommonConfig, so it enters the first case and gets
                // its extra checks inside it. A configuration type matching neither case would
                // have only its type checked, so a new kind of mode needs its own case here.
                switch (setup.config)
                {
                    case AbstractCommonConfig common:
                        Terrain(common.addHPItemId, "addHPItemId");
                        Terrain(common.bigAddHPItemId, "bigAddHPItemId");
                        Terrain(common.addRoleItemId, "addRoleItemId");
                        Kind(common.addHPItemId, "addHPItemId", SkillAttackorManager.TerrainItemType.ADD_HP_FOR_TERRAIN_ITEM);
                        Kind(common.bigAddHPItemId, "bigAddHPItemId", SkillAttackorManager.TerrainItemType.ADD_HP_FOR_TERRAIN_ITEM);
                        Kind(common.addRoleItemId, "addRoleItemId", SkillAttackorManager.TerrainItemType.ADD_ROLE_ITEM);
                        Buff(common.translateActionBuffId, "translateActionBuffId");
                        // Checked directly and not through Buff, which would let 0 pass: the grass
                        // sneak buff is required, while the teleport buff may be 0.
                        if (!buffs.indexMap.ContainsKey(common.grassSneakBuffId))
                            broken.Add($"{where}: grassSneakBuffId {common.grassSneakBuffId} is no buff");
                        Script(common.grassSneakBuffId, "grassSneakBuffId", 122);
                        Script(common.translateActionBuffId, "translateActionBuffId", 121);
                        if (common is BossConfig boss)
                        {
                            Role(boss.bossId, "bossId");
                            if (roles.indexMap.TryGetValue(boss.bossId, out int bossRow) && roles.configs[bossRow].type != RoleTable.Config.BOSS)
                                broken.Add($"{where}: bossId {boss.bossId} is not a boss");
                            // A missing list counts as no flowers. A count equal to the number of
                            // positions is accepted; needing 5 with 4 positions is reported.
                            if (boss.bossCreateFlowerCount > (boss.flowerPositions?.Length ?? 0))
                                broken.Add($"{where}: bossCreateFlowerCount {boss.bossCreateFlowerCount} is more than its flowers: the boss never comes");
                            Buff(boss.sneakShowBuffId, "sneakShowBuffId");
                            Script(boss.sneakShowBuffId, "sneakShowBuffId", 123);
                            Assert.NotNull(setup.flowerConfig);
                        }
                        break;
                    // Here the boss id only has to exist in the role table; unlike in the boss
                    // mode, its role type is not checked.
                    case GuideConfig guide:
                        Terrain(guide.addItemId, "addItemId");
                        Role(guide.bossId, "bossId");
                        Assert.NotNull(setup.flowerConfig);
                        break;
                }
            }
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}
