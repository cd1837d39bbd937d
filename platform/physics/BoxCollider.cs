using System.Numerics;

namespace Tallyshot.Platform.Physics;

/// <summary>A box in the object's local space: centre and size, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override void GetLocalBox(out Vector3 center, out Vector3 halfSize)
    {
        center = this.center;
        // A negative size is read as its magnitude rather than as an inside-out box.
        halfSize = Vector3.Abs(size) * 0.5f;
    }
}
