/*
 * Tests how action assets are parsed from JSON and how their actions are then looked up and read.
 * The Asset helper wraps binding and action fragments in a one-map document, so a test states just
 * the piece it cares about. Bad documents go through FromJson, which must throw with a message
 * that locates the culprit, and one goes through TryFromJson, which must return the error instead.
 * The remaining tests parse good documents, and reading a value there needs a device source,
 * Enable and Update, in that order.
 */
namespace Sideways.Input.Tests;

public class ParserTests
{
    /// <summary>
    /// The map is called Main and the default action Go, which is why the expected errors speak of
    /// "Main/Go". With the $$ prefix only doubled braces interpolate, so single braces stay literal
    /// JSON.
    /// </summary>
    private static string Asset(string bindings, string actions = """{ "name": "Go", "type": "Value", "expectedControlType": "Axis" }""") =>
        $$"""{ "name": "T", "maps": [ { "name": "Main", "actions": [ {{actions}} ], "bindings": [ {{bindings}} ] } ] }""";

    // asset text, words the error must contain
    public static TheoryData<string, string[]> BadAssets => new()
    {
        { "{ not json", ["not valid JSON"] },
        { "[]", ["JSON object"] },
        { """{ "name": "T" }""", ["maps"] },
        { """{ "maps": [ { "actions": [] } ] }""", ["map #0", "no name"] },
        { """{ "maps": [ { "name": "A" }, { "name": "A" } ] }""", ["'A'", "twice"] },
        { Asset("", """{ "type": "Value" }"""), ["action #0", "'Main'", "no name"] },
        { Asset("", """{ "name": "Go", "type": "Sometimes" }"""), ["Main/Go", "Sometimes"] },
        { Asset("", """{ "name": "Go", "interactions": "Hold" }"""), ["Main/Go", "unknown interaction 'Hold'"] },
        { Asset("", """{ "name": "Go", "processors": "Squash(by=2)" }"""), ["Main/Go", "unknown processor 'Squash'"] },
        { Asset("""{ "action": "Stop", "path": "<Keyboard>/s" }"""), ["unknown action 'Stop'"] },
        { Asset("""{ "action": "Go", "composite": "3DThing", "parts": [] }"""), ["Main/Go", "unknown composite '3DThing'"] },
        { Asset("""{ "action": "Go", "composite": "1DAxis", "parts": [ { "name": "sideways", "path": "<Keyboard>/a" } ] }"""), ["1DAxis", "no part 'sideways'"] },
        { Asset("""{ "action": "Go", "composite": "1DAxis" }"""), ["Main/Go", "parts"] },
        { Asset("""{ "action": "Go", "path": "<Keyboard>/w", "processors": "Scale(factor=lots)" }"""), ["Scale", "factor", "lots"] },
        { Asset("""{ "action": "Go", "path": "<Keyboard>/w", "processors": "Scale(amount=2)" }"""), ["Scale", "amount"] },
        { Asset("""{ "action": "Go", "composite": "1DAxis(minValue=1)", "parts": [] }"""), ["minValue"] },
        { Asset("""{ "id": "x", "action": "Go", "path": "<Keyboard>/w" }, { "id": "x", "action": "Go", "path": "<Keyboard>/s" }"""), ["reuses id 'x'"] },
        { """{ "maps": [], "controlSchemes": [ { "bindingGroup": "G" } ] }""", ["control scheme #0", "no name"] },
        { """{ "maps": [ { "name": 7 } ] }""", ["\"name\" must be a string", "7"] },
    };

    /// <summary>
    /// Each row must both fail and explain itself: the words cover the place (such as "map #0" for
    /// an unnamed map, by index) and the offending text.
    /// </summary>
    [Theory, MemberData(nameof(BadAssets))]
    public void Bad_asset_text_fails_with_a_message_naming_the_culprit(string json, string[] words)
    {
        var e = Assert.Throws<InputAssetException>(() => InputActionAsset.FromJson(json));
        foreach (var w in words) Assert.Contains(w, e.Message);
    }

    [Fact]
    public void TryFromJson_reports_instead_of_throwing()
    {
        // A lone opening brace is truncated JSON, so this takes the syntax failure path; the asset
        // must come out null while the error is filled in.
        Assert.False(InputActionAsset.TryFromJson("{", out var asset, out var error));
        Assert.Null(asset);
        Assert.Contains("JSON", error);
    }

    /// <summary>
    /// These paths parse without error, so a binding to unknown hardware does not stop the whole
    /// asset from loading.
    /// </summary>
    [Theory]
    [InlineData("<Steering Column>/horn")]
    [InlineData("Keyboard/w")]
    [InlineData("<Keyboard>")]
    [InlineData("")]
    public void A_path_naming_no_device_parses_and_never_actuates(string path)
    {
        var asset = InputActionAsset.FromJson(Asset($$"""{ "action": "Go", "path": "{{path}}" }"""));
        var devices = new ScriptedInputDevice();
        devices.AddKeyboard();
        // The W key is held on purpose: if "Keyboard/w" or "<Keyboard>" were matched loosely, the
        // action would read 1 instead of 0.
        devices.Press("<Keyboard>/w");
        asset.DeviceSource = devices;
        asset.Enable();
        asset.Update();
        Assert.Equal(0, asset.FindAction("Go")!.ReadFloat());
    }

    [Fact]
    public void Missing_ids_are_generated_and_lookups_accept_id_and_map_prefix()
    {
        // Neither the action nor the binding carries an id here, so the id checked below has to
        // come from the parser.
        var asset = InputActionAsset.FromJson(Asset("""{ "action": "Go", "path": "<Keyboard>/w" }"""));
        var go = asset.FindAction("Main/Go", throwIfNotFound: true)!;
        Assert.False(string.IsNullOrEmpty(go.Id));
        Assert.Same(go, asset.FindAction(go.Id));
        Assert.Null(asset.FindAction("Nope"));
        var e = Assert.Throws<InputAssetException>(() => asset.FindAction("Nope", throwIfNotFound: true));
        Assert.Contains("'Nope'", e.Message);
    }
}
