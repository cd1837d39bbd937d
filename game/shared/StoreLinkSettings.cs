namespace Tallyshot.Game.Shared;

/// <summary>
/// The game's publishing set-up in one place: the store and social link templates, the
/// publisher's names and pages, and the ad unit identifiers per platform. A template that ends
/// in "?id=", "?p=" or "pub:" is completed by appending; in the two Amazon lists of all the
/// publisher's apps every "x" stands for the application identifier, so those templates carry
/// no other "x".
/// </summary>
public static class StoreLinkSettings
{
    /// <summary>The publisher name Google Play lists the publisher's apps under.</summary>
    public const string PlayStoreDeveloperName = "Tallyshot";

    public const string PlayRateUsLinkHttp = "https://play.google.com/store/apps/details?id=";
    public const string PlayRateUsLink = "market://details?id=";
    public const string PlayMoreAppLink = "market://search?q=pub:";
    public const string PlayMoreAppLinkHttp = "https://play.google.com/store/search?q=pub:";

    public const string AmazonRateUsLink = "amzn://apps/android?p=";
    public const string AmazonRateUsLinkHttp = "https://www.amazon.com/gp/mas/dl/android?p=";
    public const string AmazonMoreAppLink = "amzn://apps/android?p=x&showAll=1";
    public const string AmazonMoreAppLinkHttp = "https://www.amazon.com/gp/mas/dl/android?p=x&showAll=1";

    /// <summary>The publisher's page in the Facebook app, by the page's numeric id.</summary>
    public const string FacebookPageId = "104729381726354";
    public const string Fb = "fb://page/" + FacebookPageId;
    public const string Facebook = "https://www.facebook.com/tallyshotgame";

    public const string IosMoreAppLink = "https://apps.apple.com/developer/tallyshot/id1712345670";
    public const string IosRateUsLink = "https://apps.apple.com/app/tallyshot/id1712345678";

    public const string IosBannerId = "tallyshot-ios-banner";
    public const string IosInterId = "tallyshot-ios-interstitial";
    public const string IosVideoId = "tallyshot-ios-rewarded-video";
    public const string AndroidBannerId = "tallyshot-android-banner";
    public const string AndroidInterId = "tallyshot-android-interstitial";
    public const string AndroidVideoId = "tallyshot-android-rewarded-video";

    /// <summary>The picture <c>TakeScreenShotandSave</c> writes in the data folder.</summary>
    public const string ScreenShotName = "screentoshare.png";
}
