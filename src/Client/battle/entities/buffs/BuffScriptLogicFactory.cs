/*
 * Maps a number to a new script object through one switch. The static Create casts the integer to
 * the nested enum and passes mainLogic on to the constructor of the chosen class; a caller holding
 * the factory as IBuffScriptFactory gets the same result, because the explicit Create forwards to
 * the static one. The factory has no state and keeps nothing it made, so two calls with the same
 * type give two separate scripts. A new script needs both an enum member and a case: without the
 * case its number falls to the default and the buff gets the base script, with no error raised.
 */
using Table;

namespace War.BuffScript
{
    /// <summary>Makes the script of a buff from its row's script type, for one battle; never none.</summary>
    public interface IBuffScriptFactory
    {
        /// <summary>
        /// Takes a plain int, so a number without an enum member can reach an implementation, which
        /// still has to return a script. The battle goes to the script's constructor, so a script
        /// made for one battle must not be used in another.
        /// </summary>
        BuffScriptLogic Create(int scriptType, WarLogic mainLogic);
    }

    /// <summary>
    /// Makes the script of a buff from its row's script type. Types 0 to 11 and 101 to 123 are
    /// ordinary buffs, 501 to 524 talents; every other type, negative ones included, gives a plain
    /// <see cref="BuffScriptLogic"/>, so a buff always has a script.
    /// </summary>
    public sealed class BuffScriptLogicFactory : IBuffScriptFactory
    {
        /// <summary>The factory as a buff sees it.</summary>
        public static readonly BuffScriptLogicFactory Default = new BuffScriptLogicFactory();

        /// <summary>
        /// The numbers are matched against the script type of a buff's row, so they are data:
        /// renumber a member and rows with the old number get another script or the plain one.
        /// There are gaps at 12 to 100, 124 to 500 and 505 to 509; 505, for instance, lies among
        /// the talents and still gives the plain script. Inside this class the name Type means this
        /// enum, not System.Type.
        /// </summary>
        public enum Type
        {
            SET_ROLE_STATE = 0,
            ADD_ROLE_SPEED = 1,
            FEIGN_DEATH = 2,
            REPEL = 3,
            DART = 4,
            CHARGE = 5,
            BEETLE_FLY = 6,
            BEETLE_NORMAL_DOWN = 7,
            BEETLE_HIT_DOWN = 8,
            HORNET_JUMP = 9,
            DUST_DAMAGE = 10,
            SUB_ROLE_SPEED = 11,
            INFECT = 101,
            ADD_HP = 102,
            TRANSMIT_BOMB = 103,
            THUNDER_STORM = 104,
            UNLUCKY_TRANSMIT_BOMB = 105,
            ADD_BUFF = 106,
            PULL_PEOPLE = 107,
            HIT_AWAKE = 108,
            SILENT_DAMAGE = 109,
            PETRIFACTION = 110,
            DESTROY_TRAP = 111,
            ADD_TERRAIN_ITEM = 112,
            ADD_SPEED_AND_DEFENCE = 113,
            CRICKET = 114,
            TRANSFIGURATION = 115,
            HOLY_SHIELD = 116,
            COBWEB = 117,
            SOUL_LINK = 118,
            WATERMELON = 119,
            WATERMELON_COMMON_BUFF = 120,
            TRANSLATE_POINT_BUFF = 121,
            SNEAK_BUFF = 122,
            SHOW_SNEAK_BUFF = 123,
            ADD_CRIT_PERCENT = 501,
            ADD_DAMAGE_DERATE = 502,
            /// <summary>
            /// Creates the same class as 514, so a change to that script affects rows of both
            /// numbers.
            /// </summary>
            ADD_DART_ATTACK_RAGE = 503,
            ADD_DART_DAMAGE = 504,
            KILL_PLAYER_ADD_CRIT_PERCENT = 510,
            DART_ENEMY_SUB_HERO_SKILL_CD = 511,
            KILL_PLAYER_ADD_HP_BUFF = 512,
            ADD_DART_DISTANCE = 513,
            ADD_DART_RANGE = 514,
            SUB_DART_CD = 515,
            DART_TEAM_ADD_HP_BUFF = 516,
            DART_ENEMY_RANGE = 517,
            FIRE_ITEM_SKILL_DART = 518,
            DART_FAIL_ADD_BUFF = 519,
            DARTTED_ADD_BUFF = 520,
            DART_ENEMY_ADD_HP = 521,
            HP_PERCENT_ADD_DART_ATTACK = 522,
            REVERNGE = 523,
            SCALE_ITEM_CD_TIME = 524,
        }

