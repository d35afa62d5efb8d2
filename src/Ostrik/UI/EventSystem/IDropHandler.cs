/*
 * Called when a drag is released over this object or its children.
 */
namespace Ostrik.UI;

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
