/*
 * Checks that InstallationDevice ties its identifier to a folder: later instances on the same
 * folder return the same id, and another folder gets its own. The stored file is then overwritten,
 * which must yield a new id, a warning in the log and a replacement that lasts.
 */
using Brindle.Engine.Logging;
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Tests.NimbicCore;

public sealed class InstallationDeviceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindle-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_id_is_kept_for_the_installation_and_a_damaged_file_is_replaced()
    {
        var log = new WorldLog("t", () => (0, 0));
        var first = new InstallationDevice(_folder, log).DeviceUniqueIdentifier;

        Assert.Equal(first, new InstallationDevice(_folder, log).DeviceUniqueIdentifier);
        Assert.NotEqual(first, new InstallationDevice(Path.Combine(_folder, "other"), log).DeviceUniqueIdentifier);

        // This must be the file name that InstallationDevice reads; otherwise the damage goes
        // unnoticed and the old id comes back.
        File.WriteAllText(Path.Combine(_folder, "device-id"), "not an id\n<&>");
        var replaced = new InstallationDevice(_folder, log).DeviceUniqueIdentifier;

        Assert.NotEqual(first, replaced);
        Assert.True(log.Contains("The device id file is not valid", LogLevel.Warning));
        Assert.Equal(replaced, new InstallationDevice(_folder, log).DeviceUniqueIdentifier);
    }
}
