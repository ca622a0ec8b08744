/*
 * Keeps the purchases in a list that is loaded once by the constructor and answers all lookups
 * from memory. The order id is the key: Put replaces the entry with the same id or adds a new one,
 * then rewrites the whole file. Failed reads and writes go to the report callback as text.
 */
using System.Text.Json;

namespace Brindle.Platform.Store;

/// <summary>
/// The store's own record of this installation's purchases, a JSON file written atomically (temporary file, then
/// rename). A file that cannot be read is reported, set aside as "*.corrupt", and the ledger starts empty. Main thread only.
/// </summary>
internal sealed class StoreLedger
{
    private readonly string _path;
    private readonly Action<string> _report;
    private readonly List<StoreTransaction> _items;

    public StoreLedger(string path, Action<string> report)
    {
        _path = path;
        _report = report;
        // Read uses both fields above, so they must be assigned first.
        _items = Read();
    }

    /// <summary>
    /// This is the live list, not a copy. A Put during enumeration would make the loop throw, which
    /// is why DesktopStore calls ToList before loops that change entries.
    /// </summary>
    public IReadOnlyList<StoreTransaction> Items => _items;

    public StoreTransaction? Find(string orderId) => _items.Find(t => t.OrderId == orderId);

    public void Put(StoreTransaction transaction)
    {
        // Replacing in place keeps the order of first entry, so ConfirmPendingPurchase finds a
        // product's oldest unfinished purchase first.
        int i = _items.FindIndex(t => t.OrderId == transaction.OrderId);
        if (i >= 0) _items[i] = transaction;
        else _items.Add(transaction);
        Write();
    }

    private List<StoreTransaction> Read()
    {
        if (!File.Exists(_path)) return new List<StoreTransaction>();
        try
        {
            var items = JsonSerializer.Deserialize<List<StoreTransaction>>(File.ReadAllText(_path)) ?? new List<StoreTransaction>();
            // Unusable entries are dropped one by one and the rest kept; they vanish from the file
            // at the next Write.
            items.RemoveAll(t => t is null || string.IsNullOrEmpty(t.OrderId) || string.IsNullOrEmpty(t.ProductId) || !Enum.IsDefined(t.State));
            return items;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _report($"The store's purchase record {_path} cannot be read ({ex.Message}); it is kept as {Path.GetFileName(_path)}.corrupt and the store starts empty");
            try { File.Move(_path, _path + ".corrupt", overwrite: true); }
            catch (IOException) { }
            return new List<StoreTransaction>();
        }
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // The temporary file sits in the same folder, so the move is a rename and an
            // interrupted write leaves the previous record whole.
            string temp = _path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_items));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _report($"The store's purchase record {_path} cannot be written ({ex.Message})");
        }
    }
}
