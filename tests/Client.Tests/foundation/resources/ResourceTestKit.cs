/*
 * Gives the resource tests a headless engine over temporary folders. Create the host first, write
 * bundles or files, call LoadManifest, then request assets and step Frames until asynchronous work
 * is done. Disposing it shuts the engine down and removes the folders.
 */
using System.Text;
using Engine;

namespace Client.Tests.foundation.resources;

/// <summary>A headless host with its own data and content folders, and helpers that write bundles into them.</summary>
internal sealed class ResourceHost : IDisposable
{
    public ResourceHost()
    {
        PlatformLog.WriteToConsole = false;
        // A fresh GUID in the path keeps hosts from sharing files.
        Root = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));
        Data = Path.Combine(Root, "data");
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Content);
        Host = new EngineHost(new HeadlessBackend(), new EngineOptions { DataFolder = Data, ContentFolder = Content });
    }

    public string Root { get; }

    public string Data { get; }

    public string Content { get; }

    public EngineHost Host { get; }

    public AssetBundleManager Manager => AssetBundleManager.getInstance;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Writes a bundle of text assets under the data folder.</summary>
    public void WriteBundle(string name, params (string Asset, string Text)[] assets) =>
        WriteFile(Path.Combine(Data, name), AssetBundle.Build(assets.Select(a => new KeyValuePair<string, byte[]>(a.Asset, Utf8(a.Text)))));

    public static void WriteFile(string path, byte[] bytes)
    {
        // Bundle names such as "ui/common" contain a folder, which must exist before the bytes can
        // be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the manifest bundle "ResourceOutput" and loads it.</summary>
    public void LoadManifest(params (string Bundle, string[] Depends)[] bundles)
    {
        string json = AssetBundleManifest.ToJson(bundles.Select(b => new KeyValuePair<string, string[]>(b.Bundle, b.Depends)));
        // The manifest is itself a bundle with one JSON asset. Another call overwrites the file
        // and loads it again.
        WriteBundle("ResourceOutput", (AssetBundleManager.MANIFEST_NAME, json));
        Manager.InitAssetManifest("ResourceOutput");
    }

    public void Frames(int count = 1, float seconds = 1f / 30f)
    {
        for (int i = 0; i < count; i++)
            Host.RunFrame(seconds);
    }

    public void Dispose()
    {
        // The engine goes first so that it is finished with the files before they are deleted. A
        // deletion that fails with an IOException leaves the folder behind without failing the
        // test.
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
