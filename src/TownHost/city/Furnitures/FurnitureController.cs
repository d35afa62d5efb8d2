using System;
using System.Collections.Generic;
using Ostrik;

namespace Citys.Furnitures;

/// <summary>
/// A furniture group (the benches of a park, the chairs of a café). Its seats are numbered across the pieces in
/// order, and they unlock in that order: setting <see cref="unlockedSeatNumber"/> fills the first piece, then the
/// next, and shows exactly the pieces that have a seat unlocked. Scripts register the group with the town module.
/// </summary>
public class FurnitureController : ScriptBehaviour
{
    /// <summary>The name under which the town module finds the group.</summary>
    public string furnitureName = string.Empty;

    /// <summary>The group's pieces, in unlock order.</summary>
    public Furniture?[]? furnitures = Array.Empty<Furniture?>();

    private List<Transform?>? _allSeats;

    protected override void Awake() => EnsureSeats();

    /// <summary>All seats of all pieces.</summary>
    public int seatNumber => Sum(static f => f.seatNumber);

    /// <summary>The seats unlocked over all pieces; setting it gives each piece, in order, what is left of the number (up to its seats).</summary>
    public int unlockedSeatNumber
    {
        get => Sum(static f => f.unlockedSeatNumber);
        set
        {
            var before = 0;
            foreach (var f in Pieces)
            {
                if (!IsAlive(f))
                    continue;
                var n = f!.seatNumber;
                f.unlockedSeatNumber = Math.Clamp(value - before, 0, n);
                f.scenoid.SetActive(f.unlockedSeatNumber > 0);
                before += n;
            }
        }
    }

    /// <summary>The piece that holds seat <paramref name="iSeat"/>, or none past the last seat.</summary>
    public Furniture? GetFurnitureAtSeat(int iSeat)
    {
        if (iSeat < 0)
            return null;
        var before = 0;
        foreach (var f in Pieces)
        {
            if (!IsAlive(f))
                continue;
            before += f!.seatNumber;
            if (iSeat < before)
                return f;
        }
        return null;
    }

    public Transform? GetSeatNode(int iSeat)
    {
        var seats = EnsureSeats();
        return (uint)iSeat < (uint)seats.Count && IsAlive(seats[iSeat]) ? seats[iSeat] : null;
    }

    public Scenoid? GetSeatGameObj(int iSeat) => GetSeatNode(iSeat)?.scenoid;

    private Furniture?[] Pieces => furnitures ?? Array.Empty<Furniture?>();

    private int Sum(Func<Furniture, int> count)
    {
        var n = 0;
        foreach (var f in Pieces)
        {
            if (IsAlive(f))
                n += count(f!);
        }
        return n;
    }

    // Built when created; a controller asked before it woke (below an inactive parent) builds it then.
    private List<Transform?> EnsureSeats()
    {
        if (_allSeats is not null)
            return _allSeats;
        _allSeats = new List<Transform?>(16);
        var pieces = Pieces;
        for (var i = 0; i < pieces.Length; i++)
        {
            var f = pieces[i];
            if (!IsAlive(f))
                continue;
            f!.iFurniture = i;
            f.iSeatBase = _allSeats.Count;
            f.controller = this;
            if (f.seats is { } seats)
                _allSeats.AddRange(seats);
        }
        return _allSeats;
    }
}
