using System.Text.RegularExpressions;

namespace Client.Tests.foundation.ui;

/// <summary>The client README's example screen is the project's own: each quoted block is found, as it stands, in the file it names.</summary>
public class ClientReadmeExampleTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    private static string Read(string path) => File.ReadAllText(path).Replace("\r\n", "\n");

    [Fact]
    public void EveryBlockOfTheExampleIsTheNamedFileOrAPartOfIt()
    {
        string root = RepoRoot();
        string readme = Read(Path.Combine(root, "src", "Client", "README.md"));
        string example = readme[readme.IndexOf("### One complete example", StringComparison.Ordinal)..];
        // A block follows the line that names its file in backticks; the test's file is under tests/, the rest under src/Client or the repo.
        var blocks = Regex.Matches(example, @"`(?<file>[\w./]+\.(?:cs|json))`[^\n]*:\n\n```\w*\n(?<code>.*?)\n```", RegexOptions.Singleline);
        Assert.True(blocks.Count >= 3, "the example quotes its template, its component and its opener");
        foreach (Match m in blocks)
        {
            string file = m.Groups["file"].Value;
            string full = new[] { Path.Combine(root, file), Path.Combine(root, "src", "Client", file) }.FirstOrDefault(File.Exists);
            Assert.True(full != null, file + " named by the README does not exist");
            Assert.Contains(m.Groups["code"].Value, Read(full));
        }
        var test = Regex.Match(example, @"A test \(`(?<file>tests/[\w./]+\.cs)`\).*?```csharp\n(?<code>.*?)\n```", RegexOptions.Singleline);
        Assert.True(test.Success, "the example names its test");
        Assert.Contains(test.Groups["code"].Value, Read(Path.Combine(root, test.Groups["file"].Value)));
    }
}
