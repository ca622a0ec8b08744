/*
 * Turns a folder of JSON files into one checked object that is queried by currency code, title
 * data key or catalogue version. Currencies are read first, because the items of each catalogue
 * are checked against their codes; title data and then the catalogues follow. The private
 * constructor runs only after the last check has passed, so a caller gets a complete object or an
 * exception. Each catalogue is kept in two shapes: definitions by item id, and a list of client
 * models in file order.
 */
using System.Text.Json;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Content;

/// <summary>
/// The game's data on the back-end (currencies, catalogues, title data), loaded once at start from the data folder
/// and immutable afterwards. <see cref="Load"/> validates everything and throws <see cref="ContentException"/> with the
/// file and the fault when a file is malformed.
/// </summary>
public sealed class GameContent
{
    internal const string CurrencyFileName = "currencies.json";
    internal const string TitleDataFileName = "title-data.json";
    internal const string CatalogFilePattern = "catalog-*.json";

    /// <summary>
    /// Keys of these dictionaries are compared ordinally, so codes, versions and item ids that
    /// differ only in case are different entries.
    /// </summary>
    private readonly Dictionary<string, CurrencyDefinition> _currencies;
    private readonly Dictionary<string, IReadOnlyDictionary<string, CatalogItemDefinition>> _catalogs;
    private readonly Dictionary<string, IReadOnlyList<CatalogItem>> _catalogViews;

    private GameContent(Dictionary<string, CurrencyDefinition> currencies, VideoRewardRule videoReward, int scriptCap,
        Dictionary<string, IReadOnlyDictionary<string, CatalogItemDefinition>> catalogs,
        Dictionary<string, IReadOnlyList<CatalogItem>> views, IReadOnlyDictionary<string, string> titleData)
    {
        _currencies = currencies;
        VideoReward = videoReward;
        ScriptCurrencyCap = scriptCap;
        _catalogs = catalogs;
        _catalogViews = views;
        TitleData = titleData;
    }

    public const string DefaultCatalog = "Main";

    internal IEnumerable<CurrencyDefinition> Currencies => _currencies.Values;
    internal VideoRewardRule VideoReward { get; }
    internal int ScriptCurrencyCap { get; }
    public IReadOnlyDictionary<string, string> TitleData { get; }

    /// <summary>
    /// Gives null for a code that is not listed, so callers must handle that; a null code throws.
    /// </summary>
    internal CurrencyDefinition? Currency(string code) => _currencies.GetValueOrDefault(code);

    internal IReadOnlyDictionary<string, CatalogItemDefinition>? Catalog(string version) => _catalogs.GetValueOrDefault(version);

    public IReadOnlyList<CatalogItem>? CatalogView(string version) => _catalogViews.GetValueOrDefault(version);

