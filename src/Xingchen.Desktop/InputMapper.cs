using System.Numerics;
using Raylib_cs;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;

namespace Xingchen.Desktop;

/// <summary>Turns the window's mouse, touch and key events into the scene's pointer presses and game keys.</summary>
internal sealed class InputMapper
{
    private static readonly (KeyboardKey Key, GameKey Game)[] Keys =
    {
        (KeyboardKey.Escape, GameKey.Escape),
        (KeyboardKey.Enter, GameKey.Enter),
        (KeyboardKey.KpEnter, GameKey.Enter),
        (KeyboardKey.Space, GameKey.Space),
        (KeyboardKey.Backspace, GameKey.Backspace),
        (KeyboardKey.D, GameKey.D),
        (KeyboardKey.I, GameKey.I),
        (KeyboardKey.O, GameKey.O),
        (KeyboardKey.P, GameKey.P),
        (KeyboardKey.F, GameKey.F),
        (KeyboardKey.G, GameKey.G),
        (KeyboardKey.S, GameKey.S),
        (KeyboardKey.K, GameKey.K),
        (KeyboardKey.F1, GameKey.F1),
        (KeyboardKey.F2, GameKey.F2),
        (KeyboardKey.F12, GameKey.F12),
        (KeyboardKey.Up, GameKey.Up),
        (KeyboardKey.Down, GameKey.Down),
        (KeyboardKey.Left, GameKey.Left),
        (KeyboardKey.Right, GameKey.Right),
    };

    private bool _held;
    private Vector2 _lastPixel;
    private int _lastTouches;

    /// <summary>Delivers this frame's input to the scene; answers true when the full-screen key (F11) was pressed.</summary>
    public bool Poll(SceneWorld world, in Letterbox box)
    {
        // The key queue keeps a tap that was pressed and released within one (slow) frame.
        var fullScreen = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11)
            {
                fullScreen = true;
                continue;
            }
            for (var i = 0; i < Keys.Length; i++)
            {
                if (Keys[i].Key == key)
                {
                    world.KeyPressed(Keys[i].Game);
                    break;
                }
            }
        }

        // Typed characters (Chinese from an input method too) go to the focused input field.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                world.TextInput(char.ConvertFromUtf32(cp));
            }
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            world.KeyPressed(GameKey.Backspace);
        }

        // A touch and the mouse event the system may make from it count as one press.
        var touches = Raylib.GetTouchPointCount();
        var starts = Raylib.IsMouseButtonPressed(MouseButton.Left) || (touches > 0 && _lastTouches == 0);
        var ends = Raylib.IsMouseButtonReleased(MouseButton.Left) || (touches == 0 && _lastTouches > 0);
        _lastTouches = touches;
        var pixel = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (starts && !_held)
        {
            _held = true;
            world.Pointer.Down(box.WindowToCanvas(pixel));
        }
        if (_held)
        {
            if (pixel != _lastPixel)
            {
                world.Pointer.Move(box.WindowToCanvas(pixel));
            }
            _lastPixel = pixel;
        }
        if (ends && _held)
        {
            _held = false;
            world.Pointer.Up(box.WindowToCanvas(_lastPixel));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            world.Pointer.Wheel(box.WindowToCanvas(Raylib.GetMousePosition()), wheel);
        }
        return fullScreen;
    }
}
