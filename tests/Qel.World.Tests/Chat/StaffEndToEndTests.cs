/*
 * Plays whole moderation stories with real parts: a services process, its admin commands, and
 * several players who sign in and meet in one hosted game. A test creates players, signs them in,
 * grants a role through Admin and signs in again to fetch the credential, then uses Host and Join
 * to open the game. StepUntil moves all players forward until an expected effect shows. Every
 * player shares one staticV, while preferences and engine are switched per player by Use.
 */
using System.Diagnostics;
using System.Net;
using Qel.Platform.Core;
using Qel.Platform.Device;
using Qel.Platform.Gui;
using Qel.Platform.Net;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Chat;

/// <summary>One player of the end-to-end games: an engine of its own with its own preferences store (its
/// installation key and credential live there), the account client and, once in a game, the chat.</summary>
public sealed class StaffPlayer
{
    public readonly string Name;
    public readonly MemoryPreferencesStore Store = new();
    public Engine Engine = null!;
    public NetworkModule Net = null!;
    public KOVA Kova = null!;
    public global::Qel.World.Chat? Chat;
    /// <summary>
    /// Made once per player, so each NewRun signs in to the same account, while different players
    /// get different accounts.
    /// </summary>
    readonly string _userId = "platform-" + Guid.NewGuid().ToString("N");

    public StaffPlayer(string name) => Name = name;

    public string PN => Chat!.PN;
    public int Id => Net.LocalPlayer.Id;
    public string FriendCode => Kova.friendCodeClient;

    /// <summary>A fresh engine: a new run of the game on the same installation.</summary>
    public void NewRun(string accountBase)
    {
        // The store is switched before the engine and its parts are built, so preferences read
        // during construction are this player's.
        PlayerPrefs.Store = Store;
        Engine = new Engine(11) { RethrowComponentErrors = true };
        Engine.MakeCurrent();
        Engine.Screen.Width = 960;
        Engine.Screen.Height = 640;
        Net = NetworkModule.AddTo(Engine);
        Net.BindAddress = IPAddress.Loopback;
        GuiSystem.Install(Engine);
        Kova = KOVAHolder.create(Engine);
        Kova.serverURL = accountBase;
        Kova.userIDClient = new SecretText(_userId);
        // The old chat belongs to the previous engine. Until OpenChat runs, Has answers false and
        // the waits on all peers leave this player out.
        Chat = null;
    }

    public void OpenChat()
    {
        Use();
        Chat = ChatObject.Build(Engine);
    }

    /// <summary>
    /// The preferences store and the current engine are process-wide, so this must run before any
    /// of the player's code; otherwise it would use another player's key and credential. It does
    /// not switch staticV.
    /// </summary>
    public void Use()
    {
        PlayerPrefs.Store = Store;
        Engine.MakeCurrent();
    }

    public void Step()
    {
        Use();
        Engine.Step(1f / 60f);
    }

    /// <summary>Types a line into the chat and sends it, as the send button does.</summary>
    public void Type(string text)
    {
        Use();
        Chat!.inputField = Chat.censor!.Check(text, 0);
        Chat.sendChat();
    }

    /// <summary>
    /// Skips the input field, the censor and sendChat, and lets the caller choose any sender code,
    /// which is how a test forges a moderator's line. The sender does not receive it.
    /// </summary>
    public void Send(string message, int sender)
    {
        Use();
        Chat!.GetComponent<NetworkView>()!.RPC("ApplyGlobalChatText", RPCMode.Others, message, sender, "white", PN);
    }

    public bool Has(string text) => Chat?.entries.Any(e => e.text == text) ?? false;

    public override string ToString() => Name;
}

