namespace Ostrik;

/// <summary>A light: directional lights shine along the object's forward axis; point lights fall off to <see cref="range"/>.</summary>
public sealed class Light : Behaviour, IRegistryMember
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<Light> All = new();

    /// <summary>Light added to every lit surface regardless of the lights.</summary>
    public static Color ambientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    protected internal override void EngineEnable() => All.Add(this);

    protected internal override void EngineDisable() => All.Remove(this);

    protected internal override void EngineDestroy() => All.Remove(this);
}
