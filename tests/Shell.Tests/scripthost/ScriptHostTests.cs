/*
 * Checks the life of the script host: its node, the script domain it exposes, the registrations
 * made by Init, the errors of a failed Init, and the calls into script code from StartGame and
 * scene loads. A test packages a fixture into the engine scope's data directory, calls Init with
 * its path, then StartGame where script code should run. Init replaces the static domain whether
 * it succeeds or fails, so the tests fetch ADmainInstance again after each call. Script activity
 * is seen through the captured log.
 */
using System.Security.Cryptography;
using Platform.Scenes;
using Platform.Scripting;
using Tests.Common;

namespace Shell.Tests.scripthost;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other, which matters
/// because the host and its domain are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class ScriptHostTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Each call writes to the same file name in this test's data directory, so a later call
    /// overwrites the package of an earlier one.
    /// </summary>
    private string Packaged(string fixture) => ScriptFixtures.WritePackaged(fixture, _scope.DataDirectory);

    /// <summary>Every registration after one Init, in order: adapters, delegate bridges, component redirections.</summary>
    public static readonly string[] RegistrationSequence =
    [
        "Adapter ScriptComponentAdapter",
        "Adapter ScriptRoutineAdapter",
        "Adapter AsyncStateMachineAdapter",
        "ActionShape System.Action<Platform.UI.EventData>",
        "DelegateConversion System.Action<Platform.UI.EventData> -> Platform.UI.UIAction<Platform.UI.EventData>",
        "ActionShape System.Action<TALVOR.Remote.Protocol.Operation>",
        "ActionShape System.Action<System.Int32>",
        "ActionShape System.Action<System.Single>",
        "ActionShape System.Action<System.Boolean>",
        "ActionShape System.Action<System.String>",
        "ActionShape System.Action<Platform.Scenes.Node>",
        "ActionShape System.Action<Platform.Mathematics.Vec3>",
        "ActionShape System.Action<System.Object>",
        "DelegateConversion System.Action -> Platform.UI.UIAction",
        "DelegateConversion System.Action<System.Int32> -> Platform.UI.UIAction<System.Int32>",
        "DelegateConversion System.Action<System.Single> -> Platform.UI.UIAction<System.Single>",
        "DelegateConversion System.Action<System.Boolean> -> Platform.UI.UIAction<System.Boolean>",
        "DelegateConversion System.Action<System.String> -> Platform.UI.UIAction<System.String>",
        "FunctionShape System.Func<System.Int32>",
        "FunctionShape System.Func<System.Single>",
        "FunctionShape System.Func<System.Boolean>",
        "FunctionShape System.Func<System.String>",
        "FunctionShape System.Func<Platform.Scenes.Node>",
        "FunctionShape System.Func<Platform.Mathematics.Vec3>",
        "FunctionShape System.Func<System.Object>",
        "FunctionShape System.Func<System.Threading.Tasks.Task>",
        "FunctionShape System.Func<System.Threading.Tasks.Task<System.Int32>>",
        "FunctionShape System.Func<System.Threading.Tasks.Task<System.Single>>",
        "FunctionShape System.Func<System.Threading.Tasks.Task<System.Boolean>>",
        "FunctionShape System.Func<System.Threading.Tasks.Task<System.String>>",
        "FunctionShape System.Func<System.Threading.Tasks.Task<Platform.Scenes.Node>>",
        "FunctionShape System.Func<System.Threading.Tasks.Task<Platform.Mathematics.Vec3>>",
        "FunctionShape System.Func<System.Threading.Tasks.Task<System.Object>>",
        "FunctionShape System.Func<System.String, System.String>",
        "FunctionShape System.Func<System.Object, System.Object, System.Int32>",
        "DelegateConversion System.Func<System.Object, System.Object, System.Int32> -> System.Comparison<System.Object>",
        "FunctionShape System.Func<System.Object, System.Int32>",
        "DelegateConversion System.Action -> Platform.Sdk.Social.InitCompleteCallback",
        "DelegateConversion System.Action<System.Boolean> -> Platform.Sdk.Social.GameShownCallback",
        .. SocialResult("GraphRequestResult"),
        .. SocialResult("AppLinkResult"),
        .. SocialResult("LoginResult"),
        .. SocialResult("ShareResult"),
        .. SocialResult("AppRequestResult"),
        .. SocialResult("PaymentResult"),
        .. SocialResult("AccessTokenRefreshResult"),
        "ActionShape System.Action<Platform.Sdk.Browser.WebView, Platform.Sdk.Browser.WebViewMessage>",
        "DelegateConversion System.Action<Platform.Sdk.Browser.WebView, Platform.Sdk.Browser.WebViewMessage> -> Platform.Sdk.Browser.MessageReceivedCallback",
        "ActionShape System.Action<Platform.Sdk.Browser.WebView, System.Int32, System.String>",
        "DelegateConversion System.Action<Platform.Sdk.Browser.WebView, System.Int32, System.String> -> Platform.Sdk.Browser.PageFinishedCallback",
        "ActionShape System.Action<Platform.Sdk.Browser.NativeCallResult>",
        "ActionShape System.Action<Platform.Sdk.Attribution.AttributionData>",
        "ActionShape System.Action<System.String, Platform.Sdk.Skeletal.SkeletonEvent>",
        "DelegateConversion System.Action<System.String, Platform.Sdk.Skeletal.SkeletonEvent> -> Platform.Sdk.Skeletal.SkeletonEventListener",
        "Redirection Platform.Scenes.Node.AddComponent<T>()",
        "Redirection Platform.Scenes.Node.GetComponent<T>()",
    ];

    /// <summary>
    /// Each kind gives two entries, the action shape and then its conversion to the generic
    /// callback. The seven kinds spread into the sequence make 14 of its entries.
    /// </summary>
    private static string[] SocialResult(string kind) =>
    [
        $"ActionShape System.Action<Platform.Sdk.Social.{kind}>",
        $"DelegateConversion System.Action<Platform.Sdk.Social.{kind}> -> Platform.Sdk.Social.ResultCallback<Platform.Sdk.Social.{kind}>",
    ];

    [Fact]
    public void The_host_node_is_made_on_first_use_kept_across_loads_and_made_again_once_destroyed()
    {
        Assert.False(ScriptHost.IsExist());
        // Asked twice to show that the question itself doesn't create the host; the first read of
        // Instance does.
        Assert.False(ScriptHost.IsExist());

        var host = ScriptHost.Instance;
        Assert.True(ScriptHost.IsExist());
        Assert.Same(host, ScriptHost.Instance);
        Assert.Equal("/ScriptHost", host.Node.Path);
        // The node sits in a scene of its own for objects that outlive scene loads, and not in the
        // active scene.
        Assert.Equal("KeepAcrossLoads", host.Node.Scene!.Name);

        EngineObject.DestroyImmediate(host.Node);
        // The test still holds the old host object, yet a host whose node is destroyed counts as
        // absent, and the next read of Instance makes another.
        Assert.False(ScriptHost.IsExist());
        var again = ScriptHost.Instance;
        Assert.NotSame(host, again);
        Assert.True(ScriptHost.IsExist());
    }

    [Fact]
    public void The_domain_is_made_empty_on_first_use_and_replaced_by_every_Init()
    {
        var empty = ScriptHost.ADmainInstance;
        // The first read creates the domain and the second returns the same one, so reading the
        // property has no further effect until Init runs.
        Assert.Same(empty, ScriptHost.ADmainInstance);
        Assert.Empty(empty.Assemblies);
        Assert.True(empty.IsActive);

        ScriptHost.Instance.Init(Packaged(ScriptImages.Game));

        var loaded = ScriptHost.ADmainInstance;
        Assert.NotSame(empty, loaded);
        Assert.True(loaded.IsActive);
        // The old domain had no assemblies, so finding the entry type shows that Init loaded the
        // fixture into the new one.
        Assert.NotNull(loaded.FindType(ScriptHost.EntryType));
    }

    [Fact]
    public void Init_makes_the_registrations_in_order_once_and_again_in_a_new_domain_on_a_second_Init()
    {
        var path = Packaged(ScriptImages.Game);
        ScriptHost.Instance.Init(path);
        var first = ScriptHost.ADmainInstance;
        ScriptHost.Instance.Init(path);
        var second = ScriptHost.ADmainInstance;

        Assert.NotSame(first, second);
        // 3 adapters, 58 delegate shapes and conversions, and 2 redirections. The separate count
        // catches an entry added to or dropped from the expected list by mistake, so change it
        // together with the list.
        Assert.Equal(3 + 58 + 2, RegistrationSequence.Length);
        Assert.Equal(RegistrationSequence, first.Registrations.Select(r => r.ToString()));
        // The second domain gets the full sequence from the start, while the list of the first,
        // compared after both calls, has not grown.
        Assert.Equal(RegistrationSequence, second.Registrations.Select(r => r.ToString()));
    }

    /// <summary>
    /// One way each to spoil a good package. The switch before Init applies the damage and the one
    /// after it picks the expected error.
    /// </summary>
    public enum Damage { MissingFile, MissingSignature, TamperedByte, SignedByAnotherKey, EncryptedWithAnotherKey }

    [Theory]
    [InlineData(Damage.MissingFile)]
    [InlineData(Damage.MissingSignature)]
    [InlineData(Damage.TamperedByte)]
    [InlineData(Damage.SignedByAnotherKey)]
    [InlineData(Damage.EncryptedWithAnotherKey)]
    public void A_failed_Init_reports_its_error_leaves_a_new_empty_domain_and_runs_no_script_code(Damage damage)
    {
        var path = Packaged(ScriptImages.Game);
        switch (damage)
        {
            case Damage.MissingFile:
                // The good package stays on disk; just the path passed to Init points to nothing.
                path += ".absent";
                break;
            case Damage.MissingSignature:
                File.Delete(path + ScriptSignature.FileSuffix);
                break;
            case Damage.TamperedByte:
                var bytes = File.ReadAllBytes(path);
                // Flips a single bit in the middle and keeps the length, so nothing but the
                // signature check can tell the file from the good one before decryption.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.SignedByAnotherKey:
                // Overwrites the package at the same path with a signature from a fresh key pair.
                // The signature is well formed, but its key is not the one the shell accepts.
                ScriptFixtures.WritePackaged(ScriptImages.Game, _scope.DataDirectory, privateKeyPem: ScriptSignature.CreateKeyPair().PrivateKeyPem);
                break;
            case Damage.EncryptedWithAnotherKey:
                // WritePackaged signs the encrypted bytes with the development key, so this
                // package passes the signature check and fails later, when it is decrypted or
                // loaded.
                ScriptFixtures.WritePackaged(ScriptImages.Game, _scope.DataDirectory, fileKey: "0A1B2C3D");
                break;
        }
        var host = ScriptHost.Instance;
        // Reading the property now makes a domain, which lets the check below show that even a
        // failed Init replaces it.
        var before = ScriptHost.ADmainInstance;

        var error = Assert.ThrowsAny<Exception>(() => host.Init(path));

        switch (damage)
        {
            case Damage.MissingFile:
                Assert.IsType<FileNotFoundException>(error);
                break;
            case Damage.EncryptedWithAnotherKey:
                // Decrypting with the wrong key may fail at once on bad padding, or yield bytes
                // that aren't an assembly and fail on loading, so both errors are accepted.
                Assert.True(error is CryptographicException or BadImageFormatException, error.ToString());
                break;
            default:
                // A missing signature, a changed byte and a foreign key all give the same
                // exception type and the same phrase.
                Assert.IsType<ScriptSignatureException>(error);
                Assert.Contains("is not signed by the expected key", error.Message);
                break;
        }
        var domain = ScriptHost.ADmainInstance;
        Assert.NotSame(before, domain);
        Assert.Empty(domain.Assemblies);
        Assert.Empty(domain.Registrations);
        // With an empty domain StartGame must return without throwing, and the missing traces show
        // that no script code ran during Init or here.
        host.StartGame();
        Assert.Empty(_log.Traces());
    }

    [Fact]
    public void StartGame_logs_the_entry_and_calls_GameStart()
    {
        var host = ScriptHost.Instance;
        host.Init(Packaged(ScriptImages.Game));

        host.StartGame();

        // The log may hold other information lines, so they are filtered out first. The order of
        // the two that remain shows that the entry is logged before the script method runs.
        Assert.Equal(["TALVOR.SceneStart.GameStart", "script GameStart"],
            _log.Infos.Where(l => l == "TALVOR.SceneStart.GameStart" || l.StartsWith("script ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_exception_thrown_in_GameStart_reaches_the_caller_with_its_own_type()
    {
        var host = ScriptHost.Instance;
        host.Init(Packaged(ScriptImages.FailingStart));

        var error = Assert.ThrowsAny<Exception>(host.StartGame);

        // The exception class is defined in the script assembly and can't be named at compile
        // time, so it is recognised by its full name.
        Assert.Equal("TALVOR.StartFailedException", error.GetType().FullName);
        // The stack trace still names the script method, so the exception passed through the call
        // with the place where it was thrown intact.
        Assert.Contains("TALVOR.SceneStart.GameStart", error.StackTrace);
    }

    /// <summary>
    /// The loads are Battle, Town, Shop, Battle, Quiet. Game traces GameStart from StartGame, then
    /// Battle, Town and Battle again; Shop and Quiet add nothing. HooksOnly gives just the two
    /// Battle loads.
    /// </summary>
    [Theory]
    [InlineData(ScriptImages.Game, new[] { "GameStart", "Start_Battle", "Start_Town", "Start_Battle" })]
    [InlineData(ScriptImages.HooksOnly, new[] { "Start_Battle", "Start_Battle" })]
    public void Every_later_scene_load_calls_its_hook_once_and_scenes_without_a_zero_parameter_hook_are_ignored(string fixture, string[] traces)
    {
        var scenes = _scope.Engine.Scenes;
        // Registers each scene with a builder that makes one node, so the loads need no scene
        // files.
        foreach (var name in new[] { "Battle", "Town", "Shop", "Quiet" }) scenes.Register(name, _ => new Node("content"));
        var host = ScriptHost.Instance;
        host.Init(Packaged(fixture));
        // The test attaches the handler itself. With this one subscription each load must give one
        // hook call, so a second subscription would show as doubled traces.
        scenes.SceneLoaded += host.OnSceneStart;
        host.StartGame();

        foreach (var (name, mode) in new[]
        {
            ("Battle", LoadSceneMode.Single), ("Town", LoadSceneMode.Additive), ("Shop", LoadSceneMode.Additive),
            ("Battle", LoadSceneMode.Single), ("Quiet", LoadSceneMode.Single),
        })
        {
            scenes.LoadScene(name, mode);
            // Steps a frame after each load so that its work and its hook are done before the next
            // load begins.
            _scope.Step();
        }

        Assert.Equal(traces, _log.Traces());
        // A scene without a matching hook is passed over silently: it isn't logged as an error
        // either.
        Assert.Empty(_log.Errors);
    }
}
