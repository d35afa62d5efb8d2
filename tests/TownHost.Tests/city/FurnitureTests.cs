/*
 * Checks how a FurnitureController spreads seat numbers and an unlocked count over an ordered list
 * of pieces. The constructor builds a fresh park for each test, since xUnit makes a new instance
 * per test, with every seat a child object of its bench. The tests then set unlockedSeatNumber on
 * the park or on one bench, and State reads back the counts and the active flags that this
 * changed.
 */
using System;
using System.Linq;
using Citys.Furnitures;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.City;

/// <summary>A park of three benches with 2, 2 and 3 seats, unlocked in order.</summary>
public sealed class FurnitureTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly FurnitureController _park;
    private readonly Furniture[] _benches;

    public FurnitureTests()
    {
        var park = new Scenoid("Park");
        // The park stays inactive while its name and pieces are set, so the controller is first
        // activated with its list complete.
        park.SetActive(false);
        _benches = new[] { 2, 2, 3 }.Select((seats, i) => Bench(park.transform, "Bench" + i, seats)).ToArray();
        _park = park.AddComponent<FurnitureController>();
        _park.furnitureName = "ParkBenches";
        _park.furnitures = _benches;
        park.SetActive(true);
    }

    public void Dispose() => _player.Dispose();

    private static Furniture Bench(Transform parent, string name, int seats)
    {
        var bench = new Scenoid(name);
        bench.transform.SetParent(parent, false);
        var f = bench.AddComponent<Furniture>();
        f.seats = Enumerable.Range(0, seats).Select(i =>
        {
            var seat = new Scenoid("Seat" + i).transform;
            seat.SetParent(bench.transform, false);
            return (Transform?)seat;
        }).ToArray();
        return f;
    }

    /// <summary>
    /// Seats are flattened in bench order: indices 0-1, 2-3 and 4-6. activeSelf gives a seat's own
    /// flag, whether or not its bench is shown.
    /// </summary>
    private (int[] unlocked, bool[] shown, bool[] seats) State() => (
        _benches.Select(b => b.unlockedSeatNumber).ToArray(),
        _benches.Select(b => b.scenoid.activeSelf).ToArray(),
        _benches.SelectMany(b => b.seats!).Select(s => s!.scenoid.activeSelf).ToArray());

    [Fact]
    public void Seats_are_numbered_across_the_pieces_in_order()
    {
        Assert.Equal(7, _park.seatNumber);
        // iSeatBase is the sum of the seats before the piece: 0, then 2, then 2 + 2 = 4.
        Assert.Equal(new[] { (0, 0), (1, 2), (2, 4) }, _benches.Select(b => (b.iFurniture, b.iSeatBase)));
        Assert.All(_benches, b => Assert.Same(_park, b.controller));
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 2 }, Enumerable.Range(0, 7).Select(i => _park.GetFurnitureAtSeat(i)!.iFurniture));
        Assert.Null(_park.GetFurnitureAtSeat(7));
        Assert.Null(_park.GetFurnitureAtSeat(-1));
        // Seat 5 of the park is index 5 - 4 = 1 in the third bench.
        Assert.Same(_benches[2].seats![1], _park.GetSeatNode(5));
        Assert.Same(_benches[0].seats![0]!.scenoid, _park.GetSeatGameObj(0));
        Assert.Null(_park.GetSeatNode(7));
        // A bench takes its own index from 0, so 2 is one past its last seat.
        Assert.Null(_benches[0].GetSeatNode(2));
    }

    [Theory]
    [InlineData(5, new[] { 2, 2, 1 }, new[] { true, true, true }, new[] { true, true, true, true, true, false, false })]
    [InlineData(0, new[] { 0, 0, 0 }, new[] { false, false, false }, new[] { false, false, false, false, false, false, false })]
    [InlineData(3, new[] { 2, 1, 0 }, new[] { true, true, false }, new[] { true, true, true, false, false, false, false })]
    [InlineData(100, new[] { 2, 2, 3 }, new[] { true, true, true }, new[] { true, true, true, true, true, true, true })]
    [InlineData(-2, new[] { 0, 0, 0 }, new[] { false, false, false }, new[] { false, false, false, false, false, false, false })]
    public void Unlocking_fills_the_pieces_in_order_and_shows_exactly_those_with_a_seat(int value, int[] unlocked, bool[] shown, bool[] seats)
    {
        // 5 is used up as 2 + 2 + 1; 100 stops at the 7 seats there are, and -2 counts as 0.
        _park.unlockedSeatNumber = value;
        var (u, p, s) = State();
        Assert.Equal(unlocked, u);
        Assert.Equal(shown, p);
        Assert.Equal(seats, s);
        Assert.Equal(unlocked.Sum(), _park.unlockedSeatNumber);
    }

    [Fact]
    public void A_piece_caps_its_own_unlocking_and_a_piece_without_seats_counts_none()
    {
        _benches[2].unlockedSeatNumber = 9;
        Assert.Equal(3, _benches[2].unlockedSeatNumber);
        _benches[2].unlockedSeatNumber = 1;
        Assert.Equal(new[] { true, false, false }, _benches[2].seats!.Select(t => t!.scenoid.activeSelf));

        // This piece has no controller; with null seats its limit is 0, so the 2 assigned below
        // reads back as 0.
        var bare = new Scenoid("Stool").AddComponent<Furniture>();
        bare.seats = null;
        bare.unlockedSeatNumber = 2;
        Assert.Equal((0, 0), (bare.seatNumber, bare.unlockedSeatNumber));
        Assert.Null(bare.GetSeatNode(0));
    }
}
