/*
 * Reads the client's C# sources as text, collects the sound names they play and resolves each one
 * against the content folder. PlayedNames gathers the string constants of the sources first, then
 * goes through the play calls, with FirstArgument cutting out the part that can hold a name.
 * FileOf turns a name into a file or null for both tests; the second test takes its names from the
 * war mode table instead. The scan needs the source tree above the test binaries.
 */
using System.Text.RegularExpressions;
using Audio;
using Engine;
using Table;

namespace Client.Tests.foundation.audio;

/// <summary>
/// Every sound the client plays by a name written in its code, and every mode's music, is a file of
/// the shipped content, found the way the audio manager finds it.
/// </summary>
public class PlayedSoundsTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The match ends just after the '(', which is where FirstArgument has to start.
    /// </summary>
    private static readonly Regex Play = new(@"\b(?:AddSoundEffect|PlayBackground|PlaySound|WarResultArt\.Play)\s*\(", RegexOptions.Compiled);
    /// <summary>
    /// Group 1 is the constant's name and group 2 its text. A text with a backslash in it does not
    /// match.
    /// </summary>
    private static readonly Regex Constant = new(@"\bconst\s+string\s+(\w+)\s*=\s*""([^""\\]*)""", RegexOptions.Compiled);
    private static readonly Regex Literal = new(@"""([^""\\]*)""", RegexOptions.Compiled);
    private static readonly Regex Name = new(@"[A-Za-z_]\w*", RegexOptions.Compiled);

    /// <summary>
    /// Climbs from the test binaries to the folder holding Game.slnx, and fails with a clear
    /// message once there is no parent left.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        }
        throw new Xunit.Sdk.XunitException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The first argument of the call whose '(' is just before <paramref name="start"/>.</summary>
    private static string FirstArgument(string text, int start)
    {
        // Counts the parentheses opened inside the argument, so only a comma or ')' at depth 0
        // ends it. From `Pick(a, "b"), 1)` the result is `Pick(a, "b")`: the first comma is met at
        // depth 1, the second at depth 0.
        int depth = 0;
        bool inString = false;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                // The character after a backslash is skipped, so an escaped quote does not end the
                // string.
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inString = false;
                continue;
            }
            if (c == '"')
                inString = true;
            else if (c == '(')
                depth++;
            else if ((c == ')' && depth-- == 0) || (c == ',' && depth == 0))
                return text[start..i];
        }
        // The text ran out before the argument ended, so the rest of it is returned.
        return text[start..];
    }

    /// <summary>The names the client's code plays: literals in the play calls, and the string constants those calls name.</summary>
    private static SortedSet<string> PlayedNames()
    {
        var files = Directory.GetFiles(Path.Combine(Repository(), "src", "Client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .Select(File.ReadAllText).ToList();
        // Several classes can declare a constant of the same name, and the scan cannot tell which
        // one a call means, so the values are kept in a list and count together.
        var constants = new Dictionary<string, List<string>>();
        foreach (string text in files)
        {
            foreach (Match m in Constant.Matches(text))
            {
                if (!constants.TryGetValue(m.Groups[1].Value, out var values))
                    constants[m.Groups[1].Value] = values = new List<string>();
                values.Add(m.Groups[2].Value);
            }
        }
        // The set drops repeated names and keeps a fixed order for the failure message.
        var played = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string text in files)
        {
            foreach (Match call in Play.Matches(text))
            {
                string argument = FirstArgument(text, call.Index + call.Length);
                foreach (Match l in Literal.Matches(argument))
                    played.Add(l.Groups[1].Value);
                // Literals are cut out first, so that words inside a string are not taken for
                // constants. For `Names.Click` both words are looked up, and only those declared
                // as string constants add values.
                foreach (Match n in Name.Matches(Literal.Replace(argument, "")))
                {
                    if (constants.TryGetValue(n.Value, out var values))
                        played.UnionWith(values);
                }
            }
        }
        return played;
    }

    /// <summary>
    /// ResourcePathOf maps the played name to a content path first, so names such as
    /// "bgmfinish.ogg" and "countdown" can be looked up too.
    /// </summary>
    private static string FileOf(string played) => AudioFiles.FindInContent(Content, VEQAudioManager.ResourcePathOf(played));

    [Fact]
    public void EverySoundNameTheCodePlaysIsAFileOfTheContent()
    {
        // A scan that found nothing would also report nothing missing, so some known names are
        // required before the files are checked.
        SortedSet<string> played = PlayedNames();
        // The scan sees the audio bundle's names, paths and the constants the calls name.
        Assert.Superset(new SortedSet<string> { "bgmfinish.ogg", "countdown", "finishheroappear", "rewarded", "bgmchoose", "Audio/buttonOk", "Audio/buttonNo", "Audio/WarResult/CupGet" }, played);
        var missing = played.Where(p => FileOf(p) == null).ToList();
        Assert.True(missing.Count == 0, "no sound file for: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryBattleModesMusicIsAFileOfTheContent()
    {
        PlatformLog.WriteToConsole = false;
        TableLoadResult tables = TableLoader.LoadAll(new ContentFolderTableSource(Content), "des", 0.066f);
        Assert.True(tables.success, tables.Describe());
        var modes = tables.manager.GetTable<WarModeTable>().configs;
        // With no modes the check below would pass without testing anything.
        Assert.NotEmpty(modes);
        var missing = modes.Where(m => FileOf(m.bgm) == null).Select(m => m.id + ": " + m.bgm).ToList();
        Assert.True(missing.Count == 0, "no music file for modes " + string.Join(", ", missing));
    }
}
