using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A window that only clears and presents, uncapped, at the size given, for the seconds given;
// then prints its frame count and the most memory it held (its peak resident set) and what it holds at the end.
//   Tallyshot.BareWindow [--size WxH] [--seconds S]
int width = 540, height = 960;
double seconds = 3;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--size")
    {
        var wh = args[i + 1].Split('x');
        width = int.Parse(wh[0], CultureInfo.InvariantCulture);
        height = int.Parse(wh[1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else
    {
        Console.Error.WriteLine("usage: Tallyshot.BareWindow [--size WxH] [--seconds S]");
        return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare window");
Raylib.SetTargetFPS(0);
var clear = new Color(14, 17, 24, 255);
long start = Stopwatch.GetTimestamp();
int frames = 0;
while (!Raylib.WindowShouldClose() && Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(clear);
    Raylib.EndDrawing();
    frames++;
}
long peak = Status("VmHWM:"), now = Status("VmRSS:");
Raylib.CloseWindow();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={frames} peakKiB={peak} rssKiB={now} size={width}x{height}"));
return 0;

// A line of /proc/self/status in KiB ("VmHWM:   123456 kB"); 0 where the system has none.
static long Status(string key)
{
    if (!File.Exists("/proc/self/status")) return 0;
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith(key, StringComparison.Ordinal))
            return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
    return 0;
}
