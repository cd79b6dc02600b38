namespace Qel.Platform.Input;

/// <summary>Gamepad buttons by position, as on a common controller (face buttons named by side).</summary>
public enum GamepadButton
{
    RightFaceDown, RightFaceRight, RightFaceLeft, RightFaceUp,
    LeftFaceUp, LeftFaceDown, LeftFaceLeft, LeftFaceRight,
    LeftTrigger1, RightTrigger1, LeftTrigger2, RightTrigger2,
    MiddleLeft, MiddleRight, LeftThumb, RightThumb,
}

/// <summary>Gamepad sticks and triggers.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
