namespace Sideways.Services.Web;

/// <summary>
/// The end of one GET: on success the body (text, or a decoded picture), otherwise the error text.
/// A request never throws to its caller; every failure lands here.
/// </summary>
public sealed record WebResult(bool Success, string Text, WebPicture? Picture, string Error)
{
    public static WebResult Failed(string error) => new(false, "", null, error);
}
