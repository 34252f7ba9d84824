using System.Reflection.PortableExecutable;
using Client.Tests.battle;
using Xunit;

namespace Client.Tests.foundation;

/// <summary>
/// A Release build puts images compiled ahead over the IL in bin/ (src/CompileAhead.targets). A build
/// with other compiling options in the same tree, such as the run script's self-contained composite
/// publish for this machine, must leave the plain build's images as a plain build makes them: these
/// build the engine of a copy of the sources plainly, then with the other options, then plainly again,
/// and expect the images of the first build.
/// </summary>
public sealed class CompileAheadTests
{
    public static TheoryData<string> Between => new()
    {
        // Composite images asked for on a plain build's command line.
        "-p:PublishReadyToRunComposite=true",
        // A build for this machine's runtime, self-contained and composite, as the run script's publish asks.
        "--use-current-runtime -p:SelfContained=true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true",
    };

    private static readonly string[] Images = { "Engine.dll", "Raylib-cs.dll" };

    [Theory]
    [MemberData(nameof(Between))]
    public void APlainBuildAfterOneWithOtherOptionsHasThePlainImages(string options)
    {
        string copy = CopyOfTheEngine();
        try
        {
            string bin = Path.Combine(copy, "src/Engine/bin/Release/net10.0");

            string first = LockstepWallTests.Build(copy, "src/Engine/Engine.csproj");
            var plain = Images.ToDictionary(name => name, name => ReadImage(bin, name, first));
            foreach (string name in Images)
                Assert.True(IsWholeImageCompiledAhead(plain[name]), name + " of the plain build is not compiled ahead on its own\n" + first);

            string between = LockstepWallTests.Build(copy, "src/Engine/Engine.csproj", options);
            string again = LockstepWallTests.Build(copy, "src/Engine/Engine.csproj");
            foreach (string name in Images)
                Assert.True(plain[name].AsSpan().SequenceEqual(ReadImage(bin, name, again)),
                    $"{name} differs from the first plain build's after a build with {options}\n--- that build ---\n{between}\n--- the plain build after it ---\n{again}");
        }
        finally
        {
            try { Directory.Delete(copy, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // What `dotnet publish` asks of a project; every project a publish builds sees the same switch (the
    // replay runner's publish builds the engine under it).
    private static string Publish(string folder) => "-t:Publish -p:_IsPublishing=true \"-p:PublishDir=" + folder + "/\"";

    [Fact]
    public void APublishFromACleanTreeWorksAndLeavesThePlainBuildsImages()
    {
        string copy = CopyOfTheEngine();
        try
        {
            string bin = Path.Combine(copy, "src/Engine/bin/Release/net10.0");
            string published = Path.Combine(copy, "published");
            string clean = LockstepWallTests.Build(copy, "src/Engine/Engine.csproj", Publish(published));
            Assert.True(File.Exists(Path.Combine(published, "Engine.dll")), "a publish from a clean tree made no Engine.dll\n" + clean);

            string first = LockstepWallTests.Build(copy, "src/Engine/Engine.csproj");
            var plain = Images.ToDictionary(name => name, name => ReadImage(bin, name, first));
            foreach (string name in Images)
                Assert.True(IsWholeImageCompiledAhead(plain[name]), name + " of the plain build after a publish is not compiled ahead on its own\n" + first);
            string again = LockstepWallTests.Build(copy, "src/Engine/Engine.csproj", Publish(published + "2"));
            Assert.True(File.Exists(Path.Combine(published + "2", "Engine.dll")), "a publish in a built tree made no Engine.dll\n" + again);
            foreach (string name in Images)
                Assert.True(plain[name].AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(bin, name))), name + " of the plain build changed in a publish\n" + again);
        }
        finally
        {
            try { Directory.Delete(copy, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The engine's project with what its build reads, in a folder of its own.</summary>
    private static string CopyOfTheEngine()
    {
        string root = LockstepWallTests.RepoRoot();
        string copy = Path.Combine(Path.GetTempPath(), "compile-ahead-" + Guid.NewGuid().ToString("N"));
        foreach (string file in new[] { ".editorconfig", "Directory.Build.props", "src/BannedSymbols.txt", "src/CompileAhead.targets" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, file)));
            File.Copy(Path.Combine(root, file), Path.Combine(copy, file));
        }
        foreach (string dir in new[] { "src/Engine", "tools/LockstepAnalyzers" })
            LockstepWallTests.CopyTree(Path.Combine(root, dir), Path.Combine(copy, dir));
        return copy;
    }

    private static byte[] ReadImage(string bin, string name, string buildOutput)
    {
        string path = Path.Combine(bin, name);
        Assert.True(File.Exists(path), $"{name} not built\n{buildOutput}");
        return File.ReadAllBytes(path);
    }

    // Code compiled ahead into the file itself: a ReadyToRun header ("RTR") that does not mark the file
    // as a component of a composite image (whose code lives in the composite file, not here).
    private const uint ReadyToRunSignature = 0x00525452;
    private const uint ComponentOfComposite = 0x20;

    private static bool IsWholeImageCompiledAhead(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        DirectoryEntry native = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory ?? default;
        if (native.Size == 0)
            return false;
        var header = pe.GetSectionData(native.RelativeVirtualAddress).GetReader();
        uint signature = header.ReadUInt32();
        header.ReadUInt16();
        header.ReadUInt16();
        uint flags = header.ReadUInt32();
        return signature == ReadyToRunSignature && (flags & ComponentOfComposite) == 0;
    }
}
