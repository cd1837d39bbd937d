using Microsoft.Extensions.Logging;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Services.Links;
using Tallyshot.Platform.Services.Sharing;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Game.Services;

/// <summary>
/// The store and social links of the game, built for the device: the rate link (the game's store
/// page), the publisher's list of apps, its social page and the share link. Whether a store or
/// social app is installed (so its own link scheme opens it directly) is asked of the Android
/// package manager; where that cannot be asked, the web pages are used. It also keeps two rating
/// counters of its own, saves a picture of the screen, and holds the ad unit identifiers per platform.
/// One object for the whole process, made on first use of <see cref="Instance"/>; it survives scene loads.
/// </summary>
public sealed partial class MostUsedMethod : Script
{
    public const string ObjectName = "MostUsedMethod";
    public const string AmazonStorePackage = "com.amazon.venezia";
    public const string PlayStorePackage = "com.android.vending";
    public const string OldPlayStorePackage = "com.google.market";
    public const string FacebookPackage = "com.facebook.katana";

    static readonly ProcessInstance<MostUsedMethod> current = new(nameof(MostUsedMethod));

    /// <summary>Set once <see cref="TakeScreenShotandSave"/> has asked for its picture.</summary>
    public static bool isTakenAlread;

    static MostUsedMethod() => ProcessState.RegisterReset(nameof(MostUsedMethod) + "." + nameof(isTakenAlread), static () => isTakenAlread = false);

    /// <summary>True selects the Amazon Appstore links (no part of the game sets it).</summary>
    public bool isAmazon;
    public bool isAdsOn;
    public string playStoreDeveloperName = StoreLinkSettings.PlayStoreDeveloperName;
    public string iosMoreAppLink = StoreLinkSettings.IosMoreAppLink;
    public string iosRateUsLink = StoreLinkSettings.IosRateUsLink;
    public string amazonRateUsLink = StoreLinkSettings.AmazonRateUsLink;
    public string amazonRateUsLinkHttp = StoreLinkSettings.AmazonRateUsLinkHttp;
    public string playRateUsLink = StoreLinkSettings.PlayRateUsLink;
    public string playRateUsLinkHttp = StoreLinkSettings.PlayRateUsLinkHttp;
    public string playMoreAppLink = StoreLinkSettings.PlayMoreAppLink;
    public string playMoreAppLinkHttp = StoreLinkSettings.PlayMoreAppLinkHttp;
    public string amazonMoreAppLink = StoreLinkSettings.AmazonMoreAppLink;
    public string amazonMoreAppLinkHttp = StoreLinkSettings.AmazonMoreAppLinkHttp;
    public string fb = StoreLinkSettings.Fb;
    public string facebook = StoreLinkSettings.Facebook;
    public string screenShotName = StoreLinkSettings.ScreenShotName;
    public string IosBannerId = StoreLinkSettings.IosBannerId;
    public string IosInterId = StoreLinkSettings.IosInterId;
    public string IosVideoId = StoreLinkSettings.IosVideoId;
    public string androidBannerId = StoreLinkSettings.AndroidBannerId;
    public string androidInterId = StoreLinkSettings.AndroidInterId;
    public string androidVideoId = StoreLinkSettings.AndroidVideoId;

    /// <summary>
    /// The one instance: made on first use (and again after its object has been destroyed) on a
    /// new object named "MostUsedMethod" that survives scene loads. Assigning has no effect.
    /// </summary>
    public static MostUsedMethod Instance
    {
        get
        {
            var instance = current.Value;
            if (instance is null || instance.IsGone)
            {
                var engine = Engine.Current;
                var host = new SceneObject(ObjectName, engine.Scenes.Active);
                instance = host.AddComponent<MostUsedMethod>();
                current.Set(instance);
                host.Name = ObjectName;
                host.SurviveSceneLoads();
            }
            return instance;
        }
        set { _ = value; }
    }

    /// <summary>The application identifier the links are completed with (the game's package name).</summary>
    string Identifier => GameIdentity.Of(Engine).Identifier;

    // ---- links --------------------------------------------------------------------------------

    /// <summary>The game's store page: on Amazon the store app's own link when it is installed, else the web page; on Google Play always the web page.</summary>
    public string getRateUsLink()
    {
        string template = isAmazon
            ? (checkPackageAppIsPresent(AmazonStorePackage) ? amazonRateUsLink : amazonRateUsLinkHttp)
            : playRateUsLinkHttp;
        return template + Identifier;
    }

