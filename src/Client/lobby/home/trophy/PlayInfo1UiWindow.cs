using Common;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The rules of the room's game mode: a title, three texts and three pictures, for the modes that
/// have an introduction. Lives until its close button. Main thread only.
/// </summary>
public class PlayInfo1UiWindow : Component
{
    public const string RES_PATH = "UI/PlayInfo/";
    public const string RES_NAME = "PlayInfo1UiWindow";
    public const int LAYER = CommStaticVariable.PopUp_FourthHierarchy;

    /// <summary>A mode's introduction: title text, the three texts and the three pictures.</summary>
    public sealed record Page(int title, int[] texts, string[] pictures);

    public static readonly IReadOnlyDictionary<int, Page> Pages = new Dictionary<int, Page>
    {
        [1] = new(120101, new[] { 120104, 120105, 120106 }, new[] { "Art/PlayInfo/Play11", "Art/PlayInfo/Play12", "Art/PlayInfo/Play13" }),
        [3] = new(120102, new[] { 120108, 120109, 120110 }, new[] { "Art/PlayInfo/Play21", "Art/PlayInfo/Play22", "Art/PlayInfo/Play23" }),
    };

    // Bound by the template.
    public Text txt_Title;
    public Text[] txt_Texts;
    public Image[] img_Pictures;

    /// <summary>
    /// The introduction of a room's mode ("1" or "3"); for any other mode the information line
    /// "暂无介绍" and no window.
    /// </summary>
    public static PlayInfo1UiWindow Show(string modeId)
    {
        if (modeId != "1" && modeId != "3")
        {
            PlatformLog.Info("暂无介绍");
            return null;
        }
        var window = UIScreens.Open<PlayInfo1UiWindow>(RES_PATH + RES_NAME, LAYER);
        window?.Init(modeId == "1" ? 1 : 3);
        return window;
    }

    /// <summary>Fills the window for mode 1 or 3; any other id leaves it as the template has it.</summary>
    public void Init(int id)
    {
        if (!Pages.TryGetValue(id, out var page))
            return;
        if (txt_Title != null)
            txt_Title.text = CommMethod.GetStrLanguage(page.title);
        for (int i = 0; i < page.texts.Length; i++)
        {
            if (txt_Texts != null && i < txt_Texts.Length && txt_Texts[i] != null)
                txt_Texts[i].text = CommMethod.GetStrLanguage(page.texts[i]);
            var sprite = RewardUi.Sprite(page.pictures[i]);
            if (img_Pictures != null && i < img_Pictures.Length && img_Pictures[i] != null && sprite != null)
                img_Pictures[i].sprite = sprite;
        }
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}
