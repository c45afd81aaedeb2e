/*
 * Holds a fixed table of named looks for the level world and applies the sky part of one to the
 * renderer. The static constructor builds the whole table on first use of the type, keyed by each
 * theme's name, and the lookups then read from it. A caller picks a theme with Find, falling back
 * to Default when the name is unknown, calls ApplySky for the global render settings, and passes
 * the same object to GroundMeshes, which reads the ground, road and ledge colours. Lookups hand
 * out the stored instance, not a copy, and its fields are writable, so a change to one is seen by
 * everyone who uses that theme.
 */
using QuarterTime.Engine;

namespace QuarterTime.Game.Content.Environment;

/// <summary>Which trees a theme grows.</summary>
public enum TreeStyle { Round, Pine, Cactus, Mixed, Palm }

/// <summary>What the far background shows.</summary>
public enum SkylineStyle { Hills, Mesas, City, Mountains }

/// <summary>
/// The palette and the decoration choices of one look of the level world. Each role has its own colour:
/// the road the runner runs on is the lightest, brightest surface; ground islands are the theme's land colour
/// over an earth side; ledges that hold enemies have a colour of their own; enemies (red) and the player (blue)
/// keep colours no theme uses near the play plane.
/// </summary>
public sealed class EnvironmentTheme
{
    /// <summary>
    /// Also the lookup key, so the compiler forces each initializer to set it. It is the only
    /// required member: a colour that is left out compiles and stays at default(Color).
    /// </summary>
    public required string name;
    /// <summary>
    /// ApplySky copies these three to the render settings; ambient is given as float components,
    /// the other colours as hex.
    /// </summary>
    public Color skyTop, skyBottom, ambient;

    /// <summary>
    /// On an island, grass covers the cap, grassSide its lip and drips, and the sides run from
    /// earth down to earthDark. The rocky underside goes on from earthDark to rockDark, so those
    /// two should blend well. A colour override passed to GroundMeshes.Island replaces the grass
    /// pair or the earth pair, with the second shade computed from the override.
    /// </summary>
    public Color grass, grassSide, earth, earthDark, rock, rockDark;
    /// <summary>
    /// roadEdge colours the thin strips along both sides of the road. roadMark is used in either
    /// mode: for the dashes when roadDashes is set, otherwise for the stepping stones.
    /// </summary>
    public Color road, roadEdge, roadMark;
    /// <summary>Dashes along the middle of the road (a street) instead of plain edges.</summary>
    public bool roadDashes;
    /// <summary>
    /// Planks alternate by index, even ones in ledgeTop and odd ones in ledgeTopAlt, so the two
    /// need a small difference to show the boards. The body, trim, posts and braces are all shades
    /// of ledgeSide.
    /// </summary>
    public Color ledgeTop, ledgeTopAlt, ledgeSide;

