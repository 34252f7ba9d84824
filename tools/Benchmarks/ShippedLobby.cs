using Client.Tests;
using Engine;
using Table;

/// <summary>The start every lobby benchmark shares: a quiet headless client over the shipped content with all its tables loaded.</summary>
internal static class ShippedLobby
{
    public static ClientTestHost Start(out TableLoadResult tables)
    {
        PlatformLog.WriteToConsole = false;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var host = new ClientTestHost(contentFolder: content, makeServices: ClientServices.CreateDefault);
        tables = TableLoader.LoadAll(new ContentFolderTableSource(content), "des1", 0.066f);
        if (!tables.success)
        {
            string why = tables.Describe();
            host.Dispose();
            throw new InvalidOperationException(why);
        }
        return host;
    }
}
