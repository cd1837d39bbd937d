using System.Buffers.Binary;
using System.Numerics;
using Tallyshot.Desktop.Cli;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;

namespace Tallyshot.Desktop.Host.Replay;

/// <summary>
/// Keeps what makes a run: the seed, the ads fill, the progress it started from, and every
/// frame's input as the engine gets it (the pointer, its presses and releases, the touches, the
/// default-button presses of the built-in player, the interface commands of the keys and a
/// gamepad — focus moves, Submit, Cancel — and the frame time), so that
/// <see cref="InputReplay"/> can play the same game again. A frame's record stores the pointer and
/// the frame time only when they change, so a minute of play takes a few tens of kilobytes.
/// At <see cref="ReplayFormat.MaxFrameBytes"/> the recording stops and the file says it was cut.
/// The records are kept in memory for <c>--record</c>, and a <see cref="ReplayFlight"/> that is
/// given them writes them to the data folder as the run goes.
/// </summary>
internal sealed class InputRecorder
{
    byte[] buffer = new byte[64 * 1024];
    int length;
    int pressesBefore;
    Vector2 lastPosition = ReplayFormat.StartPointer;
    float lastFrameTime = ReplayFormat.StartFrameTime;

    /// <param name="prefs">The progress file as the run found it (empty when there was none).</param>
    /// <param name="palette">The look --palette set over the stored choice, if it was given.</param>
    public InputRecorder(long seed, AdsFill ads, bool window, bool autoplay, bool dataFolder, byte[]? prefs, PaletteLook? palette = null)
    {
        ushort flags = (ushort)((window ? ReplayFormat.FlagWindow : 0) | (autoplay ? ReplayFormat.FlagAutoplay : 0)
            | (dataFolder ? 0 : ReplayFormat.FlagNoDataFolder)
            | (palette switch { PaletteLook.Normal => ReplayFormat.FlagPaletteNormal, PaletteLook.Safe => ReplayFormat.FlagPaletteSafe, _ => 0 }));
        Header = ReplayFile.Header(flags, seed, ads, prefs is { Length: <= ReplayFormat.MaxPrefsBytes } ? prefs : []);
    }

    /// <summary>The file's header (<see cref="ReplayFile.Header"/>): all that is known before the first frame.</summary>
    public byte[] Header { get; }
    /// <summary>Writes the records to the data folder as the run goes (null: they are kept in memory only).</summary>
    public ReplayFlight? Flight { get; set; }
    /// <summary>The frame records so far.</summary>
    public ReadOnlySpan<byte> Records => buffer.AsSpan(0, length);
    /// <summary>The end record's flags: whether the recording was cut at its limit.</summary>
    public ushort EndFlags => Cut ? ReplayFormat.EndFlagCut : (ushort)0;

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }
    /// <summary>The recording reached its size limit and stopped; the frames before it are kept.</summary>
    public bool Cut { get; private set; }
    /// <summary>The fingerprint of the end of the run (<see cref="ReplayFormat.EndCheck"/>), set before the file is made.</summary>
    public uint EndCheck { get; set; }
    /// <summary>Bytes the frame records take so far.</summary>
    public int FrameBytes => length;
    /// <summary>Bytes held for the frame records: it doubles as they grow, up to <see cref="ReplayFormat.MaxFrameBytes"/>.</summary>
    public int BufferBytes => buffer.Length;

    /// <summary>Marks where this frame's input starts (before the window's input and the built-in player).</summary>
    public void BeginInput(Engine engine) => pressesBefore = engine.UI.DefaultButtonPresses;

    /// <summary>Records the input the engine holds now, just before it runs the frame of <paramref name="frameSeconds"/>.</summary>
    public void Capture(Engine engine, float frameSeconds)
    {
        if (Cut) return;
        if (length + ReplayFormat.MaxRecordBytes > ReplayFormat.MaxFrameBytes) { Cut = true; Flight?.Captured(this); return; }
        if (buffer.Length - length < ReplayFormat.MaxRecordBytes)
            Array.Resize(ref buffer, Math.Min(buffer.Length * 2, ReplayFormat.MaxFrameBytes));

        var input = engine.Input;
        float dt = ReplayFormat.NormalFrameTime(frameSeconds);
        var touches = input.AllTouches;
        int touchCount = Math.Min(touches.Length, 255);
        int presses = Math.Clamp(engine.UI.DefaultButtonPresses - pressesBefore, 0, 255);

        byte bits = 0;
        if (input.PointerDown) bits |= ReplayFormat.PointerDown;
        if (input.PointerUp) bits |= ReplayFormat.PointerUp;
        if (input.PointerHeld) bits |= ReplayFormat.PointerHeld;
        bool moved = !SameBits(input.PointerPosition, lastPosition);
        bool newTime = BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastFrameTime);
        if (moved) bits |= ReplayFormat.HasPosition;
        if (newTime) bits |= ReplayFormat.HasFrameTime;
        if (touchCount > 0) bits |= ReplayFormat.HasTouches;
        if (presses > 0) bits |= ReplayFormat.HasPresses;
        var commands = input.Commands;
        if (commands.Length > 0) bits |= ReplayFormat.HasCommands;

        var span = buffer.AsSpan(length);
        int at = 0;
        span[at++] = bits;
        if (moved)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], input.PointerPosition.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], input.PointerPosition.Y);
            at += 8;
            lastPosition = input.PointerPosition;
        }
        if (newTime)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], dt);
            at += 4;
            lastFrameTime = dt;
        }
        if (touchCount > 0)
        {
            span[at++] = (byte)touchCount;
            for (int i = 0; i < touchCount; i++)
            {
                var t = touches[i];
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], t.FingerId);
                span[at + 4] = (byte)t.Phase;
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 5)..], t.Position.X);
                BinaryPrimitives.WriteSingleLittleEndian(span[(at + 9)..], t.Position.Y);
                at += ReplayFormat.TouchBytes;
            }
        }
        if (presses > 0) span[at++] = (byte)presses;
        if (commands.Length > 0)
        {
            span[at++] = (byte)commands.Length;
            for (int i = 0; i < commands.Length; i++) span[at++] = (byte)commands[i];
        }
        length += at;
        Frames++;
        Flight?.Captured(this);
    }

    /// <summary>The whole replay file: header, frame records and end record.</summary>
    public byte[] ToBytes() => ReplayFile.Whole(Header, Records, Frames, EndFlags, EndCheck);

    static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}
