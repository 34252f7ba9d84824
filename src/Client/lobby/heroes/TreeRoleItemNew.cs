using System.Globalization;
using Engine;
using Engine.UI;
using Heroes;
using Logic;
using Table;

namespace Home;

/// <summary>
/// A hero's card on the hero list: name, icon and quality frame; for an owned hero also its level,
/// trophies, honour, experience toward the next level and the talent button. Pressing it opens the
/// hero's detail. Main thread only.
/// </summary>
public class TreeRoleItemNew : Component
{
    public const int TEXT_HONOR = 130306;
    public const string LOOP_FULL = "ItemUpLoop";
    public const string LOOP_NONE = "ItemNull";
    public const string MAX_TEXT = "<color=#FFE400FF>Max</color>";

    // Bound by the template.
    public Text textName;
    public Image imgIcon;
    public Image imgQuality;
    /// <summary>The four quality frames, frame q − 1 for quality q.</summary>
    public Image[] sprites = Array.Empty<Image>();
    public GameObject objHave;
    public GameObject objNoHave;
    public GameObject btnTalent;
    public Text textLv;
    public Text txt_Consume;
    public Text txt_HonorLv;
    public Text txt_Exp;
    public Image img_Exp;
    public Image img_HonorExp;
    public Image img_Loop;
    /// <summary>Everything drawn on the card but its back; it goes while the card is out of sight.</summary>
    public GameObject obj_Body;

    public int __id { get; private set; }

    /// <summary>The loop state the card's level-up mark plays.</summary>
    public string loopState { get; private set; } = LOOP_NONE;

    private static GamePlayer Player => GameRoot.instance?.gamePlayer;

    public static HeroInfo OwnedHero(int id)
    {
        var heroes = Player?.heroManager?.HeroMap;
        return heroes != null && heroes.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var hero) ? hero : null;
    }

    public void Init(int id)
    {
        __id = id;
        var row = BalanceRows.Role(id);
        if (row == null)
        {
            PlatformLog.Warning("hero card " + id + ": no role row; the card stays empty");
            return;
        }
        if (textName != null)
            textName.text = CommMethod.GetStrLanguage(row.nameIndex);
        if (imgIcon != null)
            imgIcon.sprite = RewardUi.Sprite(row.icon);
        if (imgQuality != null && row.Quality >= 1 && row.Quality <= sprites.Length && sprites[row.Quality - 1] != null)
            imgQuality.sprite = sprites[row.Quality - 1].sprite;
        var hero = OwnedHero(id);
        if (hero == null)
        {
            objHave?.SetActive(false);
            btnTalent?.SetActive(false);
            objNoHave?.SetActive(true);
            return;
        }
        objHave?.SetActive(true);
        btnTalent?.SetActive(true);
        objNoHave?.SetActive(false);
        if (textLv != null)
            textLv.text = "LV" + hero.level.ToString(CultureInfo.InvariantCulture);
        if (txt_Consume != null)
            txt_Consume.text = hero.cup.ToString(CultureInfo.InvariantCulture);
        if (txt_HonorLv != null)
            txt_HonorLv.text = CommMethod.GetStrLanguage(TEXT_HONOR) + hero.honor.ToString(CultureInfo.InvariantCulture);
        if (row.Quality >= 1 && row.Quality <= 4)
        {
            int need = Need(row.Quality, hero.level);
            float fill = 0f;
            if (need < 0)
            {
                if (txt_Exp != null)
                    txt_Exp.text = MAX_TEXT;
            }
            else
            {
                if (txt_Exp != null)
                    txt_Exp.text = string.Format(CultureInfo.InvariantCulture, "<color=#FFFFFFFF>{0}/{1}</color>", hero.exp, need);
                fill = need == 0 ? 1f : Math.Clamp((float)hero.exp / need, 0f, 1f);
            }
            if (img_Exp != null)
                img_Exp.fillAmount = fill;
            loopState = need >= 0 && fill >= 1f ? LOOP_FULL : LOOP_NONE;
        }
        if (img_HonorExp != null)
            img_HonorExp.fillAmount = HeroRules.HonourFill(hero.cup, hero.honor, GameTableManager.Get<ConstantTable>()?.constantConfig?.honorList);
    }

    /// <summary>The experience a hero of a quality needs at a level (negative: the top level); -1 without a row.</summary>
    public static int Need(int quality, int level) => LevelRow(quality, level).Need;

    /// <summary>The level row's need and gold cost for a quality; (-1, 0) without a row (logged).</summary>
    public static (int Need, int Gold) LevelRow(int quality, int level)
    {
        var row = BalanceRows.HeroLevel(level);
        if (row == null)
        {
            PlatformLog.Warning("hero level " + level + " has no experience row; shown as the top level");
            return (-1, 0);
        }
        return quality switch
        {
            1 => (row.exp1, row.gold1),
            2 => (row.exp2, row.gold2),
            3 => (row.exp3, row.gold3),
            4 => (row.exp4, row.gold4),
            _ => (-1, 0),
        };
    }

    /// <summary>Opens the hero's detail on UI layer 1, kept in the home screen's handle.</summary>
    public void OnClick()
    {
        var detail = UIScreens.Open<HeroOneUIModeNew>(HeroOneUIModeNew.PATH, CommStaticVariable.PopUp_FirstHierarchy);
        if (detail == null)
            return;
        var main = HomeRootPanelNew.Current;
        if (main != null)
            main.panelHeroInfo = detail;
        detail.Init(__id, this);
    }

    /// <summary>Opens the talent panel of the owned hero with its talent list.</summary>
    public void OnTalentClick()
    {
        var panel = TalentInfoUIPanel.Create();
        panel?.Init(__id.ToString(CultureInfo.InvariantCulture), false, OwnedHero(__id)?.talentList);
    }
}
