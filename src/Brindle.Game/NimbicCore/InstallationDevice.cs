/*
 * Supplies the id, model and reachability of a desktop device. The constructor settles the id
 * once, from the file or newly made, so it stays the same for the object's life even when saving
 * fails. Reachability is looked up again at each read.
 */
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Brindle.Engine.Logging;

namespace Brindle.Game.NimbicCore;

/// <summary>
/// The desktop's device when the platform gives none: a random id kept in the file "device-id" of the World's
/// data folder, the operating system as the model, and reachability when any network interface (loopback
/// included, where the embedded servers listen) is up.
/// </summary>
public sealed class InstallationDevice : IDeviceInfo
{
    private const string FileName = "device-id";

    public InstallationDevice(string dataFolder, WorldLog? log = null)
    {
        DeviceUniqueIdentifier = LoadOrCreateId(dataFolder, log);
    }

    public string DeviceUniqueIdentifier { get; }

    public string DeviceModel => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                // Unknown counts as reachable, so an interface whose state cannot be told does not
                // block a login.
                foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                    if (n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown) return true;
                return false;
            }
            catch (NetworkInformationException)
            {
                // A failed listing proves nothing about the network, so the caller may still try.
                return true;
            }
        }
    }

    private static string LoadOrCreateId(string dataFolder, WorldLog? log)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Accepts 1 to 128 ASCII letters or digits; the 32 hex digits written below pass.
                if (text.Length is > 0 and <= 128 && text.All(char.IsAsciiLetterOrDigit)) return text;
                log?.Warning($"The device id file is not valid; a new id is made: {path}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The device id file cannot be read: {ex.Message}");
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(dataFolder);
            // Writing aside and then moving keeps an interrupted write from leaving a shortened
            // id, which would still pass the check above.
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The device id cannot be saved; it lasts for this run only: {ex.Message}");
        }
        return id;
    }
}
