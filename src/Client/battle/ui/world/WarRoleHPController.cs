using System.Numerics;
using Common;
using Table;

namespace War
{
    /// <summary>
    /// Puts a bar over a role and keeps it told: health on every change (only losses trail), and for a
    /// player its name, level and experience. Roles of the boss kind get no bar. Main thread only.
    /// The health fill is scaled by the maximum taken at the last bind: a later change of the maximum
    /// alone does not rescale the bar until the role is bound again.
    /// </summary>
    public sealed class WarRoleHPController
    {
        public const int CAMP_SELF = 0;
        public const int CAMP_FRIEND = 1;
        public const int CAMP_ENEMY = 2;

        private WarRole __role;
        private RoleHPUI __ui;
        private float __maxHPInvert;

        public RoleHPUI ui => __ui;

        /// <summary>The camp type of a role as the local player sees it.</summary>
        public static int CampType(WarRole role, WarRole localRole) =>
            role == localRole ? CAMP_SELF : localRole != null && role.camp == localRole.camp ? CAMP_FRIEND : CAMP_ENEMY;

        /// <summary>Makes the bar on UI layer 0 (once) and binds it to <paramref name="role"/>; false for a role that gets none.</summary>
        public bool BindRole(WarRole role, int campType)
        {
            RoleTable.Config row = role.roleConfig;
            if (row == null || row.type == RoleTable.Config.BOSS)
                return false;
            Unbind();
            __role = role;
            // A role without hit points shows an empty bar rather than dividing by zero.
            __maxHPInvert = role.maxHP > 0 ? 1f / role.maxHP : 0f;
            __ui ??= UIScreens.Open<RoleHPUI>(RoleHPUI.RES_NAME, CommStaticVariable.PopUp_ZeroHierarchy);
            if (__ui == null)
            {
                // The bar's template is missing (logged with its path): the role goes on without a bar.
                __role = null;
                return false;
            }
            __ui.offset = new Vector3(0f, role.roleHeight + 0.3f, 0f);
            __ui.attachRole = role;
            __ui.SetCamp(campType);
            OnHPChanged(role.hp, role.hp, role.index);
            role.roleHPChangedHandler += OnHPChanged;
            if (role is WarPlayer player)
            {
                WarGameMode mode = role.mainLogic.warGameMode;
                var users = mode?.modeData.totalUserInfo;
                int p = player.playerIndex;
                __ui.SetRoleName(users != null && p >= 0 && p < users.Length ? users[p].playerName : string.Empty);
                __ui.SetLevel(player.playerLevel);
                OnExpChanged(player);
                player.playerExpChangedHandler += OnExpChanged;
                player.playerLevelChangedHandler += __OnLevelChanged;
            }
            else
            {
                __ui.SetRoleName(CommMethod.GetStrLanguage(row.nameIndex));
                __ui.SetLevel(0);
                __ui.SetExpProgress(1f);
            }
            return true;
        }

        /// <summary>The experience fill: the experience toward the next level, against what the current level needs
        /// (levels past the mode's list need its last value). A mode without levels shows a full bar.</summary>
        public void OnExpChanged(WarPlayer player)
        {
            if (__ui == null)
                return;
            var limits = player.mainLogic.warGameMode?.modeConfig?.levelExpLimitValue;
            float need = limits != null && limits.Length > 0 ? player.mainLogic.warGameMode.modeConfig.GetLevelExpValue(player.playerLevel - 1) : 0f;
            __ui.SetExpProgress(need > 0f ? player.currentExp / need : 1f);
        }

        /// <summary>Shows the bound player's level.</summary>
        public void OnPlayerLevelChanged()
        {
            if (__ui != null && __role is WarPlayer player)
                __ui.SetLevel(player.playerLevel);
        }

        private void __OnLevelChanged(WarPlayer player) => OnPlayerLevelChanged();

        public void OnHPChanged(int previous, int hp, int roleIndex)
        {
            if (__ui == null)
                return;
            __ui.SetHP(hp);
            __ui.SetFillProgress(hp * __maxHPInvert, hp < previous);
        }

        public void Unbind()
        {
            if (__role == null)
                return;
            __role.roleHPChangedHandler -= OnHPChanged;
            if (__role is WarPlayer player)
            {
                player.playerExpChangedHandler -= OnExpChanged;
                player.playerLevelChangedHandler -= __OnLevelChanged;
            }
            __role = null;
        }

        /// <summary>Unbinds and destroys the bar.</summary>
        public void Destroy()
        {
            Unbind();
            if (__ui != null && !__ui.GameObject.IsDestroyed)
                Engine.GameObject.Destroy(__ui.GameObject);
            __ui = null;
        }
    }
}
