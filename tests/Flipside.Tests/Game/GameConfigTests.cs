/*
 * Checks the settings loaded by GameConfig from three sides: the shipped file, damaged files, and
 * the link buttons of built scenes. The values from LoadBuiltIn are the yardstick: the shipped
 * file must equal them, and whatever a damaged file fails to supply must come from them. The link
 * tests write a one-link file into the fixture's folder, load it, hand it to a headless host, call
 * the button's method and read back the addresses that host opened. Log lines are part of the
 * contract, since a clean load leaves none and a fallback leaves exactly one warning.
 */
using System.Reflection;
using Flipside.Game;
using Flipside.Game.Menus;
using Flipside.Game.Scenes;
using Flipside.Game.Services;
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Game;

public sealed class GameConfigTests : DataFolderFixture
{
    /// <summary>
    /// Reads the names by reflection, so a constant added to GPGSIds is checked without editing a
    /// list here. IsLiteral keeps const fields and leaves out static readonly ones, for which
    /// GetRawConstantValue would throw.
    /// </summary>
    private static readonly string[] IdNames = typeof(GPGSIds)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    [Fact]
    public void The_shipped_file_loads_cleanly_with_every_identifier_once_texts_in_both_languages_and_an_address_per_link()
    {
        // A fallback writes a warning, so an empty log shows that the values below came from the
        // file itself.
        var log = new MemoryLog();
        var config = GameConfig.Load(GameConfig.DefaultPath, log);
        Assert.Empty(log.Lines);

        // The constants and the file name exactly the same 21 identifiers.
        Assert.Equal(21, IdNames.Length);
        // Both sides are sorted because reflection promises no field order; only the set of names
        // matters, and a duplicate on either side still fails.
        Assert.Equal(IdNames.Order(StringComparer.Ordinal), config.GamesServiceKeys.Order(StringComparer.Ordinal));
        var ids = config.GamesServiceKeys.Select(config.GamesServiceId).ToList();
        Assert.All(ids, id => Assert.False(string.IsNullOrWhiteSpace(id)));
        Assert.Equal(ids.Count, ids.Distinct().Count());

        // 20 achievements and one leaderboard make up the 21 identifiers. The first and last
        // entries pin the order of the list, and the leaderboard must stay out of it.
        Assert.Equal(20, config.AchievementIds.Count);
        Assert.Equal(config.GamesServiceId(GPGSIds.achievement_10_levels), config.AchievementIds[0]);
        Assert.Equal(config.GamesServiceId(GPGSIds.achievement_pelorander), config.AchievementIds[19]);
        Assert.DoesNotContain(config.GamesServiceId(GPGSIds.leaderboard_endless_mode_leaderboard), config.AchievementIds);
        foreach (string name in GPGSIds.AchievementNames)
        {
            var t = config.AchievementTexts(name);
            Assert.NotNull(t);
            Assert.All(new[] { t.TitleEn, t.TitleTr, t.DescriptionEn, t.DescriptionTr }, s => Assert.False(string.IsNullOrWhiteSpace(s)));
        }

        // Buttons that mean different places never share an address.
        var addresses = Enum.GetValues<LinkRole>().Select(config.Address).Append("mailto:" + config.FeedbackEmail).ToList();
        Assert.Equal(addresses.Count, addresses.Distinct().Count());
        foreach (string url in addresses)
            Assert.True(UrlPolicy.IsAllowed(url, out string why), $"{url}: {why}");

        // The fallback is the same file.
        var builtIn = GameConfig.LoadBuiltIn();
        // Not sorted this time: the built-in values must list the same keys in the same order, as
        // well as hold the same identifiers.
        Assert.Equal(ids, builtIn.GamesServiceKeys.Select(builtIn.GamesServiceId));
        Assert.Equal(addresses, Enum.GetValues<LinkRole>().Select(builtIn.Address).Append("mailto:" + builtIn.FeedbackEmail));
        Assert.Equal(
            (config.RewardedVideoAdUnit, config.BannerAdUnit, config.AnalyticsGameKey, config.AnalyticsSecretKey),
            (builtIn.RewardedVideoAdUnit, builtIn.BannerAdUnit, builtIn.AnalyticsGameKey, builtIn.AnalyticsSecretKey));
    }

    [Theory]
    [InlineData(GPGSIds.achievement_unlock_package_2, "level 23 of package 2")]
    [InlineData(GPGSIds.achievement_complete_package_3, "all 24 levels of package 3 without the extra power")]
    [InlineData(GPGSIds.achievement_50_levels, "50 levels without the extra power")]
    [InlineData(GPGSIds.achievement_pelorander, "0 to 7 in order")]
    public void Achievement_texts_say_what_earns_each(string name, string rule)
    {
        var t = GameConfig.LoadBuiltIn().AchievementTexts(name)!;
        Assert.Contains(rule, t.DescriptionEn);
    }

