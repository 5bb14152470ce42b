namespace Sideways.Net;

/// <summary>
/// Who sent a remote call, as the server stamped it, and the view it came through. A handler takes it as an extra last
/// parameter when it must check the sender (only the host may kick, a chat line shows its author).
/// </summary>
public readonly record struct NetMessageInfo(NetPlayer Sender, NetView View);
