/*
 * Maps each crushable id to the method that models its look, and runs that method only when Build
 * is called. CrushableLibrary asks for each listed id it has not yet stored, and on null logs an
 * error and makes no template. A new look therefore needs its method and an entry here under the
 * exact id used in the data.
 */
namespace Rumbo.CrushableLooks;

/// <summary>
/// The procedural look of every crushable id. A product's three looks (levels 1, 50 and 100) are three different
/// toys or sweets of one family, so a level threshold is seen at once on the road.
/// </summary>
internal static class LookCatalog
{
    /// <summary>
    /// Keys compare ordinally, so case matters. An id need not match its method's name: donut_giant
    /// builds DonutStack and beachball_float builds SwimRingDuck. Repeating a key in this
    /// initializer would not fail; the later line would replace the earlier one.
    /// </summary>
    private static readonly Dictionary<string, Func<LookModel>> BUILDERS = new(StringComparer.Ordinal)
    {
        ["teddy_pink"] = ToyLooks.TeddyPink,
        ["teddy_blue_bowtie"] = ToyLooks.TeddyBlueBowTie,
        ["teddy_gold_crown"] = ToyLooks.TeddyGoldCrown,
        ["duck_yellow"] = ToyLooks.DuckYellow,
        ["duck_pirate"] = ToyLooks.DuckPirate,
        ["duck_king"] = ToyLooks.DuckKing,
        ["bunny_white"] = ToyLooks.BunnyWhite,
        ["bunny_lilac"] = ToyLooks.BunnyLilac,
        ["bunny_rainbow"] = ToyLooks.BunnyRainbow,
        ["blocks_wood"] = BreakableLooks.BlocksWood,
        ["blocks_castle"] = BreakableLooks.BlocksCastle,
        ["blocks_rocket"] = BreakableLooks.BlocksRocket,
        ["jelly_red"] = SweetLooks.JellyRed,
        ["jelly_green"] = SweetLooks.JellyGreen,
        ["jelly_rainbow"] = SweetLooks.JellyRainbow,
        ["cupcake_pink"] = SweetLooks.CupcakePink,
        ["cupcake_choco"] = SweetLooks.CupcakeChoco,
        ["cupcake_tower"] = SweetLooks.CupcakeTower,
        ["sugar_cube"] = SweetLooks.SugarCube,
        ["sugar_castle"] = SweetLooks.SugarCastle,
        ["sugar_skull"] = SweetLooks.SugarSkull,
        ["donut_glazed"] = SweetLooks.DonutGlazed,
        ["donut_sprinkles"] = SweetLooks.DonutSprinkles,
        ["donut_giant"] = SweetLooks.DonutStack,
        ["balloon_dog"] = PartyLooks.BalloonDog,
        ["balloon_giraffe"] = PartyLooks.BalloonGiraffe,
        ["balloon_dragon"] = PartyLooks.BalloonDragon,
        ["beachball_small"] = PartyLooks.BeachBall,
        ["beachball_float"] = PartyLooks.SwimRingDuck,
        ["beachball_castle"] = PartyLooks.BouncyCastle,
        ["pinata_star"] = BreakableLooks.PinataStar,
        ["pinata_donkey"] = BreakableLooks.PinataDonkey,
        ["pinata_unicorn"] = BreakableLooks.PinataUnicorn,
        ["cake_slice"] = SweetLooks.CakeSlice,
        ["cake_birthday"] = SweetLooks.CakeBirthday,
        ["cake_wedding"] = SweetLooks.CakeWedding,
    };

    /// <summary>
    /// A view of the table's keys; reading it builds no look, and its order should not be relied
    /// on.
    /// </summary>
    public static IReadOnlyCollection<string> Ids => BUILDERS.Keys;

    /// <summary>
    /// Checks the id without the cost of building its geometry; a null id throws, as it does in
    /// Build.
    /// </summary>
    public static bool Has(string id) => BUILDERS.ContainsKey(id);

    /// <summary>The look of <paramref name="id"/>, or null for an id without one.</summary>
    public static LookModel? Build(string id) => BUILDERS.TryGetValue(id, out var build) ? build() : null;
}
