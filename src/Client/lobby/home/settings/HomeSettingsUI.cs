using System.Globalization;
using com.tavrin.message;
using com.tavrin.message.player;
using Common;
using Engine;
using Engine.UI;

namespace Home;

/// <summary>
/// The older settings screen, in the build without an opener: the invite code to copy, the gift-code
/// field, music and sound sliders, the 30/100 frames-per-second button and the friend-invitation
/// button, and log-out. Main thread only.
/// </summary>
public class HomeSettingsUI : Component
{
    public const string RES_NAME = "UI/HomeSettingsUI";
    public const int TEXT_OFF = 330045;

    /// <summary>The looks of a button: index 0 on, index 1 off.</summary>
    public static readonly string[] ButtonSprites = { "Art/Bg/btn_y", "Art/Bg/btn_b" };

    // Bound by the template.
    public InputField uiGiftCode;
    public Text uiInviteCode;
    public Slider uiMusicVolumeSlider;
    public Slider uiSoundEffectVolumeSlider;
    public Image uiHighFrameBtnImage;
    public Text uiHighFrameBtnText;
    public Image uiIntimacyInviteBtnImage;
    public Text uiIntimacyInviteBtnText;

    /// <summary>Which look each button shows now: 0 on, 1 off.</summary>
    public int highFrameLook { get; private set; }

    public int intimacyLook { get; private set; }

    public override void Start() => ShowUI();

    /// <summary>Each time it is shown: the invite code, an empty gift code, the two buttons and the volumes as they are.</summary>
    public void ShowUI()
    {
        var player = GameRoot.instance?.gamePlayer;
        if (uiInviteCode != null)
            uiInviteCode.text = HomeText.Plain(player?.inviteCode, 32);
        if (uiGiftCode != null)
            uiGiftCode.text = string.Empty;
        Look(Application.targetFrameRate > 30 ? 0 : 1, uiHighFrameBtnImage, uiHighFrameBtnText);
        highFrameLook = Application.targetFrameRate > 30 ? 0 : 1;
        intimacyLook = player?.intimacyInviteEnable == true ? 0 : 1;
        Look(intimacyLook, uiIntimacyInviteBtnImage, uiIntimacyInviteBtnText);
        var audio = GameRoot.instance?.services.Audio;
        if (uiMusicVolumeSlider != null)
            uiMusicVolumeSlider.value = audio?.MusicVolume ?? 0f;
        if (uiSoundEffectVolumeSlider != null)
            uiSoundEffectVolumeSlider.value = audio?.EffectVolume ?? 0f;
    }

    private static void Look(int look, Image image, Text text)
    {
        if (image != null && RewardUi.Sprite(ButtonSprites[look]) is Sprite s)
            image.sprite = s;
        if (text != null)
            text.text = CommMethod.GetStrLanguage(look == 0 ? TEXT_OFF + 1 : TEXT_OFF);
    }

    /// <summary>Puts the invite code on the system clipboard.</summary>
    public void OnCopyClick()
    {
        if (uiInviteCode != null && !string.IsNullOrEmpty(uiInviteCode.text))
            World.Input.Clipboard = uiInviteCode.text;
    }

    public void OnGiftCodeClick()
    {
    }

    /// <summary>On: 30 frames a second and 0 stored; off: 100 and 1 stored.</summary>
    public void OnHighFrameClick()
    {
        bool wasOn = highFrameLook == 0;
        Application.targetFrameRate = wasOn ? 30 : 100;
        GameRoot.instance?.Settings.SetInt(GameRoot.HIGH_FRAME_LEVEL_ENABLE_KEY, wasOn ? 0 : 1);
        highFrameLook = wasOn ? 1 : 0;
        Look(highFrameLook, uiHighFrameBtnImage, uiHighFrameBtnText);
    }

    /// <summary>Sends the setting as it was before the tap (30036), then turns it.</summary>
    public void OnIntimacyInviteClick()
    {
        var player = GameRoot.instance?.gamePlayer;
        bool before = player?.intimacyInviteEnable == true;
        GameRoot.instance?.SendData((int)ProtobufMessageCommand.ModifyIntimacyInviteRequest, new ModifyIntimacyInviteRequest { inviteFlag = before });
        bool wasOn = intimacyLook == 0;
        if (player != null)
            player.intimacyInviteEnable = !wasOn;
        intimacyLook = wasOn ? 1 : 0;
        Look(intimacyLook, uiIntimacyInviteBtnImage, uiIntimacyInviteBtnText);
    }

    public void OnMusicVolumeChanged(float value)
    {
        var audio = GameRoot.instance?.services.Audio;
        if (audio != null)
            audio.MusicVolume = value;
        GameRoot.instance?.Settings.SetFloat(GameRoot.MUSIC_VOLUME_KEY, value);
    }

    public void OnSoundEffectVolumeChanged(float value)
    {
        var audio = GameRoot.instance?.services.Audio;
        if (audio != null)
            audio.EffectVolume = value;
        GameRoot.instance?.Settings.SetFloat(GameRoot.SOUND_EFFECT_VOLUME_KEY, value);
    }

    /// <summary>Log out as the newer screen does, leaving the re-login flag as it is.</summary>
    public void OnExitClick() => BackToLogin.Go(GameRoot.isReLogin);

    public void OnCloseClick() => GameObject.Destroy(GameObject);
}
