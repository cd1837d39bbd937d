using System.Buffers.Binary;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Replay;

/// <summary>
/// Writes the run's replay into the data folder as the run goes, as a flight recorder does, so a
/// run that crashed or was killed still leaves its input: the header first, then the new frame
/// records as a block every <see cref="FlushEvery"/> (each put on the disk), and the end record
/// at exit. The file grows under a temp name (<see cref="GrowingFile"/>) until it holds its first
/// records on the disk; only then does the last run's file move to <c>previous.tsreplay</c> and
/// this one take <c>last.tsreplay</c>, so a run that fails to write keeps the two runs before it.
/// A file without its end record plays as a cut recording. Per frame it only looks at the clock;
/// a block is written on the frame's thread (into the system's cache, quickly) and put on the
/// disk by a thread-pool worker, so a slow disk never holds up a frame or a stop request.
/// </summary>
internal sealed class ReplayFlight : IDisposable, IThreadPoolWorkItem
{
    /// <summary>How often the new records are put on the disk.</summary>
    public static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(2);

    readonly GrowingFile file;
    readonly string last;
    readonly string previous;
    readonly ILogger log;
    readonly long flushTicks;
    uint crc = 0xFFFFFFFFu;
    int writtenBytes;
    int writtenFrames;
    int blocks;
    long nextFlushAt;
    volatile bool failed;
    bool ended;
    // The worker's state: 1 while a flush is queued or running; the failure it met, for the frame thread to log.
    int flushing;
    volatile Exception? workerFailure;
    // What stood at previous.tsreplay when the worker could not move the last run there (logged by the frame thread).
    FileKind? previousLeft;
    readonly ManualResetEventSlim flushed = new(initialState: true);

    ReplayFlight(GrowingFile file, string last, string previous, ILogger log, TimeSpan flushEvery)
    {
        flushTicks = (long)(flushEvery.TotalSeconds * Stopwatch.Frequency);
        this.file = file;
        this.last = last;
        this.previous = previous;
        this.log = log;
    }

    /// <summary>The file is <c>last.tsreplay</c> now (the runs before it have moved on).</summary>
    public bool Published => file.Published;
    /// <summary>Every record and the end were written: the run's input is kept whole.</summary>
    public bool Kept => ended && !failed;
    /// <summary>A write failed: the rest of the run's input is not kept.</summary>
    public bool Failed => failed;
    /// <summary>Bytes written so far.</summary>
    public long Bytes => file.Length;

    /// <summary>Starts this run's file in the data folder's <c>replays/</c>; null (logged) when it cannot be kept.</summary>
    /// <param name="flushEvery">How often a block is written (tests shorten it; the default is <see cref="FlushEvery"/>).</param>
    public static ReplayFlight? Begin(string dataFolder, InputRecorder recorder, ILogger log, TimeSpan? flushEvery = null)
    {
        string folder = Path.Combine(dataFolder, ReplayKeeper.FolderName);
        string last = Path.Combine(folder, ReplayKeeper.LastName), previous = Path.Combine(folder, ReplayKeeper.PreviousName);
        GrowingFile? file = null;
        try
        {
            // A real folder of the game's own: a link in its place is refused, never followed.
            using (SafeOpen.Folder.Open(folder)) { }
            SafeFile.RemoveStaleTemps(folder, name => name is ReplayKeeper.LastName or ReplayKeeper.PreviousName);
            file = SafeFile.BeginGrowing(last);
            var flight = new ReplayFlight(file, last, previous, log, flushEvery ?? FlushEvery);
            flight.Add(recorder.Header);
            return flight;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            log.LogWarning("this run's input is not kept: {Problem}", ex is SafeFileException ? ex.Message : $"'{folder}' cannot be written ({ex.Message})");
            return null;
        }
    }

