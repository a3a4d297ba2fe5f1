using System.Globalization;
using TALVOR;

namespace DemoGame;

/// <summary>What the best score reads back as from storage after a round.</summary>
/// <param name="Best">The best score that was stored.</param>
/// <param name="Plain">The plain copy as read back, or null when it does not read as a score.</param>
/// <param name="Encrypted">The encrypted copy as read back, or null when it does not decrypt to a score.</param>
/// <param name="IsNew">Whether the round set it.</param>
public readonly record struct StoredBest(int Best, int? Plain, int? Encrypted, bool IsNew)
{
    /// <summary>Both copies read back as the best that was stored.</summary>
    public bool Agrees => Plain == Best && Encrypted == Best;
}

/// <summary>
/// The best score, kept twice through <see cref="Serializer"/>: once as plain text, which anyone can
/// edit in the settings store, and once encrypted under the file key. The encrypted copy is the one
/// believed when the two differ.
/// </summary>
public static class BestScore
{
    public const string PlainKey = "best";
    public const string EncryptedKey = "best_cr";

    /// <summary>The best so far: the encrypted copy, else the plain one, else 0.</summary>
    public static int Read() => Parse(Serializer.ReadCR(EncryptedKey)) ?? Parse(Serializer.Read(PlainKey)) ?? 0;

    /// <summary>Stores the better of <paramref name="score"/> and the best so far in both forms, and reads both back.</summary>
    public static StoredBest Record(int score)
    {
        int previous = Read();
        int best = Math.Max(previous, score);
        string text = best.ToString(CultureInfo.InvariantCulture);
        Serializer.Save(PlainKey, text);
        Serializer.SaveCR(EncryptedKey, text);
        return new StoredBest(best, Parse(Serializer.Read(PlainKey)), Parse(Serializer.ReadCR(EncryptedKey)), score > previous);
    }

    private static int? Parse(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : null;
}
