using System.Buffers.Binary;
using System.Numerics;
using Tallyshot.Desktop.Cli;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Replay;

/// <summary>
/// A recorded run, read and checked whole before the first frame: a file from another version of
/// the game, damaged or made up (counts past what the file holds, unknown bits, positions that are
/// not numbers) is refused with one line saying why, so a replay is never played halfway. A file
/// without its end — the recorded run was killed or crashed while it wrote — plays the frames it
/// holds, as a cut recording. <see cref="Apply"/> then hands the engine each frame's input in turn.
/// </summary>
internal sealed class InputReplay
{
    readonly byte[] records;
    readonly Touch[] touches = new Touch[255];
    int at;
    int played;
    Vector2 position = ReplayFormat.StartPointer;
    float frameTime = ReplayFormat.StartFrameTime;

    InputReplay(ReplayFile.Contents c)
    {
        records = c.Records;
        Seed = c.Seed;
        Ads = c.Ads;
        Flags = c.Flags;
        Prefs = c.Prefs;
        FrameCount = c.Frames;
        Ended = c.Ended;
        CutAtLimit = (c.EndFlags & ReplayFormat.EndFlagCut) != 0;
        EndCheck = c.EndCheck;
    }

    public long Seed { get; }
    public AdsFill Ads { get; }
    public ushort Flags { get; }
    /// <summary>The progress file the recorded run started from (empty: there was none).</summary>
    public byte[] Prefs { get; }
    public int FrameCount { get; }
    /// <summary>The fingerprint of how the recorded run ended (<see cref="ReplayFormat.EndCheck"/>; 0 when the file has no end).</summary>
    public uint EndCheck { get; }
    /// <summary>The file has its end record: the recorded run closed it at its exit.</summary>
    public bool Ended { get; }
    /// <summary>The recording stopped at its size limit before the run ended.</summary>
    public bool CutAtLimit { get; }
    public bool RecordedInWindow => (Flags & ReplayFormat.FlagWindow) != 0;
    /// <summary>The recording holds less than the whole run: it stopped at its size limit, or the run never ended it.</summary>
    public bool Cut => CutAtLimit || !Ended;
    /// <summary>The recorded run had no data folder (nothing could be saved).</summary>
    public bool NoDataFolder => (Flags & ReplayFormat.FlagNoDataFolder) != 0;
    /// <summary>The look --palette set over the stored choice in the recorded run (null: it was not given).</summary>
    public PaletteLook? Palette => (Flags & ReplayFormat.FlagPaletteSafe) != 0 ? PaletteLook.Safe
        : (Flags & ReplayFormat.FlagPaletteNormal) != 0 ? PaletteLook.Normal : null;
    /// <summary>Frames handed to the engine so far.</summary>
    public int Played => played;

