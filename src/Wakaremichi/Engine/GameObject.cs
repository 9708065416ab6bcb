using System.Numerics;

namespace Wakaremichi.Engine;

/// <summary>A colour with float channels from 0 to 1.</summary>
public record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    /// <summary>The game's red (warnings in the message panel): lighter than pure red, which reads at only 4.2:1 on the dark panels.</summary>
    public static readonly Rgba Red = FromHex(0xff4a4a);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, a);
}

/// <summary>
/// An element of a screen: a place on the 540 × 960 canvas (origin at the centre, y up),
/// a size, a scale, and the components that give it a look or a behaviour.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();

    internal GameObject(World world, string name, int layer, long serial)
    {
        World = world;
        Name = name;
        Layer = layer;
        Serial = serial;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>Draw layer: higher layers are drawn later (on top) and are hit first.</summary>
    public int Layer { get; set; }

    internal long Serial { get; }
    internal bool Persistent { get; set; }
    internal bool Destroyed { get; set; }

    public bool Active { get; private set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public Vector2 Size { get; set; }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool active) => Active = active;

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}

public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component not attached");

    internal virtual void Attach(GameObject o) => owner = o;
}

/// <summary>A controller: Start runs once before its first Update; Update runs once per logic step.</summary>
public abstract class Behaviour : Component
{
    internal bool Started;

    protected World World => gameObject.World;

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }
}
