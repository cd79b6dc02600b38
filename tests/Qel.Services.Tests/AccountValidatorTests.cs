using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>What the account service refuses to store, at the real service: a refused avatar or friend list
/// answers an error and leaves the stored one exactly as it was; the well-formed edge cases are kept as sent.</summary>
public sealed class AccountValidatorTests : IClassFixture<ServicesFixture>
{
    const string StoredAvatar = "2,5~1,1~3,9~4,21~";
    readonly ServicesFixture services;

    public AccountValidatorTests(ServicesFixture services) => this.services = services;

    [Theory]
    [InlineData("")]
    [InlineData("2,5~1,1~3,9~")]               // three layers
    [InlineData("2,5~1,1~3,9~4,21~0,0~")]      // five layers
    [InlineData("2,5~1,1~3,9~4,21")]           // the last layer not closed
    [InlineData("~2,5~1,1~3,9~4,21")]          // the closing mark moved to the front
    [InlineData("2,5~~1,1~3,9~4,21~")]         // an empty layer
    [InlineData("2,5~1,1~3,9~4~")]             // a layer without its colour
    [InlineData("2,5,1~1,1~3,9~4,21~")]        // a layer with three numbers
    [InlineData("2,~1,1~3,9~4,21~")]           // an empty colour
    [InlineData("-2,5~1,1~3,9~4,21~")]         // a sign
    [InlineData("+2,5~1,1~3,9~4,21~")]
    [InlineData("2, 5~1,1~3,9~4,21~")]         // a space
    [InlineData("2,5~1,1~3,9~4,2a~")]          // a letter
    [InlineData("2.5,5~1,1~3,9~4,21~")]        // a fraction
    [InlineData("1234,5~1,1~3,9~4,21~")]       // four digits
    [InlineData("\u0662,5~1,1~3,9~4,21~")]     // a digit of another script
    [InlineData("\uff12,5~1,1~3,9~4,21~")]     // a full-width digit
    [InlineData("2,5~1,1~3,9~4,21~\n")]        // a line break after it
    [InlineData("2,5|1,1~3,9~4,21~")]          // a record separator of the profile answer
    [InlineData("2,5~1,1~3,9~4,21~/")]         // a rankings separator
    public async Task A_malformed_avatar_is_refused_and_the_stored_one_stays(string avatar)
    {
        var (who, record) = await services.SignInNew("Painter");
        Assert.False((await services.Send(AccountRequests.updateAvatar(who, StoredAvatar))).transferError);

        var refused = await services.Send(AccountRequests.updateAvatar(who, avatar));

        Assert.True(refused.transferError, $"\"{avatar}\" was taken");
        Assert.True(AccountAnswer.judge(AccountOperation.updateAvatar, refused.body, refused.transferError).failed);
        Assert.Equal(StoredAvatar, (await services.Profile(record.friendCodeClient)).AvatarString);
    }

    [Theory]
    [InlineData("0,0~0,0~0,0~0,0~")]
    [InlineData("999,999~999,999~999,999~999,999~")]  // the longest the rule allows
    [InlineData("007,3~1,1~0,3~0,3~")]                // leading zeros are still small decimal numbers
    public async Task A_well_formed_avatar_is_stored_as_sent(string avatar)
    {
        var (who, record) = await services.SignInNew("Painter");
        Assert.False((await services.Send(AccountRequests.updateAvatar(who, avatar))).transferError);
        Assert.Equal(avatar, (await services.Profile(record.friendCodeClient)).AvatarString);
    }

    const string StoredFriends = "|111111,Pal,0|222222,Old,4,7";

    public static TheoryData<string> BadFriendLists => new()
    {
        "123456,Pal,0",                   // no empty first entry
        "123456,Pal,0|654321,Two,0",      // the same, with a second entry
        "|",                              // an empty entry after the first
        "||123456,Pal,0",
        "|123456,Pal,0|",
        "|123456",                        // a code without a name
        "|123456,Pal,0,7,9",              // five parts
        "|,Pal,0",                        // no friend code
        "|12a456,Pal,0",                  // a code with a letter
        "|-123456,Pal,0",
        "|1234567890123,Pal,0",           // a code longer than twelve digits
        "|\uff11\uff12\uff13,Pal,0",      // full-width digits
        "|123456,Pa\u0001l,0",            // control characters
        "|123456,Pal\n,0",
        "|123456,Pal,0\r",
        string.Concat(Enumerable.Range(0, 11).Select(i => $"|{100000 + i},F,0")), // eleven friends
    };

    [Theory]
    [MemberData(nameof(BadFriendLists))]
    public async Task A_malformed_friend_list_is_refused_and_the_stored_one_stays(string list)
    {
        var (who, _) = await services.SignInNew("Friendly");
        Assert.False((await services.Send(AccountRequests.updateFriendsList(who, StoredFriends))).transferError);

        var refused = await services.Send(AccountRequests.updateFriendsList(who, list));

        Assert.True(refused.transferError, $"\"{list}\" was taken");
        Assert.True(AccountAnswer.judge(AccountOperation.updateFriendsList, refused.body, refused.transferError).failed);
        Assert.Equal(StoredFriends, (await services.Send(AccountRequests.getFriendsList(who))).body);
    }

    public static TheoryData<string, string> GoodFriendLists => new()
    {
        { "", Qel.Services.Account.AccountFormats.NoFriends },                                 // clearing the list
        { "|123456,Pal", "|123456,Pal" },                                 // found by search: no counter, no theme
        { "|123456789012,Pal,0,21", "|123456789012,Pal,0,21" },           // the longest code
        { "|1,P,0", "|1,P,0" },                                           // the shortest code
        { "|123456,,0", "|123456,,0" },                                   // a friend whose name is empty
        { string.Concat(Enumerable.Range(0, 10).Select(i => $"|{100000 + i},F,0")),
          string.Concat(Enumerable.Range(0, 10).Select(i => $"|{100000 + i},F,0")) }, // ten friends
    };

    [Theory]
    [MemberData(nameof(GoodFriendLists))]
    public async Task A_well_formed_friend_list_is_stored_and_fetched_back(string list, string fetched)
    {
        var (who, _) = await services.SignInNew("Friendly");
        Assert.False((await services.Send(AccountRequests.updateFriendsList(who, StoredFriends))).transferError);

        var stored = await services.Send(AccountRequests.updateFriendsList(who, list));

        Assert.False(AccountAnswer.judge(AccountOperation.updateFriendsList, stored.body, stored.transferError).failed);
        var answer = await services.Send(AccountRequests.getFriendsList(who));
        Assert.Equal(fetched, answer.body);
        Assert.Equal(FriendList.read(list), FriendList.read(answer.body));
    }
}
