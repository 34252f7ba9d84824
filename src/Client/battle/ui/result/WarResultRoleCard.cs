/*
 * Fills and animates two small pieces of the battle result screen: a player's card and a medal
 * line. Each is opened from its template path under a parent through Create, and its Init must
 * then be called to put in the data and start the motion. The card takes its data from one
 * UserInfo, with skin, skill and picture lookups going through WarResultArt, and it can later be
 * faded out by ShowDisappear. Label fields are bound by the template and checked for null before
 * use, so a template without one of them still shows the rest.
 */
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using System.Numerics;

namespace War
{
    /// <summary>
    /// One player's card on the result screen's opening: level, cups, the two skills with their levels,
    /// the hero model, the name and the head-box frame; it fades and shrinks in. Main thread only.
    /// </summary>
    public class WarResultRoleCard : Component
    {
        public const string RES_NAME = "UI/War/WarResultNew/WarResultRoleCard";
        public const int layer = 1;
        public const string selfEunm = "WarResultRoleCard";

        // Bound by the template.
        public CanvasGroup cardGroup;
        public Image imgBg;
        public GameObject objRole;
        public Text txtRoleLv;
        public Text txtHonorNum;
        public Image imgRank;
        public Text txtName;
        public Text txtNameShadow;
        public Image imgProp1Icon;
        public Text txtProp1Level;
        public Image imgProp2Icon;
        public Text txtProp2Level;

        /// <summary>The hero model, when the skin names one the content has.</summary>
        public Engine.Battle.ClipImage model { get; private set; }

        public static WarResultRoleCard Create(Transform parent) => UIScreens.Open<WarResultRoleCard>(RES_NAME, parent);

        /// <summary>Fills the card and plays its entrance over <paramref name="time"/> seconds.</summary>
        public void Init(float time, WarGameMode.UserInfo user)
        {
            // The content goes in before the tweens start. A null user only skips the filling: the
            // card keeps its template content and still plays its entrance.
            InitRoleInfo(user);
            if (cardGroup != null)
            {
                cardGroup.alpha = 0f;
                cardGroup.DOFade(1f, time);
            }
            Transform.LocalScale = new Vector3(0.75f);
            // The scale drops from 0.75 to 0.45 during the fade-in, then springs back to 0.6 in a
            // further 0.05 s. With a time of 0.4 the card settles after 0.45 s, slightly later
            // than the fade ends.
            Sequence grow = World.Tweens.Sequence().SetTarget(Transform);
            grow.Append(Transform.DOScale(0.45f, time));
            grow.Append(Transform.DOScale(0.6f, 0.05f));
        }

        public void InitRoleInfo(WarGameMode.UserInfo user)
        {
            if (user == null)
                return;
            if (txtHonorNum != null)
                txtHonorNum.text = user.cup.ToString(CultureInfo.InvariantCulture);
            if (txtRoleLv != null)
                txtRoleLv.text = "LV" + user.titleLevel.ToString(CultureInfo.InvariantCulture);
            if (txtName != null)
                txtName.text = user.playerName ?? string.Empty;
            if (txtNameShadow != null)
                txtNameShadow.text = user.playerName ?? string.Empty;
            SetSkill(imgProp1Icon, txtProp1Level, user, user.skillGroup0);
            SetSkill(imgProp2Icon, txtProp2Level, user, user.skillGroup1);
            Table.SkinShop.Config skin = WarResultArt.SkinRow(user.skinConfigIndex);
            // A missing skin row is only logged; the model call below then gets a null exterior,
            // and the rest of the card is still filled.
            if (skin == null)
                PlatformLog.Warning("no skin row " + user.skinConfigIndex + " for the card of " + user.playerId);
            model = WarResultArt.ShowModel(skin?.exterior, objRole?.Transform, 1.3f, new Vector2(0, -145));
            // The frame id arrives as text. Parsing and reformatting it normalises the lookup key,
            // so "007" looks up "7"; null or non-numeric text leaves the head box as the template
            // has it.
            if (int.TryParse(user.photoFrame, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame))
                WarResultArt.SetSprite(imgBg, Logic.BalanceRows.HeadBox(frame.ToString(CultureInfo.InvariantCulture))?.resourceAdress);
        }

        /// <summary>
        /// Shows one skill slot. The icon comes from the skill family's table row, the level from
        /// the user's own map, so a family without a row is logged but still gets its level text.
        /// </summary>
        private static void SetSkill(Image icon, Text level, WarGameMode.UserInfo user, int group)
        {
            Table.SkillTable.Config row = WarResultArt.SkillRow(group);
            if (row == null)
                PlatformLog.Warning("no skill family " + group + " for the card of " + user.playerId);
            WarResultArt.SetIcon(icon, row?.icon);
            // A group absent from the map reads "LV0".
            if (level != null)
                level.text = "LV" + (user.skillGroupLevelMap.TryGetValue(group, out int lv) ? lv : 0).ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>Fades the card out over <paramref name="time"/> seconds.</summary>
        public void ShowDisappear(float time)
        {
            if (cardGroup == null)
                return;
            // Starts from full opacity even if the entrance fade has not finished, so the fade-out
            // covers the whole range.
            cardGroup.alpha = 1f;
            cardGroup.DOFade(0f, time);
        }

        /// <summary>
        /// Reads back the label as displayed, not the user data; null when the template binds no
        /// name label.
        /// </summary>
        public string nameText => txtName?.text;
    }

    /// <summary>One medal line of the result screen's detail: its title and count. Main thread only.</summary>
    public class WarResultReward : Component
    {
        public const string RES_NAME = "UI/War/WarResultNew/WarResultReward";
        public const int layer = 1;
        public const string selfEunm = "WarResultReward";

        // Bound by the template.
        public Text txtTitle;
        public Text txtCount;

        public static WarResultReward Create(Transform parent) => UIScreens.Open<WarResultReward>(RES_NAME, parent);

        /// <summary>
        /// The count is formatted with the invariant culture, so device language does not alter it.
        /// The scale is set before the pulse starts, so the motion begins at 0.9.
        /// </summary>
        public void Init(string title, int num)
        {
            if (txtTitle != null)
                txtTitle.text = title;
            if (txtCount != null)
                txtCount.text = num.ToString(CultureInfo.InvariantCulture);
            Transform.LocalScale = new Vector3(0.9f);
            WarResultArt.Pulse(Transform, (1.1f, 0.05f), (1f, 0.15f));
        }
    }
}
