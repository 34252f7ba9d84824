/*
 * Presents the result of a skill upgrade from two inputs, the upgraded cell and the details panel.
 * Open creates the popup and sets both before Start reads them. Start writes the header from the
 * cell's table row, then builds a line and a tween for each changing property. With at least one
 * tween it also starts a looped sound and schedules its stop for the end of the count. OnDestroy
 * ends whatever is still running, so the popup can be closed mid-count.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Home;
using KTUI;
using Logic;
using Table;

namespace TreeRoom;

/// <summary>
/// The skill upgrade success popup: the upgraded item's name, icon, rarity frames and level, and one
/// line per changing property whose current value counts up from 0 over 2.4 s while a sound plays.
/// The opener hands it the cell and the details before its first frame. Main thread only.
/// </summary>
public class SkillItemUpSuccessInfomation : Component
{
    public const string RES_PATH = CommStaticVariable.UI_SkillPack + "PanelSkillItemUpSuccessInfomation";
    public const int LAYER = CommStaticVariable.PopUp_FourthHierarchy;

    public Text textItemName;
    public Image imgItemIcon;
    public Text textSkillItemLv;
    public Image imgItemKuang;
    public Image imgItemKuangLignt;
    public Transform objSanJiaoItem;
    public GameObject objClick;

    [NotFromTemplate("the opener hands over the upgraded cell")]
    public SkillPropsItem skillPropsItem;
    [NotFromTemplate("the opener hands over the details panel")]
    public SkillItemUpInfomation skillItemUpInfomation;

    public string audioResourceUpName = "Audio/SkillUp";
    public string audioResourceOkName = "Audio/chargenumber";

    /// <summary>The lines in order.</summary>
    public readonly List<ProertyDesc> lines = new();

    /// <summary>The count-up tweens, one per line.</summary>
    public readonly List<Tween> counts = new();

    /// <summary>
    /// Holds one handle at a time: once GetOpenAudio overwrites the one from Start, GetCloseAudio
    /// can only remove the loop.
    /// </summary>
    private LinkedListNode<AudioSource> __sound;

    /// <summary>
    /// Returns null when the screen could not be opened, so callers must check the result.
    /// </summary>
    public static SkillItemUpSuccessInfomation Open(SkillPropsItem cell, SkillItemUpInfomation details)
    {
        var popup = UIScreens.Open<SkillItemUpSuccessInfomation>(RES_PATH, LAYER);
        if (popup == null)
            return null;
        popup.skillPropsItem = cell;
        popup.skillItemUpInfomation = details;
        return popup;
    }

    public override void Start()
    {
        // Comes before the data checks, so this sound is requested even when the popup has nothing
        // to fill in.
        __sound = Audio.AudioManager.instance?.AddSoundEffect(audioResourceUpName, false, GameObject);
        var items = GameRoot.instance?.gamePlayer?.itemManager;
        if (items == null || skillPropsItem == null)
            return;
        // Text that is not a whole number leaves level at 0 instead of throwing; the level label
        // still shows the raw text.
        int.TryParse(skillPropsItem.skillItemLv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level);
        SkillTable.Config row = items.GetSkillModel(skillPropsItem.group_SkillID, level);
        if (row != null)
        {
            textItemName.text = CommMethod.GetStrLanguage(row.nameIndex);
            imgItemIcon.sprite = Icon(row.icon);
            imgItemKuang.sprite = HomeCommMethod.GetSkillRaitySprite(row.raity);
            imgItemKuangLignt.sprite = imgItemKuang.sprite;
        }
        textSkillItemLv.text = skillPropsItem.skillItemLv;
        // The lines prefer the details panel's skill and level, while the header above uses the
        // cell's, so the two rows can differ. The cell's values are the fallback.
        string group = skillItemUpInfomation?.skillId ?? skillPropsItem.group_SkillID;
        int lineLevel = skillItemUpInfomation?.skillLv ?? level;
        SkillTable.Config lineRow = items.GetSkillModel(group, lineLevel);
        if (lineRow == null)
        {
            PlatformLog.Warning("skill upgrade popup: skill item \"" + group + "\" has no row at level " + lineLevel + "; no lines");
            return;
        }
        foreach (var entry in SkillRules.ParseLevelDesc(lineRow.levelDesc, "skill row " + lineRow.id.ToString(CultureInfo.InvariantCulture)))
        {
            if (!entry.Changes)
                continue;
            var line = ProertyDesc.Create(ProertyDesc.SUCCESS_PATH, objSanJiaoItem);
            if (line == null)
                continue;
            lines.Add(line);
            line.textSkillDescDi?.GameObject.SetActive(false);
            string name = CommMethod.GetStrLanguage(entry.NameId);
            var (target, kind) = SkillRules.SuccessTarget(entry.Now);
            // Declared inside the loop so that each line's closures capture their own counter; one
            // shared variable would mix the lines' values.
            float shown = 0f;
            line.Show(SkillRules.SuccessLine(name, SkillRules.SuccessNumber(0f, kind), entry.Next), string.Empty);
            // With auto-kill off, a finished tween stays alive until OnDestroy kills it through
            // counts.
            var tween = World.Tweens.To(() => shown, v => shown = v, target, SkillRules.SUCCESS_COUNT_SECONDS)
                .SetTarget(line.Transform)
                .SetAutoKill(false)
                .OnUpdate(() =>
                {
                    // The tween can outlive its line, so a destroyed line is skipped.
                    if (!line.IsDestroyed)
                        line.textSkillDesc.text = SkillRules.SuccessLine(name, SkillRules.SuccessNumber(shown, kind), entry.Next);
                });
            counts.Add(tween);
        }
        if (counts.Count > 0)
        {
            GetOpenAudio();
            // Uses the tweens' own duration so that the loop stops as the numbers reach their
            // targets; change both together.
            Invoke(nameof(GetCloseAudio), GetCloseAudio, SkillRules.SUCCESS_COUNT_SECONDS);
        }
    }

    // A bundle name and an asset name joined by '#' load from an asset bundle, any other from the built-in content.
    private static Sprite Icon(string name) =>
        GameUtils.GameTools.CheckIsAssetBundleResourceName(name) ? GameUtils.GameTools.GetResource<Sprite>(name) : RewardUi.Sprite(name);

    /// <summary>Starts the looped count-up sound.</summary>
    public void GetOpenAudio() => __sound = Audio.AudioManager.instance?.AddSoundEffect(audioResourceOkName, true, GameObject);

    /// <summary>Stops the last sound this popup started.</summary>
    public void GetCloseAudio()
    {
        if (__sound != null)
            Audio.AudioManager.instance?.RemoveSoundEffect(__sound);
        // Clearing the handle makes a repeated call do nothing, which matters because both the
        // timed call and OnDestroy come here.
        __sound = null;
    }

    public void onDeleteClick() => objClick?.SetActive(true);

    public void onBackClick() => GameObject.Destroy(GameObject);

    public override void OnDestroy()
    {
        // Needed when the popup closes before the timed stop, as the loop would otherwise still be
        // registered.
        GetCloseAudio();
        foreach (var tween in counts)
            tween.Kill();
        counts.Clear();
    }
}
