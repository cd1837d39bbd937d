/*
 * Turns the bytes of a replay file into engine input in two passes over the same array. Read loads
 * the file and passes it to Parse, where Check validates the header and walks the frame records
 * through CheckRecord; an instance is built only when no problem comes back. The caller then calls
 * Apply once per frame while HasNext is true, and there is no way back to an earlier frame. Apply
 * decodes the records again without repeating those checks, so a change to the record layout must
 * be made in both CheckRecord and Apply.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tallyshot.Desktop.Cli;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// A recorded run, read and checked whole before the first frame: a file that is cut short, from
/// another version of the game, damaged or made up (counts past what the file holds, unknown bits,
/// positions that are not numbers) is refused with one line saying why, so a replay is never
/// played halfway. <see cref="Apply"/> then hands the engine each frame's input in turn.
/// </summary>
internal sealed class InputReplay
{
    /// <summary>
    /// Holds the array given to Parse, not a copy, so its contents must stay unchanged after the
    /// check for as long as frames are played.
    /// </summary>
    readonly byte[] file;
    readonly int framesEnd;
    /// <summary>
    /// Reused by each Apply. The touch count is stored in one byte, so 255 entries hold the largest
    /// list a record can name.
    /// </summary>
    readonly Touch[] touches = new Touch[255];
    /// <summary>
    /// Offset in the file of the next unread record; it moves by a different amount per frame
    /// because records vary in length.
    /// </summary>
    int at;
    int played;
    /// <summary>
    /// Position and frame time carry over from frame to frame: a record without the matching bit
    /// repeats the last value, and until the first such record the start values apply.
    /// </summary>
    Vector2 position = ReplayFormat.StartPointer;
    float frameTime = ReplayFormat.StartFrameTime;

    InputReplay(byte[] file, long seed, AdsFill ads, ushort flags, byte[] prefs, int frames, int framesStart, int framesEnd, uint endCheck)
    {
        EndCheck = endCheck;
        this.file = file;
        Seed = seed;
        Ads = ads;
        Flags = flags;
        Prefs = prefs;
        FrameCount = frames;
        this.framesEnd = framesEnd;
        at = framesStart;
    }

    public long Seed { get; }
    public AdsFill Ads { get; }
    public ushort Flags { get; }
    /// <summary>The progress file the recorded run started from (empty: there was none).</summary>
    public byte[] Prefs { get; }
    public int FrameCount { get; }
    /// <summary>The fingerprint of how the recorded run ended (<see cref="ReplayFormat.EndCheck"/>).</summary>
    public uint EndCheck { get; }
    public bool RecordedInWindow => (Flags & ReplayFormat.FlagWindow) != 0;
    public bool Autoplayed => (Flags & ReplayFormat.FlagAutoplay) != 0;
    /// <summary>The recording stopped at its size limit before the run ended.</summary>
    public bool Cut => (Flags & ReplayFormat.FlagCut) != 0;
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
            // A SafeFileException message is used as it stands; the other messages get the path
            // put in front.
            problem = ex is SafeFileException ? ex.Message : $"'{path}' cannot be read: {ex.Message}";
            return null;
        }
        var replay = Parse(bytes, out string? why);
        // Parse words its reasons as the rest of a sentence, such as "is cut short", so the quoted
        // path serves as the subject.
        problem = why is null ? null : $"'{path}' {why}";
        return replay;
    }

    /// <summary>Checks a whole replay file's bytes; null and the reason (to follow the file's name) when they are not a replay this build plays.</summary>
    public static InputReplay? Parse(byte[] bytes, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        problem = Check(bytes, out var header);
        if (problem is not null) return null;
        return new InputReplay(bytes, header.Seed, header.Ads, header.Flags, header.Prefs, header.Frames, header.FramesStart, header.FramesEnd, header.EndCheck);
    }

    readonly record struct Header(long Seed, AdsFill Ads, ushort Flags, byte[] Prefs, int Frames, int FramesStart, int FramesEnd, uint EndCheck);

    /// <summary>
    /// Returns null when the bytes pass, otherwise the reason. The header is filled in only on the
    /// last step, so after a failure it is still the default value.
    /// </summary>
    static string? Check(byte[] b, out Header header)
    {
        header = default;
        var s = b.AsSpan();
        if (s.Length < 4 || !s[..4].SequenceEqual(ReplayFormat.Magic)) return "is not a Tallyshot replay";
        if (s.Length < ReplayFormat.FixedHeaderBytes) return "is cut short (the header is incomplete)";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        // Tested before the checksum, so a file in another format version is reported as that and
        // not as damaged.
        if (version != ReplayFormat.Version)
            return $"is a replay of another version of the format ({version}; this game reads {ReplayFormat.Version})";
        if (s.Length < ReplayFormat.FixedHeaderBytes + 4) return "is cut short (the header is incomplete)";
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(s[^4..]);
        // The last four bytes hold the checksum of everything before them, so they are left out of
        // the sum and later out of the body.
        if (Crc32.Of(s[..^4]) != stored) return "is damaged or cut short (its checksum does not match)";

        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]);
        if ((flags & ~ReplayFormat.KnownFlags) != 0) return $"has unknown header flags (0x{flags:x4})";
        // Palette can return only one look and tests the safe flag first, so a file with both
        // flags would otherwise silently play as safe.
        if ((flags & ReplayFormat.FlagPaletteNormal) != 0 && (flags & ReplayFormat.FlagPaletteSafe) != 0) return "names two palettes";
        long seed = BinaryPrimitives.ReadInt64LittleEndian(s[8..]);
        byte ads = s[16];
        // A cast to an enum accepts undefined numbers, so the range is tested on the raw byte
        // first.
        if (ads > (byte)AdsFill.Flaky) return $"names an unknown ads fill ({ads})";
        int versionLength = s[17];
        int at = ReplayFormat.FixedHeaderBytes;
        var body = s[..^4];
        if (versionLength == 0 || versionLength > ReplayFormat.MaxVersionBytes || at + versionLength > body.Length) return "has a bad game version field";
        string gameVersion;
        // The second argument makes the decoder throw on invalid UTF-8 instead of putting
        // replacement characters in the text.
        try { gameVersion = new UTF8Encoding(false, true).GetString(body.Slice(at, versionLength)); }
        catch (DecoderFallbackException) { return "has a bad game version field"; }
        if (gameVersion != ReplayFormat.GameVersion)
            return $"was recorded by another version of Tallyshot ({Printable(gameVersion)}; this is {ReplayFormat.GameVersion})";
        at += versionLength;

        if (!ReadCount(body, ref at, ReplayFormat.MaxPrefsBytes, out int prefsLength)) return "has a bad length of its starting progress";
        if (at + prefsLength > body.Length) return "is cut short (in its starting progress)";
        byte[] prefs = body.Slice(at, prefsLength).ToArray();
        at += prefsLength;
        if (!ReadCount(body, ref at, ReplayFormat.MaxFrameBytes, out int frames)) return "has an impossible frame count";
        if (!ReadCount(body, ref at, ReplayFormat.MaxFrameBytes, out int frameBytes)) return "has an impossible length of its frames";
        // A record takes at least its one byte of bits, so 10 frames cannot fit in 9 bytes.
        if (frames > frameBytes) return $"claims {frames} frames in {frameBytes} bytes";
        // Exactly four bytes, the end check, must follow the frames. With the frames starting at
        // 50 and 100 bytes long, the body has to be 154 bytes: a shorter one is cut short, a
        // longer one has extra bytes.
        if (at + frameBytes + 4 != body.Length)
            return at + frameBytes + 4 > body.Length ? "is cut short (in its frames)" : "has bytes after its frames";

        // Every record is walked now, so that playing cannot meet a bad one.
        int end = at + frameBytes;
        // The walk uses its own cursor because the header still needs the start of the frames from
        // the other one.
        int p = at;
        for (int i = 0; i < frames; i++)
        {
            if (CheckRecord(body, ref p, end) is { } bad) return $"has a bad record at frame {i + 1}: {bad}";
        }
        if (p != end) return "has bytes after its last frame";
        header = new Header(seed, (AdsFill)ads, flags, prefs, frames, at, end, BinaryPrimitives.ReadUInt32LittleEndian(body[end..]));
        return null;
    }

    /// <summary>
    /// Checks one record and leaves the cursor on the next; null means it is good. The parts follow
    /// the bits in a fixed order: position, frame time, touches, presses, commands. A record with
    /// only a position and a frame time takes 1 + 8 + 4 = 13 bytes.
    /// </summary>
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
            // Written as a negated range so that NaN is refused too: comparisons with NaN are
            // false, so a plain "below or above" test would let it through.
            if (!(dt >= 0f && dt <= Tallyshot.Platform.Core.GameTime.MaxFrameSeconds)) return "a frame time out of range";
            p += 4;
        }
        if ((bits & ReplayFormat.HasTouches) != 0)
        {
            if (p + 1 > end) return "cut short";
            int n = s[p++];
            // A frame without touches must leave the bit clear, so a zero count is refused;
            // presses and commands follow the same rule.
            if (n == 0) return "an empty touch list";
            if (p + n * ReplayFormat.TouchBytes > end) return "cut short";
            for (int i = 0; i < n; i++, p += ReplayFormat.TouchBytes)
            {
                // Within a touch, a four-byte integer comes first, the phase is at offset 4, and
                // the two coordinates are at 5 and 9.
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

    /// <summary>
    /// Reads a four-byte count and moves the cursor past it. False means too few bytes are left or
    /// the count is over the limit.
    /// </summary>
    static bool ReadCount(ReadOnlySpan<byte> s, ref int at, int max, out int value)
    {
        value = 0;
        if (at + 4 > s.Length) return false;
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
        at += 4;
        // Compared while still unsigned: 0xFFFFFFFF is refused as too large, where a cast made
        // first would turn it into -1 and pass.
        if (v > (uint)max) return false;
        value = (int)v;
        return true;
    }

    /// <summary>
    /// The version text comes from the file, so control characters become question marks; a line
    /// break in it would otherwise split the one-line reason.
    /// </summary>
    static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    /// <summary>True while frames are left to play.</summary>
    public bool HasNext => played < FrameCount;

    /// <summary>Hands the engine the next frame's input (pointer, touches, default-button presses, interface commands); returns the frame's time.</summary>
    public float Apply(Engine engine)
    {
        if (!HasNext) throw new InvalidOperationException("the replay has no frames left");
        // The slice stops where the frames end, so a read beyond them throws instead of taking the
        // end check as input.
        var s = file.AsSpan(0, framesEnd);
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
        // Stays zero when the record has no touches, so the engine is then given an empty list and
        // not the previous frame's touches.
        int touchCount = 0;
        if ((bits & ReplayFormat.HasTouches) != 0)
        {
            touchCount = s[at++];
            for (int i = 0; i < touchCount; i++, at += ReplayFormat.TouchBytes)
                touches[i] = new Touch(BinaryPrimitives.ReadInt32LittleEndian(s[at..]), (TouchPhase)s[at + 4],
                    new Vector2(BinaryPrimitives.ReadSingleLittleEndian(s[(at + 5)..]), BinaryPrimitives.ReadSingleLittleEndian(s[(at + 9)..])));
        }
        // The press count is stored before the command count and both reads move the cursor, so
        // these two lines must keep their order.
        int presses = (bits & ReplayFormat.HasPresses) != 0 ? s[at++] : 0;
        int commands = (bits & ReplayFormat.HasCommands) != 0 ? s[at++] : 0;
        // Remembers where the commands start, because the cursor moves on to the next record
        // before they are handed over.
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
