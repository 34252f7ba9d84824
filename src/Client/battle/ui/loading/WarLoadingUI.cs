using Common;
using Engine;
using Engine.UI;
using Table;
using UserInfo = War.WarGameMode.UserInfo;

namespace War
{
    /// <summary>
    /// The screen shown while a battle loads: six player cards, the local player's team on the first
    /// three and the other team on the last three, each with its own progress (robots are ready at
    /// once), and a loading tip that changes on a tap. Main thread only.
    /// </summary>
    public class WarLoadingUI : Component
    {
        public const string RES_NAME = "UI/War/WarLoadingUI02";

        // Bound by the template.
        public WarLoadingUIRoleItem[] roleItems;
        public Text uiTips;

        // The cards' widgets, one per card, handed to the cards at set-up.
        public Image[] itemHeads;
        public Image[] itemFrames;
        public Text[] itemHeroNames;
        public Text[] itemLevels;
        public Text[] itemPlayerNames;
        public Image[] itemBars;
        public Text[] itemPercents;

        /// <summary>Language text ids of the tips, ","-separated in the template.</summary>
        public string tipsLangeIndices = string.Empty;

        /// <summary>The screen-side random source of the tips (never the battle's).</summary>
        public Random random = Random.Shared;

        public readonly Dictionary<int, int> roleSid2IndexMap = new Dictionary<int, int>();

        private int[] __tips = Array.Empty<int>();

        [ThreadStatic]
        private static WarLoadingUI __current;

        public static WarLoadingUI current => __current != null && !__current.GameObject.IsDestroyed ? __current : null;

        /// <summary>Makes the screen on UI layer 4 and fills it from the battle's player records.</summary>
        public static WarLoadingUI Create(UserInfo[] totalUserInfo, int localPlayerIndex)
        {
            var ui = UIScreens.Open<WarLoadingUI>(RES_NAME, CommStaticVariable.PopUp_FourthHierarchy);
            __current = ui;
            ui?.Refresh(totalUserInfo, localPlayerIndex);
            return ui;
        }

        public override void Awake()
        {
            for (int i = 0; i < roleItems.Length; i++)
            {
                WarLoadingUIRoleItem item = roleItems[i];
                item.uiRoleImage = At(itemHeads, i);
                item.uiframeImage = At(itemFrames, i);
                item.uiRoleName = At(itemHeroNames, i);
                item.uiRoleLevel = At(itemLevels, i);
                item.uiPlayerName = At(itemPlayerNames, i);
                item.uiLoadingProgress = At(itemBars, i);
                item.uiLoadingText = At(itemPercents, i);
                item.SetProgress(0f);
            }
            var ids = new List<int>();
            foreach (string part in (tipsLangeIndices ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
                    ids.Add(id);
            }
            __tips = ids.ToArray();
        }

        public void Refresh(UserInfo[] totalUserInfo, int localPlayerIndex)
        {
            roleSid2IndexMap.Clear();
            totalUserInfo ??= Array.Empty<UserInfo>();
            int ownCamp = localPlayerIndex >= 0 && localPlayerIndex < totalUserInfo.Length ? totalUserInfo[localPlayerIndex].camp : 0;
            int own = 0;
            int other = 3;
            var roles = GameTableManager.Get<RoleTable>();
            foreach (UserInfo user in totalUserInfo)
            {
                int slot = user.camp == ownCamp ? (own < 3 ? own++ : -1) : (other < 6 ? other++ : -1);
                if (slot < 0 || slot >= roleItems.Length)
                    continue;
                WarLoadingUIRoleItem item = roleItems[slot];
                item.GameObject.SetActive(true);
                if (item.uiRoleLevel != null)
                    item.uiRoleLevel.text = BattleTexts.Whole(user.level);
                RoleTable.Config row = roles != null && user.configIndex >= 0 && user.configIndex < roles.configs.Count ? roles.configs[user.configIndex] : null;
                if (item.uiRoleName != null)
                    item.uiRoleName.text = row != null ? CommMethod.GetStrLanguage(row.nameIndex) : string.Empty;
                if (item.uiPlayerName != null)
                    item.uiPlayerName.text = user.playerName ?? string.Empty;
                SetSprite(item.uiRoleImage, Home.HomeCommMethod.GetHeadSprite(user.picture));
                SetSprite(item.uiframeImage, string.IsNullOrEmpty(user.photoFrame) ? null : Home.HomeCommMethod.GetHeadFrameSprite(user.photoFrame));
                item.SetProgress(0f);
                if (user.robort)
                    item.SetProgress(1f);
                else
                    roleSid2IndexMap[user.sid] = slot;
            }
            OnTipsClick();
        }

        private static T At<T>(T[] a, int i) where T : class => a != null && i < a.Length ? a[i] : null;

        private static void SetSprite(Image image, Sprite sprite)
        {
            if (image != null && sprite != null)
                image.Sprite = sprite;
        }

        /// <summary>Shows a tip chosen at random; also the handler of a tap on the tip.</summary>
        public void OnTipsClick()
        {
            if (uiTips == null || __tips.Length == 0)
                return;
            uiTips.text = CommMethod.GetStrLanguage(__tips[random.Next(__tips.Length)]);
        }

        /// <summary>A player's loading progress (0..1) by battle handle; a handle without a card changes nothing.</summary>
        public void OnRoleLoadProgress(int roleSid, float loadingProgress)
        {
            if (roleSid2IndexMap.TryGetValue(roleSid, out int slot))
                __OnRoleLoadProgress(slot, loadingProgress);
        }

        private void __OnRoleLoadProgress(int slotIndex, float loadingProgress) => roleItems[slotIndex].SetProgress(loadingProgress);

        public static void Close()
        {
            var ui = current;
            if (ui != null)
                GameObject.Destroy(ui.GameObject);
            __current = null;
        }
    }
}
