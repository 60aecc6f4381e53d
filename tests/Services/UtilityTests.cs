/*
 * Checks small helpers of the game: playing a sound at a random pitch, comparing colours exactly,
 * shuffling a list and asking for a pause by key. Shuffle is tested from two sides, with a
 * scripted generator that shows exactly which draws it makes and with a seeded one that shows how
 * evenly the orders come out. The sound and key tests need a TestWorld, and the key tests step it
 * because a press is noticed when a frame runs.
 */
using Teezooka.Game;
using Teezooka.Platform.Audio;
using Teezooka.Platform.Input;
using Teezooka.Platform.Maths;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Services;

public class UtilityTests
{
    /// <summary>A generator that records what it is asked for and answers from a script (or 0).</summary>
    private sealed class ScriptedRandom(params int[] answers) : Random
    {
        private int next;
        public List<int> Asked { get; } = [];

        /// <summary>
        /// Only this overload is recorded and scripted, so a shuffle that drew through another one
        /// would leave Asked empty. Once the script runs out the answer is 0, which is valid for
        /// any positive bound.
        /// </summary>
        public override int Next(int maxValue)
        {
            Asked.Add(maxValue);
            return next < answers.Length ? answers[next++] : 0;
        }
    }

    private static AudioSource Source(TestWorld world)
    {
        // The source names its clip by text, so the clip is registered under the same name before
        // anything plays.
        world.Runtime.Audio.Register(new AudioClip("beep", new float[8000], 8000));
        var source = world.Entity("sound").AddComponent<AudioSource>();
        source.clip = "beep";
        return source;
    }

    [Fact]
    public void A_random_pitch_play_starts_a_stopped_source_between_0_8_and_1_3_and_leaves_a_playing_one_alone()
    {
        using var world = new TestWorld();
        var source = Source(world);
        var pitches = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            // A playing source is left alone, so without this stop only the first round would draw
            // a pitch.
            source.Stop();
            source.randomPitchPlay();
            Assert.True(source.IsPlaying);
            pitches.Add(source.pitch);
        }
        // Each end of the range is allowed a tenth of its width, 0.05 of 0.5. With evenly spread
        // pitches, 200 draws all miss such a tenth with a chance of 0.9^200, below one in a
        // billion.
        Assert.InRange(pitches.Min(), 0.8f, 0.85f);
        Assert.InRange(pitches.Max(), 1.25f, 1.3f);

