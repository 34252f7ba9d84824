using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Logic;

namespace Home;

/// <summary>
/// The player's statistics at the head of the trophy road: head picture, name, level with its exp
/// bar, and six statistic cells. Its numbers are taken once, when the road opens; it lives and goes
/// with the road. Main thread only.
/// </summary>
public class PlayerStatisticsInfoWidget : Component
{
    public const string RES_PATH = "UI/HomeUI/PlayerStatisticsInfoWidget";
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;
    public const string NAME = "PlayerStatisticsInfoWidget";

    /// <summary>The head picture and frame screen its head button opens (built with the head pictures).</summary>
    public static LobbyScreen HeadPictures => LobbyScreens.HeadPictures;

    /// <summary>One statistic cell: where its value comes from, its label text and its icon.</summary>
    public sealed record Cell(Func<GamePlayer, string> value, int label, string icon);

    /// <summary>The cells in the order they appear.</summary>
    public static readonly IReadOnlyList<Cell> Cells = new Cell[]
    {
        new(p => Number(p.pkNum), 330021, "Art/HonorRoad/battleTimes"),
        new(p => WinRateText(p.windRate), 330029, "Art/HonorRoad/winRate"),
        new(p => Number(p.maxCup), 330025, "Art/HonorRoad/cup"),
        new(p => Number(p.mvpNum), 330027, "Art/HonorRoad/mvp"),
        new(p => Number(p.killNum), 330028, "Art/HonorRoad/kill"),
        new(p => Number(p.assistNum), 330023, "Art/HonorRoad/assists"),
    };

    // Bound by the template.
    public Text txt_LvProgress;
    public Text txt_Lv;
    public Button btn_Name;
    public Text txt_Name;
    public Text txt_Name2;
    public Slider sld_Level;
    public Button btn_Icon;
    public Image img_HeadIcon;
    public Transform obj_Content;

    /// <summary>The cells made by <see cref="Init"/>, in order.</summary>
    public List<StatisticsCellItem> cells { get; } = new();

    /// <summary>The widget on the full-screen layer; its road moves it into its content. Null (logged) when the template fails.</summary>
    public static PlayerStatisticsInfoWidget Create() => UIScreens.Open<PlayerStatisticsInfoWidget>(RES_PATH, LAYER);

    /// <summary>Win rate in hundredths of a percent: a whole percent as such, otherwise one decimal place.</summary>
    public static string WinRateText(int windRate)
    {
        if (windRate % 100 == 0)
            return string.Format(CultureInfo.InvariantCulture, "{0}%", windRate / 100);
        return string.Format(CultureInfo.InvariantCulture, "{0:F1}%", windRate / 100f);
    }

    /// <summary>The level bar's fill: the exp gained over the exp the level needs.</summary>
    public static float LevelFill(int exp, int levelExp) => levelExp == 0 ? 0f : (float)exp / levelExp;

    /// <summary>Builds the cells and fills the header from the player record.</summary>
    public void Init()
    {
        var player = GameRoot.instance?.gamePlayer ?? new GamePlayer();
        foreach (var c in cells)
        {
            if (c != null && !c.IsDestroyed)
                GameObject.Destroy(c.GameObject);
        }
        cells.Clear();
        foreach (var cell in Cells)
        {
            var item = StatisticsCellItem.Create();
            if (item == null)
                continue;
            if (obj_Content != null)
                item.Transform.SetParent(obj_Content, false);
            item.Init(cell.value(player), CommMethod.GetStrLanguage(cell.label), cell.icon);
            cells.Add(item);
        }

        InitHeadIcon();
        // Names come from the server: plain text, as the name field caps them.
        string name = player.roleName ?? string.Empty;
        if (txt_Name != null)
            txt_Name.text = name;
        if (txt_Name2 != null)
            txt_Name2.text = name;
        if (txt_Lv != null)
            txt_Lv.text = Number(player.level);
        int levelExp = BalanceRows.PlayerLevel(player.level)?.exp ?? 0;
        if (sld_Level != null)
            sld_Level.value = LevelFill(player.exp, levelExp);
        if (txt_LvProgress != null)
            txt_LvProgress.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", player.exp, levelExp);
    }

    /// <summary>The head picture of the player's head id.</summary>
    public void InitHeadIcon()
    {
        if (img_HeadIcon == null)
            return;
        var sprite = HomeCommMethod.GetHeadSprite(GameRoot.instance?.gamePlayer?.HeadImg);
        if (sprite != null)
            img_HeadIcon.sprite = sprite;
    }

    /// <summary>Opens the head picture and frame screen, which redraws this head after a change.</summary>
    public void Btn_ChangeIconClick()
    {
        var screen = HeadPictures.OpenScreen();
        if (screen is IHeadPictureScreen heads)
            heads.playerStatisticsInfoWidget = this;
    }

    public void Btn_NameClick()
    {
    }

    public void OnBtnClick()
    {
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The head picture screen as the statistics widget hands itself to it.</summary>
public interface IHeadPictureScreen
{
    PlayerStatisticsInfoWidget playerStatisticsInfoWidget { set; }
}

/// <summary>One statistic of the player: its value, its label and its icon. Main thread only.</summary>
public class StatisticsCellItem : Component
{
    public const string RES_PATH = "UI/HomeUI/StatisticsCellItem";
    public const int LAYER = CommStaticVariable.PopUp_FirstHierarchy;
    public const string NAME = "StatisticsCellItem";

    // Bound by the template.
    public Text txt_Content;
    public Text txt_Des;
    public Image img_Cup;

    public static StatisticsCellItem Create() => UIScreens.Open<StatisticsCellItem>(RES_PATH, LAYER);

    public void Init(string num, string des, string iconPath)
    {
        if (txt_Content != null)
            txt_Content.text = num ?? string.Empty;
        if (txt_Des != null)
            txt_Des.text = des ?? string.Empty;
        var sprite = RewardUi.Sprite(iconPath);
        if (img_Cup != null && sprite != null)
            img_Cup.sprite = sprite;
    }
}
