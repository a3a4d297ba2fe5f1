/*
 * Specifies the static MgrMessenger, which maps a name to an ordered list of callbacks of one
 * exact signature. Add appends and On replaces, Emit calls the list, and Remove, Off,
 * RemoveMatched and Clear take entries away. Most tests subscribe callbacks that log into _calls,
 * emit, and compare the log. A signature mismatch has two outcomes: Add and Remove throw and
 * change nothing, while Emit stays silent and drops the name.
 */
namespace Shell.Tests.foundation;

[Collection("Engine")]
public sealed class MgrMessengerTests : IDisposable
{
    /// <summary>
    /// The exact exception message expected when Add is given a callback of another signature.
    /// </summary>
    private const string Mismatch = "加入的回调函数类型不一致";
    private readonly List<string> _calls = new();

    /// <summary>
    /// The subscriptions are static and outlive a test instance, so they are cleared before and
    /// after each test; otherwise a leftover "e" could receive calls or cause a signature error.
    /// </summary>
    public MgrMessengerTests() => MgrMessenger.Clear();

    public void Dispose() => MgrMessenger.Clear();

    /// <summary>
    /// Returns a new closure on each call, so two results for the same name are not equal
    /// delegates. A test that later removes a callback must keep the reference.
    /// </summary>
    private Action Call(string name) => () => _calls.Add(name);

    /// <summary>
    /// Gives callbacks that are method groups on one instance, where separately created delegates
    /// do compare equal.
    /// </summary>
    private sealed class Counter
    {
        public int Hits;
        public void Hit() => Hits++;
        public void HitWith(int n) => Hits += n;
    }

    [Fact]
    public void On_replaces_the_whole_list()
    {
        MgrMessenger.Add("e", Call("a"));
        MgrMessenger.Add("e", Call("b"));
        // Discards both callbacks from Add; the next On in turn discards this one.
        MgrMessenger.On("e", Call("c"));
        MgrMessenger.On("e", Call("d"));
        MgrMessenger.Emit("e");
        Assert.Equal(["d"], _calls);
    }

    [Fact]
    public void On_replaces_a_list_of_another_signature()
    {
        MgrMessenger.On<int>("e", n => _calls.Add("int " + n));
        // On does not compare signatures with the list it replaces, whereas Add would throw here.
        MgrMessenger.On("e", Call("plain"));
        MgrMessenger.Emit("e");
        Assert.Equal(["plain"], _calls);
    }

    [Fact]
    public void Add_appends_in_order_and_the_same_callback_may_stand_twice()
    {
        var counter = new Counter();
        MgrMessenger.Add("e", Call("first"));
        MgrMessenger.Add("e", counter.Hit);
        MgrMessenger.Add("e", counter.Hit);
        MgrMessenger.Emit("e");
        Assert.Equal(["first"], _calls);
        Assert.Equal(2, counter.Hits);

        MgrMessenger.Remove("e", counter.Hit);   // a new delegate of the same target and method
        MgrMessenger.Emit("e");
        // One of the two equal entries is left, so the second emit adds one hit: 2 + 1 = 3.
        Assert.Equal(3, counter.Hits);
    }

