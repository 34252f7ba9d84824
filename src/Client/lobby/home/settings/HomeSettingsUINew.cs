using Common;
using Engine;
using Engine.UI;
using Table;

namespace Home;

/// <summary>
/// The settings screen: music and sound effects on or off, the language list, the contact notice
/// and log-out. A full screen on the settings layer. Main thread only.
/// </summary>
public class HomeSettingsUINew : Component, IBackButtonScreen
{
    public const string RES_NAME = "UI/HomeSettingsUINew";
    public const int LAYER = CommStaticVariable.PopUp_ThirdHierarchy;

    // Bound by the template.
    public GameObject img_MusicOpen;
    public GameObject img_MusicClose;
    public GameObject img_SoundEffectOpen;
    public GameObject img_SoundEffectClose;
    public Image img_Language;

    public bool isSetUI = true;

    public SoundSwitches switches { get; private set; }

    public override void Start()
    {
        FullScreen.Take(this, ref isSetUI);
        var root = GameRoot.instance;
        switches = new SoundSwitches(root?.services.Audio, root?.Settings);
        ShowSwitches();
        ShowLanguage();
    }

    private void ShowSwitches()
    {
        img_MusicOpen?.SetActive(switches.musicOn);
        img_MusicClose?.SetActive(!switches.musicOn);
        img_SoundEffectOpen?.SetActive(switches.soundOn);
        img_SoundEffectClose?.SetActive(!switches.soundOn);
    }

    /// <summary>The flag of the stored language ("des" when none is stored).</summary>
    public void ShowLanguage()
    {
        string key = SettingsRules.CurrentLanguage(GameRoot.instance?.Settings);
        var flags = GameTableManager.Get<LanguageCnTable>()?.languageDic;
        if (img_Language != null && flags != null && flags.TryGetValue(key, out string sprite) && RewardUi.Sprite(sprite) is Sprite s)
            img_Language.sprite = s;
    }

    public void OnClickMusicOpen() => Switch(() => switches.SetMusic(true));

    public void OnClickMusicClose() => Switch(() => switches.SetMusic(false));

    public void OnClickSoundEffectOpen() => Switch(() => switches.SetSound(true));

    public void OnClickSoundEffectClose() => Switch(() => switches.SetSound(false));

    private void Switch(Func<bool> change)
    {
        if (switches != null && change())
            ShowSwitches();
    }

    public void OnClickLanguage() => LobbyScreens.LanguageList.OpenScreen();

    public void OnClickConnect() => Login.LoginNotices.ShowMsgBox(SettingsRules.TEXT_NOT_OPEN);

    /// <summary>Log out: back to the login, which does not log in again by itself.</summary>
    public void OnExitLogin() => BackToLogin.Go(relogin: false);

    public void onBackClick() => FullScreen.GiveBack(this, ref isSetUI);

    public void OnBackButton() => onBackClick();
}

/// <summary>The language list: one item per language of the language table, the current one marked. Main thread only.</summary>
public class LanguageSetUIPanel : Component, IBackButtonScreen
{
    public const string RES_NAME = "UI/LanguageSetUIPanel";
    public const int LAYER = CommStaticVariable.PopUp_ThirdHierarchy;

    // Bound by the template.
    public Transform obj_Content;

    public bool isSetUI = true;

    public List<LanguageUIItem> items { get; } = new();

    public override void Start()
    {
        // The settings screen below already has the bars out: the list only stacks itself.
        isSetUI = false;
        FullScreen.Take(this, ref isSetUI);
        ShowLanguage();
    }

    public void ShowLanguage()
    {
        foreach (var item in items)
        {
            if (item != null && !item.IsDestroyed)
                GameObject.Destroy(item.GameObject);
        }
        items.Clear();
        var flags = GameTableManager.Get<LanguageCnTable>()?.languageDic;
        if (flags == null)
            return;
        string current = SettingsRules.CurrentLanguage(GameRoot.instance?.Settings);
        foreach (var (key, sprite) in flags)
        {
            var item = LobbyScreens.LanguageItem.Open();
            if (item == null)
                continue;
            if (obj_Content != null)
                item.Transform.SetParent(obj_Content, false);
            item.Init(key, sprite, key == current);
            items.Add(item);
        }
    }

    /// <summary>The list goes; the settings screen below stays with the bars out.</summary>
    public void onBackClick() => FullScreen.GiveBack(this);

    public void OnBackButton() => onBackClick();
}

/// <summary>One language of the list: its flag, marked when it is the current one.</summary>
public class LanguageUIItem : Component
{
    public const string RES_NAME = "UI/LanguageUIItem";
    public const string CURRENT_SPRITE = "Art/Bg/lu";

    // Bound by the template.
    public Image img_Bg;
    public Image img_Language;

    public string key { get; private set; }

    public bool current { get; private set; }

    public void Init(string name, string path, bool isCurrent)
    {
        key = name;
        current = isCurrent;
        if (img_Language != null && RewardUi.Sprite(path) is Sprite flag)
            img_Language.sprite = flag;
        if (isCurrent && img_Bg != null && RewardUi.Sprite(CURRENT_SPRITE) is Sprite mark)
        {
            img_Bg.sprite = mark;
            img_Bg.color = Color32.White;
        }
    }

    public void OnClick()
    {
        switch (SettingsRules.Choose(key, SettingsRules.CurrentLanguage(GameRoot.instance?.Settings)))
        {
            case SettingsRules.LanguageChoice.Confirm:
                LobbyScreens.ChangeLanguage.Open()?.Init(key);
                break;
            case SettingsRules.LanguageChoice.Refuse:
                Login.LoginNotices.ShowMsgBox(SettingsRules.TEXT_NOT_OPEN);
                break;
        }
    }
}

/// <summary>The confirmation of a language change: OK stores it and logs in again in it.</summary>
public class ChangeLanguageUIWindow : Component
{
    public const string RES_NAME = "UI/ChangeLanguageUIWindow";

    public string key { get; private set; }

    public void Init(string name) => key = name;

    public void OnClickOk()
    {
        if (string.IsNullOrEmpty(key))
            return;
        GameRoot.instance?.Settings.SetString(GameRoot.LANGUAGE_KEY, key);
        GameObject.Destroy(GameObject);
        BackToLogin.Go(relogin: true);
    }

    public void OnClickClose() => GameObject.Destroy(GameObject);
}
