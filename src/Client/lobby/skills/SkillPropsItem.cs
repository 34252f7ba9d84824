using System.Globalization;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// One skill item of the skill pack (a list cell or a slot of the change panel): icon, rarity frame,
/// name, level and the cards toward the next level, dimmed when not owned. A click selects it and
/// shows its details, or in change mode puts it into the active slot. Main thread only.
/// </summary>
public class SkillPropsItem : Component
{
    public const string RES_PATH = "UI/NewTreeRoom/PanelSkillPropsItem";

    // Bound by the template.
    public Image imgRanityBJ;
    public Image imgItemIcon;
    public Image imgItemFrame;
    public Text textSkillName;
    public Text textSkillItemLv;
    public Text skillItemExp;
    public Image imgAmoutBlue;
    public GameObject Img_Up;
    public GameObject obj_Have;
    public GameObject obj_Have1;
    public GameObject obj_NoHave;
    public GameObject obj_NoHave1;
    public GameObject obj_Equipped;
    /// <summary>Everything drawn on the cell but its back; it goes while the cell is out of sight.</summary>
    public GameObject obj_Body;

    [NotFromTemplate("templates carry no animator: the cell adds its own")]
    public Animator ani_UpLoop;

    [NotFromTemplate("the screen that built the cell")]
    public SkillPackUIMode skillPackUIMode;
    public string group_SkillID = string.Empty;
    public string skillItemLv = "1";
    public string nowItemCount = "0";
    public int skillCount;
    public int skillCountNum;
    public int costGold;
    public bool isCurrency;
    public bool isCommon;

    /// <summary>The cell shows an item the player owns.</summary>
    public bool isOwned { get; private set; }

    public static SkillPropsItem Create(Transform parent) => UIScreens.Open<SkillPropsItem>(RES_PATH, parent);

    public override void Awake()
    {
        ani_UpLoop = SkillAnimations.Add(GameObject, (SkillAnimations.NULL, 1f, true), (SkillAnimations.UP_LOOP, 0.8f, true));
    }

    public void Init(SkillPackUIMode screen, string groupId)
    {
        skillPackUIMode = screen;
        group_SkillID = groupId ?? string.Empty;
    }

    private static ItemManager Items => GameRoot.instance?.gamePlayer?.itemManager;

    /// <summary>Fills the cell with an owned item at its level, with its cards toward the next level.</summary>
    public void FillOwned(SkillItemInfo item)
    {
        isOwned = true;
        int level = item.Level;
        textSkillItemLv.text = "LV" + level.ToString(CultureInfo.InvariantCulture);
        skillItemLv = level.ToString(CultureInfo.InvariantCulture);
        SkillTable.Config row = Items?.GetSkillModel(group_SkillID, level);
        if (row == null)
        {
            PlatformLog.Warning("skill pack: skill item " + group_SkillID + " has no skill row at level " + level);
            return;
        }
        ShowLook(row);
        nowItemCount = item.Exp.ToString(CultureInfo.InvariantCulture);
        skillCount = item.Exp;
        skillCountNum = row.levelUpExp;
        costGold = row.levelUpCoin;
        if (Items.GetSkillModel(row.nextId) == null && Img_Up != null)
            Img_Up.SetActive(false);
        ShowProgress(SkillRules.CellProgress(item.Exp, row.levelUpExp, nowItemCount));
    }

    /// <summary>Fills the cell with an item the player does not own: level 1's look, the not-owned marks.</summary>
    public void FillNotOwned()
    {
        isOwned = false;
        textSkillItemLv.text = "LV1";
        skillItemLv = "1";
        SkillTable.Config row = Items?.GetSkillModel(group_SkillID, 1);
        if (row == null)
            PlatformLog.Warning("skill pack: skill item " + group_SkillID + " has no level-1 row");
        else
            ShowLook(row);
        SetOwnedMarks(false);
    }

    /// <summary>Fills a slot cell of the change panel with a group, owned or not.</summary>
    public void FillSlot(SkillPackUIMode screen, string groupId)
    {
        Init(screen, groupId);
        var owned = Items?.ItemSkillMap;
        if (owned != null && !string.IsNullOrEmpty(group_SkillID) && owned.TryGetValue(group_SkillID, out var item) && item != null)
        {
            SetOwnedMarks(true);
            FillOwned(item);
        }
        else
            FillNotOwned();
    }

    private void SetOwnedMarks(bool owned)
    {
        obj_Have?.SetActive(owned);
        obj_Have1?.SetActive(owned);
        obj_NoHave?.SetActive(!owned);
        obj_NoHave1?.SetActive(!owned);
    }

    private void ShowLook(SkillTable.Config row)
    {
        textSkillName.text = CommMethod.GetStrLanguage(row.nameIndex);
        imgRanityBJ.sprite = HomeCommMethod.GetSkillRaitySprite(row.raity);
        imgItemIcon.sprite = RewardUi.Sprite(row.icon);
    }

    private void ShowProgress(SkillRules.Progress progress)
    {
        skillItemExp.text = "<color=" + progress.Colour + ">" + progress.Text + "</color>";
        imgAmoutBlue.fillAmount = progress.Fill;
        SkillAnimations.Play(ani_UpLoop, progress.Animation);
    }

    /// <summary>The progress after an upgrade, from the collected cards and the cards the new level needs (both decimal text).</summary>
    public void strInformationNumberCount(string expCount, string numExpCout)
    {
        float.TryParse(expCount, NumberStyles.Float, CultureInfo.InvariantCulture, out float exp);
        int.TryParse(numExpCout, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int need);
        ShowProgress(SkillRules.CellProgress(exp, need, expCount));
    }

    public void SetEquipped(bool equipped) => obj_Equipped?.SetActive(equipped);

    public void SetFrame(bool shown) => imgItemFrame?.GameObject.SetActive(shown);

    /// <summary>Moves the selection frame to this cell and makes it the screen's selected cell.</summary>
    public void SetSelect()
    {
        var screen = skillPackUIMode;
        if (screen == null)
            return;
        if (screen.skillPropsItem != null && !screen.skillPropsItem.IsDestroyed)
            screen.skillPropsItem.SetFrame(false);
        SetFrame(true);
        screen.skillPropsItem = this;
    }

    /// <summary>A click: in change mode the skill goes into the active slot; otherwise the cell is selected and its details shown.</summary>
    public void onSkillClick()
    {
        var screen = skillPackUIMode;
        if (screen == null)
            return;
        if (screen.isSkillChange)
        {
            screen.ChooseForSlot(this);
            return;
        }
        var details = screen.skillItemUpInfomation;
        if (details == null)
            return;
        if (ReferenceEquals(details.skillPropsItem, this) && !details.isUp)
            return;
        SetSelect();
        details.Select(this);
        getSkillItemUpInfomation();
    }

    /// <summary>Renders the whole details panel for this cell.</summary>
    public void getSkillItemUpInfomation() => skillPackUIMode?.skillItemUpInfomation?.Render(this);

    /// <summary>Renders the details' header and property lines for this cell.</summary>
    public void getSkillItemUpInformation() => skillPackUIMode?.skillItemUpInfomation?.RenderLines(this);

    public void ShowPropInfo() => getSkillItemUpInformation();
}
