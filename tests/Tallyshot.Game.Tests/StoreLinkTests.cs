/*
 * Tests MostUsedMethod, which chooses store and social links by looking through the packages
 * installed on the device, and keeps the rating counters. Device registers a fake Android bridge
 * holding a list of packages; the tests then read links from the shared instance and check both
 * the text and the calls the bridge recorded. Failed lookups are counted through the log book by
 * Caught. The instance and its statics follow the current engine, so each test starts one in a
 * field and disposes of it at the end.
 */
using Microsoft.Extensions.Logging;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Links;
using Tallyshot.Platform.Services.Sharing;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>The store and social links built for the device, the installed-app walk, the rating counters and the one instance.</summary>
public sealed class StoreLinkTests : IDisposable
{
    const string Id = GameIdentity.Identifier;
    /// <summary>
    /// The text logged when a package lookup fails, whatever the cause.
    /// </summary>
    const string ExceptionCatch = "Exception catch";

    readonly Engine engine = Engine.Start(new EngineOptions { Seed = 1 });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The order of the names is the order in which the walk meets them. Call it before asking for
    /// a link that depends on an installed app; without it there is no bridge, and the lookup takes
    /// its failure path.
    /// </summary>
    PackageListBridge Device(params string[] packages)
    {
        var bridge = new PackageListBridge(packages);
        engine.Services.Set<IAndroidBridge>(bridge);
        return bridge;
    }

    /// <summary>
    /// Counts from the start of the engine, so within one test the expected number grows with each
    /// failed lookup.
    /// </summary>
    int Caught => engine.LogBook.CountOf(ExceptionCatch, LogLevel.Error);

    [Fact]
    public void The_default_rate_and_share_links_are_the_google_play_web_page_with_no_bridge_call()
    {
        // Every package the links could care about is installed, so the empty call list shows that
        // the links were built without asking, not that nothing was found.
        var bridge = Device(MostUsedMethod.PlayStorePackage, MostUsedMethod.AmazonStorePackage, MostUsedMethod.FacebookPackage);
        var links = MostUsedMethod.Instance;

        Assert.False(links.isAmazon);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tallyshot.game", links.getRateUsLink());
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tallyshot.game", links.getshareUsLink());
        Assert.Empty(bridge.Calls);
    }

    [Theory]
    [InlineData(true, "amzn://apps/android?p=" + Id)]
    [InlineData(false, "https://www.amazon.com/gp/mas/dl/android?p=" + Id)]
    public void On_amazon_the_rate_link_opens_the_store_app_only_when_it_is_installed(bool storeInstalled, string expected)
    {
        // The second device has the Play store but not the Amazon one, so a lookup that accepted
        // the wrong store would fail the row. The unrelated first entry makes the walk go past a
        // miss.
        var bridge = storeInstalled ? Device("com.example.other", MostUsedMethod.AmazonStorePackage) : Device("com.example.other", MostUsedMethod.PlayStorePackage);
        var links = MostUsedMethod.Instance;
        links.isAmazon = true;

        Assert.Equal(expected, links.getRateUsLink());
        // One lookup in both rows: a miss goes straight to the web link without trying another
        // package.
        Assert.Equal(1, bridge.Walks);
        Assert.Equal(0, Caught);
        // The share link is a web link whatever is installed, and asks nothing.
        bridge.ClearCalls();
        Assert.Equal("https://www.amazon.com/gp/mas/dl/android?p=" + Id, links.getshareUsLink());
        Assert.Empty(bridge.Calls);
    }

    [Theory]
    [InlineData(new[] { "com.example.game", MostUsedMethod.PlayStorePackage, MostUsedMethod.OldPlayStorePackage }, "market://search?q=pub:Tallyshot", 1)]
    [InlineData(new[] { MostUsedMethod.OldPlayStorePackage }, "market://search?q=pub:Tallyshot", 2)]
    [InlineData(new[] { "com.example.game", MostUsedMethod.AmazonStorePackage }, "https://play.google.com/store/search?q=pub:Tallyshot", 2)]
    [InlineData(new string[0], "https://play.google.com/store/search?q=pub:Tallyshot", 2)]
    public void On_google_play_more_apps_opens_in_the_store_app_when_either_store_package_is_installed(string[] installed, string expected, int walks)
    {
        // Each package name looked up costs one walk. A hit on the current store ends at 1;
        // otherwise the old name is tried too, giving 2 whether that one hits, misses or the list
        // is empty.
        var bridge = Device(installed);

        Assert.Equal(expected, MostUsedMethod.Instance.getMoreAppLink());
        // With the current store installed the old package name is not looked up at all.
        Assert.Equal(walks, bridge.Walks);
        Assert.Equal(0, Caught);
    }

