/*
 * Checks where the four kinds of city spot place their random points, and what the yZero flag does
 * to the height. Each test creates one spot at a fixed position, sets its size and draws points
 * from it, mostly 400 at a time, so that both the limits and the spread can be checked. The random
 * generator is shared static state, which the constructor seeds before each test.
 */
using System;
using Citys.Spots;
using Ostrik;

namespace TownHost.Tests.City;

/// <summary>Random points of the four spot kinds, around a spot standing at (10, 3, -4).</summary>
public sealed class CitySpotPointTests : IDisposable
{
    private static readonly Vector3 At = new(10f, 3f, -4f);
    private readonly TownRig _town = new();

    /// <summary>
    /// A fixed seed makes each run draw the same points, so the statistical checks below cannot
    /// pass once and fail the next time.
    /// </summary>
    public CitySpotPointTests() => Ostrik.Random.InitState(17);

    public void Dispose() => _town.Dispose();

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 0f)]
    public void A_plain_spot_is_its_own_position_and_height_0_on_the_ground(bool yZero, float y)
    {
        var spot = _town.Spot<CitySpot>("Spot", At);
        Assert.Equal(new Vector3(10f, y, -4f), spot.GetRandomPoint(yZero));
    }

    [Fact]
    public void A_cube_spot_fills_its_box_and_keeps_its_own_height_on_the_ground()
    {
        var spot = _town.Spot<CityCubeSpot>("Cube", At);
        // The sizes are half extents: x runs over 10 ± 1, y over 3 ± 0.5 and z over -4 ± 2. The
        // ranges below ask the extremes to come close to those edges, not merely to stay inside.
        spot.cubeSize = new Vector3(1f, 0.5f, 2f);
        var (min, max) = Spread(spot, false);
        Assert.InRange(min.x, 9f, 9.2f);
        Assert.InRange(max.x, 10.8f, 11f);
        Assert.InRange(min.y, 2.5f, 2.7f);
        Assert.InRange(max.y, 3.3f, 3.5f);
        Assert.InRange(min.z, -6f, -5.6f);
        Assert.InRange(max.z, -2.4f, -2f);
        var (groundMin, groundMax) = Spread(spot, true);
        // With the flag set, a cube spot stays at its own height of 3, whereas a plain spot goes
        // to 0.
        Assert.Equal((3f, 3f), (groundMin.y, groundMax.y));
    }

    [Fact]
    public void A_sphere_spot_draws_each_axis_on_its_own_and_so_fills_the_cube_of_its_radius()
    {
        var spot = _town.Spot<CitySphereSpot>("Sphere", At);
        spot.radius = 1f;
        var corner = false;
        for (var i = 0; i < 400; i++)
        {
            var d = spot.GetRandomPoint(true) - At;
            Assert.Equal(0f, d.y);
            Assert.InRange(MathF.Max(MathF.Abs(d.x), MathF.Abs(d.z)), 0f, 1f);
            // A point in a circle of radius 1 is never further out than 1, but a corner of the
            // square lies at about 1.41. One point beyond 1.2 therefore proves that the axes are
            // drawn separately.
            corner |= new Vector2(d.x, d.z).magnitude > 1.2f;
        }
        Assert.True(corner, "points reach into the corners of the square of the radius");
    }

    [Fact]
    public void A_moat_spot_keeps_every_axis_between_its_inner_and_outer_distance_on_both_sides()
    {
        var spot = _town.Spot<CityMoatSpot>("Moat", At);
        spot.cubeMinSize = new Vector3(2f, 0.5f, 3f);
        spot.cubeMaxSize = new Vector3(4f, 1f, 5f);
        var sides = 0;
        for (var i = 0; i < 400; i++)
        {
            var d = spot.GetRandomPoint(false) - At;
            Assert.InRange(MathF.Abs(d.x), 2f, 4f);
            Assert.InRange(MathF.Abs(d.y), 0.5f, 1f);
            Assert.InRange(MathF.Abs(d.z), 3f, 5f);
            // Each side has its own bit: 1 and 2 for x, 4 and 8 for z. A sum of 15 means that
            // points fell on both sides of both axes.
            sides |= (d.x > 0 ? 1 : 2) | (d.z > 0 ? 4 : 8);
        }
        Assert.Equal(15, sides);
        Assert.Equal(3f, spot.GetRandomPoint(true).y);
    }

    private static (Vector3 min, Vector3 max) Spread(CitySpot spot, bool yZero)
    {
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        // The start values are the wrong way round, so the first point replaces both.
        var max = -min;
        for (var i = 0; i < 400; i++)
        {
            var p = spot.GetRandomPoint(yZero);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
