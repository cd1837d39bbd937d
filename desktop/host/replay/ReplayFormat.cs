using Tallyshot.Desktop.Host.Run;
using Tallyshot.Platform.Core;

namespace Tallyshot.Desktop.Host.Replay;

/// <summary>
/// The replay file's layout and limits (docs/replays.md describes it byte by byte). All numbers
/// are little-endian. A file is a header (seed, ads fill, the game's version, the progress the run
/// started from) with a CRC-32 of its own, blocks of frame records each with its CRC-32, and an
/// end record with the end check and a CRC-32 of the whole file. A run writes its file as it goes
/// (<see cref="ReplayFlight"/>): a file that lacks its end record — the run was killed or crashed —
/// still plays, as a cut recording, the whole blocks it holds. <see cref="ReplayFile"/> writes and
/// reads this container; the frame records inside it are <see cref="InputRecorder"/>'s and
/// <see cref="InputReplay"/>'s.
/// </summary>
internal static class ReplayFormat
{
    /// <summary>The first four bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "TSRP"u8;
    /// <summary>
    /// The layout this build writes and the only one it reads. 2 writes the run's input as it goes,
    /// in checked blocks closed by an end record, and adds the interface commands (focus moves,
    /// Submit, Cancel from the keys and a gamepad); a file of 1 is refused with one line, as the
    /// game it recorded held no focus and ran on under the share sheet.
    /// </summary>
    public const ushort Version = 2;

    /// <summary>Header flags.</summary>
    public const ushort FlagWindow = 1, FlagAutoplay = 2, FlagNoDataFolder = 8, FlagPaletteNormal = 16, FlagPaletteSafe = 32;
    public const ushort KnownFlags = FlagWindow | FlagAutoplay | FlagNoDataFolder | FlagPaletteNormal | FlagPaletteSafe;
    /// <summary>End record flags: the recording reached its size limit and stopped before the run ended.</summary>
    public const ushort EndFlagCut = 1;
    public const ushort KnownEndFlags = EndFlagCut;

    /// <summary>The first byte of a block of frame records, and of the end record.</summary>
    public const byte FramesBlock = (byte)'F', EndRecord = (byte)'E';
    /// <summary>A block's kind, frame count and length of its records.</summary>
    public const int BlockHeadBytes = 1 + 4 + 4;
    /// <summary>Kind, frame count, end flags, end check and the whole file's CRC-32.</summary>
    public const int EndRecordBytes = 1 + 4 + 2 + 4 + 4;
    /// <summary>Most blocks a file holds: a run writes one every few seconds, so this is more than a day of play; the rest of a longer run goes in the last.</summary>
    public const int MaxBlocks = 1 << 16;

    /// <summary>Bits of a frame record's first byte.</summary>
    public const byte PointerDown = 1, PointerUp = 2, PointerHeld = 4, HasPosition = 8, HasFrameTime = 16, HasTouches = 32, HasPresses = 64, HasCommands = 128;
    public const byte KnownFrameBits = 255;

    /// <summary>Longest game version string kept (UTF-8 bytes).</summary>
    public const int MaxVersionBytes = 128;
    /// <summary>Largest starting progress (prefs.json) kept: what the game itself reads of it.</summary>
    public const int MaxPrefsBytes = 1 << 20;
    /// <summary>Largest amount of frame records: about four hours of play at 60 frames a second.</summary>
    public const int MaxFrameBytes = 8 << 20;
    /// <summary>Largest record of one frame (flags, position, frame time, 255 touches, presses, interface commands).</summary>
    public const int MaxRecordBytes = 1 + 8 + 4 + 1 + 255 * TouchBytes + 1 + 1 + Platform.Input.InputState.MaxCommands;
    public const int TouchBytes = 4 + 1 + 8;
    /// <summary>Fixed part of the header: magic, version, flags, seed, ads fill, version length.</summary>
    public const int FixedHeaderBytes = 4 + 2 + 2 + 8 + 1 + 1;
    /// <summary>Largest header: the fixed part, the version, the progress with its length, and the header's CRC-32.</summary>
    public const int MaxHeaderBytes = FixedHeaderBytes + MaxVersionBytes + 4 + MaxPrefsBytes + 4;
    /// <summary>Largest file read: the header at its largest, every block's framing, the records and the end record.</summary>
    public const int MaxFileBytes = MaxHeaderBytes + MaxBlocks * (BlockHeadBytes + 4) + MaxFrameBytes + EndRecordBytes;

    /// <summary>Where the pointer and the frame time stand before the first frame (records store them only when they change).</summary>
    public static readonly System.Numerics.Vector2 StartPointer = new(Platform.Input.InputState.ScreenWidth / 2, Platform.Input.InputState.ScreenHeight / 2);
    public const float StartFrameTime = 1f / 60f;

    /// <summary>The game's version (at most <see cref="MaxVersionBytes"/>): a replay plays only on the version that recorded it.</summary>
    public static string GameVersion { get; } = Shorten(Cli.GameVersion.Text);

    static string Shorten(string v)
    {
        while (System.Text.Encoding.UTF8.GetByteCount(v) > MaxVersionBytes) v = v[..^1];
        return v.Length > 0 ? v : "0";
    }

    /// <summary>What the engine makes of a frame time: finite, from 0 to the longest step.</summary>
    public static float NormalFrameTime(float seconds) =>
        float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, GameTime.MaxFrameSeconds) : 0f;

    /// <summary>
    /// A fingerprint of how a run ended: the CRC-32 of the scene dump after its last frame. A
    /// replay that plays every frame must end on the same one, or it went another way.
    /// </summary>
    public static uint EndCheck(Tallyshot.Platform.Engine engine)
    {
        using var dump = new MemoryStream();
        SceneDump.Write(engine, dump);
        return Crc32.Of(dump.GetBuffer().AsSpan(0, (int)dump.Length));
    }
}
