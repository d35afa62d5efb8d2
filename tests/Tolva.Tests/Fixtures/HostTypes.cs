/*
 * Supplies the types that scripts reach from Lua in the tests: an enum, an interface, a delegate
 * and the classes Animal and Dog. Dog gathers many shapes of member, such as overloads, params,
 * defaults, ref and out arguments, events and callbacks. Bodies are kept tiny, so that a result
 * shows which member ran and with what arguments.
 */
using System;
using System.Collections.Generic;
using Ostrik;

namespace Tolva.Tests.Fixtures;

/// <summary>
/// The values have gaps, so a number can't be mistaken for a position: Happy is 3, not 1.
/// </summary>
public enum Mood
{
    Calm = 0,
    Happy = 3,
    Angry = 7,
}

public interface IGreeter
{
    string Greet(string name);

    int Level { get; }
}

public delegate void StateCallback(object? state, object? arg, int handle);

public class Animal
{
    public string name = "animal";

    public virtual string Speak() => "...";

    public string Describe() => "I am " + name;
}

public sealed class Dog : Animal
{
#pragma warning disable CA2211 // a static field on purpose: scripts read and write it
    public static int created;
#pragma warning restore CA2211
    public const int Legs = 4;

    public Dog()
    {
        // Counts across the whole process, not per environment. The constructor with a name comes
        // through here too, by way of this().
        created++;
    }

    public Dog(string name)
        : this()
    {
        this.name = name;
    }

    public Mood mood = Mood.Calm;

    public int Age { get; set; }

    public Vector3 position;

    public readonly List<int> tricks = new();

    public override string Speak() => "woof";

    public event Action<string>? barked;

    public void Bark(string what) => barked?.Invoke(what);

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// The extra 0.5 shows which overload was picked: 1 and 2 give 3 as ints and 3.5 here.
    /// </summary>
    public static double Add(double a, double b) => a + b + 0.5;

    public static string Join(string sep, params string[] parts) => string.Join(sep, parts);

    public static int Scale(int value, int factor = 10) => value * factor;

    public static bool TryParse(string text, out int value, ref int attempts)
    {
        // Goes up even when the text doesn't parse; value is then 0 and the result false.
        attempts++;
        return int.TryParse(text, out value);
    }

    public static void GetPos(Dog dog, out float x, out float y, out float z)
    {
        x = dog.position.x;
        y = dog.position.y;
        z = dog.position.z;
    }

    public static object? Echo(object? o) => o;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static int CallBack(Func<int, int> f, int v) => f(v);

    public static void CallLua(LuaFunction f) => f.Call();

    public static string UseGreeter(IGreeter g, string who) => g.Greet(who) + "/" + g.Level;

    public static void Fire(StateCallback cb, object? state) => cb(state, "arg", 42);

    public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Happy : Mood.Angry;

    public static byte[] Bytes(byte[] b) => b;

    public static int SumArray(int[] values)
    {
        var s = 0;
        foreach (var v in values)
            s += v;
        return s;
    }

    public class Collar
    {
        public string color = "red";
    }
}
