using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// A window template as an asset: what a load by resource name gives for windows. A built-in one
/// is read by the world's template loader from the content folder; one from a bundle carries its
/// text, which is offered to the loader under its resource name ("bundle#asset").
/// </summary>
public sealed class WindowTemplate
{
    private static readonly ConditionalWeakTable<TemplateLoader, Dictionary<string, string>> BundleTexts = new();

    static WindowTemplate() => Register();

    public WindowTemplate(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    /// <summary>The resource name the template was loaded by.</summary>
    public string name { get; }

    /// <summary>The template text of a bundle entry; null for a built-in template.</summary>
    public string text { get; }

    /// <summary>Makes the template's assets loadable by name; runs once.</summary>
    public static void Register()
    {
        AssetTypes.Register<WindowTemplate>(
            (n, bytes) => new WindowTemplate(n, Encoding.UTF8.GetString(bytes)),
            path => Loader(World.Current)?.Exists(path) == true ? new WindowTemplate(path, null) : null);
    }

    private static TemplateLoader Loader(World world) => world == null ? null : UIResources.Of(world).Templates;

    /// <summary>
    /// A new instance under <paramref name="parent"/> (a root object when null); null, with the path
    /// and the reason logged, when the template is broken. What the components' Awake throws is not a
    /// broken template and goes on to the caller with its stack.
    /// </summary>
    public GameObject Instantiate(Transform parent = null)
    {
        var world = parent?.GameObject.World ?? World.Current;
        var loader = Loader(world);
        if (loader == null)
        {
            PlatformLog.Error("window template " + name + " cannot be made: the world has no window templates");
            return null;
        }
        if (text != null)
        {
            var texts = BundleTexts.GetValue(loader, l =>
            {
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                l.AddSource(p => map.GetValueOrDefault(p), true);
                return map;
            });
            texts[name] = text;
        }
        try
        {
            return loader.Instantiate(name, parent, world);
        }
        catch (TemplateException ex) when (ex.TemplatePath == name)
        {
            PlatformLog.Error(ex.Message);
            return null;
        }
    }
}
