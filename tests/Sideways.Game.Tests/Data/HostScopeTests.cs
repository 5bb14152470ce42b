using Sideways.Vehicles.Components;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Tests.Data;

/// <summary>Two games in one process: what the static accessors reach is the running host's own.</summary>
public class HostScopeTests
{
    [Fact]
    public void Two_hosts_side_by_side_keep_their_own_wallet_notices_settings_and_race()
    {
        using var first = GameFixture.NewHost();
        int heardFirst = 0;
        KX_API.OnPlayerCoinsChanged += () => heardFirst++;

        using var second = GameFixture.NewHost();
        int heardSecond = 0;
        KX_API.OnPlayerCoinsChanged += () => heardSecond++;
        VehicleSettings.SetMobileController((int)MobileControllerType.Joystick);
        KX_API.AddCurrency(5);
        Assert.Equal((0, 1), (heardFirst, heardSecond));

        first.MakeCurrent();
        Assert.Equal(MobileControllerType.TouchScreen, VehicleSettings.MobileControllerType);
        Assert.Equal(10000, KX_API.GetCurrency());
        KX_API.AddCurrency(1);
        Assert.Equal((1, 1), (heardFirst, heardSecond));

        // A race's manager is its own host's: the other host has none.
        second.MakeCurrent();
        second.Scenes.LoadScene(1);
        second.RunFrames(2);
        Assert.NotNull(KX_GameplayManager.Instance);
        first.MakeCurrent();
        Assert.Null(KX_GameplayManager.Instance);
    }
}
