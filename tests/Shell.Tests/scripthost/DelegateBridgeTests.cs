/*
 * Checks that delegates cross between a script domain and the host. Each test starts from a
 * freshly initialised ScriptHost, obtains a delegate from a script method through Invoke or uses a
 * host lambda, converts it with Delegates.Convert where the host wants a particular delegate type,
 * and calls it as the host would. The effect is read back from the script's static fields or from
 * host data.
 */
using Platform.Hosting;
using Platform.Scenes;
using Platform.Scripting;
using Platform.Sdk.Browser;
using Platform.Sdk.Skeletal;
using Platform.Sdk.Social;
using Platform.UI;
using Tests.Common;

namespace Shell.Tests.scripthost;

/// <summary>
/// ScriptHost.Instance and Engine.Current are shared by the whole process, and xUnit does not run
/// tests of one collection in parallel.
/// </summary>
[Collection("Engine")]
public sealed class DelegateBridgeTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly ScriptDomain _domain;

    /// <summary>
    /// Init has to come first, as the domain is taken from ScriptHost afterwards. xUnit constructs
    /// the class anew for each test, so this runs every time.
    /// </summary>
    public DelegateBridgeTests()
    {
        ScriptHost.Instance.Init(ScriptFixtures.WritePackaged(ScriptImages.Game, _scope.DataDirectory));
        _domain = ScriptHost.ADmainInstance;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// GetField without binding flags finds public fields only, and a null target reads a static
    /// one.
    /// </summary>
    private object? Static(string type, string field) => _domain.FindType(type)!.GetField(field)!.GetValue(null);

    [Fact]
    public void A_script_lambda_handles_a_buttons_click_directly_and_through_the_toolkit_conversion()
    {
        var node = new Node("play");
        var button = node.AddComponent<Button>();
        // The script is handed the button itself here, whereas ClickHandler below only returns a
        // delegate, which the host converts and adds.
        _domain.Invoke("Game.Menu", "Wire", button);
        button.OnClick.AddListener(_domain.Delegates.Convert<UIAction>((Delegate)_domain.Invoke("Game.Menu", "ClickHandler")!));

        var events = Engine.Current.Events;
        Assert.True(events.Send(node, EventKind.PointerClick, new PointerEventData(events)));

        Assert.Equal(11, Static("Game.Menu", "Clicks"));
    }

    [Fact]
    public void A_script_comparison_sorts_a_host_list_of_script_objects()
    {
        var entries = (List<object>)_domain.Invoke("Game.Ranking", "Entries")!;
        var byScore = (Delegate)_domain.Invoke("Game.Ranking", "ByScore")!;

        // .NET cannot cast one delegate type to another even when their signatures match, so Sort
        // needs a real Comparison<object>. The list is sorted in place, lowest number first.
        entries.Sort(_domain.Delegates.Convert<Comparison<object>>(byScore));

        Assert.Equal("c:1,a:2,b:3", string.Join(",", entries));
    }

    [Fact]
    public void A_script_method_taking_a_vector_is_an_action_of_a_vector_for_the_host()
    {
        // A plain cast is the point of this test: the script's delegate must already be the host's
        // Action<Vec3>, with no Convert.
        var handler = (Action<Vec3>)_domain.Invoke("Game.Probe", "MoveHandler")!;

        handler(new Vec3(1, 2, 3));

        Assert.Equal(new Vec3(1, 2, 3), Static("Game.Probe", "LastMove"));
    }

    [Fact]
    public void A_script_login_handler_passed_as_the_social_sdks_login_callback_receives_the_login_result()
    {
        var callback = _domain.Delegates.Convert<ResultCallback<LoginResult>>((Delegate)_domain.Invoke("Game.Probe", "LoginHandler")!);

        // The login result is built by hand, so no login takes place.
        callback(new LoginResult(null, false, "{}", new AccessToken("user-7", "token", DateTime.UnixEpoch, ["public_profile"])));

        Assert.Equal("user-7", Static("Game.Probe", "LoggedInUser"));
    }

    [Fact]
    public void The_sdk_conversions_pass_every_argument_through()
    {
        var seen = new List<string>();
        var view = new WebView("store");
        var args = new Dictionary<string, string> { ["item"] = "gem" };
        var d = _domain.Delegates;

        // The trailing parentheses call the converted delegate at once, so the entries in seen
        // follow the order of these lines.
        d.Convert<InitCompleteCallback>(new Action(() => seen.Add("init")))();
        d.Convert<GameShownCallback>(new Action<bool>(shown => seen.Add($"shown {shown}")))(false);
        d.Convert<MessageReceivedCallback>(new Action<WebView, WebViewMessage>((v, m) => seen.Add($"{v} {m.Scheme}://{m.Path} {m.Args["item"]}")))(
            view, new WebViewMessage("game://buy?item=gem", "game", "buy", args));
        d.Convert<PageFinishedCallback>(new Action<WebView, int, string>((v, status, url) => seen.Add($"{v} {status} {url}")))(view, 200, "https://shop/");
        d.Convert<SkeletonEventListener>(new Action<string, SkeletonEvent>((type, e) => seen.Add($"{type} {e.Name}")))("event", new SkeletonEvent("step", 0.5f, 1, 0f, null));
        // The argument carries no event system, hence the "data True" expected below.
        d.Convert<UIAction<EventData>>(new Action<EventData>(e => seen.Add($"data {e.EventSystem is null}")))(new EventData(null));

        Assert.Equal(["init", "shown False", "store game://buy gem", "store 200 https://shop/", "event step", "data True"], seen);
    }
}