    [Fact]
    public void Remove_takes_the_last_occurrence()
    {
        var a = Call("a");
        MgrMessenger.Add("e", a);
        MgrMessenger.Add("e", Call("b"));
        MgrMessenger.Add("e", a);
        // The list a, b, a becomes a, b. Removing the first occurrence would leave b, a.
        MgrMessenger.Remove("e", a);
        MgrMessenger.Emit("e");
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void The_one_argument_form_passes_the_argument_to_each_callback()
    {
        var counter = new Counter();
        MgrMessenger.On<int>("e", counter.HitWith);
        MgrMessenger.Add<int>("e", counter.HitWith);
        MgrMessenger.Emit("e", 5);
        // Two entries receive 5 each; after one is removed, the emit of 1 brings the total to 11.
        Assert.Equal(10, counter.Hits);
        MgrMessenger.Remove<int>("e", counter.HitWith);
        MgrMessenger.Emit("e", 1);
        Assert.Equal(11, counter.Hits);
    }

    [Fact]
    public void Removing_the_only_callback_removes_the_name()
    {
        var a = Call("a");
        MgrMessenger.Add("e", a);
        // An emptied list must not stay behind under its name, or its old signature would make the
        // Add<string> below throw.
        MgrMessenger.Remove("e", a);
        MgrMessenger.Emit("e");
        Assert.Empty(_calls);

        MgrMessenger.Add<string>("e", s => _calls.Add(s));   // a fresh list of another signature
        MgrMessenger.Emit("e", "text");
        Assert.Equal(["text"], _calls);
    }

    [Fact]
    public void Absent_names_and_callbacks_are_ignored()
    {
        MgrMessenger.Remove("none", Call("x"));
        MgrMessenger.Remove<int>("none", _ => { });
        MgrMessenger.Off("none");
        MgrMessenger.Emit("none");
        MgrMessenger.Emit("none", 1);

        MgrMessenger.Add("e", Call("a"));
        // This delegate differs from the subscribed one, so nothing is found and the list stays as
        // it was.
        MgrMessenger.Remove("e", Call("not subscribed"));
        MgrMessenger.Emit("e");
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void Adding_without_an_argument_to_a_list_with_one_fails_with_the_fixed_text()
    {
        MgrMessenger.Add<int>("e", n => _calls.Add("int " + n));
        var e = Assert.Throws<InvalidCastException>(() => MgrMessenger.Add("e", Call("plain")));
        Assert.Equal(Mismatch, e.Message);
        // The failed Add left the list usable with its own signature.
        MgrMessenger.Emit("e", 3);
        Assert.Equal(["int 3"], _calls);
    }

    /// <summary>
    /// The calls are wrapped in lambdas because the lists they clash with are made only inside the
    /// test. Remove also throws here, since the names exist; for an absent name it does nothing.
    /// </summary>
    public static TheoryData<Action> MismatchedCalls => new()
    {
        () => MgrMessenger.Add<string>("int", _ => { }),
        () => MgrMessenger.Add<int>("plain", _ => { }),
        () => MgrMessenger.Add<string>("object", _ => { }),   // the signature is exact: no variance
        () => MgrMessenger.Remove<string>("int", _ => { }),
        () => MgrMessenger.Remove("int", () => { }),
        () => MgrMessenger.Remove<int>("plain", _ => { }),
    };

    [Theory]
    [MemberData(nameof(MismatchedCalls))]
    public void A_mismatched_signature_is_a_type_error_and_changes_nothing(Action mismatched)
    {
        MgrMessenger.Add<int>("int", n => _calls.Add("int"));
        MgrMessenger.Add("plain", Call("plain"));
        MgrMessenger.Add<object>("object", _ => _calls.Add("object"));

        Assert.Throws<InvalidCastException>(mismatched);

        MgrMessenger.Emit("int", 1);
        MgrMessenger.Emit("plain");
        // The type argument is written out because "x" alone would be inferred as string and miss
        // the object list.
        MgrMessenger.Emit<object>("object", "x");
        Assert.Equal(["int", "plain", "object"], _calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Emitting_with_another_signature_calls_nothing_and_removes_the_name(bool listTakesArgument)
    {
        if (listTakesArgument) MgrMessenger.Add<int>("e", _ => _calls.Add("int"));
        else MgrMessenger.Add("e", Call("plain"));

        // Unlike Add and Remove, Emit does not throw on a mismatch.
        if (listTakesArgument) MgrMessenger.Emit("e");
        else MgrMessenger.Emit("e", 1);
        Assert.Empty(_calls);

        MgrMessenger.Add<string>("e", s => _calls.Add(s));   // accepted: the name was gone
        MgrMessenger.Emit("e", "fresh");
        Assert.Equal(["fresh"], _calls);
    }

    [Fact]
    public void Emit_with_a_base_type_argument_does_not_match_a_derived_type_list()
    {
        MgrMessenger.Add<string>("e", s => _calls.Add(s));
        // Matching uses the type argument, not the runtime type of the value. This emit also
        // removes the name, so the well-typed one after it finds nothing.
        MgrMessenger.Emit<object>("e", "as object");
        MgrMessenger.Emit("e", "as string");
        Assert.Empty(_calls);
    }

    [Fact]
    public void Off_drops_one_name_and_Clear_drops_all()
    {
        MgrMessenger.Add("a", Call("a"));
        MgrMessenger.Add("b", Call("b"));
        MgrMessenger.Add("c", Call("c"));
        MgrMessenger.Off("a");
        MgrMessenger.Emit("a");
        MgrMessenger.Emit("b");
        MgrMessenger.Clear();
        // "b" was logged once before Clear; a second entry would mean that Clear had missed it.
        MgrMessenger.Emit("b");
        MgrMessenger.Emit("c");
        Assert.Equal(["b"], _calls);
    }

    [Fact]
    public void Names_are_compared_exactly()
    {
        // Neither a difference in case nor a trailing space is forgiven.
        MgrMessenger.Add("Login", Call("Login"));
        MgrMessenger.Emit("login");
        MgrMessenger.Emit("Login ");
        Assert.Empty(_calls);
    }

    [Theory]
    [InlineData("_net1", new[] { "Ping" })]
    [InlineData("", new string[0])]
    public void RemoveMatched_removes_every_name_the_predicate_accepts(string suffix, string[] left)
    {
        foreach (var name in new[] { "Login_net1", "Move_net1", "Ping" }) MgrMessenger.Add(name, Call(name));
        var seen = new List<string>();
        MgrMessenger.RemoveMatched(name =>
        {
            seen.Add(name);
            return name.EndsWith(suffix, StringComparison.Ordinal);
        });

        // The predicate is asked once per name, even while names are being removed.
        Assert.Equal(3, seen.Count);
        foreach (var name in new[] { "Login_net1", "Move_net1", "Ping" }) MgrMessenger.Emit(name);
        Assert.Equal(left, _calls);
    }

    [Fact]
    public void Changes_during_an_emit_apply_from_the_next_emit()
    {
        MgrMessenger.Add("e", () =>
        {
            _calls.Add("a");
            // The running emit keeps the list it began with: b is still called after Off, and
            // "late" has to wait. The second emit then finds only "late".
            MgrMessenger.Off("e");
            MgrMessenger.Add("e", Call("late"));
        });
        MgrMessenger.Add("e", Call("b"));

        MgrMessenger.Emit("e");
        Assert.Equal(["a", "b"], _calls);
        MgrMessenger.Emit("e");
        Assert.Equal(["a", "b", "late"], _calls);
    }

    [Fact]
    public void A_callbacks_exception_stops_the_emit_and_reaches_the_caller()
    {
        MgrMessenger.Add("e", Call("a"));
        MgrMessenger.Add("e", () => throw new InvalidOperationException("boom"));
        MgrMessenger.Add("e", Call("c"));

        // The exception arrives unwrapped, and callbacks after the throwing one are skipped, so
        // "c" is missing from the log.
        var e = Assert.Throws<InvalidOperationException>(() => MgrMessenger.Emit("e"));
        Assert.Equal("boom", e.Message);
        Assert.Equal(["a"], _calls);

        _calls.Clear();
        Assert.Throws<InvalidOperationException>(() => MgrMessenger.Emit("e"));   // the list is kept
        Assert.Equal(["a"], _calls);
    }
}
