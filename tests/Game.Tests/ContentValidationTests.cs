/*
 * Checks the game's content folder and the script that fetches the content tools. The first class
 * loads the templates and scene files through the validator and expects no errors. The second
 * builds a small Debian package in a temporary folder, writes a lock file for it, runs the real
 * fetch script in bash, and compares exit code, output and unpacked files. It needs Debian tools
 * and skips itself where they are missing.
 */
using Engine2D;
using Pindle.TestSupport;

namespace Game.Tests;

public sealed class ContentValidationTests
{
    /// <summary>
    /// The registry is given the game assembly besides the default components, so that content
    /// using the game's own component types can be resolved. On failure the assertion prints the
    /// validator's errors.
    /// </summary>
    [Fact]
    public void Every_template_and_scene_file_of_the_content_folder_loads() =>
        Assert.Empty(ContentValidator.Validate(ResourcePaths.FindContentRoot() ?? "content", ComponentRegistry.CreateDefault().RegisterAssembly(typeof(GameAssembly).Assembly)).Errors);
}

/// <summary>
/// tools/content fetches its Debian tools pinned: a lock file names each package's version and checksum, and a
/// fetch that finds anything else stops before unpacking, naming the package. Runs on a local stand-in package.
/// </summary>
public sealed class PinnedToolFetchTests : IDisposable, IClassFixture<SkipReporter>
{
    /// <summary>
    /// Goes into the lock line, the control file, the archive name and the installed path, which
    /// must agree for the successful row to pass.
    /// </summary>
    private const string Package = "pindle-probe";
    /// <summary>
    /// A fresh name per instance, and so per row, keeps one row's archives and unpacked files out
    /// of the next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pindle-fetch-" + Guid.NewGuid().ToString("N"));
    private readonly SkipReporter skip;

    public PinnedToolFetchTests(SkipReporter skip)
    {
        this.skip = skip;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Rows give the lock line, the exit code and a part of the output. {0} stands for the package
    /// name and {1} for the checksum of the built archive, which is not known until the test has
    /// built it.
    /// </summary>
    public static TheoryData<string, string, int, string> Locks => new()
    {
        { "as fetched", "{0} 1.0-1 {1}", 0, "" },
        { "another checksum", "{0} 1.0-1 0000000000000000000000000000000000000000000000000000000000000000", 1, $"{Package} 1.0-1: checksum" },
        { "another version", "{0} 9.9-9 {1}", 1, $"{Package}: version 9.9-9 could not be downloaded" },
        { "not listed", "other-package 1.0 {1}", 1, $"{Package}: needed here but not in the lock file" },
    };

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableTheory]
    [MemberData(nameof(Locks))]
    public void A_fetch_unpacks_only_what_the_lock_file_names(string label, string lockLine, int expectedExit, string expectedMessage)
    {
        // Runs before anything is built or started, so a machine without these tools reports a
        // skip instead of a failure.
        skip.If(
            new[] { "/bin/bash", "/usr/bin/dpkg-deb", "/usr/bin/apt-get" }.Any(t => !File.Exists(t)),
            nameof(A_fetch_unpacks_only_what_the_lock_file_names),
            "needs bash, dpkg-deb and apt-get (Debian), as the content tools do.");
        var script = Path.Combine(Path.GetDirectoryName(ResourcePaths.FindContentRoot()!)!, "tools", "content", "lib", "fetch-debs.sh");
        var root = Path.Combine(dir, "deb");
        // The archive is placed under the root that is handed to the script, and its checksum is
        // taken from the finished file.
        var deb = BuildPackage(Path.Combine(root, "debs"));
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(deb)));
        var lockFile = Path.Combine(dir, "debs.lock");
        File.WriteAllText(lockFile, "# pinned\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, lockLine, Package, sum) + "\n");

        var (code, output) = GameProcess.Run("/bin/bash", script, "--lock", lockFile, root, "=" + Package);

        Assert.True(code == expectedExit, $"{label}: exit {code}\n{output}");
        Assert.Contains(expectedMessage, output);
        // Checked in both directions: a successful fetch must have unpacked the probe file, and a
        // refused one must have left it out.
        Assert.Equal(expectedExit == 0, File.Exists(Path.Combine(root, "root", "usr", "share", Package, "probe.txt")));
    }

    /// <summary>
    /// Lays out the tree dpkg-deb expects, with the metadata in DEBIAN/control and the payload
    /// beside it, and returns the archive's path. The version in the control file and in the
    /// archive name must both stay 1.0-1, as the lock rows rely on it.
    /// </summary>
    private string BuildPackage(string debs)
    {
        var tree = Path.Combine(dir, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "DEBIAN"));
        Directory.CreateDirectory(Path.Combine(tree, "usr", "share", Package));
        File.WriteAllText(Path.Combine(tree, "usr", "share", Package, "probe.txt"), "probe\n");
        File.WriteAllText(
            Path.Combine(tree, "DEBIAN", "control"),
            $"Package: {Package}\nVersion: 1.0-1\nArchitecture: all\nMaintainer: Pindle <pindle@localhost>\nDescription: stand-in package\n");
        Directory.CreateDirectory(debs);
        var deb = Path.Combine(debs, Package + "_1.0-1_all.deb");
        // --root-owner-group records the files as owned by root whatever user runs the test, so
        // building needs no special rights.
        var (code, output) = GameProcess.Run("/usr/bin/dpkg-deb", "--root-owner-group", "--build", tree, deb);
        Assert.True(code == 0, output);
        return deb;
    }
}
