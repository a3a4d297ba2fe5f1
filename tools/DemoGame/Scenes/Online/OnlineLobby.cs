using System.Diagnostics;
using System.Net.Sockets;
using Platform.Graphics;
using Platform.Scenes;
using Platform.Scripting;
using Platform.UI;
using TALVOR.Remote;
using TALVOR.Remote.Protocol;

namespace DemoGame;

/// <summary>One chat line as the server passed it on: the sender's session id and the text.</summary>
public sealed record ChatLine(int From, string Text);

/// <summary>
/// The online screen: a <see cref="NetClient"/> to the game server at <see cref="OnlineScene.Host"/>:<see cref="OnlineScene.Port"/>,
/// the connection's state, a chat of canned lines, an echo round trip and the time since the server's
/// last heartbeat. It connects when the scene starts; when the scene ends it unsubscribes from the bus
/// and closes the connection.
/// </summary>
public sealed class OnlineLobby : ScriptComponent
{
    public enum Phase { Idle, Connecting, Connected, Closed }

    /// <summary>How many chat lines the list shows (the newest).</summary>
    public const int MaxMessages = 8;

    public static readonly string[] CannedLines = ["Hello!", "gg", "Anyone here?"];

    public static readonly string[] FriendlyLines =
    [
        "Nice one!", "Good luck, have fun", "Who's up for a round?", "That was close!", "Thanks for the game", "Back in five",
    ];

    private const int RowChars = 46;

    private static Texture? _dot;

    private readonly List<ChatLine> _messages = new();
    private readonly Random _random = new();
    private (string Name, Action<Operation> Handler)[] _subscriptions = [];
    private NetClient _client = null!;
    private float? _lastHeartbeatAt;
    private int _shownHeartbeatSeconds = -1;
    private int _lastFriendly = -1;

    private Image _stateDot = null!;
    private Text _stateLabel = null!, _detailLabel = null!, _heartbeatLabel = null!, _echoLabel = null!, _noticeLabel = null!;
    private Text _emptyLabel = null!;
    private Text[] _rowSenders = [], _rowTexts = [];
    private Node _connectButton = null!, _disconnectButton = null!, _echoButton = null!;
    private Node[] _chatButtons = [];

    public NetClient Client => _client;

    public Phase State { get; private set; } = Phase.Idle;

    /// <summary>The state as shown: "Connecting…", "NetConnected", "NetClosed", or "Not connected" before the first attempt.</summary>
    public string StateText => _stateLabel.Content;

    /// <summary>The line under the state: the address, or the reason the connection ended.</summary>
    public string DetailText => _detailLabel.Content;

    /// <summary>Why the last connection ended; null until one has.</summary>
    public NetState? ClosedReason { get; private set; }

    /// <summary>The newest chat lines, oldest first.</summary>
    public IReadOnlyList<ChatLine> Messages => _messages;

    /// <summary>The last echo's round trip in milliseconds; null before the first answer.</summary>
    public double? LastEchoMs { get; private set; }

    public int HeartbeatsReceived { get; private set; }

    /// <summary>Seconds of the frame clock since the current connection's last heartbeat; null before its first.</summary>
    public float? SecondsSinceHeartbeat => _lastHeartbeatAt is { } t ? Time.unscaledTime - t : null;

    public string HeartbeatText => _heartbeatLabel.Content;

    /// <summary>The message line at the bottom: a refused request, a server error, what to do after a close, or empty.</summary>
    public string Notice => _noticeLabel.Content;

    protected override void Awake()
    {
        BuildView(Node);
        _client = Node.AddComponent<NetClient>();
        _subscriptions =
        [
            ("NetConnected", OnConnected),
            ("NetClosed", OnClosed),
            ("NetPacketError", OnPacketError),
            ("S2C_HeartBeat", OnHeartbeat),
            ("S2C_Chat", OnChat),
            ("S2C_Echo", OnEcho),
            ("S2C_Error", OnServerError),
        ];
        foreach (var (name, handler) in _subscriptions) _client.Add(name, handler);
        ShowState();
    }

    protected override void Start() => Connect();