    /// <summary>
    /// The rows are no file at all, JSON cut off midway, valid JSON whose root is an array, and a
    /// readable object with one good link and one of the wrong type.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{ \"links\": { ", "not a valid settings file")]
    [InlineData("[ \"links\" ]", "not a valid settings file")]
    [InlineData("{ \"links\": { \"facebook\": \"https://other.example/\", \"twitter\": 7 } }", "lacks")]
    public void A_missing_or_broken_file_falls_back_to_the_built_in_values_with_one_warning(string? text, string said)
    {
        string path = Path.Combine(Dir, "config.json");
        if (text is not null) File.WriteAllText(path, text);
        var log = new MemoryLog();

        var config = GameConfig.Load(path, log);

        // One warning covers the whole file, however many entries are absent: the last row lacks
        // nearly everything and still logs a single line.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(said, line.Message);
        Assert.Contains(path, line.Message);
        bool partial = said == "lacks";
        var builtIn = GameConfig.LoadBuiltIn();
        // Fallback works entry by entry. In the "lacks" row the file's Facebook address is kept,
        // while the number 7 given for Twitter is replaced by the built-in address.
        Assert.Equal(partial ? "https://other.example/" : builtIn.Address(LinkRole.Facebook), config.Address(LinkRole.Facebook));
        Assert.Equal(builtIn.Address(LinkRole.Twitter), config.Address(LinkRole.Twitter));
        Assert.Equal(builtIn.GamesServiceId("achievement_96_levels"), config.GamesServiceId("achievement_96_levels"));
    }

    // Every link operation of the three screens that have links, and the place it must open.
    public static TheoryData<string, string, LinkRole> LinkOperations => new()
    {
        { "Home", nameof(HomeMan.Rate), LinkRole.Rate },
        { "Home", nameof(HomeMan.Marrowind), LinkRole.Marrowind },
        { "Home", nameof(HomeMan.Zendri), LinkRole.Zendri },
        { "Home", nameof(HomeMan.Fb), LinkRole.Facebook },
        { "Home", nameof(HomeMan.Tw), LinkRole.Twitter },
        { "Home", nameof(HomeMan.Vintor), LinkRole.MusicCredit },
        { "Lvls", nameof(MainMan.Fb), LinkRole.Facebook },
        { "Lvls", nameof(MainMan.Tw), LinkRole.Twitter },
        { "Lvls", nameof(MainMan.Rate), LinkRole.Rate },
        { "Lvls", nameof(MainMan.RateSollumen), LinkRole.Sollumen },
        { "Lvls", nameof(MainMan.RateQuoriant), LinkRole.Quoriant },
        { "Lvls", nameof(MainMan.More), LinkRole.MoreGames },
        { OverlayScene.Promo, nameof(Tutos.Rate), LinkRole.Rate },
        { OverlayScene.Promo, nameof(Tutos.Zendri), LinkRole.Marrowind },
        { OverlayScene.Promo, nameof(Tutos.RateSollumen), LinkRole.Sollumen },
        { OverlayScene.Promo, nameof(Tutos.RateQuoriant), LinkRole.Quoriant },
        { OverlayScene.Promo, nameof(Tutos.Fb), LinkRole.Facebook },
        { OverlayScene.Promo, nameof(Tutos.Tw), LinkRole.Twitter },
        { OverlayScene.Promo, nameof(Tutos.More), LinkRole.MoreGames },
    };

    [Theory]
    [MemberData(nameof(LinkOperations))]
    public void Each_link_opens_its_own_configured_address_from_the_hosts_configuration(string scene, string operation, LinkRole role)
    {
        // Two hosts at once: each opens the address of its own configuration.
        string path = Path.Combine(Dir, "config.json");
        // Only the tested link is set, and the operation's name is put in its address, so a button
        // that reads another role opens a built-in address and fails the comparison.
        File.WriteAllText(path, "{ \"links\": { \"" + LinkRoles.Key(role) + "\": \"https://mine.example/" + operation + "\" } }");
        var mine = Host(scene, GameConfig.Load(path, new MemoryLog()));
        var shipped = Host(scene, null);

        Press(mine, scene, operation);
        Press(shipped, scene, operation);

        // Comparing the whole list also proves that one press opens one address, and that neither
        // host received the other's.
        Assert.Equal(["https://mine.example/" + operation], mine.OpenedUrls);
        Assert.Equal([GameConfig.LoadBuiltIn().Address(role)], shipped.OpenedUrls);
    }

    /// <summary>
    /// Builds a host with the scene loaded and run for two frames. A given config is registered
    /// before the scene loads, so that it is in place while the scene is built; null leaves the
    /// host on its default configuration.
    /// </summary>
    private static HeadlessHost Host(string scene, GameConfig? config)
    {
        var host = new HeadlessHost();
        if (config is not null) host.SetService(config);
        GameScenes.RegisterAll(host);
        host.Scenes.LoadNow(scene);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Calls the operation by name on the component that owns it, without going through a button.
    /// Type.EmptyTypes picks the overload without parameters; a name with no such method gives null
    /// and the test fails here. Scene names other than Home and Lvls are taken to hold a Tutos.
    /// </summary>
    private static void Press(HeadlessHost host, string scene, string operation)
    {
        object target = scene switch
        {
            "Home" => host.ActiveScene!.FindComponent<HomeMan>()!,
            "Lvls" => host.ActiveScene!.FindComponent<MainMan>()!,
            _ => host.ActiveScene!.FindComponent<Tutos>()!,
        };
        target.GetType().GetMethod(operation, Type.EmptyTypes)!.Invoke(target, null);
    }
}
