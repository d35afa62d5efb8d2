using Ostrik;

namespace Brindor.Utils;

/// <summary>The animator hashes of the parameter names every resident's controller has, computed once.</summary>
public static class AnimatorHashUtil
{
    /// <summary>The bool "Move": the resident is walking.</summary>
    public static readonly int Move = Animator.StringToHash("Move");

    /// <summary>The float "MoveSpeed": forward speed in metres a second.</summary>
    public static readonly int MoveSpeed = Animator.StringToHash("MoveSpeed");
}