    /// <summary>Reads and checks a replay file; null and a one-line reason when it cannot be played.</summary>
    public static InputReplay? Read(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadBounded(path, ReplayFormat.MaxFileBytes, out bool tooLarge);
            if (tooLarge) { problem = $"'{path}' is larger than any replay ({ReplayFormat.MaxFileBytes} bytes)"; return null; }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex is SafeFileException ? ex.Message : $"'{path}' cannot be read: {ex.Message}";
            return null;
        }
        var replay = Parse(bytes, out string? why);
        problem = why is null ? null : $"'{path}' {why}";
        return replay;
    }

    /// <summary>Checks a whole replay file's bytes; null and the reason (to follow the file's name) when they are not a replay this build plays.</summary>
    public static InputReplay? Parse(byte[] bytes, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        problem = ReplayFile.Read(bytes, out var contents);
        if (problem is not null) return null;
        // Every record is walked now, so that playing cannot meet a bad one.
        var r = contents.Records;
        int p = 0;
        for (int i = 0; i < contents.Frames; i++)
        {
            if (p >= r.Length) { problem = $"claims {contents.Frames} frames in {r.Length} bytes"; return null; }
            if (CheckRecord(r, ref p, r.Length) is { } bad) { problem = $"has a bad record at frame {i + 1}: {bad}"; return null; }
        }
        if (p != r.Length) { problem = "has bytes after its last frame"; return null; }
        return new InputReplay(contents);
    }

    static string? CheckRecord(ReadOnlySpan<byte> s, ref int p, int end)
    {
        byte bits = s[p++];
        if ((bits & ~ReplayFormat.KnownFrameBits) != 0) return "unknown bits";
        if ((bits & ReplayFormat.HasPosition) != 0)
        {
            if (p + 8 > end) return "cut short";
            if (!Finite(s, p) || !Finite(s, p + 4)) return "a position that is not a number";
            p += 8;
        }
        if ((bits & ReplayFormat.HasFrameTime) != 0)
        {
            if (p + 4 > end) return "cut short";
            float dt = BinaryPrimitives.ReadSingleLittleEndian(s[p..]);
            if (!(dt >= 0f && dt <= Tallyshot.Platform.Core.GameTime.MaxFrameSeconds)) return "a frame time out of range";
            p += 4;
        }
        if ((bits & ReplayFormat.HasTouches) != 0)
        {
            if (p + 1 > end) return "cut short";
            int n = s[p++];
            if (n == 0) return "an empty touch list";
            if (p + n * ReplayFormat.TouchBytes > end) return "cut short";
            for (int i = 0; i < n; i++, p += ReplayFormat.TouchBytes)
            {
                if (s[p + 4] > (byte)TouchPhase.Canceled) return "an unknown touch phase";
                if (!Finite(s, p + 5) || !Finite(s, p + 9)) return "a touch position that is not a number";
            }
        }
        if ((bits & ReplayFormat.HasPresses) != 0)
        {
            if (p + 1 > end) return "cut short";
            if (s[p++] == 0) return "an empty press count";
        }
        if ((bits & ReplayFormat.HasCommands) != 0)
        {
            if (p + 1 > end) return "cut short";
            int n = s[p++];
            if (n == 0) return "an empty command list";
            if (n > InputState.MaxCommands) return "more interface commands than a frame holds";
            if (p + n > end) return "cut short";
            for (int i = 0; i < n; i++, p++)
                if (s[p] is 0 or > (byte)UICommand.Cancel) return "an unknown interface command";
        }
        return null;
    }

    static bool Finite(ReadOnlySpan<byte> s, int at) => float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(s[at..]));

    /// <summary>True while frames are left to play.</summary>
    public bool HasNext => played < FrameCount;

    /// <summary>Hands the engine the next frame's input (pointer, touches, default-button presses, interface commands); returns the frame's time.</summary>
    public float Apply(Engine engine)
    {
        if (!HasNext) throw new InvalidOperationException("the replay has no frames left");
        var s = records.AsSpan();
        byte bits = s[at++];
        if ((bits & ReplayFormat.HasPosition) != 0)
        {
            position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s[at..]), BinaryPrimitives.ReadSingleLittleEndian(s[(at + 4)..]));
            at += 8;
        }
        if ((bits & ReplayFormat.HasFrameTime) != 0)
        {
            frameTime = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
            at += 4;
        }
        int touchCount = 0;
        if ((bits & ReplayFormat.HasTouches) != 0)
        {
            touchCount = s[at++];
            for (int i = 0; i < touchCount; i++, at += ReplayFormat.TouchBytes)
                touches[i] = new Touch(BinaryPrimitives.ReadInt32LittleEndian(s[at..]), (TouchPhase)s[at + 4],
                    new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s[(at + 5)..]), BinaryPrimitives.ReadSingleLittleEndian(s[(at + 9)..])));
        }
        int presses = (bits & ReplayFormat.HasPresses) != 0 ? s[at++] : 0;
        int commands = (bits & ReplayFormat.HasCommands) != 0 ? s[at++] : 0;
        int commandsAt = at;
        at += commands;

        engine.Input.SetPointer(position, (bits & ReplayFormat.PointerDown) != 0, (bits & ReplayFormat.PointerUp) != 0, (bits & ReplayFormat.PointerHeld) != 0);
        engine.Input.SetTouches(touches.AsSpan(0, touchCount));
        for (int i = 0; i < presses; i++) engine.UI.PressDefaultButton();
        for (int i = 0; i < commands; i++) engine.Input.AddCommand((UICommand)s[commandsAt + i]);
        played++;
        return frameTime;
    }
}
