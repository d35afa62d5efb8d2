namespace Ostrik.BehaviorTrees;

/// <summary>
/// A selector that weighs its children with <see cref="TreeTask.GetUtility"/>: it tries them highest first, and
/// while one runs it asks the children not yet tried in this run again each tick; when one of them now weighs
/// more than the running child, the running child is ended and that one runs instead.
/// </summary>
public sealed class UtilitySelector : WeightedSelector
{
    protected override float Weigh(TreeTask child) => child.CallGetUtility();

    internal override void Interrupt()
    {
        var before = _position;
        base.Interrupt();
        if (_position != before)
            return;
        var running = _order[_position];
        var best = -1;
        var bestUtility = _children[running].CallGetUtility();
        for (var p = _position + 1; p < _order.Length; p++)
        {
            var u = _children[_order[p]].CallGetUtility();
            if (u > bestUtility)
            {
                best = p;
                bestUtility = u;
            }
        }
        if (best < 0)
            return;
        _children[running].Abort(conditional: false);
        (_order[_position], _order[best]) = (_order[best], _order[_position]);
    }
}