    protected override void Update()
    {
        int seconds = SecondsSinceHeartbeat is { } s ? (int)s : -1;
        if (seconds == _shownHeartbeatSeconds) return;
        _shownHeartbeatSeconds = seconds;
        _heartbeatLabel.Content = seconds < 0 ? "none yet" : $"last heartbeat {seconds} s ago";
    }

    protected override void OnDestroy()
    {
        // The bus outlives the scene: without this the handlers would stay subscribed under the client's names.
        foreach (var (name, handler) in _subscriptions) _client.Remove(name, handler);
        _subscriptions = [];
        if (!_client) return;
        try { _client.Close(NetState.Closed); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Warning($"Closing the game server connection failed: {e.Message}");
        }
    }

    // ---- what the buttons do ----

    /// <summary>Starts a connection unless one is open or on its way; "NetConnected" or "NetClosed" follows.</summary>
    public void Connect()
    {
        if (State is Phase.Connecting or Phase.Connected) return;
        State = Phase.Connecting;
        _lastHeartbeatAt = null;
        SetNotice("");
        ShowState();
        _client.Connect(OnlineScene.Host, OnlineScene.Port, ishb: true);
    }

    /// <summary>Ends the connection; "NetClosed" with <see cref="NetState.Closed"/> follows.</summary>
    public void Disconnect()
    {
        if (State is not (Phase.Connecting or Phase.Connected)) return;
        _client.RequestClear();
        try { _client.Close(NetState.Closed); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            SetNotice($"Closed, but the socket's shutdown failed: {e.Message}", Theme.Bad);
        }
    }

    /// <summary>Sends a chat line to everyone on the server; false (with a notice) while not connected.</summary>
    public bool Say(string text)
    {
        if (!RequireConnection()) return false;
        _client.Request(new C2S_Chat { text = text });
        return true;
    }

    /// <summary>Sends an echo stamped with the stopwatch; its answer sets <see cref="LastEchoMs"/>.</summary>
    public bool Echo()
    {
        if (!RequireConnection()) return false;
        _client.Request(new C2S_Echo { sentAt = Stopwatch.GetTimestamp() });
        return true;
    }

    /// <summary>A random line of <see cref="FriendlyLines"/>, never the one picked last.</summary>
    private string NextFriendlyLine()
    {
        if (_lastFriendly < 0) _lastFriendly = _random.Next(FriendlyLines.Length);
        else
        {
            // One of the other lines: draw from one fewer and step over the last pick.
            int next = _random.Next(FriendlyLines.Length - 1);
            _lastFriendly = next >= _lastFriendly ? next + 1 : next;
        }
        return FriendlyLines[_lastFriendly];
    }

    private bool RequireConnection()
    {
        if (State == Phase.Connected) return true;
        SetNotice(State == Phase.Connecting ? "Still connecting — try again in a moment." : "Not connected — press Connect first.", Theme.Bad);
        return false;
    }

    // ---- what the client delivers (main thread, one operation per frame) ----

    private void OnConnected(Operation op)
    {
        State = Phase.Connected;
        ShowState();
    }

    private void OnClosed(Operation op)
    {
        State = Phase.Closed;
        ClosedReason = ((NetClosed)op).state;
        // Whatever was not sent stays behind: it must not go out on the next connection.
        _client.RequestClear();
        ShowState();
        SetNotice("Chat and echo need a connection: press Connect to go online again.");
    }

    private void OnPacketError(Operation op) => SetNotice("The server sent a packet that could not be read.", Theme.Bad);

    private void OnHeartbeat(Operation op)
    {
        _lastHeartbeatAt = Time.unscaledTime;
        HeartbeatsReceived++;
    }

    private void OnChat(Operation op)
    {
        if (!TryRead(op, out S2C_Chat? chat)) return;
        _messages.Add(new ChatLine(chat.from, chat.text));
        if (_messages.Count > MaxMessages) _messages.RemoveAt(0);
        ShowMessages();
    }

    private void OnEcho(Operation op)
    {
        if (!TryRead(op, out S2C_Echo? echo)) return;
        LastEchoMs = Stopwatch.GetElapsedTime(echo.sentAt).TotalMilliseconds;
        _echoLabel.Content = $"round trip {LastEchoMs:0.0} ms";
    }

