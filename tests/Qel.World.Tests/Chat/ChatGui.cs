using System.Numerics;

namespace Qel.World.Tests.Chat;

/// <summary>Clicks on a peer's immediate-mode GUI, in pixels from the top-left.</summary>
public static class ChatGui
{
    public static void Click(ChatPeer p, float x, float y)
    {
        var input = p.Engine.Input;
        input.MousePosition = new Vector2(x, p.Engine.Screen.Height - y);
        input.SetMouseButton(0, true);
        p.Step();
        input.SetMouseButton(0, false);
        p.Step();
    }
}