    /// <summary>After each recorded frame: the first records at once, then a block every <see cref="FlushEvery"/>.</summary>
    public void Captured(InputRecorder recorder)
    {
        if (workerFailure is not null || previousLeft is not null) Report();
        if (failed || ended || recorder.Frames == writtenFrames) return;
        long now = Stopwatch.GetTimestamp();
        if (writtenFrames > 0 && now < nextFlushAt) return;
        // The last block a file may hold is kept for the exit.
        if (blocks >= ReplayFormat.MaxBlocks - 1) return;
        // A disk still busy with the last block's flush gets this one with the next.
        if (Volatile.Read(ref flushing) != 0) return;
        nextFlushAt = now + flushTicks;
        Write(recorder, end: false);
    }

    /// <summary>At exit: the records not yet written and the end record, put on the disk before it returns; true when the run's input is kept whole.</summary>
    public bool Finish(InputRecorder recorder)
    {
        WaitForFlush();
        Report();
        if (!failed && !ended) Write(recorder, end: true);
        Report();
        return Kept;
    }

    /// <summary>Waits until the blocks written so far are on the disk (and the file published, once it holds records).</summary>
    public void WaitForFlush() => flushed.Wait();

    void IThreadPoolWorkItem.Execute()
    {
        try { PutOnDisk(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            workerFailure = ex;
        }
        finally
        {
            Volatile.Write(ref flushing, 0);
            flushed.Set();
        }
    }

    void PutOnDisk()
    {
        file.Flush();
        if (!file.Published) Publish();
    }

    /// <summary>Says on the frame's thread what the worker met: the worker itself logs nothing.</summary>
    void Report()
    {
        if (workerFailure is { } failure) Failed_(failure);
        if (Volatile.Read(ref flushing) == 0 && previousLeft is { } kind)
        {
            previousLeft = null;
            log.LogWarning("the run before is not kept: '{File}' is {Kind}, not a regular file, so it is not replaced", previous, FileProbe.Describe(kind));
        }
    }

    void Failed_(Exception ex)
    {
        workerFailure = null;
        if (failed) return;
        failed = true;
        if (file.Published)
            log.LogWarning("this run's input could not be written on after {Frames} frames: {Problem}; '{File}' keeps them, as a cut recording", writtenFrames, ex.Message, last);
        else
            log.LogWarning("this run's input is not kept: {Problem}", ex.Message);
    }

    void Write(InputRecorder recorder, bool end)
    {
        try
        {
            var records = recorder.Records[writtenBytes..];
            int frames = recorder.Frames - writtenFrames;
            if (frames > 0)
            {
                Span<byte> head = stackalloc byte[ReplayFormat.BlockHeadBytes];
                ReplayFile.BlockHead(head, frames, records.Length);
                Span<byte> check = stackalloc byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(check, ReplayFile.BlockCheck(head, records));
                Add(head);
                Add(records);
                Add(check);
                writtenBytes += records.Length;
                writtenFrames += frames;
                blocks++;
            }
            if (end)
            {
                Span<byte> record = stackalloc byte[ReplayFormat.EndRecordBytes];
                ReplayFile.EndRecord(record, recorder.Frames, recorder.EndFlags, recorder.EndCheck, crc);
                Add(record);
                // The exit save: on the disk before the run reports what it kept.
                PutOnDisk();
                ended = true;
                return;
            }
            Volatile.Write(ref flushing, 1);
            flushed.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Failed_(ex);
        }
    }

    void Add(ReadOnlySpan<byte> bytes)
    {
        file.Append(bytes);
        crc = Crc32.Continue(crc, bytes);
    }

    /// <summary>The new file holds its first records on the disk: the last run's file becomes the previous one, and this one the last.</summary>
    void Publish()
    {
        var lastKind = FileProbe.KindOf(last);
        if (lastKind is not (FileKind.Regular or FileKind.Missing or FileKind.Link))
            throw new SafeFileException($"'{last}' is {FileProbe.Describe(lastKind)}, not a regular file, so it is not replaced");
        if (lastKind != FileKind.Missing)
        {
            var previousKind = FileProbe.KindOf(previous);
            if (previousKind is FileKind.Regular or FileKind.Missing or FileKind.Link) File.Move(last, previous, overwrite: true);
            else previousLeft = previousKind;
        }
        file.Publish();
    }

    public void Dispose()
    {
        WaitForFlush();
        file.Dispose();
        flushed.Dispose();
    }
}