    /// <summary>
    /// Falls back to Round, the first enum value, when an initializer leaves it out; skyline falls
    /// back to Hills in the same way.
    /// </summary>
    public TreeStyle trees;
    public Color trunk;
    /// <summary>
    /// The colour lists start empty rather than null, so a theme may omit one and loops over it
    /// still work. Code that picks an entry by index must handle a length of zero.
    /// </summary>
    public Color[] foliage = [];
    public Color[] flowers = [];
    public Color[] rocks = [];
    public SkylineStyle skyline;
    public Color[] far = [];
    public Color[] buildings = [];
    public Color[] roofs = [];
    public Color window, cloud, cloudShade;

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "meadow" is found, "Meadow" is not.
    /// </summary>
    static readonly Dictionary<string, EnvironmentTheme> _themes = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs while the type is being initialized, so an exception from a malformed colour string
    /// would surface as a TypeInitializationException at the first use of the class.
    /// </summary>
    static Color H(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The initializer of _themes runs before this body, so Add has a dictionary to write to. A
    /// further theme needs only one more Add block here to be reachable through Find and listed in
    /// names.
    /// </summary>
    static EnvironmentTheme()
    {
        // Default looks this entry up by its name, so renaming or removing it makes Default throw.
        Add(new EnvironmentTheme
        {
            name = "meadow",
            skyTop = H("#4FB0FF"), skyBottom = H("#DFF3FF"), ambient = new Color(0.62f, 0.66f, 0.74f),
            grass = H("#7BD94F"), grassSide = H("#5EBF3A"), earth = H("#E0A86A"), earthDark = H("#A8703F"),
            rock = H("#B9A48C"), rockDark = H("#7F6A58"),
            road = H("#FFF0C8"), roadEdge = H("#FFFFFF"), roadMark = H("#F2D9A0"),
            ledgeTop = H("#D8995A"), ledgeTopAlt = H("#C98A4B"), ledgeSide = H("#8C5A32"),
            trees = TreeStyle.Mixed, trunk = H("#8A5A3C"),
            foliage = [H("#3FBF6E"), H("#5CD16A"), H("#2FA85E"), H("#8EDB4E")],
            flowers = [H("#FFFFFF"), H("#FFD93D"), H("#FF8FB1"), H("#B28DFF")],
            rocks = [H("#C9C3B8"), H("#AFA89C")],
            skyline = SkylineStyle.Hills,
            far = [H("#8FD6A8"), H("#7CC7A0"), H("#A6DDB3")],
            buildings = [H("#FFF6E8"), H("#FFE2B8"), H("#E8F1FF")], roofs = [H("#FF8A5B"), H("#F2B84B"), H("#6FA8FF")],
            window = H("#7FC8FF"), cloud = H("#FFFFFF"), cloudShade = H("#DCEBFA"),
        });
        // The blue-grey ledges stand out against the orange earth and sand-coloured land.
        Add(new EnvironmentTheme
        {
            name = "canyon",
            skyTop = H("#3FA2F2"), skyBottom = H("#FFE6C4"), ambient = new Color(0.70f, 0.64f, 0.62f),
            grass = H("#F5CF7E"), grassSide = H("#E9B45F"), earth = H("#E88A4E"), earthDark = H("#B2573A"),
            rock = H("#D9784A"), rockDark = H("#9E4C33"),
            road = H("#FFF5E0"), roadEdge = H("#FFFFFF"), roadMark = H("#F0D3A8"),
            ledgeTop = H("#9AA8C2"), ledgeTopAlt = H("#8A98B2"), ledgeSide = H("#5E6B86"),
            trees = TreeStyle.Cactus, trunk = H("#8A5A3C"),
            foliage = [H("#4DB86A"), H("#3FA860"), H("#62C878")],
            flowers = [H("#FF9F6B"), H("#FFD56B"), H("#FFFFFF")],
            rocks = [H("#E0905E"), H("#C8734A"), H("#F0A872")],
            skyline = SkylineStyle.Mesas,
            far = [H("#F2A97A"), H("#E89468"), H("#F7C29A")],
            buildings = [H("#F7E0C0"), H("#EFCFA6")], roofs = [H("#D9784A"), H("#C8673E")],
            window = H("#6B4A3A"), cloud = H("#FFFFFF"), cloudShade = H("#FBE7D2"),
        });
        // The road is a grey street, darker than the grass, so the near-white edges and yellow
        // dashes carry the contrast.
        Add(new EnvironmentTheme
        {
            name = "town",
            skyTop = H("#5CB8FF"), skyBottom = H("#E6F5FF"), ambient = new Color(0.62f, 0.66f, 0.76f),
            grass = H("#86D65C"), grassSide = H("#68BF45"), earth = H("#C9B8A6"), earthDark = H("#8F7F70"),
            rock = H("#B8B2A8"), rockDark = H("#817A70"),
            road = H("#6C7488"), roadEdge = H("#F4F6FB"), roadMark = H("#FFD84D"),
            roadDashes = true,
            ledgeTop = H("#B7C3D6"), ledgeTopAlt = H("#A5B2C8"), ledgeSide = H("#6E7C96"),
            trees = TreeStyle.Round, trunk = H("#8A5A3C"),
            foliage = [H("#45C173"), H("#63D17A"), H("#37AD63")],
            flowers = [H("#FFFFFF"), H("#FFD93D"), H("#FF8FB1")],
            rocks = [H("#C9C3B8"), H("#AFA89C")],
            skyline = SkylineStyle.City,
            far = [H("#A9C6EA"), H("#BBD3F0"), H("#98B8E2"), H("#C9DBF3")],
            buildings = [H("#FFF3E3"), H("#FFE0C2"), H("#E3EEFF"), H("#FFD7D0"), H("#E6F7E6")],
            roofs = [H("#FF7F5C"), H("#5C9DFF"), H("#F2B84B"), H("#8C7CF0")],
            window = H("#7FC8FF"), cloud = H("#FFFFFF"), cloudShade = H("#DDEBFA"),
        });
        // The land is orange here, and the ledges are a cool grey to stay distinct from it. One of
        // the five foliage colours is still green.
        Add(new EnvironmentTheme
        {
            name = "autumn",
            skyTop = H("#6AAEFF"), skyBottom = H("#FFE9D8"), ambient = new Color(0.68f, 0.64f, 0.70f),
            grass = H("#F2AE5E"), grassSide = H("#DB8F45"), earth = H("#B8764A"), earthDark = H("#7E4E31"),
            rock = H("#B5A393"), rockDark = H("#7D6D60"),
            road = H("#FFF3DC"), roadEdge = H("#FFFFFF"), roadMark = H("#F0D9B5"),
            ledgeTop = H("#A7B0BF"), ledgeTopAlt = H("#97A1B1"), ledgeSide = H("#646E80"),
            trees = TreeStyle.Round, trunk = H("#7A4E34"),
            foliage = [H("#E8562A"), H("#FFD23F"), H("#F0782E"), H("#8CC152"), H("#FFB03B")],
            flowers = [H("#FFFFFF"), H("#FFE08A"), H("#FF9F6B")],
            rocks = [H("#C2B4A6"), H("#A99A8C")],
            skyline = SkylineStyle.Hills,
            far = [H("#F5B98A"), H("#EFA777"), H("#F8CBA3")],
            buildings = [H("#FFF1DE"), H("#F6DDC0")], roofs = [H("#C9573A"), H("#8C5A9E"), H("#D98A3A")],
            window = H("#FFD27A"), cloud = H("#FFFFFF"), cloudShade = H("#F6E3DA"),
        });
        // The land is almost white, so the road is tan instead of pale; a light road would be lost
        // against it.
        Add(new EnvironmentTheme
        {
            name = "snow",
            skyTop = H("#63B8FF"), skyBottom = H("#EEF8FF"), ambient = new Color(0.68f, 0.72f, 0.82f),
            grass = H("#F7FBFF"), grassSide = H("#DCEBFA"), earth = H("#A7C0E4"), earthDark = H("#7088B8"),
            rock = H("#9DB0CC"), rockDark = H("#66799E"),
            road = H("#E3A866"), roadEdge = H("#FFE2B8"), roadMark = H("#C98A4B"),
            ledgeTop = H("#D8995A"), ledgeTopAlt = H("#C98A4B"), ledgeSide = H("#8C5A32"),
            trees = TreeStyle.Pine, trunk = H("#7A4E34"),
            foliage = [H("#2E9E72"), H("#238A63"), H("#3BAE7F")],
            flowers = [H("#FFFFFF"), H("#CFE6FF")],
            rocks = [H("#B7C6DC"), H("#9DB0CC")],
            skyline = SkylineStyle.Mountains,
            far = [H("#B9D2F0"), H("#A7C4EA"), H("#CFE0F5")],
            buildings = [H("#F4E6D4"), H("#E8D4BC")], roofs = [H("#C9573A"), H("#5C7099")],
            window = H("#FFD27A"), cloud = H("#FFFFFF"), cloudShade = H("#E3EEFA"),
        });
        // The only theme with palms. Its earth is a pale sand, close in tone to the road.
        Add(new EnvironmentTheme
        {
            name = "tropic",
            skyTop = H("#22B8F0"), skyBottom = H("#E4FBFF"), ambient = new Color(0.66f, 0.70f, 0.72f),
            grass = H("#9BE35A"), grassSide = H("#74C947"), earth = H("#F3DCA2"), earthDark = H("#C9A66B"),
            rock = H("#D8CDB6"), rockDark = H("#A39378"),
            road = H("#FFFBEA"), roadEdge = H("#FFFFFF"), roadMark = H("#F4E2B0"),
            ledgeTop = H("#C89A64"), ledgeTopAlt = H("#B98A55"), ledgeSide = H("#7E5634"),
            trees = TreeStyle.Palm, trunk = H("#B08A5C"),
            foliage = [H("#2FBF71"), H("#4AD27A"), H("#24A865"), H("#7EDB52")],
            flowers = [H("#FF6FB5"), H("#FFD23F"), H("#FFFFFF"), H("#FF9F45")],
            rocks = [H("#E6DCC6"), H("#CFC2A8")],
            skyline = SkylineStyle.Hills,
            far = [H("#5FD3C8"), H("#7FE0D2"), H("#4CC2BC")],
            buildings = [H("#FFF6E8"), H("#FFE8C8")], roofs = [H("#E8B04B"), H("#D98A3A")],
            window = H("#7FC8FF"), cloud = H("#FFFFFF"), cloudShade = H("#D8F2FA"),
        });
        // The clouds are tinted peach and pink to suit the orange horizon, where the daytime
        // themes use pure white.
        Add(new EnvironmentTheme
        {
            name = "dusk",
            skyTop = H("#5A4FA8"), skyBottom = H("#FFB27A"), ambient = new Color(0.66f, 0.58f, 0.66f),
            grass = H("#8FCB6A"), grassSide = H("#6FAF55"), earth = H("#C98F74"), earthDark = H("#8A5A58"),
            rock = H("#A89AA8"), rockDark = H("#6E6078"),
            road = H("#FFE8D2"), roadEdge = H("#FFFFFF"), roadMark = H("#F2C9A8"),
            ledgeTop = H("#B59ACB"), ledgeTopAlt = H("#A48ABC"), ledgeSide = H("#6A5482"),
            trees = TreeStyle.Mixed, trunk = H("#6E4A3C"),
            foliage = [H("#4FAE7A"), H("#3E9A72"), H("#6CBF7A"), H("#D9A24E")],
            flowers = [H("#FFFFFF"), H("#FFC36B"), H("#D7A3FF")],
            rocks = [H("#B8A8B8"), H("#9D8FA3")],
            skyline = SkylineStyle.Mountains,
            far = [H("#9C86C8"), H("#B493C8"), H("#8A7ABF")],
            buildings = [H("#FFEBD8"), H("#F6D8C6")], roofs = [H("#C9573A"), H("#7C5CB0")],
            window = H("#FFD27A"), cloud = H("#FFD9C4"), cloudShade = H("#E0A8B8"),
        });
        // The grass role holds a grey, as it means the land's top surface and need not be green.
        Add(new EnvironmentTheme
        {
            name = "volcano",
            skyTop = H("#4E5472"), skyBottom = H("#F4A27A"), ambient = new Color(0.64f, 0.60f, 0.60f),
            grass = H("#B7B0A4"), grassSide = H("#958D82"), earth = H("#5C4E4A"), earthDark = H("#3A302F"),
            rock = H("#4A4242"), rockDark = H("#2E2828"),
            road = H("#FFE9C2"), roadEdge = H("#FFF8E8"), roadMark = H("#F2C46B"),
            ledgeTop = H("#8FA4B8"), ledgeTopAlt = H("#8096AA"), ledgeSide = H("#566878"),
            trees = TreeStyle.Pine, trunk = H("#4A3A32"),
            foliage = [H("#3F7A5A"), H("#4E8A62"), H("#356B50")],
            flowers = [H("#FFB347"), H("#FFE08A")],
            rocks = [H("#5E5555"), H("#4A4242"), H("#6E6464")],
            skyline = SkylineStyle.Mesas,
            far = [H("#6A5062"), H("#5A4458"), H("#7A5A68")],
            buildings = [H("#E8DCCC"), H("#D8C8B8")], roofs = [H("#5C5050"), H("#7A6060")],
            window = H("#FFB347"), cloud = H("#E6E0E0"), cloudShade = H("#B8AEB0"),
        });
        // Ambient has the lowest red and green of all the themes, which leaves a blue cast.
        // Windows and road marks share one yellow that shows up against the dark buildings and
        // sky. Like town, it pairs a city skyline with a dashed road.
        Add(new EnvironmentTheme
        {
            name = "night",
            skyTop = H("#0E1A44"), skyBottom = H("#4A62A8"), ambient = new Color(0.50f, 0.54f, 0.72f),
            grass = H("#4FB88C"), grassSide = H("#3A9A78"), earth = H("#5A6A9A"), earthDark = H("#3A4670"),
            rock = H("#6A78A0"), rockDark = H("#46527A"),
            road = H("#E4ECFF"), roadEdge = H("#FFFFFF"), roadMark = H("#FFE27A"),
            roadDashes = true,
            ledgeTop = H("#C8B48A"), ledgeTopAlt = H("#B8A47A"), ledgeSide = H("#7A6A4C"),
            trees = TreeStyle.Round, trunk = H("#5A4034"),
            foliage = [H("#2F9A7A"), H("#3FAE86"), H("#25806A")],
            flowers = [H("#FFF3A8"), H("#A8D8FF")],
            rocks = [H("#7A86AA"), H("#66729A")],
            skyline = SkylineStyle.City,
            far = [H("#2A3A70"), H("#34467E"), H("#22325E"), H("#3C5088")],
            buildings = [H("#3C4A7A"), H("#46568A"), H("#344070")],
            roofs = [H("#28325A"), H("#5A4A8A")],
            window = H("#FFE27A"), cloud = H("#8A9AD0"), cloudShade = H("#5A6AA8"),
        });
    }

    /// <summary>
    /// Assigns through the indexer, so a repeated name silently replaces the earlier theme instead
    /// of throwing.
    /// </summary>
    static void Add(EnvironmentTheme t) => _themes[t.name] = t;

    /// <summary>The theme of that name, or null.</summary>
    public static EnvironmentTheme? Find(string name) => _themes.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// Throws KeyNotFoundException rather than returning null if the entry is missing, so callers
    /// need no null check.
    /// </summary>
    public static EnvironmentTheme Default => _themes["meadow"];

    public static IEnumerable<string> names
    {
        // Builds and sorts a new list on each read, so the order does not depend on the dictionary
        // (autumn, canyon, dusk and so on) and a caller can keep the result. Store it in a local
        // instead of reading it in a loop.
        get { var l = new List<string>(_themes.Keys); l.Sort(StringComparer.Ordinal); return l; }
    }

    /// <summary>Sets the sky gradient, the ambient light and the haze toward the horizon for this look.</summary>
    public void ApplySky()
    {
        // These settings are static and outlive the level that set them, so each one is written on
        // every call; one skipped here would keep the previous look's value. Ground meshes are not
        // recoloured, as they take their colours from the theme when they are built.
        RenderSettings.skyTopColor = skyTop;
        RenderSettings.skyBottomColor = skyBottom;
        RenderSettings.ambientLight = ambient;
        RenderSettings.fog = true;
        // Clears any explicit fog colour set earlier, which would otherwise carry over into this
        // look.
        RenderSettings.fogColor = null;
        // The fog distances are the same for every theme; a look that needs its own haze would
        // need fields for them.
        RenderSettings.fogStartDistance = 45f;
        RenderSettings.fogEndDistance = 170f;
    }
}
