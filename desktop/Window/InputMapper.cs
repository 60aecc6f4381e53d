using System.Numerics;
using Raylib_cs;
using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>
/// Turns the window's mouse, keys and first gamepad into the runtime's input for the coming frame. The left
/// mouse button is the one pointer (a touch screen's first finger reaches the window as the mouse). A press and
/// a release that both fall between two frames are not seen, as with any polled input.
/// </summary>
public sealed class InputMapper
{
    private static readonly Key[] Keys = Array.FindAll(Enum.GetValues<Key>(), static k => k != Key.None);
    private readonly bool[] keyHeld = new bool[Keys.Length];
    private bool pointerHeld;

    /// <summary>Feeds one frame of input; <paramref name="pixelsPerUnit"/> is the framebuffer's pixels per window unit.</summary>
    public void Map(InputState input, float screenHeightPixels, float pixelsPerUnit)
    {
        var pointer = RaylibConvert.ToGameScreen(Raylib.GetMousePosition(), screenHeightPixels, pixelsPerUnit);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !pointerHeld) input.PointerDown(pointer);
        else if (!held && pointerHeld) input.PointerUp(pointer);
        else input.PointerMove(pointer);
        pointerHeld = held;

        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(RaylibConvert.ToRaylib(Keys[i]));
            if (down == keyHeld[i]) continue;
            keyHeld[i] = down;
            if (down) input.KeyDown(Keys[i]);
            else input.KeyUp(Keys[i]);
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadLeftStick = pad
            ? RaylibConvert.ToGameStick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        Pad = pad
            ? new PadPresses(
                Start: Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight),
                Up: Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp),
                Down: Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown),
                Confirm: Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
            : default;
    }

    /// <summary>The first gamepad's presses of this frame that the pause panel listens to.</summary>
    public PadPresses Pad { get; private set; }

    /// <summary>Lets go of everything held, for when the window loses focus and will not see the releases.</summary>
    public void ReleaseAll(InputState input)
    {
        if (pointerHeld) input.PointerUp(input.PointerPosition);
        pointerHeld = false;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!keyHeld[i]) continue;
            keyHeld[i] = false;
            input.KeyUp(Keys[i]);
        }
    }
}
