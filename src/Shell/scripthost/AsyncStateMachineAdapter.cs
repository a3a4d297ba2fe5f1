using System.Runtime.CompilerServices;
using Platform.Scripting;

/// <summary>
/// Lets the host's task machinery drive a script state machine through a <see cref="StateMachineAdaptor"/>.
/// The runtime drives the state machines of script async methods itself (they are runtime types like any
/// other); the wrapper serves host code that is handed a script state machine as a host object.
/// </summary>
public sealed class AsyncStateMachineAdapter : ScriptAdapter
{
    private static readonly Type[] Bases = [typeof(IAsyncStateMachine)];

    public override IReadOnlyList<Type> BaseTypes => Bases;

    public override Type WrapperType => typeof(StateMachineAdaptor);

    public override object CreateWrapper(ScriptDomain domain, object scriptObject) => new StateMachineAdaptor(domain, scriptObject);

    /// <summary>The host-side state machine that stands for one script state machine. Locks nothing.</summary>
    public sealed class StateMachineAdaptor : IAsyncStateMachine
    {
        private readonly object _script;
        private readonly ScriptDomain _domain;
        private ScriptMethodSlot _moveNext;
        private ScriptMethodSlot _setStateMachine;
        private readonly object?[] _argument = new object?[1];

        public StateMachineAdaptor(ScriptDomain domain, object scriptObject)
        {
            _domain = domain;
            _script = scriptObject;
        }

        public object ScriptObject => _script;

        public void MoveNext() => _moveNext.Resolve(_domain, _script.GetType(), nameof(MoveNext), 0)?.Invoke(_script);

        /// <summary>Runs the script's method of this name, whatever its parameter count, with the state machine as its argument.</summary>
        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            var method = _setStateMachine.Resolve(_domain, _script.GetType(), nameof(SetStateMachine), null);
            if (method is null) return;
            _argument[0] = stateMachine;
            method.Invoke(_script, _argument);
        }

        public override string ToString() => ScriptObjectText.Of(_domain, _script);
    }
}
