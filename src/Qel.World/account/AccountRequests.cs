/*
 * Turns a caller's values into the ordered form fields of an account request; nothing is sent and
 * no state is kept here. Each request method picks an AccountOperation and lists its name and
 * value pairs, and build puts the operation's code in front and wraps the result as an
 * AccountRequest. AccountPost.send then posts the fields in that same order to the operation's
 * endpoint. Numbers are formatted independently of the device's language. versionCheck stands
 * apart: it returns its single field without an operation or a "StatusClient" entry.
 */
using System.Globalization;

namespace Qel.World.account;

/// <summary>Builds every account request: "StatusClient" first, then the operation's own fields in order.</summary>
public static class AccountRequests
{
    /// <summary>The sign-in; <paramref name="staffKey"/>, this installation's public key, goes last when given,
    /// so that an account holding a staff role gets a credential for it.</summary>
    public static AccountRequest login(AccountIdentity who, string displayName, string highlights, string staffKey = "")
    {
        // The e-mail goes out even when it is "", the default of AccountIdentity, so the sign-in
        // has eight fields with "StatusClient" whatever is known of the player.
        var request = build(AccountOperation.login,
            ("UserIDClient", who.userID), ("UserEmailClient", who.userEmail), ("DisplayNameClient", displayName),
            ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("OnlineStatusClient", number(who.onlineStatus)), ("HighlightsClient", highlights));
        // An empty key leaves the field out altogether instead of sending it empty. The key must
        // not be null, since its length is read before build could turn null into "".
        if (staffKey.Length == 0) return request;
        // The copy keeps the operation, and so the endpoint, while the new list repeats the eight
        // fields in order and adds the key as the ninth.
        return request with { fields = [.. request.fields, new("StaffKeyClient", staffKey)] };
    }

    /// <summary>A developer records a moderator role given (role 1, with the player's installation key) or
    /// taken away (role 0) in a game.</summary>
    public static AccountRequest staffRole(AccountIdentity who, string friendCode, int role, string holderKey) =>
        build(AccountOperation.staffRole,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("FriendCodeClient", friendCode), ("RoleClient", number(role)), ("StaffKeyClient", holderKey));

    /// <summary>
    /// The data goes out as given; a null becomes an empty "DataClient" field, so the request still
    /// has seven fields.
    /// </summary>
    public static AccountRequest updateData(AccountIdentity who, string data, string highlights) =>
        build(AccountOperation.updateData,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("OnlineStatusClient", number(who.onlineStatus)), ("DataClient", data), ("HighlightsClient", highlights));

    /// <summary>
    /// Carries the same fields as updateData except the highlights; the operation is what makes it
    /// a download.
    /// </summary>
    public static AccountRequest downloadData(AccountIdentity who, string data) =>
        build(AccountOperation.downloadData,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("OnlineStatusClient", number(who.onlineStatus)), ("DataClient", data));

    /// <summary>The details of a saved screenshot. "SSHashClient" names the uploaded file by its SHA-256, so that
    /// the service serves that upload only, and not one sent by someone else under the same friend code.</summary>
    public static AccountRequest screenshotDetails(AccountIdentity who, float ratio, int counter, string pictureHash) =>
        build(AccountOperation.screenshotDetails,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("SSRatioClient", ratioText(ratio)), ("SSCounterClient", number(counter)), ("SSHashClient", pictureHash));

