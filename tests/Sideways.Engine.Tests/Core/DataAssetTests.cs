/*
 * Checks settings objects whose built-in values a JSON file in the data folder may override. Each
 * test has its own temporary folder, writes Tuning.json there if it needs one, then makes a host
 * that looks in that folder and loads "Tuning". A good file replaces just the fields it names,
 * while a bad one is logged as a single error and changes nothing. The file has to be written
 * before the load, because the loaded instance is kept and reused.
 */
using Sideways.Engine.Assets;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;

namespace Sideways.Engine.Tests.Core;

public sealed class DataAssetTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sideways-data-").FullName;

    public sealed class Clip(string name) { public string Name { get; } = name; }

    public sealed class Entry
    {
        public Template? car;
        public int price;
    }

    /// <summary>
    /// The initial values are the built-in ones the tests compare against, so changing
    /// startCurrency here means changing the expected 10000 as well.
    /// </summary>
    public sealed class Tuning : DataAsset
    {
        public float timeScale = 1f;
        public int startCurrency = 10000;
        public bool resetAfterCollision = true;
        public Clip? music;
        public Entry[] cars = [];
    }

    /// <summary>
    /// Registers what the files refer to: the clip is found by its full name, the template by the
    /// last part of its path, so "Falcon" finds "Player Cars/Falcon".
    /// </summary>
    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Resources.DataFolder = _folder;
        host.Resources.RegisterAsset("Tuning", () => new Tuning());
        host.Resources.RegisterNamed("Menu Music", new Clip("Menu Music"));
        host.Resources.RegisterTemplate("Player Cars/Falcon", () => new Sideways.Engine.Core.SceneObject("Falcon"));
        return host;
    }

    [Fact]
    public void Without_a_file_the_built_in_values_hold_and_the_instance_is_reused()
    {
        using var host = NewHost();
        var a = host.Resources.Load<Tuning>("Tuning");
        Assert.NotNull(a);
        Assert.Equal(10000, a.startCurrency);
        Assert.Same(a, host.Resources.Load<Tuning>("Tuning"));
        // Asking for a registered name as the wrong type gives null.
        Assert.Null(host.Resources.Load<Clip>("Tuning"));
        // Unloading drops the kept instance, so the next load builds a new one.
        a.Unload();
        Assert.NotSame(a, host.Resources.Load<Tuning>("Tuning"));
    }

    [Fact]
    public void A_file_overrides_fields_and_resolves_references_by_name()
    {
        File.WriteAllText(Path.Combine(_folder, "Tuning.json"),
            """{ "startCurrency": 500, "timeScale": 0.5, "music": "Menu Music", "cars": [ { "car": "Falcon", "price": 0 } ] }""");
        using var host = NewHost();
        var t = host.Resources.Load<Tuning>("Tuning")!;
        Assert.Equal(500, t.startCurrency);
        Assert.Equal(0.5f, t.timeScale);
        Assert.Equal("Menu Music", t.music!.Name);
        Assert.Equal("Falcon", Assert.Single(t.cars).car!.Name);
        // The file does not mention this field, so it keeps its built-in value.
        Assert.True(t.resetAfterCollision);
    }

    /// <summary>
    /// Each row pairs a file's text with what the error must mention. A repeated field is an error
    /// too, and a nested field is named by its path, as in cars[0].price.
    /// </summary>
    [Theory]
    [InlineData("{ \"startCurrency\": ", "line 1")]
    [InlineData("{\n  \"startCurrency\": 5,\n  \"startCurrency\": 6\n}", "line 3")]
    [InlineData("{\n  \"timeScale\": 0.5,\n  \"nosuch\": 1\n}", "line 3, field 'nosuch'")]
    [InlineData("{ \"startCurrency\": \"lots\" }", "field 'startCurrency'")]
    [InlineData("{ \"startCurrency\": 5, \"nosuch\": 1 }", "field 'nosuch'")]
    [InlineData("{ \"music\": \"Unknown Tune\" }", "field 'music'")]
    [InlineData("{ \"cars\": [ { \"car\": \"Falcon\", \"price\": \"x\" } ] }", "field 'cars[0].price'")]
    [InlineData("[1, 2]", "one JSON object")]
    public void A_malformed_file_logs_an_error_naming_the_file_and_field_and_keeps_the_built_in_values(string text, string expected)
    {
        string file = Path.Combine(_folder, "Tuning.json");
        File.WriteAllText(file, text);
        using var log = new LogCapture();
        using var host = NewHost();
        var t = host.Resources.Load<Tuning>("Tuning")!;
        // Holds even where startCurrency itself was valid and came before the bad field: a file
        // applies as a whole or not at all.
        Assert.Equal(10000, t.startCurrency);
        Assert.Null(t.music);
        var error = Assert.Single(log.Errors);
        Assert.Contains(file, error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_file_too_big_to_be_settings_is_refused_unread()
    {
        string file = Path.Combine(_folder, "Tuning.json");
        // The padding alone is MaxBytes long, so the text around it takes the file over the limit.
        // Had the file been read, the error would have been about the unknown field "pad" and not
        // the size.
        File.WriteAllText(file, "{ \"startCurrency\": 5, \"pad\": \"" + new string('x', (int)JsonFile.MaxBytes) + "\" }");
        using var log = new LogCapture();
        using var host = NewHost();
        Assert.Equal(10000, host.Resources.Load<Tuning>("Tuning")!.startCurrency);
        Assert.Contains("at most 4 MB", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Deletes recursively, as most tests leave a Tuning.json behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);
}
