/*
 * Checks how rotation tweens choose their way to the end angles: the short way or the full turn,
 * about own or world axes, in local or world space. Each test starts a tween on the shared
 * transform, steps quarter-second frames and compares the orientation part-way, at the end or
 * both.
 */
using Ostrik.Tweening;

namespace Ostrik.Packages.Tests.Tweening;

public sealed class RotationTests : TweenScene
{
    /// <summary>
    /// Each test gets a fresh transform, since xUnit builds a new instance per test. Field
    /// initialisers run before the base constructor, so NewTransform must work before the body of
    /// the TweenScene constructor has run.
    /// </summary>
    private readonly Transform _t = NewTransform();

    /// <summary>
    /// Compares the angle between the rotations and not their Euler angles, because one orientation
    /// can be written as several Euler triples.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Quaternion.Angle(expected, actual) < 0.01f, $"expected {expected.eulerAngles}, got {actual.eulerAngles}");

    // Halfway through a one-second turn about Y from 0 to an end of 270 degrees.
    [Theory]
    [InlineData(RotateMode.Fast, 315f)]
    [InlineData(RotateMode.FastBeyond360, 135f)]
    [InlineData(RotateMode.LocalAxisAdd, 135f)]
    [InlineData(RotateMode.WorldAxisAdd, 135f)]
    public void Rotate_modes_read_the_end_angles_differently(RotateMode mode, float halfwayY)
    {
        // Fast takes the short way, so 270 is reached as −90 and the halfway point is −45, which
        // is 315. The other modes turn the full 270 and stand at 135.
        _t.DoLocalRotate(new Vector3(0, 270, 0), 1f, mode);

        Step(2);
        SameRotation(Quaternion.Euler(0, halfwayY, 0), _t.localRotation);
        Step(2);
        SameRotation(Quaternion.Euler(0, 270, 0), _t.localRotation);
    }

    [Fact]
    public void Beyond_360_turns_the_full_way()
    {
        var angles = new float[4];
        _t.DoLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360);
        for (var i = 0; i < 4; i++)
        {
            Step();
            angles[i] = _t.localEulerAngles.y;
        }

        // A turn of 720 in four frames is 180 a frame: 180, 360, 540, 720. Rounding comes before
        // the remainder so that a reading such as 359.99 counts as 0.
        Assert.Equal(new[] { 180f, 0f, 180f, 0f }, System.Array.ConvertAll(angles, a => System.MathF.Round(a) % 360f));
    }

    [Theory]
    [InlineData(RotateMode.LocalAxisAdd)]
    [InlineData(RotateMode.WorldAxisAdd)]
    public void Added_turns_go_about_the_own_or_the_world_axes(RotateMode mode)
    {
        var parent = NewTransform("parent");
        // The parent's roll keeps its Y axis apart from the world's; with an unrotated parent, a
        // turn about either would look the same.
        parent.rotation = Quaternion.Euler(0, 0, 90);
        _t.SetParent(parent, false);
        var start = Quaternion.Euler(90, 0, 0);
        _t.localRotation = start;
        var turn = Quaternion.Euler(0, 90, 0);

        _t.DoLocalRotate(new Vector3(0, 90, 0), 0.5f, mode);
        Step(2);

        // A turn about the own axes multiplies on the right of the start rotation; one about the
        // world axes multiplies on the left of the whole chain.
        var expectedWorld = mode == RotateMode.LocalAxisAdd ? parent.rotation * start * turn : turn * parent.rotation * start;
        SameRotation(expectedWorld, _t.rotation);
    }

    [Fact]
    public void World_rotation_tweens_ignore_the_parent()
    {
        var parent = NewTransform("parent");
        parent.rotation = Quaternion.Euler(0, 45, 0);
        _t.SetParent(parent, false);

        _t.DoRotate(new Vector3(0, 90, 0), 0.5f);
        Step(2);

        // A tween of the local rotation would end at 45 + 90 = 135 in the world.
        SameRotation(Quaternion.Euler(0, 90, 0), _t.rotation);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 60f)]
    [InlineData(RotateMode.FastBeyond360, 60f)]
    public void The_euler_y_helper_keeps_the_tilt_and_roll(RotateMode mode, float halfwayY)
    {
        _t.localEulerAngles = new Vector3(20, 0, 10);

        // The turn of 120 is under half a circle, so both modes take the same way and pass 60.
        _t.DoLocalEulerY(120f, 1f, mode);
        Step(2);
        SameRotation(Quaternion.Euler(20, halfwayY, 10), _t.localRotation);
        Step(2);

        SameRotation(Quaternion.Euler(20, 120, 10), _t.localRotation);
    }

    [Fact]
    public void A_rotation_can_play_from_given_angles()
    {
        _t.localEulerAngles = new Vector3(0, 90, 0);

        _t.DoLocalRotate(new Vector3(0, 0, 0), 1f).From();
        // From() puts the transform at the given angles at once, before any step, and the tween
        // then runs back to the 90 it had.
        SameRotation(Quaternion.identity, _t.localRotation);
        Step(2);

        SameRotation(Quaternion.Euler(0, 45, 0), _t.localRotation);
    }

    [Fact]
    public void An_overshooting_ease_swings_past_the_end_and_back()
    {
        _t.DoLocalRotate(new Vector3(0, 90, 0), 1f).SetEase(Ease.OutBack);

        // At 0.75 OutBack stands near 1.064 with s = 1.70158, about 95.8 degrees, so the
        // interpolation must not clamp at the end.
        Step(3);

        Assert.True(_t.localEulerAngles.y > 90f);
        Step();
        SameRotation(Quaternion.Euler(0, 90, 0), _t.localRotation);
    }
}
