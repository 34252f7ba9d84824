using Engine;

namespace Home;

public partial class HomeRootPanelNew
{
    private FriendModeUILogic __teamRoom;

    /// <summary>The open older team room; a closed or destroyed one counts as none.</summary>
    public FriendModeUILogic zuduimoshiJiemian
    {
        get => __teamRoom != null && !__teamRoom.IsDestroyed && !__teamRoom.isClosing ? __teamRoom : null;
        set => __teamRoom = value;
    }

    /// <summary>The mode screen the older pattern panel opened inside the centre panel.</summary>
    [NotFromTemplate("set by the older pattern panel")]
    public GameObject moshixuanzeJiemian;

    /// <summary>The older mode panel the pattern panel removes.</summary>
    [NotFromTemplate("no template holds it")]
    public GameObject panelMoshi;

    /// <summary>The home screen's centre panel, where the older pattern panel opens its screens.</summary>
    public GameObject centerPannel => GameObject;
}
