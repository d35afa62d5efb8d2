namespace Ostrik;

/// <summary>The source of real time: a monotonic clock in seconds.</summary>
public interface IClock
{
    double Now { get; }
}
