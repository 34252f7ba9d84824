using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>The engine layers by name: the engine's own and the two the render-to-texture nodes use.</summary>
public static class EngineLayers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Hidden = 8;
    public const int UIRole = 9;

    private static readonly Dictionary<string, int> ByName = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = UI,
        ["Hidden"] = Hidden,
        ["UIRole"] = UIRole,
    };

    /// <summary>The layer number of a name, or -1 for a name the table does not have.</summary>
    public static int NameToLayer(string name) => name != null && ByName.TryGetValue(name, out int l) ? l : -1;
}

/// <summary>A camera that maps between world points and screen points (pixels x and y, distance z).</summary>
public interface ISceneCamera
{
    Vector3 WorldToScreenPoint(Vector3 world);

    Vector3 ScreenToWorldPoint(Vector3 screen);
}

/// <summary>The scene's main camera, set by whoever builds the scene (the battle map).</summary>
public static class SceneCameras
{
    [ThreadStatic]
    private static ISceneCamera __main;

    public static ISceneCamera main
    {
        get => __main;
        set => __main = value;
    }
}

public static partial class EngineTools
{
    /// <summary>Where the two development dumps go: the writable data folder, never a fixed drive.</summary>
    public static string DebugFolder => Application.persistentDataPath ?? Path.GetTempPath();

    /// <summary>The first object named <paramref name="findName"/> in <paramref name="root"/>'s tree, depth first, root first, inactive ones included.</summary>
    public static GameObject FindObjectByName(GameObject root, string findName)
    {
        if (root == null)
            return null;
        if (root.Name == findName)
            return root;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindObjectByName(t.GetChild(i).GameObject, findName);
            if (found != null)
                return found;
        }
        return null;
    }

    public static void SetObjectLayer(GameObject root, string layerName)
    {
        int layer = EngineLayers.NameToLayer(layerName);
        if (layer < 0)
        {
            PlatformLog.Error("no engine layer named " + layerName);
            return;
        }
        SetObjectLayer(root, layer);
    }

    public static void SetObjectLayer(GameObject root, int layer)
    {
        if (root == null)
            return;
        root.Layer = layer;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetObjectLayer(t.GetChild(i).GameObject, layer);
    }

    public static void SetParent(GameObject child, GameObject parent, bool isWorldPositionStays, bool isSetParentLayer)
    {
        if (child == null)
            return;
        if (isSetParentLayer && parent != null && child.Layer != parent.Layer)
            SetObjectLayer(child, parent.Layer);
        child.Transform.SetParent(parent?.Transform, isWorldPositionStays);
    }

    /// <summary>Turns the hit test of every UI graphic under <paramref name="root"/> on or off, inactive ones included.</summary>
    public static void SetUIRayCastEnable(GameObject root, bool enable)
    {
        if (root == null)
            return;
        foreach (var g in root.GetComponentsInChildren<Graphic>(true))
            g.RaycastTarget = enable;
    }

    /// <summary>The UI-space position of a world point: projected by the world camera (the main one when null), back through the UI camera.</summary>
    public static Vector3 GetUIPositionFromWorldPosition(Vector3 worldPosition, ISceneCamera uiCamera, ISceneCamera worldCamera)
    {
        worldCamera ??= SceneCameras.main;
        if (worldCamera == null || uiCamera == null)
            return worldPosition;
        var screen = worldCamera.WorldToScreenPoint(worldPosition);
        return uiCamera.ScreenToWorldPoint(screen);
    }

    public static void AppendDebugLine(string content) =>
        File.AppendAllText(Path.Combine(DebugFolder, "temp.txt"), content + Environment.NewLine);

    public static void DumpStreamBytes(MemoryStream mem)
    {
        var bytes = mem.GetBuffer().AsSpan(0, (int)mem.Position).ToArray();
        File.WriteAllBytes(Path.Combine(DebugFolder, "bytes.bin"), bytes);
    }
}
