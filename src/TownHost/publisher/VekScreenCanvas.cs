using System.Collections.Generic;
using Vek.Screens;

namespace Thirds.Morvane;

/// <summary>
/// Draws the publisher SDK's screens with the engine's UI toolkit: each screen on an overlay canvas of its own,
/// sorted above the game's canvases and the generic dialogs (newer screens above older ones), scaled from the
/// SDK's 1080 x 1920 frame and kept across scene loads.
/// </summary>
public sealed class VekScreenCanvas : IVekScreenHost
{
    /// <summary>Above the generic dialogs' canvas (1000) and every canvas of the game.</summary>
    public const int BaseSortingOrder = 5000;

    private readonly List<VekScreenView> _views = new();
    private int _opened;

    public IVekScreen Open(string name)
    {
        _views.RemoveAll(static v => !v.IsOpen);
        var view = new VekScreenView(name, BaseSortingOrder + (_opened++ % 1000));
        _views.Add(view);
        return view;
    }

    /// <summary>Whether one of the SDK's screens or toasts is over the game now.</summary>
    public bool IsShowing
    {
        get
        {
            foreach (var view in _views)
            {
                if (view.IsOpen)
                    return true;
            }
            return false;
        }
    }
}
