namespace LocalPeers;

/// <summary>What the peers read from the client's shipped content.</summary>
public static class LocalWorldSetup
{
    /// <summary>The guest password of the client's scene set (content/config/scene.json).</summary>
    public static string GuestPasswordOf(string contentFolder)
    {
        string path = Path.Combine(contentFolder, "config", "scene.json");
        if (!File.Exists(path))
            return string.Empty;
        var config = SceneConfiguration.Load(path);
        return config.extra != null && config.extra.TryGetValue("guestPassword", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String
            ? v.GetString()
            : string.Empty;
    }
}
