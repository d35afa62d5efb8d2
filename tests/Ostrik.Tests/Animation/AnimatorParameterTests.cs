/*
 * Checks how an Animator stores, converts and reports parameters, using figures and controllers
 * built by AnimatorRig. A parameter can be addressed by its name or by the CRC-32 of that name,
 * and both routes must reach the same stored value. Bad calls are judged by the warnings in the
 * rig's log, so a test that expects none also asserts that the log is empty. xUnit builds a new
 * instance for each test case, which gives every case its own rig, player and log.
 */
namespace Ostrik.Tests.Animation;

public sealed class AnimatorParameterTests : System.IDisposable
{
    private readonly AnimatorRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("", 0)]
    [InlineData("Idle", 2081823275)]
    [InlineData("MoveSpeed", 526065662)]
    [InlineData("Base Layer.Idle", 1432961145)]
    public void The_hash_of_a_name_is_the_crc32_of_its_utf8_bytes(string name, int hash)
    {
        // The result is a signed int, so a checksum with its top bit set would come out negative.
        // The empty name is a valid input and hashes to 0.
        Assert.Equal(hash, Animator.StringToHash(name));
    }

    [Fact]
    public void Parameters_are_set_and_read_by_name_and_by_hash()
    {
        var controller = AnimatorRig.Controller(("Idle", null));
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float).defaultFloat = 0.5f;
        controller.AddParameter("Sit", AnimatorControllerParameterType.Bool).defaultBool = true;
        controller.AddParameter("Gait", AnimatorControllerParameterType.Int).defaultInt = 2;
        controller.AddParameter("Wave", AnimatorControllerParameterType.Trigger);
        var (animator, _, _) = _rig.Figure(controller);

        // Nothing has been set and no frame has run, so these values can only be the controller's
        // defaults. A trigger has no default here and reads as false through GetBool.
        Assert.Equal((0.5f, true, 2, false), (animator.GetFloat("Speed"), animator.GetBool("Sit"), animator.GetInteger("Gait"), animator.GetBool("Wave")));
        animator.SetFloat(Animator.StringToHash("Speed"), 1.5f);
        animator.SetBool("Sit", false);
        animator.SetInteger(Animator.StringToHash("Gait"), 4);
        animator.SetTrigger("Wave");
        Assert.Equal((1.5f, false, 4, true), (animator.GetFloat("Speed"), animator.GetBool(Animator.StringToHash("Sit")), animator.GetInteger("Gait"), animator.GetBool("Wave")));
        animator.ResetTrigger("Wave");
        Assert.False(animator.GetBool("Wave"));
        Assert.Equal(4, animator.parameterCount);
        // Parameters are indexed in the order they were added, so index 2 is "Gait", after "Speed"
        // and "Sit".
        Assert.Equal(AnimatorControllerParameterType.Int, animator.GetParameter(2).type);
        Assert.Empty(_rig.Log.Entries);
    }

    [Fact]
    public void A_parameter_that_does_not_exist_is_ignored_with_one_warning_per_name()
    {
        var controller = AnimatorRig.Controller(("Idle", null));
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var (first, _, _) = _rig.Figure(controller, "First");
        var (second, _, _) = _rig.Figure(controller, "Second");

        first.SetFloat("Run", 1f);
        first.SetFloat("Run", 2f);
        second.SetFloat("Run", 3f);
        // Reading the missing name gives 0 and adds no warning of its own, because "Run" was
        // already reported.
        Assert.Equal(0f, first.GetFloat("Run"));
        first.SetBool("Jump", true);
        // "Speed" exists but is a Float, so this call gets the type message instead. The second
        // animator repeats the mistake silently, since both share the controller and the name has
        // been reported.
        first.SetBool("Speed", true);
        second.SetBool("Speed", true);
        _rig.Player.Step();

        Assert.Equal(new[]
        {
            "Animator 'First': parameter 'Run' does not exist in controller 'Test'; ignored.",
            "Animator 'First': parameter 'Jump' does not exist in controller 'Test'; ignored.",
            "Animator 'First': parameter 'Speed' is a Float, not a Bool; ignored.",
        }, _rig.Log.Messages(LogType.Warning));
        Assert.Equal(0f, first.GetFloat("Speed"));
    }

    [Fact]
    public void Without_a_controller_every_call_does_nothing_and_getters_give_defaults()
    {
        var (animator, arm, _) = _rig.Figure(null);
        animator.SetFloat("Speed", 1f);
        animator.Play("Walk");
        animator.CrossFade("Walk", 0.2f);
        // Stepping matters because Play and CrossFade act at an update, so a failure on the null
        // controller could surface only here.
        _rig.Player.Step(2);

        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0, animator.layerCount);
        Assert.Equal(Quaternion.identity, arm.localRotation);
        Assert.Empty(_rig.Log.Entries);
    }
}
