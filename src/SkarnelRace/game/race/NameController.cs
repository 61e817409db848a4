/*
 * Deals out rivals' names in tens from a shuffled copy of a name list. Init fills the pool, and
 * GetEnemyNames cuts ten names off its front, refilling it first when fewer than ten are left. The
 * pool lasts from one call to the next, which is what keeps names from coming back too soon. Both
 * refills go through Shuffle, which draws from one static random source.
 */
using Engine;

/// <summary>Display names for the rivals: ten per race, none back until the whole list has been used.</summary>
public class NameController : Behaviour
{
    private static System.Random _rng = new(Environment.TickCount);

    /// <summary>
    /// Must hold at least ten entries, or GetRange throws even after a refill.
    /// </summary>
    internal string[] _nameList = DefaultNames;
    /// <summary>
    /// What is left of the current shuffle. It starts empty, so GetEnemyNames fills it by itself if
    /// Init has not run.
    /// </summary>
    [NonSerialized] internal List<string> _nameAvailable = new();

    /// <summary>The random source of the shuffles; tests pin it.</summary>
    internal static System.Random Rng
    {
        get => _rng;
        // Setting null returns to a time-seeded source, which lets a test undo its pinned one.
        set => _rng = value ?? new System.Random(Environment.TickCount);
    }

    public void Init()
    {
        // A copy, because names are removed from the pool while the source list must stay whole
        // for the next refill.
        _nameAvailable = new List<string>(_nameList);
        Shuffle(_nameAvailable);
    }

    public List<string> GetEnemyNames()
    {
        // Leftovers are thrown away, not dealt: from a pool of 13 one call takes ten, and the next
        // finds 3, so it starts over with the full list. Names of the last race can therefore turn
        // up again right after a refill.
        if (_nameAvailable.Count <= 9)
        {
            _nameAvailable = new List<string>(_nameList);
            Shuffle(_nameAvailable);
        }
        // GetRange builds a new list, so the removal below does not touch the names handed out.
        var names = _nameAvailable.GetRange(0, 10);
        _nameAvailable.RemoveRange(0, 10);
        return names;
    }

    /// <summary>
    /// Shuffles in place from the end, giving every order the same chance. With three entries it
    /// draws from 3 and then from 2, which makes 3 x 2 = 6 equal outcomes. A list of none or one is
    /// left as it is.
    /// </summary>
    public void Shuffle(List<string> list)
    {
        for (int i = list.Count; i > 1; i--)
        {
            // The upper bound is exclusive, so k runs from 0 to i - 1; k = i - 1 leaves the entry
            // where it is, and an even shuffle needs that case.
            int k = _rng.Next(i);
            (list[k], list[i - 1]) = (list[i - 1], list[k]);
        }
    }