    private void OnServerError(Operation op)
    {
        if (TryRead(op, out S2C_Error? error)) SetNotice($"The server refused {error.refused}: {error.error}", Theme.Bad);
    }

    private bool TryRead<T>(Operation op, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? data) where T : Operation
    {
        try
        {
            data = Received.As<T>(op);
            return true;
        }
        catch (InvalidDataException e)
        {
            SetNotice(e.Message, Theme.Bad);
            data = null;
            return false;
        }
    }

    // ---- the view ----

    private void ShowState()
    {
        string address = $"{OnlineScene.Host}:{OnlineScene.Port}";
        (string state, string detail, Color color) = State switch
        {
            Phase.Connecting => ("Connecting…", $"to the game server at {address}", Theme.Accent),
            Phase.Connected => ("NetConnected", $"connected to {address}", Theme.Good),
            Phase.Closed => ("NetClosed", $"{ClosedReason} — {Explain(ClosedReason!.Value, address)}", Theme.Bad),
            _ => ("Not connected", $"the game server is at {address}", Theme.Muted),
        };
        _stateLabel.Content = state;
        _detailLabel.Content = detail;
        _stateDot.Color = color;

        bool open = State is Phase.Connecting or Phase.Connected;
        Enable(_connectButton, !open);
        Enable(_disconnectButton, open);
        Enable(_echoButton, State == Phase.Connected);
        foreach (var button in _chatButtons) Enable(button, State == Phase.Connected);
    }

    private static string Explain(NetState state, string address) => state switch
    {
        NetState.Closed => "the connection was closed on this side",
        NetState.ConnLost => "the server went away or the connection broke",
        NetState.ConnTimeOut => $"no game server answered at {address}",
        NetState.ConnHeartBeatLost => "the server's heartbeat stopped",
        _ => "the connection ended",
    };

    private void ShowMessages()
    {
        _emptyLabel.Node.SetActive(_messages.Count == 0);
        for (int i = 0; i < MaxMessages; i++)
        {
            var line = i < _messages.Count ? _messages[i] : null;
            _rowSenders[i].Content = line is null ? "" : $"#{line.From}";
            _rowTexts[i].Content = line is null ? "" : Shorten(line.Text);
        }
    }

    /// <summary>One line of the list: line breaks become spaces and a long text ends in an ellipsis.</summary>
    private static string Shorten(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= RowChars ? text : text[..(RowChars - 1)].TrimEnd() + "…";
    }

    private void SetNotice(string text, Color? color = null)
    {
        _noticeLabel.Content = text;
        _noticeLabel.Color = color ?? Theme.Muted;
    }

    private static void Enable(Node button, bool on)
    {
        button.GetComponent<Button>()!.Interactable = on;
        button.FindChildComponent<Text>("Label")!.Color = on ? Theme.Ink : Theme.Muted;
    }

