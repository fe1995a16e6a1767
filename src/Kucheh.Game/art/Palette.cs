using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>The game's warm, flat colours: one place, so the street, the screens and the menu agree.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex("#2B211C");
    public static readonly Color Cream = Color.FromHex("#FFF4DE");
    public static readonly Color Paper = Color.FromHex("#F7E7C6");
    public static readonly Color Sand = Color.FromHex("#E9C98F");
    public static readonly Color Apricot = Color.FromHex("#F2A65A");
    public static readonly Color Terracotta = Color.FromHex("#C8643B");
    public static readonly Color Brick = Color.FromHex("#A84E32");
    public static readonly Color Plum = Color.FromHex("#6E3B5C");
    public static readonly Color Teal = Color.FromHex("#2F7F7A");
    public static readonly Color Turquoise = Color.FromHex("#3FA7A0");
    public static readonly Color Leaf = Color.FromHex("#6E9A4A");
    public static readonly Color DarkLeaf = Color.FromHex("#4A6E35");
    public static readonly Color Gold = Color.FromHex("#F4C542");
    public static readonly Color Coin = Color.FromHex("#F6B93B");
    public static readonly Color Asphalt = Color.FromHex("#5A5150");
    public static readonly Color Curb = Color.FromHex("#B9A58C");
    public static readonly Color Pavement = Color.FromHex("#D8C2A0");
    public static readonly Color Shadow = new(0.16f, 0.10f, 0.08f, 0.28f);
    public static readonly Color Glass = Color.FromHex("#8FC3C9");
    public static readonly Color WarmGlass = Color.FromHex("#FFD98A");
    public static readonly Color SkyTop = Color.FromHex("#F6B26B");
    public static readonly Color SkyBottom = Color.FromHex("#FDE8C4");
    public static readonly Color Panel = Color.FromHex("#FFF4DE");
    public static readonly Color PanelEdge = Color.FromHex("#C8643B");
    public static readonly Color Button = Color.FromHex("#E07A3F");
    public static readonly Color ButtonGreen = Color.FromHex("#4E9A5B");
    public static readonly Color ButtonBlue = Color.FromHex("#3F7FA8");
    public static readonly Color Overlay = new(0.10f, 0.06f, 0.05f, 0.62f);

    /// <summary>Facade colours of the street's buildings.</summary>
    public static readonly Color[] Walls =
    [
        Color.FromHex("#E3B27A"), Color.FromHex("#D9926A"), Color.FromHex("#EBD1A4"), Color.FromHex("#C98B5E"),
        Color.FromHex("#F0C48E"), Color.FromHex("#D7A37C"), Color.FromHex("#E6BC93"), Color.FromHex("#CF9F70"),
    ];

    /// <summary>Awning and sign colours of the shop fronts.</summary>
    public static readonly Color[] Awnings =
    [
        Color.FromHex("#C8643B"), Color.FromHex("#2F7F7A"), Color.FromHex("#6E3B5C"), Color.FromHex("#4E9A5B"),
        Color.FromHex("#D9A129"), Color.FromHex("#3F7FA8"),
    ];

    /// <summary>A stable pick from a list by a name, so a thing keeps its colour between runs.</summary>
    public static T Pick<T>(T[] list, string key, int salt = 0) => list[(int)(Hash(key, salt) % (uint)list.Length)];

    public static uint Hash(string key, int salt = 0)
    {
        var h = 2166136261u ^ (uint)salt;
        foreach (var c in key) h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>A number in [0, 1) from a name.</summary>
    public static float Unit(string key, int salt = 0) => (Hash(key, salt) & 0xFFFFFF) / (float)0x1000000;
}
