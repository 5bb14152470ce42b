using System.Globalization;
using Sideways.Engine.Rendering;
using Sideways.Engine.Storage;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Game.Screens;

namespace Sideways.Game.Boot;

/// <summary>
/// Says on screen, once each time it starts, that progress is not being saved and why, and what was done about a
/// damaged save, so the game never plays on without the player knowing; the store's log lines give the details.
/// </summary>
public sealed class SaveNotice : Component, IFrameCallback, IInterfacePassCallback
{
    /// <summary>Real seconds a line stays on screen.</summary>
    public const float ShowSeconds = 8f;
    /// <summary>Real seconds the line about a damaged save stays: it comes while the menu is still appearing.</summary>
    public const float RecoveryShowSeconds = 14f;

    private static readonly Color4 Warning = new(0.55f, 0.12f, 0.08f, 0.9f);
    private bool _failing;
    private bool _recoveryTold;
    private double _until = double.NegativeInfinity;
    private double _recoveryUntil = double.NegativeInfinity;

    /// <summary>The line last put on screen about saving, kept after it has gone.</summary>
    public string? Line { get; private set; }

    /// <summary>The line about a damaged save found at start, if there was one.</summary>
    public string? RecoveryLine { get; private set; }

    /// <summary>The line about saving on screen now, if any.</summary>
    public string? Showing => Host.Time.UnscaledTime < _until ? Line : null;

    /// <summary>The line about a damaged save on screen now, if any.</summary>
    public string? ShowingRecovery => Host.Time.UnscaledTime < _recoveryUntil ? RecoveryLine : null;

    protected override void OnCreated() => SceneObject.KeepAcrossLoads();

    public void OnFrame()
    {
        if (!_recoveryTold)
        {
            _recoveryTold = true;
            if (Host.Store.Recovery is { } recovery)
            {
                RecoveryLine = Describe(recovery, Balance());
                _recoveryUntil = Host.Time.UnscaledTime + RecoveryShowSeconds;
                Log.Warning($"On screen: {RecoveryLine}");
            }
        }
        bool failing = Host.Store.SaveProblem is not null;
        if (failing == _failing) return;
        _failing = failing;
        Line = failing ? $"Progress is not being saved: {Host.Store.SaveProblem}." : "Progress is being saved again.";
        _until = Host.Time.UnscaledTime + ShowSeconds;
        Log.Warning($"On screen: {Line}");
    }

    private int? Balance() => Host.Store.HasKey(CurrencyKey) ? Host.Store.GetInt(CurrencyKey) : null;

    private const string CurrencyKey = "Currency";

    /// <summary>The player's words for what was done: when the save was restored from and the coins that are lost, or where the damaged file was kept.</summary>
    public static string Describe(SaveRecovery recovery, int? balanceNow)
    {
        if (recovery.BackupTakenUtc is { } taken)
        {
            var local = taken.ToLocalTime();
            string when = local.Date == DateTime.Now.Date
                ? local.ToString("HH:mm", CultureInfo.InvariantCulture)
                : local.ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
            string line = $"Your save was damaged; restored from {when}";
            if (recovery.DamagedInts.TryGetValue(CurrencyKey, out int before))
            {
                int lost = before - (balanceNow ?? 0);
                return lost > 0 ? $"{line}, {lost.ToString(CultureInfo.InvariantCulture)} coins earned since then are lost." : line + ".";
            }
            // The balance the damaged file held could not be read: the backup may well hold everything, so claim no loss.
            return line + ".";
        }
        string copy = Path.GetFileName(recovery.DamagedCopy);
        return recovery.SalvagedValues > 0
            ? $"Your save was damaged and could not be restored; what was readable was kept, and a copy was kept as {copy}."
            : $"Your save was damaged and could not be restored; a copy was kept as {copy}.";
    }

    public void OnInterface()
    {
        if (InterfaceSystem.Current is not { } ui) return;
        var size = ui.WindowSize;
        float width = MathF.Min(size.X - 20, 720), height = 40, y = 12;
        if (ShowingRecovery is { } recovery)
        {
            var rect = new UiRect((size.X - width) / 2, y, width, 58);
            ui.Immediate.Rect(rect, Warning, 6);
            ui.Immediate.Label(rect, recovery, 20, Palette.Text, TextAlignment.Center, bold: true);
            y += 58 + 8;
        }
        if (Showing is not { } text) return;
        var line = new UiRect((size.X - width) / 2, y, width, height);
        ui.Immediate.Rect(line, _failing ? Warning : Palette.Panel, 6);
        ui.Immediate.Label(line, text, 20, Palette.Text, TextAlignment.Center, bold: true);
    }
}
