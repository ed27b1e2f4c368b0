/*
 * Checks the engine's game time, its fixed physics steps, the seeded random numbers and the Perlin
 * noise. The time tests drive a TestWorld: Frames moves the manual real clock and the engine
 * together, while a direct RunFrame call moves the engine alone with a chosen delta. StepCounter
 * sits in such a world and counts the physics steps that those deltas release. The random tests
 * use fixed seeds, so a failure repeats on the next run, and the noise tests sample points from a
 * shared Grid helper.
 */
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;

namespace Ringrise.Platform.Tests;

public class GameTimeTests
{
    /// <summary>
    /// SeenDelta keeps the fixed delta of the latest step and stays 0 until a step has run.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;

        public float SeenDelta;

        protected internal override void PhysicsStep()
        {
            Steps++;
            SeenDelta = Time.FixedDelta;
        }
    }

    [Fact]
    public void Deterministic_frames_are_exactly_one_sixtieth_and_time_adds_up()
    {
        var world = new TestWorld();

        world.Frames(120);

        Assert.Equal(1f / 60f, world.Engine.Time.Delta);
        Assert.Equal(GameTime.DeterministicDelta, world.Engine.Time.Delta);
        // 120 frames of 1/60 s make 2 s. Real time adds up the same way because Frames advances
        // the manual clock by the same delta.
        Assert.Equal(2.0, world.Engine.Time.ScaledTime, 4);
        Assert.Equal(2.0, world.Engine.Time.RealTime, 6);
        Assert.Equal(120, world.Engine.Time.FrameCount);
    }

    [Fact]
    public void Scaled_time_follows_the_time_scale_and_real_time_does_not()
    {
        var world = new TestWorld();
        world.Frames(60);

        world.Engine.Time.TimeScale = 0f;
        world.Frames(60);
        // Delta is already scaled, so a time scale of 0 gives a delta of 0 while frames go on.
        Assert.Equal(0f, world.Engine.Time.Delta);
        world.Engine.Time.TimeScale = 0.5f;
        world.Frames(60);

        // 60 frames at each scale give 1 + 0 + 0.5 = 1.5 s of scaled time against 3 s of real
        // time.
        Assert.Equal(1.5, world.Engine.Time.ScaledTime, 4);
        Assert.Equal(3.0, world.Engine.Time.RealTime, 6);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    public void A_broken_frame_delta_counts_as_no_time_with_a_warning(float delta)
    {
        var world = new TestWorld();
        world.Frames();

        world.Engine.RunFrame(delta);
        world.Frames();

        // The two good frames alone make up the sum, so the broken one between them added nothing
        // and did not spoil the total with NaN or infinity.
        Assert.Equal(2.0 / 60, world.Engine.Time.ScaledTime, 6);
        Assert.Contains(world.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains("delta", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Frame deltas, then the steps of 0.02 s they release in total. Three frames of 1/60 s reach
    /// 0.0167 (no step), 0.0333 (one step, 0.0133 left) and 0.03 (one step, 0.01 left), so 2 in
    /// all. Ten seconds would be 500 steps without the cap of 5.
    /// </summary>
    public static TheoryData<float[], int> Frames => new()
    {
        { [0.01f], 0 },                          // under one step: nothing runs yet
        { [0.01f, 0.01f], 1 },                   // the remainder carries into the next frame
        { [0.02f], 1 },
        { [0.05f], 2 },
        { [1f / 60, 1f / 60, 1f / 60], 2 },      // 0.05 s of 60 fps frames
        { [10f], 5 },                            // a hitch is capped ...
        { [10f, 0.01f], 5 },                     // ... and what it dropped does not come back
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Fixed_steps_of_a_fiftieth_come_from_an_accumulator_with_a_cap(float[] deltas, int steps)
    {
        var world = new TestWorld();
        var counter = world.Add<StepCounter>("Steps");
        // A frame of no length takes the new component through one frame without putting time in
        // the accumulator, so the steps counted come from the deltas below.
        world.Engine.RunFrame(0f);

        foreach (var d in deltas)
        {
            world.Engine.RunFrame(d);
        }

        Assert.Equal(steps, counter.Steps);
        // With no step run SeenDelta is still 0, so the delta is compared only when a step was
        // expected.
        Assert.True(steps == 0 || counter.SeenDelta == 0.02f);
    }
}

public class RngTests
{
    /// <summary>
    /// The last row spans more than an int can hold, so a width worked out as max - min in int
    /// would overflow. The row 5 to 6 leaves 5 as the one possible value.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(0, 11)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integers_fall_in_the_half_open_range(int min, int max)
    {
        var rng = new Rng(7);
        for (var i = 0; i < 2000; i++)
        {
            var v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
        }
    }

    /// <summary>
    /// Equal bounds and reversed bounds both return the minimum instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 2)]
    public void An_empty_range_gives_its_minimum(int min, int max)
    {
        var rng = new Rng(3);

        Assert.Equal(min, rng.Range(min, max));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(11)]
    [InlineData(5)]
    public void Every_integer_of_a_small_range_is_about_equally_likely(int span)
    {
        var rng = new Rng(42);
        var counts = new int[span];
        const int Draws = 60_000;
        for (var i = 0; i < Draws; i++)
        {
            // The draw is used as an index, so a value outside 0 to span - 1 would also fail the
            // test here.
            counts[rng.Range(0, span)]++;
        }

        // Chi-square with span − 1 degrees of freedom stays far below 40 for a fair source.
        var expected = (double)Draws / span;
        // With span 6 the expected count is 10,000, and a face drawn 10,100 times adds 100 * 100 /
        // 10,000 = 1 to the sum.
        var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 40, $"chi-square {chi:F1} for counts {string.Join(", ", counts)}");
    }

    /// <summary>
    /// Unlike the integer range, the maximum itself is allowed here, which lets 3 to 3 pass.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(10f, 10.001f)]
    [InlineData(3f, 3f)]
    public void Floats_fall_in_the_range_and_cover_it(float min, float max)
    {
        var rng = new Rng(9);
        var values = Enumerable.Range(0, 5000).Select(_ => rng.Range(min, max)).ToArray();

        Assert.All(values, v => Assert.InRange(v, min, max));
        // The lowest and highest of 5000 draws must come within 1% of the ends. The extra 1e-6
        // keeps the strict comparison true for the row whose range has no width.
        Assert.True(values.Min() < min + ((max - min) * 0.01f) + 1e-6f);
        Assert.True(values.Max() > max - ((max - min) * 0.01f) - 1e-6f);
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(123456789UL)]
    [InlineData(ulong.MaxValue)]
    public void The_same_seed_repeats_the_same_sequence(ulong seed)
    {
        var a = new Rng(seed);
        var b = new Rng(seed);
        // ToArray makes the draws now. A lazy sequence would draw again from the generator at each
        // comparison.
        var first = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray();

        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)));
        // The generator has moved on by 100 draws, so reseeding must bring it back to the start of
        // the sequence.
        a.Reseed(seed);
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)));
    }

    /// <summary>
    /// Seeds 0 to 19 are neighbours, so a generator that barely mixes its seed would give equal
    /// sequences here.
    /// </summary>
    [Fact]
    public void Different_seeds_give_different_sequences()
    {
        var sequences = new List<string>();
        for (var seed = 0UL; seed < 20; seed++)
        {
            var rng = new Rng(seed);
            sequences.Add(string.Join(",", Enumerable.Range(0, 8).Select(_ => rng.Range(0, 1000))));
        }

        Assert.Equal(20, sequences.Distinct().Count());
    }

    [Fact]
    public void An_engine_seeded_the_same_way_draws_the_same_values()
    {
        var a = new Engine(new EngineOptions { Seed = 5 });
        var b = new Engine(new EngineOptions { Seed = 5 });

        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 11)), Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 11)));
    }
}

