using Platform.Scenes;
using Platform.Scripting;
using Platform.Sdk.Attribution;
using Platform.Sdk.Browser;
using Platform.Sdk.Skeletal;
using Platform.Sdk.Social;
using Platform.UI;
using TALVOR.Remote.Protocol;

/// <summary>
/// The delegate shapes that script callbacks may have, and the conversions from the generic action and
/// function shapes into the host delegate types that the engine's toolkit, the .NET library and the
/// outside SDKs declare. A script object is any script class's instance, so its shapes use
/// <see cref="object"/>. Each conversion function exists once per process.
/// </summary>
public static class DelegateBridges
{
    private static readonly Func<Action<EventData>, UIAction<EventData>> ToEventDataCallback = a => data => a(data);
    private static readonly Func<Action, UIAction> ToCallback = a => () => a();
    private static readonly Func<Action<int>, UIAction<int>> ToIntCallback = a => x => a(x);
    private static readonly Func<Action<float>, UIAction<float>> ToFloatCallback = a => x => a(x);
    private static readonly Func<Action<bool>, UIAction<bool>> ToBoolCallback = a => x => a(x);
    private static readonly Func<Action<string>, UIAction<string>> ToStringCallback = a => x => a(x);
    private static readonly Func<Func<object, object, int>, Comparison<object>> ToComparison = f => (x, y) => f(x, y);

    private static readonly Func<Action, InitCompleteCallback> ToInitComplete = a => () => a();
    private static readonly Func<Action<bool>, GameShownCallback> ToGameShown = a => shown => a(shown);

    private static readonly Func<Action<WebView, WebViewMessage>, MessageReceivedCallback> ToMessageReceived = a => (view, message) => a(view, message);
    private static readonly Func<Action<WebView, int, string>, PageFinishedCallback> ToPageFinished = a => (view, status, url) => a(view, status, url);

    private static readonly Func<Action<string, SkeletonEvent>, SkeletonEventListener> ToSkeletonListener = a => (type, e) => a(type, e);

    /// <summary>Registers every shape and conversion, in order, ending with the four SDK groups.</summary>
    public static void RegisterDelegate(ScriptDomain domain)
    {
        var d = domain.Delegates;
        d.RegisterAction<EventData>();
        d.RegisterConversion(ToEventDataCallback);
        d.RegisterAction<Operation>();
        d.RegisterAction<int>();
        d.RegisterAction<float>();
        d.RegisterAction<bool>();
        d.RegisterAction<string>();
        d.RegisterAction<Node>();
        d.RegisterAction<Vec3>();
        d.RegisterAction<object>();
        d.RegisterConversion(ToCallback);
        d.RegisterConversion(ToIntCallback);
        d.RegisterConversion(ToFloatCallback);
        d.RegisterConversion(ToBoolCallback);
        d.RegisterConversion(ToStringCallback);
        d.RegisterFunction<int>();
        d.RegisterFunction<float>();
        d.RegisterFunction<bool>();
        d.RegisterFunction<string>();
        d.RegisterFunction<Node>();
        d.RegisterFunction<Vec3>();
        d.RegisterFunction<object>();
        d.RegisterFunction<Task>();
        d.RegisterFunction<Task<int>>();
        d.RegisterFunction<Task<float>>();
        d.RegisterFunction<Task<bool>>();
        d.RegisterFunction<Task<string>>();
        d.RegisterFunction<Task<Node>>();
        d.RegisterFunction<Task<Vec3>>();
        d.RegisterFunction<Task<object>>();
        d.RegisterFunction<string, string>();
        d.RegisterFunction<object, object, int>();
        d.RegisterConversion(ToComparison);
        d.RegisterFunction<object, int>();

        RegisterSocialSdkDelegate(domain);
        RegisterWebViewDelegate(domain);
        RegisterAttributionDelegate(domain);
        RegisterAnimationDelegate(domain);
    }

    /// <summary>The social-login and sharing SDK: initialisation, game shown, and one result callback per result kind.</summary>
    private static void RegisterSocialSdkDelegate(ScriptDomain domain)
    {
        var d = domain.Delegates;
        d.RegisterConversion(ToInitComplete);
        d.RegisterConversion(ToGameShown);
        RegisterResult<GraphRequestResult>(d);
        RegisterResult<AppLinkResult>(d);
        RegisterResult<LoginResult>(d);
        RegisterResult<ShareResult>(d);
        RegisterResult<AppRequestResult>(d);
        RegisterResult<PaymentResult>(d);
        RegisterResult<AccessTokenRefreshResult>(d);
    }

    private static void RegisterResult<T>(ScriptDelegateRegistry d) where T : SocialResult
    {
        d.RegisterAction<T>();
        d.RegisterConversion(ResultConversion<T>.ToResultCallback);
    }

    private static class ResultConversion<T> where T : SocialResult
    {
        public static readonly Func<Action<T>, ResultCallback<T>> ToResultCallback = a => result => a(result);
    }

    /// <summary>The embedded web view: messages (passed by value), finished pages, native call results.</summary>
    private static void RegisterWebViewDelegate(ScriptDomain domain)
    {
        var d = domain.Delegates;
        d.RegisterAction<WebView, WebViewMessage>();
        d.RegisterConversion(ToMessageReceived);
        d.RegisterAction<WebView, int, string>();
        d.RegisterConversion(ToPageFinished);
        d.RegisterAction<NativeCallResult>();
    }

    /// <summary>The install-attribution SDK: the attribution record.</summary>
    private static void RegisterAttributionDelegate(ScriptDomain domain) => domain.Delegates.RegisterAction<AttributionData>();

    /// <summary>The skeletal-animation runtime: its event listener.</summary>
    private static void RegisterAnimationDelegate(ScriptDomain domain)
    {
        var d = domain.Delegates;
        d.RegisterAction<string, SkeletonEvent>();
        d.RegisterConversion(ToSkeletonListener);
    }
}
