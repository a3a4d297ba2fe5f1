using Platform;
using Platform.UI;
using TALVOR.ATween.Core;
using Platform.Scenes;

namespace TALVOR.ATweenN;

public sealed partial class CAtweenAnims
{
    /// <summary>
    /// A playing step: the node, the step, its update callback and the values of its position record
    /// as last read; the other properties' values, and the node's group-opacity component once one
    /// was needed, are in an object of the routine's, made when a step first has one of them. A step
    /// that only the manager holds changes only through a blend, which has it read again, so its
    /// frames play from the values read when it began; a step that a script may hold reads each
    /// record again right before writing its property, every frame. A step that only the manager
    /// holds, that moves the position alone from a start already taken and has no update callback,
    /// is plain.
    /// </summary>
    public struct PlayingStep : IPlayingStep<CAtweenAnims, Node, Sequent>
    {
        private CAtweenAnims _manager;
        private Node _node;
        private Sequent _step;
        private NodeCallback? _onUpdate;
        private OtherTracks? _others;
        private bool _scriptMayHold;
        private bool _hasOthers;
        private VectorTrack _pos;

        public readonly NodeCallback? OnStart => _step.OnStart;

        public readonly NodeCallback? OnEnd => _step.OnEnd;

        public readonly VectorFrame Plain =>
            !_scriptMayHold && !_hasOthers && _onUpdate is null && _pos.Animated && !_pos.OpenStart
                ? _pos.Frame(_node)
                : default;

        public float Begin(CAtweenAnims manager, Node target, Sequent step)
        {
            _manager = manager;
            _node = target;
            _step = step;
            Read();
            return step.timelast;
        }

        /// <summary>Takes the step's records and update callback afresh.</summary>
        internal void Read()
        {
            var step = _step;
            _scriptMayHold = !step.heldByManager;
            _onUpdate = step.OnUpdate;
            _pos.Read(step.pos);
            _hasOthers = OtherTracks.Has(step);
            if (_hasOthers) (_others ??= new OtherTracks()).Read(step);
        }

        public bool TryApply(float progress)
        {
            var node = _node;
            if (!node.IsAlive()) return false;
            bool reads = _scriptMayHold || _manager.QueuesShown;
            if (reads) _pos.Read(_step.pos);
            if (_pos.Animated) node.localPosition = _pos.Apply(_step.pos!, node.localPosition, progress);
            if (reads) _hasOthers = OtherTracks.Has(_step);
            if (_hasOthers) (_others ??= new OtherTracks()).Apply(_step, node, reads, progress);
            if (reads) _onUpdate = _step.OnUpdate;
            _onUpdate?.Invoke(node);
            return true;
        }

        public void Finish()
        {
            var node = _node;
            var step = _step;
            if (step.pos is { } pos) node.localPosition = pos.end;
            if (step.scale is { } scale) node.localScale = scale.end;
            if (step.eulerAngle is { } eulerAngle) node.localEulerAngles = eulerAngle.end;
            if (step.alpha is { } alpha) (_others ??= new OtherTracks()).GroupOf(node).Alpha = alpha.end;
        }
    }

    /// <summary>
    /// The scale, Euler angles and opacity of a routine's playing step, and the node's group-opacity
    /// component once one was needed, kept for the routine's life.
    /// </summary>
    private sealed class OtherTracks
    {
        private VectorTrack _scale;
        private VectorTrack _eulerAngle;
        private OpacityTrack _alpha;
        private CanvasGroup? _group;

        /// <summary>Whether <paramref name="step"/> animates anything but the position.</summary>
        public static bool Has(Sequent step) => step.scale is not null || step.eulerAngle is not null || step.alpha is not null;

        public void Read(Sequent step)
        {
            _scale.Read(step.scale);
            _eulerAngle.Read(step.eulerAngle);
            _alpha.Read(step.alpha);
        }

        /// <summary>Writes the properties for <paramref name="progress"/>, reading each record right before when <paramref name="reads"/>.</summary>
        public void Apply(Sequent step, Node node, bool reads, float progress)
        {
            if (reads) _scale.Read(step.scale);
            if (_scale.Animated) node.localScale = _scale.Apply(step.scale!, node.localScale, progress);
            if (reads) _eulerAngle.Read(step.eulerAngle);
            if (_eulerAngle.Animated) node.localEulerAngles = _eulerAngle.Apply(step.eulerAngle!, node.localEulerAngles, progress);
            if (reads) _alpha.Read(step.alpha);
            if (_alpha.Animated) _alpha.Apply(step.alpha!, GroupOf(node), progress);
        }

        /// <summary>The node's group-opacity component, looked up (or added) the first time it is needed.</summary>
        public CanvasGroup GroupOf(Node node) => _group ??= GroupOpacity.GetOrAdd(node);
    }

    /// <summary>A vector property of a playing step: whether the step has it, and its record's values as last read.</summary>
    private struct VectorTrack
    {
        public bool Animated;
        private Vec3 _start;
        private Vec3 _end;
        private Ease _easetype;

        public void Read(Vard<Vec3>? record)
        {
            Animated = record is not null;
            if (record is null) return;
            _start = record.start;
            _end = record.end;
            _easetype = record.easetype;
        }

        /// <summary>Whether the start is still open: taken from the property when the step is next applied.</summary>
        public readonly bool OpenStart => _start == Sequent.OpenStart;

        /// <summary>The plain frame that moves <paramref name="node"/>'s position as this track does.</summary>
        public readonly VectorFrame Frame(Node node) => VectorFrame.Of(node, _start, _end, _easetype);

        /// <summary>The property's value for <paramref name="progress"/>, first resolving an open start from its <paramref name="current"/> value, in <paramref name="record"/> too.</summary>
        public Vec3 Apply(Vard<Vec3> record, Vec3 current, float progress)
        {
            if (OpenStart) _start = record.start = current;
            return EaseCurve.Evaluate(_start, _end, progress, _easetype);
        }
    }

    /// <summary>The opacity of a playing step: whether the step has it, and its record's values as last read.</summary>
    private struct OpacityTrack
    {
        public bool Animated;
        private float _start;
        private float _end;
        private Ease _easetype;

        public void Read(Vard<float>? record)
        {
            Animated = record is not null;
            if (record is null) return;
            _start = record.start;
            _end = record.end;
            _easetype = record.easetype;
        }

        /// <summary>Writes the opacity, clamped between start and end; an open start is full opacity, in <paramref name="record"/> too.</summary>
        public void Apply(Vard<float> record, CanvasGroup group, float progress)
        {
            if (_start < 0f) _start = record.start = 1f;
            group.Alpha = EaseCurve.EvaluateClamped(_start, _end, progress, _easetype);
        }
    }
}
