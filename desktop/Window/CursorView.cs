using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;

namespace Teezooka.Desktop;

/// <summary>
/// Shows the cursor the game asks for. The window library cannot give the operating system a cursor image, so an
/// image of the game's is drawn by the game at the pointer (minus its hot spot, at half its pixel size) with the
/// system's own cursor hidden over the window, in both cursor modes. A name it does not know leaves the system
/// arrow. Locked hides the cursor and keeps only its movement, as the library can. Confined the library does not
/// offer either: while the window has the focus, a pointer that leaves it is put back at the last place inside it
/// where it was seen, so at most a frame's worth of movement crosses the edge (a real confinement would stop it
/// at the edge); without the focus the pointer is free. Needs an open window; main thread only.
/// </summary>
public sealed unsafe class CursorView : IDisposable
{
    /// <summary>Window units per image pixel.</summary>
    public const float DrawScale = 0.5f;

    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private bool systemHidden;
    private CursorLockMode appliedLock;
    private Vector2 lastInside;
    private bool seenInside;
    private Vector2 lockedAt;
    private readonly LockRelease release = new();

    private readonly PointerIdle idle = new();

    /// <summary>
    /// Call once per frame after everything else is drawn, between BeginDrawing and EndDrawing. With
    /// <paramref name="scripted"/> (a replay or the automatic player plays) no pointer is drawn; nor after the
    /// mouse has rested a few seconds (<see cref="PointerIdle"/>).
    /// </summary>
    public void Draw(CursorState cursor, bool scripted = false)
    {
        ApplyLock(cursor.LockState);
        // The pointer, the window's size and whether the pointer is over it are read once a frame: a lock that
        // just began or ended moves the pointer, so only after ApplyLock; KeepInside moves it only when it is off
        // the window, and then nothing is drawn.
        bool over = Raylib.IsCursorOnScreen();
        var mouse = Raylib.GetMousePosition();
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        KeepInside(cursor.LockState, over, mouse, window);
        bool active = Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right);
        idle.Frame(Raylib.GetTime(), active);
        bool shown = idle.Shown(scripted);
        bool own = shown && cursor.Visible && cursor.LockState != CursorLockMode.Locked && CursorImages.IsKnown(cursor.Texture);
        // A locked cursor is hidden by the lock itself; showing or hiding it here would undo the lock.
        if (cursor.LockState != CursorLockMode.Locked) SetSystemHidden(own || !cursor.Visible || !shown);
        if (!own || !over) return;
        var texture = TextureFor(cursor.Texture!);
        var at = Vector2.Clamp(mouse, Vector2.Zero, window) - cursor.HotSpot * DrawScale;
        Raylib.DrawTextureEx(texture, at, 0, DrawScale, Raylib_cs.Color.White);
    }

    private void KeepInside(CursorLockMode mode, bool over, Vector2 mouse, Vector2 window)
    {
        bool focused = Raylib.IsWindowFocused();
        if (over)
        {
            lastInside = Vector2.Clamp(mouse, Vector2.Zero, window - Vector2.One);
            // Only a pointer the player has brought into the focused window is held there.
            seenInside |= focused;
            return;
        }
        if (mode != CursorLockMode.Confined || !focused || !seenInside) return;
        Raylib.SetMousePosition((int)lastInside.X, (int)lastInside.Y);
    }

    private void ApplyLock(CursorLockMode mode)
    {
        if (mode == appliedLock) return;
        if (mode == CursorLockMode.Locked)
        {
            lockedAt = Raylib.GetMousePosition();
            Raylib.DisableCursor();
        }
        else if (appliedLock == CursorLockMode.Locked)
        {
            Raylib.EnableCursor();
            // Back where the lock began: an aim that turned far leaves the pointer where the player pressed.
            Raylib.SetMousePosition((int)lockedAt.X, (int)lockedAt.Y);
            release.Ended(Whole(lockedAt), new Vector2(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2));
            systemHidden = false;
        }
        appliedLock = mode;
    }

    /// <summary>Call once per frame after the window's events were read (after EndDrawing).</summary>
    public void AfterEvents()
    {
        if (release.PutBack(Raylib.GetMousePosition()) is { } at) Raylib.SetMousePosition((int)at.X, (int)at.Y);
    }

    private static Vector2 Whole(Vector2 v) => new((int)v.X, (int)v.Y);

    private void SetSystemHidden(bool hidden)
    {
        if (hidden == systemHidden) return;
        systemHidden = hidden;
        if (hidden) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    private Texture2D TextureFor(string name)
    {
        if (textures.TryGetValue(name, out var t)) return t;
        byte[] pixels = CursorImages.Pixels(name)!;
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = CursorImages.Size,
                Height = CursorImages.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            handle.Free();
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        textures[name] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
