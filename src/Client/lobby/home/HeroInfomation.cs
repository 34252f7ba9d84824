using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Battle;
using Engine.UI;
using Heroes;
using KTUI;

namespace Home;

/// <summary>
/// The popup of a hero or skin just received, for good or on trial: its model, its name and a line
/// saying what came. One at a time on UI layer 4; a second gain while it is open takes it over.
/// Main thread only.
/// </summary>
public class HeroInfomation : TUINode<HeroInfomation>
{
    public const string RES_NAME = "UI/NewTreeRoom/PanelGetHeroInformation";
    public const string audioResourceUpName = "Audio/GetSkin";
    public const string MODEL_CLIP = "gaoxin";

    // Bound by the template.
    public Text textHeroName;
    public Text textHeroDesc;
    public GameObject panelAction;
    public Image imgHeroIcon;

    /// <summary>The shown model, or null.</summary>
    public ClipImage model { get; private set; }

    /// <summary>Opens (or takes over) the popup for a model path and a name.</summary>
    public static HeroInfomation Show(string resUrl, string name, bool isSkin, bool isExperience)
    {
        var system = UINodeSystem.instance ?? UINodeSystem.Create();
        var popup = system.CreateUINode<HeroInfomation>(RES_NAME, UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy));
        if (popup == null)
        {
            PlatformLog.Warning((isSkin ? "new skin " : "new hero ") + name + " (" + resUrl + "): the popup did not open");
            return null;
        }
        popup.Transform.SetParent(UIScreens.Layer(CommStaticVariable.PopUp_FourthHierarchy), false);
        popup.ShowModel(resUrl);
        if (popup.textHeroName != null)
            popup.textHeroName.text = name ?? string.Empty;
        if (popup.textHeroDesc != null)
            popup.textHeroDesc.text = CommMethod.GetStrLanguage(HeroRules.RevealTextId(isExperience, isSkin));
        popup.ShowUI(true);
        return popup;
    }

    private void ClearModel()
    {
        if (panelAction == null)
            return;
        foreach (Transform child in panelAction.Transform.Children.ToList())
            GameObject.DestroyImmediate(child.GameObject);
        model = null;
    }

    private void ShowModel(string resUrl)
    {
        ClearModel();
        if (panelAction == null)
            return;
        ClipSet data = string.IsNullOrEmpty(resUrl) || resUrl == "-1" ? null : ClipSetLibrary.Of(World).Load(resUrl);
        if (data == null)
        {
            PlatformLog.Error(resUrl + "资源加载失败");
            return;
        }
        var obj = new GameObject("Model", World);
        obj.Transform.SetParent(panelAction.Transform, false);
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        model = obj.AddComponent<ClipImage>();
        model.Show(data, data.FindClip(MODEL_CLIP) != null ? MODEL_CLIP : null);
    }

    public override void ShowUI(bool isShow)
    {
        base.ShowUI(isShow);
        if (isShow)
            Audio.AudioManager.instance?.AddSoundEffect(audioResourceUpName, false, GameObject);
        else
            ClearModel();
    }

    public void OnDeleteClick() => ShowUI(false);
}

/// <summary>
/// The popup after the account-wide hero level rose: the level before and after as rows of digit
/// pictures. Main thread only.
/// </summary>
public class HeroLevelUpSuccessInfomation : Component
{
    public const string PATH = "UI/NewTreeRoom/PanelHeroLevelUpSuccessInfomation";
    public const string DIGIT_PATH = "UI/NewTreeRoom/LVnumNew";

    // Bound by the template.
    public GameObject objHeroLevel;
    public GameObject objOldHeroLevel;
    public GameObject objClick;
    public string audioResourceUpName = "Audio/SkillUp";

    public static HeroLevelUpSuccessInfomation Create() =>
        UIScreens.Open<HeroLevelUpSuccessInfomation>(PATH, CommStaticVariable.PopUp_FourthHierarchy);

    public override void Awake()
    {
        Audio.AudioManager.instance?.AddSoundEffect(audioResourceUpName, false, GameObject);
        var (old, now) = HeroRules.LevelUpDigits(GameRoot.instance?.gamePlayer?.heroLv ?? 1);
        FillDigits(objOldHeroLevel, old);
        FillDigits(objHeroLevel, now);
    }

    /// <summary>The digits of each row, left to right (as their picture indices).</summary>
    public static int[] DigitsOf(GameObject row) =>
        row == null ? Array.Empty<int>() : row.Transform.Children.Select(c => int.Parse(c.GameObject.Name, CultureInfo.InvariantCulture)).ToArray();

    private void FillDigits(GameObject row, int[] digits)
    {
        if (row == null)
            return;
        foreach (Transform child in row.Transform.Children.ToList())
            GameObject.DestroyImmediate(child.GameObject);
        foreach (int digit in digits)
        {
            var obj = UIScreens.OpenObject(DIGIT_PATH, row.Transform);
            if (obj == null)
                continue;
            obj.Name = digit.ToString(CultureInfo.InvariantCulture);
            var image = obj.GetComponent<Image>();
            if (image != null)
                image.sprite = HomeCommMethod.GetHeroLvRaitySprite(digit);
        }
    }

    public void OnDeleteClick() => objClick?.SetActive(true);

    public void OnBackClick() => GameObject.Destroy(GameObject);
}
