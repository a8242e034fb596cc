namespace Kiln.Analytics;

/// <summary>"identity.json": the device's anonymous id and the logged-in account.</summary>
internal sealed class SavedIdentity
{
    public string DistinctId { get; set; } = "";
    public string? AccountId { get; set; }
}
