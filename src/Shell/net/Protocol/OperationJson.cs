namespace TALVOR.Remote.Protocol;

/// <summary>A game operation whose data is carried as raw JSON text, unchanged in both directions.</summary>
[Serializable]
public sealed class OperationJson : Operation
{
    /// <summary>The data text of the envelope; absent counts as empty text.</summary>
    public string? mbody;
}
