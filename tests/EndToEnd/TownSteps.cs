using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Ostrik;
using Vorpin.Client;
using Vorpin.Stubs;
using static Vorpin.Client.StubConnection;

namespace EndToEnd;

/// <summary>
/// What the town's window tests read of the running game through the stub: residents, where they stand on the
/// ground, whether they sit or wave. A position is the world z the stub reports with x read off the screen: the
/// camera looks down the z axis turned by nothing but its pitch, so at a depth of z a unit of x is a fixed number
/// of screen widths (its inverse grows linearly with z) and x = 0 is at a fixed point. Two pairs of curbs of the
/// square, flat and mirrored about x = 0 at z = ±6.55, give both at two depths; the resident's round shadow is
/// read against them.
/// </summary>
internal static class TownSteps
{
    private const float CurbX = 4.15f;
    private const float CurbZ = 6.55f;
    private static readonly int SitState = Animator.StringToHash("Sit");

    /// <summary>The town's residents (the children of Town/Residents).</summary>
    public static List<int> Residents(StubConnection stub) => Children(stub, stub.FindOne(Named("Residents")));

    private static List<int> Children(StubConnection stub, int id) =>
        ((List<object?>)stub.Call("get_children", new Dictionary<string, object?>(StringComparer.Ordinal) { ["elem_id"] = id })!)
            .Select(c => Convert.ToInt32(c, CultureInfo.InvariantCulture)).ToList();

    private static int Child(StubConnection stub, int root, params string[] path) =>
        stub.GetElementIds(root, path.Select(p => Named(p)).ToArray()).First();

    private static double Centre(StubConnection stub, string name)
    {
        var r = stub.GetRect(stub.FindOne(Named(name)));
        return r.left + r.width / 2;
    }

    /// <summary>
    /// How the screen shows the ground's x as the camera stands now: for a depth z, the screen widths per unit
    /// (as 1 / (a + b z)) and where x = 0 shows (mid + k × that).
    /// </summary>
    public readonly record struct GroundScale(double A, double B, double Mid, double K)
    {
        public double PerUnit(double z) => 1 / (A + B * z);

        public double X(double screenX, double z) => (screenX - (Mid + K * PerUnit(z))) / PerUnit(z);
    }

    public static GroundScale Scale(StubConnection stub)
    {
        var (northW, northE) = (Centre(stub, "CurbNorthW"), Centre(stub, "CurbNorthE"));
        var (southW, southE) = (Centre(stub, "CurbSouthW"), Centre(stub, "CurbSouthE"));
        var perNorth = (northE - northW) / (2 * CurbX);
        var perSouth = (southE - southW) / (2 * CurbX);
        var b = (1 / perNorth - 1 / perSouth) / (2 * CurbZ);
        var a = 1 / perNorth - b * CurbZ;
        var (midNorth, midSouth) = ((northW + northE) / 2, (southW + southE) / 2);
        var k = (midNorth - midSouth) / (perNorth - perSouth);
        return new GroundScale(a, b, midNorth - k * perNorth, k);
    }

    /// <summary>The x the screen shows for a flat, round piece below an object (a flower bed's soil, say) at its z.</summary>
    public static double XOf(StubConnection stub, int root, string piece, GroundScale scale)
    {
        var r = stub.GetRect(Child(stub, root, piece));
        var z = Convert.ToDouble(stub.GetElementInfo(root)["z_coordinate"], CultureInfo.InvariantCulture);
        return scale.X(r.left + r.width / 2, z);
    }

    /// <summary>Where the resident stands on the ground: z as the game reports it, x from its shadow on the screen.</summary>
    public static Vector2 Ground(StubConnection stub, int resident, GroundScale scale)
    {
        var shadow = stub.GetRect(Child(stub, resident, "Shadow"));
        var z = Convert.ToDouble(stub.GetElementInfo(resident)["z_coordinate"], CultureInfo.InvariantCulture);
        return new Vector2((float)scale.X(shadow.left + shadow.width / 2, z), (float)z);
    }

    /// <summary>Whether the resident sits (the base layer of its animator is in the "Sit" state).</summary>
    public static bool Sitting(StubConnection stub, int resident) =>
        Convert.ToInt32(stub.CallMethod("GetCurAnimState", Array.Empty<object?>(), elemId: resident, component: "Citys.CityActor")["value"], CultureInfo.InvariantCulture) == SitState;

    /// <summary>Whether the resident waves as a player sees it: its right arm raised above its shoulders.</summary>
    public static bool Waving(StubConnection stub, int resident)
    {
        var arm = stub.GetRect(Child(stub, resident, "Model", "ArmR", "Mesh"));
        var body = stub.GetRect(Child(stub, resident, "Model", "Body"));
        return arm.top < body.top;
    }

    /// <summary>The houses' and the café's footprints (Town/Obstacles), in the ground plane, from the scene document.</summary>
    public static List<(string name, Rect area)> Houses()
    {
        var path = ContentFile("scenes/Town.scene.json");
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(path), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var town = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Town");
        var obstacles = town.GetProperty("children").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Obstacles");
        var houses = new List<(string, Rect)>();
        foreach (var o in obstacles.GetProperty("children").EnumerateArray())
        {
            var name = o.GetProperty("name").GetString()!;
            if (!name.StartsWith("House_", StringComparison.Ordinal) && name != "Cafe")
                continue;
            var t = o.GetProperty("transform");
            var p = t.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var s = t.GetProperty("scale").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var yaw = t.TryGetProperty("euler", out var e) ? e.EnumerateArray().ElementAt(1).GetSingle() : 0f;
            // The houses stand square to the streets: turned by a quarter, their sides swap.
            var (w, d) = Math.Abs(Math.Abs(yaw) % 180f - 90f) < 1f ? (s[2], s[0]) : (s[0], s[2]);
            houses.Add((name, new Rect(p[0] - w / 2f, p[2] - d / 2f, w, d)));
        }
        return houses;
    }

    private static string ContentFile(string relative)
    {
        for (var dir = new System.IO.DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = System.IO.Path.Combine(dir.FullName, "content", relative);
            if (System.IO.File.Exists(file))
                return file;
        }
        throw new System.IO.FileNotFoundException("content/" + relative + " was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The rectangle shrunk by <paramref name="margin"/> on every side.</summary>
    public static Rect Inset(Rect r, float margin) => new(r.x + margin, r.y + margin, r.width - 2 * margin, r.height - 2 * margin);

    /// <summary>An element's screen rectangle (normalized, from the top left).</summary>
    public static NormalizedRect Rect(StubConnection stub, int resident) => stub.GetRect(Child(stub, resident, "Model", "Body"));
}
