using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;
using Vorpin.Stubs;

namespace TownHost.Tests.Automation;

/// <summary>
/// A headless player on a 1000 x 800 screen with the fixture scene below, a stub server and the stub's own object.
/// Commands run on the test thread, which is the main thread, through the same path a request takes.
/// </summary>
/// <remarks>
/// The scene, root by root: "Main Camera" (orthographic, 5 units half-height, at z = -10: 80 pixels per unit);
/// "Cube" at the origin (texture "bricks"); "Canvas" (overlay, scale factor 2) holding "Panel" (Title,
/// Item A with Item C inside, Item B, Status), "Button" (100 x 50 at the centre, with "Label"), "Toggle",
/// "Input", "Offscreen", "Disabled" and "Photo"; "CameraCanvas" with "CamBox" seen by the camera;
/// "LostCanvas", a camera canvas without a camera, with "LostBox"; "WorldCanvas" with "WorldBox"; "Leaf" (a
/// sprite renderer); a root "Item" with neither renderer nor rectangle; and "Hidden", inactive.
/// </remarks>
public sealed class StubRig : IDisposable
{
    public const int Width = 1000;
    public const int Height = 800;

    private readonly Dictionary<string, Scenoid> _named = new(StringComparer.Ordinal);

    public StubRig()
    {
        Player = new TestPlayer();
        Screen.SetSize(Width, Height);
        Player.LoadScene("Fixture", _ => Build());
        Server = new StubServer();
        Node = new Scenoid(VorpinStub.EntityName);
        Node.AddComponent<StubComponent>().server = Server;
        Server.stubNode = Node;
        Player.Step();
    }

    public TestPlayer Player { get; }

    public StubServer Server { get; }

    public Scenoid Node { get; }

    /// <summary>A fixture object by its key: its name, or "A", "B", "C" and "RootItem" for the four called "Item".</summary>
    public Scenoid this[string key] => _named[key];

    public int Id(string key) => this[key].GetInstanceID();

    public void Dispose()
    {
        Server.Dispose();
        Player.Dispose();
    }

    public static Dictionary<string, object?> Args(string json) => (Dictionary<string, object?>)StubJson.Parse(json)!;

    /// <summary>Runs a command that must succeed and returns its result.</summary>
    public object? Ok(string method, string json = "{}")
    {
        var result = Server.Execute(method, Args(json), out var raised);
        Assert.False(raised, StubJson.Write(result));
        return result;
    }

    /// <summary>Runs a command that must fail and returns its error code and message.</summary>
    public (int code, string message) Fail(string method, string json = "{}")
    {
        var result = Server.Execute(method, Args(json), out var raised);
        Assert.True(raised, "expected an error, got " + StubJson.Write(result));
        var error = (Dictionary<string, object?>)result!;
        return ((int)error["code"]!, (string)error["message"]!);
    }

    private Scenoid Keep(Scenoid s, string? key = null)
    {
        _named[key ?? s.name] = s;
        return s;
    }

    private Scenoid Ui(string name, Transform parent, Vector2 size, Vector2 position, string? key = null)
    {
        var s = Keep(Scenoid.CreateWithRect(name), key);
        var rt = (RectTransform)s.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return s;
    }

    private static Sprite Sprite(string name)
    {
        var sprite = Ostrik.Sprite.Create(new Texture2D(4, 4) { name = name + "-texture" });
        sprite.name = name;
        return sprite;
    }

    private void Build()
    {
        var camera = Keep(new Scenoid("Main Camera") { tag = "MainCamera" }).AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.transform.position = new Vector3(0, 0, -10);

        var cube = Keep(Primitives.Create(PrimitiveType.Cube));
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.standard) { mainTexture = new Texture2D(2, 2) { name = "bricks" } };

        var canvas = Keep(Scenoid.CreateWithRect("Canvas"));
        canvas.AddComponent<Canvas>().scaleFactor = 2;
        var panel = Ui("Panel", canvas.transform, new Vector2(400, 300), Vector2.zero);
        panel.AddComponent<Image>().sprite = Sprite("panel");
        Ui("Title", panel.transform, new Vector2(300, 40), new Vector2(0, 100)).AddComponent<Text>().text = "Welcome 欢迎";
        var a = Ui("Item", panel.transform, new Vector2(50, 50), Vector2.zero, "A");
        Ui("Item", a.transform, new Vector2(20, 20), Vector2.zero, "C");
        Ui("Item", panel.transform, new Vector2(50, 50), new Vector2(60, 0), "B");
        Ui("Status", panel.transform, new Vector2(300, 40), new Vector2(0, -100)).AddComponent<Text>().text = "就绪";

        var button = Ui("Button", canvas.transform, new Vector2(100, 50), Vector2.zero);
        var image = button.AddComponent<Image>();
        image.sprite = Sprite("badge");
        image.overrideSprite = Sprite("pressed");
        button.AddComponent<Button>();
        Ui("Label", button.transform, new Vector2(100, 50), Vector2.zero).AddComponent<Text>().text = "开始";

        Ui("Toggle", canvas.transform, new Vector2(20, 20), new Vector2(0, -100)).AddComponent<Toggle>().isOn = true;
        var input = Ui("Input", canvas.transform, new Vector2(200, 30), new Vector2(0, 100));
        var field = input.AddComponent<InputField>();
        var typed = Ui("Typed", input.transform, new Vector2(200, 30), Vector2.zero).AddComponent<Text>();
        field.textComponent = typed;
        Ui("Offscreen", canvas.transform, new Vector2(100, 50), new Vector2(700, 0));
        Ui("Disabled", canvas.transform, new Vector2(100, 50), new Vector2(0, -150)).AddComponent<Button>().interactable = false;
        Ui("Photo", canvas.transform, new Vector2(64, 64), new Vector2(-150, 0)).AddComponent<RawImage>().texture = new Texture2D(2, 2) { name = "photo" };

        var cameraCanvas = Keep(Scenoid.CreateWithRect("CameraCanvas"));
        var cc = cameraCanvas.AddComponent<Canvas>();
        cc.renderMode = RenderMode.ScreenSpaceCamera;
        cc.worldCamera = camera;
        cc.planeDistance = 5;
        Ui("CamBox", cameraCanvas.transform, new Vector2(100, 50), Vector2.zero);

        var lost = Keep(Scenoid.CreateWithRect("LostCanvas"));
        var lc = lost.AddComponent<Canvas>();
        lc.renderMode = RenderMode.ScreenSpaceCamera;
        lc.scaleFactor = 2;
        Ui("LostBox", lost.transform, new Vector2(100, 50), Vector2.zero);

        var world = Keep(Scenoid.CreateWithRect("WorldCanvas"));
        world.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        world.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        Ui("WorldBox", world.transform, new Vector2(100, 100), Vector2.zero);

        var leaf = Keep(new Scenoid("Leaf"));
        leaf.AddComponent<SpriteRenderer>().sprite = Sprite("leaf");
        leaf.transform.position = new Vector3(3, 0, 0);

        Keep(new Scenoid("Item"), "RootItem");
        Keep(new Scenoid("Hidden")).SetActive(false);
    }
}
