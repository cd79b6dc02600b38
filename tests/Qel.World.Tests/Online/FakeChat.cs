using Qel.Platform.Core;
using Qel.Platform.Net;

namespace Qel.World.Tests.Online;

/// <summary>A chat window that only records the lines it is given, here or by other peers.</summary>
public sealed class FakeChat : Component, IChatWindow
{
    public string PN { get; set; } = "loading";
    public bool showChat { get; set; }
    public string chatC => "white";
    public List<(string message, int sender)> Lines { get; } = new();

    [RemoteCall]
    public void ApplyGlobalChatText(string message, int sender, string colour, string pn) => Lines.Add((message, sender));

    public static void Install() => OnlineWorld.chatBuilder = (chatObject, brain) => brain.chat = chatObject.AddComponent<FakeChat>();
}
