using System;
using Ostrik;

namespace Citys.Furnitures;

/// <summary>One piece of a furniture group (a bench, a café table) with its seat nodes, unlocked from the first seat on.</summary>
public class Furniture : ScriptBehaviour
{
    /// <summary>The piece's index in its controller.</summary>
    public int iFurniture;

    /// <summary>The index of the piece's first seat among all seats of its controller.</summary>
    public int iSeatBase;

    public FurnitureController? controller;

    /// <summary>Where residents sit, in unlock order.</summary>
    public Transform?[]? seats = Array.Empty<Transform?>();

    private int _unlockedSeatNumber;

    public int seatNumber => seats?.Length ?? 0;

    /// <summary>How many seats are unlocked; setting it (kept between 0 and <see cref="seatNumber"/>) shows exactly the unlocked seats.</summary>
    public int unlockedSeatNumber
    {
        get => _unlockedSeatNumber;
        set
        {
            var n = Math.Clamp(value, 0, seatNumber);
            _unlockedSeatNumber = n;
            var s = seats;
            if (s is null)
                return;
            for (var i = 0; i < s.Length; i++)
            {
                if (IsAlive(s[i]))
                    s[i]!.scenoid.SetActive(i < n);
            }
        }
    }

    public Transform? GetSeatNode(int i) => seats is { } s && (uint)i < (uint)s.Length ? s[i] : null;
}
