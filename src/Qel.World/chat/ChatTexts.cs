/*
 * Holds the chat's wording as compile-time constants, with no logic or state; ChatPreview, for
 * example, passes qelworldHelp to the chat as a line with the notice sender code. The compiler
 * copies a const into the code that uses it, so other assemblies must be rebuilt to pick up new
 * wording.
 */
namespace Qel.World;

/// <summary>The chat's fixed texts: help lines, command replies and notices.</summary>
public static class ChatTexts
{
    public const string mapHelp = "Talk to the blue vOriv Horses, scattered around the map to customise your horse !";

    public const string qelworldHelp = "There is a Horse in each area, look for the blue vOriv. Create your Name at Mountains, Shoes at Beach, Tail trail and Paint at Boat yard, Mods at Ice Caves, Wings at Campsite, Hats at Forest, Horse size at City, Skin at Picnic, Mane At Stonehenge, Masks at hurdles, Herds at Castle and Leg Wraps at Ruins !";

    public const string kothHelp = "King of the Hill mini-game: highest player wins a crown, loser of crown ragdolls down the hill in humiliation !";

    public const string helpLocal = "Chat commands :  herd  time  clear  fps  help  help2  help3  supporter  king  'rp message' ";
    /// <summary>
    /// Same list as helpLocal but without help3, so a renamed command has to be changed in both.
    /// </summary>
    public const string helpOthers = "Chat commands :  herd  time  clear  fps  help  help2  supporter  king  'rp message' ";

    public const string modHelp = "Moderators mute players using bad language. Click a name in chat and mute button appears, each mute lowers your mod points. Developer gives more if you do a good job!";
    /// <summary>
    /// Starts with a line break, so it begins on its own line when appended to another text.
    /// </summary>
    public const string modCommands = "\nCommands : ismuted  clearall  modhelp   help  help2  help3";

    public const string muted = "- You are muted from the chat -";
    public const string cleared = "- Chat cleared -";
    public const string allCleared = "- Chats cleared -";
    public const string updateAvailable = "- Update is available, check your App Stores -";
    /// <summary>
    /// The 10 is plain text, so it has to be kept in step by hand with the value the points are
    /// reset to.
    /// </summary>
    public const string modPointsReset = "- Mod points reset to 10, type modhelp for more info -";
    public const string typeModHelp = "- Type modhelp in chat to see commands and more info -";
    /// <summary>
    /// Ends in a space so a number can follow directly, as in "Moderator points remaining: 7".
    /// </summary>
    public const string pointsRemaining = "Moderator points remaining: ";

    /// <summary>Separates a horse's name from its words; part of the line format.</summary>
    public const string says = " ª ";
}
