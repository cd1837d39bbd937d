using System.Text;
using System.Text.Json;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>The one JSON line --summary prints at exit: how far the run got and how it went.</summary>
public static class RunSummary
{
    /// <param name="frames">Frames the loop ran.</param>
    /// <param name="allocatedBytes">Managed bytes the frame loop allocated (start-up not counted).</param>
    /// <param name="notSaved">What could not be saved ("preferences", "analytics", "log", "window", "replay"); empty when everything was.</param>
    public static string Line(Engine engine, int frames, long allocatedBytes, IReadOnlyList<string>? notSaved = null)
    {
        var status = GameStatus.Read(engine);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", frames);
            w.WriteNumber("scene", status.Scene);
            w.WriteNumber("level", status.Level);
            w.WriteNumber("score", status.Score);
            w.WriteNumber("playerValue", status.PlayerValue);
            w.WriteString("state", status.State);
            w.WriteNumber("levelsWon", status.LevelsWon);
            w.WriteNumber("levelsLost", status.LevelsLost);
            w.WriteNumber("objects", engine.LiveObjectCount);
            w.WriteNumber("errors", engine.ErrorCount);
            w.WriteNumber("allocatedBytes", allocatedBytes);
            w.WriteStartArray("notSaved");
            if (notSaved is not null) foreach (var name in notSaved) w.WriteStringValue(name);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
