using Actors.Inputs;
using Ostrik;

namespace Brindor.Utils;

/// <summary>Input questions the touch camera asks: is a point off the screen, is a pointer over UI of some layers.</summary>
public static class InputUtil
{
    static InputUtil()
    {
        Player.Resetting += static () => useTouchControl = true;
    }

    public static bool useTouchControl = true;

    /// <summary>True for a point closer than <paramref name="offset"/> to the outside of the screen, or beyond it.</summary>
    public static bool IsScreenPosOutOfScreen(float x, float y, float offset = 0f) =>
        x < offset || y < offset || x > Screen.width - offset || y > Screen.height - offset;

    /// <summary>True when the pointer's current raycast hit an object on a layer of <paramref name="layerMask"/>.</summary>
    public static bool IsPointerOverEntity(int pointerId, int layerMask)
    {
        var over = InputModuleV2.CurrentInput?.EntityUnderPointer(pointerId);
        return OstrikObject.IsAlive(over) && (layerMask & (1 << over!.layer)) != 0;
    }
}
