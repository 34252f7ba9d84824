/*
 * Guards the lockstep wall from three sides: folder lists against the disk, banned entries against
 * reflection, and a real build against planted calls. The planting test copies the sources to a
 * temporary folder, writes the probe into each walled folder, builds the client and then the
 * engine in child processes, and compares the reported errors with the markers in the probe by
 * file, line and rule id. Walled drives both the folder check and the planting, so a folder added
 * there is probed as well. Build, CopyTree and RepoRoot are internal and thus open to the rest of
 * the test assembly.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Xunit;

namespace Client.Tests.battle;

/// <summary>
/// The lockstep wall is a set of folders where the build refuses the banned symbols (RS0030, the list
/// in src/BannedSymbols.txt) and iterating a Dictionary or HashSet (LS0001, tools/LockstepAnalyzers),
/// switched on per folder by .editorconfig. These tests plant forbidden calls into each walled folder of
/// a copy of the sources and expect the build to refuse every one of them, so a renamed folder, a
/// dropped .editorconfig line, a lost analyzer reference or a mistyped list entry cannot open the wall
/// without a failing test; and every source folder of the battle is either walled or named as open.
/// </summary>
public sealed class LockstepWallTests
{
    /// <summary>The walled folders (relative to the repository).</summary>
    public static readonly string[] Walled =
    {
        "src/Client/battle/simulation/core",
        "src/Client/battle/simulation/game_modes",
        "src/Client/battle/simulation/packets",
        "src/Client/battle/entities/skills",
        "src/Client/battle/entities/buffs",
        "src/Client/battle/entities/attackors",
        "src/Client/battle/entities/ai",
        "src/Client/battle/entities/bots",
        "src/Client/battle/map",
        "src/Client/battle/quests",
        "src/Engine/Navigation",
        "src/Engine/Physics",
        "src/Engine/Geometry",
    };

    /// <summary>Battle folders outside the wall, each with why it may read the clock or draw ("/**": with its subfolders).</summary>
    private static readonly (string folder, string why)[] Open =
    {
        ("src/Client/battle", "the game states that enter and leave a battle"),
        ("src/Client/battle/simulation", "the game states around the core"),
        ("src/Client/battle/simulation/client_modes/**", "client modes pace the frames on the engine clock and talk to the server"),
        ("src/Client/battle/entities/views/**", "views draw and animate on engine time; they only read the logic"),
        ("src/Client/battle/ui/**", "the battle's screens"),
        ("src/Client/battle/try/**", "the trial's launcher and exit control, lobby side"),
    };

    // One forbidden use per line; the marker names what the build must refuse on that line.
    private const string ClientProbe = """
        namespace LockstepWallProbe
        {
            internal static class Probe
            {
                private static int Uses(System.Collections.Generic.Dictionary<int, int> map, System.Collections.Generic.HashSet<int> set, int[] array)
                {
                    int s = 0;
                    foreach (var kv in map) s += kv.Key; // LS0001 Dictionary foreach
                    foreach (int v in set) s += v; // LS0001 HashSet foreach
                    s += System.Linq.Enumerable.Sum(map.Values); // LS0001 values as a sequence
                    var a = System.Numerics.Vector3.Add(default, default); // RS0030 Vector3.Add
                    a = System.Numerics.Vector3.Reflect(a, a); // RS0030 Vector3.Reflect
                    s += (int)System.MathF.Cosh(1f); // RS0030 MathF.Cosh
                    s += (int)System.Math.Log10(2.0); // RS0030 Math.Log10
                    s += (int)float.Sin(1f); // RS0030 float.Sin
                    System.Array.Sort((System.Array)array); // RS0030 Array.Sort(Array)
                    System.MemoryExtensions.Sort(new System.Span<int>(array)); // RS0030 MemoryExtensions.Sort
                    s += System.Linq.Enumerable.First(System.Linq.Enumerable.Order(array, System.Collections.Generic.Comparer<int>.Default)); // RS0030 Order with a comparer
                    s += "probe".GetHashCode(); // RS0030 string.GetHashCode
                    System.Threading.Tasks.Task.Run(() => { }); // RS0030 Task.Run
                    s += new System.Random().Next(); // RS0030 System.Random
                    s += (int)Engine.World.Current.Clock.Time; // RS0030 World.Clock
                    s += Engine.World.Current.Input.GetKey(Engine.Key.A) ? 1 : 0; // RS0030 engine input
                    s += (int)Raylib_cs.Raylib.GetTime(); // RS0030 Raylib
                    return s;
                }
            }
        }
        """;

    /// <summary>
    /// Makes two checks in turn: a walled folder must hold a .cs file at some depth, and a battle
    /// folder with sources of its own must match an entry of Walled or Open. The unmatched folders
    /// are collected first, so one failure names them together.
    /// </summary>
    [Fact]
    public void Every_battle_source_folder_is_walled_or_named_open()
    {
        string root = RepoRoot();
        foreach (string folder in Walled)
            Assert.True(Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories).Any(),
                $"walled folder {folder} has no sources: renamed or moved? Update .editorconfig and this list together");

        var unclassified = new List<string>();
        // AllDirectories yields descendants only, so the battle folder itself is prepended;
        // without it, sources lying directly in src/Client/battle would go unchecked.
        foreach (string dir in Directory.EnumerateDirectories(Path.Combine(root, "src/Client/battle"), "*", SearchOption.AllDirectories).Prepend(Path.Combine(root, "src/Client/battle")))
        {
            // Only files directly in the folder count, so a folder that merely groups subfolders
            // needs no entry; the subfolders come up in their own turn.
            if (!Directory.EnumerateFiles(dir, "*.cs").Any())
                continue;
            string rel = Path.GetRelativePath(root, dir).Replace('\\', '/');
            // A walled entry covers its subfolders. The added slash keeps out a sibling with a
            // longer name: src/Client/battle/map covers src/Client/battle/map/x but not
            // src/Client/battle/maps.
            if (Walled.Any(w => rel == w || rel.StartsWith(w + "/", StringComparison.Ordinal)))
                continue;
            if (Open.Any(o => o.folder.EndsWith("/**", StringComparison.Ordinal)
                    ? rel == o.folder[..^3] || rel.StartsWith(o.folder[..^2], StringComparison.Ordinal)
                    : rel == o.folder))
                continue;
            unclassified.Add(rel);
        }
        Assert.True(unclassified.Count == 0, "battle folders neither walled nor named open: " + string.Join(", ", unclassified));
    }

    /// <summary>
    /// The analyzer passes over a list entry that names nothing (a typo, a renamed member): such a line
    /// bans nothing and says so nowhere. Every entry must name a type, member or namespace that exists.
    /// </summary>
    [Fact]
    public void Every_banned_symbol_names_something_that_exists()
    {
        // Each typeof stands for the assembly that declares it, and names are looked up in these
        // assemblies only. An entry for a type that lives elsewhere is reported as unknown until
        // its assembly is added here. Two of the types may share an assembly, hence the Distinct
        // below.
        Assembly[] assemblies =
        {
            typeof(object).Assembly, typeof(Enumerable).Assembly, typeof(System.Numerics.Vector3).Assembly,
            typeof(Engine.World).Assembly, typeof(Raylib_cs.Raylib).Assembly, typeof(List<>).Assembly,
            typeof(System.Diagnostics.Stopwatch).Assembly, typeof(System.Threading.Tasks.Parallel).Assembly,
            typeof(MemoryExtensions).Assembly,
        };
        Type[] types = assemblies.Distinct().SelectMany(a => a.GetTypes()).Where(t => t.IsPublic || t.IsNestedPublic).ToArray();
        // Documentation ids join nested types with a dot where reflection writes '+'. Full names
        // can repeat across assemblies, and ToDictionary throws on a duplicate key, so the first
        // type of each group is kept.
        var byName = types.GroupBy(t => t.FullName.Replace('+', '.')).ToDictionary(g => g.Key, g => g.First());
        var unknown = new List<string>();
        foreach (string raw in File.ReadLines(Path.Combine(RepoRoot(), "src/BannedSymbols.txt")))
        {
            // A line is an id, optionally followed by a semicolon and a message; only the id is
            // checked here.
            string id = raw.Split(';')[0].Trim();
            if (id.Length == 0 || id.StartsWith("//", StringComparison.Ordinal))
                continue;
            // Cuts the kind letter and its colon: "T:System.Random" gives the kind 'T' and the
            // name "System.Random".
            string name = id[2..];
            // Methods are compared by their whole id, parameters included, so a wrongly written
            // overload is caught although the method name exists. An inherited method carries the
            // id of the type that declares it, so an entry naming it on a derived type is not
            // found. A kind letter without a case here counts as unknown.
            bool found = id[0] switch
            {
                'N' => types.Any(t => t.Namespace == name),
                'T' => byName.ContainsKey(name),
                'P' => Member(byName, name, out Type pt, out string pn) && pt.GetProperty(pn, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static) != null,
                'M' => Member(byName, name.Split('(')[0], out Type mt, out string _)
                    && mt.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Any(m => DocId(m) == id),
                _ => false,
            };
            if (!found)
                unknown.Add(id);
        }
        Assert.True(unknown.Count == 0, "banned entries naming nothing:\n" + string.Join("\n", unknown));
    }

    /// <summary>
    /// Splits a dotted name at its last dot into a type, looked up in the dictionary, and a member
    /// name. A generic method's arity mark is cut first: "System.Array.Sort``1" gives System.Array
    /// and "Sort". The name must contain a dot; an unknown type gives false and a null type.
    /// </summary>
    private static bool Member(Dictionary<string, Type> types, string name, out Type type, out string member)
    {
        string head = name;
        int generic = head.IndexOf("``", StringComparison.Ordinal);
        if (generic >= 0)
            head = head[..generic];
        int dot = head.LastIndexOf('.');
        member = head[(dot + 1)..];
        return types.TryGetValue(head[..dot], out type);
    }

    /// <summary>The documentation id of a method, as the banned list writes it.</summary>
    private static string DocId(MethodInfo m)
    {
        // Builds the id piece by piece: Array.Sort(Array) becomes
        // "M:System.Array.Sort(System.Array)", and a method with one type parameter gets "``1"
        // ahead of the parameter list.
        string s = "M:" + m.DeclaringType.FullName.Replace('+', '.') + "." + m.Name;
        if (m.IsGenericMethodDefinition)
            s += "``" + m.GetGenericArguments().Length;
        ParameterInfo[] ps = m.GetParameters();
        // A method without parameters gets no parentheses at all, as documentation ids have it; an
        // empty pair would match no entry.
        if (ps.Length > 0)
            s += "(" + string.Join(",", ps.Select(p => TypeId(p.ParameterType))) + ")";
        return s;
    }

    /// <summary>
    /// Writes one parameter type in documentation-id form, calling itself for the element type of
    /// by-ref, array and pointer types and for generic arguments. A ref int gives "System.Int32@",
    /// and a Span of the method's first type parameter gives "System.Span{``0}".
    /// </summary>
    private static string TypeId(Type t)
    {
        // Two backticks mark a type parameter of the method, one a type parameter of the type.
        // This case has to come before the last line, because FullName is null for a type
        // parameter.
        if (t.IsGenericParameter)
            return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsByRef)
            return TypeId(t.GetElementType()) + "@";
        if (t.IsArray)
            return TypeId(t.GetElementType()) + "[]";
        if (t.IsPointer)
            return TypeId(t.GetElementType()) + "*";
        if (t.IsGenericType)
        {
            // The name is taken from the generic definition, since FullName of a constructed type
            // spells out its arguments or is null. The arity mark is then cut and the arguments go
            // in braces: "System.Collections.Generic.List{System.Int32}".
            string name = t.GetGenericTypeDefinition().FullName;
            return name[..name.IndexOf('`')].Replace('+', '.') + "{" + string.Join(",", t.GetGenericArguments().Select(TypeId)) + "}";
        }
        return t.FullName.Replace('+', '.');
    }

    /// <summary>
    /// Writes the probes into a copy, so the repository's own sources are not changed. The test
    /// fails only on expected refusals that are absent; other errors in the build output are
    /// ignored, but the tail of both outputs is put in the message to explain a build that stopped
    /// early.
    /// </summary>
    [Fact]
    public void A_forbidden_call_planted_in_any_walled_folder_fails_the_build()
    {
        string root = RepoRoot();
        string copy = Path.Combine(Path.GetTempPath(), "lockstep-wall-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopySources(root, copy);
            string[] lines = ClientProbe.Split('\n');
            var expected = new List<(string file, int line, string id, string what)>();
            var engine = new List<string>();
            foreach (string folder in Walled)
            {
                string file = folder + "/LockstepWallProbe.cs";
                bool inEngine = folder.StartsWith("src/Engine/", StringComparison.Ordinal);
                // Folders of one project compile together, and the same Probe type twice in one
                // namespace would be a duplicate definition. So src/Client/battle/map gets
                // LockstepWallProbe.src_Client_battle_map.
                string ns = "LockstepWallProbe." + folder.Replace('/', '_');
                File.WriteAllText(Path.Combine(copy, file), ClientProbe.Replace("namespace LockstepWallProbe", "namespace " + ns));
                for (int i = 0; i < lines.Length; i++)
                {
                    Match m = Regex.Match(lines[i], @"// (RS0030|LS0001) (.*)$");
                    if (m.Success)
                        expected.Add((file, i + 1, m.Groups[1].Value, m.Groups[2].Value.Trim()));
                }
                if (inEngine)
                    engine.Add(file);
            }

            // The client's probes first, over a clean engine; then the engine's own.
            foreach (string file in engine)
                File.Move(Path.Combine(copy, file), Path.Combine(copy, file + ".later"));
            // The client needs the engine's assembly, so an engine failing on its own probes would
            // stop the build before the client's sources are analysed. The ".later" ending takes
            // those probes out of the *.cs files until this build is done.
            string clientOut = Build(copy, "src/Client/Client.csproj");
            foreach (string file in engine)
                File.Move(Path.Combine(copy, file + ".later"), Path.Combine(copy, file));
            string engineOut = Build(copy, "src/Engine/Engine.csproj");

            // A build may print the same error more than once; a set makes repeats harmless.
            var found = new HashSet<(string, int, string)>();
            // Picks lines of the form "path(8,13): error LS0001:". Only errors count, so a rule
            // lowered to a warning in some folder leaves its markers missing and fails the test.
            foreach (Match m in Regex.Matches(clientOut + "\n" + engineOut, @"^(?<path>.+?)\((?<line>\d+),\d+\): error (?<id>RS0030|LS0001):", RegexOptions.Multiline))
            {
                string rel = Path.GetRelativePath(copy, m.Groups["path"].Value.Trim()).Replace('\\', '/');
                found.Add((rel, int.Parse(m.Groups["line"].Value), m.Groups["id"].Value));
            }
            var missing = expected.Where(e => !found.Contains((e.file, e.line, e.id)))
                .Select(e => $"{Path.GetDirectoryName(e.file)}: {e.id} {e.what}").ToList();
            Assert.True(missing.Count == 0, "not refused by the build:\n" + string.Join("\n", missing)
                + "\n--- client build ---\n" + Tail(clientOut) + "\n--- engine build ---\n" + Tail(engineOut));
        }
        finally
        {
            // Cleaning up is best effort: a file still held open makes the delete throw, and that
            // must not replace the test's own result. A copy that was never created is covered
            // too, as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(copy, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs dotnet build in dir and returns standard output followed by standard error. The exit
    /// code is not passed on, so a caller must judge by the text; options is appended to the
    /// command line as it stands.
    /// </summary>
    internal static string Build(string dir, string project, string options = "")
    {
        var psi = new ProcessStartInfo(DotnetHost(), $"build \"{project}\" -c Release -nologo -v q -clp:NoSummary -p:NuGetAudit=false {options}")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The test host runs under an MSBuild of its own; the nested build must not inherit its settings.
        foreach (string key in psi.Environment.Keys.ToList())
        {
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        }
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        // Has to be set after the loop, which removes names starting with MSBuild in any case. It
        // keeps MSBuild worker nodes from staying alive after the build.
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        using Process p = Process.Start(psi);
        // Standard error is read in the background while standard output is read here. Reading one
        // stream to its end before the other could block both processes once the second pipe is
        // full.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH, and falls back to the dotnet found on the PATH
    /// when the variable is empty or names no existing file.
    /// </summary>
    private static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string Tail(string s) => s.Length <= 4000 ? s : s[^4000..];

    // What a build of Client and Engine needs: the two projects, the analyzers, the table builder and
    // the tables, the shared build settings (and the compiling ahead they import) and the .editorconfig;
    // never bin/ or obj/.
    private static void CopySources(string root, string copy)
    {
        // The files keep their relative places because .editorconfig and Directory.Build.props are
        // looked up from a source or project folder upward. Creating the parent folder also
        // creates the copy's root on the first pass, and does nothing where it already exists.
        foreach (string file in new[] { ".editorconfig", "Directory.Build.props", "src/BannedSymbols.txt", "src/CompileAhead.targets" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, file)));
            File.Copy(Path.Combine(root, file), Path.Combine(copy, file));
        }
        foreach (string dir in new[] { "src/Client", "src/Engine", "tools/LockstepAnalyzers", "tools/TableBuilder", "content/tables" })
            CopyTree(Path.Combine(root, dir), Path.Combine(copy, dir));
    }

    /// <summary>
    /// Copies the files, then calls itself for the subfolders. File.Copy does not overwrite here,
    /// so the target must not already hold files of the same names.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.EnumerateDirectories(from))
        {
            string name = Path.GetFileName(dir);
            // An obj folder carried over would bring restore results that hold absolute paths of
            // the source tree.
            if (name is "bin" or "obj")
                continue;
            CopyTree(dir, Path.Combine(to, name));
        }
    }

    /// <summary>
    /// Walks up from the test binaries to the nearest folder holding Game.slnx. GetDirectoryName
    /// gives null at the file-system root, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        string dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx")))
            dir = Path.GetDirectoryName(dir);
        return dir ?? throw new DirectoryNotFoundException("repository root");
    }
}
