using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using KTUI;
using Table;
using War.ClientMode.FrameInput;

namespace War
{
    /// <summary>
    /// The talent window: whenever the local hero earns a talent point it applies the talent the player
    /// chose in the lobby for that level (the first one when none was chosen), shows the talent's
    /// picture in the level's slot, and closes when no point is left. It writes only through the frame
    /// input. Main thread only.
    /// </summary>
    public class TalentSelectUI3 : TUINode<TalentSelectUI3>
    {
        public const string RES_NAME = "UI/War/TianfuNew";
        public const string RES_TALENT_EFFECT = "UI/AniPreabs/tianfu/tianfu";

        // Bound by the template: one slot per talent level.
        public Transform[] uiTalentIcon;

        private int[] __buffConfigIndices = Array.Empty<int>();
        private WarPlayer __player;
        private IWarFrameInput __frameInput;
        private OnPlayerEvent __onSetTalent;

        /// <summary>Opens (or shows again) the window for the local player.</summary>
        public static TalentSelectUI3 Open(WarPlayer player, IWarFrameInput frameInput)
        {
            var ui = UINodeSystem.instance?.GetUINode<TalentSelectUI3>()
                ?? UINodeSystem.instance?.CreateUINode<TalentSelectUI3>(RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_ThirdHierarchy));
            if (ui == null)
                return null;
            ui.__player = player;
            ui.__frameInput = frameInput;
            ui.ShowUI(true);
            return ui;
        }

        public override void ShowUI(bool isShow)
        {
            if (!isShow)
            {
                // The window stays up until its hide ends (OnHidePlayComplete); only the listening stops.
                Unsubscribe();
                OnHidePlayComplete();
                return;
            }
            base.ShowUI(true);
            Unsubscribe();
            if (__player != null)
            {
                __onSetTalent = OnTalentCountChanged;
                __player.playerSetTalentHandler += __onSetTalent;
            }
            Refresh();
        }

        private void Unsubscribe()
        {
            if (__player != null && __onSetTalent != null)
                __player.playerSetTalentHandler -= __onSetTalent;
            __onSetTalent = null;
        }

        public void Refresh()
        {
            if (__player == null)
                return;
            WarGameMode mode = __player.mainLogic.warGameMode;
            int level = __player.currentUsedTalent;
            int[][] rows = mode?.modeConfig.talentLevelIndices;
            __buffConfigIndices = rows != null && level >= 0 && level < rows.Length ? rows[level] : Array.Empty<int>();
            var users = mode?.modeData.totalUserInfo;
            int p = __player.playerIndex;
            List<string> talents = users != null && p >= 0 && p < users.Length ? users[p].talentList : null;
            int value = 0;
            if (talents != null && level < talents.Count)
            {
                if (!int.TryParse(talents[level], NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
                {
                    PlatformLog.Error("转换天赋时出错");
                    value = 0;
                }
            }
            else if ((GameRoot.instance?.gamePlayer?.guideStep ?? 0) > 1)
            {
                PlatformLog.Error("自动添加天赋时出错,自动添加第一个天赋");
            }
            SetTalentIcon(value, level);
            OnSelectTalent(value);
        }

        public void SetTalentIcon(int addTalentIndex, int currentUsedTalent)
        {
            if (uiTalentIcon == null || currentUsedTalent < 0 || currentUsedTalent >= uiTalentIcon.Length)
                return;
            TalentEffect effect = UIScreens.Open<TalentEffect>(RES_TALENT_EFFECT, uiTalentIcon[currentUsedTalent]);
            if (effect == null)
                return;
            BuffTable buffs = __player?.mainLogic.buffTable;
            int row = addTalentIndex >= 0 && addTalentIndex < __buffConfigIndices.Length ? __buffConfigIndices[addTalentIndex] : -1;
            BuffTable.Config config = buffs != null && row >= 0 && row < buffs.configs.Count ? buffs.configs[row] : null;
            if (config == null)
            {
                PlatformLog.Error("buffConfig为空");
                return;
            }
            Image picture = effect.tianfudi;
            Sprite sprite = UIResources.Of(World).Sprites.TryLoad(config.icon);
            if (picture == null || sprite == null)
            {
                PlatformLog.Error("获取动画的替代图片失败");
                return;
            }
            picture.Sprite = sprite;
        }

        public void OnSelectTalent(int index) => __frameInput?.OnAddTalent(index);

        public void OnTalentCountChanged(WarPlayer player)
        {
            if (player.currentTalentCount > 0)
                Refresh();
            else
                ShowUI(false);
        }

        /// <summary>The end of the hide: the window goes out of sight.</summary>
        public void OnHidePlayComplete() => base.ShowUI(false);

        public override void OnDestroy() => Unsubscribe();
    }

    /// <summary>The talent effect in a level's slot; its "tianfudi" picture shows the talent.</summary>
    public class TalentEffect : Component
    {
        public Image tianfudi;
    }
}
