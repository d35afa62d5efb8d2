namespace Ostrik.UI;

/// <summary>Marks an element that layout groups leave alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