        /// <summary>
        /// Static, so it can be called without an instance. mainLogic is passed on unchecked; the
        /// dart and charge scripts test it for null themselves and then make no hit attackor in
        /// advance.
        /// </summary>
        public static BuffScriptLogic Create(int type, WarLogic mainLogic)
        {
            // The cast does not check its range: -1 or 505 simply becomes an enum value that
            // matches no case and runs on to the default.
            switch ((Type)type)
            {
                case Type.SET_ROLE_STATE: return new SetRoleStateScript(mainLogic);
                case Type.ADD_ROLE_SPEED: return new AddRoleSpeedScript(mainLogic);
                case Type.FEIGN_DEATH: return new FeignDeathScript(mainLogic);
                // Code that adds a knock-back tests the new buff's script for RepelStateScript and
                // then sets its direction. With an unrelated class here the buff would still be
                // added, but nobody would give it a direction.
                case Type.REPEL: return new RepelStateScript(mainLogic);
                case Type.DART: return new DartScript(mainLogic);
                case Type.CHARGE: return new ChargeScript(mainLogic);
                case Type.BEETLE_FLY: return new BeetleFlyScript(mainLogic);
                case Type.BEETLE_NORMAL_DOWN: return new BeetleNormalDownScript(mainLogic);
                case Type.BEETLE_HIT_DOWN: return new BeetleHitDownScript(mainLogic);
                case Type.HORNET_JUMP: return new HornetScript(mainLogic);
                case Type.DUST_DAMAGE: return new DustDamageScript(mainLogic);
                case Type.SUB_ROLE_SPEED: return new SubRoleSpeedScript(mainLogic);
                case Type.INFECT: return new InfectScript(mainLogic);
                case Type.ADD_HP: return new AddHPScript(mainLogic);
                case Type.TRANSMIT_BOMB: return new TransmitBombScript(mainLogic);
                case Type.THUNDER_STORM: return new ThunderstormScript(mainLogic);
                case Type.UNLUCKY_TRANSMIT_BOMB: return new UnLuckyTransmitBombScript(mainLogic);
                case Type.ADD_BUFF: return new AddBuffScript(mainLogic);
                case Type.PULL_PEOPLE: return new PullPeopleScript(mainLogic);
                case Type.HIT_AWAKE: return new HitAwakeScript(mainLogic);
                case Type.SILENT_DAMAGE: return new SilentDamageScript(mainLogic);
                case Type.PETRIFACTION: return new PetrifactionScript(mainLogic);
                case Type.DESTROY_TRAP: return new DestroyTrapScript(mainLogic);
                case Type.ADD_TERRAIN_ITEM: return new AddTerrainItemScript(mainLogic);
                // A number's block does not tell the namespace: this ordinary type uses a Talent
                // class, while talents 501 and 504 use classes outside Talent.
                case Type.ADD_SPEED_AND_DEFENCE: return new Talent.AddSpeedAndDefence(mainLogic);
                case Type.CRICKET: return new CricketScript(mainLogic);
                case Type.TRANSFIGURATION: return new TransfigurationScript(mainLogic);
                case Type.HOLY_SHIELD: return new HolyShieldScript(mainLogic);
                case Type.COBWEB: return new CobwebScript(mainLogic);
                // The constructor looks up the hero layer by its name, so the engine's layers must
                // be available when the script is made, not just when the buff starts.
                case Type.SOUL_LINK: return new SoulLinkScript(mainLogic);
                case Type.WATERMELON: return new WatermelonScript(mainLogic);
                case Type.WATERMELON_COMMON_BUFF: return new WatermelonCommonAttackScript(mainLogic);
                case Type.TRANSLATE_POINT_BUFF: return new TranslateActionScript(mainLogic);
                case Type.SNEAK_BUFF: return new GrassAreaSneakScript(mainLogic);
                case Type.SHOW_SNEAK_BUFF: return new SneakShowScript(mainLogic);
                case Type.ADD_CRIT_PERCENT: return new AddCritPercentScript(mainLogic);
                case Type.ADD_DAMAGE_DERATE: return new Talent.AddDamageDerateScript(mainLogic);
                case Type.ADD_DART_ATTACK_RAGE: return new Talent.AddDartAttackRangeScript(mainLogic);
                case Type.ADD_DART_DAMAGE: return new AddDartDamageScript(mainLogic);
                case Type.KILL_PLAYER_ADD_CRIT_PERCENT: return new Talent.KillPlayerCritPercentScript(mainLogic);
                case Type.DART_ENEMY_SUB_HERO_SKILL_CD: return new Talent.DartTargetSubSkillCDScript(mainLogic);
                case Type.KILL_PLAYER_ADD_HP_BUFF: return new Talent.KillPlayerAddBuffScript(mainLogic);
                case Type.ADD_DART_DISTANCE: return new Talent.AddDartAttackDistanceScript(mainLogic);
                // Shares its class with 503, so the script cannot tell from its constructor which
                // of the two numbers made it.
                case Type.ADD_DART_RANGE: return new Talent.AddDartAttackRangeScript(mainLogic);
                case Type.SUB_DART_CD: return new Talent.SubDartCDScript(mainLogic);
                case Type.DART_TEAM_ADD_HP_BUFF: return new Talent.HitTeamAddHPScript(mainLogic);
                case Type.DART_ENEMY_RANGE: return new Talent.DartEnemyRangeScript(mainLogic);
                case Type.FIRE_ITEM_SKILL_DART: return new Talent.FireItemSkillScript(mainLogic);
                case Type.DART_FAIL_ADD_BUFF: return new Talent.DartFailAddBuffScript(mainLogic);
                case Type.DARTTED_ADD_BUFF: return new Talent.DarttedAddBuffScript(mainLogic);
                case Type.DART_ENEMY_ADD_HP: return new Talent.DartEnemyAddHPScript(mainLogic);
                case Type.HP_PERCENT_ADD_DART_ATTACK: return new Talent.HPPercentAddDartAttackScript(mainLogic);
                case Type.REVERNGE: return new Talent.RevengeScript(mainLogic);
                case Type.SCALE_ITEM_CD_TIME: return new Talent.ScaleItemCDScript(mainLogic);
                // Keeps the promise that a script is returned for any number. A mistyped number in
                // a row therefore shows up as a buff without its special behaviour, not as an
                // exception.
                default: return new BuffScriptLogic(mainLogic);
            }
        }

        /// <summary>
        /// Explicit, so it is reached through the interface and can stand beside a static method
        /// with the same parameters. The unqualified call binds to the static Create, so this does
        /// not call itself.
        /// </summary>
        BuffScriptLogic IBuffScriptFactory.Create(int scriptType, WarLogic mainLogic) => Create(scriptType, mainLogic);
    }
}
