/*
 * Reached through ExecuteEvents.scrollHandler, with the amount in the data's scrollDelta.
 */
namespace Ostrik.UI;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
