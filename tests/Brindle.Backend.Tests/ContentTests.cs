/*
 * Checks that the shipped game data loads and that damaged data is refused with a message a
 * maintainer can act on. The damaged cases work on a temporary copy of the shipped folder, so the
 * shipped files are never touched. The last test shows that the same exception also stops the
 * back-end from starting.
 */
using Brindle.Backend.Content;

namespace Brindle.Backend.Tests;

public sealed class ContentTests
{
    private static string ShippedData => Path.Combine(AppContext.BaseDirectory, "Data");

    [Fact]
    public void The_shipped_content_loads()
    {
        var content = GameContent.Load(ShippedData);
        Assert.Equal("1.0", content.TitleData["Version"]);
        Assert.NotEmpty(content.CatalogView("Main")!);
    }

    /// <summary>
    /// Each row names the file to replace, its new text and a phrase the error must contain. The
    /// rows go from broken syntax and unknown properties to rules across entries, such as Start 5
    /// above Max 1, a video reward in a currency that is not defined, or bundle A holding B while B
    /// holds A.
    /// </summary>
    [Theory]
    [InlineData("currencies.json", "{ \"Currencies\": [", "malformed JSON")]
    [InlineData("currencies.json", "{ \"Currencies\": [{\"Code\":\"GM\",\"Start\":5,\"Max\":1}], \"VideoReward\": {\"Currency\":\"GM\",\"IntervalMinutes\":12}, \"ScriptCurrencyCap\": 3500 }", "Start <= Max")]
    [InlineData("currencies.json", "{ \"Currencies\": [{\"Code\":\"GM\",\"Start\":0,\"Max\":9}], \"VideoReward\": {\"Currency\":\"CR\",\"IntervalMinutes\":12}, \"ScriptCurrencyCap\": 3500 }", "VideoReward")]
    [InlineData("currencies.json", "{ \"Currencies\": [], \"Typo\": 1 }", "malformed JSON")]
    [InlineData("title-data.json", "{ \"Version\": 3 }", "malformed JSON")]
    [InlineData("catalog-Main.json", "{ \"CatalogVersion\": \"Main\", \"Items\": [{\"ItemId\":\"A\",\"VirtualCurrencyPrices\":{\"ZZ\":1}}] }", "unknown currency ZZ")]
    [InlineData("catalog-Main.json", "{ \"CatalogVersion\": \"Main\", \"Items\": [{\"ItemId\":\"A\",\"Bundle\":{\"Items\":[\"B\"]}}] }", "unknown item B")]
    [InlineData("catalog-Main.json", "{ \"CatalogVersion\": \"Main\", \"Items\": [{\"ItemId\":\"A\",\"Bundle\":{\"Items\":[\"B\"]}},{\"ItemId\":\"B\",\"Bundle\":{\"Items\":[\"A\"]}}] }", "cycle")]
    [InlineData("catalog-Main.json", "{ \"CatalogVersion\": \"Main\", \"Items\": [{\"ItemId\":\"A\"},{\"ItemId\":\"A\"}] }", "listed twice")]
    [InlineData("catalog-Main.json", "{ \"CatalogVersion\": \"Other\", \"Items\": [] }", "no catalogue \"Main\"")]
    public void Malformed_files_are_refused_with_the_file_and_fault(string file, string text, string fault)
    {
        var dir = Directory.CreateTempSubdirectory("brindle-content-").FullName;
        try
        {
            // The other files stay as shipped, so the fault can only come from the one overwritten
            // next.
            foreach (var f in Directory.GetFiles(ShippedData))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(dir, file), text);
            var ex = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            // When no catalogue called Main is left, the fault is something absent rather than
            // something in a file, so that row does not require the file name in the message.
            Assert.Contains(file == "catalog-Main.json" && fault.StartsWith("no catalogue") ? "" : file, ex.Message);
            Assert.Contains(fault, ex.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_host_does_not_start_on_bad_content()
    {
        var dir = Directory.CreateTempSubdirectory("brindle-content-").FullName;
        try
        {
            // The directory is empty, so the content cannot load and the start must fail with the
            // loader's exception.
            await Assert.ThrowsAsync<ContentException>(() => TestBackend.StartAsync(o => o.ContentDirectory = dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
