using System.Runtime.CompilerServices;
using Platform;
using Platform.Scenes;

namespace TALVOR.ATween.Core;

public abstract partial class NodeTweenManager<TSelf, TTarget, TStep, TLoop, TPlaying>
{
    /// <summary>
    /// Plays one node's queue, for both generations. Its first step chooses and begins the first queued
    /// step; every later one that its scheduler does not play from the entry ends the step that is
    /// playing and begins the next. After each callback it checks whether it was stopped and then ends
    /// at once, touching no table; it also ends when the node's record no longer holds it.
    /// </summary>
    private sealed class QueuePlayer : TweenRoutine<TPlaying>
    {
        private readonly TSelf _manager;
        private readonly int _key;
        private readonly List<TStep> _queue;
        private int _index;
        private TStep? _step;
        private TTarget _target;
        private Node _node = null!;
        private bool _playing;

        public QueuePlayer(TSelf manager, int key)
        {
            _manager = manager;
            _key = key;
            _queue = manager.queues[key];
            _target = manager.animsTF[key];
        }

        /// <summary>The playing state of <paramref name="step"/> if this routine is playing it, else a null reference.</summary>
        public ref TPlaying PlayingStateOf(TStep step)
        {
            if (!IsDone && ReferenceEquals(_step, step)) return ref Playing;
            return ref Unsafe.NullRef<TPlaying>();
        }

        /// <summary>Plays on the clock's double time, so steps keep moving after days of uptime; <paramref name="now"/> is its float.</summary>
        protected override void Step(float now)
        {
            double exact = Time.timeAsDouble;
            if (_playing) Resume(exact);
            else Choose(exact);
        }

        private void Choose(double now)
        {
            var m = _manager;
            if (!(m.animsCor.TryGetValue(_key, out var held) && held == this)) { End(); return; }
            if (_index >= _queue.Count)
            {
                var runOut = m.WhenRunOut(_key, _queue);
                if (runOut != RunOut.Replay)
                {
                    if (runOut == RunOut.Stop)
                    {
                        m.animsCor[_key] = null;
                    }
                    else if (_target.IsAlive())
                    {
                        m.ClearAnims(_node, false);
                        if (runOut == RunOut.Destroy) TransformExtensions.Destory(_node);
                    }
                    End();
                    return;
                }
                _index = 0;
            }
            Begin(_queue[_index], now);
        }

        private void Begin(TStep step, double now)
        {
            _target = _manager.animsTF[_key];
            if (!_target.IsAlive()) { End(); return; }
            _step = step;
            ref var clock = ref Clock;
            clock.StartTime = now;
            clock.Duration = Playing.Begin(_manager, _target, step);
            _node = _manager.NodeOf(_target);
            if (Playing.OnStart is { } onStart)
            {
                onStart(_node);
                if (IsDone) return;
            }
            Apply(0f);
        }

        /// <summary>Writes the values for <paramref name="progress"/>; the routine then waits for the next frame.</summary>
        private void Apply(float progress)
        {
            _playing = true;
            if (!Playing.TryApply(progress)) End();
        }

        private void Resume(double now)
        {
            ref var clock = ref Clock;
            float progress = (float)((now - clock.StartTime) / clock.Duration);
            if (progress < 1f) { Apply(progress); return; }
            if (!_target.IsAlive()) { End(); return; }
            Playing.Finish();
            if (Playing.OnEnd is { } onEnd)
            {
                onEnd(_node);
                if (IsDone) return;
            }
            _index++;
            Choose(now);
        }
    }
}
