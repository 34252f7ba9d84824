namespace Home;

public partial class HomeRootPanelNew
{
    /// <summary>The ranking screen while it is open; the clan details find it here to close it after a join.</summary>
    public TopUIPanel TopUIPanel { get; set; }
}
