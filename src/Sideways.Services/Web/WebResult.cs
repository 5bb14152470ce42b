namespace Sideways.Services.Web;

/// <summary>
/// The end of one GET: on success the body (text, or a decoded picture), otherwise the error text.
/// A request never throws to its caller; every failure lands here.
/// </summary>
public sealed record WebResult(bool Success, string Text, WebPicture? Picture, string Error)
{
    /// <summary>The error goes into log lines and may quote the server: its control characters are escaped here, whoever built it.</summary>
    public static WebResult Failed(string error) => new(false, "", null, RemoteText.Printable(error));
}