/// <summary>Moderation end to end: the services run as their own process, the operator works through the
/// admin commands of that program, the players sign in with their real account client and meet in a hosted
/// game on loopback.</summary>
[Collection("staticV")]
public sealed class StaffEndToEndTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the services are already listening
    /// when it starts, and _previous holds the paths and device from before they are replaced.
    /// </summary>
    readonly ServicesProcess _services = new();
    readonly List<StaffPlayer> _players = new();
    readonly string _gameDir = Path.Combine(Path.GetTempPath(), "qel-e2e-game-" + Guid.NewGuid().ToString("N"));
    readonly (GamePaths, DeviceInfo) _previous = (GamePaths.Current, DeviceInfo.Current);

    public StaffEndToEndTests()
    {
        staticVDefaults.Reset();
        staticV.name = "Star";
        Directory.CreateDirectory(_gameDir);
        GamePaths.Current = new GamePaths(_gameDir, _gameDir);
        DeviceInfo.Current = new DeviceInfo(GamePaths.Current);
    }

    /// <summary>
    /// Players disconnect while the services still run, and the previous paths are restored before
    /// the game folder is deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _players) p.Net?.Disconnect(0);
        (GamePaths.Current, DeviceInfo.Current) = _previous;
        _services.Dispose();
        staticVDefaults.Reset();
        try { Directory.Delete(_gameDir, recursive: true); } catch (IOException) { }
    }

    StaffPlayer Player(string name)
    {
        var p = new StaffPlayer(name);
        p.NewRun(_services.AccountBase);
        _players.Add(p);
        return p;
    }

    /// <summary>
    /// Steps every player, since a join or a command needs both ends to move. Each Step calls Use,
    /// so the player added last is the current one when the condition is tested and after the
    /// return.
    /// </summary>
    bool StepUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var p in _players) p.Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Runs the login coroutine to its end and then waits for the staff key, which may arrive
    /// separately. On a later sign-in the key is already set, so that wait ends after one step. As
    /// staticV is shared, the last player to sign in determines what it holds.
    /// </summary>
    void SignIn(StaffPlayer p)
    {
        p.Use();
        var running = p.Kova.StartCoroutine(p.Kova.WWWLogin(false));
        Assert.True(StepUntil(() => running.IsFinished && p.Kova.waitedServer), p + " did not finish signing in");
        Assert.True(p.Kova.accountStatus > 0, p + " is not signed in");
        Assert.True(StepUntil(() => ChatSettings.developerPublicKey.Length > 0), "the staff key did not arrive from the services");
    }

    void Host(StaffPlayer p)
    {
        // The chat is built before the server starts, so it is there when the first network
        // messages come.
        p.OpenChat();
        Assert.Equal(NetworkConnectionError.NoError, p.Net.InitializeServer(8, 0, false));
        p.Step();
    }

    void Join(StaffPlayer host, StaffPlayer p)
    {
        p.OpenChat();
        Assert.Equal(NetworkConnectionError.NoError, p.Net.Connect("127.0.0.1", host.Net.LocalPort));
        // Needs a host that is already listening, for its port. The join is complete once the
        // chat's number matches the network's and a nonce has arrived.
        Assert.True(StepUntil(() => p.Net.IsClient && p.Chat!.PN == p.Net.LocalPlayer.ToString() && p.Chat.rights.nonce != ""), p + " did not join");
    }

    /// <summary>An ordinary line sent after everything before it; once everybody has it, the earlier lines were handled.</summary>
    void Marker(StaffPlayer from, string text)
    {
        // Relies on calls from one peer arriving in the order sent. The sender is left out of the
        // wait because it never gets its own line, and the text must be new to the game, or an
        // older marker would end the wait at once.
        from.Send("Star ª " + text, ChatSenders.player);
        Assert.True(StepUntil(() => _players.Where(p => p != from && p.Chat != null && p.Net.PeerType != NetworkPeerType.Disconnected).All(p => p.Has("Star ª " + text))),
            "the marker did not reach everybody");
    }

    /// <summary>
    /// Covers each player with a chat and a live connection, the one who gave the command included.
    /// </summary>
    bool Everyone(string line) => _players.Where(p => p.Chat != null && p.Net.PeerType != NetworkPeerType.Disconnected).All(p => p.Has(line));

    [Fact]
    public void AGrantedModeratorMutesAndRenamesOnEveryPeerUntilTheRoleIsRevoked()
    {
        var mod = Player("mod");
        var host = Player("host");
        var other = Player("other");
        SignIn(mod);
        Assert.Equal(_services.Admin("staff-key"), ChatSettings.developerPublicKey);
        _services.Admin("grant", mod.FriendCode, "moderator");
        // The first sign-in gives the account a friend code to grant the role to; the second
        // brings back the credential for that role.
        SignIn(mod);
        Assert.True(staticV.feet, "the granted role did not make a moderator");

        Host(host);
        Join(host, mod);
        Join(host, other);
        // A command sent before the peers know the sender's right could be turned down, so the
        // test waits for both of them first.
        Assert.True(StepUntil(() => new[] { host, other }.All(p => p.Chat!.rights.rightOf(mod.Id) == ChatRights.moderatorRight)),
            "the peers did not learn the moderator's right");

        // Typed without a slash and with a capital; the name arrives as "comet", and the peers'
        // notice still gives the old name, Star.
        mod.Type("frown " + other.PN + " Comet");
        Assert.True(StepUntil(() => Everyone("- Changed Star's name to comet -")), "the rename did not reach every peer");
        Assert.Equal("comet", staticV.name);

        staticV.readTerms = true;
        // Read before the mute, so that the check below can show exactly one point spent.
        int points = staticV.beanPoints;
        mod.Type("mice " + other.PN);
        Assert.True(StepUntil(() => Everyone("- Temporary muted comet -")), "the mute did not reach every peer");
        Assert.InRange(staticV.tempMute, 1, 99);
        Assert.True(StepUntil(() => staticV.beanPoints == points - 1), "the effective mute did not spend a point");
        // Back to 0, so the check after the revocation can tell that no new mute took hold.
        staticV.tempMute = 0;

        _services.Admin("revoke", mod.FriendCode);
        SignIn(mod);
        Assert.False(staticV.feet);
        Assert.False(mod.Store.HasKey(ChatSettings.credentialKey));

        // The next game: the former moderator's commands are nobody's business.
        mod.Net.Disconnect(0);
        mod.NewRun(_services.AccountBase);
        Join(host, mod);
        // Set again so that the final check shows the refused commands left it alone.
        staticV.readTerms = true;
        // Three attempts: one typed as usual and two raw lines that claim the moderator code. The
        // marker follows them, so once it has arrived they have been handled, and the unchanged
        // state means they were refused rather than late.
        mod.Type("mice " + other.PN);
        mod.Send("/mice " + other.PN, ChatSenders.moderator);
        mod.Send("/frown " + other.PN + "|Forged", ChatSenders.moderator);
        Marker(mod, "after the revocation");
        Assert.Equal((0, "comet"), (staticV.tempMute, staticV.name));
        Assert.True(staticV.readTerms);
        Assert.Equal(ChatRights.noRight, host.Chat!.rights.rightOf(mod.Id));
        Assert.Equal(ChatRights.noRight, other.Chat!.rights.rightOf(mod.Id));
    }

    [Fact]
    public void ADevelopersPromotionMakesAModeratorWhoseCommandsWorkAndIsRecordedForTheNextSignIn()
    {
        var dev = Player("dev");
        var host = Player("host");
        var promoted = Player("promoted");
        SignIn(dev);
        _services.Admin("grant", dev.FriendCode, "developer");
        SignIn(dev);
        Assert.Equal(ChatRights.developerRight, StaffIdentityOf(dev));
        // Signed in last, so the game state's friend code is this player's (the state is one per process).
        SignIn(promoted);
        Assert.Equal(promoted.FriendCode, staticV.kovaFriendCode);

        Host(host);
        Join(host, dev);
        Join(host, promoted);
        Assert.True(StepUntil(() => promoted.Chat!.rights.rightOf(dev.Id) == ChatRights.developerRight), "the developer's right was not learnt");

        dev.Type("popon " + promoted.PN);
        Assert.True(StepUntil(() => Everyone("- Promoted Star to Moderator -")), "the promotion notice did not reach every peer");
        // The notice alone does not give the right: the promoted player must also obtain a
        // credential and present it to the host, hence the longer limit.
        Assert.True(StepUntil(() => host.Chat!.rights.rightOf(promoted.Id) == ChatRights.moderatorRight, 20),
            "the promoted player's credential did not reach the game");
        Assert.Contains("role moderator", _services.Admin("account", promoted.FriendCode));
        // The account's record names the developer by friend code and marks the grant as made in
        // game, unlike one made through an admin command.
        Assert.Contains("developer " + dev.FriendCode + ": grant moderator (in game)", _services.Admin("account", promoted.FriendCode));

        staticV.readTerms = true;
        promoted.Type("mice " + host.PN);
        Assert.True(StepUntil(() => Everyone("- Temporary muted Star -")), "the new moderator's mute did not work");
        staticV.tempMute = 0;

        // The role is in the store: the next sign-in brings a credential of its own.
        promoted.Store.DeleteKey(ChatSettings.credentialKey);
        SignIn(promoted);
        Assert.Equal(ChatRights.moderatorRight, StaffIdentityOf(promoted));

        dev.Type("popoff " + promoted.PN);
        Assert.True(StepUntil(() => Everyone("- Moderator status removed from Star -")), "the demotion notice did not reach every peer");
        // Every test of this condition starts an admin process, during which no player is stepped,
        // so the limit is longer than usual.
        Assert.True(StepUntil(() => _services.Admin("account", promoted.FriendCode).Contains("role none", StringComparison.Ordinal), 20),
            "the demotion was not recorded");
        SignIn(promoted);
        Assert.Equal(ChatRights.noRight, StaffIdentityOf(promoted));
    }

    /// <summary>
    /// ownRight takes no player, so Use must first select the one whose stored credential is meant.
    /// </summary>
    static int StaffIdentityOf(StaffPlayer p)
    {
        p.Use();
        return StaffIdentity.ownRight();
    }
}
