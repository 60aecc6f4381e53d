/*
 * Has the app write its icon to a temporary PNG, loads that file with Raylib and compares it byte
 * for byte with the picture drawn in memory. The nested finally blocks free the native image first
 * and delete the file last, also when a check fails.
 */
using Raylib_cs;
using Teezooka.Desktop;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

[RunsLong(2.5)]
public class WindowIconTests
{
    [Fact]
    public void The_icon_file_holds_the_window_icons_picture_with_clear_corners()
    {
        string file = Path.Combine(Path.GetTempPath(), "teezooka-icon-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, App.Run(["--write-icon", file], output, new StringWriter()));
            Assert.Equal($"teezooka: saved {file}", output.ToString().TrimEnd());

            var image = Raylib.LoadImage(file);
            try
            {
                Assert.Equal((WindowIcon.FileSize, WindowIcon.FileSize, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
                var read = new byte[WindowIcon.FileSize * WindowIcon.FileSize * 4];
                // Pixels are gathered row by row, four bytes each, so pixel (2, 1) starts at
                // (FileSize + 2) * 4. The order must be that of IconPicture.Rgba, or equal
                // pictures would compare as different.
                for (int y = 0; y < WindowIcon.FileSize; y++)
                    for (int x = 0; x < WindowIcon.FileSize; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        int i = (y * WindowIcon.FileSize + x) * 4;
                        (read[i], read[i + 1], read[i + 2], read[i + 3]) = (c.R, c.G, c.B, c.A);
                    }
                byte[] drawn = IconPicture.Rgba(WindowIcon.FileSize);
                Assert.Equal(drawn, read);
                // The tile's corners are clear, its middle is not, and the picture is more than a flat tile.
                Assert.Equal(0, drawn[3]);
                Assert.Equal(255, drawn[(128 * WindowIcon.FileSize + 128) * 4 + 3]);
                // Colours become tuples because tuples compare by value; Distinct on the byte
                // arrays would count each pixel as its own colour.
                Assert.True(drawn.Chunk(4).Select(static p => (p[0], p[1], p[2])).Distinct().Count() > 50);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}
