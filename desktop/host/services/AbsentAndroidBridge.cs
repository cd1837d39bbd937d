using Tallyshot.Platform.Services.Links;

namespace Tallyshot.Desktop.Host.Services;

/// <summary>The desktop has no Android runtime: every look into it fails, so installed-app checks take their failure path.</summary>
public sealed class AbsentAndroidBridge : IAndroidBridge
{
    public IAndroidObject GetStaticObject(string className, string fieldName) =>
        throw new PlatformNotSupportedException($"there is no Android runtime on this desktop to read {className}.{fieldName} from");
}
