/*
 * Pins down which number gives which class in the factories for buff scripts, skill scripts,
 * terrain items and bullets. Scripts are made straight from their static factories, while terrain
 * items and bullets go through the skillManager of a battle started from EntityFixture.Tables,
 * since they need a table row and a source role. Numbers without a class are tested too: buffs
 * fall back to the plain script and terrain items to a plain effect, while skills and bullets give
 * null.
 */
using Client.Tests.battle.simulation.core;
using War;
using War.AttackorScript;
using War.BuffScript;
using War.SkillScript;

namespace Client.Tests.battle.entities;

/// <summary>Which class each factory makes for each script type, fly type and model type.</summary>
public class ScriptFactoryTests
{
    /// <summary>
    /// The plain-script rows sit at the edges of the mapped numbers (12, 100, 124, 500, 525) and in
    /// gaps between them (505, 509), so a range widened by one fails here.
    /// </summary>
    [Theory]
    [InlineData(0, "SetRoleStateScript")]
    [InlineData(1, "AddRoleSpeedScript")]
    [InlineData(4, "DartScript")]
    [InlineData(11, "SubRoleSpeedScript")]
    [InlineData(101, "InfectScript")]
    [InlineData(113, "Talent.AddSpeedAndDefence")]
    [InlineData(115, "TransfigurationScript")]
    [InlineData(123, "SneakShowScript")]
    [InlineData(501, "AddCritPercentScript")]   // with 504, outside the talent namespace
    [InlineData(504, "AddDartDamageScript")]
    [InlineData(503, "Talent.AddDartAttackRangeScript")]
    [InlineData(514, "Talent.AddDartAttackRangeScript")]   // the same class as 503
    [InlineData(524, "Talent.ScaleItemCDScript")]
    [InlineData(505, "BuffScriptLogic")]
    [InlineData(509, "BuffScriptLogic")]
    [InlineData(12, "BuffScriptLogic")]
    [InlineData(100, "BuffScriptLogic")]
    [InlineData(124, "BuffScriptLogic")]
    [InlineData(500, "BuffScriptLogic")]
    [InlineData(525, "BuffScriptLogic")]
    [InlineData(-1, "BuffScriptLogic")]
    public void EveryBuffScriptTypeGivesItsClassAndAnyOtherThePlainScript(int type, string expected)
    {
        // The battle logic is null, so this works only while the constructors of the tested
        // scripts do without it.
        BuffScriptLogic script = BuffScriptLogicFactory.Create(type, null);
        Assert.NotNull(script);
        // Reflection joins a nested class with '+'. With a dot in its place the rows can write
        // "Talent.X" whether Talent is a namespace or an enclosing class.
        Assert.Equal("War.BuffScript." + expected, script.GetType().FullName!.Replace('+', '.'));
    }

    /// <summary>
    /// The null rows enclose the mapped numbers: 100 and 109 lie around 101 to 108, and 200 and 211
    /// around 201 to 210. A missing script is an expected answer here, not an error.
    /// </summary>
    [Theory]
    [InlineData(2, "AntChargeLogic")]
    [InlineData(6, "HornetSkillLogic")]
    [InlineData(101, "BackToCity")]
    [InlineData(103, "AddBuffLogic")]
    [InlineData(108, "AddTerrainItemRoleCenterLogic")]
    [InlineData(201, "DamageAddBullet")]
    [InlineData(203, "BombBulletLogic")]
    [InlineData(210, "BubbleSkillLogic")]
    [InlineData(0, null)]     // the common attack and the charge have no script
    [InlineData(1, null)]
    [InlineData(7, null)]
    [InlineData(100, null)]
    [InlineData(109, null)]
    [InlineData(200, null)]
    [InlineData(211, null)]
    [InlineData(-1, null)]
    public void SkillScriptTypesOutsideTheThreeRangesGiveNoScript(int type, string expected)
    {
        SkillScriptLogic script = SkillScriptLogicFactory.Create(type);
        // The ?. turns a missing script into a null name, so one assertion serves both kinds of
        // row.
        Assert.Equal(expected, script?.GetType().Name);
    }

    [Fact]
    public void TheBulletSkillsSitOnTheBulletBase()
    {
        // IsAssignableFrom accepts the base itself and classes derived from it, and fails on null,
        // so each listed type must give a script. Type 208 is the counter-example from the same
        // range.
        foreach (int type in new[] { 104, 106, 201, 202, 203, 204, 205 })
            Assert.IsAssignableFrom<AddBulletLogic>(SkillScriptLogicFactory.Create(type));
        Assert.IsNotAssignableFrom<AddBulletLogic>(SkillScriptLogicFactory.Create(208));
    }

