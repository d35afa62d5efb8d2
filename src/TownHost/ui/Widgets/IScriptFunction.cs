namespace UIs.Widgets;

/// <summary>A script function the host calls back: with two or three arguments, as the Lua bridge's function references are called.</summary>
public interface IScriptFunction : IScriptReference
{
    void Call<T1, T2>(T1 a1, T2 a2);

    void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3);
}
