/*
 * Builds a served resource folder from a source folder that does not exist, then has the client
 * load the resulting manifest.
 */
using Engine;

namespace Client.Tests.foundation.resources;

public class LocalManifestTests
{
    [Fact]
    public void TheLocalResourceFolderServesAnEmptyManifestTheClientReads()
    {
        using var h = new ResourceHost();
        string served = Path.Combine(h.Root, "served");
        LocalPeers.ResourcePeer.BuildFolder(Path.Combine(h.Root, "no-bundles-here"), served);
        var list = File.ReadAllLines(Path.Combine(served, "ClientResourceList.txt"));
        Assert.Contains(list, l => l.StartsWith("ResourceOutput#", StringComparison.Ordinal));

        File.Copy(Path.Combine(served, "ResourceOutput"), Path.Combine(h.Data, "ResourceOutput"));
        using var log = PlatformLog.Capture();
        h.Manager.InitAssetManifest("ResourceOutput");
        // Only errors that mention this host's data folder count, because the log capture also
        // sees lines from other tests.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(h.Data));
    }
}
