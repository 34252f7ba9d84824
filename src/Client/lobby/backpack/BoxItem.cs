using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Home;
using Table;

namespace TreeRoom;

/// <summary>One stack cell of the backpack grid: quality frame, icon, name and the units in the stack. Main thread only.</summary>
public class BoxItem : Component
{
    // Bound by the template.
    public Text textName;
    public Image imgBjKuang;
    public Image imgIcon;
    public GameObject imgFrame;
    public Text textCount;

    public string itemId = string.Empty;
    public int count;
    [NotFromTemplate("the grid that built the cell")]
    public BackPack backPack;

    internal ItemProperty.Config row;

    internal void Fill(BackPack grid, BackPackRules.Cell stack)
    {
        backPack = grid;
        row = stack.Row;
        itemId = stack.Info.itemId;
        count = stack.Count;
        textCount.text = stack.Count.ToString(CultureInfo.InvariantCulture);
        textName.text = CommMethod.GetStrLanguage(row.name);
        textName.color = RewardUi.Color(BackPackRules.NameColor(row.quality));
        var icon = RewardUi.Sprite(row.icon);
        if (icon != null)
            imgIcon.sprite = icon;
        var frame = HomeCommMethod.GetPackItemTypeSprite(row.quality);
        if (frame != null)
            imgBjKuang.sprite = frame;
        imgFrame.SetActive(false);
        grid.preBoxItem = this;
    }

    /// <summary>Selects the cell: its mark, and the detail panel for its item at a quantity of 1.</summary>
    public void OnBoxClick()
    {
        if (backPack == null)
            return;
        var before = backPack.preBoxItem;
        if (before != null && !before.IsDestroyed)
            before.imgFrame.SetActive(false);
        imgFrame.SetActive(true);
        backPack.preBoxItem = this;
        backPack.setItem = itemId;
        backPack.backPackInformation?.Show(itemId, row);
    }
}
