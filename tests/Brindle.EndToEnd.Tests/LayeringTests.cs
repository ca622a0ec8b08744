/*
 * Checks layering in two ways: by reading project files as XML and by running the built game.
 * `Load` turns a folder of project files into a map from project name to its references, `Reach`
 * follows that map transitively, and `Violations` compares the result with `Rules` and the Raylib
 * rule. The same path is used on the real sources, which must give no violations, and on a small
 * fixture with deliberate breaks, which shows that the check can fail. The headless test instead
 * reads the assembly list the game writes to its error output.
 */
using System.Xml.Linq;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// The project references of src/ point one way: the engine knows nothing above it, the servers know no engine nor
/// game, only the window project touches Raylib; and a headless run of the game never loads Raylib.
/// </summary>
public sealed class LayeringTests : IDisposable
{
    /// <summary>
    /// Must stay above `Rules`: static fields initialise in textual order, and `Rules` copies this
    /// reference, so it would hold null if declared earlier.
    /// </summary>
    private static readonly string[] GameSide = ["Brindle.Game", "Brindle.Desktop", "Brindle.Engine"];

    /// <summary>Which projects a project must never reach, directly or through others.</summary>
    private static readonly (string Project, string[] Never)[] Rules =
    [
        ("Brindle.Engine", ["Brindle.Game", "Brindle.Desktop", "Brindle.Platform", "Brindle.Realtime", "Brindle.Realtime.Server", "Brindle.Backend", "Brindle.Backend.Client"]),
        ("Brindle.Realtime", GameSide),
        ("Brindle.Realtime.Server", GameSide),
        ("Brindle.Backend", GameSide),
        ("Brindle.Backend.Client", GameSide),
    ];

