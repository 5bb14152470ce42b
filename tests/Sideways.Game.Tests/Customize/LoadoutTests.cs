/*
 * Exercises the round trip of a car's customization: a loadout object becomes JSON text, the text
 * is stored under the car's name, a car reads it while it is being created, and the managers show
 * it on the car. The tests that spawn cars do so through a CustomizeFixture and compare the
 * loadout, the managers' visible parts and the text in the fixture's store. Order matters in them:
 * text has to be in the store before Spawn for the new car to pick it up, and a car that already
 * exists sees a changed text only after Load.
 */
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Game.Garage.Components;

namespace Sideways.Game.Tests.Customize;

public class LoadoutTests
{
    /// <summary>
    /// The whole text is compared character by character, so renaming, reordering or adding a
    /// member breaks the test. Part indices start at -1, meaning nothing chosen, while upgrade
    /// levels start at 0.
    /// </summary>
    private const string FreshJson =
        "{\"paint\":{\"r\":1,\"g\":1,\"b\":1,\"a\":0},\"spoiler\":-1,\"siren\":-1,\"wheel\":-1,\"engineLevel\":0,\"handlingLevel\":0,\"brakeLevel\":0," +
        "\"decalIndexFront\":-1,\"decalIndexBack\":-1,\"decalIndexLeft\":-1,\"decalIndexRight\":-1,\"neonIndex\":-1," +
        "\"customizationData\":{\"initialized\":false,\"suspensionDistanceFront\":0,\"suspensionDistanceRear\":0," +
        "\"suspensionSpringForceFront\":0,\"suspensionSpringForceRear\":0,\"suspensionDamperFront\":0,\"suspensionDamperRear\":0," +
        "\"suspensionTargetFront\":0,\"suspensionTargetRear\":0,\"cambersFront\":0,\"cambersRear\":0,\"gearShiftingThreshold\":0," +
        "\"clutchThreshold\":0,\"counterSteering\":false,\"steeringLimiter\":false,\"ABS\":false,\"ESP\":false,\"TCS\":false,\"SH\":false," +
        "\"NOS\":false,\"revLimiter\":false,\"automaticTransmission\":false,\"headlightColor\":{\"r\":0,\"g\":0,\"b\":0,\"a\":0}," +
        "\"wheelSmokeColor\":{\"r\":0,\"g\":0,\"b\":0,\"a\":0}}}";

    [Fact]
    public void A_fresh_loadout_writes_every_member_in_field_order_and_reads_back_the_same()
    {
        Assert.Equal(FreshJson, new ZORV_CustomizationLoadout().ToJson());

        // The values mix set and unset members: decalIndexRight stays at -1, decalIndexFront uses
        // the valid index 0, and the paint alpha of 1.5 shows that values above 1 survive the
        // trip.
        var filled = new ZORV_CustomizationLoadout
        {
            paint = new Color4(1, 0.5f, 0, 1.5f), spoiler = 2, siren = 1, wheel = 3, engineLevel = 5, handlingLevel = 1, brakeLevel = 4,
            decalIndexFront = 0, decalIndexBack = 1, decalIndexLeft = 2, decalIndexRight = -1, neonIndex = 3,
        };
        filled.customizationData.initialized = true;
        filled.customizationData.cambersRear = -2.25f;
        filled.customizationData.ABS = true;
        filled.customizationData.headlightColor = new Color4(0.1f, 0.2f, 0.3f, 1);
        string text = filled.ToJson();
        Assert.DoesNotContain('\n', text);
        var back = ZORV_CustomizationLoadout.FromJson(text);
        Assert.Equal(text, back.ToJson());
        // Equal texts alone would not reveal a member that ToJson leaves out both times, so a few
        // values are checked on the object that was read back.
        Assert.Equal(1.5f, back.paint.A);
        Assert.Equal(-2.25f, back.customizationData.cambersRear);
        Assert.True(back.customizationData.ABS && back.customizationData.initialized);
    }

