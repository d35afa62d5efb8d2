namespace Ostrik.ListViews;

/// <summary>Where a view's first item stands and which way the rest follow. The numbers are stable: content stores them.</summary>
public enum ListArrangeType
{
    TopToBottom = 0,
    BottomToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}
