using System.Diagnostics;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The X display's window tool (xdotool): finds windows, moves the focus, sends keys. CI installs it beside Xvfb.</summary>
internal static class XDo
{
    public static string Run(params string[] args)
    {
        ProcessStartInfo info;
        try
        {
            info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return output.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("this window test moves the focus with xdotool, which is not installed (apt-get install xdotool)");
            return "";
        }
    }

    /// <summary>The first window whose name is exactly <paramref name="name"/>, or null.</summary>
    public static string? FindWindow(string name)
    {
        var ids = Run("search", "--name", "^" + name + "$");
        return ids.Length == 0 ? null : ids.Split('\n')[0].Trim();
    }

    /// <summary>The display's root window: focusing it takes the focus from every window.</summary>
    public static string Root() => Run("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();

    public static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
