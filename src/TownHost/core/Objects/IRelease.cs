/*
 * Lets GameGlobal.Clear release any registered module without knowing its type.
 */
namespace Brindor.Objects;

public interface IRelease
{
    void Release();
}
