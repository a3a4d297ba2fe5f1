using System.Collections;
using Platform.Scenes;

namespace TALVOR.Remote;

/// <summary>
/// Watches the server's heartbeat for one client: a routine on the client checks every
/// <see cref="m_interval"/> seconds of game time and closes the client with
/// <see cref="NetState.ConnHeartBeatLost"/> once more than that has passed since the last heartbeat.
/// </summary>
public class HeartBeatService
{
    /// <summary>The silence limit and the period of the check, in seconds: the interval × 1.5, rounded down.</summary>
    internal readonly float m_interval;

    /// <summary>Frame time of the last server heartbeat, or of the start of the check.</summary>
    internal float m_lastTime;

    internal readonly NetClient m_client;

    /// <summary>The running check, kept so that it can be stopped.</summary>
    internal Routine? CheckHB;

    public HeartBeatService(NetClient client, float interval)
    {
        m_client = client;
        m_interval = MathF.Floor(interval * 1.5f);
    }

    /// <summary>Starts a fresh check on the client, stopping a running one first.</summary>
    public void Start()
    {
        Stop();
        CheckHB = m_client.StartRoutine(CheckHeartBeat());
    }

    public void Stop()
    {
        if (CheckHB is null) return;
        m_client.StopRoutine(CheckHB);
        CheckHB = null;
    }

    /// <summary>The client dispatched a server heartbeat.</summary>
    public void OnResHeartBeat() => m_lastTime = Time.time;

    /// <summary>The check routine: at its start and then every interval, closes the client if the server has been silent for longer than the interval.</summary>
    public IEnumerator CheckHeartBeat()
    {
        m_lastTime = Time.time;
        while (Time.time - m_lastTime <= m_interval)
            yield return new WaitSeconds(m_interval);
        m_client.Close(NetState.ConnHeartBeatLost);
    }
}
