/*
 * Colours are built once, from a hex string or from float channels, when the class that holds them
 * is initialised, and are then read as shared static fields. General colours sit at the top level,
 * while nested classes group those of one scene or subject; some names recur in several groups
 * with different values, so a caller has to qualify them. Walls and Awnings are lists that Pick
 * can choose from, turning a name and a salt into an index through Hash. Unit uses the same Hash
 * to turn a name into a fraction. No set-up call is needed, because the runtime fills the fields
 * before they are first read.
 */
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Art;

/// <summary>
/// Every colour the game paints with, by name: one place, so the street, the screens, the story and the market
/// agree. Look code names a colour here rather than writing one; tints of white or black (a highlight, a shadow)
/// are the only colours made on the spot.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Initialisers of one class run once, in the order written. A nested class such as Sky or Shop
    /// is initialised on its own, so reading one of its colours does not depend on the fields here.
    /// If an initialiser throws, the whole class that holds it fails with a
    /// TypeInitializationException, not just the one colour, so a literal has to be one that
    /// FromHex accepts. The digits go in pairs: 2B, 21, 1C is red 43, green 33, blue 28.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#2B211C");
    public static readonly Color Cream = Color.FromHex("#FFF4DE");
    public static readonly Color Paper = Color.FromHex("#F6E3C0");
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
    public static readonly Color Glass = Color.FromHex("#8FC3C9");
    public static readonly Color WarmGlass = Color.FromHex("#FFD98A");
    public static readonly Color SkyTop = Color.FromHex("#F6B26B");
    public static readonly Color SkyBottom = Color.FromHex("#FDE8C4");
    /// <summary>
    /// Takes its value from Cream, so a change to Cream changes the panels too. It must stay below
    /// Cream: static initialisers run from top to bottom, and above it this line would read Cream
    /// before it was set and keep the default value of Color.
    /// </summary>
    public static readonly Color Panel = Cream;
    /// <summary>
    /// Has the same digits as Terracotta but is written out, so the two can change separately and a
    /// new Terracotta does not reach the panel edges. The first Awnings entry and Party.ClothStripe
    /// repeat these digits in the same way; search for the hex value when they should all move
    /// together.
    /// </summary>
    public static readonly Color PanelEdge = Color.FromHex("#C8643B");
    public static readonly Color Button = Color.FromHex("#E07A3F");
    public static readonly Color ButtonGreen = Color.FromHex("#4E9A5B");
    public static readonly Color ButtonBlue = Color.FromHex("#3F7FA8");
    /// <summary>
    /// The fourth channel is opacity. At 0.62 ordinary blending keeps 0.38 of what lies behind, so
    /// pure white under it comes out at about 0.44 red, 0.42 green and 0.41 blue: dimmed and
    /// slightly warm instead of neutral grey. Raising the opacity hides more of the scene, while
    /// raising the colour channels makes the veil itself lighter.
    /// </summary>
    public static readonly Color Overlay = new(0.10f, 0.06f, 0.05f, 0.62f);

    /// <summary>Warm dark brown of text and outlines on the start-up screens, in the story and in the market.</summary>
    public static readonly Color SoftInk = Color.FromHex("#3B2A20");
    /// <summary>The turquoise of tiles: the logo's arch, ribbons, room friezes.</summary>
    public static readonly Color TileTurquoise = Color.FromHex("#1E9A9A");
    /// <summary>
    /// The deeper partner of TileTurquoise, 19, 107, 110 against 30, 154, 154. It is a separate
    /// literal and not computed from the lighter one, so a change of hue has to be made in both or
    /// the two stop matching. The same holds for BrickRed and BrickRedDark.
    /// </summary>
    public static readonly Color TileTurquoiseDark = Color.FromHex("#136B6E");
    /// <summary>The red of the logo's alley walls and the message box's No button.</summary>
    public static readonly Color BrickRed = Color.FromHex("#C2543A");
    public static readonly Color BrickRedDark = Color.FromHex("#8E3524");
    /// <summary>Frames, marks and highlights of the start-up screens and the story's panels.</summary>
    public static readonly Color Saffron = Color.FromHex("#F2B134");
    /// <summary>The splash's and the language page's sky, top to bottom.</summary>
    public static readonly Color Night = Color.FromHex("#1F2A3A");
    /// <summary>
    /// Lower end of the gradient that starts at Night, so the sky goes from dark blue down to a
    /// lighter purple. It is unrelated to Sky.DuskTop and Sky.DuskBottom, which are the orange
    /// colours of the street's evening.
    /// </summary>
    public static readonly Color Dusk = Color.FromHex("#4C3C5E");
    /// <summary>The darker gold of a coin's rim and stamp.</summary>
    public static readonly Color CoinRim = Color.FromHex("#B7791F");
    /// <summary>
    /// GemLight and GemDark are greenish turquoises, apart from the bluer Icons.Gem and
    /// Icons.GemShine. Recolouring gems throughout the game means looking at both pairs.
    /// </summary>
    public static readonly Color GemLight = Color.FromHex("#7FE3D8");
    public static readonly Color GemDark = Color.FromHex("#1F8F95");
    /// <summary>The plum of the coin and gem boards.</summary>
    public static readonly Color CoinBoard = Color.FromHex("#3B2A4A");
    /// <summary>The message box's Ok and Yes buttons, top to bottom.</summary>
    public static readonly Color ConfirmTop = Color.FromHex("#43B36B");
    public static readonly Color ConfirmBottom = Color.FromHex("#2E8C50");
    /// <summary>The veil behind the market's pages and tips.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    /// <summary>The veil behind the message box.</summary>
    public static readonly Color MessageDim = new(0.06f, 0.04f, 0.03f, 0.62f);
    /// <summary>The black page of scene changes (its opacity follows the fade).</summary>
    public static readonly Color PageBlack = new(0.02f, 0.015f, 0.01f, 0f);
    /// <summary>The lip under a button shape (tinted with the button).</summary>
    public static readonly Color ButtonLip = new(0.72f, 0.72f, 0.72f);
    /// <summary>The radial cursor's middle and its fading edge.</summary>
    public static readonly Color CursorCenter = new(1f, 0.85f, 0.4f);
    /// <summary>
    /// Opacity is zero, yet the colour channels still matter: a gradient from CursorCenter passes
    /// through their mix. Halfway along, a straight blend has green 0.675 and blue 0.3, so the glow
    /// turns from yellow towards orange as it thins out. With black channels here the same blend
    /// would darken on its way to the edge.
    /// </summary>
    public static readonly Color CursorEdge = new(1f, 0.5f, 0.2f, 0f);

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

    /// <summary>The three language flags.</summary>
    /// <summary>The two test ad networks' full-screen ads and the native ad's icon.</summary>
    public static class Ads
    {
        /// <summary>
        /// Nearly opaque: at 0.94 only 0.06 of the scene behind remains, so even pure white there
        /// ends up at roughly 0.1 in each channel. Compare Overlay and MessageDim at 0.62, which
        /// leave the game recognisable behind them.
        /// </summary>
        public static readonly Color Backdrop = new(0.04f, 0.03f, 0.06f, 0.94f);
        /// <summary>
        /// North and South each have a panel and an accent of their own, blue with red and green
        /// with yellow, which lets a tester see at a glance which of the two networks supplied the
        /// ad. Keep the pairs clearly different if they are recoloured.
        /// </summary>
        public static readonly Color NorthPanel = Color.FromHex("#24364F");
        public static readonly Color NorthAccent = Color.FromHex("#E0533D");
        public static readonly Color SouthPanel = Color.FromHex("#2E4A2F");
        public static readonly Color SouthAccent = Color.FromHex("#E6B422");
        public static readonly Color IconBack = Color.FromHex("#5B3C8C");
        public static readonly Color IconBackDark = Color.FromHex("#3A2560");
    }

    /// <summary>
    /// Colours of the three language flags: Iran's green and red, Turkey's red, and the blue and
    /// red of the Union flag. The reds are DA0000, E30A17 and C8102E and are kept apart on purpose
    /// of likeness, so do not merge them into one or replace them with BrickRed. No white is listed
    /// here.
    /// </summary>
    public static class Flags
    {
        public static readonly Color IranGreen = Color.FromHex("#239F40");
        public static readonly Color IranRed = Color.FromHex("#DA0000");
        public static readonly Color TurkeyRed = Color.FromHex("#E30A17");
        public static readonly Color UnionBlue = Color.FromHex("#012169");
        public static readonly Color UnionRed = Color.FromHex("#C8102E");
    }

    /// <summary>The story's people, side-on and in portraits.</summary>
    public static class People
    {
        /// <summary>Shoes and trousers of the story's people.</summary>
        public static readonly Color Shoe = Color.FromHex("#2B2420");
        public static readonly Color Trousers = Color.FromHex("#3A3F55");
        public static readonly Color GreyBeard = Color.FromHex("#D8D8D8");
        public static readonly Color Blush = Color.FromHex("#F08A7A");
        public static readonly Color Lips = Color.FromHex("#9C3B36");
        public static readonly Color Tongue = Color.FromHex("#E07A70");
        /// <summary>The green apron the hero buys, and the sangak bread he carries.</summary>
        public static readonly Color Apron = Color.FromHex("#4E9A63");
        public static readonly Color Bread = Color.FromHex("#D49A55");
        /// <summary>The photo game's drag hint: a hand with its shade and outline, and its sleeve.</summary>
        public static readonly Color HintHand = Color.FromHex("#F3CFA8");
        public static readonly Color HintHandShade = Color.FromHex("#D9A97E");
        public static readonly Color HintOutline = Color.FromHex("#5A3A28");
        public static readonly Color HintSleeve = Color.FromHex("#3F7F9A");
        /// <summary>Kian's water pistol: a see-through green tank on a bright orange body.</summary>
        public static readonly Color PistolBody = Color.FromHex("#F07A2E");
        /// <summary>
        /// The six digits state no opacity, so the see-through look of the tank has to come from
        /// the code that paints it and not from this value.
        /// </summary>
        public static readonly Color PistolTank = Color.FromHex("#7FD6B8");
    }

    /// <summary>The story's conversation layer.</summary>
    public static class Story
    {
        /// <summary>The speech panel, top to bottom.</summary>
        public static readonly Color SpeechTop = Color.FromHex("#40304A");
        public static readonly Color SpeechBottom = Color.FromHex("#2A2034");
        /// <summary>The veil that catches taps during a conversation.</summary>
        public static readonly Color Veil = new(0.05f, 0.03f, 0.06f, 0.25f);
    }

    /// <summary>Grandma's room.</summary>
    public static class Room
    {
        /// <summary>
        /// Names ending in Top and Bottom are the two ends of a vertical shade, and here the top is
        /// the lighter one: the wall goes from 233, 207, 163 down to 217, 178, 126. Prison and Shop
        /// use the same names for their own walls, so code that paints one room must take both ends
        /// from the same class.
        /// </summary>
        public static readonly Color WallTop = Color.FromHex("#E9CFA3");
        public static readonly Color WallBottom = Color.FromHex("#D9B27E");
        public static readonly Color Stain = Color.FromHex("#B8925E");
        public static readonly Color Water = Color.FromHex("#7FB8D8");
        public static readonly Color Frame = Color.FromHex("#7A5A3A");
        public static readonly Color YardSky = Color.FromHex("#A9DDF0");
        public static readonly Color YardHaze = Color.FromHex("#DFF3E6");
        public static readonly Color TreeDark = Color.FromHex("#5E9B52");
        public static readonly Color TreeLight = Color.FromHex("#6DAA5E");
        public static readonly Color FloorTop = Color.FromHex("#A8774A");
        public static readonly Color FloorBottom = Color.FromHex("#8A5E38");
        public static readonly Color Rug = Color.FromHex("#9C2F2F");
        public static readonly Color RugPattern = Color.FromHex("#1F3A6B");
        public static readonly Color CushionPlum = Color.FromHex("#6B3E7E");
        public static readonly Color CushionGreen = Color.FromHex("#2E7D6B");
        public static readonly Color Tray = Color.FromHex("#C9A24A");
        public static readonly Color SamovarLight = Color.FromHex("#E6C77A");
        public static readonly Color SamovarDark = Color.FromHex("#B08A34");
        public static readonly Color SamovarTap = Color.FromHex("#8A6A24");
        public static readonly Color Tea = Color.FromHex("#C0602A");
        public static readonly Color Bowl = Color.FromHex("#E0E8EE");
        public static readonly Color PhotoFaces = Color.FromHex("#6B5A4A");
        /// <summary>The tint of people standing in an unlit room.</summary>
        public static readonly Color InDark = Color.FromHex("#5A5668");
    }

    /// <summary>The prison's visiting room, and the street's party at the end.</summary>
    public static class Prison
    {
        public static readonly Color WallTop = Color.FromHex("#E4E0D2");
        public static readonly Color WallBottom = Color.FromHex("#9DB3A6");
        /// <summary>
        /// Sits about twenty steps below WallBottom in each channel, 134, 160, 146 against 157,
        /// 179, 166, which darkens it without a visible change of hue. Keep that distance when
        /// changing WallBottom, since nothing derives one from the other.
        /// </summary>
        public static readonly Color WallBottomShade = Color.FromHex("#86A092");
        public static readonly Color Dado = Color.FromHex("#6F8A7C");
        public static readonly Color FloorTop = Color.FromHex("#9A9690");
        public static readonly Color FloorBottom = Color.FromHex("#7C7872");
        public static readonly Color Steel = Color.FromHex("#7D8790");
        public static readonly Color SteelDark = Color.FromHex("#535C64");
        public static readonly Color Table = Color.FromHex("#B08A5C");
        public static readonly Color TableEdge = Color.FromHex("#8A6640");
        public static readonly Color Light = Color.FromHex("#FFF3CF");
    }

    /// <summary>
    /// The street's party at the end of the story, kept apart from the prison colours. Its Bulb is
    /// a deeper yellow than Shop.Bulb, so the two names are not interchangeable.
    /// </summary>
    public static class Party
    {
        public static readonly Color Cloth = Color.FromHex("#F4EBDD");
        public static readonly Color ClothStripe = Color.FromHex("#C8643B");
        public static readonly Color Bulb = Color.FromHex("#FFE39A");
        public static readonly Color Sweets = Color.FromHex("#E8A0B0");
    }

    /// <summary>The boosters' icons and the discount badge.</summary>
    public static class Boosters
    {
        public static readonly Color ClockFaceTop = Color.FromHex("#F7F1E3");
        public static readonly Color ClockFaceBottom = Color.FromHex("#D8CCB0");
        public static readonly Color ClockRed = Color.FromHex("#C0504D");
        public static readonly Color MagnifierHandle = Color.FromHex("#6B4B2A");
        public static readonly Color MagnifierRim = Color.FromHex("#4A4A58");
        public static readonly Color BadgeTop = Color.FromHex("#F0524C");
        public static readonly Color BadgeBottom = Color.FromHex("#B8262A");
    }

    /// <summary>Icons and goods of the overlay.</summary>
    public static class Icons
    {
        /// <summary>
        /// A light blue, 79, 193, 233, with GemShine as its paler partner. The top-level GemLight
        /// is greener at 127, 227, 216, so mixing a colour from one pair with one from the other
        /// gives a gem of two hues.
        /// </summary>
        public static readonly Color Gem = Color.FromHex("#4FC1E9");
        public static readonly Color GemShine = Color.FromHex("#8FDDF6");
        public static readonly Color BreadCrust = Color.FromHex("#F7C37B");
    }

    /// <summary>The street: buildings, shop fronts, the yard and the bakery, street furniture.</summary>
    public static class Street
    {
        /// <summary>
        /// The same digits as the fourth entry of Walls. The walls named in this class are fixed
        /// choices for particular buildings and do not go through Pick, so adding to or reordering
        /// Walls leaves them as they are.
        /// </summary>
        public static readonly Color BrickWall = Color.FromHex("#C98B5E");
        public static readonly Color ApartmentWall = Color.FromHex("#D8CFC0");
        public static readonly Color MarketWall = Color.FromHex("#EEDFC2");
        public static readonly Color CinemaWall = Color.FromHex("#B8644A");
        public static readonly Color Geranium = Color.FromHex("#E4453A");
        public static readonly Color WindowStone = Color.FromHex("#8C8276");
        public static readonly Color DoorBlue = Color.FromHex("#2F6FA8");
        public static readonly Color DoorStone = Color.FromHex("#E6D2B0");
        public static readonly Color GlassDoorFrame = Color.FromHex("#6D655C");
        public static readonly Color BakeryGlass = Color.FromHex("#FFC76B");
        public static readonly Color DisplayBread = Color.FromHex("#E08E45");
        public static readonly Color TvCase = Color.FromHex("#4A4038");
        public static readonly Color TvScreenLit = Color.FromHex("#8FD6E6");
        /// <summary>
        /// The screen when it is not lit; TvScreenLit is the brighter state, 143, 214, 230 against
        /// 92, 124, 136. Both keep a blue cast, so switching between them reads as one screen going
        /// on or off.
        /// </summary>
        public static readonly Color TvScreen = Color.FromHex("#5C7C88");
        public static readonly Color Marquee = Color.FromHex("#3A2B3F");
        public static readonly Color CinemaDoorFrame = Color.FromHex("#5E2E2A");
        public static readonly Color CinemaDoor = Color.FromHex("#9C3F35");
        public static readonly Color MarketGreen = Color.FromHex("#3E8A55");
        public static readonly Color Plank = Color.FromHex("#A8753F");
        public static readonly Color PlankDark = Color.FromHex("#7E5530");
        public static readonly Color Orange = Color.FromHex("#F2A23A");
        public static readonly Color Pear = Color.FromHex("#8DBE3F");
        public static readonly Color FarHills = Color.FromHex("#C9A8A0");
        public static readonly Color Snow = Color.FromHex("#F6EDE4");
        public static readonly Color Skyline = Color.FromHex("#D99A7A");
        public static readonly Color SkylineDark = Color.FromHex("#C7876B");
        public static readonly Color Dome = Color.FromHex("#5FA7A3");
        public static readonly Color SkylineWindow = Color.FromHex("#F3C98E");
        public static readonly Color DarkWood = Color.FromHex("#7A5638");
        public static readonly Color Iron = Color.FromHex("#3E3A3A");
        public static readonly Color TruckBody = Color.FromHex("#3F7FA8");
        public static readonly Color TruckBox = Color.FromHex("#EFE2C8");
        public static readonly Color Tyre = Color.FromHex("#9A9A9A");
        public static readonly Color Crate = Color.FromHex("#C8955C");
        public static readonly Color CrateDark = Color.FromHex("#B7834D");
        public static readonly Color SignPost = Color.FromHex("#5A5656");
        public static readonly Color SignEdge = Color.FromHex("#2F5E9A");
        public static readonly Color SignFace = Color.FromHex("#3C74B8");
        public static readonly Color YardWallTop = Color.FromHex("#F5C98F");
        public static readonly Color YardWallBottom = Color.FromHex("#F6AE6B");
        public static readonly Color YardHouse = Color.FromHex("#E9D3AE");
        public static readonly Color YardEaves = Color.FromHex("#C8A77A");
        public static readonly Color Pool = Color.FromHex("#2F8FA0");
        public static readonly Color Goldfish = Color.FromHex("#F28C28");
        public static readonly Color Roses = Color.FromHex("#C8323A");
        public static readonly Color YardGround = Color.FromHex("#B49878");
        public static readonly Color YardGroundLine = Color.FromHex("#BFA582");
        public static readonly Color BakeryWall = Color.FromHex("#F1DDB8");
        public static readonly Color BakeryWallLine = Color.FromHex("#D9BF93");
        public static readonly Color Oven = Color.FromHex("#B0644A");
        public static readonly Color OvenMouth = Color.FromHex("#3A1F18");
        public static readonly Color Fire = Color.FromHex("#F39A3A");
        public static readonly Color FireHeart = Color.FromHex("#FFD36A");
        public static readonly Color Wood = Color.FromHex("#8E5B3A");
        public static readonly Color Loaves = Color.FromHex("#E7A65A");
        public static readonly Color BakeryFloor = Color.FromHex("#8E6A4E");
        public static readonly Color BakeryFloorLight = Color.FromHex("#B08868");
        public static readonly Color BakeryFloorLine = Color.FromHex("#7E5C42");
        public static readonly Color ElevatorCar = Color.FromHex("#E8D9B8");
        public static readonly Color ElevatorWall = Color.FromHex("#B9A88E");
        public static readonly Color ElevatorDoor = Color.FromHex("#9AA3A8");
        public static readonly Color FlatWall = Color.FromHex("#D9C7A4");
    }

    /// <summary>The cars that drive along the street, and the arrow that shows one coming.</summary>
    public static class Cars
    {
        /// <summary>
        /// Body colours are named after the vehicle that wears them, while Chrome, Hub, HeadLight
        /// and TailLight name parts and are not tied to one model. A new vehicle therefore needs
        /// only a body colour of its own.
        /// </summary>
        public static readonly Color SedanRed = Color.FromHex("#B8433A");
        public static readonly Color HatchBlue = Color.FromHex("#4F86B8");
        public static readonly Color TaxiGreen = Color.FromHex("#2E7D4F");
        public static readonly Color VanWhite = Color.FromHex("#ECE6DA");
        public static readonly Color PickupTeal = Color.FromHex("#3E8E8A");
        public static readonly Color ScooterOrange = Color.FromHex("#E27A36");
        public static readonly Color Chrome = Color.FromHex("#C9C4BC");
        public static readonly Color Hub = Color.FromHex("#B5AFA6");
        public static readonly Color HeadLight = Color.FromHex("#FFE7A3");
        public static readonly Color TailLight = Color.FromHex("#D93A2F");
        /// <summary>Mr. Sarmadi's polished office car.</summary>
        public static readonly Color ShinyBlack = Color.FromHex("#1E2228");
        public static readonly Color Gleam = Color.FromHex("#E8EEF5");
    }

    /// <summary>The animals of the yard and the street, and the pieces that move by themselves.</summary>
    public static class Critters
    {
        public static readonly Color CatFur = Color.FromHex("#D9843B");
        public static readonly Color CatStripe = Color.FromHex("#A85A22");
        public static readonly Color CatBelly = Color.FromHex("#F3D2A6");
        public static readonly Color CatEye = Color.FromHex("#9BC53D");
        public static readonly Color PigeonGrey = Color.FromHex("#8F97A6");
        public static readonly Color PigeonWing = Color.FromHex("#6E7686");
        public static readonly Color PigeonNeck = Color.FromHex("#5E8C7A");
        public static readonly Color PigeonFeet = Color.FromHex("#D9727A");
        public static readonly Color SparrowBrown = Color.FromHex("#8A5A3A");
        public static readonly Color SparrowBelly = Color.FromHex("#D8C3A0");
        public static readonly Color Beak = Color.FromHex("#E0A33A");
        public static readonly Color Rope = Color.FromHex("#D8CDB8");
        public static readonly Color Pole = Color.FromHex("#7A5B3E");
        public static readonly Color Sheet = Color.FromHex("#F4F1EA");
        public static readonly Color ShirtBlue = Color.FromHex("#6FA8DC");
        public static readonly Color ScarfRose = Color.FromHex("#D36C8C");
        public static readonly Color TowelYellow = Color.FromHex("#F2C14E");
        public static readonly Color Peg = Color.FromHex("#C0503A");
        public static readonly Color Flame = Color.FromHex("#FF8A2A");
        public static readonly Color FlameTip = Color.FromHex("#FFE08A");
        public static readonly Color Sprout = Color.FromHex("#7CC242");
        public static readonly Color SproutDark = Color.FromHex("#4E9A2A");
        public static readonly Color Ribbon = Color.FromHex("#D32F2F");
        public static readonly Color Plate = Color.FromHex("#F2EEE6");
        public static readonly Color BowlWater = Color.FromHex("#9FD8EE");
        public static readonly Color BowlRim = Color.FromHex("#E3F4FB");
        public static readonly Color Blossom = Color.FromHex("#F6B7CF");
        public static readonly Color BlossomLight = Color.FromHex("#FFE6EF");
        public static readonly Color BlossomHeart = Color.FromHex("#E2729A");
    }

    /// <summary>The street's and the menu's sky through a day.</summary>
    public static class Sky
    {
        /// <summary>
        /// Tops exist for day, dusk and night, but bottoms only for dusk and night, so a daytime
        /// gradient has to take its lower end from a colour outside these five. When two moments
        /// are mixed, the same fraction should be applied to top and bottom, or the sky's two ends
        /// drift out of step. Halfway from DuskTop to NightTop is about 130, 83, 77, a muted
        /// brown-red.
        /// </summary>
        public static readonly Color DayTop = Color.FromHex("#8CC8E0");
        public static readonly Color DuskTop = Color.FromHex("#E9835A");
        public static readonly Color NightTop = Color.FromHex("#1C2340");
        public static readonly Color DuskBottom = Color.FromHex("#F6C38A");
        public static readonly Color NightBottom = Color.FromHex("#3B3560");
        public static readonly Color Sun = Color.FromHex("#FFF1B8");
        public static readonly Color Moon = Color.FromHex("#F5F0E6");
        /// <summary>The dark laid over the street at night.</summary>
        public static readonly Color NightVeil = new(0.08f, 0.08f, 0.2f);
        public static readonly Color Rain = new(0.9f, 0.95f, 1f);
        /// <summary>
        /// Slightly darker than Rain and carrying its own opacity of 0.55, so a streak lets nearly
        /// half of the street show through. Rain gives no opacity here. Code that fades streaks
        /// should scale the 0.55 and not replace it, or they become heavier than intended.
        /// </summary>
        public static readonly Color RainStreak = new(0.85f, 0.9f, 1f, 0.55f);
        /// <summary>The shade over the menu's street, so its pages read.</summary>
        public static readonly Color MenuShade = new(0.12f, 0.07f, 0.06f, 0.25f);
        public static readonly Color MenuTop = Color.FromHex("#F8D9A8");
        public static readonly Color MenuBottom = Color.FromHex("#E98A5E");
        public static readonly Color MenuSunGlow = Color.FromHex("#FFE7A8");
        public static readonly Color MenuSun = Color.FromHex("#FFF1C9");
    }

    /// <summary>The market: the shop and its upgrades, goods, bags, people, coins and the overlay.</summary>
    public static class Shop
    {
        /// <summary>The market's buttons: go, careful, and the pages' own blue.</summary>
        public static readonly Color Green = Color.FromHex("#3F9A5A");
        /// <summary>
        /// Street has an Orange too, F2A23A, which is a lighter and yellower colour. This one is
        /// for the market's buttons, so qualify the name with its class wherever both are in reach.
        /// </summary>
        public static readonly Color Orange = Color.FromHex("#F08A3C");
        public static readonly Color Blue = Color.FromHex("#3D7FB8");
        public static readonly Color Board = new(0.23f, 0.16f, 0.1f);
        public static readonly Color Patience = Color.FromHex("#5AB0FF");
        /// <summary>The customer's wish bubble, and the rim drawn round each wished good on it.</summary>
        public static readonly Color Bubble = Color.FromHex("#CFE0EE");
        public static readonly Color GoodRim = new(0.17f, 0.13f, 0.11f, 0.85f);
        /// <summary>Tints for the stocked shelf: the goods beside the front one, and the darker row behind.</summary>
        public static readonly Color StockSide = new(0.94f, 0.94f, 0.94f, 1f);
        /// <summary>
        /// As a multiplier this leaves 0.7 of the red and 0.66 of the blue, so the back row gets
        /// darker and a little warmer, while StockSide takes off only 0.06 evenly. StockSide has to
        /// stay the lighter of the two, or the row behind would stand out in front of the goods
        /// beside the first one.
        /// </summary>
        public static readonly Color StockBack = new(0.7f, 0.68f, 0.66f, 1f);
        /// <summary>The tag that hangs where a good not yet bought will stand: kraft card, its edge, its string.</summary>
        public static readonly Color Tag = Color.FromHex("#EAD5AA");
        public static readonly Color TagEdge = Color.FromHex("#9A7650");
        public static readonly Color TagString = Color.FromHex("#6B4E33");
        /// <summary>
        /// At 0.96 a trace of what lies behind still shows: black behind the page lowers its red
        /// from 1 to 0.96, and white leaves it at 1. Text on the page can therefore count on a
        /// light ground whatever is drawn below it.
        /// </summary>
        public static readonly Color Page = new(1f, 0.96f, 0.88f, 0.96f);
        public static readonly Color Rays = new(1f, 0.92f, 0.6f, 0.35f);
        public static readonly Color CoinDeep = Color.FromHex("#E0A21E");
        public static readonly Color CoinBright = Color.FromHex("#FFD34D");
        public static readonly Color Pupil = Color.FromHex("#1B2A3A");
        public static readonly Color Sparks = new(1f, 0.92f, 0.5f);
        public static readonly Color Label = new(0.2f, 0.15f, 0.1f);
        /// <summary>
        /// Red stays at 1 while green and blue drop to 0.82 and 0.78, so multiplying by it turns a
        /// picture reddish without making its red parts darker. A tint of 1, 1, 1 would leave the
        /// picture unchanged.
        /// </summary>
        public static readonly Color AngryTint = new(1f, 0.82f, 0.78f);
        public static readonly Color WallTop = Color.FromHex("#F6E3C4");
        public static readonly Color WallBottom = Color.FromHex("#ECC99A");
        public static readonly Color WallStripe = Color.FromHex("#E7C290");
        public static readonly Color SkirtingTop = Color.FromHex("#B9855A");
        public static readonly Color SkirtingBottom = Color.FromHex("#9A6A44");
        public static readonly Color Rail = Color.FromHex("#D9A86C");
        /// <summary>
        /// Hides the outer SkyTop inside this class: an initialiser here that wrote SkyTop would
        /// get this blue and not the orange F6B26B of the top level. The same goes for SkyBottom
        /// and Leaf.
        /// </summary>
        public static readonly Color SkyTop = Color.FromHex("#7EC3F0");
        public static readonly Color SkyBottom = Color.FromHex("#FBE3B8");
        /// <summary>
        /// The digit tells one floor from the next. Floor0 and Floor1 have a Tile partner but
        /// Floor2 has none, so code that chooses by number needs a case for each floor and cannot
        /// assume that a matching pair exists.
        /// </summary>
        public static readonly Color Floor0 = Color.FromHex("#A58A6C");
        public static readonly Color Floor0Tile = Color.FromHex("#927658");
        public static readonly Color Floor1 = Color.FromHex("#E8DCC6");
        public static readonly Color Floor1Tile = Color.FromHex("#CBB89A");
        public static readonly Color Floor2 = Color.FromHex("#F4F1EA");
        public static readonly Color Navy = Color.FromHex("#2F4B6E");
        public static readonly Color FloorScratch = Color.FromHex("#6F5840");
        public static readonly Color FloorEdge = Color.FromHex("#6D4B30");
        public static readonly Color ShelfTop = Color.FromHex("#9C6B43");
        public static readonly Color ShelfBottom = Color.FromHex("#7B5031");
        public static readonly Color ShelfBack = Color.FromHex("#F3DFBD");
        public static readonly Color BoardTop = Color.FromHex("#B47C4E");
        public static readonly Color BoardBottom = Color.FromHex("#8A5A36");
        /// <summary>
        /// Counters are numbered like the floors, and their sets are uneven too: 0 and 1 have Top,
        /// Front and Trim, 2 has only Top, and 3 has Top and Front. The colours missing from a set
        /// must be named explicitly by the code that paints that counter.
        /// </summary>
        public static readonly Color Counter0Top = Color.FromHex("#B98D62");
        public static readonly Color Counter0Front = Color.FromHex("#9C7350");
        public static readonly Color Counter0Trim = Color.FromHex("#7A5638");
        public static readonly Color Counter1Top = Color.FromHex("#E2E2E2");
        public static readonly Color Counter1Front = Color.FromHex("#4F7FB3");
        public static readonly Color Counter1Trim = Color.FromHex("#35597F");
        public static readonly Color Counter2Top = Color.FromHex("#EFE6D2");
        public static readonly Color ShopGreen = Color.FromHex("#2F7D63");
        public static readonly Color Brass = Color.FromHex("#D8B45A");
        public static readonly Color Counter3Top = Color.FromHex("#FDF7EA");
        public static readonly Color Counter3Front = Color.FromHex("#8E2F3E");
        public static readonly Color Mustard = Color.FromHex("#E9C46A");
        public static readonly Color Till = Color.FromHex("#FFF3C4");
        public static readonly Color Door0 = Color.FromHex("#7C5A3C");
        public static readonly Color Door1 = Color.FromHex("#6C6F78");
        public static readonly Color DoorGlassTop = Color.FromHex("#BFE3F7");
        public static readonly Color DoorGlassBottom = Color.FromHex("#E9F6FD");
        public static readonly Color Awning = Color.FromHex("#E35D4F");
        public static readonly Color AwningSign = Color.FromHex("#FFF1D6");
        public static readonly Color LampCord = Color.FromHex("#5A4A3A");
        public static readonly Color Bulb = Color.FromHex("#FFF6C8");
        public static readonly Color BulbBright = Color.FromHex("#FFFBE2");
        public static readonly Color LampGlow = Color.FromHex("#FFF3A8");
        public static readonly Color Pot = Color.FromHex("#B2643F");
        public static readonly Color Leaf = Color.FromHex("#3C9A50");
        public static readonly Color Blossom = Color.FromHex("#F28CB1");
        public static readonly Color BinTop = Color.FromHex("#5F8F6A");
        public static readonly Color BinBottom = Color.FromHex("#40654A");
        public static readonly Color BinRib = Color.FromHex("#35553E");
        public static readonly Color BinHandle = Color.FromHex("#2A4432");
        public static readonly Color BreadTop = Color.FromHex("#E8B86A");
        public static readonly Color BreadBottom = Color.FromHex("#B9762F");
        public static readonly Color BreadScore = Color.FromHex("#8C5A24");
        public static readonly Color Stalk = Color.FromHex("#4A7A2A");
        public static readonly Color EggBox = Color.FromHex("#C9A77A");
        public static readonly Color BagTop = Color.FromHex("#E3C28F");
        public static readonly Color BagBottom = Color.FromHex("#C79D62");
        public static readonly Color BagFold = Color.FromHex("#B98A52");
        public static readonly Color BagHandle = Color.FromHex("#8C6A3C");
        public static readonly Color Apron = Color.FromHex("#F5F1E6");
        public static readonly Color Cap = Color.FromHex("#C0392B");
        public static readonly Color CapBrim = Color.FromHex("#A03022");
        public static readonly Color Hat = Color.FromHex("#3A3A3A");
        public static readonly Color HatBrim = Color.FromHex("#2A2A2A");
        public static readonly Color Eyes = Color.FromHex("#2B1D14");
        public static readonly Color Mouth = Color.FromHex("#7A2A20");
        /// <summary>
        /// Coins in this class have four tones, from light to dark CoinLight, CoinBright, CoinDeep
        /// and CoinEdge, separate from the top-level Coin and CoinRim. Keep that order of
        /// brightness when changing one, or the highlight and the edge lose their sense.
        /// </summary>
        public static readonly Color CoinLight = Color.FromHex("#FFE680");
        public static readonly Color CoinEdge = Color.FromHex("#C98A12");
        public static readonly Color Check = Color.FromHex("#3CB371");
        public static readonly Color Cross = Color.FromHex("#E05A47");
        public static readonly Color Arrow = Color.FromHex("#FF8A3D");
    }

    /// <summary>The market's seller, written as the content writes a look.</summary>
    public static class Seller
    {
        /// <summary>
        /// These are strings and not Color values, so whoever uses them must parse them, just as
        /// with a look that comes from content. Being const, they are copied into an assembly that
        /// uses them when it is compiled; another assembly shows a changed value only after it is
        /// rebuilt.
        /// </summary>
        public const string Skin = "#E2B48A", Shirt = "#3F8F5A", Pants = "#2E3A4A", Hair = "#2B1D14";
    }

    /// <summary>A stable pick from a list by a name, so a thing keeps its colour between runs.</summary>
    public static T Pick<T>(T[] list, string key, int salt = 0) => list[(int)(Hash(key, salt) % (uint)list.Length)];

    /// <summary>
    /// Gives the same number for the same key and salt in each run, which string.GetHashCode does
    /// not promise on .NET, where it is randomised per process. Pick takes the remainder by the
    /// list's length as unsigned numbers, so the index cannot be negative; an empty list throws
    /// DivideByZeroException. For "a" with salt 0 the hash is 3826002220: the remainder by 8 is 4,
    /// so Walls gives F0C48E. With a ninth wall the remainder would be 7, so changing a list's
    /// length can recolour existing things.
    /// </summary>
    public static uint Hash(string key, int salt = 0)
    {
        // Start value of the 32-bit FNV-1a hash, with the salt mixed in before the first
        // character. Different salts let one name give separate picks for separate purposes. An
        // empty key skips the loop and returns this start value, so then the salt alone decides.
        // For a list of eight, only the low three bits of the salt affect the pick: salts 0 and 8
        // choose the same entry.
        var h = 2166136261u ^ (uint)salt;
        // FNV-1a order: XOR first, then multiply by the FNV prime. The product is meant to wrap at
        // 32 bits, which is C#'s default; in a checked context it would throw OverflowException.
        // It works on whole UTF-16 units instead of bytes, so keys with characters above 255 give
        // other numbers than a byte-based FNV-1a. Case and spaces count, and a null key throws.
        // Changing either constant or the order would reshuffle the picks and fractions built on
        // it.
        foreach (var c in key) h = (h ^ c) * 16777619u;
        // Unit keeps only the low 24 bits of this and divides by 2 to the power 24. A float holds
        // 24-bit whole numbers exactly, so the largest result is just under 1; dividing the full
        // 32 bits could round up to 1 and break the half-open range. For "a" with salt 0 the low
        // bits are 796972, which gives about 0.0475.
        return h;
    }

    /// <summary>A number in [0, 1) from a name.</summary>
    public static float Unit(string key, int salt = 0) => (Hash(key, salt) & 0xFFFFFF) / (float)0x1000000;
}
