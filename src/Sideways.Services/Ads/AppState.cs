/*
 * Application states that AdService.ReportAppState passes on; Background is the default value.
 */
namespace Sideways.Services.Ads;

public enum AppState { Background = 0, Foreground = 1 }
