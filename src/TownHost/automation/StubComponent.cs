using Ostrik;

namespace Vorpin.Stubs;

/// <summary>Runs the stub's queued commands every frame and draws its highlight in the GUI pass.</summary>
public sealed class StubComponent : ScriptBehaviour
{
    /// <summary>The server whose commands this component runs.</summary>
    public StubServer? server { get; set; }

    protected override void Awake()
    {
        Application.runInBackground = true;
        DontDestroyOnLoad(scenoid);
    }

    protected override void Update() => server?.HandleActions();

    protected override void OnGUI() => server?.DrawHighlight();

    protected override void OnDestroy() => server?.CleanUp();
}