    [Fact]
    public void A_car_loads_its_stored_loadout_at_creation_and_the_managers_show_it()
    {
        using var f = new CustomizeFixture();
        var stored = new ZORV_CustomizationLoadout { paint = new Color4(1, 0, 0.5f, 1), spoiler = 1, siren = 0, wheel = 2, engineLevel = 3, neonIndex = 1, decalIndexLeft = 2 };
        // Stored before Spawn, because the car reads its loadout during creation.
        f.Host.Store.SetString("Sparrow", stored.ToJson());
        var car = f.Spawn();
        var c = CustomizeFixture.Customizer(car);

        Assert.Equal(stored.paint, c.loadout!.paint);
        Assert.All(c.PaintManager!.PaintedMaterials, m => Assert.Equal(new Color4(1, 0, 0.5f, 1), m.Diffuse));
        // Assert.All passes on an empty collection, so this line is what makes the colour check
        // above mean something.
        Assert.NotEmpty(c.PaintManager.PaintedMaterials);
        // Indices count from zero: spoiler 1 of three parts gives hidden, shown, hidden, and siren
        // 0 of two gives shown, hidden.
        Assert.Equal([false, true, false], c.SpoilerManager!.parts.Select(p => p.Shown));
        Assert.Equal([true, false], c.SirenManager!.parts.Select(p => p.Shown));
        Assert.True(c.NeonManager!.glow!.SceneObject.Shown);
        Assert.Equal(c.NeonManager.neons[1].Diffuse, c.NeonManager.glow.Color);
        // The projectors are indexed by side, in the order front, back, left, right. Only
        // decalIndexLeft was stored, so projector 2 shows and projector 0 stays hidden; the stored
        // value 2 picks the decal, not the side.
        Assert.True(c.DecalManager!.projectors[2]!.SceneObject.Shown);
        Assert.False(c.DecalManager.projectors[0]!.SceneObject.Shown);
        // Each engine level adds one EngineStep to a multiplier of 1, so level 3 gives 1 + 3
        // steps, compared to five decimals.
        Assert.Equal(1f + 3 * Vehicles.Components.Customization.UpgradeManager.EngineStep, car.Simulation.EngineTorqueMultiplier, 5);
        // The chassis record was empty, so it now holds the car's own set-up, and it is the loadout's record.
        Assert.True(c.loadout.customizationData.initialized);
        // Same object, not an equal one: what the manager changes in its record is in the loadout
        // at once, with no copying back.
        Assert.Same(c.loadout.customizationData, c.CustomizationManager!.record);
    }

