using System.Reflection;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Scripting;
using TALVOR;
using TALVOR.Encrypt;
using Version = TALVOR.Version;

/// <summary>
/// Owns the one script domain of an engine run. Checks the signature of the downloaded script assembly and
/// that it is signed for no lower resource version than a script already started (<see cref="StartedScriptVersion"/>),
/// decrypts it, loads it into a new domain and registers, in a fixed order, what the script needs from
/// the host; then starts the game and tells the script about every scene that finishes loading. Lives
/// on the root node "ScriptHost", kept across scene loads; it has no per-frame behaviour. The domain, the
/// host and what was started belong to the engine run: when it quits, the domain is unloaded.
/// </summary>
public sealed class ScriptHost : Component
{
    /// <summary>The script's entry type: "GameStart" and one "Start_" hook per scene.</summary>
    public const string EntryType = "TALVOR.SceneStart";

    private const string NodeName = "ScriptHost";

    /// <summary>What the script host holds for one engine run.</summary>
    private sealed class Run
    {
        public ScriptDomain? Domain;
        public ScriptHost? Host;
        /// <summary>The resource version the loaded script is signed for, until it has started.</summary>
        public string? SignedFor;
        /// <summary>How many times the script's "GameStart" has returned.</summary>
        public int Starts;
    }

    private static readonly RunState<Run> Runs = new(() => new Run(), run =>
    {
        run.Domain?.Unload();
        run.Domain = null;
        run.Host = null;
    });

    /// <summary>The host component of the calling code's engine run, made with its node on first use (and again after the node was destroyed).</summary>
    public static ScriptHost Instance
    {
        get
        {
            var run = Runs.Current;
            if (run.Host is { } host && host.IsAlive()) return host;
            var node = new Node(NodeName);
            node.KeepAcrossLoads();
            run.Host = node.AddComponent<ScriptHost>();
            return run.Host;
        }
    }

    /// <summary>The script domain of the calling code's engine run, made empty on first use.</summary>
    public static ScriptDomain ADmainInstance
    {
        get
        {
            var run = Runs.Current;
            return run.Domain ??= NewDomain(run);
        }
    }

    /// <summary>
    /// How many times the script's "GameStart" has returned in the run of <paramref name="engine"/>: a host
    /// waits until it grows (a reload starts the game again in the same run).
    /// </summary>
    public static int GameStartsIn(Engine engine) => Runs.For(engine).Starts;

    /// <summary>Whether a root node "ScriptHost" with a host component exists; makes nothing.</summary>
    public static bool IsExist() => Node.FindAbsolute("/" + NodeName)?.GetComponent<ScriptHost>() is not null;

    /// <summary>
    /// Replaces the script domain by a new, empty one and loads the script assembly at <paramref name="dllpath"/>
    /// into it. Every failure (missing file, missing or wrong signature, wrong key, a script older than one
    /// already started, invalid assembly) ends the call with its error, before any script code runs; the new
    /// domain stays stored.
    /// </summary>
    public void Init(string dllpath)
    {
        var run = Runs.Current;
        run.SignedFor = null;
        run.Domain = NewDomain(run);
        string signedFor;
        using (var image = LoadAndDecryptFile(dllpath, out signedFor)) run.Domain.Load(image);
        InitializeScriptRuntime();
        run.SignedFor = signedFor;
    }

    /// <summary>
    /// The decrypted bytes of the script assembly at <paramref name="dllpath"/>. Its detached signature
    /// (<paramref name="dllpath"/> + ".sig") is checked against the build's script-signing key first, and the
    /// resource version it was signed for against the highest one started.
    /// </summary>
    public MemoryStream LoadAndDecryptFile(string dllpath) => LoadAndDecryptFile(dllpath, out _);

