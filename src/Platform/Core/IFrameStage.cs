namespace Platform.Core;

/// <summary>A stage the engine runs once per frame: input handling (phase 3) or drawing (phase 6).</summary>
public interface IFrameStage
{
    void Run();
}
