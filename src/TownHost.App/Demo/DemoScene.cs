using Ostrik;
using Ostrik.UI;

namespace TownHost.App.Demo;

/// <summary>
/// The demo scene shown until the boot flow takes over: a lit 3D scene of primitives, and a canvas with an
/// image, Chinese and Latin text, a slider and a button that counts its clicks.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public const string ChineseText = "欢迎来到小镇";
    public const string LatinText = "Welcome to TownHost";

    /// <summary>The colour of the red cube the window test looks for.</summary>
    public static readonly Color CubeColor = new(0.9f, 0.15f, 0.1f);

    public static void Build(Scene scene)
    {
        var camera = new Scenoid("Main Camera") { tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.55f, 0.75f, 0.95f);
        cam.fieldOfView = 50f;
        camera.transform.position = new Vector3(0, 6, -9);
        camera.transform.LookAt(new Vector3(0, 0.5f, 0));

        var sun = new Scenoid("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 0.9f;
        sun.transform.rotation = Quaternion.Euler(50, -30, 0);

        Primitive("Ground", PrimitiveType.Plane, new Vector3(0, 0, 0), new Vector3(2, 1, 2), new Color(0.45f, 0.7f, 0.4f));
        Primitive("Cube", PrimitiveType.Cube, new Vector3(0, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f), CubeColor).transform.rotation = Quaternion.Euler(0, 30, 0);
        Primitive("Sphere", PrimitiveType.Sphere, new Vector3(-3, 0.75f, 1), Vector3.one * 1.5f, new Color(0.2f, 0.4f, 0.9f));
        Primitive("Cylinder", PrimitiveType.Cylinder, new Vector3(3, 1, 1), Vector3.one, new Color(0.95f, 0.8f, 0.2f));
        Primitive("Capsule", PrimitiveType.Capsule, new Vector3(-1.5f, 1, 4), Vector3.one, new Color(0.9f, 0.9f, 0.85f));

        var events = new Scenoid("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        BuildCanvas();
    }

    private static Scenoid Primitive(string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var s = Primitives.Create(type);
        s.name = name;
        s.transform.position = position;
        s.transform.localScale = scale;
        s.GetComponent<MeshRenderer>()!.material.color = color;
        return s;
    }

    private static void BuildCanvas()
    {
        var canvasObject = Scenoid.CreateWithRect("Canvas");
        canvasObject.layer = LayerMask.UI;
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0f;
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = (RectTransform)canvasObject.transform;

        var panel = Element("Panel", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-80, 360), new Vector2(0.5f, 1));
        var panelImage = panel.scenoid.AddComponent<Image>();
        panelImage.sprite = DemoArt.PanelSprite();
        panelImage.type = Image.Type.Sliced;
        panelImage.color = new Color(0.12f, 0.15f, 0.22f, 0.92f);

        var badge = Element("Badge", panel, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(240, 240), new Vector2(0, 0.5f));
        badge.scenoid.AddComponent<Image>().sprite = DemoArt.BadgeSprite();

        Label("Chinese", panel, ChineseText, 84, new Vector2(300, -50), new Vector2(620, 120));
        Label("Latin", panel, LatinText, 56, new Vector2(300, -200), new Vector2(620, 100));

        var slider = Element("Slider", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(800, 60), new Vector2(0.5f, 0.5f));
        BuildSlider(slider);

        var button = Element("Button", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(560, 150), new Vector2(0.5f, 0.5f));
        var buttonImage = button.scenoid.AddComponent<Image>();
        buttonImage.sprite = DemoArt.PanelSprite();
        buttonImage.type = Image.Type.Sliced;
        buttonImage.color = new Color(0.95f, 0.55f, 0.15f);
        var b = button.scenoid.AddComponent<Button>();
        b.targetGraphic = buttonImage;
        var label = Label("Label", button, "点击 Click", 60, Vector2.zero, Vector2.zero);
        var labelRect = label.rectTransform;
        labelRect.anchorMin = Vector2.zero;
        labelRect.anchorMax = Vector2.one;
        labelRect.sizeDelta = Vector2.zero;
        labelRect.anchoredPosition = Vector2.zero;
        label.alignment = TextAnchor.MiddleCenter;
        var clicks = 0;
        b.onClick.AddListener(() => label.text = $"点击次数 Clicks: {++clicks}");
    }

    private static void BuildSlider(RectTransform slider)
    {
        var background = slider.scenoid.AddComponent<Image>();
        background.sprite = DemoArt.PanelSprite();
        background.type = Image.Type.Sliced;
        background.color = new Color(0.2f, 0.2f, 0.25f);
        var fillArea = Element("Fill Area", slider, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f));
        var fill = Element("Fill", fillArea, Vector2.zero, new Vector2(0.5f, 1), Vector2.zero, Vector2.zero, new Vector2(0.5f, 0.5f));
        var fillImage = fill.scenoid.AddComponent<Image>();
        fillImage.sprite = DemoArt.PanelSprite();
        fillImage.type = Image.Type.Sliced;
        fillImage.color = new Color(0.3f, 0.8f, 0.45f);
        var handleArea = Element("Handle Slide Area", slider, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-60, 0), new Vector2(0.5f, 0.5f));
        var handle = Element("Handle", handleArea, new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.zero, new Vector2(60, 30), new Vector2(0.5f, 0.5f));
        var handleImage = handle.scenoid.AddComponent<Image>();
        handleImage.sprite = DemoArt.BadgeSprite();
        var s = slider.scenoid.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = handle;
        s.targetGraphic = handleImage;
        s.value = 0.35f;
    }

    private static RectTransform Element(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var s = Scenoid.CreateWithRect(name);
        s.layer = LayerMask.UI;
        var rt = (RectTransform)s.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static Text Label(string name, RectTransform parent, string text, int size, Vector2 position, Vector2 box)
    {
        var rt = Element(name, parent, new Vector2(0, 1), new Vector2(0, 1), position, box, new Vector2(0, 1));
        var t = rt.scenoid.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        return t;
    }
}
