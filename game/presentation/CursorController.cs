using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Game;

/// <summary>
/// Replaces the system cursor with the game's own images (a pressed one on request) and keeps the cursor inside
/// the game window. With <see cref="debug"/> set it casts and draws a debug ray through the pointer every frame.
/// </summary>
public sealed class CursorController : Component, IUpdatable
{
    /// <summary>Texture name of the normal cursor image.</summary>
    [Serialized] private string? cursor = null;

    /// <summary>Texture name of the pressed cursor image.</summary>
    [Serialized] private string? cursorClicked = null;

    /// <summary>The hot spot in image pixels from the image's top-left corner.</summary>
    public Vector2 hotSpotCustom = new(110, 5);

    public bool debug;

    public CursorMode cursorMode = CursorMode.Auto;

    protected override void OnStart()
    {
        ChangeCursor(cursor);
        Runtime.Cursor.LockState = CursorLockMode.Confined;
    }

    public void OnUpdate()
    {
        if (!debug) return;
        var ray = Runtime.MainCamera!.ScreenPointToRay(Runtime.Input.PointerPosition);
        var hit = Runtime.Physics2D.Raycast(new Vector2(ray.Origin.X, ray.Origin.Y), new Vector2(ray.Direction.X, ray.Direction.Y));
        Runtime.DebugLines.DrawLine(ray.Origin, new Vector3(hit.Point, 0), Color.White);
    }

    public void clickedCursor() => ChangeCursor(cursorClicked);

    public void DefaultCursor() => ChangeCursor(cursor);

    private void ChangeCursor(string? cursorType) => Runtime.Cursor.SetCursor(cursorType, hotSpotCustom, cursorMode);
}
