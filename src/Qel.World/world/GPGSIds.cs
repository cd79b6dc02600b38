/*
 * Translates the short keys that game code sends into the identifiers the games platform expects.
 * SocialManager.achievementUnlock passes its key to IdFor, which searches All and reads the
 * matching field; SocialManager.Start also collects the ids from All as the platform's known list.
 * All stores functions instead of strings, so a field replaced at run time is seen by the next
 * lookup. The list taken in Start is a snapshot, so replacements belong before it.
 */
namespace Qel.World;

/// <summary>The games platform's achievement identifiers. They belong to the platform project, so they are
/// settings, not code: a deployment replaces them.</summary>
public static class GPGSIds
{
    /// <summary>
    /// Reached in two ways: SignInCallback unlocks it by the key "begin" after a successful
    /// sign-in, and SocialMenu reads this field directly.
    /// </summary>
    public static string achievement_begin_your_adventure = "qelworld.achievement.begin_your_adventure";
    public static string achievement_king_of_the_hill = "qelworld.achievement.king_of_the_hill";
    /// <summary>
    /// Unlocked from supportPressed when a rewarded advert is started, not when the gate opens
    /// instead.
    /// </summary>
    public static string achievement_star_supporter = "qelworld.achievement.star_supporter";
    /// <summary>
    /// Keys cannot be derived from field names by one rule: mac_manes has the key "mac", but
    /// star_supporter has "supporter". Look them up in All.
    /// </summary>
    public static string achievement_mac_manes = "qelworld.achievement.mac_manes";
    public static string achievement_chestnut_colours = "qelworld.achievement.chestnut_colours";
    public static string achievement_mia_paints = "qelworld.achievement.mia_paints";
    public static string achievement_peanut_sizes = "qelworld.achievement.peanut_sizes";
    public static string achievement_oreo_extras = "qelworld.achievement.oreo_extras";
    public static string achievement_sandy_shoes = "qelworld.achievement.sandy_shoes";
    public static string achievement_willow_leg_wraps = "qelworld.achievement.willow_leg_wraps";
    public static string achievement_misty_themes = "qelworld.achievement.misty_themes";
    public static string achievement_charlie_hats = "qelworld.achievement.charlie_hats";
    public static string achievement_maddy_masks = "qelworld.achievement.maddy_masks";
    public static string achievement_toffee_trails = "qelworld.achievement.toffee_trails";
    public static string achievement_harvey_herds = "qelworld.achievement.harvey_herds";
    public static string achievement_daisy_names = "qelworld.achievement.daisy_names";
    /// <summary>
    /// A new achievement needs a field here and a row in All; without the row IdFor cannot find it
    /// and the known list lacks it.
    /// </summary>
    public static string achievement_bonnie_mods = "qelworld.achievement.bonnie_mods";

    /// <summary>The achievements by the short key callers send, with the title the achievements screen shows.</summary>
    public static IReadOnlyList<(string key, string title, Func<string> id)> All { get; } =
    [
        ("begin", "Begin your adventure", () => achievement_begin_your_adventure),
        ("king", "King of the hill", () => achievement_king_of_the_hill),
        ("supporter", "Star supporter", () => achievement_star_supporter),
        ("mac", "Mac's manes", () => achievement_mac_manes),
        ("chestnut", "Chestnut's colours", () => achievement_chestnut_colours),
        ("mia", "Mia's paints", () => achievement_mia_paints),
        ("peanut", "Peanut's sizes", () => achievement_peanut_sizes),
        ("oreo", "Oreo's extras", () => achievement_oreo_extras),
        ("sandy", "Sandy's shoes", () => achievement_sandy_shoes),
        ("willow", "Willow's leg wraps", () => achievement_willow_leg_wraps),
        ("misty", "Misty's themes", () => achievement_misty_themes),
        ("charlie", "Charlie's hats", () => achievement_charlie_hats),
        ("maddy", "Maddy's masks", () => achievement_maddy_masks),
        ("toffee", "Toffee's trails", () => achievement_toffee_trails),
        ("harvey", "Harvey's herds", () => achievement_harvey_herds),
        ("daisy", "Daisy's names", () => achievement_daisy_names),
        ("bonnie", "Bonnie's mods", () => achievement_bonnie_mods),
    ];

    /// <summary>
    /// Matches the whole key, case included: "mac" gives the current value of
    /// achievement_mac_manes, "Mac" gives null. The first matching row wins, so keys should stay
    /// unique.
    /// </summary>
    public static string? IdFor(string key)
    {
        foreach (var a in All)
            if (a.key == key) return a.id();
        // An unknown key is an ordinary result, not an error; achievementUnlock tests for null
        // before it replaces achName.
        return null;
    }
}
