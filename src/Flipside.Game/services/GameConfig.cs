using System.Text.Json;
using Flipside.Platform;

namespace Flipside.Game.Services;

/// <summary>Name and description of an achievement for the in-game list, in both languages of the game.</summary>
public sealed record AchievementText(string TitleEn, string TitleTr, string DescriptionEn, string DescriptionTr)
{
    public string Title(bool turkish) => turkish ? TitleTr : TitleEn;
    public string Description(bool turkish) => turkish ? DescriptionTr : DescriptionEn;
}

/// <summary>
/// The game's settings that are not code: links, the feedback address, games service, ad and analytics
/// identifiers. They live in <c>content/config.json</c>; a copy of the same file is built into the
/// program, so a missing or damaged file costs one log line and nothing else. Each host holds its own
/// (<see cref="GameServices.Config"/>).
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "config.json";

    private const string ResourceName = "Flipside.Game.config.json";
    private const string IdsSection = "gamesService";
    private const string TextsSection = "achievements";

    /// <summary>Where the program looks for the file: <c>content/config.json</c> beside it.</summary>
    public static string DefaultPath { get; } = Path.Combine(AppContext.BaseDirectory, "content", FileName);

    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AchievementText> _texts = new(StringComparer.Ordinal);
    private readonly List<string> _idKeys = new();
    private readonly string[] _links = new string[LinkRoles.Count];
    private readonly string[] _achievementIds;

    private GameConfig(IReadOnlyList<string> keys, IReadOnlyDictionary<string, string> values)
    {
        string V(string key) => values[key];

        for (int i = 0; i < _links.Length; i++) _links[i] = V("links." + LinkRoles.Key((LinkRole)i));
        FeedbackEmail = V("links.feedbackEmail");
        RewardedVideoAdUnit = V("ads.rewardedVideo");
        BannerAdUnit = V("ads.banner");
        AnalyticsGameKey = V("analytics.gameKey");
        AnalyticsSecretKey = V("analytics.secretKey");

        foreach (string key in keys)
        {
            if (!key.StartsWith(IdsSection + ".", StringComparison.Ordinal)) continue;
            string name = key[(IdsSection.Length + 1)..];
            _idKeys.Add(name);
            _ids[name] = values[key];

            string t = TextsSection + "." + name + ".";
            if (values.ContainsKey(t + "title.en"))
                _texts[name] = new AchievementText(V(t + "title.en"), V(t + "title.tr"), V(t + "description.en"), V(t + "description.tr"));
        }
        _achievementIds = new string[GPGSIds.AchievementNames.Count];
        for (int i = 0; i < _achievementIds.Length; i++) _achievementIds[i] = GamesServiceId(GPGSIds.AchievementNames[i]);
    }

    /// <summary>The address a link of the menus opens.</summary>
    public string Address(LinkRole role) => _links[(int)role];

    /// <summary>Address feedback mails go to (bare, without <c>mailto:</c>).</summary>
    public string FeedbackEmail { get; }

    public string RewardedVideoAdUnit { get; }
    public string BannerAdUnit { get; }
    public string AnalyticsGameKey { get; }
    public string AnalyticsSecretKey { get; }

    /// <summary>Names of the games service identifiers, in file order (achievements, then the leaderboard).</summary>
    public IReadOnlyList<string> GamesServiceKeys => _idKeys;

    /// <summary>The service identifiers of the 20 achievements, in list order.</summary>
    public IReadOnlyList<string> AchievementIds => _achievementIds;

    /// <summary>The games service identifier named <paramref name="key"/>, e.g. <c>achievement_10_levels</c>.</summary>
    /// <exception cref="KeyNotFoundException">The configuration has no such name (a mistake in the code).</exception>
    public string GamesServiceId(string key) =>
        _ids.TryGetValue(key, out string? id) ? id : throw new KeyNotFoundException($"The configuration has no games service identifier \"{key}\".");

    /// <summary>The texts of an achievement by its name, or null when it has none.</summary>
    public AchievementText? AchievementTexts(string key) => _texts.TryGetValue(key, out var t) ? t : null;

    /// <summary>
    /// Reads a configuration file. A setting the file lacks, or holds as anything but non-empty text,
    /// keeps its built-in value; a missing or unreadable file gives the built-in settings. Either way
    /// one warning line says so.
    /// </summary>
    public static GameConfig Load(string path, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);

        var builtIn = Flatten(BuiltInJson(), out var keys);
        Dictionary<string, string> file;
        try
        {
            file = Flatten(File.ReadAllBytes(path), out _);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.Warn($"Configuration {path} is missing; using the built-in settings.");
            return LoadBuiltIn();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            log.Warn($"Configuration {path} could not be read ({e.Message}); using the built-in settings.");
            return LoadBuiltIn();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            log.Warn($"Configuration {path} is not a valid settings file ({e.Message}); using the built-in settings.");
            return LoadBuiltIn();
        }

        var missing = new List<string>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            if (file.TryGetValue(key, out string? v) && v.Length > 0) values[key] = v;
            else
            {
                values[key] = builtIn[key];
                missing.Add(key);
            }
        }
        if (missing.Count > 0)
            log.Warn($"Configuration {path} lacks {missing.Count} setting(s) ({string.Join(", ", missing)}); using the built-in values for them.");
        return new GameConfig(keys, values);
    }

    /// <summary>The settings the program was built with (the shipped file).</summary>
    public static GameConfig LoadBuiltIn()
    {
        var values = Flatten(BuiltInJson(), out var keys);
        return new GameConfig(keys, values);
    }

    private static byte[] BuiltInJson()
    {
        using var stream = typeof(GameConfig).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The program was built without its {FileName}.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Text settings by dotted path (<c>links.maker</c>), in file order; other values are left out.</summary>
    private static Dictionary<string, string> Flatten(byte[] json, out List<string> order)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} instead of an object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        order = new List<string>();
        Walk(doc.RootElement, "", values, order);
        return values;
    }

    private static void Walk(JsonElement obj, string prefix, Dictionary<string, string> values, List<string> order)
    {
        foreach (var p in obj.EnumerateObject())
        {
            string path = prefix + p.Name;
            if (p.Value.ValueKind == JsonValueKind.Object) Walk(p.Value, path + ".", values, order);
            else if (p.Value.ValueKind == JsonValueKind.String)
            {
                if (!values.ContainsKey(path)) order.Add(path);
                values[path] = p.Value.GetString()!;
            }
        }
    }
}
