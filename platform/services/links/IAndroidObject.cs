namespace Tallyshot.Platform.Services.Links;

/// <summary>An object of the Android runtime, reached through <see cref="IAndroidBridge"/>. Every call may throw.</summary>
public interface IAndroidObject
{
    /// <summary>Calls a method with no arguments that returns an object.</summary>
    IAndroidObject CallObject(string method);

    /// <summary>Calls a method with one integer argument that returns an object.</summary>
    IAndroidObject CallObject(string method, int argument);

    /// <summary>Calls a method with no arguments that returns an integer.</summary>
    int CallInt(string method);

    /// <summary>Reads a string field.</summary>
    string GetString(string field);
}
