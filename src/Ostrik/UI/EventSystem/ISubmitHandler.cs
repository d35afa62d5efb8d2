/*
 * Reached through ExecuteEvents.submitHandler, with plain rather than pointer event data.
 */
namespace Ostrik.UI;

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
