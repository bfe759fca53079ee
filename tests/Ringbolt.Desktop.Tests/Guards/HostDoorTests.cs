using System.Reflection;
using System.Text.RegularExpressions;
using Ringbolt.Game;
using Ringbolt.Game.Content;

namespace Ringbolt.Desktop.Tests.Guards;

/// <summary>
/// The desktop host enters the game through one door: it registers the content (<see cref="GameContent"/>), loads
/// the scenes (<see cref="GameScenes"/>) and asks <see cref="HostHooks"/> for everything else. Two scans hold it to
/// that: the types of the game the built host refers to, and, for what the compiler copies into the host without a
/// reference (constants, nameof), the game's type names in the host's source.
/// </summary>
public class HostDoorTests
{
    static readonly Type[] Door = [typeof(GameContent), typeof(GameScenes), typeof(HostHooks)];

    static bool Allowed(string fullName) =>
        Door.Any(t => fullName == t.FullName || fullName.StartsWith(t.FullName + "+", StringComparison.Ordinal));

    [Fact]
    public void The_built_host_refers_to_no_game_type_but_the_door()
    {
        var host = typeof(DesktopHost).Assembly.Location;
        var game = typeof(HostHooks).Assembly.GetName().Name!;
        var referenced = AssemblyScan.ReferencedTypes(host, game);
        Assert.Contains(typeof(HostHooks).FullName!, referenced); // the scan sees the door itself
        var others = referenced.Where(n => !Allowed(n)).ToList();
        Assert.True(others.Count == 0, "the host reaches the game only through HostHooks; it names:\n" + string.Join("\n", others));
    }

    [Fact]
    public void The_host_source_names_no_game_type_but_the_door()
    {
        // Public game types whose names no runtime or system type the host uses shares. A constant or a nameof is
        // read through its type's name and a dot.
        var shared = new HashSet<string>(typeof(Ringbolt.Platform.Engine).Assembly.GetExportedTypes().Select(t => t.Name)) { "Environment", "Random" };
        var names = typeof(HostHooks).Assembly.GetExportedTypes()
            .Where(t => !t.IsNested && !Allowed(t.FullName!) && !shared.Contains(t.Name) && !t.Name.Contains('`'))
            .Select(t => t.Name).ToList();
        var named = new Regex(@"(?<![.\w])(" + string.Join("|", names.Select(Regex.Escape)) + @")\s*\.", RegexOptions.CultureInvariant);

        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", "Ringbolt.Desktop"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var code = lines[i].Split("//")[0];
                foreach (Match m in named.Matches(code))
                    found.Add($"{Path.GetFileName(file)}:{i + 1}: {m.Groups[1].Value}");
            }
        }
        Assert.True(found.Count == 0, "the host reaches the game only through HostHooks; its source names:\n" + string.Join("\n", found));
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ringbolt.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Ringbolt.slnx above " + AppContext.BaseDirectory);
    }
}
