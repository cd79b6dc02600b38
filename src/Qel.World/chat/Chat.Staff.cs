using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World;

// Proving staff rights in this game: the host hands out a nonce, each credential holder signs it with its
// own number, and every peer checks the proofs itself.
public partial class Chat
{
    void StartStaffCheck()
    {
        if (view is not { } v || !connected) return;
        if (network!.IsServer)
        {
            if (rights.nonce.Length == 0) rights.setNonce(StaffCredential.newNonce());
            v.RPC(nameof(chatNonce), RPCMode.All, rights.nonce);
        }
        else v.RPC(nameof(chatNonceAsk), RPCMode.Others);
    }

    bool _answeringNonce;
    bool _nonceAskedAgain;

    /// <summary>A peer whose chat has just started asks the host for the game's nonce. Asks are answered
    /// together at most twice a second: each answer makes every staff member sign again.</summary>
    [RemoteCall]
    public void chatNonceAsk()
    {
        if (network is not { IsServer: true } || rights.nonce.Length == 0) return;
        if (_answeringNonce) _nonceAskedAgain = true;
        else StartCoroutine(answerNonce());
    }

    // Answers at once, then once more at the end of each half second in which someone else asked.
    IEnumerator answerNonce()
    {
        _answeringNonce = true;
        do
        {
            _nonceAskedAgain = false;
            view?.RPC(nameof(chatNonce), RPCMode.All, rights.nonce);
            yield return new WaitForSeconds(0.5f);
        }
        while (_nonceAskedAgain);
        _answeringNonce = false;
    }

    /// <summary>The game's nonce from the host; credential holders answer with their proof.</summary>
    [RemoteCall(HostOnly = true)]
    public void chatNonce(string nonce)
    {
        if (nonce.Length == 0 || nonce.Length > 64) return;
        if (!(network?.IsServer ?? false)) rights.setNonce(nonce);
        showProof();
    }

    void showProof()
    {
        if (!connected || rights.ownProof(localId) is not { } proof) return;
        view?.RPC(nameof(chatStaffProof), RPCMode.Others, rights.credential, proof);
    }

    /// <summary>A peer's staff proof, checked against the peer that truly sent it.</summary>
    [RemoteCall]
    public void chatStaffProof(string credential, string proof, NetworkMessageInfo info) =>
        rights.acceptProof(info.Sender.Id, credential, proof);

    /// <summary>A credential for this device's key, sent by a proven developer after a promotion.</summary>
    [RemoteCall]
    public void chatStaffGrant(string credential, NetworkMessageInfo info)
    {
        if (rights.rightOf(info.Sender.Id) < ChatRights.developerRight) return;
        if (rights.takeGrant(credential)) showProof();
    }

    public bool holdsRight(int playerId, bool isLocal, int right) => rights.holds(playerId, isLocal, right);

    void OnServerInitialized() => StartStaffCheck();

    void OnConnectedToServer()
    {
        if (PN == "loading") PN = network!.LocalPlayer.ToString();
        StartStaffCheck();
    }

    void OnPlayerDisconnected(NetworkPlayer player) => rights.forget(player.Id);
}
