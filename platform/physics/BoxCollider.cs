using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>A box in the object's local space: centre and size, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void GetLocalBox(out Vector3 center, out Vector3 halfSize)
    {
        center = Center;
        // A negative size is read as its magnitude rather than as an inside-out box.
        halfSize = Vector3.Abs(Size) * 0.5f;
    }
}
