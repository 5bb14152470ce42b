namespace Sideways.Services.Ads;

/// <summary>Which network answered a load and with which response, for logs.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterClassName, string UnitId)
{
    public override string ToString() => $"{{ ResponseId: {ResponseId}, Adapter: {AdapterClassName}, Unit: {UnitId} }}";
}
