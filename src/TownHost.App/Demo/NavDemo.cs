/*
 * Moves a crowd of figures between the children of the scene's "Spots" object. Start collects the
 * spots, seeds the random numbers and builds each resident with its agent and a Walker record.
 * Update then copies each agent's real speed to its animator and steps the resident through
 * walking, waiting and choosing the next spot. Walker.waitUntil carries that state: negative while
 * a trip is under way, otherwise the game time at which the wait ends.
 */
using System.Collections.Generic;
using Ostrik;
using Ostrik.AI;

namespace TownHost.App.Demo;

/// <summary>
/// Sends a dozen residents between the spots of the navigation demo: each walks to a spot other than the one
/// it stands at, waits a moment there and picks the next. The plaza's mesh is the one the content build baked.
/// </summary>
public sealed class NavDemo : ScriptBehaviour
{
    public int residents = 12;

    /// <summary>Seed of the demo's choices, so that a run can be repeated.</summary>
    public int seed = 14;

    private static readonly Color[] Shirts =
    {
        new(0.9f, 0.3f, 0.25f), new(0.25f, 0.55f, 0.9f), new(0.95f, 0.75f, 0.2f), new(0.35f, 0.7f, 0.4f),
        new(0.7f, 0.4f, 0.8f), new(0.95f, 0.55f, 0.3f), new(0.3f, 0.75f, 0.75f), new(0.9f, 0.9f, 0.85f),
    };

    private static readonly Color[] Skins = { new(0.98f, 0.82f, 0.68f), new(0.85f, 0.64f, 0.48f), new(0.6f, 0.42f, 0.3f) };

    private static readonly Color[] Trousers = { new(0.22f, 0.25f, 0.35f), new(0.3f, 0.28f, 0.25f), new(0.2f, 0.3f, 0.28f) };

    private static readonly Color[] Hair = { new(0.2f, 0.14f, 0.1f), new(0.55f, 0.35f, 0.15f), new(0.9f, 0.8f, 0.5f), new(0.25f, 0.25f, 0.3f) };

    private static readonly int MoveSpeed = Animator.StringToHash("MoveSpeed");
    private static readonly int Move = Animator.StringToHash("Move");

    private readonly List<Transform> _spots = new();
    private readonly List<Walker> _walkers = new();

    private sealed class Walker
    {
        public NavMeshAgent agent = null!;
        public Animator animator = null!;
        public int spot;
        public float waitUntil;
    }

    /// <summary>
    /// Returning early leaves the walker list empty, so Update has nothing to do. The minimum of
    /// two spots is what lets Update find a spot other than the current one.
    /// </summary>
    protected override void Start()
    {
        var spots = Scenoid.Find("Spots");
        if (spots is null || spots.transform.childCount < 2)
        {
            Debug.LogError("The navigation demo needs a \"Spots\" object with at least two spots.");
            return;
        }
        for (var i = 0; i < spots.transform.childCount; i++)
            _spots.Add(spots.transform.GetChild(i));
        // Must come before the first draw below. Adding, removing or reordering draws in the loop
        // changes the values that follow for the same seed.
        Random.InitState(seed);
        var controller = AnimationFolderAssets.Instance.Resolve(AnimDemo.ControllerAddress, typeof(RuntimeAnimatorController)) as RuntimeAnimatorController;
        for (var i = 0; i < residents; i++)
        {
            // Hats, trousers and skins all repeat every three residents, so hat wearers (1, 4, 7,
            // 10) share the first trousers and skin colours.
            var hat = i % 3 == 0;
            var start = i % _spots.Count;
            var colors = new ResidentFigure.Colors(Shirts[i % Shirts.Length], Trousers[i % Trousers.Length], Skins[i % Skins.Length], Hair[i % Hair.Length], hat);
            var figure = ResidentFigure.Build("Resident" + (i + 1), colors, controller);
            // Placed before the agent is added, so that the agent starts from this position. The
            // scatter of Near keeps residents that share a spot from standing in one point.
            figure.transform.SetPositionAndRotation(Near(_spots[start].position), Quaternion.Euler(0f, Random.Range(0f, 360f), 0f));
            var agent = figure.AddComponent<NavMeshAgent>();
            agent.radius = ResidentFigure.Radius;
            agent.height = ResidentFigure.Height;
            agent.speed = Random.Range(1.2f, 1.9f);
            agent.acceleration = 6f;
            agent.angularSpeed = 400f;
            agent.stoppingDistance = 0.2f;
            agent.avoidancePriority = Random.Range(30, 70);
            _walkers.Add(new Walker { agent = agent, animator = figure.GetComponent<Animator>()!, spot = start, waitUntil = Time.time + Random.Range(0f, 1.5f) });
        }
    }

    protected override void Update()
    {
        foreach (var w in _walkers)
        {
            var agent = w.agent;
            var speed = agent.velocity.magnitude;
            w.animator.SetFloat(MoveSpeed, speed);
            w.animator.SetBool(Move, speed > 0.05f);
            // While a path is still being computed, hasPath can be false, which the next test
            // would take for an arrival.
            if (!agent.isOnNavMesh || agent.pathPending)
                continue;
            // Having no path counts as arrived; this starts the first trip and lets a resident
            // whose path failed try another spot.
            var arrived = !agent.hasPath || (agent.remainingDistance <= agent.stoppingDistance && agent.velocity == Vector3.zero);
            if (!arrived)
                continue;
            // First update after a trip: start the pause, and leave the choice of a spot to a
            // later update.
            if (w.waitUntil < 0f)
            {
                w.waitUntil = Time.time + Random.Range(0.5f, 2.5f);
                continue;
            }
            if (Time.time < w.waitUntil)
                continue;
            // Draws from one value fewer than there are spots, then skips the current one: with 4
            // spots and spot 1, draws 0, 1, 2 become 0, 2, 3.
            var next = Random.Range(0, _spots.Count - 1);
            w.spot = next >= w.spot ? next + 1 : next;
            w.waitUntil = -1f;
            agent.SetDestination(Near(_spots[w.spot].position));
        }
    }

    private static Vector3 Near(Vector3 spot) => spot + new Vector3(Random.Range(-0.6f, 0.6f), 0f, Random.Range(-0.6f, 0.6f));
}
