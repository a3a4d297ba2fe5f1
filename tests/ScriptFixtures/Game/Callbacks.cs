using Platform.Sdk.Social;

namespace Game;

public sealed class Entry(string name, int score)
{
    public string Name = name;
    public int Score = score;

    public override string ToString() => $"{Name}:{Score}";
}

public static class Ranking
{
    public static List<object> Entries() => [new Entry("a", 2), new Entry("b", 3), new Entry("c", 1)];

    /// <summary>A comparison of two script objects, in the function shape the host converts into a comparison.</summary>
    public static Func<object, object, int> ByScore() => (x, y) => ((Entry)x).Score.CompareTo(((Entry)y).Score);
}

public static class Probe
{
    public static Vec3 LastMove;
    public static string? LoggedInUser;

    public static void OnMoved(Vec3 to) => LastMove = to;

    public static Action<Vec3> MoveHandler() => OnMoved;

    public static void OnLogin(LoginResult result) => LoggedInUser = result.AccessToken?.UserId;

    public static Action<LoginResult> LoginHandler() => OnLogin;
}

public static class Menu
{
    public static int Clicks;

    /// <summary>Hands the button a script lambda as its click listener.</summary>
    public static void Wire(Platform.UI.Button button) => button.OnClick.AddListener(() => Clicks++);

    /// <summary>A click handler in the generic action shape, for the host to convert.</summary>
    public static Action ClickHandler() => () => Clicks += 10;
}

/// <summary>A plain record the script reads and writes as JSON.</summary>
public sealed class Settings
{
    public string Player = "";
    public int Level;
}
