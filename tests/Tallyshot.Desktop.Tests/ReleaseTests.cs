/*
 * Checks what one release build made, shared by the tests through the ReleaseBuild fixture. Some
 * tests only look at files: the folders, the archives, the bundle manifest inside each executable
 * and the header that tells its processor. Others start the Linux executable through Bare, which
 * empties the environment first, and judge it by its output, its log or a screenshot. Those runs
 * keep their data in temporary folders, away from the release. They need a Linux machine with
 * /usr/bin/env, and the archive test needs tar.
 */
using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The game a player downloads: release/build makes it for Linux, Windows and macOS, and the
/// Linux one plays from a folder with nothing else on the path (no SDK, no runtime). Publishing
/// takes a minute or two, once for the whole class.
/// </summary>
[Trait("Duration", "long")]
public sealed class ReleaseTests : IClassFixture<ReleaseBuild>
{
    /// <summary>
    /// The limit for one process, not for a whole test: the headless test starts several one after
    /// another.
    /// </summary>
    static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);
    readonly ReleaseBuild release;

    /// <summary>
    /// xUnit makes a new instance for each test but hands in the same fixture, so AssertMade is
    /// called ahead of each test's own look at the files.
    /// </summary>
    public ReleaseTests(ReleaseBuild release)
    {
        this.release = release;
        release.AssertMade();
    }

    [Fact]
    public void Each_platform_gets_a_folder_and_an_archive_named_with_the_version()
    {
        // The script's own words are checked besides the files, so a build that reports another
        // version or fewer than three platforms fails even if older folders are lying there.
        Assert.Contains($"version {RepositoryFolder.Version}", release.Build.Stdout, StringComparison.Ordinal);
        Assert.Contains("made 3 of 3", release.Build.Stdout, StringComparison.Ordinal);
        foreach (var platform in ReleaseBuild.Platforms)
            Assert.True(Directory.Exists(release.Folder(platform)), $"no folder {ReleaseBuild.Name(platform)}");
        Assert.True(File.Exists(Path.Combine(release.Out, ReleaseBuild.Name("linux-x64") + ".tar.gz")));
        Assert.True(File.Exists(Path.Combine(release.Out, ReleaseBuild.Name("osx-arm64") + ".tar.gz")));
        // The Windows archive needs a zip tool; without one the script says so instead.
        Assert.True(File.Exists(Path.Combine(release.Out, ReleaseBuild.Name("win-x64") + ".zip"))
            || release.Build.Stderr.Contains("no zip tool here", StringComparison.Ordinal), release.Build.ToString());
    }

    [Theory]
    [InlineData("linux-x64", "libraylib.so")]
    [InlineData("win-x64", "raylib.dll")]
    [InlineData("osx-arm64", "libraylib.dylib")]
    public void Each_release_is_one_executable_for_its_platform_with_the_runtime_and_the_window_library_inside(string platform, string windowLibrary)
    {
        string exe = release.ExecutablePath(platform);
        AssertMachineCode(platform, File.ReadAllBytes(exe));

        var manifest = BundleManifest.Read(exe);
        long length = new FileInfo(exe).Length;
        // An entry has to end within the file: one at offset 1000 with 500 stored bytes needs a
        // file of at least 1500. Offset 0 is refused because the executable's own header is there.
        Assert.All(manifest.Entries, e => Assert.True(e.Offset > 0 && e.Offset + e.Stored <= length, $"{e.Path} lies outside the file"));
        // Assert.Single demands exactly one entry of this name and returns it, so a missing
        // library and a doubled one both fail here.
        var window = Assert.Single(manifest.Entries, e => e.Path == windowLibrary);
        Assert.Equal(BundleManifest.Kind.NativeBinary, window.Kind);
        Assert.True(window.Size > 500_000, $"{windowLibrary} is only {window.Size} bytes");
        // The runtime's native part is built into the single-file host; its class library is bundled.
        foreach (var assembly in new[] { "Tallyshot.Desktop.dll", "Tallyshot.Game.dll", "Tallyshot.Platform.dll", "Raylib-cs.dll", "System.Private.CoreLib.dll" })
            Assert.Equal(BundleManifest.Kind.Assembly, Assert.Single(manifest.Entries, e => e.Path == assembly).Kind);

        // Beside the executable: only what a player reads and the font; no loose libraries or symbols.
        var folder = release.Folder(platform);
        // The file system promises no order, so both lists are sorted the same way before they are
        // compared. Equality then means nothing missing and nothing extra: a file newly put beside
        // the executable has to be added to the expected names.
        var files = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "LICENSE.txt", "README.txt", "assets", "licenses", ReleaseBuild.Executable(platform) }.Order(StringComparer.Ordinal), files);
        // The comparison above sees only the top level; this one goes through the subfolders too.
        Assert.DoesNotContain(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories), f => Regex.IsMatch(f, @"\.(dll|so|dylib|pdb|json)$"));
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    public void Each_executable_stores_its_files_uncompressed_precompiled_and_with_the_games_runtime_settings(string platform)
    {
        string exe = release.ExecutablePath(platform);
        var manifest = BundleManifest.Read(exe);
        // Compressed files would be unpacked into memory at every start, before the game's first line.
        Assert.All(manifest.Entries, e => Assert.True(e.CompressedSize == 0, $"{e.Path} is stored compressed"));

        using var file = File.OpenRead(exe);
        // Cuts one bundled file out of the executable by its offset and size. The bytes can be
        // used as they lie only because the assertion above found nothing compressed. Calls share
        // one open stream, so the position is set anew each time, and ReadExactly throws if the
        // file ends too early.
        byte[] Bundled(string path)
        {
            var entry = Assert.Single(manifest.Entries, e => e.Path == path);
            var bytes = new byte[entry.Size];
            file.Position = entry.Offset;
            file.ReadExactly(bytes);
            return bytes;
        }
        // Each of the game's assemblies carries its own precompiled code for the platform.
        foreach (var assembly in new[] { "Tallyshot.Desktop.dll", "Tallyshot.Game.dll", "Tallyshot.Platform.dll" })
        {
            using var pe = new PEReader(new MemoryStream(Bundled(assembly)));
            // This directory points to ReadyToRun code. An assembly with nothing but IL leaves it
            // empty, with size 0.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} is not precompiled");
        }

        // The runtime settings that get hot code optimised within the first level.
        using var config = JsonDocument.Parse(Bundled(Assert.Single(manifest.Entries, e => e.Kind == BundleManifest.Kind.RuntimeConfigJson).Path));
        var properties = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        // The raw JSON text is compared, so the type counts as well as the value: the number 0
        // passes, the string "0" does not. A setting that is absent fails too, as TryGetProperty
        // then returns false.
        foreach (var (name, value) in new[]
        {
            ("System.Runtime.TieredCompilation.CallCountingDelayMs", "0"),
            ("System.Runtime.TieredPGO", "false"),
            ("System.Runtime.TieredCompilation.QuickJitForLoops", "false"),
        })
            Assert.True(properties.TryGetProperty(name, out var set) && set.GetRawText() == value, $"{name} is not {value} in the runtime configuration: {properties}");
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    public void Beside_each_executable_are_the_font_the_licences_and_a_readme(string platform)
    {
        var folder = release.Folder(platform);
        var fonts = Path.Combine(RepositoryFolder.Root, "desktop", "assets", "fonts");
        // Compared byte for byte with the repository's copies, so an altered font fails as well as
        // a missing one.
        foreach (var font in new[] { "Quicksand-Bold.ttf", "Quicksand-OFL.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, font)), File.ReadAllBytes(Path.Combine(folder, "assets", "fonts", font)));
        Assert.Equal(File.ReadAllText(Path.Combine(RepositoryFolder.Root, "LICENSE")), File.ReadAllText(Path.Combine(folder, "LICENSE.txt")));

        var licences = Path.Combine(folder, "licenses");
        // A phrase is looked for in each text, in any case of letters, so an empty file fails
        // although it exists.
        foreach (var (file, says) in new[]
        {
            ("THIRD-PARTY-NOTICES.txt", "Raylib-cs"), ("Zlib.txt", "zlib"), ("Apache-2.0.txt", "Apache License"),
            ("MIT.txt", "Permission is hereby granted"), ("dotnet-LICENSE.TXT", "MIT"), ("dotnet-THIRD-PARTY-NOTICES.TXT", "Third Party"),
        })
            Assert.Contains(says, File.ReadAllText(Path.Combine(licences, file)), StringComparison.OrdinalIgnoreCase);

        var readme = File.ReadAllText(Path.Combine(folder, "README.txt"));
        Assert.StartsWith($"Tallyshot {RepositoryFolder.Version} ({platform})", readme, StringComparison.Ordinal);
        Assert.Contains(ReleaseBuild.Executable(platform), readme, StringComparison.Ordinal);
        // Esc pauses, as the game's README says; the window is closed, or the pause card's quit pressed, to quit.
        Assert.Contains("Esc or P pauses", readme, StringComparison.Ordinal);
        Assert.DoesNotContain("Esc quits", readme, StringComparison.Ordinal);
    }

    [Fact]
    public void The_linux_release_plays_headless_from_a_folder_with_no_sdk_on_the_path()
    {
        using var home = new TempFolder();
        string data = home.File("data");
        // The developer's build below gets the same seed, frame count and switches, and only the
        // data folder differs; otherwise the two summaries could not be compared.
        var run = Bare(home.Path, "--headless", "--autoplay", "--frames", "600", "--summary", "--seed", "7", "--data-dir", data);
        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal("", run.Stderr);
        using var summary = JsonDocument.Parse(run.Stdout.Trim());
        var s = summary.RootElement;
        Assert.Equal(600, s.GetProperty("frames").GetInt32());
        Assert.Equal(1, s.GetProperty("scene").GetInt32());
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.Equal(0, s.GetProperty("notSaved").GetArrayLength());

        // The same game as the developer's build of the same code: the same seed gives the same run.
        using var devData = new TempFolder();
        using var devRun = GameProcess.Start(devData.Path, "--headless", "--autoplay", "--frames", "600", "--summary", "--seed", "7", "--data-dir", devData.Path);
        // The exit code is asked for only if the process ended in time; after a timeout the &&
        // stops before it.
        Assert.True(devRun.WaitForExit(RunTimeout) && devRun.ExitCode == 0, devRun.Stderr);
        using var dev = JsonDocument.Parse(devRun.Stdout.Trim());
        // The values are compared as text, so numbers and strings go through the same check.
        foreach (var field in new[] { "level", "score", "playerValue", "state", "levelsWon", "levelsLost", "objects" })
            Assert.Equal(dev.RootElement.GetProperty(field).ToString(), s.GetProperty(field).ToString());

        // Its log starts with its version; the libraries inside were unpacked under the player's home.
        string first = File.ReadLines(Path.Combine(data, "logs", "tallyshot.log")).First();
        Assert.Contains($"Tallyshot {RepositoryFolder.Version} starting: seed 7,", first, StringComparison.Ordinal);
        // A single-file program on Linux unpacks under $HOME/.net unless told otherwise. HOME is
        // this test's own new folder, so an earlier run cannot have left the directory there.
        Assert.True(Directory.Exists(Path.Combine(home.Path, ".net")), "the bundle did not unpack its native libraries under HOME");

        var version = Bare(home.Path, "--version");
        Assert.Equal(0, version.Code);
        Assert.Equal($"Tallyshot {RepositoryFolder.Version}\n", version.Stdout);

        // Its help names it as the player starts it, not by the developer's command.
        var help = Bare(home.Path, "--help");
        Assert.Equal(0, help.Code);
        Assert.StartsWith("Usage: tallyshot [options]\n\n", help.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("dotnet", help.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void The_linux_release_opens_its_window_and_draws_the_menu()
    {
        using var display = PrivateDisplay.Start();
        using var home = new TempFolder();
        string shot = home.File("menu.png");
        // Bare empties the environment, so the display's variables have to be handed on as
        // NAME=value words, or the game would not find the display.
        var extra = display.Environment.Select(e => $"{e.Key}={e.Value}").ToList();
        var run = Bare(home.Path, extra, "--frames", "120", "--seed", "3", "--screenshot", shot, "--data-dir", home.File("data"));
        Assert.True(run.Code == 0, run.ToString());

        var picture = Picture.Load(shot);
        Assert.True(picture.Width >= 200 && picture.Height >= 300, $"{picture.Width}x{picture.Height}");
        Assert.True(picture.DistinctColors() > 200, "the window drew almost nothing");
        // The start button's green and the white of its text, drawn with the font beside the executable.
        var (green, _) = picture.Where(c => c.G > 150 && c.R < 120 && c.B < 140, 0, picture.Height * 2 / 3, picture.Width, picture.Height * 5 / 6);
        // White is looked for only in the middle half of the width, green across all of it, both
        // in the same rows. In a picture of 600 by 900 that is columns 150 to 450 for white and
        // rows 600 to 750 for both.
        var (white, _) = picture.Where(c => c.R > 245 && c.G > 245 && c.B > 245, picture.Width / 4, picture.Height * 2 / 3, picture.Width * 3 / 4, picture.Height * 5 / 6);
        Assert.True(green > 1000 && white > 200, $"no start button: {green} green, {white} white pixels");
    }

    [Fact]
    public void The_linux_archive_holds_the_folder_with_a_runnable_executable()
    {
        string archive = Path.Combine(release.Out, ReleaseBuild.Name("linux-x64") + ".tar.gz");
        // Listing unpacks nothing, and -v adds the file modes that the first pattern below reads.
        var list = ToolRun.Run("tar", ["-tvzf", archive], release.Out, RunTimeout);
        Assert.True(list.Code == 0, list.ToString());
        string name = ReleaseBuild.Name("linux-x64");
        // The line has to begin with -rwx, a regular file its owner may run; had packing lost the
        // mode, it would begin with -rw-. The name is escaped because the dots of its version
        // would otherwise match any character.
        Assert.Matches(@$"(?m)^-rwx\S* .* {Regex.Escape(name)}/tallyshot$", list.Stdout);
        Assert.Matches(@$"(?m) {Regex.Escape(name)}/assets/fonts/Quicksand-Bold\.ttf$", list.Stdout);
        Assert.Matches(@$"(?m) {Regex.Escape(name)}/licenses/THIRD-PARTY-NOTICES\.txt$", list.Stdout);
    }

    /// <summary>Runs the Linux release with an empty environment: only HOME and a PATH of its own folder.</summary>
    ToolRun.Result Bare(string home, params string[] args) => Bare(home, [], args);

    /// <summary>
    /// With -i, env starts from nothing, takes NAME=value words, and treats the first word without
    /// an equals sign as the command. So extraEnvironment has to stand before "tallyshot" and the
    /// arguments after it. The command is found through the PATH just set, which is why env itself
    /// is named by its full path.
    /// </summary>
    ToolRun.Result Bare(string home, IEnumerable<string> extraEnvironment, params string[] args)
    {
        string folder = release.Folder("linux-x64");
        var line = new List<string> { "-i", "HOME=" + home, "PATH=" + folder };
        line.AddRange(extraEnvironment);
        line.Add("tallyshot");
        line.AddRange(args);
        return ToolRun.Run("/usr/bin/env", line, home, RunTimeout);
    }

    /// <summary>
    /// Reads the signature and the processor field from their places in the header, so the Windows
    /// and macOS executables can be checked without being run.
    /// </summary>
    static void AssertMachineCode(string platform, byte[] exe)
    {
        switch (platform)
        {
            case "linux-x64":
                Assert.Equal("\u007fELF"u8.ToArray(), exe[..4]);
                Assert.Equal(62, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(18))); // x86-64
                break;
            case "win-x64":
                Assert.Equal("MZ"u8.ToArray(), exe[..2]);
                // The number at 0x3c says where the PE signature starts, and the processor field
                // comes right after its four bytes. If it holds 0x80, the signature is at 0x80 to
                // 0x83 and the processor at 0x84.
                int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3c));
                Assert.Equal("PE\0\0"u8.ToArray(), exe[pe..(pe + 4)]);
                Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4))); // x64
                break;
            case "osx-arm64":
                // A universal binary, which holds code for several processors, begins with another
                // number and fails here.
                Assert.Equal(0xfeedfacfu, BinaryPrimitives.ReadUInt32LittleEndian(exe)); // 64-bit Mach-O
                Assert.Equal(0x0100000cu, BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(4))); // arm64
                break;
            // A platform without a case throws, so one newly added to the test data cannot pass
            // unchecked.
            default: throw new ArgumentException(platform);
        }
    }
}
