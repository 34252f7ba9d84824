using System.Collections;
using Engine;
using War.Try;
using com.tavrin.message.pvp;
using Table;
using War.GameMode;
using UserInfo = War.WarGameMode.UserInfo;

namespace War.ClientMode
{
    /// <summary>
    /// The hero and skill trial: the local player against robots on the trial map, paced locally,
    /// ended by the player through the exit control (<see cref="OnGameOver"/>). The hero, skin and
    /// skill groups come from the trial's launcher (<see cref="TrySystem"/>); without one the
    /// player's current hero is tried. The teardown destroys the exit control and the launcher.
    /// </summary>
    public class TryClientMode : WarSinglePlayerMode
    {
        private TryGameMode __warMode;
        private TrySetting __setting;

        /// <summary>The exit control while the trial runs.</summary>
        public TrySetting setting => __setting;

        public TryClientMode(WarTables tables, int modeConfigIndex) : base(tables, modeConfigIndex)
        {
        }

        /// <summary>The trial's hero id (0: the player's current hero) and skin id (0: the skin it wears, if owned), without a launcher.</summary>
        public int heroId;
        public int skinId;

        public override WarGameMode GetGameMode(WarGameMode.ModeData modeData) => __warMode = new TryGameMode(__tables, modeData);

        public override void OnPrcessMsg(WarGameMode.ModeData modeData, NotifyWarInfoResponse msg)
        {
            GamePlayer player = gamePlayer;
            if (player != null)
            {
                player.warRoleSid = 0;
                player.warRoleIndex = 0;
                player.warCamp = 0;
            }
            RoleTable roles = __tables.roleTable;
            SkinShop skins = modeData.skinTable;
            int count = __warMode.seatCount;
            var users = new UserInfo[count];
            TrySystem launcher = TrySystem.instance;
            int hero = launcher != null ? launcher.HeroId : heroId;
            if (hero == 0 && (player == null || !WarRoster.TryParseId(player.heroId, out hero)))
                hero = 0;
            int skin = launcher != null ? launcher.SkinId : skinId;
            HeroInfo owned = null;
            if (player?.heroManager?.HeroMap != null)
                player.heroManager.HeroMap.TryGetValue(hero.ToString(System.Globalization.CultureInfo.InvariantCulture), out owned);
            if (skin == 0 && owned != null)
                WarRoster.TryParseId(owned.Skin, out skin);
            string group0 = launcher != null ? launcher.SkillGroupId : player?.skillGroupId1;
            string group1 = launcher != null ? launcher.SkillGroupId2 : player?.skillGroupId2;
            for (int k = 0; k < count; k++)
            {
                var user = new UserInfo { sid = k, titleLevel = 1, level = 1, camp = k / 2 };
                if (k == 0)
                {
                    user.configIndex = WarRoster.LocalRoleRow(roles, hero, 0);
                    user.skinConfigIndex = WarRoster.LocalSkinRow(skins, skin);
                    user.playerId = player?.playerId ?? string.Empty;
                    user.playerName = player?.roleName ?? string.Empty;
                    if (WarRoster.TryParseId(group0, out int g0))
                    {
                        user.skillGroup0 = g0;
                        user.skillGroupLevelMap[g0] = 1;
                    }
                    if (WarRoster.TryParseId(group1, out int g1))
                    {
                        user.skillGroup1 = g1;
                        user.skillGroupLevelMap[g1] = 1;
                    }
                    if (owned?.talentList != null)
                        user.talentList = new List<string>(owned.talentList);
                }
                else
                {
                    user.robort = true;
                    user.configIndex = WarRoster.LocalRoleRow(roles, k, k);
                    user.skinConfigIndex = WarRoster.LocalSkinRow(skins, k);
                    user.playerId = "ai_" + k;
                    user.playerName = "AI_" + k;
                }
                users[k] = user;
            }
            modeData.totalUserInfo = users;
            // The items give the account's own two groups, whatever the trial tries.
            if (WarRoster.TryParseId(player?.skillGroupId1, out int item0))
                __warMode.skillGroupId1 = item0;
            if (WarRoster.TryParseId(player?.skillGroupId2, out int item1))
                __warMode.skillGroupId2 = item1;
        }

        /// <summary>The common start, then the trial items on their places.</summary>
        public override void OnClientStartGame(uint randomSeed)
        {
            base.OnClientStartGame(randomSeed);
            HideTinyMap();
            __warMode?.StartRefreshItem();
        }

        public override IEnumerator StartLoad()
        {
            yield return base.StartLoad();
            if (isTearingDown)
                yield break;
            __setting = OpenHud<TrySetting>(TrySetting.RES_NAME, Logic.CommStaticVariable.PopUp_ThirdHierarchy);
            if (__setting != null)
                __setting.ClientMode = this;
            StartLogic();
            OnClientStartGame(LOCAL_SEED);
            StartTransition();
        }

        /// <summary>The common teardown, then the exit control and the launcher: one trial leaves no holder behind.</summary>
        public override void Destroy()
        {
            base.Destroy();
            if (__setting != null && !__setting.GameObject.IsDestroyed)
                GameObject.DestroyImmediate(__setting.GameObject);
            __setting = null;
            TrySystem.instance?.OnComplete();
        }

        public override void OnCreateLoadingUI()
        {
        }

        public override void OnStartCountDown()
        {
        }

        /// <summary>The player leaves the trial: back to the lobby, unless a teardown already runs.</summary>
        public void OnGameOver()
        {
            if (!isTearingDown)
                StartDestroy(GameState.GAME_HOME);
        }

        public override void Run(float elapse)
        {
            base.Run(elapse);
            if (__asyncOperation != null)
                SetCoverProgress(__asyncOperation.progress);
        }
    }
}
