/*
 * Scans the C# sources as text and fails with a list of file, line and source text wherever a
 * convention is broken. The first test takes the names of engine-object fields from the compiled
 * game assembly by reflection, then looks for null checks on those names in the files that declare
 * the owning type. The second matches layer and tag literals in the game and content folders. Both
 * cut a line at its first // and judge each line alone. Both find the sources through RepoRoot, so
 * the test binaries must lie below the folder that holds the solution file.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Conventions;

/// <summary>
/// Conventions of the game code that the compiler does not check. A field that holds an engine object may outlive it: C# null checks (<c>== null</c>, <c>is null</c>,
/// <c>?.</c>, <c>??</c>) do not see destruction, <c>Exists()</c> does. Layers and tags have one owner.
/// </summary>
public class ConventionTests
{
    private static readonly string GameSource = Path.Combine(RepoRoot(), "src", "Game");

    [Fact]
    public void EngineObjectFields_AreTestedWithExists_NeverWithNullChecks()
    {
        var files = Directory.GetFiles(GameSource, "*.cs", SearchOption.AllDirectories)
            .ToDictionary(f => f, File.ReadAllText);
        var offences = new List<string>();
        foreach (var type in typeof(Config).Assembly.GetTypes())
        {
            // DeclaredOnly leaves an inherited field to the type that declares it. Names with '<'
            // are backing fields of auto-properties, which never appear in source text.
            var names = type.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                       BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(EngineObject).IsAssignableFrom(f.FieldType) && !f.Name.Contains('<'))
                .Select(f => f.Name).ToArray();
            if (names.Length == 0) continue;
            // Reflection names a generic type like Pool`1, while the source says Pool<T>, so the
            // part from the backtick on is cut.
            var declaration = new Regex(@"\b(class|struct|record)\s+" + Regex.Escape(type.Name.Split('`')[0]) + @"\b");
            foreach (var (path, text) in files)
            {
                if (!declaration.IsMatch(text)) continue;
                var lines = text.Split('\n');
                foreach (var name in names)
                {
                    var n = Regex.Escape(name);
                    // The lookbehind wants the bare name: for a field car, "car?.Stop()" matches,
                    // "myCar == null" does not.
                    var check = new Regex(@"(?<![\w.])" + n + @"(\s*[!=]=\s*null\b|\s+is\s+(not\s+)?null\b|\?\.|\?\[|\s*\?\?)");
                    for (int i = 0; i < lines.Length; i++)
                    {
                        string code = lines[i].Split("//")[0];
                        if (check.IsMatch(code))
                            offences.Add($"{Path.GetRelativePath(GameSource, path)}:{i + 1}: {name}: {lines[i].Trim()}");
                    }
                }
            }
        }
        Assert.True(offences.Count == 0, "Use x.Exists() on engine objects:\n" + string.Join("\n", offences.Distinct()));
    }

    [Fact]
    public void LayersAndTags_AreWrittenOnlyInTheirOwnerFile()
    {
        // Only literals match: "layer = 8" is caught, "layer = Layers.Player" is not. The
        // lookbehind lets a declaration such as "int layer = 3" pass.
        var literal = new Regex(@"(?i)(?<!int )\blayer\w*\s*(=|==|!=|is)\s*\d|\bTag\s*(=|==|!=|is)\s*""|WithTag\(""|CompareTag\(""");
        var offences = new List<string>();
        foreach (var folder in new[] { GameSource, Path.Combine(RepoRoot(), "src", "Content") })
            foreach (var path in Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                if (Path.GetFileName(path) == "SceneKeys.cs") continue;
                var lines = File.ReadAllLines(path);
                for (int i = 0; i < lines.Length; i++)
                    if (literal.IsMatch(lines[i].Split("//")[0]))
                        offences.Add($"{Path.GetFileName(path)}:{i + 1}: {lines[i].Trim()}");
            }
        Assert.True(offences.Count == 0, "Use Layers, LayerMasks and Tags (Game/Core/SceneKeys.cs):\n" + string.Join("\n", offences));
    }

    private static string RepoRoot()
    {
        // Parent is null above the drive root, which ends the climb and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Veltrane.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Veltrane.sln not found above " + AppContext.BaseDirectory);
    }
}
