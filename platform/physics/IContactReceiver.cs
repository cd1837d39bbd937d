namespace Tallyshot.Platform.Physics;

/// <summary>A script told of the colliders its object starts to overlap (every scene script is one).</summary>
internal interface IContactReceiver
{
    void OnContact(Collider other);
}
