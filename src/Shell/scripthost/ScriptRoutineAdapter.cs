using System.Collections;
using Platform.Scripting;

/// <summary>
/// Lets script iterators run as engine routines: the engine drives an <see cref="Adaptor"/>, which
/// forwards to the script iterator's own members, found under the names the compiler gives them.
/// </summary>
public sealed class ScriptRoutineAdapter : ScriptAdapter
{
    private static readonly Type[] Bases = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override IReadOnlyList<Type> BaseTypes => Bases;

    public override Type WrapperType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object scriptObject) => new Adaptor(domain, scriptObject);

    /// <summary>The host-side enumerator that stands for one script iterator.</summary>
    public sealed class Adaptor : IEnumerator<object?>
    {
        private readonly object _script;
        private readonly ScriptDomain _domain;
        private ScriptMethodSlot _current;
        private ScriptMethodSlot _dispose;
        private ScriptMethodSlot _moveNext;
        private ScriptMethodSlot _reset;

        public Adaptor(ScriptDomain domain, object scriptObject)
        {
            _domain = domain;
            _script = scriptObject;
        }

        public object ScriptObject => _script;

        /// <summary>The script's current value: its plain getter, else its explicit implementation of the non-generic one.</summary>
        public object? Current =>
            _current.Resolve(_domain, _script.GetType(), "get_Current", 0, "System.Collections.IEnumerator.get_Current")?.Invoke(_script);

        public bool MoveNext() =>
            _moveNext.Resolve(_domain, _script.GetType(), nameof(MoveNext), 0)?.Invoke(_script) is true;

        /// <summary>Runs the script's reset only when it has one under the plain name.</summary>
        public void Reset() => _reset.Resolve(_domain, _script.GetType(), nameof(Reset), 0)?.Invoke(_script);

        public void Dispose() =>
            _dispose.Resolve(_domain, _script.GetType(), nameof(Dispose), 0, "System.IDisposable.Dispose")?.Invoke(_script);

        public override string ToString() => ScriptObjectText.Of(_domain, _script);
    }
}
