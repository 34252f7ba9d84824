using System.Globalization;
using Engine;
using Engine.UI;
using Logic;
using Table;

namespace Home;

/// <summary>
/// The player level-up popup: the new and the old level, the system the level opens and the
/// weekly gold and experience it adds; plays its sound when it starts. Shown by the head bar when
/// the player's level has risen since the last one shown. Main thread only.
/// </summary>
public class PlayerLvUpScript : Component, IPlayerLevelUpWindow
{
    public const string SOUND = "Audio/SkillUp";

    // Bound by the template.
    public Text LvNum;
    public Text OldNumLv;
    public Text OpenSys;
    public Text uiOtherSys;

    public string audioResourceUpName = SOUND;

    /// <summary>The level row shown; null before <see cref="SetData"/> or for a level the table lacks.</summary>
    public PlayerExpTable.Config PlayerEXP_Model { get; private set; }

    private LinkedListNode<AudioSource> __lastNode;

    public override void Start() => __lastNode = Audio.AudioManager.instance?.AddSoundEffect(audioResourceUpName, false, GameObject);

    /// <summary>
    /// Fills the popup for the level; the level becomes the last one shown. A level the table lacks
    /// shows only the levels (logged).
    /// </summary>
    public void SetData(int PlayerLv)
    {
        var player = GameRoot.instance?.gamePlayer;
        PlayerEXP_Model = GameTableManager.Get<PlayerExpTable>()?.GetModelPlayerLv(PlayerLv);
        var row = PlayerEXP_Model;
        if (row == null)
            PlatformLog.Error("player level " + PlayerLv + " is not in the player level table");
        SetText(LvNum, (row?.lv ?? PlayerLv).ToString(CultureInfo.InvariantCulture));
        SetText(OldNumLv, (player?.Pre_PlayerLv ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText(OpenSys, row == null || row.unlock == -1 ? string.Empty : CommMethod.GetStrLanguage(row.unlock));
        SetText(uiOtherSys, row == null ? string.Empty : OtherText(CommMethod.GetStrLanguage(row.playerAddExpAndGoldLID), row.expPerweekAddValue, row.goldPerweekAddValue));
        if (player != null)
            player.Pre_PlayerLv = player.level;
    }

    /// <summary>The weekly gains text: {0} experience, {1} gold, and every backslash-n a line break.</summary>
    public static string OtherText(string format, int exp, int gold)
    {
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format ?? string.Empty, exp, gold);
        }
        catch (FormatException)
        {
            // A language row with other placeholders shows as it stands rather than not at all.
            text = format ?? string.Empty;
        }
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    private static void SetText(Text text, string value)
    {
        if (text != null)
            text.text = value;
    }

    public void OnClick_Close() => GameObject.Destroy(GameObject);

    public override void OnDestroy()
    {
        if (__lastNode != null)
            Audio.AudioManager.instance?.RemoveSoundEffect(__lastNode);
        __lastNode = null;
    }
}
