using Platform.Hosting;
using Platform.Scenes;
using Platform.Scripting;
using Platform.UI;
using TALVOR;

namespace DemoGame;

/// <summary>
/// The settings screen's four cards: the identifiers, the data directory, the stored best score with
/// a reset button, and the resource cache with a button that clears it and reloads as the launcher
/// does, after a confirmation.
/// </summary>
public sealed class SettingsPanel : ScriptComponent
{
    private static readonly Vec2 CardSize = new(610, 294);

    private Text _channel = null!, _advertisingId = null!, _deviceId = null!, _app = null!, _resources = null!;
    private Text _dataDirectory = null!, _cache = null!, _store = null!;
    private Text _plainBest = null!, _decryptedBest = null!, _cipherText = null!, _bestStatus = null!;
    private Text _cacheStatus = null!;
    private ConfirmDialog _confirm = null!;

    public string ChannelText => _channel.Content;
    public string AdvertisingIdText => _advertisingId.Content;
    public string DataDirectoryText => _dataDirectory.Content;
    public string CacheText => _cache.Content;

    /// <summary>The best score as shown: the plain value, the decrypted value, and the encrypted one as stored.</summary>
    public string PlainBestText => _plainBest.Content;
    public string DecryptedBestText => _decryptedBest.Content;
    public string CipherText => _cipherText.Content;
    public string BestStatus => _bestStatus.Content;
    public string CacheStatus => _cacheStatus.Content;

    /// <summary>Whether the question before clearing the cache is open.</summary>
    public bool IsConfirming => _confirm.IsOpen;

    protected override void Start()
    {
        BuildIdentifiers();
        BuildDataDirectory();
        BuildBestScore();
        BuildCache();
        _confirm = new ConfirmDialog(Node, "ConfirmClear", "Clear the resource cache?",
            "The downloaded resources are deleted. The launcher unpacks and downloads them again, then starts the game anew.",
            "Clear and reload", ClearCacheAndReload);
        Refresh();
    }

    /// <summary>Reads everything shown again.</summary>
    public void Refresh()
    {
        var cid = ComponentSingleton<Channel>.Instance.CID;
        var aid = ComponentSingleton<GI>.Instance.AID;
        _channel.Content = cid == "" ? "not read yet" : cid;
        _advertisingId.Content = aid == "" ? "not known yet" : aid;
        _deviceId.Content = App.deviceUniqueIdentifier;
        _app.Content = $"{App.identifier} {App.version}";
        _resources.Content = $"{Version.resver} · data {Version.dver}";

        // The best score first: reading it opens the settings store, which then exists.
        ShowBest();

        _dataDirectory.Content = App.persistentDataPath;
        _cache.Content = DescribeCache();
        var store = new FileInfo(Path.Combine(App.persistentDataPath, Prefs.FileName));
        _store.Content = store.Exists ? $"{Prefs.FileName} · {Preload.FormatBytes((ulong)store.Length)}" : $"{Prefs.FileName} · not created yet";
    }

    /// <summary>Deletes both stored copies of the best score.</summary>
    public void ResetBest()
    {
        Serializer.Del(BestScore.PlainKey);
        Serializer.Del(BestScore.EncryptedKey);
        ShowBest();
        _bestStatus.Content = "best score reset";
        _bestStatus.Color = Theme.Good;
    }

    /// <summary>Opens the question; the cache is cleared only when it is answered with "Clear and reload".</summary>
    public void AskClearCache() => _confirm.Open();

    public void CancelClearCache() => _confirm.Close();

    /// <summary>
    /// Clears the resource cache the launcher's way and loads its scene, which unpacks, downloads and
    /// starts the game again.
    /// </summary>
    public void ClearCacheAndReload()
    {
        _confirm.Close();
        // Close the open bundles first: their files are about to go, and the next loads open the new ones.
        LoadAB.Instance.ClearABManifest();
        try
        {
            Preload.ClearCache();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _cacheStatus.Content = "The cache could not be cleared: " + e.Message;
            _cacheStatus.Color = Theme.Bad;
            _cache.Content = DescribeCache();
            return;
        }
        Log.Info("Resource cache cleared; reloading.");
        Engine.Current.Scenes.LoadScene(LoadingScene.Name);
    }

