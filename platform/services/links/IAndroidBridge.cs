namespace Tallyshot.Platform.Services.Links;

/// <summary>
/// The way into the Android runtime the game runs on: static fields of its classes, and through
/// them the objects of the running app (the current activity, its package manager, ...). Every
/// call may throw: there is no bridge off Android, and any object or call may be missing.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The engine's player class on Android, whose static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClass = "com.tallyshot.player.TallyshotPlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>Reads a static object field of a class.</summary>
    IAndroidObject GetStaticObject(string className, string fieldName);
}