    /// <summary>
    /// Compared both with package names in project files and with assembly names in the game's
    /// report.
    /// </summary>
    private const string Raylib = "Raylib-cs";
    private const string RaylibOwner = "Brindle.Desktop";

    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own empty folder.
    /// </summary>
    private readonly string _fixture = Directory.CreateTempSubdirectory("brindle-layers-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_fixture, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_project_references_of_the_sources_point_one_way()
    {
        var root = RepositoryRoot();
        var projects = Load(Path.Combine(root, "src"));
        // `Violations` skips a rule whose project is absent, so a renamed or moved project would
        // pass unnoticed. This first requires every project with a rule, the game and the Raylib
        // owner to be found.
        Assert.Superset(Rules.Select(r => r.Project).Append("Brindle.Game").Append(RaylibOwner).ToHashSet(), projects.Keys.ToHashSet());
        Assert.Empty(Violations(projects));
    }

    [Fact]
    public void A_reference_the_wrong_way_is_named_even_when_it_goes_through_another_project()
    {
        // Engine, Platform and Game form a cycle, so this also shows that the walk ends. Engine
        // reaches Game only through Platform. Projects with a rule but no fixture file are
        // skipped.
        Project("Brindle.Engine", references: ["Brindle.Platform"]);
        Project("Brindle.Platform", references: ["Brindle.Game"]);
        Project("Brindle.Game", references: ["Brindle.Engine"], packages: [Raylib]);
        Project("Brindle.Realtime", references: ["Brindle.Engine"]);
        Project(RaylibOwner, packages: [Raylib]);

        var found = Violations(Load(Path.Combine(_fixture, "src")));
        Assert.Contains("Brindle.Engine reaches Brindle.Game", found);
        Assert.Contains("Brindle.Engine reaches Brindle.Platform", found);
        Assert.Contains("Brindle.Realtime reaches Brindle.Engine", found);
        Assert.Contains("Brindle.Game references Raylib-cs", found);
        Assert.DoesNotContain(found, v => v.StartsWith(RaylibOwner, StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_run_of_the_built_game_never_loads_raylib()
    {
        var result = GameProcess.Run(["--headless", "--scene", "Level_2_Game_RedLight", "--bots", "2", "--frames", "120", "--report-assemblies",
            "--data", Path.Combine(_fixture, "data")]);
        Assert.True(result.ExitCode == 0, result.Stderr);
        const string report = "Loaded assemblies: ";
        // The last report wins if there are several. The later `Trim` removes a carriage return
        // left by splitting on the line feed alone.
        var line = result.Stderr.Split('\n').LastOrDefault(l => l.Contains(report, StringComparison.Ordinal));
        Assert.True(line is not null, "no report of the loaded assemblies:\n" + result.Stderr);
        var loaded = line[(line.IndexOf(report, StringComparison.Ordinal) + report.Length)..].Trim().Split(", ");
        // Proves the list was really read and that the engine and both servers were loaded;
        // otherwise an empty or misread list would satisfy the Raylib check below.
        Assert.Superset(new HashSet<string> { "Brindle.Game", "Brindle.Engine", "Brindle.Realtime.Server", "Brindle.Backend" }, loaded.ToHashSet());
        Assert.DoesNotContain(Raylib, loaded);
    }

    /// <summary>Breaks of <see cref="Rules"/> and of the Raylib rule, as "A reaches B" and "A references Raylib-cs".</summary>
    private static List<string> Violations(Dictionary<string, (string[] Projects, string[] Packages)> projects)
    {
        var found = new List<string>();
        foreach (var (project, never) in Rules)
        {
            // `Reach` indexes the map by this name and would throw on a missing one.
            if (!projects.ContainsKey(project)) continue;
            var reached = Reach(projects, project);
            found.AddRange(never.Where(reached.Contains).Select(n => $"{project} reaches {n}"));
        }
        // Looks only at a project's own package references, unlike the rules above, which follow
        // project references through others.
        found.AddRange(projects.Where(p => p.Key != RaylibOwner && p.Value.Packages.Contains(Raylib)).Select(p => $"{p.Key} references {Raylib}"));
        return found;
    }

    /// <summary>
    /// Names every project reachable from `from`, which must be in the map. The start itself
    /// appears only if a cycle leads back to it: in the fixture, Engine gives Platform, Game and
    /// Engine.
    /// </summary>
    private static HashSet<string> Reach(Dictionary<string, (string[] Projects, string[] Packages)> projects, string from)
    {
        var seen = new HashSet<string>();
        var next = new Stack<string>(projects[from].Projects);
        while (next.TryPop(out var p))
        {
            // Adding comes first, so a referenced project without a file in the map still counts
            // as reached though it cannot be followed. A name already seen is not expanded again,
            // which ends cycles.
            if (!seen.Add(p) || !projects.TryGetValue(p, out var refs)) continue;
            foreach (var r in refs.Projects) next.Push(r);
        }
        return seen;
    }

    /// <summary>Every project file under <paramref name="folder"/>: its project and package references by name.</summary>
    private static Dictionary<string, (string[] Projects, string[] Packages)> Load(string folder)
    {
        var projects = new Dictionary<string, (string[], string[])>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.csproj", SearchOption.AllDirectories))
        {
            // Project files under an obj folder are left out, since the map is keyed by file name
            // and one of the same name would replace the real entry.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var xml = XDocument.Load(file);
            // Elements without an Include attribute yield null, which `OfType` drops.
            string[] Included(string item) => xml.Descendants(item).Select(e => (string?)e.Attribute("Include")).OfType<string>().ToArray();
            // Outside Windows a backslash is no path separator, so it is replaced first:
            // "..\Brindle.Game\Brindle.Game.csproj" becomes "Brindle.Game".
            var refs = Included("ProjectReference").Select(r => Path.GetFileNameWithoutExtension(r.Replace('\\', '/'))).ToArray();
            projects[Path.GetFileNameWithoutExtension(file)] = (refs, Included("PackageReference"));
        }
        return projects;
    }

    /// <summary>
    /// Writes a minimal project file under the fixture's src folder, with backslashes in its
    /// references so that `Load` has to normalise them. A null list means no references of that
    /// kind.
    /// </summary>
    private void Project(string name, string[]? references = null, string[]? packages = null)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_fixture, "src", name)).FullName;
        var items = (references ?? []).Select(r => new XElement("ProjectReference", new XAttribute("Include", $"..\\{r}\\{r}.csproj")))
            .Concat((packages ?? []).Select(p => new XElement("PackageReference", new XAttribute("Include", p))));
        new XDocument(new XElement("Project", new XAttribute("Sdk", "Microsoft.NET.Sdk"), new XElement("ItemGroup", items))).Save(Path.Combine(dir, name + ".csproj"));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first folder holding the solution file; the
        // parent of the file system's root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no Brindle.slnx above {AppContext.BaseDirectory}");
    }
}