    /// <summary>Loads and checks the data files of <paramref name="directory"/>.</summary>
    public static GameContent Load(string directory)
    {
        if (!Directory.Exists(directory))
            throw new ContentException(directory, "the content folder does not exist");
        var currencyFile = Read<CurrencyFile>(Path.Combine(directory, CurrencyFileName));
        var currencies = new Dictionary<string, CurrencyDefinition>(StringComparer.Ordinal);
        // The serializer leaves a constructor parameter null when its property is absent, even
        // where the type is not nullable, so the list itself needs a check.
        foreach (var c in currencyFile.Currencies ?? throw new ContentException(CurrencyFileName, "\"Currencies\" is missing"))
        {
            if (c is null || string.IsNullOrWhiteSpace(c.Code) || c.Code.Length > 8)
                throw new ContentException(CurrencyFileName, "a currency has no code, or one longer than 8 characters");
            if (c.Start < 0 || c.Max <= 0 || c.Start > c.Max)
                throw new ContentException(CurrencyFileName, $"currency {c.Code}: need 0 <= Start <= Max and Max > 0");
            // The refill ceiling may be lower than the currency's own bound but not higher: with a
            // currency Max of 100, a refill Max of 10 passes and 101 is refused.
            if (c.Refill is { } r && (r.Amount <= 0 || r.IntervalSeconds <= 0 || r.Max <= 0 || r.Max > c.Max))
                throw new ContentException(CurrencyFileName, $"currency {c.Code}: refill needs positive Amount, IntervalSeconds and a Max within the currency's Max");
            // Equal limits are allowed and mean one full-size add uses up the day: PerCall 5 with
            // PerDay 5 passes, PerDay 4 is refused.
            if (c.ClientAdd is { } a && (a.PerCall <= 0 || a.PerDay < a.PerCall))
                throw new ContentException(CurrencyFileName, $"currency {c.Code}: client-add limits need PerCall > 0 and PerDay >= PerCall");
            if (!currencies.TryAdd(c.Code, c))
                throw new ContentException(CurrencyFileName, $"currency {c.Code} is listed twice");
        }
        // A missing currency name is replaced before the lookup because ContainsKey throws on
        // null; this way the fault is reported as a ContentException that names the file.
        if (currencyFile.VideoReward is not { } vr || !currencies.ContainsKey(vr.Currency ?? "") || vr.IntervalMinutes <= 0)
            throw new ContentException(CurrencyFileName, "\"VideoReward\" needs a listed currency and positive IntervalMinutes");
        if (currencyFile.ScriptCurrencyCap <= 0)
            throw new ContentException(CurrencyFileName, "\"ScriptCurrencyCap\" must be positive");

        var titleData = Read<Dictionary<string, string>>(Path.Combine(directory, TitleDataFileName));
        // A JSON null is accepted as a dictionary value despite the declared string type, so it
        // has to be caught here.
        if (titleData.Values.Any(v => v is null))
            throw new ContentException(TitleDataFileName, "title data values must be strings");

        var catalogs = new Dictionary<string, IReadOnlyDictionary<string, CatalogItemDefinition>>(StringComparer.Ordinal);
        var views = new Dictionary<string, IReadOnlyList<CatalogItem>>(StringComparer.Ordinal);
        // GetFiles promises no order. Sorting makes the outcome repeatable: if catalog-a.json and
        // catalog-b.json define the same version, the error names catalog-b.json on each run.
        foreach (var path in Directory.GetFiles(directory, CatalogFilePattern).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            var file = Read<CatalogFile>(path);
            if (string.IsNullOrWhiteSpace(file.CatalogVersion) || file.Items is null)
                throw new ContentException(name, "needs \"CatalogVersion\" and \"Items\"");
            var items = new Dictionary<string, CatalogItemDefinition>(StringComparer.Ordinal);
            foreach (var item in file.Items)
            {
                if (item is null || string.IsNullOrWhiteSpace(item.ItemId))
                    throw new ContentException(name, "an item has no ItemId");
                if (!items.TryAdd(item.ItemId, item))
                    throw new ContentException(name, $"item {item.ItemId} is listed twice");
            }
            // Runs after the whole file is indexed, so a bundle may refer to an item that is
            // listed further down.
            foreach (var item in items.Values)
                CheckItem(name, item, items, currencies);
            // Must follow the CheckItem pass: the walk indexes items by id directly, and an
            // unknown id would end in a KeyNotFoundException instead of a ContentException. Each
            // start item gets its own empty path.
            foreach (var item in items.Values)
                CheckNoCycle(name, item, items, new HashSet<string>(StringComparer.Ordinal));
            if (!catalogs.TryAdd(file.CatalogVersion, items))
                throw new ContentException(name, $"catalogue {file.CatalogVersion} is defined twice");
            // Built from the file's list rather than the dictionary, which keeps the items in the
            // order they are written.
            views[file.CatalogVersion] = file.Items.Select(i => ToView(file.CatalogVersion, i)).ToList();
        }
        if (!catalogs.ContainsKey(DefaultCatalog))
            throw new ContentException(directory, $"no catalogue \"{DefaultCatalog}\" (a file {CatalogFilePattern})");
        return new GameContent(currencies, vr, currencyFile.ScriptCurrencyCap, catalogs, views, titleData);
    }

