using Engine;

/// <summary>The client's real collaborators of the root, wired in one place.</summary>
public static class ClientServices
{
    public static GameRootServices CreateDefault(EngineHost host)
    {
        return new GameRootServices
        {
            CreateLanguageController = root => new LanguageController(host.Settings),
        };
    }
}
