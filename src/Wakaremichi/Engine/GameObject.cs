using System.Numerics;
using System.Runtime.CompilerServices;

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

    /// <summary>A channel as a window shows it: 0–255, the nearest step (the even one on a tie), clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v)
    {
        float x = v * 255;
        if (!(x > 0.5f))
        {
            return 0; // NaN too
        }
        if (x > 254.5f)
        {
            return 255;
        }
        // Adding 1.5 × 2^23 leaves no bit for a fraction, so the sum is rounded to a whole number, to
        // the even one on a tie, exactly as MathF.Round rounds; without a call where the processor
        // has no rounding instruction to count on.
        return (byte)((x + 12582912f) - 12582912f);
    }

    /// <summary>
    /// True when the two are the same colour on a screen of 8 bits a channel. A fade that
    /// creeps by less than a step (an exponential one near its end) changes nothing visible.
    /// </summary>
    public readonly bool LooksLike(Rgba other) =>
        ToByte(R) == ToByte(other.R) && ToByte(G) == ToByte(other.G) && ToByte(B) == ToByte(other.B) && ToByte(A) == ToByte(other.A);

    /// <summary>The four channels as a window shows them, in one number: equal exactly when <see cref="LooksLike"/> is.</summary>
    public readonly uint Look => ((uint)ToByte(R) << 24) | ((uint)ToByte(G) << 16) | ((uint)ToByte(B) << 8) | ToByte(A);
}

/// <summary>
/// An element of a screen: a place on the 540 × 960 canvas (origin at the centre, y up),
/// a size, a scale, and the components that give it a look or a behaviour.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private int layer;
    private bool active = true;
    private Vector3 position;
    private Vector3 scale = Vector3.One;
    private Vector2 size;

    internal GameObject(World world, string name, int layer, long serial)
    {
        World = world;
        Name = name;
        this.layer = layer;
        Serial = serial;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>Draw layer: higher layers are drawn later (on top) and are hit first.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer != value)
            {
                layer = value;
                World.LayersChanged();
            }
        }
    }

    internal long Serial { get; }
    internal bool Persistent { get; set; }
    internal bool Destroyed { get; set; }

    public bool Active => active;

    public Vector3 Position { get => position; set => Changed(ref position, value); }

    public Vector3 Scale { get => scale; set => Changed(ref scale, value); }

    public Vector2 Size { get => size; set => Changed(ref size, value); }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool active) => Changed(ref this.active, active);

    private void Changed<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            World.LookChanged();
        }
    }

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
        World.LookChanged();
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

    public GameObject gameObject => owner ?? NotAttached();

    /// <summary>The object it is attached to, or null before it is.</summary>
    internal GameObject? Owner => owner;

    private static GameObject NotAttached() => throw new InvalidOperationException("component not attached");

    internal virtual void Attach(GameObject o) => owner = o;

    /// <summary>Sets a field that shows on screen; a real change tells the world its look changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            owner?.World.LookChanged();
        }
    }

    /// <summary>As <see cref="Set{T}"/>, for a colour: only a change the screen can show counts.</summary>
    protected void SetColor(ref Rgba field, Rgba value)
    {
        bool seen = !field.LooksLike(value);
        field = value;
        if (seen)
        {
            owner?.World.LookChanged();
        }
    }

    /// <summary>
    /// As <see cref="SetColor(ref Rgba, Rgba)"/>, for a colour set every step: its <see cref="Rgba.Look"/>
    /// is kept beside it, so only the new colour is rounded.
    /// </summary>
    protected void SetColor(ref Rgba field, ref uint look, Rgba value)
    {
        uint seen = value.Look;
        field = value;
        if (seen != look)
        {
            look = seen;
            owner?.World.LookChanged();
        }
    }
}

/// <summary>A controller: Start runs once before its first Update; Update runs once per logic step.</summary>
public abstract class Behaviour : Component
{
    internal bool Started;

    protected World World => gameObject.World;

    public virtual void Start()
    {
    }

    /// <summary>
    /// This one does nothing and says so: the world stops calling a behaviour that leaves it as it
    /// is. An override does not call it.
    /// </summary>
    public virtual void Update() => UpdatesNothing = true;

    internal bool UpdatesNothing;
}