    private void BuildView(Node root)
    {
        var left = Ui.Card(root, "Connection", new Vec2(-320, -23), new Vec2(580, 570));
        Heading(left, "Connection", $"{OnlineScene.Host}:{OnlineScene.Port}");
        _stateDot = Ui.Rect(left, "Dot", new Vec2(-248, 200), new Vec2(22, 22), Theme.Muted);
        _stateDot.Texture = _dot ??= Disc(32);
        _stateDot.RaycastTarget = false;
        _stateLabel = Ui.Label(left, "State", "", new Vec2(22, 200), new Vec2(500, 48), Theme.HeadingSize - 6, Theme.Ink, TextAlignment.MiddleLeft);
        _detailLabel = Ui.Label(left, "Detail", "", new Vec2(0, 156), new Vec2(536, 30), 20, Theme.Muted, TextAlignment.MiddleLeft);
        _connectButton = Ui.Button(left, "Connect", "Connect", new Vec2(-130, 95), new Vec2(240, 52), Theme.Accent, Connect);
        _disconnectButton = Ui.Button(left, "Disconnect", "Disconnect", new Vec2(130, 95), new Vec2(240, 52), Theme.Secondary, Disconnect);

        Rule(left, 48);
        Ui.Label(left, "HeartbeatTitle", "Heartbeat", new Vec2(0, 18), new Vec2(536, 30), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);
        _heartbeatLabel = Ui.Label(left, "Heartbeat", "none yet", new Vec2(0, -18), new Vec2(536, 36), Theme.BodySize, Theme.Ink, TextAlignment.MiddleLeft);
        Ui.Label(left, "HeartbeatNote", $"The client answers each one; its {NetClient.HB_INTERVAL * 1.5f:0} s watch closes a silent connection.",
            new Vec2(0, -52), new Vec2(536, 28), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);

        Rule(left, -86);
        Ui.Label(left, "EchoTitle", "Echo", new Vec2(0, -114), new Vec2(536, 30), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);
        _echoButton = Ui.Button(left, "Echo", "Echo", new Vec2(-188, -166), new Vec2(160, 52), Theme.Secondary, () => Echo());
        _echoLabel = Ui.Label(left, "EchoTime", "no round trip yet", new Vec2(92, -166), new Vec2(352, 40), Theme.BodySize, Theme.Ink, TextAlignment.MiddleLeft);
        Ui.Label(left, "EchoNote", "C2S_Echo out, S2C_Echo back, through the client's frame loop.",
            new Vec2(0, -218), new Vec2(536, 28), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);

        var right = Ui.Card(root, "Chat", new Vec2(320, -23), new Vec2(580, 570));
        Heading(right, "Chat", "everyone on this server");
        var list = Ui.Node(right, "Messages", new Vec2(0, 50), new Vec2(540, 352));
        _rowSenders = new Text[MaxMessages];
        _rowTexts = new Text[MaxMessages];
        for (int i = 0; i < MaxMessages; i++)
        {
            float y = 154 - i * 44;
            if (i % 2 == 0) Ui.Rect(list, $"Stripe{i}", new Vec2(0, y), new Vec2(540, 42), Faint(Theme.CardEdge)).RaycastTarget = false;
            _rowSenders[i] = Ui.Label(list, $"From{i}", "", new Vec2(-230, y), new Vec2(64, 40), 20, Theme.Accent, TextAlignment.MiddleLeft);
            _rowTexts[i] = Ui.Label(list, $"Text{i}", "", new Vec2(40, y), new Vec2(460, 40), 20, Theme.Ink, TextAlignment.MiddleLeft);
        }
        _emptyLabel = Ui.Label(list, "Empty", "No messages yet — say hello.", Vec2.zero, new Vec2(540, 40), 20, Theme.Muted);

        string[] captions = [.. CannedLines, "Say something nice"];
        _chatButtons = new Node[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            string caption = captions[i];
            var position = new Vec2(i % 2 == 0 ? -137 : 137, -176 - i / 2 * 62);
            Action say = i < CannedLines.Length ? () => Say(caption) : () => Say(NextFriendlyLine());
            _chatButtons[i] = Ui.Button(right, $"Say{i}", caption, position, new Vec2(262, 50), Theme.Secondary, say);
        }

        _noticeLabel = Ui.Label(root, "Notice", "", new Vec2(0, -336), new Vec2(1240, 28), Theme.SmallSize, Theme.Muted);
        ShowMessages();
    }

    /// <summary>A card's heading row: its name on the left, a note on the right.</summary>
    private static void Heading(Node card, string title, string note)
    {
        Ui.Label(card, "Title", title, new Vec2(0, 250), new Vec2(536, 36), Theme.BodySize, Theme.Ink, TextAlignment.MiddleLeft);
        Ui.Label(card, "Note", note, new Vec2(0, 250), new Vec2(536, 36), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleRight);
    }

    private static void Rule(Node card, float y) => Ui.Rect(card, "Rule", new Vec2(0, y), new Vec2(536, 2), Theme.CardEdge).RaycastTarget = false;

    private static Color Faint(Color c) => new(c.r, c.g, c.b, 0.45f);

    /// <summary>A white disc with a soft edge, tinted by the image's colour.</summary>
    private static Texture Disc(int size)
    {
        var pixels = new Color[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                pixels[y * size + x] = new Color(1, 1, 1, Math.Clamp(r - d, 0, 1));
            }
        var texture = Texture.FromPixels(size, size, pixels, mipmaps: false);
        texture.Name = "Dot";
        return texture;
    }
}
