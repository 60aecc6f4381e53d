/*
 * Tests how labels get their face colour from TextColor and how GoalTextMove makes a goal label
 * float. The colour tests attach the component beside a text, or load both from a content file,
 * and compare the packed bytes after one step. The floating test fixes the frame length, so that
 * positions can be checked at known frames.
 */
using Teezooka.Game;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Presentation;

public class LabelTests
{
    private static UIText Label(TestWorld world, Color txtColor)
    {
        var e = world.Entity("label");
        var text = new UIText();
        e.Runtime.AttachComponents(e, [text, new TextColor { txtColor = txtColor }]);
        return text;
    }

    /// <summary>
    /// Each channel is scaled by 255 and kept within 0 to 255, so -0.2 gives 0 and 1.7 gives 255.
    /// One value fills all four channels, so alpha is held to the same rule.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 255)]
    [InlineData(0.5f, 128)]  // 127.5 goes to the even 128
    [InlineData(0.3f, 76)]   // 76.5 goes to the even 76
    [InlineData(0.7f, 178)]  // 178.5
    [InlineData(0.1f, 26)]   // 25.5
    [InlineData(0.25f, 64)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    public void The_face_colour_turns_each_channel_into_a_byte_rounding_halves_to_even(float channel, int expected)
    {
        using var world = new TestWorld();
        var text = Label(world, new Color(channel, channel, channel, channel));
        world.Step();
        var b = (byte)expected;
        Assert.Equal(new Color32(b, b, b, b), text.FaceColor);
    }

    [Fact]
    public void A_world_label_takes_its_face_colour_as_a_screen_label_does_from_a_content_file_too()
    {
        using var folder = new SceneFolder(("Label", """
            { "entities": [ { "id": "goal", "name": "Goal Label", "components": [
                { "type": "WorldText", "text": "GOAL" }, { "type": "TextColor", "txtColor": [0.1, 0.3, 0.7, 1] } ] } ] }
            """));
        using var world = new TestWorld(contentRoot: folder.Root);
        world.Runtime.Scenes.LoadNow(0);
        world.Step();
        var e = world.Runtime.Entities.Single(static x => x.Name == "Goal Label");
        Assert.Equal(new Color32(26, 76, 178, 255), e.GetComponent<WorldText>()!.FaceColor);
    }

    [Fact]
    public void The_face_colour_is_set_once_before_the_first_frame_packed_r_g_b_a_and_defaults_to_clear_black()
    {
        using var world = new TestWorld();
        var text = Label(world, new Color(0.1f, 0.3f, 0.7f, 1.7f));
        var plain = Label(world, default);
        // Still white here: attaching the component does not colour the text, the first step does.
        // The channels differ, so a swapped byte order would show.
        Assert.Equal(new Color32(255, 255, 255, 255), text.FaceColor);
        world.Step();
        Assert.Equal(new Color32(26, 76, 178, 255), text.FaceColor);
        Assert.Equal(new Color32(0, 0, 0, 0), plain.FaceColor);
        Assert.Equal(Color.White, text.color); // the vertex colour is left alone
    }

    /// <summary>
    /// At 0.05 s a frame, 80 frames make the four seconds and 160 make two periods. The top, 4.75,
    /// is due at frames 40 and 120, the start height at 80 and 160. Rising and falling are checked
    /// frame by frame in the first period only; the second is held by the range and those marks.
    /// </summary>
    [Fact]
    public void A_goal_label_floats_up_first_between_its_start_and_three_quarters_above_with_a_four_second_period()
    {
        using var world = new TestWorld();
        world.Host.FrameSeconds = 0.05f;
        var e = world.Entity("goal", new System.Numerics.Vector3(0, 4, 0));
        e.AddComponent<GoalTextMove>();
        world.Step();
        Assert.Equal(4f, e.Transform.Position.Y);
        float previous = 4f;
        for (int frame = 1; frame <= 160; frame++)
        {
            world.Step();
            float y = e.Transform.Position.Y;
            Assert.InRange(y, 4f, 4.75f);
            if (frame <= 40) Assert.True(y > previous, $"not rising at frame {frame}");
            else if (frame <= 80) Assert.True(y < previous, $"not falling at frame {frame}");
            previous = y;
            if (frame % 80 == 40) Assert.Equal(4.75f, y, 4);
            if (frame % 80 == 0) Assert.Equal(4f, y, 4);
        }
    }
}