    /// <summary>
    /// Each row names the exact class and a base it must fit. Types 18 and -1 have no class of
    /// their own, so both columns say EffectAttackor.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(AddBuffAttackor), typeof(TrapAttackor))]
    [InlineData(1, typeof(AddTerrainItemAttackor), typeof(TrapAttackor))]
    [InlineData(3, typeof(TimerBombAttackor), typeof(TrapAttackor))]
    [InlineData(2, typeof(PoisonAttackor), typeof(EffectAttackor))]
    [InlineData(9, typeof(SkillDamageAttackor), typeof(EffectAttackor))]
    [InlineData(15, typeof(SubCDAndSkillDamageAttackor), typeof(SkillDamageAttackor))]
    [InlineData(7, typeof(AddHPItemAttackor), typeof(TerrainItemAttackor))]
    [InlineData(17, typeof(AutoDestroyAttackor), typeof(TerrainItemAttackor))]
    [InlineData(18, typeof(EffectAttackor), typeof(EffectAttackor))]
    [InlineData(-1, typeof(EffectAttackor), typeof(EffectAttackor))]
    public void ATerrainRowsScriptTypePicksItsAttackorClassAndAnyOtherAPlainEffect(int scriptType, Type expected, Type family)
    {
        WarFixture f = EntityFixture.Tables();
        // Only the script type changes; the row's own type stays that of an effect. Types 0, 1 and
        // 3 still give traps and 7 and 17 items, which shows that the class follows scriptType.
        f.terrainItems.configs[EntityFixture.EFFECT].scriptType = scriptType;
        TestGameMode mode = f.Start(seats: 2);
        SkillTerrainItemAttackor a = mode.core.skillManager.CreateSkillTerrainAttackor(EntityFixture.EFFECT, 1, mode.Seat(1).index);
        Assert.Equal(expected, a.GetType());
        Assert.IsAssignableFrom(family, a);
        // The camp and role index must come back as passed to the create call, here camp 1 and the
        // role in seat 1.
        Assert.Equal((1, mode.Seat(1).index, -1), (a.sourceCamp, a.sourceRoleIndex, a.index));   // made, not yet added
        Assert.Empty(mode.core.skillManager.currentSkillNode);
    }

    [Theory]
    [InlineData(0, typeof(LineBullet))]
    [InlineData(1, typeof(TargetPositionBullet))]
    [InlineData(2, typeof(AutoTargetTPBullet))]
    [InlineData(3, typeof(PolylineLineBullet))]
    [InlineData(4, null)]
    public void ABulletRowsFlyTypePicksItsClassWithTheSourcesCampAndAnyOtherGivesNone(int flyType, Type expected)
    {
        TestGameMode mode = EntityFixture.Tables().Start(seats: 2);
        WarPlayer source = mode.Seat(1), target = mode.Seat(0);
        // The fly type doubles as the row position, because Tables adds the row with fly type n at
        // position n.
        SkillBulletAttackor b = mode.core.skillManager.CreateSkillBulletAttackor(flyType, target.index, source.index);
        Assert.Equal(expected, b?.GetType());
        // For fly type 4 the null is the whole result, and there is no bullet to compare with its
        // source.
        if (b == null)
            return;
        Assert.Equal(source.camp, b.sourceCamp);
        Assert.Equal(source.GetPosition(), b.position);   // a bullet starts at its source
    }

    [Fact]
    public void ATargetPositionBulletFliesToWhereItsTargetStoodWhenItWasMade()
    {
        TestGameMode mode = EntityFixture.Tables().Start(seats: 2);
        WarPlayer target = mode.Seat(0);
        // Vector3 is a struct, so this copy keeps the old position when the target is moved.
        System.Numerics.Vector3 stood = target.GetPosition();
        // Position 1 holds the row with fly type 1; the cast throws if a bullet of another class
        // comes back.
        var b = (TargetPositionBullet)mode.core.skillManager.CreateSkillBulletAttackor(1, target.index, mode.Seat(1).index);
        // Moved only after the bullet is made: a bullet that followed its target would report (9,
        // 0, 9) and fail the comparison.
        target.SetPosition(new System.Numerics.Vector3(9f, 0f, 9f));
        Assert.Equal(stood, b.targetPosition);
    }
}