        float pitch = source.pitch;
        int plays = world.Runtime.Audio.PendingPlays.Count;
        // The loop left the source playing, so this call must neither change the pitch nor queue
        // another play.
        source.randomPitchPlay();
        Assert.Equal(pitch, source.pitch);
        Assert.Equal(plays, world.Runtime.Audio.PendingPlays.Count);
    }

    /// <summary>
    /// The rows fix the edges of an exact comparison: alpha counts, the very next float up is
    /// already different, 0 equals -0, and NaN equals nothing.
    /// </summary>
    public static TheoryData<Color, Color, bool> ColourPairs => new()
    {
        { new Color(0.1f, 0.2f, 0.3f, 0.4f), new Color(0.1f, 0.2f, 0.3f, 0.4f), true },
        { new Color(0.1f, 0.2f, 0.3f, 0.4f), new Color(0.1f, 0.2f, 0.3f, 0.5f), false },
        { new Color(0.1f, 0.2f, 0.3f, 1f), new Color(0.1f, 0.2f, MathF.BitIncrement(0.3f), 1f), false },
        { new Color(0f, 0f, 0f, 1f), new Color(-0f, 0f, 0f, 1f), true },
        { new Color(float.NaN, 0f, 0f, 1f), new Color(float.NaN, 0f, 0f, 1f), false },
    };

    [Theory]
    [MemberData(nameof(ColourPairs))]
    public void Colours_compare_exactly_channel_by_channel(Color me, Color other, bool equal)
    {
        Assert.Equal(equal, me.IsEqualTo(other));
        Assert.Equal(equal, other.IsEqualTo(me));
    }

    [Fact]
    public void A_colour_with_a_not_a_number_channel_is_not_equal_even_to_itself()
    {
        var c = new Color(0.5f, 0.5f, float.NaN, 1f);
        Assert.False(c.IsEqualTo(c));
        Assert.True(c.Equals(c)); // the colour type's own equality says otherwise, which is why this helper exists
    }

    /// <summary>
    /// Each draw is bounded by the number of elements still to be placed, so five elements ask for
    /// 5, 4, 3 and 2. The last one left has nowhere else to go, which is why lists of 0 and 1 draw
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 2 })]
    [InlineData(5, new[] { 5, 4, 3, 2 })]
    public void A_shuffle_of_n_elements_draws_n_minus_1_times_each_below_the_count_before_it_shrinks(int count, int[] asked)
    {
        var list = Enumerable.Range(0, count).ToList();
        var random = new ScriptedRandom();
        list.Shuffle(random);
        Assert.Equal(asked, random.Asked);
    }

    /// <summary>
    /// A single draw below 2 settles the order of two elements: 0 exchanges them and 1 leaves them
    /// as they are.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "b", "a" })]
    [InlineData(1, new[] { "a", "b" })]
    public void Two_elements_swap_exactly_when_the_draw_is_0(int draw, string[] expected)
    {
        var list = new List<string> { "a", "b" };
        list.Shuffle(new ScriptedRandom(draw));
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Every_order_is_about_equally_likely_over_many_shuffles()
    {
        // 24 orders of four elements, 96,000 shuffles: a chi-square over 23 degrees of freedom stays below 49.7
        // (one chance in a thousand) for a uniform shuffle. The seed keeps the test the same every run.
        var random = new Random(12345);
        var counts = new Dictionary<string, int>();
        const int runs = 96_000;
        for (int i = 0; i < runs; i++)
        {
            // The array is shuffled in place, so the string made from it afterwards is the new
            // order and serves as the key to count by.
            var list = new[] { 'a', 'b', 'c', 'd' };
            ((IList<char>)list).Shuffle(random);
            string key = new(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // The sum below runs only over orders that occurred. An order that never came up would add
        // nothing to it, so all 24 must be present first.
        Assert.Equal(24, counts.Count);
        // 96,000 / 24 = 4,000 shuffles are expected for each order.
        double expected = runs / 24.0;
        double chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 49.7, $"chi-square {chi:0.0} over 23 degrees of freedom");

        // Each element lands in each place a quarter of the time.
        var first = new int[4];
        for (int i = 0; i < 40_000; i++)
        {
            var list = new List<int> { 0, 1, 2, 3 };
            // Goes on with the same seeded generator, so these counts also depend on the draws
            // made by the loop above.
            list.Shuffle(random);
            first[list[0]]++;
        }
        // 10,000 of the 40,000 are expected for each element. The standard deviation is about 87,
        // so a margin of 500 is more than five of them.
        Assert.All(first, static f => Assert.InRange(f, 9_500, 10_500));
    }

    [Fact]
    public void The_shared_generator_gives_equal_lists_different_orders_and_keeps_their_elements()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        a.Shuffle();
        b.Shuffle();
        // Two shuffles of 20 elements agree by chance once in 20!, about 2.4 * 10^18. Sorting the
        // result then shows that no element was lost or doubled.
        Assert.NotEqual(a, b);
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
    }

    [Fact]
    public void The_pause_key_asks_once_per_press_not_while_held()
    {
        using var world = new TestWorld();
        world.Entity("pause").AddComponent<PauseOnKey>();
        world.Step();

        world.Runtime.Input.KeyDown(Key.Space);
        // The key stays down for all ten frames and gives one request. Releasing it and pressing
        // another key adds none; only the second press of Space brings the count to 2.
        world.Step(10);
        Assert.Equal(1, world.Runtime.DevelopmentPauseRequests);
        world.Runtime.Input.KeyUp(Key.Space);
        world.Runtime.Input.KeyDown(Key.A);
        world.Step(3);
        world.Runtime.Input.KeyDown(Key.Space);
        world.Step();
        Assert.Equal(2, world.Runtime.DevelopmentPauseRequests);
    }

    [Fact]
    public void The_game_scene_asks_for_a_development_pause_on_f9_and_not_on_the_aim_key()
    {
        using var world = new TestWorld();
        GameScene.Open(world);
        // A PauseOnKey added without settings answers to Space, as the test above shows, so a
        // count of 0 here proves that the scene gives it another key.
        world.Runtime.Input.KeyDown(Key.Space);
        world.Step();
        Assert.Equal(0, world.Runtime.DevelopmentPauseRequests);
        world.Runtime.Input.KeyDown(Key.F9);
        world.Step();
        Assert.Equal(1, world.Runtime.DevelopmentPauseRequests);
    }
}