    [Fact]
    public void The_walk_stops_at_the_first_match_and_reads_each_entry_it_passes_once()
    {
        // The match is at index 2 of four entries, so "d" must never be read.
        var bridge = Device("a", "b", MostUsedMethod.FacebookPackage, "d");

        Assert.Equal(StoreLinkSettings.Fb, MostUsedMethod.Instance.getlikeUsLink());

        // The list is exact and in order: the size is asked for once, and each passed entry costs
        // one get and one packageName. A second read of an entry would show up as an extra call.
        Assert.Equal(new[]
        {
            IAndroidBridge.PlayerClass + "." + IAndroidBridge.CurrentActivityField, "getPackageManager", "getInstalledPackages(0)", "size",
            "get(0)", "packageName", "get(1)", "packageName", "get(2)", "packageName",
        }, bridge.Calls);
    }

    [Fact]
    public void Without_a_bridge_every_check_logs_exception_catch_and_the_web_links_are_used()
    {
        // No Device call here, so each lookup fails and logs one line: two for the Play more-apps
        // link (current and old store), one for the like link, then one for each Amazon link and
        // one for the direct check, 6 in all.
        var links = MostUsedMethod.Instance;

        Assert.Equal("https://play.google.com/store/search?q=pub:Tallyshot", links.getMoreAppLink());
        Assert.Equal(2, Caught);
        Assert.Equal(StoreLinkSettings.Facebook, links.getlikeUsLink());
        Assert.Equal(3, Caught);
        links.isAmazon = true;
        Assert.Equal("https://www.amazon.com/gp/mas/dl/android?p=" + Id, links.getRateUsLink());
        Assert.Equal("https://www.amazon.com/gp/mas/dl/android?p=" + Id + "&showAll=1", links.getMoreAppLink());
        Assert.Equal(5, Caught);
        Assert.False(links.isRequiredAppDownloaded(MostUsedMethod.PlayStorePackage));
        Assert.Equal(6, Caught);
        // These are the game's own failure lines, not faults of the engine.
        Assert.Equal(0, engine.ErrorCount);
    }

    [Theory]
    [InlineData(IAndroidBridge.PlayerClass + "." + IAndroidBridge.CurrentActivityField)]
    [InlineData("getPackageManager")]
    [InlineData("getInstalledPackages(0)")]
    [InlineData("size")]
    [InlineData("get(1)")]
    [InlineData("packageName")]
    public void A_device_failing_anywhere_in_the_walk_answers_not_installed_with_one_exception_catch(string failingCall)
    {
        // The wanted package comes last, so the walk reaches each call that a row can make fail,
        // get(1) included, before it could find a match.
        var bridge = Device("com.example.one", "com.example.two", MostUsedMethod.FacebookPackage);
        bridge.FailAt = failingCall;

        Assert.False(MostUsedMethod.checkPackageAppIsPresent(MostUsedMethod.FacebookPackage));
        // A failure ends the whole walk. The "packageName" row shows it: three entries that each
        // failed and logged would give 3, not 1.
        Assert.Equal(1, Caught);
        Assert.Equal(StoreLinkSettings.Facebook, MostUsedMethod.Instance.getlikeUsLink());
        // The link asks again and fails again, adding a second line, and falls back to the web
        // address as if the app were missing.
        Assert.Equal(2, Caught);
    }

    [Theory]
    [InlineData(StoreLinkSettings.AmazonMoreAppLink, true, "amzn://apps/android?p=" + Id + "&showAll=1")]
    [InlineData(StoreLinkSettings.AmazonMoreAppLinkHttp, false, "https://www.amazon.com/gp/mas/dl/android?p=" + Id + "&showAll=1")]
    [InlineData("amzn://x/apps?p=x&from=x", true, "amzn://" + Id + "/apps?p=" + Id + "&from=" + Id)]
    public void Every_x_of_the_amazon_more_apps_template_is_replaced_by_the_identifier(string template, bool storeInstalled, string expected)
    {
        Device(storeInstalled ? MostUsedMethod.AmazonStorePackage : "com.example.other");
        var links = MostUsedMethod.Instance;
        links.isAmazon = true;
        // Both templates get the same text, so the expected link holds whichever one the lookup
        // selects. The last row has three placeholders, and each becomes the identifier.
        links.amazonMoreAppLink = template;
        links.amazonMoreAppLinkHttp = template;

        Assert.Equal(expected, links.getMoreAppLink());
    }

