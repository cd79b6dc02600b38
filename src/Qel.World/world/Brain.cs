using Qel.Platform.Core;

namespace Qel.World;

/// <summary>The offline world controller: starts the scene, places the horse, draws the HUD and the
/// options menu, runs the actions bar, and owns the vOriv conversations and the world mods.</summary>
public partial class Brain : Component
{
    public PlayerScript? playerScript;

    /// <summary>0 the sun, 1 the player's horse root, 2 camera pivot, 3 camera, 4 bell sound, 5 supporter
    /// badge, 6 and 7 reward fireworks, 8 snow, 9 rain, 10 follower, 11 horror light, 12 dance music,
    /// 13 sleep sound, 14 death sound.</summary>
    public GameObject?[] gameObjects = new GameObject?[15];

    public bool showOptions;
    public bool waited = true;
    public bool posewaited = true;
    public int poseStatus = 1;
    public int camView;
}