    private void ShowBest()
    {
        bool hasPlain = Serializer.HasKey(BestScore.PlainKey), hasEncrypted = Serializer.HasKey(BestScore.EncryptedKey);
        _plainBest.Content = hasPlain ? Serializer.Read(BestScore.PlainKey) : "not stored";
        // ReadCR decrypts; Read gives the value as it sits in the store, the Base64 ciphertext.
        var decrypted = hasEncrypted ? Serializer.ReadCR(BestScore.EncryptedKey) : "";
        bool damaged = hasEncrypted && decrypted == "";
        _decryptedBest.Content = !hasEncrypted ? "not stored" : damaged ? "does not decrypt" : decrypted;
        _decryptedBest.Color = damaged ? Theme.Bad : Theme.Ink;
        _cipherText.Content = hasEncrypted ? Serializer.Read(BestScore.EncryptedKey) : "not stored";
        // The game believes the encrypted copy, and the plain one only when that does not decrypt.
        _bestStatus.Content = damaged ? "encrypted copy damaged: the plain one counts"
            : hasPlain && hasEncrypted && _plainBest.Content != decrypted ? "copies differ: the encrypted one counts"
            : "";
        _bestStatus.Color = Theme.Bad;
    }

    private static string DescribeCache()
    {
        var folder = new DirectoryInfo(Path.Combine(App.persistentDataPath, Preload.cachesubpath));
        if (!folder.Exists) return $"{Preload.cachesubpath} · empty";
        long files = 0, bytes = 0;
        foreach (var file in folder.EnumerateFiles("*", SearchOption.AllDirectories))
        {
            files++;
            bytes += file.Length;
        }
        return $"{Preload.cachesubpath} · {files} {(files == 1 ? "file" : "files")} · {Preload.FormatBytes((ulong)bytes)}";
    }

    // ----- The cards: two across, two down, under the heading bar.

    private Node Card(string name, int column, int row, string title, string note)
    {
        var card = Ui.Card(Node, name, new Vec2(-315 + column * 630, 121 - row * 314), CardSize);
        Ui.Label(card, "Title", title, new Vec2(0, 116), new Vec2(570, 32), Theme.BodySize, Theme.Ink, TextAlignment.MiddleLeft);
        Ui.Label(card, "Note", note, new Vec2(0, 88), new Vec2(570, 24), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);
        return card;
    }

    /// <summary>A row of a card: its name on the left, the value (returned) beside it.</summary>
    private static Text Row(Node card, float y, string label)
    {
        Ui.Label(card, "Label_" + label, label, new Vec2(-190, y), new Vec2(190, 30), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleLeft);
        return Ui.Label(card, "Value_" + label, "", new Vec2(100, y), new Vec2(370, 30), Theme.SmallSize + 2, Theme.Ink, TextAlignment.MiddleLeft);
    }

    private static Text Status(Node card) =>
        Ui.Label(card, "Status", "", new Vec2(100, -112), new Vec2(370, 30), Theme.SmallSize, Theme.Muted, TextAlignment.MiddleRight);

    private void BuildIdentifiers()
    {
        var card = Card("Identifiers", 0, 0, "Identifiers", "Channel.CID and GI.AID, read by the shell at start-up");
        _channel = Row(card, 46, "channel (CID)");
        _advertisingId = Row(card, 10, "advertising id (AID)");
        _deviceId = Row(card, -26, "device id");
        _app = Row(card, -62, "app");
        _resources = Row(card, -98, "resources");
    }

    private void BuildDataDirectory()
    {
        var card = Card("Data", 0, 1, "Data directory", "App.persistentDataPath: the settings store and the resource cache");
        _dataDirectory = Ui.Label(card, "Path", "", new Vec2(0, 34), new Vec2(570, 56), Theme.SmallSize + 2, Theme.Ink, TextAlignment.MiddleLeft);
        _store = Row(card, -26, "settings store");
        _cache = Row(card, -62, "resource cache");
    }

    private void BuildBestScore()
    {
        var card = Card("Best", 1, 0, "Stored values", $"the best score through Serializer: \"{BestScore.PlainKey}\" plain, \"{BestScore.EncryptedKey}\" with SaveCR");
        _plainBest = Row(card, 46, $"{BestScore.PlainKey} (Read)");
        _decryptedBest = Row(card, 10, $"{BestScore.EncryptedKey} (ReadCR)");
        _cipherText = Row(card, -26, $"{BestScore.EncryptedKey} as stored");
        Row(card, -62, "encryption").Content = "DES under the file key, as Base64";
        Ui.Button(card, "Reset", "Reset best score", new Vec2(-185, -112), new Vec2(200, 42), Theme.Secondary, ResetBest);
        _bestStatus = Status(card);
    }

    private void BuildCache()
    {
        var card = Card("Cache", 1, 1, "Resource cache", "Preload.ClearCache, then the launcher's scene \"" + LoadingScene.Name + "\"");
        Ui.Label(card, "About", "Deletes everything the launcher downloaded. The loading screen then unpacks and downloads the resources again and starts the game anew, as on a first run.",
            new Vec2(0, 20), new Vec2(570, 84), Theme.SmallSize + 2, Theme.Muted, TextAlignment.MiddleLeft);
        Ui.Button(card, "Clear", "Clear cache and reload", new Vec2(-155, -112), new Vec2(260, 42), Theme.Secondary, AskClearCache);
        _cacheStatus = Status(card);
    }
}
