using Raylib_cs;

namespace Teezooka.Desktop;

/// <summary>The icon picture handed to the window library: the window's own icon, and the PNG a desktop file shows.</summary>
public static class WindowIcon
{
    /// <summary>The sizes the window offers the desktop, which picks the one it shows (title bar, task switcher).</summary>
    private static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>The size of the PNG that <c>--write-icon</c> writes.</summary>
    public const int FileSize = 256;

    private static Task<byte[][]>? prepared;

    /// <summary>
    /// Starts drawing the window's icon pictures on another thread, so that they are ready when the window opens
    /// instead of holding up the start.
    /// </summary>
    public static void Prepare() => prepared ??= Task.Run(Pictures);

    private static byte[][] Pictures() => [.. WindowSizes.Select(static s => IconPicture.Rgba(s))];

    /// <summary>Gives the open window its icon.</summary>
    public static unsafe void Apply()
    {
        var pictures = prepared?.Result ?? Pictures();
        var handles = pictures.Select(static p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[WindowSizes.Length];
            for (int i = 0; i < images.Length; i++) images[i] = ImageOf(handles[i], WindowSizes[i]);
            // The window library copies the pixels, so they may go once the call returns.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>Writes the icon as a PNG of <see cref="FileSize"/> pixels; false when the file could not be written.</summary>
    public static unsafe bool Save(string path)
    {
        // The library's notes on a file saved are not the game's to print.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* pixels = IconPicture.Rgba(FileSize))
        {
            var image = new Image { Data = pixels, Width = FileSize, Height = FileSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, Path.GetFullPath(path));
        }
    }

    private static unsafe Image ImageOf(System.Runtime.InteropServices.GCHandle pinned, int size) => new()
    {
        Data = (void*)pinned.AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
