/*
 * Checks that preferences keep their values and types on disk, recover from a damaged file and
 * stay separate between worlds. A restart is imitated by opening a second PreferenceStore on the
 * same path, which can know only what Save wrote.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Preferences;

namespace Brindle.Engine.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void Values_survive_a_restart_with_their_types_and_defaults_for_the_wrong_type()
    {
        var path = Path.Combine(_worlds.Folder("p"), "prefs.json");
        var a = new PreferenceStore(path);
        a.SetInt("PlayerSkin", 4);
        a.SetFloat("Sensivity", 1.25f);
        a.SetString("NamePlayer1", "Ann \"quoted\" ünïcode");
        a.SetBool("BANNED", true);
        a.Save();
        // Save must leave no temporary file next to the finished one.
        Assert.False(File.Exists(path + ".tmp"));

        var b = new PreferenceStore(path);
        Assert.Equal(4, b.GetInt("PlayerSkin"));
        Assert.Equal(1.25f, b.GetFloat("Sensivity"));
        Assert.Equal("Ann \"quoted\" ünïcode", b.GetString("NamePlayer1"));
        Assert.True(b.GetBool("BANNED"));
        // A key that exists with another type acts like a missing one: the caller's default, 7,
        // comes back.
        Assert.Equal(7, b.GetInt("NamePlayer1", 7)); // a string is not an integer
        Assert.False(b.HasKey("missing"));
        b.DeleteKey("PlayerSkin");
        b.Save();
        Assert.False(new PreferenceStore(path).HasKey("PlayerSkin"));
    }

    [Fact]
    public void A_corrupt_file_is_logged_set_aside_and_the_store_starts_empty()
    {
        var w = _worlds.Create();
        var path = Path.Combine(_worlds.Folder("c"), "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The entry for "a" is complete and the text breaks off after it, yet the store must come
        // up empty: nothing is salvaged from a damaged file.
        File.WriteAllText(path, "{ \"a\": {\"t\":\"i\",\"v\":\"1\"}, trunc");
        var store = new PreferenceStore(path, w.Log);
        Assert.Empty(store.Keys);
        Assert.True(w.Log.Contains("is corrupt", Brindle.Engine.Logging.LogLevel.Error));
        Assert.True(File.Exists(path + ".corrupt"));
        store.SetInt("a", 2);
        // The damaged file has been set aside, so the same path can be saved to and read again.
        store.Save();
        Assert.Equal(2, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void Two_worlds_never_share_a_store_and_a_world_saves_at_the_end_of_a_frame()
    {
        var a = _worlds.Create("a");
        var b = _worlds.Create("b");
        a.LocalPreferences.SetBool("k", true);
        Assert.False(b.LocalPreferences.HasKey("k"));
        // No Save is called here; the end of the frame writes the change and clears IsDirty.
        a.Step();
        Assert.False(a.LocalPreferences.IsDirty);
        Assert.True(new PreferenceStore(a.LocalPreferences.FilePath).GetBool("k"));
        Assert.NotEqual(a.LocalPreferences.FilePath, b.LocalPreferences.FilePath);
    }
}
