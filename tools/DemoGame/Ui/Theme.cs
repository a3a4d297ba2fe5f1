namespace DemoGame;

/// <summary>The game's look: its title and colours. Version 2 (built with -p:DemoVersion=2) has its own.</summary>
public static class Theme
{
#if DEMO_V2
    public const int GameVersion = 2;
    public const string Title = "STARFALL: NIGHT";
    public static readonly Color Backdrop = Color.FromBytes(20, 12, 34);
    public static readonly Color BackdropTop = Color.FromBytes(58, 26, 78);
    public static readonly Color Accent = Color.FromBytes(255, 176, 64);
#else
    public const int GameVersion = 1;
    public const string Title = "STARFALL";
    public static readonly Color Backdrop = Color.FromBytes(10, 18, 36);
    public static readonly Color BackdropTop = Color.FromBytes(24, 58, 92);
    public static readonly Color Accent = Color.FromBytes(88, 210, 190);
#endif
    public static readonly Color Ink = Color.FromBytes(238, 242, 248);
    public static readonly Color Muted = Color.FromBytes(150, 164, 188);
    public static readonly Color Card = Color.FromBytes(28, 38, 60);
    public static readonly Color CardEdge = Color.FromBytes(44, 58, 88);
    public static readonly Color Secondary = Color.FromBytes(62, 76, 108);
    public static readonly Color Good = Color.FromBytes(120, 220, 120);
    public static readonly Color Bad = Color.FromBytes(240, 100, 100);

    /// <summary>Font sizes, in canvas pixels.</summary>
    public const int TitleSize = 84, HeadingSize = 40, BodySize = 24, SmallSize = 18;
}
