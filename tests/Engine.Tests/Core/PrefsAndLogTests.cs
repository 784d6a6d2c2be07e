using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Core;

public class PrefsAndLogTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    string PrefsFile => Path.Combine(host.DataFolder, Prefs.FileName);

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        Prefs.SetInt("ad_count", 3);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("title", "Truck \"Zoom\" {1}");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();

        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = host.DataFolder });
        Assert.Equal(3, Prefs.GetInt("ad_count"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("Truck \"Zoom\" {1}", Prefs.GetString("title"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(7, Prefs.GetInt("title", 7)); // a string read as a number gives the default
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        File.WriteAllText(PrefsFile, "{ \"ad_count\": { \"type\": \"int\", ");
        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = host.DataFolder });
        Assert.False(Prefs.HasKey("ad_count"));
        Assert.Single(Directory.GetFiles(host.DataFolder, Prefs.FileName + ".corrupt-*"));
        Assert.Contains(next.Log.Errors, e => e.Contains("could not be read"));
    }

    [Theory]
    [InlineData("<color=green>Ads log [Admob]:</color> loaded", true, "\u001b[32mAds log [Admob]:\u001b[0m loaded")]
    [InlineData("<color=#FF0000>red</color> text", true, "\u001b[38;2;255;0;0mred\u001b[0m text")]
    [InlineData("<color=yellow>GA log:</color> inter_click", false, "GA log: inter_click")]
    [InlineData("plain", true, "plain")]
    public void ConsoleRendersColourTagsAsTerminalColoursOrStripsThem(string message, bool colours, string expected) =>
        Assert.Equal(expected, ConsoleLogSink.Render(message, colours));

    [Fact]
    public void GameTextsReachTheLogUnchanged()
    {
        Log.Info("<color=yellow>GA log:</color> x");
        Assert.Contains("<color=yellow>GA log:</color> x", host.Log.Messages);
    }
}
