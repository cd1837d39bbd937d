using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
namespace Tallyshot.Platform.Tests;

/// <summary>A script that writes down every contact its object is told about, and can act on it.</summary>
public sealed class PhysicsContactProbe : Script
{
    public List<(SceneObject Self, Collider Other, int Frame)> Sink { get; set; } = new();
    /// <summary>Run after the contact is written down (to switch things off mid-delivery, say).</summary>
    public Action<Collider>? Then { get; set; }

    protected internal override void OnContact(Collider other)
    {
        Sink.Add((SceneObject, other, Time.FrameCount));
        Then?.Invoke(other);
    }

    public int Count => Sink.Count;

    public static PhysicsContactProbe On(SceneObject obj, List<(SceneObject, Collider, int)>? sink = null)
    {
        var p = obj.AddComponent<PhysicsContactProbe>();
        if (sink is not null) p.Sink = sink;
        return p;
    }
}
