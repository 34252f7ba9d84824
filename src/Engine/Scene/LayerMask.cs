namespace Engine;

/// <summary>
/// The scene's named object layers. The table is fixed for the build: the engine's own layers first,
/// then the game's (a camera or a sound can leave out objects of a layer by its number). Any thread.
/// </summary>
public static class LayerMask
{
    private static readonly string[] Names =
    {
        "Default", "TransparentFX", "Ignore Raycast", null, "Water", "UI", null, null,
        "Hidden", "Hero", "Grass", "UIRole",
    };

    /// <summary>The layer number of a name, or -1 when there is no layer of that name.</summary>
    public static int NameToLayer(string name)
    {
        if (name == null)
            return -1;
        return Array.IndexOf(Names, name);
    }

    /// <summary>The name of a layer number, or the empty text for an unnamed one.</summary>
    public static string LayerToName(int layer) =>
        layer >= 0 && layer < Names.Length ? Names[layer] ?? string.Empty : string.Empty;
}