    private static void CheckItem(string file, CatalogItemDefinition item, Dictionary<string, CatalogItemDefinition> items,
        Dictionary<string, CurrencyDefinition> currencies)
    {
        foreach (var code in (item.VirtualCurrencyPrices ?? []).Keys)
        {
            if (!currencies.ContainsKey(code))
                throw new ContentException(file, $"item {item.ItemId}: price in unknown currency {code}");
        }

        foreach (var (what, contents) in new[] { ("bundle", item.Bundle), ("container", item.Container) })
        {
            if (contents is null) continue;
            foreach (var id in contents.Items ?? [])
            {
                if (!items.ContainsKey(id))
                    throw new ContentException(file, $"item {item.ItemId}: {what} holds unknown item {id}");
            }

            foreach (var (code, amount) in contents.Currencies ?? [])
            {
                // Max was checked to be positive in Load, so the cast keeps its value. An amount
                // equal to Max passes: with Max 100, 100 is accepted and 101 refused.
                if (!currencies.TryGetValue(code, out var c) || amount > (uint)c.Max)
                    throw new ContentException(file, $"item {item.ItemId}: {what} holds unknown currency {code} or more than its Max");
            }
        }
    }

    // A bundle may hold its own item (the item itself is then granted); any other cycle would never end.
    private static void CheckNoCycle(string file, CatalogItemDefinition item, Dictionary<string, CatalogItemDefinition> items, HashSet<string> path)
    {
        // The set holds the items between the start and the current one, so a failed Add means the
        // walk came back to an ancestor. For A holding B and B holding A, the second Add of A
        // fails and the error names A. Container contents are not followed.
        if (!path.Add(item.ItemId))
            throw new ContentException(file, $"item {item.ItemId}: bundles form a cycle");
        foreach (var id in item.Bundle?.Items ?? [])
        {
            if (id != item.ItemId)
                CheckNoCycle(file, items[id], items, path);
        }

        // Leaving the item takes it off the path, so it may be reached again by another branch. If
        // A holds B and C, and both hold D, D is visited twice without counting as a cycle.
        path.Remove(item.ItemId);
    }

    /// <summary>
    /// Prices are copied into a new dictionary, so the view shares none with the definition. Absent
    /// prices become an empty dictionary, while an absent bundle or container stays null.
    /// </summary>
    private static CatalogItem ToView(string version, CatalogItemDefinition i) => new(
        i.ItemId, i.ItemClass, version, i.DisplayName, i.Description, i.CustomData,
        new Dictionary<string, uint>(i.VirtualCurrencyPrices ?? []),
        ToView(i.Bundle), ToView(i.Container));

    private static ItemContents? ToView(ContentsDefinition? c) =>
        c is null ? null : new ItemContents([.. c.Items ?? []], new Dictionary<string, uint>(c.Currencies ?? []));

    /// <summary>
    /// Property names must match exactly and unknown ones are refused, so a misspelt or wrongly
    /// cased setting stops the load instead of being ignored. Comments and trailing commas are
    /// accepted.
    /// </summary>
    private static readonly JsonSerializerOptions FileJson = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    private static T Read<T>(string path)
    {
        if (!File.Exists(path))
            throw new ContentException(Path.GetFileName(path), "the file is missing");
        try
        {
            using var s = File.OpenRead(path);
            // Deserialize returns null when the document is the JSON literal null. The exception
            // thrown here is no JsonException, so it passes the catch below unchanged.
            return JsonSerializer.Deserialize<T>(s, FileJson) ?? throw new ContentException(Path.GetFileName(path), "the file is empty");
        }
        catch (JsonException ex)
        {
            throw new ContentException(Path.GetFileName(path), $"malformed JSON at line {ex.LineNumber + 1}: {ex.Message}");
        }
    }
}
