using Engine;
using GameUtils;

namespace Common;

/// <summary>
/// Opens a screen that its owner places itself (a game state's root panel on layer 0, a dialog, a
/// row of a list): the window template at a resource path is instantiated under a UI layer or a
/// container, and its screen component, with the widgets the template's fields bound, is returned.
/// Single-instance windows go through the window-node system instead. Both routes share one error
/// policy: a template that is missing, broken or without the component is a logged error naming
/// the path, and the opener gets null (nothing is left on the layer); an exception thrown by the
/// screen's own Awake is not a missing screen and reaches the caller as it was thrown, with its
/// stack (the template's objects are gone by then). Main thread only.
/// </summary>
public static class UIScreens
{
    /// <summary>UI layer <paramref name="index"/> of the root's UI root; null when there is none.</summary>
    public static Transform Layer(int index)
    {
        var root = GameRoot.instance?.uiRoot;
        if (root == null || root.IsDestroyed || index < 0 || index >= root.Transform.ChildCount)
            return null;
        return root.Transform.GetChild(index);
    }

    /// <summary>The screen of the template at <paramref name="path"/>, placed on UI layer <paramref name="layer"/>.</summary>
    public static T Open<T>(string path, int layer) where T : Component => Open<T>(path, Layer(layer));

    /// <summary>
    /// The screen of the template at <paramref name="path"/>, placed under <paramref name="parent"/>
    /// (a root object when null); null, with an error naming the path, when the template is missing,
    /// broken or has no <typeparamref name="T"/> at its root.
    /// </summary>
    public static T Open<T>(string path, Transform parent) where T : Component
    {
        var obj = OpenObject(path, parent);
        if (obj == null)
            return null;
        var screen = obj.GetComponent<T>();
        if (screen == null)
        {
            GameObject.DestroyImmediate(obj);
            PlatformLog.Error("window template " + path + " has no " + typeof(T).Name + " at its root");
        }
        return screen;
    }

    /// <summary>
    /// The object of a template that has no screen of its own (an effect clip, a decoration, a model),
    /// under <paramref name="parent"/> (a root object when null); null, with an error naming the
    /// path, when the template is missing or broken.
    /// </summary>
    public static GameObject OpenObject(string path, Transform parent)
    {
        var template = GameTools.GetResource<WindowTemplate>(path);
        if (template == null)
        {
            PlatformLog.Error("window template " + path + " does not exist");
            return null;
        }
        // A broken template is logged by the instantiation with its path and reason.
        return template.Instantiate(parent);
    }
}

/// <summary>
/// Marks a screen's public widget field that its template does not bind, with the reason (its
/// owner sets it after opening, it follows something at run time). Every other widget field of a
/// screen is bound by the screen's template; a test of the shipped screens holds them to it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NotFromTemplateAttribute : Attribute
{
    public NotFromTemplateAttribute(string reason) => this.reason = reason;

    public string reason { get; }
}
