using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Storage;

namespace Qel.World;

// The connection test before hosting: a real test on the first host attempt and on every fifth one,
// otherwise the saved result; its marker goes into the host's comment so others can filter.
public partial class JoinHost
{
    public const string savedKey = "c00n3ct10nt35ter54v3dh";
    public const string amountKey = "c00n3ct10nt35ter4m0unth";
    public const int attemptsPerTest = 5;
    public const float probeSeconds = 8f;

    public const string pressNext = "\nPress next.";
    public const string checkingText = "Checking Connection...";
    public const string readyText = "Result: Ready to start!";
    public const string openText = "Result: You can connect to all games, and all players can connect to you!";
    public const string limitedText = "Result: Limited connection, you may have problems joining or hosting games.";
    public const string errorText =
        "Error testing connection, if you continue now your game may not be accessable to other players";
    public const string offlineText = "Error in testing connection, are you connected to the internet?";

    /// <summary>1: read the saved result and count this attempt (once per run); 2: save the current result.</summary>
    public void testerSettings(int status)
    {
        if (status == 1 && staticV.connectionType.Length == 0)
        {
            staticV.connectionTesterSaved = PlayerPrefs.GetString(savedKey, "");
            int amount = PlayerPrefs.GetInt(amountKey, 0) + 1;
            if (amount > attemptsPerTest || amount < 1) amount = 1;
            staticV.connectionTesterAmount = amount;
            PlayerPrefs.SetInt(amountKey, amount);
            PlayerPrefs.Save();
        }
        else if (status == 2)
        {
            staticV.connectionTesterSaved = staticV.connectionType;
            PlayerPrefs.SetString(savedKey, staticV.connectionType);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The text of a reused result: 0 ready, 1 open, 2 limited, 3 error.</summary>
    public void testMessageResult(int status)
    {
        switch (status)
        {
            case 0: testMessage = readyText; break;
            case 1: testMessage = openText; break;
            case 2: testMessage = limitedText; break;
            case 3: testMessage = errorText; break;
        }
    }

    /// <summary>Once per frame on the test screen until there is a result.</summary>
    void TestStep()
    {
        if (doneTesting) return;
        string saved = staticV.connectionTesterSaved;
        bool reuse = staticV.connectionTester.Length > 0 || (staticV.connectionTesterAmount > 1 && saved.Length > 0);
        if (reuse && saved is "" or HostListing.openMarker or HostListing.limitedMarker)
        {
            doneTesting = true;
            if (saved == HostListing.openMarker) Reuse(false, 1, HostListing.openMarker);
            else if (saved == HostListing.limitedMarker) Reuse(true, 2, HostListing.limitedMarker);
            else Reuse(true, 0, HostListing.limitedMarker);
            return;
        }
        // A saved marker the game never writes is not trusted: the test runs.
        TestConnection();
    }

    void Reuse(bool nat, int message, string marker)
    {
        useNat = nat;
        testMessageResult(message);
        staticV.connectionType = marker;
    }

    /// <summary>One poll of the platform's connection test, acted on by its status.</summary>
    public void TestConnection()
    {
        // The port players will reach this game on, not whatever socket the lobby has open.
        Network.ConnectionTestPort = serverPort;
        var status = Network.TestConnection();
        switch (status)
        {
            case ConnectionTesterStatus.Error:
                testMessage = errorText + pressNext;
                staticV.connectionType = HostListing.limitedMarker;
                doneTesting = true;
                break;
            case ConnectionTesterStatus.Undetermined:
                testMessage = checkingText;
                doneTesting = false;
                break;
            case ConnectionTesterStatus.PublicIPIsConnectable:
                Result(openText, HostListing.openMarker, nat: false);
                break;
            case ConnectionTesterStatus.PublicIPPortBlocked:
                testMessage = errorText + pressNext;
                staticV.connectionType = HostListing.limitedMarker;
                testerSettings(2);
                useNat = false;
                if (!probingPublicIP)
                {
                    Network.TestConnectionNat();
                    probingPublicIP = true;
                    timer = Time.Elapsed + probeSeconds;
                }
                else if (Time.Elapsed > timer)
                {
                    probingPublicIP = false;
                    useNat = true;
                    doneTesting = true;
                }
                break;
            case ConnectionTesterStatus.PublicIPNoServerStarted:
                testMessage = errorText + pressNext;
                staticV.connectionType = HostListing.limitedMarker;
                testerSettings(2);
                break;
            case ConnectionTesterStatus.LimitedNatPunchthroughPortRestricted:
            case ConnectionTesterStatus.LimitedNatPunchthroughSymmetric:
                Result(limitedText, HostListing.limitedMarker, nat: true);
                break;
            case ConnectionTesterStatus.NatPunchthroughFullCone:
            case ConnectionTesterStatus.NatPunchthroughAddressRestrictedCone:
                Result(openText, HostListing.openMarker, nat: true);
                break;
            default:
                testMessage = offlineText;
                break;
        }
    }

    void Result(string text, string marker, bool nat)
    {
        testMessage = text + pressNext;
        staticV.connectionType = marker;
        testerSettings(2);
        useNat = nat;
        doneTesting = true;
    }
}
