/*
 * Builds the real animation content, plays it on a bare figure and judges it by limb angles. xUnit
 * makes a new instance for each test case, so the constructor repeats the whole path: build into a
 * temporary folder, point the player at it, load the controller by address, assemble the figure
 * and attach the animator. A test then sets animator parameters, steps the shared player, and
 * reads state names or angles. Dispose shuts the player down before deleting the folder.
 */
using System;
using System.IO;
using Ostrik.Addressables;
using Ostrik.Testing;
using TownHost.ContentBuilder;
using TownHost.Tests.Shared;

namespace Ostrik.Packages.Tests.Addressables;

/// <summary>
/// The game's own content built as the app builds it, and the residents' controller loaded by address through the
/// asset loader onto a figure of the residents' hierarchy: what the clips do to the limbs is what players see.
/// </summary>
public sealed class ResidentAnimationTests : IDisposable
{
    private const string ControllerAddress = "Assets/Animations/Resident/Resident.controller.json";
    /// <summary>
    /// The fresh GUID gives each instance a folder of its own, so builds of different test cases
    /// cannot overwrite one another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "townhost-anim", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One step is 1/20 s, which turns the step counts below into times: 11 steps are 0.55 s and 30
    /// steps are 1.5 s.
    /// </summary>
    private readonly TestPlayer _player = new(1f / 20f);
    private readonly LogCapture _log = new();
    private readonly Animator _animator;
    private readonly Transform _model;

    public ResidentAnimationTests()
    {
        var options = new BuildOptions { ContentFolder = ContentFolder(), DataFolder = Path.Combine(_root, "data"), NetworkFolder = Path.Combine(_root, "cdn") };
        var result = ContentBuild.Run(options);
        // A build problem stops the test here, before it could show up as a puzzling load failure
        // or a limb that does not move.
        Assert.Empty(result.Problems);
        Application.streamingAssetsPath = options.DataFolder;
        _player.InitializeAssets();
        var load = AssetLoader.LoadAssetAsync<AnimatorController>(ControllerAddress);
        Assert.True(_player.PumpUntil(() => load.IsDone));
        Assert.Equal(OperationStatus.Succeeded, load.Status);

        var resident = new Scenoid("Resident");
        _model = Child(resident.transform, "Model", Vector3.zero);
        Child(_model, "Body", new Vector3(0f, 0.8f, 0f));
        Child(_model, "Head", new Vector3(0f, 1.36f, 0f));
        // Each limb is a pivot with its mesh hung 0.22 below it, so turning the pivot swings the
        // limb about its upper end. The tests read the pivot's angle.
        foreach (var (name, x, y) in new[] { ("ArmL", -0.27f, 1.05f), ("ArmR", 0.27f, 1.05f), ("LegL", -0.11f, 0.5f), ("LegR", 0.11f, 0.5f) })
            Child(Child(_model, name, new Vector3(x, y, 0f)), "Mesh", new Vector3(0f, -0.22f, 0f));
        _animator = resident.AddComponent<Animator>();
        _animator.runtimeAnimatorController = load.Result;
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
        // A folder that is still in use or already gone raises an IOException, which must not turn
        // a passed test into a failed one.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive's root. The group file serves as the marker,
    /// so some other folder named content on the way is passed over.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "groups", "Animations.json")))
                return content;
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    private static Transform Child(Transform parent, string name, Vector3 position)
    {
        var t = new Scenoid(name).transform;
        t.SetParent(parent, false);
        t.localPosition = position;
        return t;
    }

    /// <summary>
    /// Folds an Euler angle above 180 into the negative half, so that swings can be compared by
    /// sign: 272 becomes -88, while 180 stays 180. Axis 0 is x, 1 is y and any other value z.
    /// </summary>
    private float Angle(string path, int axis)
    {
        var e = _model.Find(path)!.localEulerAngles;
        var a = axis == 0 ? e.x : axis == 1 ? e.y : e.z;
        return a > 180f ? a - 360f : a;
    }

    [Fact]
    public void Walking_swings_the_legs_against_each_other_and_each_arm_against_its_leg()
    {
        _animator.SetFloat("MoveSpeed", 1.4f);
        _player.Step(11); // half the walk's second after entering: the limbs are at the ends of their swings

        var legL = Angle("LegL", 0);
        Assert.True(MathF.Abs(legL) > 20f, $"the left leg swings ({legL})");
        Assert.Equal(-legL, Angle("LegR", 0), 2f);
        Assert.True(MathF.Sign(Angle("ArmL", 0)) == -MathF.Sign(legL) && MathF.Abs(Angle("ArmL", 0)) > 20f);
        Assert.Equal(-Angle("ArmL", 0), Angle("ArmR", 0), 2f);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Standing reports a length of 2.4 and walking at 1.4 a length of 1; doubling the speed to 2.8
    /// halves that to 0.5. The state stays Locomotion throughout, so the blend happens inside one
    /// state.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.4f)]
    [InlineData(1.4f, 1f)]
    [InlineData(2.8f, 0.5f)]
    public void The_speed_parameter_blends_standing_and_walking_and_quickens_the_walk(float speed, float length)
    {
        _animator.SetFloat("MoveSpeed", speed);
        _player.Step(3);

        Assert.Equal(length, _animator.GetCurrentAnimatorStateInfo(0).length, 3);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void Sitting_bends_the_legs_forward_and_standing_up_brings_them_back()
    {
        _animator.SetBool("Sit", true);
        _player.Step(30);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Sit"));
        Assert.Equal(-88f, Angle("LegL", 0), 1f);

        _animator.SetBool("Sit", false);
        _player.Step(30);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        Assert.Equal(0f, Angle("LegL", 0), 1f);
    }

    [Fact]
    public void A_wave_raises_the_right_arm_on_the_gesture_layer_once_and_goes_back()
    {
        // Sitting first lets the end of the test show that the wave on layer 1 leaves the legs of
        // layer 0 alone.
        _animator.SetBool("Sit", true);
        _player.Step(2);
        _animator.SetTrigger("Wave");
        _player.Step(14);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(1).IsName("Wave"));
        Assert.True(Angle("ArmR", 2) > 100f, $"the arm is up ({Angle("ArmR", 2)})");

        _player.Step(50);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(1).IsName("None"));
        Assert.True(Angle("ArmR", 2) < 20f);
        Assert.Equal(-88f, Angle("LegL", 0), 1f); // still seated
        // A trigger reads as a bool until a transition consumes it; false here means the wave
        // cannot fire a second time.
        Assert.False(_animator.GetBool("Wave"));
    }
}
