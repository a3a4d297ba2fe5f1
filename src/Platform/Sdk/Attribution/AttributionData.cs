namespace Platform.Sdk.Attribution;

/// <summary>Where an install came from, as the attribution service reports it.</summary>
public sealed record AttributionData(
    string TrackerToken,
    string TrackerName,
    string Network,
    string Campaign,
    string AdGroup,
    string Creative,
    string ClickLabel);
