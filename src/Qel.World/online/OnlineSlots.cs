namespace Qel.World;

/// <summary>Indices of the online world controller's <c>gameObjects</c> table.</summary>
public static class OnlineSlots
{
    public const int Sun = 0, Horse = 1, CameraPivot = 2, Camera = 3;
    /// <summary>Paw and scratch, jump, neigh and get-up, hooves on ground and in water.</summary>
    public const int PawSound = 4, JumpSound = 5, NeighSound = 6, HoofGround = 7, HoofWater = 8;
    public const int Push1 = 11, BigFall = 14, SmallFall = 15, Bump1 = 16;
    public const int Bell = 19, HorrorLight = 21, Follower = 22, Snow = 23, Rain = 24;
    public const int KickSound = 25, DanceMusic = 26, SleepSound = 27, PlayDeadSound = 28;
    /// <summary>Three crown-won sounds from here, then three crown-lost sounds.</summary>
    public const int CrownWon1 = 29, CrownLost1 = 32;
    public const int Length = 35;

    public static readonly WorldObjectSlots World = new(Sun: Sun, Horse: Horse, Pivot: CameraPivot, Camera: Camera, Snow: Snow, Rain: Rain, HorrorLight: HorrorLight);
}

/// <summary>Indices of the networked horse's <c>gameObjects</c> table.</summary>
public static class OnlineHorseSlots
{
    public const int PawSound = 4, NeighSound = 6, KickSound = 7, Splash = 8;
    public const int ChatBubble = 13, DevStar = 14, SupporterStar = 15;
    /// <summary>Celebration effects: the first's sound plays on the owner's peer, the second's elsewhere.</summary>
    public const int CelebrationMine = 16, CelebrationOthers = 17;
    public const int ModelRoot = 18, HeadPoint = 19;
    public const int ShoeFL = 20, ShoeBR = 23;
    public const int Name = 24, Mane = 25, Body = 26, Fire = 27, NameShadow = 28, SleepSound = 29, PlayDeadSound = 30, Crown = 31;
    public const int Length = 32;
}

/// <summary>Fixed network identities of the scene objects that carry remote calls; the same on every peer.</summary>
public static class OnlineViews
{
    /// <summary>The level loader (kept across scenes, group 1).</summary>
    public const int levelLoader = 1;
    /// <summary>The world controller "-BrainOnline".</summary>
    public const int world = 2;
    /// <summary>The chat window's object.</summary>
    public const int chat = 3;
}
