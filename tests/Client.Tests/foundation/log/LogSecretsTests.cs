using System.Text.RegularExpressions;

namespace Client.Tests.foundation.log;

/// <summary>
/// Passwords, login tokens and store orders never reach a log line: no log call in the client, the
/// engine or the tools passes a value of that kind (by its name) to the platform log, the debug list,
/// a log sink or the console.
/// </summary>
public class LogSecretsTests
{
    private static readonly Regex LogCall = new(
        @"\b(PlatformLog\s*\.\s*(Info|Warning|Error|Write)|DebugModel\s*\.\s*Log|\.PushLog|Console\s*\.\s*(Error\s*\.\s*)?Write(Line)?)\s*\(",
        RegexOptions.Compiled);

    // Identifiers (not words inside texts) that name a secret: pwd, password, passWord, token, accessToken,
    // order, orderText, receipt, purchaseToken and the like.
    private static readonly Regex Secret = new(
        @"(?<![""\w])([A-Za-z_]*([Pp]ass[Ww]ord|[Pp]wd|[Tt]oken|[Oo]rder|[Rr]eceipt|[Ss]ecret)[A-Za-z_0-9]*)\b",
        RegexOptions.Compiled);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>The code of a call's arguments, string literals blanked out, up to the end of the statement.</summary>
    private static string Arguments(string text, int start)
    {
        var sb = new System.Text.StringBuilder();
        bool inString = false;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inString = false;
                continue;
            }
            if (c == '"')
            {
                inString = true;
                sb.Append("\"\"");
                continue;
            }
            if (c == ';')
                break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("PlatformLog.Info(\"login \" + userName);", false)]
    [InlineData("PlatformLog.Info(\"login \" + userName + \" \" + pwd);", true)]
    [InlineData("DebugModel.Log(\"token=\" + gamePlayer.token);", true)]
    [InlineData("PlatformLog.Error(\"purchase \" + orderText);", true)]
    [InlineData("Console.WriteLine(\"reply \" + reply.Token);", true)]
    [InlineData("PlatformLog.Info(\"the token was refused\");", false)]
    [InlineData("PlatformLog.Info(\"in order \" + count);", false)]
    [InlineData("PlatformLog.Warning(\"border \" + border);", false)]
    public void TheCheckFindsSecretsPassedToALogCall(string line, bool flagged)
    {
        Assert.Equal(flagged, Offences(line).Any());
    }

    private static IEnumerable<string> Offences(string text)
    {
        foreach (Match call in LogCall.Matches(text))
        {
            string args = Arguments(text, call.Index + call.Length);
            foreach (Match m in Secret.Matches(args))
            {
                if (m.Value is "border" or "Border")
                    continue;
                yield return m.Value + " in " + call.Value + args;
            }
        }
    }

    [SkippableFact]
    public void NoLogCallInTheSourcePassesASecret()
    {
        string root = RepoRoot();
        Skip.If(root == null, "the source tree is not next to the test build");
        var found = new List<string>();
        foreach (string folder in new[] { "src", "tools" })
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) ||
                    file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
                    continue;
                foreach (string offence in Offences(File.ReadAllText(file)))
                    found.Add(Path.GetRelativePath(root, file) + ": " + offence);
            }
        }
        Assert.True(found.Count == 0, "log calls with secrets:\n" + string.Join("\n", found));
    }
}