    /// <summary>
    /// The placeholder is a bare letter and the replacement hits each x in the template, so an x in
    /// a host name or path would be overwritten too. A new template must keep to exactly one.
    /// </summary>
    [Theory]
    [InlineData(StoreLinkSettings.AmazonMoreAppLink)]
    [InlineData(StoreLinkSettings.AmazonMoreAppLinkHttp)]
    public void The_amazon_more_apps_templates_carry_no_x_but_the_placeholder(string template) =>
        Assert.Equal(1, template.Count(c => c == 'x'));

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Every_link_the_game_builds_may_be_opened_by_the_system(bool amazon, bool installed, bool facebookInstalled)
    {
        Device(installed ? [MostUsedMethod.PlayStorePackage, MostUsedMethod.AmazonStorePackage] : facebookInstalled ? [MostUsedMethod.FacebookPackage] : []);
        var links = MostUsedMethod.Instance;
        links.isAmazon = amazon;

        // The iOS links are checked as stored, while the Play rate link is a prefix that needs the
        // identifier added. A refused link fails with the reason given by LinkPolicy.
        foreach (var link in new[] { links.getRateUsLink(), links.getMoreAppLink(), links.getlikeUsLink(), links.getshareUsLink(), links.iosRateUsLink, links.iosMoreAppLink, links.playRateUsLink + Id })
            Assert.True(LinkPolicy.IsOpenable(link, out var reason), $"{link}: {reason}");
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 5 games give no offer and 6 do, but being rated
    /// overrules the count.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(5, false, false)]
    [InlineData(6, false, true)]
    [InlineData(40, false, true)]
    [InlineData(6, true, false)]
    public void Rating_is_offered_from_six_games_on_until_rated(int played, bool rated, bool expected)
    {
        var links = MostUsedMethod.Instance;
        links.gamePlayedCount = played;
        links.isRated = rated;

        Assert.Equal(expected, links.ShouldShowRate());
        // The default of -1 tells a stored 0 apart from a key that was never written, so the row
        // with 0 games also proves that the setter saved it.
        Assert.Equal(played, engine.Prefs.GetInt("gpcount", -1));
        Assert.Equal(rated ? 1 : 0, engine.Prefs.GetInt("israted1", -1));
    }

    [Fact]
    public void The_rating_counters_are_their_own_keys_apart_from_the_menu_flag()
    {
        // Written straight to the preferences, before the instance reads it: a stored 5 counts as
        // rated, so the getter does not insist on 1.
        engine.Prefs.SetInt("israted1", 5);
        var links = MostUsedMethod.Instance;

        Assert.True(links.isRated);
        Assert.False(GlobalValues.IsRated);
        // The two flags are set to opposite values, so sharing one key would break one of the
        // checks below.
        GlobalValues.IsRated = true;
        links.isRated = false;
        Assert.True(GlobalValues.IsRated);
        Assert.Equal(0, engine.Prefs.GetInt("israted1", -1));
        Assert.False(links.shouldShowLeaderboard());
    }

    [Fact]
    public void Yes_rate_us_stores_the_rating_then_opens_the_rate_link()
    {
        var opener = new RecordingLinkOpener();
        engine.Services.Set<ILinkOpener>(opener);
        var links = MostUsedMethod.Instance;

        links.YesRateUs();

        Assert.True(links.isRated);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.tallyshot.game" }, opener.Opened);
    }

    [Fact]
    public void Yes_rate_us_with_no_opener_still_stores_the_rating_and_says_why_nothing_opened()
    {
        // No link opener is registered in this test. The rating must be saved all the same, and a
        // warning must name the link that could not be opened.
        var links = MostUsedMethod.Instance;

        links.YesRateUs();

        Assert.True(links.isRated);
        Assert.Contains(engine.LogBook.Snapshot(), l => l.Level == LogLevel.Warning && l.Message.Contains("details?id=com.tallyshot.game", StringComparison.Ordinal));
    }

    [Fact]
    public void Share_method_only_writes_on_share_called()
    {
        // The instance is fetched before the count is taken, so whatever its creation logs cannot
        // disturb the difference of exactly one line.
        var links = MostUsedMethod.Instance;
        int before = engine.LogBook.Count;

        links.shareMethod("https://example.org", "message", takeScreenShot: true);

        Assert.Equal(before + 1, engine.LogBook.Count);
        Assert.True(engine.LogBook.Contains("OnShareCalled", LogLevel.Information));
    }

    [Fact]
    public void The_identifier_getters_give_the_android_units()
    {
        var links = MostUsedMethod.Instance;
        Assert.Equal((StoreLinkSettings.AndroidBannerId, StoreLinkSettings.AndroidInterId, StoreLinkSettings.AndroidVideoId),
            (links.getAdBannerId(), links.getAdInterId(), links.getAdVideoId()));
        // Changing the field afterwards changes the answer, so the getter reads it on each call
        // and not just when the instance is made.
        links.androidVideoId = "unit-7";
        Assert.Equal("unit-7", links.getAdVideoId());
    }

    [Fact]
    public void The_instance_is_made_once_on_a_named_object_that_survives_loads()
    {
        // The driver runs its own engine, which becomes the current one, so the instance is made
        // there and not in the engine of the field.
        using var game = GameDriver.Start();
        game.Frames(2);
        var links = MostUsedMethod.Instance;
        // Assigning null must not lead to a second object: the next read has to return the one
        // that still exists.
        MostUsedMethod.Instance = null!;

        Assert.Same(links, MostUsedMethod.Instance);
        Assert.Equal("MostUsedMethod", links.SceneObject.Name);
        Assert.Same(game.Engine.Scenes.Persistent, links.SceneObject.Scene);

        game.Engine.Scenes.Load(SceneIndex.Game);
        // The scene change is only requested above; these frames let it take place before the
        // instance is checked.
        game.Frames(3);
        Assert.Same(links, MostUsedMethod.Instance);
        Assert.False(links.IsGone);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_instance_is_made_afresh_with_the_defaults()
    {
        var old = MostUsedMethod.Instance;
        old.isAmazon = true;
        old.playStoreDeveloperName = "Someone";
        // The values set above mark the old object. The frame that follows carries out the
        // destruction, so the next read has to build a new instance.
        old.SceneObject.Destroy();
        engine.RunFrame();

        var fresh = MostUsedMethod.Instance;

        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsGone);
        Assert.False(fresh.isAmazon);
        Assert.Equal(StoreLinkSettings.PlayStoreDeveloperName, fresh.playStoreDeveloperName);
        // One live object of that name: the old one is gone and the new one was not made twice.
        Assert.Equal(1, CountNamed("MostUsedMethod"));
    }

    [Fact]
    public void A_new_process_has_a_new_instance()
    {
        var old = MostUsedMethod.Instance;
        // Static state would outlive an engine if nothing reset it, so both the instance and this
        // flag are given old values before the next engine starts.
        MostUsedMethod.isTakenAlread = true;
        using var next = Engine.Start(new EngineOptions { Seed = 1 });

        Assert.NotSame(old, MostUsedMethod.Instance);
        Assert.False(MostUsedMethod.isTakenAlread);
    }

    [Fact]
    public void Take_screenshot_and_save_writes_screentoshare_after_the_frame()
    {
        var folder = Directory.CreateTempSubdirectory("tallyshot-links-").FullName;
        try
        {
            // Declared inside the try, so the engine is disposed of before the finally block
            // deletes the folder it writes to.
            using var withData = Engine.Start(new EngineOptions { Seed = 1, DataFolder = folder });
            withData.Services.Set<IScreenCapture>(new HeadlessScreenCapture(withData, 8, 8));
            var path = Path.Combine(folder, "screentoshare.png");

            // The frame is opened and closed by hand, not with RunFrame, so the test can look
            // between the request and the end of the frame: the flag is already set there, but the
            // file appears with EndFrame.
            withData.BeginFrame(1f / 60f);
            MostUsedMethod.Instance.TakeScreenShotandSave();
            Assert.True(MostUsedMethod.isTakenAlread);
            Assert.False(File.Exists(path));
            withData.EndFrame();

            Assert.True(Platform.Tests.PngReader.IsPng(File.ReadAllBytes(path)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Looks at root objects of the engine in the field, by exact name. Destroyed ones are skipped
    /// so that a leftover entry does not count as a live instance.
    /// </summary>
    int CountNamed(string name)
    {
        int n = 0;
        foreach (var root in engine.AllRoots()) if (root.Name == name && !root.IsDestroyed) n++;
        return n;
    }
}