public class PerlinTests
{
    /// <summary>
    /// Walks a square with the upper edge left out, y running fastest.
    /// </summary>
    private static IEnumerable<(float X, float Y)> Grid(float from, float to, float step)
    {
        for (var x = from; x < to; x += step)
        {
            for (var y = from; y < to; y += step)
            {
                yield return (x, y);
            }
        }
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(-300f, -290f)]
    [InlineData(1000f, 1010f)]
    public void Noise_stays_in_zero_to_one_and_uses_most_of_it(float from, float to)
    {
        var values = Grid(from, to, 0.037f).Select(p => Perlin.Noise(p.X, p.Y)).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.True(values.Min() < 0.25f && values.Max() > 0.75f, $"range {values.Min()} … {values.Max()}");
        Assert.InRange(values.Average(), 0.4f, 0.6f);
    }

    [Fact]
    public void Noise_is_smooth_also_across_lattice_lines()
    {
        const float H = 1e-3f;
        // A step of 0.0625 is exact in binary, so every sixteenth point falls exactly on a whole
        // number and the small move H starts from a lattice line.
        foreach (var (x, y) in Grid(-3f, 3f, 0.0625f))
        {
            var here = Perlin.Noise(x, y);
            Assert.True(MathF.Abs(Perlin.Noise(x + H, y) - here) < 0.01f, $"jump at ({x}, {y}) along x");
            Assert.True(MathF.Abs(Perlin.Noise(x, y + H) - here) < 0.01f, $"jump at ({x}, {y}) along y");
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(255f, 256f)]
    public void Noise_is_one_half_on_lattice_points(float x, float y) => Assert.Equal(0.5f, Perlin.Noise(x, y), 5);

    [Fact]
    public void Noise_is_the_same_for_the_same_point()
    {
        var first = Grid(0f, 5f, 0.31f).Select(p => Perlin.Noise(p.X * 5, p.Y)).ToArray();

        Assert.Equal(first, Grid(0f, 5f, 0.31f).Select(p => Perlin.Noise(p.X * 5, p.Y)));
        // Guards against noise that ignores y. An x of 2.5 keeps both points off the lattice,
        // where they would both give one half.
        Assert.NotEqual(Perlin.Noise(2.5f, 1f), Perlin.Noise(2.5f, 2f));
    }

    /// <summary>
    /// The comparison has no tolerance: NaN or infinity in either coordinate must give exactly 0.5.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void Noise_of_a_broken_point_is_the_middle_value(float x, float y) => Assert.Equal(0.5f, Perlin.Noise(x, y));
}