    /// <summary>Lower-case hex SHA-256 of a screenshot file, as the details carry it.</summary>
    public static string pictureHash(byte[]? jpeg) =>
        jpeg == null ? "" : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(jpeg));

    public static AccountRequest getFriendsList(AccountIdentity who) =>
        build(AccountOperation.getFriendsList,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("OnlineStatusClient", number(who.onlineStatus)));

    /// <summary>
    /// The text goes out unchecked, so the caller brings it in the form FriendList.write gives,
    /// such as "|code,name"; FriendList.maxFriends is not applied here.
    /// </summary>
    public static AccountRequest updateFriendsList(AccountIdentity who, string friendsList) =>
        build(AccountOperation.updateFriendsList,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("FriendsListClient", friendsList));

    /// <summary>
    /// Expects the text of AvatarString.write; the default avatar is "0,3~1,1~0,3~0,3~".
    /// </summary>
    public static AccountRequest updateAvatar(AccountIdentity who, string avatar) =>
        build(AccountOperation.updateAvatar,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("AvatarClient", avatar));

    /// <summary>A vote for the profile on show; category 1 profile, 2 screenshot, 3 highlights.</summary>
    public static AccountRequest vote(AccountIdentity who, int category, string friendCode)
    {
        // The category is not a field of its own: it only selects the operation, whose code goes
        // out as "StatusClient". Any other number, such as 0 or 4, throws before a request exists.
        var operation = category switch
        {
            1 => AccountOperation.voteProfile,
            2 => AccountOperation.voteScreenshot,
            3 => AccountOperation.voteHighlights,
            _ => throw new ArgumentOutOfRangeException(nameof(category), category, "vote categories are 1 to 3"),
        };
        // The three kinds of vote share these fields; the friend code is that of the profile voted
        // for, not the voter's.
        return build(operation,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("FriendCodeClient", friendCode));
    }

    public static AccountRequest report(AccountIdentity who, string friendCode, string ownDisplayName) =>
        build(AccountOperation.report,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("FriendCodeClient", friendCode), ("DisplayNameClient", ownDisplayName));

    /// <summary>
    /// The name goes before the device fields here and in clientName, unlike in report, where it
    /// comes last. The status number is not checked against AccountStatus.
    /// </summary>
    public static AccountRequest accountStatus(AccountIdentity who, string displayName, int status) =>
        build(AccountOperation.accountStatus,
            ("UserIDClient", who.userID), ("DisplayNameClient", displayName), ("DeviceIDClient", who.deviceID),
            ("DeviceModelClient", who.deviceModel), ("AccountStatusClient", number(status)));

    /// <summary>
    /// The theme number is sent as given; it is not clamped to the presets here.
    /// </summary>
    public static AccountRequest profileTheme(AccountIdentity who, int theme) =>
        build(AccountOperation.profileTheme,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel),
            ("ProfileThemeClient", number(theme)));

    public static AccountRequest clientName(AccountIdentity who, string displayName) =>
        build(AccountOperation.clientName,
            ("UserIDClient", who.userID), ("DisplayNameClient", displayName), ("DeviceIDClient", who.deviceID),
            ("DeviceModelClient", who.deviceModel));

    /// <summary>
    /// Needs no AccountIdentity: the friend code is the only field after "StatusClient".
    /// </summary>
    public static AccountRequest friendProfile(string friendCode) =>
        build(AccountOperation.friendProfile, ("FriendCodeClient", friendCode));

    /// <summary>
    /// The code goes out just as typed, without trimming or a change of case. SearchAnswer.read
    /// takes the answer.
    /// </summary>
    public static AccountRequest searchFriend(string typedCode) =>
        build(AccountOperation.searchFriend, ("FriendCodeClient", typedCode));

    /// <summary>
    /// An empty code, as before sign-in, is still sent as an empty field.
    /// </summary>
    public static AccountRequest rankings(string ownFriendCode) =>
        build(AccountOperation.rankings, ("FriendCodeClient", ownFriendCode));

    public static AccountRequest randomProfile(AccountIdentity who) =>
        build(AccountOperation.randomProfile,
            ("UserIDClient", who.userID), ("DeviceIDClient", who.deviceID), ("DeviceModelClient", who.deviceModel));

    /// <summary>The version check: one field, the game number.</summary>
    public static KeyValuePair<string, string>[] versionCheck(int onlineStatus = 1) => [new("game", number(onlineStatus))];

    /// <summary>The ratio as the service reads it: a full stop and at most two decimals.</summary>
    public static string ratioText(float ratio) =>
        Math.Round(ratio, 2, MidpointRounding.ToEven).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the minus sign of a negative number the same under every device
    /// language.
    /// </summary>
    static string number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the fields in the order of the arguments and does not look for repeated names; with a
    /// repeat, AccountRequest.field would find the first only.
    /// </summary>
    static AccountRequest build(AccountOperation operation, params (string name, string value)[] fields)
    {
        // The extra place is for "StatusClient", which the initializer adds before the loop runs
        // and which therefore stays first.
        var list = new List<KeyValuePair<string, string>>(fields.Length + 1) { new("StatusClient", number(operation.code)) };
        // A null value becomes "", so the field is still sent and the request keeps its shape.
        foreach (var (name, value) in fields) list.Add(new(name, value ?? ""));
        return new AccountRequest(operation, list);
    }
}