    /// <summary>
    /// One array shared by all controllers that keep the default, so it must not be changed in
    /// place. Names are dealt by entry: one that is listed twice counts as two.
    /// </summary>
    internal static readonly string[] DefaultNames =
    {
        "Zephyr", "Nova", "Blaze", "Kiro", "Luna", "Rook", "Pixel", "Vex", "Juno", "Orion", "Dash", "Ember", "Skye",
        "Milo", "Rex", "Tango", "Echo", "Nyx", "Fable", "Quill", "Bolt", "Sable", "Cobalt", "Fern", "Gizmo", "Halo",
        "Indy", "Jinx", "Koda", "Lark", "Mako", "Nico", "Onyx", "Pip", "Quinn", "Rune", "Sora", "Tova", "Umbra",
        "Vale", "Wren", "Xeno", "Yuki", "Zara", "Ash", "Bex", "Cleo", "Duke", "Elio", "Faye", "Gus", "Hana", "Ivo",
        "Jade", "Kai", "Leo", "Mia", "Noor", "Oto", "Pia", "Raf", "Sami", "Teo", "Uma", "Vik", "Wes", "Yara", "Zed",
        "Ace", "Bo", "Cy", "Di", "Ed", "Fi", "Jo", "Ky", "Li", "Mo", "Pixel84", "Sunny_Otter", "xXJinxXx", "Jade81",
        "xXKaiXx", "LazyNinja", "xXVexXx", "Pixel236", "Rocket38", "xXTangoXx", "xXFernXx", "xXGizmoXx", "xXJunoXx",
        "xXIndyXx", "xXOtoXx", "Moose24", "xXUmbraXx", "Frosty_Yeti", "xXOrionXx", "Sable785", "Jade50", "xXFiXx",
        "Sneaky_Gecko", "Mighty_Tiger", "WildKnight", "xXNoorXx", "Lucky_Shark", "Swift_Toad", "TurboPirate",
        "Panda99", "Wolf51", "BraveYeti", "Cy294", "xXRuneXx", "Lark164", "Hawk30", "NobleKoala", "Ninja34", "Fox54",
        "xXEdXx", "xXPixelXx", "xXGusXx", "Milo503", "JollyShark", "Tiger57", "Turbo_Otter", "ShadyPanda", "Ninja69",
        "xXKiroXx", "xXElioXx", "Mega_Wizard", "Fuzzy_Pirate", "WildOtter", "Sami329", "MightyWolf", "Bolt538",
        "xXCleoXx", "MegaRocket", "FrostyMoose", "Crazy_Comet", "Raven69", "Sunny_Comet", "Shark26", "Swift_Fox",
        "Llama89", "Ash987", "Tiger14", "Yeti44", "xXZephyrXx", "Wild_Wizard", "JollyTiger", "Cobalt454",
        "JollyGecko", "Dash752", "Hawk4", "Fable636", "Shady_Yeti", "xXEchoXx", "SwiftFox", "Gizmo855", "Happy_Fox",
        "xXMakoXx", "Rusty_Gecko", "Bunny8", "xXYaraXx", "Comet69", "xXBlazeXx", "Hawk61", "xXZedXx", "SunnyYeti",
        "Panda25", "CrazyPanda", "Mighty_Toad", "xXWesXx", "Wes556", "Comet90", "xXHaloXx", "Tango411", "RapidGecko",
        "Orion227", "NobleMoose", "Llama60", "Teo176", "Koala91", "Zara441", "Happy_Raven", "MightyRaven", "Mia730",
        "Swift_Shark", "Frosty_Pirate", "FrostyTiger", "SilentOtter", "CrazyLlama", "Llama55", "Quill559", "Xeno101",
        "Panda55", "MightyLlama", "Jolly_Tiger", "Pirate9", "Nova357", "Sunny_Bunny", "ShadyWolf", "FrostyKoala",
        "TurboLlama", "Turbo_Bear", "xXCobaltXx", "CrazyRaven", "Yeti58", "Uma569", "Brave_Comet", "Happy_Koala",
        "Wizard52", "Panda2", "Mighty_Wizard", "CosmicHawk", "Vik696", "Pirate89", "Fern171", "CrazyToad",
        "Crazy_Raven", "Gecko5", "Lucky_Bear", "Turbo_Fox", "Rune524", "Bear65", "Swift_Tiger", "Ky52", "Brave_Fox",
        "Wizard11", "Comet85", "Shady_Shark", "Wild_Wolf", "Wizard6", "Vik152", "Ninja11", "Panda82", "Noor581",
        "LazyWizard", "Rocket63", "Juno776", "FrostyRocket", "Speedy", "Runner99", "ParkourPro", "GoGoGo", "Zoomer",
        "Flash", "Sprinty", "HopHop", "JumpMan", "WallRider", "ZiplineKing", "Glider", "Leapy", "Vaulter", "Dashy",
        "NoBrakes", "FastLane", "Climber", "Roofer", "Skipper", "Hurdler", "Momentum", "Slider", "Racer42",
        "TopSpeed", "Bouncy", "Quick", "Rush", "Blitz", "Zippy", "Nitro", "Hyper", "Ludo", "Pogo", "Kiwi", "Mango",
        "Peach", "Olive", "Basil", "Pepper", "Ginger", "Cookie", "Muffin", "Waffle", "Noodle", "Pickle", "Nova",
        "Blaze", "Luna", "Speedy", "Kai", "Flash",
    };
}
