namespace Platform.Core;

/// <summary>A wait that a routine can yield; the engine polls it once per frame after the updates.</summary>
public interface IRoutineWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}
