using Engine;
using Engine.UI;

/// <summary>The client's real collaborators of the root, wired in one place.</summary>
public static class ClientServices
{
    public static GameRootServices CreateDefault(EngineHost host)
    {
        var templates = UIResources.Of(host.World).Templates;
        ClientTemplateTypes.Register(templates.Registry);
        return new GameRootServices
        {
            InstantiateTemplate = path => InstantiateOrNull(templates, path),
            CreateLanguageController = root => new LanguageController(host.Settings),
        };
    }

    /// <summary>The template's instance, or null (with the reason logged) when it is missing or broken.</summary>
    public static GameObject InstantiateOrNull(TemplateLoader templates, string path)
    {
        if (!templates.Exists(path))
            return null;
        try
        {
            return templates.Instantiate(path, null);
        }
        catch (TemplateException ex)
        {
            PlatformLog.Error(ex.Message);
            return null;
        }
    }
}
