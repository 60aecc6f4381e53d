/*
 * Checks the data the window draws and plays by reading back the arrays: vertices, normals and
 * texture coordinates from MeshGeometry, texels from PaintSurfaces.Fill, samples from SoundBank
 * and bytes from WaveFile. The mesh tests share AssertFrontFacesOutward, which holds the winding
 * against the normals, since a triangle wound the wrong way would not be drawn. The paint tests
 * build their box in a TestWorld of their own.
 */
using System.Buffers.Binary;
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;

namespace Teezooka.Tests.Desktop;

public class MeshAndSoundTests
{
    [Fact]
    public void A_custom_mesh_is_mirrored_with_outward_normals_and_its_colours_follow_the_vertices()
    {
        // A square on the z = 1 plane facing the camera at the origin (toward -z), wound clockwise as seen from it.
        float[] vertices = [-1, -1, 1, -1, 1, 1, 1, 1, 1, 1, -1, 1];
        // The last triple names vertex 9 of a mesh with four, so it has to be dropped: two
        // triangles of three corners leave the 6 vertices counted below.
        int[] triangles = [0, 1, 2, 0, 2, 3, 0, 9, 1];
        Color32[] colors = [new(255, 0, 0, 255), new(0, 255, 0, 255)];

        var g = MeshGeometry.FromCustom(vertices, triangles, colors);

        Assert.Equal(6, g.VertexCount);
        // Mirrored in x and laid down a, c, b: counter-clockwise about the outward normal in Raylib's space.
        Assert.Equal([new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1)], g.Positions[..3]);
        foreach (var n in g.Normals) Assert.Equal(new Vector3(0, 0, -1), n);
        AssertFrontFacesOutward(g);
        // There are fewer colours than vertices, so they repeat: vertex 2 takes colour 0 and
        // vertex 3 colour 1. Laid down as 0, 2, 1 and 0, 3, 2, the corners give this list.
        Assert.Equal([colors[0], colors[0], colors[1], colors[0], colors[1], colors[0]], g.Colors!);
        Assert.Null(MeshGeometry.FromCustom(vertices, triangles, null).Colors);
        Assert.Equal(0, MeshGeometry.FromCustom([1, 2], [0, 0, 0], null).VertexCount);
    }

    [Theory]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cylinder)]
    public void The_round_shapes_are_two_high_and_one_across(MeshShape shape)
    {
        var g = shape == MeshShape.Capsule ? MeshGeometry.Capsule(24, 8) : MeshGeometry.Cylinder(24);
        Assert.Equal(0, g.VertexCount % 3);
        float top = float.MinValue, bottom = float.MaxValue, across = 0;
        for (int i = 0; i < g.VertexCount; i++)
        {
            var p = g.Positions[i];
            top = MathF.Max(top, p.Y);
            bottom = MathF.Min(bottom, p.Y);
            across = MathF.Max(across, new Vector2(p.X, p.Z).Length());
            Assert.Equal(1, g.Normals[i].Length(), 1e-3f);
        }
        Assert.Equal((1f, -1f, 0.5f), (MathF.Round(top, 4), MathF.Round(bottom, 4), MathF.Round(across, 4)));
        AssertFrontFacesOutward(g);
    }

    [Fact]
    public void A_painted_box_is_drawn_face_by_face_with_each_face_textured_from_its_own_chart()
    {
        using var world = new Support.TestWorld();
        var box = Paint.PaintScene.Box(world, Vector3.Zero, new Vector3(2, 1, 3), texelsPerUnit: 4);

        var g = MeshGeometry.FromPaintCharts(box.Charts, box.GridWidth, box.GridHeight);

        Assert.Equal(36, g.VertexCount);
        AssertFrontFacesOutward(g);
        for (int k = 0; k < box.Charts.Length; k++)
        {
            var c = box.Charts[k];
            Assert.Equal(RaylibConvert.ToRaylib(c.Normal), g.Normals[k * 6]);
            for (int v = k * 6; v < k * 6 + 6; v++)
            {
                // Scaled back to texels, a corner has to lie on its own chart's rectangle; outside
                // it the face would show another face's paint.
                var uv = g.TexCoords[v] * new Vector2(box.GridWidth, box.GridHeight);
                Assert.InRange(uv.X, c.X - 1e-3f, c.X + c.W + 1e-3f);
                Assert.InRange(uv.Y, c.Y - 1e-3f, c.Y + c.H + 1e-3f);
            }
        }
    }

    [Fact]
    public void A_paint_texture_holds_premultiplied_channel_colours_and_repeats_each_chart_rim_into_its_gutter()
    {
        using var world = new Support.TestWorld();
        var box = Paint.PaintScene.Box(world, Vector3.Zero, new Vector3(2, 1, 2), texelsPerUnit: 4);
        box.colors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 0.5f)];
        var brush = Paint.PaintScene.Brush(world, "square", scale: 3, channel: 1);
        world.Runtime.Paint.PaintSplat(box, new Vector3(0, 0.5f, 0), -Vector3.UnitY, brush); // the whole top

        var pixels = new Color32[box.GridWidth * box.GridHeight];
        PaintSurfaces.Fill(box, pixels);

        var green = new Color32(0, 128, 0, 128); // half-strength green, premultiplied
        var top = box.Charts[0];
        Assert.Equal(Vector3.UnitY, top.Normal);
        // Runs one texel past the chart on each side, -1 to W and -1 to H, so the gutter is
        // checked as well: filtering at the rim then mixes in the same colour instead of empty
        // texels.
        for (int j = -1; j <= top.H; j++)
        for (int i = -1; i <= top.W; i++)
            Assert.Equal(green, pixels[(top.Y + j) * box.GridWidth + top.X + i]);
        var bottom = box.Charts[1];
        Assert.Equal(default, pixels[bottom.Y * box.GridWidth + bottom.X]);
    }

    // Raylib culls clockwise triangles: every triangle must turn counter-clockwise about its outward normal.
    private static void AssertFrontFacesOutward(MeshGeometry g)
    {
        for (int t = 0; t < g.VertexCount; t += 3)
        {
            var p = g.Positions;
            var cross = Vector3.Cross(p[t + 1] - p[t], p[t + 2] - p[t]);
            // A triangle squeezed to a line or point has no facing, and its near-zero cross
            // product would make the sign below meaningless.
            if (cross.LengthSquared() < 1e-12f) continue;
            var outward = g.Normals[t] + g.Normals[t + 1] + g.Normals[t + 2];
            Assert.True(Vector3.Dot(cross, outward) > 0, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Every_sound_is_made_once_audible_and_within_range()
    {
        var audio = new AudioSystem();
        // Registered before the bank under one of its names: RegisterAll has to leave a clip that
        // is already there alone. This is also why the loop makes the coin sound itself, instead
        // of finding this silent one.
        var own = new AudioClip(SoundBank.Coin, [0f], 8000);
        audio.Register(own);
        SoundBank.RegisterAll(audio);

        Assert.Same(own, audio.Find(SoundBank.Coin));
        foreach (var name in SoundBank.Names)
        {
            var clip = name == SoundBank.Coin ? SoundBank.Make(name) : audio.Find(name)!;
            Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Length, 0.03f, name == SoundBank.Music ? SoundBank.MusicSeconds + 0.01f : 1f);
            float peak = 0;
            foreach (float s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.InRange(peak, 0.3f, 1f);
            // Ending on zero avoids a click when the clip stops. The next line makes the sound
            // again, so samples that changed from one making to the next would fail.
            Assert.Equal(0, clip.Samples[^1], 1e-6f);
            Assert.Equal(clip.Samples, SoundBank.Make(name).Samples);
        }
        Assert.Throws<ArgumentException>(() => SoundBank.Make("trumpet"));
    }

    [Fact]
    public void A_clip_is_written_as_16_bit_mono_wav()
    {
        var clip = new AudioClip("t", [0f, 1f, -1f, 0.5f, 2f], 22050);
        var b = WaveFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        // Fields of the fmt chunk: format 1 (PCM), 1 channel, the sample rate, 22050 * 2 = 44100
        // bytes per second, 2 bytes per frame, 16 bits.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)),
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        // Samples scale by 32767 and round: 0.5 gives 16383.5, written as 16384. The 2 is clamped
        // to full scale rather than wrapping to a negative number.
        short[] samples = [0, 32767, -32767, 16384, 32767];
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(WaveFile.HeaderBytes + i * 2)));
    }
}
