using System.Numerics;
using Qel.Platform.Core;
using Qel.Platform.Input;
using Qel.Platform.Input.Scripted;

namespace Qel.World.Tests.Account;

/// <summary>The account tour is played with scripted clicks over a window whose own pointer sits elsewhere.</summary>
public class ScriptedClickTests
{
    /// <summary>Stands for the window's device poll: every frame it puts the pointer where the real mouse rests.</summary>
    sealed class RestingPointer : IEngineModule
    {
        public void OnFrameStart(Engine engine) => engine.Input.MousePosition = new Vector2(5, 5);
    }

    [Fact]
    public void AClickIsReleasedWhereItPressed()
    {
        var engine = new Engine(1);
        engine.Screen.Width = 800;
        engine.Screen.Height = 600;
        engine.AddModule(new RestingPointer());
        engine.AddModule(new ScriptedInput(ScriptParser.Parse("0.05 click 300 200")));
        var seen = new List<(bool down, Vector2 at)>();
        for (int i = 0; i < 3; i++)
        {
            engine.Step(0.1f);
            seen.Add((engine.Input.GetMouseButton(0), engine.Input.MousePosition));
        }
        var at = new Vector2(300, 600 - 200);
        Assert.Equal((true, at), seen[0]);
        Assert.Equal((false, at), seen[1]);
    }
}
