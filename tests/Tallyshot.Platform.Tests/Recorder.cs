using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Tests;

/// <summary>A script that writes each engine call it gets into a journal, as "id.call".</summary>
public sealed class Recorder : Script
{
    public Journal Journal { get; set; } = new();
    public string Id { get; set; } = "?";
    /// <summary>Throws from OnUpdate when set.</summary>
    public bool FailInUpdate { get; set; }
    /// <summary>Extra work done in OnUpdate after the journal line (spawning, destroying, loading).</summary>
    public Action<Recorder>? DuringUpdate { get; set; }
    /// <summary>Extra work done in OnDestroy after the journal line.</summary>
    public Action<Recorder>? DuringDestroy { get; set; }

    public Recorder() { }
    public Recorder(Journal journal, string id) { Journal = journal; Id = id; }

    protected internal override void OnCreate() => Journal.Add(Id + ".create");
    protected internal override void OnStart() => Journal.Add(Id + ".start");
    protected internal override void OnUpdate()
    {
        Journal.Add(Id + ".update");
        DuringUpdate?.Invoke(this);
        if (FailInUpdate) Explode();
    }
    protected internal override void OnAfterUpdate() => Journal.Add(Id + ".after");
    protected internal override void OnDestroy()
    {
        Journal.Add(Id + ".destroy");
        DuringDestroy?.Invoke(this);
    }

    void Explode() => throw new InvalidOperationException("boom in " + Id);

    public static Recorder On(SceneObject obj, Journal journal, string id) => (Recorder)obj.AddComponent(new Recorder(journal, id));
}
