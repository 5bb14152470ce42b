using Sideways.Engine.Assets;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Online.Components;

/// <summary>
/// What the lobby shows and reads: its panels, entry fields, buttons and the two lists, built together by the menu
/// and held by <see cref="KX_NetLobbyManager"/> as one object. Any part may be missing; the lobby then skips it.
/// </summary>
public sealed class LobbyView
{
    // The status strip.
    public Text? Status { get; set; }
    public Text? PlayerName { get; set; }

    // Entries.
    public InputField? NicknameInput { get; set; }
    public InputField? RoomNameInput { get; set; }
    /// <summary>The wanted player count of a new room, as typed.</summary>
    public Text? MaxPlayers { get; set; }
    public Dropdown? Region { get; set; }

    // The room's buttons.
    public SceneObject? ReadyButton { get; set; }
    public SceneObject? StartButton { get; set; }
    /// <summary>Tinted to show the local player's own readiness.</summary>
    public Image? ReadyMark { get; set; }

    // The exclusive panels: one shows at a time.
    public SceneObject? Connecting { get; set; }
    public SceneObject? Login { get; set; }
    public SceneObject? Selection { get; set; }
    public SceneObject? CreateRoom { get; set; }
    public SceneObject? CreatingRoom { get; set; }
    public SceneObject? JoinRandomRoom { get; set; }
    public SceneObject? Joining { get; set; }
    public SceneObject? RoomList { get; set; }
    public SceneObject? PlayerList { get; set; }

    /// <summary>The kick confirmation, over the player list and outside the exclusive set.</summary>
    public SceneObject? KickDialog { get; set; }

    // The two lists: where their lines go and what each line is cloned from.
    public SceneObject? RoomLines { get; set; }
    public Template? RoomLine { get; set; }
    public SceneObject? PlayerLines { get; set; }
    public Template? PlayerLine { get; set; }

    public IEnumerable<SceneObject?> ExclusivePanels =>
        [Connecting, Login, Selection, CreateRoom, CreatingRoom, JoinRandomRoom, Joining, RoomList, PlayerList];

    /// <summary>Hides every exclusive panel, then shows <paramref name="panel"/> (none for null).</summary>
    public void ShowOnly(SceneObject? panel)
    {
        foreach (var p in ExclusivePanels) p?.SetShown(false);
        panel?.SetShown(true);
    }

    /// <summary>Opens the kick dialog asking about <paramref name="playerName"/>; its first label carries the question.</summary>
    public void AskKick(string playerName)
    {
        if (KickDialog is null) return;
        KickDialog.SetShown(true);
        if (KickDialog.GetComponentInChildren<Text>() is { } text) text.Value = "Kick Player " + playerName + "?";
    }
}