    [Fact]
    public void A_car_without_a_stored_loadout_starts_fresh_and_shows_its_own_parts()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn("Falcon");
        var c = CustomizeFixture.Customizer(car);
        Assert.Equal("Falcon", c.saveFileName);
        // Spawning alone writes nothing; the key appears only once something is saved.
        Assert.False(f.Host.Store.HasKey("Falcon"));
        Assert.Equal(-1, c.loadout!.spoiler);
        Assert.All(c.SpoilerManager!.parts.Concat(c.SirenManager!.parts), p => Assert.False(p.Shown));
        // The fresh paint is white with alpha 0, yet the body keeps the Falcon's own colour, so
        // that value is not painted on.
        Assert.All(c.PaintManager!.PaintedMaterials, m => Assert.Equal(new Color4(0.16f, 0.42f, 0.85f), m.Diffuse));
        Assert.Equal(1f, car.Simulation.EngineTorqueMultiplier);
    }

    [Fact]
    public void Each_saving_change_updates_the_loadout_and_with_autoSave_the_store()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var c = CustomizeFixture.Customizer(car);
        c.PaintManager!.PaintAndSave(new Color4(0, 1, 1, 1));
        c.UpgradeManager!.Upgrade(Vehicles.Components.Customization.UpgradeKind.Brake);
        c.SpoilerManager!.ChooseAndSave(2);
        // The first argument is the side and the second the decal itself. The loadout keeps the
        // decal's index, so side 1 with decals[2] is saved as decalIndexBack = 2.
        c.DecalManager!.SetDecalAndSave(1, c.DecalManager.decals[2]);
        var saved = ZORV_CustomizationLoadout.FromJson(f.Host.Store.GetString("Sparrow"));
        Assert.Equal((new Color4(0, 1, 1, 1), 1, 2, 2), (saved.paint, saved.brakeLevel, saved.spoiler, saved.decalIndexBack));
        Assert.Equal(c.loadout!.ToJson(), saved.ToJson());

        // Without autoSave the loadout follows but the store does not; the non-saving variants touch neither.
        c.autoSave = false;
        c.WheelManager!.ChangeWheelsAndSave(1);
        c.SirenManager!.Choose(1);
        // The wheel index follows the saving call, while the siren stays at -1 because Choose only
        // shows the part.
        Assert.Equal((1, -1), (c.loadout.wheel, c.loadout.siren));
        Assert.Equal(-1, ZORV_CustomizationLoadout.FromJson(f.Host.Store.GetString("Sparrow")).wheel);
        Assert.True(c.SirenManager.parts[1].Shown);

        // The top level stays the top level.
        for (int i = 0; i < 8; i++) c.UpgradeManager.Upgrade(Vehicles.Components.Customization.UpgradeKind.Engine);
        Assert.Equal(5, c.loadout.engineLevel);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON of the wrong shape, a member of the wrong type, a cut-off
    /// object and no text at all. In each case the key exists, so the car must report the failure
    /// rather than treat the loadout as missing.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"spoiler\":\"two\"}")]
    [InlineData("{\"paint\":{\"r\":1")]
    [InlineData("")]
    public void A_stored_text_that_is_no_loadout_is_logged_and_the_car_starts_fresh(string text)
    {
        using var f = new CustomizeFixture();
        f.Host.Store.SetString("Sparrow", text);
        f.Host.Store.SetInt("TotalCoins", 1234);
        // Opened before Spawn, since the error is logged while the car is being created.
        using var log = new LogCapture();
        var car = f.Spawn();
        var c = CustomizeFixture.Customizer(car);
        Assert.Contains(log.Errors, e => e.Contains("saved loadout of Sparrow"));
        // The first 200 characters run from paint to the end of decalIndexRight. Comparing the
        // full texts would fail, because the chassis record further on is filled from the car
        // itself.
        Assert.Equal(new ZORV_CustomizationLoadout().ToJson()[..200], c.loadout!.ToJson()[..200]);
        // The unreadable text stays in the store as it was, and the other key is untouched.
        Assert.Equal(text, f.Host.Store.GetString("Sparrow"));
        Assert.Equal(1234, f.Host.Store.GetInt("TotalCoins"));
        f.Host.RunFrames(30);
        Assert.True(car.IsAlive);
    }

    [Fact]
    public void Delete_forgets_the_stored_loadout_and_puts_the_car_back_to_its_own_parts()
    {
        using var f = new CustomizeFixture();
        var car = f.Spawn();
        var c = CustomizeFixture.Customizer(car);
        c.PaintManager!.PaintAndSave(new Color4(0, 0, 0, 1));
        c.SpoilerManager!.ChooseAndSave(0);
        c.UpgradeManager!.Upgrade(Vehicles.Components.Customization.UpgradeKind.Engine);
        // The saving calls above have already written the key, so its absence afterwards shows
        // that Delete removed it and that resetting the managers did not save it again.
        c.Delete();
        Assert.False(f.Host.Store.HasKey("Sparrow"));
        Assert.Equal(-1, c.loadout!.spoiler);
        Assert.False(c.SpoilerManager.parts[0].Shown);
        Assert.All(c.PaintManager.PaintedMaterials, m => Assert.Equal(new Color4(0.95f, 0.78f, 0.18f), m.Diffuse));
        Assert.Equal(1f, car.Simulation.EngineTorqueMultiplier);
    }

    [Fact]
    public void Two_copies_of_a_template_share_the_key_but_paint_their_own_body()
    {
        using var f = new CustomizeFixture();
        var a = f.Spawn("Sparrow", 0);
        var b = f.Spawn("Sparrow", 10);
        // Both cars use the key Sparrow, so this save is also the one the second car finds. Its
        // materials must not change, and its loadout takes the green only when Load runs.
        CustomizeFixture.Customizer(a).PaintManager!.PaintAndSave(new Color4(0, 1, 0, 1));
        Assert.All(CustomizeFixture.Customizer(b).PaintManager!.PaintedMaterials, m => Assert.NotEqual(new Color4(0, 1, 0, 1), m.Diffuse));
        CustomizeFixture.Customizer(b).Load();
        Assert.Equal(new Color4(0, 1, 0, 1), CustomizeFixture.Customizer(b).loadout!.paint);
    }

    private static readonly Color4 Pink = new(1, 0, 0.5f, 1), Ice = new(0.7f, 0.85f, 1f, 1f), RedSmoke = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Paint alpha may exceed 1, as the accepted 1.5 shows, but a negative channel, a missing or
    /// null one, text, or 1e40, which is beyond the float range, makes the whole colour refused.
    /// </summary>
    public static TheoryData<string, string, bool> StoredColours => new()
    {
        // member, its stored JSON, refused
        { "paint", "{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1.5}", false },
        { "paint", "{\"r\":1,\"g\":\"x\",\"b\":0.5,\"a\":1}", true },
        { "paint", "{\"r\":1,\"b\":0.5,\"a\":1}", true },
        { "paint", "{\"r\":1e40,\"g\":0,\"b\":0.5,\"a\":1}", true },
        { "paint", "{\"r\":-0.5,\"g\":0,\"b\":0.5,\"a\":1}", true },
        { "paint", "5", true },
        { "headlightColor", "{\"r\":99,\"g\":0.85,\"b\":1,\"a\":1}", true },
        { "wheelSmokeColor", "{\"r\":1,\"g\":null,\"b\":0.2,\"a\":1}", true },
    };

    /// <summary>A damaged colour is refused with an error and the car keeps its own colour there; the rest loads and saves.</summary>
    [Theory, MemberData(nameof(StoredColours))]
    public void A_stored_colour_out_of_range_or_not_numbers_is_refused_and_saving_still_works(string member, string json, bool refused)
    {
        using var log = new LogCapture();
        using var f = new CustomizeFixture();
        // Spawned before anything is stored, this car's record holds the model's own colours,
        // which are the expected fallback for a refused headlight or smoke colour.
        var own = CustomizeFixture.Customizer(f.Spawn("Sparrow", x: 40)).CustomizationManager!.record!;
        var stored = new ZORV_CustomizationLoadout { paint = Pink, wheel = 2 };
        // Without this mark the car would fill the record with its own set-up, and the stored
        // colours would never be tested.
        stored.customizationData.initialized = true;
        stored.customizationData.headlightColor = Ice;
        stored.customizationData.wheelSmokeColor = RedSmoke;
        string text = stored.ToJson();
        string good = member switch
        {
            "paint" => "\"paint\":{\"r\":1,\"g\":0,\"b\":0.5,\"a\":1}",
            "headlightColor" => "\"headlightColor\":{\"r\":0.7,\"g\":0.85,\"b\":1,\"a\":1}",
            _ => "\"wheelSmokeColor\":{\"r\":1,\"g\":0.2,\"b\":0.2,\"a\":1}",
        };
        // Replace does nothing when the fragment is absent, so this guard stops the test from
        // running on undamaged text.
        Assert.Contains(good, text);
        f.Host.Store.SetString("Sparrow", text.Replace(good, "\"" + member + "\":" + json));
        var c = CustomizeFixture.Customizer(f.Spawn());
        var l = c.loadout!;
        var record = c.CustomizationManager!.record!;

        // The error must be present exactly when the colour is refused, and one message must name
        // both the member and the car.
        Assert.Equal(refused, log.Errors.Any(e => e.Contains(member, StringComparison.Ordinal) && e.Contains("Sparrow", StringComparison.Ordinal)));
        Assert.Equal(2, l.wheel);
        // Three outcomes: damage elsewhere leaves the stored pink, refused paint becomes
        // Unpainted, and the accepted row gives its own new colour.
        Assert.Equal(member != "paint" ? Pink : refused ? Vehicles.Components.Customization.PaintManager.Unpainted : new Color4(1, 0.5f, 0, 1.5f), l.paint);
        Assert.Equal(member == "headlightColor" ? own.HeadlightColor : Ice, record.HeadlightColor);
        Assert.Equal(member == "wheelSmokeColor" ? own.WheelSmokeColor : RedSmoke, record.WheelSmokeColor);

        c.Save();
        // The count already includes the refusal, so equality after reading back shows that the
        // newly saved text raises no further error.
        int errors = log.Errors.Count();
        var saved = ZORV_CustomizationLoadout.FromJson(f.Host.Store.GetString("Sparrow"));
        Assert.Equal(errors, log.Errors.Count());
        Assert.Equal(l.paint, saved.paint);
    }
}
