using Engine;
using GameUtils;

namespace Common;

/// <summary>
/// Opens a screen that its owner places itself (a game state's root panel on layer 0, a dialog, a
/// row of a list): the window template at a resource path is instantiated under a UI layer or a
/// container, and its screen component, with the widgets the template's fields bound, is returned.
/// Single-instance windows go through the window-node system instead. A template that is missing,
/// broken or without the component is an error that names the path. Main thread only.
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

    /// <summary>The screen of the template at <paramref name="path"/>, placed under <paramref name="parent"/> (a root object when null).</summary>
    public static T Open<T>(string path, Transform parent) where T : Component
    {
        var template = GameTools.GetResource<WindowTemplate>(path)
            ?? throw new InvalidOperationException("window template " + path + " does not exist");
        var obj = template.Instantiate(parent)
            ?? throw new InvalidOperationException("window template " + path + " cannot be instantiated (the log says why)");
        var screen = obj.GetComponent<T>();
        if (screen == null)
        {
            GameObject.DestroyImmediate(obj);
            throw new InvalidOperationException("window template " + path + " has no " + typeof(T).Name + " at its root");
        }
        return screen;
    }
}
