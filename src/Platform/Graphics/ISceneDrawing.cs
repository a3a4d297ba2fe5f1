namespace Platform.Graphics;

/// <summary>What a camera draws: the running engine's scenes as a draw list. The renderer provides it.</summary>
internal interface ISceneDrawing
{
    /// <summary>Replaces the contents of <paramref name="into"/> with what the scenes show now.</summary>
    void Build(DrawList into);
}
