using System.Diagnostics;

namespace Tallyshot.Desktop.Tests;

public sealed partial class HostileInputTests
{
    /// <summary>What a case may set up around the game besides files: a display of its own with a work area, a private full disk, a process that swaps files while the game runs.</summary>
    sealed partial class Rig : IDisposable
    {
        readonly List<Process> background = [];
        PrivateDisplay? display;

        /// <summary>The environment the game starts with (a display of the case's own, when it made one).</summary>
        public IReadOnlyDictionary<string, string>? GameEnvironment => display?.Environment;

        /// <summary>A program the game is started under (it runs the command line it is given).</summary>
        public string[]? Wrapper { get; private set; }

        /// <summary>
        /// A display for the game whose window manager says the screen's work area is this
        /// rectangle (as a desktop with panels does), set as <c>_NET_WORKAREA</c> on its root window.
        /// </summary>
        public void WorkArea(int x, int y, int width, int height)
        {
            display = PrivateDisplay.Start();
            using var xprop = Process.Start(new ProcessStartInfo("xprop")
            {
                ArgumentList = { "-root", "-f", "_NET_WORKAREA", "32c", "-set", "_NET_WORKAREA", $"{x}, {y}, {width}, {height}" },
                Environment = { ["DISPLAY"] = display.Name },
                UseShellExecute = false,
            })!;
            xprop.WaitForExit();
            if (xprop.ExitCode != 0) throw new InvalidOperationException("xprop could not set the work area (apt-get install x11-utils)");
        }

        /// <summary>
        /// Runs the game with the data folder on a disk of its own that is full: a small tmpfs
        /// mounted over the data folder in a private mount namespace (an unprivileged user
        /// namespace: no root needed, nothing mounted outside the game's process), holding the
        /// prefs.json given and a filler file that takes all the room left. When the game has
        /// ended, the filler goes and what the data folder holds is copied to <paramref name="copyTo"/>.
        /// </summary>
        public void FullDisk(string prefs, string copyTo)
        {
            string staged = Path.Combine(Root, "staged-prefs.json");
            File.WriteAllText(staged, prefs);
            Directory.CreateDirectory(Data);
            const string Script = """
                set -u
                data="$1"; staged="$2"; copy="$3"; shift 3
                mount -t tmpfs -o size=256k,nr_inodes=64 tallyshot-full "$data" || { echo "the full-disk case could not mount a small tmpfs in a user namespace (unshare --user --map-root-user --mount)" >&2; exit 97; }
                cp "$staged" "$data/prefs.json" || exit 98
                dd if=/dev/zero of="$data/.filler" bs=4096 2>/dev/null
                "$@"; status=$?
                rm -f "$data/.filler"
                cp -a "$data" "$copy"
                exit $status
                """;
            Wrapper = ["unshare", "--user", "--map-root-user", "--mount", "sh", "-c", Script, "full-disk", Data, staged, copyTo];
        }

        /// <summary>Starts a shell loop that runs beside the game until the case ends.</summary>
        public void Background(string script)
        {
            var info = new ProcessStartInfo("/bin/sh") { WorkingDirectory = Root, UseShellExecute = false };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(script);
            background.Add(Process.Start(info)!);
        }

        public void Dispose()
        {
            foreach (var p in background)
            {
                if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
                p.Dispose();
            }
            display?.Dispose();
        }
    }
}
