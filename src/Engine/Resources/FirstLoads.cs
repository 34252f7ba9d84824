namespace Engine;

/// <summary>
/// How many files this thread has read into memory so far, by kind: pictures handed to the device on
/// their first draw, sounds loaded on their first play, and other assets read from the content folder
/// or a bundle (templates, sprites, models, tables asked for by path). Measurements read these to tell a frame that loaded something for the first time
/// (and so had to allocate) from a steady frame.
/// </summary>
public static class FirstLoads
{
    [ThreadStatic]
    private static int pictures, sounds, assets;

    public static int Pictures => pictures;

    public static int Sounds => sounds;

    public static int Assets => assets;

    internal static void Picture() => pictures++;

    internal static void Sound() => sounds++;

    internal static void Asset() => assets++;
}
