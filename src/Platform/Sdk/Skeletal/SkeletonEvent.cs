namespace Platform.Sdk.Skeletal;

/// <summary>An event keyed into a skeletal animation, fired when playback passes it.</summary>
public sealed record SkeletonEvent(string Name, float Time, int IntValue, float FloatValue, string? StringValue);

/// <summary>Called for each animation event, with the event type ("start", "complete", "event", ...) and the event.</summary>
public delegate void SkeletonEventListener(string type, SkeletonEvent e);