    /// <summary>The publisher's list of apps, in the store app when it is installed, else on the web.</summary>
    public string getMoreAppLink()
    {
        if (isAmazon)
        {
            string template = checkPackageAppIsPresent(AmazonStorePackage) ? amazonMoreAppLink : amazonMoreAppLinkHttp;
            return template.Replace("x", Identifier, StringComparison.Ordinal);
        }
        bool store = checkPackageAppIsPresent(PlayStorePackage) || checkPackageAppIsPresent(OldPlayStorePackage);
        return (store ? playMoreAppLink : playMoreAppLinkHttp) + playStoreDeveloperName;
    }

    /// <summary>The publisher's social page, in the Facebook app when it is installed, else on the web.</summary>
    public string getlikeUsLink() => checkPackageAppIsPresent(FacebookPackage) ? fb : facebook;

    /// <summary>The link put into shares: always the store's web page, so anyone can open it.</summary>
    public string getshareUsLink() => (isAmazon ? amazonRateUsLinkHttp : playRateUsLinkHttp) + Identifier;

    // ---- installed apps -----------------------------------------------------------------------

    public bool isRequiredAppDownloaded(string packageName) => checkPackageAppIsPresent(packageName);

    /// <summary>
    /// Whether an app with that package name is installed: walks the device's whole list of
    /// installed packages through the Android bridge (nothing is kept between calls). Any failure
    /// on the way — no bridge here, a missing object, a failing call — is logged as "Exception catch"
    /// at error level and answers false.
    /// </summary>
    public static bool checkPackageAppIsPresent(string package)
    {
        var engine = Engine.Current;
        try
        {
            var bridge = engine.Services.TryGet<IAndroidBridge>() ?? throw new PlatformNotSupportedException("there is no Android bridge on this platform");
            var activity = bridge.GetStaticObject(IAndroidBridge.PlayerClass, IAndroidBridge.CurrentActivityField);
            var packageManager = activity.CallObject("getPackageManager");
            var installed = packageManager.CallObject("getInstalledPackages", 0);
            int count = installed.CallInt("size");
            for (int i = 0; i < count; i++)
            {
                var info = installed.CallObject("get", i);
                if (string.Equals(info.GetString("packageName"), package, StringComparison.Ordinal)) return true;
            }
            return false;
        }
        catch (Exception ex)
        {
            var log = engine.CreateLogger(nameof(MostUsedMethod));
            LogExceptionCatch(log);
            LogCheckFailure(log, package, ex.Message, ex);
            return false;
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Exception catch")]
    static partial void LogExceptionCatch(ILogger log);

    [LoggerMessage(Level = LogLevel.Debug, Message = "checking whether {Package} is installed failed: {Error}")]
    static partial void LogCheckFailure(ILogger log, string package, string error, Exception ex);

    // ---- sharing ------------------------------------------------------------------------------

    /// <summary>Only notes the call in the log; sharing a picture is the <see cref="Sharing"/> script's.</summary>
    public void shareMethod(string url, string message, bool takeScreenShot) => Log.LogInformation("OnShareCalled");

    /// <summary>Asks for a picture of the screen in the data folder under <see cref="screenShotName"/>, written once the frame has been drawn.</summary>
    public void TakeScreenShotandSave()
    {
        var folder = GameIdentity.Of(Engine).DataFolder;
        var capture = Engine.Services.TryGet<IScreenCapture>();
        if (folder is null || capture is null)
        {
            Log.LogError("No picture of the screen can be saved here ({Missing})", folder is null ? "no data folder" : "no screen capture");
            return;
        }
        capture.CaptureToFile(Path.Combine(folder, screenShotName));
        isTakenAlread = true;
    }

    // ---- rating -------------------------------------------------------------------------------

    static PreferencesStore Prefs => Engine.Current.Prefs;

    /// <summary>The preferences integer "gpcount".</summary>
    public int gamePlayedCount { get => Prefs.GetInt("gpcount", 0); set => Prefs.SetInt("gpcount", value); }

    /// <summary>The preferences integer "israted1": 1 for true, 0 for false; any non-zero value reads as true.</summary>
    public bool isRated { get => Prefs.GetInt("israted1", 0) != 0; set => Prefs.SetInt("israted1", value ? 1 : 0); }

    /// <summary>Offer rating once six games or more have been played and the player has not rated yet.</summary>
    public bool ShouldShowRate() => gamePlayedCount >= 6 && !isRated;

    public bool shouldShowLeaderboard() => false;

    /// <summary>Notes that the player rated, then opens the rate link.</summary>
    public void YesRateUs()
    {
        isRated = true;
        var link = getRateUsLink();
        var opener = Engine.Services.TryGet<ILinkOpener>();
        if (opener is null)
        {
            Log.LogWarning("No link opener here, so {Link} was not opened", link);
            return;
        }
        opener.OpenUrl(link);
    }

    // ---- ad units -----------------------------------------------------------------------------

    public string getAdBannerId() => androidBannerId;
    public string getAdInterId() => androidInterId;
    public string getAdVideoId() => androidVideoId;
}
