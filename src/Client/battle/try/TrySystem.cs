using System.Globalization;
using com.tavrin.message.pvp;
using Engine;
using Table;

namespace War.Try
{
    /// <summary>
    /// The hero trial's launcher: a holder that survives the scene loads into and out of the trial
    /// and keeps the hero, skin and two skill groups the trial plays. The trial's teardown destroys
    /// it (<see cref="OnComplete"/>), and a new launcher replaces one still alive, so at most one
    /// exists however many trials are played. Main thread only.
    /// </summary>
    public class TrySystem : Component
    {
        public const string OBJECT_NAME = "TrySystem";

        /// <summary>The battle-mode row id of the trial.</summary>
        public const string TRIAL_BATTLE_ID = "6";

        [ThreadStatic]
        private static TrySystem __instance;

        /// <summary>The current trial's launcher; null when no trial is being started or played.</summary>
        public static TrySystem instance => __instance;

        public int HeroId { get; private set; }

        public int SkinId { get; private set; }

        public string SkillGroupId { get; private set; }

        public string SkillGroupId2 { get; private set; }

        /// <summary>Makes the launcher, dropping one a trial that never started left behind.</summary>
        public static TrySystem Create()
        {
            __instance?.OnComplete();
            var go = new GameObject(OBJECT_NAME);
            GameObject.DontDestroyOnLoad(go);
            return go.AddComponent<TrySystem>();
        }

        public override void Awake() => __instance = this;

        /// <summary>
        /// Starts the trial: hero 0 is the player's current hero, skin 0 the skin the player's hero
        /// wears (the hero's own look when the player does not own it), a null skill group the
        /// player's own. Then the battle state with the trial's announcement and the loading cover.
        /// </summary>
        public void OnStart(int heroId, int skinId, string skillGroupId, string skillGroupId2)
        {
            GameRoot root = GameRoot.instance;
            GamePlayer player = root?.gamePlayer;
            if (heroId == 0 && !War.ClientMode.WarRoster.TryParseId(player?.heroId, out heroId))
                heroId = 0;
            if (skinId == 0)
                skinId = DefaultSkin(player, heroId);
            HeroId = heroId;
            SkinId = skinId;
            SkillGroupId = skillGroupId ?? player?.skillGroupId1;
            SkillGroupId2 = skillGroupId2 ?? player?.skillGroupId2;
            if (root == null)
                return;
            root.SetGameState(GameState.GAME_WAR, new NotifyWarInfoResponse { dataId = TRIAL_BATTLE_ID });
            root.services.ShowLoadProgress?.Invoke(string.Empty);
        }

        /// <summary>The skin the player's hero wears, or the hero row's own look; 0 when neither is known.</summary>
        public static int DefaultSkin(GamePlayer player, int heroId)
        {
            string key = heroId.ToString(CultureInfo.InvariantCulture);
            if (player?.heroManager?.HeroMap != null && player.heroManager.HeroMap.TryGetValue(key, out HeroInfo owned)
                && owned != null && War.ClientMode.WarRoster.TryParseId(owned.Skin, out int worn))
                return worn;
            RoleTable roles = GameTableManager.instance?.GetTable<RoleTable>();
            if (roles != null && roles.indexMap.TryGetValue(heroId, out int row)
                && War.ClientMode.WarRoster.TryParseId(roles.configs[row].uiRes, out int look))
                return look;
            return 0;
        }

        /// <summary>The trial is over: the launcher lets go and its holder goes at the end of the frame.</summary>
        public void OnComplete()
        {
            if (__instance == this)
                __instance = null;
            if (GameObject != null && !GameObject.IsDestroyed)
                GameObject.Destroy(GameObject);
        }

        public override void OnDestroy()
        {
            if (__instance == this)
                __instance = null;
        }
    }
}
