/*
 * Checks where the engine keeps its data and how it prepares that directory. The default location
 * is computed from injected environment and folder lookups, so both platform branches run on any
 * machine, and one further test uses the real environment. The Prepare tests work under a
 * temporary directory that Dispose removes after each test.
 */
using Whirlbrawl.Tests.Shared;
using Whirlbrawl.Engine.Storage;

namespace Whirlbrawl.Engine.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Columns are XDG_DATA_HOME, HOME, the linux flag and the expected path. An empty or relative
    /// XDG_DATA_HOME counts as unset, and without HOME the user profile folder stands in for it.
    /// </summary>
    public static TheoryData<string?, string?, bool, string> Defaults => new()
    {
        { "/xdg/data", "/home/ada", true, "/xdg/data/whirlbrawl" },
        { null, "/home/ada", true, "/home/ada/.local/share/whirlbrawl" },
        { "", "/home/ada", true, "/home/ada/.local/share/whirlbrawl" },
        { "relative/data", "/home/ada", true, "/home/ada/.local/share/whirlbrawl" },
        { null, null, true, "/profile/.local/share/whirlbrawl" },
        { "/xdg/data", "/home/ada", false, "/appdata/Whirlbrawl" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Default_follows_the_platform_rules(string? xdgDataHome, string? home, bool linux, string expected)
    {
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "HOME" => home,
            _ => null,
        };
        // Asking for some other special folder throws, so a changed lookup fails the test instead
        // of passing unseen.
        string Folder(Environment.SpecialFolder folder) => folder switch
        {
            Environment.SpecialFolder.UserProfile => "/profile",
            Environment.SpecialFolder.ApplicationData => "/appdata",
            _ => throw new ArgumentOutOfRangeException(nameof(folder)),
        };

        // Both sides get the platform's separator, because combining "/xdg/data" with a name on
        // Windows gives mixed slashes.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), DataDirectory.Default(Env, linux, Folder).Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Default_on_this_machine_is_an_absolute_path()
    {
        Assert.True(Path.IsPathRooted(DataDirectory.Default()));
    }

    [Fact]
    public void Prepare_creates_missing_parents_and_leaves_nothing_behind()
    {
        string path = Path.Combine(dir.Path, "a", "b", "whirlbrawl");

        string prepared = DataDirectory.Prepare(path);

        Assert.Equal(Path.GetFullPath(path), prepared);
        Assert.True(Directory.Exists(path));
        if (!OperatingSystem.IsWindows())
        {
            // The player's install id and tokens live here: nobody else may look in.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
        }

        Assert.Empty(Directory.EnumerateFileSystemEntries(path));
        // Preparing an existing directory must succeed and return the same full path.
        Assert.Equal(prepared, DataDirectory.Prepare(path));
    }

    [Fact]
    public void Prepare_refuses_unusable_paths_with_one_line()
    {
        string file = dir.File("a-file");
        File.WriteAllText(file, "");
        // A file where the directory should be, a path below that file, an empty path and a blank
        // one.
        string[] unusable = [file, Path.Combine(file, "below"), "", "   "];

        foreach (string path in unusable)
        {
            var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Prepare(path));
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            Assert.DoesNotContain('\n', e.Message);
        }
    }
}