    private static MemoryStream LoadAndDecryptFile(string dllpath, out string signedFor)
    {
        byte[] bytes;
        using (var file = new FileStream(dllpath, FileMode.Open, FileAccess.Read))
        {
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        signedFor = VerifySignature(dllpath, bytes);
        return new MemoryStream(DES.Decrypt(bytes, Version.FKey));
    }

    /// <summary>The resource version the script is validly signed for; a <see cref="ScriptSignatureException"/> saying why not, or why it is too old.</summary>
    private static string VerifySignature(string dllpath, byte[] bytes)
    {
        var signaturePath = dllpath + ScriptSignature.FileSuffix;
        if (!File.Exists(signaturePath))
            throw new ScriptSignatureException($"The script assembly '{dllpath}' is not signed by the expected key: its signature '{Path.GetFileName(signaturePath)}' is missing.");
        byte[] signature = ReadSignature(signaturePath);
        if (!ScriptSignature.Verify(bytes, signature, TALVOR.BuildInfo.ScriptSigningPublicKey, out var signedFor))
            throw new ScriptSignatureException($"The script assembly '{dllpath}' is not signed by the expected key"
                + (ScriptSignature.ClaimedVersion(signature) is null ? $": its signature '{Path.GetFileName(signaturePath)}' names no resource version." : "."));
        if (StartedScriptVersion.Refusal(signedFor, StartedScriptVersion.Read()) is string refusal)
            throw new ScriptSignatureException($"The script assembly '{dllpath}' is refused: {refusal}.", isRollback: true);
        return signedFor;
    }

    // A signature file longer than any signature is not read whole.
    private static byte[] ReadSignature(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
        var bytes = new byte[Math.Min(file.Length, ScriptSignature.MaxFileBytes + 1)];
        file.ReadExactly(bytes);
        return bytes;
    }

    private static void InitializeScriptRuntime()
    {
        var domain = ADmainInstance;
        // The JSON mapper needs no redirections: JsonUtility reads a script type's public fields through
        // reflection like any host type's, since script types are runtime types.
        domain.Adapters.Register(new ScriptComponentAdapter());
        domain.Adapters.Register(new ScriptRoutineAdapter());
        domain.Adapters.Register(new AsyncStateMachineAdapter());
        DelegateBridges.RegisterDelegate(domain);
        // No generated call bindings: script code is compiled by the runtime and calls host members
        // directly, so a table of fast call paths would have nothing to make faster.
        RedirectGenericNodeMethods(domain, nameof(Node.AddComponent), ScriptComponentAdapter.AddComponent);
        RedirectGenericNodeMethods(domain, nameof(Node.GetComponent), ScriptComponentAdapter.GetComponent);
    }

    // Every public method of the node type with this name and exactly one generic type parameter.
    private static void RedirectGenericNodeMethods(ScriptDomain domain, string name, ScriptRedirection handler)
    {
        foreach (var method in typeof(Node).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            if (method.Name == name && method.IsGenericMethodDefinition && method.GetGenericArguments().Length == 1)
                domain.Redirections.Register(method, handler);
    }

    /// <summary>
    /// Prepares the entry type, records the loaded script's resource version as started, logs
    /// "TALVOR.SceneStart.GameStart" and invokes "GameStart"; a missing entry does nothing.
    /// </summary>
    public void StartGame()
    {
        PreWarm(EntryType);
        RecordStartedVersion();
        Log.Info("TALVOR.SceneStart.GameStart");
        ADmainInstance.Invoke(EntryType, "GameStart");
        Runs.Current.Starts++;
    }

    private static void RecordStartedVersion()
    {
        if (Runs.Current.SignedFor is not string version) return;
        try
        {
            StartedScriptVersion.Raise(version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The started script's resource version {version} could not be recorded in {StartedScriptVersion.FilePath}: {e.Message}");
        }
    }

    /// <summary>Compiles every method of the script type <paramref name="type"/> ahead of its first call.</summary>
    public void PreWarm(string type) => ADmainInstance.Prewarm(type);

    /// <summary>The scene-loaded callback: invokes the hook "Start_" + the scene's name, if the script has one.</summary>
    public void OnSceneStart(Scene scene, LoadSceneMode mode) => ADmainInstance.Invoke(EntryType, "Start_" + scene.Name);

    /// <summary>A new domain for <paramref name="run"/>, made the active one; the run's old domain is unloaded first.</summary>
    private static ScriptDomain NewDomain(Run run)
    {
        run.Domain?.Unload();
        run.Domain = null;
        var domain = new ScriptDomain("zkgame");
        domain.Activate();
        return domain;
    }
}
