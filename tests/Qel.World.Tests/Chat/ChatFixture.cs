using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Storage;

namespace Qel.World.Tests.Chat;

/// <summary>One chat on its own engine with no network, for the window and the commands.</summary>
public sealed class ChatFixture
{
    public readonly Engine Engine;
    public readonly global::Qel.World.Chat Chat;
    public readonly MemoryPreferencesStore Store = new();

    public ChatFixture(Action? before = null)
    {
        staticVDefaults.Reset();
        PlayerPrefs.Store = Store;
        staticV.name = "Star";
        before?.Invoke();
        Engine = new Engine(3) { RethrowComponentErrors = true };
        Engine.MakeCurrent();
        Engine.Screen.Width = 960;
        Engine.Screen.Height = 640;
        GuiSystem.Install(Engine);
        Chat = ChatObject.Build(Engine);
        Chat.PN = "4";
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 50f);
    }

    public void StepSeconds(float s) => Step((int)MathF.Round(s / (1f / 50f)));

    public List<string> Lines => Chat.entries.Select(e => e.text).ToList();

    /// <summary>Runs a typed line through the filter and the command table, as the send button does.</summary>
    public void Type(string text)
    {
        Engine.MakeCurrent();
        Chat.inputField = Chat.censor!.Check(text, 0);
        Chat.sendChat();
    }

    public void Receive(string message, int sender, string colour = "white", string pn = "2")
    {
        Engine.MakeCurrent();
        Chat.ApplyGlobalChatText(message, sender, colour, pn);
    }
}
